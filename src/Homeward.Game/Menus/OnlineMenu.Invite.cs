using Homeward.Online;
using Homeward.Sound;

namespace Homeward.Menus;

/// <summary>The Online panel's invite links: following the one the game was started with, and copying the room's own.</summary>
public sealed partial class OnlineMenu
{
    /// <summary>The link of the room this panel is in, on the address it connected to; null outside a room.</summary>
    public InviteLink? Link => client is { Code: { } code } c ? InviteLink.For(c.Server, code) : null;

    /// <summary>Puts the room's link on the clipboard and shows it, for the player to send to friends.</summary>
    public void CopyLink()
    {
        if (Link is not { } link) return;
        SoundManagerScript.buttonAudioSource?.Play();
        Runtime.Clipboard.SetText(link.ToString());
        Runtime.Log.Write($"Online: copied the link of room {link.Code}: {link}");
        Say(Runtime.Texts["online.link_copied"] + "\n" + link);
    }

    /// <summary>
    /// Opens the Online panel in place of the main one and takes a seat in the room the link
    /// names, with the name kept in the settings. A link that is not one, or a server that does
    /// not answer, is said on the panel, which stays open for the player to go on by hand.
    /// </summary>
    private void FollowInvite(string text)
    {
        OpenPanel();
        if (InviteLink.Parse(text.Trim()) is not { } link)
        {
            Runtime.Log.Write($"Online: \"{text}\" is not an invite link");
            Say(Runtime.Texts["online.bad_link"], error: true);
            return;
        }
        // The link's server is shown, not kept: the player's own server stays in the settings.
        if (serverField != null) serverField.Text = link.Server.GetLeftPart(UriPartial.Authority);
        if (codeField != null) codeField.Text = link.Code;
        var name = Name();
        Runtime.Log.Write($"Online: following the invite link to room {link.Code} on {link.Server.GetLeftPart(UriPartial.Authority)}");
        Connect(link.Server, Runtime.Texts.Format("online.joining", ("code", link.Code)), async c => await c.ClaimSeatAsync(link.Code, name).ConfigureAwait(false));
    }
}
