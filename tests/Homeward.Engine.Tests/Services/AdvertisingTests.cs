/*
 * Drives the house advertising service through a headless host whose overlay holds the card's
 * objects. Loading a scene and advancing time lets a card load; the tests then ask for it and
 * compare the request and shown counts, the overlay's state and the order of titles. Most tests
 * switch off the wait for a finished match, and some the minimum gap, so that one rule at a time
 * decides.
 */
using Homeward.Engine.Services;
using Homeward.Engine.Tests.Support;
using Homeward.Engine.Ui;

namespace Homeward.Engine.Tests.Services;

public sealed class AdvertisingTests
{
    /// <summary>
    /// The names Advert, AdvertTitle and AdvertText are where the card appears and what the tests
    /// look up. The card starts hidden, blocks input while up, and closes through a button bound to
    /// Escape that hides it.
    /// </summary>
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
        // No wait for a match and no gap, so loading time alone decides whether a card can show.
        var ads = new HouseAdvertising(cards, loadSeconds: 3) { FirstAfterMatch = false, MinimumGapSeconds = 0 };
        using var host = game.Host(ads: ads);
        host.Load("Menu");
        ads.ShowInterstitialIfLoaded();
        // The request is already counted, but its card needs 3 seconds and none have passed.
        Assert.Equal((1, 0), (host.AdRequests, host.AdsShown));
        Assert.False(host.Find("Advert")!.ActiveSelf);

        host.Advance(3);
        ads.ShowInterstitialIfLoaded();
        Assert.Equal(1, host.AdsShown);
        Assert.True(host.Find("Advert")!.ActiveSelf);
        Assert.Equal("first tip", host.Find("AdvertText")!.GetComponent<Label>()!.Text);
        // The menu's panel has its button at this very point, so only the card above it can make
        // the click fail.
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
        var ads = new HouseAdvertising(cards, loadSeconds: 1) { FirstAfterMatch = false };
        using var host = game.Host(ads: ads);
        host.Load("Menu");
        host.Advance(1);
        // GoTo only asks for the change; the card is shown while Menu is still the scene, and the
        // step after it brings Match in. The card survives because it lives in the overlay, not in
        // the scene.
        host.Find("panel")!.GetComponent<Probe>()!.GoTo("Match");
        ads.ShowInterstitialIfLoaded();
        host.Step();
        Assert.Equal("Match", host.SceneName);
        Assert.True(host.Find("Advert")!.ActiveSelf);
        Assert.True(ads.Showing);
    }

    /// <summary>
    /// The first row starts switched off; the second is enabled but blocked.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Switched_off_or_blocked_it_only_counts_requests(bool enabled, bool blocked)
    {
        using var game = Game();
        var ads = new HouseAdvertising(cards, enabled, loadSeconds: 1) { FirstAfterMatch = false, Blocked = blocked };
        using var host = game.Host(ads: ads);
        host.Load("Menu");
        ads.Enabled = true;                                                 // the player's switch cannot undo a block
        // Without a block the line above really did switch it on, so it is switched off again
        // before time passes. In the blocked row it stays enabled, and the block alone must hold.
        if (!blocked) ads.Enabled = false;
        host.Advance(5);
        ads.ShowInterstitialIfLoaded();
        Assert.Equal((1, 0), (host.AdRequests, host.AdsShown));
        Assert.False(host.Find("Advert")!.ActiveSelf);
    }

    [Fact]
    public void The_first_waits_for_a_finished_match_then_one_at_most_per_gap_each_once_and_never_when_held_back()
    {
        using var game = Game();
        var holdBack = false;
        // The delegate reads the local variable, so the test can change the answer between
        // requests. FirstAfterMatch is left alone here, since waiting for a match is part of what
        // is tested.
        var ads = new HouseAdvertising(cards, loadSeconds: 1) { MinimumGapSeconds = 60, HoldBack = _ => holdBack };
        using var host = game.Host(ads: ads);
        host.Load("Menu");
        host.Advance(5);
        // Returns the running total of cards shown, not whether this request showed one. A refused
        // request therefore repeats the previous number.
        int Ask()
        {
            ads.ShowInterstitialIfLoaded();
            host.Find("Advert")!.SetActive(false);                          // closed at once, as a player would
            host.Step();
            return ads.Shown;
        }

        Assert.Equal(0, Ask());                                             // no match finished yet
        ads.MatchFinished();
        holdBack = true;
        Assert.Equal(0, Ask());                                             // the moment is wrong
        holdBack = false;
        Assert.Equal(1, Ask());
        // The gap is 60 seconds: 59 and a frame or so fall short, and one second more passes it.
        // The single MatchFinished above still counts for the second card.
        host.Advance(59);
        Assert.Equal(1, Ask());                                             // within the gap
        host.Advance(1);
        Assert.Equal(2, Ask());
        host.Advance(600);
        Assert.Equal(2, Ask());                                             // both shown: none comes twice
        Assert.Equal(["One", "Two"], ads.ShownTitles);
    }

    [Fact]
    public void A_seed_shuffles_the_order_the_same_way_each_time()
    {
        var many = Enumerable.Range(0, 8).Select(i => ($"T{i}", "")).ToArray();
        string Order(int? seed)
        {
            using var game = Game();
            var ads = new HouseAdvertising(many, loadSeconds: 0, shuffleSeed: seed) { FirstAfterMatch = false, MinimumGapSeconds = 0 };
            using var host = game.Host(ads: ads);
            host.Load("Menu");
            // With no loading time a frame is still run before each request so that the next card
            // can be ready, and the card is hidden again before the next round.
            for (var i = 0; i < many.Length; i++)
            {
                host.Step();
                ads.ShowInterstitialIfLoaded();
                host.Find("Advert")!.SetActive(false);
                host.Step();
            }
            return string.Join(" ", ads.ShownTitles);
        }
        Assert.Equal("T0 T1 T2 T3 T4 T5 T6 T7", Order(null));
        Assert.Equal(Order(3), Order(3));
        Assert.NotEqual(Order(null), Order(3));
        // Eight distinct titles from eight rounds show that the shuffle only reorders: no card is
        // lost or repeated.
        Assert.Equal(many.Length, Order(3).Split(' ').Distinct().Count());
    }
}
