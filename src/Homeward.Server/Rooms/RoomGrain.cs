using System.Diagnostics;
using System.Text;
using Homeward.Match;
using Homeward.Match.Computer;
using Homeward.Online;
using Homeward.Records;
using Microsoft.Extensions.Options;

namespace Homeward.Server.Rooms;

/// <summary>
/// One room. Not reentrant: each call, and each computer move, runs alone to its end, so the
/// record's order is the order things happened and nothing needs a lock. An event is stored
/// before anyone hears of it; if it cannot be stored it did not happen, and the room reads its
/// state back from storage before it does anything else (the write may have landed after all,
/// or another activation may have written, which the storage's ETag refuses).
/// A room lives on the server of the connection that first called it (its maker's, as a rule),
/// so in a cluster rooms spread as their players do, and the host's calls stay local.
/// </summary>
[Orleans.Placement.PreferLocalPlacement]
public sealed partial class RoomGrain : Grain, IRoomGrain, IRemindable, IIncomingGrainCallFilter
{
    // While a match runs, this wakes a room that lost its activation (a restart, a move to
    // another silo), so the computer's turns go on even when no player calls.
    private const string AwakeReminder = "awake";

    private static readonly string gameVersion = typeof(MatchRecord).Assembly.GetName().Version?.ToString() ?? "";
    private static readonly IComputerStrategy standIn = new NormalStrategy();

    private readonly IPersistentState<RoomState> store;
    private readonly IRoomNotifier notifier;
    private readonly ServerOptions options;
    private readonly ServerMetrics metrics;
    private readonly ILogger<RoomGrain> log;
    private readonly TimeProvider time;
    private readonly IClusterMembershipService membership;
    private readonly RoomQuota quota;
    private readonly string here;
    private readonly Random choices = new();
    private readonly bool[] shownByComputer = new bool[4];
    private BoardSnapshot position = BoardSnapshot.Start(BoardGeometry.Standard, 2, TableRules.Standard);
    private IGrainTimer? timer;

    // A write failed: what is in memory may not be what storage holds, so read it back first.
    private bool unsure;

    // A push failed: the room shows its view again until one gets through, so that clients
    // learn of events they missed and fetch them by sequence number.
    private bool owed;

    // Servers this activation found in no membership snapshot, and since when.
    private Dictionary<string, DateTimeOffset>? unknownServers;

    // The seats' servers, read once.
    private Dictionary<string, SiloAddress>? servers;

    // Times the room shows itself again once its match is over, for clients that missed the end.
    private int nudges;

    // Checks made since the last event, while waiting for a person's press.
    private int waited;

    public RoomGrain(
        [PersistentState("room", ServerOptions.StorageName)] IPersistentState<RoomState> store,
        IRoomNotifier notifier, IOptions<ServerOptions> options, ServerMetrics metrics, ILogger<RoomGrain> log, TimeProvider time,
        IClusterMembershipService membership, ILocalSiloDetails silo, RoomQuota quota)
    {
        ArgumentNullException.ThrowIfNull(silo);
        ArgumentNullException.ThrowIfNull(options);
        this.store = store;
        this.notifier = notifier;
        this.options = options.Value;
        this.metrics = metrics;
        this.log = log;
        this.time = time;
        this.membership = membership;
        this.quota = quota;
        here = silo.SiloAddress.ToParsableString();
    }

    private RoomState S => store.State;

    private string Code => this.GetPrimaryKeyString();

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (!S.Created) return;
        Restore();
        // Woken elsewhere after a server died, say: the seats held there are gone, which Schedule finds.
        await Schedule();
    }

    /// <summary>
    /// A room in play that loses its activation for any reason but its own asking (another
    /// server died and held its directory entry, or this one shuts down) is woken again at once,
    /// from outside, so that its computer turns and timeouts go on without waiting for the reminder.
    /// </summary>
    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        LogDeactivated(Code, reason.ReasonCode, reason.Description);
        // Unloaded: no longer one of its maker's open rooms.
        quota.Release(Code);
        // Alone, a server that shuts down has nowhere else to wake its rooms.
        var elsewhere = reason.ReasonCode != DeactivationReasonCode.ShuttingDown || !string.IsNullOrWhiteSpace(options.Redis);
        if (S.Phase == RoomPhase.Playing && elsewhere && reason.ReasonCode is not (DeactivationReasonCode.ApplicationRequested or DeactivationReasonCode.ActivationIdle))
        {
            var (room, code, logger) = (GrainFactory.GetGrain<IRoomGrain>(Code), Code, log);
            _ = Task.Run(() => WakeAsync(room, code, logger), CancellationToken.None);
        }
        return Task.CompletedTask;
    }

    public Task Wake() => Task.CompletedTask;

    private static async Task WakeAsync(IRoomGrain room, string code, ILogger logger)
    {
        for (var wait = TimeSpan.FromMilliseconds(100); wait <= TimeSpan.FromSeconds(8); wait *= 2)
        {
            // Off the grain's scheduler (Task.Run), so nothing here waits on the departing activation.
            await Task.Delay(wait);
            try
            {
                await room.Wake();
                return;
            }
            catch (ObjectDisposedException)
            {
                return;   // this server has stopped
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                LogWakeFailed(logger, ex, code);
            }
        }
    }

    /// <summary>Every call waits for a state it can trust: after a failed write, storage's.</summary>
    public async Task Invoke(IIncomingGrainCallContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (unsure) await Reload();
        await context.Invoke();
    }

    public async Task<SeatReply?> Create(string connection, string server, string name)
    {
        if (S.Created) return null;
        var (secret, hash) = SeatSecrets.New();
        S.Created = true;
        S.GameVersion = gameVersion;
        S.DiceSeed = DiceCommitment.NewSeed();
        S.Made = time.GetUtcNow();
        S.Seats[0] = new SeatState { Name = name, SecretHash = hash, Connection = connection, Server = server };
        S.Revision++;
        await store.WriteStateAsync();
        metrics.RoomCreated();
        LogCreated(Code);
        await Schedule();
        return new SeatReply { Code = Code, Colour = OnlineProtocol.Colours[0], Secret = secret, Room = View() };
    }

    public async Task<SeatReply> Claim(string connection, string server, ClaimSeatRequest request)
    {
        if (!S.Created) return Gone<SeatReply>();
        if (S.Phase != RoomPhase.Lobby) return Refuse<SeatReply>(Refusal.NotInLobby, "The match has started; only its players can come back in.");
        if (Holding(connection) is { } held) return Refuse<SeatReply>(Refusal.SeatTaken, $"You already hold {OnlineProtocol.Colours[held]}.");
        int seat;
        if (request.Colour is null)
        {
            seat = FreeSeat();
            if (seat < 0) return Refuse<SeatReply>(Refusal.RoomFull, "Every seat in this room is taken.");
        }
        else
        {
            seat = OnlineProtocol.ColourIndex(request.Colour);
            if (seat < 0 || !Colours.InPlay((Colour)seat, S.Players))
                return Refuse<SeatReply>(Refusal.BadRequest, $"{request.Colour} does not play in a {S.Players}-player match.");
            if (S.Seats[seat].Held || S.Seats[seat].Kind != Seat.Person)
                return Refuse<SeatReply>(Refusal.SeatTaken, $"{request.Colour} is taken.");
        }
        var (secret, hash) = SeatSecrets.New();
        S.Seats[seat] = new SeatState { Plays = S.Seats[seat].Plays, Name = request.Name, SecretHash = hash, Connection = connection, Server = server };
        await Changed();
        LogClaimed(Code, OnlineProtocol.Colours[seat]);
        return new SeatReply { Code = Code, Colour = OnlineProtocol.Colours[seat], Secret = secret, Room = View() };
    }

    public async Task<SeatReply> Rejoin(string connection, string server, RejoinRequest request)
    {
        if (!S.Created) return Gone<SeatReply>();
        var seat = OnlineProtocol.ColourIndex(request.Colour);
        if (seat < 0) return Refuse<SeatReply>(Refusal.BadRequest, "There is no such seat.");
        if (!SeatSecrets.Matches(S.Seats[seat].SecretHash, request.Secret))
            return Refuse<SeatReply>(Refusal.WrongSecret, "That is not this seat's secret.");
        if (request.After < 0) return Refuse<SeatReply>(Refusal.BadRequest, "Events are counted from 0.");
        var s = S.Seats[seat];
        var (before, beforeServer) = (s.Connection, s.Server);
        s.Connection = connection;
        s.Server = server;
        s.GoneSince = null;
        await Changed();
        LogRejoined(Code, OnlineProtocol.Colours[seat], request.After);
        if (before is not null && before != connection && Holding(before) is null) await Unhear(before, beforeServer);
        await Schedule();
        return new SeatReply
        {
            Code = Code,
            Colour = OnlineProtocol.Colours[seat],
            Secret = request.Secret,
            Room = View(),
            Events = EventsAfter(request.After),
        };
    }

    public async Task<Reply> Configure(string connection, ConfigureRequest request)
    {
        if (Host(connection, request.Colour, request.Secret) is { } refused) return refused;
        if (S.Phase != RoomPhase.Lobby) return Refuse<Reply>(Refusal.NotInLobby, "Seats are fixed once the match starts.");
        if (request.Players is < 2 or > 4) return Refuse<Reply>(Refusal.BadRequest, "A match has 2, 3 or 4 players.");
        if (request.Seats is not { Length: 4 } || request.Seats.Any(k => Seats.Parse(k) is not { } seat || Seats.Name(seat) != k))
            return Refuse<Reply>(Refusal.BadRequest, "Name four seats, each person, easy, normal or hard.");
        var kinds = Array.ConvertAll(request.Seats, k => Seats.Parse(k) ?? Seat.Person);
        if (kinds[0] != Seat.Person) return Refuse<Reply>(Refusal.BadRequest, "The host's seat is a person's.");
        if (request.TurnSeconds != 0 && request.TurnSeconds is < OnlineProtocol.MinTurnSeconds or > OnlineProtocol.MaxTurnSeconds)
            return Refuse<Reply>(Refusal.BadRequest, $"A turn takes from {OnlineProtocol.MinTurnSeconds} to {OnlineProtocol.MaxTurnSeconds} seconds, or 0 for the server's own.");
        for (var i = 1; i < 4; i++)
        {
            var inPlay = Colours.InPlay((Colour)i, request.Players);
            if (S.Seats[i].Held && !inPlay) return Refuse<Reply>(Refusal.SeatTaken, $"{OnlineProtocol.Colours[i]}'s player would sit out.");
            if (S.Seats[i].Held && kinds[i] != Seat.Person) return Refuse<Reply>(Refusal.SeatTaken, $"{OnlineProtocol.Colours[i]} is held by a player.");
        }
        S.Players = request.Players;
        S.TurnSeconds = request.TurnSeconds;
        for (var i = 1; i < 4; i++) S.Seats[i].Kind = Colours.InPlay((Colour)i, request.Players) ? kinds[i] : Seat.Person;
        position = BoardSnapshot.Start(BoardGeometry.Standard, S.Players, TableRules.Standard);
        await Changed();
        return new Reply { Seq = S.Events.Count };
    }

    public async Task<Reply> Start(string connection, SeatRequest request)
    {
        if (Host(connection, request.Colour, request.Secret) is { } refused) return refused;
        if (S.Phase != RoomPhase.Lobby) return Refuse<Reply>(Refusal.NotInLobby, "The match has already started.");
        for (var i = 0; i < 4; i++)
            if (Colours.InPlay((Colour)i, S.Players) && S.Seats[i].Kind == Seat.Person && !S.Seats[i].Held)
                return Refuse<Reply>(Refusal.SeatsOpen, $"{OnlineProtocol.Colours[i]} has no player yet.");
        S.Phase = RoomPhase.Playing;
        S.Started = time.GetLocalNow();
        S.Moved = time.GetUtcNow();
        position = BoardSnapshot.Start(BoardGeometry.Standard, S.Players, TableRules.Standard);
        await Changed();
        LogStarted(Code, S.Players);
        await Awake(true);
        await Schedule();
        return new Reply { Seq = 0 };
    }

    public Task<Reply> Roll(string connection, PressRequest request)
    {
        if (Repeated(connection, request, MoveKind.Roll) is { } stored) return Task.FromResult(stored);
        if (Press(connection, request, MoveKind.Roll) is { } refused) return Task.FromResult(refused);
        return Accept(new StoredEvent(MoveKind.Roll, (int)position.Turn, NextFace(), Pressed: true), byComputer: false);
    }

    public Task<Reply> Choose(string connection, PressRequest request)
    {
        if (Repeated(connection, request, MoveKind.Choose) is { } stored) return Task.FromResult(stored);
        if (Press(connection, request, MoveKind.Choose) is { } refused) return Task.FromResult(refused);
        if (!BoardRules.IsOffered(position, request.Token))
            return Task.FromResult(Refuse<Reply>(Refusal.Illegal, $"The roll of {position.Dice} does not let token {request.Token} move."));
        return Accept(new StoredEvent(MoveKind.Choose, (int)position.Turn, request.Token, Pressed: true), byComputer: false);
    }

    public async Task<Reply> Leave(string connection, SeatRequest request)
    {
        if (!S.Created) return Gone<Reply>();
        if (Holder(connection, request.Colour, request.Secret, out var seat) is { } refused) return refused;
        // Kept, so that the lobby knows since when nobody is in it.
        if (S.Phase == RoomPhase.Lobby) S.Seats[seat] = new SeatState { Plays = S.Seats[seat].Plays, GoneSince = time.GetUtcNow() };
        else
        {
            var s = S.Seats[seat];
            s.Left = true;
            s.SecretHash = null;
            s.Connection = null;
            s.Server = null;
            s.GoneSince = time.GetUtcNow();
        }
        await Changed();
        LogLeft(Code, OnlineProtocol.Colours[seat]);
        await Schedule();
        return new Reply { Seq = S.Events.Count };
    }

    public Task<EventsReply> EventsSince(string connection, int after)
    {
        if (!S.Created) return Task.FromResult(Gone<EventsReply>());
        if (Holding(connection) is null) return Task.FromResult(Refuse<EventsReply>(Refusal.NotYourSeat, "Only the room's players can read its events."));
        if (after < 0) return Task.FromResult(Refuse<EventsReply>(Refusal.BadRequest, "Events are counted from 0."));
        return Task.FromResult(new EventsReply { Events = EventsAfter(after), Room = View() });
    }

    public Task<RecordReply> Record(string connection)
    {
        if (!S.Created) return Task.FromResult(Gone<RecordReply>());
        if (Holding(connection) is null) return Task.FromResult(Refuse<RecordReply>(Refusal.NotYourSeat, "Only the room's players can read its record."));
        return Task.FromResult(new RecordReply { Record = Encoding.UTF8.GetString(RecordFile.Encode(ToRecord(S))) });
    }

    public async Task Disconnected(string connection)
    {
        // A room that closed while this connection was in it: nothing to keep loaded for.
        if (!S.Created)
        {
            DeactivateOnIdle();
            return;
        }
        var any = false;
        foreach (var s in S.Seats)
        {
            if (s.Connection != connection) continue;
            s.Connection = null;
            s.Server = null;
            s.GoneSince = time.GetUtcNow();
            any = true;
        }
        if (!any) return;
        await Changed();
        await Schedule();
    }

    /// <summary>Being woken is all the reminder is for: activation has already arranged the next move.</summary>
    public async Task ReceiveReminder(string reminderName, TickStatus status)
    {
        if (S.Phase != RoomPhase.Playing) await Awake(false);
        else if (timer is null) await Schedule();
    }

    /// <summary>The room's match as a record, header and events.</summary>
    internal static MatchRecord ToRecord(RoomState state) => new()
    {
        GameVersion = state.GameVersion,
        Players = state.Players,
        Seats = [.. state.Seats.Select(s => Seats.Parse(s.Plays) ?? Seat.Person)],
        Started = state.Started,
        Events = [.. state.Events.Select(e => e.Kind == MoveKind.Roll ? MatchEvent.Roll((Colour)e.By, e.Value) : MatchEvent.Choose((Colour)e.By, e.Value))],
        Commitment = state.DiceSeed is { } seed ? DiceCommitment.Commitment(seed) : null,
        // The seed only once the match is over: until then the record is as secret as the view.
        DiceSeed = state.Phase == RoomPhase.Over && state.DiceSeed is { } shown ? DiceCommitment.Hex(shown) : null,
        Contributions = state.DiceSeed is null ? default : [.. state.Seats.Select(s => s.Contribution)],
    };

    /// <summary>The position after the stored events: a roll that offers nothing has passed the turn already. Rooms play the standard rules.</summary>
    internal static BoardSnapshot Replay(RoomState state)
    {
        var s = BoardSnapshot.Start(BoardGeometry.Standard, state.Players, TableRules.Standard);
        foreach (var e in state.Events) s = Advance(s, e);
        return s;
    }

    private static BoardSnapshot Advance(in BoardSnapshot s, StoredEvent e)
    {
        if (e.Kind == MoveKind.Choose) return BoardRules.Apply(s, e.Value).After;
        var rolled = s.WithDice(e.Value);
        Span<int> offered = stackalloc int[4];
        return BoardRules.Offered(rolled, offered) == 0 ? BoardRules.Pass(rolled) : rolled;
    }

    /// <summary>Stores the event, then tells the room, then looks at what comes next. An event that cannot be stored is undone.</summary>
    private async Task<Reply> Accept(StoredEvent e, bool byComputer)
    {
        var began = Stopwatch.GetTimestamp();
        var before = position;
        S.Events.Add(e);
        position = Advance(position, e);
        if (position.IsOver) S.Phase = RoomPhase.Over;
        Moved(before, e);
        S.Revision++;
        try
        {
            await store.WriteStateAsync();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            S.Events.RemoveAt(S.Events.Count - 1);
            S.Revision--;
            S.Phase = RoomPhase.Playing;
            position = before;
            StoreFailed(ex);
            await Schedule();
            return Refuse<Reply>(Refusal.Unavailable, "The server could not keep that move; try again.");
        }
        var seq = S.Events.Count;
        waited = 0;
        await Tell(OnlineProtocol.Pushes.Event, ToWire(seq, e));
        // The view again when it has news beyond the event: a choice's offers, or a person's turn
        // time starting (everyone's countdown is counted from it). One push for either.
        if (e.Kind == MoveKind.Roll && position.Dice != 0 || TurnEnds() is not null) await SendView();
        metrics.EventAccepted(e.Kind, byComputer, Stopwatch.GetElapsedTime(began).TotalMilliseconds);
        if (S.Phase == RoomPhase.Over)
        {
            LogOver(Code, seq);
            quota.Release(Code);
            nudges = 3;
            await SendView();
            await Awake(false);
        }
        await Schedule();
        return new Reply { Seq = seq };
    }

    /// <summary>
    /// Arranges the next thing the room does by itself: the computer's press for a seat it plays,
    /// or the moment an absent player's wait runs out. Called after anything that can change it.
    /// </summary>
    private async Task Schedule()
    {
        timer?.Dispose();
        timer = null;
        if (unsure)
        {
            // Nothing is decided on a state storage may not hold; try again shortly.
            timer = this.RegisterGrainTimer(Retry, new GrainTimerCreationOptions(RetryDelay, Timeout.InfiniteTimeSpan) { KeepAlive = true });
            return;
        }
        var now = time.GetUtcNow();
        if (await Ended(now)) return;
        var changed = await SweepLostServers(now);
        changed |= TurnRanOut(now);
        for (var i = 0; i < 4; i++)
        {
            var by = ByComputer(i, now);
            changed |= by != shownByComputer[i];
            shownByComputer[i] = by;
        }
        if (changed)
        {
            // Only who plays a seat for now changed, which the next write keeps anyway.
            S.Revision++;
            try
            {
                await store.WriteStateAsync();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                StoreFailed(ex);
            }
            await SendView();
        }
        else if (owed) await SendView();
        var turn = (int)position.Turn;
        if (S.Phase == RoomPhase.Playing && PlaysNow(turn, now))
        {
            timer = this.RegisterGrainTimer(PlayComputer, new GrainTimerCreationOptions(options.ComputerPause, Timeout.InfiniteTimeSpan) { KeepAlive = true });
            return;
        }
        TimeSpan? due = null;
        Func<CancellationToken, Task> then = _ => Schedule();
        if (S.Phase == RoomPhase.Playing || nudges > 0)
        {
            // Waiting for a person (or just over): now and then the room shows itself again.
            due = options.PresenceCheck;
            then = Nudge;
            // A seat whose player is away is handed to the computer when its wait runs out, whether
            // or not it is that seat's turn, so the room shows the stand-in taking over when it does.
            if (S.Phase == RoomPhase.Playing && NextTimeout(now) is { } timeout && timeout < due)
            {
                due = timeout;
                then = _ => Schedule();
            }
            if (TurnLeft(now) is { } turnLeft && turnLeft < due)
            {
                due = turnLeft;
                then = _ => Schedule();
            }
        }
        if (LifeLeft(now) is { } life && (due is null || life < due))
        {
            due = life;
            then = _ => Schedule();
        }
        if (owed && (due is null || due > RetryDelay))
        {
            due = RetryDelay;
            then = _ => Schedule();
        }
        LogNext(Code, S.Phase, turn, due);
        if (due is { } wait)
            timer = this.RegisterGrainTimer(then, new GrainTimerCreationOptions(wait > TimeSpan.Zero ? wait : TimeSpan.Zero, Timeout.InfiniteTimeSpan) { KeepAlive = true });
    }

    /// <summary>How long until the next away seat in play is the computer's; null when none waits for that.</summary>
    private TimeSpan? NextTimeout(DateTimeOffset now)
    {
        TimeSpan? next = null;
        for (var i = 0; i < 4; i++)
        {
            var s = S.Seats[i];
            if (!Colours.InPlay((Colour)i, S.Players) || s.Kind != Seat.Person || s.Left || s.Connection is not null || s.GoneSince is not { } gone) continue;
            var left = gone + options.SeatTimeout - now;
            if (left > TimeSpan.Zero && (next is null || left < next)) next = left;
        }
        return next;
    }

    /// <summary>
    /// Shows the room again while it waits for a person. A client that never heard the event
    /// that made it its turn (a push lost in the backplane while Redis was away, which the sender
    /// cannot tell) sees the room ahead of it and fetches what it missed; and Schedule checks
    /// that the servers of the seats still stand.
    /// </summary>
    private async Task Nudge(CancellationToken cancellationToken)
    {
        // Less often the longer the wait (after 1, 2, 4, 8 ... checks): a lost push is rare, a slow player is not.
        waited++;
        if (S.Phase != RoomPhase.Playing) nudges--;
        if (S.Phase != RoomPhase.Playing || (waited & (waited - 1)) == 0) await SendView();
        await Schedule();
    }

    private static readonly TimeSpan RetryDelay = TimeSpan.FromMilliseconds(500);

    /// <summary>After a failed write: read storage back, then go on from there.</summary>
    private async Task Retry(CancellationToken cancellationToken)
    {
        try
        {
            if (unsure) await Reload();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            LogReloadFailed(ex, Code);
        }
        await Schedule();
    }

    /// <summary>Reads the room back from storage and works out the rest from it again; throws when storage cannot be read.</summary>
    private async Task Reload()
    {
        var seen = S.Events.Count;
        await store.ReadStateAsync();
        Restore();
        unsure = false;
        // The write may have landed after all, with nobody told: show the room so that clients fetch it.
        owed |= S.Events.Count != seen;
        LogReloaded(Code, S.Events.Count);
    }

    private void Restore()
    {
        position = Replay(S);
        standings = null;
        var now = time.GetUtcNow();
        // Rooms stored before these were kept: their clocks start now.
        if (S.Made == default) S.Made = now;
        if (S.Phase != RoomPhase.Lobby) S.Moved ??= now;
        for (var i = 0; i < 4; i++) shownByComputer[i] = ByComputer(i, now);
    }

    private void StoreFailed(Exception ex)
    {
        unsure = true;
        LogStoreFailed(ex, Code);
    }

    /// <summary>
    /// Seats held on a server that is no longer in the cluster (it died, or was declared dead)
    /// never hear their connection close: they are treated as dropped from now. True when any was.
    /// </summary>
    private async Task<bool> SweepLostServers(DateTimeOffset now)
    {
        var any = false;
        var refreshed = false;
        foreach (var s in S.Seats)
        {
            if (s.Connection is null || s.Server is not { } server || server == here) continue;
            var status = Status(server);
            if (status == SiloStatus.None && !refreshed)
            {
                // A server this one has not heard of yet (it joined a moment ago, or died before
                // word of it came): read the membership table, which also starts probing it.
                refreshed = true;
                try
                {
                    await membership.Refresh();
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    LogMembershipUnread(ex, Code);
                }
                status = Status(server);
            }
            if (!Lost(server, status, now)) continue;
            LogServerLost(Code, server);
            s.Connection = null;
            s.Server = null;
            s.GoneSince = now;
            any = true;
        }
        return any;
    }

    private SiloStatus Status(string server)
    {
        servers ??= [];
        if (!servers.TryGetValue(server, out var address))
        {
            try
            {
                address = SiloAddress.FromParsableString(server);
            }
            catch (FormatException)
            {
                return SiloStatus.Dead;
            }
            servers[server] = address;
        }
        return membership.CurrentSnapshot.GetSiloStatus(address);
    }

    private bool Lost(string server, SiloStatus status, DateTimeOffset now)
    {
        if (status == SiloStatus.Dead) return true;
        if (status != SiloStatus.None)
        {
            unknownServers?.Remove(server);
            return false;
        }
        // Not in the snapshot at all: one that joined a moment ago, or one long gone and forgotten.
        unknownServers ??= [];
        if (!unknownServers.TryGetValue(server, out var since)) unknownServers[server] = since = now;
        return now - since > UnknownServerGrace;
    }

    private static readonly TimeSpan UnknownServerGrace = TimeSpan.FromSeconds(30);

    private async Task PlayComputer(CancellationToken cancellationToken)
    {
        if (unsure)
        {
            await Retry(cancellationToken);
            return;
        }
        if (S.Phase != RoomPhase.Playing) return;
        var turn = (int)position.Turn;
        if (!PlaysNow(turn, time.GetUtcNow()))
        {
            await Schedule();
            return;
        }
        if (position.Dice == 0)
        {
            await Accept(new StoredEvent(MoveKind.Roll, turn, NextFace()), byComputer: true);
            return;
        }
        var strategy = S.Seats[turn].Kind == Seat.Person ? standIn : ComputerStrategies.For(Seats.Strength(S.Seats[turn].Kind));
        var token = strategy.Choose(position, BoardRules.Offered(position), choices);
        await Accept(new StoredEvent(MoveKind.Choose, turn, token), byComputer: true);
    }

    /// <summary>A computer seat, or a person's seat after they left or while they have been gone longer than the timeout.</summary>
    private bool ByComputer(int seat, DateTimeOffset now)
    {
        var s = S.Seats[seat];
        if (!Colours.InPlay((Colour)seat, S.Players) || S.Phase == RoomPhase.Lobby) return s.Kind != Seat.Person;
        return s.Kind != Seat.Person || s.Left || s.Missed >= HandOverAfter || s.Connection is null && (s.GoneSince is not { } gone || now - gone >= options.SeatTimeout);
    }

    /// <summary>
    /// The answer the press had the first time, when it is one already stored: the event after
    /// <c>at</c> is this seat's person's press of the same kind (and token). Its answer was lost
    /// (the server died before it was sent, the write landed although it seemed to fail), so it
    /// is sent again; it changes nothing, and a match over since is no reason to refuse it.
    /// Null for anything else, which is then a new press, checked as any other.
    /// </summary>
    private Reply? Repeated(string connection, PressRequest request, MoveKind kind)
    {
        if (!S.Created || request.At < 0 || request.At >= S.Events.Count) return null;
        var e = S.Events[request.At];
        if (!e.Pressed || e.Kind != kind || kind == MoveKind.Choose && e.Value != request.Token) return null;
        var seat = OnlineProtocol.ColourIndex(request.Colour);
        if (seat != e.By || S.Seats[seat].Connection != connection || !SeatSecrets.Matches(S.Seats[seat].SecretHash, request.Secret)) return null;
        LogRepeated(Code, OnlineProtocol.Colours[seat], request.At);
        return new Reply { Seq = request.At + 1 };
    }

    /// <summary>Why the press cannot count, or null when it is the seat in turn's, from its connection, at this point of the match.</summary>
    private Reply? Press(string connection, PressRequest request, MoveKind kind)
    {
        if (!S.Created) return Gone<Reply>();
        if (S.Phase != RoomPhase.Playing)
            return Refuse<Reply>(Refusal.NotPlaying, S.Phase == RoomPhase.Lobby ? "The match has not started." : "The match is over.");
        if (Holder(connection, request.Colour, request.Secret, out var seat) is { } refused) return refused;
        if (request.At != S.Events.Count)
            return Refuse<Reply>(Refusal.Stale, $"That press was made at move {request.At}; the match is at move {S.Events.Count}.");
        if (seat != (int)position.Turn) return Refuse<Reply>(Refusal.NotYourTurn, $"It is {Colours.Word(position.Turn)}'s turn.");
        if (kind == MoveKind.Roll && position.Dice != 0) return Refuse<Reply>(Refusal.ChooseFirst, $"The die shows {position.Dice}: choose a token.");
        if (kind == MoveKind.Choose && position.Dice == 0) return Refuse<Reply>(Refusal.RollFirst, "Roll the die first.");
        return null;
    }

    /// <summary>Why the caller is not the holder of the named seat: no such seat, a wrong secret, or another connection.</summary>
    private Reply? Holder(string connection, string colour, string secret, out int seat)
    {
        seat = OnlineProtocol.ColourIndex(colour);
        if (seat < 0) return Refuse<Reply>(Refusal.BadRequest, "There is no such seat.");
        if (!SeatSecrets.Matches(S.Seats[seat].SecretHash, secret)) return Refuse<Reply>(Refusal.WrongSecret, "That is not this seat's secret.");
        if (S.Seats[seat].Connection != connection)
            return Refuse<Reply>(Refusal.NotYourSeat, "This seat is held on another connection; rejoin it first.");
        return null;
    }

    private Reply? Host(string connection, string colour, string secret)
    {
        if (!S.Created) return Gone<Reply>();
        if (Holder(connection, colour, secret, out var seat) is { } refused) return refused;
        return seat == 0 ? null : Refuse<Reply>(Refusal.NotHost, "Only the host sets up and starts the match.");
    }

    private int? Holding(string connection)
    {
        for (var i = 0; i < 4; i++)
            if (S.Seats[i].Connection == connection) return i;
        return null;
    }

    /// <summary>The first free person's seat in play, in the turn order.</summary>
    private int FreeSeat()
    {
        var first = BoardSnapshot.Start(BoardGeometry.Standard, S.Players, TableRules.Standard).Turn;
        var c = first;
        do
        {
            var s = S.Seats[(int)c];
            if (!s.Held && s.Kind == Seat.Person) return (int)c;
            c = BoardRules.NextColour(c, S.Players);
        }
        while (c != first);
        return -1;
    }

    private RoomEvent[] EventsAfter(int after)
    {
        var from = Math.Min(after, S.Events.Count);
        var list = new RoomEvent[S.Events.Count - from];
        for (var i = from; i < S.Events.Count; i++) list[i - from] = ToWire(i + 1, S.Events[i]);
        return list;
    }

    private RoomEvent ToWire(int seq, StoredEvent e) =>
        new() { Code = Code, Seq = seq, Kind = e.Kind, By = OnlineProtocol.Colours[e.By], Value = e.Value };

    private RoomView View()
    {
        var now = time.GetUtcNow();
        var seats = new SeatView[4];
        for (var i = 0; i < 4; i++)
        {
            var s = S.Seats[i];
            seats[i] = new SeatView
            {
                Colour = OnlineProtocol.Colours[i],
                Plays = s.Plays,
                Name = s.Name,
                Taken = s.Held || s.Left,
                Connected = s.Connection is not null,
                ByComputer = ByComputer(i, now),
                Left = s.Left,
                InPlay = Colours.InPlay((Colour)i, S.Players),
                AwaySince = s.Held && !s.Left && s.Connection is null ? s.GoneSince : null,
            };
        }
        var playing = S.Phase == RoomPhase.Playing;
        return new RoomView
        {
            Code = Code,
            Revision = S.Revision,
            Phase = S.Phase,
            Players = S.Players,
            Seats = seats,
            Host = OnlineProtocol.Colours[0],
            Started = S.Phase == RoomPhase.Lobby ? null : S.Started,
            GameVersion = S.GameVersion,
            Seq = S.Events.Count,
            Turn = playing ? Colours.Word(position.Turn) : null,
            Dice = playing ? position.Dice : 0,
            At = now,
            Offers = Offers(),
            Standings = Standings(),
            Commitment = Commitment,
            Seed = Revealed,
            Contributions = Contributions(),
            TurnEnds = TurnEnds(),
            TurnSeconds = (int)Math.Ceiling(TurnTime.TotalSeconds),
        };
    }

    /// <summary>Keeps a change of the seats or the phase, then shows it to the room.</summary>
    private async Task Changed()
    {
        S.Revision++;
        try
        {
            await store.WriteStateAsync();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The change is in memory only: start again from what storage has, so it did not happen.
            StoreFailed(ex);
            throw;
        }
        await SendView();
    }

    /// <summary>
    /// Takes a connection out of the room's group, so it hears nothing more of the room: one whose
    /// seat a rejoin took over (an old tab of the player's, or whoever had the secret), or the
    /// room's own when it closes. One on this server is taken out at once. One on another server
    /// is taken out through the backplane, which waits for that server to say it is done, up to
    /// 30 s when it has died: so the room does not wait for it, and one on a server the cluster has
    /// declared dead is left alone, since its connections are gone with it.
    /// </summary>
    private async Task Unhear(string connection, string? server)
    {
        if (server is not null && server != here)
        {
            if (Status(server) == SiloStatus.Dead) return;
            var (to, code, logger) = (notifier, Code, log);
            _ = Task.Run(() => UnhearAsync(to, connection, code, logger), CancellationToken.None);
            return;
        }
        await UnhearAsync(notifier, connection, Code, log);
    }

    private static async Task UnhearAsync(IRoomNotifier notifier, string connection, string code, ILogger logger)
    {
        try
        {
            await notifier.Unhear(code, connection);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            LogUnhearFailed(logger, ex, code);
        }
    }

    private Task SendView() => Tell(OnlineProtocol.Pushes.Room, View());

    /// <summary>Pushes to the room. What is stored stands even if a push fails: clients that missed it catch up by sequence number.</summary>
    private async Task Tell(string push, object message)
    {
        try
        {
            await notifier.Tell(Code, push, message);
            owed = false;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            owed = true;
            LogPushFailed(ex, Code);
        }
    }

    /// <summary>Keeps a reminder while the match runs; a room that cannot keep one still plays, it only loses the wake-up.</summary>
    private async Task Awake(bool on)
    {
        try
        {
            if (on) await this.RegisterOrUpdateReminder(AwakeReminder, TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(1));
            else if (await this.GetReminder(AwakeReminder) is { } awake) await this.UnregisterReminder(awake);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            LogReminderFailed(ex, Code);
        }
    }

    private T Gone<T>() where T : Answer, new()
    {
        // Nobody made this room: let the activation go rather than keep an empty one.
        DeactivateOnIdle();
        return Refuse<T>(Refusal.NoSuchRoom, "There is no room with that code.");
    }

    private T Refuse<T>(Refusal why, string message) where T : Answer, new()
    {
        metrics.Refused(why);
        LogRefused(Code, why);
        return new T { Error = why, Message = message };
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {Code} created")]
    private partial void LogCreated(string code);

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {Code}: {Colour} claimed")]
    private partial void LogClaimed(string code, string colour);

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {Code}: {Colour} rejoined after event {After}")]
    private partial void LogRejoined(string code, string colour, int after);

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {Code}: match of {Players} started")]
    private partial void LogStarted(string code, int players);

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {Code}: {Colour} left")]
    private partial void LogLeft(string code, string colour);

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {Code}: match over after {Events} events")]
    private partial void LogOver(string code, int events);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Room {Code}: {Colour}'s press at {At} came again and was answered as before")]
    private partial void LogRepeated(string code, string colour, int at);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Room {Code}: refused, {Reason}")]
    private partial void LogRefused(string code, Refusal reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Room {Code}: a push failed; its players catch up by sequence number")]
    private partial void LogPushFailed(Exception exception, string code);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Room {Code}: a connection whose seat was taken over could not be taken out of its group")]
    private static partial void LogUnhearFailed(ILogger logger, Exception exception, string code);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Room {Code}: its wake-up reminder could not be kept")]
    private partial void LogReminderFailed(Exception exception, string code);

    [LoggerMessage(Level = LogLevel.Error, Message = "Room {Code}: a change could not be stored and was undone")]
    private partial void LogStoreFailed(Exception exception, string code);

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {Code}: read back from storage after a failed write, {Events} events")]
    private partial void LogReloaded(string code, int events);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Room {Code}: storage could not be read back yet")]
    private partial void LogReloadFailed(Exception exception, string code);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Room {Code}: could not be woken yet")]
    private static partial void LogWakeFailed(ILogger logger, Exception exception, string code);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Room {Code}: deactivated, {Reason} ({Description})")]
    private partial void LogDeactivated(string code, DeactivationReasonCode reason, string description);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Room {Code} ({Phase}, turn {Turn}): looks again in {Due}")]
    private partial void LogNext(string code, RoomPhase phase, int turn, TimeSpan? due);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Room {Code}: the cluster's membership could not be read")]
    private partial void LogMembershipUnread(Exception exception, string code);

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {Code}: server {Server} left the cluster; its seats are dropped")]
    private partial void LogServerLost(string code, string server);
}
