using System.Diagnostics;
using System.Globalization;
using Microsoft.Win32.SafeHandles;

namespace Homeward.Bench.Window;

/// <summary>What Linux's /proc says of another process: CPU time, peak memory, its threads.</summary>
public static class Proc
{
    /// <summary>USER_HZ, the unit of the CPU times in /proc/PID/stat; 100 on every Linux this runs on.</summary>
    private const double TicksPerSecond = 100;

    /// <summary>User plus system CPU seconds of the whole process so far, threads that ended included.</summary>
    public static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name may hold spaces and parentheses: fields are counted after the last ')'.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are fields 14 and 15 of the line, 12 and 13 after the name.
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
    }

    /// <summary>Peak resident memory (VmHWM) in MiB.</summary>
    public static double PeakResidentMiB(int pid) => Status(pid, "VmHWM:");

    /// <summary>Resident memory now (VmRSS) in MiB; NaN once the process is gone.</summary>
    public static double ResidentMiB(int pid) => Status(pid, "VmRSS:");

    private static double Status(int pid, string key)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith(key, StringComparison.Ordinal))
                    return long.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException)
        {
            // The process ended between the check and the read.
        }
        return double.NaN;
    }

    /// <summary>Each thread's name and CPU nanoseconds (schedstat) now.</summary>
    public static Dictionary<int, (string Name, long Nanoseconds)> Threads(int pid)
    {
        var threads = new Dictionary<int, (string, long)>();
        foreach (var dir in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            try
            {
                var tid = int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture);
                var name = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                var ns = long.Parse(File.ReadAllText(Path.Combine(dir, "schedstat")).Split(' ')[0], CultureInfo.InvariantCulture);
                threads[tid] = (name, ns);
            }
            catch (IOException)
            {
                // A thread that ended while the folder was read.
            }
        }
        return threads;
    }

    /// <summary>
    /// CPU seconds per kind of thread between two snapshots: the main thread (the frame loop,
    /// the GL calls and the buffer swap), Mesa's llvmpipe rasteriser threads, and the rest
    /// (.NET's own threads, sound, X).
    /// </summary>
    public static (double Main, double Rasteriser, double Other) Split(int pid, Dictionary<int, (string Name, long Nanoseconds)> before, Dictionary<int, (string Name, long Nanoseconds)> after)
    {
        double main = 0, raster = 0, other = 0;
        foreach (var (tid, (name, ns)) in after)
        {
            var used = (ns - (before.TryGetValue(tid, out var b) ? b.Nanoseconds : 0)) / 1e9;
            if (tid == pid) main += used;
            else if (name.StartsWith("llvmpipe", StringComparison.Ordinal)) raster += used;
            else other += used;
        }
        return (main, raster, other);
    }
}

/// <summary>
/// Finds the frames of a Raylib program from outside, by watching its main thread: it works a
/// few milliseconds a frame and sleeps until the next. The thread's state and CPU time are read
/// about every millisecond; the activity between two sleeps of at least <see cref="Gap"/> is one
/// frame, and the thread's CPU time across it (exact, as it is read while the thread sleeps) is
/// that frame's cost. The cost holds the tail of Raylib's frame wait, which spins its last 5 %,
/// and nothing of the rasteriser threads.
/// </summary>
public static class FrameSampler
{
    private const double Gap = 0.008;

    public sealed record Result(int Frames, double FramesPerSecond, Percentiles CpuMilliseconds);

    public static Result Sample(int pid, double seconds)
    {
        using var schedstat = File.OpenHandle($"/proc/{pid}/task/{pid}/schedstat");
        using var stat = File.OpenHandle($"/proc/{pid}/task/{pid}/stat");
        var buffer = new byte[1024];
        var samples = new List<(double At, long Ns, bool Active)>((int)(seconds * 1200));
        var clock = Stopwatch.StartNew();
        long last = -1;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var ns = ReadNanoseconds(schedstat, buffer);
            var running = ReadState(stat, buffer) == (byte)'R';
            samples.Add((clock.Elapsed.TotalSeconds, ns, running || (last >= 0 && ns != last)));
            last = ns;
            Thread.Sleep(1);
        }

        // The sleeps long enough to part two frames: (time and CPU at its first sample, time and CPU at its last).
        var sleeps = new List<(double From, long FromNs, double To, long ToNs)>();
        for (var i = 0; i < samples.Count;)
        {
            if (samples[i].Active)
            {
                i++;
                continue;
            }
            var j = i;
            while (j + 1 < samples.Count && !samples[j + 1].Active) j++;
            // Its length runs from the last sign of work before it to the first after it.
            var from = i > 0 ? samples[i - 1].At : samples[i].At;
            var to = j + 1 < samples.Count ? samples[j + 1].At : samples[j].At;
            if (to - from >= Gap && i > 0 && j + 1 < samples.Count) sleeps.Add((samples[i].At, samples[i].Ns, samples[j].At, samples[j].Ns));
            i = j + 1;
        }
        var costs = new List<double>();
        for (var k = 0; k + 1 < sleeps.Count; k++) costs.Add((sleeps[k + 1].FromNs - sleeps[k].ToNs) / 1e6);
        var span = sleeps.Count > 1 ? sleeps[^1].To - sleeps[0].To : 0;
        return new Result(costs.Count, span > 0 ? costs.Count / span : 0, Percentiles.Of(costs));
    }

    private static long ReadNanoseconds(SafeFileHandle handle, byte[] buffer)
    {
        var n = RandomAccess.Read(handle, buffer, 0);
        long value = 0;
        for (var i = 0; i < n && buffer[i] is >= (byte)'0' and <= (byte)'9'; i++) value = value * 10 + (buffer[i] - '0');
        return value;
    }

    private static byte ReadState(SafeFileHandle handle, byte[] buffer)
    {
        var n = RandomAccess.Read(handle, buffer, 0);
        var close = Array.LastIndexOf(buffer, (byte)')', Math.Max(0, n - 1));
        return close >= 0 && close + 2 < n ? buffer[close + 2] : (byte)'?';
    }
}
