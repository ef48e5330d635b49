/*
 * Covers the notice that stands in for a link that did not open. The recording link opener is told
 * either to refuse at once, as the menu button is pressed, or to report a failure later, while a
 * match is up. Both ways must end in the same notice, with the address on screen and on the
 * clipboard, and with the scene below cut off from input.
 */
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Tests.Support;

namespace Homeward.Tests.Menus;

/// <summary>A link the system cannot open is said on screen, with its address put on the clipboard.</summary>
[Collection(GameCollection.Name)]
public sealed class LinkNoticeTests
{
    private static string Shown(HeadlessHost host) => host.Find("LinkNoticeAddress")!.GetComponent<Label>()!.Text;

    [Theory]
    [InlineData("RateUs", "https://play.google.com/store/apps/details?id=io.homeward.boardgame")]
    [InlineData("MoreGames", "https://play.google.com/store/apps/developer?id=Homeward+Games")]
    [InlineData("Feedback", "feedback@homeward-game.org")]
    public void A_link_that_cannot_be_opened_shows_its_address_and_fills_the_clipboard(string button, string address)
    {
        using var host = new HeadlessHost(HomewardGame.Definition);
        host.Load("Main Menu");
        ((RecordingLinkOpener)host.Runtime.Links).Refuses = true;
        Assert.True(host.Press(button));
        Assert.True(host.Find("LinkNotice")!.ActiveInHierarchy);
        Assert.Equal((address, address), (Shown(host), host.ClipboardText));
        Assert.False(host.Press("Play"));                      // the notice is modal
        Assert.True(host.Key("Enter"));
        Assert.False(host.Find("LinkNotice")!.ActiveSelf);
        Assert.True(host.Find("mainMenu")!.ActiveSelf);
    }

    [Fact]
    public void A_link_that_opens_shows_nothing()
    {
        using var host = new HeadlessHost(HomewardGame.Definition);
        host.Load("Main Menu");
        host.Press("MoreGames");
        Assert.False(host.Find("LinkNotice")!.ActiveSelf);
        Assert.Null(host.ClipboardText);
    }

    [Fact]
    public void A_handler_that_gives_up_later_is_said_over_whatever_scene_is_up()
    {
        // The match is loaded without passing through the menu, so the player count its buttons
        // would have set is given here first.
        MainMenuScript.howManyPlayers = 2;
        using var host = new HeadlessHost(HomewardGame.Definition);
        host.Load(GameScript.MatchScene);
        ((RecordingLinkOpener)host.Runtime.Links).FailLater("mailto:someone@example.org?subject=Hi");
        // No button press is under way when the late failure arrives, so a frame is run before the
        // notice is looked for.
        host.Step();
        Assert.True(host.Find("LinkNotice")!.ActiveInHierarchy);
        // For a mail link only the mailbox is shown and copied: the scheme in front and everything
        // from the question mark on are dropped.
        Assert.Equal(("someone@example.org", "someone@example.org"), (Shown(host), host.ClipboardText));
        Assert.False(host.Key("Space"));                       // modal over the match too
    }
}
