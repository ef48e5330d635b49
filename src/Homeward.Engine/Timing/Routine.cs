using System.Collections;
using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;

namespace Homeward.Engine.Timing;

/// <summary>Pause a routine for a number of seconds of the runtime's clock.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A running timed routine. It ends when its steps run out or its scene is unloaded.</summary>
public sealed class Routine
{
    internal Routine(IEnumerator steps, Behaviour? owner)
    {
        Steps = steps;
        Owner = owner;
    }

    internal IEnumerator Steps { get; }

    internal Behaviour? Owner { get; }

    internal double ResumeAt { get; set; }

    public bool Finished { get; internal set; }
}

/// <summary>
/// Runs the timed routines of one scene. What a routine may yield:
/// <list type="bullet">
/// <item><c>null</c> (or anything else unknown): resume next frame;</item>
/// <item><see cref="WaitForSeconds"/>: resume in the first frame at or after that much clock time;</item>
/// </list>
/// A routine runs at once when started, up to its first yield, so a wait starts counting from the
/// moment of the start. Routines resume in the frame's routine phase, in the order they were started.
/// </summary>
public sealed class RoutineRunner(Scene scene)
{
    // Waits are compared with a little slack so that 24 frames of 1/30 s make a full 0.8 s.
    private const double Slack = 1e-6;

    private readonly List<Routine> running = new();

    public int Count => running.Count;

    /// <summary>Steps taken by all routines so far, so that a frame in which any ran can be told at a glance.</summary>
    public int Steps { get; private set; }

    /// <summary>The clock time at which the first waiting routine resumes; infinity with none.</summary>
    public double NextResume
    {
        get
        {
            var next = double.PositiveInfinity;
            foreach (var r in running)
                if (!r.Finished && r.ResumeAt - Slack < next) next = r.ResumeAt - Slack;
            return next;
        }
    }

    public Routine Start(IEnumerator steps, Behaviour? owner = null)
    {
        var routine = new Routine(steps, owner);
        running.Add(routine);
        Step(routine, Now);
        return routine;
    }

    private double Now => scene.Runtime?.Clock.Time ?? 0;

    internal void Resume()
    {
        if (running.Count == 0) return;
        var now = Now;
        // Walk a fixed count: routines started during this pass first resume next frame.
        var count = running.Count;
        for (var i = 0; i < count && i < running.Count; i++)
        {
            var r = running[i];
            if (r.Finished || now + Slack < r.ResumeAt) continue;
            Step(r, now);
        }
        running.RemoveAll(static r => r.Finished);
    }

    private void Step(Routine r, double now)
    {
        Steps++;
        bool more;
        try
        {
            more = r.Steps.MoveNext();
        }
        catch (Exception e) when (scene.Contains(e))
        {
            scene.Report(e, r.Owner, "a timed routine");
            more = false;
        }
        if (!more)
        {
            r.Finished = true;
            return;
        }
        // Anything but a wait means "next frame": just past now, so this pass does not take it again.
        r.ResumeAt = r.Steps.Current is WaitForSeconds w ? now + w.Seconds : now + Slack * 2;
    }

    internal void Clear() => running.Clear();
}
