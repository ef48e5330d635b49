/*
 * Plays whole matches through a RecordedTable, then brings their records back and compares the
 * table's state as text, event by event. Play returns one state for each event, taken before that
 * event, so states[k] is also how the match stands after the first k. A record comes back either
 * through Keeping.Pending or as an argument to the table, and the keeper replays it before new
 * presses count. The tests also cover undo, filing on the shelf, and watching a finished match.
 */
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Records;
using Homeward.Tests.Support;

namespace Homeward.Tests.Records;

/// <summary>
/// A kept match comes back exactly where it stopped, by being played again through the game's
/// own buttons: cut after any event, it stands as the whole match stood at that point, and played
/// on with the rest of the events it ends the same way.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ContinueTests() : TemporaryShelf("homeward-continue-")
{

    /// <summary>
    /// The last number is the distance between cuts, since replaying from each event of a match
    /// would take long. The players, seed and distance differ in each row, so the cuts fall at
    /// different points.
    /// </summary>
    [Theory]
    [InlineData(2, 11, 4)]
    [InlineData(3, 12, 17)]
    [InlineData(4, 13, 29)]
    public void A_match_cut_after_any_event_comes_back_as_it_stood_and_ends_the_same(int players, int seed, int every)
    {
        MatchRecord whole;
        List<string> states;
        using (var table = new RecordedTable(players, seed, keeping: Keeping))
        {
            states = table.Play(new Random(seed));
            table.Host.Step();
            whole = table.Keeper.Record;
            Assert.Null(Colours.Parse(table.Game.playerTurn));        // played to its end
        }
        // One state for each event, which is what lets states[k] be matched with a cut at k.
        Assert.Equal(states.Count, whole.Events.Length);

        // Every so many events from 0, and the last event as well: 10 events with a distance of 4
        // give 0, 4, 8 and 9.
        var cuts = Enumerable.Range(0, whole.Events.Length).Where(k => k % every == 0).Append(whole.Events.Length - 1);
        foreach (var k in cuts)
        {
            // Hands the first k events to the next table as the match to continue, without going
            // through a file on the shelf.
            Keeping.Pending = new KeptMatch(Path.Combine(Folder, $"cut-{k}.match"), whole.Prefix(k), false, DateTime.UtcNow);
            using var table = new RecordedTable(players, seed + 1000, keeping: Keeping);   // other dice: only the record may decide
            // Plays on from event k with the whole match's own events. rest[0] is the state right
            // after the replay, before anything new is pressed.
            var rest = table.Play(new Random(0), whole.Events, k);
            Assert.True(rest.Count > 0, $"cut {k}: the match did not come back to a waiting state");
            Assert.True(states[k] == rest[0], $"cut {k} of {whole.Events.Length}:\n  whole: {states[k]}\n  back:  {rest[0]}");
            // With the first state already compared, this covers the way to the end: one missing
            // or extra state fails it too.
            Assert.Equal(states.Skip(k), rest);
        }
    }

    [Fact]
    public void The_record_on_the_shelf_is_what_was_played_and_a_finished_match_is_filed_for_replay()
    {
        using var table = new RecordedTable(2, 5, keeping: Keeping);
        table.Play(new Random(5));
        table.Host.Step();
        // A finished match has left the place of the one in progress and is found among the
        // finished ones instead.
        Assert.Null(Keeping.Shelf!.InProgress());
        var finished = Keeping.Shelf.LastFinished()!;
        Assert.Equal(table.Keeper.Record, finished.Record);
        Assert.Equal(2, finished.Record.Players);
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void Undo_stands_the_match_at_the_offer_before_the_move_with_the_same_roll()
    {
        MatchRecord played;
        List<string> states;
        using (var table = new RecordedTable(2, 31, keeping: Keeping))
        {
            // Up to the first choice after a six, and a few more after it.
            states = table.Play(new Random(31), null, 0);
            played = table.Keeper.Record;
        }
        // Index of a token choice some way into the match. The record is cut just after it, so
        // that choice is the last event and the one to undo: for choice 23, Prefix(24) keeps
        // events 0 to 23.
        var choice = Enumerable.Range(0, played.Events.Length).First(i => i > 20 && played.Events[i].Kind == EventKind.Choose);
        var before = played.Prefix(choice + 1);
        using var again = new RecordedTable(2, 99, before, keeping: Keeping);
        again.Host.RunUntil(() => !again.Keeper.Replaying, 600);
        again.Host.RunUntil(() => again.Keeper.CanUndo, 60);
        Assert.True(again.Keeper.Undo());
        again.Host.Step();                                                // the match scene again
        // Undo loads the match scene anew, so the keeper is looked up again.
        var keeper = RecordedTable.KeeperOf(again.Host);
        // Waits for the shorter record as well as for the end of the replay: exactly the undone
        // choice is gone.
        Assert.True(again.Host.RunUntil(() => !keeper.Replaying && keeper.Record.Events.Length == choice, 600));
        var game = again.Host.Script<GameScript>();
        Assert.True(again.Host.RunUntil(() => Enumerable.Range(0, 16).Any(t => game.TokenButton(t).Clickable), 5));
        Assert.Equal(states[choice], RecordedTable.State(game));          // the same offer, after the same roll
        // The event before the choice is its roll, and the dice must still show that value.
        Assert.Equal(played.Events[choice - 1].Value, game.selectDiceNumAnimation);
    }

    [Fact]
    public void Undo_is_refused_when_a_computer_plays()
    {
        var settings = new MemorySettingsStore();
        Seats.Write(settings, Colour.Green, Seat.Easy);
        using var table = new RecordedTable(2, 8, settings: settings, keeping: Keeping);
        table.Play(new Random(8), [MatchEvent.Roll(Colour.Red, 6), MatchEvent.Choose(Colour.Red, 0)], 0);
        // Waits until both presses are in the record, so the refusal below is not for want of a
        // move to undo.
        table.Host.RunUntil(() => table.Keeper.Record.Events.Length == 2, 10);
        Assert.False(table.Keeper.CanUndo);
        Assert.False(table.Keeper.Undo());
    }

    [Fact]
    public void A_finished_match_watched_again_ends_as_it_ended_at_a_pace_to_follow_and_keeps_nothing()
    {
        MatchRecord whole;
        string end;
        using (var table = new RecordedTable(2, 41, keeping: Keeping))
        {
            table.Play(new Random(41));
            table.Host.Step();
            whole = table.Keeper.Record;
            end = RecordedTable.State(table.Game);
        }
        // Counted before watching, to show at the end that watching added no file.
        var kept = Directory.GetFiles(Folder, "*", SearchOption.AllDirectories).Length;

        Keeping.PendingWatch = true;
        // Another seed than the recorded match had, so reaching the same end is the record's
        // doing.
        using var watch = new RecordedTable(2, 7, whole, keeping: Keeping);
        Assert.True(watch.Keeper.Watching);
        var start = watch.Host.Time;
        watch.Keeper.Paused = true;
        watch.Host.Advance(3);
        Assert.Equal("RED", watch.Game.playerTurn);
        Assert.True(watch.Game.DiceRollButton.Clickable);                 // paused: not even the first roll
        // Lets a single press through while the match stays paused.
        watch.Keeper.StepOnce();
        watch.Host.Step();
        Assert.False(watch.Game.DiceRollButton.Clickable);                // one press let through
        watch.Keeper.Paused = false;
        Assert.True(watch.Host.RunUntil(() => Colours.Parse(watch.Game.playerTurn) == null, 7200));
        // Watching leaves at least WatchPause for each event, so the host's clock must have moved
        // on by their number times that pause.
        Assert.True(watch.Host.Time - start >= whole.Events.Length * MatchKeeper.WatchPause);
        watch.Host.Step();
        Assert.Equal(end, RecordedTable.State(watch.Game));
        Assert.Equal(kept, Directory.GetFiles(Folder, "*", SearchOption.AllDirectories).Length);
        // Watching must not leave the host in fast-forward.
        Assert.False(watch.Host.Runtime.Application.FastForward);
    }
}
