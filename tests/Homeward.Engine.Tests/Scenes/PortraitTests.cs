/*
 * Exercises one arrangement, written as JSON, against a fixed set of objects placed to hit its
 * different cases. Each layout test loads a scene, switches the application to portrait and
 * compares display positions worked out by hand with those the engine gives; clicks go through the
 * same coordinates. The last two tests cover scenes and overlays with separate arrangements, and
 * the messages for malformed ones.
 */
using System.Numerics;
using Homeward.Engine.Hosting;
using Homeward.Engine.Motion;
using Homeward.Engine.Scenes;
using Homeward.Engine.Tests.Support;

namespace Homeward.Engine.Tests.Scenes;

/// <summary>
/// The portrait arrangement moves where objects are drawn and clicked, by the region their world
/// position stands in, and never the world position itself.
/// </summary>
public sealed class PortraitTests
{
    // Two panels side by side, and a dialog in the middle of the right-hand one.
    private const string Arrangement = """
        "portrait": {
          "dialogs": [-280, 280],
          "regions": [
            { "comment": "left", "area": [0, 0, 640, 720], "offset": [0, 600] },
            { "area": [640, 0, 1280, 360], "offset": [-600, 0] }
          ]
        }
        """;

    /// <summary>
    /// The placing matters: Left, Die and Face stand in the left region and Right in the right one,
    /// while Nowhere, at y 500, is below the right region's bottom edge of 360. Ask is a dialog
    /// because it blocks input; its button, at -600, 300 from it, stands at world 400, 400, inside
    /// the left region.
    /// </summary>
    private static readonly string[] objects =
    [
        """{ "name": "Left", "position": [100, 100], "scripts": [ { "type": "Probe" } ] }""",
        """{ "name": "Die", "position": [100, 200], "scripts": [ { "type": "Mover" } ], "children": [ { "name": "Face", "position": [5, 5] } ], "button": { "size": [40, 40], "onClick": [ { "object": "Left", "call": "Hit" } ] } }""",
        """{ "name": "Right", "position": [1000, 100] }""",
        """{ "name": "Nowhere", "position": [1000, 500] }""",
        """{ "name": "Ask", "position": [1000, 100], "blocksInput": true, "active": false, "children": [ { "name": "Ask Button", "position": [-600, 300] } ] }""",
    ];

    /// <summary>
    /// Builds the JSON by hand, because the arrangement sits beside "objects" at the top level of
    /// the scene. The objects are the same ones the plain scene uses.
    /// </summary>
    private static string Arranged(string name) =>
        $$"""{ "scene": "{{name}}", {{Arrangement}}, "objects": [ {{string.Join(",\n", objects)}} ] }""";

    private static Vector2 At(HeadlessHost host, string name) => host.Find(name)!.DisplayPosition;

    [Fact]
    public void In_portrait_each_object_is_drawn_and_clicked_where_its_region_sends_it()
    {
        using var game = new TestGame(("S", Arranged("S")));
        using var host = game.Host();
        host.Load("S");
        Assert.Equal(new Vector2(100, 200), At(host, "Die"));

        host.Runtime.Application.Portrait = true;
        // The left region adds 600 to y and the right one takes 600 from x. Face is a child at
        // 105, 205 in the world, so it lands on 105, 805 and keeps its distance from Die.
        Assert.Equal(new Vector2(100, 700), At(host, "Left"));
        Assert.Equal(new Vector2(105, 805), At(host, "Face"));
        Assert.Equal(new Vector2(400, 100), At(host, "Right"));
        Assert.Equal(new Vector2(1000, 500), At(host, "Nowhere"));   // in no region: where it stands
        Assert.Equal(new Vector3(1000, 100, 0), host.Find("Right")!.Position);   // the rules see the same world

        var probe = host.Find("Left")!.GetComponent<Probe>()!;
        // Die is now drawn at 100, 800 with a button 40 wide and high, so 110, 790 is inside it
        // and its old place, 100, 200, no longer answers.
        Assert.False(host.Click(new Vector2(100, 200)));
        Assert.True(host.Click(new Vector2(110, 790)));
        Assert.Equal(1, probe.Presses);

        // The switch back holds at once, with no frame or reload between, and the next click
        // already uses the landscape place.
        host.Runtime.Application.Portrait = false;
        Assert.True(host.Click(new Vector2(100, 200)));
        Assert.Equal(2, probe.Presses);
    }

    [Fact]
    public void A_moved_object_follows_the_region_it_stands_in_now_and_a_dialog_moves_as_one_piece()
    {
        using var game = new TestGame(("S", Arranged("S")));
        using var host = game.Host();
        host.Load("S");
        host.Runtime.Application.Portrait = true;
        var die = host.Find("Die")!;
        // An offset for drawing only, which must be added on top of the region's and passed on to
        // children.
        die.DisplayOffset = new Vector2(3, 0);

        die.Position = new Vector3(1100, 300, 0);                 // the die goes to the other panel
        // 1100 - 600 + 3 = 503. Face stands at 1105, 305: less 600, plus its parent's 3, that
        // makes 508.
        Assert.Equal(new Vector2(503, 300), die.DisplayPosition);
        Assert.Equal(new Vector2(508, 305), At(host, "Face"));      // its own region, then its parent's spread
        Assert.True(host.Click(new Vector2(500, 300)));

        // The dialog's button stands in the left region but keeps to its dialog.
        host.Find("Ask")!.SetActive(true);
        // The dialog offset is -280, 280: 1000, 100 becomes 720, 380 and the button's 400, 400
        // becomes 120, 680. Taken by its own region the button would land on 400, 1000, away from
        // its dialog.
        Assert.Equal(new Vector2(720, 380), At(host, "Ask"));
        Assert.Equal(new Vector2(120, 680), At(host, "Ask Button"));
    }

    [Fact]
    public void Switching_orientation_mid_move_changes_where_it_is_drawn_not_where_it_goes()
    {
        using var game = new TestGame(("S", Arranged("S")));
        var path = new List<Vector3>();
        // The pass without a switch must come first: it fills the path that the second pass
        // compares against, step by step and without tolerance.
        foreach (var flip in new[] { false, true })
        {
            using var host = game.Host();
            host.Load("S");
            var die = host.Find("Die")!;
            host.Scene.Movements.MoveTo(die, new TweenArgs { { "position", new Vector3(500, 200, 0) }, { "time", 1.0f }, { "easetype", "linear" }, { "oncomplete", "Done" } });
            for (var i = 0; i < 30; i++)
            {
                if (flip && i == 12) host.Runtime.Application.Portrait = true;
                host.Step();
                var p = die.Position;
                // The move runs from x 100 to 500 at y 200 and so stays in the left region, which
                // is why one fixed offset is right for the steps from 12 on.
                var expected = new Vector2(p.X, p.Y) + (flip && i >= 12 ? new Vector2(0, 600) : Vector2.Zero);
                Assert.Equal(expected, die.DisplayPosition);
                if (flip) Assert.Equal(path[i], p);
                else path.Add(p);
            }
            host.Advance(1);
            Assert.Equal(1, die.GetComponent<Mover>()!.Completions);
            Assert.Equal(new Vector3(500, 200, 0), die.Position);
        }
    }

    [Fact]
    public void A_scene_without_an_arrangement_keeps_the_landscape_canvas_and_an_overlay_keeps_its_own()
    {
        // One region covers the whole landscape canvas, so Switch, near the bottom right corner,
        // goes to 1200 - 560, 690 + 560 = 640, 1250.
        const string overlay = """
            { "scene": "Overlay", "portrait": { "regions": [ { "area": [0, 0, 1280, 720], "offset": [-560, 560] } ] },
              "objects": [ { "name": "Switch", "position": [1200, 690] } ] }
            """;
        using var game = new TestGame(overlay, ("Plain", TestGame.Scene("Plain", objects)), ("S", Arranged("S")));
        using var host = game.Host();
        host.Runtime.Application.Portrait = true;

        host.Load("Plain");
        // Portrait is asked for, but the scene brings no arrangement and stays in landscape. The
        // overlay then stays there too, although it has regions of its own.
        Assert.False(host.Scene.InPortrait);
        Assert.Equal(new Vector2(100, 100), At(host, "Left"));
        Assert.Equal(new Vector2(1200, 690), At(host, "Switch"));

        host.Load("S");
        Assert.True(host.Scene.InPortrait);
        Assert.Equal(new Vector2(640, 1250), At(host, "Switch"));   // by the overlay's regions, not the scene's
        Assert.Equal(new Vector2(100, 700), At(host, "Left"));
    }

    /// <summary>
    /// One fault per row, paired with a part of the message it must give. In the first, the right
    /// edge 5 is less than the left edge 10; in the last, an empty list stands where an object is
    /// wanted.
    /// </summary>
    [Theory]
    [InlineData("""{ "regions": [ { "area": [10, 0, 5, 20], "offset": [0, 0] } ] }""", "\"area\" must be [left, top, right, bottom]")]
    [InlineData("""{ "regions": [ { "area": [0, 0, 5, 20] } ] }""", "missing \"offset\"")]
    [InlineData("""{ "regions": [ { "area": [0, 0, 5, 20], "offset": [1, 2, 3] } ] }""", "\"offset\" must be [dx, dy]")]
    [InlineData("""{ "regions": [ { "area": [0, 0, 5, 20], "offset": [1, 2], "size": 3 } ] }""", "unknown field \"size\"")]
    [InlineData("""{ "dialogs": "middle", "regions": [] }""", "\"dialogs\" must be [dx, dy]")]
    [InlineData("""{ "regions": {} }""", "\"regions\" must be a list")]
    [InlineData("""[]""", "portrait: must be a JSON object")]
    public void A_bad_arrangement_is_reported(string portrait, string problem)
    {
        // With no objects in the scene, no script type or sound clip is needed, so an empty type
        // list and any existing folder will do.
        var loader = new SceneLoader([], Path.GetTempPath());
        var e = Assert.Throws<SceneDataException>(() => loader.Load($$"""{ "scene": "S", "portrait": {{portrait}}, "objects": [] }""", "S.json"));
        Assert.Contains(e.Problems, p => p.Contains(problem, StringComparison.Ordinal));
    }
}
