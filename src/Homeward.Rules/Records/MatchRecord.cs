using System.Collections.Immutable;
using Homeward.Match;

namespace Homeward.Records;

/// <summary>What happened at one step of a match: a roll of the die, or the token a player chose.</summary>
public enum EventKind { Roll, Choose }

/// <summary>
/// One event of a match, in order. A roll carries the die's value; a choice carries the token
/// pressed (0 = red I .. 15 = yellow IV). <see cref="By"/> is the colour whose turn it was, so
/// a record can be checked as it is read back.
/// </summary>
public readonly record struct MatchEvent(EventKind Kind, Colour By, int Value)
{
    public static MatchEvent Roll(Colour by, int value) => new(EventKind.Roll, by, value);

    public static MatchEvent Choose(Colour by, int token) => new(EventKind.Choose, by, token);

    /// <summary>Whether the values are ones a real match can have: a die face, or one of the mover's own tokens.</summary>
    public bool IsWellFormed => Kind switch
    {
        EventKind.Roll => Value is >= 1 and <= 6,
        EventKind.Choose => Value is >= 0 and < 16 && Colours.Of(Value) == By,
        _ => false,
    };
}

/// <summary>
/// A match as the game can play it again: who sat where, the table rules, and every roll and
/// choice in order. The game is deterministic given these, so the record is the whole match.
/// It is plain data, the same whether it is kept in a file or sent to another computer.
/// </summary>
public sealed record MatchRecord
{
    /// <summary>The newest version of the format this build reads; a record of a later one is not read.</summary>
    public const int CurrentFormat = 2;

    /// <summary>The format of a match by the standard rules, which every reader since the first reads alike.</summary>
    public const int StandardFormat = 1;

    private readonly int format = StandardFormat;

    /// <summary>
    /// 1 for a match by the standard rules, 2 once a table rule is on: a reader that knows no
    /// table rules would play such a match again wrongly, so it must refuse it.
    /// </summary>
    public int Format { get => Rules.IsStandard ? format : Math.Max(format, CurrentFormat); init => format = value; }

    /// <summary>The table rules the match was played by; standard for a record that names none.</summary>
    public TableRules Rules { get; init; }

    /// <summary>The version of Homeward that played the match, for the curious.</summary>
    public string GameVersion { get; init; } = "";

    /// <summary>2, 3 or 4.</summary>
    public int Players { get; init; }

    /// <summary>Who played each colour, in token order (red, green, blue, yellow); colours that sat out are people.</summary>
    public ImmutableArray<Seat> Seats { get; init; } = [Seat.Person, Seat.Person, Seat.Person, Seat.Person];

    /// <summary>The seed the run was started with (--seed), or 0 for a run seeded from the time; the record, not the seed, is what replays the match.</summary>
    public int Seed { get; init; }

    /// <summary>When the match began, by the player's calendar.</summary>
    public DateTimeOffset Started { get; init; }

    public ImmutableArray<MatchEvent> Events { get; init; } = [];

    /// <summary>An online room's dice commitment: the lower-case hex of SHA-256 of its dice seed; null for a match played here.</summary>
    public string? Commitment { get; init; }

    /// <summary>The online room's dice seed, revealed when it was over (64 lower-case hex characters); null until then, and for a match played here.</summary>
    public string? DiceSeed { get; init; }

    /// <summary>The online seats' contributions to the dice, in token order, null where a seat made none; empty (default) when the record names none.</summary>
    public ImmutableArray<string?> Contributions { get; init; }

    /// <summary>
    /// The players' names, in token order, empty where a seat carried none; empty (default) when
    /// the record names nobody. A name says who played, never how the match is played again.
    /// </summary>
    public ImmutableArray<string> Names { get; init; }

    /// <summary>The name that played <paramref name="c"/>, or null when its seat carried none.</summary>
    public string? NameOf(Colour c) => !Names.IsDefault && (int)c < Names.Length && Names[(int)c] is { Length: > 0 } name ? name : null;

    /// <summary>The same match, one event longer.</summary>
    public MatchRecord With(MatchEvent e) => this with { Events = Events.Add(e) };

    /// <summary>The match as it stood after its first <paramref name="count"/> events.</summary>
    public MatchRecord Prefix(int count) => this with { Events = Events.RemoveRange(count, Events.Length - count) };

    /// <summary>Two records are equal when they hold the same match: the lists compare by their items.</summary>
    public bool Equals(MatchRecord? other) =>
        other is not null && Format == other.Format && Rules == other.Rules && GameVersion == other.GameVersion && Players == other.Players &&
        Seed == other.Seed && Started == other.Started && Commitment == other.Commitment && DiceSeed == other.DiceSeed &&
        Contributions.IsDefault == other.Contributions.IsDefault && (Contributions.IsDefault || Contributions.AsSpan().SequenceEqual(other.Contributions.AsSpan())) &&
        Names.IsDefault == other.Names.IsDefault && (Names.IsDefault || Names.AsSpan().SequenceEqual(other.Names.AsSpan())) &&
        Seats.AsSpan().SequenceEqual(other.Seats.AsSpan()) && Events.AsSpan().SequenceEqual(other.Events.AsSpan());

    public override int GetHashCode() => HashCode.Combine(Format, Players, Seed, Started, Events.Length);

    /// <summary>Why the header cannot be a match of this game, or null when it can.</summary>
    public string? HeaderProblem()
    {
        if (Format > CurrentFormat) return $"it was written by a newer Homeward (format {Format}; this one reads up to {CurrentFormat})";
        if (Format < 1) return $"its format {Format} is not one Homeward has written";
        if (Players is < 2 or > 4) return $"it names {Players} players";
        if (Seats.IsDefault || Seats.Length != 4) return "it does not name four seats";
        return null;
    }
}
