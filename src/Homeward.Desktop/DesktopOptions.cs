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

    /// <summary>Start in full screen (borderless, the size of the monitor).</summary>
    public bool FullScreen { get; init; }

    /// <summary>
    /// Ask for a 4x multisampled window, which smooths the edges of shapes that move or pulse.
    /// Free on a graphics card; under software rendering it costs about a core of its own.
    /// </summary>
    public bool Multisampling { get; init; } = true;
}
