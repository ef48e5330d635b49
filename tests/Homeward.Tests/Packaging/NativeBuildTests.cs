using System.Diagnostics;
using Homeward.Engine.Scripting;
using Homeward.Tests.Support;

namespace Homeward.Tests.Packaging;

/// <summary>
/// The NativeAOT build keeps what the scene data reaches by name only through the game's list of
/// script types, and must play exactly as the JIT build does.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class NativeBuildTests
{
    /// <summary>Where tools/package.sh publishes the NativeAOT binary.</summary>
    private static readonly string AotBinary = Path.Combine(Repository.Root, "artifacts", "package", "publish", "linux-x64", "Homeward");

    [Fact]
    public void Every_script_class_of_the_game_is_on_its_list_of_script_types_once()
    {
        // A script left off the list cannot be named by scene data, and NativeAOT would not keep its members.
        var classes = typeof(HomewardGame).Assembly.GetTypes()
            .Where(static t => t.IsSubclassOf(typeof(Behaviour)) && !t.IsAbstract)
            .Select(static t => t.FullName!)
            .Order();
        var listed = HomewardGame.ScriptTypes.Select(static s => s.Type.FullName!).ToList();
        Assert.Equal(listed.Distinct().Count(), listed.Count);
        Assert.Equal(classes, listed.Order());
    }

    [SkippableFact]
    public void The_aot_binary_plays_the_same_seeded_matches_and_soak_as_this_build()
    {
        // Publishing NativeAOT takes a while, so this test only compares a binary that
        // tools/package.sh left, and only one built from the game as it is now.
        Skip.IfNot(File.Exists(AotBinary), $"no NativeAOT binary at {AotBinary}: tools/package.sh builds it");
        Skip.If(NewestSource() > File.GetLastWriteTimeUtc(AotBinary), "the game's code or data changed after the NativeAOT binary was built: run tools/package.sh again");

        foreach (var (players, seed, seats) in new[] { (2, 5, (string?)null), (4, 7, null), (4, 8, "hard,normal,easy,person") })
        {
            var args = $"--simulate 4 --players {players} --seed {seed}" + (seats == null ? "" : $" --seats {seats}");
            var here = Simulation.Run(4, players, seed, seats?.Split(',').Select(static s => Homeward.Match.Seats.Parse(s)!.Value).ToArray());
            var expected = Play(here.Summary()) + (seats == null ? "" : "\n" + here.WinsLine());
            Assert.Equal(expected, Play(Run(AotBinary, args)));
        }
        // Random clicks and keys across every scene: the menus, settings, replays and statistics bind by name too.
        var soak = Soak.Run(2000, 3);
        var aot = Run(AotBinary, "--soak 2000 --seed 3").Trim();
        Assert.Equal($"soak: {soak.Events} events, {soak.Frames} frames, {soak.Matches} matches started", aot[..aot.LastIndexOf(", ", StringComparison.Ordinal)]);
    }

    // What the simulation runs: the engine, the rules, the game, its scenes and the executable.
    private static DateTime NewestSource() =>
        new[] { "Homeward.Engine", "Homeward.Rules", "Homeward.Game", "Homeward" }
            .SelectMany(static p => Directory.EnumerateFiles(Path.Combine(Repository.Root, "src", p), "*", SearchOption.AllDirectories))
            .Where(static f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal) && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Max(File.GetLastWriteTimeUtc);

    // The CPU figures differ by nature; everything before them is the play itself.
    private static string Play(string output) =>
        string.Join("\n", output.Trim().Split('\n').Select(static l => l.Split(", CPU seconds")[0].TrimEnd()));

    private static string Run(string program, string arguments)
    {
        using var p = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill();
            Assert.Fail($"{program} {arguments} did not finish in a minute");
        }
        Assert.True(p.ExitCode == 0, $"{program} {arguments} exited with {p.ExitCode}: {errors.Result}");
        return output.Result;
    }
}
