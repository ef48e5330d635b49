/*
 * Checks window geometry in plain numbers, with no real window or display. One theory gives
 * WindowFit.Fit a remembered rectangle and the present monitors; the other gives
 * WindowFit.FirstWindow a screen and an optional work area. Both compare the returned rectangle
 * exactly, so even a change in rounding fails here.
 */
namespace Homeward.Desktop.Tests;

/// <summary>Wherever a window was left, it comes back whole on a monitor there is now.</summary>
public sealed class WindowFitTests
{
    private static readonly ScreenRect[] one = [new(0, 0, 1920, 1080)];
    /// <summary>
    /// The second monitor begins at x = 1920, where the first ends, so its right edge is at 3200.
    /// </summary>
    private static readonly ScreenRect[] two = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    /// <summary>
    /// A window moves just far enough: at x = 1500 a width of 1280 would end at 2780, so x becomes
    /// 1920 - 1280 = 640 while y stays 100. With no monitors the rectangle comes back unchanged.
    /// </summary>
    public static TheoryData<string, ScreenRect, ScreenRect[], ScreenRect> Places => new()
    {
        { "on screen stays", new(100, 80, 1280, 720), one, new(100, 80, 1280, 720) },
        { "far off to the bottom right", new(30000, 30000, 1280, 720), one, new(640, 360, 1280, 720) },
        { "far off to the top left", new(-30000, -30000, 1280, 720), one, new(0, 0, 1280, 720) },
        { "half off the right edge", new(1500, 100, 1280, 720), one, new(640, 100, 1280, 720) },
        { "larger than the monitor", new(0, 0, 4000, 3000), one, new(0, 0, 1920, 1080) },
        { "on the second monitor stays", new(2000, 100, 960, 540), two, new(2000, 100, 960, 540) },
        { "mostly on the second monitor goes there", new(2800, 100, 960, 540), two, new(2240, 100, 960, 540) },
        { "a monitor unplugged since", new(4000, 200, 1280, 720), [new(0, 0, 1920, 1080)], new(640, 200, 1280, 720) },
        { "larger than the smaller monitor it is on", new(1920, 0, 1600, 1200), two, new(1920, 0, 1280, 1024) },
        { "no monitor known", new(30000, 30000, 1280, 720), [], new(30000, 30000, 1280, 720) },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_window_lands_whole_on_the_monitor_it_was_mostly_on_or_nearest(string what, ScreenRect window, ScreenRect[] monitors, ScreenRect expected)
    {
        var fitted = WindowFit.Fit(window, monitors);
        Assert.True(expected == fitted, $"{what}: {fitted}");
    }

    /// <summary>
    /// A first start on screens of every shape: the canvas's shape, whole on the screen, and on a
    /// tall one the portrait canvas; with the panels' work area known, inside it below a title bar.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1920, 1080, null, 320, 180, 1280, 720)]
    [InlineData(0, 0, 1280, 720, null, 0, 0, 1280, 720)]
    [InlineData(0, 0, 1366, 768, null, 43, 24, 1280, 720)]
    [InlineData(0, 0, 1366, 768, "0,0,1366,728", 71, 40, 1223, 688)]
    [InlineData(0, 0, 800, 1200, null, 96, 60, 608, 1080)]
    [InlineData(0, 0, 800, 1200, "0,32,800,1168", 83, 72, 634, 1128)]
    [InlineData(1920, 0, 1080, 1920, null, 2100, 320, 720, 1280)]
    [InlineData(0, 0, 1024, 600, null, 51, 41, 922, 518)]
    [InlineData(0, 0, 1920, 1080, "0,0,1920,1040", 320, 160, 1280, 720)]
    [InlineData(0, 0, 1280, 720, "5000,0,100,100", 0, 0, 1280, 720)]
    public void A_first_window_has_the_screens_shape_and_fits_on_it(int sx, int sy, int sw, int sh, string? work, int x, int y, int w, int h)
    {
        // Attribute arguments must be constants, so the work area arrives as "x,y,width,height"
        // text, or null when unknown.
        ScreenRect? area = null;
        if (work != null)
        {
            var v = work.Split(',').Select(int.Parse).ToArray();
            area = new ScreenRect(v[0], v[1], v[2], v[3]);
        }
        // For the work area 0,0,1366,728 the top 40 stay free: the height is 728 - 40 = 688, the
        // width 688 * 16 / 9, about 1223, and x is (1366 - 1223) / 2, cut to 71. A work area off
        // the screen counts as none.
        var first = WindowFit.FirstWindow(new ScreenRect(sx, sy, sw, sh), area);
        Assert.Equal(new ScreenRect(x, y, w, h), first);
    }
}
