using Orleans;

namespace Homeward.Online;

// The wire messages. Each is plain data: JSON on the hub (camelCase members, enums as camelCase
// strings), and the same records cross the server's grains, which is what the [Id] numbers are
// for. A later version may add members; readers ignore members they do not know, so only a
// change an older reader would misread takes a new OnlineProtocol.Version. Members have public
// setters because the grains' serializers are generated in another assembly, which cannot use
// init-only ones; nothing changes a message once it is made.

/// <summary>Why the server refused a call; <see cref="None"/> when it did not.</summary>
[GenerateSerializer]
public enum Refusal
{
    None,
    /// <summary>The client speaks a protocol version this server does not.</summary>
    UnsupportedVersion,
    /// <summary>A member is missing or out of range: the message is not one the protocol has.</summary>
    BadRequest,
    NoSuchRoom,
    /// <summary>Every seat in play is taken.</summary>
    RoomFull,
    SeatTaken,
    /// <summary>Only the room's host (the seat that made it) sets the room up and starts it.</summary>
    NotHost,
    /// <summary>The room is past its lobby: seats and players are fixed once the match starts.</summary>
    NotInLobby,
    /// <summary>The match has not started, or is over.</summary>
    NotPlaying,
    /// <summary>A seat in play still has nobody in it.</summary>
    SeatsOpen,
    /// <summary>This connection does not hold that seat (it joined from elsewhere, or never did).</summary>
    NotYourSeat,
    WrongSecret,
    NotYourTurn,
    /// <summary>The press was made for an earlier point of the match (a replay, or a message overtaken by events).</summary>
    Stale,
    /// <summary>The die is rolled and waits for a choice.</summary>
    ChooseFirst,
    /// <summary>A choice before the die is rolled.</summary>
    RollFirst,
    /// <summary>The rules do not offer that token for this roll.</summary>
    Illegal,
    /// <summary>Too many calls from this connection; wait and try again.</summary>
    RateLimited,
    /// <summary>The server could not keep the event, so it did not happen; try again.</summary>
    Unavailable,
    /// <summary>The caller's address, or the whole server, has as many rooms open as it may; one must end first.</summary>
    TooManyRooms,
}

/// <summary>Where a room is in its life.</summary>
[GenerateSerializer]
public enum RoomPhase { Lobby, Playing, Over }

/// <summary>A roll of the die or the token a player chose, as in the match record.</summary>
[GenerateSerializer]
public enum MoveKind { Roll, Choose }

/// <summary>An accepted event of a room's match. <see cref="Seq"/> counts from 1, one per event, with no gaps.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomEvent
{
    [Id(0)] public string Code { get; set; } = "";
    [Id(1)] public int Seq { get; set; }
    [Id(2)] public MoveKind Kind { get; set; }
    /// <summary>The colour whose turn it was: "RED", "GREEN", "BLUE" or "YELLOW".</summary>
    [Id(3)] public string By { get; set; } = "";
    /// <summary>The die's face (1 to 6) for a roll; the token (0 = red I .. 15 = yellow IV) for a choice.</summary>
    [Id(4)] public int Value { get; set; }
}

/// <summary>One seat of a room as everyone in it sees it.</summary>
[GenerateSerializer, Immutable]
public sealed record SeatView
{
    [Id(0)] public string Colour { get; set; } = "";
    /// <summary>"person", "easy", "normal" or "hard".</summary>
    [Id(1)] public string Plays { get; set; } = "person";
    [Id(2)] public string Name { get; set; } = "";
    /// <summary>A person holds the seat (or did, and left).</summary>
    [Id(3)] public bool Taken { get; set; }
    /// <summary>Its holder is connected now.</summary>
    [Id(4)] public bool Connected { get; set; }
    /// <summary>
    /// The server's computer plays it now: a computer seat, or a person's while they are away,
    /// after they left, or once it was handed over for missing three turns in a row (until they
    /// press again, see <see cref="OnlineProtocol.Methods.Resume"/>).
    /// </summary>
    [Id(5)] public bool ByComputer { get; set; }
    [Id(6)] public bool Left { get; set; }
    /// <summary>The colour plays at the room's player count.</summary>
    [Id(7)] public bool InPlay { get; set; }
    /// <summary>
    /// When the holder's connection went, by the server's clock, while a person holds the seat and
    /// is away; null while they are connected (or the seat is nobody's, or was left). Compare it
    /// with <see cref="RoomView.At"/>, not with this computer's clock. Servers before it send none.
    /// </summary>
    [Id(8)] public DateTimeOffset? AwaySince { get; set; }
}

/// <summary>A room as everyone in it sees it; <see cref="Revision"/> grows with every change, so an older view can be told apart.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomView
{
    [Id(0)] public string Code { get; set; } = "";
    [Id(1)] public int Revision { get; set; }
    [Id(2)] public RoomPhase Phase { get; set; }
    [Id(3)] public int Players { get; set; }
    /// <summary>The four seats in token order.</summary>
    [Id(4)] public SeatView[] Seats { get; set; } = [];
    [Id(5)] public string Host { get; set; } = "";
    /// <summary>The match's start, as its record's header has it; null in the lobby.</summary>
    [Id(6)] public DateTimeOffset? Started { get; set; }
    /// <summary>The server's Homeward build, as the record's header has it.</summary>
    [Id(7)] public string GameVersion { get; set; } = "";
    /// <summary>The sequence number of the last accepted event (0 before the first).</summary>
    [Id(8)] public int Seq { get; set; }
    /// <summary>The colour to play, or null when no match is running.</summary>
    [Id(9)] public string? Turn { get; set; }
    /// <summary>The rolled face waiting for a choice, or 0 when the next press is a roll.</summary>
    [Id(10)] public int Dice { get; set; }
    /// <summary>When the server made this view, by its own clock: how long a seat has been away is <c>At - AwaySince</c>.</summary>
    [Id(11)] public DateTimeOffset At { get; set; }
    /// <summary>The tokens the roll in <see cref="Dice"/> offers (0 = red I .. 15 = yellow IV) while a choice is due; empty otherwise.</summary>
    [Id(12)] public int[] Offers { get; set; } = [];
    /// <summary>Once the room is over, one entry per colour in play, first place first; empty before.</summary>
    [Id(13)] public Standing[] Standings { get; set; } = [];
    /// <summary>The lower-case hex of SHA-256 of the room's secret dice seed, from the room's first view on; null for a room without one (made by an older server).</summary>
    [Id(14)] public string? Commitment { get; set; }
    /// <summary>The dice seed (64 lower-case hex characters) once the room is over, so that anyone can check every roll; null until then.</summary>
    [Id(15)] public string? Seed { get; set; }
    /// <summary>Each seat's contribution to the dice, in token order (64 lower-case hex characters), null where the seat made none.</summary>
    [Id(16)] public string?[] Contributions { get; set; } = [null, null, null, null];
    /// <summary>
    /// When the computer plays the press due now if its person has not pressed, by the server's
    /// clock, while a connected person's seat is in turn; null otherwise. Compare it with
    /// <see cref="At"/>: the time left is <c>TurnEnds - At</c>.
    /// </summary>
    [Id(17)] public DateTimeOffset? TurnEnds { get; set; }
    /// <summary>The room's turn time in whole seconds: how long a connected person has for each press.</summary>
    [Id(18)] public int TurnSeconds { get; set; }
    /// <summary>
    /// The table rules the room plays by, by their record names ("three-sixes", "leave-on-one",
    /// "no-safe-squares", "bounce-back") in that order; empty for the standard game. Servers before it send none.
    /// </summary>
    [Id(19)] public string[] Rules { get; set; } = [];
    /// <summary>How many connections watch the room without a seat (see <see cref="OnlineProtocol.Methods.Watch"/>). Servers before it send none.</summary>
    [Id(20)] public int Watchers { get; set; }
    /// <summary>Which of the room's matches this is, from 1: after a match the host may play again in the same room (see <see cref="OnlineProtocol.Methods.PlayAgain"/>), and its seq counts from 0 again. Servers before it send none (0).</summary>
    [Id(24)] public int Match { get; set; }
    /// <summary>In the lobby of a match after the first: the colours whose person has not yet said they play again. The match cannot start while any has not.</summary>
    [Id(25)] public string[] Confirming { get; set; } = [];
}

/// <summary>A colour's place in a finished match (1 for the first home) and who played it, as the room's seats name it.</summary>
[GenerateSerializer, Immutable]
public sealed record Standing
{
    [Id(0)] public int Place { get; set; }
    [Id(1)] public string Colour { get; set; } = "";
    /// <summary>"person", "easy", "normal" or "hard".</summary>
    [Id(2)] public string Plays { get; set; } = "person";
    [Id(3)] public string Name { get; set; } = "";
}

/// <summary>What every reply has: whether the call was refused and why, in words a player can read.</summary>
[GenerateSerializer]
public abstract record Answer
{
    [Id(0)] public Refusal Error { get; set; }
    [Id(1)] public string Message { get; set; } = "";
    public bool Ok => Error == Refusal.None;
}

/// <summary>The answer to a setup call or a press; <see cref="Seq"/> is the accepted event's, or the room's current one when refused.</summary>
[GenerateSerializer, Immutable]
public sealed record Reply : Answer
{
    [Id(0)] public int Seq { get; set; }
}

/// <summary>The answer to creating a room, claiming a seat or rejoining one: the seat, its secret, the room, and the events the caller has not seen.</summary>
[GenerateSerializer, Immutable]
public sealed record SeatReply : Answer
{
    [Id(0)] public string Code { get; set; } = "";
    [Id(1)] public string Colour { get; set; } = "";
    /// <summary>Keep it: it is the only way back into this seat, and it goes with every press.</summary>
    [Id(2)] public string Secret { get; set; } = "";
    [Id(3)] public RoomView? Room { get; set; }
    [Id(4)] public RoomEvent[] Events { get; set; } = [];

    // Records print every member; a secret must not reach a log through a message printed whole.
    public override string ToString() => $"SeatReply {{ Error = {Error}, Code = {Code}, Colour = {Colour}, Secret = (kept), Events = {Events.Length} }}";
}

/// <summary>The answer to watching a room: the room and its events so far; no seat and no secret.</summary>
[GenerateSerializer, Immutable]
public sealed record WatchReply : Answer
{
    [Id(0)] public string Code { get; set; } = "";
    [Id(1)] public RoomView? Room { get; set; }
    [Id(2)] public RoomEvent[] Events { get; set; } = [];
}

[GenerateSerializer, Immutable]
public sealed record EventsReply : Answer
{
    [Id(0)] public RoomEvent[] Events { get; set; } = [];
    /// <summary>The room as it is now, for a client that missed its pushes as well.</summary>
    [Id(1)] public RoomView? Room { get; set; }
}

/// <summary>The room's match record in the record file's text (docs/match-record.md).</summary>
[GenerateSerializer, Immutable]
public sealed record RecordReply : Answer
{
    [Id(0)] public string Record { get; set; } = "";
}

[GenerateSerializer, Immutable]
public sealed record CreateRoomRequest
{
    /// <summary><see cref="OnlineProtocol.Version"/>; a message without it is refused like one of another version.</summary>
    [Id(0)] public int? Version { get; set; }
    [Id(1)] public string Name { get; set; } = "";
}

/// <summary>A seat in a room's lobby: <see cref="Colour"/> names one, or null takes the first free seat in play.</summary>
[GenerateSerializer, Immutable]
public sealed record ClaimSeatRequest
{
    /// <summary><see cref="OnlineProtocol.Version"/>; a message without it is refused like one of another version.</summary>
    [Id(0)] public int? Version { get; set; }
    [Id(1)] public string Code { get; set; } = "";
    [Id(2)] public string Name { get; set; } = "";
    [Id(3)] public string? Colour { get; set; }
}

/// <summary>Back into a held seat from a new connection; the reply carries the events after <see cref="After"/>.</summary>
[GenerateSerializer, Immutable]
public sealed record RejoinRequest
{
    /// <summary><see cref="OnlineProtocol.Version"/>; a message without it is refused like one of another version.</summary>
    [Id(0)] public int? Version { get; set; }
    [Id(1)] public string Code { get; set; } = "";
    [Id(2)] public string Colour { get; set; } = "";
    [Id(3)] public string Secret { get; set; } = "";
    [Id(4)] public int After { get; set; }

    public override string ToString() => $"RejoinRequest {{ Version = {Version}, Code = {Code}, Colour = {Colour}, Secret = (kept), After = {After} }}";
}

/// <summary>Names the caller's seat and proves it is theirs.</summary>
[GenerateSerializer, Immutable]
public sealed record SeatRequest
{
    [Id(0)] public string Code { get; set; } = "";
    [Id(1)] public string Colour { get; set; } = "";
    [Id(2)] public string Secret { get; set; } = "";

    public override string ToString() => $"SeatRequest {{ Code = {Code}, Colour = {Colour}, Secret = (kept) }}";
}

/// <summary>A seat says one of <see cref="OnlineProtocol.Words"/> to its room.</summary>
[GenerateSerializer, Immutable]
public sealed record SayRequest
{
    [Id(0)] public string Code { get; set; } = "";
    [Id(1)] public string Colour { get; set; } = "";
    [Id(2)] public string Secret { get; set; } = "";
    [Id(3)] public string Word { get; set; } = "";

    public override string ToString() => $"SayRequest {{ Code = {Code}, Colour = {Colour}, Secret = (kept), Word = {Word} }}";
}

/// <summary>What everyone in the room hears when a seat says a word: the seat's colour and the word's id.</summary>
[GenerateSerializer, Immutable]
public sealed record WordSaid
{
    [Id(0)] public string Code { get; set; } = "";
    [Id(1)] public string Colour { get; set; } = "";
    [Id(2)] public string Word { get; set; } = "";
}

/// <summary>The host sets the player count (2 to 4) and what each of the four seats plays as, in token order.</summary>
[GenerateSerializer, Immutable]
public sealed record ConfigureRequest
{
    [Id(0)] public string Code { get; set; } = "";
    [Id(1)] public string Colour { get; set; } = "";
    [Id(2)] public string Secret { get; set; } = "";
    [Id(3)] public int Players { get; set; }
    /// <summary>"person", "easy", "normal" or "hard" for each colour; colours that sit out are ignored.</summary>
    [Id(4)] public string[] Seats { get; set; } = [];
    /// <summary>
    /// Seconds a connected person has for each press, from <see cref="OnlineProtocol.MinTurnSeconds"/>
    /// to <see cref="OnlineProtocol.MaxTurnSeconds"/>; 0 (or missing) takes the server's own.
    /// </summary>
    [Id(5)] public int TurnSeconds { get; set; }
    /// <summary>
    /// The table rules to play by, by their record names ("three-sixes", "leave-on-one",
    /// "no-safe-squares", "bounce-back"), in any order; empty (or missing) for the standard game.
    /// A name the server does not know is refused.
    /// </summary>
    [Id(6)] public string[] Rules { get; set; } = [];

    public override string ToString() => $"ConfigureRequest {{ Code = {Code}, Colour = {Colour}, Secret = (kept), Players = {Players}, Seats = {string.Join(',', Seats)}, TurnSeconds = {TurnSeconds}, Rules = {string.Join(',', Rules ?? [])} }}";
}

/// <summary>
/// A roll, or the choice of a token after one. <see cref="At"/> is the sequence number of the last
/// event the caller has seen: a press counts only at the point of the match it was made for.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record PressRequest
{
    [Id(0)] public string Code { get; set; } = "";
    [Id(1)] public string Colour { get; set; } = "";
    [Id(2)] public string Secret { get; set; } = "";
    [Id(3)] public int At { get; set; }
    /// <summary>For a choice: the token, 0 = red I .. 15 = yellow IV. A roll ignores it.</summary>
    [Id(4)] public int Token { get; set; } = -1;

    public override string ToString() => $"PressRequest {{ Code = {Code}, Colour = {Colour}, Secret = (kept), At = {At}, Token = {Token} }}";
}

/// <summary>The seat's own random share of the dice, sent once in the lobby after it has seen the room's commitment.</summary>
[GenerateSerializer, Immutable]
public sealed record ContributeRequest
{
    [Id(0)] public string Code { get; set; } = "";
    [Id(1)] public string Colour { get; set; } = "";
    [Id(2)] public string Secret { get; set; } = "";
    /// <summary>32 random bytes as 64 lower-case hex characters.</summary>
    [Id(3)] public string Contribution { get; set; } = "";

    public override string ToString() => $"ContributeRequest {{ Code = {Code}, Colour = {Colour}, Secret = (kept), Contribution = {Contribution} }}";
}

/// <summary>Watching a room by its code, without a seat: the room's pushes from now on, and its events so far in the reply.</summary>
[GenerateSerializer, Immutable]
public sealed record WatchRequest
{
    /// <summary><see cref="OnlineProtocol.Version"/>; a message without it is refused like one of another version.</summary>
    [Id(0)] public int? Version { get; set; }
    [Id(1)] public string Code { get; set; } = "";
}

/// <summary>The events after <see cref="After"/>, for a connection that holds a seat in the room or watches it.</summary>
[GenerateSerializer, Immutable]
public sealed record CatchUpRequest
{
    [Id(0)] public string Code { get; set; } = "";
    [Id(1)] public int After { get; set; }
}

[GenerateSerializer, Immutable]
public sealed record RoomRequest
{
    [Id(0)] public string Code { get; set; } = "";
    /// <summary>For the record: which of the room's matches (from 1); null (or missing) for the current or last one.</summary>
    [Id(1)] public int? Match { get; set; }
}

/// <summary>A place in the queue for a match with strangers of <see cref="Players"/> (2 to 4), under the name the seat will show.</summary>
[GenerateSerializer, Immutable]
public sealed record QuickMatchRequest
{
    /// <summary><see cref="OnlineProtocol.Version"/>; a message without it is refused like one of another version.</summary>
    [Id(0)] public int? Version { get; set; }
    [Id(1)] public int Players { get; set; }
    [Id(2)] public string Name { get; set; } = "";
}

/// <summary>Out of the queue the connection waits in.</summary>
[GenerateSerializer, Immutable]
public sealed record LeaveQueueRequest
{
    /// <summary><see cref="OnlineProtocol.Version"/>; a message without it is refused like one of another version.</summary>
    [Id(0)] public int? Version { get; set; }
}

/// <summary>The answer to joining or leaving the queue: its player count, and how many wait in it now (the caller too, while it waits).</summary>
[GenerateSerializer, Immutable]
public sealed record QueueReply : Answer
{
    [Id(0)] public int Players { get; set; }
    [Id(1)] public int Waiting { get; set; }
    /// <summary>
    /// Seconds the first in the queue waits before the computer takes the empty seats. One who has
    /// waited well past it without a room was lost by the queue (its server went down) and joins again.
    /// </summary>
    [Id(2)] public int Wait { get; set; }
}

/// <summary>
/// Pushed to one queued connection alone once its room is made: the seat to take with
/// <see cref="OnlineProtocol.Methods.Rejoin"/> (after 0), its secret, and the room's player count.
/// The match has started; the seat waits for its person for the seat timeout before the computer plays it.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record QuickMatched
{
    [Id(0)] public string Code { get; set; } = "";
    [Id(1)] public string Colour { get; set; } = "";
    [Id(2)] public string Secret { get; set; } = "";
    [Id(3)] public int Players { get; set; }

    public override string ToString() => $"QuickMatched {{ Code = {Code}, Colour = {Colour}, Secret = (kept), Players = {Players} }}";
}
