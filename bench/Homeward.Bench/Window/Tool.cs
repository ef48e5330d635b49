using System.Diagnostics;

namespace Homeward.Bench.Window;

/// <summary>Runs the small outside tools (xdotool, Xvfb's checks) with an argument list, never through a shell.</summary>
public static class Tool
{
    public sealed record Result(int ExitCode, string Output, string Error);

    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    public static Result Run(string tool, IReadOnlyList<string> args, string display, double timeoutSeconds = 20)
    {
        var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"{tool} did not start");
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new Result(-1, output.Result, $"{tool} timed out after {timeoutSeconds} s");
        }
        return new Result(p.ExitCode, output.Result, error.Result);
    }
}

/// <summary>
/// The X server that the window sections run on: a private Xvfb started here (and stopped on
/// dispose), or a display named with --display. Null, with the reason, when there is neither.
/// </summary>
public sealed class XServer : IDisposable
{
    public const int Width = 1280, Height = 720;

    private readonly Process? xvfb;

    private XServer(string name, Process? server)
    {
        Name = name;
        xvfb = server;
    }

    public string Name { get; }

    public bool Private => xvfb != null;

    /// <summary>The X server's process, for its own CPU time: the private Xvfb, or the one whose lock file holds the display; null when unknown.</summary>
    public int? Pid
    {
        get
        {
            if (xvfb != null) return xvfb.Id;
            try
            {
                var text = File.ReadAllText($"/tmp/.X{Name.TrimStart(':').Split('.')[0]}-lock").Trim();
                return int.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out var pid) && Directory.Exists($"/proc/{pid}") ? pid : null;
            }
            catch (IOException)
            {
                return null;
            }
            catch (UnauthorizedAccessException)
            {
                return null;
            }
        }
    }

    public static XServer? Open(string? display, out string reason)
    {
        reason = "";
        if (Tool.Find("xdotool") == null)
        {
            reason = "skipped: xdotool is missing (apt-get install xdotool)";
            return null;
        }
        if (display != null)
        {
            if (Answers(display)) return new XServer(display, null);
            reason = $"skipped: the display {display} does not answer";
            return null;
        }
        if (Tool.Find("Xvfb") == null)
        {
            reason = "skipped: Xvfb is missing (apt-get install xvfb)";
            return null;
        }
        for (var number = 77; number < 100; number++)
        {
            // Another session's server, or one left behind, holds these.
            if (File.Exists($"/tmp/.X11-unix/X{number}") || File.Exists($"/tmp/.X{number}-lock")) continue;
            var name = $":{number}";
            var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in (string[])[name, "-screen", "0", $"{Width}x{Height}x24", "-nolisten", "tcp", "-noreset"]) info.ArgumentList.Add(a);
            var server = Process.Start(info)!;
            server.OutputDataReceived += static (_, _) => { };
            server.ErrorDataReceived += static (_, _) => { };
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();
            var until = Stopwatch.StartNew();
            while (until.Elapsed.TotalSeconds < 10 && !server.HasExited)
            {
                if (Answers(name)) return new XServer(name, server);
                Thread.Sleep(50);
            }
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
            server.Dispose();
        }
        reason = "skipped: Xvfb would not start on any display from :77 to :99";
        return null;
    }

    private static bool Answers(string display) => Tool.Run("xdotool", ["getdisplaygeometry"], display, 5).ExitCode == 0;

    /// <summary>The first visible window with exactly this title, or null.</summary>
    public string? FindWindow(string title, double timeoutSeconds = 15)
    {
        var found = Tool.Run("xdotool", ["search", "--sync", "--onlyvisible", "--name", $"^{title}$"], Name, timeoutSeconds);
        return found.ExitCode == 0 ? found.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() : null;
    }

    /// <summary>A real key press, held long enough that a frame sees it (Raylib samples keys once a frame).</summary>
    public bool Key(string window, string key) =>
        Tool.Run("xdotool", ["windowfocus", window, "keydown", key, "sleep", "0.12", "keyup", key], Name).ExitCode == 0;

    /// <summary>Stops the private server with SIGTERM, so that it removes its lock file and socket, as a kill would not.</summary>
    public void Dispose()
    {
        if (xvfb is { HasExited: false })
        {
            if (OperatingSystem.IsLinux()) _ = Signal(xvfb.Id, Terminate);
            if (!xvfb.WaitForExit(5000)) xvfb.Kill();
            xvfb.WaitForExit(5000);
        }
        xvfb?.Dispose();
    }

    private const int Terminate = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Signal(int pid, int signal);
}
