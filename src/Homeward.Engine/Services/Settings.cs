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
}

/// <summary>Settings that live only as long as the process (tests, simulations).</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public int GetInt(string key, int fallback = 0) => values.TryGetValue(key, out var v) && v is int i ? i : fallback;
    public void SetInt(string key, int value) => values[key] = value;
    public string? GetString(string key) => values.TryGetValue(key, out var v) ? v as string : null;
    public void SetString(string key, string value) => values[key] = value;
}

/// <summary>
/// Settings in a JSON file. Every change is written at once and atomically: a temporary file
/// beside the real one is written, flushed to disk and renamed over it, so a crash mid-write
/// leaves the previous file whole. A file that cannot be read as settings is moved aside
/// (kept for the curious), reported once, and the store starts empty.
/// </summary>
public sealed class JsonSettingsStore : ISettingsStore
{
    private readonly string path;
    private readonly ILog log;
    private readonly JsonObject values;
    private bool writeFailureReported;

    /// <param name="path">The settings file.</param>
    /// <param name="log">Where unreadable and unwritable files are reported.</param>
    /// <param name="time">The calendar that dates a file moved aside; the system's by default.</param>
    public JsonSettingsStore(string path, ILog log, TimeProvider? time = null)
    {
        this.path = path;
        this.log = log;
        values = Read(path, log, time ?? TimeProvider.System);
    }

    public string FilePath => path;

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
        Save();
    }

    public string? GetString(string key) => values[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    public void SetString(string key, string value)
    {
        values[key] = value;
        Save();
    }

    private void Save()
    {
        var temp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    values.WriteTo(writer);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!writeFailureReported) log.Write($"Settings: cannot save '{path}' ({e.Message}); changes are kept for this run only.");
            writeFailureReported = true;
        }
    }

    private static JsonObject Read(string path, ILog log, TimeProvider time)
    {
        string text;
        try
        {
            if (Directory.Exists(path))
            {
                log.Write($"Settings: '{path}' is a folder, not a settings file; starting from defaults.");
                return new JsonObject();
            }
            if (!File.Exists(path)) return new JsonObject();
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Settings: cannot read '{path}' ({e.Message}); starting from defaults.");
            return new JsonObject();
        }
        try
        {
            if (JsonNode.Parse(text) is JsonObject o) return o;
        }
        catch (JsonException)
        {
        }
        var aside = $"{path}.corrupt-{time.GetUtcNow():yyyyMMddHHmmss}";
        try
        {
            File.Move(path, aside, overwrite: true);
            log.Write($"Settings: '{path}' could not be read as settings; kept it as '{aside}' and started from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Settings: '{path}' could not be read as settings ({e.Message}); starting from defaults.");
        }
        return new JsonObject();
    }
}
