using System.Numerics;
using System.Runtime.CompilerServices;
using Homeward.Engine.Ui;

namespace Homeward.Engine.Scenes;

/// <summary>
/// A node of the scene tree: a name, a tag, a parent, children, a shown/hidden switch and
/// components. Positions are kept relative to the parent; <see cref="Position"/> is the world
/// position that game code reads and writes.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private Vector3 localPosition;
    private bool activeSelf = true;
    private bool isDialog;

    public SceneObject(string name, string tag = "Untagged")
    {
        Name = name;
        Tag = tag;
    }

    public string Name { get; set; }

    public string Tag { get; set; }

    /// <summary>The key that scene data uses to refer to this object (its name unless given).</summary>
    public string Key { get; internal set; } = "";

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>The scene that holds this object, once it is part of one.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Whether this object itself is switched on, whatever its ancestors are.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Shown only when this object and every ancestor are shown.</summary>
    public bool ActiveInHierarchy
    {
        // Asked of every token and behaviour on every frame; ahead of time nothing finds that out, so it is said.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o.activeSelf) return false;
            return true;
        }
    }

    /// <summary>Virtual time at which <see cref="SetActive"/> last switched this object on.</summary>
    public double ShownAt { get; private set; } = double.NegativeInfinity;

    private Vector2 displayOffset;
    private float displayScale = 1f;

    /// <summary>
    /// A drawing and hit-testing offset that leaves <see cref="Position"/> untouched, so stacked
    /// pieces can be spread apart on screen while the rules still read where they stand.
    /// </summary>
    public Vector2 DisplayOffset
    {
        get => displayOffset;
        set
        {
            if (displayOffset == value) return;
            displayOffset = value;
            Scene?.NotifyChanged();
        }
    }

    /// <summary>A drawing and hit-testing scale for this object and what hangs below it (1 = as the scene data says).</summary>
    public float DisplayScale
    {
        get => displayScale;
        set
        {
            if (displayScale == value) return;
            displayScale = value;
            Scene?.NotifyChanged();
        }
    }

    /// <summary>The product of the display scales of this object and its ancestors.</summary>
    public float EffectiveDisplayScale
    {
        get
        {
            var s = 1f;
            for (var o = this; o != null; o = o.Parent) s *= o.DisplayScale;
            return s;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        if (value) ShownAt = Scene?.Runtime?.Clock.Time ?? 0;
        Scene?.NotifyActivation(this);
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    /// <summary>World position. Writing it is a teleport: contacts are checked at the destination only.</summary>
    public Vector3 Position
    {
        get => Parent == null ? localPosition : Parent.Position + localPosition;
        set
        {
            localPosition = Parent == null ? value : value - Parent.Position;
            Scene?.NotifyTeleport(this);
        }
    }

    /// <summary>
    /// The portrait arrangement of the scene file this object came from. Only a root's counts:
    /// an object is arranged by the one of its root, so an overlay laid over a scene keeps its own.
    /// </summary>
    public PortraitArrangement? Arrangement { get; set; }

    /// <summary>
    /// Where this object is drawn and clicked: the world position plus every display offset
    /// above it, and, while its scene is drawn in portrait, the offset its root's arrangement
    /// gives that position.
    /// </summary>
    public Vector2 DisplayPosition
    {
        get
        {
            // This runs for every object several times a frame: one walk up the tree gathers the
            // offsets, the root and whether a dialog holds the object, without allocating.
            var world = Position;
            var offset = Vector2.Zero;
            var root = this;
            var inDialog = false;
            for (var o = this; o != null; o = o.Parent)
            {
                offset += o.DisplayOffset;
                inDialog |= o.isDialog;
                root = o;
            }
            var at = new Vector2(world.X, world.Y);
            if (root.Arrangement is { } arrangement && Scene is { InPortrait: true })
                at += inDialog && arrangement.DialogOffset is { } dialog ? dialog : arrangement.OffsetAt(at);
            return at + offset;
        }
    }

    /// <summary>Moves without the teleport notification; used by movements that sweep contacts themselves.</summary>
    internal void SetPositionSilently(Vector3 world)
    {
        localPosition = Parent == null ? world : world - Parent.Position;
        Scene?.NotifyMoved();
    }

    public void AddChild(SceneObject child)
    {
        if (child.Parent != null) throw new InvalidOperationException($"'{child.Name}' already has a parent.");
        child.Parent = this;
        children.Add(child);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public void Attach(Component component)
    {
        component.Owner = this;
        if (component is InputBlocker) isDialog = true;
        if (component is Button or TextField or InputBlocker) RoutesInput = true;
        components.Add(component);
        Scene?.Register(component);
    }

    /// <summary>Whether a click or a key can stop at this object: it has a button, a text field or an input blocker.</summary>
    internal bool RoutesInput { get; private set; }

    // Inlined where T is known, the test is one comparison; shared by every T, as ahead of time it
    // is when not inlined, it is a lookup and a general cast on each component.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }


    public override string ToString() => Name;
}
