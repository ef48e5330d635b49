using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;
using Homeward.Engine.Ui;
using Homeward.Menus;

namespace Homeward.Match;

/// <summary>
/// Says in one line whose turn it is and what to do ("RED · roll the die", "RED · pick a token",
/// "RED · thinking…" for a computer seat), in the colour of the turn. It follows the die, not
/// <see cref="GameScript.playerTurn"/>, so it names the colour the panels and the frame name. It
/// only reads the match; it changes nothing the rules use.
/// </summary>
public sealed class TurnBanner : Behaviour
{
    public GameScript game = null!;
    public Label banner = null!;

    /// <summary>While a match is watched again nobody at this computer plays it: no prompt, and no computer thinking while it is paused.</summary>
    public Records.MatchKeeper? keeper;

    /// <summary>In the lesson the learner is asked only for what its step waits for, and green's turn is just green's.</summary>
    public Lesson? lesson;

    private enum Line { Roll, Pick, Thinking, Turn }


    private static readonly Rgba[] tints = [new(0xEF, 0x6C, 0x6A), new(0x6C, 0xC0, 0x70), new(0x64, 0xB5, 0xF6), new(0xFF, 0xE0, 0x66)];

    private Seat[] seats = new Seat[4];

    // Asked for once: the banner words itself on every frame.
    private TurnView view = null!;
    private OnlinePlay.OnlineSession session = null!;

    protected override void Start()
    {
        view = TurnView.Of(Runtime);
        session = OnlinePlay.OnlineSession.Of(Runtime);
        seats = view.ReadSeats(Runtime.Settings, MainMenuScript.howManyPlayers);
        game.Settled += Refresh;
    }

    protected override void Update(double deltaTime) => Refresh();

    private void Refresh()
    {
        if (TurnView.Holder(game) is not { } c)
        {
            Set(Runtime.Texts["match.game_over"], Rgba.White);
            return;
        }
        var computer = seats[(int)c] != Seat.Person;
        var line = Line.Turn;
        // Online, what to do is said only to the one whose turn it is; everyone else is told whose turn it is.
        if (session.Watching || session.Colour is { } mine && mine != Colours.Word(c))
        {
            Set(view.Turn(c), tints[(int)c]);
            return;
        }
        if (keeper is { Watching: true } watched)
        {
            // The seats are the record's: the settings may have changed since the match was played.
            var seats = watched.Record.Seats;
            var played = (int)c < seats.Length ? seats[(int)c] != Seat.Person : computer;
            var thinking = played && !watched.Paused && !watched.Seeking && (game.DiceRollButton.Clickable || AnyOffered(c));
            Set(thinking ? view.Thinking(c) : view.Turn(c), tints[(int)c]);
            return;
        }
        if (lesson is { Active: true })
        {
            var learner = c == Lesson.Learner;
            Set(learner && game.DiceRollButton.Clickable && lesson.Allows(-1) ? view.Roll(c) : learner && AnyOffered(c) ? view.Pick(c) : view.Turn(c), tints[(int)c]);
            return;
        }
        if (game.DiceRollButton.Clickable) line = computer ? Line.Thinking : Line.Roll;
        else if (AnyOffered(c)) line = computer ? Line.Thinking : Line.Pick;
        Set(line switch { Line.Roll => view.Roll(c), Line.Pick => view.Pick(c), Line.Thinking => view.Thinking(c), _ => view.Turn(c) }, tints[(int)c]);
    }

    private bool AnyOffered(Colour c)
    {
        for (var i = 0; i < 4; i++)
            if (game.TokenButton(Colours.Token(c, i)).Clickable) return true;
        return false;
    }

    private void Set(string text, Rgba colour)
    {
        if (!ReferenceEquals(banner.Text, text)) banner.Text = text;
        banner.Color = colour;
    }
}

/// <summary>Marks the token that moved last, so a glance at the board says what just happened.</summary>
public sealed class LastMoveMarker : Behaviour
{
    public List<SceneObject> tokens = new();
    public SceneObject marker = null!;

    private SceneObject? last;

    protected override void Start() => marker.SetActive(false);

    protected override void Update(double deltaTime)
    {
        var movements = Owner.Scene!.Movements;
        if (movements.Count > 0)
            foreach (var t in tokens)
                if (movements.IsMoving(t)) last = t;
        if (last == null) return;
        var show = last.ActiveInHierarchy;
        if (marker.ActiveSelf != show) marker.SetActive(show);
        if (!show) return;
        if (marker.Position != last.Position) marker.Position = last.Position;
        marker.DisplayOffset = last.DisplayOffset;
        marker.DisplayScale = last.DisplayScale;
    }
}
