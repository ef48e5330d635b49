using Homeward.Match;
using Homeward.Online;
using Homeward.Server;
using Homeward.Tests.Support;
using Microsoft.Extensions.Logging;

using static Homeward.Tests.Window.WindowTesting;

namespace Homeward.Tests.Window;

/// <summary>One window makes a room and copies its link; a second window started with what the clipboard holds lands in that lobby, and both play.</summary>
[Collection(GameCollection.Name)]
[Trait("Category", "Window")]
public sealed class InviteLinkCopyWindowTests
{
    [SkippableFact]
    public async Task A_link_copied_in_one_window_takes_a_second_window_started_with_it_into_the_room()
    {
        using var hostDisplay = OpenDisplay("-dpi", "96");
        using var guestDisplay = OpenDisplay("-dpi", "96");
        await using var server = await HomewardServer.StartAsync("http://127.0.0.1:0", _ => { }, logging => logging.ClearProviders());
        using var ada = GameWindow.Start(hostDisplay, "--no-ads");
        Thread.Sleep(1300);                                        // past the splash
        EnterOnline(server.Address.GetLeftPart(UriPartial.Authority), (ada, "Ada"));
        var code = MakeRoom(ada);
        Thread.Sleep(300);
        ada.Click(Where("Main Menu", "Online CopyLink"));
        ada.WaitFor($"Online: copied the link of room {code}", 10);

        var link = Pasted(hostDisplay);
        Assert.Equal(InviteLink.For(server.Address, code)!.ToString(), link);

        using var ben = GameWindow.Start(guestDisplay, "--no-ads", "--join-link", link);
        ben.WaitFor($"Online: following the invite link to room {code}", 30);
        // Start is Ada's to press once Ben's seat is taken: a start that goes through is the proof both ends see him.
        var until = DateTime.UtcNow.AddSeconds(30);
        Thread.Sleep(1500);
        ben.SavePng(Path.Combine(Path.GetTempPath(), "homeward-invite-copied-lobby.png"));
        while (!ada.Output.Contains(Homeward.Desktop.DesktopHost.SceneLine(GameScript.MatchScene), StringComparison.Ordinal))
        {
            Assert.True(DateTime.UtcNow < until, "the room did not start:\n" + ada.Output + "\n---\n" + ben.Output);
            ada.Click(Where("Main Menu", "Online Start"));
            Thread.Sleep(700);
        }
        ben.WaitFor(Homeward.Desktop.DesktopHost.SceneLine(GameScript.MatchScene), 20);
    }
}
