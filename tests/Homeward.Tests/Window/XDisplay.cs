using System.Diagnostics;

namespace Homeward.Tests.Window;

/// <summary>
/// An X display for window tests: the one in DISPLAY when it answers, otherwise a private Xvfb
/// started for the test and stopped with it. Without either, window tests skip, except under
/// CI (CI=true), where a missing display is a failure.
/// </summary>
public sealed class XDisplay : IDisposable
{
    private readonly Process? xvfb;

    private XDisplay(string name, Process? server, int width, int height)
    {
        Name = name;
        xvfb = server;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// A display to test on, or null with the reason there is none. With <paramref name="serverArguments"/>
    /// (such as "-extension", "GLX") a private Xvfb is always started, with them.
    /// </summary>
    public static XDisplay? Open(int width, int height, out string reason, params string[] serverArguments)
    {
        reason = "";
        if (Tool.Find("xdotool") == null || Tool.Find("import") == null)
        {
            reason = "window tests need xdotool and imagemagick (apt-get install xdotool imagemagick)";
            return null;
        }
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (serverArguments.Length == 0 && !string.IsNullOrEmpty(current) && Answers(current)) return new XDisplay(current, null, width, height);
        if (Tool.Find("Xvfb") == null)
        {
            reason = "there is no display and no Xvfb (apt-get install xvfb)";
            return null;
        }
        var errors = new System.Text.StringBuilder();
        for (var attempt = 0; attempt < 3; attempt++)
        {
            // Xvfb picks a free display itself and says which on the descriptor given: our stdout.
            var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in (string[])["-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset", .. serverArguments]) info.ArgumentList.Add(a);
            var server = Process.Start(info)!;
            server.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
            server.BeginErrorReadLine();
            var number = server.StandardOutput.ReadLineAsync();
            if (number.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(number.Result, out var n))
            {
                var name = $":{n}";
                var until = DateTime.UtcNow.AddSeconds(10);
                while (DateTime.UtcNow < until && !server.HasExited)
                {
                    if (Answers(name)) return new XDisplay(name, server, width, height);
                    Thread.Sleep(50);
                }
            }
            Stop(server);
        }
        reason = "Xvfb would not start: " + errors.ToString().Trim();
        return null;
    }

    /// <summary>Ends the server politely, so it removes its lock file, and firmly if it lingers.</summary>
    private static void Stop(Process server)
    {
        if (server.HasExited) return;
        try
        {
            using var term = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false });
            term?.WaitForExit(2000);
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }
        if (!server.WaitForExit(3000)) server.Kill(entireProcessTree: true);
    }

    private static bool Answers(string display) => Tool.Run("xdotool", ["getdisplaygeometry"], display, 5).ExitCode == 0;

    public void Dispose()
    {
        if (xvfb != null) Stop(xvfb);
        xvfb?.Dispose();
    }
}

/// <summary>Runs the small X tools the window tests use, with an argument list, never a shell.</summary>
public static class Tool
{
    public sealed record Result(int ExitCode, string Output, byte[] Bytes);

    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    public static Result Run(string tool, IEnumerable<string> args, string display, double timeoutSeconds = 20, bool binary = false)
    {
        var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        byte[] bytes = [];
        var text = "";
        if (binary)
        {
            using var ms = new MemoryStream();
            p.StandardOutput.BaseStream.CopyTo(ms);
            bytes = ms.ToArray();
        }
        else text = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            return new Result(-1, text + err.Result, bytes);
        }
        return new Result(p.ExitCode, text + err.Result, bytes);
    }
}
