using System.Numerics;
using System.Text;
using Homeward.Engine.Ui;
using Raylib_cs;

namespace Homeward.Desktop;

/// <summary>
/// Draws labels with a TrueType font of the system, regular and bold. Glyphs are rasterised
/// once at a large size and drawn scaled down from a mipmapped atlas, so text stays sharp at
/// every label size and window size. Each text's lines are encoded and measured once per font
/// size and kept, so drawing a frame allocates nothing.
/// </summary>
internal sealed unsafe class TextPainter : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at; labels draw smaller or a little larger.</summary>
    public const int BaseSize = 96;

    private const float LineAdvance = 1.18f;
    private const int GlyphPadding = 6;
    private const int CacheLimit = 2048;

    private static readonly string[] regularFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "segoeui.ttf",
        "arial.ttf",
    ];

    private static readonly string[] boldFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "segoeuib.ttf",
        "arialbd.ttf",
    ];

    private readonly Dictionary<(string Text, float Size, bool Bold), TextBlock> blocks = new();
    private readonly Font regular;
    private readonly Font bold;
    private readonly bool ownsRegular;
    private readonly bool ownsBold;
    private readonly uint builtInTexture;

    /// <summary>Loads the fonts; needs an open window (the atlas is a texture).</summary>
    public TextPainter()
    {
        var codepoints = Codepoints();
        ownsRegular = TryLoad(regularFiles, codepoints, out regular, out var regularPath);
        ownsBold = TryLoad(boldFiles, codepoints, out bold, out _);
        builtInTexture = Raylib.GetFontDefault().Texture.Id;
        if (!ownsRegular) regular = Raylib.GetFontDefault();
        if (!ownsBold) bold = regular;
        RegularPath = regularPath;
    }

    /// <summary>The font file in use, or null for Raylib's built-in font.</summary>
    public string? RegularPath { get; }

    public void Draw(Label label, Vector2 at, Color colour)
    {
        var text = label.Text;
        var size = label.FontSize;
        if (string.IsNullOrEmpty(text) || size <= 0 || colour.A == 0) return;
        var font = label.Bold ? bold : regular;
        var block = Layout(text, size, label.Bold, font);
        var advance = size * LineAdvance;
        var top = at.Y - (size + (block.Lines.Length - 1) * advance) / 2;
        var spacing = Spacing(font, size);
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

    public void Dispose()
    {
        if (ownsBold) Raylib.UnloadFont(bold);
        if (ownsRegular) Raylib.UnloadFont(regular);
        blocks.Clear();
    }

    private TextBlock Layout(string text, float size, bool isBold, Font font)
    {
        var key = (text, size, isBold);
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
            fixed (byte* p = bytes) widths[i] = Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(font, size)).X;
        }
        block = new TextBlock(lines, widths);
        blocks[key] = block;
        return block;
    }

    // A TrueType font's advances already hold the gap between letters; the built-in bitmap
    // font's do not.
    private float Spacing(Font font, float size) => font.Texture.Id == builtInTexture ? size / 10 : 0;

    private static bool TryLoad(string[] candidates, int[] codepoints, out Font font, out string? path)
    {
        foreach (var candidate in candidates)
        {
            var file = Resolve(candidate);
            if (file == null) continue;
            byte[] data;
            try
            {
                data = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            if (Build(data, codepoints, out font))
            {
                path = file;
                return true;
            }
        }
        font = default;
        path = null;
        return false;
    }

    private static string? Resolve(string candidate)
    {
        if (Path.IsPathRooted(candidate)) return File.Exists(candidate) ? candidate : null;
        if (!OperatingSystem.IsWindows()) return null;
        var inFonts = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), candidate);
        return File.Exists(inFonts) ? inFonts : null;
    }

    /// <summary>What LoadFontEx does, with a wider padding so that small mip levels do not bleed glyphs together.</summary>
    private static bool Build(byte[] data, int[] codepoints, out Font font)
    {
        font = default;
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(bytes, data.Length, BaseSize, points, codepoints.Length, FontType.Default);
        if (glyphs == null) return false;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = codepoints.Length,
            GlyphPadding = GlyphPadding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = texture,
        };
        if (texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            font = default;
            return false;
        }
        Raylib.GenTextureMipmaps(&texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font.Texture = texture;
        return true;
    }

    /// <summary>Printable ASCII, Latin-1, typographic dashes, quotes and ellipsis, and the few symbols the game's texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>(200);
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        foreach (var c in "•★✓✕←→–—‘’“”…") list.Add(c);
        return list.ToArray();
    }

    private sealed class TextBlock(byte[][] lines, float[] widths)
    {
        public byte[][] Lines { get; } = lines;
        public float[] Widths { get; } = widths;
    }
}
