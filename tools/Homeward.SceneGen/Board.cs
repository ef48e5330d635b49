using System.Numerics;

namespace Homeward.SceneGen;

/// <summary>
/// The board in grid terms: 15 x 15 squares, (row, column) from the top-left, row down.
/// The track is a loop of 52 squares run clockwise; colour k enters it at loop index 13k,
/// goes 51 squares round, turns into its home column and ends in its house.
/// </summary>
internal static class Board
{
    public const int Squares = 15;
    public const int LoopLength = 52;
    public const int Stretch = 13;
    public const int HomeColumnLength = 5;

    /// <summary>Loop squares in a path; with the home column and the house, 57 blocks.</summary>
    public const int LoopSquaresInPath = LoopLength - 1;

    public const int PathLength = LoopSquaresInPath + HomeColumnLength + 1;

    public readonly record struct Square(int Row, int Col);

    public static IReadOnlyList<Square> Loop { get; } = MakeLoop();

    private static Square[] MakeLoop()
    {
        // Each arm: six squares out, one across its end, six back; a diagonal step joins two arms.
        var loop = new List<Square>();
        void Run(int r0, int c0, int r1, int c1)
        {
            var n = Math.Max(Math.Abs(r1 - r0), Math.Abs(c1 - c0));
            for (var i = 0; i <= n; i++)
                loop.Add(new(r0 + Math.Sign(r1 - r0) * i, c0 + Math.Sign(c1 - c0) * i));
        }
        Run(6, 1, 6, 5);
        Run(5, 6, 0, 6);
        Run(0, 7, 0, 7);
        Run(0, 8, 5, 8);
        Run(6, 9, 6, 14);
        Run(7, 14, 7, 14);
        Run(8, 14, 8, 9);
        Run(9, 8, 14, 8);
        Run(14, 7, 14, 7);
        Run(14, 6, 9, 6);
        Run(8, 5, 8, 0);
        Run(7, 0, 7, 0);
        Run(6, 0, 6, 0);
        Check(loop);
        return loop.ToArray();
    }

    private static void Check(List<Square> loop)
    {
        if (loop.Count != LoopLength) throw new InvalidOperationException($"The track has {loop.Count} squares, not {LoopLength}.");
        if (loop.Distinct().Count() != LoopLength) throw new InvalidOperationException("The track visits a square twice.");
        for (var i = 0; i < loop.Count; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % loop.Count];
            var dr = Math.Abs(a.Row - b.Row);
            var dc = Math.Abs(a.Col - b.Col);
            if (dr > 1 || dc > 1 || dr + dc == 0)
                throw new InvalidOperationException($"Track squares {i} {a} and {i + 1} {b} are not neighbours.");
        }
    }

    /// <summary>Index into <see cref="Loop"/> of the square a colour's tokens enter on.</summary>
    public static int Start(Hue hue) => Stretch * hue.Seat;

    /// <summary>Protected squares: each colour's entry and the square eight further on.</summary>
    public static bool IsStar(int loopIndex) => loopIndex % Stretch is 0 or 8;

    /// <summary>The last loop square before a colour turns into its home column.</summary>
    public static int TurnIn(Hue hue) => (Start(hue) + LoopSquaresInPath - 1) % LoopLength;

    /// <summary>A colour's home column, from the outside in.</summary>
    public static IReadOnlyList<Square> HomeColumn(Hue hue) =>
        Enumerable.Range(1, HomeColumnLength).Select(i => hue.Seat switch
        {
            0 => new Square(7, i),
            1 => new Square(i, 7),
            2 => new Square(7, 14 - i),
            _ => new Square(14 - i, 7),
        }).ToArray();

    /// <summary>The centre square on a colour's side, where its house block sits.</summary>
    public static Square HouseSquare(Hue hue) => hue.Seat switch
    {
        0 => new(7, 6),
        1 => new(6, 7),
        2 => new(7, 8),
        _ => new(8, 7),
    };

    /// <summary>Top-left square of a colour's 6 x 6 yard.</summary>
    public static Square YardCorner(Hue hue) => hue.Seat switch
    {
        0 => new(0, 0),
        1 => new(0, 9),
        2 => new(9, 9),
        _ => new(9, 0),
    };

    /// <summary>Unit step from a colour's turn-in square into its home column.</summary>
    public static Vector2 InwardStep(Hue hue) => hue.Seat switch
    {
        0 => new(1, 0),
        1 => new(0, 1),
        2 => new(-1, 0),
        _ => new(0, -1),
    };
}

/// <summary>Where the board's grid lies on the canvas.</summary>
internal readonly record struct Grid(float Left, float Top, float Cell)
{
    public float Side => Cell * Board.Squares;

    public Vector2 Centre(Board.Square s) => Centre(s.Row, s.Col);

    public Vector2 Centre(double row, double col) =>
        new((float)(Left + Cell / 2 + Cell * col), (float)(Top + Cell / 2 + Cell * row));

    public Vector2 Middle => Centre(7, 7);

    /// <summary>Centre of a colour's yard.</summary>
    public Vector2 Yard(Hue hue)
    {
        var c = Board.YardCorner(hue);
        return Centre(c.Row + 2.5, c.Col + 2.5);
    }
}
