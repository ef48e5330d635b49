using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Homeward.Engine.Services;

/// <summary>What a path names, looked at without opening it.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,
    Link,
    /// <summary>A character or block device, such as /dev/null or a disk.</summary>
    Device,
    /// <summary>A named pipe: opening it waits for the other end, possibly for ever.</summary>
    Pipe,
    Socket,
    /// <summary>Something that exists but could not be looked at (no permission on a folder above, say).</summary>
    Unknown,
}

/// <summary>
/// Tells files the game may read and replace (regular files) from everything else. Opening a
/// pipe blocks and reading a device may never end, so callers look first and open only
/// <see cref="FileKind.Regular"/> files.
/// </summary>
public static class FileKinds
{
    private const int AtCurrentFolder = -100;
    private const int AtNoFollow = 0x100;
    private const uint WantTypeAndMode = 0x3;
    private const int ModeOffset = 28; // stx_mode in struct statx, the same on every architecture

    /// <summary>The kind of <paramref name="path"/> itself; a link is reported as a link, not followed.</summary>
    public static FileKind Of(string path)
    {
        if (OperatingSystem.IsLinux()) return OfLinux(path);
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null) return FileKind.Link;
            if (Directory.Exists(path)) return FileKind.Folder;
            if (!info.Exists) return FileKind.Missing;
            return (info.Attributes & FileAttributes.Device) != 0 ? FileKind.Device : FileKind.Regular;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FileKind.Unknown;
        }
    }

    /// <summary>The kind of what <paramref name="path"/> finally names, through any links; null when a link cannot be followed (a loop).</summary>
    public static (string Path, FileKind Kind)? Resolve(string path)
    {
        var kind = Of(path);
        if (kind != FileKind.Link) return (path, kind);
        try
        {
            var target = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true);
            if (target == null) return (path, kind);
            var final = Of(target.FullName);
            return final == FileKind.Link ? null : (target.FullName, final);
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>A short phrase for a kind that is not a regular file, for log lines.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Folder => "a folder",
        FileKind.Device => "a device",
        FileKind.Pipe => "a pipe",
        FileKind.Socket => "a socket",
        FileKind.Link => "a link that cannot be followed",
        FileKind.Missing => "missing",
        FileKind.Regular => "a file",
        _ => "something that cannot be looked at",
    };

    private static FileKind OfLinux(string path)
    {
        var buffer = new byte[256];
        try
        {
            if (StatX(AtCurrentFolder, path, AtNoFollow, WantTypeAndMode, buffer) != 0)
                return Marshal.GetLastPInvokeError() is 2 or 20 ? FileKind.Missing : FileKind.Unknown; // ENOENT, ENOTDIR
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without statx (very old, or not glibc): ask the managed way.
            return Directory.Exists(path) ? FileKind.Folder : File.Exists(path) ? FileKind.Regular : FileKind.Missing;
        }
        return KindOfMode(BitConverter.ToUInt16(buffer, ModeOffset));
    }

    /// <summary>
    /// Opens <paramref name="path"/> for reading without ever waiting: a pipe put there since it
    /// was looked at opens at once instead of waiting for a writer, and the kind of what was
    /// opened is told, so the caller reads only a <see cref="FileKind.Regular"/> file.
    /// </summary>
    public static (Stream Stream, FileKind Kind) OpenForReading(string path)
    {
        if (!OperatingSystem.IsLinux())
            return (new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1), Of(path));
        var fd = Open(path, ReadOnly | NonBlocking | CloseOnExec);
        if (fd < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            throw error is 13 or 1 ? new UnauthorizedAccessException($"no permission to read '{path}'") : new IOException($"cannot open '{path}' ({Marshal.GetPInvokeErrorMessage(error)})");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var kind = OfOpen(fd, path);
            if (kind != FileKind.Regular)
            {
                handle.Dispose();
                return (FileStream.Null, kind);
            }
            return (new FileStream(handle, FileAccess.Read, bufferSize: 1), kind);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static FileKind OfOpen(int fd, string path)
    {
        var buffer = new byte[256];
        try
        {
            return StatX(fd, "", AtEmptyPath, WantTypeAndMode, buffer) == 0 ? KindOfMode(BitConverter.ToUInt16(buffer, ModeOffset)) : FileKind.Unknown;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Of(path); // no statx: the look before opening has to do
        }
    }

    private const int ReadOnly = 0, NonBlocking = 0x800, CloseOnExec = 0x80000; // the same on x86-64 and arm64
    private const int AtEmptyPath = 0x1000;

    private static FileKind KindOfMode(ushort mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Folder,
        0xA000 => FileKind.Link,
        0x2000 or 0x6000 => FileKind.Device,
        0x1000 => FileKind.Pipe,
        0xC000 => FileKind.Socket,
        _ => FileKind.Unknown,
    };

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(string path, int flags);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int StatX(int folder, string path, int flags, uint mask, byte[] buffer);
}
