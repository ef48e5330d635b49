using System.Diagnostics;
using Homeward.Engine.Services;
using Homeward.Records;
using Homeward.Tests.Support;
using Xunit.Abstractions;

namespace Homeward.Tests.Records;

/// <summary>A game killed at any moment leaves a record that brings back a match it really played, up to where it was.</summary>
[Collection(GameCollection.Name)]
public sealed class KillTests(ITestOutputHelper output) : IDisposable
{
    private const int Matches = 12;
    private readonly string root = Directory.CreateTempSubdirectory("homeward-kill-records-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private static Process Simulate(string records, int seed)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Homeward.dll"), "--simulate", $"{Matches}", "--players", "4", "--seed", $"{seed}", "--records", records })
            info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        return p;
    }

    /// <summary>Kills the game as soon as it has filed <paramref name="filed"/> finished matches and written <paramref name="written"/> bytes of the one in progress.</summary>
    private static void KillOnceWritten(Process game, string folder, int filed, int written)
    {
        var current = Path.Combine(folder, "current");
        var finished = Path.Combine(folder, "finished");
        bool Reached() =>
            Directory.Exists(current)
            && (Directory.Exists(finished) ? Directory.EnumerateFiles(finished, "*.match").Count() : 0) >= filed
            && Directory.EnumerateFiles(current, "*.match").Any(f => new FileInfo(f).Length >= written);
        // Bounded all the same: a game that neither gets there nor ends is a failure of its own.
        var giveUp = Stopwatch.StartNew();
        while (!game.HasExited)
        {
            if (Reached())
            {
                game.Kill(entireProcessTree: true);
                break;
            }
            Assert.True(giveUp.Elapsed < TimeSpan.FromMinutes(2), $"the game in {folder} neither filed {filed} matches and wrote {written} bytes of the next nor ended in two minutes");
            Thread.Sleep(1);
        }
        game.WaitForExit();
    }

    [Fact]
    public async Task Killed_at_fifty_moments_the_kept_match_is_always_a_prefix_of_one_it_played()
    {
        const int seed = 5;
        var reference = Path.Combine(root, "whole");
        using (var whole = Simulate(reference, seed)) Assert.True(whole.WaitForExit(120_000));
        var played = Directory.GetFiles(Path.Combine(reference, "finished"))
            .Select(f => RecordFile.Decode(File.ReadAllBytes(f), out _, out _)!.Events).ToList();
        Assert.Equal(Matches, played.Count);

        var moments = new Random(20261224);
        var kept = 0;
        var cut = 0;
        for (var batch = 0; batch < 5; batch++)
        {
            // Ten games at a time, each killed at its own moment: once its folder shows so many
            // matches filed and so many bytes of the next written. A moment in time would fall
            // anywhere on a loaded machine, before the first match or after the last.
            var runs = Enumerable.Range(0, 10).Select(i =>
            {
                var folder = Path.Combine(root, $"killed-{batch}-{i}");
                return (Folder: folder, Game: Simulate(folder, seed), Filed: moments.Next(0, Matches), Written: moments.Next(1, 20_000));
            }).ToList();
            await Task.WhenAll(runs.Select(run => Task.Factory.StartNew(() => KillOnceWritten(run.Game, run.Folder, run.Filed, run.Written), TaskCreationOptions.LongRunning)));
            foreach (var run in runs) run.Game.Dispose();
            foreach (var run in runs)
            {
                var log = new RecordingLog();
                var shelf = new RecordShelf(run.Folder, log);
                var match = shelf.InProgress();
                // Only a record killed while its header was being written is set aside (there was no match in it yet).
                Assert.All(log.Lines, l => Assert.True(l.Contains("before its first line ended", StringComparison.Ordinal) || l.Contains("it is empty", StringComparison.Ordinal), l));
                if (match == null) continue;                                 // killed before a match began, or after the last
                kept++;
                if (match.Cut) cut++;
                var events = match.Record.Events;
                Assert.Contains(played, whole => whole.Length >= events.Length && whole.Take(events.Length).SequenceEqual(events));
                Assert.Null(MatchStatistics.Position(match.Record, out var problem) is null ? "does not follow the rules" : problem);
            }
        }
        output.WriteLine($"{kept} of 50 kills left a match in progress, {cut} of them with more in the file than the record");
        // Every kill comes in the middle of a match; only one that lands just as the last match
        // ends may find none in progress.
        Assert.True(kept >= 40, $"only {kept} of 50 kills left a match in progress");
    }
}
