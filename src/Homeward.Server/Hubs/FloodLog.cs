namespace Homeward.Server.Hubs;

/// <summary>
/// What is refused under attack, written as one summary line at most every ten seconds rather
/// than a line each: a five-second flood once wrote tens of thousands of lines. A connection
/// closed for its offences still gets its own line (<see cref="OffenceFilter"/>).
/// </summary>
public sealed partial class FloodLog : IDisposable
{
    /// <summary>How often the summary is written, when anything was refused since the last.</summary>
    public static readonly TimeSpan Every = TimeSpan.FromSeconds(10);

    private readonly ILogger<FloodLog> log;
    private readonly ITimer timer;
    private long connections;
    private long calls;
    private long rooms;

    public FloodLog(TimeProvider time, ILogger<FloodLog> log)
    {
        ArgumentNullException.ThrowIfNull(time);
        this.log = log;
        timer = time.CreateTimer(_ => Flush(), null, Every, Every);
    }

    /// <summary>A new connection turned away for coming too often from its address.</summary>
    public void ConnectionRefused() => Interlocked.Increment(ref connections);

    /// <summary>A call refused on a connection already closed for its offences (it was on its way).</summary>
    public void CallAfterClose() => Interlocked.Increment(ref calls);

    /// <summary>A room refused because its maker's address or the server has as many as it may.</summary>
    public void RoomRefused() => Interlocked.Increment(ref rooms);

    /// <summary>Writes what was counted since the last summary, if anything; called by the timer.</summary>
    public void Flush()
    {
        var (c, k, r) = (Interlocked.Exchange(ref connections, 0), Interlocked.Exchange(ref calls, 0), Interlocked.Exchange(ref rooms, 0));
        if (c + k + r > 0) LogSummary(c, k, r, Every.TotalSeconds);
    }

    public void Dispose()
    {
        timer.Dispose();
        Flush();
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused in the last {Seconds} s: {Connections} new connections over their address's rate, {Calls} calls on connections already closed, {Rooms} rooms over the caps")]
    private partial void LogSummary(long connections, long calls, long rooms, double seconds);
}
