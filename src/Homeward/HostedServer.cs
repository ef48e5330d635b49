using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Homeward;

/// <summary>
/// "Host on this computer": a Homeward server started beside the game as a program of its own
/// (homeward-server, which every package carries: Orleans cannot be compiled ahead of time, and
/// keeping it out of the game keeps the game small), on every network interface, kept until the
/// game ends. It listens on the documented port (5280) when that is free, so friends can be told
/// one address, and on a free one otherwise (another server, or a second game, has it). The
/// address it gives is the one friends on the same network type: this machine's LAN address
/// where it has one, else the loopback one. The server is told the game's process id and stops
/// by itself when the game is gone, killed or crashed.
/// </summary>
/// <param name="preferredPort">The port to try first; tests give one they hold themselves.</param>
/// <param name="program">The server program; by default the one <see cref="FindProgram"/> finds.</param>
/// <param name="address">The one address to listen on and give out; by default the one <see cref="AddressVariable"/> names, else every interface.</param>
internal sealed class HostedServer(int preferredPort = HostedServer.DocumentedPort, string? program = null, IPAddress? address = null) : IAsyncDisposable
{
    /// <summary>The port a Homeward server listens on unless told otherwise (the server's default urls).</summary>
    public const int DocumentedPort = 5280;

    /// <summary>The server program's name beside the game, ".exe" added on Windows.</summary>
    public const string ProgramName = "homeward-server";

    /// <summary>An environment variable naming the server program, before any other place is looked in.</summary>
    public const string ProgramVariable = "HOMEWARD_SERVER";

    /// <summary>
    /// An environment variable naming the one address to listen on and to give out, such as
    /// 127.0.0.1 to keep the server to this machine (the tests do); unset (or not an address),
    /// the server listens on every interface and gives the LAN address.
    /// </summary>
    public const string AddressVariable = "HOMEWARD_HOST_ADDRESS";

    // A cold start on a slow machine (the silo, the JIT) takes some seconds; a server that is not
    // ready in this long will not be.
    private static readonly TimeSpan readyWithin = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan stopWithin = TimeSpan.FromSeconds(10);
    // The server's exit code for an address it cannot listen on.
    private const int PortTaken = 3;

    private readonly SemaphoreSlim gate = new(1, 1);
    private readonly Queue<string> lastLines = new();
    private Process? server;
    private Uri? shared;

    /// <summary>The address and port the server listens on, once started.</summary>
    public IPEndPoint? ListeningOn { get; private set; }

    /// <summary>The server's process id, once started.</summary>
    public int? ProcessId => server?.Id;

    public async Task<Uri> StartAsync(CancellationToken cancellationToken)
    {
        await gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            if (shared != null) return shared;
            var command = program ?? FindProgram() ?? throw new IOException(
                $"no {ProgramName} beside the game: the server program is missing from this installation");
            var only = address ?? (IPAddress.TryParse(Environment.GetEnvironmentVariable(AddressVariable), out var named) ? named : null);
            // The documented port when it is free; then any free one, again if one is taken between the look and the start.
            for (var attempt = 0; attempt < 3 && server == null; attempt++)
            {
                var port = attempt == 0 && Free(preferredPort) ? preferredPort : AnyFreePort();
                server = await LaunchAsync(command, only, port, cancellationToken).ConfigureAwait(false);
                if (server != null) ListeningOn = new IPEndPoint(only ?? IPAddress.Any, port);
            }
            if (server == null || ListeningOn == null) throw new IOException("no port could be listened on");
            var host = only != null ? new IPEndPoint(only, 0).ToString()[..^2] : LanAddress()?.ToString() ?? "127.0.0.1";
            return shared = new UriBuilder(Uri.UriSchemeHttp, host, ListeningOn.Port).Uri;
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>The server on <paramref name="port"/> of every interface (or of <paramref name="only"/>), once ready; null when the port turned out to be taken.</summary>
    private async Task<Process?> LaunchAsync(string command, IPAddress? only, int port, CancellationToken cancellationToken)
    {
        var info = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true, RedirectStandardOutput = true, RedirectStandardError = true };
        if (command.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            info.FileName = "dotnet";
            info.ArgumentList.Add(command);
        }
        else
        {
            info.FileName = command;
        }
        info.ArgumentList.Add($"--urls=http://{(only != null ? new IPEndPoint(only, port).ToString() : $"0.0.0.0:{port.ToString(CultureInfo.InvariantCulture)}")}");
        info.ArgumentList.Add("--parent");
        info.ArgumentList.Add(Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        // Its own settings only: a development environment or urls meant for another server stay out.
        info.Environment.Remove("ASPNETCORE_URLS");
        info.Environment.Remove("ASPNETCORE_ENVIRONMENT");
        info.Environment.Remove("DOTNET_ENVIRONMENT");

        var process = Process.Start(info) ?? throw new IOException($"{command} could not be started");
        // The game's own log stays the game's: the server's lines are kept only to say why it failed.
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (await ReadyAsync(process, new IPEndPoint(only ?? IPAddress.Loopback, port), cancellationToken).ConfigureAwait(false)) return process;
            var code = process.ExitCode;
            process.Dispose();
            if (code == PortTaken) return null;
            throw new IOException($"the server stopped ({code}) before it was ready: {LastLines()}");
        }
        catch
        {
            if (!process.HasExited) process.Kill();
            process.Dispose();
            throw;
        }
    }

    /// <summary>Asks its /ready until it answers; false when the process exited first.</summary>
    private static async Task<bool> ReadyAsync(Process process, IPEndPoint at, CancellationToken cancellationToken)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var ready = new Uri($"http://{at}/ready");
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        limit.CancelAfter(readyWithin);
        while (true)
        {
            if (process.HasExited) return false;
            try
            {
                using var answer = await client.GetAsync(ready, limit.Token).ConfigureAwait(false);
                // Checked again: a server already on the port answers for one of ours that could not listen.
                if (answer.IsSuccessStatusCode) return !process.HasExited;
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            catch (TaskCanceledException) when (!limit.IsCancellationRequested)
            {
                // One slow answer; ask again.
            }
            catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
            {
                throw new IOException($"the server was not ready within {readyWithin.TotalSeconds:F0} s");
            }
            await Task.Delay(100, limit.Token).ConfigureAwait(false);
        }
    }

    private void Keep(string? line)
    {
        if (line == null) return;
        lock (lastLines)
        {
            lastLines.Enqueue(line);
            if (lastLines.Count > 8) lastLines.Dequeue();
        }
    }

    private string LastLines()
    {
        lock (lastLines) return lastLines.Count == 0 ? "it said nothing" : string.Join(" | ", lastLines);
    }

    /// <summary>
    /// Where the server program is: <see cref="ProgramVariable"/>, else beside the game (as every
    /// package has it), else, in a working copy, the server project's newest build
    /// (src/Homeward.Server/bin/CONFIGURATION/net10.0, as `dotnet build` leaves it). Null when none is found.
    /// </summary>
    internal static string? FindProgram() => FindProgram(Environment.GetEnvironmentVariable(ProgramVariable), AppContext.BaseDirectory);

    internal static string? FindProgram(string? named, string besideGame)
    {
        if (!string.IsNullOrWhiteSpace(named)) return File.Exists(named) ? Path.GetFullPath(named) : null;
        var exe = OperatingSystem.IsWindows() ? ".exe" : "";
        var beside = Path.Combine(besideGame, ProgramName + exe);
        if (File.Exists(beside)) return beside;
        for (var folder = new DirectoryInfo(besideGame); folder != null; folder = folder.Parent)
        {
            var project = Path.Combine(folder.FullName, "src", "Homeward.Server");
            if (!File.Exists(Path.Combine(project, "Homeward.Server.csproj"))) continue;
            var bin = new DirectoryInfo(Path.Combine(project, "bin"));
            if (!bin.Exists) return null;
            // The program where it has one, else its library run by dotnet.
            return bin.EnumerateDirectories("net*", SearchOption.AllDirectories)
                .SelectMany(d => new[] { Path.Combine(d.FullName, "Homeward.Server" + exe), Path.Combine(d.FullName, "Homeward.Server.dll") }.Where(File.Exists).Take(1))
                .OrderByDescending(File.GetLastWriteTimeUtc)
                .FirstOrDefault();
        }
        return null;
    }

    /// <summary>
    /// Whether nothing listens on the port, on any interface: a short listen of our own, so that a
    /// taken port costs no server start that fails.
    /// </summary>
    internal static bool Free(int port)
    {
        if (port is <= 0 or > IPEndPoint.MaxPort) return false;
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // As the server's own listener does off Windows: a port left in TIME_WAIT by the last run is free.
            if (!OperatingSystem.IsWindows()) probe.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            probe.Bind(new IPEndPoint(IPAddress.Any, port));
            probe.Listen();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>A port free on every interface just now, as the system hands them out.</summary>
    private static int AnyFreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Any, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>The IPv4 address of an interface that is up and not the loopback, a private network's first.</summary>
    internal static IPAddress? LanAddress()
    {
        var found = new List<IPAddress>();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                    if (unicast.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(unicast.Address)) found.Add(unicast.Address);
            }
        }
        catch (NetworkInformationException)
        {
            return null;
        }
        return found.OrderBy(static a => IsPrivate(a) ? 0 : 1).FirstOrDefault();
    }

    private static bool IsPrivate(IPAddress a)
    {
        var b = a.GetAddressBytes();
        return b[0] == 10 || b[0] == 172 && b[1] is >= 16 and < 32 || b[0] == 192 && b[1] == 168;
    }

    /// <summary>Stops the server as an operator's SIGTERM would, and kills it if it does not stop soon.</summary>
    public async ValueTask DisposeAsync()
    {
        if (server != null)
        {
            if (!server.HasExited)
            {
                if (!AskToStop(server.Id)) server.Kill();
                using var limit = new CancellationTokenSource(stopWithin);
                try
                {
                    await server.WaitForExitAsync(limit.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    server.Kill();
                    await server.WaitForExitAsync(CancellationToken.None).ConfigureAwait(false);
                }
            }
            server.Dispose();
        }
        gate.Dispose();
    }

    /// <summary>SIGTERM, which stops the server as Ctrl+C does; false where there is no such signal to send.</summary>
    private static bool AskToStop(int id)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            return Signal(id, SigTerm) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private const int SigTerm = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Signal(int pid, int signal);
}
