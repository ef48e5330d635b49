namespace Homeward.Engine.Services;

/// <summary>
/// The one way the game reads a file of its own or the player's: catalogues, scenes, sounds,
/// fonts, the icon, records and settings. Only a regular file (or a link that ends at one) is
/// opened, and only when it is no larger than its kind allows: a pipe would wait for a writer
/// for ever, a device such as /dev/zero never ends, a folder cannot be read, and a huge file
/// would be read whole before it is found wrong. The kind is looked at before anything is
/// opened, and again on what was opened, which is opened without waiting: nothing here blocks. Each refusal is a short reason for the caller's one log line.
/// </summary>
public static class FileGuard
{
    /// <summary>Why <paramref name="path"/> is not to be read, or null when it may be: a regular file of at most <paramref name="maxBytes"/>, not empty.</summary>
    public static string? Problem(string path, long maxBytes) => Look(path, maxBytes).Problem;

    /// <summary>
    /// The bytes of <paramref name="path"/>, or null with the reason. A file that grows past the
    /// cap while it is read is refused too: no more than one byte past the cap is ever read.
    /// </summary>
    public static byte[]? Read(string path, long maxBytes, out string? problem)
    {
        (problem, var target) = Look(path, maxBytes);
        if (problem != null) return null;
        try
        {
            var (stream, opened) = FileKinds.OpenForReading(target!);
            using var _ = stream;
            // Whatever was put there since the look above: only a regular file is read.
            if (opened != FileKind.Regular)
            {
                problem = $"it is {FileKinds.Describe(opened)}, not a file";
                return null;
            }
            var buffer = new byte[(int)Math.Min(stream.Length, maxBytes) + 1];
            var read = 0;
            while (read < buffer.Length && stream.Read(buffer, read, buffer.Length - read) is var n and > 0) read += n;
            if (read > maxBytes)
            {
                problem = TooLarge(maxBytes);
                return null;
            }
            if (read == 0)
            {
                problem = "it is empty";
                return null;
            }
            return read == buffer.Length ? buffer : buffer.AsSpan(0, read).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"it cannot be read ({e.Message})";
            return null;
        }
    }

    private static (string? Problem, string? Target) Look(string path, long maxBytes)
    {
        if (string.IsNullOrEmpty(path)) return ("no file was named", null);
        if (FileKinds.Resolve(path) is not var (target, kind)) return ("it is a link that cannot be followed", null);
        if (kind == FileKind.Missing) return ("it is missing", null);
        if (kind != FileKind.Regular) return ($"it is {FileKinds.Describe(kind)}, not a file", null);
        try
        {
            var size = new FileInfo(target).Length;
            if (size > maxBytes) return (TooLarge(maxBytes), null);
            if (size == 0) return ("it is empty", null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ($"it cannot be read ({e.Message})", null);
        }
        return (null, target);
    }

    private static string TooLarge(long maxBytes) => $"it is larger than {maxBytes:N0} bytes";
}
