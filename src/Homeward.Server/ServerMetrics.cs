/*
 * Creates its instruments once, on one meter from the injected factory, and then only writes to
 * them: callers report what happened and listeners on the meter do the adding up. No total is kept
 * or read back here.
 */
using System.Diagnostics.Metrics;
using Homeward.Online;

namespace Homeward.Server;

/// <summary>The server's counters, on the meter "Homeward.Server" (dotnet-counters, OpenTelemetry).</summary>
public sealed class ServerMetrics
{
    public const string MeterName = "Homeward.Server";

    private readonly Counter<long> rooms;
    private readonly Counter<long> events;
    private readonly Counter<long> refused;
    /// <summary>
    /// Goes down as well as up, so each Connected needs one matching Disconnected or the figure
    /// drifts.
    /// </summary>
    private readonly UpDownCounter<long> connections;
    private readonly Counter<long> closed;
    private readonly Histogram<double> keep;

    public ServerMetrics(IMeterFactory meters)
    {
        ArgumentNullException.ThrowIfNull(meters);
        // The factory owns the meter and disposes of it, so this class does not.
        var meter = meters.Create(MeterName);
        rooms = meter.CreateCounter<long>("homeward.rooms.created", description: "Rooms made");
        events = meter.CreateCounter<long>("homeward.events.accepted", description: "Rolls and choices accepted");
        refused = meter.CreateCounter<long>("homeward.calls.refused", description: "Calls refused, by reason");
        connections = meter.CreateUpDownCounter<long>("homeward.connections", description: "Open hub connections");
        closed = meter.CreateCounter<long>("homeward.connections.closed", description: "Connections the server closed, by reason");
        keep = meter.CreateHistogram<double>("homeward.event.duration", unit: "ms", description: "From an accepted press to its event stored and sent");
    }

    public void RoomCreated() => rooms.Add(1);

    public void EventAccepted(MoveKind kind, bool byComputer, double milliseconds)
    {
        // Any kind but Roll counts as "choose"; a computer's roll adds 1 under kind=roll,
        // by=computer.
        events.Add(1, new("kind", kind == MoveKind.Roll ? "roll" : "choose"), new("by", byComputer ? "computer" : "person"));
        // Recorded without tags, so people's and computers' times share one distribution.
        keep.Record(milliseconds);
    }

    public void Refused(Refusal reason) => refused.Add(1, new KeyValuePair<string, object?>("reason", reason.ToString()));

    public void Connected() => connections.Add(1);

    public void Disconnected() => connections.Add(-1);

    /// <summary>
    /// Each distinct reason becomes its own series, so keep to a few fixed strings.
    /// </summary>
    public void Closed(string reason) => closed.Add(1, new KeyValuePair<string, object?>("reason", reason));
}
