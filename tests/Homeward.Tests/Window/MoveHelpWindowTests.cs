using System.Globalization;
using System.Numerics;
using Homeward.Tests.Support;

using static Homeward.Tests.Window.WindowTesting;

namespace Homeward.Tests.Window;

/// <summary>Move help in the real window: the mouse over an offered token marks where it would land, and the mark goes with the offer.</summary>
[Collection(GameCollection.Name)]
[Trait("Category", "Window")]
public sealed class MoveHelpWindowTests
{
    [SkippableFact]
    public void Pointing_at_an_offered_token_marks_its_landing_until_it_moves()
    {
        using var display = OpenDisplay();
        var seed = FirstSeedRollingSix();
        var dice = Where("Gameplay", "DiceRollButton", 2);
        var token = Where("Gameplay", "redPlayerI", 2);
        var start = Where("Gameplay", "Star L0", 2);
        // Just outside the start square, on the white square above it: inside the landing's ring.
        var rim = start + new Vector2(0, -25.5f);
        var folder = Directory.CreateTempSubdirectory("homeward-move-help-").FullName;
        var settings = Path.Combine(folder, "settings.json");
        File.WriteAllText(settings, """{ "MoveHelp": 1 }""");
        try
        {
            using var game = GameWindow.Start(display, "--no-ads", "--settings", settings, "--records", Path.Combine(folder, "records"),
                "--seed", seed.ToString(CultureInfo.InvariantCulture));
            game.WaitForMenu();
            game.Click(Where("Main Menu", "Play"));
            Thread.Sleep(300);
            game.Click(Where("Main Menu", "TwoPlayers"));
            Assert.True(game.WaitUntil(s => IsRed(s.At(Body(token))), 10), "no board:\n" + game.Output);
            Assert.False(IsRed(game.Capture().At(rim)));

            game.Click(dice);
            Thread.Sleep(1300);                       // the roll, then the 0.8 s before the offer
            game.Point(token);
            var marked = game.WaitUntil(s => IsRed(s.At(rim)), 5);
            game.SavePng(Path.Combine(Path.GetTempPath(), "homeward-move-help-yard.png"));
            Assert.True(marked, "no mark round the start square:\n" + game.Output);

            // The six rolls again: the token moves out, the mark goes, and the next roll's landing is marked further on.
            game.Click(token);
            Assert.True(game.WaitUntil(s => !IsRed(s.At(rim)), 5), "the mark stayed after the move:\n" + game.Output);
            Thread.Sleep(2500);
            var before = game.Capture();
            game.Click(dice);
            Thread.Sleep(1300);
            game.Point(start);
            Assert.True(game.WaitUntil(s => BoardDifferences(before, s) > 3, 5), "no mark for the token on the board:\n" + game.Output);
            Thread.Sleep(300);
            game.SavePng(Path.Combine(Path.GetTempPath(), "homeward-move-help-track.png"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
