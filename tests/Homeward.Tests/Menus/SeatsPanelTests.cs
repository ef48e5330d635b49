/*
 * Checks the seats panel of the main menu against the settings store and against real matches. The
 * tests press the panel's buttons by name, or click where they are drawn, and read the captions
 * back through Caption and Rows. What the panel shows is then compared with what was stored, with
 * the turn order a match really plays, and with the rules the next match starts under.
 */
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Tests.Support;

namespace Homeward.Tests.Menus;

/// <summary>"Who plays?" shows the seats of one player count: its colours in turn order, the rest sitting out.</summary>
[Collection(GameCollection.Name)]
public sealed class SeatsPanelTests
{
    private static string Caption(HeadlessHost host, string name) => host.Find(name)!.GetComponent<Label>()!.Text;

    /// <summary>The colours by where their rows stand, top to bottom, with what each row's seat says.</summary>
    private static string Rows(HeadlessHost host) => string.Join(", ",
        Colours.All.Select(c => (Title: Colours.Word(c)[..1] + Colours.Word(c)[1..].ToLowerInvariant(), c))
            .OrderBy(r => host.Find($"Seat{r.Title} Row")!.Position.Y)
            .Select(r => $"{r.Title} {Caption(host, "Seat" + r.Title)}"));

    [Theory]
    [InlineData(2, "Red Person, Green Computer · hard, Blue Sits out, Yellow Sits out")]
    [InlineData(3, "Yellow Person, Red Person, Blue Computer · easy, Green Sits out")]
    [InlineData(4, "Red Person, Blue Computer · easy, Green Computer · hard, Yellow Person")]
    public void The_rows_follow_the_turn_order_of_the_count_chosen_and_the_rest_sit_out(int players, string rows)
    {
        // Blue and Green are given computer seats before the host starts. With two players Blue
        // must still read "Sits out", while with three its easy computer shows and Green's hard
        // one is hidden.
        var settings = new MemorySettingsStore();
        Seats.Write(settings, Colour.Blue, Seat.Easy);
        Seats.Write(settings, Colour.Green, Seat.Hard);
        using var host = new HeadlessHost(HomewardGame.Definition, settings: settings);
        host.Load("Main Menu");
        host.Press("Play");
        Assert.True(host.Press($"SeatsFor{players}"));
        host.Step();
        Assert.Equal(rows, Rows(host));
        Assert.Equal(players, settings.GetInt(SeatsMenu.SeatsForKey));

        // A colour that sits out cannot be changed from here, and keeps what it was.
        var idle = Colours.All.Where(c => !Colours.InPlay(c, players)).Select(c => Colours.Word(c)[..1] + Colours.Word(c)[1..].ToLowerInvariant());
        // Press returns false when the button does not take the press. With three players Green is
        // among the idle colours, so the check below also proves that the refused press left its
        // stored seat at Hard.
        foreach (var title in idle) Assert.False(host.Press("Seat" + title));
        Assert.Equal(Seat.Hard, Seats.Read(settings, Colour.Green));
    }

    [Fact]
    public void The_turn_order_shown_is_the_one_a_match_plays()
    {
        foreach (var players in new[] { 2, 3, 4 })
        {
            using var match = new MatchDriver(players);
            var turns = new List<Colour>();
            // Each pass either adds a new colour or fails on a repeat, so the loop ends after as
            // many passes as there are players, having seen one full round.
            while (turns.Count < players)
            {
                var turn = Colours.Parse(match.Game.playerTurn)!.Value;
                Assert.DoesNotContain(turn, turns);
                turns.Add(turn);
                match.Roll(1);                                   // nothing can move on a 1 at the start: the turn passes
                match.Host.Step();
            }
            Assert.Equal(SeatsMenu.TurnOrder(players), turns);
        }
    }

    [Fact]
    public void A_number_still_starts_the_match_at_once_and_the_panel_comes_back_on_the_count_played()
    {
        var settings = new MemorySettingsStore();
        using var host = new HeadlessHost(HomewardGame.Definition, settings: settings);
        host.Load("Main Menu");
        host.Press("Play");
        Assert.Equal("Red Person, Blue Person, Green Person, Yellow Person", Rows(host));   // four until a count is played
        // Looking at the seats for two does not start a match. The key then starts one for three,
        // and the panel must come back on three, the count played, not on two, the count last
        // looked at.
        host.Press("SeatsFor2");
        Assert.True(host.Key("3"));
        host.Step();
        Assert.Equal((GameScript.MatchScene, 3), (host.SceneName, MainMenuScript.howManyPlayers));

        host.Load("Main Menu");
        host.Press("Play");
        Assert.StartsWith("Yellow Person, Red Person, Blue Person", Rows(host));
    }

    [Fact]
    public void The_table_rules_are_all_off_until_switched_and_the_next_match_plays_by_those_switched_on()
    {
        var settings = new MemorySettingsStore();
        using var host = new HeadlessHost(HomewardGame.Definition, settings: settings);
        host.Load("Main Menu");
        host.Press("Play");
        host.Step();
        Assert.Equal(HomewardGame.EnglishTexts[TableRuleTexts.Heading], Caption(host, "TableRules Heading"));
        foreach (var rule in TableRules.All)
        {
            Assert.Equal(HomewardGame.EnglishTexts[TableRuleTexts.Caption(rule)], Caption(host, $"TableRule {TableRules.Name(rule)} Caption"));
            Assert.Equal(HomewardGame.EnglishTexts[TableRuleTexts.Off], Caption(host, $"TableRule {TableRules.Name(rule)} Value"));
        }

        // Clicked where they are drawn, as a player would: on, on, and the first off again.
        foreach (var name in (string[])["three-sixes", "bounce-back", "three-sixes"])
        {
            Assert.True(host.Click(host.Find($"TableRule {name}")!.GetComponent<Button>()!.Centre));
            host.Step();
        }
        Assert.Equal(HomewardGame.EnglishTexts[TableRuleTexts.On], Caption(host, "TableRule bounce-back Value"));
        Assert.Equal(HomewardGame.EnglishTexts[TableRuleTexts.Off], Caption(host, "TableRule three-sixes Value"));
        var chosen = TableRules.Standard.With(TableRule.BounceBack, true);
        Assert.Equal(chosen, TableRules.Read(settings));

        Assert.True(host.Key("2"));
        host.Step();
        Assert.Equal(GameScript.MatchScene, host.SceneName);
        // The rules are read from the running match, which shows that the stored choice got past
        // the menu and into play.
        Assert.Equal(chosen, host.Script<GameScript>().Rules);
    }
}
