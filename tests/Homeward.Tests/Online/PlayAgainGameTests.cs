using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Online;
using Homeward.OnlinePlay;
using Homeward.Records;
using Homeward.Tests.Support;

namespace Homeward.Tests.Online;

/// <summary>Games that play again in their room from the game-over card: the host asks, the other confirms, a watcher follows.</summary>
[Collection(GameCollection.Name)]
public sealed class PlayAgainGameTests(OnlineServerFixture fixture) : IClassFixture<OnlineServerFixture>
{
    [Fact]
    public async Task The_host_plays_again_the_guest_confirms_on_the_card_and_both_and_a_watcher_play_the_next_match_with_its_own_checked_dice()
    {
        await using var table = await OnlineTable.StartAsync(fixture.Server.Address, 2, ["person", "person", "person", "person"], seed: 40);
        var (host, guest) = (table.Seats[0], table.Seats[1]);
        await using var watcher = await table.WatchAsync(41);
        OnlineSeat[] all = [host, guest, watcher];
        await table.UntilAsync(() => all.All(s => s.Done), "the first match was over at every game", only: all);
        await UntilAsync(table, all, () => all.All(s => Shown(s, "gameCompletedScreen")), "every game showed the game-over card");
        var firstRecord = OnlineTable.Text(host.Keeper.Record);

        // Only the host is offered another match, until the host has asked for it: once its game
        // has the room's word that the match is over, which may come a frame after the card.
        await UntilAsync(table, all, () => Shown(host, "Play again"), "the host was offered another match");
        Assert.True(Shown(host, "Completed Enter Key"));
        Assert.False(Shown(guest, "Play again"));
        Assert.False(Shown(watcher, "Play again"));

        host.Host.Press("Play again");
        await UntilAsync(table, all, () => host.Host.SceneName == GameScript.MenuScene && Lobby(host)?.Room?.Match == 2, "the host was back in the room's lobby");
        var lobby = Lobby(host)!;
        Assert.Equal(host.Client, lobby.Client);
        Assert.False(lobby.startButton!.Interactable);
        Assert.Contains(host.Host.Runtime.Texts.Format("online.deciding", ("name", "Guest 1")), lobby.seatLabels.Select(l => l.Text));

        // The guest is asked on the card, by the host's name; the watcher follows the room to its lobby by itself.
        await UntilAsync(table, all, () => guest.Host.SceneName == GameScript.MatchScene && Shown(guest, "Play again"), "the guest was asked to play again");
        Assert.Equal(guest.Host.Runtime.Texts.Format(OnlineMatch.HostPlaysAgainKey, ("name", "Host")), guest.Host.Find("Completed Note")!.GetComponent<Label>()!.Text);
        guest.Host.Press("Play again");

        // The last to confirm starts the match: every game opens it.
        // The last to confirm passes through the lobby once its answer comes: its first match's scene is not the second's.
        await UntilAsync(table, all, () => all.All(s => s.Host.SceneName == GameScript.MatchScene && s.Online.Playing == 2 && s.Client.Room is { Phase: RoomPhase.Playing, Match: 2 }), "every game was in the second match");
        await table.UntilAsync(() => all.All(s => s.Done), "the second match was over at every game", only: all);

        var second = await table.ServerRecordAsync();
        foreach (var s in all)
        {
            Assert.Equal(OnlineTable.Text(second), OnlineTable.Text(s.Keeper.Record));
            Assert.DoesNotContain(OnlineMatch.OutOfStepLine, s.Host.Log);
        }
        Assert.NotEqual(firstRecord, OnlineTable.Text(second));
        // Each seat's new share went into the second match's dice, and the game checks them.
        foreach (var s in new[] { host, guest })
        {
            Assert.NotNull(s.Client.Contribution);
            Assert.Contains(s.Client.Contribution, second.Contributions);
            Assert.Equal(DiceVerdict.Checked, s.Keeper.Dice!.Verdict);
        }
    }

    private static bool Shown(OnlineSeat seat, string name) => seat.Host.Find(name) is { ActiveInHierarchy: true };

    private static OnlineMenu? Lobby(OnlineSeat seat) => seat.Host.SceneName == GameScript.MenuScene ? seat.Host.Script<OnlineMenu>() : null;

    /// <summary>Frames of every game, whichever scene it is in, pressing only in a match.</summary>
    private static async Task UntilAsync(OnlineTable table, OnlineSeat[] seats, Func<bool> done, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(40);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < end, $"timed out waiting until {what}");
            foreach (var s in seats)
            {
                s.Use(table.Players);
                s.Host.Step();
            }
            await Task.Yield();
        }
    }
}
