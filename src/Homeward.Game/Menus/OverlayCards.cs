using Homeward.Engine.Scenes;
using Homeward.Engine.Scripting;
using Homeward.Engine.Ui;

namespace Homeward.Menus;

/// <summary>
/// What the overlay's cards need from the game: the tip cards hear when a match has been played
/// to its end (the game-over card coming up), and Escape on a card closes it and goes on to
/// what lies beneath, so that Esc means the same with a card up as without one (on the main
/// menu, "quit?", so Esc then Enter always quits).
/// </summary>
public sealed class OverlayCards : Behaviour
{
    /// <summary>The name of the card that ends a match, in the scene beneath.</summary>
    public string matchOverCard = "gameCompletedScreen";

    private SceneObject? matchOver;
    private bool wasOver;

    // The settings as they stood when the player's way of seeing was last put on the window.
    private int seen;

    protected override void Start()
    {
        seen = Runtime.Settings.Version;
        Seeing.Apply(Runtime);
        matchOver = Owner.Scene?.Find(matchOverCard);
        wasOver = matchOver?.ActiveInHierarchy ?? false;
    }

    protected override void Update(double deltaTime)
    {
        // The overlay runs over every scene: the player's way of seeing reaches each one, read
        // again only once the settings have changed.
        if (Runtime.Settings.Version != seen)
        {
            seen = Runtime.Settings.Version;
            Seeing.Apply(Runtime);
        }
        if (matchOver == null) return;
        var over = matchOver.ActiveInHierarchy;
        if (over && !wasOver) Runtime.Ads.MatchFinished();
        wasOver = over;
    }

    /// <summary>Presses whatever Escape reaches now that the card is gone.</summary>
    public void PassEscape()
    {
        if (Owner.Scene is { } scene) InputRouter.Key(scene, "Escape");
    }
}
