/*
 * Checks whole user journeys: starting a match for each player count, moving a first token,
 * leaving and quitting through dialogs, and a round against computers. Each test first asks Where
 * for canvas positions, which loads the scene in a headless host inside the test process, then
 * starts the game and aims clicks and colour samples at those points. The player count given to
 * Where has to match the count chosen in the window, or the positions describe another layout.
 * Progress is judged by polling screenshots until a sampled pixel changes, with fixed sleeps only
 * between some inputs.
 */
using System.Numerics;
using Homeward.Engine.Hosting;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Tests.Support;

using static Homeward.Tests.Window.WindowTesting;

namespace Homeward.Tests.Window;

/// <summary>
/// The real executable in a real window, driven by real X input and checked on screenshots.
/// Where things are on the canvas is read from the same scene data through the headless host.
/// </summary>
[Collection(GameCollection.Name)]
[Trait("Category", "Window")]
public sealed class WindowTests
{
    [SkippableTheory]
    [InlineData("TwoPlayers", 2)]
    [InlineData("ThreePlayers", 3)]
    [InlineData("FourPlayers", 4)]
    public void Through_the_splash_and_the_menu_a_click_on_a_count_shows_the_board_for_it(string button, int players)
    {
        using var display = OpenDisplay();
        var play = Where("Main Menu", "Play");
        var count = Where("Main Menu", button);
        var tokens = new[] { "redPlayerI", "greenPlayerII", "bluePlayerIII", "yellowPlayerIV" }.Select(n => Body(Where("Gameplay", n))).ToArray();
        // Indexed by the numeric value of Colour, as tokens is, so both arrays must keep the order
        // red, green, blue, yellow.
        Func<(int R, int G, int B), bool>[] looks = [IsRed, IsGreen, IsBlue, IsYellow];
        using var game = GameWindow.Start(display, "--no-ads");

        Assert.True(game.WaitUntil(s => !looks.Any(l => l(s.At(tokens[3]))), 5));   // the splash, not the board
        game.WaitForMenu();
        game.Click(play);
        // Play opens the player count, and the next click needs its buttons to be there.
        Thread.Sleep(300);
        game.Click(count);
        // The equality checks both ways: a colour in play must show its token, and a colour out of
        // play must not. With four players all four spots must match; with two, a token drawn for
        // an absent colour fails the test as surely as a missing one.
        Assert.True(game.WaitUntil(s => Colours.All.All(c => looks[(int)c](s.At(tokens[(int)c])) == Colours.InPlay(c, players)), 10),
            $"the board never showed the {players} colours in play:\n" + game.Output);
        game.SavePng(Path.Combine(Path.GetTempPath(), $"homeward-{players}-players.png"));
    }

    [SkippableFact]
    public void A_roll_offers_a_token_and_a_click_moves_it_out_of_the_yard()
    {
        using var display = OpenDisplay();
        // Found by playing headless games from seed 1 upwards; passing the same seed to the window
        // makes its first roll a 6 too, so the click on the token has a move to make.
        var seed = FirstSeedRollingSix();
        var two = Where("Main Menu", "TwoPlayers");
        var dice = Where("Gameplay", "DiceRollButton", 2);
        var token = Where("Gameplay", "redPlayerI", 2);
        var start = Where("Gameplay", "Star L0", 2);
        using var game = GameWindow.Start(display, "--no-ads", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture));

        game.WaitForMenu();
        game.Click(Where("Main Menu", "Play"));
        Thread.Sleep(300);
        game.Click(two);
        Assert.True(game.WaitUntil(s => IsRed(s.At(Body(token))), 10), "no board:\n" + game.Output);
        var before = game.Capture();
        // Sampled before the roll, as the reference that shows when something has arrived on the
        // start square.
        var startBefore = before.At(start);

        game.Click(dice);
        Thread.Sleep(1300);                       // the roll, then the 0.8 s before the offer
        game.Click(token);
        // Both halves are needed: red gone from the yard shows the token left, and a changed start
        // square shows where it went.
        Assert.True(game.WaitUntil(s => !IsRed(s.At(Body(token))) && s.At(start) != startBefore, 10),
            "the token never left its yard:\n" + game.Output);
        game.SavePng(Path.Combine(Path.GetTempPath(), "homeward-first-move.png"));
        // The log stays short: the missing ease and a sound library looking for a device are each said once, not line by line.
        var lines = game.Output.Split('\n');
        Assert.True(lines.Count(l => l.StartsWith("Tween warning", StringComparison.Ordinal)) <= 1, game.Output);
        Assert.True(lines.Count(l => l.StartsWith("ALSA lib ", StringComparison.Ordinal)) <= 1, game.Output);
    }

    /// <summary>
    /// Tells a lit white square from a dimmed one: 255 passes, but darkened by a quarter it reads
    /// about 191 and fails.
    /// </summary>
    private static bool IsLight((int R, int G, int B) c) => c.R > 200 && c.G > 200 && c.B > 200;

    [SkippableFact]
    public void The_leave_dialog_cancels_and_leaves_and_the_menu_asks_before_quitting()
    {
        using var display = OpenDisplay();
        var play = Where("Main Menu", "Play");
        var square = Where("Gameplay", "Track 10", 2);     // a white track square clear of the dialog, dimmed under it
        var goldPlay = play + new Vector2(140, 32);        // on the Play button, clear of its caption and of the quit card
        using var game = GameWindow.Start(display, "--no-ads");
        game.WaitForMenu();
        game.Click(play);
        Thread.Sleep(300);
        game.Click(Where("Main Menu", "TwoPlayers"));
        var token = Body(Where("Gameplay", "redPlayerI", 2));
        // Sets the baseline for the dialog checks below, which read only whether this square is
        // light or dimmed.
        Assert.True(game.WaitUntil(s => IsLight(s.At(square)) && IsRed(s.At(token)), 10), "no board:\n" + game.Output);

        game.Key("Escape");
        Assert.True(game.WaitUntil(s => !IsLight(s.At(square)), 5), "Esc did not open the leave dialog");
        game.Click(Where("Gameplay", "No", 2));
        Assert.True(game.WaitUntil(s => IsLight(s.At(square)), 5), "No did not close the dialog");

        game.Key("Escape");
        // Waits for the dialog to be up again, so that the click on Yes does not land on the bare
        // board.
        Assert.True(game.WaitUntil(s => !IsLight(s.At(square)), 5));
        game.Click(Where("Gameplay", "Yes", 2));
        Assert.True(game.WaitUntil(s => s.At(goldPlay) is { R: > 200, G: > 150, B: < 120 }, 5), "Yes did not go back to the menu");

        game.Click(Where("Main Menu", "Exit"));
        // The quit card dims the gold button: red above 200 means the menu is clear, below 170
        // that it is covered, and values between satisfy neither check.
        Assert.True(game.WaitUntil(s => s.At(goldPlay) is { R: < 170 }, 5), "Exit did not ask first");
        // Exit alone must only ask; the process may end only after the Yes below.
        Assert.False(game.HasExited);
        game.Click(Where("Main Menu", "Yes"));
        Assert.True(game.WaitForExit(10), "Yes did not quit");
        Assert.Equal(0, game.ExitCode);
    }

    [SkippableFact]
    public void One_person_against_three_computers_sees_the_computers_take_their_turns()
    {
        using var display = OpenDisplay();
        var folder = Directory.CreateTempSubdirectory("homeward-seats-").FullName;
        var settings = Path.Combine(folder, "settings.json");
        // Red has no entry, since the test plays that seat itself from the keyboard.
        File.WriteAllText(settings, """{ "Seat.BLUE": "easy", "Seat.GREEN": "normal", "Seat.YELLOW": "hard" }""");
        // The edge of each colour's side card, which lights up in its colour on its turn.
        var edges = new[] { "frameRed Panel", "frameGreen Panel", "frameBlue Panel", "frameYellow Panel" }
            .Select(n => Where("Gameplay", n) + new Vector2(-123, 0)).ToArray();
        Func<(int R, int G, int B), bool>[] looks = [IsRed, IsGreen, IsBlue, IsYellow];
        bool Turn(Screenshot s, Colour c) => looks[(int)c](s.At(edges[(int)c]));
        try
        {
            // Declared inside the try, so the game is disposed before the finally block deletes
            // the folder holding its settings.
            using var game = GameWindow.Start(display, "--no-ads", "--settings", settings, "--seed", "2");
            game.WaitForMenu();
            game.Click(Where("Main Menu", "Play"));
            Thread.Sleep(300);
            game.Click(Where("Main Menu", "FourPlayers"));
            Assert.True(game.WaitUntil(s => Turn(s, Colour.Red), 10), "no red turn:\n" + game.Output);

            game.Key("space");
            Thread.Sleep(1200);
            game.Key("1");                                     // moves red I if the roll offered it
            // Gathers colours across screenshots, because the computers' turns come one after
            // another and no single picture need show all three.
            var seen = new HashSet<Colour>();
            Assert.True(game.WaitUntil(s =>
            {
                foreach (var c in new[] { Colour.Blue, Colour.Green, Colour.Yellow })
                    if (Turn(s, c)) seen.Add(c);
                // Red's card is already lit when the wait begins, so red counts only once the
                // other three have been seen: blue and green followed by red gives 2 and keeps
                // waiting.
                return seen.Count == 3 && Turn(s, Colour.Red);
            }, 40), $"the computers did not play round to red; saw {string.Join(", ", seen)}:\n" + game.Output);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
