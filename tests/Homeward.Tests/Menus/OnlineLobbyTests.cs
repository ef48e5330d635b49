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
using Homeward.Server;
using Homeward.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Homeward.Tests.Menus;

/// <summary>The Online screen and its lobby against a real server on a free loopback port, each player a game of its own.</summary>
[Collection(GameCollection.Name)]
public sealed class OnlineLobbyTests(LobbyServer fixture) : MenuGames, IClassFixture<LobbyServer>
{
    private readonly RunningServer server = fixture.Server;

    /// <summary>A game on the Online screen, the server's address and a name typed in.</summary>
    private HeadlessHost Game(string name, string? address = null)
    {
        var settings = new MemorySettingsStore();
        var host = Kept(new HeadlessHost(HomewardGame.Definition, settings: settings));
        host.Load("Main Menu");
        Assert.True(host.Press("Online"));
        Assert.True(host.Find("onlineScreen")!.ActiveSelf);
        Assert.False(host.Find("mainMenu")!.ActiveSelf);
        Retype(host, "Online Server", address ?? server.Address.ToString());
        Retype(host, "Online Name", name);
        return host;
    }

    private static string Caption(HeadlessHost host, string name) => host.Find(name)!.GetComponentInChildren<Label>()!.Text;

    [Fact]
    public void A_room_is_made_joined_by_its_code_set_up_by_its_host_and_started_for_both()
    {
        var anna = Game("  Anna \n");
        Assert.True(anna.Press("Online Create"));
        Until(() => Menu(anna).Room != null, anna);
        var code = Menu(anna).Client!.Code!;
        Assert.Equal("Room " + code, Caption(anna, "Online Room Code"));
        Assert.Equal("Anna", anna.Runtime.Settings.GetString(OnlineMenu.NameKey));   // cleaned as the server cleans it
        Assert.Equal("Anna (you)", Caption(anna, "Online SeatRed"));
        Assert.False(anna.Find("Online Start")!.GetComponent<Button>()!.Clickable);  // green's seat is open

        var ben = Game("Ben");
        Assert.True(ben.Press("Online Code"));
        ben.Type(code.ToLowerInvariant());                    // upper-cased as typed
        Assert.Equal(code, ben.Find("Online Code")!.GetComponent<TextField>()!.Text);
        Assert.True(ben.Key("Enter"));                          // joins the typed code
        Until(() => Menu(ben).Room != null && Caption(anna, "Online SeatGreen") == "Ben", anna, ben);
        Assert.Equal("Anna", Caption(ben, "Online SeatRed"));
        Assert.True(ben.Find("Online Waiting")!.ActiveInHierarchy);
        Assert.False(ben.Find("Online Start")!.ActiveInHierarchy);
        Assert.False(ben.Press("Online Players3"));             // only the host sets the room up

        // Three players would leave Ben's green out: the server says no, and the panel says why.
        Assert.True(anna.Press("Online Players3"));
        Until(() => !Menu(anna).Busy, anna, ben);
        Assert.Equal("GREEN's player would sit out.", Menu(anna).Status);
        Assert.Equal(2, Menu(anna).Room!.Players);

        // Four players, blue and yellow played by the computer: both lobbies show it, and the
        // refusal, which was about three, goes.
        Assert.True(anna.Press("Online Players4"));
        Until(() => Menu(anna).Room!.Players == 4 && !Menu(anna).Busy, anna, ben);
        Assert.Equal("Share the code: friends type it and join.", Menu(anna).Status);
        Assert.Equal("Open", Caption(anna, "Online SeatBlue"));
        Assert.True(anna.Press("Online SeatBlue"));
        Until(() => !Menu(anna).Busy, anna, ben);
        Assert.True(anna.Press("Online SeatYellow"));
        // A computer's seat is worded as the seats panel and the match word it.
        Until(() => Caption(ben, "Online SeatYellow") == "Computer · easy" && !Menu(anna).Busy, anna, ben);
        Assert.Equal(TurnView.Of(ben.Runtime).SeatName(Seat.Easy), Caption(ben, "Online SeatBlue"));
        Assert.False(anna.Find("Online SeatGreen")!.GetComponent<Button>()!.Clickable);   // a person's seat stays theirs

        Assert.True(anna.Press("Online Start"));
        Until(() => anna.SceneName == GameScript.MatchScene, anna);
        var annaClient = OnlineSession.Of(anna.Runtime).Client;
        Assert.Equal(("RED", 4), (annaClient?.Colour, MainMenuScript.howManyPlayers));

        Until(() => ben.SceneName == GameScript.MatchScene, ben);
        var benClient = OnlineSession.Of(ben.Runtime).Client;
        Assert.Equal(("GREEN", 4), (benClient?.Colour, MainMenuScript.howManyPlayers));
        Assert.Equal(Microsoft.AspNetCore.SignalR.Client.HubConnectionState.Connected, benClient!.State);
        Assert.Equal(annaClient!.Code, benClient.Code);
        _ = annaClient.DisposeAsync().AsTask();
    }

    [Fact]
    public void The_table_rules_chosen_in_the_main_menu_go_with_the_host_s_room_and_stay_through_other_choices()
    {
        var anna = Game("Anna");
        new TableRules(TableRule.LeaveOnOne | TableRule.BounceBack).Write(anna.Runtime.Settings);
        string[] chosen = ["leave-on-one", "bounce-back"];
        Assert.True(anna.Press("Online Create"));
        Until(() => Menu(anna).Room is { Rules.Length: > 0 } && !Menu(anna).Busy, anna);
        Assert.Equal(chosen, Menu(anna).Room!.Rules);

        Assert.True(anna.Press("Online Players4"));
        Until(() => Menu(anna).Room!.Players == 4 && !Menu(anna).Busy, anna);
        Assert.Equal(chosen, Menu(anna).Room!.Rules);
    }

    [Fact]
    public void The_host_s_turn_time_reaches_the_room_and_the_guest_s_lobby_and_other_choices_keep_it()
    {
        var anna = Game("Anna");
        anna.Press("Online Create");
        Until(() => Menu(anna).Room != null, anna);
        Assert.Equal("30 s", Caption(anna, "Online TurnTime"));   // the server's own until the host chooses
        var ben = Game("Ben");
        ben.Press("Online Code");
        ben.Type(Menu(anna).Client!.Code!);
        ben.Press("Online Join");
        Until(() => Menu(ben).Room != null && Caption(anna, "Online SeatGreen") == "Ben", anna, ben);
        Assert.Equal("30 s", Caption(ben, "Online TurnTime"));
        Assert.False(ben.Press("Online TurnTime"));              // a guest only reads it

        // The pad walks down from where it starts to the turn time, and A takes the next choice.
        var walked = new List<string?>();
        for (var i = 0; i < 8 && anna.PadHighlight?.Owner.Name != "Online TurnTime"; i++)
        {
            anna.Pad("Down");
            walked.Add(anna.PadHighlight?.Owner.Name);
        }
        Assert.True(anna.PadHighlight?.Owner.Name == "Online TurnTime", "the pad went " + string.Join(" > ", walked));
        Assert.True(anna.Pad("A"));
        Until(() => Menu(ben).Room!.TurnSeconds == 60 && Caption(ben, "Online TurnTime") == "1 min" && !Menu(anna).Busy, anna, ben);

        // Each set-up sends the turn time again: choosing the count and a seat must not put the
        // server's own back.
        Assert.True(anna.Press("Online Players4"));
        Until(() => Menu(ben).Room!.Players == 4 && !Menu(anna).Busy, anna, ben);
        Assert.True(anna.Press("Online SeatBlue"));
        Until(() => Menu(ben).Room!.Seats[2].Plays == "easy" && !Menu(anna).Busy, anna, ben);
        Assert.Equal((60, "1 min"), (Menu(ben).Room!.TurnSeconds, Caption(ben, "Online TurnTime")));

        // On past the longest, round to the shortest; the room's match runs on the host's clock.
        Assert.True(anna.Press("Online TurnTime"));
        Until(() => Menu(ben).Room!.TurnSeconds == 120 && !Menu(anna).Busy, anna, ben);
        Assert.Equal(("2 min", "2 min"), (Caption(anna, "Online TurnTime"), Caption(ben, "Online TurnTime")));
        Assert.True(anna.Press("Online TurnTime"));
        Until(() => Menu(ben).Room!.TurnSeconds == 15 && Caption(ben, "Online TurnTime") == "15 s" && !Menu(anna).Busy, anna, ben);
        Assert.True(anna.Press("Online SeatYellow"));
        Until(() => Menu(ben).Room!.Seats[3].Plays == "easy" && !Menu(anna).Busy, anna, ben);
        Assert.True(anna.Press("Online Start"));
        Until(() => ben.SceneName == GameScript.MatchScene, anna, ben);
        Assert.Equal(15, OnlineSession.Of(ben.Runtime).Client!.Room!.TurnSeconds);
    }

    [Fact]
    public async Task A_lobby_whose_connection_went_takes_its_seat_back_and_a_pasted_code_joins()
    {
        var anna = Game("Anna");
        anna.Press("Online Create");
        Until(() => Menu(anna).Room != null, anna);
        var client = Menu(anna).Client!;
        await client.DropAsync();                             // gone for good, as after the client's own retries
        Assert.Equal(Microsoft.AspNetCore.SignalR.Client.HubConnectionState.Disconnected, client.State);

        var ben = Game("Ben");
        ben.PutOnClipboard(client.Code! + "\n");               // copied from a chat message
        ben.Press("Online Code");
        Assert.True(ben.Key(InputRouter.PasteKey));
        Assert.True(ben.Press("Online Join"));
        // Anna's lobby is back on the server by itself, and sees who came in while it was away.
        // Ben may have come in while Anna was away ("Anna (away)"); her return reaches his lobby too.
        Until(() => client.State == Microsoft.AspNetCore.SignalR.Client.HubConnectionState.Connected && Caption(anna, "Online SeatGreen") == "Ben"
            && Menu(ben).Room != null && Caption(ben, "Online SeatRed") == "Anna", anna, ben);
        Assert.Same(client, Menu(anna).Client);
        Assert.True(anna.Press("Online Start"));
        Until(() => anna.SceneName == GameScript.MatchScene && ben.SceneName == GameScript.MatchScene, anna, ben);
    }

    [Theory]
    [InlineData("a code no room has")]
    [InlineData("a code too short")]
    [InlineData("no server at the address")]
    [InlineData("not an address")]
    [InlineData("a full room")]
    public void A_refusal_is_said_on_the_panel_in_plain_words(string what)
    {
        var address = what switch
        {
            "no server at the address" => $"http://127.0.0.1:{FreePort()}",
            "not an address" => "http://",
            _ => null,
        };
        var code = "ABCDEF";
        if (what == "a full room")
        {
            var anna = Game("Anna");
            anna.Press("Online Create");
            Until(() => Menu(anna).Room != null, anna);
            code = Menu(anna).Client!.Code!;
            var ben = Game("Ben");
            ben.Press("Online Code");
            ben.Type(code);
            ben.Press("Online Join");
            Until(() => Menu(ben).Room != null, ben);
        }
        var game = Game("Cleo", address);
        game.Press("Online Code");
        game.Type(what == "a code too short" ? "ABC" : code);
        Assert.True(game.Press("Online Join"));
        Until(() => !Menu(game).Busy, game);
        var expected = what switch
        {
            "a code no room has" => "There is no room with that code.",
            "a code too short" => "Type the room's code: 6 letters and digits.",
            "no server at the address" => "No Homeward server answers at " + address + ".",
            "not an address" => "That is not a server address: it looks like http://127.0.0.1:5280.",
            _ => "Every seat in this room is taken.",
        };
        Assert.Equal(expected, Menu(game).Status);
        Assert.Null(Menu(game).Client);
        Assert.True(game.Find("Online Help")!.ActiveSelf);
        Assert.Equal("Main Menu", game.SceneName);
    }

    [Fact]
    public void The_address_and_the_name_are_kept_and_hosting_fills_in_the_address_to_share()
    {
        var settings = new MemorySettingsStore();
        using (var first = new HeadlessHost(HomewardGame.Definition, settings: settings))
        {
            first.Load("Main Menu");
            Assert.Equal(OnlineMenu.DefaultServer, first.Find("Online Server")!.GetComponent<TextField>()!.Text);
            first.Press("Online");
            Retype(first, "Online Server", server.Address.ToString());
            Retype(first, "Online Name", "Dana");
            first.Press("Online Create");
            Until(() => Menu(first).Room != null, first);
            Assert.True(first.Press("Online Back"));            // leaves the room
            Assert.Null(Menu(first).Client);
            Assert.True(first.Press("Online Back"));            // back to the main panel
            Assert.True(first.Find("mainMenu")!.ActiveSelf);
        }

        var shared = new Uri("http://192.168.1.20:5999");
        using var again = new HeadlessHost(HomewardGame.Definition, settings: settings);
        OnlineSession.Of(again.Runtime).Host = _ => Task.FromResult(shared);
        again.Load("Main Menu");
        again.Press("Online");
        Assert.Equal(server.Address.ToString(), again.Find("Online Server")!.GetComponent<TextField>()!.Text);
        Assert.Equal("Dana", again.Find("Online Name")!.GetComponent<TextField>()!.Text);
        Assert.True(again.Press("Online HostHere"));
        Until(() => !Menu(again).Busy, again);
        Assert.Equal("http://192.168.1.20:5999", again.Find("Online Server")!.GetComponent<TextField>()!.Text);
        Assert.Contains("http://192.168.1.20:5999", Caption(again, "Online Hosting"), StringComparison.Ordinal);
        Assert.False(again.Find("Online HostHere")!.GetComponent<Button>()!.Clickable);
    }

    [Fact]
    public void Typing_in_a_field_keeps_the_menu_keys_to_themselves_and_Esc_then_Enter_still_quits()
    {
        using var host = new HeadlessHost(HomewardGame.Definition);
        host.Load("Main Menu");
        host.Press("Online");
        host.Press("Online Name");
        var muted = host.Runtime.Audio.Muted;
        Assert.True(host.Key("M"));                             // the field takes it: the overlay's M does not mute
        host.Type("M");
        Assert.Equal(muted, host.Runtime.Audio.Muted);
        Assert.EndsWith("M" + TextField.Caret, Caption(host, "Online Name"), StringComparison.Ordinal);
        Assert.True(host.Key("Tab"));                           // on to the code
        Assert.True(host.Find("Online Code")!.GetComponent<TextField>()!.Focused);
        Assert.True(host.Key("Escape"));
        Assert.True(host.Find("exitScreen")!.ActiveSelf);
        Assert.True(host.Key("Enter"));
        Assert.True(host.QuitRequested);
    }

    /// <summary>The engine cannot see the protocol, so its code fields keep their own copy of the alphabet.</summary>
    [Fact]
    public void A_code_field_takes_exactly_the_server_s_code_alphabet() =>
        Assert.Equal(OnlineProtocol.CodeAlphabet, TextField.CodeAlphabet);
}

/// <summary>One server on a free loopback port for the lobby's tests; each test makes rooms of its own.</summary>
public sealed class LobbyServer : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before it makes the test class that
    /// reads this property.
    /// </summary>
    public RunningServer Server { get; private set; } = null!;

    // Every game of every test comes from loopback within a second or two: the server's limits
    // per address (its connection rate, its open rooms) are for strangers, not for these.
    public async Task InitializeAsync() =>
        Server = await HomewardServer.StartAsync("http://127.0.0.1:0", o =>
        {
            o.CallBurst = 200;
            o.ConnectionsPerSecond = 0;
            o.RoomsPerAddress = 0;
        }, logging => logging.ClearProviders());

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
