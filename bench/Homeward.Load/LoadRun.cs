using System.Collections.Concurrent;
using System.Text;
using Homeward.Match;
using Homeward.Online;
using Homeward.Records;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.Http.Connections.Client;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Homeward.Load;

/// <summary>
/// Rooms of four players, each seat on its own connection, the seats of a room spread over the
/// servers. A room plays match after match until the run stops; each match ends with its
/// players' records compared with the one the room stored.
/// </summary>
internal sealed class LoadRun(IReadOnlyList<Uri> servers, LoadOptions options)
{
    private static readonly string[] persons = ["person", "person", "person", "person"];

    private readonly ConcurrentDictionary<int, RoomRun> live = new();
    private readonly List<Task> loops = [];
    private readonly SemaphoreSlim connecting = new(options.ConnectParallel);
    private readonly CancellationTokenSource stop = new();
    private readonly Lock gate = new();
    private Tally retired = new();
    private long setupFailures;
    private string? firstSetupError;
    private int playing;

    public Measure Measure { get; } = new();

    /// <summary>Rooms whose match is running now.</summary>
    public int Playing => Volatile.Read(ref playing);

    public int Rooms => loops.Count;

    /// <summary>The first reason a room could not be set up, for the report.</summary>
    public string? FirstSetupError => firstSetupError;

    /// <summary>Live connections of the rooms now playing.</summary>
    public int Connections() => live.Values.Sum(r => r.Players.Count(p => p.Client.State == HubConnectionState.Connected) + r.Watchers.Count(w => w.State == HubConnectionState.Connected));

    /// <summary>The events so far of the matches now playing, summed (for their mean age).</summary>
    public long EventsSoFar() => live.Values.Sum(r => (long)r.Players[0].Seen);

    /// <summary>The codes of rooms now playing, for the hostile load to aim at.</summary>
    public string[] Codes(int most) => [.. live.Values.Select(r => r.Code).Where(c => c.Length > 0).Take(most)];

    /// <summary>Everything counted so far: retired matches and the ones running.</summary>
    public Tally Totals()
    {
        Tally sum;
        lock (gate) sum = retired;
        foreach (var room in live.Values)
            foreach (var p in room.Players)
                sum += Tally.Of(p);
        return sum with { SetupFailures = sum.SetupFailures + Interlocked.Read(ref setupFailures) };
    }

    /// <summary>More rooms, up to <paramref name="count"/> in all; each starts as soon as a connection slot is free.</summary>
    public void Grow(int count)
    {
        while (loops.Count < count)
        {
            var index = loops.Count;
            loops.Add(Task.Run(() => Room(index)));
        }
    }

    /// <summary>Recovery after a kill: for each room, how long from the kill until a press made after it reached all four players.</summary>
    public List<TimeSpan> Recoveries()
    {
        var kill = Measure.KilledAt;
        return [.. live.Values.Select(r => r.RecoveredAt == 0 ? TimeSpan.MaxValue : System.Diagnostics.Stopwatch.GetElapsedTime(kill, r.RecoveredAt))];
    }

    /// <summary>Stops every room, compares the records of the matches still running, and closes their connections.</summary>
    public async Task StopAsync()
    {
        await stop.CancelAsync();
        await Task.WhenAll(loops);
    }

    /// <summary>
    /// Each seat's connections come from an address of its own (<see cref="Sources.Honest"/>), so
    /// the servers' limits by address stay at what real servers use. Straight to a WebSocket,
    /// without the negotiation request: one socket a connection instead of two (each connection's
    /// HTTP client would keep the negotiation's socket open), and no need for sticky sessions
    /// behind a balancer.
    /// </summary>
    private Action<IHubConnectionBuilder> Connection(int index, int seat)
    {
        var source = Sources.Honest(options.Part, index * 4 + seat);
        return builder => builder.Services.Configure<HttpConnectionOptions>(o =>
        {
            Sources.Apply(o, source);
            if (options.Negotiate) return;
            o.SkipNegotiation = true;
            o.Transports = HttpTransportType.WebSockets;
        });
    }

    private async Task Room(int index)
    {
        for (var match = 0; !stop.IsCancellationRequested; match++)
        {
            var players = Enumerable.Range(0, 4)
                .Select(seat => new Player(servers, index + seat, options.ThinkMin, options.ThinkMax, players: 4, seed: HashCode.Combine(index, match, seat), Connection(index, seat)))
                .ToArray();
            var run = new RoomRun(Measure, players);
            try
            {
                if (!await SetUp(run, index)) continue;
                live[index] = run;
                Interlocked.Increment(ref playing);
                try
                {
                    await Task.WhenAll(players.Select(p => p.PlayAsync(stop.Token)));
                }
                finally
                {
                    Interlocked.Decrement(ref playing);
                }
                var verified = await Verify(run);
                lock (gate)
                {
                    retired += verified;
                    foreach (var p in players) retired += Tally.Of(p);
                }
                live.TryRemove(index, out _);
            }
            finally
            {
                foreach (var p in players) await p.DisposeAsync();
                foreach (var w in run.Watchers) await w.DisposeAsync();
            }
        }
    }

    // Watchers' addresses lie in blocks of their own, clear of the seats' (Sources.Honest).
    private const int WatcherAddresses = 8 * 256 * 254;

    /// <summary>The room's watchers, each on its own connection and address, spread over the servers as the seats are.</summary>
    private async Task Watch(RoomRun run, int index, CancellationToken cancellationToken)
    {
        for (var w = 0; w < options.Watchers; w++)
        {
            var source = Sources.Honest(options.Part, WatcherAddresses + index * options.Watchers + w);
            var watcher = new OnlineClient(servers[(index + w) % servers.Count], builder => builder.Services.Configure<HttpConnectionOptions>(o =>
            {
                Sources.Apply(o, source);
                if (options.Negotiate) return;
                o.SkipNegotiation = true;
                o.Transports = HttpTransportType.WebSockets;
            }));
            run.Watch(watcher);
            await watcher.ConnectAsync(cancellationToken);
            Check(await watcher.WatchAsync(run.Code, cancellationToken), "Watch");
        }
    }

    /// <summary>Connects the four, makes the room for four people, seats them and starts it; false (counted) when any step failed.</summary>
    private async Task<bool> SetUp(RoomRun run, int index)
    {
        var players = run.Players;
        try
        {
            await connecting.WaitAsync(stop.Token);
            try
            {
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                limit.CancelAfter(TimeSpan.FromSeconds(60));
                await Task.WhenAll(players.Select(p => p.ConnectAsync(limit.Token)));
                var host = players[0].Client;
                Check(await host.CreateRoomAsync("Red", limit.Token), "CreateRoom");
                run.Code = host.Code!;
                Check(await host.ConfigureAsync(4, persons, limit.Token), "Configure");
                for (var seat = 1; seat < 4; seat++)
                    Check(await players[seat].Client.ClaimSeatAsync(run.Code, OnlineProtocol.Colours[seat].ToLowerInvariant(), OnlineProtocol.Colours[seat], limit.Token), "ClaimSeat");
                await Watch(run, index, limit.Token);
                Check(await host.StartAsync(limit.Token), "Start");
                return true;
            }
            finally
            {
                connecting.Release();
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Interlocked.Increment(ref setupFailures);
            Interlocked.CompareExchange(ref firstSetupError, $"{e.GetType().Name}: {e.Message}", null);
            await Task.Delay(1000);
            return false;
        }
    }

    private static void Check(Answer answer, string call)
    {
        if (!answer.Ok) throw new InvalidOperationException($"{call} refused: {answer.Error}");
    }

    /// <summary>
    /// Each player's events against the record the room stored, after every player has caught
    /// up; and the room's stored events against the presses its players made.
    /// </summary>
    private static async Task<Tally> Verify(RoomRun run)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        foreach (var p in run.Players) await p.SettleAsync(TimeSpan.FromSeconds(20));
        MatchRecord? stored = null;
        // A press may still be on its way: catch everyone up, read the record, and again until they agree.
        for (var round = 0; round < 5; round++)
        {
            foreach (var p in run.Players) await p.CatchUpAsync(limit.Token);
            stored = await ReadRecord(run, limit.Token) ?? stored;
            if (stored is not null && run.Players.All(p => p.Applied.Count == stored.Events.Length)) break;
            await Task.Delay(200, CancellationToken.None);
        }
        if (stored is null) return new Tally { Unverified = 1 };
        var events = stored.Events;
        long lost = 0, doubled = 0, refusedYetStored = 0;
        var answered = new Dictionary<int, int>();
        foreach (var p in run.Players)
        {
            var applied = p.Applied;
            // What the player never got, and what it has that the store does not.
            lost += Math.Abs(events.Length - applied.Count);
            for (var i = 0; i < Math.Min(events.Length, applied.Count); i++)
                if (!Same(events[i], applied[i])) lost++;
            foreach (var (seq, press) in p.Accepted)
            {
                if (seq > events.Length || !Same(events[seq - 1], press, press.Kind == MoveKind.Choose)) lost++;
                answered[seq] = answered.GetValueOrDefault(seq) + 1;
            }
        }
        // Every stored event must be one press's: an accepted one, or one whose answer never came.
        // A stored event that only a refusal matches is a press the server said did not happen;
        // one that nothing matches, or that two presses were told was theirs, counts twice.
        var unanswered = run.Players.SelectMany(p => p.Unanswered).ToLookup(e => e.Seq);
        var refusedPresses = run.Players.SelectMany(p => p.RefusedPresses).Where(r => r.Why is Refusal.Unavailable or Refusal.RateLimited).ToLookup(r => r.Press.Seq);
        for (var i = 0; i < events.Length; i++)
        {
            var seq = i + 1;
            if (answered.TryGetValue(seq, out var n))
            {
                doubled += n - 1;
                continue;
            }
            if (unanswered[seq].Any(e => Same(events[i], e, e.Kind == MoveKind.Choose))) continue;
            if (refusedPresses[seq].Any(r => Same(events[i], r.Press, r.Press.Kind == MoveKind.Choose))) refusedYetStored++;
            else doubled++;
        }
        if (lost + doubled + refusedYetStored > 0)
            Console.Error.WriteLine($"room {run.Code}: {events.Length} stored events, {lost} lost, {doubled} doubled, {refusedYetStored} refused yet stored; "
                + string.Join("; ", run.Players.Select(p => $"{p.Client.Colour}: {p.Applied.Count} applied, {p.Accepted.Count} accepted, unanswered {string.Join(",", p.Unanswered.Select(e => e.Seq))}, refused {string.Join(",", p.RefusedPresses.Select(r => $"{r.Press.Seq}:{r.Why}"))}")));
        // What each watcher got, after asking for anything it missed.
        long watcherMissed = 0;
        foreach (var w in run.Watchers)
        {
            try
            {
                if (w.LastSeq < events.Length && w.State == HubConnectionState.Connected) await w.CatchUpAsync(limit.Token);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
            }
            watcherMissed += Math.Max(0, events.Length - w.LastSeq);
        }
        var over = run.Players[0].IsOver;
        return new Tally { WatcherMissed = watcherMissed, Lost = lost, Doubled = doubled, RefusedYetStored = refusedYetStored, Verified = 1, Matches = over ? 1 : 0, MatchEvents = over ? events.Length : 0 };
    }

    private static async Task<MatchRecord?> ReadRecord(RoomRun run, CancellationToken cancellationToken)
    {
        foreach (var p in run.Players)
        {
            try
            {
                var reply = await p.Client.RecordAsync(cancellationToken);
                if (reply.Ok && RecordFile.Decode(Encoding.UTF8.GetBytes(reply.Record), out _, out _) is { } record) return record;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
            }
        }
        return null;
    }

    private static bool Same(MatchEvent stored, RoomEvent e, bool value = true) =>
        (int)stored.Kind == (int)e.Kind && Colours.Word(stored.By) == e.By && (!value || stored.Value == e.Value);
}

/// <summary>The settings of a load run.</summary>
internal sealed record LoadOptions
{
    public TimeSpan ThinkMin { get; init; } = TimeSpan.FromMilliseconds(200);

    public TimeSpan ThinkMax { get; init; } = TimeSpan.FromMilliseconds(600);

    /// <summary>Rooms being set up at once.</summary>
    public int ConnectParallel { get; init; } = 200;

    /// <summary>SignalR's negotiation before each connection, as a browser does, instead of a WebSocket at once.</summary>
    public bool Negotiate { get; init; }

    /// <summary>Connections that watch each room, without a seat.</summary>
    public int Watchers { get; init; }

    /// <summary>Which load process this is (0 for the first or only one), so that its seats' addresses are not another's.</summary>
    public int Part { get; init; }
}
