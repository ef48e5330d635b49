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
        Assert.Equal(Colours.All.Where(c => Colours.InPlay(c, players)), stats!.Select(s => s.Colour));
        foreach (var s in stats!)
        {
            Assert.Equal(table.RollsSeen[(int)s.Colour], s.Rolls);
            Assert.Equal(table.PassesSeen[(int)s.Colour], s.Passes);
            Assert.Equal(s.Rolls, s.Faces.Sum());
            Assert.Equal(s.Faces[5], s.Sixes);
        }
        Assert.Equal(table.Host.Sounds.Count(n => n == "dice"), stats.Sum(s => s.Rolls));
        Assert.Equal(table.Host.Sounds.Count(n => n == "dismissal"), stats.Sum(s => s.CapturesMade));
        Assert.Equal(stats.Sum(s => s.CapturesMade), stats.Sum(s => s.CapturesSuffered));
    }

    [Fact]
    public void A_record_that_breaks_the_rules_is_named_not_counted()
    {
        var start = new MatchRecord { Players = 2 };
        Assert.Contains("GREEN's, but RED was to play", Stats(start.With(MatchEvent.Roll(Colour.Green, 3))));
        var outAndTwo = start.With(MatchEvent.Roll(Colour.Red, 6)).With(MatchEvent.Choose(Colour.Red, 0)).With(MatchEvent.Roll(Colour.Red, 2));
        Assert.Contains("token 1, which the roll did not offer", Stats(outAndTwo.With(MatchEvent.Choose(Colour.Red, 1))));
        Assert.Contains("rolls again", Stats(start.With(MatchEvent.Roll(Colour.Red, 6)).With(MatchEvent.Roll(Colour.Red, 6))));
    }

    private static string Stats(MatchRecord r)
    {
        Assert.Null(MatchStatistics.Of(r, out var problem));
        return problem!;
    }
}
