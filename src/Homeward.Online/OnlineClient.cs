using System.Text.Json;
using System.Text.Json.Serialization;
using Homeward.Match;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Homeward.Online;

/// <summary>
/// One player's connection to a Homeward server: it joins a room, keeps the seat and its secret,
/// presses at the point of the match it has seen, and hands on the room's events in order, each
/// once, with no gaps: an event that arrives ahead of one it has not seen is held while the
/// missing ones are fetched. Handlers are called one at a time, in order, outside the client's
/// lock; keep them short, and never wait in one for a call of this client (the answer would
/// have to come through the very thread that is waiting).
/// </summary>
public sealed class OnlineClient : IAsyncDisposable
{
    private readonly HubConnection connection;
    private readonly Lock gate = new();
    private readonly SortedDictionary<int, RoomEvent> ahead = [];
    private readonly List<RoomEvent> events = [];
    private readonly Queue<Action> news = [];

    // Pushes can overtake the answer that names the room they belong to (the server joins this
    // connection to the room's group before it answers): they wait here until the code is known.
    private readonly List<object> early = [];
    private bool delivering;
    private RoomView? room;
    private int catchingUp;
    // Which of the room's matches the events held are of (the view's Match; 0 from servers without it),
    // and the match this client's share of the dice went to.
    private int match;
    private int sharedFor;

    // While a lost connection is being taken back, presses wait for the seat: one sent before
    // the rejoin has reached the room would be refused as notYourSeat.
    private TaskCompletionSource? rejoining;

    /// <param name="server">The server's address, such as http://127.0.0.1:5280; the hub's path is added.</param>
    /// <param name="configure">More settings for the connection (logging, transports), for tests and tools.</param>
    public OnlineClient(Uri server, Action<IHubConnectionBuilder>? configure = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        Server = server;
        var builder = new HubConnectionBuilder()
            .WithUrl(new Uri(server, OnlineProtocol.HubPath))
            .WithAutomaticReconnect(new KeepTrying())
            .AddJsonProtocol(o => ConfigureJson(o.PayloadSerializerOptions));
        configure?.Invoke(builder);
        connection = builder.Build();
        connection.On<RoomEvent>(OnlineProtocol.Pushes.Event, Receive);
        connection.On<RoomView>(OnlineProtocol.Pushes.Room, view => See(view, current: false));
        connection.On<QuickMatched>(OnlineProtocol.Pushes.Matched, Found);
        connection.On<WordSaid>(OnlineProtocol.Pushes.Word, word => WordHeard?.Invoke(word));
        connection.Reconnecting += e =>
        {
            if (Code is not null && Secret is not null)
                Interlocked.CompareExchange(ref rejoining, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously), null);
            Disconnected?.Invoke(e);
            return Task.CompletedTask;
        };
        connection.Reconnected += async id =>
        {
            if (Watching && Code is not null)
            {
                await RewatchAsync().ConfigureAwait(false);
                return;
            }
            if (Code is null || Secret is null)
            {
                Interlocked.Exchange(ref rejoining, null)?.TrySetResult();
                return;
            }
            try
            {
                // Back through another server of a cluster after one died, the room answers
                // "unavailable" until the cluster has given up on that server: keep asking a while.
                var reply = await RejoinAsync().ConfigureAwait(false);
                for (var wait = 250; reply.Error == Refusal.Unavailable && wait <= 8000 && connection.State == HubConnectionState.Connected; wait *= 2)
                {
                    await Task.Delay(wait).ConfigureAwait(false);
                    reply = await RejoinAsync().ConfigureAwait(false);
                }
                Rejoined?.Invoke(reply);
            }
            catch (Exception e) when (e is HubException or InvalidOperationException or OperationCanceledException or IOException)
            {
                // Lost again at once: the next reconnection tries again.
            }
            finally
            {
                // Only a rejoin made on the connection that is up now lets the presses go: one that
                // was lost with its connection leaves them waiting for the next one's (or the close).
                if (connection.State == HubConnectionState.Connected && connection.ConnectionId == id)
                    Interlocked.Exchange(ref rejoining, null)?.TrySetResult();
            }
        };
        connection.Closed += e =>
        {
            Interlocked.Exchange(ref rejoining, null)?.TrySetResult();
            Disconnected?.Invoke(e);
            return Task.CompletedTask;
        };
    }

    /// <summary>
    /// The JSON settings of the wire: camelCase members (SignalR's default) and enums as camelCase
    /// words, with the messages' serializers generated at build time (<see cref="OnlineJson"/>)
    /// ahead of any other resolver. The enum converters are the generic ones, which need no code
    /// made at run time.
    /// </summary>
    public static void ConfigureJson(JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Converters.Add(new JsonStringEnumConverter<Refusal>(JsonNamingPolicy.CamelCase));
        options.Converters.Add(new JsonStringEnumConverter<RoomPhase>(JsonNamingPolicy.CamelCase));
        options.Converters.Add(new JsonStringEnumConverter<MoveKind>(JsonNamingPolicy.CamelCase));
        options.TypeInfoResolverChain.Insert(0, OnlineJson.Default);
    }

    /// <summary>Each event of the room, in order, once.</summary>
    public event Action<RoomEvent>? EventApplied;

    /// <summary>The room after a change (newer revisions only).</summary>
    public event Action<RoomView>? RoomChanged;

    /// <summary>
    /// The connection was lost or closed; the exception says why when it was not asked for. A
    /// lost connection is retried by itself, and the seat taken back (<see cref="Rejoined"/>).
    /// </summary>
    public event Action<Exception?>? Disconnected;

    /// <summary>A press was answered <see cref="Refusal.Unavailable"/> and is about to be sent again, as it was.</summary>
    public event Action<Reply>? PressRetrying;

    /// <summary>After a lost connection came back by itself: the answer to taking the seat back.</summary>
    public event Action<SeatReply>? Rejoined;

    /// <summary>The server's address as it was given, without the hub's path.</summary>
    public Uri Server { get; }

    public string? Code { get; private set; }

    /// <summary>The colour of the seat this client holds.</summary>
    public string? Colour { get; private set; }

    /// <summary>The seat's secret: with <see cref="Code"/> and <see cref="Colour"/>, all it takes to rejoin.</summary>
    public string? Secret { get; private set; }

    public HubConnectionState State => connection.State;

    /// <summary>The server's name for this connection while it is up, for logs.</summary>
    public string? ConnectionId => connection.ConnectionId;

    /// <summary>The sequence number of the last event handed on.</summary>
    public int LastSeq
    {
        get { lock (gate) return events.Count; }
    }

    public RoomView? Room
    {
        get { lock (gate) return room; }
    }

    /// <summary>The events so far, in order.</summary>
    public IReadOnlyList<RoomEvent> Events
    {
        get { lock (gate) return events.ToArray(); }
    }

    public Task ConnectAsync(CancellationToken cancellationToken = default) => connection.StartAsync(cancellationToken);

    /// <summary>Makes a room and takes its first seat, as its host; then adds this seat's share of the dice.</summary>
    public async Task<SeatReply> CreateRoomAsync(string name, CancellationToken cancellationToken = default) =>
        await ContributeAsync(Keep(await connection.InvokeAsync<SeatReply>(OnlineProtocol.Methods.CreateRoom,
            new CreateRoomRequest { Version = OnlineProtocol.Version, Name = name }, cancellationToken).ConfigureAwait(false)), cancellationToken).ConfigureAwait(false);

    /// <summary>Takes a seat in a room's lobby: the named colour, or the first free one when null; then adds this seat's share of the dice.</summary>
    public async Task<SeatReply> ClaimSeatAsync(string code, string name, string? colour = null, CancellationToken cancellationToken = default) =>
        await ContributeAsync(Keep(await connection.InvokeAsync<SeatReply>(OnlineProtocol.Methods.ClaimSeat,
            new ClaimSeatRequest { Version = OnlineProtocol.Version, Code = code, Name = name, Colour = colour }, cancellationToken).ConfigureAwait(false)), cancellationToken).ConfigureAwait(false);

    /// <summary>
    /// The dice commitment of the room as this client first saw it. The game checks the revealed
    /// seed against this one, not a later view's, so a server cannot change it on the way.
    /// </summary>
    public string? FirstCommitment { get; private set; }

    /// <summary>This seat's share of the dice, once the room took it; null when it made none.</summary>
    public string? Contribution { get; private set; }

    /// <summary>
    /// A seat just taken in a room that shows a dice commitment: a random share of the dice goes
    /// to the room at once, so that the seed, fixed before, cannot have been picked to suit it.
    /// The seat stands whether or not the room takes it (its first roll may have been made meanwhile).
    /// </summary>
    private async Task<SeatReply> ContributeAsync(SeatReply seat, CancellationToken cancellationToken)
    {
        if (!seat.Ok || seat.Room is not { Commitment: not null } room || !(room.Phase == RoomPhase.Lobby || room.Phase == RoomPhase.Playing && room.Seq == 0)) return seat;
        await ShareAsync(room.Match, cancellationToken).ConfigureAwait(false);
        return seat;
    }

    /// <summary>Sends a new share of the dice of the room's match <paramref name="forMatch"/>; a room that does not take it (its match has started) leaves none.</summary>
    private async Task ShareAsync(int forMatch, CancellationToken cancellationToken)
    {
        var share = DiceCommitment.NewContribution();
        var (code, colour, secret) = Held();
        var reply = await connection.InvokeAsync<Reply>(OnlineProtocol.Methods.Contribute,
            new ContributeRequest { Code = code, Colour = colour, Secret = secret, Contribution = share }, cancellationToken).ConfigureAwait(false);
        if (!reply.Ok) return;
        lock (gate)
        {
            Contribution = share;
            sharedFor = forMatch;
        }
    }

    /// <summary>Which of the room's matches this client follows, from 1 (0 for a server that does not number them).</summary>
    public int MatchNumber
    {
        get { lock (gate) return match; }
    }

    /// <summary>
    /// Once the room's match is over, from its host: the room opens its lobby again for another
    /// match with the same seats. From anyone else in that lobby: this seat plays again too. Either
    /// way this seat sends its share of the next match's dice, before the call where the call can
    /// start the match (the last to say so starts it), after it where the lobby is only now made.
    /// The next match's events come as the first ones again, seq from 1.
    /// </summary>
    public async Task<Reply> PlayAgainAsync(CancellationToken cancellationToken = default)
    {
        var call = SeatCall();
        var over = Room is { Phase: RoomPhase.Over };
        var next = (Room?.Match ?? 0) + (over ? 1 : 0);
        if (!over) await ShareAsync(next, cancellationToken).ConfigureAwait(false);
        var reply = await connection.InvokeAsync<Reply>(OnlineProtocol.Methods.PlayAgain, call, cancellationToken).ConfigureAwait(false);
        if (reply.Ok && over) await ShareAsync(next, cancellationToken).ConfigureAwait(false);
        return reply;
    }

    /// <summary>Takes back a held seat on this connection and catches up. Connects first when the connection is down.</summary>
    public async Task<SeatReply> RejoinAsync(CancellationToken cancellationToken = default)
    {
        if (Code is null || Colour is null || Secret is null) throw new InvalidOperationException("This client holds no seat to rejoin.");
        if (connection.State == HubConnectionState.Disconnected) await connection.StartAsync(cancellationToken).ConfigureAwait(false);
        var request = new RejoinRequest { Version = OnlineProtocol.Version, Code = Code, Colour = Colour, Secret = Secret, After = LastSeq };
        return Keep(await connection.InvokeAsync<SeatReply>(OnlineProtocol.Methods.Rejoin, request, cancellationToken).ConfigureAwait(false));
    }

    /// <summary>True once this client watches a room (<see cref="WatchAsync"/>): it holds no seat and presses nothing.</summary>
    public bool Watching { get; private set; }

    /// <summary>Watches a room by its code without a seat: its events so far, then its pushes as any seat gets them.</summary>
    public async Task<WatchReply> WatchAsync(string code, CancellationToken cancellationToken = default)
    {
        var reply = await connection.InvokeAsync<WatchReply>(OnlineProtocol.Methods.Watch,
            new WatchRequest { Version = OnlineProtocol.Version, Code = code }, cancellationToken).ConfigureAwait(false);
        if (!reply.Ok) return reply;
        object[] waiting;
        lock (gate)
        {
            if (Code != reply.Code) (FirstCommitment, Contribution) = (null, null);
            Code = reply.Code;
            (Colour, Secret) = (null, null);
            Watching = true;
            waiting = [.. early];
            early.Clear();
        }
        Take(reply.Room, reply.Events);
        foreach (var pushed in waiting)
        {
            if (pushed is RoomView v) See(v, current: false);
            else if (pushed is RoomEvent e) Receive(e);
        }
        return reply;
    }

    /// <summary>Stops watching; the connection stays up.</summary>
    public Task<Reply> UnwatchAsync(CancellationToken cancellationToken = default) =>
        connection.InvokeAsync<Reply>(OnlineProtocol.Methods.Unwatch, new RoomRequest { Code = Code ?? "" }, cancellationToken);

    /// <summary>
    /// Watches the room again on a new connection, which the room does not know, and catches up:
    /// the events seen stay, later ones follow in order. Connects first when the connection is down.
    /// </summary>
    public async Task<WatchReply> WatchAgainAsync(CancellationToken cancellationToken = default)
    {
        if (!Watching || Code is not { } code) throw new InvalidOperationException("This client watches no room.");
        if (connection.State == HubConnectionState.Disconnected) await connection.StartAsync(cancellationToken).ConfigureAwait(false);
        var reply = await connection.InvokeAsync<WatchReply>(OnlineProtocol.Methods.Watch,
            new WatchRequest { Version = OnlineProtocol.Version, Code = code }, cancellationToken).ConfigureAwait(false);
        if (reply.Ok) Take(reply.Room, reply.Events);
        return reply;
    }

    // Back by itself on a new connection: watch again.
    private async Task RewatchAsync()
    {
        try
        {
            await WatchAgainAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is HubException or InvalidOperationException or OperationCanceledException or IOException)
        {
            // Lost again at once: the next reconnection tries again.
        }
    }

    /// <summary>Waits in the server's queue for a match with strangers of <paramref name="players"/>; <see cref="Matched"/> says when the room is made.</summary>
    public Task<QueueReply> QuickMatchAsync(int players, string name, CancellationToken cancellationToken = default) =>
        connection.InvokeAsync<QueueReply>(OnlineProtocol.Methods.QuickMatch,
            new QuickMatchRequest { Version = OnlineProtocol.Version, Players = players, Name = name }, cancellationToken);

    /// <summary>Out of the queue; refused <see cref="Refusal.Stale"/> when the room was made already (see <see cref="LastMatched"/>).</summary>
    public Task<QueueReply> LeaveQueueAsync(CancellationToken cancellationToken = default) =>
        connection.InvokeAsync<QueueReply>(OnlineProtocol.Methods.LeaveQueue, new LeaveQueueRequest { Version = OnlineProtocol.Version }, cancellationToken);

    /// <summary>The queue made a room for this connection: its seat, told to it alone.</summary>
    public event Action<QuickMatched>? Matched;

    /// <summary>The last seat a queue made for this connection, taken or not; null before.</summary>
    public QuickMatched? LastMatched { get; private set; }

    /// <summary>
    /// Takes the seat a queue made for this connection, from the match's first event; then adds
    /// this seat's share of the dice, which the room takes until its first roll.
    /// </summary>
    public async Task<SeatReply> TakeSeatAsync(QuickMatched seat, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(seat);
        Resume(seat.Code, seat.Colour, seat.Secret);
        return await ContributeAsync(await RejoinAsync(cancellationToken).ConfigureAwait(false), cancellationToken).ConfigureAwait(false);
    }

    private void Found(QuickMatched seat)
    {
        LastMatched = seat;
        Matched?.Invoke(seat);
    }

    /// <summary>Uses a seat held elsewhere (kept from an earlier run); call <see cref="RejoinAsync"/> next.</summary>
    public void Resume(string code, string colour, string secret)
    {
        Code = code;
        Colour = colour;
        Secret = secret;
    }

    /// <summary>As host: the player count and what each seat plays as ("person", "easy", "normal", "hard"), in token order.</summary>
    public Task<Reply> ConfigureAsync(int players, IReadOnlyList<string> seats, CancellationToken cancellationToken = default) =>
        ConfigureAsync(players, seats, 0, cancellationToken);

    /// <summary>The same, with the room's turn time in seconds (0 for the server's own).</summary>
    public Task<Reply> ConfigureAsync(int players, IReadOnlyList<string> seats, int turnSeconds, CancellationToken cancellationToken = default) =>
        ConfigureAsync(players, seats, turnSeconds, TableRules.Standard, cancellationToken);

    /// <summary>The same, with the table rules the room is to play by.</summary>
    public Task<Reply> ConfigureAsync(int players, IReadOnlyList<string> seats, int turnSeconds, TableRules rules, CancellationToken cancellationToken = default)
    {
        var (code, colour, secret) = Held();
        return connection.InvokeAsync<Reply>(OnlineProtocol.Methods.Configure,
            new ConfigureRequest { Code = code, Colour = colour, Secret = secret, Players = players, Seats = [.. seats], TurnSeconds = turnSeconds, Rules = OnlineProtocol.RuleNames(rules) }, cancellationToken);
    }

    /// <summary>Says one of <see cref="OnlineProtocol.Words"/> to the room, from this seat.</summary>
    public Task<Reply> SayAsync(string word, CancellationToken cancellationToken = default)
    {
        var (code, colour, secret) = Held();
        return connection.InvokeAsync<Reply>(OnlineProtocol.Methods.Say, new SayRequest { Code = code, Colour = colour, Secret = secret, Word = word }, cancellationToken);
    }

    /// <summary>A seat of the room (this one too) said a quick word.</summary>
    public event Action<WordSaid>? WordHeard;

    public Task<Reply> StartAsync(CancellationToken cancellationToken = default) =>
        connection.InvokeAsync<Reply>(OnlineProtocol.Methods.Start, SeatCall(), cancellationToken);

    /// <summary>Rolls for this seat at the point of the match this client has seen.</summary>
    public Task<Reply> RollAsync(CancellationToken cancellationToken = default) => RollAsync(LastSeq, cancellationToken);

    /// <summary>Rolls for this seat, made for the point after event <paramref name="at"/>.</summary>
    public Task<Reply> RollAsync(int at, CancellationToken cancellationToken = default) =>
        PressAsync(OnlineProtocol.Methods.Roll, at, -1, cancellationToken);

    public Task<Reply> ChooseAsync(int token, CancellationToken cancellationToken = default) => ChooseAsync(token, LastSeq, cancellationToken);

    public Task<Reply> ChooseAsync(int token, int at, CancellationToken cancellationToken = default) =>
        PressAsync(OnlineProtocol.Methods.Choose, at, token, cancellationToken);

    /// <summary>
    /// The press, sent again a while when the room was unavailable: the server answers a press by
    /// its seat and <c>at</c>, so one that was kept although its answer was lost gets that answer
    /// again, and one that was not is taken as new. It is never doubled.
    /// </summary>
    private async Task<Reply> PressAsync(string method, int at, int token, CancellationToken cancellationToken)
    {
        if (Volatile.Read(ref rejoining) is { } pending) await pending.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
        var request = Press(at, token);
        var reply = await connection.InvokeAsync<Reply>(method, request, cancellationToken).ConfigureAwait(false);
        // As long as a cluster takes to give up on a server that died, and the room to come back from storage.
        for (var wait = 250; reply.Error == Refusal.Unavailable && wait <= 8000; wait *= 2)
        {
            PressRetrying?.Invoke(reply);
            await Task.Delay(wait, cancellationToken).ConfigureAwait(false);
            if (Volatile.Read(ref rejoining) is { } back) await back.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
            if (connection.State != HubConnectionState.Connected) break;
            reply = await connection.InvokeAsync<Reply>(method, request, cancellationToken).ConfigureAwait(false);
        }
        return reply;
    }

    /// <summary>Takes back a seat the computer was handed for missed turns; harmless when it was not.</summary>
    public Task<Reply> ResumeAsync(CancellationToken cancellationToken = default) =>
        connection.InvokeAsync<Reply>(OnlineProtocol.Methods.Resume, SeatCall(), cancellationToken);

    /// <summary>Gives the seat up for good: in the lobby it is free again, in a match the computer plays it.</summary>
    public async Task<Reply> LeaveAsync(CancellationToken cancellationToken = default)
    {
        var reply = await connection.InvokeAsync<Reply>(OnlineProtocol.Methods.Leave, SeatCall(), cancellationToken).ConfigureAwait(false);
        if (reply.Ok) Secret = null;
        return reply;
    }

    /// <summary>Asks for every event after the last one handed on, and hands them on, with the room as it is now.</summary>
    public async Task<EventsReply> CatchUpAsync(CancellationToken cancellationToken = default)
    {
        var reply = await connection.InvokeAsync<EventsReply>(OnlineProtocol.Methods.EventsSince,
            new CatchUpRequest { Code = Watching ? Code! : Held().Code, After = LastSeq }, cancellationToken).ConfigureAwait(false);
        Take(reply.Room, reply.Events);
        return reply;
    }

    /// <summary>The room's match record as the server keeps it, in the record file's text.</summary>
    public Task<RecordReply> RecordAsync(CancellationToken cancellationToken = default) =>
        connection.InvokeAsync<RecordReply>(OnlineProtocol.Methods.Record, new RoomRequest { Code = Held().Code }, cancellationToken);

    /// <summary>Any hub method with any request, as it is: for tools and tests that speak the protocol directly.</summary>
    public Task<T> CallAsync<T>(string method, object request, CancellationToken cancellationToken = default) =>
        connection.InvokeAsync<T>(method, request, cancellationToken);

    /// <summary>Drops the connection without leaving the seat, as a lost network would; <see cref="RejoinAsync"/> comes back.</summary>
    public Task DropAsync() => connection.StopAsync();

    public ValueTask DisposeAsync() => connection.DisposeAsync();

    private (string Code, string Colour, string Secret) Held() =>
        Code is { } code && Colour is { } colour ? (code, colour, Secret ?? "") : throw new InvalidOperationException("This client holds no seat.");

    private SeatRequest SeatCall()
    {
        var (code, colour, secret) = Held();
        return new() { Code = code, Colour = colour, Secret = secret };
    }

    private PressRequest Press(int at, int token)
    {
        var (code, colour, secret) = Held();
        return new() { Code = code, Colour = colour, Secret = secret, At = at, Token = token };
    }

    private SeatReply Keep(SeatReply reply)
    {
        if (!reply.Ok) return reply;
        object[] waiting;
        lock (gate)
        {
            // Another room's dice are not this one's.
            if (Code != reply.Code) (FirstCommitment, Contribution) = (null, null);
            Code = reply.Code;
            Colour = reply.Colour;
            Secret = reply.Secret;
            Watching = false;
            waiting = [.. early];
            early.Clear();
        }
        Take(reply.Room, reply.Events);
        foreach (var pushed in waiting)
        {
            if (pushed is RoomView v) See(v, current: false);
            else if (pushed is RoomEvent e) Receive(e);
        }
        return reply;
    }

    /// <summary>What an answer brought: the room as it stood when it answered, and the events after the last one handed on.</summary>
    private void Take(RoomView? view, RoomEvent[] answered)
    {
        if (view is not null) See(view, current: true);
        // An answer about a match the room has since played again: its events are not the new match's.
        if (view is not null && view.Match < MatchNumber) return;
        foreach (var e in answered) Receive(e);
    }

    /// <summary>Keeps a push that came before this client knew its room; true when it was kept for later.</summary>
    private bool HeldForLater(object pushed)
    {
        if (Code is not null) return false;
        if (early.Count < 256) early.Add(pushed);
        return true;
    }

    /// <param name="current">The view came in an answer: it stands unless a newer revision has already been seen.</param>
    private void See(RoomView view, bool current)
    {
        lock (gate)
        {
            if (HeldForLater(view)) return;
            // The newest revision wins, whichever way it came: an answer can be older than a push that overtook it.
            if (view.Code != Code || room is not null && (current ? view.Revision < room.Revision : view.Revision <= room.Revision)) return;
            room = view;
            if (view.Match > match)
            {
                // The room plays again: its events count from the first again, under the new match's dice.
                if (match > 0)
                {
                    events.Clear();
                    ahead.Clear();
                    FirstCommitment = null;
                    if (sharedFor != view.Match) Contribution = null;
                }
                match = view.Match;
            }
            FirstCommitment ??= view.Commitment;
            news.Enqueue(() => RoomChanged?.Invoke(view));
        }
        Deliver();
        // A view ahead of the events seen means a push went missing (or is on its way): ask.
        if (view.Seq > LastSeq) FetchMissing();
    }

    private void Receive(RoomEvent e)
    {
        bool gap;
        lock (gate)
        {
            if (HeldForLater(e)) return;
            if (e.Code != Code || e.Seq <= events.Count) return;
            ahead[e.Seq] = e;
            while (ahead.Remove(events.Count + 1, out var next))
            {
                events.Add(next);
                news.Enqueue(() => EventApplied?.Invoke(next));
            }
            gap = ahead.Count > 0;
        }
        Deliver();
        if (gap) FetchMissing();
    }

    /// <summary>Hands on what is queued, in order, on whichever thread gets here first while the other threads go on.</summary>
    private void Deliver()
    {
        while (true)
        {
            Action next;
            lock (gate)
            {
                if (delivering || news.Count == 0) return;
                delivering = true;
                next = news.Dequeue();
            }
            try
            {
                next();
            }
            finally
            {
                lock (gate) delivering = false;
            }
        }
    }

    // Not awaited here: this runs on the connection's receive loop, which must go on to read
    // the very answer that the fetch waits for.
    private void FetchMissing()
    {
        if (Interlocked.Exchange(ref catchingUp, 1) == 1) return;
        _ = Task.Run(async () =>
        {
            try
            {
                if (connection.State == HubConnectionState.Connected) await CatchUpAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HubException or InvalidOperationException or OperationCanceledException or IOException)
            {
                // The next event or rejoin asks again.
            }
            finally
            {
                Volatile.Write(ref catchingUp, 0);
            }
        });
    }

    /// <summary>
    /// Tries again at once, then after a wait that doubles from a quarter of a second up to two
    /// seconds, with a little jitter, for a minute; after that the connection stays down until
    /// <see cref="RejoinAsync"/>. SignalR's own policy waits 10 s and then 30 s once two attempts
    /// in a row have failed, which keeps a player out long after a flaky network is back.
    /// </summary>
    private sealed class KeepTrying : IRetryPolicy
    {
        public TimeSpan? NextRetryDelay(RetryContext retryContext)
        {
            if (retryContext.ElapsedTime > TimeSpan.FromMinutes(1)) return null;
            if (retryContext.PreviousRetryCount == 0) return TimeSpan.Zero;
            var wait = Math.Min(2000, 250 << (int)Math.Min(retryContext.PreviousRetryCount - 1, 3));
            return TimeSpan.FromMilliseconds(wait * (0.8 + 0.4 * Random.Shared.NextDouble()));
        }
    }
}
