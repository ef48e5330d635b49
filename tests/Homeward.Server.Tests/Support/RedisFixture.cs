using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Homeward.Server.Tests.Support;

/// <summary>
/// A real redis-server for the cluster tests, on a free loopback port, with its append-only file
/// in a temporary folder so that a restart keeps the data. Stopped and removed at the end.
/// Where redis-server is not installed the cluster tests are skipped (under CI a skip is a
/// failure: tests/ci.runsettings).
/// </summary>
public sealed class RedisFixture : IAsyncLifetime
{
    private static readonly string? program = Find();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "homeward-redis-" + Guid.NewGuid().ToString("N"));
    private Process? process;
    private int clusters;

    /// <summary>Why the cluster tests cannot run here, or null when they can.</summary>
    public static string? Missing => program is not null ? null
        : "redis-server is not installed (apt-get install redis-server); the cluster tests need it.";

    public RedisFixture()
        : this(FreePort())
    {
    }

    /// <summary>One on a port of the test's choosing; nothing starts before <see cref="InitializeAsync"/>.</summary>
    internal RedisFixture(int port) => Port = port;

    public int Port { get; }

    /// <summary>HOST:PORT, as the server's --redis takes it.</summary>
    public string Address => $"127.0.0.1:{Port}";

    /// <summary>A cluster id no other test uses, so that clusters sharing this Redis keep apart.</summary>
    public string NewClusterId() => $"test{Interlocked.Increment(ref clusters)}-{Guid.NewGuid():N}"[..16];

    public async Task InitializeAsync()
    {
        if (program is null) return;
        Directory.CreateDirectory(folder);
        await StartAsync();
    }

    /// <summary>Starts redis-server (again), on the same port and with the same data folder.</summary>
    public async Task StartAsync()
    {
        var start = new ProcessStartInfo(program!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "yes", "--dir", folder, "--protected-mode", "yes" })
            start.ArgumentList.Add(a);
        process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start.");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!await AnswersAsync())
        {
            if (process.HasExited || DateTime.UtcNow > end) throw new InvalidOperationException($"redis-server on port {Port} did not answer.");
            await Task.Delay(50);
        }
    }

    /// <summary>Stops redis-server the way an operator would (SHUTDOWN: the append-only file is flushed first) and waits until it is gone.</summary>
    public async Task StopAsync()
    {
        if (process is null) return;
        try
        {
            await CommandAsync("SHUTDOWN");
        }
        catch (IOException)
        {
            // It closes the connection as it goes.
        }
        catch (SocketException)
        {
        }
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        process.Dispose();
        process = null;
    }

    public Task DisposeAsync()
    {
        if (process is { } p)
        {
            try
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
            p.Dispose();
        }
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        return Task.CompletedTask;
    }

    private async Task<bool> AnswersAsync()
    {
        try
        {
            return (await CommandAsync("PING")).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            return false;
        }
    }

    /// <summary>One inline command, and the first line of its answer.</summary>
    private async Task<string> CommandAsync(string command)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(command + "\r\n"));
        var buffer = new byte[256];
        var read = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(5));
        return Encoding.ASCII.GetString(buffer, 0, read);
    }

    private static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Append("/usr/bin").Append("/usr/local/bin"))
        {
            var candidate = Path.Combine(dir, "redis-server");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    internal static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

/// <summary>A test that needs redis-server: skipped where it is missing.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (RedisFixture.Missing is { } why) Skip = why;
    }
}

/// <summary>The same, for a table of cases.</summary>
public sealed class RedisTheoryAttribute : TheoryAttribute
{
    public RedisTheoryAttribute()
    {
        if (RedisFixture.Missing is { } why) Skip = why;
    }
}

[CollectionDefinition(Name)]
public sealed class RedisCollection : ICollectionFixture<RedisFixture>
{
    public const string Name = "redis";
}
