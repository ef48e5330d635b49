/*
 * Starts the built game as a separate process and judges it from outside, by its exit code and by
 * what it writes to its two output streams. Most tests go through Run, which hands over to
 * RunWith; that strips the display variables from the child's environment, so a run that needs a
 * window stops instead of opening one. The output-redirection test starts its own process through
 * a shell, because the redirection has to be in place before the game begins. Tests that write
 * files use temporary paths and delete them afterwards.
 */
using System.Diagnostics;
using Homeward.Tests.Support;

namespace Homeward.Tests;

/// <summary>The executable's own behaviour at its edges: bad options, broken scene data, the simulation.</summary>
[Collection(GameCollection.Name)]
public sealed class ProgramTests
{
    private static (int Code, string Out, string Err) Run(string folder, params string[] args) => RunWith(folder, null, args);

    /// <summary>
    /// Passing null for wayland removes WAYLAND_DISPLAY as well, so the result does not depend on
    /// the desktop the tests run under.
    /// </summary>
    private static (int Code, string Out, string Err) RunWith(string folder, string? wayland, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        info.ArgumentList.Add(Path.Combine(folder, "Homeward.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Remove("DISPLAY");
        if (wayland != null) info.Environment["WAYLAND_DISPLAY"] = wayland;
        else info.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(info)!;
        // Standard error is drained in the background while standard output is read here. Reading
        // one to its end before the other could leave the child blocked on a full pipe.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        return (p.ExitCode, output, err.Result);
    }

    /// <summary>
    /// The empty case starts the normal windowed game with no display. It must still report the
    /// scene as its only error line, so the data is checked before a display is asked for.
    /// </summary>
    [Theory]
    [InlineData]
    [InlineData("--simulate", "2")]
    [InlineData("--soak", "200")]
    public void Broken_scene_data_is_reported_in_one_line_and_the_game_exits_non_zero(params string[] mode)
    {
        var copy = Directory.CreateTempSubdirectory("homeward-broken-").FullName;
        try
        {
            // The whole output folder is copied because the scene is about to be damaged, and the
            // other tests run from the real one.
            foreach (var f in Directory.GetFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(copy, Path.GetRelativePath(AppContext.BaseDirectory, f));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(f, target);
            }
            var gameplay = Path.Combine(copy, "Scenes", "Gameplay.json");
            // The quotes in the pattern limit the change to the complete name. The misspelt name
            // is still valid JSON, so the failure comes from looking up the script, not from
            // parsing.
            File.WriteAllText(gameplay, File.ReadAllText(gameplay).Replace("\"GameScript\"", "\"GameScrip\"", StringComparison.Ordinal));
            var (code, _, err) = Run(copy, ["--settings", Path.Combine(copy, "s.json"), .. mode]);
            Assert.Equal(2, code);
            var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("Gameplay.json", line);
            Assert.Contains("unknown script 'GameScrip'", line);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    /// <summary>
    /// The cases cover a number out of range, a word where a number belongs, an unknown option, an
    /// empty value and a blank one.
    /// </summary>
    [Theory]
    [InlineData("--players", "5")]
    [InlineData("--simulate", "lots")]
    [InlineData("--frobnicate")]
    [InlineData("--settings", "")]
    [InlineData("--log", " ")]
    public void A_bad_option_is_named_with_the_usage(params string[] args)
    {
        var (code, _, err) = Run(AppContext.BaseDirectory, args);
        Assert.Equal(2, code);
        Assert.Contains(args[0], err);
        Assert.Contains("Usage:", err);
    }

    [Fact]
    public void A_short_simulation_completes_its_matches_and_prints_one_summary_line()
    {
        var (code, output, _) = Run(AppContext.BaseDirectory, "--simulate", "3", "--players", "2", "--seed", "5");
        Assert.Equal(0, code);
        Assert.StartsWith("matches completed 3, rolls ", Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [SkippableTheory]
    [InlineData(">/dev/full")]   // a full disk
    [InlineData(">&-")]          // closed
    public void Standard_output_that_cannot_be_written_is_not_the_game_s_end(string redirect)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "/dev/full");
        var info = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardError = true };
        // With sh -c, the argument after the script becomes $0, so the quoted path survives
        // spaces. Because of exec the game replaces the shell, and the exit code and error text
        // are its own.
        foreach (var a in new[] { "-c", $"exec dotnet \"$0\" --simulate 2 --players 2 {redirect}", Path.Combine(AppContext.BaseDirectory, "Homeward.dll") })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(0, p.ExitCode);
        Assert.Contains("standard output cannot be written", Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [SkippableFact]
    public void A_log_path_that_is_a_pipe_holds_nothing_up()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes as Linux has them");
        var folder = Directory.CreateTempSubdirectory("homeward-fifo-").FullName;
        try
        {
            var fifo = Path.Combine(folder, "log");
            // Opening a named pipe for writing normally waits until somebody reads it, and nobody
            // does here. Reaching the no-display exit shows that the game got past its log.
            using (var mk = Process.Start(new ProcessStartInfo("mkfifo", [fifo]) { UseShellExecute = false })!) mk.WaitForExit();
            // No display here: the game gets as far as opening its log and settings, then says it needs one.
            var (code, _, err) = Run(AppContext.BaseDirectory, "--log", fifo, "--settings", Path.Combine(folder, "s.json"));
            Assert.Equal(Homeward.Desktop.DesktopHost.NoDisplayExitCode, code);
            Assert.Contains("it is a pipe", err);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(null, "set DISPLAY or run under xvfb-run")]
    [InlineData("wayland-0", "this Wayland session offers no X server")]
    public void Without_an_X_display_the_game_says_so_in_one_line_and_exits(string? wayland, string said)
    {
        // A fresh name for each run keeps the cases apart and leaves the user's own settings
        // alone. File.Delete accepts a file that was not created.
        var settings = Path.Combine(Path.GetTempPath(), $"homeward-nodisplay-{Guid.NewGuid():N}.json");
        var (code, _, err) = RunWith(AppContext.BaseDirectory, wayland, "--settings", settings);
        File.Delete(settings);
        Assert.Equal(Homeward.Desktop.DesktopHost.NoDisplayExitCode, code);
        Assert.Contains(said, Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }
}
