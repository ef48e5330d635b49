/*
 * Puts the keeping of match records through hostile situations and counts what is left on disk.
 * Attacks are looked up by name in a table; the chosen one arranges files under Folder, drives the
 * shelf, a recorded table or separate headless processes, and returns an Outcome that the one
 * theory method judges. OnDisk reads back start times, which serve as the identity of a match, and
 * Count compares them with those wanted. Attacks that need real events cut them from a single
 * match, played on first use.
 */
using System.Diagnostics;
using Homeward.Match;
using Homeward.Records;
using Homeward.Tests.Support;

namespace Homeward.Tests.Records;

/// <summary>
/// Whatever is done to the records folder, a kept match is never lost: it is let go only by its
/// player. Each attack arranges a folder, does what a player or a second game would, and counts
/// the matches that must still be on disk (in any of its folders) against those that are.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class KeptMatchTests() : TemporaryShelf("homeward-kept-")
{
    /// <summary>What an attack left: the matches that must be on disk, those that are, the lines said, and what else went wrong.</summary>
    public sealed record Outcome(int MustBeKept, int Kept, IReadOnlyList<string> Lines, string? Said, string? Wrong = null);

    public static TheoryData<string> Attacks => [.. attacks.Keys];

    /// <summary>
    /// The key is both the name the theory shows and the way back to the method. The function takes
    /// the instance, so an attack works in the folder and log of the running test case.
    /// </summary>
    private static readonly Dictionary<string, Func<KeptMatchTests, Outcome>> attacks = new()
    {
        ["a record that breaks the rules beside an older good one, then a new match"] = t => t.RuleBreakerBesideGoodOne(),
        ["a second game resumes the match the first is writing"] = t => t.SecondWriter(),
        ["a second game looks while a headless run plays"] = t => t.SecondLook(),
        ["--simulate --records on a folder with a kept match"] = t => t.SimulateOverKept(),
        ["two headless runs on one folder"] = t => t.TwoRuns(),
        ["the disk fills mid-match"] = t => t.DiskFills(),
        ["the disk is full before a match begins, beside a kept one"] = t => t.DiskFull(),
        ["finished/ is a file"] = t => t.FinishedIsAFile(),
        ["finished records with future-dated names"] = t => t.FutureNames(),
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public void No_kept_match_is_lost(string attack)
    {
        var o = attacks[attack](this);
        Assert.True(o.Wrong == null, o.Wrong);
        Assert.Equal(o.MustBeKept, o.Kept);
        // Exactly one line may hold the phrase: none means nothing was said, two that it was said
        // twice. A null phrase skips the check.
        if (o.Said != null) Assert.Single(o.Lines, l => l.Contains(o.Said, StringComparison.Ordinal));
    }

    /// <summary>
    /// Played with a fixed seed on first use and then shared, so the attacks slice one list of
    /// events. Asking Match for 0 of them leaves just the header.
    /// </summary>
    private static readonly Lazy<MatchRecord> played = new(() =>
    {
        using var table = new RecordedTable(2, 23);
        table.Play(new Random(23));
        return table.Keeper.Record;
    });

    /// <summary>A real match's first <paramref name="events"/> events, begun at its own time.</summary>
    private static MatchRecord Match(int events, DateTimeOffset started) => played.Value.Prefix(events) with { Started = started };

    /// <summary>
    /// Attacks add hours or days to this so that their matches differ in start time, which is how
    /// Count tells them apart.
    /// </summary>
    private static readonly DateTimeOffset day = new(2026, 12, 24, 9, 0, 0, TimeSpan.Zero);

    private string Put(string folder, string name, MatchRecord record)
    {
        var dir = Directory.CreateDirectory(Path.Combine(Folder, folder)).FullName;
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, RecordFile.Encode(record));
        return path;
    }

    /// <summary>The start times of the records on disk, in every folder, that read back.</summary>
    private List<DateTimeOffset> OnDisk(string? under = null)
    {
        var folder = under == null ? Folder : Path.Combine(Folder, under);
        if (!Directory.Exists(folder)) return [];
        // Decode gives null for what it refuses and OfType drops it, so an unreadable file counts
        // as lost. The cut flag is ignored: a record that lost its tail but still decodes counts
        // as kept.
        return [.. Directory.GetFiles(folder, "*.match", SearchOption.AllDirectories)
            .Select(f => RecordFile.Decode(File.ReadAllBytes(f), out _, out _)).OfType<MatchRecord>().Select(r => r.Started)];
    }

    /// <summary>
    /// Counts the wanted times that were found, not files, so copies and strangers add nothing:
    /// wanting 9:00 and 10:00 with 9:00, 9:00 and 11:00 on disk gives 1.
    /// </summary>
    private static int Count(IEnumerable<DateTimeOffset> found, IEnumerable<DateTimeOffset> wanted) => wanted.Count(found.Contains);

    private Outcome RuleBreakerBesideGoodOne()
    {
        Put("current", "20261224-090000-goodgood.match", Match(30, day));
        // An hour later than the good record in start and in file name, so the shelf has to get
        // past this newer one to offer the other.
        var broken = Match(40, day.AddHours(1));
        // Checksums right, but a token chosen before any roll: no match can hold that.
        Put("current", "20261224-100000-badbadba.match", broken with { Events = broken.Events.Insert(0, MatchEvent.Choose(Colour.Red, 0)) });
        var offered = Keeping.Shelf!.InProgress();
        // The match scene starts a new match without asking (the menu asks only when one is offered).
        using (Keeping.Shelf.Begin(Match(0, day.AddHours(2)))) { }
        var wrong = offered?.Record.Started != day ? $"offered {offered?.Record.Started}, not the good match" : null;
        // The set-aside folder must hold this one readable record and no other. It still decodes,
        // as its lines and checksums are sound and only the order of play is wrong.
        wrong ??= OnDisk("set-aside").SequenceEqual([day.AddHours(1)]) ? null : "the broken record is not set aside";
        return new(3, Count(OnDisk(), [day, day.AddHours(1), day.AddHours(2)]), Log.Lines, "do not follow the rules", wrong);
    }

    private Outcome SecondWriter()
    {
        using var first = Keeping.Shelf!.Begin(Match(0, day))!;
        foreach (var e in Match(20, day).Events) first.Append(e);
        first.Settle();
        // The first writer still holds the file, so Resume must answer null. Two writers on one
        // file would mix their lines.
        using var second = RecordWriter.Resume(first.Path, Match(20, day), cut: false);
        second?.Append(MatchEvent.Roll(Colour.Red, 6));
        foreach (var e in played.Value.Events.Skip(20).Take(10)) first.Append(e);
        first.Settle();
        var back = RecordFile.Decode(File.ReadAllBytes(first.Path), out var problem, out _);
        var wrong = second != null ? "a second writer was given the match" : back?.Events.Length != 30 ? $"the record reads {problem ?? $"{back!.Events.Length} events"}" : null;
        return new(1, Count(OnDisk(), [day]), Log.Lines, null, wrong);
    }

    private static Process Simulate(string records, int matches, int players, int seed)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Homeward.dll"), "--simulate", $"{matches}", "--players", $"{players}", "--seed", $"{seed}", "--records", records })
            info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        // Drained without being looked at: a child whose output pipe fills up would block in the
        // middle of a match.
        p.StandardOutput.ReadToEndAsync();
        return p;
    }

    private static List<string> Finish(Process p)
    {
        // Reading starts before the wait so that a full error pipe cannot stall the child. Result
        // below then waits for the stream to close.
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(180_000), "a headless run did not end");
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return [.. errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries)];
    }

    private Outcome SecondLook()
    {
        using var run = Simulate(Folder, 6, 4, 3);
        var current = Path.Combine(Folder, "current");
        // Starts as a failure and is cleared only when the shelf says the match is open elsewhere,
        // so a run that was never caught playing does not pass.
        string? wrong = "the run's match was never seen in play";
        // Looked at while the run is in a match: as a second window's menu would.
        for (var tries = 0; tries < 2000 && !run.HasExited && wrong != null; tries++)
        {
            if (!Directory.Exists(current) || Directory.GetFiles(current, "*.match").Length == 0)
            {
                Thread.Sleep(5);
                continue;
            }
            var shelf = new RecordShelf(Folder, Log);
            var offered = shelf.InProgress();
            // The file is looked for again because the run may have filed the match since the
            // shelf was asked.
            if (offered != null && File.Exists(offered.Path)) wrong = $"offered '{Path.GetFileName(offered.Path)}', which the run is writing";
            else if (Log.Lines.Any(l => l.Contains("This match is open in another Homeward window", StringComparison.Ordinal))) wrong = null;
        }
        Finish(run);
        var lines = Log.Lines.Where(l => !l.Contains("open in another", StringComparison.Ordinal)).ToList();
        return new(6, OnDisk("finished").Count, lines, null, wrong ?? (lines.Count > 0 ? lines[0] : null));
    }

    private Outcome SimulateOverKept()
    {
        Put("current", "20261224-090000-keptkept.match", Match(30, day));
        using var run = Simulate(Folder, 2, 2, 4);
        var lines = Finish(run);
        // Three is the kept match plus the two simulated ones in finished/. The sum does not show
        // where the kept one lies, so current/ is checked as well.
        return new(3, Count(OnDisk(), [day]) + OnDisk("finished").Count, lines, null,
            OnDisk("current").Contains(day) ? null : "the kept match is no longer in current/");
    }

    private Outcome TwoRuns()
    {
        using var one = Simulate(Folder, 10, 2, 5);
        using var two = Simulate(Folder, 10, 2, 6);
        var lines = Finish(one).Concat(Finish(two)).ToList();
        // The start times of simulated matches are not known here, so records are counted: 10 from
        // each run. If one run overwrote a file of the other, fewer than 20 would be left.
        return new(20, OnDisk("finished").Count, lines, null, lines.Count > 0 ? lines[0] : null);
    }

    /// <summary>A file on a disk that takes <paramref name="room"/> bytes and then no more, as a full disk does.</summary>
    private sealed class FillingStream(string path, long room) : Stream
    {
        private readonly FileStream file = new(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete);
        private long left = room;

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // What fits is written before the exception, which leaves a torn line: with 10 bytes
            // left, a 25-byte write puts 10 on disk and throws. From then on left is 0 and a write
            // of even one byte throws.
            var fits = (int)Math.Min(buffer.Length, left);
            file.Write(buffer[..fits]);
            left -= fits;
            if (fits < buffer.Length) throw new IOException("No space left on device");
        }

        public override void Flush() => file.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => file.Length;
        public override long Position { get => file.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) file.Dispose();
            base.Dispose(disposing);
        }
    }

    private Outcome DiskFills()
    {
        // The room is per opened file, not per folder. The checks below need 3000 bytes to hold
        // the header and some events, but not the whole match.
        Keeping.Shelf = new RecordShelf(Folder, Log) { Open = p => new FillingStream(p, 3000) };
        using var table = new RecordedTable(2, 23, keeping: Keeping);
        table.Play(new Random(23));
        table.Host.Step();
        var whole = table.Keeper.Record;
        // A turn that names no colour is taken as the end of the match. The later checks use ??=,
        // so the first fault found is the one reported.
        string? wrong = Colours.Parse(table.Game.playerTurn) != null ? "the match did not play on to its end" : null;
        var note = table.Keeper.note;
        wrong ??= note is { Owner.ActiveInHierarchy: true } && note.Text == HomewardGame.EnglishTexts["records.cannot_keep_match"] ? null : "nothing on screen says the match is no longer kept";
        wrong ??= OnDisk("finished").Count == 0 ? null : "a torn record was filed as finished";
        var torn = Directory.GetFiles(Path.Combine(Folder, "set-aside"), "*.incomplete.match").Select(f => RecordFile.Decode(File.ReadAllBytes(f), out _, out _)).SingleOrDefault();
        wrong ??= torn != null && torn.Events.Length > 0 && torn.Events.Length < whole.Events.Length && whole.Events.Take(torn.Events.Length).SequenceEqual(torn.Events)
            ? null : "the record as far as it got is not kept, marked incomplete";
        return new(1, Count(OnDisk(), [whole.Started]), Log.Lines, "marked incomplete", wrong);
    }

    private Outcome DiskFull()
    {
        Put("current", "20261224-090000-keptkept.match", Match(30, day));
        // Ten bytes cannot hold even the header, so keeping fails at the very start. Put wrote the
        // kept record without this stream, so that one is whole.
        Keeping.Shelf = new RecordShelf(Folder, Log) { Open = p => new FillingStream(p, 10) };
        using var table = new RecordedTable(2, 23, keeping: Keeping);
        table.Play(new Random(23), played.Value.Events.Take(10).ToList());
        var note = table.Keeper.note;
        var wrong = note is { Owner.ActiveInHierarchy: true } && note.Text == HomewardGame.EnglishTexts["records.cannot_keep_match"] ? null : "nothing on screen says the match is not kept";
        // What the failed start left holds nothing of a match: it is not there to be set aside on the next look.
        wrong ??= Directory.GetFiles(Path.Combine(Folder, "current"), "*.match").Length == 1 ? null : "the failed start left a file in current/";
        return new(1, Count(OnDisk(), [day]), Log.Lines, "will not be kept", wrong);
    }

    private Outcome FinishedIsAFile()
    {
        File.WriteAllText(Path.Combine(Folder, "finished"), "not a folder");
        var shelf = Keeping.Shelf!;
        // Two matches, then a call to LastFinished, because the warning must come once in all and
        // not once for each use of the folder.
        foreach (var hour in new[] { 0, 1 })
        {
            using var writer = shelf.Begin(Match(0, day.AddHours(hour)))!;
            foreach (var e in played.Value.Events) writer.Append(e);
            // Closes the record before Finish files it. The using disposes it a second time, which
            // the writer has to tolerate.
            writer.Dispose();
            shelf.Finish(writer.Path);
        }
        _ = shelf.LastFinished();
        return new(2, Count(OnDisk("current"), [day, day.AddHours(1)]), Log.Lines, "is a file",
            File.ReadAllText(Path.Combine(Folder, "finished")) == "not a folder" ? null : "the file in finished/'s place was changed");
    }

    private Outcome FutureNames()
    {
        // Twenty older matches whose names say they are from the future, on a shelf that keeps twenty.
        const int kept = 20;
        // Names run from 29991001 to 29992901, while the starts run from 24 November to 13
        // December 2026, all before day. Going by name, the new match would look like the oldest
        // and be the one let go.
        for (var i = 0; i < kept; i++)
            Put("finished", $"2999{i + 10:00}01-000000-future{i:00}.match", Match(played.Value.Events.Length, day.AddDays(-30 + i)));
        var shelf = Keeping.Shelf!;
        shelf.Keep = kept;
        using (var writer = shelf.Begin(Match(0, day))!)
        {
            foreach (var e in played.Value.Events) writer.Append(e);
            writer.Dispose();
            shelf.Finish(writer.Path);
        }
        // Twenty-one matches meet a limit of twenty, so the one with the earliest start, i = 0,
        // may go. The other nineteen and the new one must stay.
        var wanted = Enumerable.Range(1, kept - 1).Select(i => day.AddDays(-30 + i)).Append(day).ToList();
        var last = shelf.LastFinished();
        return new(kept, Count(OnDisk("finished"), wanted), Log.Lines, null,
            last?.Record.Started == day ? null : $"the last finished match is {last?.Record.Started}, not the one just played");
    }
}
