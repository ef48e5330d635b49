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
/// </summary>
internal static class ConnectionRate
{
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
        limiter.OnRejected = (rejected, _) =>
        {
            rejected.HttpContext.RequestServices.GetRequiredService<FloodLog>().ConnectionRefused();
            return ValueTask.CompletedTask;
        };
    }

    /// <summary>Whether the request begins a hub connection rather than carrying one on (which names its connection's id).</summary>
    public static bool Begins(HttpRequest request) =>
        request.Path.StartsWithSegments(OnlineProtocol.HubPath, out var rest)
        && (rest.Equals("/negotiate", StringComparison.OrdinalIgnoreCase) || !request.Query.ContainsKey("id"));
}
