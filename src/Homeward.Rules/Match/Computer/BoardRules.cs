using System.Numerics;

namespace Homeward.Match.Computer;

/// <summary>What one move did: the position after it and its settlement, and what it captured.</summary>
public readonly struct MoveResult
{
    internal MoveResult(in BoardSnapshot after, int token, int from, int capturedMask)
    {
        After = after;
        Token = token;
        From = from;
        CapturedMask = capturedMask;
    }

    /// <summary>The position after the settlement: the colour that rolls next, dice not rolled.</summary>
    public BoardSnapshot After { get; }

    public int Token { get; }

    /// <summary>The token's step count before the move.</summary>
    public int From { get; }

    public int To => After.Steps(Token);

    /// <summary>Bit t is set when token t was sent back to its yard.</summary>
    public int CapturedMask { get; }

    public int Captures => BitOperations.PopCount((uint)CapturedMask);

    public bool EnteredHouse => To == After.Geometry.PathLength(Colours.Of(Token));

    /// <summary>The mover's colour has the next roll (after a 6, a move into the house or a capture).</summary>
    public bool RollsAgain => !After.IsOver && After.Turn == Colours.Of(Token);
}

/// <summary>
/// The match's rules over snapshots, exact where they decide anything: which tokens a roll
/// offers, where a move ends, who is sent home, who rolls next and when the match is over.
/// </summary>
public static class BoardRules
{
    // next[players - 2][colour]: the turn order, taken once from the game's own table.
    private static readonly Colour[][] next = MakeTurnOrder();

    private static Colour[][] MakeTurnOrder()
    {
        var order = new Colour[3][];
        for (var players = 2; players <= 4; players++)
        {
            order[players - 2] = new Colour[4];
            foreach (var c in Colours.All)
                order[players - 2][(int)c] = Colours.Parse(Colours.Next(Colours.Word(c), players)) ?? c;
        }
        return order;
    }

    /// <summary>The colour after <paramref name="c"/> in the turn order, finished or not.</summary>
    public static Colour NextColour(Colour c, int players) => next[players - 2][(int)c];

    /// <summary>
    /// Whether the roll offers the token: it is the turn colour's and either stands on the path
    /// with somewhere to go (at least the dice value still to go, the house taking the exact
    /// count, unless overshoots bounce back), or is in the yard and the dice lets it out (a 6;
    /// a 1 too by the table rule). A third six in a row offers nothing when that loses the turn.
    /// </summary>
    public static bool IsOffered(in BoardSnapshot s, int token)
    {
        if (s.IsOver || s.Dice == 0 || (uint)token >= 16 || Colours.Of(token) != s.Turn) return false;
        if (s.Rules.LosesTurn(s.Dice, s.SixesInRow)) return false;
        var steps = s.Steps(token);
        var n = s.Geometry.PathLength(s.Turn);
        return steps >= 1 && steps < n && s.Rules.Destination(n, steps, s.Dice) >= 1 || steps == 0 && s.Rules.LeavesYard(s.Dice);
    }

    /// <summary>Writes the offered tokens, numeral I to IV, into <paramref name="into"/> (room for 4) and returns how many.</summary>
    public static int Offered(in BoardSnapshot s, Span<int> into)
    {
        var count = 0;
        var first = (int)s.Turn * 4;
        for (var t = first; t < first + 4; t++)
            if (IsOffered(s, t)) into[count++] = t;
        return count;
    }

    public static IReadOnlyList<int> Offered(in BoardSnapshot s)
    {
        Span<int> buffer = stackalloc int[4];
        return buffer[..Offered(s, buffer)].ToArray();
    }

    /// <summary>
    /// Moves an offered token and settles: opponents of colours in play on the square it reaches
    /// go back to their yards unless the square is a star that protects; the house cannot be
    /// fought over as it belongs to one colour. The mover rolls again after a 6, the move into
    /// the house or a capture; otherwise the turn goes round to the next colour that has not finished.
    /// </summary>
    public static MoveResult Apply(in BoardSnapshot s, int token)
    {
        if (!IsOffered(s, token))
            throw new ArgumentException($"Token {token} is not offered in {s}.", nameof(token));
        var mover = s.Turn;
        var geometry = s.Geometry;
        var steps = s.StepTable;
        int from = steps[token], d = s.Dice, n = geometry.PathLength(mover);
        int to;
        bool again, alongBoard;
        if (from == 0) { to = 1; again = d == 6; alongBoard = true; }
        else if ((to = s.Rules.Destination(n, from, d)) != n) { again = d == 6; alongBoard = true; }
        else { again = true; alongBoard = false; }
        steps[token] = (byte)to;

        // The game tests the token of the last move along the board; a move into the house
        // leaves that to the token that last moved along it, whose square was tested already.
        var captured = 0;
        if (alongBoard)
        {
            var square = geometry.SquareAt(mover, to);
            if (!s.IsSheltered(square))
                for (var t = 0; t < 16; t++)
                {
                    var c = Colours.Of(t);
                    if (c == mover || !s.InPlay(c) || steps[t] == 0 || geometry.SquareAt(c, steps[t]) != square) continue;
                    steps[t] = 0;
                    captured |= 1 << t;
                }
        }
        if (captured != 0) again = true;

        var turn = NextTurn(steps, geometry, s.Players, mover, again, out var over);
        return new MoveResult(s.After(steps, turn, over, SixesAfter(s, turn, over)), token, from, captured);
    }

    /// <summary>
    /// The roll offered nothing (a 6 included, and a third six that loses the turn): the turn
    /// goes on to the next colour that has not finished.
    /// </summary>
    public static BoardSnapshot Pass(in BoardSnapshot s)
    {
        if (s.IsOver) return s.WithDice(0);
        var steps = s.StepTable;
        var turn = NextTurn(steps, s.Geometry, s.Players, s.Turn, false, out var over);
        return s.After(steps, turn, over, 0);
    }

    /// <summary>The sixes in a row the next roll follows: one more when the roller rolled a 6 and rolls again, else none.</summary>
    private static int SixesAfter(in BoardSnapshot s, Colour turn, bool over) =>
        !over && turn == s.Turn && s.Dice == 6 ? Math.Min(s.SixesInRow + 1, 2) : 0;

    private static Colour NextTurn(in StepCounts steps, BoardGeometry geometry, int players, Colour mover, bool again, out bool over)
    {
        var playing = 0;
        foreach (var c in Colours.All)
            if (Colours.InPlay(c, players) && !Finished(steps, geometry, c)) playing++;
        over = playing <= 1;
        if (over) return mover;
        if (again && !Finished(steps, geometry, mover)) return mover;
        var turn = mover;
        do turn = NextColour(turn, players);
        while (Finished(steps, geometry, turn));
        return turn;
    }

    private static bool Finished(in StepCounts steps, BoardGeometry geometry, Colour c)
    {
        var n = geometry.PathLength(c);
        var t = (int)c * 4;
        return steps[t] == n && steps[t + 1] == n && steps[t + 2] == n && steps[t + 3] == n;
    }
}
