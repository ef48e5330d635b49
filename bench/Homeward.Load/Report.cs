/*
 * Collects a load run's figures and turns them into a Markdown table with notes below it. Each
 * call to Window reads the cluster's, load generator's and machine's running totals before and
 * after a timed wait, and adds a row and a note from the differences. Idle has to come before the
 * first window, because its memory readings are the baseline for memory per room, and Load has to
 * be set by then. The other steps only add notes and failures, echoing progress to standard error,
 * until Print writes everything to standard output and, if asked, to a file.
 */
using System.Diagnostics;
using System.Globalization;

namespace Homeward.Load;

/// <summary>The run's table: one row a measuring window, then what the records' comparison found.</summary>
internal sealed class Report(Options options, Cluster cluster)
{
    /// <summary>
    /// Finished Markdown table rows in the order the windows ran; a window that is cancelled or
    /// throws adds none.
    /// </summary>
    private readonly List<string> rows = [];
    private readonly List<string> notes = [];
    /// <summary>
    /// Phrases without a closing full stop, since Print adds it along with the "FAILED: " prefix.
    /// One entry is enough to make the program return 1.
    /// </summary>
    private readonly List<string> failures = [];
    /// <summary>
    /// Bytes, set by Idle. Until then it is zero, and a window would charge the servers' whole
    /// memory to the rooms.
    /// </summary>
    private long idleRss;
    private long idleRedisRss;

    /// <summary>The hostile connections' process while it runs, for its CPU time.</summary>
    public Process? Hostile { get; set; }

    /// <summary>Notes the servers' memory before the load, for memory per room.</summary>
    public async Task Idle(TimeSpan time, CancellationToken cancellationToken)
    {
        var cpu = cluster.ServerCpu();
        await Task.Delay(time, cancellationToken);
        // CPU seconds over wall seconds give cores: 0.5 s of CPU in a 5 s wait is 0.10 cores.
        var cores = (cluster.ServerCpu() - cpu).TotalSeconds / time.TotalSeconds;
        idleRss = cluster.ServerRss();
        idleRedisRss = cluster.RedisRss();
        notes.Add(string.Create(CultureInfo.InvariantCulture,
            $"Nearly idle (one room a load process, {time.TotalSeconds:F0} s): servers {idleRss / 1048576.0:F0} MiB and {cores:F2} cores busy, redis {idleRedisRss / 1048576.0:F0} MiB."));
        Console.Error.WriteLine(notes[^1]);
    }

    /// <summary>The rooms being measured.</summary>
    public Fleet? Load { get; set; }

    /// <summary>Why the run measured nothing somewhere; empty when every section measured something.</summary>
    public IReadOnlyList<string> Failures => failures;

    /// <summary>Measures one window and returns its honest latencies.</summary>
    public async Task<WindowResult> Window(string label, double seconds, CancellationToken cancellationToken)
    {
        var load = Load ?? throw new InvalidOperationException("No load to measure.");
        // The readings from here to the log tally are running totals, so they mean something only
        // as differences from the second set taken after the window.
        var before = await load.StatusAsync();
        var cpu = cluster.ServerCpu();
        var kernelCpu = cluster.ServerSystemCpu();
        var redisCpu = cluster.RedisCpu();
        var redisBytes = await cluster.RedisInputBytes();
        var ownCpu = load.Cpu();
        var machine = Processes.MachineBusy();
        // Read only while the worker lives, here and again at the end: the CPU time of a process
        // that is gone reads as zero, and subtracting the earlier figure from that would give a
        // negative cost.
        var hostileCpu = Hostile is { HasExited: false } h ? Processes.CpuTime(h.Id) : TimeSpan.Zero;
        var logs = cluster.Logs();
        var clock = Stopwatch.StartNew();
        // Begins the latency measurement only once the baselines are taken, so the moves it counts
        // fall inside the span the CPU figures cover.
        await load.BeginAsync();
        var end = TimeSpan.FromSeconds(seconds);
        while (clock.Elapsed < end)
        {
            var step = end - clock.Elapsed;
            // Waits in 10 s steps to report progress, but takes a remainder under 11 s whole, so
            // no sliver is left over: a 20.5 s window waits 10 s, then about 10.5 s. Cancelling
            // throws from here and the window leaves no row.
            await Task.Delay(step < TimeSpan.FromSeconds(11) ? step : TimeSpan.FromSeconds(10), cancellationToken);
            if (clock.Elapsed < end) Console.Error.WriteLine($"  {label}: {clock.Elapsed.TotalSeconds:F0} s, {(await load.StatusAsync()).Playing:N0} playing");
        }
        var (moves, p, a) = await load.EndAsync();
        // Taken after the measurement has ended, so rates divide by the time that really passed,
        // not by the seconds asked for.
        var elapsed = clock.Elapsed.TotalSeconds;
        var serverSpent = cluster.ServerCpu() - cpu;
        var kernelSpent = cluster.ServerSystemCpu() - kernelCpu;
        var redisSpent = cluster.RedisCpu() - redisCpu;
        var redisRead = await cluster.RedisInputBytes() - redisBytes;
        var ownSpent = load.Cpu() - ownCpu;
        var machineSpent = Processes.MachineBusy() - machine;
        var hostileSpent = Hostile is { HasExited: false } w ? Processes.CpuTime(w.Id) - hostileCpu : TimeSpan.Zero;
        var written = cluster.Logs() - logs;
        var after = await load.StatusAsync();
        // CPU milliseconds per 1,000 moves: 5 s spent on 20,000 moves is 5,000 / 20,000 * 1,000 =
        // 250 ms. Without moves it is NaN, so the row shows no cost instead of a false zero.
        double PerThousand(TimeSpan t) => moves == 0 ? double.NaN : t.TotalMilliseconds / moves * 1000;
        // The tallies cover the run so far; the difference leaves this window's own errors, lost
        // and doubled events.
        var errors = after.Totals - before.Totals;
        // At least 1, so the averages per room never divide by zero; the row's rooms column still
        // prints the real count.
        var playing = Math.Max(1, after.Playing);
        // Growth since Idle in KiB per playing room: 300 MiB more with 1,000 rooms playing is
        // about 307 KiB each.
        var memory = (cluster.ServerRss() - idleRss) / 1024.0 / playing;
        var redisMemory = (cluster.RedisRss() - idleRedisRss) / 1024.0 / playing;
        // The 19 cells must stay in the order of the header in Print. The max cell is the
        // presser's 100th percentile, although it follows the all-four column.
        var row = string.Create(CultureInfo.InvariantCulture,
            $"| {label} | {after.Playing:N0} | {after.Connections:N0} | {after.EventsSoFar / (double)playing:F0} | {moves / elapsed:N0} | {Measure.Milliseconds(p, 50):F1} | {Measure.Milliseconds(p, 95):F1} | {Measure.Milliseconds(p, 99):F1} | {Measure.Milliseconds(a, 99):F1} | {Measure.Milliseconds(p, 100):F0} | {PerThousand(serverSpent):F0} ms | {PerThousand(redisSpent):F0} ms | {(moves == 0 ? double.NaN : redisRead / (double)moves):N0} B | {PerThousand(ownSpent):F0} ms | {memory:F0} KiB | {redisMemory:F1} KiB | {errors.Errors()} | {errors.Lost} | {errors.Doubled} |");
        Console.Error.WriteLine(row);
        rows.Add(row);
        // Average cores over the window: 45 CPU seconds in 30 s is 1.5.
        double Cores(TimeSpan t) => t.TotalSeconds / elapsed;
        var cores = string.Create(CultureInfo.InvariantCulture,
            $"{label}: cores busy: servers {Cores(serverSpent):F1} ({Cores(kernelSpent):F1} of them in the kernel), redis {Cores(redisSpent):F1}, load generator {Cores(ownSpent):F1} ({load.Count} process{(load.Count == 1 ? "" : "es")})");
        if (Hostile is not null) cores += string.Create(CultureInfo.InvariantCulture, $", hostile connections {Cores(hostileSpent):F1}");
        cores += string.Create(CultureInfo.InvariantCulture, $"; the whole machine {Cores(machineSpent):F1}");
        notes.Add(cores + string.Create(CultureInfo.InvariantCulture, $" (of {Environment.ProcessorCount}); server memory {cluster.ServerRss() / 1048576.0:N0} MiB, idle {idleRss / 1048576.0:N0} MiB; server output {written.Lines:N0} lines, {written.Bytes:N0} bytes ({written.Lines / elapsed:N0} lines/s)."));
        Console.Error.WriteLine(notes[^1]);
        if (moves == 0) failures.Add($"{label}: no honest press came back");
        return new WindowResult(label, moves, Measure.Milliseconds(p, 50), Measure.Milliseconds(p, 99), Measure.Milliseconds(a, 50), Measure.Milliseconds(a, 99));
    }

    /// <summary>
    /// Summarises how long each room took to work again after the kill. TimeSpan.MaxValue marks a
    /// room that did not recover; such rooms are left out of the percentiles but still count in the
    /// total.
    /// </summary>
    public void Recovery(List<TimeSpan> recoveries)
    {
        // Sorted because the figures below are picked by position: of 250 times the median is
        // index 125 and p99 is index 247.
        var done = recoveries.Where(t => t != TimeSpan.MaxValue).Order().ToList();
        var line = done.Count == 0
            ? $"After the kill: no room had a press made after it reach all four players ({recoveries.Count} rooms)."
            : string.Create(CultureInfo.InvariantCulture,
                $"After the kill: {done.Count:N0} of {recoveries.Count:N0} rooms had a press made after it reach all four players; time from the kill: median {done[done.Count / 2].TotalSeconds:F1} s, p99 {done[Math.Min(done.Count - 1, (int)(done.Count * 0.99))].TotalSeconds:F1} s, max {done[^1].TotalSeconds:F1} s.");
        Console.Error.WriteLine(line);
        notes.Add(line);
    }

    /// <summary>What the attack counted, and what the servers wrote while it ran.</summary>
    public void HostileResult(HostileCounts? counts, LogTally written, TimeSpan lasted)
    {
        notes.Add("Hostile connections, all from " + Sources.Hostile + ": " + (counts?.Summary() ?? "the worker did not report."));
        Console.Error.WriteLine(notes[^1]);
        // Kept above zero because the line and byte rates below divide by it.
        var seconds = Math.Max(0.001, lasted.TotalSeconds);
        notes.Add(string.Create(CultureInfo.InvariantCulture,
            $"The servers wrote, in the {seconds:F0} s of the attack: {written.Lines:N0} lines, {written.Bytes:N0} bytes ({written.Lines / seconds:N0} lines/s, {written.Bytes / seconds / 1024:N1} KiB/s); of them {written.Closed:N0} connections closed for their offences and {written.Summaries:N0} summaries of what was refused."));
        Console.Error.WriteLine(notes[^1]);
        // An attack that reported nothing, or never connected, put no load on the servers, so the
        // comparison with the quiet windows would prove nothing.
        if (counts is null) failures.Add("the hostile worker did not report");
        else if (counts.Connected == 0) failures.Add("no hostile connection got in");
    }

    /// <summary>The honest latencies under attack against the quiet windows on either side, and whether they held within 1.5x.</summary>
    public void Verdict(WindowResult before, WindowResult attacked, WindowResult after)
    {
        ArgumentNullException.ThrowIfNull(before);
        ArgumentNullException.ThrowIfNull(attacked);
        ArgumentNullException.ThrowIfNull(after);
        // The mean of both quiet windows is the yardstick: 20 ms before and 30 ms after give 25
        // ms, so 35 ms under attack is 1.40x and holds, while 40 ms is 1.60x and does not.
        var presser = (before.PresserP99 + after.PresserP99) / 2;
        var all = (before.AllP99 + after.AllP99) / 2;
        var (r1, r2) = (attacked.PresserP99 / presser, attacked.AllP99 / all);
        // Both ratios have to hold. The outcome goes into a note only, not into the failures, so
        // it does not change the exit code.
        var held = r1 <= Bound && r2 <= Bound;
        notes.Add(string.Create(CultureInfo.InvariantCulture,
            $"Honest p99 under attack {(held ? "within" : "NOT within")} {Bound}x of the quiet windows: to presser {attacked.PresserP99:F1} ms against {before.PresserP99:F1} / {after.PresserP99:F1} ms quiet (mean {presser:F1}), {r1:F2}x; to all four {attacked.AllP99:F1} ms against {before.AllP99:F1} / {after.AllP99:F1} ms (mean {all:F1}), {r2:F2}x; p50 to presser {before.PresserP50:F1} / {attacked.PresserP50:F1} / {after.PresserP50:F1} ms."));
        Console.Error.WriteLine(notes[^1]);
    }

    /// <summary>
    /// Highest allowed ratio of p99 under attack to quiet p99, inclusive; the note prints it too.
    /// </summary>
    private const double Bound = 1.5;

    /// <summary>
    /// Adds the totals of the whole run, so it belongs after the load has stopped and its records
    /// are compared, and before Print.
    /// </summary>
    public void Final(Tally totals, TimeSpan stopping, string? setupError)
    {
        notes.Add(string.Create(CultureInfo.InvariantCulture,
            $"Whole run: {totals.Verified:N0} room records compared ({totals.Matches:N0} matches played to the end{(totals.Matches > 0 ? $", {totals.MatchEvents / (double)totals.Matches:F0} events on average" : "")}, {totals.Unverified:N0} unreadable): {totals.Lost:N0} events lost, {totals.Doubled:N0} doubled; {totals.Failovers:N0} seats taken back on another server; errors {totals.Errors()}. Stopping and comparing took {stopping.TotalSeconds:F0} s."));
        if (setupError is not null) notes.Add("First setup failure: " + setupError);
        Console.Error.WriteLine(notes[^1]);
    }

    /// <summary>
    /// Writes what has been collected so far, so it comes last; after an interruption it still
    /// shows the windows that finished.
    /// </summary>
    public void Print()
    {
        var text = new System.Text.StringBuilder();
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"## Homeward.Load, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, {options.Servers} servers{(options.Single ? " (one, without Redis)" : " + redis-server")}, loopback, think {options.ThinkMin.TotalMilliseconds:F0}-{options.ThinkMax.TotalMilliseconds:F0} ms, {options.Seconds:F0} s a window");
        text.AppendLine();
        text.AppendLine("| run | rooms | connections | events into the match (mean) | moves/s | to presser p50 ms | p95 | p99 | to all four p99 | max | server CPU / 1,000 moves | redis CPU / 1,000 | redis bytes in / move | load generator CPU / 1,000 | server memory / room | redis memory / room | errors | lost | doubled |");
        text.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var row in rows) text.AppendLine(row);
        text.AppendLine();
        foreach (var note in notes) text.AppendLine(note);
        foreach (var failure in failures) text.AppendLine("FAILED: " + failure + ".");
        Console.WriteLine(text);
        // Appends, so several runs can gather in one file, each under its own dated heading.
        if (options.Out is { } file) File.AppendAllText(file, text.ToString());
    }
}

/// <summary>One window's honest latencies in milliseconds: to the presser, and to all four of the room.</summary>
internal sealed record WindowResult(string Label, long Moves, double PresserP50, double PresserP99, double AllP50, double AllP99);
