using Homeward.Online;
using Homeward.Server;
using Homeward.Tests.Support;
using Microsoft.Extensions.Logging;

using static Homeward.Tests.Window.WindowTesting;

namespace Homeward.Tests.Window;

/// <summary>A window watches a room by its code from the Online screen while another window plays in it, and shows the same board.</summary>
[Collection(GameCollection.Name)]
[Trait("Category", "Window")]
public sealed class WatchWindowTests
{
    [SkippableFact]
    public async Task A_window_watching_by_code_shows_the_players_board_and_takes_no_press()
    {
        using var adaDisplay = OpenDisplay("-dpi", "96");
        using var cleoDisplay = OpenDisplay("-dpi", "96");
        await using var server = await HomewardServer.StartAsync("http://127.0.0.1:0", o =>
        {
            o.ComputerPause = TimeSpan.FromMilliseconds(50);
            o.CallsPerSecond = 100;
        }, logging => logging.ClearProviders());
        var address = server.Address.GetLeftPart(UriPartial.Authority);

        // The test hosts (RED) and plays its seat from here; Ada joins from the command line, Cleo watches through the menu.
        await using var me = new OnlineClient(server.Address);
        await me.ConnectAsync();
        var made = await me.CreateRoomAsync("Test");
        Assert.True((await me.ConfigureAsync(2, ["person", "person", "person", "person"])).Ok);
        var opening = new[]
        {
            Task.Run(() => GameWindow.Start(adaDisplay, "--no-ads", "--join", address, made.Code, "Ada")),
            Task.Run(() => GameWindow.Start(cleoDisplay, "--no-ads")),
        };
        try
        {
            var cleo = await opening[1];
            Thread.Sleep(1300);                                   // past the splash
            EnterOnline(address, (cleo, "Cleo"));
            cleo.Click(Where("Main Menu", "Online Code"));
            cleo.Type(made.Code.ToLowerInvariant());
            cleo.Click(Where("Main Menu", "Online Watch"));
            await Until(() => me.CatchUpAsync().GetAwaiter().GetResult().Room is { Watchers: 1 } room && room.Seats.Count(s => s.Taken) == 2, 30, "Ada sat down and Cleo watched");
            Thread.Sleep(500);
            cleo.SavePng(Path.Combine(Path.GetTempPath(), "homeward-watch-lobby.png"));

            Assert.True((await me.StartAsync()).Ok);
            var ada = await opening[0];
            Thread.Sleep(1500);                                   // both match scenes up
            var seats = me.Room!.Seats.Where(s => s.Name == "Ada").ToDictionary(s => s.Colour, _ => ada);
            // Cleo's space bar and token keys, pressed on every turn, go nowhere.
            var pressing = Task.Run(async () =>
            {
                for (var i = 0; i < 12; i++)
                {
                    cleo.Key("space");
                    cleo.Key("1");
                    await Task.Delay(400);
                }
            });
            await OnlineWindowTests.PlayAsync(me, seats, events: 12);
            await pressing;
            // On a loaded machine Cleo's match may have come up after most of those presses: press on, on a turn of the match, until one is seen turned down.
            for (var until = DateTime.UtcNow.AddSeconds(15); !cleo.Output.Contains("is not played at this table", StringComparison.Ordinal) && DateTime.UtcNow < until;)
            {
                cleo.Key("space");
                Thread.Sleep(400);
            }
            Thread.Sleep(3500);
            var differing = BoardDifferences(ada.Capture(), cleo.Capture());
            cleo.SavePng(Path.Combine(Path.GetTempPath(), "homeward-watch-match.png"));
            if (differing > BoardPoints.Length / 100) ada.SavePng(Path.Combine(Path.GetTempPath(), "homeward-watch-player.png"));
            Assert.True(differing <= BoardPoints.Length / 100,
                $"{differing} of {BoardPoints.Length} board points differ between the windows:\n{ada.Output}\n---\n{cleo.Output}");
            Assert.Contains("is not played at this table", cleo.Output, StringComparison.Ordinal);
            Assert.DoesNotContain(made.Secret, cleo.Output, StringComparison.Ordinal);
        }
        finally
        {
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
