using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Homeward.Online;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.Http.Connections.Client;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Homeward.Load;

/// <summary>
/// "Play with anyone" under load: N people arrive over a few seconds, each a real connection
/// (spread over the servers, so in a cluster the queue's pushes cross the backplane), queue for
/// one player count and take the seat they are sent. Measured: how long each waited for its room
/// and took to sit down, the rooms made and how full, and whether anyone was put in two rooms or
/// left waiting.
/// </summary>
internal static class QuickMatchRun
{
    public static async Task<int> RunAsync(Options o, IReadOnlyList<Uri> servers, IReadOnlyList<Process> processes, CancellationToken cancellationToken)
    {
        var people = o.QuickMatch;
        var players = o.QuickPlayers;
        Console.Error.WriteLine($"quick match: {people:N0} people for {players}-player matches over {o.QuickSpread.TotalSeconds:F0} s, wait {o.QuickWait.TotalSeconds:F0} s, {servers.Count} server(s)");
        var cpuBefore = processes.Aggregate(TimeSpan.Zero, (sum, p) => sum + Processes.CpuTime(p.Id));
        var answered = new Durations();
        var waited = new Durations();
        var seated = new Durations();
        var pushes = new ConcurrentDictionary<int, int>();
        var rooms = new ConcurrentDictionary<string, ConcurrentBag<int>>();
        var refused = 0;
        var seatFailures = 0;
        var notPlaying = 0;
        var clients = new OnlineClient[people];
        var clock = Stopwatch.StartNew();
        using var gate = new SemaphoreSlim(Math.Max(1, o.ConnectParallel));
        var limit = o.QuickSpread + o.QuickWait + TimeSpan.FromSeconds(60);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(limit);
        var runs = Enumerable.Range(0, people).Select(async i =>
        {
            // Arrivals evenly over the spread, as people press the button one after another.
            var arrival = TimeSpan.FromTicks(o.QuickSpread.Ticks * i / Math.Max(1, people));
            var c = clients[i] = new OnlineClient(servers[i % servers.Count], Connection(o, i));
            var matched = new TaskCompletionSource<QuickMatched>(TaskCreationOptions.RunContinuationsAsynchronously);
            c.Matched += m =>
            {
                pushes.AddOrUpdate(i, 1, (_, n) => n + 1);
                matched.TrySetResult(m);
            };
            await gate.WaitAsync(timeout.Token);
            try
            {
                await c.ConnectAsync(timeout.Token);
            }
            finally
            {
                gate.Release();
            }
            var due = arrival - clock.Elapsed;
            if (due > TimeSpan.Zero) await Task.Delay(due, timeout.Token);
            var queued = Stopwatch.GetTimestamp();
            var reply = await c.QuickMatchAsync(players, $"Q{i}", timeout.Token);
            answered.Record(Stopwatch.GetElapsedTime(queued));
            if (!reply.Ok)
            {
                Interlocked.Increment(ref refused);
                return;
            }
            QuickMatched seat;
            try
            {
                seat = await matched.Task.WaitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                return;   // left waiting: counted below
            }
            waited.Record(Stopwatch.GetElapsedTime(queued));
            rooms.GetOrAdd(seat.Code, _ => []).Add(i);
            var taking = Stopwatch.GetTimestamp();
            var took = await c.TakeSeatAsync(seat, timeout.Token);
            seated.Record(Stopwatch.GetElapsedTime(taking));
            if (!took.Ok) Interlocked.Increment(ref seatFailures);
            else if (took.Room?.Phase != RoomPhase.Playing) Interlocked.Increment(ref notPlaying);
        }).ToArray();
        try
        {
            await Task.WhenAll(runs);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            // The limit passed: who is still without a room is counted as left waiting.
        }
        var elapsed = clock.Elapsed;
        // A second push, were there one, comes within moments of the first.
        await Task.Delay(500, CancellationToken.None);
        var cpu = processes.Aggregate(TimeSpan.Zero, (sum, p) => sum + Processes.CpuTime(p.Id)) - cpuBefore;
        var rss = processes.Sum(p => Processes.Rss(p.Id));
        var sizes = rooms.Values.Select(r => r.Count).ToArray();
        var twice = pushes.Values.Count(n => n > 1);
        var leftWaiting = people - pushes.Count - refused;
        var full = sizes.Count(n => n == players);

        Console.WriteLine();
        Console.WriteLine($"| quick match | {people:N0} people, {players}-player rooms, arrivals over {o.QuickSpread.TotalSeconds:F0} s, wait {o.QuickWait.TotalSeconds:F0} s, {servers.Count} server(s) |");
        Console.WriteLine("|---|---|");
        Console.WriteLine(Row("rooms made", $"{sizes.Length:N0}: {full:N0} full, {sizes.Length - full:N0} with the computer ({sizes.Where(n => n < players).Sum(n => players - n):N0} seats)"));
        Console.WriteLine(Row("people in rooms", $"{sizes.Sum():N0} of {people:N0}"));
        Console.WriteLine(Row("in two rooms / left waiting / refused", $"{twice:N0} / {leftWaiting:N0} / {refused:N0}"));
        Console.WriteLine(Row("seat refused / room not playing", $"{seatFailures:N0} / {notPlaying:N0}"));
        Console.WriteLine(Row("queue call answered (p50 / p95 / max)", answered.Summary()));
        Console.WriteLine(Row("queue to room (p50 / p95 / max)", waited.Summary()));
        Console.WriteLine(Row("room to seat taken (p50 / p95 / max)", seated.Summary()));
        Console.WriteLine(Row("whole run", $"{elapsed.TotalSeconds:F1} s"));
        Console.WriteLine(Row("server CPU / RSS after", $"{cpu.TotalSeconds:F1} s / {rss / 1024.0 / 1024.0:F0} MiB"));

        await Task.WhenAll(clients.Where(c => c is not null).Select(c => c.DisposeAsync().AsTask()));
        var ok = twice == 0 && leftWaiting == 0 && refused == 0 && seatFailures == 0 && notPlaying == 0 && sizes.Sum() == people;
        if (!ok) Console.Error.WriteLine("quick match: FAILED (someone was in two rooms, left waiting, refused, or not seated)");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Each person from an address of their own and straight to the WebSocket, as the rooms' seats
    /// connect: one socket a person, so ten thousand of them stay inside one process's open files,
    /// and the servers' limits by address stay what a real server's are.
    /// </summary>
    private static Action<IHubConnectionBuilder> Connection(Options o, int person)
    {
        var source = Sources.Honest(0, person);
        return builder => builder.Services.Configure<HttpConnectionOptions>(c =>
        {
            Sources.Apply(c, source);
            if (o.Negotiate) return;
            c.SkipNegotiation = true;
            c.Transports = HttpTransportType.WebSockets;
        });
    }

    private static string Row(string what, string figure) => $"| {what} | {figure} |";

    /// <summary>Durations in milliseconds, summarised as the table writes them.</summary>
    private sealed class Durations
    {
        private readonly HdrHistogram.LongConcurrentHistogram h = new(1, 600_000_000, 3);

        public void Record(TimeSpan t) => h.RecordValue(Math.Clamp((long)t.TotalMicroseconds, 1, 600_000_000));

        public string Summary() => h.TotalCount == 0 ? "none" : string.Create(CultureInfo.InvariantCulture,
            $"{h.GetValueAtPercentile(50) / 1000.0:F1} / {h.GetValueAtPercentile(95) / 1000.0:F1} / {h.GetValueAtPercentile(100) / 1000.0:F1} ms");
    }
}
