/*
 * Drives the real main menu in a HeadlessHost against a shelf in a temporary folder, and looks at
 * what the Continue card shows and what its buttons do. Most tests first put a match on the shelf
 * with LeaveMidMatch and then open the menu over it with Menu; the host finds that shelf because
 * Keeping is handed to it. After a press the host has to be stepped or run before its effect can
 * be read. The number of players is a static of MainMenuScript, so it carries over from one host
 * to the next.
 */
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Records;
using Homeward.Tests.Support;

namespace Homeward.Tests.Records;

/// <summary>The menu offers the kept match, brings it back on Continue, and asks before a new match takes its place.</summary>
[Collection(GameCollection.Name)]
public sealed class ContinueMenuTests() : TemporaryShelf("homeward-continue-menu-")
{

    /// <summary>Plays the first <paramref name="events"/> presses of a match and leaves it as closing the window would.</summary>
    private string LeaveMidMatch(int players, int events)
    {
        // The match is really played to its end, because the state to return to is taken from that
        // run.
        using var table = new RecordedTable(players, 17, keeping: Keeping);
        var states = table.Play(new Random(17));
        var record = table.Keeper.Record;
        // Ends the table's hold on the match before its files are deleted. The using disposes it a
        // second time at the end of the method.
        table.Dispose();
        // Played to its end: keep only its beginning on the shelf, as a match left mid-way.
        var shelf = Keeping.Shelf!;
        foreach (var file in Directory.GetFiles(shelf.Folder, "*.match", SearchOption.AllDirectories)) File.Delete(file);
        // Begin writes a record without events and Append adds them one at a time, so the shelf
        // holds an unfinished match of exactly the asked length.
        using (var writer = shelf.Begin(record with { Events = [] })!)
            foreach (var e in record.Events.Take(events)) writer.Append(e);
        // states[n] is the table before event n, so after the first n: with 60 events, numbers 0
        // to 59 have been played and states[60] is where the match stands.
        return states[events];
    }

    private HeadlessHost Menu(ISettingsStore settings)
    {
        // Loads the menu and lets it run for a moment, so that its scripts have filled the card.
        // The caller disposes the host.
        var host = new HeadlessHost(HomewardGame.Definition, 3, settings, app: [Keeping]);
        host.Load("Main Menu");
        host.Advance(0.2);
        return host;
    }

    [Fact]
    public void Continue_brings_the_kept_match_back_as_it_was_left_with_its_seats()
    {
        var left = LeaveMidMatch(3, 60);
        var settings = new MemorySettingsStore();
        Seats.Write(settings, Colour.Red, Seat.Hard);                  // the seats panel says otherwise now
        // Deliberately not the record's three players, so the 3 checked at the end can only have
        // come from the kept match.
        MainMenuScript.howManyPlayers = 2;
        using var host = Menu(settings);
        Assert.True(host.Find("Continue Card")!.ActiveInHierarchy);
        Assert.Contains("Red, Blue, Yellow", host.Find("Continue Summary")!.GetComponent<Homeward.Engine.Ui.Label>()!.Text);

        Assert.True(host.Press("Continue"));
        Assert.True(host.RunUntil(() => host.SceneName == GameScript.MatchScene, 5));
        host.Step();                                                    // the keeper has started
        Assert.True(host.Script<MatchKeeper>().Replaying);
        // The record is replayed through the game, and the limit is wide because 60 events take
        // many steps.
        Assert.True(host.RunUntil(() => !host.Script<MatchKeeper>().Replaying, 600));
        var game = host.Script<GameScript>();
        // The last replayed move may still be under way; the state is compared only once the game
        // waits for a press, on the dice or on one of the 16 tokens.
        Assert.True(host.RunUntil(() => game.DiceRollButton.Clickable || Enumerable.Range(0, 16).Any(t => game.TokenButton(t).Clickable), 10));
        Assert.Equal(left, RecordedTable.State(game));
        Assert.Equal(3, MainMenuScript.howManyPlayers);
        Assert.Equal(Seat.Person, Seats.Read(settings, Colour.Red));   // the match's own seats
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void The_last_match_card_names_the_colour_that_won()
    {
        Colour winner;
        using (var table = new RecordedTable(2, 5, keeping: Keeping))
        {
            table.Play(new Random(5));
            table.Host.Step();                                              // the keeper puts it with the finished ones
            winner = Colours.All.Single(c => table.Game.InHouse(c) == 4);   // two players: the first home wins, and the match ends
        }
        using var host = Menu(new MemorySettingsStore());
        Assert.True(host.Find("Continue Card")!.ActiveInHierarchy);
        Assert.Equal("Your last match", host.Find("Continue Title")!.GetComponent<Homeward.Engine.Ui.Label>()!.Text);
        var lines = host.Find("Continue Summary")!.GetComponent<Homeward.Engine.Ui.Label>()!.Text.Split('\n');
        // The second line of the summary is the one that names the winner.
        Assert.StartsWith($"{HomewardGame.EnglishTexts[TurnView.ColourKey(winner)]} won · ", lines[1]);
    }

    [Fact]
    public void A_match_another_window_holds_is_named_on_the_card_and_not_offered()
    {
        LeaveMidMatch(2, 20);
        var record = Directory.GetFiles(Path.Combine(Folder, "current"), "*.match").Single();
        // As the other window's game holds it: an exclusive lock on the file beside the record.
        using (new FileStream(Path.ChangeExtension(record, ".lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            using var host = Menu(new MemorySettingsStore());
            Assert.True(host.Find("Continue Card")!.ActiveInHierarchy);
            Assert.Equal("This match is open in another Homeward window", host.Find("Continue Summary")!.GetComponent<Homeward.Engine.Ui.Label>()!.Text);
            Assert.False(host.Find("Continue")!.ActiveInHierarchy);
            // The refusal is logged exactly once as well as shown.
            Assert.Single(Log.Lines, l => l.Contains("This match is open in another Homeward window", StringComparison.Ordinal));
            Assert.True(File.Exists(record));
        }
        using var after = Menu(new MemorySettingsStore());              // let go by the other window: offered here
        Assert.True(after.Find("Continue")!.ActiveInHierarchy);
    }

    [Fact]
    public void After_Quick_exit_the_same_window_continues_the_match_and_goes_on_writing_it()
    {
        using var table = new RecordedTable(2, 17, keeping: Keeping);
        // Plays just three presses, so the match is still under way when Quick exit is pressed.
        table.Play(new Random(17), [MatchEvent.Roll(Colour.Red, 6), MatchEvent.Choose(Colour.Red, 0), MatchEvent.Roll(Colour.Red, 3)]);
        Assert.True(table.Host.Press("Quick exit"));
        Assert.True(table.Host.RunUntil(() => table.Host.SceneName == "Main Menu", 5));
        table.Host.Advance(0.2);
        Assert.True(table.Host.Press("Continue"));                    // not held by the match this window left
        Assert.True(table.Host.RunUntil(() => table.Host.SceneName == GameScript.MatchScene, 5));
        table.Host.Step();
        // Fetched after the match scene has loaded again; the keeper from before Quick exit
        // belonged to the scene that was left.
        var keeper = table.Host.Script<MatchKeeper>();
        Assert.True(table.Host.RunUntil(() => !keeper.Replaying, 600));
        table.Host.Step();
        Assert.False(keeper.RecordFailed);
        // Both the host's log and the shelf's are searched, as the message could turn up in
        // either.
        Assert.DoesNotContain(table.Host.Log.Concat(Log.Lines), l => l.Contains("another Homeward window", StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_match_asks_before_it_lets_the_kept_one_go()
    {
        LeaveMidMatch(2, 20);
        using var host = Menu(new MemorySettingsStore());
        host.Press("Play");
        host.Step();
        Assert.True(host.Press("TwoPlayers"));
        host.Step();
        // The press on TwoPlayers has not started a match: the scene is unchanged and the question
        // is open.
        Assert.Equal("Main Menu", host.SceneName);
        Assert.True(host.Find("replaceScreen")!.ActiveSelf);

        Assert.True(host.Key("Escape"));                               // keep it
        host.Step();
        Assert.False(host.Find("replaceScreen")!.ActiveSelf);
        // Escape only closes the question; the kept match is still on the shelf.
        Assert.NotNull(Keeping.Shelf!.InProgress());

        host.Press("TwoPlayers");
        host.Step();
        Assert.True(host.Press("Replace Yes"));
        host.Step();
        Assert.Equal(GameScript.MatchScene, host.SceneName);
        host.Step();
        // The old record had 20 events, so an empty one shows that the new match has taken its
        // place.
        Assert.Empty(Keeping.Shelf.InProgress()!.Record.Events);   // the new match's own record
    }
}
