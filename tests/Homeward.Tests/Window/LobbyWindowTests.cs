using Homeward.Match;
using Homeward.Menus;
using Homeward.Online;
using Homeward.Server;
using Homeward.Tests.Support;
using Microsoft.Extensions.Logging;

using static Homeward.Tests.Window.WindowTesting;

namespace Homeward.Tests.Window;

/// <summary>The online lobby's turn time in real windows: the host's click sets the room's, a guest's does nothing.</summary>
[Collection(GameCollection.Name)]
[Trait("Category", "Window")]
public sealed class LobbyWindowTests
{
    [SkippableFact]
    public async Task The_host_s_click_on_the_turn_time_sets_the_room_s_and_a_guest_s_click_leaves_it()
    {
        using var hostDisplay = OpenDisplay("-dpi", "96");
        using var guestDisplay = OpenDisplay("-dpi", "96");
        await using var server = await HomewardServer.StartAsync("http://127.0.0.1:0", o => o.CallsPerSecond = 100, logging => logging.ClearProviders());
        var address = server.Address.GetLeftPart(UriPartial.Authority);
        var opening = new[]
        {
            Task.Run(() => GameWindow.Start(hostDisplay, "--no-ads")),
            Task.Run(() => GameWindow.Start(guestDisplay, "--no-ads")),
        };
        try
        {
            var (ada, grace) = (await opening[0], await opening[1]);
            Thread.Sleep(1300);                                   // past the splash
            EnterOnline(address, (ada, "Ada"), (grace, "Grace"));
            var code = MakeRoom(ada);
            Thread.Sleep(300);
            // Three seats: the test sits in the one that plays in three, and sees the room as the others do.
            ada.Click(Where("Main Menu", "Online Players3"));
            await using var me = new OnlineClient(server.Address);
            await me.ConnectAsync();
            var third = Enumerable.Range(0, 4).Select(i => (Colour)i).First(c => Colours.InPlay(c, 3) && !Colours.InPlay(c, 2));
            await Until(() => me.ClaimSeatAsync(code, "Test", Colours.Word(third)).GetAwaiter().GetResult().Ok, 15, "Ada's room took three players");
            Assert.Equal(30, me.Room!.TurnSeconds);
            grace.Click(Where("Main Menu", "Online Code"));
            grace.Type(code);
            grace.Click(Where("Main Menu", "Online Join"));
            await Until(() => me.Room?.Seats.Count(s => s.Taken) == 3, 20, "Grace took a seat");

            ada.Click(Where("Main Menu", "Online TurnTime"));
            await Until(() => me.Room?.TurnSeconds == 60, 15, "Ada's click set a minute");
            grace.Click(Where("Main Menu", "Online TurnTime"));
            Thread.Sleep(1500);                                   // a guest's click, were it sent, would be in by now
            Assert.Equal(60, me.Room!.TurnSeconds);
            // Kept for a look at both lobbies: the host's choice and the guest's reading of it.
            ada.SavePng(Path.Combine(Path.GetTempPath(), "homeward-lobby-host.png"));
            grace.SavePng(Path.Combine(Path.GetTempPath(), "homeward-lobby-guest.png"));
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
