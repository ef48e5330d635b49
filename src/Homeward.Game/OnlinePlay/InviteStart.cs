using Homeward.Engine.Hosting;

namespace Homeward.OnlinePlay;

/// <summary>
/// The invite link the game was started with, until the Online panel takes it: the panel opens
/// by itself on the main menu and joins the room the link names, or says why it cannot. One per
/// runtime, since the link arrives before the first scene.
/// </summary>
public sealed class InviteStart
{
    private string? link;

    private InviteStart() { }

    /// <summary>This runtime's.</summary>
    public static InviteStart Of(Runtime runtime) => runtime.App(static _ => new InviteStart());

    /// <summary>Gives the link to follow, as it was given (malformed or not).</summary>
    public void Follow(string? text) => link = text;

    /// <summary>The link not yet followed, once: the panel that takes it is the only one to see it.</summary>
    public string? Take()
    {
        var taken = link;
        link = null;
        return taken;
    }
}
