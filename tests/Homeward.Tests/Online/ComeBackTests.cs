using System.Net;
using System.Net.Sockets;
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Online;
using Homeward.OnlinePlay;
using Homeward.Records;
using Homeward.Server;
using Homeward.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Homeward.Tests.Online;

/// <summary>A server whose stand-in takes an away seat over soon, so a test sees "away" and then "computer plays".</summary>
public sealed class ShortTimeoutServer : IAsyncLifetime
{
    public static readonly TimeSpan SeatTimeout = TimeSpan.FromSeconds(1.5);

    public RunningServer Server { get; private set; } = null!;

    public async Task InitializeAsync() =>
        Server = await HomewardServer.StartAsync("http://127.0.0.1:0", o =>
        {
            o.SeatTimeout = SeatTimeout;
            o.ComputerPause = TimeSpan.FromMilliseconds(2);
            o.CallBurst = 200;
            o.CallsPerSecond = 2000;
            // The test's own seat tries its tokens in turn, and a refused choice counts against a connection.
            o.OffenceLimit = 100_000;
        }, logging => logging.ClearProviders());

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>An online player whose game was closed mid-match comes back to their seat from the main menu, and the others see them gone meanwhile.</summary>
[Collection(GameCollection.Name)]
public sealed class ComeBackTests(ShortTimeoutServer fixture) : IClassFixture<ShortTimeoutServer>, IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("homeward-come-back-").FullName;

    // A player still in a finished room, which keeps it loaded.
    private OnlineClient? stayed;

    public void Dispose()
    {
        stayed?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(root, recursive: true);
    }

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(root, name)).FullName;

    private static string Label(HeadlessHost host, string name) => host.Find(name)!.GetComponent<Label>()!.Text;

    [Fact]
    public async Task A_closed_game_starts_again_with_only_its_records_folder_and_is_back_in_its_seat_while_the_others_saw_it_away_then_played_by_the_computer()
    {
        string[] folders = [Folder("red"), Folder("green")];
        await using var table = await OnlineTable.StartAsync(fixture.Server.Address, 2, ["person", "person", "person", "person"], records: folders);
        var (red, green) = (table.Seats[0], table.Seats[1]);
        var kept = KeptSeat.PathIn(folders[1]);
        var secret = green.Client.Secret!;

        // The seat is kept as soon as the match is on, whole, for its owner only, and never in a log.
        table.Frames(green, 1, play: false);
        Assert.True(File.Exists(kept));
        Assert.Contains(secret, File.ReadAllText(kept), StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(kept));
        Assert.Empty(Directory.GetFiles(folders[1], "*.tmp"));

        // A few moves, then green's game is closed on green's own roll: the stand-in plays that turn
        // once the seat's wait runs out, and then red, played from here, holds the match still.
        await table.UntilAsync(() => red.Online.Applied >= 6 && green.MyTurn && green.Online.Behind == 0 && green.Game.DiceRollButton.Clickable, "a few moves were played and green was to roll");
        var panel = "Green Panel Seat";
        var name = Label(red.Host, panel);
        Assert.Equal("Guest 1", name);
        await green.RestartAsync(table.Players);

        await table.UntilAsync(() => Label(red.Host, panel).StartsWith($"{name} · away 0:0", StringComparison.Ordinal), "red's table showed green away", only: [red], play: false);
        await table.UntilAsync(() => Label(red.Host, panel) == $"{name} · computer plays", "red's table showed the computer playing green", only: [red], play: false, seconds: 10);
        Assert.Contains(red.Host.Log, l => l == $"Online: GREEN ({name}) is away.");
        Assert.Contains(red.Host.Log, l => l == $"Online: the computer plays GREEN ({name}) now.");

        // The restarted game offers the way back on its main menu, and takes it.
        table.Frames(green, 1, play: false);
        Assert.Equal("Main Menu", green.Host.SceneName);
        Assert.True(green.Host.Find("Online Return")!.ActiveInHierarchy);
        Assert.Equal("Back to your online match", green.Host.Find("Online Return")!.GetComponent<Label>()!.Text);
        green.Host.Key("B");
        await table.UntilAsync(() => green.Host.SceneName == "Gameplay" && OnlineSession.Of(green.Host.Runtime).Client != null, "green's game was back in its match", only: [green], play: false);
        green.Rejoined();
        Assert.Equal(secret, green.Client.Secret);
        // Both tables caught up and at rest (a roll that moved nothing hands the turn on after its pause): the same match.
        bool AtRest(OnlineSeat s) => s.Online.Applied == red.Client.LastSeq && s.Online.Behind == 0 && s.Host.Scene.Movements.Count == 0;
        await table.UntilAsync(() => AtRest(green) && AtRest(red), "both tables caught up with the match", play: false);
        foreach (var s in table.Seats) table.Frames(s, 90, play: false);
        Assert.Equal(red.Client.LastSeq, green.Online.Applied);
        Assert.Equal((red.Game.playerTurn, red.Game.selectDiceNumAnimation), (green.Game.playerTurn, green.Game.selectDiceNumAnimation));
        Assert.Equal(Enumerable.Range(0, 16).Select(red.Game.Steps), Enumerable.Range(0, 16).Select(green.Game.Steps));
        await table.UntilAsync(() => Label(red.Host, panel) == name, "red's table showed green back", only: [red], play: false);

        Assert.All(table.Seats, s => Assert.DoesNotContain(s.Host.Log, l => l.Contains(secret, StringComparison.Ordinal)));
        Assert.DoesNotContain(green.Host.Log, l => l.StartsWith("Online: the server did not take", StringComparison.Ordinal));

        // Played to its end from here, both records are the server's, and nothing is kept to come back to.
        await table.PlayToEndAsync();
        table.Frames(green, 1, play: false);
        table.Frames(red, 1, play: false);
        var server = OnlineTable.Text(await table.ServerRecordAsync());
        Assert.All(table.Seats, s => Assert.Equal(server, OnlineTable.Text(s.Keeper.Record)));
        Assert.All(folders, f => Assert.False(File.Exists(KeptSeat.PathIn(f))));
    }

    public static TheoryData<string, string, bool> Unusable() => new()
    {
        // What the kept seat names, what the menu says, and whether the seat is still kept after.
        { "no such room", "Your online match's room has closed: the match ended, or nobody played in it for too long.", false },
        { "wrong secret", "Your online match is gone: the server no longer has your seat.", false },
        { "match over", "Your online match is over.", false },
        { "match over, room closed", "Your online match's room has closed: the match ended, or nobody played in it for too long.", false },
        { "no server", "No Homeward server answers at {server}.", true },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public async Task A_kept_seat_the_server_no_longer_has_goes_with_one_line_and_one_it_cannot_reach_stays(string kept, string line, bool stays)
    {
        var folder = Folder(kept.Replace(' ', '-'));
        var seat = await Seat(kept);
        Assert.True(seat.Write(folder, new RecordingLog()));

        using var host = new HeadlessHost(HomewardGame.Definition, 1, new MemorySettingsStore(), app: [new MatchKeeping { Shelf = new RecordShelf(folder, new RecordingLog()) }]);
        host.Load("Main Menu");
        Assert.True(host.Find("Online Return")!.ActiveInHierarchy);
        Assert.True(host.Press("Online Return"));
        var note = host.Find("Online Return Note")!;
        var until = DateTime.UtcNow.AddSeconds(15);
        while (note.GetComponent<Label>()!.Text.StartsWith("Going back", StringComparison.Ordinal))
        {
            Assert.True(DateTime.UtcNow < until, "the menu never heard back");
            host.Step();
            Thread.Sleep(5);
        }
        host.Step();
        Assert.Equal(line.Replace("{server}", seat.Server.GetLeftPart(UriPartial.Authority), StringComparison.Ordinal), note.GetComponent<Label>()!.Text);
        Assert.True(note.ActiveInHierarchy);
        Assert.Equal("Main Menu", host.SceneName);
        Assert.Null(OnlineSession.Of(host.Runtime).Client);
        Assert.Equal(stays, File.Exists(KeptSeat.PathIn(folder)));
        Assert.Equal(stays, host.Find("Online Return")!.ActiveInHierarchy);
        Assert.DoesNotContain(host.Log, l => l.Contains(seat.Secret, StringComparison.Ordinal));
    }

    /// <summary>A seat as the named case has it: in a room that is not there, with another seat's secret, of a finished match (its room still open, or closed once its players went), or on a port nothing listens on.</summary>
    private async Task<KeptSeat> Seat(string kept)
    {
        var server = fixture.Server.Address;
        if (kept == "no server")
        {
            using var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            server = new Uri($"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}");
        }
        if (kept is "no such room" or "no server") return new KeptSeat(server, "ZZZZZZ", "GREEN", "not-a-real-secret", "Ben");

        var host = new OnlineClient(server);
        await using var gone = kept == "match over" ? null : host;
        await host.ConnectAsync();
        var made = await host.CreateRoomAsync("Ada");
        OnlineTable.Ok(await host.ConfigureAsync(2, ["person", "easy", "person", "person"]));
        OnlineTable.Ok(await host.StartAsync());
        if (kept == "wrong secret") return new KeptSeat(server, made.Code, "RED", made.Secret[..^2] + "xx", "Ada");
        // Ada plays her seat to the end against the computer, and her game keeps the seat as it was.
        var until = DateTime.UtcNow.AddSeconds(30);
        while ((await host.CatchUpAsync()).Room is { Phase: not RoomPhase.Over } room)
        {
            Assert.True(DateTime.UtcNow < until, "the match did not end");
            if (room.Turn != "RED") await Task.Delay(2);
            else if (room.Dice == 0) await host.RollAsync();
            else
                for (var t = 0; t < 4 && !(await host.ChooseAsync(t)).Ok; t++) { }
        }
        // Over, and either someone is still in the room or nobody is and it has closed.
        if (kept == "match over") stayed = host;
        return new KeptSeat(server, made.Code, "RED", made.Secret, "Ada");
    }
}
