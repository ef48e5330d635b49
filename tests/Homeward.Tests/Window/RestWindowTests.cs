using System.Globalization;
using Homeward.Desktop;
using Homeward.Tests.Support;

using static Homeward.Tests.Window.WindowTesting;

namespace Homeward.Tests.Window;

/// <summary>A still window neither draws nor presents: it sleeps until a timer it set, input or a window event wakes it.</summary>
[Collection(GameCollection.Name)]
[Trait("Category", "Window")]
public sealed class RestWindowTests
{
    private static readonly Dictionary<string, string> sayRests = new() { [DesktopHost.RestVariable] = "1" };

    [SkippableFact]
    public void A_still_match_presents_nothing_and_wakes_for_the_computers_pause_and_for_a_key()
    {
        using var display = OpenDisplay();
        var home = Directory.CreateTempSubdirectory("homeward-rest-").FullName;
        try
        {
            var settings = Path.Combine(home, "settings.json");
            File.WriteAllText(settings, """{ "Seat.RED": "normal", "ComputerSpeed": 0, "Advertisements": 0 }""");
            using var game = GameWindow.Start(display, sayRests, "--no-ads", "--seed", "5", "--settings", settings);
            game.WaitForMenu();
            // The splash's second ended by the timer it set, not by frames counting it out.
            Assert.Contains($"{DesktopHost.AwakeLine} (timer)", Before(game.Output, DesktopHost.SceneLine("Main Menu")));
            game.Key("Return");
            Thread.Sleep(400);
            game.Key("2");
            game.WaitFor(DesktopHost.SceneLine("Gameplay"), 20);

            // Red, the computer's, plays after its pause: a timer wakes the sleeping window for it.
            Assert.True(WaitForLine(game, DesktopHost.SceneLine("Gameplay"), $"{DesktopHost.AwakeLine} (timer)", 10), "the computer's pause never woke the window:\n" + game.Output);

            // Then green, the person's, is asked to roll, and the window rests: over a second
            // and more of it nothing is presented, nor does anything wake it.
            var resting = WaitForStillRest(game, TimeSpan.FromSeconds(1.5), 30);
            Assert.True(resting >= 0, "the match never came to rest:\n" + game.Output);
            var atRest = game.Output;

            game.Key("space");
            Assert.True(WaitForLine(game, atRest, DesktopHost.RestingLine, 10), "the roll never settled:\n" + game.Output);
            // The key woke it, nothing before; then the roll is drawn and presented before the next rest.
            var after = game.Output[atRest.Length..].Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal($"{DesktopHost.AwakeLine} (input) after {resting} presents", after[0]);
            var next = after.First(l => l.StartsWith(DesktopHost.RestingLine, StringComparison.Ordinal));
            Assert.True(Presents(next) > resting, $"nothing was presented after the key:\n{game.Output}");
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    // Another program's window over part of the game's for a moment, white, without a window manager's say.
    private const string CoverScript = """
        import sys, time
        from Xlib import display, X
        d = display.Display()
        s = d.screen()
        x, y, w, h = (int(a) for a in sys.argv[1:5])
        win = s.root.create_window(x, y, w, h, 0, s.root_depth, X.InputOutput, X.CopyFromParent, background_pixel=s.white_pixel, override_redirect=1)
        win.map()
        d.sync()
        time.sleep(0.4)
        win.destroy()
        d.sync()
        """;

    [SkippableFact]
    public void A_window_uncovered_while_at_rest_is_drawn_again()
    {
        using var display = OpenDisplay();
        using var game = GameWindow.Start(display, sayRests, "--no-ads");
        game.WaitForMenu();
        Assert.True(WaitForStillRest(game, TimeSpan.FromSeconds(0.5), 10) >= 0, "the menu never came to rest:\n" + game.Output);
        var atRest = game.Output;
        // The canvas's empty corner: the same colour whatever the menu shows.
        var corner = new System.Numerics.Vector2(40, 700);
        var before = game.Capture().At(corner);
        var at = game.ToWindow(corner);
        var python = File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3";
        var covered = Tool.Run(python, ["-c", CoverScript, (game.X + (int)at.X - 30).ToString(CultureInfo.InvariantCulture), (game.Y + (int)at.Y - 15).ToString(CultureInfo.InvariantCulture), "60", "30"], display.Name, 20);
        Assert.True(covered.ExitCode == 0, covered.Output);

        Assert.True(game.WaitUntil(shot => shot.Near(corner, before, 10), 3), $"the uncovered part stayed as the other window left it; it was {before}:\n{game.Output}");
        Assert.Contains($"{DesktopHost.AwakeLine} (window)", game.Output[atRest.Length..]);
    }

    private static string Before(string output, string line) => output[..Math.Max(0, output.IndexOf(line, StringComparison.Ordinal))];

    private static string After(string output, string mark) => output[(output.StartsWith(mark, StringComparison.Ordinal) ? mark.Length : output.IndexOf(mark, StringComparison.Ordinal) + mark.Length)..];

    private static long Presents(string line) =>
        long.Parse(line.Split(' ').SkipWhile(w => w != "after").Skip(1).First(), CultureInfo.InvariantCulture);

    /// <summary>Whether a line starting with <paramref name="line"/> comes after <paramref name="mark"/> within the time.</summary>
    private static bool WaitForLine(GameWindow game, string mark, string line, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (game.Output.Contains(mark, StringComparison.Ordinal) && After(game.Output, mark).Split('\n').Any(l => l.StartsWith(line, StringComparison.Ordinal))) return true;
            Thread.Sleep(25);
        }
        return false;
    }

    /// <summary>Waits for a rest that lasts <paramref name="still"/> with not a line more said; its count of frames presented, or -1.</summary>
    private static long WaitForStillRest(GameWindow game, TimeSpan still, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            var output = game.Output;
            var last = output.Split('\n')[^1];
            if (last.StartsWith(DesktopHost.RestingLine, StringComparison.Ordinal))
            {
                Thread.Sleep(still);
                if (game.Output == output) return Presents(last);
            }
            Thread.Sleep(25);
        }
        return -1;
    }
}
