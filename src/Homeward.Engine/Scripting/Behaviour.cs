using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Homeward.Engine.Contacts;
using Homeward.Engine.Hosting;
using Homeward.Engine.Scenes;
using Homeward.Engine.Timing;

namespace Homeward.Engine.Scripting;

/// <summary>
/// Base of every script. Lifecycle, in order:
/// <list type="number">
/// <item>construction, when the scene is built, before the scene data's field values are applied;</item>
/// <item><see cref="Start"/>, once, at the start of the first frame in which the object is shown in the hierarchy
/// (an object that is hidden before it started does not start while it stays hidden);</item>
/// <item><see cref="Update"/> each frame while shown, only for scripts that override it;</item>
/// <item><see cref="OnContactBegin"/> when this object's contact area starts to overlap another's.</item>
/// </list>
/// Everything ends with the scene: there is no destroy hook because nothing outlives a load but statics.
/// </summary>
/// <remarks>
/// Scene data reaches a script's members by name: its fields and properties (set by the loader),
/// its methods (buttons, movement completions, routines) and <see cref="Update"/> (looked for
/// once, so that scripts without it cost nothing per frame). The annotation keeps those members
/// of every class derived from this one when trimming or compiling ahead of time, and lets the
/// trimmer check each <c>GetType()</c> of a script that reflection starts from.
/// </remarks>
[DynamicallyAccessedMembers(ScriptType.Members)]
public abstract class Behaviour : Component
{
    protected Behaviour()
    {
        HasUpdate = Operations.Overrides(GetType(), nameof(Update));
    }

    internal bool HasUpdate { get; }

    public bool Started { get; private set; }

    /// <summary>The platform services: scenes, clock, movements, sound, settings, log, random, application.</summary>
    public Runtime Runtime
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Owner.Scene?.Runtime ?? NotRunning();
    }

    // Apart, so that the getter asked on every frame stays small enough to be inlined; ahead of
    // time it still stayed a call until told.
    private Runtime NotRunning() => throw new InvalidOperationException($"{GetType().Name} on '{Owner.Name}' is not part of a running scene.");

    internal void RunStart()
    {
        Started = true;
        Start();
    }

    protected virtual void Start() { }

    protected internal virtual void Update(double deltaTime) { }

    protected internal virtual void OnContactBegin(ContactArea other) { }

    /// <summary>
    /// Asks for a frame within <paramref name="seconds"/> of clock time, for a script that counts
    /// time itself in <see cref="Update"/>: without it, a host may run no frames while nothing
    /// else happens. It holds for this frame: ask again each frame for as long as the wait lasts.
    /// </summary>
    protected void WakeIn(double seconds) => Runtime.WakeAt(Runtime.Clock.Time + seconds);

    /// <summary>Asks for the next frame at the frame rate, for a script busy with work of its own (a connection to watch).</summary>
    protected void StayAwake() => WakeIn(0);

    /// <summary>Hands a routine to the runner; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Owner.Scene!.Routines.Start(routine, this);

    /// <summary>Starts the routine that the named operation of this script creates.</summary>
    public Routine StartRoutine(string operationName) =>
        StartRoutine(Operations.Routine(GetType(), operationName)(this));
}
