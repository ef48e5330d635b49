using Homeward.Engine.Hosting;
using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.Match.Computer;
using Homeward.Sound;

namespace Homeward.Match;

/// <summary>What the menu hands the next match scene: that it is to be the lesson. One per runtime.</summary>
public sealed class LessonStart
{
    public static LessonStart Of(Runtime runtime) => runtime.App(static _ => new LessonStart());

    /// <summary>Set by "How to play"; the next match scene takes it at its start.</summary>
    public bool Pending { get; set; }

    /// <summary>1 once the menu has offered the lesson to a newcomer, or the lesson has been opened.</summary>
    public const string OfferedKey = "LessonOffered";
}

/// <summary>The lesson's die: each roll is the one its step names, so the lesson plays the same every time.</summary>
internal sealed class LessonDice(IRandomSource fallback) : IRandomSource
{
    /// <summary>The value of the next roll; 0 when no step has named one (then the game's own die answers).</summary>
    public int Next { get; set; }

    public int Range(int minInclusive, int maxExclusive)
    {
        var value = Next;
        Next = 0;
        return value >= minInclusive && value < maxExclusive ? value : fallback.Range(minInclusive, maxExclusive);
    }
}

/// <summary>
/// "How to play": a short lesson on the match scene itself, red for the learner and green played
/// by the lesson. Each step shows a card and waits for the learner's own press of it (the die, a
/// token, or the card's Next); the rolls are the lesson's, handed to the game through its die,
/// and where a step needs a board set up it takes a position through the rulebook, so every
/// move is the game's own. Skip (Esc) goes back to the menu at any step.
/// </summary>
public sealed class Lesson : Behaviour
{
    /// <summary>What a step waits for.</summary>
    public enum Wait
    {
        /// <summary>The learner rolls the die.</summary>
        Roll,

        /// <summary>The learner picks one of the tokens the roll offers.</summary>
        Pick,

        /// <summary>The learner presses Next; then green plays the step's roll.</summary>
        Watch,

        /// <summary>The learner presses Next, having seen what the last step did.</summary>
        Read,

        /// <summary>The learner presses Next, which ends the lesson.</summary>
        Finish,
    }

    /// <summary>
    /// A step: its card's title and text (catalogue keys), what it waits for, the roll it hands the
    /// die (0: none), and the board it sets up first (null: the board as the last step left it).
    /// </summary>
    public sealed record Step(string Title, string Text, Wait Waits, int Dice = 0, Func<BoardGeometry, BoardSnapshot>? Board = null);

    /// <summary>The learner's colour; green is the lesson's.</summary>
    public const Colour Learner = Colour.Red;

    private const int LearnerToken = 0; // red I; the lesson's red token is whichever the learner brought out
    private const int OtherToken = 1;   // red II, or red I when the learner brought out II
    private const int Rival = 4;        // green I

    /// <summary>The steps, in order. Red's stars are at steps 1, 9, 14...; green's step s stands on red's step s - 26 (mod 52).</summary>
    public static readonly IReadOnlyList<Step> Steps =
    [
        new("lesson.leave", "lesson.leave.roll", Wait.Roll, 6, g => Board(g, Colour.Red)),
        new("lesson.leave", "lesson.leave.pick", Wait.Pick),
        new("lesson.extra", "lesson.extra.roll", Wait.Roll, 4),
        new("lesson.move", "lesson.move.pick", Wait.Pick),
        new("lesson.turns", "lesson.turns.watch", Wait.Watch, 2),
        new("lesson.star", "lesson.star.roll", Wait.Roll, 4),
        new("lesson.star", "lesson.star.pick", Wait.Pick),
        // Green three squares ahead of red's token on its star.
        new("lesson.capture", "lesson.capture.roll", Wait.Roll, 3, g => Board(g, Colour.Red, (LearnerToken, 9), (Rival, 38))),
        new("lesson.capture", "lesson.capture.pick", Wait.Pick),
        new("lesson.again", "lesson.again.roll", Wait.Roll, 5),
        new("lesson.again", "lesson.again.pick", Wait.Pick),
        // Green four squares behind red's token, green to play.
        new("lesson.captured", "lesson.captured.watch", Wait.Watch, 4, g => Board(g, Colour.Green, (LearnerToken, 17), (Rival, 39))),
        new("lesson.captured", "lesson.captured.read", Wait.Read),
        // Another red token three from its house; the one green captured stays in the yard.
        new("lesson.home", "lesson.home.roll", Wait.Roll, 5, g => Board(g, Colour.Red, (OtherToken, g.PathLength(Colour.Red) - 3), (Rival, 43))),
        new("lesson.home", "lesson.home.exact", Wait.Roll, 3, g => Board(g, Colour.Red, (OtherToken, g.PathLength(Colour.Red) - 3), (Rival, 43))),
        new("lesson.home", "lesson.home.pick", Wait.Pick),
        new("lesson.done", "lesson.done.text", Wait.Finish),
    ];

    private static BoardSnapshot Board(BoardGeometry g, Colour turn, params (int Token, int Steps)[] placed)
    {
        Span<int> steps = stackalloc int[16];
        foreach (var (t, s) in placed) steps[t] = s;
        return new BoardSnapshot(g, 2, turn, 0, steps);
    }

    public GameScript game = null!;
    public SceneObject card = null!;
    public Label title = null!;
    public Label text = null!;
    public Label? count;
    public SceneObject next = null!;

    /// <summary>Green's side panel's seat line: the lesson plays it, whatever the seats say.</summary>
    public Label? rivalSeat;

    /// <summary>What plays by itself in a match and not in the lesson: the computer seats, auto-move, undo.</summary>
    public List<SceneObject> aside = new();

    private LessonDice dice = null!;
    private int step = -1;
    private bool begun;
    private bool nextPressed;
    private bool rolled;
    private bool picked;
    private bool greenRolled;
    private int learnerToken = LearnerToken;

    /// <summary>True in the match scene that is the lesson.</summary>
    public bool Active { get; private set; }

    /// <summary>The step shown now, from 0; <see cref="Steps"/>.Count once done.</summary>
    public int At => step;

    protected override void Start()
    {
        var start = LessonStart.Of(Runtime);
        if (!start.Pending) return;
        start.Pending = false;
        Active = true;
        Runtime.Settings.SetInt(LessonStart.OfferedKey, 1);
        foreach (var o in aside) o.SetActive(false);
        dice = new LessonDice(game.randomNo);
        game.randomNo = dice;
        game.Played += Heard;
        card.SetActive(true);
        if (rivalSeat != null) rivalSeat.Text = Runtime.Texts["lesson.seat"];
        Begin(0);
    }

    private void Heard(Rulebook.PlayEvent e)
    {
        if (e is Rulebook.Rolled) rolled = true;
        else if (e is Rulebook.Moved m)
        {
            picked = true;
            if (Colours.Of(m.Token) == Learner) learnerToken = m.Token;
        }
    }

    /// <summary>Whether a person's press of the die (-1) or of token <paramref name="token"/> is this step's: any other waits.</summary>
    public bool Allows(int token)
    {
        if (!Active || !begun || step >= Steps.Count || game.playerTurn != "RED") return false;
        return Steps[step].Waits switch
        {
            Wait.Roll => token < 0 && !rolled,
            Wait.Pick => token >= 0 && !picked,
            _ => false,
        };
    }

    /// <summary>The card's Next (Enter).</summary>
    public void Next()
    {
        if (!Active || !begun || step >= Steps.Count) return;
        var waits = Steps[step].Waits;
        if (waits is not (Wait.Watch or Wait.Read or Wait.Finish) || nextPressed) return;
        SoundManagerScript.buttonAudioSource?.Play();
        nextPressed = true;
        if (waits == Wait.Finish) Leave();
    }

    /// <summary>The card's Skip (Esc): back to the menu from any step.</summary>
    public void Skip()
    {
        if (!Active) return;
        SoundManagerScript.buttonAudioSource?.Play();
        Leave();
    }

    private void Leave()
    {
        step = Steps.Count;
        Runtime.LoadScene(GameScript.MenuScene);
    }

    private bool AtRest => game.DiceRollButton.Interactable && !game.gameCompletedScreen.ActiveSelf;

    private void Begin(int index)
    {
        step = index;
        begun = false;
        rolled = picked = nextPressed = greenRolled = false;
        if (step < Steps.Count) TryBegin();
    }

    /// <summary>Sets the step's board (only at rest: no walk or offer of the last step is left to call back), its roll and its card.</summary>
    private bool TryBegin()
    {
        var s = Steps[step];
        if (s.Board != null)
        {
            if (!AtRest) return false;
            game.TakePosition(Moved(s.Board(game.Rulebook.Position.Geometry)), []);
        }
        begun = true;
        dice.Next = s.Dice;
        // The card moves on with the board, so it never speaks of a board still to come.
        Show();
        return true;
    }

    private void Show()
    {
        var s = Steps[step];
        title.Text = Runtime.Texts[s.Title];
        text.Text = Runtime.Texts[s.Text];
        if (count != null) count.Text = $"{step + 1} / {Steps.Count}";
        next.SetActive(s.Waits is Wait.Watch or Wait.Read or Wait.Finish);
    }

    protected override void Update(double deltaTime)
    {
        if (!Active || step >= Steps.Count) return;
        var s = Steps[step];
        if (!begun && !TryBegin()) return;
        switch (s.Waits)
        {
            case Wait.Roll when rolled:
            case Wait.Pick when picked:
            case Wait.Read when nextPressed:
                Begin(step + 1);
                break;
            case Wait.Watch when nextPressed:
                PlayGreen();
                break;
        }
    }

    /// <summary>The board with the lesson's red token standing for whichever token the learner brought out first.</summary>
    private BoardSnapshot Moved(BoardSnapshot board)
    {
        if (learnerToken == LearnerToken) return board;
        Span<int> steps = stackalloc int[16];
        for (var t = 0; t < 16; t++) steps[t] = board.Steps(t);
        (steps[LearnerToken], steps[learnerToken]) = (steps[learnerToken], steps[LearnerToken]);
        return new BoardSnapshot(board.Geometry, board.Players, board.Turn, board.Dice, steps, board.IsOver, board.Rules, board.SixesInRow);
    }

    /// <summary>Green's roll and move, pressed as a computer seat presses, then on to the next step once the board is at rest.</summary>
    private void PlayGreen()
    {
        // A dialog over the board (Leave) holds green as it would hold a computer seat.
        if (game.confirmScreen.ActiveSelf) return;
        if (!greenRolled)
        {
            if (game.playerTurn != "GREEN" || !game.DiceRollButton.Clickable) return;
            greenRolled = game.DiceRollButton.Press();
            return;
        }
        for (var i = 0; i < 4; i++)
        {
            var t = Colours.Token(Colour.Green, i);
            if (game.TokenButton(t).Clickable)
            {
                game.TokenButton(t).Press();
                return;
            }
        }
        // Settled: passed, moved, or moved and rolling again after a capture (the next step sets its board).
        if (rolled && AtRest) Begin(step + 1);
    }
}
