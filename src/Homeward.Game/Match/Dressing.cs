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
/// Writes the place each colour finished in ("1st", "2nd", ...) on its rank screen as the screen
/// appears, and keeps the order for the panels and the game-over card. It only watches the
/// screens; the rules neither know nor care about places.
/// </summary>
public sealed class FinishingOrder : Behaviour
{
    /// <summary>The rank screens in token order: red, green, blue, yellow.</summary>
    public List<SceneObject> screens = new();

    /// <summary>The label on each screen that carries its place, in the same order.</summary>
    public List<Label> places = new();

    private readonly int[] place = [-1, -1, -1, -1];
    private readonly List<Colour> order = new(4);

    /// <summary>The colours whose tokens are all home, first home first.</summary>
    public IReadOnlyList<Colour> Order => order;

    /// <summary>The place a colour finished in (0 = first), or -1 while it has not.</summary>
    public int PlaceOf(Colour c) => place[(int)c];

    protected override void Update(double deltaTime) => Refresh();

    /// <summary>Takes note of screens that appeared since the last look; readers call it before they read.</summary>
    internal void Refresh()
    {
        for (var c = 0; c < screens.Count && c < places.Count; c++)
        {
            if (place[c] >= 0 || !screens[c].ActiveInHierarchy) continue;
            place[c] = order.Count;
            order.Add((Colour)c);
            places[c].Text = TurnView.Of(Runtime).Ordinal(place[c]);
        }
    }
}
