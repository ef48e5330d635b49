using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;
using Homeward.Menus;

namespace Homeward.Match;

/// <summary>
/// Shows each colour's shape (on the tokens, in the yards, on the home columns) while the
/// colour-vision palette is chosen, and hides them again when it is not: the setting can change
/// on the menu between matches, and a kept match comes back with the setting as it is now.
/// </summary>
public sealed class ColourMarks : Behaviour
{
    /// <summary>The tag of the marks in the scene data.</summary>
    public const string Tag = "colour-mark";

    private readonly List<SceneObject> marks = [];
    private bool? shown;

    protected override void Start()
    {
        if (Owner.Scene is { } scene)
            foreach (var o in scene.Objects)
                if (o.Tag == Tag) marks.Add(o);
        Show();
    }

    protected override void Update(double deltaTime) => Show();

    private void Show()
    {
        var on = Seeing.ColourVision(Runtime.Settings);
        if (on == shown) return;
        shown = on;
        foreach (var mark in marks) mark.SetActive(on);
    }
}
