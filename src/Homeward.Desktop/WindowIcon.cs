using Homeward.Engine.Services;
using Raylib_cs;

namespace Homeward.Desktop;

/// <summary>The window's icon, from a PNG file beside the program. A missing or unreadable one costs one log line, never the game.</summary>
internal static class WindowIcon
{
    /// <summary>Icon files above this size are not icons: ours is a few kilobytes.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>The icon file's bytes, or null with its one line in the log (missing, a pipe, a device, a folder, huge, empty).</summary>
    internal static byte[]? Read(string path, ILog log)
    {
        var bytes = FileGuard.Read(path, MaxFileBytes, out var problem);
        if (bytes == null) log.Write($"Window icon: {path} cannot be used ({problem}); the window keeps the system's icon.");
        return bytes;
    }

    /// <summary>Gives the open window the icon in <paramref name="path"/>; says in the log why when it cannot.</summary>
    public static void Apply(string? path, ILog log)
    {
        if (path == null) return;
        if (Read(path, log) is not { } bytes) return;
        // The window library's own warning about a bad file would be a second line saying the same.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var image = Raylib.LoadImageFromMemory(Path.GetExtension(path), bytes);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        try
        {
            if (!Raylib.IsImageValid(image))
            {
                log.Write($"Window icon: {path} could not be read as an image; the window keeps the system's icon.");
                return;
            }
            // The window system takes 8-bit RGBA only.
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
