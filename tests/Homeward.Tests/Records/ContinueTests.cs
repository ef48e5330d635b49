using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Records;
using Homeward.Tests.Support;

namespace Homeward.Tests.Records;

/// <summary>
/// A kept match comes back exactly where it stopped, by being played again through the game's
/// own buttons: cut after any event, it stands as the whole match stood at that point, and played
/// on with the rest of the events it ends the same way.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ContinueTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("homeward-continue-").FullName;
    private readonly RecordingLog log = new();

    public ContinueTests() => MatchKeeper.Shelf = new RecordShelf(folder, log);

    public void Dispose()
    {
        MatchKeeper.Shelf = null;
        MatchKeeper.Pending = null;
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData(2, 11, 4)]
    [InlineData(3, 12, 17)]
    [InlineData(4, 13, 29)]
    public void A_match_cut_after_any_event_comes_back_as_it_stood_and_ends_the_same(int players, int seed, int every)
    {
        MatchRecord whole;
        List<string> states;
        using (var table = new RecordedTable(players, seed))
        {
            states = table.Play(new Random(seed));
            table.Host.Step();
            whole = table.Keeper.Record;
            Assert.Null(Colours.Parse(table.Game.playerTurn));        // played to its end
        }
        Assert.Equal(states.Count, whole.Events.Length);

        var cuts = Enumerable.Range(0, whole.Events.Length).Where(k => k % every == 0).Append(whole.Events.Length - 1);
        foreach (var k in cuts)
        {
            MatchKeeper.Pending = new KeptMatch(Path.Combine(folder, $"cut-{k}.match"), whole.Prefix(k), false, DateTime.UtcNow);
            using var table = new RecordedTable(players, seed + 1000);   // other dice: only the record may decide
            var rest = table.Play(new Random(0), whole.Events, k);
            Assert.True(rest.Count > 0, $"cut {k}: the match did not come back to a waiting state");
            Assert.True(states[k] == rest[0], $"cut {k} of {whole.Events.Length}:\n  whole: {states[k]}\n  back:  {rest[0]}");
            Assert.Equal(states.Skip(k), rest);
        }
    }

    [Fact]
    public void The_record_on_the_shelf_is_what_was_played_and_a_finished_match_is_filed_for_replay()
    {
        using var table = new RecordedTable(2, 5);
        table.Play(new Random(5));
        table.Host.Step();
        Assert.Null(MatchKeeper.Shelf!.InProgress());
        var finished = MatchKeeper.Shelf.LastFinished()!;
        Assert.Equal(table.Keeper.Record, finished.Record);
        Assert.Equal(2, finished.Record.Players);
        Assert.Empty(log.Lines);
    }
}
