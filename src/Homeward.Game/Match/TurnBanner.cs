using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;
using Homeward.Engine.Ui;

namespace Homeward.Match;

/// <summary>
/// Says in one line whose turn it is and what to do ("RED: roll the die", "RED: pick a token"),
/// in the colour of the turn. It only reads the match; it changes nothing the rules use.
/// </summary>
public sealed class TurnBanner : Behaviour
{
    public GameScript game = null!;
    public Label banner = null!;

    /// <summary>Per colour: roll, pick, wait; then the line for a finished match.</summary>
    private static readonly string[][] lines = Colours.All
        .Select(c => new[] { $"{Colours.Word(c)}: roll the die", $"{Colours.Word(c)}: pick a token", $"{Colours.Word(c)}'s turn" })
        .ToArray();

    private static readonly Rgba[] tints = [new(0xEF, 0x6C, 0x6A), new(0x6C, 0xC0, 0x70), new(0x64, 0xB5, 0xF6), new(0xFF, 0xE0, 0x66)];

    protected override void Update(double deltaTime)
    {
        var turn = Colours.Parse(game.playerTurn);
        if (turn is not { } c)
        {
            Set("Game over", Rgba.White);
            return;
        }
        var line = lines[(int)c];
        if (game.DiceRollButton.Clickable) Set(line[0], tints[(int)c]);
        else if (AnyOffered(c)) Set(line[1], tints[(int)c]);
        else Set(line[2], tints[(int)c]);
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
