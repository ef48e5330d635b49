namespace Homeward.Desktop;

/// <summary>How the desktop window starts.</summary>
public sealed class DesktopOptions
{
    /// <summary>The window's title; window tests find the window by it.</summary>
    public const string Title = "Homeward";

    /// <summary>Width of the window at start, in screen pixels.</summary>
    public int Width { get; init; } = Letterbox.CanvasWidth;

    /// <summary>Height of the window at start, in screen pixels.</summary>
    public int Height { get; init; } = Letterbox.CanvasHeight;

    /// <summary>
    /// Nothing was remembered or asked of the window's size (a first start): it takes the shape
    /// and size that suit the monitor it opens on instead of <see cref="Width"/> x <see cref="Height"/>
    /// (see <see cref="WindowFit.FirstWindow"/>).
    /// </summary>
    public bool FitToScreen { get; init; }

    /// <summary>Start in full screen (borderless, the size of the monitor).</summary>
    public bool FullScreen { get; init; }

    /// <summary>
    /// A 4x multisampled window, which smooths the edges of shapes. Free on a graphics card;
    /// under software rendering it costs several times what the rest of a frame does. Null
    /// (the default) turns it on unless the machine has no graphics device, where frames are
    /// then drawn incrementally instead.
    /// </summary>
    public bool? Multisampling { get; init; }

    /// <summary>Where the window's top-left corner goes at start; null to let the system place it.</summary>
    public (int X, int Y)? Position { get; init; }

    /// <summary>A PNG file for the window's icon; null for the system's own.</summary>
    public string? IconPath { get; init; }

    /// <summary>Told the path of each file dropped on the window, on the game's thread before the frame it came in.</summary>
    public Action<string>? FileDropped { get; init; }

    /// <summary>Told, as the window closes, where it stood and how big it was out of full screen, to be remembered.</summary>
    public Action<WindowPlacement>? Closing { get; init; }
}

/// <summary>A window's place and size out of full screen, and whether it was in full screen.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen);
