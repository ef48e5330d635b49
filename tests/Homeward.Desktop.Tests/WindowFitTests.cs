/*
 * Checks that WindowFit.Fit moves a remembered window onto a present monitor, and cuts its size
 * down where the monitor is smaller. Each case names a window, the monitors and the expected
 * place; the name appears in the failure message.
 */
namespace Homeward.Desktop.Tests;

/// <summary>Wherever a window was left, it comes back whole on a monitor there is now.</summary>
public sealed class WindowFitTests
{
    private static readonly ScreenRect[] one = [new(0, 0, 1920, 1080)];
    private static readonly ScreenRect[] two = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    /// <summary>
    /// The position is clamped so that the far edge fits: x 1500 with width 1280 becomes 1920 -
    /// 1280 = 640. The second monitor spans x 1920 to 3200, so 2800 with width 960 becomes 2240.
    /// With no monitors the window is returned unchanged.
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
}
