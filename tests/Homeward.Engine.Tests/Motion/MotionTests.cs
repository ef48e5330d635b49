/*
 * Checks movement from the curve up to the running game. The CatmullRom tests call the curve
 * functions directly on small point lists. The Tweener tests load a one-object scene in a headless
 * host, start a move through the scene's Movements, advance the host's time, and read the piece's
 * position and its Mover script's count of completions.
 */
using System.Numerics;
using Homeward.Engine.Motion;
using Homeward.Engine.Tests.Support;

namespace Homeward.Engine.Tests.Motion;

public sealed class CatmullRomTests
{
    private static readonly Vector3[] corner = [new(0, 0, 0), new(10, 0, 0), new(10, 10, 0), new(20, 10, 0)];

    [Fact]
    public void The_curve_passes_through_every_point_with_equal_progress_per_leg()
    {
        for (var i = 0; i < corner.Length; i++)
        {
            // Four points make three legs, so point i lies at progress i / 3 however long its legs
            // are.
            var p = CatmullRom.Interpolate(corner, i / 3f);
            Assert.True(Vector3.Distance(corner[i], p) < 1e-4f, $"point {i}: {p}");
        }
    }

    [Fact]
    public void Collinear_points_give_a_straight_line_with_mirrored_ends()
    {
        Vector3[] line = [new(0, 0, 0), new(10, 0, 0), new(20, 0, 0)];
        var poly = CatmullRom.Polyline(line, 8);
        Assert.All(poly, p => Assert.Equal(0, p.Y, 5));
        Assert.Equal(20, CatmullRom.Length(poly), 3);
        // Progress 0.25 over two legs is the middle of the first. Mirroring puts the point before
        // the start at x = -10, which keeps the spacing even and gives exactly 5; repeating the
        // first point instead would give 4.375.
        Assert.Equal(5, CatmullRom.Interpolate(line, 0.25f).X, 4);   // mirrored end: uniform speed
    }

    [Fact]
    public void A_path_needs_two_points() =>
        Assert.Throws<ArgumentException>(() => CatmullRom.Polyline([Vector3.One]));

    // The points are read in place from an array or a list, and copied from any other list: each gives the array's curve.
    public static TheoryData<string> Kinds => ["list", "read-only"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_of_list_gives_the_same_curve(string kind)
    {
        // ToList gives a List, while AsReadOnly gives a wrapper that is neither array nor List, so
        // it takes the copying route. The comparisons below have no tolerance.
        IReadOnlyList<Vector3> As(Vector3[] points) => kind == "list" ? points.ToList() : Array.AsReadOnly(points);
        var poly = CatmullRom.Polyline(corner, 4);
        Assert.Equal(poly, CatmullRom.Polyline(As(corner), 4));
        Assert.Equal(CatmullRom.Length(poly), CatmullRom.Length(As(poly)));
        Assert.Equal(CatmullRom.Interpolate(corner, 0.4f), CatmullRom.Interpolate(As(corner), 0.4f));
        Assert.Throws<ArgumentException>(() => CatmullRom.Interpolate(As([Vector3.One]), 0.5f));
    }
}

public sealed class TweenerTests
{
    private static TestGame Game() => new(("S", TestGame.Scene("S",
        """{ "name": "piece", "scripts": [ { "type": "Mover" } ] }""")));

    /// <summary>
    /// "Done" names the method on the piece's Mover that counts completions. Without an ease the
    /// arguments carry "elastic", which the tweener does not know: it logs a warning and still
    /// moves.
    /// </summary>
    private static TweenArgs Args(string key, object route, object? ease = null) => new()
    {
        { key, route }, { "speed", 125 }, { "time", 2.0f }, { "easetype", ease ?? "elastic" }, { "looptype", "none" }, { "oncomplete", "Done" },
    };

    [Fact]
    public void A_straight_move_takes_length_over_speed_warns_about_an_unknown_ease_and_completes_once()
    {
        using var game = Game();
        using var host = game.Host();
        host.Load("S");
        var piece = host.Find("piece")!;
        Assert.True(host.Scene.Movements.MoveTo(piece, Args("position", new Vector3(250, 0, 0))));
        Assert.Equal(2.0f, host.Moves[^1].Duration, 4);   // 250 units at 125 a second; "time" loses
        Assert.Contains(host.Log, l => l.Contains("\"elastic\""));

        host.Advance(1.9);
        Assert.Equal(0, piece.GetComponent<Mover>()!.Completions);
        // At a steady speed the piece would be at 250 * 1.9 / 2 = 237.5 by now, so passing 240
        // shows the easing.
        Assert.True(piece.Position.X is > 240 and < 250);   // ease-out: nearly there early
        host.Advance(0.2);
        Assert.Equal(new Vector3(250, 0, 0), piece.Position);
        // Another second past the end shows that the completion is not sent again.
        host.Advance(1);
        Assert.Equal(1, piece.GetComponent<Mover>()!.Completions);
    }

    [Fact]
    public void A_path_ends_within_a_hair_of_its_last_point_and_a_short_path_is_refused()
    {
        using var game = Game();
        using var host = game.Host();
        host.Load("S");
        var piece = host.Find("piece")!;
        Assert.False(host.Scene.Movements.MoveTo(piece, Args("path", new[] { new Vector3(10, 0, 0) })));
        Assert.True(host.Scene.Movements.MoveTo(piece, Args("path", new[] { new Vector3(100, 0, 0), new Vector3(100, 100, 0) }, "linear")));
        Assert.True(host.RunUntil(() => piece.GetComponent<Mover>()!.Completions == 1, 5));
        Assert.True(Vector3.Distance(new Vector3(100, 100, 0), piece.Position) < 0.01f);
        // Two legs of 100 make 200, which counts the leg from the piece's own start at the origin;
        // the two given points alone span just 100.
        Assert.True(host.Moves[^1].Duration > 200 / 125f);   // the curve is longer than... at least the polyline
    }
}
