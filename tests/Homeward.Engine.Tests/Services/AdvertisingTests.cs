using Homeward.Engine.Services;
using Homeward.Engine.Tests.Support;
using Homeward.Engine.Ui;

namespace Homeward.Engine.Tests.Services;

public sealed class AdvertisingTests
{
    private const string Overlay = """{ "scene": "Overlay", "objects": [ { "name": "Advert", "active": false, "blocksInput": true, "children": [ { "name": "AdvertTitle", "label": { "text": "" } }, { "name": "AdvertText", "label": { "text": "" } }, { "name": "AdvertClose", "position": [900, 200], "button": { "key": "Escape", "onClick": [ { "hide": "Advert" } ] } } ] } ] }""";

    private static TestGame Game() => new(Overlay,
        ("Menu", TestGame.Scene("Menu",
            """{ "name": "panel", "position": [100, 100], "scripts": [ { "type": "Probe" } ], "button": { "onClick": [ { "object": "panel", "call": "GoTo", "arg": "Match" } ] } }""")),
        ("Match", TestGame.Scene("Match", """{ "name": "board" }""")));

    private static readonly (string, string)[] cards = [("One", "first tip"), ("Two", "second tip")];

    [Fact]
    public void Nothing_shows_before_a_card_has_loaded_then_one_card_shows_once_and_the_next_loads()
    {
        using var game = Game();
        var ads = new HouseAdvertising(cards, loadSeconds: 3);
        using var host = game.Host(ads: ads);
        host.Load("Menu");
        ads.ShowInterstitialIfLoaded();
        Assert.Equal((1, 0), (host.AdRequests, host.AdsShown));
        Assert.False(host.Find("Advert")!.ActiveSelf);

        host.Advance(3);
        ads.ShowInterstitialIfLoaded();
        Assert.Equal(1, host.AdsShown);
        Assert.True(host.Find("Advert")!.ActiveSelf);
        Assert.Equal("first tip", host.Find("AdvertText")!.GetComponent<Label>()!.Text);
        Assert.False(host.Click(new System.Numerics.Vector2(100, 100)));   // the card is modal
        ads.ShowInterstitialIfLoaded();                                     // the next has not loaded yet
        Assert.Equal(1, host.AdsShown);

        Assert.True(host.Key("Escape"));
        Assert.False(host.Find("Advert")!.ActiveSelf);
        host.Advance(3);
        ads.ShowInterstitialIfLoaded();
        Assert.Equal(("second tip", 2), (host.Find("AdvertText")!.GetComponent<Label>()!.Text, host.AdsShown));
    }

    [Fact]
    public void A_card_asked_for_on_the_way_out_of_a_scene_stays_up_in_the_next()
    {
        using var game = Game();
        var ads = new HouseAdvertising(cards, loadSeconds: 1);
        using var host = game.Host(ads: ads);
        host.Load("Menu");
        host.Advance(1);
        host.Find("panel")!.GetComponent<Probe>()!.GoTo("Match");
        ads.ShowInterstitialIfLoaded();
        host.Step();
        Assert.Equal("Match", host.SceneName);
        Assert.True(host.Find("Advert")!.ActiveSelf);
        Assert.True(ads.Showing);
    }

    [Fact]
    public void Switched_off_it_only_counts_requests()
    {
        using var game = Game();
        var ads = new HouseAdvertising(cards, enabled: false, loadSeconds: 1);
        using var host = game.Host(ads: ads);
        host.Load("Menu");
        host.Advance(5);
        ads.ShowInterstitialIfLoaded();
        Assert.Equal((1, 0), (host.AdRequests, host.AdsShown));
        Assert.False(host.Find("Advert")!.ActiveSelf);
    }
}
