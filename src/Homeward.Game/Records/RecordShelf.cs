using Homeward.Engine.Services;

namespace Homeward.Records;

/// <summary>
/// Where match records live: the match in progress (at most one is offered to continue) and
/// the finished ones, under the user's data folder. A record that cannot be read is moved aside
/// with one line and never offered again; nothing here ever rewrites a record already written.
/// </summary>
public sealed class RecordShelf(string folder, ILog log)
{
    /// <summary>Finished matches kept for replay; older ones are let go.</summary>
    public const int FinishedKept = 20;

    public string Folder { get; } = folder;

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

    /// <summary>Starts the record of a new match; the match it replaces (if any) is let go. Null when nothing can be written.</summary>
    public RecordWriter? Begin(MatchRecord header)
    {
        try
        {
            Directory.CreateDirectory(Current);
            foreach (var old in Directory.EnumerateFiles(Current, "*" + RecordFile.Extension)) File.Delete(old);
            var name = $"{header.Started:yyyyMMdd-HHmmss}-{Path.GetRandomFileName()[..8]}{RecordFile.Extension}";
            return new RecordWriter(Path.Combine(Current, name), header);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Match record: cannot write in '{Current}' ({e.Message}); this match will not be kept.");
            return null;
        }
    }

    /// <summary>The match in progress that can be continued, or null. Unreadable records are set aside, each with one line.</summary>
    public KeptMatch? InProgress() => Newest(Current);

    /// <summary>The last finished match, for replay, or null.</summary>
    public KeptMatch? LastFinished() => Newest(Finished);

    /// <summary>Files the match in progress as finished, so it is offered for replay and no longer to continue.</summary>
    public void Finish(string path)
    {
        try
        {
            Directory.CreateDirectory(Finished);
            var target = Path.Combine(Finished, Path.GetFileName(path));
            for (var i = 2; File.Exists(target); i++) target = Path.Combine(Finished, $"{Path.GetFileNameWithoutExtension(path)}-{i}{RecordFile.Extension}");
            File.Move(path, target, overwrite: false);
            var all = Directory.GetFiles(Finished, "*" + RecordFile.Extension).Order(StringComparer.Ordinal).ToArray();
            for (var i = 0; i < all.Length - FinishedKept; i++) File.Delete(all[i]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Match record: cannot file '{path}' as finished ({e.Message}).");
        }
    }

    /// <summary>Lets the match in progress go (the player chose to start another).</summary>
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

    private KeptMatch? Newest(string folder)
    {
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
        foreach (var file in files.OrderDescending(StringComparer.Ordinal))
        {
            var record = Read(file, out var problem, out var cut);
            if (record != null) return new KeptMatch(file, record, cut, File.GetLastWriteTimeUtc(file));
            Aside(file, problem!);
        }
        return null;
    }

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

    private void Aside(string file, string problem)
    {
        try
        {
            Directory.CreateDirectory(SetAside);
            var target = Path.Combine(SetAside, Path.GetFileName(file));
            for (var i = 2; File.Exists(target); i++) target = Path.Combine(SetAside, $"{Path.GetFileNameWithoutExtension(file)}-{i}{RecordFile.Extension}");
            File.Move(file, target);
            log.Write($"Match record: '{Path.GetFileName(file)}' cannot be continued: {problem}; kept it as '{target}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Match record: '{Path.GetFileName(file)}' cannot be continued: {problem} ({e.Message}).");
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
/// settlement), so a kill or a power cut loses at most the move in flight.
/// </summary>
public sealed class RecordWriter : IDisposable
{
    private readonly FileStream stream;

    public RecordWriter(string path, MatchRecord header)
    {
        Path = path;
        stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete, 4096);
        stream.Write(RecordFile.Encode(header with { Events = [] }));
        stream.Flush(flushToDisk: true);
        Record = header with { Events = [] };
    }

    private RecordWriter(string path, MatchRecord record, FileStream stream)
    {
        Path = path;
        Record = record;
        this.stream = stream;
    }

    /// <summary>
    /// Goes on writing a kept record that has been brought back. A record whose last line was cut
    /// is first written anew without it (beside it, then renamed over it), so the next event does
    /// not land on the torn line. Null when the file cannot be written.
    /// </summary>
    public static RecordWriter? Resume(string path, MatchRecord record, bool cut)
    {
        try
        {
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
            return new RecordWriter(path, record, new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read | FileShare.Delete, 4096));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public string Path { get; }

    /// <summary>The record as written so far.</summary>
    public MatchRecord Record { get; private set; }

    /// <summary>Why the record stopped being written (a full disk, say), or null while it is being kept.</summary>
    public string? Failure { get; private set; }

    public void Append(MatchEvent e)
    {
        Record = Record.With(e);
        Try(() => stream.Write(RecordFile.EncodeEvent(e)));
    }

    public void Settle() => Try(() => stream.Flush(flushToDisk: true));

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
    }

    // The match goes on without its record rather than stop: the player loses only the Continue.
    private void Try(Action write)
    {
        if (Failure != null) return;
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Failure = e.Message;
        }
    }
}
