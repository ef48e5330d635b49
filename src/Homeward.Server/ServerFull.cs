namespace Homeward.Server;

/// <summary>
/// A WebSocket asked for while the server holds as many as it takes (<see cref="ConnectionLimits"/>):
/// Kestrel refuses the upgrade only once the hub asks for it, and the hub then answers the request
/// as a plain one, with 200, which a client can only read as a broken server. The open WebSockets
/// are counted here, in front of the hub, and one too many is told instead that the server is
/// full, with 503 and when to try again, so a load balancer sends it elsewhere and a client says why.
/// </summary>
internal sealed class ServerFull(long webSockets)
{
    /// <summary>Seconds a client is told to wait before it tries again.</summary>
    public const int RetryAfterSeconds = 5;

    private long open;

    public async Task Apply(HttpContext context, RequestDelegate next)
    {
        if (!WantsWebSocket(context.Request))
        {
            await next(context);
            return;
        }
        // A WebSocket's request lasts as long as the socket.
        if (Interlocked.Increment(ref open) <= webSockets)
        {
            try
            {
                await next(context);
            }
            finally
            {
                Interlocked.Decrement(ref open);
            }
            return;
        }
        Interlocked.Decrement(ref open);
        context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        context.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        await context.Response.WriteAsync("This server has all the players it can take now: try again shortly, or another server.\n");
    }

    private static bool WantsWebSocket(HttpRequest request) =>
        request.Headers.Upgrade.Any(static u => string.Equals(u, "websocket", StringComparison.OrdinalIgnoreCase));
}
