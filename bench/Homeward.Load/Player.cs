using System.Diagnostics;
using Homeward.Match;
using Homeward.Match.Computer;
using Homeward.Online;
using Microsoft.AspNetCore.SignalR.Client;

namespace Homeward.Load;

/// <summary>
/// A bench player: one seat on one real connection. It follows its room's events through the
/// rules, presses at computer strength when its seat is to play (after a think time, as a person
/// would), and notes when each press was sent so the room can time its broadcast. When its
/// connection is lost it connects to the next server of the list, takes the seat back with its
/// secret and catches up, as a client behind a load balancer does.
/// </summary>
public sealed class Player : IAsyncDisposable
{
    private static readonly IComputerStrategy strategy = new NormalStrategy();
    private static readonly TimeSpan stallAfter = TimeSpan.FromSeconds(5);

    private readonly SemaphoreSlim wake = new(0);
    private readonly Lock gate = new();
    private readonly Random random;
    private readonly IReadOnlyList<Uri> servers;
    private readonly TimeSpan thinkMin;
    private readonly TimeSpan thinkMax;
    private readonly Action<IHubConnectionBuilder>? configure;
    private readonly List<RoomEvent> applied = [];
    private readonly Dictionary<int, RoomEvent> accepted = [];
    private readonly List<(RoomEvent Press, Refusal Why)> refused = [];
    private readonly Dictionary<Refusal, int> refusals = [];
    private readonly List<RoomEvent> unanswered = [];
    private BoardSnapshot position;
    private int server;
    private bool started;
    private bool closing;
    private bool rejoining;
    private OnlineClient client;
    private Task failover = Task.CompletedTask;

    /// <param name="think">How long the player waits before each press; zero presses at once.</param>
    public Player(Uri server, TimeSpan think, int players = 2)
        : this([server], 0, think, think, players, seed: 7)
    {
    }

    /// <param name="servers">Where the player may connect; it starts at <paramref name="first"/> and moves on to the next when a connection is lost.</param>
    /// <param name="thinkMin">The shortest wait before a press; each wait is drawn evenly up to <paramref name="thinkMax"/>.</param>
    /// <param name="players">The room's player count, which sets the starting position.</param>
    /// <param name="configure">More settings for each connection, such as its transport.</param>
    public Player(IReadOnlyList<Uri> servers, int first, TimeSpan thinkMin, TimeSpan thinkMax, int players, int seed, Action<IHubConnectionBuilder>? configure = null)
    {
        ArgumentNullException.ThrowIfNull(servers);
        this.servers = servers;
        this.configure = configure;
        server = first % servers.Count;
        this.thinkMin = thinkMin;
        this.thinkMax = thinkMax;
        random = new Random(seed);
        position = BoardSnapshot.Start(BoardGeometry.Standard, players);
        client = NewClient(servers[server]);
    }

    /// <summary>The connection in use now; another after a failover.</summary>
    public OnlineClient Client
    {
        get { lock (gate) return client; }
    }

    /// <summary>An event reached this player for the first time: its sequence number and the moment.</summary>
    public event Action<int, long>? Arrived;

    /// <summary>This player sent the press made at <c>seq</c> at the moment given.</summary>
    public event Action<int, long>? Pressed;

    /// <summary>Presses the server refused, by reason.</summary>
    public IReadOnlyDictionary<Refusal, int> Refusals
    {
        get { lock (gate) return new Dictionary<Refusal, int>(refusals); }
    }

    public int Refused { get; private set; }

    /// <summary>Presses whose answer never came (the connection went, or the call failed): the event may or may not have happened.</summary>
    public int InDoubt { get; private set; }

    /// <summary>Presses on their way when the player was stopped: each may or may not count.</summary>
    public int CutShort { get; private set; }

    /// <summary>Connections lost without being asked to close.</summary>
    public int Disconnects { get; private set; }

    /// <summary>Seats taken back on a new connection after a loss.</summary>
    public int Failovers { get; private set; }

    /// <summary>Waits of <see cref="stallAfter"/> with nothing new while the match ran, each answered with a catch-up.</summary>
    public int Stalls { get; private set; }

    /// <summary>Events that came again with the same number but other contents: the room's history changed under the player.</summary>
    public int Conflicts { get; private set; }

    /// <summary>Whether the player's match is over as far as it has seen.</summary>
    public bool IsOver
    {
        get { lock (gate) return started && position.IsOver; }
    }

    /// <summary>How many events this player has applied.</summary>
    public int Seen
    {
        get { lock (gate) return applied.Count; }
    }

    /// <summary>The events this player applied, in order.</summary>
    public IReadOnlyList<RoomEvent> Applied
    {
        get { lock (gate) return applied.ToArray(); }
    }

    /// <summary>The presses the server accepted, by the sequence number it gave them.</summary>
    public IReadOnlyDictionary<int, RoomEvent> Accepted
    {
        get { lock (gate) return new Dictionary<int, RoomEvent>(accepted); }
    }

    /// <summary>The presses the server refused, each as the event it would have made, and why.</summary>
    public IReadOnlyList<(RoomEvent Press, Refusal Why)> RefusedPresses
    {
        get { lock (gate) return refused.ToArray(); }
    }

    /// <summary>The presses sent whose answer never came (<see cref="InDoubt"/> and <see cref="CutShort"/>), each as the event it would have made.</summary>
    public IReadOnlyList<RoomEvent> Unanswered
    {
        get { lock (gate) return unanswered.ToArray(); }
    }

    public Task ConnectAsync(CancellationToken cancellationToken = default) => Client.ConnectAsync(cancellationToken);

    public async Task PlayAsync(CancellationToken stop)
    {
        var pressedAt = -1;
        while (!stop.IsCancellationRequested)
        {
            BoardSnapshot s;
            int seen;
            OnlineClient c;
            bool playing, moving;
            lock (gate)
            {
                s = position;
                seen = applied.Count;
                c = client;
                playing = started;
                moving = rejoining;
            }
            if (playing && s.IsOver) return;
            // Not while the seat is being taken back: the new connection does not hold it yet.
            if (playing && !moving && Colours.Word(s.Turn) == c.Colour && pressedAt != seen)
            {
                pressedAt = seen;
                RoomEvent? press = null;
                try
                {
                    var think = thinkMin + (thinkMax - thinkMin) * random.NextDouble();
                    if (think > TimeSpan.Zero) await Task.Delay(think, stop);
                    var token = s.Dice == 0 ? -1 : strategy.Choose(s, BoardRules.Offered(s), random);
                    press = new RoomEvent { Seq = seen + 1, Kind = token < 0 ? MoveKind.Roll : MoveKind.Choose, By = c.Colour ?? "", Value = token };
                    Pressed?.Invoke(seen, Stopwatch.GetTimestamp());
                    var reply = token < 0 ? await c.RollAsync(seen, stop) : await c.ChooseAsync(token, seen, stop);
                    lock (gate)
                    {
                        if (reply.Ok)
                        {
                            accepted[reply.Seq] = press with { Seq = reply.Seq };
                            continue;
                        }
                        Refused++;
                        refusals[reply.Error] = refusals.GetValueOrDefault(reply.Error) + 1;
                        refused.Add((press, reply.Error));
                    }
                    press = null;
                    // A server that could not keep the event, or a budget spent: the same press again, a moment later.
                    if (reply.Error is Refusal.Unavailable or Refusal.RateLimited)
                    {
                        await Task.Delay(250, stop);
                        pressedAt = -1;
                    }
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested)
                {
                    // Stopped with a press on its way: it may yet count.
                    if (press is not null)
                    {
                        lock (gate)
                        {
                            CutShort++;
                            unanswered.Add(press);
                        }
                    }
                    return;
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // The connection went with the answer; the failover catches up, and a press
                    // that did count makes the same one stale.
                    lock (gate)
                    {
                        InDoubt++;
                        if (press is not null) unanswered.Add(press);
                    }
                    await Pause(TimeSpan.FromMilliseconds(200), stop);
                    pressedAt = -1;
                }
                continue;
            }
            try
            {
                if (await wake.WaitAsync(stallAfter, stop) || !playing || moving) continue;
            }
            catch (OperationCanceledException)
            {
                return;
            }
            // Nothing for a long while in a running match: a push went missing, or a press was lost.
            lock (gate) Stalls++;
            pressedAt = -1;
            await CatchUpAsync(stop);
        }
    }

    /// <summary>Asks the server for whatever this player has not seen; false when it could not answer.</summary>
    public async Task<bool> CatchUpAsync(CancellationToken cancellationToken)
    {
        try
        {
            return (await Client.CatchUpAsync(cancellationToken)).Ok;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>Waits for a failover in progress to end (or the time given), so a last look at the room is made on a live connection.</summary>
    public async Task SettleAsync(TimeSpan limit)
    {
        Task pending;
        lock (gate) pending = failover;
        await Task.WhenAny(pending, Task.Delay(limit));
    }

    public async ValueTask DisposeAsync()
    {
        OnlineClient c;
        lock (gate)
        {
            closing = true;
            c = client;
        }
        await c.DisposeAsync();
        wake.Dispose();
    }

    private OnlineClient NewClient(Uri address)
    {
        // No reconnection to the same address: a lost connection moves on to the next server.
        var c = new OnlineClient(address, b =>
        {
            b.WithAutomaticReconnect(NoRetry.Instance);
            configure?.Invoke(b);
        });
        c.EventApplied += e => Apply(c, e);
        c.RoomChanged += view =>
        {
            lock (gate)
            {
                if (c != client) return;
                if (view.Phase != RoomPhase.Lobby) started = true;
            }
            Release();
        };
        c.Disconnected += _ => Lost(c);
        return c;
    }

    private void Apply(OnlineClient from, RoomEvent e)
    {
        var now = Stopwatch.GetTimestamp();
        lock (gate)
        {
            if (from != client) return;
            if (e.Seq <= applied.Count)
            {
                // A new connection hands on the whole match again; only a different event is news.
                var had = applied[e.Seq - 1];
                if (had.Kind != e.Kind || had.By != e.By || had.Value != e.Value) Conflicts++;
                return;
            }
            started = true;
            if (e.Kind == MoveKind.Roll)
            {
                var rolled = position.WithDice(e.Value);
                position = BoardRules.Offered(rolled).Count == 0 ? BoardRules.Pass(rolled) : rolled;
            }
            else position = BoardRules.Apply(position, e.Value).After;
            applied.Add(e);
        }
        Arrived?.Invoke(e.Seq, now);
        Release();
    }

    private void Lost(OnlineClient from)
    {
        lock (gate)
        {
            if (closing || from != client || from.Code is null) return;
            Disconnects++;
            if (!failover.IsCompleted) return;
            rejoining = true;
            failover = Task.Run(() => FailOver(from));
        }
    }

    private async Task FailOver(OnlineClient lost)
    {
        var (code, colour, secret) = (lost.Code!, lost.Colour!, lost.Secret!);
        for (var attempt = 0; ; attempt++)
        {
            OnlineClient next;
            lock (gate)
            {
                if (closing) return;
                server = (server + 1) % servers.Count;
                // The new client is the one listened to from now on, so the events its rejoin brings count.
                next = client = NewClient(servers[server]);
            }
            next.Resume(code, colour, secret);
            try
            {
                await next.ConnectAsync();
                var reply = await next.RejoinAsync();
                // The room answers "unavailable" until the cluster has given up on the dead server: ask again on this connection.
                var asking = Stopwatch.StartNew();
                for (var wait = 250; reply.Error == Refusal.Unavailable && asking.Elapsed < TimeSpan.FromMinutes(1) && !closing; wait = Math.Min(wait * 2, 4000))
                {
                    await Task.Delay(wait);
                    reply = await next.RejoinAsync();
                }
                if (reply.Ok)
                {
                    lock (gate)
                    {
                        Failovers++;
                        rejoining = false;
                    }
                    _ = lost.DisposeAsync().AsTask();
                    Release();
                    return;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // This server is down too, or the room is between servers: the next one, a moment later.
            }
            lock (gate)
            {
                if (closing) return;
            }
            _ = next.DisposeAsync().AsTask();
            await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(2000, 100 * (1 << Math.Min(attempt, 5)))));
        }
    }

    private void Release()
    {
        try
        {
            wake.Release();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private static async Task Pause(TimeSpan time, CancellationToken stop)
    {
        try
        {
            await Task.Delay(time, stop);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private sealed class NoRetry : IRetryPolicy
    {
        public static readonly NoRetry Instance = new();

        public TimeSpan? NextRetryDelay(RetryContext retryContext) => null;
    }
}
