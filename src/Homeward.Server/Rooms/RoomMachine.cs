using System.Text;
using Homeward.Match;
using Homeward.Match.Computer;
using Homeward.Match.Rulebook;
using Homeward.Online;
using Homeward.Records;

namespace Homeward.Server.Rooms;

/// <summary>
/// The rules of one room: its phases, its seats, what each call may do, the match through the
/// rulebook, the turn time and the computer's turns, the dice and what the room shows. It takes
/// calls and clock ticks, with the time they happen at, and answers with what the room's host
/// (the grain) is to carry out: write the state, push to the room, set the timer. It does no
/// I/O and knows nothing of Orleans or the hubs, so a test drives it as it is.
/// </summary>
public sealed partial class RoomMachine
{
    /// <summary>Turns in a row a person may let run out before their seat is handed to the computer.</summary>
    internal const int HandOverAfter = 3;

    private static readonly string gameVersion = typeof(MatchRecord).Assembly.GetName().Version?.ToString() ?? "";
    private static readonly IComputerStrategy standIn = new NormalStrategy();
    private static readonly RoomEffect[] none = [];

    private readonly string code;
    private readonly ServerOptions options;
    private readonly ILogger log;
    private readonly Random choices;
    private readonly bool[] shownByComputer = new bool[4];
    private MatchState match = new(2);

    // The places of a finished match; worked out once, as nothing changes them after the end.
    private Standing[]? standings;

    // Times the room shows itself again once its match is over, for clients that missed the end.
    private int nudges;

    // Checks made since the last event, while waiting for a person's press.
    private int waited;

    public RoomMachine(string code, RoomState state, ServerOptions options, ILogger log, Random choices)
    {
        this.code = code;
        this.options = options;
        this.log = log;
        this.choices = choices;
        State = state;
    }

    /// <summary>What the room keeps; the host stores it when told to.</summary>
    public RoomState State { get; private set; }

    private RoomState S => State;

    /// <summary>The match as the rulebook has it after the stored events.</summary>
    public MatchState Match => match;

    /// <summary>The table rules the room plays by.</summary>
    public TableRules Rules => RulesOf(S);

    /// <summary>Takes the state as storage has it (at activation, after a read back) and works out the rest from it.</summary>
    public void Restore(RoomState state, DateTimeOffset now)
    {
        State = state;
        match = Replay(S);
        standings = null;
        if (!S.Created) return;
        // Rooms stored before these were kept: their clocks start now.
        if (S.Made == default) S.Made = now;
        if (S.Phase != RoomPhase.Lobby) S.Moved ??= now;
        for (var i = 0; i < 4; i++) shownByComputer[i] = ByComputer(i, now);
    }

    // ---- Calls ----

    /// <summary>Makes the room with the caller in RED's seat; null when it is made already.</summary>
    public RoomStep<SeatReply?> Create(string connection, string server, string name, DateTimeOffset now)
    {
        if (S.Created) return new(() => null, none);
        var (secret, hash) = SeatSecrets.New();
        S.Created = true;
        S.GameVersion = gameVersion;
        S.DiceSeed = DiceCommitment.NewSeed();
        S.Made = now;
        S.Seats[0] = new SeatState { Name = name, SecretHash = hash, Connection = connection, Server = server };
        S.Revision++;
        LogCreated(code);
        return new(() => new SeatReply { Code = code, Colour = OnlineProtocol.Colours[0], Secret = secret, Room = View(now) },
            [new StoreState(StoreFailure.Throw), CountRoom.Now, LookAgain.Now]);
    }

    public RoomStep<SeatReply> Claim(string connection, string server, ClaimSeatRequest request, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(request);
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
        // A watcher who sits down hears the room as its seat now.
        DropWatcher(connection);
        LogClaimed(code, OnlineProtocol.Colours[seat]);
        return new(() => new SeatReply { Code = code, Colour = OnlineProtocol.Colours[seat], Secret = secret, Room = View(now) }, Changed());
    }

    public RoomStep<SeatReply> Rejoin(string connection, string server, RejoinRequest request, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(request);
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
        LogRejoined(code, OnlineProtocol.Colours[seat], request.After);
        var effects = Changed();
        if (before is not null && before != connection && Holding(before) is null) effects.Add(new Unhear(before, beforeServer));
        effects.Add(LookAgain.Now);
        return new(() => new SeatReply
        {
            Code = code,
            Colour = OnlineProtocol.Colours[seat],
            Secret = request.Secret,
            Room = View(now),
            Events = EventsAfter(request.After),
        }, effects);
    }

    public RoomStep<Reply> Configure(string connection, ConfigureRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Host(connection, request.Colour, request.Secret) is { } refused) return refused;
        if (S.Phase != RoomPhase.Lobby) return Refuse<Reply>(Refusal.NotInLobby, "Seats are fixed once the match starts.");
        if (request.Players is < 2 or > 4) return Refuse<Reply>(Refusal.BadRequest, "A match has 2, 3 or 4 players.");
        if (request.Seats is not { Length: 4 } || request.Seats.Any(k => Seats.Parse(k) is not { } seat || Seats.Name(seat) != k))
            return Refuse<Reply>(Refusal.BadRequest, "Name four seats, each person, easy, normal or hard.");
        var kinds = Array.ConvertAll(request.Seats, k => Seats.Parse(k) ?? Seat.Person);
        if (kinds[0] != Seat.Person) return Refuse<Reply>(Refusal.BadRequest, "The host's seat is a person's.");
        if (request.TurnSeconds != 0 && request.TurnSeconds is < OnlineProtocol.MinTurnSeconds or > OnlineProtocol.MaxTurnSeconds)
            return Refuse<Reply>(Refusal.BadRequest, $"A turn takes from {OnlineProtocol.MinTurnSeconds} to {OnlineProtocol.MaxTurnSeconds} seconds, or 0 for the server's own.");
        if (!OnlineProtocol.TryReadRules(request.Rules, out var rules))
            return Refuse<Reply>(Refusal.BadRequest, $"Table rules are named {string.Join(", ", TableRules.All.Select(TableRules.Name))}.");
        for (var i = 1; i < 4; i++)
        {
            var inPlay = Colours.InPlay((Colour)i, request.Players);
            if (S.Seats[i].Held && !inPlay) return Refuse<Reply>(Refusal.SeatTaken, $"{OnlineProtocol.Colours[i]}'s player would sit out.");
            if (S.Seats[i].Held && kinds[i] != Seat.Person) return Refuse<Reply>(Refusal.SeatTaken, $"{OnlineProtocol.Colours[i]} is held by a player.");
        }
        S.Players = request.Players;
        S.TurnSeconds = request.TurnSeconds;
        S.Rules = OnlineProtocol.RuleNames(rules);
        for (var i = 1; i < 4; i++) S.Seats[i].Kind = Colours.InPlay((Colour)i, request.Players) ? kinds[i] : Seat.Person;
        match = new MatchState(S.Players, rules);
        return Answered(new Reply { Seq = S.Events.Count }, Changed());
    }

    public RoomStep<Reply> Start(string connection, SeatRequest request, DateTimeOffset now, DateTimeOffset localNow)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Host(connection, request.Colour, request.Secret) is { } refused) return refused;
        if (S.Phase != RoomPhase.Lobby) return Refuse<Reply>(Refusal.NotInLobby, "The match has already started.");
        for (var i = 0; i < 4; i++)
            if (Colours.InPlay((Colour)i, S.Players) && S.Seats[i].Kind == Seat.Person && !S.Seats[i].Held)
                return Refuse<Reply>(Refusal.SeatsOpen, $"{OnlineProtocol.Colours[i]} has no player yet.");
        if (NotConfirmed() is { } waiting) return Refuse<Reply>(Refusal.SeatsOpen, $"{waiting} has not said they play again.");
        return Answered(new Reply { Seq = 0 }, Begin(now, localNow));
    }

    private List<RoomEffect> Begin(DateTimeOffset now, DateTimeOffset localNow)
    {
        S.Phase = RoomPhase.Playing;
        S.Started = localNow;
        S.Moved = now;
        match = new MatchState(S.Players, Rules);
        LogStarted(code, S.Players);
        var effects = Changed();
        effects.Add(new KeepAwake(true));
        effects.Add(LookAgain.Now);
        return effects;
    }

    /// <summary>
    /// The seat's share of the dice, once, until the match's first roll (it has seen the seed's
    /// commitment, so the seed cannot have been picked to suit it). A room a queue made starts at
    /// once, with no lobby: its people add theirs as they take their seats.
    /// </summary>
    public RoomStep<Reply> Contribute(string connection, ContributeRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!S.Created) return Gone<Reply>();
        if (Holder(connection, request.Colour, request.Secret, out var seat) is { } refused) return refused;
        if (S.Phase != RoomPhase.Lobby && !(S.Phase == RoomPhase.Playing && S.Events.Count == 0))
            return Refuse<Reply>(Refusal.NotInLobby, "The dice are fixed once the match's first roll is made.");
        if (!DiceCommitment.IsHex32(request.Contribution))
            return Refuse<Reply>(Refusal.BadRequest, "A contribution is 64 lower-case hex characters (32 bytes).");
        if (S.Seats[seat].Contribution is not null) return Refuse<Reply>(Refusal.BadRequest, "This seat has made its contribution already.");
        S.Seats[seat].Contribution = request.Contribution;
        return Answered(new Reply { Seq = S.Events.Count }, Changed());
    }

    public RoomStep<Reply> Roll(string connection, PressRequest request, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Repeated(connection, request, MoveKind.Roll) is { } stored) return Answered(stored, none);
        if (!S.Created) return Gone<Reply>();
        if (Press(connection, request, MoveKind.Roll) is { } refused) return Answered(refused, none);
        return Accept(new StoredEvent(MoveKind.Roll, (int)match.Turn, NextFace(), Pressed: true), byComputer: false, now);
    }

    public RoomStep<Reply> Choose(string connection, PressRequest request, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Repeated(connection, request, MoveKind.Choose) is { } stored) return Answered(stored, none);
        if (!S.Created) return Gone<Reply>();
        if (Press(connection, request, MoveKind.Choose) is { } refused) return Answered(refused, none);
        if (!BoardRules.IsOffered(match.Position, request.Token))
            return Refuse<Reply>(Refusal.Illegal, $"The roll of {match.Position.Dice} does not let token {request.Token} move.");
        return Accept(new StoredEvent(MoveKind.Choose, (int)match.Turn, request.Token, Pressed: true), byComputer: false, now);
    }

    public RoomStep<Reply> Leave(string connection, SeatRequest request, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!S.Created) return Gone<Reply>();
        if (Holder(connection, request.Colour, request.Secret, out var seat) is { } refused) return refused;
        // Kept, so that the lobby knows since when nobody is in it.
        if (S.Phase == RoomPhase.Lobby)
        {
            S.Seats[seat] = new SeatState { Plays = S.Seats[seat].Plays, GoneSince = now };
            Confirming[seat] = false;
        }
        else
        {
            var s = S.Seats[seat];
            s.Left = true;
            s.SecretHash = null;
            s.Connection = null;
            s.Server = null;
            s.GoneSince = now;
        }
        LogLeft(code, OnlineProtocol.Colours[seat]);
        var effects = Changed();
        effects.Add(LookAgain.Now);
        return Answered(new Reply { Seq = S.Events.Count }, effects);
    }

    /// <summary>The seat's person is back at the board: a seat handed to the computer for missed turns is theirs again.</summary>
    public RoomStep<Reply> Resume(string connection, SeatRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!S.Created) return Gone<Reply>();
        if (Holder(connection, request.Colour, request.Secret, out var seat) is { } refused) return refused;
        if (S.Phase != RoomPhase.Playing)
            return Refuse<Reply>(Refusal.NotPlaying, S.Phase == RoomPhase.Lobby ? "The match has not started." : "The match is over.");
        var s = S.Seats[seat];
        if (s.Missed == 0) return Answered(new Reply { Seq = S.Events.Count }, none);
        // The turn the stand-in is playing now stays its own; the seat is the person's from the next press due.
        s.Missed = 0;
        LogResumed(code, OnlineProtocol.Colours[seat]);
        var effects = Changed();
        effects.Add(LookAgain.Now);
        return Answered(new Reply { Seq = S.Events.Count }, effects);
    }

    public RoomStep<EventsReply> EventsSince(string connection, int after, DateTimeOffset now)
    {
        if (!S.Created) return Gone<EventsReply>();
        if (Holding(connection) is null && !Watching(connection)) return Refuse<EventsReply>(Refusal.NotYourSeat, "Only the room's players and watchers can read its events.");
        if (after < 0) return Refuse<EventsReply>(Refusal.BadRequest, "Events are counted from 0.");
        return Answered(new EventsReply { Events = EventsAfter(after), Room = View(now) }, none);
    }

    public RoomStep<RecordReply> Record(string connection, int? number = null)
    {
        if (!S.Created) return Gone<RecordReply>();
        if (Holding(connection) is null && !Watching(connection)) return Refuse<RecordReply>(Refusal.NotYourSeat, "Only the room's players and watchers can read its record.");
        return Answered(RecordOf(number), none);
    }

    /// <summary>The connection closed: its seats are empty from now, and the seat timeout starts.</summary>
    public IReadOnlyList<RoomEffect> Disconnected(string connection, DateTimeOffset now)
    {
        // A room that closed while this connection was in it: nothing to keep loaded for.
        if (!S.Created) return [Unload.Now];
        var watched = DropWatcher(connection);
        var any = false;
        for (var i = 0; i < 4; i++)
        {
            var s = S.Seats[i];
            if (s.Connection != connection) continue;
            s.Connection = null;
            s.Server = null;
            s.GoneSince = now;
            GoneBeforeConfirming(i, now);
            any = true;
        }
        if (!any) return watched ? WatchersChanged() : none;
        var effects = Changed();
        effects.Add(LookAgain.Now);
        return effects;
    }

    /// <summary>
    /// The seats held on a connection of a server that is no longer in the cluster (it died, or was
    /// declared dead): they never hear their connection close, so they are dropped from now. True when any was.
    /// </summary>
    public bool ServerLost(string server, DateTimeOffset now)
    {
        var any = DropWatchersOn(server);
        for (var i = 0; i < 4; i++)
        {
            var s = S.Seats[i];
            if (s.Connection is null || s.Server != server) continue;
            LogServerLost(code, server);
            s.Connection = null;
            s.Server = null;
            s.GoneSince = now;
            GoneBeforeConfirming(i, now);
            any = true;
        }
        return any;
    }

    // ---- The room's own clock ----

    /// <summary>
    /// Looks at what comes next by itself: a person's turn time that ran out, seats the computer
    /// takes over or gives back, and then the timer for the computer's press, the end of a wait,
    /// or the next time the room shows itself. <paramref name="seatsDropped"/>: seats were dropped
    /// since the last look (<see cref="ServerLost"/>); <paramref name="viewOwed"/>: a push failed, so the view goes again.
    /// </summary>
    public IReadOnlyList<RoomEffect> Tick(DateTimeOffset now, bool seatsDropped = false, bool viewOwed = false)
    {
        var effects = new List<RoomEffect>();
        var changed = seatsDropped | TurnRanOut(now);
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
            effects.Add(new StoreState(StoreFailure.GoOn));
            effects.Add(PushView.Now);
        }
        else if (viewOwed) effects.Add(PushView.Now);
        var turn = (int)match.Turn;
        if (S.Phase == RoomPhase.Playing && PlaysNow(turn, now))
        {
            effects.Add(new StartTimer(now + options.ComputerPause, options.ComputerPause, RoomWake.Computer));
            return effects;
        }
        TimeSpan? due = null;
        var then = RoomWake.Check;
        if (S.Phase == RoomPhase.Playing || nudges > 0)
        {
            // Waiting for a person (or just over): now and then the room shows itself again.
            due = options.PresenceCheck;
            then = RoomWake.Nudge;
            // A seat whose player is away is handed to the computer when its wait runs out, whether
            // or not it is that seat's turn, so the room shows the stand-in taking over when it does.
            if (S.Phase == RoomPhase.Playing && NextTimeout(now) is { } timeout && timeout < due)
            {
                due = timeout;
                then = RoomWake.Check;
            }
            if (TurnLeft(now) is { } turnLeft && turnLeft < due)
            {
                due = turnLeft;
                then = RoomWake.Check;
            }
        }
        if (LifeLeft(now) is { } life && (due is null || life < due))
        {
            due = life;
            then = RoomWake.Check;
        }
        LogNext(code, S.Phase, turn, due);
        if (due is { } wait)
        {
            var from = wait > TimeSpan.Zero ? wait : TimeSpan.Zero;
            effects.Add(new StartTimer(now + from, from, then));
        }
        else effects.Add(StopTimer.Now);
        return effects;
    }

    /// <summary>
    /// Shows the room again while it waits for a person. A client that never heard the event that
    /// made it its turn (a push lost in the backplane, which the sender cannot tell) sees the room
    /// ahead of it and fetches what it missed; and the look that follows checks the seats' servers.
    /// </summary>
    public IReadOnlyList<RoomEffect> Nudge()
    {
        // Less often the longer the wait (after 1, 2, 4, 8 ... checks): a lost push is rare, a slow player is not.
        waited++;
        if (S.Phase != RoomPhase.Playing) nudges--;
        return S.Phase != RoomPhase.Playing || (waited & (waited - 1)) == 0 ? [PushView.Now, LookAgain.Now] : [LookAgain.Now];
    }

    /// <summary>The computer's press for the seat in turn, when it presses for it now; otherwise the room looks again.</summary>
    public RoomStep<Reply>? PlayComputer(DateTimeOffset now)
    {
        if (S.Phase != RoomPhase.Playing) return null;
        var turn = (int)match.Turn;
        if (!PlaysNow(turn, now)) return Answered(new Reply { Seq = S.Events.Count }, [LookAgain.Now]);
        if (!match.ChoiceDue) return Accept(new StoredEvent(MoveKind.Roll, turn, NextFace()), byComputer: true, now);
        var strategy = S.Seats[turn].Kind == Seat.Person ? standIn : ComputerStrategies.For(Seats.Strength(S.Seats[turn].Kind));
        var token = strategy.Choose(match.Position, match.Offers, choices);
        return Accept(new StoredEvent(MoveKind.Choose, turn, token), byComputer: true, now);
    }

    /// <summary>
    /// Whether the room's time is up: a lobby nobody has been connected to for the seat timeout or
    /// that reached its lifetime unstarted, or a finished room every person has gone from or whose
    /// lifetime after the end is up. Its host then clears what it stored and lets its connections go.
    /// </summary>
    public bool Ends(DateTimeOffset now) => LifeLeft(now) is { } left && left <= TimeSpan.Zero;

    /// <summary>The connections that hear the room, each once, with their servers: the seats' and the watchers'.</summary>
    public (string Connection, string? Server)[] Connections() =>
        [.. S.Seats.Where(s => s.Connection is not null).Select(s => (s.Connection!, s.Server)).Concat(Watchers.Select(w => (w.Key, (string?)w.Value))).Distinct()];

    /// <summary>The servers other than <paramref name="here"/> that seats' or watchers' connections are on.</summary>
    public IEnumerable<string> ServersElsewhere(string here) =>
        S.Seats.Where(s => s.Connection is not null && s.Server is { } server && server != here).Select(s => s.Server!).Concat(Watchers.Values.Where(w => w != here)).Distinct();

    // ---- Events ----

    // What is needed to take back the event whose write failed.
    private (int Events, int Revision) undo;

    /// <summary>Adds the event to the record and plays it; the host stores it, then tells the room. A write that fails takes it back (<see cref="Undo"/>).</summary>
    private RoomStep<Reply> Accept(StoredEvent e, bool byComputer, DateTimeOffset now)
    {
        var before = match.Turn;
        var played = e.Kind == MoveKind.Roll ? match.Roll(e.Value) : match.Choose(e.Value);
        if (!played.Accepted) throw new InvalidOperationException($"Room {code}: the rulebook refused an event the room had checked: {played}");
        undo = (S.Events.Count, S.Revision);
        S.Events.Add(e);
        if (match.IsOver) S.Phase = RoomPhase.Over;
        Moved(before, e, now);
        S.Revision++;
        var seq = S.Events.Count;
        waited = 0;
        var effects = new List<RoomEffect> { new StoreState(StoreFailure.Undo), new PushEvent(ToWire(seq, e)) };
        // The view again when it has news beyond the event: a choice's offers, or a person's turn
        // time starting (everyone's countdown is counted from it). One push for either.
        if (e.Kind == MoveKind.Roll && match.ChoiceDue || TurnEnds() is not null) effects.Add(PushView.Now);
        effects.Add(new CountEvent(e.Kind, byComputer));
        if (S.Phase == RoomPhase.Over)
        {
            LogOver(code, seq);
            nudges = 3;
            effects.Add(ReleaseQuota.Now);
            effects.Add(PushView.Now);
            effects.Add(new KeepAwake(false));
        }
        effects.Add(LookAgain.Now);
        return Answered(new Reply { Seq = seq }, effects);
    }

    /// <summary>The last event could not be stored, so it did not happen: the record and the match are as before it, and the press is refused.</summary>
    public Reply Undo()
    {
        S.Events.RemoveRange(undo.Events, S.Events.Count - undo.Events);
        S.Revision = undo.Revision;
        S.Phase = RoomPhase.Playing;
        match = Replay(S);
        standings = null;
        return Refused<Reply>(Refusal.Unavailable, "The server could not keep that move; try again.");
    }

    /// <summary>What an event changes of the clocks: a new press is due from now, and a person's own press shows they are there.</summary>
    private void Moved(Colour before, StoredEvent e, DateTimeOffset now)
    {
        S.Moved = now;
        if (e.Pressed)
        {
            S.Seats[e.By].Missed = 0;
            S.Seats[e.By].TimedOut = false;
        }
        // The stand-in plays a turn to its end (extra rolls too), and no further.
        if (match.Turn != before || match.IsOver)
            foreach (var s in S.Seats) s.TimedOut = false;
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
        LogRepeated(code, OnlineProtocol.Colours[seat], request.At);
        return new Reply { Seq = request.At + 1 };
    }

    /// <summary>Why the press cannot count, or null when it is the seat in turn's, from its connection, at this point of the match.</summary>
    private Reply? Press(string connection, PressRequest request, MoveKind kind)
    {
        if (S.Phase != RoomPhase.Playing)
            return Refused<Reply>(Refusal.NotPlaying, S.Phase == RoomPhase.Lobby ? "The match has not started." : "The match is over.");
        if (HolderRefusal(connection, request.Colour, request.Secret, out var seat) is { } refused) return refused;
        if (request.At != S.Events.Count)
            return Refused<Reply>(Refusal.Stale, $"That press was made at move {request.At}; the match is at move {S.Events.Count}.");
        if (seat != (int)match.Turn) return Refused<Reply>(Refusal.NotYourTurn, $"It is {Colours.Word(match.Turn)}'s turn.");
        if (kind == MoveKind.Roll && match.ChoiceDue) return Refused<Reply>(Refusal.ChooseFirst, $"The die shows {match.Position.Dice}: choose a token.");
        if (kind == MoveKind.Choose && !match.ChoiceDue) return Refused<Reply>(Refusal.RollFirst, "Roll the die first.");
        return null;
    }

    // ---- Who may call ----

    /// <summary>Why the caller is not the holder of the named seat: no such seat, a wrong secret, or another connection.</summary>
    private Reply? HolderRefusal(string connection, string colour, string secret, out int seat)
    {
        seat = OnlineProtocol.ColourIndex(colour);
        if (seat < 0) return Refused<Reply>(Refusal.BadRequest, "There is no such seat.");
        if (!SeatSecrets.Matches(S.Seats[seat].SecretHash, secret)) return Refused<Reply>(Refusal.WrongSecret, "That is not this seat's secret.");
        if (S.Seats[seat].Connection != connection)
            return Refused<Reply>(Refusal.NotYourSeat, "This seat is held on another connection; rejoin it first.");
        return null;
    }

    private RoomStep<Reply>? Holder(string connection, string colour, string secret, out int seat) =>
        HolderRefusal(connection, colour, secret, out seat) is { } refused ? Answered(refused, none) : null;

    private RoomStep<Reply>? Host(string connection, string colour, string secret)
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

    /// <summary>A computer seat, or a person's seat after they left or while they have been gone longer than the timeout.</summary>
    private bool ByComputer(int seat, DateTimeOffset now)
    {
        var s = S.Seats[seat];
        if (!Colours.InPlay((Colour)seat, S.Players) || S.Phase == RoomPhase.Lobby) return s.Kind != Seat.Person;
        return s.Kind != Seat.Person || s.Left || s.Missed >= HandOverAfter || s.Connection is null && (s.GoneSince is not { } gone || now - gone >= options.SeatTimeout);
    }

    // ---- Clocks ----

    private TimeSpan TurnTime => S.TurnSeconds > 0 ? TimeSpan.FromSeconds(S.TurnSeconds) : options.TurnTime;

    /// <summary>The seat in turn is a connected person's, who must press within the turn time.</summary>
    private bool Timed(int seat)
    {
        var s = S.Seats[seat];
        return S.Phase == RoomPhase.Playing && seat == (int)match.Turn && Colours.InPlay((Colour)seat, S.Players)
            && s.Kind == Seat.Person && !s.Left && s.Connection is not null && s.Missed < HandOverAfter && !s.TimedOut;
    }

    /// <summary>When the press due now runs out, while a connected person's seat is in turn.</summary>
    private DateTimeOffset? TurnEnds() =>
        Timed((int)match.Turn) && S.Moved is { } moved ? moved + TurnTime : null;

    private TimeSpan? TurnLeft(DateTimeOffset now) => TurnEnds() is { } ends ? ends - now : null;

    /// <summary>The computer presses for the seat now: it plays the seat, or the seat's person let this turn run out.</summary>
    private bool PlaysNow(int seat, DateTimeOffset now) => ByComputer(seat, now) || S.Phase == RoomPhase.Playing && S.Seats[seat].TimedOut;

    /// <summary>
    /// The seat in turn's person did not press in time: the computer plays the rest of this turn
    /// for them, and at the third such turn in a row it keeps the seat until they press again.
    /// True when it ran out (the seats changed).
    /// </summary>
    private bool TurnRanOut(DateTimeOffset now)
    {
        if (TurnLeft(now) is not { } left || left > TimeSpan.Zero) return false;
        var turn = (int)match.Turn;
        var s = S.Seats[turn];
        s.TimedOut = true;
        s.Missed++;
        LogTurnRanOut(code, OnlineProtocol.Colours[turn], s.Missed);
        return true;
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
    /// How long the room has left: a lobby until nobody has been connected to it for the seat
    /// timeout or it reaches its lifetime unstarted; a finished room until every person has gone
    /// or its lifetime after the end. Null while a match runs.
    /// </summary>
    private TimeSpan? LifeLeft(DateTimeOffset now)
    {
        if (!S.Created) return null;
        var anyone = S.Seats.Any(s => s.Connection is not null);
        switch (S.Phase)
        {
            case RoomPhase.Lobby:
                var left = S.Made + options.LobbyLifetime - now;
                if (anyone) return left;
                // Nobody here since the last of them went (a seat left in the lobby keeps that moment too).
                var since = S.Seats.Select(s => s.GoneSince ?? S.Made).Append(S.Made).Max();
                var empty = since + options.SeatTimeout - now;
                return empty < left ? empty : left;
            case RoomPhase.Over:
                return anyone ? (S.Moved ?? now) + options.FinishedLifetime - now : TimeSpan.Zero;
            default:
                return null;
        }
    }

    // ---- Dice ----

    // Dice anyone can check: the seed is drawn when the room is made and only its SHA-256 is shown
    // until the room is over; each person's seat adds its own share in the lobby.

    /// <summary>The face of the roll that becomes the next event: derived from the seed, or drawn as before in a room stored without one.</summary>
    private int NextFace() => S.DiceSeed is { } seed ? DiceCommitment.Face(seed, S.Events.Count + 1, Contributions()) : Dice.Roll();

    private string?[] Contributions() => [.. S.Seats.Select(s => s.Contribution)];

    private string? Commitment => S.DiceSeed is { } seed ? DiceCommitment.Commitment(seed) : null;

    /// <summary>The seed, only once the room is over.</summary>
    private string? Revealed => S.Phase == RoomPhase.Over && S.DiceSeed is { } seed ? DiceCommitment.Hex(seed) : null;

    // ---- What the room shows ----

    private RoomEvent[] EventsAfter(int after)
    {
        var from = Math.Min(after, S.Events.Count);
        var list = new RoomEvent[S.Events.Count - from];
        for (var i = from; i < S.Events.Count; i++) list[i - from] = ToWire(i + 1, S.Events[i]);
        return list;
    }

    private RoomEvent ToWire(int seq, StoredEvent e) =>
        new() { Code = code, Seq = seq, Kind = e.Kind, By = OnlineProtocol.Colours[e.By], Value = e.Value };

    /// <summary>The room as everyone in it sees it at <paramref name="now"/>.</summary>
    public RoomView View(DateTimeOffset now)
    {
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
            Code = code,
            Revision = S.Revision,
            Phase = S.Phase,
            Players = S.Players,
            Seats = seats,
            Host = OnlineProtocol.Colours[0],
            Started = S.Phase == RoomPhase.Lobby ? null : S.Started,
            GameVersion = S.GameVersion,
            Seq = S.Events.Count,
            Turn = playing ? Colours.Word(match.Turn) : null,
            Dice = playing ? match.Position.Dice : 0,
            At = now,
            Offers = playing && match.ChoiceDue ? [.. match.Offers] : [],
            Standings = Standings(),
            Commitment = Commitment,
            Seed = Revealed,
            Contributions = Contributions(),
            TurnEnds = TurnEnds(),
            TurnSeconds = (int)Math.Ceiling(TurnTime.TotalSeconds),
            Rules = OnlineProtocol.RuleNames(Rules),
            Watchers = Watchers.Count,
            Match = MatchNumber,
            Confirming = ConfirmingColours(),
        };
    }

    // The rulebook's places: in the order their last tokens came home, then those left when the
    // match ended, in token order, as the game's game-over card ranks them.
    private Standing[] Standings() => S.Phase != RoomPhase.Over ? [] : standings ??= [.. match.Standings().Select((c, i) => new Standing
    {
        Place = i + 1,
        Colour = OnlineProtocol.Colours[(int)c],
        Plays = S.Seats[(int)c].Plays,
        Name = S.Seats[(int)c].Name,
    })];

    // ---- The record ----

    /// <summary>The room's match as a record, header and events.</summary>
    internal static MatchRecord ToRecord(RoomState state) => new()
    {
        GameVersion = state.GameVersion,
        Players = state.Players,
        Rules = RulesOf(state),
        Seats = [.. state.Seats.Select(s => Seats.Parse(s.Plays) ?? Seat.Person)],
        Started = state.Started,
        Events = [.. state.Events.Select(e => e.Kind == MoveKind.Roll ? MatchEvent.Roll((Colour)e.By, e.Value) : MatchEvent.Choose((Colour)e.By, e.Value))],
        Commitment = state.DiceSeed is { } seed ? DiceCommitment.Commitment(seed) : null,
        // The seed only once the match is over: until then the record is as secret as the view.
        DiceSeed = state.Phase == RoomPhase.Over && state.DiceSeed is { } shown ? DiceCommitment.Hex(shown) : null,
        Contributions = state.DiceSeed is null ? default : [.. state.Seats.Select(s => s.Contribution)],
        // Who played, for the players' records at home: the people's names, none where the computer sat.
        Names = state.Seats.Any(s => s.Kind == Seat.Person && s.Name.Length > 0) ? [.. state.Seats.Select(s => s.Kind == Seat.Person ? s.Name : "")] : default,
    };

    /// <summary>The match after the stored events, by the room's table rules.</summary>
    internal static MatchState Replay(RoomState state)
    {
        var replay = MatchState.Replay(ToRecord(state));
        if (!replay.Complete) throw new InvalidDataException($"The room's record does not play at event {replay.RefusedAt + 1}: {replay.Refused}");
        return replay.State;
    }

    /// <summary>The table rules a stored room plays by: none in rooms stored before it had any.</summary>
    internal static TableRules RulesOf(RoomState state)
    {
        var rules = TableRules.Standard;
        foreach (var name in state.Rules ?? [])
            if (TableRules.Parse(name) is { } rule) rules = rules.With(rule, true);
        return rules;
    }

    // ---- Answers ----

    private const string NoRoom = "There is no room with that code.";

    /// <summary>Keeps a change of the seats or the phase, then shows it to the room.</summary>
    private List<RoomEffect> Changed()
    {
        S.Revision++;
        return [new StoreState(StoreFailure.Throw), PushView.Now];
    }

    private static RoomStep<T> Answered<T>(T answer, IReadOnlyList<RoomEffect> effects) => new(() => answer, effects);

    // Nobody made this room: its activation may go rather than keep an empty one.
    private static RoomStep<T> Gone<T>() where T : Answer, new() => new(() => Refused<T>(Refusal.NoSuchRoom, NoRoom), [Unload.Now]);

    private static RoomStep<T> Refuse<T>(Refusal why, string message) where T : Answer, new() => Answered(Refused<T>(why, message), none);

    private static T Refused<T>(Refusal why, string message) where T : Answer, new() => new() { Error = why, Message = message };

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

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {Code}: {Colour}'s turn time ran out, {Missed} in a row")]
    private partial void LogTurnRanOut(string code, string colour, int missed);

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {Code}: {Colour} took their seat back")]
    private partial void LogResumed(string code, string colour);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Room {Code} ({Phase}, turn {Turn}): looks again in {Due}")]
    private partial void LogNext(string code, RoomPhase phase, int turn, TimeSpan? due);

    [LoggerMessage(Level = LogLevel.Information, Message = "Room {Code}: server {Server} left the cluster; its seats are dropped")]
    private partial void LogServerLost(string code, string server);
}
