/*
 * Checks how a canvas is scaled and centred in a window, and how points map between the two. One
 * theory takes landscape windows through Compute, the next gives For an orientation, and the last
 * test covers points that have no place on the canvas.
 */
using System.Numerics;
using Homeward.Desktop;

namespace Homeward.Desktop.Tests;

public sealed class LetterboxTests
{
    [Theory]
    [InlineData(1280, 720, 1.0f, 0, 0)]
    [InlineData(1920, 1080, 1.5f, 0, 0)]
    [InlineData(960, 960, 0.75f, 0, 210)]     // bars above and below
    [InlineData(2000, 720, 1.0f, 360, 0)]     // bars left and right
    public void The_canvas_is_scaled_to_fit_and_centred_between_bars(int w, int h, float scale, float x, float y)
    {
        var box = Letterbox.Compute(w, h);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(new Vector2(x, y), box.Offset);
        var p = new Vector2(640, 360);
        Assert.True(Vector2.Distance(p, box.ToCanvas(box.ToWindow(p))) < 0.01f);
    }

    /// <summary>
    /// The smaller of the two ratios wins and the offset is a whole number: 800x1200 in portrait
    /// gives min(800/720, 1200/1280) = 0.9375, so the canvas is 675 wide and half of the 125 left
    /// over, 62.5, becomes 62.
    /// </summary>
    [Theory]
    [InlineData(800, 1200, false, 0.625f, 1280, 0, 375)]
    [InlineData(800, 1200, true, 0.9375f, 720, 62, 0)]     // the tall canvas fills the tall window's height
    [InlineData(540, 960, true, 0.75f, 720, 0, 0)]
    [InlineData(1280, 720, true, 0.5625f, 720, 437, 0)]    // asked for on a wide window, it still fits
    public void The_portrait_canvas_is_fitted_the_same_way(int w, int h, bool portrait, float scale, float canvasWidth, float x, float y)
    {
        var box = Letterbox.For(w, h, portrait);
        Assert.Equal(portrait, box.Portrait);
        Assert.Equal(canvasWidth, box.Canvas.X);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(new Vector2(x, y), box.Offset);
    }

    [Fact]
    public void A_point_on_a_bar_or_a_collapsed_window_maps_to_no_canvas_point()
    {
        // At scale 0.75 the canvas spans y 210 to 750, so y 100 is on the top bar.
        Assert.Null(Letterbox.Compute(960, 960).TryToCanvas(new Vector2(480, 100)));
        Assert.NotNull(Letterbox.Compute(960, 960).TryToCanvas(new Vector2(480, 480)));
        Assert.False(Letterbox.Compute(0, 0).Contains(Vector2.Zero));
    }
}
