namespace Homeward.Engine.Timing;

/// <summary>The one source of time for a runtime: routines, movements and visuals read it, never the wall clock.</summary>
public sealed class Clock
{
    /// <summary>Seconds since the runtime started, at the start of the current frame.</summary>
    public double Time { get; private set; }

    /// <summary>Length of the current frame in seconds.</summary>
    public double DeltaTime { get; private set; }

    public long Frame { get; private set; }

    internal void Tick(double deltaTime)
    {
        DeltaTime = deltaTime;
        Time += deltaTime;
        Frame++;
    }
}
