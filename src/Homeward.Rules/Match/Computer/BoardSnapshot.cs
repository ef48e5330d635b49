using System.Runtime.CompilerServices;

namespace Homeward.Match.Computer;

/// <summary>
/// The board as the computer sees it: player count, turn colour, dice value, the sixteen step
/// counts (token order), the geometry, and the table rules with the sixes the turn colour has
/// rolled in a row. A small value with no scene objects in it, so the look-ahead can copy it freely.
/// </summary>
public readonly struct BoardSnapshot
{
    private readonly StepCounts steps;

    /// <summary>
    /// A position from plain values; <paramref name="steps"/> holds the sixteen step counts in
    /// token order, <paramref name="sixesInRow"/> the sixes the turn colour rolled in a row before this roll.
    /// </summary>
    public BoardSnapshot(BoardGeometry geometry, int players, Colour turn, int dice, ReadOnlySpan<int> steps, bool isOver = false,
        TableRules rules = default, int sixesInRow = 0)
    {
        ArgumentNullException.ThrowIfNull(geometry);
        if (players is < 2 or > 4) throw new ArgumentOutOfRangeException(nameof(players), players, "A match has 2 to 4 players.");
        if (dice is < 0 or > 6) throw new ArgumentOutOfRangeException(nameof(dice), dice, "The dice value is 0 (not rolled) or 1 to 6.");
        if (steps.Length != 16) throw new ArgumentException($"There are 16 step counts, not {steps.Length}.", nameof(steps));
        for (var t = 0; t < 16; t++)
        {
            var n = geometry.PathLength(Colours.Of(t));
            if (steps[t] < 0 || steps[t] > n) throw new ArgumentOutOfRangeException(nameof(steps), steps[t], $"Token {t}'s step count is outside 0..{n}.");
            this.steps[t] = (byte)steps[t];
        }
        if (sixesInRow is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(sixesInRow), sixesInRow, "A turn has had 0 to 2 sixes in a row before its roll.");
        Geometry = geometry;
        Players = players;
        Turn = turn;
        Dice = dice;
        IsOver = isOver;
        Rules = rules;
        SixesInRow = sixesInRow;
    }

    private BoardSnapshot(BoardGeometry geometry, int players, Colour turn, int dice, bool isOver, in StepCounts steps, TableRules rules, int sixesInRow)
    {
        Geometry = geometry;
        Players = players;
        Turn = turn;
        Dice = dice;
        IsOver = isOver;
        this.steps = steps;
        Rules = rules;
        SixesInRow = sixesInRow;
    }

    public BoardGeometry Geometry { get; }

    public int Players { get; }

    /// <summary>The colour that rolls (or has rolled) now. Meaningless once <see cref="IsOver"/>.</summary>
    public Colour Turn { get; }

    /// <summary>0 before the roll, 1 to 6 after it.</summary>
    public int Dice { get; }

    /// <summary>The match is over: at most one colour in play has not finished.</summary>
    public bool IsOver { get; }

    /// <summary>The table rules the match is played by.</summary>
    public TableRules Rules { get; }

    /// <summary>Sixes the turn colour has rolled in a row before the roll in <see cref="Dice"/>: 0 to 2.</summary>
    public int SixesInRow { get; }

    /// <summary>Whether a token on the square is safe from capture there: a star, while stars protect.</summary>
    public bool IsSheltered(int square) => Rules.StarsProtect && Geometry.IsStar(square);

    public int Steps(int token) => steps[token];

    /// <summary>The token's square, or -1 in the yard.</summary>
    public int SquareOf(int token) => Geometry.SquareAt(Colours.Of(token), steps[token]);

    public bool InPlay(Colour c) => Colours.InPlay(c, Players);

    /// <summary>All four of the colour's tokens are in the house.</summary>
    public bool Finished(Colour c)
    {
        var n = Geometry.PathLength(c);
        var t = (int)c * 4;
        return steps[t] == n && steps[t + 1] == n && steps[t + 2] == n && steps[t + 3] == n;
    }

    public BoardSnapshot WithDice(int dice)
    {
        if (dice is < 0 or > 6) throw new ArgumentOutOfRangeException(nameof(dice), dice, "The dice value is 0 (not rolled) or 1 to 6.");
        return new BoardSnapshot(Geometry, Players, Turn, dice, IsOver, steps, Rules, SixesInRow);
    }

    /// <summary>This position with other step counts, another turn (after <paramref name="sixesInRow"/> sixes in a row) and the dice not yet rolled.</summary>
    internal BoardSnapshot After(in StepCounts newSteps, Colour turn, bool isOver, int sixesInRow) =>
        new(Geometry, Players, turn, 0, isOver, newSteps, Rules, sixesInRow);

    internal StepCounts StepTable => steps;

    /// <summary>The opening position: every token in its yard, RED to roll (YELLOW with 3 players).</summary>
    public static BoardSnapshot Start(BoardGeometry geometry, int players, TableRules rules = default) =>
        new(geometry, players, players == 3 ? Colour.Yellow : Colour.Red, 0, new int[16], rules: rules);

    public override string ToString()
    {
        var text = new System.Text.StringBuilder();
        text.Append(IsOver ? "over" : Colours.Word(Turn)).Append(" d=").Append(Dice).Append(" [");
        for (var t = 0; t < 16; t++) text.Append(t == 0 ? "" : t % 4 == 0 ? " | " : " ").Append(steps[t]);
        text.Append(']');
        if (!Rules.IsStandard) text.Append(' ').Append(Rules).Append(" sixes=").Append(SixesInRow);
        return text.ToString();
    }
}

/// <summary>Sixteen step counts held inline, so a snapshot copies without touching the heap.</summary>
[InlineArray(16)]
internal struct StepCounts
{
    private byte first;
}
