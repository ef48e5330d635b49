using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;

namespace Homeward.Engine.Motion;

/// <summary>A movement as it was asked for, kept for hosts and tests.</summary>
public sealed record MoveRequest(SceneObject Target, TweenArgs Args, float Duration);

/// <summary>
/// The tweening facility of one scene. Understands these keys: "position" (one point, a straight
/// line) or "path" (two or more points, a Catmull-Rom curve from where the object stands),
/// "speed" (world units a second; overrides "time"), "time" (seconds), "easetype" (a name of
/// <see cref="Ease"/>; an unknown name warns and uses the exponential ease-out), "looptype"
/// ("none"), "oncomplete" (an operation name) and "oncompletetarget" (the object whose script
/// has it; the moved object by default). The completion runs once, after the last step, on the
/// frame loop's completion phase.
/// </summary>
public sealed class Tweener(Scene scene)
{
    private const string DefaultEase = "easeOutExpo";
    private const int SamplesPerLeg = 16;

    private readonly List<Movement> running = new();
    private readonly List<Movement> completed = new();
    private readonly List<Movement> finishing = new();

    public int Count => running.Count;

    // Asked of every token on every frame; ahead of time nothing finds that out, so it is said.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsMoving(SceneObject o)
    {
        foreach (var m in running)
            if (m.Target == o) return true;
        return false;
    }

    /// <summary>Starts a movement; false (with a log line) when the request is refused.</summary>
    public bool MoveTo(SceneObject target, TweenArgs args)
    {
        var runtime = scene.Runtime;
        Vector3[] polyline;
        var isPath = false;
        var start = target.Position;
        if (args.TryGet("path", out var pathValue))
        {
            var route = Points(pathValue);
            if (route == null || route.Count < 2)
            {
                runtime?.Log.Write($"Tween refused on '{target.Name}': a path needs at least two points.");
                return false;
            }
            polyline = CatmullRom.Polyline([start, .. route], SamplesPerLeg);
            isPath = true;
        }
        else if (args.TryGet("position", out var positionValue) && Point(positionValue) is { } end)
        {
            polyline = [start, end];
        }
        else
        {
            runtime?.Log.Write($"Tween refused on '{target.Name}': neither \"path\" nor \"position\" given.");
            return false;
        }

        var length = CatmullRom.Length(polyline);
        var duration = 1f;
        if (args.TryGet("speed", out var speed) && ToFloat(speed) is > 0 and var s) duration = length / s;
        else if (args.TryGet("time", out var time) && ToFloat(time) is >= 0 and var tm) duration = tm;

        var easeName = args["easetype"] as string ?? DefaultEase;
        var ease = Ease.Find(easeName);
        if (ease == null)
        {
            // Said once a run: a game may ask for the same unknown ease on every move.
            if (runtime != null && runtime.App(static _ => new EaseWarnings()).FirstTime(easeName) is { } warning) runtime.Log.Write(warning);
            ease = Ease.OutExpo;
        }
        if (args["looptype"] is string loop && loop != "none")
            runtime?.Log.Write($"Tween warning: looptype \"{loop}\" is not supported; running once.");

        Action<Behaviour>? onComplete = null;
        Behaviour? completeTarget = null;
        if (args["oncomplete"] is string operation)
        {
            var owner = args["oncompletetarget"] as SceneObject ?? target;
            var components = owner.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Behaviour b && Operations.Exists(TypeOf(b), operation, withText: false))
                {
                    completeTarget = b;
                    onComplete = Operations.Action(TypeOf(b), operation);
                    break;
                }
            }
            if (onComplete == null)
                runtime?.Log.Write($"Tween warning: '{owner.Name}' has no operation \"{operation}\" to run on completion.");
        }

        for (var i = running.Count - 1; i >= 0; i--)
            if (running[i].Target == target) running.RemoveAt(i);
        running.Add(new Movement(target, polyline, duration, ease, isPath, onComplete, completeTarget));
        if (runtime is { KeepMoves: true }) runtime.RecordMove(new MoveRequest(target, args, duration));
        return true;
    }

    /// <summary>Steps every movement by the frame's time, sweeping contacts along the way.</summary>
    internal void Step(double deltaTime)
    {
        if (running.Count == 0) return;
        var maxStep = scene.Contacts.MaxStep;
        for (var i = 0; i < running.Count; i++)
        {
            var m = running[i];
            m.Elapsed += (float)deltaTime;
            var t = m.Duration <= 0 ? 1f : Math.Min(m.Elapsed / m.Duration, 1f);
            // A straight move lands exactly; a path keeps its eased end, within a hair of the last point.
            var progress = t >= 1f && !m.IsPath ? 1f : Math.Clamp(m.Ease(t), 0f, 1f);
            Sweep(m, m.Progress, progress, maxStep);
            m.Progress = progress;
            if (t >= 1f) completed.Add(m);
        }
        if (completed.Count == 0) return;
        // Compact in place: no delegate for a frame in which a movement ends.
        var kept = 0;
        for (var i = 0; i < running.Count; i++)
            if (!completed.Contains(running[i])) running[kept++] = running[i];
        running.RemoveRange(kept, running.Count - kept);
    }

    /// <summary>Runs the completions of the movements that ended this frame, once each.</summary>
    internal void RunCompletions()
    {
        if (completed.Count == 0) return;
        // Completions may start movements that end and complete later: run from a list of our own.
        finishing.AddRange(completed);
        completed.Clear();
        foreach (var m in finishing)
        {
            if (m.OnComplete == null || m.CompleteTarget == null) continue;
            try
            {
                m.OnComplete(m.CompleteTarget);
            }
            catch (Exception e) when (scene.Contains(e))
            {
                scene.Report(e, m.CompleteTarget, "a movement's completion");
            }
        }
        finishing.Clear();
    }

    private void Sweep(Movement m, float from, float to, float maxStep)
    {
        var line = m.Polyline;
        var last = line.Length - 1;
        var a = from * last;
        var b = to * last;
        var current = At(line, a);
        var next = (int)MathF.Floor(a) + 1;
        while (true)
        {
            var isEnd = next >= b;
            var target = isEnd ? At(line, b) : line[next];
            var distance = Vector3.Distance(current, target);
            var steps = Math.Max(1, (int)MathF.Ceiling(distance / maxStep));
            for (var k = 1; k <= steps; k++)
            {
                m.Target.SetPositionSilently(Vector3.Lerp(current, target, (float)k / steps));
                scene.Contacts.CheckNow(m.Target);
            }
            current = target;
            if (isEnd) break;
            next++;
        }
    }

    private static Vector3 At(Vector3[] line, float index)
    {
        var i = Math.Clamp((int)MathF.Floor(index), 0, line.Length - 1);
        if (i >= line.Length - 1) return line[^1];
        return Vector3.Lerp(line[i], line[i + 1], index - i);
    }

    private static IReadOnlyList<Vector3>? Points(object value) => value switch
    {
        IReadOnlyList<Vector3> list => list,
        IEnumerable<Vector3> seq => seq.ToList(),
        IEnumerable<SceneObject> objects => objects.Select(static o => o.Position).ToList(),
        _ => null,
    };

    private static Vector3? Point(object value) => value switch
    {
        Vector3 v => v,
        SceneObject o => o.Position,
        _ => null,
    };

    private static float? ToFloat(object value) => value switch
    {
        int i => i,
        float f => f,
        double d => (float)d,
        IConvertible c => c.ToSingle(CultureInfo.InvariantCulture),
        _ => null,
    };

    /// <summary>The unknown ease names a runtime has warned of, so that asking again makes no new line.</summary>
    private sealed class EaseWarnings
    {
        private readonly HashSet<string> said = new(StringComparer.Ordinal);

        public string? FirstTime(string name) => said.Add(name) ? $"Tween warning: no ease named \"{name}\"; using {DefaultEase}." : null;
    }

    internal void Clear()
    {
        running.Clear();
        completed.Clear();
    }

    // A script's type as the trimmer sees it through a Behaviour parameter, whose annotation
    // keeps the methods that completions are found among.
    [return: DynamicallyAccessedMembers(ScriptType.Members)]
    private static Type TypeOf(Behaviour b) => b.GetType();

    private sealed class Movement(
        SceneObject target, Vector3[] polyline, float duration, Func<float, float> ease, bool isPath,
        Action<Behaviour>? onComplete, Behaviour? completeTarget)
    {
        public SceneObject Target { get; } = target;
        public Vector3[] Polyline { get; } = polyline;
        public float Duration { get; } = duration;
        public Func<float, float> Ease { get; } = ease;
        public bool IsPath { get; } = isPath;
        public Action<Behaviour>? OnComplete { get; } = onComplete;
        public Behaviour? CompleteTarget { get; } = completeTarget;
        public float Elapsed { get; set; }
        public float Progress { get; set; }
    }
}
