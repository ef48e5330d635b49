using System.Numerics;
using Homeward.Engine.Scenes;

namespace Homeward.Engine.Ui;

/// <summary>Which way the player worked the game last: keys and the mouse, or a game pad.</summary>
public enum InputDevice { Keyboard, Pad }

/// <summary>
/// Playing with a game pad. The pad moves a highlight between the buttons it can reach, the
/// shown, clickable buttons of the topmost layer that no shown <see cref="InputBlocker"/>
/// covers (so a dialog is modal for the pad as for the mouse), which have an area to click and
/// something to do, and which the scene data leaves <see cref="Button.Navigable"/>. A presses
/// the highlighted button through <see cref="Button.Press"/>, as a click would; the other pad
/// buttons stand for keys (B for Backspace, else Escape, ...), pressing the buttons bound to them.
/// The highlight shows only while the pad was the last thing used, and when the button under
/// it goes (pressed, locked, hidden, a dialog over it), it moves to the layer's default.
/// </summary>
public sealed class PadNavigation
{
    /// <summary>
    /// The keys the pad's other buttons stand for, unless the game says otherwise: each presses
    /// the button of the first of its keys that one is bound to. B goes back where a screen has
    /// a way back (Backspace), and cancels otherwise (Escape); Start asks to leave.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string[]> StandardKeys = new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase)
    {
        [PadButtons.B] = ["Backspace", "Escape"],
        [PadButtons.Start] = ["Escape"],
    };

    // A layer's default, in this order: what Enter would press, what Space would, what Escape would (the safe way out of a dialog).
    private static readonly string[] defaultKeys = ["Enter", "Space", "Escape"];

    private readonly List<Button> targets = new();
    private readonly IReadOnlyDictionary<string, string[]> keys;
    private Button? highlight;
    private Vector2? lastAt;

    public PadNavigation(IReadOnlyDictionary<string, string[]>? keys = null) => this.keys = keys ?? StandardKeys;

    /// <summary>What was used last; a pad press makes it <see cref="InputDevice.Pad"/>, a key, a click or typing <see cref="InputDevice.Keyboard"/>.</summary>
    public InputDevice LastUsed { get; private set; }

    /// <summary>The highlighted button, while the pad was used last; null otherwise or when the pad can reach nothing.</summary>
    public Button? Highlighted => LastUsed == InputDevice.Pad ? highlight : null;

    /// <summary>
    /// True while a key stands for a pad button (an arrow, or Enter on the highlight): the press
    /// is the keyboard's, so what only a pad needs (an on-screen keyboard) can stay away.
    /// </summary>
    public bool ByKeys { get; private set; }

    /// <summary>A key standing for a pad button (see <see cref="ByKeys"/>); as <see cref="Press"/> otherwise.</summary>
    public bool PressForKey(Scene scene, string button)
    {
        ByKeys = true;
        try
        {
            return Press(scene, button);
        }
        finally
        {
            ByKeys = false;
        }
    }

    /// <summary>Puts the highlight on <paramref name="button"/>, such as back on the field a dialog over it was opened from.</summary>
    public void MoveTo(Button button) => Highlight(button);

    /// <summary>A pad button by name, on this scene; true when it pressed a button or moved the highlight.</summary>
    public bool Press(Scene scene, string button)
    {
        LastUsed = InputDevice.Pad;
        if (PadButtons.Direction(button) is { } direction)
        {
            var reach = Targets(scene, targets);
            if (highlight == null || !reach.Contains(highlight)) return Highlight(Default(reach, lastAt));
            return Step(reach, highlight, direction) is { } next && Highlight(next);
        }
        if (PadButtons.Is(button, PadButtons.A))
        {
            var reach = Targets(scene, targets);
            var target = highlight != null && reach.Contains(highlight) ? highlight : Default(reach, lastAt);
            if (target == null) return false;
            Highlight(target);
            return target.Press();
        }
        if (!keys.TryGetValue(button, out var standFor)) return false;
        // As the key's button, never as typing: B backs out of a screen even while a text field has the focus.
        foreach (var key in standFor)
            if (InputRouter.KeyTarget(scene, key) is { } target) return target.Press();
        return false;
    }

    /// <summary>A key, a click or typing came: the highlight hides until the pad is used again.</summary>
    public void KeysUsed() => LastUsed = InputDevice.Keyboard;

    /// <summary>
    /// After a frame, while the pad is in use: a highlight on a button the pad can no longer
    /// reach moves to the layer's default (or goes, when there is none).
    /// </summary>
    public void Follow(Scene? scene)
    {
        if (LastUsed != InputDevice.Pad) return;
        if (scene == null)
        {
            Highlight(null);
            return;
        }
        var reach = Targets(scene, targets);
        if (highlight == null || !reach.Contains(highlight)) Highlight(Default(reach, lastAt));
    }

    /// <summary>A new scene: the old highlight's button is gone; the next <see cref="Follow"/> picks one of the new scene's.</summary>
    public void SceneChanged() => Highlight(null);

    /// <summary>
    /// The buttons the pad can reach, topmost first: walks down from the top, takes every shown,
    /// clickable, navigable button that has an area and a binding, and stops at the first shown
    /// input blocker. Fills <paramref name="into"/> and returns it.
    /// </summary>
    public static List<Button> Targets(Scene scene, List<Button> into)
    {
        into.Clear();
        var objects = scene.Objects;
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            var o = objects[i];
            if (!o.RoutesInput || !o.ActiveInHierarchy) continue;
            if (o.GetComponent<Button>() is { Clickable: true, Navigable: true } b && b.OnClick.Count > 0
                && (b.Radius > 0 || b.Size.X > 0 && b.Size.Y > 0))
                into.Add(b);
            if (o.GetComponent<InputBlocker>() != null) break;
        }
        return into;
    }

    /// <summary>
    /// The button a direction moves to from <paramref name="from"/>: of those whose centre lies
    /// that way, within a cone a little wider than a right angle (so every button is reachable
    /// from every other by some direction), the nearest, with what lies off the line counting
    /// double; failing that, the nearest of those that lie that way at all. Null when nothing does.
    /// </summary>
    public static Button? Step(IReadOnlyList<Button> reach, Button from, Vector2 direction)
    {
        Button? best = null, beside = null;
        float bestScore = float.MaxValue, besideScore = float.MaxValue;
        var at = from.Centre;
        foreach (var b in reach)
        {
            if (b == from) continue;
            var d = b.Centre - at;
            var along = Vector2.Dot(d, direction);
            if (along < 1) continue;
            var across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            var score = along + 2 * across;
            if (across > along * 1.5f)
            {
                if (score < besideScore) (beside, besideScore) = (b, score);
                continue;
            }
            if (score < bestScore) (best, bestScore) = (b, score);
        }
        // Nothing within the cone: whatever lies that way at all, such as a dialog's one button
        // below the end of a column that stands to the side.
        return best ?? beside;
    }

    /// <summary>
    /// Where the highlight goes when it has no button: the one marked to start on
    /// (<see cref="Button.PadFirst"/>), else the button Enter, else Space, else Escape
    /// would press, if the pad reaches it; else the one nearest to where the highlight last was;
    /// else the first in drawing order.
    /// </summary>
    public static Button? Default(IReadOnlyList<Button> reach, Vector2? near)
    {
        if (reach.Count == 0) return null;
        foreach (var b in reach)
            if (b.PadFirst) return b;
        foreach (var key in defaultKeys)
            foreach (var b in reach)
                if (b.HasKey(key)) return b;
        if (near is not { } at) return reach[^1];
        var best = reach[^1];
        for (var i = reach.Count - 1; i >= 0; i--)
            if (Vector2.DistanceSquared(reach[i].Centre, at) < Vector2.DistanceSquared(best.Centre, at)) best = reach[i];
        return best;
    }

    private bool Highlight(Button? button)
    {
        if (button == highlight) return false;
        highlight = button;
        if (button != null) lastAt = button.Centre;
        return button != null;
    }
}
