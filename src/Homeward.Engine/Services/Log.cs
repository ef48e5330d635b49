namespace Homeward.Engine.Services;

/// <summary>The debug log: diagnostic lines, never shown to the player.</summary>
public interface ILog
{
    void Write(string line);
}

/// <summary>
/// Lines to standard error, and to a file when one is given. Logging never stops the game: a
/// log path that is not a regular file (a pipe would block the open, a device may never take
/// the lines) is refused with one line, and a write that fails (a full disk, a closed stream)
/// is counted, said once where anything can still be said, and dropped.
/// </summary>
public sealed class StandardErrorLog : ILog, IDisposable
{
    private readonly string? filePath;
    private StreamWriter? file;
    private bool errorFailed;

    public StandardErrorLog(string? filePath = null)
    {
        this.filePath = filePath;
        file = OpenFile(filePath);
    }

    /// <summary>Lines that could not be written somewhere they were meant to go.</summary>
    public int FailedWrites { get; private set; }

    public void Write(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            FailedWrites++;
            errorFailed = true;
        }
        if (file == null) return;
        try
        {
            file.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            FailedWrites++;
            Close();
            if (!errorFailed) WriteError($"The log file '{filePath}' cannot be written ({e.Message}); the log goes on here only.");
        }
    }

    private static void WriteError(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
        }
    }

    private static StreamWriter? OpenFile(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            var resolved = FileKinds.Resolve(Path.GetFullPath(path));
            if (resolved is not (_, FileKind.Regular or FileKind.Missing))
            {
                WriteError($"Cannot write the log file '{path}': it is {(resolved is var (_, kind) ? FileKinds.Describe(kind) : "a link that cannot be followed")}, not a file.");
                return null;
            }
            return new StreamWriter(resolved.Value.Path, append: true) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            WriteError($"Cannot write the log file '{path}': {e.Message}");
            return null;
        }
    }

    private void Close()
    {
        var f = file;
        file = null;
        try
        {
            f?.Dispose();
        }
        catch (IOException)
        {
            // The last buffered line could not be flushed either; it is already counted.
        }
    }

    public void Dispose() => Close();
}

/// <summary>
/// A text stream (standard output or error) whose failures are not the game's: a write to a
/// full or closed stream is counted and dropped instead of thrown, and the first one is said
/// once through <paramref name="report"/> when that still works.
/// </summary>
public sealed class FailSoftWriter(TextWriter inner, string name, Action<string>? report = null) : TextWriter
{
    private int failures;

    public int Failures => failures;

    public override System.Text.Encoding Encoding => inner.Encoding;

    public override void Write(char value) => Try(() => inner.Write(value));

    public override void Write(string? value) => Try(() => inner.Write(value));

    public override void Write(char[] buffer, int index, int count) => Try(() => inner.Write(buffer, index, count));

    public override void WriteLine(string? value) => Try(() => inner.WriteLine(value));

    public override void Flush() => Try(inner.Flush);

    private void Try(Action write)
    {
        if (failures > 0) return;
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            if (Interlocked.Increment(ref failures) != 1) return;
            try
            {
                report?.Invoke($"Homeward: {name} cannot be written ({e.Message}); what follows for it is dropped.");
            }
            catch (Exception again) when (again is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
            }
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) Try(inner.Flush);
        base.Dispose(disposing);
    }
}

/// <summary>Keeps every line, for tests; optionally echoes them.</summary>
public sealed class RecordingLog(ILog? echo = null) : ILog
{
    private readonly List<string> lines = new();

    public IReadOnlyList<string> Lines => lines;

    /// <summary>Off for long runs: lines are then only echoed, not kept.</summary>
    public bool Keep { get; set; } = true;

    public void Write(string line)
    {
        if (Keep) lines.Add(line);
        echo?.Write(line);
    }

    public void Clear() => lines.Clear();
}

/// <summary>A log that drops everything (long simulations).</summary>
public sealed class NullLog : ILog
{
    public static readonly NullLog Instance = new();
    public void Write(string line) { }
}
