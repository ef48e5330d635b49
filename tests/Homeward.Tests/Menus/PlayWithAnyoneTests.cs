/*
 * Runs headless games against one in-process server to check matchmaking by player count, from the
 * press on the Online screen to the match scene. Each test makes its games with OnlineGame,
 * presses a button, then lets Until step the frames until the server's answer shows in the menu,
 * the scene or the session's client. QueueServer starts the server before the tests and is shared
 * by them, while MenuGames disposes of each test's games and clients.
 */
using System.Diagnostics;
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Menus;
using Homeward.OnlinePlay;
using Homeward.Server;
using Homeward.Server.Rooms;
using Homeward.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Homeward.Tests.Menus;

/// <summary>"Play with anyone" on the Online screen against a real server whose queues wait a second before the computer fills a room.</summary>
[Collection(GameCollection.Name)]
public sealed class PlayWithAnyoneTests(QueueServer fixture) : MenuGames, IClassFixture<QueueServer>
{

    private static string Text(HeadlessHost host, string name) => host.Find(name)!.GetComponentInChildren<Label>()!.Text;

    [Fact]
    public void Two_who_play_with_anyone_for_two_are_put_in_one_room_whose_match_starts_for_both()
    {
        // Both games are loaded and filled in before Anna queues, because the queue waits only a
        // second before the computer takes the free seat.
        var anna = OnlineGame(fixture.Server.Address, "Anna");
        var ben = OnlineGame(fixture.Server.Address, "Ben");
        Assert.True(anna.Press("Online Anyone2"));
        // The prefix stops after the first digit of the seconds, so any count from 0:00 to 0:09
        // matches.
        Until(() => Text(anna, "Online Looking").StartsWith("Looking for players… 0:0", StringComparison.Ordinal), anna);
        Assert.True(anna.Find("Online Queue")!.ActiveInHierarchy);
        Assert.False(anna.Find("Online Help")!.ActiveInHierarchy);
        Assert.Equal("2 players", Text(anna, "Online Queue Players"));
        Assert.False(anna.Find("Online Create")!.GetComponent<Button>()!.Clickable);
        Assert.True(ben.Press("Online Anyone2"));

        Until(() => anna.SceneName == GameScript.MatchScene && ben.SceneName == GameScript.MatchScene, anna, ben);
        var (a, b) = (OnlineSession.Of(anna.Runtime).Client!, OnlineSession.Of(ben.Runtime).Client!);
        Assert.Equal(a.Code, b.Code);
        Assert.NotEqual(a.Colour, b.Colour);
        // This count is static, so both games in the process share it; MenuGames sets it back to 0
        // after the test.
        Assert.Equal(2, MainMenuScript.howManyPlayers);
        Assert.Equal(["Anna", "Ben"], a.Room!.Seats.Where(s => s.Taken).Select(s => s.Name).Order());
        // Each took their seat with a share of the dice of their own, which the room's view shows, so strangers can check the rolls too.
        Until(() => a.Room!.Contributions.Count(c => c is not null) == 2, anna, ben);
        // Both shares are looked for in Anna's view of the room, so Ben's must have reached her
        // through the server.
        foreach (var share in new[] { a.Contribution, b.Contribution })
        {
            Assert.NotNull(share);
            Assert.Contains(share, a.Room!.Contributions);
        }
    }

    [Fact]
    public void Cancel_leaves_the_queue_and_one_alone_is_given_the_computer_after_the_wait()
    {
        var cara = OnlineGame(fixture.Server.Address, "Cara");
        Assert.True(cara.Press("Online Anyone3"));
        Until(() => Menu(cara).Queued && !Menu(cara).Busy && Menu(cara).Status == "", cara);
        Assert.True(cara.Press("Online Queue Cancel"));
        Assert.False(Menu(cara).Queued);
        Assert.True(cara.Find("Online Help")!.ActiveInHierarchy);
        Assert.Equal("You left the queue.", Menu(cara).Status);
        // Well past the wait: a room would have been made by now, had the cancel not reached the server.
        var clock = Stopwatch.StartNew();
        // Until is used instead of a plain sleep so that Cara's frames keep running: a match made
        // in those two seconds would change her scene and fail the next check.
        Until(() => clock.Elapsed > QueueServer.Wait * 2, cara);
        Assert.Equal("Main Menu", cara.SceneName);

        Assert.True(cara.Press("Online Anyone4"));
        Until(() => cara.SceneName == GameScript.MatchScene, cara);
        var room = OnlineSession.Of(cara.Runtime).Client!.Room!;
        Assert.Equal(4, room.Players);
        // Four seats less Cara's own leave three for the computer.
        Assert.Equal(3, room.Seats.Count(s => s.Plays == "normal"));
    }

    [Fact]
    public async Task A_game_whose_place_the_queue_lost_takes_it_again_once_the_wait_is_long_past()
    {
        var dan = OnlineGame(fixture.Server.Address, "Dan");
        Assert.True(dan.Press("Online Anyone2"));
        Until(() => Menu(dan).Queued && !Menu(dan).Busy, dan);
        // The queue forgets Dan as one on a server that went down would, without his connection closing.
        var queue = fixture.Server.Services.GetRequiredService<IGrainFactory>().GetGrain<IQuickMatchGrain>(2);
        // The grain's key 2 is the player count, matching Online Anyone2, and the place is given
        // up by connection id, so Dan must already be queued here.
        Assert.True((await queue.Leave(Menu(dan).QueueConnection!.ConnectionId!)).Ok);

        // The limit is 30 seconds, not the usual 20, since Dan has to queue a second time before a
        // room can be made.
        Until(() => dan.SceneName == GameScript.MatchScene, TimeSpan.FromSeconds(30), dan);
        Assert.Equal(1, OnlineSession.Of(dan.Runtime).Client!.Room!.Seats.Count(s => s.Plays == "normal"));
    }
}

public sealed class QueueServer : IAsyncLifetime
{
    /// <summary>
    /// Tests measure against this same value, so changing it moves the server's wait and their
    /// timing together.
    /// </summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(1);

    public RunningServer Server { get; private set; } = null!;

    /// <summary>
    /// Port 0 lets the system pick a free port, so tests must read the address from Server once
    /// this has finished.
    /// </summary>
    public async Task InitializeAsync() =>
        Server = await HomewardServer.StartAsync("http://127.0.0.1:0", o =>
        {
            o.QuickMatchWait = Wait;
            o.CallBurst = 200;
            o.ConnectionsPerSecond = 0;
        }, logging => logging.ClearProviders());

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
