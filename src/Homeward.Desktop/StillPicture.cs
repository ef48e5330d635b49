using System.Numerics;
using Raylib_cs;

namespace Homeward.Desktop;

/// <summary>
/// An off-screen picture of the canvas as it appears on the window, drawn at twice the window
/// resolution and shrunk when shown. Raylib's render textures have no multisampling, so the
/// extra resolution is what smooths the edges here, to match the shapes drawn straight onto the
/// multisampled window. It has no depth buffer: 2D drawing does not use one.
/// </summary>
internal sealed unsafe class StillPicture : IDisposable
{
    private const float Supersampling = 2;
    private const int LongestSide = 4096;
    private const int GlBlendOne = 1;
    private const int GlBlendZero = 0;
    private const int GlFuncAdd = 0x8006;

    private RenderTexture2D target;
    private Vector2 windowSize;

    /// <summary>Picture pixels per canvas unit.</summary>
    public float Scale { get; private set; }

    public bool IsReady => target.Id != 0;

    /// <summary>Makes the picture fit a canvas of this size on the window; true when it had to be made anew (its content is gone).</summary>
    public bool Fit(Letterbox box)
    {
        if (target.Id != 0 && box.Size == windowSize) return false;
        Release();
        windowSize = box.Size;
        var factor = MathF.Min(Supersampling, LongestSide / MathF.Max(box.Size.X, box.Size.Y));
        factor = MathF.Max(factor, 1);
        var width = (int)MathF.Round(box.Size.X * factor);
        var height = (int)MathF.Round(box.Size.Y * factor);
        Scale = box.Scale * width / box.Size.X;

        var id = Rlgl.LoadFramebuffer();
        if (id == 0) return true;
        Rlgl.EnableFramebuffer(id);
        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(id, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(id);
        Rlgl.DisableFramebuffer();
        target = new RenderTexture2D
        {
            Id = id,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (!complete)
        {
            Release();
            return true;
        }
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return true;
    }

    /// <summary>Starts drawing into the picture, in canvas units.</summary>
    public void Begin(Color background)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(background);
        Raylib.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0, Scale));
    }

    public static void End()
    {
        Raylib.EndMode2D();
        Raylib.EndTextureMode();
    }

    /// <summary>Shows the picture on the canvas's place of the window.</summary>
    public void Draw(Letterbox box)
    {
        // Translucent drawing leaves the picture's own alpha below one: copy its colours as they are.
        Rlgl.SetBlendFactors(GlBlendOne, GlBlendZero, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
        var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        Raylib.DrawTexturePro(target.Texture, source, new Rectangle(box.Offset, box.Size), Vector2.Zero, 0, Color.White);
        Raylib.EndBlendMode();
    }

    public void Dispose() => Release();

    private void Release()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
        windowSize = default;
    }
}
