/*
 * Each test starts the real executable on its own virtual display under one awkward condition and
 * judges it from outside: by exit code, error output, window geometry or the files it leaves. The
 * first starts the process directly, because GameWindow.Start waits for a first frame that never
 * comes without OpenGL. The others use GameWindow and keep their settings or home in a temporary
 * folder, deleted in a finally block once the game has been disposed.
 */
using System.Diagnostics;
using Homeward.Desktop;
using Homeward.Tests.Support;

using static Homeward.Tests.Window.WindowTesting;

namespace Homeward.Tests.Window;

/// <summary>What the machine throws at the window: a display without OpenGL, a window left off the screen, the capture key, a polite kill.</summary>
[Collection(GameCollection.Name)]
[Trait("Category", "Window")]
public sealed class HostileMachineTests
{
    [SkippableFact]
    public void A_display_without_OpenGL_is_said_in_one_line_and_the_game_exits()
    {
        using var display = OpenDisplay("-extension", "GLX");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Homeward.dll"));
        info.ArgumentList.Add("--no-ads");
        info.ArgumentList.Add("--settings");
        info.ArgumentList.Add(Path.Combine(Path.GetTempPath(), $"homeward-noglx-{Guid.NewGuid():N}.json"));
        info.Environment["DISPLAY"] = display.Name;
        info.Environment.Remove("WAYLAND_DISPLAY");
        using var game = Process.Start(info)!;
        // Reading starts before the wait, so a long error message cannot fill the pipe and keep
        // the game from exiting. The result is complete once the process has closed its end.
        var err = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(30_000), "the game hung on a display without OpenGL");
        Assert.Equal(DesktopHost.NoDisplayExitCode, game.ExitCode);
        Assert.Contains("GLX", err.Result);
    }

    [SkippableFact]
    public void A_window_remembered_off_the_screen_opens_on_it_and_a_polite_kill_keeps_its_place()
    {
        using var display = OpenDisplay();
        var folder = Directory.CreateTempSubdirectory("homeward-place-").FullName;
        try
        {
            var settings = Path.Combine(folder, "settings.json");
            // The four numbers are x, y, width and height. Kept as they are, they would put the
            // right edge at 30000 + 1600 = 31600, far outside the display.
            File.WriteAllText(settings, "{ \"Window\": \"30000,30000,1600,900\", \"FullScreen\": 0 }");
            using var game = GameWindow.Start(display, "--no-ads", "--settings", settings);
            game.RefreshGeometry();
            Assert.True(game.X >= 0 && game.Y >= 0 && game.X + game.Width <= display.Width && game.Y + game.Height <= display.Height,
                $"the window is at {game.X},{game.Y} {game.Width}x{game.Height} on a {display.Width}x{display.Height} screen");

            game.Terminate();
            Assert.True(game.WaitForExit(15), "SIGTERM did not end the game");
            Assert.Equal(0, game.ExitCode);
            // Read only after the exit, when the game has written its place. The same bounds as
            // above are checked on the file, so the off-screen 30000,30000 must have been replaced
            // by a position that fits.
            var kept = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(settings))!["Window"]!.GetValue<string>().Split(',').Select(int.Parse).ToArray();
            Assert.True(kept[0] >= 0 && kept[1] >= 0 && kept[0] + kept[2] <= display.Width && kept[1] + kept[3] <= display.Height, string.Join(",", kept));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableFact]
    public void The_capture_key_saves_into_the_pictures_folder_under_a_fresh_name_and_overwrites_nothing()
    {
        using var display = OpenDisplay();
        var home = Directory.CreateTempSubdirectory("homeward-home-").FullName;
        try
        {
            var before = Directory.GetFiles(AppContext.BaseDirectory);
            // HOME moves the pictures folder into the temporary home. XDG_CONFIG_HOME has to move
            // with it, since a user-dirs file in the real one could name a different pictures
            // folder.
            using (var game = GameWindow.Start(display, new Dictionary<string, string> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config") }, "--no-ads"))
            {
                game.Key("F12");
                Thread.Sleep(500);
                // The second press comes half a second after the first, so both captures can fall
                // within the same second and still need different names.
                game.Key("F12");
                var pictures = Path.Combine(home, "Pictures", "Homeward");
                var until = DateTime.UtcNow.AddSeconds(10);
                while (DateTime.UtcNow < until && (!Directory.Exists(pictures) || Directory.GetFiles(pictures).Length < 2)) Thread.Sleep(100);
                // Two files prove that the second capture did not replace the first.
                Assert.Equal(2, Directory.GetFiles(pictures, "Homeward *.png").Length);
            }
            Assert.Equal(before, Directory.GetFiles(AppContext.BaseDirectory));   // nothing written where the game was started
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
