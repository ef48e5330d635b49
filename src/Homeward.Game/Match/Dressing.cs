using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;
using Homeward.Engine.Ui;
using Homeward.Menus;

namespace Homeward.Match;

/// <summary>Veils the side panels (and anything else listed) of the colours that sit this match out.</summary>
public sealed class IdleColours : Behaviour
{
    /// <summary>One veil per colour, in token order: red, green, blue, yellow.</summary>
    public List<SceneObject> veils = new();

    protected override void Start()
    {
        for (var c = 0; c < veils.Count && c < 4; c++)
            veils[c].SetActive(!Colours.InPlay((Colour)c, MainMenuScript.howManyPlayers));
    }
}

/// <summary>
/// Writes the place each colour finished in ("1ST", "2ND", ...) on its rank screen as the screen
/// appears. It only watches the screens; the rules neither know nor care about places.
/// </summary>
public sealed class FinishingOrder : Behaviour
{
    /// <summary>The rank screens in token order: red, green, blue, yellow.</summary>
    public List<SceneObject> screens = new();

    /// <summary>The label on each screen that carries its place, in the same order.</summary>
    public List<Label> places = new();

    private static readonly string[] ordinals = ["1ST", "2ND", "3RD", "4TH"];
    private readonly bool[] placed = new bool[4];
    private int next;

    protected override void Update(double deltaTime)
    {
        for (var c = 0; c < screens.Count && c < places.Count; c++)
        {
            if (placed[c] || !screens[c].ActiveInHierarchy) continue;
            placed[c] = true;
            places[c].Text = ordinals[Math.Min(next++, ordinals.Length - 1)];
        }
    }
}
