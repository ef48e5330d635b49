using Homeward.Online;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;

namespace Homeward.Server.Hubs;

/// <summary>
/// Closes a connection that keeps making calls the server refuses or that fail (garbage
/// arguments, presses out of turn, a flood past its call budget): more than
/// <see cref="ServerOptions.OffenceLimit"/> within <see cref="ServerOptions.OffenceWindow"/>. An
/// honest client is refused now and then (a press overtaken by the computer's); it never comes
/// near. A refusal that is the server's fault (unavailable) does not count.
/// </summary>
public sealed partial class OffenceFilter(IOptions<ServerOptions> options, ServerMetrics metrics, FloodLog flood, ILogger<OffenceFilter> log) : IHubFilter
{
    private const string OffencesKey = "homeward.offences";
    private const string ClosedKey = "homeward.closed";

    /// <summary>
    /// A wrong seat secret counts as this many refusals. An honest client never guesses, and each
    /// guess is a call the room itself must answer, in turn with its players' presses: a
    /// connection that guesses is closed after a few.
    /// </summary>
    public const int WrongSecretWeight = 10;

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocationContext, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        ArgumentNullException.ThrowIfNull(invocationContext);
        ArgumentNullException.ThrowIfNull(next);
        object? result;
        try
        {
            result = await next(invocationContext);
        }
        catch
        {
            Offended(invocationContext.Context, 1);
            throw;
        }
        if (result is Answer { Ok: false, Error: not Refusal.Unavailable } refused)
            Offended(invocationContext.Context, refused.Error == Refusal.WrongSecret ? WrongSecretWeight : 1);
        return result;
    }

    /// <summary>Whether the connection was closed for its offences (its closing is said already).</summary>
    public static bool WasClosed(HubCallerContext connection) =>
        connection?.Items.ContainsKey(ClosedKey) ?? throw new ArgumentNullException(nameof(connection));

    private void Offended(HubCallerContext connection, int weight)
    {
        // Calls already on their way when it was closed are refused too: counted, not said one by one.
        if (WasClosed(connection))
        {
            flood.CallAfterClose();
            return;
        }
        if (connection.Items.TryGetValue(OffencesKey, out var kept) is false || kept is not CallBudget allowance)
        {
            var o = options.Value;
            allowance = new CallBudget(o.OffenceLimit, o.OffenceLimit / Math.Max(o.OffenceWindow.TotalSeconds, 0.001));
            connection.Items[OffencesKey] = allowance;
        }
        if (allowance.TryTake(weight)) return;
        metrics.Closed("offences");
        connection.Items[ClosedKey] = true;
        LogClosed(connection.ConnectionId);
        connection.Abort();
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Connection {Connection} closed: too many refused calls")]
    private partial void LogClosed(string connection);
}
