using System.Diagnostics;
using Homeward.Engine.Hosting;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Records;

namespace Homeward.Bench;

/// <summary>
/// Bringing a kept match back: a long four-player match is recorded, then played again from its
/// record through the game's own code, headless, as Continue does before the first frame is
/// drawn; and what the record costs on disk per event.
/// </summary>
public static class Records
{
    private const int WantedEvents = 900;

    public static void Run(Report report)
    {
        var (record, seed, board) = LongMatch();
        var bytes = RecordFile.Encode(record);
        var header = RecordFile.Encode(record with { Events = [] }).Length;

        Restore(record, seed, board);   // the JIT settles
        var times = new List<double>();
        long frames = 0;
        for (var i = 0; i < 9; i++)
        {
            (frames, var milliseconds) = Restore(record, seed, board);
            times.Add(milliseconds);
        }
        times.Sort();
        const string section = "6. Match records";
        report.Add(new Row(section, $"bring back a 4-player match of {record.Events.Length} events (median of 9)", $"{Report.Number(times[4], "F0")} ms",
            Budget: "well under a second", Verdict: $"{frames:N0} frames of the game's own code; fastest {Report.Number(times[0], "F0")} ms, slowest {Report.Number(times[^1], "F0")} ms"));
        report.Add(new Row(section, "record size per event", $"{Report.Number((double)(bytes.Length - header) / record.Events.Length, "F1")} B",
            Verdict: $"{bytes.Length:N0} B in all, header {header} B"));
    }

    /// <summary>
    /// Plays the record again on a fresh scene until it stands where the record stops; the frames
    /// and the wall time it took. Then, untimed, sees that it did: the scene's keeper holds every
    /// event of the record again, and once the last move has settled the board stands as it stood
    /// when the match was kept.
    /// </summary>
    private static (long Frames, double Milliseconds) Restore(MatchRecord record, int seed, string board)
    {
        MainMenuScript.howManyPlayers = record.Players;
        var wall = Stopwatch.StartNew();
        using var host = Table(seed + 1, out var keeper, new KeptMatch("", record, false, DateTime.UtcNow));
        var taken = keeper.Replaying;
        var start = host.Frames;
        if (taken && !host.RunUntil(() => !keeper.Replaying, 3600)) throw new InvalidOperationException("the record never came back");
        var milliseconds = wall.Elapsed.TotalMilliseconds;
        Check.That(taken, "the match scene's keeper did not take the kept match to bring back");
        var frames = host.Frames - start;
        Check.Did("frames of the game's own code bringing the match back", frames);
        var again = keeper.Record.Events;
        Check.Did("events replayed into the keeper's record", again.Length, record.Events.Length);
        Check.That(again.SequenceEqual(record.Events), "the replayed record differs from the kept one");
        Settle(host);
        Check.That(Board(keeper.game) == board, $"the board brought back differs from the kept match's: {Board(keeper.game)} against {board}");
        return (frames, milliseconds);
    }

    /// <summary>
    /// The match scene on a headless table, and its own keeper: the one that takes a kept match
    /// from <see cref="MatchKeeping.Pending"/> at its start, as Continue has it do.
    /// </summary>
    private static HeadlessHost Table(int seed, out MatchKeeper keeper, KeptMatch? pending = null)
    {
        var host = new HeadlessHost(HomewardGame.Definition, seed, app: [new MatchKeeping { Pending = pending }]);
        host.KeepRecords(false);
        host.Load(GameScript.MatchScene);
        keeper = host.Scene.FindComponent<MatchKeeper>() ?? throw new InvalidOperationException("the match scene holds no MatchKeeper");
        return host;
    }

    /// <summary>Runs frames until the match waits for a press (no token on its way): a moment both matches are compared at.</summary>
    private static void Settle(HeadlessHost host)
    {
        var game = host.Script<GameScript>();
        host.RunUntil(() => host.Scene.Movements.Count == 0 && (game.DiceRollButton.Clickable || Enumerable.Range(0, 16).Any(t => game.TokenButton(t).Clickable)), 600);
    }

    /// <summary>Whose turn it is, each token's steps and each colour's tokens home.</summary>
    private static string Board(GameScript game) =>
        $"{game.playerTurn} {string.Join(",", Enumerable.Range(0, 16).Select(game.Steps))} {string.Join(",", Colours.All.Select(game.InHouse))}";

    /// <summary>A four-player match of about <see cref="WantedEvents"/> events, chosen by playing seeds in turn; its seed and how its board stood.</summary>
    private static (MatchRecord, int, string) LongMatch()
    {
        for (var seed = 1; ; seed++)
        {
            MainMenuScript.howManyPlayers = 4;
            using var host = Table(seed, out var keeper);
            var game = keeper.game;
            var choices = new Random(seed);
            while (Colours.Parse(game.playerTurn) != null && keeper.Record.Events.Length < WantedEvents)
            {
                host.Step();
                if (game.DiceRollButton.Clickable) game.DiceRollButton.Press();
                else
                {
                    var offered = Enumerable.Range(0, 16).Where(t => game.TokenButton(t).Clickable).ToArray();
                    if (offered.Length > 0) game.TokenButton(offered[choices.Next(offered.Length)]).Press();
                }
            }
            host.Step();
            if (keeper.Record.Events.Length < WantedEvents) continue;
            var record = keeper.Record;
            Settle(host);
            return (record, seed, Board(game));
        }
    }
}
