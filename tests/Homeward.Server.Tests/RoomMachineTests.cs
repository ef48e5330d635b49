/*
 * Calls RoomMachine directly and checks the steps it returns: a step holds the answer for the
 * caller and a list of effects, such as storing, pushing or starting a timer, which the tests read
 * but don't carry out. The nested Room keeps a machine together with its host's seat and a
 * settable Now that is passed into the calls, so hours of play need no waiting. A room is created
 * and configured by the constructor, then guests claim seats, then Start opens the match; rolls,
 * choices and the computer's presses come after that. State is changed at once by a call, which is
 * why a failed write has to be undone explicitly.
 */
using System.Text.Json;
using Homeward.Match;
using Homeward.Match.Rulebook;
using Homeward.Online;
using Homeward.Records;
using Homeward.Server.Rooms;
using Microsoft.Extensions.Logging.Abstractions;

namespace Homeward.Server.Tests;

/// <summary>The room's rules driven as a plain object: no silo, no storage, no hub; the clock is whatever the test says.</summary>
public sealed class RoomMachineTests
{
    private static readonly ServerOptions options = new();

    /// <summary>A room with its host in RED's seat, set up as the test asks, its clock at a fixed moment.</summary>
    private sealed class Room
    {
        /// <summary>
        /// With created false the machine stays a room that nobody has made, and the players, seats
        /// and rules passed in go unused.
        /// </summary>
        public Room(int players, string[] seats, string[]? rules = null, bool created = true)
        {
            Machine = new RoomMachine("ROOM23", new RoomState(), options, NullLogger.Instance, new Random(25));
            if (!created) return;
            // Create has to come first, as Configure puts the colour and secret from its reply
            // into the request. Now already has its value here, because property initializers run
            // before the constructor's body.
            Host = Machine.Create("host", "here", "Host", Now).Answer()!;
            Assert.True(Machine.Configure("host", Configure(players, seats, rules)).Answer().Ok);
        }

        public RoomMachine Machine { get; }
        public DateTimeOffset Now { get; set; } = new(2027, 1, 3, 12, 0, 0, TimeSpan.Zero);
        /// <summary>
        /// Stays an empty reply in a room that was not created, so a request can still be built
        /// from it.
        /// </summary>
        public SeatReply Host { get; } = new();

        /// <summary>
        /// Only builds the request, so a test can alter it before sending. Seats lists four entries
        /// even when fewer play.
        /// </summary>
        public ConfigureRequest Configure(int players, string[] seats, string[]? rules = null) =>
            new() { Code = "ROOM23", Colour = Host.Colour, Secret = Host.Secret, Players = players, Seats = seats, Rules = rules ?? [] };

        /// <summary>
        /// The connection's name doubles as the player's name. The request names no colour, so the
        /// machine picks the seat and the reply tells which.
        /// </summary>
        public SeatReply Claim(string connection)
        {
            var seat = Machine.Claim(connection, "here", new ClaimSeatRequest { Name = connection }, Now).Answer();
            Assert.True(seat.Ok, seat.Message);
            return seat;
        }

        public void Start()
        {
            // The Tick after a successful start lets the machine act on the new turn. Its effects
            // are dropped here, so a test that wants to see the timer has to tick again.
            Assert.True(Machine.Start("host", Seat(Host), Now, Now).Answer().Ok);
            Machine.Tick(Now);
        }

        public static SeatRequest Seat(SeatReply s) => new() { Code = s.Code, Colour = s.Colour, Secret = s.Secret };

        /// <summary>
        /// By default the press is for the point the match is at, the number of events so far;
        /// another value makes it stale. A roll names no token and leaves -1.
        /// </summary>
        public PressRequest Press(SeatReply s, int token = -1, int? at = null) =>
            new() { Code = s.Code, Colour = s.Colour, Secret = s.Secret, At = at ?? Machine.State.Events.Count, Token = token };

        /// <summary>The computer's presses, a pause apart, while it has the turn; the effects of each, in order.</summary>
        public List<RoomEffect> PlayComputer()
        {
            var effects = new List<RoomEffect>();
            // Ends when the machine has no press to make or returns a step that stores nothing.
            // Without the second condition, a step that changes nothing could repeat forever.
            while (Machine.PlayComputer(Now) is { } step && step.Effects.OfType<StoreState>().Any())
            {
                Assert.True(step.Answer().Ok);
                effects.AddRange(step.Effects);
                // The effects of this Tick are not collected, so the list holds those of the
                // presses alone and can be counted against the events.
                Machine.Tick(Now);
                Now += options.ComputerPause;
            }
            return effects;
        }

        /// <summary>What everyone would see, as text, so that two moments compare member by member.</summary>
        public string Shown() => JsonSerializer.Serialize(Machine.View(Now)) + string.Join(",", Machine.State.Events);
    }

    /// <summary>
    /// Each row gives the number of players, the four seats and the table rules. The first seat is
    /// a person's because the host sits there as RED.
    /// </summary>
    public static TheoryData<int, string[], string[]> ComputerRooms => new()
    {
        { 4, ["person", "easy", "normal", "hard"], [] },
        { 3, ["person", "hard", "normal", "easy"], ["three-sixes", "leave-on-one", "bounce-back"] },
        { 2, ["person", "normal", "hard", "easy"], ["no-safe-squares"] },
    };

    [Theory]
    [MemberData(nameof(ComputerRooms))]
    public void Computer_seats_play_a_match_to_its_end_and_its_record_replays_to_the_same_standings(int players, string[] seats, string[] rules)
    {
        var room = new Room(players, seats, rules);
        room.Start();
        // The host goes: every seat is the computer's from now on.
        Assert.True(room.Machine.Leave("host", Room.Seat(room.Host), room.Now).Answer().Ok);
        // The last effect is the timer, and it must wake the room for the computer: with no people
        // left, nothing else would move the match on.
        Assert.Equal(RoomWake.Computer, Assert.IsType<StartTimer>(room.Machine.Tick(room.Now)[^1]).Then);

        var effects = room.PlayComputer();

        var view = room.Machine.View(room.Now);
        Assert.Equal(RoomPhase.Over, view.Phase);
        Assert.Equal(rules.Order(), view.Rules.Order());
        Assert.NotNull(view.Seed);
        // The end is told once, with the room let go from its maker's count and from the wake-up.
        Assert.Single(effects.OfType<ReleaseQuota>());
        // Distinct leaves a single true only if at least one press was counted and none was
        // counted as a person's.
        Assert.Equal([true], effects.OfType<CountEvent>().Select(c => c.ByComputer).Distinct());
        Assert.Equal(new KeepAwake(false), effects.OfType<KeepAwake>().Single());
        // Events are numbered from 1, so the last number equals the count of pushes when each
        // event was pushed exactly once.
        Assert.Equal(view.Seq, effects.OfType<PushEvent>().Count());

        // The host left, so nobody may ask for the record: read it as the stored state has it.
        var record = RecordFile.Decode(RecordFile.Encode(RoomMachine.ToRecord(room.Machine.State)), out var problem, out _);
        // Encoding and decoding first puts the record through its file form, so the replay below
        // works from what a file would hold and not from the objects in memory.
        Assert.True(record is not null, problem);
        Assert.Equal(rules.Length, TableRules.All.Count(record.Rules.Has));
        var replay = MatchState.Replay(record);
        Assert.True(replay.Complete);
        Assert.True(replay.State.IsOver);
        // The replay works out the standings anew from the recorded moves; the colour's enum value
        // is the index of its name in the protocol's list.
        Assert.Equal(replay.State.Standings().Select(c => OnlineProtocol.Colours[(int)c]), view.Standings.Select(s => s.Colour));
        // Places run from 1 without gaps or ties: three players must give 1, 2, 3.
        Assert.Equal(Enumerable.Range(1, players), view.Standings.Select(s => s.Place));
    }

    /// <summary>
    /// All of RED's tokens are in the yard at the first roll. Under the rule a 1 lets any of the
    /// four out; without it there is nothing to choose.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 0)]
    [InlineData(new[] { "leave-on-one" }, 4)]
    public void A_first_roll_of_one_offers_the_yard_only_in_a_room_with_leave_on_one(string[] rules, int offered)
    {
        var room = new Room(2, ["person", "normal", "normal", "normal"], rules);
        var m = room.Machine;
        // A seed whose first face is a 1, for RED, who starts a two-player match.
        m.State.DiceSeed = Enumerable.Range(0, 256).Select(i => new byte[32] { (byte)i, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7 })
            .First(seed => DiceCommitment.Face(seed, 1, [null, null, null, null]) == 1);
        // The seed must be in place before the match begins for the first roll to come from it.
        // The search above tries 256 seeds that differ in their first byte, and First throws if
        // none of them gives a 1.
        room.Start();

        Assert.True(m.Roll("host", room.Press(room.Host), room.Now).Answer().Ok);

        Assert.Equal(new StoredEvent(MoveKind.Roll, 0, 1, Pressed: true), m.State.Events[0]);
        Assert.Equal(offered, m.View(room.Now).Offers.Length);
        // With nothing to choose, the turn passes to GREEN on the roll alone, with no second
        // event.
        Assert.Equal(offered > 0 ? "RED" : "GREEN", m.View(room.Now).Turn);
        // Read back as after a restart, the room plays by the same rules.
        m.Restore(m.State, room.Now);
        Assert.Equal(offered, m.View(room.Now).Offers.Length);
    }

    /// <summary>
    /// The order matters: the test compares with &gt;= to decide whether to start the match, so a
    /// later stage must stand after the ones it builds on.
    /// </summary>
    public enum At { NoRoom, Lobby, RollDue, ChoiceDue }

    /// <summary>
    /// The text of a row also selects the call in the test's switch, so a new row needs an arm with
    /// exactly the same text, or the switch throws.
    /// </summary>
    public static TheoryData<string, At, Refusal> Refusals => new()
    {
        { "roll in a room nobody made", At.NoRoom, Refusal.NoSuchRoom },
        { "roll in the lobby", At.Lobby, Refusal.NotPlaying },
        { "configure an unknown table rule", At.Lobby, Refusal.BadRequest },
        { "configure by a guest", At.Lobby, Refusal.NotHost },
        { "configure once started", At.RollDue, Refusal.NotInLobby },
        { "roll for a point the match is not at", At.RollDue, Refusal.Stale },
        { "roll out of turn", At.RollDue, Refusal.NotYourTurn },
        { "roll with a wrong secret", At.RollDue, Refusal.WrongSecret },
        { "roll from another connection", At.RollDue, Refusal.NotYourSeat },
        { "roll for no such colour", At.RollDue, Refusal.BadRequest },
        { "choose before rolling", At.RollDue, Refusal.RollFirst },
        { "roll again before choosing", At.ChoiceDue, Refusal.ChooseFirst },
        { "choose a token the roll does not offer", At.ChoiceDue, Refusal.Illegal },
        { "choose another colour's token", At.ChoiceDue, Refusal.Illegal },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_call_changes_nothing_and_asks_for_nothing(string call, At at, Refusal expected)
    {
        // All seats are people's, so the computer never presses in between and the state changes
        // only through the call under test.
        var room = new Room(2, ["person", "person", "person", "person"], created: at != At.NoRoom);
        var guest = at == At.NoRoom ? new SeatReply() : room.Claim("guest");
        if (at >= At.RollDue) room.Start();
        var m = room.Machine;
        // Asks the match who begins instead of assuming it, so the cases hold whichever of the two
        // seats has the first turn.
        var (mover, other, moverConnection) = m.Match.Turn == Colour.Red ? (room.Host, guest, "host") : (guest, room.Host, "guest");
        if (at == At.ChoiceDue)
        {
            // A six waiting for its choice: every token is in its yard, so the six offers each of the mover's.
            m.State.Events.Add(new StoredEvent(MoveKind.Roll, (int)m.Match.Turn, 6));
            // The six was put straight into the stored events; Restore rebuilds the match from
            // them, which is what makes the choice due.
            m.Restore(m.State, room.Now);
        }
        // Tokens are numbered 0 to 15, four to a colour, so this is the mover's first: 0 for RED,
        // 4 for the colour after it. Adding 4 modulo 16 gives a token of the next colour, and 16
        // lies just past the last.
        var mine = (int)m.Match.Turn * 4;
        var before = room.Shown();

        // For the seat checks, an arm spoils one thing in a press that would otherwise count,
        // leaving one reason to refuse: the wrong secret comes over the right connection, and the
        // strange connection brings the right secret.
        RoomStep<Reply> step = call switch
        {
            "roll in a room nobody made" or "roll in the lobby" => m.Roll("host", room.Press(room.Host), room.Now),
            "configure an unknown table rule" => m.Configure("host", room.Configure(2, ["person", "person", "person", "person"], ["three-sixes", "four-sixes"])),
            "configure by a guest" => m.Configure("guest", room.Configure(2, ["person", "person", "person", "person"]) with { Colour = guest.Colour, Secret = guest.Secret }),
            "configure once started" => m.Configure("host", room.Configure(2, ["person", "person", "person", "person"])),
            "roll for a point the match is not at" => m.Roll(moverConnection, room.Press(mover, at: 3), room.Now),
            "roll out of turn" => m.Roll(moverConnection == "host" ? "guest" : "host", room.Press(other), room.Now),
            "roll with a wrong secret" => m.Roll(moverConnection, room.Press(mover) with { Secret = "not it" }, room.Now),
            "roll from another connection" => m.Roll("elsewhere", room.Press(mover), room.Now),
            "roll for no such colour" => m.Roll(moverConnection, room.Press(mover) with { Colour = "PURPLE" }, room.Now),
            "choose before rolling" => m.Choose(moverConnection, room.Press(mover, token: mine), room.Now),
            "roll again before choosing" => m.Roll(moverConnection, room.Press(mover), room.Now),
            "choose a token the roll does not offer" => m.Choose(moverConnection, room.Press(mover, token: 16), room.Now),
            "choose another colour's token" => m.Choose(moverConnection, room.Press(mover, token: (mine + 4) % 16), room.Now),
            _ => throw new ArgumentOutOfRangeException(nameof(call), call, null),
        };

        Assert.Equal(expected, step.Answer().Error);
        Assert.False(string.IsNullOrWhiteSpace(step.Answer().Message));
        // Compares the whole view and all the events as text, so a refused call that altered any
        // shown member is caught.
        Assert.Equal(before, room.Shown());
        // A room nobody made lets its activation go; any other refusal asks for nothing at all.
        RoomEffect[] asked = at == At.NoRoom ? [Unload.Now] : [];
        Assert.Equal(asked, step.Effects);
    }

    [Fact]
    public void A_press_whose_write_fails_is_taken_back_and_the_same_press_then_counts()
    {
        var room = new Room(2, ["person", "person", "person", "person"]);
        var guest = room.Claim("guest");
        room.Start();
        var m = room.Machine;
        var (mover, connection) = m.Match.Turn == Colour.Red ? (room.Host, "host") : (guest, "guest");
        var before = room.Shown();

        var step = m.Roll(connection, room.Press(mover), room.Now);
        // Storing comes first in the list, ahead of the push, so nobody is told of a press before
        // it is written. Undo marks that a failed write must take the press back.
        Assert.Equal(new StoreState(StoreFailure.Undo), step.Effects[0]);
        // The event is in the state already, before any write has succeeded, which is why Undo has
        // something to remove.
        Assert.Single(m.State.Events);
        var refused = m.Undo();

        Assert.Equal(Refusal.Unavailable, refused.Error);
        Assert.Equal(before, room.Shown());
        // Names point 0 as the first press did. It is accepted only because the undone event no
        // longer counts; otherwise the match would be at 1 and the press stale.
        var again = m.Roll(connection, room.Press(mover, at: 0), room.Now);
        Assert.Equal(1, again.Answer().Seq);
        // The face is read from the state, as the test does not fix the dice; what matters is that
        // the push follows the store and carries the same value.
        Assert.Equal(new PushEvent(new RoomEvent { Code = "ROOM23", Seq = 1, Kind = MoveKind.Roll, By = mover.Colour, Value = m.State.Events[0].Value }), again.Effects[1]);
    }

    [Fact]
    public void A_turn_time_that_runs_out_hands_the_turn_to_the_computer_and_the_third_in_a_row_the_seat()
    {
        var room = new Room(2, ["person", "normal", "normal", "normal"]);
        room.Start();
        var m = room.Machine;
        var turnTime = options.TurnTime;
        for (var missed = 1; missed <= RoomMachine.HandOverAfter; missed++)
        {
            room.PlayComputer();
            Assert.Equal((Colour.Red, false), (m.Match.Turn, m.Match.ChoiceDue));
            // The countdown runs from the last move and not from Now, which the helper has already
            // set one pause further.
            var moved = m.State.Moved!.Value;
            Assert.Equal(moved + turnTime, m.View(room.Now).TurnEnds);

            // A second before the end, the room waits for exactly that second.
            var waiting = m.Tick(moved + turnTime - TimeSpan.FromSeconds(1));
            // The timer carries both the moment the turn ends and the time left until then, and
            // wakes the room to check again, not to let the computer play.
            Assert.Equal(new StartTimer(moved + turnTime, TimeSpan.FromSeconds(1), RoomWake.Check), Assert.Single(waiting));

            room.Now = moved + turnTime;
            var ranOut = m.Tick(room.Now);
            // Unlike a press, this store is marked GoOn: a failed write does not take the
            // hand-over of the turn back. The view is pushed because the countdown has gone from
            // it.
            Assert.Equal(new RoomEffect[] { new StoreState(StoreFailure.GoOn), PushView.Now }, ranOut.Take(2));
            Assert.Equal(RoomWake.Computer, Assert.IsType<StartTimer>(ranOut[^1]).Then);
            Assert.Equal(missed, m.State.Seats[0].Missed);
            Assert.Null(m.View(room.Now).TurnEnds);
            // The stand-in rolls for the seat, and its press counts as the computer's.
            var roll = m.PlayComputer(room.Now)!;
            // Called directly and not through the helper, so that just this one press is looked
            // at; the rest of the turn is left to the next round.
            Assert.Equal(new CountEvent(MoveKind.Roll, true), roll.Effects.OfType<CountEvent>().Single());
            // On the first two misses the computer plays the turn while the seat still shows as
            // the person's; only the last round of the loop turns the flag on.
            Assert.Equal(missed == RoomMachine.HandOverAfter, m.View(room.Now).Seats[0].ByComputer);
        }
    }
}
