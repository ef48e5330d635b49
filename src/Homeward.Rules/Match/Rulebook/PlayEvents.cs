using System.Collections.Immutable;

namespace Homeward.Match.Rulebook;

/// <summary>
/// Something the match did in answer to a command. A roll gives <see cref="Rolled"/>, then either
/// <see cref="Offered"/> (a choice is due) or <see cref="Passed"/> and <see cref="TurnTo"/>; a choice
/// gives <see cref="Moved"/>, any <see cref="Captured"/>, <see cref="Finished"/> when it brought the
/// mover's last token home, and then <see cref="TurnTo"/> or <see cref="Over"/>.
/// </summary>
public abstract record PlayEvent;

/// <summary>The turn colour rolled <paramref name="Value"/>.</summary>
public sealed record Rolled(Colour Colour, int Value) : PlayEvent;

/// <summary>The roll offers these tokens (numeral I to IV order); one of them is to be chosen.</summary>
public sealed record Offered(Colour Colour, ImmutableArray<int> Tokens) : PlayEvent
{
    public bool Equals(Offered? other) => other is not null && Colour == other.Colour && Tokens.AsSpan().SequenceEqual(other.Tokens.AsSpan());

    public override int GetHashCode() => HashCode.Combine(Colour, Tokens.Length);
}

/// <summary>
/// A token went from one step count to another: step 0 is the yard (square -1), the path's
/// length its house. Squares are the geometry's ids.
/// </summary>
public sealed record Moved(int Token, int FromStep, int FromSquare, int ToStep, int ToSquare) : PlayEvent;

/// <summary>The token was sent back to its yard from this step count and square.</summary>
public sealed record Captured(int Token, int FromStep, int FromSquare) : PlayEvent;

/// <summary>The roll offered nothing (a third six that loses the turn included): the turn goes on.</summary>
public sealed record Passed(Colour Colour, int Value) : PlayEvent;

/// <summary>All four of the colour's tokens are home; <paramref name="Place"/> counts from 1.</summary>
public sealed record Finished(Colour Colour, int Place) : PlayEvent;

/// <summary>The colour rolls next: after every settlement and pass, the same colour when it rolls again.</summary>
public sealed record TurnTo(Colour Colour) : PlayEvent;

/// <summary>
/// The match is over. The standings are every colour in play by place, as the game-over card
/// ranks them: in the order their last tokens came home, then those left, in token order.
/// </summary>
public sealed record Over(ImmutableArray<Colour> Standings) : PlayEvent
{
    public bool Equals(Over? other) => other is not null && Standings.AsSpan().SequenceEqual(other.Standings.AsSpan());

    public override int GetHashCode() => Standings.Length;
}
