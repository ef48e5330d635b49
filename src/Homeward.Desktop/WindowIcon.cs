using Homeward.Engine.Services;
using Raylib_cs;

namespace Homeward.Desktop;

/// <summary>The window's icon, from a PNG file beside the program. A missing or unreadable one costs one log line, never the game.</summary>
internal static class WindowIcon
{
    /// <summary>Gives the open window the icon in <paramref name="path"/>; says in the log why when it cannot.</summary>
    public static void Apply(string? path, ILog log)
    {
        if (path == null) return;
        if (!File.Exists(path))
        {
            log.Write($"Window icon: {path} is missing; the window keeps the system's icon.");
            return;
        }
        // The window library's own warning about a bad file would be a second line saying the same.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var image = Raylib.LoadImage(path);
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
