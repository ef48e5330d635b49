using System.Numerics;
using System.Runtime.CompilerServices;
using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;

namespace Homeward.Engine.Ui;

/// <summary>What a button press does, as the scene data binds it.</summary>
public abstract class ButtonBinding
{
    public abstract void Invoke();
}

/// <summary>Calls an operation of a script, with an optional text argument.</summary>
public sealed class OperationBinding : ButtonBinding
{
    private readonly Action<Behaviour>? action;
    private readonly Action<Behaviour, string>? textAction;

    public OperationBinding(Behaviour target, string operation, string? argument)
    {
        Target = target;
        Operation = operation;
        Argument = argument;
        if (argument is null) action = Operations.Action(target.GetType(), operation);
        else textAction = Operations.TextAction(target.GetType(), operation);
    }

    public Behaviour Target { get; }
    public string Operation { get; }
    public string? Argument { get; }

    public override void Invoke()
    {
        if (action != null) action(Target);
        else textAction!(Target, Argument!);
    }
}

/// <summary>A built-in object action: show or hide another object, without code.</summary>
public sealed class ShowBinding(SceneObject target, bool show) : ButtonBinding
{
    public SceneObject Target { get; } = target;
    public bool Show { get; } = show;

    public override void Invoke() => Target.SetActive(Show);
}

/// <summary>
/// A clickable area centred on its object. <see cref="Interactable"/> (clickable) and
/// <see cref="Enabled"/> are separate switches: a press does something only when both are on
/// and the object is shown in the hierarchy.
/// </summary>
public sealed class Button : Component
{
    private bool interactable = true;
    private bool enabled = true;
    private Vector2 size = new(100, 40);
    private float radius;

    /// <summary>
    /// Counts changes to what a renderer shows of the button: its hit area, lit under the
    /// pointer, and its two switches, which decide whether it lights and whether its label reads
    /// dimmed. A value set to what it already was is no change.
    /// </summary>
    public int Version { get; private set; }

    public bool Interactable { get => interactable; set => Set(ref interactable, value); }

    public bool Enabled { get => enabled; set => Set(ref enabled, value); }

    /// <summary>Width and height of the hit area; ignored when <see cref="Radius"/> is set.</summary>
    public Vector2 Size { get => size; set => Set(ref size, value); }

    /// <summary>A round hit area instead of a box, when above 0.</summary>
    public float Radius { get => radius; set => Set(ref radius, value); }

    /// <summary>Keys that press this button, by name ("Space", "Escape", "1"); compared ignoring case.</summary>
    public string[] Keys { get; set; } = [];

    public bool HasKey(string key)
    {
        foreach (var k in Keys)
            if (string.Equals(k, key, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public List<ButtonBinding> OnClick { get; } = new();

    /// <summary>
    /// Whether a game pad's highlight can rest on this button (see <see cref="PadNavigation"/>);
    /// off for controls the pad reaches another way or should not reach by wandering, which
    /// still take clicks and keys.
    /// </summary>
    public bool Navigable { get; set; } = true;

    /// <summary>
    /// Where a game pad's highlight starts in this button's layer, before the button Enter
    /// presses: the safe answer of a question whose Enter does what cannot be taken back.
    /// </summary>
    public bool PadFirst { get; set; }

    // Asked of every token button on every frame; ahead of time it stayed a call until told.
    public bool Clickable
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Interactable && Enabled && Owner.ActiveInHierarchy;
    }

    /// <summary>
    /// Asked before each press of a clickable button; a press it turns down runs nothing and is
    /// not counted. Lets a press be sent elsewhere (a server) instead of being run here.
    /// </summary>
    public Func<Button, bool>? Gate { get; set; }

    /// <summary>Number of presses this button has taken, for hosts and tests.</summary>
    public int Presses { get; private set; }

    public Vector2 Centre => Owner.DisplayPosition;

    public bool Contains(Vector2 point)
    {
        var d = point - Centre;
        var scale = Owner.EffectiveDisplayScale;
        if (Radius > 0) return d.LengthSquared() <= Radius * Radius * scale * scale;
        return MathF.Abs(d.X) <= Size.X * scale / 2 && MathF.Abs(d.Y) <= Size.Y * scale / 2;
    }

    /// <summary>
    /// Where on the canvas the click that is being run landed, for a button whose press means a
    /// place along it (a timeline); null while a key, the pad or a script presses it.
    /// </summary>
    public Vector2? PressPoint { get; private set; }

    /// <summary>Runs the bindings if the button is clickable; true when it was.</summary>
    public bool Press() => Run(null);

    /// <summary>A press by a click at <paramref name="point"/>, which the bindings can read as <see cref="PressPoint"/>.</summary>
    public bool PressAt(Vector2 point) => Run(point);

    private bool Run(Vector2? point)
    {
        if (!Clickable) return false;
        if (Gate != null && !Gate(this)) return false;
        Presses++;
        PressPoint = point;
        // Bindings may load a scene or hide this very button; walk a snapshot count.
        for (var i = 0; i < OnClick.Count; i++) OnClick[i].Invoke();
        return true;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
        Changed();
    }
}

/// <summary>Marks a shown panel as modal: clicks and keys do not reach what lies beneath it.</summary>
public sealed class InputBlocker : Component
{
}
