using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Homeward.Server;
using Microsoft.Extensions.Logging;

namespace Homeward;

/// <summary>
/// "Host on this computer": a Homeward server inside the game, on every network interface, kept
/// until the game ends. It listens on the documented port (5280) when that is free, so friends
/// can be told one address, and on a free one otherwise (another server, or a second game, has
/// it). The address it gives is the one friends on the same network type: this machine's LAN
/// address where it has one, else the loopback one.
/// </summary>
/// <param name="preferredPort">The port to try first; tests give one they hold themselves.</param>
internal sealed class HostedServer(int preferredPort = HostedServer.DocumentedPort) : IAsyncDisposable
{
    /// <summary>The port a Homeward server listens on unless told otherwise (<see cref="ServerOptions.DefaultUrls"/>).</summary>
    public const int DocumentedPort = 5280;

    private readonly SemaphoreSlim gate = new(1, 1);
    private RunningServer? running;
    private Uri? address;

    /// <summary>The address and port the server listens on, once started.</summary>
    public IPEndPoint? ListeningOn { get; private set; }

    public async Task<Uri> StartAsync(CancellationToken cancellationToken)
    {
        await gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            if (address != null) return address;
            running = await ListenAsync(Free(preferredPort) ? preferredPort : 0, cancellationToken).ConfigureAwait(false)
                // Taken between the look and the start: any free port will do.
                ?? await ListenAsync(0, cancellationToken).ConfigureAwait(false)
                ?? throw new IOException("no port could be listened on");
            ListeningOn = new IPEndPoint(IPAddress.Parse(running.Address.Host), running.Address.Port);
            return address = new UriBuilder(Uri.UriSchemeHttp, LanAddress()?.ToString() ?? "127.0.0.1", running.Address.Port).Uri;
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>The server on <paramref name="port"/> of every interface; null when the port turned out to be taken.</summary>
    private static async Task<RunningServer?> ListenAsync(int port, CancellationToken cancellationToken)
    {
        try
        {
            // The game's own log stays the game's: the server's chatter is not wanted in it.
            return await HomewardServer.StartAsync($"http://0.0.0.0:{port}", logging: l => l.ClearProviders(), cancellationToken: cancellationToken).ConfigureAwait(false);
        }
        catch (IOException) when (port != 0)
        {
            return null;
        }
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

    public async ValueTask DisposeAsync()
    {
        if (running != null) await running.DisposeAsync().ConfigureAwait(false);
        gate.Dispose();
    }
}
