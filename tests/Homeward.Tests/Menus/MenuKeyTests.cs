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
    public void Enter_plays_Escape_goes_back_and_a_number_starts_the_match()
    {
        using var host = new HeadlessHost(HomewardGame.Definition);
        host.Load("Main Menu");
        Assert.True(host.Key("Enter"));
        Assert.True(host.Find("characterScreen")!.ActiveSelf);
        Assert.True(host.Key("Escape"));
        Assert.True(host.Find("mainMenu")!.ActiveSelf);
        Assert.False(host.Key("3"));                      // the counts are on the panel that is closed
        host.Key("Enter");
        Assert.True(host.Key("3"));
        host.Step();
        Assert.Equal((GameScript.MatchScene, 3), (host.SceneName, MainMenuScript.howManyPlayers));
    }

    [Fact]
    public void Escape_asks_before_quitting_and_Enter_confirms()
    {
        using var host = new HeadlessHost(HomewardGame.Definition);
        host.Load("Main Menu");
        Assert.True(host.Key("Escape"));
        Assert.True(host.Find("exitScreen")!.ActiveSelf);
        Assert.False(host.QuitRequested);
        Assert.True(host.Key("Enter"));
        Assert.True(host.QuitRequested);
    }

    [Fact]
    public void A_tip_card_closes_with_Escape_or_Enter_and_Enter_plays_again_after_a_match()
    {
        using var host = new HeadlessHost(HomewardGame.Definition, ads: new HouseAdvertising(HomewardGame.Tips, loadSeconds: 1));
        host.Load("Main Menu");
        host.Advance(1.5);
        host.Key("Enter");                                 // Play: a card has loaded, so it shows
        Assert.True(host.Find("Advert")!.ActiveSelf);
        Assert.True(host.Find("characterScreen")!.ActiveSelf);   // the panel change stands
        Assert.True(host.Key("Enter"));
        Assert.False(host.Find("Advert")!.ActiveSelf);
        Assert.True(host.Key("2"));
        host.Step();
        var game = host.Script<GameScript>();
        game.totalRedInHouse = 4;
        game.InitializeDice();
        host.Advance(1.5);
        Assert.True(host.Key("Enter"));                    // Play again
        host.Step();
        Assert.Equal(0, host.Script<GameScript>().totalRedInHouse);
    }
}
