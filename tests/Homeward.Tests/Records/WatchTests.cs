using System.Numerics;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Records;
using Homeward.Tests.Support;

namespace Homeward.Tests.Records;

/// <summary>
/// A finished match watched again: the footer says what the replay's keys do, nobody is said to
/// be thinking while it stands still, and its timeline shows where it is, marks its captures and
/// takes it to any point, the board then standing as the match stood there.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class WatchTests() : TemporaryShelf("homeward-watch-")
{
    private const int Players = 2;
    private const int Seed = 41;

    /// <summary>The match of the tests, played to its end by people, and what the board showed each time it waited for event k.</summary>
    private (MatchRecord Whole, List<string> States) Played()
    {
        using var table = new RecordedTable(Players, Seed, keeping: Keeping);
        var states = table.Play(new Random(Seed));
        table.Host.Step();
        Assert.Null(Colours.Parse(table.Game.playerTurn));
        return (table.Keeper.Record, states);
    }

    private RecordedTable Watch(MatchRecord record)
    {
        Keeping.PendingWatch = true;
        var table = new RecordedTable(Players, 7, record, keeping: Keeping);
        Assert.True(table.Keeper.Watching);
        return table;
    }

    private static ReplayControls Controls(RecordedTable table) => table.Host.Script<ReplayControls>();

    private static bool Waiting(GameScript g) =>
        g.DiceRollButton.Clickable || Enumerable.Range(0, 16).Any(t => g.TokenButton(t).Clickable);

    [Fact]
    public void The_footer_names_the_replay_keys_and_a_paused_computer_is_not_thinking()
    {
        var (whole, _) = Played();
        // RED was the computer's in this record; the settings (everyone a person) no longer say so.
        using var watch = Watch(whole with { Seats = [Seat.Hard, Seat.Person, Seat.Person, Seat.Person] });
        var host = watch.Host;
        host.Step();

        Assert.False(host.Find("Key Hints")!.ActiveInHierarchy);
        var hints = host.Find("Replay Hints")!;
        Assert.True(hints.ActiveInHierarchy);
        Assert.Equal(host.Runtime.Texts["records.hint.watch"], hints.GetComponent<Label>()!.Text);
        Assert.True(watch.Game.DiceRollButton.Interactable);
        Assert.False(host.Find("DiceRollButton Caption")!.ActiveInHierarchy);      // the die asks nobody to roll
        Assert.False(host.Find("DiceRollButton Key")!.ActiveInHierarchy);
        foreach (var (button, key) in new[] { ("Replay Pause", "Space"), ("Replay Step", "Right"), ("Replay Speed", "S"), ("Replay Exit", "Escape") })
            Assert.Same(host.Find(button)!.GetComponent<Button>(), InputRouter.KeyTarget(host.Scene, key));

        var banner = host.Find("Turn Banner")!.GetComponent<Label>()!;
        var view = TurnView.Of(host.Runtime);
        Assert.Equal(view.Thinking(Colour.Red), banner.Text);             // playing: RED's pause before its roll
        Assert.True(host.Key("Space"));                                         // pause
        Assert.True(watch.Keeper.Paused);
        host.Advance(2);
        Assert.Equal(view.Turn(Colour.Red), banner.Text);
        Assert.True(host.Key("Right"));                                         // a step keeps it paused
        host.Advance(2);
        Assert.True(watch.Keeper.Paused);
        Assert.Equal(1, watch.Keeper.Played);
        Assert.Equal(view.Turn(TurnView.Holder(watch.Game)!.Value), banner.Text);
        // People are not asked to roll or pick in a match nobody here plays.
        Assert.True(host.Key("Space"));
        Assert.True(host.RunUntil(() => Colours.Parse(watch.Game.playerTurn) == Colour.Green && watch.Game.DiceRollButton.Clickable, 30));
        Assert.Equal(view.Turn(Colour.Green), banner.Text);
    }

    [Fact]
    public void A_click_on_the_timeline_goes_forward_or_back_to_the_event_under_it_as_the_match_stood_there()
    {
        var (whole, states) = Played();
        var n = whole.Events.Length;
        using var watch = Watch(whole);
        var host = watch.Host;
        watch.Keeper.Paused = true;
        host.Step();

        // Forward from the start, then back (the scene starts again), then forward again from there, and to either end.
        int[] targets = [n * 2 / 3, n / 4, n / 4 + 7, 0, n - 1];
        foreach (var k in targets)
        {
            var controls = Controls(watch);
            var timeline = host.Find("Replay Timeline")!.GetComponent<Button>()!;
            Assert.True(host.Click(new Vector2(controls.XAt(k), timeline.Centre.Y)), $"to {k}: the click was not taken");
            Assert.True(host.RunUntil(() => host.Scene.FindComponent<MatchKeeper>() is { Watching: true, Seeking: false } keeper
                && keeper.Played == k && Waiting(host.Script<GameScript>()), 600), $"to {k}: the match did not land");
            var keeper = host.Scene.FindComponent<MatchKeeper>()!;
            Assert.True(keeper.Watching && keeper.Paused, $"to {k}: watching {keeper.Watching}, paused {keeper.Paused}");
            Assert.False(host.Runtime.Application.FastForward);
            Assert.True(states[k] == RecordedTable.State(host.Script<GameScript>()), $"to {k} of {n}:\n  played: {states[k]}\n  sought: {RecordedTable.State(host.Script<GameScript>())}");
            // The position marker stands over the point, and the match holds still there.
            Assert.Equal(Controls(watch).XAt(k), host.Find("Replay Position")!.Position.X, 2);
            host.Advance(2);
            Assert.Equal(k, keeper.Played);
        }

        // Played on from a point reached by seeking, it ends as the match ended.
        host.Scene.FindComponent<MatchKeeper>()!.Paused = false;
        Assert.True(host.RunUntil(() => Colours.Parse(host.Script<GameScript>().playerTurn) == null, 60));
    }

    [Fact]
    public void Without_the_mouse_Left_and_the_pads_X_step_back_as_Right_steps_on()
    {
        var (whole, states) = Played();
        using var watch = Watch(whole);
        var host = watch.Host;
        watch.Keeper.Paused = true;
        host.Step();
        MatchKeeper Keeper() => host.Scene.FindComponent<MatchKeeper>()!;
        void Lands(int k)
        {
            Assert.True(host.RunUntil(() => Keeper() is { Watching: true, Seeking: false } keeper && keeper.Played == k && Waiting(host.Script<GameScript>()), 600),
                $"the match did not land on {k}");
            Assert.True(Keeper().Paused);
            Assert.True(states[k] == RecordedTable.State(host.Script<GameScript>()), $"at {k}: {RecordedTable.State(host.Script<GameScript>())}");
        }
        foreach (var k in (int[])[1, 2, 3])
        {
            Assert.True(host.Key("Right"));
            Lands(k);
        }
        Assert.True(host.Key("Left"));
        Lands(2);
        Assert.True(host.Pad("X"));
        Lands(1);
    }

    [Fact]
    public void The_timeline_marks_each_capture_where_the_match_made_it()
    {
        var (whole, _) = Played();
        using var watch = Watch(whole);
        var host = watch.Host;
        var game = watch.Game;

        // Seen on the board as it plays: a token back in its yard, after the event that sent it there.
        var expected = new List<int>();
        var steps = Enumerable.Range(0, 16).Select(game.Steps).ToArray();
        for (var frame = 0; frame < 200_000 && Colours.Parse(game.playerTurn) != null; frame++)
        {
            host.Step();
            var captured = false;
            for (var t = 0; t < 16; t++)
            {
                captured |= steps[t] > 0 && game.Steps(t) == 0;
                steps[t] = game.Steps(t);
            }
            if (captured) expected.Add(watch.Keeper.Played);
        }
        Assert.NotEmpty(expected);

        var controls = Controls(watch);
        var shown = Enumerable.Range(1, 64).Select(k => host.Find($"Replay Mark {k}")!).Where(m => m.ActiveSelf).Select(m => m.Position.X).ToArray();
        Assert.Equal(expected.Select(k => MathF.Round(controls.XAt(k), 2)), shown.Select(x => MathF.Round(x, 2)));
    }

    [Theory]
    [InlineData(2, 9)]
    [InlineData(3, 5)]
    [InlineData(4, 23)]
    public void At_any_frame_a_faster_replay_may_draw_the_die_stands_in_a_slot_that_shows_nothing_else(int players, int seed)
    {
        MatchRecord whole;
        using (var table = new RecordedTable(players, seed, keeping: Keeping))
        {
            table.Play(new Random(seed));
            table.Host.Step();
            whole = table.Keeper.Record;
        }
        Keeping.PendingWatch = true;
        using var watch = new RecordedTable(players, 1, whole, keeping: Keeping);
        var host = watch.Host;
        var die = host.Find("diceRoll")!;
        string[] titles = ["Red", "Green", "Blue", "Yellow"];
        var slots = titles.Select(t => host.Find($"{t} Dice Slot")!).ToArray();
        // 16x draws one frame in sixteen, any of them: so every frame must hold.
        for (var frame = 0; frame < 200_000 && Colours.Parse(watch.Game.playerTurn) != null; frame++)
        {
            host.Step();
            if (!die.ActiveInHierarchy) continue;
            var at = new Vector2(die.Position.X, die.Position.Y);
            var slot = Array.FindIndex(slots, s => Vector2.Distance(new(s.Position.X, s.Position.Y), at) < 1);
            Assert.True(slot >= 0, $"frame {frame}: the die stands at {at}, in no slot");
            var title = titles[slot];
            Assert.False(host.Find($"{title} Panel Last Roll")!.ActiveInHierarchy, $"frame {frame}: over {title}'s last roll");
            foreach (var part in new[] { "Panel Place", "Panel Slot Caption" })
                Assert.True(host.Find($"{title} {part}")!.GetComponent<Label>()!.Text.Length == 0, $"frame {frame}: over {title}'s {part}");
        }
        Assert.Null(Colours.Parse(watch.Game.playerTurn));
    }
}
