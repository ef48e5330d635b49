using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;
using Homeward.Engine.Ui;
using Homeward.Menus;

namespace Homeward.Match;

/// <summary>
/// Fills each playing colour's side panel: who plays it, how many of its tokens are home, its
/// last roll until its next turn (its place once it has finished), and a notice when a roll
/// passed the turn because nothing could move. It only reads the match.
/// </summary>
public sealed class SidePanels : Behaviour
{
    public GameScript game = null!;
    public FinishingOrder order = null!;

    // One entry per colour, in token order: red, green, blue, yellow.
    public List<Label> seats = new();
    public List<Label> homes = new();
    /// <summary>A small die face in the empty dice slot; its pips show the last roll.</summary>
    public List<SceneObject> lastRolls = new();
    /// <summary>Under the slot's content: "Last roll", or "Finished".</summary>
    public List<Label> captions = new();
    public List<Label> places = new();
    public List<Label> notices = new();

    private readonly int[] lastRoll = new int[4];
    private readonly bool[] noMove = new bool[4];
    private readonly bool[] lostTurn = new bool[4];
    private int players;
    private Colour? holder;
    private int presses;

    // The roll in progress: whose, what, and whether it gave that colour anything to move.
    private Colour? roller;
    private int rolled;
    private bool acted;

    // Asked for once: the panels word themselves on every frame.
    private TurnView view = null!;
    private Visual?[] faces = [];

    protected override void Start()
    {
        players = MainMenuScript.howManyPlayers;
        view = TurnView.Of(Runtime);
        faces = [.. lastRolls.Select(o => o.GetComponent<Visual>())];
        var seat = view.ReadSeats(Runtime.Settings, players);
        foreach (var c in Colours.All)
            if (Colours.InPlay(c, players)) seats[(int)c].Text = view.SeatLabel(c, seat[(int)c]);
        presses = game.DiceRollButton.Presses;
        holder = TurnView.Holder(game);
        game.Settled += Refresh;
    }

    protected override void Update(double deltaTime) => Refresh();

    private void Refresh()
    {
        order.Refresh();
        Follow();
        var over = Colours.Parse(game.playerTurn) == null;
        foreach (var c in Colours.All)
            if (Colours.InPlay(c, players)) Show(c, over);
    }

    /// <summary>Follows the die from roll to settlement, so a roll that moved nothing is told apart from one that did.</summary>
    private void Follow()
    {
        var now = TurnView.Holder(game);
        if (now != holder)
        {
            holder = now;
            if (now is { } h)
            {
                // A new turn: the colour's last roll and notice belong to its previous turn.
                lastRoll[(int)h] = 0;
                noMove[(int)h] = false;
            }
        }
        if (game.DiceRollButton.Presses != presses)
        {
            presses = game.DiceRollButton.Presses;
            Close();
            if (Colours.Parse(game.playerTurn) is { } c && game.selectDiceNumAnimation > 0)
            {
                roller = c;
                rolled = game.selectDiceNumAnimation;
                acted = false;
                lastRoll[(int)c] = rolled;
                // The sixes counted so far are those before this roll: the count moves at settlement.
                lostTurn[(int)c] = game.Rules.LosesTurn(rolled, game.SixesInRow);
            }
        }
        if (roller is not { } r) return;
        if (Owner.Scene!.Movements.Count > 0 || AnyOffered(r)) acted = true;
        // Settled: the die was reset, or handed on.
        if (game.selectDiceNumAnimation == 0 || holder != r) Close();
    }

    private void Close()
    {
        if (roller is { } r && !acted) noMove[(int)r] = true;
        roller = null;
    }

    private bool AnyOffered(Colour c)
    {
        for (var i = 0; i < 4; i++)
            if (game.TokenButton(Colours.Token(c, i)).Clickable) return true;
        return false;
    }

    private void Show(Colour c, bool over)
    {
        var i = (int)c;
        SetText(homes[i], view.Home(game.InHouse(c)));

        var finished = order.PlaceOf(c);
        var place = finished >= 0 ? finished : over ? players - 1 : -1;   // the one left takes the last place
        var roll = place < 0 && holder != c ? lastRoll[i] : 0;

        SetText(places[i], place >= 0 ? view.Ordinal(place) : "");
        SetText(captions[i], finished >= 0 ? view.FinishedCaption : roll > 0 ? view.LastRollCaption : "");
        SetShown(lastRolls[i], roll > 0);
        if (roll > 0 && faces[i] is { } face && face.Pips != roll) face.Pips = roll;
        SetText(notices[i], roll > 0 && noMove[i] ? lostTurn[i] ? view.ThirdSix : view.NoMove(lastRoll[i]) : "");
    }

    private static void SetText(Label label, string text)
    {
        if (label.Text != text) label.Text = text;
    }

    private static void SetShown(SceneObject o, bool shown)
    {
        if (o.ActiveSelf != shown) o.SetActive(shown);
    }
}
