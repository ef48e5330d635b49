/*
 * Runs rooms on a server whose storage can be made to fail and whose log lines are collected, to
 * check what players see when a write fails, when a room's grain is put to sleep, and what gets
 * logged. Tests switch the faults through fixture.Storage and compare the clients with the
 * server's own record. The fixture is shared by the collection, so a test that sets Failing must
 * clear it even when it fails, or the next one inherits the fault.
 */
using Homeward.Online;
using Homeward.Server.Rooms;
using Homeward.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Core.Internal;

namespace Homeward.Server.Tests;

[Collection(ProbedServerCollection.Name)]
public sealed class ProbedServerTests(ProbedServerFixture fixture)
{
    [Fact]
    public async Task A_move_that_cannot_be_stored_did_not_happen_and_no_one_hears_of_it()
    {
        var bots = await TestRooms.StartAsync(fixture.Address, 2);
        var (red, green) = (bots[0].Client, bots[1].Client);
        try
        {
            fixture.Storage.Failing = true;
            // Straight to the hub: the client itself would send it again a while.
            var refused = await red.CallAsync<Reply>("Roll", new PressRequest { Code = red.Code!, Colour = red.Colour!, Secret = red.Secret!, At = 0 });
            // Cleared before the assertions, and again in the finally block in case the call
            // itself throws.
            fixture.Storage.Failing = false;
            Assert.Equal(Refusal.Unavailable, refused.Error);
            // Gives a wrongly sent push time to arrive; without the pause the zero checks could
            // pass too early.
            await Task.Delay(100);
            Assert.Equal(0, red.LastSeq);
            Assert.Equal(0, green.LastSeq);
            Assert.Empty((await TestRooms.ServerRecordAsync(red)).Events);

            // The same position, 0, is accepted now, which shows that the failed roll did not
            // advance the room.
            TestRooms.Ok(await red.RollAsync(0));
            await TestRooms.Until(() => green.LastSeq == 1, TimeSpan.FromSeconds(5), "GREEN heard of the roll that was kept");

            // A change of the seats that cannot be kept is undone as well: GREEN still holds its seat.
            fixture.Storage.Failing = true;
            var leave = await green.LeaveAsync();
            fixture.Storage.Failing = false;
            Assert.Equal(Refusal.Unavailable, leave.Error);
            Assert.False(string.IsNullOrWhiteSpace(leave.Message));
            // Leaving succeeds only for a seat that is still held, so this proves the failed
            // attempt was undone.
            TestRooms.Ok(await green.LeaveAsync());
        }
        finally
        {
            fixture.Storage.Failing = false;
            foreach (var bot in bots) await bot.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_move_stored_although_its_write_seemed_to_fail_is_answered_as_kept_when_the_client_sends_it_again()
    {
        var bots = await TestRooms.StartAsync(fixture.Address, 2);
        var (red, green) = (bots[0].Client, bots[1].Client);
        var retried = new List<Reply>();
        // Collects each reply that makes the client send its press again, so the hidden first
        // failure can be checked.
        red.PressRetrying += retried.Add;
        try
        {
            // The write is kept but reported as failed, so the server cannot tell at first whether
            // the roll counts.
            fixture.Storage.LoseNextAnswer();
            var reply = await red.RollAsync(0);
            Assert.Equal(Refusal.Unavailable, Assert.Single(retried).Error);
            // Compares the whole reply: sequence 1 and the default for the rest, so no error. The
            // press sent again is recognised as the stored one and not rolled a second time.
            Assert.Equal(new Reply { Seq = 1 }, reply);
            Assert.Single((await TestRooms.ServerRecordAsync(red)).Events);
            // The room read the kept roll back and showed itself, so both hear of it once.
            await TestRooms.Until(() => red.LastSeq == 1 && green.LastSeq == 1, TimeSpan.FromSeconds(5), "both heard of the kept roll");
        }
        finally
        {
            foreach (var bot in bots) await bot.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_room_that_went_to_sleep_mid_match_wakes_from_storage_and_plays_on()
    {
        var bots = await TestRooms.StartAsync(fixture.Address, 3, ["person", "person", "normal", "person"]);
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            var playing = bots.Select(b => b.PlayAsync(limit.Token)).ToArray();
            await TestRooms.Until(() => bots[0].Client.LastSeq >= 30, TimeSpan.FromSeconds(10), "the match is under way");
            // Pausing keeps the bots' own presses from waking the room before it has been seen to
            // be gone.
            foreach (var bot in bots) await bot.PauseAsync();

            var grains = fixture.Server.Services.GetRequiredService<IGrainFactory>();
            var room = grains.GetGrain<IRoomGrain>(bots[0].Client.Code!);
            // Only asks for deactivation, which Orleans carries out once the grain is idle, so the
            // test then polls until the activation has left the statistics.
            await room.AsReference<IGrainManagementExtension>().DeactivateOnIdle();
            var management = grains.GetGrain<IManagementGrain>(0);
            await TestRooms.Until(() => !management.GetDetailedGrainStatistics().Result.Any(g => g.GrainId == room.GetGrainId()),
                TimeSpan.FromSeconds(10), "the room's activation is gone");
            // Any player's call wakes it at once (its reminder would within a minute), even on the computer's turn.
            Assert.True((await bots[0].Client.CatchUpAsync()).Ok);

            foreach (var bot in bots) bot.Paused = false;
            await Task.WhenAll(playing);
            var server = await TestRooms.ServerRecordAsync(bots[0].Client);
            Assert.All(bots, b => Assert.Equal(server, b.Record()));
            // No refusals means the woken room agreed with what the clients already held, position
            // and secrets alike.
            Assert.All(bots, b => Assert.Empty(b.Refusals));
        }
        finally
        {
            foreach (var bot in bots) await bot.DisposeAsync();
        }
    }

    [Fact]
    public async Task Seat_secrets_never_reach_the_log_even_when_they_are_wrong_or_the_message_is_printed()
    {
        var bots = await TestRooms.StartAsync(fixture.Address, 2);
        try
        {
            var red = bots[0].Client;
            var press = new PressRequest { Code = red.Code!, Colour = "RED", Secret = red.Secret!, At = 0 };
            // Unique to this run, so finding it in the log can only mean that this call's secret
            // was written there.
            var wrong = "wrong-" + Guid.NewGuid().ToString("N");
            Assert.Equal(Refusal.WrongSecret, (await red.CallAsync<Reply>("Roll", press with { Secret = wrong })).Error);
            Assert.Equal(Refusal.NotYourTurn, (await bots[1].Client.RollAsync(0)).Error);
            TestRooms.Ok(await red.RollAsync(0));
            // Dropping and rejoining sends the real secret by a second route, besides the roll.
            await red.DropAsync();
            Assert.True((await red.RejoinAsync()).Ok);

            string[] secrets = [red.Secret!, bots[1].Client.Secret!, wrong];
            // Without this an empty log would pass the checks below and prove nothing.
            Assert.NotEmpty(fixture.Logs.Lines);
            foreach (var secret in secrets)
            {
                Assert.DoesNotContain(fixture.Logs.Lines, line => line.Contains(secret, StringComparison.Ordinal));
                // Adding an empty string calls ToString, which for a record prints its public
                // members by default, so the message types have to keep Secret out themselves.
                Assert.DoesNotContain(secret, press with { Secret = secret } + "");
                Assert.DoesNotContain(secret, new SeatReply { Secret = secret } + "");
                Assert.DoesNotContain(secret, new RejoinRequest { Secret = secret } + "" + new SeatRequest { Secret = secret } + new ConfigureRequest { Secret = secret });
            }
        }
        finally
        {
            foreach (var bot in bots) await bot.DisposeAsync();
        }
    }
}
