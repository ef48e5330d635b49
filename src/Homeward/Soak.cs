using System.Numerics;
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Menus;

namespace Homeward;

/// <summary>A broken rule found by the soak, with what replays it.</summary>
public sealed class SoakFailure(int seed, long eventNumber, string what, Exception? inner = null)
    : Exception($"soak seed {seed}, event {eventNumber}: {what} (replay: --soak {eventNumber} --seed {seed})", inner)
{
    public int Seed { get; } = seed;
    public long EventNumber { get; } = eventNumber;
}

/// <summary>What a soak run did.</summary>
public sealed record SoakResult(long Events, long Frames, int Matches, double Seconds);

/// <summary>
/// Random input, as a careless person would give it: clicks anywhere on the canvas (many of them
/// on whatever button is showing), keys, a game pad's presses and pauses, across every scene,
/// from the splash on. After every frame the match's state must obey the rules; any exception or
/// broken rule stops the run with the seed and the event number, and the same seed replays it
/// event for event.
/// </summary>
public static class Soak
{
    private static readonly string[] waysOut = ["Quick exit", "Leave", "Yes", "Main menu", "Exit", "Quit", "LevelBack"];

    private static readonly string[] keys = ["Space", "Enter", "Escape", "1", "2", "3", "4", "M", "F11", "A", "Tab"];

    private static readonly string[] pad = ["A", "B", "Start", "Up", "Down", "Left", "Right"];

    public static SoakResult Run(long events, int seed, ISettingsStore? settings = null)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        var random = new Random(seed);
        MainMenuScript.howManyPlayers = 0;
        using var host = new HeadlessHost(HomewardGame.Definition, seed, settings, ads: new HouseAdvertising(HomewardGame.Tips, loadSeconds: 3));
        host.KeepRecords(false);
        host.Load(0);
        var matches = 0;
        var buttons = new List<Button>();
        for (long e = 1; e <= events; e++)
        {
            try
            {
                if (host.QuitRequested)
                {
                    // Quitting ends the program; start it again, as a person would.
                    host.Runtime.Application.ClearQuit();
                    host.Load(0);
                }
                var scene = host.SceneName;
                var roll = random.NextDouble();
                if (roll < 0.45)
                {
                    // Mostly what can be pressed now, so matches get somewhere; sometimes anything shown.
                    var pressable = random.NextDouble() < 0.75;
                    buttons.Clear();
                    foreach (var b in host.Scene.Buttons)
                    {
                        if (!(pressable ? b.Clickable : b.Owner.ActiveInHierarchy && b.Enabled)) continue;
                        // The ways out are taken now and then, so that matches also run long.
                        if (Array.IndexOf(waysOut, b.Owner.Name) >= 0 && random.Next(10) != 0) continue;
                        buttons.Add(b);
                    }
                    if (buttons.Count > 0) host.Click(buttons[random.Next(buttons.Count)].Centre);
                    else host.Step();
                }
                else if (roll < 0.70) host.Click(new Vector2(random.Next(-20, 1300), random.Next(-20, 740)));
                else if (roll < 0.84) host.Key(keys[random.Next(keys.Length)]);
                else if (roll < 0.90) host.Pad(pad[random.Next(pad.Length)]);
                else host.Advance(random.NextDouble() * 2);
                if (host.SceneName == GameScript.MatchScene && scene != GameScript.MatchScene) matches++;
                Check(host);
            }
            catch (Exception ex) when (ex is not SoakFailure)
            {
                throw new SoakFailure(seed, e, ex is InvariantBroken ? ex.Message : $"{ex.GetType().Name}: {ex.Message}", ex);
            }
        }
        return new SoakResult(events, host.Frames, matches, started.Elapsed.TotalSeconds);
    }

    private sealed class InvariantBroken(string what) : Exception(what);

    /// <summary>The rules' state as it must be after any frame of a match.</summary>
    private static void Check(HeadlessHost host)
    {
        if (host.SceneName != GameScript.MatchScene) return;
        var game = host.Script<GameScript>();
        if (!game.Started) return;   // a match scene that has just loaded sets itself up in its first frame
        var players = MainMenuScript.howManyPlayers;
        var turn = Colours.Parse(game.playerTurn);
        if (game.playerTurn != Colours.None && (turn == null || !Colours.InPlay(turn.Value, players)))
            throw new InvariantBroken($"the turn colour \"{game.playerTurn}\" is not in play with {players} players");
        var still = host.Scene.Movements.Count == 0;
        foreach (var colour in Colours.All)
        {
            if (!Colours.InPlay(colour, players)) continue;
            var path = game.Path(colour);
            var home = 0;
            for (var i = 0; i < 4; i++)
            {
                var t = Colours.Token(colour, i);
                var steps = game.Steps(t);
                if (steps < 0 || steps > path.Count) throw new InvariantBroken($"{Colours.Label(t)} has {steps} steps of {path.Count}");
                if (steps == path.Count) home++;
                if (game.TokenButton(t).Clickable && colour != turn) throw new InvariantBroken($"{Colours.Label(t)} is offered in {game.playerTurn}'s turn");
                if (!still) continue;
                var where = steps == 0 ? game.BasePosition(t) : path[steps - 1].Position;
                if (Vector3.Distance(where, game.Tokens[t].Position) > 0.5f)
                    throw new InvariantBroken($"{Colours.Label(t)} stands at {game.Tokens[t].Position}, not where {steps} steps put it ({where})");
            }
            var counted = game.InHouse(colour);
            if (counted is < 0 or > 4 || counted != home)
                throw new InvariantBroken($"{Colours.Word(colour)} counts {counted} in the house, but {home} tokens are there");
        }
    }
}
