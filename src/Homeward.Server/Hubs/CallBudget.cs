using System.Diagnostics;

namespace Homeward.Server.Hubs;

/// <summary>
/// A token bucket for one connection: a burst of calls at once, then a steady rate. A flood is
/// refused here, before it reaches a room.
/// </summary>
public sealed class CallBudget(int burst, double perSecond)
{
    private readonly Lock gate = new();
    private double tokens = burst;
    private long last = Stopwatch.GetTimestamp();

    /// <summary>Takes <paramref name="count"/> calls' worth from the bucket; false, taking nothing, when it holds fewer.</summary>
    public bool TryTake(int count = 1)
    {
        lock (gate)
        {
            var now = Stopwatch.GetTimestamp();
            tokens = Math.Min(burst, tokens + Stopwatch.GetElapsedTime(last, now).TotalSeconds * perSecond);
            last = now;
            if (tokens < count) return false;
            tokens -= count;
            return true;
        }
    }
}
