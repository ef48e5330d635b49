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
public sealed partial class OffenceFilter(IOptions<ServerOptions> options, ServerMetrics metrics, ILogger<OffenceFilter> log) : IHubFilter
{
    private const string OffencesKey = "homeward.offences";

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
            Offended(invocationContext.Context);
            throw;
        }
        if (result is Answer { Ok: false, Error: not Refusal.Unavailable }) Offended(invocationContext.Context);
        return result;
    }

    private void Offended(HubCallerContext connection)
    {
        if (connection.Items.TryGetValue(OffencesKey, out var kept) is false || kept is not CallBudget allowance)
        {
            var o = options.Value;
            allowance = new CallBudget(o.OffenceLimit, o.OffenceLimit / Math.Max(o.OffenceWindow.TotalSeconds, 0.001));
            connection.Items[OffencesKey] = allowance;
        }
        if (allowance.TryTake()) return;
        metrics.Closed("offences");
        LogClosed(connection.ConnectionId);
        connection.Abort();
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Connection {Connection} closed: too many refused calls")]
    private partial void LogClosed(string connection);
}
