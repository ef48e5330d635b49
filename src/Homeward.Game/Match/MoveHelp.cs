using System.Numerics;
using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;
using Homeward.Engine.Ui;
using Homeward.Match.Computer;
using Homeward.Match.Rulebook;
using Homeward.Menus;

namespace Homeward.Match;

/// <summary>
/// Move help, when the player switches it on: while one of their tokens is offered, pointing at
/// it with the mouse, or resting the highlight on it, shows on the board where it would land and
/// the squares it walks over, in its colour, with a note when the landing captures, is safe, or
/// can be hit by an opponent's next roll. The answer is the rulebook's own
/// (<see cref="MoveForecast"/>). Only a person playing here sees it, and only on their turn;
/// it is gone as soon as the token is no longer offered.
/// </summary>
public sealed class MoveHelp : Behaviour
{
    /// <summary>The settings key: 1 shows the help; off for a player who never chose.</summary>
    public const string SettingKey = "MoveHelp";

    public const string CapturesKey = "match.help.captures";
    public const string SafeKey = "match.help.safe";
    public const string RiskKey = "match.help.risk";

    public GameScript game = null!;
    public TableHands? hands;

    /// <summary>Dots on the squares walked over before the landing, nearest first.</summary>
    public List<SceneObject> steps = new();

    /// <summary>Under the tokens: a disc in the token's colour on the landing square.</summary>
    public SceneObject ghost = null!;

    /// <summary>Over the tokens: a ring round the landing square, round a token it would capture too.</summary>
    public SceneObject ring = null!;

    /// <summary>Over the tokens: what the landing means, in words.</summary>
    public SceneObject note = null!;

    /// <summary>How far above the landing square the note stands (below it near the board's top).</summary>
    private const float NoteRise = 46;

    private int shownFor = -1;
    private int shownAt = -1;

    /// <summary>Whether the player switched move help on.</summary>
    public static bool On(Engine.Services.ISettingsStore settings) => ChoiceSetting.Read(settings, SettingKey, 2) == 1;

    /// <summary>The token whose landing is shown, or -1.</summary>
    public int Shown => shownFor;

    /// <summary>The landing shown, while one is.</summary>
    public Landing? Landing { get; private set; }

    // Read once: the switch is on the main menu's card, never changed during a match.
    private bool on;

    protected override void Start()
    {
        on = On(Runtime.Settings);
        Hide();
    }

    protected override void Update(double deltaTime)
    {
        // Cheapest first: off, no roll waiting for a choice, or not a person's turn here, before any hit test.
        if (!on || game.Rulebook.Position.Dice == 0 || hands is { PersonsTurn: false } || Pointed() is not (>= 0 and var token))
        {
            Hide();
            return;
        }
        var position = game.Rulebook.Position;
        if (MoveForecast.Of(position, token) is not { } landing)
        {
            Hide();
            return;
        }
        // The same token on the same roll stands where it did: nothing to move.
        if (shownFor == token && shownAt == game.Commands) return;
        Show(position, landing);
        shownFor = token;
        shownAt = game.Commands;
    }

    /// <summary>The offered token the pad's (or the arrow keys') highlight rests on, else the one under the mouse; -1 for none.</summary>
    private int Pointed()
    {
        var target = Runtime.Pad.Highlighted;
        if (target == null && Runtime.Pointer is { } at && Owner.Scene is { } scene) target = InputRouter.HitTest(scene, at);
        if (target is not { Clickable: true }) return -1;
        for (var t = 0; t < 16; t++)
            if (game.TokenButton(t) == target) return t;
        return -1;
    }

    private void Show(in BoardSnapshot position, Landing landing)
    {
        Landing = landing;
        var colour = Colours.Of(landing.Token);
        var path = game.Path(colour);
        var tint = game.Tokens[landing.Token].GetComponent<Visual>()?.Color ?? Rgba.White;
        var at = path[landing.To - 1].Position;

        Span<int> walk = stackalloc int[6];
        var count = MoveForecast.Walk(landing, position.Dice, path.Count, walk);
        for (var i = 0; i < steps.Count; i++)
        {
            // The landing has the disc and the ring; the dots mark the way there.
            var shown = i < count - 1;
            if (shown)
            {
                steps[i].Position = path[walk[i] - 1].Position;
                if (steps[i].GetComponent<Visual>() is { } dot) dot.Color = tint.WithAlpha(0xD0);
            }
            steps[i].SetActive(shown);
        }
        ghost.Position = at;
        if (ghost.GetComponent<Visual>() is { } disc) disc.Color = tint.WithAlpha(0x8C);
        ghost.SetActive(true);
        ring.Position = at;
        if (ring.GetComponent<Visual>() is { } edge) edge.Color = tint;
        ring.SetActive(true);

        var words = Words(landing);
        if (words.Length == 0)
        {
            note.SetActive(false);
            return;
        }
        if (note.GetComponent<Label>() is { } label) label.Text = words;
        note.Position = new Vector3(at.X, at.Y - NoteRise < NoteRise ? at.Y + NoteRise : at.Y - NoteRise, at.Z);
        note.SetActive(true);
    }

    /// <summary>What the landing means, in the player's language: empty for a square that is none of these.</summary>
    public string Words(Landing landing)
    {
        var t = Runtime.Texts;
        if (landing.Captures) return landing.Threatened ? t[CapturesKey] + " · " + t[RiskKey] : t[CapturesKey];
        if (landing.Safe) return t[SafeKey];
        return landing.Threatened ? t[RiskKey] : "";
    }

    private void Hide()
    {
        Landing = null;
        shownFor = -1;
        shownAt = -1;
        foreach (var s in steps)
            if (s.ActiveSelf) s.SetActive(false);
        foreach (var o in (ReadOnlySpan<SceneObject>)[ghost, ring, note])
            if (o.ActiveSelf) o.SetActive(false);
    }
}
