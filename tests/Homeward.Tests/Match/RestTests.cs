using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Tests.Support;

namespace Homeward.Tests.Match;

/// <summary>
/// The runtime says when a frame is next needed, and the desktop sleeps until then. A host
/// that runs no frames while the game is at rest, and then one frame spanning the whole rest,
/// must see the very game that frames at a steady rate see: a script that counts time without
/// asking to be woken would stall it or play differently.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class RestTests
{
    private static HeadlessHost Match(int players, int seed, params (Colour Colour, Seat Seat)[] seats)
    {
        var settings = new MemorySettingsStore();
        foreach (var (c, s) in seats) Seats.Write(settings, c, s);
        MainMenuScript.howManyPlayers = players;
        var host = new HeadlessHost(HomewardGame.Definition, seed, settings);
        host.Load(GameScript.MatchScene);
        return host;
    }

    /// <summary>Frames as the desktop runs them: at the steady rate while anything happens, else one frame when next due. False when the game waits for input.</summary>
    private static bool SleepUntil(HeadlessHost host, Func<bool> done, double maxSeconds, ref int frames)
    {
        var runtime = host.Runtime;
        var end = host.Time + maxSeconds;
        while (!done())
        {
            if (host.Time >= end) return false;
            var step = HeadlessHost.FrameTime;
            if (runtime.AtRest)
            {
                if (double.IsPositiveInfinity(runtime.NextFrameDue)) return false;
                step = Math.Max(step, runtime.NextFrameDue - runtime.Clock.Time);
            }
            runtime.Frame(step, ReadOnlySpan<InputEvent>.Empty);
            frames++;
        }
        return true;
    }

    [Fact]
    public void Computers_play_the_same_match_when_the_host_sleeps_between_their_moves()
    {
        (Colour, Seat)[] seats = [(Colour.Red, Seat.Hard), (Colour.Blue, Seat.Easy), (Colour.Green, Seat.Normal), (Colour.Yellow, Seat.Hard)];
        using var steady = Match(4, 7, seats);
        var steadyGame = steady.Script<GameScript>();
        Assert.True(steady.RunUntil(() => steadyGame.gameCompletedScreen.ActiveSelf, 6 * 3600));

        using var sleeping = Match(4, 7, seats);
        var game = sleeping.Script<GameScript>();
        var frames = 0;
        Assert.True(SleepUntil(sleeping, () => game.gameCompletedScreen.ActiveSelf, 6 * 3600, ref frames), "the match stalled at rest");

        var (a, b) = (steady.Script<ComputerPlayers>(), sleeping.Script<ComputerPlayers>());
        Assert.Equal((a.Rolls, a.Moves), (b.Rolls, b.Moves));
        Assert.Equal(steadyGame.DiceRollButton.Presses, game.DiceRollButton.Presses);
        Assert.Equal(steady.Sounds, sleeping.Sounds);
        // The computers' pauses were slept through rather than counted out frame by frame.
        Assert.True(frames < steady.Frames * 3 / 4, $"{frames} frames asleep against {steady.Frames} at the steady rate");
    }

    [Fact]
    public void A_match_waiting_for_a_person_asks_for_no_frame_until_input_and_a_press_stirs_it()
    {
        using var host = Match(2, 1, (Colour.Red, Seat.Person), (Colour.Green, Seat.Person));
        var game = host.Script<GameScript>();
        host.Advance(1);
        Assert.True(host.Runtime.AtRest);
        Assert.True(double.IsPositiveInfinity(host.Runtime.NextFrameDue));
        // Still frames stay still: at rest is where frames lead, not a passing state.
        host.Advance(2);
        Assert.True(host.Runtime.AtRest);

        var rolls = game.DiceRollButton.Presses;
        host.Key("Space");
        Assert.Equal(rolls + 1, game.DiceRollButton.Presses);
        Assert.False(host.Runtime.AtRest);
        // The die rolls in and the turn settles (a lone token may move by itself after a pause):
        // then it waits for a person again.
        Assert.True(host.RunUntil(() => host.Runtime.AtRest && double.IsPositiveInfinity(host.Runtime.NextFrameDue), 30));
    }

    [Fact]
    public void A_computers_turn_asks_for_its_pause_and_nothing_sooner()
    {
        using var host = Match(2, 1, (Colour.Red, Seat.Normal), (Colour.Green, Seat.Person));
        host.Step();
        var runtime = host.Runtime;
        Assert.True(runtime.AtRest);
        var due = runtime.NextFrameDue - runtime.Clock.Time;
        Assert.InRange(due, 0.05, Seats.Pauses.Max());
        var rolls = host.Script<ComputerPlayers>().Rolls;
        runtime.Frame(due, ReadOnlySpan<InputEvent>.Empty);
        Assert.Equal(rolls + 1, host.Script<ComputerPlayers>().Rolls);
    }

    [Fact]
    public void The_splash_asks_for_the_moment_it_ends()
    {
        using var host = new HeadlessHost(HomewardGame.Definition, 1);
        host.Load(0);
        host.Step();
        var runtime = host.Runtime;
        Assert.True(runtime.AtRest);
        Assert.InRange(runtime.NextFrameDue - runtime.Clock.Time, 0.1, 5);
        runtime.Frame(runtime.NextFrameDue - runtime.Clock.Time, ReadOnlySpan<InputEvent>.Empty);
        host.Step();
        Assert.Equal("Main Menu", host.SceneName);
    }
}
