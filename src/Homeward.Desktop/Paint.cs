using Homeward.Engine.Ui;
using Raylib_cs;

namespace Homeward.Desktop;

/// <summary>Colour arithmetic for the renderer: scene colours to Raylib's, shades and fades.</summary>
internal static class Paint
{
    public static Color ToColor(this Rgba c) => new(c.R, c.G, c.B, c.A);

    /// <summary>The colour with its opacity multiplied by <paramref name="factor"/>.</summary>
    public static Color Fade(this Color c, float factor) =>
        new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * factor + 0.5f, 0, 255));

    /// <summary>The colour with its opacity replaced.</summary>
    public static Color WithAlpha(this Color c, byte alpha) => new(c.R, c.G, c.B, alpha);

    /// <summary>Towards black: 1 keeps the colour, 0 is black.</summary>
    public static Color Darken(this Color c, float keep) =>
        new((byte)(c.R * keep), (byte)(c.G * keep), (byte)(c.B * keep), c.A);

    /// <summary>Towards white: 0 keeps the colour, 1 is white.</summary>
    public static Color Lighten(this Color c, float amount) =>
        new((byte)(c.R + (255 - c.R) * amount), (byte)(c.G + (255 - c.G) * amount), (byte)(c.B + (255 - c.B) * amount), c.A);

    /// <summary>Reads "#rrggbb" at start-up; for the renderer's own fixed colours.</summary>
    public static Color Hex(string text) => Rgba.TryParse(text, out var c) ? c.ToColor() : Color.Magenta;
}
