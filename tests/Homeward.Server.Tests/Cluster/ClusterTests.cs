using Homeward.Online;
using Homeward.Records;
using Homeward.Server.Tests.Support;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Homeward.Server.Tests.Cluster;

/// <summary>
/// Servers in one cluster over a real Redis: players of one room on different servers, a server
/// killed outright in the middle of matches, and Redis itself restarted. Every match ends, and
/// every client's record is the stored one, with no event lost or doubled.
/// </summary>
[Collection(RedisCollection.Name)]
public sealed class ClusterTests(RedisFixture redis, Xunit.Abstractions.ITestOutputHelper output)
{
    private static readonly TimeSpan MatchLimit = TimeSpan.FromSeconds(90);

    [RedisFact]
    public async Task Players_of_one_room_on_two_servers_play_it_to_the_end_and_every_record_is_the_stored_one()
    {
        var cluster = redis.NewClusterId();
        await using var a = await StartInProcessAsync(cluster);
        await using var b = await StartInProcessAsync(cluster);
        Uri[] servers = [a.Address, b.Address];
        var bots = await TestRooms.StartAsync(i => new Bot(servers[i % 2], seed: i + 1), 4, ["person", "person", "hard", "person"]);
        try
        {
            // The seat views reach every client whichever server it is on: the backplane carries the pushes.
            await TestRooms.Until(() => bots.All(bot => bot.Client.Room is { Phase: RoomPhase.Playing } room && room.Seats.Count(s => s.Connected) == 3),
                TimeSpan.FromSeconds(10), "every client sees three seats connected");
            using var limit = new CancellationTokenSource(MatchLimit);
            await Task.WhenAll(bots.Select(bot => bot.PlayAsync(limit.Token)));

            var stored = await TestRooms.ServerRecordAsync(bots[0].Client);
            Assert.Equal(stored, await TestRooms.ServerRecordAsync(bots[1].Client));
            AssertWhole(stored, bots);
            using var http = new HttpClient();
            foreach (var server in servers)
            {
                Assert.True((await http.GetAsync(new Uri(server, "/health"))).IsSuccessStatusCode);
                Assert.True((await http.GetAsync(new Uri(server, "/ready"))).IsSuccessStatusCode);
            }
        }
        finally
        {
            foreach (var bot in bots) await bot.DisposeAsync();
        }
    }

    [RedisFact]
    public async Task A_server_killed_mid_match_loses_nothing_and_its_players_finish_on_the_other()
    {
        var cluster = redis.NewClusterId();
        string[] options =
        [
            "--redis", redis.Address, $"--Homeward:ClusterId={cluster}",
            "--Homeward:ComputerPause=00:00:00.002", "--Homeward:CallBurst=50", "--Homeward:CallsPerSecond=1000",
            "--Homeward:ProbeTimeout=00:00:01", "--Homeward:MissedProbes=2", "--Homeward:PresenceCheck=00:00:00.5",
        ];
        await using var doomed = await ServerProcess.StartAsync(options);
        await using var survivor = await ServerProcess.StartAsync(options);
        await using var balancer = new TcpBalancer([doomed.Address, survivor.Address]);
        var seed = 0;
        Bot Behind() => new(balancer.Address, seed: ++seed, configure: c => TcpBalancer.Direct(c, balancer.Address));

        // Each room has a player on each server. The first is made on the server to be killed, so
        // it lives there and must come back from Redis; the second lives on the survivor and must
        // notice that its player's server is gone.
        balancer.SendNextTo(0);
        var first = await TestRooms.StartAsync(_ => Behind(), 2);
        balancer.SendNextTo(1);
        var second = await TestRooms.StartAsync(_ => Behind(), 3, ["person", "person", "person", "normal"]);
        Bot[] bots = [.. first, .. second];
        try
        {
            Assert.Equal([2, 2], balancer.Routed);
            Assert.Contains(doomed.Output, line => line.Contains($"Room {first[0].Client.Code} created", StringComparison.Ordinal));
            Assert.Contains(survivor.Output, line => line.Contains($"Room {second[0].Client.Code} created", StringComparison.Ordinal));
            var dropped = 0;
            foreach (var bot in bots) bot.Client.Disconnected += _ => Interlocked.Increment(ref dropped);

            using var limit = new CancellationTokenSource(MatchLimit);
            var playing = bots.Select(bot => bot.PlayAsync(limit.Token)).ToArray();
            await TestRooms.Until(() => bots.All(bot => bot.Client.LastSeq >= 20), TimeSpan.FromSeconds(20), "both matches are under way");
            var atKill = bots.Select(bot => bot.Client.LastSeq).ToArray();
            doomed.Kill();
            // Every room plays on within seconds: a rejoin that took over a seat held on the dead
            // server once waited for that server to let its connection go, the backplane's 30 s.
            await TestRooms.Until(() => bots.Select((bot, i) => bot.Client.LastSeq > atKill[i] + 4).All(static on => on), TimeSpan.FromSeconds(15),
                "every room plays on after the kill");

            await Finished(playing, bots);
            Assert.True(dropped >= 2, $"{dropped} clients saw their connection drop");
            Assert.Equal(2, balancer.Routed[0]);   // nothing got through to the dead server again
            foreach (var room in new[] { first, second })
            {
                var stored = await TestRooms.ServerRecordAsync(room[0].Client);
                AssertWhole(stored, room);
            }
            // Every press answered "unavailable" was sent again and then counted, whether or not
            // the room had kept it the first time (no seat waited long enough for the computer to
            // play it meanwhile, so a stale answer would be a kept press refused).
            var retried = bots.SelectMany(bot => bot.Retried).ToArray();
            Assert.All(retried, r => Assert.True(r.Ok, $"a press sent again was answered {r.Error}: {r.Message}"));
            Assert.All(bots, bot => Assert.All(bot.Refusals, r => Assert.NotEqual(Refusal.Unavailable, r.Error)));
            output.WriteLine($"{retried.Length} presses sent again after unavailable; {bots.Sum(bot => bot.Refusals.Count(r => r.Error == Refusal.Stale))} stale");
        }
        finally
        {
            foreach (var bot in bots) await bot.DisposeAsync();
        }
    }

    [RedisFact]
    public async Task A_seat_held_on_a_server_that_died_is_dropped_and_the_computer_plays_it_after_the_seat_timeout()
    {
        var cluster = redis.NewClusterId();
        await using var survivor = await StartInProcessAsync(cluster, seatTimeout: TimeSpan.FromSeconds(1));
        await using var doomed = await ServerProcess.StartAsync(
            "--redis", redis.Address, $"--Homeward:ClusterId={cluster}", "--Homeward:ProbeTimeout=00:00:01", "--Homeward:MissedProbes=2");
        // The guest is on the server to be killed and, with no balancer in front, cannot come back.
        Uri[] servers = [survivor.Address, doomed.Address];
        var bots = await TestRooms.StartAsync(i => new Bot(servers[i], seed: i + 1), 2);
        var (host, guest) = (bots[0], bots[1]);
        try
        {
            using var limit = new CancellationTokenSource(MatchLimit);
            var playing = host.PlayAsync(limit.Token);
            var guestPlays = guest.PlayAsync(limit.Token);
            await TestRooms.Until(() => host.Client.LastSeq >= 10, TimeSpan.FromSeconds(20), "the match is under way");
            doomed.Kill();

            await TestRooms.Until(() => host.Views.Any(v => v.Seats[1] is { Connected: false, ByComputer: true }), TimeSpan.FromSeconds(30),
                "the host sees GREEN dropped and played by the computer");
            await Finished([playing], [host]);
            var stored = await TestRooms.ServerRecordAsync(host.Client);
            AssertWhole(stored, [host]);
            Assert.Contains(stored.Events.Skip(guest.Client.LastSeq), e => e.By == Homeward.Match.Colour.Green);
        }
        finally
        {
            foreach (var bot in bots) await bot.DisposeAsync();
        }
    }

    [RedisFact]
    public async Task Redis_restarted_mid_match_holds_the_match_up_at_most_and_loses_nothing()
    {
        var cluster = redis.NewClusterId();
        await using var a = await StartInProcessAsync(cluster);
        await using var b = await StartInProcessAsync(cluster);
        Uri[] servers = [a.Address, b.Address];
        var bots = await TestRooms.StartAsync(i => new Bot(servers[i % 2], seed: i + 1), 3, ["person", "person", "person", "easy"]);
        try
        {
            using var limit = new CancellationTokenSource(MatchLimit);
            var playing = bots.Select(bot => bot.PlayAsync(limit.Token)).ToArray();
            await TestRooms.Until(() => bots.All(bot => bot.Client.LastSeq >= 20), TimeSpan.FromSeconds(20), "the match is under way");
            await redis.StopAsync();
            await Task.Delay(TimeSpan.FromSeconds(1.5));
            await redis.StartAsync();

            await Finished(playing, bots);
            var stored = await TestRooms.ServerRecordAsync(bots[0].Client);
            Assert.Equal(stored, await TestRooms.ServerRecordAsync(bots[1].Client));
            AssertWhole(stored, bots);
        }
        finally
        {
            foreach (var bot in bots) await bot.DisposeAsync();
        }
    }

    [RedisFact]
    public async Task A_write_over_one_made_elsewhere_is_refused_and_the_room_reads_storage_back_and_plays_on()
    {
        var cluster = redis.NewClusterId();
        await using var server = await StartInProcessAsync(cluster);
        var bots = await TestRooms.StartAsync(server.Address, 2);
        try
        {
            using var limit = new CancellationTokenSource(MatchLimit);
            var playing = bots.Select(bot => bot.PlayAsync(limit.Token)).ToArray();
            await TestRooms.Until(() => bots.All(bot => bot.Client.LastSeq >= 10), TimeSpan.FromSeconds(20), "the match is under way");
            foreach (var bot in bots) await bot.PauseAsync();

            // As a stale activation on a server declared dead would: write the room behind this one's back.
            await using (var direct = await ConnectionMultiplexer.ConnectAsync(redis.Address))
            {
                var db = direct.GetDatabase();
                var key = direct.GetServer(redis.Address).Keys(pattern: $"{cluster}/state/*{bots[0].Client.Code}*").Single();
                await db.HashSetAsync(key, "etag", "written elsewhere");
            }
            foreach (var bot in bots) bot.Paused = false;

            await Finished(playing, bots);
            // The press the room could not keep was answered "unavailable", and the client sent it again until it counted.
            Assert.NotEmpty(bots.SelectMany(bot => bot.Retried));
            Assert.All(bots.SelectMany(bot => bot.Retried), r => Assert.True(r.Ok, $"{r.Error}: {r.Message}"));
            AssertWhole(await TestRooms.ServerRecordAsync(bots[0].Client), bots);
        }
        finally
        {
            foreach (var bot in bots) await bot.DisposeAsync();
        }
    }

    /// <summary>Quiet, unless HW_DEBUG is set: then the servers' logs, the rooms' and membership's down to Debug, go to the console.</summary>
    private static void Logging(ILoggingBuilder logging)
    {
        logging.ClearProviders();
        if (Environment.GetEnvironmentVariable("HW_DEBUG") is null) return;
        logging.AddSimpleConsole(c => c.TimestampFormat = "HH:mm:ss.fff ").SetMinimumLevel(LogLevel.Information)
            .AddFilter("Orleans.Runtime.MembershipService", LogLevel.Debug).AddFilter("Homeward", LogLevel.Debug);
    }

    /// <summary>Waits for the bots to finish; if they do not in time, says where each stood.</summary>
    private static async Task Finished(Task[] playing, IEnumerable<Bot> bots)
    {
        try
        {
            await Task.WhenAll(playing);
        }
        catch (OperationCanceledException)
        {
            Assert.Fail("The match did not end in time:\n" + string.Join("\n", bots.Select(bot =>
                $"{bot.Client.Colour} {bot.Client.State} seen {bot.Client.LastSeq} room seq {bot.Client.Room?.Seq} rev {bot.Client.Room?.Revision} " +
                $"refused [{string.Join(", ", bot.Refusals.Select(r => r.Error))}] failed [{string.Join(", ", bot.Failures.Select(f => f.GetType().Name))}]")));
        }
    }

    /// <summary>The stored match is over, and each client holds exactly it: every event once, numbered 1 to N with no gap.</summary>
    private static void AssertWhole(MatchRecord stored, IEnumerable<Bot> bots)
    {
        foreach (var bot in bots)
        {
            Assert.Equal(Enumerable.Range(1, stored.Events.Length), bot.Client.Events.Select(e => e.Seq));
            Assert.Equal(stored, bot.Record());
            Assert.True(bot.Position().IsOver, "the match is over by the rules");
        }
    }

    private Task<RunningServer> StartInProcessAsync(string cluster, TimeSpan? seatTimeout = null) =>
        HomewardServer.StartAsync("http://127.0.0.1:0", o =>
        {
            if (seatTimeout is { } timeout) o.SeatTimeout = timeout;
            o.Redis = redis.Address;
            o.ClusterId = cluster;
            o.ComputerPause = TimeSpan.FromMilliseconds(2);
            o.CallBurst = 50;
            o.CallsPerSecond = 1000;
            o.ProbeTimeout = TimeSpan.FromSeconds(1);
            o.PresenceCheck = TimeSpan.FromSeconds(0.5);
        }, Logging);
}
