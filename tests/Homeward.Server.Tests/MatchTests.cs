/*
 * Plays whole matches on a running server, with two to four players and in one case computers in
 * some seats, and checks that every client ends up with the server's record. The bots press until
 * the match ends, then the record is fetched through the first bot and becomes the reference for
 * all. It has to pass the statistics and a replay by the board rules first, because equal copies
 * of a broken record would otherwise pass.
 */
using Homeward.Match.Computer;
using Homeward.Records;
using Homeward.Server.Tests.Support;

namespace Homeward.Server.Tests;

[Collection(ServerCollection.Name)]
public sealed class MatchTests(ServerFixture fixture)
{
    [Theory]
    [InlineData(2, "person,person,person,person")]
    [InlineData(3, "person,person,person,person")]
    [InlineData(4, "person,person,person,person")]
    [InlineData(4, "person,hard,person,easy")]
    public async Task Whole_matches_end_with_every_client_holding_the_servers_record(int players, string seatList)
    {
        var bots = await TestRooms.StartAsync(fixture.Address, players, seatList.Split(','));
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await Task.WhenAll(bots.Select(b => b.PlayAsync(limit.Token)));

            var server = await TestRooms.ServerRecordAsync(bots[0].Client);
            Assert.NotNull(MatchStatistics.Of(server, out var problem));
            Assert.Null(problem);
            Assert.True(BoardRulesReplay(server).IsOver, "the server's record ends the match");
            Assert.Equal(players, server.Players);
            foreach (var bot in bots)
            {
                // The record is compared only once the room view shows the end, since a bot's play
                // may finish before that view arrives.
                await TestRooms.Until(() => bot.Client.Room?.Phase == Online.RoomPhase.Over, TimeSpan.FromSeconds(5), "the room shows the match over");
                Assert.Equal(server, bot.Record());
            }
            // Honest players whose presses follow the events are never refused.
            Assert.All(bots, b => Assert.True(b.Refusals.IsEmpty, string.Join("; ", b.Refusals.Select(r => $"{r.Error}: {r.Message}"))));
        }
        finally
        {
            foreach (var bot in bots) await bot.DisposeAsync();
        }
    }

    private static BoardSnapshot BoardRulesReplay(MatchRecord record)
    {
        var s = BoardSnapshot.Start(BoardGeometry.Standard, record.Players);
        foreach (var e in record.Events)
        {
            if (e.Kind == EventKind.Choose) s = BoardRules.Apply(s, e.Value).After;
            else
            {
                s = s.WithDice(e.Value);
                // The replay takes no pass from the record: a roll that offers no move hands on
                // the turn here, or the next roll would land on the wrong player.
                if (BoardRules.Offered(s).Count == 0) s = BoardRules.Pass(s);
            }
        }
        return s;
    }
}
