using System.Numerics;
using Homeward.Tests.Support;

using static Homeward.Tests.Window.WindowTesting;

namespace Homeward.Tests.Window;

/// <summary>
/// The real executable in the small and the tall windows players have: the smallest texts stay
/// readable at 960 x 540, and a first start on a screen taller than wide opens a tall window.
/// </summary>
[Collection(GameCollection.Name)]
[Trait("Category", "Window")]
public sealed class SmallAndTallWindowTests
{
    /// <summary>The capitals of the smallest texts, in window pixels, at the least.</summary>
    private const double SmallestCapitals = 8.5;

    private static string Shots => Directory.CreateDirectory(Environment.GetEnvironmentVariable("HOMEWARD_SHOTS") ?? Path.GetTempPath()).FullName;

    /// <summary>
    /// How high the first letter of a text stands, in whole window pixels: the rows of a narrow
    /// band at the text's left edge that hold ink at least half as strong as the letter's
    /// strongest, so that the smoothed top and bottom rows count only when mostly inked. The
    /// letter must be one with a straight left stem (E, M, P).
    /// </summary>
    private static int FirstLetterHeight(Screenshot shot, GameWindow game, Vector2 canvas, float halfWidth, float halfHeight)
    {
        var from = game.ToWindow(canvas - new Vector2(halfWidth, halfHeight));
        var to = game.ToWindow(canvas + new Vector2(halfWidth, halfHeight));
        var (left, top, right, bottom) = ((int)from.X, (int)from.Y, (int)to.X, (int)to.Y);
        static int Light((int R, int G, int B) c) => c.R + c.G + c.B;
        var background = Light(shot.AtPixel(left, top));
        int Ink(int x, int y) => Math.Abs(Light(shot.AtPixel(x, y)) - background);
        var first = Enumerable.Range(left, right - left).FirstOrDefault(x => Enumerable.Range(top, bottom - top).Any(y => Ink(x, y) > 150), -1);
        Assert.True(first >= 0, $"no text near {canvas}");
        var rows = Enumerable.Range(top, bottom - top).Select(y => Enumerable.Range(first, 3).Max(x => Ink(x, y))).ToArray();
        var peak = rows.Max();
        return rows.Count(r => r * 2 >= peak);
    }

    [SkippableFact]
    public void At_960_x_540_the_smallest_texts_of_the_menu_the_settings_and_a_match_have_capitals_of_eight_and_a_half_pixels()
    {
        using var display = OpenDisplay(1280, 720);
        var footer = Where("Main Menu", "Main Hint");
        var hint = Where("Main Menu", "SettingVolume Hint");
        var seat = Where("Gameplay", "Red Panel Seat");
        using var game = GameWindow.Start(display, "--no-ads", "--width", "960", "--height", "540");
        Assert.Equal((960, 540), (game.Width, game.Height));
        game.WaitForMenu();
        var heights = new List<(string What, int Rows)>();
        void Measure(string what, Vector2 at, bool left)
        {
            // A centred text's first letter lies somewhere left of its centre; a left-aligned one starts at it.
            var rows = FirstLetterHeight(game.Capture(), game, left ? at + new Vector2(60, 0) : at, left ? 62 : 110, 10);
            heights.Add((what, rows));
        }

        Measure("footer \"Enter: play\"", footer, left: false);
        game.Click(Where("Main Menu", "Settings"));
        Thread.Sleep(600);
        Measure("settings hint \"M switches\"", hint, left: true);
        game.SavePng(Path.Combine(Shots, "settings-960x540.png"));
        game.Click(Where("Main Menu", "Close"));
        Thread.Sleep(400);
        game.Click(Where("Main Menu", "Play"));
        Thread.Sleep(300);
        game.Click(Where("Main Menu", "FourPlayers"));
        Thread.Sleep(1500);
        game.SavePng(Path.Combine(Shots, "match-960x540.png"));
        Measure("seat \"Person\"", seat, left: true);
        // Whole rows: more than 8.5 pixels is at least nine rows.
        Assert.True(heights.All(h => h.Rows > SmallestCapitals), string.Join(", ", heights.Select(h => $"{h.What}: {h.Rows} rows")));
    }

    [SkippableFact]
    public void A_first_start_on_a_tall_screen_opens_a_tall_window_that_fills_it_without_bars()
    {
        using var display = OpenDisplay(800, 1200, "+extension", "GLX");
        using var game = GameWindow.Start(display, "--no-ads");
        Assert.True(game.Height > game.Width, $"the window is {game.Width}x{game.Height}");
        Assert.True(game.X >= 0 && game.Y >= 0 && game.X + game.Width <= 800 && game.Y + game.Height <= 1200, $"{game.Width}x{game.Height} at {game.X},{game.Y} leaves the screen");
        Assert.True(game.Height >= 1200 * 0.85, $"the window is only {game.Height} high on a 1200 screen");
        // The portrait canvas's shape: no bars above and below as the landscape one would leave.
        Assert.InRange(game.Width * 1280.0 / (game.Height * 720.0), 0.99, 1.01);
        Thread.Sleep(1500);
        game.SavePng(Path.Combine(Shots, "first-start-800x1200.png"));
    }
}
