using Homeward.Engine.Hosting;
using Homeward.Engine.Tests.Support;

namespace Homeward.Engine.Tests.Timing;

/// <summary>After each frame the runtime says when it next needs one, so a host can run none until then.</summary>
public sealed class RestTests
{
    private static TestGame Game() => new(
        ("S", TestGame.Scene("S", """{ "name": "a", "scripts": [ { "type": "Probe" } ] }""", """{ "name": "b", "position": [100, 100] }""")));

    [Fact]
    public void A_still_scene_needs_no_frame_and_a_change_or_a_waiting_routine_says_when()
    {
        using var game = Game();
        using var host = game.Host();
        host.Load("S");
        var runtime = host.Runtime;
        // The first frame started the probe: the frame after it may answer that.
        Assert.False(runtime.AtRest);
        host.Step();
        Assert.True(runtime.AtRest);
        Assert.True(double.IsPositiveInfinity(runtime.NextFrameDue));

        // Anything changed in a frame asks for the next one.
        host.Find("b")!.Position = new System.Numerics.Vector3(5, 5, 0);
        host.Step();
        Assert.False(runtime.AtRest);
        host.Step();
        Assert.True(runtime.AtRest);

        var probe = host.Find("a")!.GetComponent<Probe>()!;
        var started = host.Time;
        probe.StartRoutine("Sleep");
        host.Step();
        host.Step();
        Assert.True(runtime.AtRest);
        Assert.Equal(started + 0.8, runtime.NextFrameDue, 5);
        // One frame spanning the whole wait ends it, as at the steady rate.
        runtime.Frame(runtime.NextFrameDue - runtime.Clock.Time, ReadOnlySpan<InputEvent>.Empty);
        Assert.Equal(started + 0.8, probe.WokeAt!.Value, 5);
    }

    [Fact]
    public void A_wake_from_another_thread_is_told_at_once_and_taken_by_the_next_frame()
    {
        using var game = Game();
        using var host = game.Host();
        host.Load("S");
        host.Step();
        using var told = new ManualResetEventSlim();
        host.Runtime.Woken += told.Set;
        Assert.False(host.Runtime.WakeAsked);
        var worker = new Thread(host.Runtime.Wake);
        worker.Start();
        Assert.True(told.Wait(TimeSpan.FromSeconds(10)));
        worker.Join();
        Assert.True(host.Runtime.WakeAsked);
        host.Step();
        Assert.False(host.Runtime.WakeAsked);
    }
}
