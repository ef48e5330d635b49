using System.Globalization;
using System.Numerics;
using Homeward.Engine.Hosting;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Tests.Support;

using static Homeward.Tests.Window.WindowTesting;

namespace Homeward.Tests.Window;

/// <summary>
/// The real executable in a window taller than wide: the match is laid out on the portrait
/// canvas (the board on top, the panels below) and clicks reach what is drawn there.
/// </summary>
[Collection(GameCollection.Name)]
[Trait("Category", "Window")]
public sealed class PortraitTests
{
    private const int Width = 800, Height = 1200;
    private const float CanvasWidth = 720, CanvasHeight = 1280;

    /// <summary>A side panel's own shade (#243042), a little lighter than the background around it.</summary>
    private static bool IsPanel((int R, int G, int B) c) => Math.Abs(c.R - 0x24) <= 6 && Math.Abs(c.G - 0x30) <= 6 && Math.Abs(c.B - 0x42) <= 6;

    // A private server of this size, whatever display the session has.
    private static XDisplay OpenTallDisplay() => OpenDisplay(Width, Height, "+extension", "GLX");

    /// <summary>Where the game draws a named object in a tall window, on the portrait canvas.</summary>
    private static Vector2 WhereTall(string scene, string name, int players = 4) => Where(scene, name, players, portrait: true);

    /// <summary>
    /// The point that the window helpers, which know the landscape canvas, put on the same window
    /// pixel as a point of the portrait canvas.
    /// </summary>
    private static Vector2 OnWindow(GameWindow game, Vector2 portrait)
    {
        var scale = MathF.Min(game.Width / CanvasWidth, game.Height / CanvasHeight);
        var window = new Vector2((int)((game.Width - CanvasWidth * scale) / 2), (int)((game.Height - CanvasHeight * scale) / 2)) + portrait * scale;
        var landscape = MathF.Min(game.Width / 1280f, game.Height / 720f);
        var offset = new Vector2((game.Width - 1280 * landscape) / 2, (game.Height - 720 * landscape) / 2);
        return (window - offset) / landscape;
    }

    private static GameWindow StartMatch(XDisplay display, int players, params string[] args)
    {
        var play = WhereTall("Main Menu", "Play");
        var count = WhereTall("Main Menu", players switch { 2 => "TwoPlayers", 3 => "ThreePlayers", _ => "FourPlayers" });
        var game = GameWindow.Start(display, ["--no-ads", "--width", $"{Width}", "--height", $"{Height}", .. args]);
        Assert.True(game.Height > game.Width, $"the window is {game.Width}x{game.Height}");
        game.WaitForMenu();
        game.Click(OnWindow(game, play));
        Thread.Sleep(300);
        game.Click(OnWindow(game, count));
        return game;
    }

    [SkippableFact]
    public void A_tall_window_shows_the_board_on_top_and_the_four_panels_below_it()
    {
        using var display = OpenTallDisplay();
        string[] hues = ["Red", "Green", "Blue", "Yellow"];
        Func<(int R, int G, int B), bool>[] looks = [IsRed, IsGreen, IsBlue, IsYellow];
        // The coloured rim of each yard, clear of the tokens' spots.
        var yards = hues.Select(h => WhereTall("Gameplay", $"{h} Yard") + new Vector2(0, -110)).ToArray();
        // Each panel's body, clear of its name, its die slot and its turn label.
        var panels = hues.Select(h => WhereTall("Gameplay", $"{h} Panel") + new Vector2(-100, 45)).ToArray();
        var board = WhereTall("Gameplay", "Board");
        Assert.True(yards.All(y => y.Y < board.Y + 340) && panels.All(p => p.Y > board.Y + 340));
        using var game = StartMatch(display, 4);

        Assert.True(game.WaitUntil(s => Enumerable.Range(0, 4).All(i => looks[i](s.At(OnWindow(game, yards[i])))), 10),
            "the yards never showed at the top of the window:\n" + game.Output);
        var shot = game.Capture();
        for (var i = 0; i < 4; i++)
            Assert.True(IsPanel(shot.At(OnWindow(game, panels[i]))), $"no {hues[i]} panel below the board: {shot.At(OnWindow(game, panels[i]))}");
        game.SavePng(Path.Combine(Path.GetTempPath(), "homeward-portrait-match.png"));
    }

    [SkippableFact]
    public void In_a_tall_window_a_click_on_the_die_rolls_it_and_a_click_on_the_token_moves_it()
    {
        using var display = OpenTallDisplay();
        var seed = FirstSeedRollingSix();
        var dice = WhereTall("Gameplay", "DiceRollButton", 2);
        var token = Body(WhereTall("Gameplay", "redPlayerI", 2));
        using var game = StartMatch(display, 2, "--seed", seed.ToString(CultureInfo.InvariantCulture));
        Assert.True(game.WaitUntil(s => IsRed(s.At(OnWindow(game, token))), 10), "no board:\n" + game.Output);

        game.Click(OnWindow(game, dice));
        Thread.Sleep(1300);                       // the roll, then the 0.8 s before the offer
        game.Click(OnWindow(game, token));
        Assert.True(game.WaitUntil(s => !IsRed(s.At(OnWindow(game, token))), 10), "the token never left its yard:\n" + game.Output);
    }
}
