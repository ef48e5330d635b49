using System.Numerics;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Online;
using Homeward.Server;
using Homeward.Tests.Support;
using Microsoft.Extensions.Logging;

using static Homeward.Tests.Window.WindowTesting;

namespace Homeward.Tests.Window;

/// <summary>Two game windows, one making a room through its menu and the other joining it by code, play a few turns on a server in the test's process and show the same board.</summary>
[Collection(GameCollection.Name)]
[Trait("Category", "Window")]
public sealed class OnlineWindowTests
{
    [SkippableFact]
    public async Task One_window_makes_a_room_through_the_menu_another_joins_by_its_code_and_both_show_the_same_board()
    {
        // A display each (a private Xvfb, whatever DISPLAY says), so neither window hides the other.
        using var firstDisplay = OpenDisplay("-dpi", "96");
        using var secondDisplay = OpenDisplay("-dpi", "96");
        await using var server = await HomewardServer.StartAsync("http://127.0.0.1:0", o =>
        {
            o.ComputerPause = TimeSpan.FromMilliseconds(50);
            o.CallsPerSecond = 100;
        }, logging => logging.ClearProviders());
        var address = server.Address.GetLeftPart(UriPartial.Authority);

        var opening = new[]
        {
            Task.Run(() => GameWindow.Start(firstDisplay, "--no-ads")),
            Task.Run(() => GameWindow.Start(secondDisplay, "--no-ads")),
        };
        try
        {
            var (ada, grace) = (await opening[0], await opening[1]);
            Thread.Sleep(1300);                                   // past the splash
            EnterOnline(address, (ada, "Ada"), (grace, "Grace"));

            // Ada makes a room of three; the test plays the third seat from here.
            var code = MakeRoom(ada);
            Thread.Sleep(300);
            ada.Click(Where("Main Menu", "Online Players3"));
            await using var me = new OnlineClient(server.Address);
            await me.ConnectAsync();
            // The colour that plays in three but not in two is free to take once Ada's click is in.
            var third = Enumerable.Range(0, 4).Select(i => (Colour)i).First(c => Colours.InPlay(c, 3) && !Colours.InPlay(c, 2));
            await Until(() => me.ClaimSeatAsync(code, "Test", Colours.Word(third)).GetAwaiter().GetResult().Ok, 15, "Ada's room took three players");

            // Grace joins by typing the code Ada shares.
            grace.Click(Where("Main Menu", "Online Code"));
            grace.Type(code.ToLowerInvariant());
            grace.Click(Where("Main Menu", "Online Join"));
            await Until(() => me.Room?.Seats.Count(s => s.Taken) == 3, 20, "Grace took a seat");

            ada.Click(Where("Main Menu", "Online Start"));
            await Until(() => me.Room?.Phase == RoomPhase.Playing, 15, "Ada started the match");
            var byColour = me.Room!.Seats.Where(s => s.Name is "Ada" or "Grace").ToDictionary(s => s.Colour, s => s.Name == "Ada" ? ada : grace);
            Assert.Equal("RED", byColour.Single(p => p.Value == ada).Key);   // the room's maker is its host, in the first seat
            Thread.Sleep(1500);                                   // both match scenes up

            await PlayAsync(me, byColour, events: 12);
            // Let the last movement end and both windows draw it.
            Thread.Sleep(3500);
            var a = ada.Capture();
            var b = grace.Capture();
            var differing = BoardDifferences(a, b);
            if (differing > BoardPoints.Length / 100)
            {
                ada.SavePng(Path.Combine(Path.GetTempPath(), "homeward-online-first.png"));
                grace.SavePng(Path.Combine(Path.GetTempPath(), "homeward-online-second.png"));
            }
            Assert.True(differing <= BoardPoints.Length / 100,
                $"{differing} of {BoardPoints.Length} board points differ between the windows:\n{ada.Output}\n---\n{grace.Output}");
        }
        finally
        {
            foreach (var w in opening)
                if (w.IsCompletedSuccessfully) w.Result.Dispose();
        }
    }

    [SkippableFact]
    public async Task A_seat_whose_window_was_closed_starts_again_and_is_back_in_its_match_from_the_main_menu_while_the_other_window_showed_it_away()
    {
        using var adaDisplay = OpenDisplay("-dpi", "96");
        using var benDisplay = OpenDisplay("-dpi", "96");
        var home = Directory.CreateTempSubdirectory("homeward-online-come-back-").FullName;
        // A short stand-in wait, so the test sees "away" and then "computer plays" in a few seconds.
        await using var server = await HomewardServer.StartAsync("http://127.0.0.1:0", o =>
        {
            o.SeatTimeout = TimeSpan.FromSeconds(4);
            o.ComputerPause = TimeSpan.FromMilliseconds(50);
            o.CallsPerSecond = 100;
        }, logging => logging.ClearProviders());
        var address = server.Address.GetLeftPart(UriPartial.Authority);

        // The test hosts the room (RED) and plays its seat from here; Ada and Ben join it from the command line.
        await using var me = new OnlineClient(server.Address);
        await me.ConnectAsync();
        var made = await me.CreateRoomAsync("Test");
        Assert.True((await me.ConfigureAsync(3, ["person", "person", "person", "person"])).Ok);
        var benSettings = Path.Combine(home, "ben-settings.json");
        var benRecords = Path.Combine(home, "ben-records");
        string[] ben = ["--no-ads", "--settings", benSettings, "--records", benRecords];
        var opening = new[]
        {
            Task.Run(() => GameWindow.Start(adaDisplay, "--no-ads", "--join", address, made.Code, "Ada")),
            Task.Run(() => GameWindow.Start(benDisplay, [.. ben, "--join", address, made.Code, "Ben"])),
        };
        GameWindow? again = null;
        try
        {
            await Until(() => me.CatchUpAsync().GetAwaiter().GetResult().Room!.Seats.Count(s => s.Taken) == 3, 30, "Ada and Ben took their seats");
            Assert.True((await me.StartAsync()).Ok);
            var (ada, first) = (await opening[0], await opening[1]);
            var seats = me.Room!.Seats.Where(s => s.Name is "Ada" or "Ben").ToDictionary(s => s.Colour, s => s.Name == "Ada" ? ada : first);
            var benColour = seats.Single(p => p.Value == first).Key;
            Thread.Sleep(1500);                                   // both match scenes up

            // A few moves, then the test holds its own roll, so the match stands still while Ben is gone.
            await PlayAsync(me, seats, events: 6, until: "RED");
            var kept = Path.Combine(benRecords, Homeward.OnlinePlay.KeptSeat.FileName);
            Assert.True(File.Exists(kept), first.Output);
            var secret = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(kept)).RootElement.GetProperty("secret").GetString()!;
            var closed = first.CloseByButton();
            Assert.True(closed.ExitCode == 0, closed.Output);
            Assert.True(first.WaitForExit(15), "the close button did not close Ben's game:\n" + first.Output);
            Assert.True(File.Exists(kept), "closing the window gave the seat up:\n" + first.Output);

            ada.WaitFor($"Online: {benColour} (Ben) is away.", 10);
            Thread.Sleep(1500);
            ada.SavePng(Path.Combine(Path.GetTempPath(), "homeward-online-away.png"));
            ada.WaitFor($"Online: the computer plays {benColour} (Ben) now.", 15);

            // Ben starts again with nothing but the same settings and records, and goes back from the main menu.
            again = GameWindow.Start(benDisplay, ben);
            again.WaitForMenu();
            again.SavePng(Path.Combine(Path.GetTempPath(), "homeward-online-back-menu.png"));
            again.Click(Where("Main Menu", "Online Return"));
            again.WaitFor($"Online: back in room {made.Code} as {benColour}", 15);
            ada.WaitFor($"Online: {benColour} (Ben) is back.", 10);
            Assert.Contains(me.Room!.Seats, s => s is { Name: "Ben", Connected: true, ByComputer: false });

            // Ben's window shows the match where it stands, once it has played what it missed: the same board as Ada's.
            var differing = int.MaxValue;
            for (var look = DateTime.UtcNow.AddSeconds(12); differing > BoardPoints.Length / 100 && DateTime.UtcNow < look; Thread.Sleep(500))
                differing = BoardDifferences(ada.Capture(), again.Capture());
            if (differing > BoardPoints.Length / 100)
            {
                ada.SavePng(Path.Combine(Path.GetTempPath(), "homeward-online-come-back-ada.png"));
                again.SavePng(Path.Combine(Path.GetTempPath(), "homeward-online-come-back-ben.png"));
            }
            Assert.True(differing <= BoardPoints.Length / 100,
                $"{differing} of {BoardPoints.Length} board points differ between the windows:\n{ada.Output}\n---\n{again.Output}");
            Assert.DoesNotContain(secret, first.Output + again.Output + ada.Output, StringComparison.Ordinal);
        }
        finally
        {
            again?.Dispose();
            foreach (var w in opening)
                if (w.IsCompletedSuccessfully) w.Result.Dispose();
            Directory.Delete(home, recursive: true);
        }
    }

    [SkippableFact]
    public async Task The_seat_in_turn_counts_down_its_last_seconds_and_a_player_whose_seat_was_handed_over_takes_it_back_with_a_press()
    {
        using var display = OpenDisplay("-dpi", "96");
        await using var server = await HomewardServer.StartAsync("http://127.0.0.1:0", o =>
        {
            o.TurnTime = TimeSpan.FromSeconds(6);
            o.ComputerPause = TimeSpan.FromMilliseconds(50);
            o.CallsPerSecond = 100;
        }, logging => logging.ClearProviders());
        var address = server.Address.GetLeftPart(UriPartial.Authority);

        // The test hosts (RED); Ada joins from the command line and never presses until the end.
        await using var me = new OnlineClient(server.Address);
        await me.ConnectAsync();
        var made = await me.CreateRoomAsync("Test");
        Assert.True((await me.ConfigureAsync(2, ["person", "person", "person", "person"])).Ok);
        // Its first frame comes once the match has started.
        var opening = Task.Run(() => GameWindow.Start(display, "--no-ads", "--join", address, made.Code, "Ada"));
        await Until(() => me.CatchUpAsync().GetAwaiter().GetResult().Room!.Seats.Count(s => s.Taken) == 2, 30, "Ada took her seat");
        Assert.True((await me.StartAsync()).Ok);
        using var ada = await opening;
        Thread.Sleep(1500);                                       // the match scene up

        // The test's own turn, left to run: Ada's window shows RED's seconds running out.
        await Until(() => me.Room is { Turn: "RED", TurnEnds: not null }, 30, "RED is to press");
        Thread.Sleep(2500);
        ada.SavePng(Path.Combine(Path.GetTempPath(), "homeward-online-countdown.png"));

        // From then on the test presses its own turns at once, and Ada misses three of hers.
        var mine = Enumerable.Range(0, 16).Where(t => Colours.Of(t) == Colour.Red).ToArray();
        await Until(() =>
        {
            var room = me.CatchUpAsync().GetAwaiter().GetResult().Room!;
            if (room.Seats[1].ByComputer) return true;
            if (room.Turn == "RED" && room.TurnEnds is not null)
            {
                if (room.Dice == 0) me.RollAsync().GetAwaiter().GetResult();
                else foreach (var t in mine) if (me.ChooseAsync(t).GetAwaiter().GetResult().Ok) break;
            }
            return false;
        }, 60, "Ada's seat was handed to the computer");
        Thread.Sleep(1000);
        ada.SavePng(Path.Combine(Path.GetTempPath(), "homeward-online-handed-over.png"));

        // A press of hers takes it back, whoever's turn it is: here at RED's, once her board is there too.
        await Until(() => me.CatchUpAsync().GetAwaiter().GetResult().Room is { Turn: "RED", Dice: 0 }, 20, "RED is to roll");
        for (var look = DateTime.UtcNow.AddSeconds(15); !ada.Output.Contains("Online: GREEN takes the seat back from the computer.", StringComparison.Ordinal); Thread.Sleep(700))
        {
            Assert.True(DateTime.UtcNow < look, "Ada's presses did not take her seat back:\n" + ada.Output);
            ada.Key("space");
        }
        await Until(() => me.CatchUpAsync().GetAwaiter().GetResult().Room!.Seats[1] is { ByComputer: false, Connected: true }, 10, "Ada has her seat back");
    }

    /// <summary>
    /// Presses in the window whose turn it is (the space bar, then the token keys), and plays the
    /// test's own seat from here, until <paramref name="events"/> events are in and a window's roll is next.
    /// </summary>
    /// <param name="until">Stop instead once <paramref name="events"/> are in and this colour is to roll (the test's own, to hold the match still).</param>
    internal static async Task PlayAsync(OnlineClient me, Dictionary<string, GameWindow> windows, int events, string? until = null)
    {
        var mine = Enumerable.Range(0, 16).Where(t => Colours.Word(Colours.Of(t)) == me.Colour).ToArray();
        var end = DateTime.UtcNow.AddSeconds(45);
        while (true)
        {
            Assert.True(DateTime.UtcNow < end, $"only {me.LastSeq} events in time");
            var room = (await me.CatchUpAsync()).Room!;
            if (until != null && room.Turn == until && room.Dice == 0 && me.LastSeq >= events) return;
            if (room.Turn == me.Colour)
            {
                if (room.Dice == 0) await me.RollAsync();
                else
                    foreach (var t in mine)
                        if ((await me.ChooseAsync(t)).Ok) break;
                continue;
            }
            if (room.Turn is not { } turn || !windows.TryGetValue(turn, out var window)) return;
            if (me.LastSeq >= events && room.Dice == 0)
            {
                // Still, with nothing on its way: the boards can be compared.
                await Task.Delay(600);
                if ((await me.CatchUpAsync()).Room!.Seq == room.Seq) return;
                continue;
            }
            if (room.Dice == 0) window.Key("space");
            else
                for (var k = 1; k <= 4 && (await me.CatchUpAsync()).Room!.Seq == room.Seq; k++) window.Key(k.ToString(System.Globalization.CultureInfo.InvariantCulture));
            await Task.Delay(250);
        }
    }

    private static async Task Until(Func<bool> condition, double seconds, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, $"timed out waiting until {what}");
            await Task.Delay(50);
        }
    }
}
