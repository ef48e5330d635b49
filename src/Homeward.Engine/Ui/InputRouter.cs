using System.Numerics;
using Homeward.Engine.Scenes;

namespace Homeward.Engine.Ui;

/// <summary>
/// Hit testing. A click goes to the topmost shown button under the pointer (the one drawn
/// last); a shown <see cref="InputBlocker"/> ends the search, so whatever lies beneath a
/// dialog is out of reach. A key goes to the topmost shown, clickable button bound to it
/// that no shown blocker covers.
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
            if (!o.ActiveInHierarchy) continue;
            var button = o.GetComponent<Button>();
            if (button != null && button.Enabled && button.Contains(point)) return button;
            if (o.GetComponent<InputBlocker>() != null) return null;
        }
        return null;
    }

    /// <summary>A click at a canvas point; true when a button took it and ran.</summary>
    public static bool Click(Scene scene, Vector2 point) => HitTest(scene, point)?.Press() ?? false;

    /// <summary>The button that a key would press, if any.</summary>
    public static Button? KeyTarget(Scene scene, string key)
    {
        var objects = scene.Objects;
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            var button = o.GetComponent<Button>();
            if (button != null && button.Clickable && button.HasKey(key)) return button;
            if (o.GetComponent<InputBlocker>() != null) return null;
        }
        return null;
    }

    public static bool Key(Scene scene, string key) => KeyTarget(scene, key)?.Press() ?? false;
}
