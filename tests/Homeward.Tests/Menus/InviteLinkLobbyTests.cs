using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Online;
using Homeward.OnlinePlay;
using Homeward.Tests.Support;

namespace Homeward.Tests.Menus;

/// <summary>A room's invite link: copied from its lobby, and followed by a game started with it, against a real server on a loopback port.</summary>
[Collection(GameCollection.Name)]
public sealed class InviteLinkLobbyTests(LobbyServer fixture) : MenuGames, IClassFixture<LobbyServer>
{

    /// <summary>A game started as the executable starts it with <c>--join-link</c>: the link is handed over before the menu loads.</summary>
    private HeadlessHost Started(string? link, string? keptName = null, string? keptServer = null)
    {
        var settings = new MemorySettingsStore();
        if (keptName != null) settings.SetString(OnlineMenu.NameKey, keptName);
        if (keptServer != null) settings.SetString(OnlineMenu.ServerKey, keptServer);
        var host = Kept(new HeadlessHost(HomewardGame.Definition, settings: settings));
        InviteStart.Of(host.Runtime).Follow(link);
        host.Load("Main Menu");
        return host;
    }

    [Fact]
    public void The_host_copies_the_room_s_link_and_a_game_started_with_it_lands_in_that_lobby_with_its_kept_name()
    {
        var anna = Started(null, keptName: "Anna", keptServer: fixture.Server.Address.ToString());
        Assert.True(anna.Press("Online"));
        Assert.True(anna.Press("Online Create"));
        Until(() => Menu(anna).Room != null, anna);
        var code = Menu(anna).Client!.Code!;
        Assert.True(anna.Find("Online CopyLink")!.ActiveInHierarchy);
        Assert.True(anna.Press("Online CopyLink"));
        var port = fixture.Server.Address.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var link = $"homeward://join/127.0.0.1:{port}/{code}";
        Assert.Equal(link, anna.ClipboardText);
        Assert.Equal("Link copied\n" + link, Menu(anna).Status);

        // Ben's own server stays his: the link's is used, not kept.
        var ben = Started(link, keptName: "Ben", keptServer: "http://192.0.2.1:5280");
        Assert.True(ben.Find("onlineScreen")!.ActiveSelf);
        Assert.False(ben.Find("mainMenu")!.ActiveSelf);
        Until(() => Menu(ben).Room != null && Menu(anna).Room!.Seats[1].Name == "Ben", anna, ben);
        Assert.Equal((code, "GREEN"), (Menu(ben).Client!.Code, Menu(ben).Client!.Colour));
        Assert.True(ben.Find("Online Lobby")!.ActiveInHierarchy);
        Assert.Equal("http://192.0.2.1:5280", ben.Runtime.Settings.GetString(OnlineMenu.ServerKey));
        // Ben's copy is the same link: it names the address he connected to.
        Assert.Equal(link, Menu(ben).Link?.ToString());

        Assert.True(anna.Press("Online Start"));
        Until(() => ben.SceneName == GameScript.MatchScene, anna, ben);
        Assert.Equal("GREEN", OnlineSession.Of(ben.Runtime).Colour);
    }

    [Fact]
    public void A_malformed_link_and_a_server_that_does_not_answer_are_each_said_on_the_online_menu()
    {
        var bad = Started("homeward://join/127.0.0.1:99999/ABC234", keptName: "Ben");
        Assert.True(bad.Find("onlineScreen")!.ActiveSelf);
        Assert.False(bad.Find("mainMenu")!.ActiveSelf);
        Assert.StartsWith("That invite link is not one Homeward can open", Menu(bad).Status, StringComparison.Ordinal);
        Assert.Null(Menu(bad).Client);

        // Once the link is taken it is gone: the menu shown again does not follow it twice.
        bad.Load("Main Menu");
        Assert.False(bad.Find("onlineScreen")!.ActiveSelf);

        var port = FreePort();
        var dead = Started($"homeward://join/127.0.0.1:{port}/ABC234", keptName: "Ben");
        Assert.True(dead.Find("onlineScreen")!.ActiveSelf);
        Until(() => !Menu(dead).Busy, dead);
        Assert.Equal($"No Homeward server answers at http://127.0.0.1:{port}.", Menu(dead).Status);
        Assert.Null(Menu(dead).Room);
        Assert.False(dead.Find("Online Lobby")!.ActiveInHierarchy);
    }
}
