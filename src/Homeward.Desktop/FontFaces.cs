using System.Collections.Immutable;
using Homeward.Engine.Services;
using Raylib_cs;

namespace Homeward.Desktop;

/// <summary>
/// The label fonts: a regular and a bold TrueType face of the system, each rasterised at a
/// few pixel sizes so that text is never drawn from an atlas much larger than it appears.
/// Shrinking an atlas by more than half loses strokes under bilinear filtering, and mipmaps
/// cost more than the extra sizes: generating them takes longer than the window does to open
/// under software rendering.
/// </summary>
/// <remarks>
/// Rasterising is processor work without any graphics call, so <see cref="Rasterise"/> may run
/// on a worker thread while the window opens; <see cref="Upload"/> must then run on the
/// window's thread.
/// </remarks>
internal sealed unsafe class FontFaces : IDisposable
{
    /// <summary>
    /// From this size on, an atlas holds only the characters drawn at its size, added as they are
    /// first drawn: the large sizes serve a few big titles and numerals, and a full atlas of
    /// them would cost megabytes of textures for characters never shown.
    /// </summary>
    public const int OnDemandFrom = 2;

    /// <summary>Atlas sizes in pixels, smallest first.</summary>
    /// <remarks>16 keeps the smallest texts (a stacked token's numeral, hints at 960 x 540) from being shrunk from 24 by half.</remarks>
    public static readonly ImmutableArray<int> Sizes = [16, 24, 48, 96];

    // Two pixels keep neighbours apart when an atlas is drawn at down to half its size.
    private const int GlyphPadding = 2;

    /// <summary>Font files above this size are not tried: the largest faces of whole scripts stay well under it.</summary>
    public const long MaxFileBytes = 64 * 1024 * 1024;

    /// <summary>A face's file when it is one: the next candidate is tried when it is not (a pipe, a device, huge, unreadable).</summary>
    internal static byte[]? ReadFace(string file) => FileGuard.Read(file, MaxFileBytes, out _);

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

    private readonly Face? regular;
    private readonly Face? bold;
    private bool uploaded;

    // The atlases of the sizes below OnDemandFrom of both faces, on one image with a white block
    // that the shapes are drawn from: one texture serves the shapes and most text, so the window
    // library can send a frame's drawing to the driver in a few calls instead of one per label.
    // A software driver keeps memory for every call a frame makes.
    private Image sheet;
    private Texture2D sheetTexture;
    private Texture2D shapesBefore;
    private Rectangle shapesSourceBefore;

    /// <summary>The opaque white square on the sheet, and the part of it the shapes take (inside, so filtering stays white).</summary>
    private const int WhiteBlock = 4;
    private static readonly Rectangle whiteSource = new(1, 1, WhiteBlock - 2, WhiteBlock - 2);

    private FontFaces(Face? regular, Face? bold)
    {
        this.regular = regular;
        this.bold = bold;
        sheet = Compose([regular, bold]);
    }

    /// <summary>The regular face's file, or null when none was found and Raylib's built-in font stands in.</summary>
    public string? RegularPath => regular?.Path;

    /// <summary>Finds and rasterises the faces. No graphics calls: any thread.</summary>
    public static FontFaces Rasterise()
    {
        var codepoints = Codepoints();
        return new FontFaces(Face.Load(regularFiles, codepoints), Face.Load(boldFiles, codepoints));
    }

    /// <summary>Turns the rasterised atlases into textures; on the window's thread, once the window is open.</summary>
    public void Upload()
    {
        if (uploaded) return;
        uploaded = true;
        if (sheet.Data != null)
        {
            sheetTexture = Raylib.LoadTextureFromImage(sheet);
            Raylib.SetTextureFilter(sheetTexture, TextureFilter.Bilinear);
            Raylib.UnloadImage(sheet);
            sheet = default;
            shapesBefore = Raylib.GetShapesTexture();
            shapesSourceBefore = Raylib.GetShapesTextureRectangle();
            Raylib.SetShapesTexture(sheetTexture, whiteSource);
        }
        regular?.Upload(sheetTexture);
        bold?.Upload(sheetTexture);
    }

    /// <summary>
    /// Puts the shared sizes' atlases of the faces one under another on one sheet, below a row
    /// holding the white block, and moves each font's rectangles to where its atlas went.
    /// </summary>
    private static Image Compose(Face?[] faces)
    {
        var width = WhiteBlock;
        var height = WhiteBlock + GlyphPadding;
        foreach (var face in faces)
            for (var i = 0; face != null && i < OnDemandFrom; i++)
            {
                width = Math.Max(width, face.Atlas(i).Width);
                height += face.Atlas(i).Height;
            }
        if (height == WhiteBlock + GlyphPadding) return default;
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        for (var k = 0; k < width * height * 2; k += 2)
        {
            pixels[k] = 255;
            pixels[k + 1] = 0;
        }
        for (var y = 0; y < WhiteBlock; y++)
            for (var x = 0; x < WhiteBlock; x++)
                pixels[(y * width + x) * 2 + 1] = 255;
        var top = WhiteBlock + GlyphPadding;
        foreach (var face in faces)
            for (var i = 0; face != null && i < OnDemandFrom; i++)
            {
                var atlas = face.Atlas(i);
                var from = (byte*)atlas.Data;
                for (var y = 0; y < atlas.Height; y++)
                    Buffer.MemoryCopy(from + y * atlas.Width * 2, pixels + ((top + y) * width) * 2, atlas.Width * 2, atlas.Width * 2);
                face.MoveToSheet(i, top);
                top += atlas.Height;
            }
        return new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>
    /// The font to draw <paramref name="text"/> that appears <paramref name="pixels"/> high on the
    /// window: the smallest atlas at least about that size, holding the text's characters.
    /// Without a bold face, bold text uses the regular. On the window's thread, after <see cref="Upload"/>.
    /// </summary>
    public Font Pick(bool isBold, float pixels, string text, out int sizeIndex)
    {
        var face = isBold ? bold ?? regular : regular;
        if (face == null)
        {
            sizeIndex = -1;
            return Raylib.GetFontDefault();
        }
        sizeIndex = Sizes.Length - 1;
        for (var i = 0; i < Sizes.Length - 1; i++)
        {
            if (Sizes[i] * 1.15f < pixels) continue;
            sizeIndex = i;
            break;
        }
        if (sizeIndex >= OnDemandFrom) face.Hold(sizeIndex, text);
        return face.Fonts[sizeIndex];
    }

    public void Dispose()
    {
        regular?.Dispose();
        bold?.Dispose();
        if (sheet.Data != null) Raylib.UnloadImage(sheet);
        sheet = default;
        if (sheetTexture.Id == 0) return;
        Raylib.SetShapesTexture(shapesBefore, shapesSourceBefore);
        Raylib.UnloadTexture(sheetTexture);
        sheetTexture = default;
    }

    /// <summary>
    /// Printable ASCII, Latin-1, typographic dashes, quotes and ellipsis, and the few symbols the
    /// game's texts use. Latin-1 holds German, Spanish and Portuguese whole; French adds œ and Œ,
    /// German its low quotes. A test checks that every catalogue's characters are here.
    /// </summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>(224);
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        foreach (var c in "•★✓✕←→–—‘’‚“”„…œŒ") list.Add(c);
        return list.ToArray();
    }

    /// <summary>The characters an on-demand atlas starts with: a space, and the mark drawn for a character no atlas has.</summary>
    private static readonly int[] firstCharacters = [' ', '?'];

    /// <summary>One typeface at every atlas size.</summary>
    private sealed class Face : IDisposable
    {
        private readonly Image[] atlases;
        private readonly byte[] data;
        private readonly HashSet<int> known;
        // The characters each on-demand atlas holds, in the order they came.
        private readonly List<int>[] held = new List<int>[Sizes.Length];
        // The text each on-demand atlas last took: a label drawn frame after frame is looked through once.
        private readonly string?[] lastHeld = new string?[Sizes.Length];
        private readonly bool[] onSheet = new bool[Sizes.Length];
        private bool uploaded;
        private bool disposed;

        private Face(string path, byte[] data, int[] codepoints, Font[] fonts, Image[] atlases)
        {
            Path = path;
            this.data = data;
            known = [.. codepoints];
            Fonts = fonts;
            this.atlases = atlases;
            for (var i = OnDemandFrom; i < Sizes.Length; i++) held[i] = [.. firstCharacters];
        }

        public string Path { get; }

        /// <summary>One font a size; the textures exist after <see cref="Upload"/>.</summary>
        public Font[] Fonts { get; }

        public static Face? Load(string[] candidates, int[] codepoints)
        {
            foreach (var candidate in candidates)
            {
                var file = Resolve(candidate);
                if (file == null) continue;
                if (ReadFace(file) is not { } data) continue;
                var fonts = new Font[Sizes.Length];
                var atlases = new Image[Sizes.Length];
                var complete = true;
                for (var i = 0; i < Sizes.Length && complete; i++)
                    complete = Rasterise(data, Sizes[i], i >= OnDemandFrom ? firstCharacters : codepoints, out fonts[i], out atlases[i]);
                var face = new Face(file, data, codepoints, fonts, atlases);
                if (complete) return face;
                face.Dispose();
            }
            return null;
        }

        /// <summary>The atlas of size <paramref name="index"/> as rasterised, before it is uploaded.</summary>
        public Image Atlas(int index) => atlases[index];

        /// <summary>
        /// The atlas of size <paramref name="index"/> now lies on the shared sheet, <paramref name="top"/>
        /// pixels down: its own image goes, and its rectangles move with it.
        /// </summary>
        public void MoveToSheet(int index, int top)
        {
            for (var g = 0; g < Fonts[index].GlyphCount; g++) Fonts[index].Recs[g].Y += top;
            Raylib.UnloadImage(atlases[index]);
            atlases[index] = default;
            onSheet[index] = true;
        }

        /// <summary>Uploads the atlases of their own; those on the sheet take its texture.</summary>
        public void Upload(Texture2D sheetTexture)
        {
            uploaded = true;
            for (var i = 0; i < Fonts.Length; i++)
                if (onSheet[i]) Fonts[i].Texture = sheetTexture;
                else UploadAt(i);
        }

        /// <summary>
        /// Makes the on-demand atlas of size <paramref name="index"/> hold every character of
        /// <paramref name="text"/> the face has: rasterised again, with the new ones, when any is missing.
        /// </summary>
        public void Hold(int index, string text)
        {
            if (string.Equals(lastHeld[index], text, StringComparison.Ordinal)) return;
            lastHeld[index] = text;
            var list = held[index];
            var grown = false;
            foreach (var rune in text.EnumerateRunes())
            {
                var c = rune.Value;
                if (!known.Contains(c) || list.Contains(c)) continue;
                list.Add(c);
                grown = true;
            }
            if (!grown || !Rasterise(data, Sizes[index], [.. list], out var font, out var atlas)) return;
            Free(index);
            Fonts[index] = font;
            atlases[index] = atlas;
            if (uploaded) UploadAt(index);
        }

        private void UploadAt(int i)
        {
            var texture = Raylib.LoadTextureFromImage(atlases[i]);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Fonts[i].Texture = texture;
            Raylib.UnloadImage(atlases[i]);
            atlases[i] = default;
        }

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            for (var i = 0; i < Fonts.Length; i++) Free(i);
        }

        private void Free(int i)
        {
            if (atlases[i].Data != null) Raylib.UnloadImage(atlases[i]);
            atlases[i] = default;
            if (Fonts[i].Glyphs == null) return;
            // Without a texture there may be no graphics context either, and the sheet's texture is
            // not this font's to free: free the processor-side data only.
            if (Fonts[i].Texture.Id != 0 && !onSheet[i]) Raylib.UnloadFont(Fonts[i]);
            else
            {
                Raylib.UnloadFontData(Fonts[i].Glyphs, Fonts[i].GlyphCount);
                Raylib.MemFree(Fonts[i].Recs);
            }
            Fonts[i] = default;
        }

        private static string? Resolve(string candidate)
        {
            if (System.IO.Path.IsPathRooted(candidate)) return File.Exists(candidate) ? candidate : null;
            if (!OperatingSystem.IsWindows()) return null;
            var inFonts = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), candidate);
            return File.Exists(inFonts) ? inFonts : null;
        }

        /// <summary>What LoadFontEx does up to the texture, and without keeping each glyph's own image.</summary>
        private static bool Rasterise(byte[] data, int size, int[] codepoints, out Font font, out Image atlas)
        {
            font = default;
            atlas = default;
            GlyphInfo* glyphs;
            fixed (byte* bytes = data)
            fixed (int* points = codepoints)
                glyphs = Raylib.LoadFontData(bytes, data.Length, size, points, codepoints.Length, FontType.Default);
            if (glyphs == null) return false;
            var image = Pack(glyphs, codepoints.Length, size, out var recs);
            // Drawing reads the atlas, the rectangles and the advances; the glyphs' own images are dead weight.
            for (var i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            atlas = image;
            font = new Font
            {
                BaseSize = size,
                GlyphCount = codepoints.Length,
                GlyphPadding = GlyphPadding,
                Glyphs = glyphs,
                Recs = recs,
            };
            return true;
        }

        /// <summary>
        /// Lays the glyphs' images out in rows on one atlas, each with <see cref="GlyphPadding"/>
        /// pixels around it, and says where each went. The rows are as tall as their tallest
        /// glyph, and the atlas as tall as its rows: it fits whatever the glyphs measure, a few or
        /// hundreds. White, with the glyph's coverage as its alpha, as the window library draws text.
        /// </summary>
        private static Image Pack(GlyphInfo* glyphs, int count, int size, out Rectangle* recs)
        {
            var area = 0L;
            var widest = 1;
            for (var i = 0; i < count; i++)
            {
                var g = glyphs[i].Image;
                area += (long)(g.Width + 2 * GlyphPadding) * (Math.Max(g.Height, size) + 2 * GlyphPadding);
                widest = Math.Max(widest, g.Width + 2 * GlyphPadding);
            }
            var width = Math.Max(widest, (int)Math.Min(4096, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Ceiling(Math.Sqrt(area)))));
            recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
            int x = 0, y = 0, row = 0;
            for (var i = 0; i < count; i++)
            {
                var g = glyphs[i].Image;
                var w = g.Width + 2 * GlyphPadding;
                if (x + w > width)
                {
                    x = 0;
                    y += row;
                    row = 0;
                }
                recs[i] = new Rectangle(x + GlyphPadding, y + GlyphPadding, g.Width, g.Height);
                x += w;
                row = Math.Max(row, g.Height + 2 * GlyphPadding);
            }
            var height = Math.Max(1, y + row);
            var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
            // White everywhere, gaps too, so that filtering at a glyph's edge blends towards white, not black.
            for (var k = 0; k < width * height * 2; k += 2)
            {
                pixels[k] = 255;
                pixels[k + 1] = 0;
            }
            for (var i = 0; i < count; i++)
            {
                var g = glyphs[i].Image;
                var coverage = (byte*)g.Data;
                if (coverage == null) continue;
                int left = (int)recs[i].X, top = (int)recs[i].Y;
                for (var gy = 0; gy < g.Height; gy++)
                    for (var gx = 0; gx < g.Width; gx++)
                        pixels[((top + gy) * width + left + gx) * 2 + 1] = coverage[gy * g.Width + gx];
            }
            return new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        }
    }
}
