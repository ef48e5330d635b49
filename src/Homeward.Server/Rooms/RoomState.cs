using Homeward.Match;
using Homeward.Online;

namespace Homeward.Server.Rooms;

/// <summary>What a room keeps in storage: its seats and its match record. Everything else is worked out from these.</summary>
[GenerateSerializer]
public sealed class RoomState
{
    [Id(0)] public bool Created { get; set; }
    [Id(1)] public int Players { get; set; } = 2;
    [Id(2)] public SeatState[] Seats { get; set; } = [new(), new(), new(), new()];
    [Id(3)] public RoomPhase Phase { get; set; }
    [Id(4)] public List<StoredEvent> Events { get; set; } = [];
    [Id(5)] public DateTimeOffset Started { get; set; }
    [Id(6)] public string GameVersion { get; set; } = "";
    [Id(7)] public int Revision { get; set; }
    /// <summary>The secret the room's dice are derived from, drawn when it was made; null in rooms stored before there was one, which roll as they did.</summary>
    [Id(8)] public byte[]? DiceSeed { get; set; }
    /// <summary>When the room was made; rooms stored before it read as made when they are next loaded.</summary>
    [Id(10)] public DateTimeOffset Made { get; set; }
    /// <summary>The host's turn time in seconds; 0 for the server's own.</summary>
    [Id(11)] public int TurnSeconds { get; set; }
    /// <summary>When the last event was stored (the match's start before the first): the press due now is due since then.</summary>
    [Id(12)] public DateTimeOffset? Moved { get; set; }
    /// <summary>The table rules by their record names, as the host set them; none (the standard game) in rooms stored before there were any.</summary>
    [Id(13)] public string[] Rules { get; set; } = [];
    /// <summary>The connections watching the room without a seat, each with its server's silo address; none in rooms stored before there were watchers.</summary>
    [Id(14)] public Dictionary<string, string> Watchers { get; set; } = [];
    /// <summary>The records of the room's earlier matches, oldest first, in the record file's text; none in rooms stored before a room could play again.</summary>
    [Id(18)] public List<string> Played { get; set; } = [];
    /// <summary>The seats, in token order, whose person has not yet said they play again; none outside a lobby after a match.</summary>
    [Id(19)] public bool[] Confirming { get; set; } = new bool[4];
}

/// <summary>One seat. The connection is kept too, so a room that went to sleep still knows who holds what.</summary>
[GenerateSerializer]
public sealed class SeatState
{
    /// <summary>"person", "easy", "normal" or "hard", as the record's header writes it.</summary>
    [Id(0)] public string Plays { get; set; } = "person";

    /// <summary>
    /// <see cref="Plays"/> as the room code reads it; the stored word stays, so rooms kept before
    /// read as they were. A word that names no seat (none is ever stored) plays as the computer at
    /// normal strength.
    /// </summary>
    internal Seat Kind
    {
        get => Seats.Parse(Plays) ?? Seat.Normal;
        set => Plays = Seats.Name(value);
    }
    [Id(1)] public string Name { get; set; } = "";
    /// <summary>The secret's SHA-256; null while nobody holds the seat.</summary>
    [Id(2)] public byte[]? SecretHash { get; set; }
    [Id(3)] public bool Left { get; set; }
    [Id(4)] public string? Connection { get; set; }
    /// <summary>When the holder's connection went; null while connected.</summary>
    [Id(5)] public DateTimeOffset? GoneSince { get; set; }
    /// <summary>The silo of the server the connection is on (its parsable address): a connection on a server that died is gone.</summary>
    [Id(6)] public string? Server { get; set; }
    /// <summary>The holder's share of the dice (64 lower-case hex characters), once sent in the lobby; a seat freed there loses it.</summary>
    [Id(7)] public string? Contribution { get; set; }
    /// <summary>Turns in a row its connected person let the turn time run out on; at three the seat is handed to the computer.</summary>
    [Id(8)] public int Missed { get; set; }
    /// <summary>The turn time ran out on this seat's turn: the computer plays the rest of that turn.</summary>
    [Id(9)] public bool TimedOut { get; set; }

    public bool Held => SecretHash is not null;
}

/// <summary>
/// One event of the record: the colour by index, the die's face or the token, and whether it was
/// the seat's person's press (not the computer's), so that the same press sent again (its answer
/// was lost) can be answered as the first was. Rooms stored before it read as the computer's.
/// </summary>
[GenerateSerializer]
public readonly record struct StoredEvent([property: Id(0)] MoveKind Kind, [property: Id(1)] int By, [property: Id(2)] int Value, [property: Id(3)] bool Pressed = false);
