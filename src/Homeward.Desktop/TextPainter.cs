using System.Numerics;
using System.Text;
using Homeward.Engine.Scenes;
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

    /// <summary>
    /// No text is drawn smaller than this many window pixels: at 14 the capitals of the system
    /// faces stand about 8.5 pixels high, the least that reads without effort. It is the size
    /// Raylib rasterises at, ascent to descent, so an em is smaller.
    /// </summary>
    public const float SmallestPixels = 14;

    /// <summary>
    /// The smallest window the floor is kept in, as a scale of the canvas (960 x 540). Below it
    /// texts shrink with the canvas again, so they never grow against their boxes by more than
    /// they do there, where the layout test measures them.
    /// </summary>
    public const float SmallestFlooredScale = 0.75f;
    private const int CacheLimit = 2048;

    private readonly Dictionary<(string Text, float Size, bool Bold, int Atlas), TextBlock> blocks = new();
    private readonly FontFaces faces;
    private readonly TextRoom room;

    /// <summary>Takes over rasterised faces and uploads them; on the window's thread.</summary>
    public TextPainter(FontFaces faces)
        : this(faces, upload: true)
    {
    }

    /// <summary>Without uploading, a painter only measures: no window, no graphics context (layout tests).</summary>
    internal TextPainter(FontFaces faces, bool upload)
    {
        this.faces = faces;
        room = new TextRoom(this);
        if (upload) faces.Upload();
    }

    /// <summary>The font file in use, or null for Raylib's built-in font.</summary>
    public string? RegularPath => faces.RegularPath;

    /// <summary>Draws a label at <paramref name="at"/>, from the atlas that fits the size it has on the window.</summary>
    public void Draw(Label label, Vector2 at, Color colour, PaintContext paint)
    {
        if (string.IsNullOrEmpty(label.Text) || label.FontSize <= 0 || colour.A == 0 || !Shown(label, paint)) return;
        at = Placed(label, at, paint);
        var block = Fit(label, paint, out var size, out var font, out var atlas);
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

    /// <summary>
    /// The label's lines at the size they are drawn: its own (under the player's text size), or smaller, just enough for the
    /// widest line to keep within <see cref="Label.MaxWidth"/> (a long translation on a button).
    /// In a small window its own size is raised to <see cref="SmallestPixels"/> first.
    /// </summary>
    private TextBlock Fit(Label label, PaintContext paint, out float size, out Font font, out int atlas, bool roomless = false)
    {
        var textScale = roomless ? paint.TextScale : room.For(label, paint.TextScale);
        size = MathF.Max(label.FontSize * textScale, Floor(paint));
        font = faces.Pick(label.Bold, size * paint.PixelScale, label.Text, out atlas);
        var block = Layout(label.Text, size, label.Bold, font, atlas);
        // In its grown place a text may have a width of its own there.
        var maxWidth = paint.TextScale > 1 && label.GrownWidth > 0 ? label.GrownWidth : label.MaxWidth;
        if (maxWidth <= 0) return block;
        var widest = 0f;
        foreach (var w in block.Widths) widest = MathF.Max(widest, w);
        if (widest <= maxWidth) return block;
        var fitted = size * maxWidth / widest;
        if (textScale > 1)
        {
            // A grown text too wide for its place is drawn at least as its own size fits there: a larger text size never makes it smaller.
            var own = Fit(label, paint with { TextScale = 1 }, out var ownSize, out var ownFont, out var ownAtlas, roomless: true);
            if (ownSize >= fitted)
            {
                (size, font, atlas) = (ownSize, ownFont, ownAtlas);
                return own;
            }
        }
        // The width wins: a long translation is drawn as it would be without the floor, no smaller.
        size = fitted;
        font = faces.Pick(label.Bold, size * paint.PixelScale, label.Text, out atlas);
        return Layout(label.Text, size, label.Bold, font, atlas);
    }

    /// <summary>
    /// Works out how far each text of <paramref name="scene"/> grows at the player's text size on a picture
    /// (see <see cref="TextRoom"/>); before a frame is measured or drawn.
    /// </summary>
    public void Arrange(Scene? scene, PaintContext paint) => room.Arrange(scene, paint);

    /// <summary>The size a shape is drawn at the player's text size: a shape that grows with its text (a key's cap) grows about its centre.</summary>
    public Vector2 DrawnSize(Visual visual, PaintContext paint) => room.DrawnSize(visual, paint);

    /// <summary>Where a shape that grows with its text stands at the player's text size, from its own place: with its text.</summary>
    public Vector2 DrawnShift(Visual visual, PaintContext paint) => TextRoom.DrawnShift(visual, paint);

    /// <summary>Whether a label is drawn at the player's text size: a secondary text gives way above the layout's own.</summary>
    internal static bool Shown(Label label, PaintContext paint) => !label.Secondary || paint.TextScale <= 1;

    /// <summary>Where a label stands at the player's text size: its own place, or its grown one above the layout's own size.</summary>
    internal static Vector2 Placed(Label label, Vector2 at, PaintContext paint) => paint.TextScale > 1 ? at + label.GrownOffset : at;

    /// <summary>What the ink of a label covers at a text size, whatever its room, at <paramref name="at"/> as given (not its grown place): for <see cref="TextRoom"/>.</summary>
    internal Area InkAt(Label label, Vector2 at, PaintContext paint)
    {
        if (string.IsNullOrEmpty(label.Text) || label.FontSize <= 0) return Area.Empty;
        var block = Fit(label, paint, out var size, out _, out _, roomless: true);
        return Ink(label, at, block, size);
    }

    // What a fitted block's lines cover, aligned at the label's point.
    private static Area Ink(Label label, Vector2 at, TextBlock block, float size)
    {
        var width = 0f;
        foreach (var w in block.Widths) width = MathF.Max(width, w);
        var height = size + (block.Lines.Length - 1) * size * LineAdvance;
        var left = label.Align switch
        {
            TextAlign.Left => at.X,
            TextAlign.Right => at.X - width,
            _ => at.X - width / 2,
        };
        return new Area(left, at.Y - height / 2, left + width, at.Y + height / 2);
    }

    /// <summary>The smallest size in canvas units a text is drawn at on this picture.</summary>
    private static float Floor(PaintContext paint) =>
        paint.PixelScale > 0 ? SmallestPixels / MathF.Max(paint.PixelScale, SmallestFlooredScale) : 0;

    /// <summary>The size a label is drawn at once <see cref="Label.MaxWidth"/> is kept: its own, or smaller.</summary>
    public float DrawnSize(Label label, PaintContext paint)
    {
        if (string.IsNullOrEmpty(label.Text) || label.FontSize <= 0) return label.FontSize * paint.TextScale;
        Fit(label, paint, out var size, out _, out _);
        return size;
    }

    /// <inheritdoc/>
    public Area Bounds(Label label, Vector2 at, PaintContext paint)
    {
        if (string.IsNullOrEmpty(label.Text) || label.FontSize <= 0 || !Shown(label, paint)) return Area.Empty;
        at = Placed(label, at, paint);
        var block = Fit(label, paint, out var size, out _, out _);
        return Ink(label, at, block, size).Inflate(size * 0.25f);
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
            // A no-break space (French puts one before ":" and "?") has no advance in the atlases: it is drawn as a space.
            var line = parts[i].TrimEnd('\r').Replace('\u00A0', ' ');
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
