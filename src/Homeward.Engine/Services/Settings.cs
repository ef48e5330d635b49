using System.Text.Json;
using System.Text.Json.Nodes;

namespace Homeward.Engine.Services;

/// <summary>Values kept across runs: integers by key (a missing key reads as the fallback) and preference texts.</summary>
public interface ISettingsStore
{
    int GetInt(string key, int fallback = 0);
    void SetInt(string key, int value);
    string? GetString(string key);
    void SetString(string key, string value);

    /// <summary>Counts the writes, so that what keeps a value it read can tell that it is still current without reading again.</summary>
    int Version { get; }
}

/// <summary>Settings that live only as long as the process (tests, simulations).</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public int GetInt(string key, int fallback = 0) => values.TryGetValue(key, out var v) && v is int i ? i : fallback;
    public void SetInt(string key, int value) { values[key] = value; Version++; }
    public string? GetString(string key) => values.TryGetValue(key, out var v) ? v as string : null;
    public void SetString(string key, string value) { values[key] = value; Version++; }
    public int Version { get; private set; }
}

/// <summary>
/// Settings in a JSON file. The file is read and checked once, at start; every change is then
/// written at once and atomically: a temporary file of this process's own beside the real one
/// is written, flushed to disk and renamed over it, so a crash mid-write, or another copy of the
/// game saving at the same moment, leaves a whole file. A file that cannot be read as settings
/// (malformed, repeated keys, too large) is moved aside (kept for the curious), reported once,
/// and the store starts empty. Only a regular file is ever read or replaced: a folder, device,
/// pipe or socket at the path is left untouched, and so is a file the user made read-only or
/// that cannot be read; the settings then live in memory for the run, said once. A linked
/// settings file is written through to the link's target.
/// </summary>
public sealed class JsonSettingsStore : ISettingsStore
{
    /// <summary>Settings files above this size are not settings: ours are a few hundred bytes.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    private readonly string path;
    private readonly ILog log;
    private readonly JsonObject values;

    /// <summary>The regular file that saves replace; null when the settings live in memory for the run.</summary>
    private readonly string? target;

    private bool writeFailureReported;

    /// <param name="path">The settings file.</param>
    /// <param name="log">Where unreadable and unwritable files are reported.</param>
    /// <param name="time">The calendar that dates a file moved aside; the system's by default.</param>
    public JsonSettingsStore(string path, ILog log, TimeProvider? time = null)
    {
        this.path = path;
        this.log = log;
        (values, target) = Open(path, log, time ?? TimeProvider.System);
    }

    public string FilePath => path;

    /// <summary>False when the settings live in memory for this run only (the file could not be used).</summary>
    public bool Persistent => target != null;

    /// <summary>Where the settings live by default: the user's configuration folder (XDG on Linux).</summary>
    public static string DefaultPath(string application = "homeward")
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : OperatingSystem.IsWindows()
                ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData)
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, application, "settings.json");
    }

    public int GetInt(string key, int fallback = 0)
    {
        if (values[key] is JsonValue v && v.TryGetValue<int>(out var i)) return i;
        if (values[key] is JsonValue d && d.TryGetValue<double>(out var x) && x == Math.Floor(x) && x is >= int.MinValue and <= int.MaxValue)
            return (int)x;
        return fallback;
    }

    public void SetInt(string key, int value)
    {
        values[key] = value;
        Version++;
        Save();
    }

    public string? GetString(string key) => values[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    public void SetString(string key, string value)
    {
        values[key] = value;
        Version++;
        Save();
    }

    public int Version { get; private set; }

    private void Save()
    {
        if (target == null) return;
        string? temp = null;
        try
        {
            var dir = Path.GetDirectoryName(target)!;
            Directory.CreateDirectory(dir);
            // Someone may have put something else there since the start: replace only what is ours to replace.
            var kind = FileKinds.Of(target);
            if (kind is not (FileKind.Regular or FileKind.Missing))
                throw new IOException($"it is now {FileKinds.Describe(kind)}");
            if (kind == FileKind.Regular && IsReadOnly(target))
                throw new IOException("the file was made read-only");
            // Unique to this process and this save, so that two copies of the game never write into one temporary file.
            temp = $"{target}.{Environment.ProcessId}-{Path.GetRandomFileName()}.tmp";
            var bytes = Serialise(values);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                if (!OperatingSystem.IsWindows() && kind == FileKind.Regular)
                    File.SetUnixFileMode(stream.SafeFileHandle, File.GetUnixFileMode(target));
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
            temp = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (!writeFailureReported) log.Write($"Settings: cannot save '{path}' ({e.Message}); changes are kept for this run only.");
            writeFailureReported = true;
        }
        finally
        {
            if (temp != null) TryDelete(temp);
        }
    }

    private static byte[] Serialise(JsonObject values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            values.WriteTo(writer);
        return buffer.ToArray();
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static bool IsReadOnly(string file) => OperatingSystem.IsWindows()
        ? (File.GetAttributes(file) & FileAttributes.ReadOnly) != 0
        : (File.GetUnixFileMode(file) & UnixFileMode.UserWrite) == 0;

    /// <summary>Reads the settings at <paramref name="path"/> and decides where saves go (null: nowhere).</summary>
    private static (JsonObject Values, string? Target) Open(string path, ILog log, TimeProvider time)
    {
        var memory = (new JsonObject(), (string?)null);
        if (string.IsNullOrWhiteSpace(path))
        {
            log.Write("Settings: no settings file was named; settings live in memory for this run.");
            return memory;
        }
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            log.Write($"Settings: '{path}' is not a usable path ({e.Message}); settings live in memory for this run.");
            return memory;
        }
        if (FileKinds.Resolve(full) is not var (target, kind))
        {
            log.Write($"Settings: '{path}' is a link that cannot be followed; left it untouched, settings live in memory for this run.");
            return memory;
        }
        if (kind is FileKind.Regular or FileKind.Missing) ClearLeftovers(target);
        if (kind == FileKind.Missing) return (new JsonObject(), target);
        if (kind != FileKind.Regular)
        {
            log.Write($"Settings: '{path}' is {FileKinds.Describe(kind)}, not a settings file; left it untouched, settings live in memory for this run.");
            return memory;
        }

        // Too large or empty is a file that is not settings (set aside below); one that cannot be opened is left alone.
        var problem = FileGuard.Problem(target, MaxFileBytes);
        var bytes = problem == null ? FileGuard.Read(target, MaxFileBytes, out problem) : [];
        if (bytes == null)
        {
            log.Write($"Settings: cannot read '{path}' ({problem}); left it untouched, settings live in memory for this run.");
            return memory;
        }
        var readOnly = IsReadOnly(target);
        if (problem == null && Parse(bytes, out problem) is { } parsed)
        {
            if (readOnly) log.Write($"Settings: '{path}' is read-only; changes live in memory for this run.");
            return (parsed, readOnly ? null : target);
        }
        if (readOnly)
        {
            log.Write($"Settings: '{path}' could not be read as settings ({problem}) and is read-only; left it untouched, settings live in memory for this run.");
            return memory;
        }
        try
        {
            var aside = FreeName($"{target}.corrupt-{time.GetUtcNow():yyyyMMddHHmmss}");
            File.Move(target, aside, overwrite: false);
            log.Write($"Settings: '{path}' could not be read as settings ({problem}); kept it as '{aside}' and started from defaults.");
            return (new JsonObject(), target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Settings: '{path}' could not be read as settings ({problem}) nor set aside ({e.Message}); left it untouched, settings live in memory for this run.");
            return memory;
        }
    }

    /// <summary>Temporary files of games that were killed while saving: theirs alone, never a running game's.</summary>
    private static void ClearLeftovers(string target)
    {
        try
        {
            var dir = Path.GetDirectoryName(target)!;
            if (!Directory.Exists(dir)) return;
            var prefix = Path.GetFileName(target) + ".";
            foreach (var file in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                var name = Path.GetFileName(file);
                var dash = name.IndexOf('-', prefix.Length);
                if (dash < 0 || !int.TryParse(name.AsSpan(prefix.Length, dash - prefix.Length), out var pid) || IsRunning(pid)) continue;
                if (FileKinds.Of(file) == FileKind.Regular) TryDelete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        if (OperatingSystem.IsLinux()) return Directory.Exists($"/proc/{pid}");
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The settings in <paramref name="bytes"/>, or null with the reason: not UTF-8 JSON, not an object, a key given twice.</summary>
    private static JsonObject? Parse(byte[] bytes, out string? problem)
    {
        problem = null;
        // Editors on some systems start UTF-8 files with a byte-order mark: it is not part of the JSON.
        if (bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            problem = "it is not UTF-8 text";
            return null;
        }
        try
        {
            using (var doc = JsonDocument.Parse(bytes))
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    problem = "it is not a JSON object";
                    return null;
                }
                var keys = new HashSet<string>(StringComparer.Ordinal);
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    if (keys.Add(p.Name)) continue;
                    problem = $"the key \"{p.Name}\" is given twice";
                    return null;
                }
            }
            var values = JsonNode.Parse(bytes)!.AsObject();
            _ = values.Count; // the node reads its members lazily: make it do so now, while errors are still ours
            return values;
        }
        catch (JsonException e)
        {
            problem = $"not valid JSON: {e.Message.Split(" Path:")[0]}";
            return null;
        }
    }

    private static string FreeName(string name)
    {
        var candidate = name;
        for (var i = 2; File.Exists(candidate) || Directory.Exists(candidate); i++) candidate = $"{name}-{i}";
        return candidate;
    }
}
