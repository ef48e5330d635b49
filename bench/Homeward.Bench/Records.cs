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
        var (record, seed) = LongMatch();
        var bytes = RecordFile.Encode(record);
        var header = RecordFile.Encode(record with { Events = [] }).Length;

        Restore(record, seed);   // the JIT settles
        var times = new List<double>();
        long frames = 0;
        for (var i = 0; i < 9; i++)
        {
            var wall = Stopwatch.StartNew();
            frames = Restore(record, seed);
            times.Add(wall.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        const string section = "6. Match records";
        report.Add(new Row(section, $"bring back a 4-player match of {record.Events.Length} events (median of 9)", $"{Report.Number(times[4], "F0")} ms",
            Budget: "well under a second", Verdict: $"{frames:N0} frames of the game's own code; fastest {Report.Number(times[0], "F0")} ms, slowest {Report.Number(times[^1], "F0")} ms"));
        report.Add(new Row(section, "record size per event", $"{Report.Number((double)(bytes.Length - header) / record.Events.Length, "F1")} B",
            Verdict: $"{bytes.Length:N0} B in all, header {header} B"));
    }

    /// <summary>Plays the record again on a fresh scene until it stands where the record stops; the frames it took.</summary>
    private static long Restore(MatchRecord record, int seed)
    {
        MainMenuScript.howManyPlayers = record.Players;
        using var host = Table(seed + 1, out var keeper, new KeptMatch("", record, false, DateTime.UtcNow));
        var start = host.Frames;
        if (!host.RunUntil(() => !keeper.Replaying, 3600)) throw new InvalidOperationException("the record never came back");
        return host.Frames - start;
    }

    private static HeadlessHost Table(int seed, out MatchKeeper keeper, KeptMatch? pending = null)
    {
        var host = new HeadlessHost(HomewardGame.Definition, seed, app: [new MatchKeeping { Pending = pending }]);
        host.KeepRecords(false);
        host.Load(GameScript.MatchScene);
        var game = host.Script<GameScript>();
        keeper = game.Owner.AddComponent<MatchKeeper>();
        keeper.game = game;
        host.Step();
        return host;
    }

    /// <summary>A four-player match of about <see cref="WantedEvents"/> events, chosen by playing seeds in turn.</summary>
    private static (MatchRecord, int) LongMatch()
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
            if (keeper.Record.Events.Length >= WantedEvents) return (keeper.Record, seed);
        }
    }
}
