/*
 * Checks a game that joins a running match only to watch, played beside a seated game called red
 * against the fixture's server. Each test starts its own table, takes red from its first seat and
 * only then adds the watcher with WatchAsync. The waits in UntilAsync carry the games forward
 * until a condition on both holds, because room views and events reach each game over its own
 * connection. Two tests let the match end and hold the watcher's token steps against red's and its
 * record against the server's; the third leaves midway through the menu.
 */
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Online;
using Homeward.OnlinePlay;
using Homeward.Tests.Support;

namespace Homeward.Tests.Online;

/// <summary>A game that watches a room from its match scene: it plays the room's events as the seats' games do, and nobody presses at it.</summary>
[Collection(GameCollection.Name)]
public sealed class WatchMatchTests(OnlineServerFixture fixture) : IClassFixture<OnlineServerFixture>
{
    [Fact]
    public async Task A_game_watching_a_room_played_by_a_person_and_computers_ends_on_the_same_board_and_takes_no_press()
    {
        await using var table = await OnlineTable.StartAsync(fixture.Server.Address, 3, ["person", "hard", "normal", "easy"]);
        var red = table.Seats[0];
        // In mid-match: the events so far come in the watch's answer and are played fast.
        await table.UntilAsync(() => red.Online.Applied >= 10, "a few moves were played");
        await using var watcher = await table.WatchAsync(9);
        Assert.True(watcher.Online.Watching);
        Assert.Equal(watcher.Host.Runtime.Texts[OnlineMatch.WatchingKey], watcher.StateText);
        Assert.Equal(watcher.Host.Runtime.Texts[OnlineMatch.WatchKeysKey], watcher.Host.Find("Key Hints")!.GetComponent<Label>()!.Text);
        await table.UntilAsync(() => red.Client.Room!.Watchers == 1, "the room counted its watcher");

        // A person at the watching game presses the die and a token whenever the board would take it.
        var tried = 0;
        // The condition does work of its own: each time it is evaluated it may press Space at the
        // watcher. It asks for both games to be done, since either can reach the end first.
        await table.UntilAsync(() =>
        {
            watcher.Use(3);
            if (watcher.Game.DiceRollButton.Clickable)
            {
                watcher.Host.Key("Space");
                tried++;
            }
            return watcher.Done && red.Done;
        }, "the match was over at both games", only: [red, watcher]);

        // Without at least one press, the check for nothing sent would pass without testing
        // anything.
        Assert.True(tried > 0, "the watching game never waited for a roll");
        Assert.Equal(0, watcher.Online.Sent);
        // A count above zero shows that presses got as far as the table's hands and were turned
        // away there, not lost earlier.
        Assert.True(watcher.Host.Script<TableHands>().Refused > 0);
        Assert.Equal(Colours.None, watcher.Game.playerTurn);
        for (var t = 0; t < 16; t++) Assert.Equal(red.Game.Steps(t), watcher.Game.Steps(t));
        // The record is compared with the server's own, so two games that went wrong in the same
        // way would still fail.
        Assert.Equal(OnlineTable.Text(await table.ServerRecordAsync()), OnlineTable.Text(watcher.Keeper.Record));
        Assert.DoesNotContain(OnlineMatch.OutOfStepLine, watcher.Host.Log);
    }

    [Fact]
    public async Task A_watcher_whose_connection_went_for_good_watches_again_by_itself_and_ends_on_the_same_board()
    {
        await using var table = await OnlineTable.StartAsync(fixture.Server.Address, 2, ["person", "hard", "person", "person"]);
        var red = table.Seats[0];
        await using var watcher = await table.WatchAsync(6);
        // Both games must have applied six events first, so the drop hits a watcher that is
        // already following the match.
        await table.UntilAsync(() => red.Online.Applied >= 6 && watcher.Online.Applied >= 6, "a few moves were played and watched", only: [red, watcher]);
        // Stopped, the connection does not come back by itself: the game watches again.
        await watcher.Client.DropAsync();
        await table.UntilAsync(() => watcher.Done && red.Done, "the match was over at both games", only: [red, watcher]);

        // A live connection at the end rules out a watcher that finished only on events it held
        // before the drop.
        Assert.Equal(Microsoft.AspNetCore.SignalR.Client.HubConnectionState.Connected, watcher.Client.State);
        for (var t = 0; t < 16; t++) Assert.Equal(red.Game.Steps(t), watcher.Game.Steps(t));
        Assert.Equal(OnlineTable.Text(await table.ServerRecordAsync()), OnlineTable.Text(watcher.Keeper.Record));
    }

    [Fact]
    public async Task Leaving_a_watched_match_goes_back_to_the_menu_and_the_room_counts_the_watcher_no_more()
    {
        await using var table = await OnlineTable.StartAsync(fixture.Server.Address, 2, ["person", "hard", "person", "person"]);
        var red = table.Seats[0];
        await using var watcher = await table.WatchAsync(5);
        // Seeing the count at 1 first matters: otherwise the final wait for 0 could be met before
        // the watcher had ever been counted.
        await table.UntilAsync(() => red.Client.Room!.Watchers == 1, "the room counted its watcher");
        table.Frames(watcher, 1, play: false);
        watcher.Host.Press("Leave");
        // Leave only opens a question with the watcher's own note; the scene changes after Yes.
        Assert.Equal(watcher.Host.Runtime.Texts[OnlineMatch.WatchLeaveNoteKey], watcher.Host.Find("Confirm Note")!.GetComponent<Label>()!.Text);
        watcher.Host.Press("Yes");
        Assert.Equal("Main Menu", watcher.Host.SceneName);
        Assert.Null(OnlineSession.Of(watcher.Host.Runtime).Client);
        // Red learns the new count from a later room view, so this waits instead of asserting at
        // once.
        await table.UntilAsync(() => red.Client.Room!.Watchers == 0, "the watcher was counted no more", only: [red]);
    }
}
