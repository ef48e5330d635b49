using System.Collections.Immutable;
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
    /// <summary>Atlas sizes in pixels, smallest first.</summary>
    /// <remarks>16 keeps the smallest texts (a stacked token's numeral, hints at 960 x 540) from being shrunk from 24 by half.</remarks>
    public static readonly ImmutableArray<int> Sizes = [16, 24, 48, 96];

    // Two pixels keep neighbours apart when an atlas is drawn at down to half its size.
    private const int GlyphPadding = 2;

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

    private FontFaces(Face? regular, Face? bold)
    {
        this.regular = regular;
        this.bold = bold;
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
        regular?.Upload();
        bold?.Upload();
    }

    /// <summary>
    /// The font to draw text that appears <paramref name="pixels"/> high on the window: the
    /// smallest atlas at least about that size. Without a bold face, bold text uses the regular.
    /// </summary>
    public Font Pick(bool isBold, float pixels, out int sizeIndex)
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
        return face.Fonts[sizeIndex];
    }

    public void Dispose()
    {
        regular?.Dispose();
        bold?.Dispose();
    }

    /// <summary>Printable ASCII, Latin-1, typographic dashes, quotes and ellipsis, and the few symbols the game's texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>(220);
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        foreach (var c in "•★✓✕←→–—‘’“”…") list.Add(c);
        return list.ToArray();
    }

    /// <summary>One typeface at every atlas size.</summary>
    private sealed class Face : IDisposable
    {
        private readonly Image[] atlases;
        private bool disposed;

        private Face(string path, Font[] fonts, Image[] atlases)
        {
            Path = path;
            Fonts = fonts;
            this.atlases = atlases;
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
                byte[] data;
                try
                {
                    data = File.ReadAllBytes(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    continue;
                }
                var fonts = new Font[Sizes.Length];
                var atlases = new Image[Sizes.Length];
                var complete = true;
                for (var i = 0; i < Sizes.Length && complete; i++)
                    complete = Rasterise(data, Sizes[i], codepoints, out fonts[i], out atlases[i]);
                var face = new Face(file, fonts, atlases);
                if (complete) return face;
                face.Dispose();
            }
            return null;
        }

        public void Upload()
        {
            for (var i = 0; i < Fonts.Length; i++)
            {
                var texture = Raylib.LoadTextureFromImage(atlases[i]);
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                Fonts[i].Texture = texture;
                Raylib.UnloadImage(atlases[i]);
                atlases[i] = default;
            }
        }

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            for (var i = 0; i < Fonts.Length; i++)
            {
                if (atlases[i].Data != null) Raylib.UnloadImage(atlases[i]);
                if (Fonts[i].Glyphs == null) continue;
                // Without a texture there may be no graphics context either: free the processor-side data only.
                if (Fonts[i].Texture.Id != 0) Raylib.UnloadFont(Fonts[i]);
                else
                {
                    Raylib.UnloadFontData(Fonts[i].Glyphs, Fonts[i].GlyphCount);
                    Raylib.MemFree(Fonts[i].Recs);
                }
            }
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
            Rectangle* recs = null;
            var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            // Drawing reads the atlas, the rectangles and the advances; the glyphs' own images are dead weight.
            for (var i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            if (image.Data == null)
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                Raylib.MemFree(recs);
                return false;
            }
            // The atlas is sized to a power of two and filled row by row from the top: drop the empty rows below.
            var used = 0f;
            for (var i = 0; i < codepoints.Length; i++) used = MathF.Max(used, recs[i].Y + recs[i].Height);
            var height = Math.Min(image.Height, (int)MathF.Ceiling(used) + GlyphPadding);
            if (height < image.Height) Raylib.ImageCrop(&image, new Rectangle(0, 0, image.Width, height));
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
    }
}
