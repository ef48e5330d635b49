using Homeward.Online;
using Homeward.Server;
using Homeward.Tests.Support;
using Microsoft.Extensions.Logging;

using static Homeward.Tests.Window.WindowTesting;

namespace Homeward.Tests.Window;

/// <summary>
/// Three windows, as friends use the game: one makes a room and copies its link, a second is
/// started with that link and plays against it, and a third watches the match through the menu
/// and shows the same board as both players.
/// </summary>
[Collection(GameCollection.Name)]
[Trait("Category", "Window")]
public sealed class InviteAndWatchWindowTests
{
    [SkippableFact]
    public async Task A_friend_started_with_the_copied_link_plays_the_rooms_maker_while_a_third_window_watches_the_same_board()
    {
        using var adaDisplay = OpenDisplay("-dpi", "96");
        using var benDisplay = OpenDisplay("-dpi", "96");
        using var cleoDisplay = OpenDisplay("-dpi", "96");
        await using var server = await HomewardServer.StartAsync("http://127.0.0.1:0", o =>
        {
            o.ComputerPause = TimeSpan.FromMilliseconds(50);
            o.CallsPerSecond = 100;
        }, logging => logging.ClearProviders());
        var address = server.Address.GetLeftPart(UriPartial.Authority);

        var opening = new[]
        {
            Task.Run(() => GameWindow.Start(adaDisplay, "--no-ads")),
            Task.Run(() => GameWindow.Start(cleoDisplay, "--no-ads")),
        };
        GameWindow? ben = null;
        try
        {
            var (ada, cleo) = (await opening[0], await opening[1]);
            Thread.Sleep(1300);                                   // past the splash
            EnterOnline(address, (ada, "Ada"), (cleo, "Cleo"));

            // Ada makes a room of two through her menu and copies its link.
            var code = MakeRoom(ada);
            Thread.Sleep(300);
            ada.Click(Where("Main Menu", "Online Players2"));
            ada.Click(Where("Main Menu", "Online CopyLink"));
            ada.WaitFor($"Online: copied the link of room {code}", 10);
            var link = Pasted(adaDisplay);
            Assert.Equal(InviteLink.For(server.Address, code)!.ToString(), link);

            // The test follows the room as a watcher of its own: it holds no seat and presses nothing.
            await using var me = new OnlineClient(server.Address);
            await me.ConnectAsync();
            Assert.True((await me.WatchAsync(code)).Ok);

            // Ben's game is started with nothing but the link, and sits down in Ada's lobby.
            ben = GameWindow.Start(benDisplay, "--no-ads", "--join-link", link);
            ben.WaitFor($"Online: following the invite link to room {code}", 30);
            await Until(() => me.CatchUpAsync().GetAwaiter().GetResult().Room is { Phase: RoomPhase.Lobby } room && room.Seats.Count(s => s.Taken) == 2, 30, "Ben sat down in Ada's lobby");

            // Cleo watches by the code Ada shares.
            cleo.Click(Where("Main Menu", "Online Code"));
            cleo.Type(code.ToLowerInvariant());
            cleo.Click(Where("Main Menu", "Online Watch"));
            await Until(() => me.CatchUpAsync().GetAwaiter().GetResult().Room is { Watchers: 2 }, 30, "Cleo watched beside the test");
            Thread.Sleep(800);
            ben.SavePng(Path.Combine(Path.GetTempPath(), "homeward-trio-lobby.png"));

            // Start is Ada's to press; a click the lobby's last frame swallowed is pressed again.
            var started = DateTime.UtcNow.AddSeconds(30);
            while (me.CatchUpAsync().GetAwaiter().GetResult().Room!.Phase != RoomPhase.Playing)
            {
                Assert.True(DateTime.UtcNow < started, "the room did not start:\n" + ada.Output + "\n---\n" + ben.Output);
                ada.Click(Where("Main Menu", "Online Start"));
                Thread.Sleep(700);
            }
            var seats = me.Room!.Seats.Where(s => s.Taken).ToDictionary(s => s.Colour, s => s.Name == "Ada" ? ada : ben);
            Assert.Equal("RED", seats.Single(p => p.Value == ada).Key);   // the room's maker is its host, in the first seat
            Thread.Sleep(1500);                                   // the three match scenes up

            // Played on until a token has left its yard, so the boards compared are not the opening one.
            for (var events = 12; !me.Events.Any(e => e.Kind == MoveKind.Choose); events += 8)
            {
                Assert.True(events <= 60, $"no token moved in {me.LastSeq} events");
                await OnlineWindowTests.PlayAsync(me, seats, events);
            }
            // Let the last movement end and every window draw it.
            Thread.Sleep(3500);
            var (a, b, c) = (ada.Capture(), ben.Capture(), cleo.Capture());
            var (adaCleo, benCleo) = (BoardDifferences(a, c), BoardDifferences(b, c));
            ada.SavePng(Path.Combine(Path.GetTempPath(), "homeward-trio-ada.png"));
            ben.SavePng(Path.Combine(Path.GetTempPath(), "homeward-trio-ben.png"));
            cleo.SavePng(Path.Combine(Path.GetTempPath(), "homeward-trio-cleo.png"));
            // Still boards drawn from the same events match point for point; a token one square out already differs at 16 points.
            Assert.True(adaCleo <= 4 && benCleo <= 4,
                $"board points that differ from the watcher's, of {BoardPoints.Length}: Ada's {adaCleo}, Ben's {benCleo}\n{ada.Output}\n---\n{ben.Output}\n---\n{cleo.Output}");
        }
        finally
        {
            ben?.Dispose();
            foreach (var w in opening)
                if (w.IsCompletedSuccessfully) w.Result.Dispose();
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
