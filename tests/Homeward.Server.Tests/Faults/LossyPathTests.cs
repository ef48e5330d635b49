using System.Diagnostics;
using Homeward.Online;
using Homeward.Server.Tests.Support;
using Xunit.Abstractions;

namespace Homeward.Server.Tests.Faults;

/// <summary>
/// Players on slow, broken networks. Each client reaches the server through a path of its own
/// that delays, cuts and stalls its connections at seeded random moments; the seed is printed,
/// and HOMEWARD_FAULT_SEED=n replays a run's plan of faults.
/// </summary>
[Collection(FaultServerCollection.Name)]
public sealed class LossyPathTests(FaultServerFixture fixture, ITestOutputHelper output)
{
    /// <summary>The run's seed: HOMEWARD_FAULT_SEED, or a fresh one.</summary>
    internal static readonly int BaseSeed = int.TryParse(Environment.GetEnvironmentVariable("HOMEWARD_FAULT_SEED"), out var seed) ? seed : Random.Shared.Next();

    [Fact]
    public async Task A_match_of_four_on_delayed_and_broken_paths_ends_with_every_client_holding_the_servers_record()
    {
        var paths = Enumerable.Range(0, 4).Select(i => new LossyPath(fixture.Address, BaseSeed + i, TimeSpan.FromMilliseconds(20), TimeSpan.FromMilliseconds(80))).ToArray();
        Bot[] bots = [];
        try
        {
            bots = await TestRooms.StartAsync(i => FaultServerFixture.Bot(paths[i].Address, seed: BaseSeed + i), 4);
            var handed = bots.Select(b => Seqs(b.Client)).ToArray();
            var rejoins = bots.Select(b => Rejoins(b.Client)).ToArray();
            // A whole match at these delays would take minutes (every move waits on its player's
            // round trip), so the paths are slow while the trouble lasts and quick after it.
            var troubles = paths.Select(async p =>
            {
                await p.TroubleAsync(TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(2), stall: TimeSpan.FromMilliseconds(600));
                p.SetDelay(TimeSpan.Zero, TimeSpan.FromMilliseconds(2));
            }).ToArray();

            var clock = Stopwatch.StartNew();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(40));
            await Task.WhenAll(bots.Select(b => b.PlayAsync(limit.Token)));
            var server = await TestRooms.ServerRecordAsync(bots[0].Client);
            output.WriteLine($"{server.Events.Length} events in {clock.Elapsed.TotalSeconds:F1} s; rejoins {string.Join(", ", rejoins.Select(r => r.Count))}; " +
                $"refusals {string.Join(", ", bots.SelectMany(b => b.Refusals).GroupBy(r => r.Error).Select(g => $"{g.Key} {g.Count()}"))}");

            Assert.True(troubles.All(t => t.IsCompletedSuccessfully) && paths.All(p => p.Cuts == 2), "every path had all its trouble during the match");
            // An honest player on a bad network is refused only for a press the match had already
            // moved past; never as a stranger to its own seat.
            Assert.All(bots.SelectMany(b => b.Refusals), r => Assert.True(r.Error is Refusal.Stale or Refusal.NotPlaying, $"{r.Error}: {r.Message}"));
            for (var i = 0; i < bots.Length; i++)
            {
                await TestRooms.Until(() => bots[i].Client.Room?.Phase == RoomPhase.Over, TimeSpan.FromSeconds(10), $"{bots[i].Client.Colour} sees the match over");
                Assert.Equal(server, bots[i].Record());
                // Each event was handed on once, in order, however often the connection came back.
                Assert.Equal(Enumerable.Range(1, server.Events.Length), handed[i]);
                Assert.NotEmpty(rejoins[i]);
                Assert.All(rejoins[i], r => Assert.True(r.Ok, $"{r.Error}: {r.Message}"));
            }
        }
        finally
        {
            output.WriteLine($"seed {BaseSeed}");
            foreach (var bot in bots) output.WriteLine(Describe(bot));
            foreach (var path in paths) output.WriteLine($"path {path.Seed}:\n{path.Log}");
            foreach (var bot in bots) await bot.DisposeAsync();
            foreach (var path in paths) await path.DisposeAsync();
        }
    }

    internal static string Describe(Bot bot) =>
        $"{bot.Client.Colour}: {bot.Client.State}, seq {bot.Client.LastSeq} (room {bot.Client.Room?.Seq}, {bot.Client.Room?.Phase}), {bot.Accepted} presses taken; " +
        $"refused {string.Join(", ", bot.Refusals.Select(r => r.Error))}; failed {string.Join(" | ", bot.Failures.Select(e => e.GetType().Name + ": " + e.Message))}";

    private static List<int> Seqs(OnlineClient client)
    {
        var seqs = new List<int>();
        client.EventApplied += e =>
        {
            lock (seqs) seqs.Add(e.Seq);
        };
        return seqs;
    }

    private static List<SeatReply> Rejoins(OnlineClient client)
    {
        var replies = new List<SeatReply>();
        client.Rejoined += r =>
        {
            lock (replies) replies.Add(r);
        };
        return replies;
    }
}

/// <summary>A player whose network goes silent without closing anything.</summary>
[Collection(StallServerCollection.Name)]
public sealed class StalledPathTests(FaultServerFixture fixture, ITestOutputHelper output)
{
    [Fact]
    public async Task A_player_whose_path_stalls_is_found_gone_and_played_for_then_takes_the_seat_back_and_catches_up()
    {
        await using var path = new LossyPath(fixture.Address, LossyPathTests.BaseSeed, TimeSpan.FromMilliseconds(5), TimeSpan.FromMilliseconds(20));
        var bots = await TestRooms.StartAsync(i => FaultServerFixture.Bot(i == 0 ? fixture.Address : path.Address, seed: LossyPathTests.BaseSeed + i), 2);
        var (red, green) = (bots[0], bots[1]);
        var back = new TaskCompletionSource<SeatReply>(TaskCreationOptions.RunContinuationsAsynchronously);
        var stalling = false;
        green.Client.Rejoined += reply =>
        {
            if (Volatile.Read(ref stalling)) back.TrySetResult(reply);
        };
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(40));
            var playing = new[] { red, green }.Select(b => b.PlayAsync(limit.Token)).ToArray();
            await TestRooms.Until(() => green.Client.LastSeq >= 20, TimeSpan.FromSeconds(10), "the match is under way");

            Volatile.Write(ref stalling, true);
            path.Stall();
            var stalled = Stopwatch.StartNew();
            await Task.Delay(100);
            var heard = green.Client.LastSeq;
            // Nothing tells the server GREEN is gone but its silence; then the seat timeout runs and the computer plays GREEN.
            await TestRooms.Until(() => red.Views.Any(v => v.Seats[1] is { Connected: false, ByComputer: true }), TimeSpan.FromSeconds(10), "GREEN is played by the computer");
            Assert.True(stalled.Elapsed >= FaultServerFixture.Silence - FaultServerFixture.Ping, $"GREEN was counted gone {stalled.Elapsed.TotalMilliseconds:F0} ms into the stall");
            await TestRooms.Until(() => red.Client.Events.Skip(heard).Count(e => e.By == "GREEN") >= 4, TimeSpan.FromSeconds(10), "the computer moved for GREEN");
            Assert.Equal(heard, green.Client.LastSeq);
            Assert.False(back.Task.IsCompleted);

            path.Flow();
            var rejoined = await back.Task.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.True(rejoined.Ok, $"{rejoined.Error}: {rejoined.Message}");
            Assert.False(rejoined.Room!.Seats[1].ByComputer);
            Assert.True(green.Client.LastSeq > heard + 4, "the rejoin brought what GREEN missed");
            var pressedBefore = green.Accepted;

            await Task.WhenAll(playing);
            var server = await TestRooms.ServerRecordAsync(red.Client);
            Assert.Equal(server, red.Record());
            Assert.Equal(server, green.Record());
            Assert.True(green.Accepted > pressedBefore, "GREEN's own presses count again once it is back");
        }
        finally
        {
            output.WriteLine($"seed {LossyPathTests.BaseSeed}\n{LossyPathTests.Describe(red)}\n{LossyPathTests.Describe(green)}\n{path.Log}");
            await red.DisposeAsync();
            await green.DisposeAsync();
        }
    }
}
