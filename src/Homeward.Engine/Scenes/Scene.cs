using System.Runtime.CompilerServices;
using Homeward.Engine.Contacts;
using Homeward.Engine.Hosting;
using Homeward.Engine.Motion;
using Homeward.Engine.Scripting;
using Homeward.Engine.Timing;
using Homeward.Engine.Ui;

namespace Homeward.Engine.Scenes;

/// <summary>
/// One loaded scene: its object tree and everything that lives as long as it does (behaviours,
/// routines, movements, contacts). A scene load replaces the whole of it.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();
    private readonly List<SceneObject> all = new();
    private readonly Dictionary<string, SceneObject> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> byKey = new(StringComparer.Ordinal);
    private readonly List<Behaviour> behaviours = new();
    private readonly List<Behaviour> pendingStarts = new();
    private readonly List<Behaviour> updating = new();
    private readonly List<Button> buttons = new();
    // What the last look at the pending starts saw: the shows and hides up to then, and no behaviour added since.
    private int startsCheckedAt = -1;
    private bool startsAdded;

    public Scene(string name, int buildIndex = -1)
    {
        Name = name;
        BuildIndex = buildIndex;
        Routines = new RoutineRunner(this);
        Contacts = new ContactWorld();
        Movements = new Tweener(this);
    }

    public string Name { get; }

    public int BuildIndex { get; }

    /// <summary>The runtime that runs this scene; null for a scene built outside one (tests of the data model).</summary>
    public Runtime? Runtime { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>
    /// The portrait arrangement of the scene's own file, or null for a scene that keeps the
    /// landscape canvas in a tall window too. Roots added later (the overlay) bring their own.
    /// </summary>
    public PortraitArrangement? Portrait { get; set; }

    /// <summary>Whether the scene is drawn on the portrait canvas now: it has an arrangement and the application is taller than wide.</summary>
    public bool InPortrait
    {
        // Asked for every object drawn or hit tested; ahead of time it stayed a call until told.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Portrait != null && Runtime is { Application.Portrait: true };
    }

    /// <summary>Every object, parents before children, in drawing order.</summary>
    public IReadOnlyList<SceneObject> Objects => all;

    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    public IReadOnlyList<Button> Buttons => buttons;

    public RoutineRunner Routines { get; }

    public ContactWorld Contacts { get; }

    public Tweener Movements { get; }

    /// <summary>How many text fields the scene holds, so that a scene without one skips looking for the focused one.</summary>
    internal int TextFields { get; private set; }

    /// <summary>Counts objects shown or hidden, so per-frame scripts can tell a still frame at a glance.</summary>
    public int VisibilityVersion { get; private set; }

    /// <summary>Counts positions set, directly or by a movement, for the same reason.</summary>
    public int PositionVersion { get; private set; }

    /// <summary>Counts changes to how any visual, label, button or text field of the scene looks or works.</summary>
    public int ContentVersion { get; private set; }

    /// <summary>Behaviours started so far.</summary>
    internal int Starts { get; private set; }

    /// <summary>Whether a behaviour added or an object shown since the last look may have a Start to run.</summary>
    internal bool StartsWaiting => pendingStarts.Count > 0 && (startsAdded || VisibilityVersion != startsCheckedAt);

    public void AddRoot(SceneObject root)
    {
        roots.Add(root);
        Adopt(root);
    }

    private void Adopt(SceneObject o)
    {
        o.Scene = this;
        all.Add(o);
        if (o.Key.Length == 0) o.Key = o.Name;
        byName.TryAdd(o.Name, o);
        byKey.TryAdd(o.Key, o);
        foreach (var c in o.Components) Register(c);
        foreach (var child in o.Children) Adopt(child);
    }

    internal void Register(Component c)
    {
        switch (c)
        {
            case Behaviour b:
                behaviours.Add(b);
                pendingStarts.Add(b);
                startsAdded = true;
                if (b.HasUpdate) updating.Add(b);
                break;
            case Button button:
                buttons.Add(button);
                break;
            case TextField:
                TextFields++;
                break;
            case ContactArea area:
                Contacts.Add(area);
                break;
        }
    }

    /// <summary>The first object with this name, in scene order; failing that, the object with this key (its scene-data "id").</summary>
    public SceneObject? Find(string name) => byName.GetValueOrDefault(name) ?? byKey.GetValueOrDefault(name);

    public T? FindComponent<T>() where T : class
    {
        foreach (var o in all)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void NotifyActivation(SceneObject o)
    {
        VisibilityVersion++;
        Contacts.MarkMoved(o);
    }

    internal void NotifyTeleport(SceneObject o)
    {
        PositionVersion++;
        Contacts.MarkMoved(o);
    }

    internal void NotifyMoved() => PositionVersion++;

    internal void NotifyChanged() => ContentVersion++;

    /// <summary>Starts, in scene order, every behaviour whose object is now shown in the hierarchy.</summary>
    internal void StartPending()
    {
        if (pendingStarts.Count == 0) return;
        // A behaviour waits for its object to be shown, and nothing was shown or hidden, nor
        // added, since the last look: every one still waits.
        if (!startsAdded && VisibilityVersion == startsCheckedAt) return;
        // Taken before the walk, so that a Start that shows or adds something has the next frame
        // look again; noted only once the walk is through (a Start that throws to the host leaves
        // the rest to the next frame).
        var seen = VisibilityVersion;
        startsAdded = false;
        startsCheckedAt = -1;
        // Walk by index: a Start may show objects whose behaviours then start in the same pass.
        for (var i = 0; i < pendingStarts.Count; i++)
        {
            var b = pendingStarts[i];
            if (!b.Owner.ActiveInHierarchy) continue;
            pendingStarts.RemoveAt(i--);
            Starts++;
            try
            {
                b.RunStart();
            }
            catch (Exception e) when (Contains(e))
            {
                Report(e, b, "Start");
            }
        }
        startsCheckedAt = seen;
    }

    /// <summary>Whether a script's exception stops here (logged, the game goes on) rather than reaching the host.</summary>
    internal bool Contains(Exception e) => Runtime is { RethrowScriptErrors: false };

    internal void Report(Exception e, Behaviour? where, string what) =>
        Runtime?.ReportScriptError(e, where == null ? what : $"{where.GetType().Name}.{what} on '{where.Owner.Name}'");

    internal void UpdateBehaviours(double deltaTime)
    {
        for (var i = 0; i < updating.Count; i++)
        {
            var b = updating[i];
            if (!b.Started || !b.Owner.ActiveInHierarchy) continue;
            try
            {
                b.Update(deltaTime);
            }
            catch (Exception e) when (Contains(e))
            {
                Report(e, b, "Update");
            }
        }
    }
}
