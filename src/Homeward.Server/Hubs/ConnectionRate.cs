using System.Net;
using System.Threading.RateLimiting;
using Homeward.Online;
using Microsoft.AspNetCore.RateLimiting;

namespace Homeward.Server.Hubs;

/// <summary>
/// How often one remote address may open a new hub connection: a burst of
/// <see cref="ServerOptions.ConnectionBurst"/>, then <see cref="ServerOptions.ConnectionsPerSecond"/>.
/// Only the request that begins a connection counts (its negotiation, or a WebSocket opened
/// without one), so a long-polling client's polls are not taken for new connections. Loopback
/// counts like any other address: a proxy in front should pass clients' own addresses on.
/// A refused attempt is answered only after <see cref="Hold"/>: answered at once, a client that
/// comes straight back (a flood does) costs the server an accept, a request and an answer for
/// every try, tens of thousands a second from one machine, and the honest rooms feel it. Held,
/// each of its connections tries once a second. At most <see cref="MaxHeld"/> are held at once,
/// so that held attempts cannot take the connections honest players need.
/// </summary>
internal static class ConnectionRate
{
    /// <summary>How long a refused attempt waits for its answer.</summary>
    public static readonly TimeSpan Hold = TimeSpan.FromSeconds(1);

    /// <summary>Refused attempts held at once, over every address; past it they are answered at once.</summary>
    public const int MaxHeld = 10_000;

    public static void Configure(RateLimiterOptions limiter, ServerOptions options)
    {
        if (options.ConnectionsPerSecond == 0) return;
        var bucket = new TokenBucketRateLimiterOptions
        {
            TokenLimit = options.ConnectionBurst,
            TokensPerPeriod = options.ConnectionsPerSecond,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        };
        limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, IPAddress>(context =>
            Begins(context.Request) && context.Connection.RemoteIpAddress is { } address
                ? RateLimitPartition.GetTokenBucketLimiter(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address, _ => bucket)
                : RateLimitPartition.GetNoLimiter(IPAddress.None));
        limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        var held = 0;
        limiter.OnRejected = async (rejected, cancellationToken) =>
        {
            rejected.HttpContext.RequestServices.GetRequiredService<FloodLog>().ConnectionRefused();
            try
            {
                if (Interlocked.Increment(ref held) <= MaxHeld) await Task.Delay(Hold, cancellationToken);
            }
            catch (OperationCanceledException)
            {
                // The caller went, or the server stops: nothing is waiting for the answer.
            }
            finally
            {
                Interlocked.Decrement(ref held);
            }
        };
    }

    /// <summary>Whether the request begins a hub connection rather than carrying one on (which names its connection's id).</summary>
    public static bool Begins(HttpRequest request) =>
        request.Path.StartsWithSegments(OnlineProtocol.HubPath, out var rest)
        && (rest.Equals("/negotiate", StringComparison.OrdinalIgnoreCase) || !request.Query.ContainsKey("id"));
}
