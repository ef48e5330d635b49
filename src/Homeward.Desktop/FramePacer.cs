using System.Diagnostics;

namespace Homeward.Desktop;

/// <summary>
/// Keeps the frame rate the game asks for by sleeping until the next frame is due. The window
/// library's own frame wait spins the processor for much of the frame; a sleep leaves a match at
/// rest almost idle. A frame that ran late starts the schedule afresh rather than hurrying the
/// next ones to catch up.
/// </summary>
internal sealed class FramePacer(Func<long> clock, Action<TimeSpan> sleep, long ticksPerSecond)
{
    // When the frame now running began (the last wait's end), and when the next one is due.
    private long began = clock();
    private long next;
    private int rate;

    public FramePacer()
        : this(Stopwatch.GetTimestamp, Thread.Sleep, Stopwatch.Frequency)
    {
    }

    /// <summary>Waits out the rest of this frame at <paramref name="frameRate"/> frames a second; no wait at 0 or below (as fast as it goes).</summary>
    public void Wait(int frameRate)
    {
        var now = clock();
        if (frameRate != rate)
        {
            // A new rate counts from the start of this frame.
            rate = frameRate;
            next = began;
        }
        if (frameRate <= 0)
        {
            began = now;
            return;
        }
        next += ticksPerSecond / frameRate;
        if (next <= now) next = now;
        else sleep(TimeSpan.FromSeconds((double)(next - now) / ticksPerSecond));
        began = next;
    }
}
