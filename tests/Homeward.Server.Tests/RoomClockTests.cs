/*
 * Plays rooms on a real server with very short time limits, to see that an idle player's turn is
 * played, that the seat changes hands after repeated misses, and that unused rooms close.
 * ShortClocksFixture starts one server for the whole test class and stops it afterwards; the tests
 * take their waits from its static spans, so a changed span moves both sides. To see something
 * happen, a test waits through TestRooms.Until with a generous limit. To see a room close, it lets
 * the span run out and then makes a call that must answer NoSuchRoom.
 */
using System.Diagnostics;
using Homeward.Online;
using Homeward.Server.Rooms;
using Homeward.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Homeward.Server.Tests;

/// <summary>A server whose clocks run in fractions of a second: turn time, seat timeout and the rooms' lifetimes.</summary>
public sealed class ShortClocksFixture : IAsyncLifetime
{
    /// <summary>
    /// Less than a second on purpose to reckon with: the view gives the turn time in whole seconds
    /// and shows this one as 1.
    /// </summary>
    public static readonly TimeSpan TurnTime = TimeSpan.FromMilliseconds(400);
    public static readonly TimeSpan SeatTimeout = TimeSpan.FromMilliseconds(600);
    public static readonly TimeSpan ComputerPause = TimeSpan.FromMilliseconds(30);
    /// <summary>
    /// Five times the seat timeout, which leaves space to look at the lobby a second before its end
    /// and find it open.
    /// </summary>
    public static readonly TimeSpan LobbyLifetime = TimeSpan.FromSeconds(3);
    public static readonly TimeSpan FinishedLifetime = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the first test of the class.
    /// </summary>
    public RunningServer Server { get; private set; } = null!;

    public Uri Address => Server.Address;

    /// <summary>
    /// Taken from the running server's own services, so a test reads the very count that the server
    /// keeps.
    /// </summary>
    public RoomQuota Quota => Server.Services.GetRequiredService<RoomQuota>();

    /// <summary>
    /// Port 0 lets the system pick a free port, so clients must take the real address from Address.
    /// </summary>
    public async Task InitializeAsync() =>
        Server = await HomewardServer.StartAsync("http://127.0.0.1:0", o =>
        {
            o.TurnTime = TurnTime;
            o.SeatTimeout = SeatTimeout;
            o.ComputerPause = ComputerPause;
            o.LobbyLifetime = LobbyLifetime;
            o.FinishedLifetime = FinishedLifetime;
            // A whole match must fit into the sixty seconds that the finished-room test allows, so
            // the call allowance is wide.
            o.CallBurst = 50;
            o.CallsPerSecond = 1000;
            o.RoomsPerAddress = 0;
            o.ConnectionsPerSecond = 0;
        }, logging => logging.ClearProviders());

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>Nobody stalls a room: a person who does not press has their turn played, and rooms nobody uses close.</summary>
public sealed class RoomClockTests(ShortClocksFixture fixture) : IClassFixture<ShortClocksFixture>
{
    /// <summary>
    /// An upper limit for waits, not a delay: a wait ends as soon as its condition holds. The
    /// turn-time test also uses it as the tolerance for a countdown that has already been running.
    /// </summary>
    private static readonly TimeSpan Slack = TimeSpan.FromSeconds(5);

    [Fact]
    public async Task A_connected_player_who_does_not_press_has_the_turn_played_keeps_the_seat_and_after_three_takes_it_back_by_pressing()
    {
        // GREEN is the computer, so every person's turn here is RED's.
        var bots = await TestRooms.StartAsync(fixture.Address, 2, ["person", "normal", "person", "person"]);
        var red = bots[0];
        try
        {
            var started = Stopwatch.StartNew();
            var view = red.Client.Room!;
            Assert.Equal(1, view.TurnSeconds);
            // RED's own turn comes first or after GREEN's; wait for its countdown.
            await TestRooms.Until(() => red.Client.Room is { Turn: "RED", TurnEnds: not null }, Slack, "RED is in turn with a countdown");
            view = red.Client.Room!;
            // Both moments come from the same server view, so the difference does not depend on
            // the client's clock. It may be anything from nothing to the full 400 ms, since the
            // countdown may have been running for a while.
            Assert.InRange(view.TurnEnds!.Value - view.At, TimeSpan.Zero, ShortClocksFixture.TurnTime);
            // Marks how many events are known before the missed turn, so that skipping this many
            // leaves only later ones. By names the seat, not who pressed, and RED presses nothing,
            // so a later event by RED is the computer's work.
            var redTurn = red.Client.LastSeq;

            // RED presses nothing: the computer plays the turn, the seat stays RED's, and the count of missed turns grows.
            await TestRooms.Until(() => red.Client.Events.Skip(redTurn).Any(e => e.By == "RED"), Slack, "the computer played RED's turn");
            var played = started.Elapsed;
            Assert.Contains(red.Views, v => v.Seats[0] is { Connected: true, Plays: "person", ByComputer: false, Taken: true });
            // A played turn can be a roll and a choice, which is two events; no view up to that
            // point may show the seat handed over after a single miss.
            Assert.DoesNotContain(red.Views, v => v.Seats[0].ByComputer && v.Seq <= redTurn + 2);

            // Three in a row: the seat is the computer's, until RED comes back to it.
            await TestRooms.Until(() => red.Client.Room!.Seats[0].ByComputer, Slack * 2, "RED's seat is handed to the computer");
            // The hand-over is a flag beside the seat's owner: the person is still connected, has
            // not left, and the seat still counts as a person's.
            Assert.True(red.Client.Room!.Seats[0] is { Connected: true, Plays: "person", Left: false });
            // The computer needs no countdown, so the turn's end is empty while it holds the seat.
            Assert.Null(red.Client.Room.TurnEnds);
            TestRooms.Ok(await red.Client.ResumeAsync());
            await TestRooms.Until(() => !red.Client.Room!.Seats[0].ByComputer, Slack, "RED has the seat back");

            // Back under the clock, and a press of its own counts and starts the count again.
            await TestRooms.Until(() => red.Client.Room is { Turn: "RED", TurnEnds: not null, Dice: 0 } && red.Position().Turn == Homeward.Match.Colour.Red && red.Position().Dice == 0, Slack, "RED is to roll");
            var at = red.Client.LastSeq;
            var roll = await red.Client.RollAsync(at);
            TestRooms.Ok(roll);
            // One past the point that the press was made for, so the event stored next was this
            // press and not one by the computer.
            Assert.Equal(at + 1, roll.Seq);
            Console.WriteLine($"RED's first missed turn was played after {played.TotalMilliseconds:F0} ms (turn time {ShortClocksFixture.TurnTime.TotalMilliseconds} ms, pause {ShortClocksFixture.ComputerPause.TotalMilliseconds} ms)");
        }
        finally
        {
            foreach (var bot in bots) await bot.DisposeAsync();
        }
    }

    /// <summary>
    /// Zero leaves the server's own turn time, 400 ms shown as 1. Both ends of the allowed range,
    /// 10 and 600, are taken; 9, 601 and a negative number are refused.
    /// </summary>
    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(10, true, 10)]
    [InlineData(600, true, 600)]
    [InlineData(9, false, 1)]
    [InlineData(601, false, 1)]
    [InlineData(-5, false, 1)]
    public async Task The_host_sets_a_turn_time_from_10_to_600_seconds_and_the_view_counts_from_it(int seconds, bool taken, int shown)
    {
        await using var host = new OnlineClient(fixture.Address);
        await host.ConnectAsync();
        Assert.True((await host.CreateRoomAsync("Host")).Ok);
        var reply = await host.ConfigureAsync(2, ["person", "normal", "person", "person"], seconds);
        Assert.Equal(taken ? Refusal.None : Refusal.BadRequest, reply.Error);
        // After a refusal the room is set up again without a time, so the match can start and must
        // show the server's own value, 1, and not the refused number.
        if (!taken) TestRooms.Ok(await host.ConfigureAsync(2, ["person", "normal", "person", "person"]));
        TestRooms.Ok(await host.StartAsync());
        await TestRooms.Until(() => host.Room is { Phase: RoomPhase.Playing }, Slack, "the match started");
        Assert.Equal(shown, host.Room!.TurnSeconds);
        if (seconds >= 10 && taken)
        {
            await TestRooms.Until(() => host.Room is { Turn: "RED", TurnEnds: not null }, Slack, "RED is in turn");
            var view = host.Room!;
            // With 10 seconds the rest must lie between 5 and 10: the upper end is exact, because
            // a countdown can never begin with more than the turn time.
            Assert.InRange(view.TurnEnds!.Value - view.At, TimeSpan.FromSeconds(seconds) - Slack, TimeSpan.FromSeconds(seconds));
        }
    }

    [Fact]
    public async Task A_lobby_nobody_is_connected_to_closes_after_the_seat_timeout_but_a_blip_does_not_close_it()
    {
        // Counted before this room is made. The check at the end allows a lower number, because
        // rooms left by other tests on the same server may close in the meantime.
        var open = fixture.Quota.Open;
        await using var host = new OnlineClient(fixture.Address);
        await using var late = new OnlineClient(fixture.Address);
        await host.ConnectAsync();
        await late.ConnectAsync();
        var made = await host.CreateRoomAsync("Host");
        Assert.True(made.Ok);

        await host.DropAsync();
        var back = await host.RejoinAsync();
        Assert.True(back.Ok, back.Message);
        // The host is back, and the whole timeout passes once more. Had the rejoin not stopped the
        // count begun by the drop, the room would be gone and the next call refused.
        await Task.Delay(ShortClocksFixture.SeatTimeout);
        TestRooms.Ok(await host.ConfigureAsync(2, ["person", "person", "person", "person"]));

        await host.DropAsync();
        await Task.Delay(ShortClocksFixture.SeatTimeout + TimeSpan.FromMilliseconds(300));
        Assert.Equal(Refusal.NoSuchRoom, (await late.ClaimSeatAsync(made.Code, "Late")).Error);
        // The host's own seat does not bring the room back either: a closed room answers its
        // former host just as it answers a stranger with the code.
        Assert.Equal(Refusal.NoSuchRoom, (await host.RejoinAsync()).Error);
        Assert.True(fixture.Quota.Open <= open, $"{fixture.Quota.Open} rooms still counted, {open} before");
    }

    [Fact]
    public async Task A_lobby_that_is_not_started_closes_at_its_lifetime()
    {
        await using var host = new OnlineClient(fixture.Address);
        await using var guest = new OnlineClient(fixture.Address);
        await host.ConnectAsync();
        await guest.ConnectAsync();
        var made = await host.CreateRoomAsync("Host");
        Assert.True((await guest.ClaimSeatAsync(made.Code, "Guest")).Ok);
        // Started after the room was made, so the room is at least as old as this clock shows.
        // Both players stay connected throughout, which rules out the seat timeout as the reason
        // for closing.
        var clock = Stopwatch.StartNew();

        await Task.Delay(ShortClocksFixture.LobbyLifetime - TimeSpan.FromSeconds(1));
        // The call comes at about two of the three seconds. It must not prolong the lobby, which
        // is gone soon after the third.
        Assert.True((await guest.CatchUpAsync()).Ok, "the lobby is still open before its lifetime");
        await TestRooms.Until(() => clock.Elapsed > ShortClocksFixture.LobbyLifetime + TimeSpan.FromMilliseconds(200), Slack, "the lifetime is past");
        Assert.Equal(Refusal.NoSuchRoom, (await host.StartAsync()).Error);
        Assert.Equal(Refusal.NoSuchRoom, (await guest.CatchUpAsync()).Error);
    }

    [Fact]
    public async Task A_finished_room_unloads_when_its_players_have_gone_or_at_its_lifetime()
    {
        // The first round has the players go, the second has them stay connected; each plays a
        // match in a room of its own.
        foreach (var stay in new[] { false, true })
        {
            var bots = await TestRooms.StartAsync(fixture.Address, 2);
            try
            {
                // Stops the bots if a match doesn't end within a minute, so that a stalled game
                // fails the test instead of holding it up.
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
                await Task.WhenAll(bots.Select(b => b.PlayAsync(limit.Token)));
                var (red, green) = (bots[0], bots[1]);
                Assert.NotEmpty((await TestRooms.ServerRecordAsync(red.Client)).Events);
                if (stay)
                {
                    // Someone still connected: the room stays readable, then goes at its lifetime.
                    Assert.True((await green.Client.RecordAsync()).Ok);
                    await Task.Delay(ShortClocksFixture.FinishedLifetime + TimeSpan.FromMilliseconds(300));
                    Assert.Equal(Refusal.NoSuchRoom, (await green.Client.RecordAsync()).Error);
                }
                else
                {
                    // The two players go in different ways, RED by leaving and GREEN by only
                    // losing the connection, and both must count as gone.
                    TestRooms.Ok(await red.Client.LeaveAsync());
                    await green.Client.DropAsync();
                    // This wait is shorter than the seat timeout of 600 ms and the finished
                    // lifetime of one second, so the room has to close because its players went,
                    // not because a clock ran out.
                    await Task.Delay(TimeSpan.FromMilliseconds(300));
                    // A game that closed during the match comes back to a room that has closed.
                    Assert.Equal(Refusal.NoSuchRoom, (await green.Client.RejoinAsync()).Error);
                }
            }
            finally
            {
                foreach (var bot in bots) await bot.DisposeAsync();
            }
        }
    }
}
