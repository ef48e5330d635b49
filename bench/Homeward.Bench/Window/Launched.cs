using System.Diagnostics;

namespace Homeward.Bench.Window;

/// <summary>
/// A program started on the bench's display with its output watched: the time from the start
/// to a given line (its first drawn frame) is taken as the line arrives.
/// </summary>
public sealed class Launched : IDisposable
{
    private readonly Process process;
    private readonly Stopwatch sinceStart;
    private readonly List<string> lines = new();
    private readonly string? settingsFolder;

    private Launched(Process process, Stopwatch sinceStart, string? settingsFolder)
    {
        this.process = process;
        this.sinceStart = sinceStart;
        this.settingsFolder = settingsFolder;
    }

    public int Pid => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>Starts <paramref name="file"/> (from the bench's output folder, unless a full path) on the display.</summary>
    public static Launched Start(string file, IReadOnlyList<string> args, string display, IReadOnlyDictionary<string, string>? environment = null, string? settingsFolder = null)
    {
        var path = Path.Combine(AppContext.BaseDirectory, file);
        var folder = Path.GetDirectoryName(path)!;
        var info = File.Exists(path)
            ? new ProcessStartInfo(path)
            : new ProcessStartInfo("dotnet") { ArgumentList = { path + ".dll" } };
        info.UseShellExecute = false;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.WorkingDirectory = folder;
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        info.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        var clock = Stopwatch.StartNew();
        var process = Process.Start(info) ?? throw new InvalidOperationException($"{file} did not start");
        var launched = new Launched(process, clock, settingsFolder);
        process.OutputDataReceived += (_, e) => launched.Add(e.Data);
        process.ErrorDataReceived += (_, e) => launched.Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return launched;
    }

    /// <summary>The Homeward executable that the window sections run (--game), by default the one beside the bench.</summary>
    public static string GameFile { get; set; } = "Homeward";

    /// <summary>The empty Raylib window that the window sections measure the game against (--empty), by default the one beside the bench.</summary>
    public static string EmptyFile { get; set; } = "EmptyWindow";

    /// <summary>The empty window on the display.</summary>
    public static Launched Empty(string display) => Start(EmptyFile, [], display);

    /// <summary>Homeward on the display, with no house cards and a settings file and match records of its own.</summary>
    public static Launched Game(string display, IReadOnlyDictionary<string, string>? environment = null)
    {
        var folder = Directory.CreateTempSubdirectory("homeward-bench-").FullName;
        // Match records too go to the run's own folder: a match kept from an earlier run would
        // put a Continue card and a question in the way of the keys that start a match.
        var env = new Dictionary<string, string>(environment ?? new Dictionary<string, string>()) { ["XDG_DATA_HOME"] = Path.Combine(folder, "data") };
        return Start(GameFile, ["--no-ads", "--settings", Path.Combine(folder, "settings.json")], display, env, folder);
    }

    private readonly List<(string Line, double At)> arrivals = new();

    private void Add(string? line)
    {
        if (line == null) return;
        var at = sinceStart.Elapsed.TotalSeconds;
        lock (lines)
        {
            lines.Add(line);
            arrivals.Add((line, at));
        }
    }

    /// <summary>Seconds from the start to the first line equal to <paramref name="line"/>; throws when it does not come in time.</summary>
    public double WaitFor(string line, double timeoutSeconds = 30)
    {
        // Looked at once even past the time: a line that came while something else was awaited counts.
        do
        {
            lock (lines)
                foreach (var (l, at) in arrivals)
                    if (l == line) return at;
            if (process.HasExited)
            {
                process.WaitForExit();
                throw new InvalidOperationException($"exited ({process.ExitCode}) before \"{line}\": {Output}");
            }
            Thread.Sleep(2);
        }
        while (sinceStart.Elapsed.TotalSeconds < timeoutSeconds);
        throw new TimeoutException($"no \"{line}\" within {timeoutSeconds} s: {Output}");
    }

    /// <summary>Seconds from the start to the first pixels on <paramref name="screen"/> that differ from <paramref name="before"/> (and from black); NaN if none came.</summary>
    public double WaitForPixels(Screen screen, uint[] before) => screen.WaitForPixels(sinceStart, before, () => process.HasExited);

    /// <summary>The lines so far that start with <paramref name="prefix"/>.</summary>
    public List<string> LinesStartingWith(string prefix)
    {
        lock (lines) return lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();
    }

    public string Output
    {
        get { lock (lines) return string.Join(" / ", lines.TakeLast(12)); }
    }

    public bool WaitForExit(double seconds) => process.WaitForExit(TimeSpan.FromSeconds(seconds));

    public int ExitCode => process.ExitCode;

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }
        process.Dispose();
        if (settingsFolder != null)
            try { Directory.Delete(settingsFolder, recursive: true); } catch (IOException) { }
    }
}
