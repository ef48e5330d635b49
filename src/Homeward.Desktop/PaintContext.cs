namespace Homeward.Desktop;

/// <summary>
/// What the painters need to know about the picture they paint into. It is handed to each
/// call rather than kept in a static, so no painter can see a scale left over from another.
/// </summary>
/// <param name="PixelScale">Window pixels per canvas unit: curves get enough segments and text the atlas that fits.</param>
/// <param name="TextScale">The player's text size, as a share of each label's own.</param>
internal readonly record struct PaintContext(float PixelScale, float TextScale = 1)
{
    /// <summary>The same picture under a further scale, as a label drawn larger than its object sees it.</summary>
    public PaintContext Scaled(float factor) => this with { PixelScale = PixelScale * factor };
}
