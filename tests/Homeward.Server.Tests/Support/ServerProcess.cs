using System.Collections.Concurrent;
using System.Diagnostics;

namespace Homeward.Server.Tests.Support;

/// <summary>
/// A Homeward server in a process of its own, started from the build's Homeward.Server.dll as an
/// operator would (dotnet Homeward.Server.dll --redis ... --urls ...), so that a test can kill it
/// outright. Its output is kept for the test to read. Disposing it kills it if it still runs.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>Every line it wrote, both streams.</summary>
    public ConcurrentQueue<string> Output { get; } = new();

    public bool HasExited => process.HasExited;

    /// <summary>Its resident memory now, in bytes.</summary>
    public long Memory
    {
        get
        {
            process.Refresh();
            return process.WorkingSet64;
        }
    }

    /// <summary>Starts one and waits until /ready answers.</summary>
    public static Task<ServerProcess> StartAsync(params string[] options) =>
        StartAsync(new Uri($"http://127.0.0.1:{RedisFixture.FreePort()}"), options);

    /// <summary>Starts one that may hold at most <paramref name="fileLimit"/> open files (prlimit sets it before the runtime starts), and waits until /ready answers.</summary>
    public static Task<ServerProcess> StartAsync(int? fileLimit, params string[] options) =>
        StartAsync(new Uri($"http://127.0.0.1:{RedisFixture.FreePort()}"), options, fileLimit);

    /// <summary>Starts one listening at <paramref name="address"/> and waits until /ready answers.</summary>
    public static Task<ServerProcess> StartAsync(Uri address, params string[] options) => StartAsync(address, options, null);

    private static async Task<ServerProcess> StartAsync(Uri address, string[] options, int? fileLimit)
    {
        var server = Launch(["--urls", address.ToString().TrimEnd('/'), .. options], address, fileLimit);
        try
        {
            if (!await server.ReadyWithinAsync(TimeSpan.FromSeconds(60)))
            {
                if (server.process.HasExited) throw new InvalidOperationException("The server stopped at start:\n" + string.Join("\n", server.Output));
                throw new TimeoutException("The server was not ready in time:\n" + string.Join("\n", server.Output));
            }
            return server;
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    /// <summary>Starts one with exactly these arguments and does not wait for anything; under a file limit when one is given.</summary>
    public static ServerProcess Launch(string[] arguments, Uri? address = null, int? fileLimit = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Homeward.Server.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("The server's build output is not beside the tests.", dll);
        // prlimit sets the limit and then becomes the server (exec), so the process id and memory read are the server's.
        var start = new ProcessStartInfo(fileLimit is null ? "dotnet" : "prlimit")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (fileLimit is { } files) foreach (var a in new[] { $"--nofile={files}:{files}", "dotnet" }) start.ArgumentList.Add(a);
        foreach (var a in arguments.Prepend(dll)) start.ArgumentList.Add(a);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["Logging__Console__FormatterName"] = "simple";
        var server = new ServerProcess(Process.Start(start) ?? throw new InvalidOperationException("The server did not start."), address ?? new Uri("http://127.0.0.1:0"));
        server.process.OutputDataReceived += (_, e) => { if (e.Data is { } line) server.Output.Enqueue(line); };
        server.process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) server.Output.Enqueue(line); };
        server.process.BeginOutputReadLine();
        server.process.BeginErrorReadLine();
        return server;
    }

    /// <summary>True once /ready answers 200; false if the process ends or <paramref name="limit"/> passes first.</summary>
    public async Task<bool> ReadyWithinAsync(TimeSpan limit)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var end = DateTime.UtcNow + limit;
        // Only once this process says it listens there: the port was free when it was picked, and
        // another test's server that took it meanwhile would answer /ready in its place.
        var listening = "Now listening on: " + Address.GetLeftPart(UriPartial.Authority);
        while (!process.HasExited && DateTime.UtcNow < end)
        {
            try
            {
                if (Output.Any(l => l.Contains(listening, StringComparison.Ordinal)) && (await http.GetAsync(new Uri(Address, "/ready"))).IsSuccessStatusCode) return true;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            await Task.Delay(100);
        }
        return false;
    }

    /// <summary>Waits for it to end by itself, at most <paramref name="limit"/>; its exit code, or null if it still runs.</summary>
    public async Task<int?> ExitWithinAsync(TimeSpan limit)
    {
        try
        {
            await process.WaitForExitAsync().WaitAsync(limit);
        }
        catch (TimeoutException)
        {
            return null;
        }
        return process.ExitCode;
    }

    /// <summary>kill -9: no goodbye to its clients, its silo or Redis.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
    }

    public ValueTask DisposeAsync()
    {
        try
        {
            if (!process.HasExited) Kill();
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        process.Dispose();
        return ValueTask.CompletedTask;
    }
}
