/*
 * Plays a match in one game process, closes it through the window manager's delete request, then
 * starts a second process and compares screenshots of the two boards. The processes share only the
 * settings file and data folder under one temporary directory, so the board must come back from
 * disk.
 */
using System.Numerics;
using Homeward.Tests.Support;

using static Homeward.Tests.Window.WindowTesting;

namespace Homeward.Tests.Window;

/// <summary>A match left by the window's close button comes back on Continue exactly as it was left.</summary>
[Collection(GameCollection.Name)]
[Trait("Category", "Window")]
public sealed class ContinueWindowTests
{
    [SkippableFact]
    public void Closed_mid_match_and_started_again_Continue_shows_the_same_board()
    {
        using var display = OpenDisplay();
        var home = Directory.CreateTempSubdirectory("homeward-continue-window-").FullName;
        try
        {
            var settings = Path.Combine(home, "settings.json");
            // Start applies these variables after its own XDG_DATA_HOME, which points into a
            // folder deleted with each window; without this override the second game would find no
            // saved match.
            var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(home, "data") };
            Screenshot left;
            using (var game = GameWindow.Start(display, environment, "--no-ads", "--seed", "4", "--settings", settings))
            {
                game.WaitForMenu();
                game.Key("Return");
                Thread.Sleep(400);
                game.Key("2");
                Thread.Sleep(1500);
                var start = game.Capture();
                // Roll and move until a token has left its yard, then let the board come to rest.
                for (var turn = 0; turn < 40 && BoardDifferences(start, game.Capture()) < 10; turn++)
                {
                    game.Key("space");
                    Thread.Sleep(1200);
                    game.Key("1");
                    Thread.Sleep(2600);
                }
                Thread.Sleep(1500);
                // Read again after this window is disposed: a Screenshot needs only its bytes and
                // the window's stored geometry.
                left = game.Capture();
                Assert.True(BoardDifferences(start, left) >= 10, "no token ever left its yard:\n" + game.Output);
                var closed = game.CloseByButton();
                Assert.True(closed.ExitCode == 0, closed.Output);
                // Checked inside the block because Dispose kills a game that is still running,
                // which would hide a failed close.
                Assert.True(game.WaitForExit(15), "the close button did not close the game");
            }

            // A different seed, so replaying the first game's dice cannot account for a matching
            // board.
            using var again = GameWindow.Start(display, environment, "--no-ads", "--seed", "99", "--settings", settings);
            again.WaitForMenu();
            again.Key("c");
            Thread.Sleep(3000);
            var back = again.Capture();
            var differing = BoardDifferences(left, back);
            // Integer division: 250 points would allow 2 differences, and fewer than 100 would
            // allow none.
            if (differing > BoardPoints.Length / 100)
            {
                again.SavePng(Path.Combine(Path.GetTempPath(), "homeward-continue-back.png"));
            }
            Assert.True(differing <= BoardPoints.Length / 100, $"{differing} of {BoardPoints.Length} board points differ after Continue:\n{again.Output}");
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
