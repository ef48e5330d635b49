using System.Diagnostics;
using Homeward.Engine.Services;
using Homeward.Match;
using Homeward.Match.Computer;
using Homeward.Records;
using Homeward.Tests.Support;

namespace Homeward.Bench;

/// <summary>
/// The History and Players screens over a full shelf: a thousand finished four-player matches
/// listed as the screens list them when they open, from the history's index, beside the first
/// listing that reads every record whole to build it; and the players' records counted from it.
/// </summary>
public static class History
{
    private const int Matches = RecordShelf.FinishedKept;

    public static void Run(Report report)
    {
        var folder = Directory.CreateTempSubdirectory("homeward-bench-history-").FullName;
        try
        {
            var log = new RecordingLog();
            var finished = Directory.CreateDirectory(Path.Combine(folder, "finished")).FullName;
            long bytes = 0;
            var start = new DateTimeOffset(2026, 1, 1, 9, 0, 0, TimeSpan.Zero);
            string[] names = ["Ada", "Bo", "Cy", "Dee", "Eli", "Fay"];
            for (var i = 0; i < Matches; i++)
            {
                var record = Played(4, i, [.. Enumerable.Range(0, 4).Select(c => names[(i + c) % names.Length])], start.AddHours(i));
                var encoded = RecordFile.Encode(record);
                bytes += encoded.Length;
                File.WriteAllBytes(Path.Combine(finished, $"{record.Started:yyyyMMdd-HHmmss}-{i:0000}.match"), encoded);
            }

            // The first look reads every record whole and writes the index.
            var wall = Stopwatch.StartNew();
            var first = new RecordShelf(folder, log).History();
            var building = wall.Elapsed.TotalMilliseconds;
            Check.Did("matches listed by the first look", first.Count, Matches);

            var listing = new List<double>();
            var counting = new List<double>();
            IReadOnlyList<PlayerRecord> players = [];
            for (var round = 0; round < 9; round++)
            {
                // A new shelf each round, as a new start of the game has: nothing is kept in memory between.
                wall.Restart();
                var listed = new RecordShelf(folder, log).History();
                listing.Add(wall.Elapsed.TotalMilliseconds);
                Check.Did("matches listed from the index", listed.Count, Matches);
                wall.Restart();
                players = PlayerRecords.Of(listed);
                counting.Add(wall.Elapsed.TotalMilliseconds);
            }
            Check.Did("names counted", players.Count, names.Length);
            Check.Did("matches counted under the names", players.Sum(p => p.Matches), Matches * 4);
            Check.That(log.Lines.Count == 0, $"the shelf said: {string.Join(" | ", log.Lines)}");
            listing.Sort();
            counting.Sort();
            var index = new FileInfo(Path.Combine(folder, "history.index")).Length;
            const string section = "7. History";
            report.Add(new Row(section, $"list {Matches:N0} finished matches from the index (median of 9)", $"{Report.Number(listing[4], "F0")} ms",
                Yardstick: $"{Report.Number(building, "F0")} ms reading every record", Ratio: $"{Report.Number(building / listing[4], "F0")}x",
                Budget: "≤ 50 ms: the screen opens without a pause", Verdict: $"fastest {Report.Number(listing[0], "F0")} ms, slowest {Report.Number(listing[^1], "F0")} ms"));
            report.Add(new Row(section, "players' records over them (median of 9)", $"{Report.Number(counting[4], "F1")} ms"));
            report.Add(new Row(section, "the index beside the records", $"{index / 1024.0:F0} KiB", Verdict: $"the records: {bytes / 1024.0 / 1024.0:F1} MiB, {bytes / Matches / 1024.0:F1} KiB a match"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // A whole match, a random offered token each move, as the computer's easiest seat plays, under names.
    private static MatchRecord Played(int players, int seed, string[] names, DateTimeOffset started)
    {
        return new MatchRecord { GameVersion = "bench", Players = players, Started = started, Names = [.. names], Events = [.. PlayedMatches.Events(players, seed)] };
    }
}
