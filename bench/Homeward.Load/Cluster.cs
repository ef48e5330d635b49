using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Homeward.Load;

/// <summary>
/// A redis-server and two or more Homeward servers in one cluster, all on loopback, in a
/// temporary directory of their own; disposing it stops every one of them and removes the directory.
/// </summary>
public sealed class Cluster : IAsyncDisposable
{
    private readonly List<Process> servers = [];
    private Process? redis;

    private Cluster(string directory) => Directory = directory;

    /// <summary>Where the logs are (server-N.log, redis.log).</summary>
    public string Directory { get; }

    public int RedisPort { get; private set; }

    /// <summary>Each server's address, in order.</summary>
    public List<Uri> Addresses { get; } = [];

    /// <summary>The running server processes; a killed one stays in the list, exited.</summary>
    public IReadOnlyList<Process> Servers => servers;

    public int? RedisPid => redis?.Id;

    /// <param name="count">How many servers.</param>
    /// <param name="clustered">False for one server in its single-process mode, without Redis.</param>
    /// <param name="extra">More arguments for every server.</param>
    /// <param name="environment">More environment variables for every server.</param>
    /// <param name="ownLogLevels">The servers' own log levels, as a real server writes its log; else warnings and worse only.</param>
    public static async Task<Cluster> StartAsync(int count, bool clustered, IReadOnlyList<string> extra, IReadOnlyDictionary<string, string>? environment = null, bool ownLogLevels = false)
    {
        var cluster = new Cluster(System.IO.Directory.CreateTempSubdirectory("homeward-load-").FullName);
        try
        {
            if (clustered) await cluster.StartRedis();
            for (var i = 0; i < count; i++)
            {
                var port = Processes.FreePort();
                var address = new Uri($"http://127.0.0.1:{port}");
                var args = ownLogLevels ? new List<string>() : ["--Logging:LogLevel:Default=Warning"];
                if (clustered) args.AddRange(["--redis", $"127.0.0.1:{cluster.RedisPort}"]);
                args.AddRange(extra);
                cluster.servers.Add(Processes.StartServer(address.ToString().TrimEnd('/'), args, Path.Combine(cluster.Directory, $"server-{i}.log"), environment));
                cluster.Addresses.Add(address);
            }
            for (var i = 0; i < count; i++) await Processes.WaitReady(cluster.Addresses[i], clustered ? "/ready" : "/health", TimeSpan.FromSeconds(60), cluster.servers[i]);
            return cluster;
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// What the servers have written so far to standard output and error (both go to their
    /// server-N.log), summed: lines, bytes, and the lines of two kinds that an attack makes.
    /// </summary>
    public LogTally Logs()
    {
        var tally = new LogTally();
        for (var i = 0; i < servers.Count; i++)
        {
            var path = Path.Combine(Directory, $"server-{i}.log");
            if (!File.Exists(path)) continue;
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(file, Encoding.UTF8);
            long lines = 0, closed = 0, summaries = 0;
            while (reader.ReadLine() is { } line)
            {
                lines++;
                if (line.Contains("closed: too many refused calls", StringComparison.Ordinal)) closed++;
                else if (line.Contains("Refused in the last", StringComparison.Ordinal)) summaries++;
            }
            tally += new LogTally(lines, file.Length, closed, summaries);
        }
        return tally;
    }

    /// <summary>The servers' CPU time so far, summed.</summary>
    public TimeSpan ServerCpu() => servers.Aggregate(TimeSpan.Zero, (sum, p) => sum + Processes.CpuTime(p.Id));

    /// <summary>The part of <see cref="ServerCpu"/> spent in the kernel.</summary>
    public TimeSpan ServerSystemCpu() => servers.Aggregate(TimeSpan.Zero, (sum, p) => sum + Processes.CpuTimes(p.Id).System);

    /// <summary>The servers' resident memory now, summed (a killed one counts nothing).</summary>
    public long ServerRss() => servers.Where(p => !p.HasExited).Sum(p => Processes.Rss(p.Id));

    public TimeSpan RedisCpu() => redis is null ? TimeSpan.Zero : Processes.CpuTime(redis.Id);

    public long RedisRss() => redis is null ? 0 : Processes.Rss(redis.Id);

    /// <summary>
    /// The bytes Redis has read from its clients so far (its own <c>total_net_input_bytes</c>):
    /// the room writes, the backplane's publishes, membership and reminders; 0 without Redis.
    /// </summary>
    public async Task<long> RedisInputBytes()
    {
        if (redis is null || redis.HasExited) return 0;
        using var socket = new TcpClient();
        await socket.ConnectAsync("127.0.0.1", RedisPort);
        var stream = socket.GetStream();
        await stream.WriteAsync("INFO stats\r\n"u8.ToArray());
        // A bulk reply: $<length>\r\n then the text; read until the field is in.
        var text = new StringBuilder();
        var buffer = new byte[8192];
        const string field = "total_net_input_bytes:";
        while (true)
        {
            var n = await stream.ReadAsync(buffer);
            if (n == 0) throw new InvalidOperationException("redis-server closed the connection before its stats.");
            text.Append(Encoding.ASCII.GetString(buffer, 0, n));
            var s = text.ToString();
            var at = s.IndexOf(field, StringComparison.Ordinal);
            var end = at < 0 ? -1 : s.IndexOf('\r', at);
            if (end > 0) return long.Parse(s.AsSpan(at + field.Length, end - at - field.Length), System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>kill -9 of one server: no shutdown, no goodbye to the cluster.</summary>
    public void Kill(int index)
    {
        servers[index].Kill();
        servers[index].WaitForExit();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var p in servers.Append(redis))
        {
            if (p is null) continue;
            try
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
            }
            catch (Exception e) when (e is InvalidOperationException or TimeoutException or System.ComponentModel.Win32Exception)
            {
            }
            p.Dispose();
        }
        try
        {
            // The logs stay when asked for; the store's files never matter after a run.
            if (Environment.GetEnvironmentVariable("HOMEWARD_LOAD_KEEP_LOGS") != "1") System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private async Task StartRedis()
    {
        RedisPort = Processes.FreePort();
        var start = Processes.Command("redis-server",
        [
            "--port", RedisPort.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--protected-mode", "yes",
            "--dir", Directory, "--save", "", "--appendonly", "no", "--maxclients", "20000", "--loglevel", "warning",
        ]);
        redis = Processes.Start(start, "redis", Path.Combine(Directory, "redis.log"));
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (redis.HasExited) throw new InvalidOperationException($"redis-server exited with {redis.ExitCode}; see {Directory}/redis.log.");
            try
            {
                using var socket = new TcpClient();
                await socket.ConnectAsync("127.0.0.1", RedisPort);
                var stream = socket.GetStream();
                await stream.WriteAsync("PING\r\n"u8.ToArray());
                var buffer = new byte[16];
                var n = await stream.ReadAsync(buffer);
                if (Encoding.ASCII.GetString(buffer, 0, n).StartsWith("+PONG", StringComparison.Ordinal)) return;
            }
            catch (SocketException)
            {
            }
            await Task.Delay(100);
        }
        throw new TimeoutException("redis-server did not answer in 10 s.");
    }
}

/// <summary>Lines and bytes of the servers' output; of the lines, connections closed for their offences and the ten-second summaries of what was refused.</summary>
public readonly record struct LogTally(long Lines, long Bytes, long Closed, long Summaries)
{
    public static LogTally operator +(LogTally a, LogTally b) => new(a.Lines + b.Lines, a.Bytes + b.Bytes, a.Closed + b.Closed, a.Summaries + b.Summaries);

    public static LogTally operator -(LogTally a, LogTally b) => new(a.Lines - b.Lines, a.Bytes - b.Bytes, a.Closed - b.Closed, a.Summaries - b.Summaries);
}
