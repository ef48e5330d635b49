/*
 * Drives the main menu by key presses and checks that each one acts on whatever is on top: a
 * panel, the exit question, a tip card or a link notice. Key returns whether the press was taken,
 * so a false result shows that a key has no button within reach. Tests with tip cards pass the ad
 * source to the host themselves and let game time run until a card has loaded.
 */
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Tests.Support;

namespace Homeward.Tests.Menus;

/// <summary>The menu's keys, as the README's table gives them, each through its button.</summary>
[Collection(GameCollection.Name)]
public sealed class MenuKeyTests
{
    [Fact]
    public void Enter_plays_Backspace_goes_back_and_a_number_starts_the_match()
    {
        using var host = new HeadlessHost(HomewardGame.Definition);
        host.Load("Main Menu");
        Assert.True(host.Key("Enter"));
        Assert.True(host.Find("characterScreen")!.ActiveSelf);
        Assert.True(host.Key("Backspace"));
        Assert.True(host.Find("mainMenu")!.ActiveSelf);
        Assert.False(host.Key("3"));                      // the counts are on the panel that is closed
        // Opens the player count again, and the same 3 that was refused a moment ago now starts
        // the match.
        host.Key("Enter");
        Assert.True(host.Key("3"));
        // The scene changes on a later frame, not within the key press, so one step is needed
        // before its name is read.
        host.Step();
        Assert.Equal((GameScript.MatchScene, 3), (host.SceneName, MainMenuScript.howManyPlayers));
    }

    [Fact]
    public void Escape_asks_before_quitting_and_No_takes_it_back_where_it_was()
    {
        using var host = new HeadlessHost(HomewardGame.Definition);
        host.Load("Main Menu");
        host.Key("Enter");
        Assert.True(host.Key("Escape"));
        Assert.True(host.Find("exitScreen")!.ActiveSelf);
        Assert.True(host.Key("Escape"));                  // No
        Assert.False(host.Find("exitScreen")!.ActiveSelf);
        // The exit question lies over the panel that was open and does not replace it, so No
        // uncovers the player count and not the main panel.
        Assert.True(host.Find("characterScreen")!.ActiveSelf);
        Assert.False(host.QuitRequested);
    }

    /// <summary>Whatever is up on the main menu, Esc then Enter quits, as the README promises.</summary>
    [Theory]
    [InlineData("the main panel")]
    [InlineData("a tip card")]
    [InlineData("the settings panel")]
    [InlineData("the player count")]
    [InlineData("a link notice")]
    public void Escape_then_Enter_quits_over_any_card(string up)
    {
        var settings = new MemorySettingsStore();
        var ads = HomewardGame.TipCards(settings, loadSeconds: 1);
        using var host = new HeadlessHost(HomewardGame.Definition, settings: settings, ads: ads);
        host.Load("Main Menu");
        // The main panel has no case here because the menu already starts on it.
        switch (up)
        {
            case "a tip card":
                ads.MatchFinished();
                // A card takes 1 second to load, so after 1.5 seconds the press on Play finds one
                // ready.
                host.Advance(1.5);
                host.Press("Play");
                Assert.True(host.Find("Advert")!.ActiveSelf);
                break;
            case "the settings panel":
                host.Press("Settings");
                Assert.True(host.Find("settingsPanel")!.ActiveSelf);
                break;
            case "the player count":
                host.Press("Play");
                break;
            case "a link notice":
                ((RecordingLinkOpener)host.Runtime.Links).Refuses = true;
                host.Press("MoreGames");
                Assert.True(host.Find("LinkNotice")!.ActiveSelf);
                break;
        }
        Assert.True(host.Key("Escape"));
        Assert.True(host.Find("exitScreen")!.ActiveSelf, up);
        // Escape has to take the card or notice away as well as open the question. If it stayed on
        // top, the next Enter would close it and not reach Yes.
        Assert.False(host.Find("Advert")!.ActiveSelf);
        Assert.False(host.Find("LinkNotice")!.ActiveSelf);
        Assert.True(host.Key("Enter"));
        Assert.True(host.QuitRequested, up);
    }

    [Fact]
    public void A_tip_card_closes_with_Enter_or_a_click_and_nothing_else_happens()
    {
        var settings = new MemorySettingsStore();
        var ads = HomewardGame.TipCards(settings, loadSeconds: 1);
        // Reported before the host exists. The card still needs its loading time, which only
        // passes once the host advances.
        ads.MatchFinished();
        using var host = new HeadlessHost(HomewardGame.Definition, settings: settings, ads: ads);
        host.Load("Main Menu");
        host.Advance(1.5);
        host.Key("Enter");                                 // Play: a card has loaded, so it shows
        Assert.True(host.Find("Advert")!.ActiveSelf);
        Assert.True(host.Find("characterScreen")!.ActiveSelf);   // the panel change stands
        Assert.False(host.Key("2"));                       // the card is modal
        Assert.True(host.Key("Enter"));
        Assert.False(host.Find("Advert")!.ActiveSelf);
        Assert.True(host.Find("characterScreen")!.ActiveSelf);

        host.Press("LevelBack");
        // Lets the least time between two cards go by, so that the second Play may show one again.
        host.Advance(ads.MinimumGapSeconds);
        host.Press("Play");
        Assert.True(host.Find("Advert")!.ActiveSelf);
        // Closing by mouse must not reach the menu below: the exit question stays shut and the
        // player count stays open.
        Assert.True(host.Press("AdvertClose"));            // a click on ✕ only closes it
        Assert.False(host.Find("exitScreen")!.ActiveSelf);
        Assert.True(host.Find("characterScreen")!.ActiveSelf);
        Assert.Equal(2, ads.Shown);
    }
}
