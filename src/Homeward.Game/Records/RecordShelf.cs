using Homeward.Engine.Services;
using Homeward.Match;

namespace Homeward.Records;

/// <summary>
/// Where match records live: the match in progress (at most one is offered to continue) and
/// the finished ones, under the user's data folder. A record that cannot be read is moved aside
/// with one line and never offered again; nothing here ever rewrites a record already written.
/// </summary>
public sealed class RecordShelf(string folder, ILog log)
{
    /// <summary>Finished matches kept, for the history and for replay, unless the player says otherwise; older ones are let go.</summary>
    public const int FinishedKept = 1000;

    /// <summary>How many finished matches are kept: the player's "keep the last" setting.</summary>
    public int Keep { get; set; } = FinishedKept;

    public string Folder { get; } = folder;

    /// <summary>How a new record's file is opened; the file system's unless a test stands in a disk that fills.</summary>
    public Func<string, Stream>? Open { get; init; }

    private string Current => Path.Combine(Folder, "current");
    private string Finished => Path.Combine(Folder, "finished");
    private string SetAside => Path.Combine(Folder, "set-aside");

    /// <summary>The user's data folder for match records (XDG data home on Linux).</summary>
    public static string DefaultFolder(string application = "homeward")
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
                ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, application, "matches");
    }

    /// <summary>
    /// Starts the record of a new match beside any kept there: a kept match is let go only by
    /// its player (<see cref="Discard"/>), never because another began. Null when nothing can be
    /// written.
    /// </summary>
    public RecordWriter? Begin(MatchRecord header)
    {
        try
        {
            Directory.CreateDirectory(Current);
            var name = $"{header.Started:yyyyMMdd-HHmmss}-{Path.GetRandomFileName()[..8]}{RecordFile.Extension}";
            return new RecordWriter(Path.Combine(Current, name), header, Open);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Match record: cannot write in '{Current}' ({e.Message}); this match will not be kept.");
            return null;
        }
    }

    /// <summary>
    /// The match in progress that can be continued: the newest of those in <c>current/</c> that
    /// read back whole, follow the rules and are not open in another window; or null. Every other
    /// record is set aside, each with one line, and a held one is left where it is.
    /// </summary>
    public KeptMatch? InProgress() => Newest(Current, inPlay: true);

    /// <summary>True when the last look for a match in progress passed over one that another window holds.</summary>
    public bool HeldElsewhere { get; private set; }

    /// <summary>What a second window says of a match the first is playing, on the menu's card and in the log.</summary>
    public const string HeldLine = "This match is open in another Homeward window";

    /// <summary>Writes a line where the shelf's own lines go (the game's log; standard error for a headless run).</summary>
    public void Note(string line) => log.Write(line);

    /// <summary>
    /// The last finished match, for replay, or null: the newest in the history that reads back
    /// whole; one that no longer does is set aside, and the next newest is offered.
    /// </summary>
    public KeptMatch? LastFinished()
    {
        foreach (var entry in History())
            if (Watch(entry) is { } kept) return kept;
        return null;
    }

    /// <summary>A listed match, read whole to be watched again; null (and it is set aside, with one line) when it no longer reads.</summary>
    public KeptMatch? Watch(HistoryEntry entry)
    {
        var file = Path.Combine(Finished, entry.File);
        if (!File.Exists(file)) return null;
        var record = Read(file, out var problem, out var cut);
        if (record != null && MatchStatistics.Position(record, out var broken) == null)
        {
            record = null;
            problem = $"its events do not follow the rules ({broken})";
        }
        if (record != null) return new KeptMatch(file, record, cut, File.GetLastWriteTimeUtc(file));
        Aside(file, problem!, "cannot be watched");
        return null;
    }

    /// <summary>
    /// Every finished match kept, newest first, from the history's index: only a record new to it
    /// (or changed since) is read whole; one that cannot be read is set aside with one line.
    /// </summary>
    public IReadOnlyList<HistoryEntry> History()
    {
        string[] files;
        try
        {
            if (!Directory.Exists(Finished)) return [];
            files = Directory.GetFiles(Finished, "*" + RecordFile.Extension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Match record: cannot look in '{Finished}' ({e.Message}).");
            return [];
        }
        // Beside the folder, not in it: finished/ holds records and nothing else.
        var indexPath = Path.Combine(Folder, HistoryIndex.FileName);
        var known = HistoryIndex.Read(indexPath);
        var listed = new List<HistoryEntry>(files.Length);
        var changed = known.Count != files.Length;
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            FileInfo info;
            try
            {
                info = new FileInfo(file);
                _ = info.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            if (known.TryGetValue(name, out var entry) && entry.Size == info.Length && entry.WrittenUtc == info.LastWriteTimeUtc)
            {
                listed.Add(entry);
                continue;
            }
            changed = true;
            var record = Read(file, out var problem, out _);
            if (record != null && HistoryEntry.Of(record, name, info.Length, info.LastWriteTimeUtc) is { } counted) listed.Add(counted);
            else Aside(file, record == null ? problem! : "its events do not follow the rules", "cannot be watched");
        }
        listed.Sort(static (a, b) => b.Started != a.Started ? b.Started.CompareTo(a.Started) : string.CompareOrdinal(b.File, a.File));
        if (changed)
        {
            try
            {
                HistoryIndex.Write(indexPath, listed);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Counted again next time: the index only saves reading the records.
                if (!indexReported) log.Write($"Match record: cannot write the history's index in '{Finished}' ({e.Message}).");
                indexReported = true;
            }
        }
        return listed;
    }

    private bool indexReported;

    /// <summary>
    /// A record given from outside (on the command line, dropped on the window) read to be watched;
    /// null with one line saying why when it is not a match this game can play again. The file is
    /// the player's: it is never moved.
    /// </summary>
    public static KeptMatch? OpenFile(string path, ILog log)
    {
        MatchRecord? record;
        string? problem = null;
        try
        {
            record = File.Exists(path) ? Read(path, out problem, out _) : null;
            problem ??= "there is no such file";
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            (record, problem) = (null, "it is not a path to a file");
        }
        if (record != null && MatchStatistics.Position(record, out var broken) == null)
            (record, problem) = (null, $"its events do not follow the rules ({broken})");
        if (record == null)
        {
            log.Write($"Match record: '{path}' cannot be watched: {problem}.");
            return null;
        }
        return new KeptMatch(path, record, false, File.GetLastWriteTimeUtc(path));
    }

    /// <inheritdoc cref="OpenFile(string, ILog)"/>
    /// <remarks>The line goes where the shelf's own lines go.</remarks>
    public KeptMatch? OpenFile(string path) => OpenFile(path, log);

    /// <summary>
    /// Copies a listed match out, to <paramref name="folder"/> (by default <see cref="ExportFolder"/>),
    /// named by its date and its colours; the path written, or null with one line when it could not be.
    /// </summary>
    public string? Export(HistoryEntry entry, string? folder = null)
    {
        folder ??= ExportFolder();
        try
        {
            Directory.CreateDirectory(folder);
            // Made of digits and colour words only: nothing a player typed (a name) goes into a path.
            var stem = $"homeward-{entry.Started.ToString("yyyy-MM-dd-HHmm", System.Globalization.CultureInfo.InvariantCulture)}-" +
                string.Join("-", Colours.All.Where(c => Colours.InPlay(c, entry.Players)).Select(c => Colours.Word(c).ToLowerInvariant()));
            var target = Path.Combine(folder, stem + RecordFile.Extension);
            for (var i = 2; File.Exists(target); i++) target = Path.Combine(folder, $"{stem}-{i}{RecordFile.Extension}");
            File.Copy(Path.Combine(Finished, entry.File), target, overwrite: false);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Match record: cannot export '{entry.File}' to '{folder}' ({e.Message}).");
            return null;
        }
    }

    /// <summary>Where exported matches go instead of the user's folders (a test's temporary one); null for <see cref="ExportFolder"/>'s choice.</summary>
    public string? ExportTo { get; init; }

    /// <summary>Where exported matches go: the user's Downloads folder, else Documents, else beside the records.</summary>
    public string ExportFolder()
    {
        if (ExportTo != null) return ExportTo;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var downloads = home.Length > 0 ? Path.Combine(home, "Downloads") : "";
        if (downloads.Length > 0 && Directory.Exists(downloads)) return downloads;
        var documents = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        if (documents.Length > 0 && Directory.Exists(documents)) return documents;
        return Path.Combine(Folder, "exported");
    }

    private bool finishedReported;

    /// <summary>
    /// Files the match in progress as finished, so it is offered for replay and no longer to
    /// continue. The oldest finished records beyond <see cref="Keep"/> are let go, oldest
    /// by the start time in their own headers (a file's name may say anything).
    /// </summary>
    public void Finish(string path)
    {
        try
        {
            // A file where the folder should be is not ours to remove: the match stays in current/.
            if (File.Exists(Finished))
                throw new IOException($"'{Finished}' is a file, not a folder");
            Directory.CreateDirectory(Finished);
            var target = Path.Combine(Finished, Path.GetFileName(path));
            for (var i = 2; File.Exists(target); i++) target = Path.Combine(Finished, $"{Path.GetFileNameWithoutExtension(path)}-{i}{RecordFile.Extension}");
            File.Move(path, target, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once a run: every match after this one would say the same.
            if (!finishedReported) log.Write($"Match record: cannot file '{path}' as finished ({e.Message}); it stays in '{Current}'.");
            finishedReported = true;
            return;
        }
        Prune();
    }

    private void Prune()
    {
        try
        {
            // By the history's index: the start times are the records' own, read once each.
            var oldest = History().OrderBy(d => d.Started).ThenBy(d => d.File, StringComparer.Ordinal).ToList();
            for (var i = 0; i < oldest.Count - Math.Max(Keep, 1); i++) File.Delete(Path.Combine(Finished, oldest[i].File));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Match record: cannot let older finished matches go ({e.Message}).");
        }
    }

    /// <summary>Lets the match in progress go (the player chose to start another, or left it).</summary>
    public void Discard(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Match record: cannot remove '{path}' ({e.Message}).");
        }
    }

    /// <summary>
    /// Moves a record whose writing failed out of <c>current/</c> once its match is over: it holds
    /// the match only as far as it got, so it is neither filed as finished nor offered again.
    /// </summary>
    public void SetAsideIncomplete(string path, string why) => Aside(path, why, "is incomplete");

    private KeptMatch? Newest(string folder, bool inPlay)
    {
        if (inPlay) HeldElsewhere = false;
        string[] files;
        try
        {
            if (!Directory.Exists(folder)) return null;
            files = Directory.GetFiles(folder, "*" + RecordFile.Extension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Match record: cannot look in '{folder}' ({e.Message}).");
            return null;
        }
        KeptMatch? newest = null;
        // Every record is looked at: one that cannot be offered is set aside and does not hide the others.
        foreach (var file in files.OrderDescending(StringComparer.Ordinal))
        {
            if (inPlay && MatchHold.IsHeld(file))
            {
                HeldElsewhere = true;
                log.Write($"Match record: '{Path.GetFileName(file)}': {HeldLine}; it is not offered here.");
                continue;
            }
            var record = Read(file, out var problem, out var cut);
            if (record != null && MatchStatistics.Position(record, out var broken) == null)
            {
                record = null;
                problem = $"its events do not follow the rules ({broken})";
            }
            if (record == null)
            {
                Aside(file, problem!, inPlay ? "cannot be continued" : "cannot be watched");
                continue;
            }
            var kept = new KeptMatch(file, record, cut, File.GetLastWriteTimeUtc(file));
            if (newest == null || Later(kept, newest)) newest = kept;
        }
        return newest;
    }

    // By the record's own start time; then by when it was last written.
    private static bool Later(KeptMatch a, KeptMatch b) =>
        a.Record.Started != b.Record.Started ? a.Record.Started > b.Record.Started : a.PlayedUtc > b.PlayedUtc;

    private static MatchRecord? Read(string file, out string? problem, out bool cut)
    {
        cut = false;
        try
        {
            if (FileKinds.Of(file) != FileKind.Regular)
            {
                problem = "it is not a regular file";
                return null;
            }
            var size = new FileInfo(file).Length;
            if (size > RecordFile.MaxFileBytes)
            {
                problem = $"it is larger than {RecordFile.MaxFileBytes:N0} bytes";
                return null;
            }
            return FileGuard.Read(file, RecordFile.MaxFileBytes, out problem) is { } bytes ? RecordFile.Decode(bytes, out problem, out cut) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be read ({e.Message})";
            return null;
        }
    }

    private void Aside(string file, string problem, string what)
    {
        try
        {
            Directory.CreateDirectory(SetAside);
            var target = Path.Combine(SetAside, Path.GetFileName(file));
            for (var i = 2; File.Exists(target); i++) target = Path.Combine(SetAside, $"{Path.GetFileNameWithoutExtension(file)}-{i}{RecordFile.Extension}");
            File.Move(file, target);
            log.Write($"Match record: '{Path.GetFileName(file)}' {what}: {problem}; kept it as '{target}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Match record: '{Path.GetFileName(file)}' {what}: {problem} ({e.Message}).");
        }
    }
}

/// <summary>
/// A record found on the shelf: where it is, what it holds, when it was last played, and
/// whether the file holds more than the record (a last line cut short, or a move taken back),
/// so that it is written anew before it grows.
/// </summary>
public sealed record KeptMatch(string Path, MatchRecord Record, bool Cut, DateTime PlayedUtc);

/// <summary>
/// Appends the events of the match in progress to its record. Each event is written as it
/// happens; <see cref="Settle"/> makes everything so far durable (the game calls it at every
/// settlement), so a kill or a power cut loses at most the move in flight. While it is open it
/// holds its match (<see cref="MatchHold"/>), so that no other window offers or writes it.
/// </summary>
public sealed class RecordWriter : IDisposable
{
    /// <summary>What a record's name carries before its extension once its writing failed.</summary>
    public const string IncompleteMark = ".incomplete";

    private readonly Stream stream;
    private readonly MatchHold? hold;

    /// <summary>Creates the record with its header, holding its match; <paramref name="open"/> opens the file some other way (a test's full disk).</summary>
    public RecordWriter(string path, MatchRecord header, Func<string, Stream>? open = null)
    {
        Path = path;
        hold = MatchHold.Take(path) ?? throw new IOException($"'{path}' is held by another window");
        try
        {
            stream = open?.Invoke(path) ?? new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete, 4096);
            stream.Write(RecordFile.Encode(header with { Events = [] }));
            Flush(stream);
        }
        catch
        {
            try
            {
                stream?.Dispose();
            }
            catch (IOException)
            {
                // The same failure again, as the buffer is let go.
            }
            // Not even its header went in (a full disk): the file holds nothing of a match.
            try
            {
                if (File.Exists(path) && new FileInfo(path).Length < RecordFile.Encode(header with { Events = [] }).Length) File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left as it is: the next look sets it aside as empty.
            }
            hold.Dispose();
            throw;
        }
        Record = header with { Events = [] };
    }

    private RecordWriter(string path, MatchRecord record, Stream stream, MatchHold? hold)
    {
        Path = path;
        Record = record;
        this.stream = stream;
        this.hold = hold;
    }

    /// <summary>
    /// Goes on writing a kept record that has been brought back. A record whose last line was cut
    /// is first written anew without it (beside it, then renamed over it), so the next event does
    /// not land on the torn line; one marked incomplete loses its mark, since from here on it is
    /// written again. Null with the reason when the file cannot be written, or another window
    /// holds the match.
    /// </summary>
    public static RecordWriter? Resume(string path, MatchRecord record, bool cut, out string? problem)
    {
        problem = null;
        MatchHold? hold = null;
        try
        {
            hold = MatchHold.Take(path);
            if (hold == null)
            {
                problem = RecordShelf.HeldLine;
                return null;
            }
            if (cut)
            {
                var temp = $"{path}.{Environment.ProcessId}.tmp";
                using (var fresh = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fresh.Write(RecordFile.Encode(record));
                    fresh.Flush(flushToDisk: true);
                }
                File.Move(temp, path, overwrite: true);
            }
            if (Unmarked(path) is { } plain && plain != path && !File.Exists(plain))
            {
                File.Move(path, plain);
                path = plain;
            }
            return new RecordWriter(path, record, new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read | FileShare.Delete, 4096), hold);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            hold?.Dispose();
            problem = e.Message;
            return null;
        }
    }

    /// <inheritdoc cref="Resume(string, MatchRecord, bool, out string?)"/>
    public static RecordWriter? Resume(string path, MatchRecord record, bool cut) => Resume(path, record, cut, out _);

    /// <summary>Whether a record's name says its writing failed.</summary>
    public static bool IsMarkedIncomplete(string path) =>
        System.IO.Path.GetFileNameWithoutExtension(path).EndsWith(IncompleteMark, StringComparison.Ordinal);

    private static string? Unmarked(string path) => IsMarkedIncomplete(path)
        ? System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path)!, System.IO.Path.GetFileNameWithoutExtension(path)[..^IncompleteMark.Length] + RecordFile.Extension)
        : null;

    /// <summary>Where the record is; it moves once, when it is marked incomplete.</summary>
    public string Path { get; private set; }

    /// <summary>The record as written so far.</summary>
    public MatchRecord Record { get; private set; }

    /// <summary>The events in the file: all of <see cref="Record"/> while it is kept; once a write failed, those that reached the file.</summary>
    public int Written => kept ?? Record.Events.Length;

    private int? kept;

    /// <summary>Why the record stopped being written (a full disk, say), or null while it is being kept.</summary>
    public string? Failure { get; private set; }

    public void Append(MatchEvent e)
    {
        Record = Record.With(e);
        Try(() => stream.Write(RecordFile.EncodeEvent(e)));
    }

    public void Settle() => Try(() => Flush(stream));

    public void Dispose()
    {
        Settle();
        try
        {
            stream.Dispose();
        }
        catch (IOException)
        {
            // Already reported by the failed write it repeats.
        }
        hold?.Dispose();
    }

    private static void Flush(Stream stream)
    {
        if (stream is FileStream file) file.Flush(flushToDisk: true);
        else stream.Flush();
    }

    // The match goes on without its record rather than stop: the player loses only the Continue.
    private bool Try(Action write)
    {
        if (Failure != null) return false;
        try
        {
            write();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Failure = e.Message;
            MarkIncomplete();
            kept = EventsInFile();
            return false;
        }
    }

    // Buffered writes may have reached the file or not: what it holds is read back.
    private int EventsInFile()
    {
        try
        {
            return RecordFile.Decode(File.ReadAllBytes(Path), out _, out _)?.Events.Length ?? 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    // The name says what the file no longer can: a rename needs no room on a full disk.
    private void MarkIncomplete()
    {
        if (IsMarkedIncomplete(Path)) return;
        var marked = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Path)!,
            System.IO.Path.GetFileNameWithoutExtension(Path) + IncompleteMark + RecordFile.Extension);
        try
        {
            if (File.Exists(Path) && !File.Exists(marked))
            {
                File.Move(Path, marked);
                Path = marked;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failure += $"; it could not be marked incomplete either ({e.Message})";
        }
    }
}

/// <summary>
/// A match held by the one game that plays it: an exclusive lock on a small file beside its
/// record, taken while its record is written and given up when it is closed. The lock is the
/// operating system's (advisory: only Homeward asks for it), so a game that is killed lets go
/// of its match with it.
/// </summary>
public sealed class MatchHold : IDisposable
{
    // The lock files this game holds: a match held here is not "open in another window".
    private static readonly HashSet<string> ours = new(StringComparer.Ordinal);

    private readonly FileStream file;

    private MatchHold(string path, FileStream file)
    {
        LockPath = path;
        this.file = file;
    }

    public string LockPath { get; }

    /// <summary>The lock file of a record: its name without the extension and the incomplete mark, with ".lock".</summary>
    public static string PathOf(string record)
    {
        var name = Path.GetFileNameWithoutExtension(record);
        if (name.EndsWith(RecordWriter.IncompleteMark, StringComparison.Ordinal)) name = name[..^RecordWriter.IncompleteMark.Length];
        return Path.Combine(Path.GetDirectoryName(Path.GetFullPath(record))!, name + ".lock");
    }

    /// <summary>Holds the record's match; null when another game (or another writer of this one) holds it.</summary>
    public static MatchHold? Take(string record)
    {
        var path = PathOf(record);
        try
        {
            var hold = new MatchHold(path, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            lock (ours) ours.Add(path);
            return hold;
        }
        catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException) && File.Exists(path))
        {
            return null;
        }
    }

    /// <summary>Whether another game holds the record's match now. A lock file nobody holds is one a killed game left.</summary>
    public static bool IsHeld(string record)
    {
        var path = PathOf(record);
        lock (ours)
            if (ours.Contains(path)) return false;
        if (!File.Exists(path)) return false;
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    private bool released;

    public void Dispose()
    {
        // Once: a second time could remove a lock file another game has taken since.
        if (released) return;
        released = true;
        // Removed while still held, so that nobody takes a lock on a file about to go.
        try
        {
            File.Delete(LockPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A lock file left behind holds nothing once it is closed.
        }
        file.Dispose();
        lock (ours) ours.Remove(LockPath);
    }
}
