using System.Numerics;
using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;
using Homeward.Engine.Ui;
using Homeward.Menus;

namespace Homeward.Match;

/// <summary>
/// Fills the places on the game-over card, one row a place: the colours in the order they
/// finished, the one left when the match ended last, each with who played it; and under them
/// the rules the match was played by. Rows are filled
/// as colours finish, so the card never appears half written. It only reads the match.
/// </summary>
public sealed class Standings : Behaviour
{
    public GameScript game = null!;
    public FinishingOrder order = null!;

    // One entry per place, first place first.
    public List<SceneObject> rows = new();
    public List<Label> places = new();
    public List<Visual> dots = new();
    public List<Label> names = new();
    public List<Label> seats = new();

    /// <summary>Each colour's own swatch, in token order (red, green, blue, yellow): the dots take their colour.</summary>
    public List<Visual> swatches = new();

    /// <summary>Under the places: which rules the match was played by.</summary>
    public Label? rulesLabel;

    /// <summary>The distance between rows: a match of fewer players has its rows drawn this much closer to the card's middle per missing row, halved.</summary>
    public float spacing;

    private readonly List<Colour> ranking = new(4);
    private Seat[] seat = new Seat[4];
    private int players;
    private int filled = -1;

    /// <summary>The colours in their places so far: first home first, then, once the match is over, the one left.</summary>
    public IReadOnlyList<Colour> Ranking => ranking;

    protected override void Start()
    {
        players = MainMenuScript.howManyPlayers;
        seat = TurnView.Of(Runtime).ReadSeats(Runtime.Settings, players);
        // Fewer places than rows: the rows in use stand in the middle of the space the four would fill.
        var centring = new Vector2(0, (rows.Count - players) * spacing / 2);
        foreach (var row in rows)
        {
            row.SetActive(false);
            row.DisplayOffset = centring;
        }
        game.Settled += Refresh;
    }

    protected override void Update(double deltaTime) => Refresh();

    private void Refresh()
    {
        order.Refresh();
        var over = Colours.Parse(game.playerTurn) == null;
        var count = order.Order.Count + (over ? 1 : 0);
        if (count == filled) return;
        filled = count;
        // Read here, not at the start: a kept match brought back sets its rules after the scene starts.
        if (rulesLabel != null) rulesLabel.Text = TableRuleTexts.InForce(game.Rules, Runtime.Texts);

        ranking.Clear();
        ranking.AddRange(order.Order);
        if (over)
            foreach (var c in Colours.All)
                if (Colours.InPlay(c, players) && !ranking.Contains(c)) ranking.Add(c);

        var view = TurnView.Of(Runtime);
        for (var place = 0; place < rows.Count; place++)
        {
            var shown = place < ranking.Count;
            rows[place].SetActive(shown);
            if (!shown) continue;
            var c = ranking[place];
            places[place].Text = view.Ordinal(place);
            dots[place].Color = swatches[(int)c].Color;
            names[place].Text = view.Word(c);
            seats[place].Text = view.SeatLabel(c, seat[(int)c]);
        }
    }
}
