using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Homeward.Load;

/// <summary>What the benches need of the processes they start: the built server, free loopback ports, and CPU time and memory read from /proc.</summary>
public static partial class Processes
{
    /// <summary>The Homeward server built beside the bench, in the bench's own configuration.</summary>
    public static string ServerDll()
    {
        var dll = Path.Combine(RepositoryRoot(), "src", "Homeward.Server", "bin",
#if DEBUG
            "Debug",
#else
            "Release",
#endif
            "net10.0", "Homeward.Server.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException("Build the server first (the bench's build does).", dll);
    }

    /// <summary>Starts the built server on <paramref name="urls"/> with more arguments; its output goes to <paramref name="log"/> when given, else to standard error.</summary>
    public static Process StartServer(string urls, IEnumerable<string> arguments, string? log = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = Command("dotnet", [ServerDll(), "--urls", urls, .. arguments]);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        return Start(start, "server", log);
    }

    /// <summary>The cores the benches' own processes run on (taskset's list, such as 0-10), or null for all.</summary>
    public static string? Cores { get; set; }

    /// <summary>A command to start, on <see cref="Cores"/> when set (or on <paramref name="cores"/>); taskset execs it, so the process id is the command's own.</summary>
    public static ProcessStartInfo Command(string file, IEnumerable<string> arguments, string? cores = null)
    {
        cores ??= Cores;
        var start = new ProcessStartInfo(cores is null ? file : "taskset");
        if (cores is not null)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(cores);
            start.ArgumentList.Add(file);
        }
        foreach (var a in arguments) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>Moves every thread of this process onto <paramref name="cores"/> (taskset's list), and its children from now on.</summary>
    public static void PinSelf(string cores)
    {
        Cores = cores;
        using var taskset = Process.Start(new ProcessStartInfo("taskset") { ArgumentList = { "-a", "-p", "-c", cores, Environment.ProcessId.ToString(CultureInfo.InvariantCulture) }, RedirectStandardOutput = true });
        taskset?.WaitForExit();
    }

    public static Process Start(ProcessStartInfo start, string name, string? log)
    {
        ArgumentNullException.ThrowIfNull(start);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        var process = Process.Start(start) ?? throw new InvalidOperationException($"The {name} did not start.");
        Watch(process.Id);
        var writer = log is null ? null : TextWriter.Synchronized(new StreamWriter(log, append: true) { AutoFlush = true });
        void Line(string? text)
        {
            if (text is null) return;
            if (writer is null) Console.Error.WriteLine($"{name}: {text}");
            else writer.WriteLine(text);
        }
        process.OutputDataReceived += (_, e) =>
        {
            if (writer is not null) Line(e.Data);
        };
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Kills a child process when this one dies without stopping it (killed, or out of memory), so
    /// no server outlives its bench: a shell that waits for either to go.
    /// </summary>
    public static void Watch(int child)
    {
        var self = Environment.ProcessId;
        var watcher = Process.Start(new ProcessStartInfo("sh")
        {
            ArgumentList = { "-c", $"while kill -0 {self} 2>/dev/null && kill -0 {child} 2>/dev/null; do sleep 1; done; kill -9 {child} 2>/dev/null" },
            RedirectStandardInput = true,
        });
        watcher?.Dispose();
    }

    /// <summary>Waits until <paramref name="path"/> answers with success (such as /ready or /health).</summary>
    public static async Task WaitReady(Uri address, string path = "/health", TimeSpan? limit = null, Process? process = null)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < (limit ?? TimeSpan.FromSeconds(30)))
        {
            if (process is { HasExited: true }) throw new InvalidOperationException($"The server at {address} exited with {process.ExitCode} before it was ready.");
            try
            {
                if ((await http.GetAsync(new Uri(address, path))).IsSuccessStatusCode) return;
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            await Task.Delay(200);
        }
        throw new TimeoutException($"The server at {address} did not answer {path} in time.");
    }

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Homeward.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Run the bench from inside the repository.");
    }

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>User and system CPU time of a process so far, from /proc/&lt;pid&gt;/stat; zero once it is gone.</summary>
    public static TimeSpan CpuTime(int pid)
    {
        var (user, system) = CpuTimes(pid);
        return user + system;
    }

    /// <summary>The CPU time of a process so far in its own code and in the kernel's on its behalf (system calls, and the sockets' work done in them).</summary>
    public static (TimeSpan User, TimeSpan System) CpuTimes(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // Fields after the command name, which is in parentheses and may hold spaces: utime and stime are the 12th and 13th.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            TimeSpan Ticks(string field) => TimeSpan.FromSeconds(long.Parse(field, CultureInfo.InvariantCulture) / (double)ClockTicks);
            return (Ticks(fields[11]), Ticks(fields[12]));
        }
        catch (IOException)
        {
            return (TimeSpan.Zero, TimeSpan.Zero);
        }
    }

    /// <summary>CPU time the whole machine has spent busy so far (every process, the kernel included), from /proc/stat.</summary>
    public static TimeSpan MachineBusy()
    {
        try
        {
            var fields = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // cpu user nice system idle iowait irq softirq steal ...: busy is all but idle and iowait.
            long busy = 0;
            for (var i = 1; i < Math.Min(fields.Length, 9); i++)
                if (i is not 4 and not 5) busy += long.Parse(fields[i], CultureInfo.InvariantCulture);
            return TimeSpan.FromSeconds(busy / (double)ClockTicks);
        }
        catch (IOException)
        {
            return TimeSpan.Zero;
        }
    }

    /// <summary>Resident memory of a process in bytes, from /proc/&lt;pid&gt;/status; zero once it is gone.</summary>
    public static long Rss(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException)
        {
        }
        return 0;
    }

    private static readonly long ClockTicks = sysconf(SysconfClockTicks) is var t and > 0 ? t : 100;

    private const int SysconfClockTicks = 2;

    private const int ResourceOpenFiles = 7;

    /// <summary>
    /// Raises this process's open-file limit, soft and hard, to <paramref name="files"/> (root may
    /// go past the hard limit); the processes it starts inherit it. Returns the soft limit now in force.
    /// </summary>
    public static ulong RaiseOpenFiles(ulong files)
    {
        var wanted = new Limit { Current = files, Maximum = files };
        if (setrlimit(ResourceOpenFiles, ref wanted) != 0)
        {
            // Not root: as far as the hard limit allows.
            _ = getrlimit(ResourceOpenFiles, out var now);
            var soft = new Limit { Current = now.Maximum, Maximum = now.Maximum };
            _ = setrlimit(ResourceOpenFiles, ref soft);
        }
        _ = getrlimit(ResourceOpenFiles, out var result);
        return result.Current;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Limit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setrlimit(int resource, ref Limit limit);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int getrlimit(int resource, out Limit limit);

    [LibraryImport("libc")]
    private static partial long sysconf(int name);
}
