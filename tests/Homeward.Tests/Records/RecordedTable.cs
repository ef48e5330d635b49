using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Records;

namespace Homeward.Tests.Records;

/// <summary>A match on the real scene with a keeper watching it, played by pressing the die or an offered token as a person would.</summary>
internal sealed class RecordedTable : IDisposable
{
    /// <param name="players">The player count.</param>
    /// <param name="seed">The dice's seed.</param>
    /// <param name="resume">A record to bring back, as Continue does.</param>
    /// <param name="settings">The settings (seats among them); defaults: everyone a person.</param>
    /// <param name="keeping">The runtime's keeping (its shelf, the match to bring back); defaults: none kept.</param>
    public RecordedTable(int players, int seed, MatchRecord? resume = null, ISettingsStore? settings = null, MatchKeeping? keeping = null)
    {
        MainMenuScript.howManyPlayers = players;
        keeping ??= new MatchKeeping();
        if (resume != null) keeping.Pending = new KeptMatch("", resume, false, default);
        Host = new HeadlessHost(HomewardGame.Definition, seed, settings, app: [keeping]);
        Host.Load(GameScript.MatchScene);
        Game = Host.Script<GameScript>();
        Keeper = KeeperOf(Host);
        Host.Step();
    }

    /// <summary>The match scene's keeper, attached to the controller where the scene does not hold one.</summary>
    public static MatchKeeper KeeperOf(HeadlessHost host)
    {
        if (host.Scene.FindComponent<MatchKeeper>() is { } held) return held;
        var game = host.Script<GameScript>();
        var keeper = game.Owner.AddComponent<MatchKeeper>();
        keeper.game = game;
        return keeper;
    }

    public HeadlessHost Host { get; }
    public GameScript Game { get; }
    public MatchKeeper Keeper { get; }

    /// <summary>Rolls seen, per colour, and how many of them offered nothing: as the player saw them.</summary>
    public int[] RollsSeen { get; } = new int[4];
    public int[] PassesSeen { get; } = new int[4];

    public void Dispose() => Host.Dispose();

    /// <summary>What a player could see of the match while it waits for the next press.</summary>
    public static string State(GameScript g)
    {
        var parts = new List<string> { g.playerTurn, g.DiceRollButton.Clickable ? "roll" : "wait" };
        for (var t = 0; t < 16; t++)
        {
            var p = g.Tokens[t].Position;
            parts.Add($"{g.Steps(t)}@{MathF.Round(p.X)},{MathF.Round(p.Y)}{(g.TokenButton(t).Clickable ? "*" : "")}");
        }
        foreach (var c in Colours.All) parts.Add($"{Colours.Word(c)}:{g.InHouse(c)}");
        parts.Add(string.Join("", new[] { g.redScreen, g.greenScreen, g.blueScreen, g.yellowScreen }.Select(s => s.ActiveSelf ? "1" : "0")));
        parts.Add(string.Join("", new[] { g.frameRed, g.frameGreen, g.frameBlue, g.frameYellow }.Select(s => s.ActiveSelf ? "1" : "0")));
        return string.Join(" ", parts);
    }

    private static bool Waiting(GameScript g) =>
        g.DiceRollButton.Clickable || Enumerable.Range(0, 16).Any(t => g.TokenButton(t).Clickable);

    /// <summary>
    /// Plays on until the match ends or the <paramref name="script"/>'s events from <paramref name="start"/>
    /// have been pressed; the states seen each time the match waited for a press.
    /// </summary>
    public List<string> Play(Random choices, IReadOnlyList<MatchEvent>? script = null, int start = 0)
    {
        var states = new List<string>();
        var g = Game;
        var next = start;
        Colour? roller = null;
        for (var frame = 0; frame < 400_000 && Colours.Parse(g.playerTurn) != null; frame++)
        {
            Host.Step();
            if (Keeper.Replaying || !Waiting(g) || Colours.Parse(g.playerTurn) is not { } turn) continue;
            if (script != null && next >= script.Count) break;
            states.Add(State(g));
            if (g.DiceRollButton.Clickable)
            {
                if (roller is { } r) PassesSeen[(int)r]++;   // the die came back without an offer
                roller = turn;
                RollsSeen[(int)turn]++;
                if (script != null) Host.ScriptRolls(script[next].Value);
                g.DiceRollButton.Press();
            }
            else
            {
                roller = null;
                var offered = Enumerable.Range(0, 16).Where(t => g.TokenButton(t).Clickable).ToArray();
                var t = script != null ? script[next].Value : offered[choices.Next(offered.Length)];
                Assert.Contains(t, offered);
                g.TokenButton(t).Press();
            }
            next++;
        }
        if (roller is { } last && Colours.Parse(g.playerTurn) != null) PassesSeen[(int)last]++;
        return states;
    }
}

/// <summary>
/// A shelf of its own in a temporary folder for a test, taken away after: <see cref="Keeping"/>
/// holds it, and the test hands it to each game it starts, as one computer's runs would find it.
/// </summary>
public abstract class TemporaryShelf : IDisposable
{
    protected TemporaryShelf(string name)
    {
        Folder = Directory.CreateTempSubdirectory(name).FullName;
        Keeping = new MatchKeeping { Shelf = new RecordShelf(Folder, Log) };
    }

    protected string Folder { get; }

    protected RecordingLog Log { get; } = new();

    /// <summary>The keeping of the test's games: the shelf, and the match the next one brings back.</summary>
    protected MatchKeeping Keeping { get; }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
