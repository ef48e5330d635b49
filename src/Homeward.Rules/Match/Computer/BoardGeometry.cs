namespace Homeward.Match.Computer;

/// <summary>
/// Where each colour's path runs, as square ids: two colours' path entries are the same square
/// exactly when they have the same id. The computer reasons on ids alone, so it needs no scene
/// (the game reads a scene's board into one with BoardGeometry.FromPaths, in SceneBoards).
/// Step count s maps to path index s - 1; step 0 (the yard) has no square.
/// </summary>
public sealed class BoardGeometry
{
    /// <summary>Shared loop squares on the standard board.</summary>
    public const int LoopSquares = 52;

    /// <summary>Step counts are kept in bytes.</summary>
    public const int MaxPathLength = 255;

    private readonly int[][] squareAt;   // [colour][steps], -1 at step 0
    private readonly bool[] stars;
    private readonly byte[] pathColours;   // by square: bit c set when colour c's path runs over it

    /// <summary>
    /// A board from each colour's path (indexed by <see cref="Colour"/>, path index → square id)
    /// and the ids of its star squares. Ids are small non-negative numbers.
    /// </summary>
    public BoardGeometry(IReadOnlyList<IReadOnlyList<int>> paths, IEnumerable<int> starSquares)
    {
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(starSquares);
        if (paths.Count != 4) throw new ArgumentException("A board has one path for each of the four colours.", nameof(paths));
        squareAt = new int[4][];
        var count = 0;
        for (var c = 0; c < 4; c++)
        {
            var path = paths[c] ?? throw new ArgumentException($"The {(Colour)c} path is missing.", nameof(paths));
            if (path.Count is < 2 or > MaxPathLength) throw new ArgumentException($"The {(Colour)c} path has {path.Count} squares; a path has 2 to {MaxPathLength}.", nameof(paths));
            var row = new int[path.Count + 1];
            row[0] = -1;
            for (var i = 0; i < path.Count; i++)
            {
                if (path[i] < 0) throw new ArgumentException($"The {(Colour)c} path has a negative square id at index {i}.", nameof(paths));
                row[i + 1] = path[i];
                count = Math.Max(count, path[i] + 1);
            }
            squareAt[c] = row;
        }
        stars = new bool[count];
        foreach (var s in starSquares)
            if (s >= 0 && s < count) stars[s] = true;
        pathColours = new byte[count];
        for (var c = 0; c < 4; c++)
            for (var i = 1; i < squareAt[c].Length; i++) pathColours[squareAt[c][i]] |= (byte)(1 << c);
        SquareCount = count;
    }

    /// <summary>One more than the largest square id.</summary>
    public int SquareCount { get; }

    /// <summary>n: the number of blocks in the colour's path; step n is its house.</summary>
    public int PathLength(Colour c) => squareAt[(int)c].Length - 1;

    /// <summary>The square of a token of colour <paramref name="c"/> with step count <paramref name="steps"/>; -1 in the yard.</summary>
    public int SquareAt(Colour c, int steps) => squareAt[(int)c][steps];

    public bool IsStar(int square) => square >= 0 && stars[square];

    /// <summary>Bit c (by <see cref="Colour"/>) is set when colour c's path runs over the square.</summary>
    public int ColoursOn(int square) => square >= 0 ? pathColours[square] : 0;

    /// <summary>
    /// The standard board. Colour k's path index i (0..50) is loop square (13·seat(k) + i) % 52,
    /// with seats RED 0, BLUE 1, GREEN 2, YELLOW 3; then five home-column squares and the house,
    /// 52 + 6·k + j for colour k in token order. Stars are each start square and the square 8 after it.
    /// </summary>
    public static BoardGeometry Standard { get; } = MakeStandard();

    private static BoardGeometry MakeStandard()
    {
        ReadOnlySpan<int> seats = [0, 2, 1, 3];   // by Colour: red, green, blue, yellow
        var paths = new int[4][];
        for (var c = 0; c < 4; c++)
        {
            var path = new int[57];
            for (var i = 0; i < 51; i++) path[i] = (13 * seats[c] + i) % LoopSquares;
            for (var j = 0; j < 6; j++) path[51 + j] = LoopSquares + 6 * c + j;
            paths[c] = path;
        }
        return new BoardGeometry(paths, [0, 8, 13, 21, 26, 34, 39, 47]);
    }
}
