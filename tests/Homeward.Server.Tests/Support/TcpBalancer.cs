using System.Net;
using System.Net.Sockets;

namespace Homeward.Server.Tests.Support;

/// <summary>
/// A small TCP load balancer on loopback, as a deployment puts in front of its servers: each new
/// connection goes to the next server in turn that accepts it, and stays there; when a server
/// dies its connections close and their clients come back through here, to a live one. Clients
/// use WebSockets without negotiation, so one connection carries a whole session.
/// </summary>
public sealed class TcpBalancer : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint[] servers;
    private readonly int[] routed;
    private readonly CancellationTokenSource stop = new();
    private readonly List<Task> pipes = [];
    private readonly Lock gate = new();
    private readonly Task accepting;
    private int next;

    public TcpBalancer(IEnumerable<Uri> servers)
    {
        this.servers = [.. servers.Select(u => new IPEndPoint(IPAddress.Parse(u.Host), u.Port))];
        routed = new int[this.servers.Length];
        listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}");
        accepting = AcceptAsync();
    }

    public Uri Address { get; }

    /// <summary>How many connections went to each server, in the order given.</summary>
    public int[] Routed => [.. routed];

    /// <summary>Sends the next connection to this server (by its index) first; the turn goes on from there.</summary>
    public void SendNextTo(int server) => Volatile.Write(ref next, server);

    /// <summary>Settings for a client behind this balancer: WebSockets straight away, no negotiation.</summary>
    public static void Direct(Microsoft.AspNetCore.SignalR.Client.IHubConnectionBuilder builder, Uri address) =>
        Microsoft.AspNetCore.SignalR.Client.HubConnectionBuilderHttpExtensions.WithUrl(builder, new Uri(address, Homeward.Online.OnlineProtocol.HubPath), o =>
        {
            o.SkipNegotiation = true;
            o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
        });

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            lock (gate) pipes.Add(RouteAsync(client));
        }
    }

    private async Task RouteAsync(TcpClient client)
    {
        using (client)
        {
            var start = Interlocked.Increment(ref next) - 1;
            for (var i = 0; i < servers.Length; i++)
            {
                var index = (start + i) % servers.Length;
                using var server = new TcpClient();
                try
                {
                    await server.ConnectAsync(servers[index], stop.Token).AsTask().WaitAsync(TimeSpan.FromSeconds(2));
                }
                catch (Exception e) when (e is SocketException or TimeoutException)
                {
                    continue;   // that one is down: the next
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                Interlocked.Increment(ref routed[index]);
                await PipeAsync(client, server);
                return;
            }
        }
    }

    private async Task PipeAsync(TcpClient client, TcpClient server)
    {
        using var done = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        var a = client.GetStream();
        var b = server.GetStream();
        var up = Copy(a, b, done.Token);
        var down = Copy(b, a, done.Token);
        await Task.WhenAny(up, down);
        // One side closed: close the other at once, as a dead server's connections close.
        await done.CancelAsync();
        client.Client.Close(0);
        server.Client.Close(0);
        await Task.WhenAll(up, down);
    }

    private static async Task Copy(Stream from, Stream to, CancellationToken cancellationToken)
    {
        try
        {
            await from.CopyToAsync(to, cancellationToken);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        listener.Stop();
        await accepting;
        Task[] all;
        lock (gate) all = [.. pipes];
        await Task.WhenAll(all).WaitAsync(TimeSpan.FromSeconds(10));
        stop.Dispose();
    }
}
