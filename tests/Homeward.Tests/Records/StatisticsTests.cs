/*
 * Compares what MatchStatistics counts from a record with what was observed while the match was
 * played, and checks how KeptMatchSummary words a kept match for the menu. The played matches run
 * on a RecordedTable, which tallies rolls and passes from the buttons it sees and presses, so its
 * figures do not come from the record. The other records are built by hand with With and need no
 * scene. MatchStatistics and KeptMatchSummary both follow the rules event by event, so a record
 * that breaks them gives null.
 */
using Homeward.Match;
using Homeward.Records;
using Homeward.Tests.Support;

namespace Homeward.Tests.Records;

/// <summary>The statistics counted from a record are what the players saw and heard.</summary>
[Collection(GameCollection.Name)]
public sealed class StatisticsTests
{
    [Theory]
    [InlineData(2, 21)]
    [InlineData(3, 22)]
    [InlineData(4, 23)]
    public void Counted_from_the_record_they_equal_the_game_s_own_events(int players, int seed)
    {
        using var table = new RecordedTable(players, seed);
        table.Host.KeepRecords(true);
        table.Play(new Random(seed));
        table.Host.Step();
        var record = table.Keeper.Record;

        var stats = MatchStatistics.Of(record, out var problem);
        Assert.Null(problem);
        // One entry for each colour in play, in the order of Colours.All; colours left out at this
        // player count must not appear with zeros.
        Assert.Equal(Colours.All.Where(c => Colours.InPlay(c, players)), stats!.Select(s => s.Colour));
        foreach (var s in stats!)
        {
            Assert.Equal(table.RollsSeen[(int)s.Colour], s.Rolls);
            Assert.Equal(table.PassesSeen[(int)s.Colour], s.Passes);
            Assert.Equal(s.Rolls, s.Faces.Sum());
            // Faces is indexed from zero, so a roll of 6 is counted at index 5.
            Assert.Equal(s.Faces[5], s.Sixes);
        }
        // The sounds are a second witness: one dice sound for each roll and one dismissal for each
        // capture.
        Assert.Equal(table.Host.Sounds.Count(n => n == "dice"), stats.Sum(s => s.Rolls));
        Assert.Equal(table.Host.Sounds.Count(n => n == "dismissal"), stats.Sum(s => s.CapturesMade));
        // A capture has one maker and one sufferer, so the totals agree even though a single
        // colour's two figures may differ.
        Assert.Equal(stats.Sum(s => s.CapturesMade), stats.Sum(s => s.CapturesSuffered));
    }

    [Fact]
    public void A_record_that_breaks_the_rules_is_named_not_counted()
    {
        var start = new MatchRecord { Players = 2 };
        Assert.Contains("GREEN's, but RED was to play", Stats(start.With(MatchEvent.Roll(Colour.Green, 3))));
        // After the 6 only token 0 is out of the yard, and a 2 brings no other out, so token 1
        // cannot be chosen. In the last case the first 6 offers a move, and rolling again before
        // choosing breaks the order.
        var outAndTwo = start.With(MatchEvent.Roll(Colour.Red, 6)).With(MatchEvent.Choose(Colour.Red, 0)).With(MatchEvent.Roll(Colour.Red, 2));
        Assert.Contains("token 1, which the roll did not offer", Stats(outAndTwo.With(MatchEvent.Choose(Colour.Red, 1))));
        Assert.Contains("rolls again", Stats(start.With(MatchEvent.Roll(Colour.Red, 6)).With(MatchEvent.Roll(Colour.Red, 6))));
    }

    private static string Stats(MatchRecord r)
    {
        Assert.Null(MatchStatistics.Of(r, out var problem));
        return problem!;
    }

    /// <summary>
    /// The wording goes by calendar day, not by hours passed: 09:05 is yesterday at 08:00 the next
    /// morning, though only 22 hours and 55 minutes have gone by. The year is added when it differs
    /// from the current one.
    /// </summary>
    [Theory]
    [InlineData("2026-12-24 21:40", "2026-12-24 23:00", "today 21:40")]
    [InlineData("2026-12-23 09:05", "2026-12-24 08:00", "yesterday 09:05")]
    [InlineData("2026-12-03 18:00", "2026-12-24 08:00", "3 Dec 18:00")]
    [InlineData("2025-12-31 23:59", "2026-01-02 08:00", "31 Dec 2025 23:59")]
    public void The_menu_says_when_a_kept_match_was_played_as_people_say_it(string played, string now, string said)
    {
        static DateTime At(string t) => DateTime.ParseExact(t, "yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(said, KeptMatchSummary.When(At(played), At(now)));
    }

    [Fact]
    public void A_kept_match_is_offered_with_its_colours_and_whose_turn_it_is()
    {
        // The 6 brings token 12 out and gives Yellow another roll; the 2 moves it and passes the
        // turn to Red. The time is stored in UTC and must be described in local time.
        var record = new MatchRecord { Players = 3 }.With(MatchEvent.Roll(Colour.Yellow, 6)).With(MatchEvent.Choose(Colour.Yellow, 12)).With(MatchEvent.Roll(Colour.Yellow, 2))
            .With(MatchEvent.Choose(Colour.Yellow, 12));
        var played = new DateTime(2026, 12, 24, 8, 30, 0, DateTimeKind.Local);
        var kept = new KeptMatch("", record, false, played.ToUniversalTime());
        Assert.Equal("Red, Blue, Yellow\nRed to play · today 08:30", KeptMatchSummary.Describe(kept, played.AddMinutes(5)));
    }

    [Fact]
    public void A_kept_match_by_a_table_rule_is_read_by_it_and_says_so()
    {
        // Out of the yard on a 1: a match only that rule allows.
        var record = new MatchRecord { Players = 3, Rules = TableRules.Standard.With(TableRule.LeaveOnOne, true) }
            .With(MatchEvent.Roll(Colour.Yellow, 1)).With(MatchEvent.Choose(Colour.Yellow, 12));
        var played = new DateTime(2026, 12, 24, 8, 30, 0, DateTimeKind.Local);
        var kept = new KeptMatch("", record, false, played.ToUniversalTime());
        Assert.Equal("Red, Blue, Yellow\nRed to play · today 08:30\nTable rules: out on a 1", KeptMatchSummary.Describe(kept, played.AddMinutes(5)));
        // The same events under the standard rules cannot be followed, since a 1 does not leave
        // the yard there, so there is no description at all.
        Assert.Null(KeptMatchSummary.Describe(kept with { Record = record with { Rules = TableRules.Standard } }, played));
    }
}
