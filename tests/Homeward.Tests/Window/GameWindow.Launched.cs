using System.Diagnostics;

namespace Homeward.Tests.Window;

public sealed partial class GameWindow
{
    /// <summary>
    /// A game that something else starts, such as xdg-open following a link: <paramref name="launcher"/>
    /// runs the game in its own foreground, so its output is the game's, and stopping it stops the
    /// game. <paramref name="folder"/> is the test's own, removed with the window.
    /// </summary>
    public static GameWindow Launched(XDisplay display, ProcessStartInfo launcher, string folder)
    {
        launcher.UseShellExecute = false;
        launcher.RedirectStandardOutput = true;
        launcher.RedirectStandardError = true;
        launcher.Environment["DISPLAY"] = display.Name;
        launcher.Environment.Remove("WAYLAND_DISPLAY");
        var window = new GameWindow(display, Process.Start(launcher)!, folder);
        window.Attach();
        window.WaitFor("Homeward: first frame", 30);
        window.FindWindow();
        return window;
    }
}
