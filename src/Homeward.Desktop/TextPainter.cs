using System.Numerics;
using System.Text;
using Homeward.Engine.Ui;
using Raylib_cs;

namespace Homeward.Desktop;

/// <summary>
/// Draws labels with the system's TrueType faces (see <see cref="FontFaces"/>). Each text's
/// lines are encoded and measured once per font size and kept, so drawing a frame allocates
/// nothing.
/// </summary>
internal sealed unsafe class TextPainter : ITextMeasure, IDisposable
{
    private const float LineAdvance = 1.18f;
    private const int CacheLimit = 2048;

    private readonly Dictionary<(string Text, float Size, bool Bold, int Atlas), TextBlock> blocks = new();
    private readonly FontFaces faces;

    /// <summary>Takes over rasterised faces and uploads them; on the window's thread.</summary>
    public TextPainter(FontFaces faces)
    {
        this.faces = faces;
        faces.Upload();
    }

    /// <summary>The font file in use, or null for Raylib's built-in font.</summary>
    public string? RegularPath => faces.RegularPath;

    /// <summary>Draws a label at <paramref name="at"/>, from the atlas that fits the size it has on the window.</summary>
    public void Draw(Label label, Vector2 at, Color colour, PaintContext paint)
    {
        var text = label.Text;
        var size = label.FontSize;
        if (string.IsNullOrEmpty(text) || size <= 0 || colour.A == 0) return;
        var font = faces.Pick(label.Bold, size * paint.PixelScale, text, out var atlas);
        var block = Layout(text, size, label.Bold, font, atlas);
        var advance = size * LineAdvance;
        var top = at.Y - (size + (block.Lines.Length - 1) * advance) / 2;
        var spacing = Spacing(atlas, size);
        for (var i = 0; i < block.Lines.Length; i++)
        {
            var width = block.Widths[i];
            var x = label.Align switch
            {
                TextAlign.Left => at.X,
                TextAlign.Right => at.X - width,
                _ => at.X - width / 2,
            };
            fixed (byte* line = block.Lines[i])
                Raylib.DrawTextEx(font, (sbyte*)line, new Vector2(x, top + i * advance), size, spacing, colour);
        }
    }

    /// <inheritdoc/>
    public Area Bounds(Label label, Vector2 at, PaintContext paint)
    {
        var text = label.Text;
        var size = label.FontSize;
        if (string.IsNullOrEmpty(text) || size <= 0) return Area.Empty;
        var font = faces.Pick(label.Bold, size * paint.PixelScale, text, out var atlas);
        var block = Layout(text, size, label.Bold, font, atlas);
        var width = 0f;
        foreach (var w in block.Widths) width = MathF.Max(width, w);
        var height = size + (block.Lines.Length - 1) * size * LineAdvance;
        var left = label.Align switch
        {
            TextAlign.Left => at.X,
            TextAlign.Right => at.X - width,
            _ => at.X - width / 2,
        };
        return new Area(left, at.Y - height / 2, left + width, at.Y + height / 2).Inflate(size * 0.25f);
    }

    public void Dispose()
    {
        faces.Dispose();
        blocks.Clear();
    }

    private TextBlock Layout(string text, float size, bool isBold, Font font, int atlas)
    {
        var key = (text, size, isBold, atlas);
        if (blocks.TryGetValue(key, out var block)) return block;
        // Texts that change every frame (a counter) would grow this without end.
        if (blocks.Count >= CacheLimit) blocks.Clear();
        var parts = text.Split('\n');
        var lines = new byte[parts.Length][];
        var widths = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var line = parts[i].TrimEnd('\r');
            var bytes = new byte[Encoding.UTF8.GetByteCount(line) + 1];
            Encoding.UTF8.GetBytes(line, bytes);
            lines[i] = bytes;
            fixed (byte* p = bytes) widths[i] = Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(atlas, size)).X;
        }
        block = new TextBlock(lines, widths);
        blocks[key] = block;
        return block;
    }

    // A TrueType font's advances already hold the gap between letters; the built-in bitmap
    // font's do not.
    private static float Spacing(int atlas, float size) => atlas < 0 ? size / 10 : 0;

    private sealed class TextBlock(byte[][] lines, float[] widths)
    {
        public byte[][] Lines { get; } = lines;
        public float[] Widths { get; } = widths;
    }
}
