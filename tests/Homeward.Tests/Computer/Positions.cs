using Homeward.Match;
using Homeward.Match.Computer;

namespace Homeward.Tests.Computer;

/// <summary>Positions on the standard board, written as the few tokens that are not in their yards.</summary>
internal static class Positions
{
    public const int House = 57;

    public static int Seat(Colour c) => c switch { Colour.Red => 0, Colour.Blue => 1, Colour.Green => 2, _ => 3 };

    /// <summary>The step count that puts a token of colour <paramref name="c"/> on loop square <paramref name="square"/>.</summary>
    public static int StepsOnto(Colour c, int square) => (square - 13 * Seat(c) + 52) % 52 + 1;

    public static BoardSnapshot Make(int players, Colour turn, int dice, params (int Token, int Steps)[] tokens) =>
        Make(TableRules.Standard, players, turn, dice, tokens);

    /// <summary>A position played by table rules, the turn colour having rolled <paramref name="sixesInRow"/> sixes in a row before.</summary>
    public static BoardSnapshot Make(TableRules rules, int players, Colour turn, int dice, (int Token, int Steps)[] tokens, int sixesInRow = 0)
    {
        var steps = new int[16];
        foreach (var (t, s) in tokens) steps[t] = s;
        return new BoardSnapshot(BoardGeometry.Standard, players, turn, dice, steps, rules: rules, sixesInRow: sixesInRow);
    }

    public static int[] StepsOf(in BoardSnapshot s)
    {
        var steps = new int[16];
        for (var t = 0; t < 16; t++) steps[t] = s.Steps(t);
        return steps;
    }
}
