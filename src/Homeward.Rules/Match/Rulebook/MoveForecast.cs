using Homeward.Match.Computer;

namespace Homeward.Match.Rulebook;

/// <summary>
/// Where an offered token would land, and what the landing means: a capture, a square out of
/// every opponent's reach (a star while stars protect, the home column, the house), or one an
/// opponent could land on with their next roll.
/// </summary>
public readonly record struct Landing(int Token, int From, int To, int Square, int CapturedMask, bool Safe, int ThreatRolls)
{
    /// <summary>The move sends at least one opponent home.</summary>
    public bool Captures => CapturedMask != 0;

    /// <summary>Some opponent could land on the square next: bit r - 1 of <see cref="ThreatRolls"/> for a roll of r.</summary>
    public bool Threatened => ThreatRolls != 0;
}

/// <summary>
/// Move help's answers, from the rules that make the move (<see cref="BoardRules.Apply"/>), so
/// the help can never tell a different story from the board.
/// </summary>
public static class MoveForecast
{
    /// <summary>Where <paramref name="token"/> would land with the roll in <paramref name="s"/>, or null when the roll does not offer it.</summary>
    public static Landing? Of(in BoardSnapshot s, int token)
    {
        if (!BoardRules.IsOffered(s, token)) return null;
        var move = BoardRules.Apply(s, token);
        var after = move.After;
        var mover = Colours.Of(token);
        var geometry = s.Geometry;
        var square = geometry.SquareAt(mover, move.To);
        var safe = move.EnteredHouse || s.IsSheltered(square) || (geometry.ColoursOn(square) & BoardReach.Opponents(s, mover)) == 0;
        var threats = 0;
        if (!safe)
        {
            // From the board the move leaves: a token it captures is back in its yard by then.
            Span<byte> reach = stackalloc byte[BoardReach.Size(after)];
            BoardReach.Fill(after, reach);
            threats = BoardReach.Against(after, reach, mover, square);
        }
        return new Landing(token, move.From, move.To, square, move.CapturedMask, safe, threats);
    }

    /// <summary>
    /// The step counts the token passes through on its way with <paramref name="dice"/>, the
    /// landing last, into <paramref name="into"/> (room for 6); returns how many. A roll past the
    /// house walks up to it and back, as the board shows it.
    /// </summary>
    public static int Walk(in Landing landing, int dice, int pathLength, Span<int> into)
    {
        if (landing.From == 0)
        {
            into[0] = landing.To;
            return 1;
        }
        for (var i = 1; i <= dice; i++)
        {
            var s = landing.From + i;
            into[i - 1] = s <= pathLength ? s : 2 * pathLength - s;
        }
        return dice;
    }
}
