using System.Diagnostics;

namespace Homeward.Tests.Window;

/// <summary>
/// A private PulseAudio server with one null sink, and a recording of everything played into
/// it (parec on the sink's monitor, raw 16-bit stereo at 44.1 kHz, kept in memory). A machine
/// without a sound card has no other clocked device that Raylib can open. The server lives in
/// its own runtime folder, so nothing reaches or disturbs a user's own sound server.
/// </summary>
public sealed class PulseSink : IDisposable
{
    public const int Rate = 44100;
    public const int BytesPerFrame = 4;
    public const int BytesPerSecond = Rate * BytesPerFrame;

    private static readonly string[] Tools = ["pulseaudio", "pactl", "parec"];

    private readonly string folder;
    private readonly Process server;
    private readonly MemoryStream recorded = new();
    private Process? recorder;
    private Thread? reader;

    private PulseSink(string folder, Process server)
    {
        this.folder = folder;
        this.server = server;
        ClientEnvironment = new Dictionary<string, string>
        {
            ["XDG_RUNTIME_DIR"] = folder,
            ["PULSE_SERVER"] = "unix:" + Path.Combine(folder, "pulse", "native"),
        };
    }

    /// <summary>What a client process needs in its environment to play into this sink and no other.</summary>
    public IReadOnlyDictionary<string, string> ClientEnvironment { get; }

    /// <summary>The PulseAudio tools that are not installed.</summary>
    public static IReadOnlyList<string> MissingTools() => Tools.Where(t => Tool.Find(t) == null).ToList();

    /// <summary>Starts the server and waits until it answers; throws with its log when it will not.</summary>
    public static PulseSink Start()
    {
        var folder = Directory.CreateTempSubdirectory("homeward-pulse-").FullName;
        var log = Path.Combine(folder, "pulse.log");
        var server = Launch("pulseaudio", folder, drainOutput: true,
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--enable-memfd=no",
            "--log-target=file:" + log,
            "--load=module-native-protocol-unix auth-anonymous=1",
            "--load=module-null-sink sink_name=test rate=44100 channels=2");
        var sink = new PulseSink(folder, server);
        try
        {
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!sink.Answers())
            {
                if (server.HasExited || DateTime.UtcNow > until)
                    throw new InvalidOperationException($"PulseAudio did not come up (exited: {server.HasExited}):\n{sink.ServerLog()}");
                Thread.Sleep(50);
            }
            return sink;
        }
        catch
        {
            sink.Dispose();
            throw;
        }
    }

    /// <summary>Starts recording the sink's monitor; bytes arrive a second or two later.</summary>
    public void StartRecording()
    {
        recorder = Launch("parec", folder, drainOutput: false, "-d", "test.monitor", "--raw", "--format=s16le", $"--rate={Rate}", "--channels=2", "--latency-msec=20");
        var output = recorder.StandardOutput.BaseStream;
        reader = new Thread(() =>
        {
            var buffer = new byte[16384];
            int n;
            try
            {
                while ((n = output.Read(buffer, 0, buffer.Length)) > 0)
                    lock (recorded) recorded.Write(buffer, 0, n);
            }
            catch (IOException) { }      // parec was stopped mid-read
            catch (ObjectDisposedException) { }
        })
        { IsBackground = true, Name = "parec reader" };
        reader.Start();
    }

    /// <summary>Bytes recorded so far, always a whole number of frames.</summary>
    public long Recorded
    {
        get { lock (recorded) return recorded.Length / BytesPerFrame * BytesPerFrame; }
    }

    /// <summary>Waits until the recording holds at least so many bytes.</summary>
    public bool WaitForRecorded(long bytes, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (Recorded < bytes)
        {
            if (DateTime.UtcNow > until || recorder is null or { HasExited: true }) return false;
            Thread.Sleep(10);
        }
        return true;
    }

    /// <summary>Stops parec and returns all it recorded.</summary>
    public Recording StopRecording()
    {
        Stop(recorder);
        reader?.Join(2000);
        lock (recorded) return new Recording(recorded.ToArray());
    }

    public string ServerLog()
    {
        try { return File.ReadAllText(Path.Combine(folder, "pulse.log")); }
        catch (IOException) { return "(no log)"; }
    }

    private bool Answers()
    {
        using var pactl = Launch("pactl", folder, drainOutput: true, "info");
        if (!pactl.WaitForExit(5000))
        {
            Stop(pactl);
            return false;
        }
        return pactl.ExitCode == 0;
    }

    /// <summary>Starts a tool against this server; its standard output is drained unless the caller reads it itself.</summary>
    private static Process Launch(string tool, string folder, bool drainOutput, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["XDG_RUNTIME_DIR"] = folder;
        info.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(folder, "pulse", "native");
        var process = Process.Start(info)!;
        process.BeginErrorReadLine();
        if (drainOutput) process.BeginOutputReadLine();
        return process;
    }

    private static void Stop(Process? process)
    {
        if (process is { HasExited: false })
        {
            process.Kill();
            process.WaitForExit(5000);
        }
    }

    public void Dispose()
    {
        Stop(recorder);
        reader?.Join(2000);
        recorder?.Dispose();
        Stop(server);
        server.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Raw 16-bit little-endian stereo samples, read between byte offsets of the recording.</summary>
public sealed class Recording(byte[] bytes)
{
    public byte[] Bytes => bytes;

    /// <summary>The largest sample magnitude between two byte offsets, in steps of the last bit (0 to 32768).</summary>
    public int Peak(long from, long to)
    {
        var peak = 0;
        for (var i = Start(from); i + 1 < End(to); i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(bytes, (int)i)));
        return peak;
    }

    /// <summary>Seconds from the first to the last sample at or above the level (0 to 1 of full scale) between two offsets; 0 when none is.</summary>
    public double Span(long from, long to, double level)
    {
        var threshold = level * 32768;
        long first = -1, last = -1;
        for (var i = Start(from); i + 1 < End(to); i += 2)
        {
            if (Math.Abs((int)BitConverter.ToInt16(bytes, (int)i)) < threshold) continue;
            if (first < 0) first = i;
            last = i;
        }
        return first < 0 ? 0 : (double)(last - first) / PulseSink.BytesPerSecond;
    }

    private long Start(long offset) => Math.Clamp(offset / PulseSink.BytesPerFrame * PulseSink.BytesPerFrame, 0, bytes.Length);

    private long End(long offset) => Math.Clamp(offset, 0, bytes.Length);
}
