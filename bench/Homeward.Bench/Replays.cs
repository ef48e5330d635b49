/*
 * Measures how fast recorded matches can be walked in three ways, and what each walk allocates.
 * Run builds one set of records, then passes Bare, Commands and Forecasts in turn to Measure,
 * which repeats whole passes over the set until enough CPU time has gone and sums what they
 * counted. Each walker first runs once untimed. The sums are checked against totals taken from the
 * records, so a walker that changes what it counts needs its check in Run changed too.
 */
using System.Collections.Immutable;
using System.Diagnostics;
using Homeward.Match;
using Homeward.Match.Computer;
using Homeward.Match.Rulebook;
using Homeward.Records;

namespace Homeward.Bench;

/// <summary>
/// Replaying records: the same seeded records (2, 3 and 4 players, each table rule and none)
/// played through the bare rules model, as the statistics walk them, and through the match
/// state that answers each command with events; matches per CPU second and bytes allocated per move.
/// </summary>
public static class Replays
{
    /// <summary>
    /// Divisible by 3, so the 2, 3 and 4 player matches get 80 records each.
    /// </summary>
    private const int Records = 240;

    public static void Run(Report report, double cpuSeconds)
    {
        var records = MakeRecords();
        var moves = records.Sum(static r => r.Events.Count(static e => e.Kind == EventKind.Choose));
        var events = records.Sum(static r => r.Events.Length);
        // MakeRecords writes only rolls and choices, a pass leaving no event, so whatever is not a
        // choice is a roll.
        var rolls = events - moves;
        Bare(records);
        Commands(records);   // the JIT settles

        var bare = Measure(records, cpuSeconds, Bare);
        var commands = Measure(records, cpuSeconds, Commands);
        Check.Did("bare replays that ended over", bare.Finished, bare.Matches);
        // Measure adds whole passes only, so this integer division is exact: 720 matches over 240
        // records are 3 passes, and 3 times the events of one pass are expected.
        Check.Did("events the bare replays walked", bare.Events, bare.Matches / Records * events);
        Check.Did("match-state replays that ended over", commands.Finished, commands.Matches);
        Check.Did("rolls the match state handed on", commands.Events, commands.Matches / Records * rolls);

        const string section = "7. Replaying a record";
        report.Add(new Row(section, "bare rules model: matches per CPU second", Report.Number(bare.Matches / bare.CpuSeconds, "N0"),
            Verdict: $"{Records} records, {events:N0} events, {moves:N0} moves; {bare.Finished:N0} matches replayed to their end"));
        // Dividing the two rates gives the inverse ratio of time per match: 1,000 against 250
        // matches per CPU second reads as 4.0×.
        report.Add(new Row(section, "match state with events: matches per CPU second", Report.Number(commands.Matches / commands.CpuSeconds, "N0"),
            Ratio: $"{Report.Number(bare.Matches / bare.CpuSeconds / (commands.Matches / commands.CpuSeconds), "F1")}× the bare time",
            Verdict: $"{commands.Finished:N0} matches replayed to their end"));
        Forecasts(records);
        // Events holds landings here, not record events. Time and bytes cover the whole walk,
        // moves and passes included, and are divided by the landings alone.
        var help = Measure(records, cpuSeconds, Forecasts);
        Check.Did("landings move help forecast", help.Events);
        report.Add(new Row(section, "move help: landings forecast per CPU second", Report.Number(help.Events / help.CpuSeconds, "N0"),
            Budget: "0 B each", Verdict: $"every offered token of every roll; {Report.Number(help.Bytes / (double)help.Events, "F2")} B allocated each"));
        report.Add(new Row(section, "allocated per move (its rolls included): bare / match state", $"{Report.Number(bare.Bytes / (double)(bare.Matches / Records * moves), "F0")} B / {Report.Number(commands.Bytes / (double)(commands.Matches / Records * moves), "F0")} B",
            Verdict: "the state's events are small records, one array a command"));
    }

    /// <summary>
    /// Sums over all passes of one measurement; CpuSeconds is the time really spent, not the time
    /// asked for. What Events counts depends on the walker: events, landings or rolls.
    /// </summary>
    private readonly record struct Timed(long Matches, long Finished, long Events, double CpuSeconds, long Bytes);

    /// <summary>What one pass over the records did: the matches that ended over, and the events it went through.</summary>
    private readonly record struct Pass(int Over, long Events);

    /// <summary>
    /// Runs at least one pass, even for zero seconds, and can overrun the target by up to one pass.
    /// CPU time is that of the whole process, JIT and GC threads included, while bytes are the
    /// calling thread's only, so a walker must do its work on this thread for them to count.
    /// </summary>
    private static Timed Measure(MatchRecord[] records, double cpuSeconds, Func<MatchRecord[], Pass> replay)
    {
        var process = Process.GetCurrentProcess();
        var start = process.TotalProcessorTime;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        long matches = 0, finished = 0, events = 0;
        double spent;
        do
        {
            var pass = replay(records);
            finished += pass.Over;
            events += pass.Events;
            matches += records.Length;
            // Process keeps the values it has read; without a refresh the time would stand still
            // and the loop would not end.
            process.Refresh();
            spent = (process.TotalProcessorTime - start).TotalSeconds;
        }
        while (spent < cpuSeconds);
        return new Timed(matches, finished, events, spent, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    /// <summary>The records through snapshots alone, as the statistics walk them; how many ended over, and the events walked.</summary>
    private static Pass Bare(MatchRecord[] records)
    {
        var over = 0;
        long walked = 0;
        // Taken once outside the loops: stack space is freed only on return, and a heap array
        // would show in the bytes per move.
        Span<int> offered = stackalloc int[4];
        foreach (var record in records)
        {
            var s = BoardSnapshot.Start(BoardGeometry.Standard, record.Players, record.Rules);
            foreach (var e in record.Events)
            {
                // Catches a walk that has drifted from its record, since a token applied for the
                // wrong seat would give a meaningless board.
                if (e.By != s.Turn) throw new InvalidOperationException("a record out of turn");
                if (e.Kind == EventKind.Roll)
                {
                    s = s.WithDice(e.Value);
                    // The record has no event for a pass, so it is worked out again here;
                    // otherwise the turn would stay put and the next player's roll would fail the
                    // check above.
                    if (BoardRules.Offered(s, offered) == 0) s = BoardRules.Pass(s);
                }
                else s = BoardRules.Apply(s, e.Value).After;
                walked++;
            }
            if (s.IsOver) over++;
        }
        return new Pass(over, walked);
    }

    /// <summary>Every roll's offered tokens forecast as move help shows them, the records played on through the bare rules; how many landings.</summary>
    private static Pass Forecasts(MatchRecord[] records)
    {
        var over = 0;
        long landings = 0;
        Span<int> offered = stackalloc int[4];
        foreach (var record in records)
        {
            var s = BoardSnapshot.Start(BoardGeometry.Standard, record.Players, record.Rules);
            foreach (var e in record.Events)
            {
                if (e.Kind == EventKind.Roll)
                {
                    s = s.WithDice(e.Value);
                    var count = BoardRules.Offered(s, offered);
                    for (var i = 0; i < count; i++)
                        if (MoveForecast.Of(s, offered[i]) is { } landing && landing.To > 0) landings++;
                    if (count == 0) s = BoardRules.Pass(s);
                }
                else s = BoardRules.Apply(s, e.Value).After;
            }
            if (s.IsOver) over++;
        }
        return new Pass(over, landings);
    }

    /// <summary>The records through the match state, every event handed on; how many ended over, and the rolls handed on.</summary>
    private static Pass Commands(MatchRecord[] records)
    {
        var over = 0;
        long rolled = 0;
        foreach (var record in records)
        {
            var replay = MatchState.Replay(record, e =>
            {
                // Other kinds of event are ignored, so the count can be matched with the rolls in
                // the records.
                if (e is Rolled) rolled++;
            });
            if (!replay.Complete) throw new InvalidOperationException($"event {replay.RefusedAt} refused: {replay.Refused}");
            if (replay.State.IsOver) over++;
        }
        return new Pass(over, rolled);
    }

    /// <summary>Seeded matches, a random offered token each move, recorded as the game records them.</summary>
    private static MatchRecord[] MakeRecords()
    {
        TableRule[] rules = [TableRule.None, .. TableRules.All, TableRule.ThreeSixes | TableRule.LeaveOnOne | TableRule.NoSafeSquares | TableRule.BounceBack];
        var records = new MatchRecord[Records];
        var offered = new int[4];
        for (var i = 0; i < Records; i++)
        {
            var players = 2 + i % 3;
            // Evaluated as (i / 3) % length: records 0 to 2 play the first rule with 2, 3 and 4
            // players, records 3 to 5 the next, so each rule used meets all three counts.
            var table = new TableRules(rules[i / 3 % rules.Length]);
            // A fixed seed per record keeps the matches the same from run to run, so figures can
            // be compared.
            var random = new Random(1000 + i);
            var events = ImmutableArray.CreateBuilder<MatchEvent>();
            var s = BoardSnapshot.Start(BoardGeometry.Standard, players, table);
            while (!s.IsOver)
            {
                var roll = random.Next(1, 7);
                events.Add(MatchEvent.Roll(s.Turn, roll));
                s = s.WithDice(roll);
                var count = BoardRules.Offered(s, offered);
                if (count == 0)
                {
                    s = BoardRules.Pass(s);
                    continue;
                }
                // Only the first count slots belong to this roll; later ones may hold tokens left
                // from an earlier one.
                var token = offered[random.Next(count)];
                events.Add(MatchEvent.Choose(s.Turn, token));
                s = BoardRules.Apply(s, token).After;
            }
            records[i] = new MatchRecord { Players = players, Rules = table, Events = events.ToImmutable() };
        }
        return records;
    }
}
