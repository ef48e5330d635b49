using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;
using Homeward.Engine.Ui;
using Homeward.Match.Computer;
using Homeward.Menus;
using Homeward.Records;

namespace Homeward.Match;

/// <summary>
/// Plays the computer seats as a person would: after a short visible pause it presses the dice
/// button, and after the offer one of the offered tokens. It presses the button itself, the way
/// a person's click goes on once it has found its button, so the button's switches, the table's
/// gate and its bindings all apply, while whatever happens to be drawn over the button does
/// not; a dialog over the board stops it as it stops a person. It decides from the position
/// (<see cref="BoardSnapshot"/>); it never writes the rules' state. While a computer seat has
/// the turn it offers "Skip to my turn", which plays the computers' turns through without
/// drawing them.
/// </summary>
public sealed class ComputerPlayers : Behaviour
{
    public GameScript game = null!;

    /// <summary>A match watched again offers no skipping: its presses are the record's.</summary>
    public MatchKeeper? keeper;

    /// <summary>"Skip to my turn", shown while a computer seat has the turn: the one for the landscape canvas, and the one for the portrait canvas.</summary>
    public SceneObject? skipButton;
    public SceneObject? tallSkipButton;

    private readonly Seat[] seats = new Seat[4];
    private readonly IComputerStrategy?[] strategies = new IComputerStrategy?[4];
    private readonly List<int> offered = new(4);
    // The scene's modal panels, the match's and the overlay's, all there from the scene's load.
    private readonly List<SceneObject> modals = new();
    private Random random = null!;
    private double pause;
    private double waited;
    private bool local;
    private bool skipping;

    /// <summary>Presses made, for tests: dice presses and token presses.</summary>
    public int Rolls { get; private set; }
    public int Moves { get; private set; }

    public Seat SeatOf(Colour c) => seats[(int)c];

    /// <summary>True while the computers' turns are being played through to a person's turn or the match's end.</summary>
    public bool Skipping => skipping;

    /// <summary>Whether the turn is a computer seat's in a match played here (not watched again, not online).</summary>
    public bool ComputersTurn =>
        local && keeper is not { Watching: true } && Colours.Parse(game.playerTurn) is { } turn && strategies[(int)turn] != null && !game.gameCompletedScreen.ActiveSelf;

    /// <summary>
    /// "Skip to my turn": the computers play on at their pace, but the window runs their frames
    /// back to back without drawing them, until a person's turn, the match's end, or a dialog
    /// that stops the computers.
    /// </summary>
    public void SkipToMyTurn()
    {
        if (!ComputersTurn || skipping) return;
        skipping = true;
        Runtime.Application.FastForward = true;
    }

    private void StopSkipping()
    {
        if (!skipping) return;
        skipping = false;
        Runtime.Application.FastForward = false;
    }

    private void ShowSkip()
    {
        var shown = ComputersTurn;
        var tall = Owner.Scene!.InPortrait;
        if (skipButton != null && skipButton.ActiveSelf != (shown && !tall)) skipButton.SetActive(shown && !tall);
        if (tallSkipButton != null && tallSkipButton.ActiveSelf != (shown && tall)) tallSkipButton.SetActive(shown && tall);
        if (!shown) StopSkipping();
    }

    protected override void Start()
    {
        foreach (var o in Owner.Scene!.Objects)
            if (o.GetComponent<InputBlocker>() != null) modals.Add(o);
        // Online the server plays the computer seats (and absent players); their moves arrive as events.
        if (OnlinePlay.OnlineSession.Of(Runtime).Active) return;
        local = true;
        var players = MainMenuScript.howManyPlayers;
        foreach (var c in Colours.All)
        {
            seats[(int)c] = Colours.InPlay(c, players) ? Seats.Read(Runtime.Settings, c) : Seat.Person;
            strategies[(int)c] = seats[(int)c] == Seat.Person ? null : ComputerStrategies.For(Seats.Strength(seats[(int)c]));
        }
        var speed = Seats.Speed(Runtime.Settings);
        pause = Seats.Pauses[speed];
        if (speed == Seats.Instant) game.Hurried = c => strategies[(int)c] != null;
        random = new Random(Runtime.Random.NextSeed());
    }

    protected override void Update(double deltaTime)
    {
        ShowSkip();
        if (Colours.Parse(game.playerTurn) is not { } turn || strategies[(int)turn] is not { } strategy)
        {
            waited = 0;
            return;
        }
        var rolling = game.DiceRollButton.Clickable;
        offered.Clear();
        if (!rolling)
            for (var i = 0; i < 4; i++)
                if (game.TokenButton(Colours.Token(turn, i)).Clickable) offered.Add(Colours.Token(turn, i));
        if (!rolling && offered.Count == 0)
        {
            waited = 0;
            return;
        }
        waited += deltaTime;
        if (waited + 1e-9 < pause)
        {
            WakeIn(pause - waited);
            return;
        }
        waited = 0;
        // A press that a dialog stops (Leave, say) also ends a skip: the person is back.
        if (rolling)
        {
            if (Press(game.DiceRollButton)) Rolls++;
            else StopSkipping();
            return;
        }
        var choice = strategy.Choose(BoardSnapshot.FromGame(game, MainMenuScript.howManyPlayers), offered, random);
        if (Press(game.TokenButton(choice))) Moves++;
        else StopSkipping();
    }

    /// <summary>A press of the button, unless a dialog is shown over it: then nothing is pressed.</summary>
    private bool Press(Button button) => !UnderDialog(button) && button.Press();

    /// <summary>
    /// Whether a shown modal panel (the leave dialog, the game-over card, a replay's sheet, an
    /// advert) is drawn over <paramref name="button"/>, so that a person could not reach it.
    /// Objects are drawn in scene order, so only those after the button can cover it.
    /// </summary>
    private bool UnderDialog(Button button)
    {
        foreach (var modal in modals)
        {
            if (!modal.ActiveInHierarchy) continue;
            // Rare (a panel is up): only then is the order looked up.
            var objects = Owner.Scene!.Objects;
            for (var i = objects.Count - 1; i >= 0 && objects[i] != button.Owner; i--)
                if (objects[i] == modal) return true;
        }
        return false;
    }
}
