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
    // The CLIPBOARD selection as another program asks for it: the game's window must answer.
    private const string PasteScript = """
        import sys, time
        from Xlib import display, X, Xatom
        d = display.Display()
        w = d.screen().root.create_window(0, 0, 1, 1, 0, X.CopyFromParent)
        clipboard, utf8, prop = d.intern_atom('CLIPBOARD'), d.intern_atom('UTF8_STRING'), d.intern_atom('HOMEWARD_PASTE')
        w.convert_selection(clipboard, utf8, prop, X.CurrentTime)
        d.flush()
        end = time.time() + 5
        while time.time() < end:
            while d.pending_events():
                e = d.next_event()
                if e.type == X.SelectionNotify:
                    if e.property == X.NONE: sys.exit(3)
                    sys.stdout.write(w.get_full_property(prop, X.AnyPropertyType).value.decode())
                    sys.exit(0)
            time.sleep(0.02)
        sys.exit(4)
        """;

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

        var python = File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3";
        var paste = Tool.Run(python, ["-c", PasteScript], hostDisplay.Name, 15);
        Assert.True(paste.ExitCode == 0, $"nothing to paste ({paste.ExitCode}): {paste.Output}");
        var link = paste.Output.Trim();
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
