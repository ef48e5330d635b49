using System.Numerics;

namespace Homeward.Desktop;

/// <summary>
/// How the virtual canvas sits in the window: scaled uniformly to the largest size that fits,
/// centred, with bars on the two sides that are left over. Pure arithmetic, so it can be
/// checked without a window.
/// </summary>
/// <param name="Scale">Window pixels per canvas pixel; 0 when the window has no area (minimised).</param>
/// <param name="Offset">Window position of the canvas's top-left corner, in whole pixels.</param>
/// <param name="Size">Size of the canvas on the window, in whole pixels.</param>
/// <param name="Canvas">Size of the canvas in canvas pixels.</param>
public readonly record struct Letterbox(float Scale, Vector2 Offset, Vector2 Size, Vector2 Canvas)
{
    /// <summary>Width of the game's virtual canvas.</summary>
    public const int CanvasWidth = 1280;

    /// <summary>Height of the game's virtual canvas.</summary>
    public const int CanvasHeight = 720;

    /// <summary>Width of the canvas that scenes with a portrait arrangement use in a window taller than wide.</summary>
    public const int PortraitWidth = 720;

    /// <summary>Height of the portrait canvas.</summary>
    public const int PortraitHeight = 1280;

    /// <summary>Whether this is the portrait canvas.</summary>
    public bool Portrait => Canvas.Y > Canvas.X;

    /// <summary>The landscape or the portrait canvas fitted into a window.</summary>
    public static Letterbox For(int windowWidth, int windowHeight, bool portrait) =>
        portrait ? Compute(windowWidth, windowHeight, PortraitWidth, PortraitHeight) : Compute(windowWidth, windowHeight);

    /// <summary>
    /// Fits a canvas into a window. The canvas's window size and offset are rounded to whole
    /// pixels so a picture of it can be copied onto the window pixel for pixel.
    /// </summary>
    public static Letterbox Compute(int windowWidth, int windowHeight, int canvasWidth = CanvasWidth, int canvasHeight = CanvasHeight)
    {
        if (canvasWidth <= 0 || canvasHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(canvasWidth), "The canvas must have an area.");
        var canvas = new Vector2(canvasWidth, canvasHeight);
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(0, Vector2.Zero, Vector2.Zero, canvas);
        var scale = MathF.Min((float)windowWidth / canvasWidth, (float)windowHeight / canvasHeight);
        // Round so the fitted side matches the window exactly, never a pixel over.
        var w = Math.Min(windowWidth, (int)MathF.Round(canvasWidth * scale));
        var h = Math.Min(windowHeight, (int)MathF.Round(canvasHeight * scale));
        var offset = new Vector2((windowWidth - w) / 2, (windowHeight - h) / 2);
        return new Letterbox(scale, offset, new Vector2(w, h), canvas);
    }

    /// <summary>The canvas point under a window point (outside the canvas for points on the bars).</summary>
    public Vector2 ToCanvas(Vector2 window) => Scale > 0 ? (window - Offset) / Scale : new Vector2(float.NaN);

    /// <summary>The window point where a canvas point is drawn.</summary>
    public Vector2 ToWindow(Vector2 canvas) => canvas * Scale + Offset;

    /// <summary>Whether a window point lies on the canvas rather than on a bar.</summary>
    public bool Contains(Vector2 window) =>
        Scale > 0 && window.X >= Offset.X && window.Y >= Offset.Y &&
        window.X < Offset.X + Size.X && window.Y < Offset.Y + Size.Y;

    /// <summary>The canvas point under a window point, or null when the point is on a bar.</summary>
    public Vector2? TryToCanvas(Vector2 window) => Contains(window) ? ToCanvas(window) : null;
}
