/*
 * Checks when a routine resumes, that it dies with its scene, and that an unknown name throws.
 * Each test loads scene S, starts a routine on its Probe by name and moves the host's clock by
 * hand, so no real time passes.
 */
using Homeward.Engine.Tests.Support;

namespace Homeward.Engine.Tests.Timing;

public sealed class RoutineTests
{
    private static TestGame Game() => new(
        ("S", TestGame.Scene("S", """{ "name": "a", "scripts": [ { "type": "Probe" } ] }""")),
        ("T", TestGame.Scene("T", """{ "name": "b" }""")));

    [Fact]
    public void A_routine_started_by_name_resumes_after_its_wait_and_not_before()
    {
        using var game = Game();
        using var host = game.Host();
        host.Load("S");
        var probe = host.Find("a")!.GetComponent<Probe>()!;
        // The wait counts from here, so it does not matter what the clock reads after loading.
        var started = host.Time;
        probe.StartRoutine("Sleep");
        // Stops at about 0.767 s, a thirtieth of a second short of the wait. The single Step below
        // must then reach 0.8 s.
        host.Advance(0.8 - 1.0 / 30);
        Assert.Null(probe.WokeAt);
        host.Step();
        Assert.Equal(started + 0.8, probe.WokeAt!.Value, 6);
    }

    [Fact]
    public void A_routine_ends_with_its_scene()
    {
        using var game = Game();
        using var host = game.Host();
        host.Load("S");
        // Fetched before the scene changes, because the test still needs this instance once T has
        // replaced S.
        var probe = host.Find("a")!.GetComponent<Probe>()!;
        probe.StartRoutine("Sleep");
        host.Load("T");
        // Two seconds is well past the 0.8 s wait, so a surviving routine would have set WokeAt.
        host.Advance(2);
        Assert.Null(probe.WokeAt);
    }

    [Fact]
    public void A_name_without_a_routine_fails_loudly()
    {
        using var game = Game();
        using var host = game.Host();
        host.Load("S");
        Assert.Throws<MissingMethodException>(() => host.Find("a")!.GetComponent<Probe>()!.StartRoutine("Nap"));
    }
}
