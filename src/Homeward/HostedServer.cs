using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Homeward.Server;
using Microsoft.Extensions.Logging;

namespace Homeward;

/// <summary>
/// "Host on this computer": a Homeward server inside the game, on a free port of every network
/// interface, kept until the game ends. The address it gives is the one friends on the same
/// network type: this machine's LAN address where it has one, else the loopback one.
/// </summary>
internal sealed class HostedServer : IAsyncDisposable
{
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
            // The game's own log stays the game's: the server's chatter is not wanted in it.
            running = await HomewardServer.StartAsync("http://0.0.0.0:0", logging: l => l.ClearProviders(), cancellationToken: cancellationToken).ConfigureAwait(false);
            ListeningOn = new IPEndPoint(IPAddress.Parse(running.Address.Host), running.Address.Port);
            return address = new UriBuilder(Uri.UriSchemeHttp, LanAddress()?.ToString() ?? "127.0.0.1", running.Address.Port).Uri;
        }
        finally
        {
            gate.Release();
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
