/*
 * Moves a small recording piece along a row of blocks in a headless host and compares the names it
 * touched with those it should have met. One test tweens it at three frame lengths, the other sets
 * its position outright, so together they tell swept contact from a check at the destination.
 */
using System.Numerics;
using Homeward.Engine.Motion;
using Homeward.Engine.Tests.Support;

namespace Homeward.Engine.Tests.Contacts;

public sealed class ContactTests
{
    // A row of ten 20-wide blocks 24 apart, and a small piece that moves along it.
    private static TestGame Row() => new(("S", TestGame.Scene("S",
        [.. Enumerable.Range(0, 10).Select(i => $$"""{ "name": "b{{i}}", "tag": "blocks", "position": [{{100 + 24 * i}}, 0], "contact": { "size": [20, 20] } }"""),
         """{ "name": "piece", "position": [100, 0], "contact": { "radius": 3 }, "scripts": [ { "type": "Recorder" }, { "type": "Mover" } ] }"""])));

    [Theory]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 5)]   // a slow machine: a frame may cover several blocks
    [InlineData(1.0)]
    public void A_moving_object_touches_every_block_it_passes_in_order_at_any_frame_rate(double frame)
    {
        using var game = Row();
        using var host = game.Host();
        host.Load("S");
        var piece = host.Find("piece")!;
        var recorder = piece.GetComponent<Recorder>()!;
        Assert.Equal(["b0"], recorder.Touched);
        host.Scene.Movements.MoveTo(piece, new TweenArgs { { "position", new Vector3(100 + 24 * 9, 0, 0) }, { "speed", 125 } });
        // The way is 24 * 9 = 216 units, 1.728 s at 125 a second: about 52 frames of 1/30 s. The
        // cap of 100 keeps a move that does not finish from hanging the test.
        for (var i = 0; i < 100 && host.Scene.Movements.Count > 0; i++) host.Runtime.Frame(frame, []);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"b{i}"), recorder.Touched);
    }

    [Fact]
    public void A_teleport_is_checked_at_its_destination_only()
    {
        using var game = Row();
        using var host = game.Host();
        host.Load("S");
        var piece = host.Find("piece")!;
        // 100 + 24 * 5 = 220 is where b5 stands; b1 to b4 lie between and must stay out of the
        // list.
        piece.Position = new Vector3(100 + 24 * 5, 0, 0);
        host.Step();
        Assert.Equal(["b0", "b5"], piece.GetComponent<Recorder>()!.Touched);
    }
}
