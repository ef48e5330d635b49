using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Tests.Support;

using static Homeward.Tests.Window.WindowTesting;

namespace Homeward.Tests.Window;

/// <summary>A computer seat's turn is the computer's, whatever a person holds down on the keyboard.</summary>
[Collection(GameCollection.Name)]
[Trait("Category", "Window")]
public sealed class ComputerTurnWindowTests
{
    private const string SeatsJson = """{ "Seat.RED": "normal", "ComputerSpeed": 0, "Advertisements": 0 }""";

    [SkippableFact]
    public void Space_and_1_to_4_held_through_a_computers_turn_press_nothing_of_it()
    {
        using var display = OpenDisplay();
        var seed = FirstSeedWhereTheComputerRollsSix();
        var die = Where("Gameplay", "DiceRollButton", 2);
        var yard = new[] { "redPlayerI", "redPlayerII", "redPlayerIII", "redPlayerIV" }.Select(n => Body(Where("Gameplay", n, 2))).ToArray();
        var home = Directory.CreateTempSubdirectory("homeward-computer-turn-").FullName;
        try
        {
            var settings = Path.Combine(home, "settings.json");
            File.WriteAllText(settings, SeatsJson);
            using var game = GameWindow.Start(display, "--no-ads", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--settings", settings);
            game.WaitForMenu();
            game.Key("Return");
            Thread.Sleep(400);
            game.Key("2");
            Assert.True(game.WaitUntil(s => IsRed(s.At(yard[0])), 10), "no board:\n" + game.Output);

            // Red, the computer's, opens the match. From now on Space and 1 to 4 go down together,
            // again and again and held between, while green's turns (the person's) take them.
            using var hammer = Hold(game, "space", "1", "2", "3", "4");
            var sawPlainDie = false;
            var sawPrompt = false;
            var sawFace = false;
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(12) && !(sawFace && yard.Any(p => !IsRed(game.Capture().At(p)))))
            {
                var shot = game.Capture();
                var box = DieBox(shot, die);
                sawPlainDie |= box == Look.Plain;
                sawPrompt |= box == Look.Prompt;
                sawFace |= box == Look.Face && sawPlainDie;
            }
            hammer.Kill(entireProcessTree: true);
            var output = game.Output;
            Assert.False(sawPrompt, "the computer's die showed the roll prompt:\n" + output);
            Assert.True(sawPlainDie, "the computer's die never stood still, unrolled, in its pause:\n" + output);
            Assert.True(sawFace, "the computer never rolled after its pause:\n" + output);
            Assert.True(yard.Any(p => !IsRed(game.Capture().At(p))), "the computer never moved its six:\n" + output);
            // The keys did reach the game on red's turn, at the die and at the offer, and were turned down.
            Assert.Contains("RED is not played at this table: a person's press of the die was not taken.", output);
            Assert.Contains("RED is not played at this table: a person's press of the token was not taken.", output);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    private enum Look { Plain, Prompt, Face, Other }

    /// <summary>
    /// The die in red's panel: plain white (waiting, no prompt), with the prompt's key cap (cream)
    /// under its caption, showing a face (dark pips on white), or anything else (it has moved on).
    /// </summary>
    private static Look DieBox(Screenshot shot, Vector2 die)
    {
        bool Cream(Vector2 p) => shot.Near(p, (0xEF, 0xE7, 0xD4), 10);
        if (Cream(die + new Vector2(-30, 23)) && Cream(die + new Vector2(30, 23))) return Look.Prompt;
        var samples = new List<(int R, int G, int B)>();
        for (var x = -36; x <= 36; x += 12)
            for (var y = -36; y <= 36; y += 12)
                samples.Add(shot.At(die + new Vector2(x, y)));
        bool White((int R, int G, int B) c) => c.R > 225 && c.G > 225 && c.B > 225;
        bool Dark((int R, int G, int B) c) => c.R + c.G + c.B < 240;
        if (samples.All(White)) return Look.Plain;
        if (samples.Count(White) > samples.Count / 2 && samples.Any(Dark)) return Look.Face;
        return Look.Other;
    }

    /// <summary>Holds the keys down and lets them up and down again every tenth of a second, for ten seconds at most.</summary>
    private static Process Hold(GameWindow game, params string[] keys)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = game.Display.Name;
        foreach (var a in (string[])["windowfocus", game.WindowId]) info.ArgumentList.Add(a);
        for (var i = 0; i < 100; i++)
        {
            foreach (var k in keys) { info.ArgumentList.Add("keydown"); info.ArgumentList.Add(k); }
            info.ArgumentList.Add("sleep");
            info.ArgumentList.Add("0.07");
            foreach (var k in keys) { info.ArgumentList.Add("keyup"); info.ArgumentList.Add(k); }
            info.ArgumentList.Add("sleep");
            info.ArgumentList.Add("0.03");
        }
        return Process.Start(info)!;
    }

    /// <summary>The first seed whose first roll, red's in a two-player match with red the computer's, is a 6: red has an offer to take.</summary>
    private static int FirstSeedWhereTheComputerRollsSix()
    {
        for (var seed = 1; ; seed++)
        {
            var settings = new MemorySettingsStore();
            Seats.Write(settings, Colour.Red, Seat.Normal);
            MainMenuScript.howManyPlayers = 2;
            using var host = new HeadlessHost(HomewardGame.Definition, seed, settings);
            host.Load("Main Menu");
            host.Press("Play");
            host.Press("TwoPlayers");
            host.Step();
            var game = host.Script<GameScript>();
            Assert.True(host.RunUntil(() => game.DiceRollButton.Presses == 1, 5));
            if (game.selectDiceNumAnimation == 6) return seed;
        }
    }
}
