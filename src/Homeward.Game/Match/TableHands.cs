using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;
using Homeward.Engine.Ui;
using Homeward.OnlinePlay;
using Homeward.Records;

namespace Homeward.Match;

/// <summary>
/// Whose hands may press the die and the tokens now: one rule for a match at this computer and
/// an online one. On a colour's turn a person's click, key or pad press reaches them only when
/// that colour is played by a person at this table: locally a person's seat, online this
/// client's own seat. Presses the program makes (a computer seat, a kept match played again or
/// watched, an online room's events, a lone token moved for a person) come outside the
/// runtime's input step and go through, so the computer's turn stays the computer's. The die
/// shows its prompt only when a person's press would count.
/// </summary>
public sealed class TableHands : Behaviour
{
    public GameScript game = null!;
    public ComputerPlayers? computers;
    public OnlineMatch? online;

    /// <summary>In the lesson, a person's press counts only when it is the one the lesson's step waits for.</summary>
    public Lesson? lesson;

    /// <summary>The die's "ROLL" caption and key: shown only when a person here may roll.</summary>
    public List<SceneObject> rollHints = new();

    private MatchKeeper? keeper;

    // The turn a turned-down press was last written to the log for: one line a turn is enough.
    private (string Turn, int Rolls) refusedAt;

    /// <summary>Presses of a person turned down because the turn was not theirs, for tests.</summary>
    public int Refused { get; private set; }

    protected override void Start()
    {
        keeper = Owner.Scene?.FindComponent<MatchKeeper>();
        game.DiceRollButton.Gate = _ => Allows(-1);
        for (var t = 0; t < 16; t++)
        {
            var token = t;
            game.TokenButton(t).Gate = _ => Allows(token);
        }
        ShowHints();
    }

    protected override void Update(double deltaTime) => ShowHints();

    /// <summary>Whether a person at this table plays <paramref name="colour"/>: nobody does in a match being watched.</summary>
    public bool PlayedHere(Colour colour) =>
        keeper is not { Watching: true } &&
        (lesson is { Active: true } ? colour == Lesson.Learner :
            online is { Online: true } ? online.PlaysHere(colour) : computers == null || computers.SeatOf(colour) == Seat.Person);

    /// <summary>Whether a person's press of the die or a token would count now: the turn is a colour played here.</summary>
    public bool PersonsTurn => Colours.Parse(game.playerTurn) is { } turn && PlayedHere(turn);

    // Only a colour's turn belongs to anyone: after the match ("NONE") the die does what it always did.
    private bool Allows(int token)
    {
        // Any press of theirs takes back a seat the computer was handed for missed turns.
        if (Runtime.DeliveringInput && online is { Online: true }) online.Pressed();
        if (Runtime.DeliveringInput && lesson is { Active: true } && !lesson.Allows(token)) return false;
        if (Runtime.DeliveringInput && Colours.Parse(game.playerTurn) is { } turn && !PlayedHere(turn))
        {
            Refused++;
            var at = (game.playerTurn, game.DiceRollButton.Presses);
            if (refusedAt != at)
            {
                refusedAt = at;
                Runtime.Log.Write($"{game.playerTurn} is not played at this table: a person's press of the {(token < 0 ? "die" : "token")} was not taken.");
            }
            return false;
        }
        // Online, a press that passes here goes to the server instead of being run.
        return online is not { Online: true } || online.Ask(token);
    }

    private void ShowHints()
    {
        // In the lesson the die asks to be rolled only when the step is a roll.
        var shown = PersonsTurn && (lesson is not { Active: true } || lesson.Allows(-1));
        foreach (var hint in rollHints)
            if (hint.ActiveSelf != shown) hint.SetActive(shown);
    }
}
