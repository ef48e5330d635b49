namespace Homeward.Match.Computer;

/// <summary>
/// Where each colour can land with each roll: the basis of "threatened" and "safe". Only moves
/// along the board count, the house being nobody else's square.
/// </summary>
internal static class BoardReach
{
    public static int Size(in BoardSnapshot s) => 4 * s.Geometry.SquareCount;

    /// <summary>
    /// Fills <paramref name="reach"/> (<see cref="Size"/> bytes): entry c·SquareCount + q has
    /// bit r − 1 set when a token of colour c in play can land on square q with roll r.
    /// </summary>
    public static void Fill(in BoardSnapshot s, Span<byte> reach)
    {
        reach.Clear();
        var g = s.Geometry;
        var count = g.SquareCount;
        for (var t = 0; t < 16; t++)
        {
            var c = Colours.Of(t);
            if (!s.InPlay(c)) continue;
            int steps = s.Steps(t), n = g.PathLength(c), row = (int)c * count;
            if (steps == 0)
            {
                reach[row + g.SquareAt(c, 1)] |= (byte)(1 << 5 | (s.Rules.LeavesYard(1) ? 1 : 0));
                continue;
            }
            for (var r = 1; r <= 6 && steps + r < n; r++) reach[row + g.SquareAt(c, steps + r)] |= (byte)(1 << (r - 1));
        }
    }

    /// <summary>The rolls with which some opponent of <paramref name="me"/> can land on the square.</summary>
    public static int Against(in BoardSnapshot s, ReadOnlySpan<byte> reach, Colour me, int square)
    {
        if (square < 0) return 0;
        var count = s.Geometry.SquareCount;
        var rolls = 0;
        foreach (var c in Colours.All)
            if (c != me && s.InPlay(c)) rolls |= reach[(int)c * count + square];
        return rolls;
    }

    /// <summary>
    /// Out of every opponent's reach for good or for now: the yard, the house, a star while
    /// stars protect, a square no opponent's path crosses (the home column), or one no opponent
    /// can land on next roll.
    /// </summary>
    public static bool IsSafe(in BoardSnapshot s, ReadOnlySpan<byte> reach, Colour me, int square) =>
        square < 0 || s.IsSheltered(square) || (s.Geometry.ColoursOn(square) & Opponents(s, me)) == 0
        || Against(s, reach, me, square) == 0;

    /// <summary>Bit set of the colours in play other than <paramref name="me"/>.</summary>
    public static int Opponents(in BoardSnapshot s, Colour me)
    {
        var mask = 0;
        foreach (var c in Colours.All)
            if (c != me && s.InPlay(c)) mask |= 1 << (int)c;
        return mask;
    }
}
