using Homeward.Engine.Scripting;
using Homeward.Engine.Ui;
using Homeward.Match.Computer;
using Homeward.Menus;

namespace Homeward.Match;

/// <summary>
/// Plays the computer seats as a person would: after a short visible pause it presses the dice
/// button, and after the offer one of the offered tokens, by clicking where they are drawn, so
/// every switch and dialog a person meets applies to it too. It reads the board to decide; it
/// never writes the rules' state.
/// </summary>
public sealed class ComputerPlayers : Behaviour
{
    public GameScript game = null!;

    private readonly Seat[] seats = new Seat[4];
    private readonly IComputerStrategy?[] strategies = new IComputerStrategy?[4];
    private readonly List<int> offered = new(4);
    private Random random = null!;
    private double pause;
    private double waited;

    /// <summary>Presses made, for tests: dice presses and token presses.</summary>
    public int Rolls { get; private set; }
    public int Moves { get; private set; }

    public Seat SeatOf(Colour c) => seats[(int)c];

    protected override void Start()
    {
        // Online the server plays the computer seats (and absent players); their moves arrive as events.
        if (OnlinePlay.OnlineSession.Active) return;
        var players = MainMenuScript.howManyPlayers;
        foreach (var c in Colours.All)
        {
            seats[(int)c] = Colours.InPlay(c, players) ? Seats.Read(Runtime.Settings, c) : Seat.Person;
            strategies[(int)c] = seats[(int)c] == Seat.Person ? null : ComputerStrategies.For(Seats.Strength(seats[(int)c]));
        }
        pause = Seats.Pauses[Seats.Speed(Runtime.Settings)];
        random = new Random(Runtime.Random.NextSeed());
    }

    protected override void Update(double deltaTime)
    {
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
        if (waited + 1e-9 < pause) return;
        waited = 0;
        var scene = Owner.Scene!;
        if (rolling)
        {
            if (InputRouter.Click(scene, game.DiceRollButton.Centre)) Rolls++;
            return;
        }
        var choice = strategy.Choose(BoardSnapshot.FromGame(game, MainMenuScript.howManyPlayers), offered, random);
        if (InputRouter.Click(scene, game.TokenButton(choice).Centre)) Moves++;
    }
}
