using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Http.Connections.Client;

namespace Homeward.Load;

/// <summary>
/// The loopback addresses the bench's connections come from. The servers limit new connections
/// and rooms by remote address, as they would on a network: the attack comes from one address,
/// the honest players each from one of many, so that none of them comes near a limit (a seat
/// connects about once a match), as people on a network of their own would not.
/// </summary>
public static class Sources
{
    /// <summary>Where every hostile connection comes from.</summary>
    public static readonly IPAddress Hostile = IPAddress.Parse("127.0.0.2");

    // Linux's IP_BIND_ADDRESS_NO_PORT: with the source address bound first, the port is still
    // chosen at connect, for the whole four-tuple, so ports in TIME_WAIT can be reused on loopback
    // (tcp_tw_reuse). Without it a source address runs out of its 28,000 ports within seconds of
    // connections refused and made again.
    private const int SolIp = 0;
    private const int BindAddressNoPort = 24;

    private static readonly ConcurrentDictionary<IPAddress, HttpMessageInvoker> invokers = new();

    /// <summary>
    /// The honest seat <paramref name="n"/> of load part <paramref name="part"/>: its own address in
    /// 127.1.0.0-127.250.255.255 (254 a /24), so that no two seats of a run share one.
    /// </summary>
    public static IPAddress Honest(int part, int n)
    {
        var block = n / (256 * 254);
        var second = 1 + ((part + 16 * block) % 250);
        return new IPAddress([127, (byte)second, (byte)(n / 254 % 256), (byte)(1 + n % 254)]);
    }

    /// <summary>A TCP connection to <paramref name="to"/> from <paramref name="source"/>.</summary>
    public static async ValueTask<Stream> ConnectAsync(IPAddress source, DnsEndPoint to, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(to);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            if (OperatingSystem.IsLinux()) socket.SetRawSocketOption(SolIp, BindAddressNoPort, BitConverter.GetBytes(1));
            socket.Bind(new IPEndPoint(source, 0));
            await socket.ConnectAsync(to, cancellationToken);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>A handler whose connections come from <paramref name="source"/>, for HTTP requests (SignalR's negotiation).</summary>
    public static SocketsHttpHandler Handler(IPAddress source) =>
        new() { ConnectCallback = (context, cancellationToken) => ConnectAsync(source, context.DnsEndPoint, cancellationToken) };

    /// <summary>
    /// One invoker a source address for opening WebSockets: an upgraded connection leaves the
    /// handler's pool, so the invoker is shared by every WebSocket from the address and kept for the run.
    /// </summary>
    public static HttpMessageInvoker Invoker(IPAddress source) =>
        invokers.GetOrAdd(source, a => new HttpMessageInvoker(Handler(a), disposeHandler: false));

    /// <summary>Makes a SignalR client's connections (negotiation and WebSocket) come from <paramref name="source"/>.</summary>
    public static void Apply(HttpConnectionOptions options, IPAddress source)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.HttpMessageHandlerFactory = _ => Handler(source);
        options.WebSocketFactory = async (context, cancellationToken) =>
        {
            var socket = new ClientWebSocket();
            try
            {
                await socket.ConnectAsync(context.Uri, Invoker(source), cancellationToken);
                return socket;
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        };
    }
}
