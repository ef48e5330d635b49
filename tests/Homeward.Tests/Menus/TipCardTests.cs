/*
 * Plays a long session in simulated time and records when tip cards appear and what was being done
 * at that moment. Computer seats at instant speed finish the matches, while the test walks through
 * the menu, asks to quit, takes it back and sometimes leaves a match early. Each sighting is kept
 * as it happens and the rules are checked over the whole list at the end. A second test checks
 * that either way of switching the cards off stops them.
 */
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Match;
using Homeward.Tests.Support;

namespace Homeward.Tests.Menus;

/// <summary>The tip cards over a long session of the real game: matches, menus, quits asked and taken back.</summary>
[Collection(GameCollection.Name)]
public sealed class TipCardTests
{
    private sealed record Sighting(double Time, string Title, int MatchesFinished, string Doing);

    [Fact]
    public void Over_more_than_half_an_hour_of_play_the_cards_come_after_a_match_at_most_every_five_minutes_each_once_and_never_on_the_way_out()
    {
        var settings = new MemorySettingsStore();
        foreach (var c in Colours.All) Seats.Write(settings, c, Seat.Easy);
        settings.SetInt(Seats.SpeedKey, Seats.Instant);
        settings.SetInt(MoveSettings.QuickMovesKey, 1);
        var ads = HomewardGame.TipCards(settings, shuffleSeed: 5);
        using var host = new HeadlessHost(HomewardGame.Definition, seed: 9, settings: settings, ads: ads);
        var doing = "";
        var seen = new List<Sighting>();
        // The handler reads the current value of doing when the card appears, so a card is tied to
        // the action that brought it up. Outside Do the value is empty, and a card shown then
        // would fail the later check.
        ads.CardShown += title => seen.Add(new Sighting(host.Time, title, ads.MatchesFinished, doing));
        var outRequests = 0;

        // Requests is compared before and after the action because a request counts even when no
        // card follows. That is how the test can tell asked and refused from never asked.
        void Do(string what, Action action)
        {
            doing = what;
            var before = ads.Requests;
            action();
            if (what is "asking to quit" or "quick exit") outRequests += ads.Requests - before;
            doing = "";
        }
        void CloseCard()
        {
            // A card left open would get in the way of the next step, so it is closed here if
            // there is one.
            if (host.Find("Advert")!.ActiveSelf) Assert.True(host.Key("Enter"));
        }

        host.Load("Main Menu");
        for (var round = 0; host.Time < 35 * 60; round++)
        {
            // A few visits to the menu's panels, each asking for a card, a minute apart.
            for (var visit = 0; visit < 4; visit++)
            {
                Do("asking to quit", () => Assert.True(host.Key("Escape")));
                Assert.True(host.Key("Escape"));                 // No
                Do("playing", () => Assert.True(host.Press("Play")));
                CloseCard();
                Assert.True(host.Press("LevelBack"));
                host.Advance(50);
            }
            Do("playing", () => Assert.True(host.Press("Play")));
            CloseCard();
            // Rounds cycle through two, three and four players. The third of each cycle, with
            // four, is the one left by quick exit below.
            Assert.True(host.Key($"{2 + round % 3}"));
            host.Step();
            var game = host.Script<GameScript>();
            if (round % 3 == 2)
            {
                host.Advance(40);
                Do("quick exit", () => Assert.True(host.Press("Quick exit")));
                host.Step();
                CloseCard();
                // The round ends here, skipping the wait for the end screen that a match left
                // early will not reach.
                continue;
            }
            Assert.True(host.RunUntil(() => game.gameCompletedScreen.ActiveSelf, 3 * 3600), "the computers never finished");
            host.Step();
            Assert.True(host.Press("Main menu"));
            host.Step();
        }

        Assert.True(host.Time > 30 * 60);
        Assert.True(ads.MatchesFinished >= 2, $"only {ads.MatchesFinished} matches finished");
        Assert.True(seen.Count >= 3, $"only {seen.Count} cards in {host.Time / 60:F0} minutes");
        Assert.All(seen, s => Assert.True(s.MatchesFinished > 0, $"{s.Title} came before any match was finished"));
        Assert.All(seen, s => Assert.Equal("playing", s.Doing));
        Assert.True(outRequests > 10);                            // asked on the way out often, shown never
        Assert.Equal(seen.Count, seen.Select(s => s.Title).Distinct().Count());
        // Neighbouring sightings must be at least 300 seconds apart, with a tiny allowance for
        // rounding in the summed time.
        for (var i = 1; i < seen.Count; i++)
            Assert.True(seen[i].Time - seen[i - 1].Time >= 300 - 1e-6, $"{seen[i].Title} came {seen[i].Time - seen[i - 1].Time:F0} s after {seen[i - 1].Title}");
    }

    [Fact]
    public void Switched_off_in_the_settings_or_from_the_command_line_no_card_comes()
    {
        var off = new MemorySettingsStore();
        off.SetInt(HomewardGame.AdvertsKey, 0);
        foreach (var ads in new[] { HomewardGame.TipCards(off, loadSeconds: 0), HomewardGame.TipCards(new MemorySettingsStore(), blocked: true, loadSeconds: 0) })
        {
            using var host = new HeadlessHost(HomewardGame.Definition, ads: ads);
            // A finished match is reported by hand, since cards come only after one. The switch is
            // then what holds the card back: one request is counted and none is shown.
            ads.MatchFinished();
            host.Load("Main Menu");
            host.Advance(1);
            host.Press("Play");
            Assert.Equal((1, 0), (ads.Requests, ads.Shown));
        }
    }
}
