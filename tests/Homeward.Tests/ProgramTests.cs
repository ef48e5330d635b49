using System.Diagnostics;
using Homeward.Tests.Support;

namespace Homeward.Tests;

/// <summary>The executable's own behaviour at its edges: bad options, broken scene data, the simulation.</summary>
[Collection(GameCollection.Name)]
public sealed class ProgramTests
{
    private static (int Code, string Out, string Err) Run(string folder, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        info.ArgumentList.Add(Path.Combine(folder, "Homeward.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Remove("DISPLAY");
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        return (p.ExitCode, output, err.Result);
    }

    [Fact]
    public void Broken_scene_data_is_reported_in_one_line_and_the_game_exits_non_zero()
    {
        var copy = Directory.CreateTempSubdirectory("homeward-broken-").FullName;
        try
        {
            foreach (var f in Directory.GetFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(copy, Path.GetRelativePath(AppContext.BaseDirectory, f));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(f, target);
            }
            var gameplay = Path.Combine(copy, "Scenes", "Gameplay.json");
            File.WriteAllText(gameplay, File.ReadAllText(gameplay).Replace("\"GameScript\"", "\"GameScrip\"", StringComparison.Ordinal));
            var (code, _, err) = Run(copy, "--settings", Path.Combine(copy, "s.json"));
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

    [Theory]
    [InlineData("--players", "5")]
    [InlineData("--simulate", "lots")]
    [InlineData("--frobnicate")]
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
}
