using Homeward.Engine.Scripting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.Menus;

namespace Homeward.Match;

/// <summary>The player's switches for how moves are made; both off unless chosen, so the standard game is the default.</summary>
public static class MoveSettings
{
    /// <summary>1: tokens move <see cref="QuickFactor"/> times faster.</summary>
    public const string QuickMovesKey = "QuickMoves";

    /// <summary>1: when a person has exactly one token to move, it is moved for them.</summary>
    public const string AutoMoveKey = "AutoMove";

    public const int QuickFactor = 3;

    public static bool QuickMoves(ISettingsStore settings) => settings.GetInt(QuickMovesKey) != 0;

    public static bool AutoMove(ISettingsStore settings) => settings.GetInt(AutoMoveKey) != 0;
}

/// <summary>
/// Moves the one token a person could move, when the switch is on: after a short pause, so
/// the player sees which token it was, it clicks that token as the player would, so the
/// rules, sounds and dialogs all apply as to a click. Computer seats are left to their players.
/// </summary>
public sealed class AutoMove : Behaviour
{
    /// <summary>Long enough to see the offer, short enough that nobody reaches for the token first.</summary>
    public const double Pause = 0.45;

    public GameScript game = null!;

    /// <summary>Who plays each colour here: only a person's lone token is moved for them.</summary>
    public TableHands? hands;

    private bool on;
    private int waitingFor = -1;
    private double waited;

    /// <summary>Tokens moved for a person, for tests.</summary>
    public int Moves { get; private set; }

    protected override void Start()
    {
        on = MoveSettings.AutoMove(Runtime.Settings);
    }

    protected override void Update(double deltaTime)
    {
        var lone = on ? LoneOffer() : -1;
        if (lone != waitingFor)
        {
            waitingFor = lone;
            waited = 0;
        }
        if (lone < 0) return;
        waited += deltaTime;
        if (waited + 1e-9 < Pause)
        {
            WakeIn(Pause - waited);
            return;
        }
        waitingFor = -1;
        var button = game.TokenButton(lone);
        // Only a click that reaches this very token: a dialog over it takes precedence.
        if (InputRouter.HitTest(Owner.Scene!, button.Centre) == button && button.Press()) Moves++;
    }

    /// <summary>The one token a person may move now, or -1.</summary>
    private int LoneOffer()
    {
        if (Colours.Parse(game.playerTurn) is not { } turn || !Colours.InPlay(turn, MainMenuScript.howManyPlayers)) return -1;
        // Online the other colours' moves come from the server; locally a computer seat plays its own.
        if (hands != null && !hands.PlayedHere(turn)) return -1;
        if (game.DiceRollButton.Clickable) return -1;
        var lone = -1;
        for (var i = 0; i < 4; i++)
        {
            var t = Colours.Token(turn, i);
            if (!game.TokenButton(t).Clickable) continue;
            if (lone >= 0) return -1;
            lone = t;
        }
        return lone;
    }
}
