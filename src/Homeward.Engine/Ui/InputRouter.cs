using System.Numerics;
using Homeward.Engine.Scenes;

namespace Homeward.Engine.Ui;

/// <summary>
/// Hit testing. A click goes to the topmost shown button under the pointer (the one drawn
/// last); a shown <see cref="InputBlocker"/> ends the search, so whatever lies beneath a
/// dialog is out of reach. A key goes to the topmost shown, clickable button bound to it
/// that no shown blocker covers. A shown <see cref="TextField"/> takes a click on it like a
/// button would, and while one has the focus it takes typed text and the keys that type.
/// </summary>
public static class InputRouter
{
    /// <summary>The button that a click at this canvas point would reach, clickable or not.</summary>
    public static Button? HitTest(Scene scene, Vector2 point)
    {
        var objects = scene.Objects;
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            var o = objects[i];
            // An object with none of a button, a field or a blocker lets the search pass on, shown or not.
            if (!o.RoutesInput || !o.ActiveInHierarchy) continue;
            var button = o.GetComponent<Button>();
            if (button != null && button.Enabled && button.Contains(point)) return button;
            if (o.GetComponent<InputBlocker>() != null) return null;
        }
        return null;
    }

    /// <summary>
    /// A click at a canvas point; true when a button took it and ran, or a text field took the
    /// focus. A click anywhere else takes the focus from the field that had it.
    /// </summary>
    public static bool Click(Scene scene, Vector2 point)
    {
        var objects = scene.Objects;
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            var o = objects[i];
            if (!o.RoutesInput || !o.ActiveInHierarchy) continue;
            if (o.GetComponent<TextField>() is { } field && field.Contains(point))
            {
                field.Focus();
                return true;
            }
            var button = o.GetComponent<Button>();
            if (button != null && button.Enabled && button.Contains(point))
            {
                Focused(scene)?.Blur();
                return button.PressAt(point);
            }
            if (o.GetComponent<InputBlocker>() != null) break;
        }
        Focused(scene)?.Blur();
        return false;
    }

    /// <summary>The shown text field that has the focus, if any.</summary>
    public static TextField? Focused(Scene scene)
    {
        if (scene.TextFields == 0) return null;
        foreach (var o in scene.Objects)
            if (o.GetComponent<TextField>() is { Focused: true } field) return field;
        return null;
    }

    /// <summary>Typed text, for the focused field; true when it took any of it.</summary>
    public static bool Type(Scene scene, string text) => Focused(scene)?.Type(text) ?? false;

    /// <summary>The key that pastes the clipboard into the focused text field.</summary>
    public const string PasteKey = "Ctrl+V";

    /// <summary>
    /// Ctrl+V with a field focused: the clipboard's text goes in as if typed (the field keeps
    /// only what it allows, so a pasted line break or a code's spaces fall out); true when any went in.
    /// </summary>
    public static bool Paste(Scene scene, string? clipboard) =>
        Focused(scene) is { } field && !string.IsNullOrEmpty(clipboard) && field.Type(clipboard.Trim());

    /// <summary>The button that a key would press, if any.</summary>
    public static Button? KeyTarget(Scene scene, string key)
    {
        var objects = scene.Objects;
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            var o = objects[i];
            if (!o.RoutesInput || !o.ActiveInHierarchy) continue;
            var button = o.GetComponent<Button>();
            if (button != null && button.Clickable && button.HasKey(key)) return button;
            if (o.GetComponent<InputBlocker>() != null) return null;
        }
        return null;
    }

    /// <summary>
    /// A key by name: the focused text field takes the keys that type (their characters come as
    /// text) and Backspace; every other key presses its button.
    /// </summary>
    public static bool Key(Scene scene, string key)
    {
        if (TextField.TakesKey(key) && Focused(scene) is { } field)
            return !string.Equals(key, "Backspace", StringComparison.OrdinalIgnoreCase) || field.Backspace();
        return KeyTarget(scene, key)?.Press() ?? false;
    }
}
