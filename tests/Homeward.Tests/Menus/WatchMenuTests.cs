/*
 * Runs two headless games against one live server: Anna opens a room, and Cleo tries a wrong code
 * and then watches with the right one. Answers arrive over the network, so each step that depends
 * on one waits with Until before it asserts or presses again. The steps build on each other, from
 * lobby to match, and cannot be reordered.
 */
using System.Diagnostics;
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Menus;
using Homeward.OnlinePlay;
using Homeward.Tests.Support;

namespace Homeward.Tests.Menus;

/// <summary>Watching a room from the Online screen by its code, against a real server on a free loopback port.</summary>
[Collection(GameCollection.Name)]
public sealed class WatchMenuTests(LobbyServer fixture) : MenuGames, IClassFixture<LobbyServer>
{

    [Fact]
    public void Watch_with_a_code_shows_the_lobby_then_the_match_with_its_banner_and_a_code_nobody_has_is_said_so()
    {
        var anna = OnlineGame(fixture.Server.Address, "Anna");
        Assert.True(anna.Press("Online Create"));
        Until(() => Menu(anna).Room != null, anna);
        var code = Menu(anna).Client!.Code!;

        var cleo = OnlineGame(fixture.Server.Address, "Cleo");
        // The refusal comes first, while Cleo has no client, so the null check below shows that a
        // failed attempt leaves none behind.
        Retype(cleo, "Online Code", "ZZZZZZ");
        Assert.True(cleo.Press("Online Watch"));
        Until(() => !Menu(cleo).Busy, cleo);
        Assert.Null(Menu(cleo).Client);
        Assert.Equal(cleo.Runtime.Texts["online.refusal.noSuchRoom"], Menu(cleo).Status);

        // Typed in lower case, the code must still find the room.
        Retype(cleo, "Online Code", code.ToLowerInvariant());
        Assert.True(cleo.Press("Online Watch"));
        // Both games have to report the watcher, not just the one that joined.
        Until(() => Menu(cleo).Room is { Watchers: 1 } && Menu(anna).Room is { Watchers: 1 }, anna, cleo);
        Assert.Equal(cleo.Runtime.Texts["online.watching_lobby"], Menu(cleo).Status);
        Assert.False(cleo.Find("Online Start")!.ActiveInHierarchy);
        Assert.False(cleo.Press("Online SeatGreen"));

        // The host gives green to the computer and starts: the watcher's game opens the match as the seats' do.
        Assert.True(anna.Press("Online SeatGreen"));
        Until(() => Menu(anna).Room!.Seats[1].Plays == "easy" && !Menu(anna).Busy, anna, cleo);
        Assert.True(anna.Press("Online Start"));
        Until(() => cleo.SceneName == GameScript.MatchScene, anna, cleo);
        // The scene can be open before the match is online, so this is waited for separately.
        Until(() => cleo.Script<OnlineMatch>().Online, anna, cleo);
        Assert.True(cleo.Script<OnlineMatch>().Watching);
        Assert.Equal(cleo.Runtime.Texts[OnlineMatch.WatchingKey], cleo.Find("Online State")!.GetComponent<Label>()!.Text);
        Assert.False(cleo.Script<TableHands>().PersonsTurn);
    }
}
