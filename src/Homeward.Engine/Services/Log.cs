namespace Homeward.Engine.Services;

/// <summary>The debug log: diagnostic lines, never shown to the player.</summary>
public interface ILog
{
    void Write(string line);
}

/// <summary>Lines to standard error, and to a file when one is given.</summary>
public sealed class StandardErrorLog(string? filePath = null) : ILog, IDisposable
{
    private readonly StreamWriter? file = OpenFile(filePath);

    public void Write(string line)
    {
        Console.Error.WriteLine(line);
        file?.WriteLine(line);
    }

    private static StreamWriter? OpenFile(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            return new StreamWriter(path, append: true) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot write the log file '{path}': {e.Message}");
            return null;
        }
    }

    public void Dispose() => file?.Dispose();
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
