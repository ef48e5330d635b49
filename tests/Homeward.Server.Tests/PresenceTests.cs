/*
 * Checks what becomes of a seat when its player drops, returns, leaves or joins wrongly, and how a
 * client closes a gap in the events it has heard. Bots from TestRooms play real matches in
 * background tasks while the test polls client state with TestRooms.Until and steps in at chosen
 * moments. Matches played to the end finish by comparing the server's record with the ones the
 * clients built for themselves, so a lost or doubled event shows. The lobby tests use bare
 * OnlineClient calls and depend on their order, since each accepted call changes what the next may
 * do.
 */
using Homeward.Online;
using Homeward.Server.Hubs;
using Homeward.Server.Tests.Support;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;

namespace Homeward.Server.Tests;

/// <summary>Players who drop, come back, leave, or join where they may not.</summary>
[Collection(ServerCollection.Name)]
public sealed class PresenceTests(ServerFixture fixture)
{
    [Fact]
    public async Task A_dropped_player_is_stood_in_for_after_the_timeout_then_catches_up_and_plays_on()
    {
        var bots = await TestRooms.StartAsync(fixture.Address, 2);
        var (red, green) = (bots[0], bots[1]);
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // ToArray starts the play loops now; they run alongside the steps below and are
            // awaited near the end.
            var playing = bots.Select(b => b.PlayAsync(limit.Token)).ToArray();
            await TestRooms.Until(() => green.Client.LastSeq >= 20, TimeSpan.FromSeconds(10), "the match is under way");

            // The bot is paused first so that its loop does not press on a dead connection. The
            // stopwatch starts before the drop, so its time is never shorter than the absence and
            // can be held against the timeout.
            await green.PauseAsync();
            var dropped = System.Diagnostics.Stopwatch.StartNew();
            await green.Client.DropAsync();
            // Events are numbered from 1, so this number also works as a count to skip: with 25
            // heard, Skip(25) starts at event 26.
            var droppedAt = green.Client.LastSeq;
            // At once RED sees GREEN away, and since when by the server's clock; within the timeout
            // nobody plays for GREEN; after it, the computer does, and RED sees that too.
            await TestRooms.Until(() => red.Views.Any(v => v.Seats[1] is { Connected: false, AwaySince: not null }), TimeSpan.FromSeconds(5), "GREEN is away");
            // Searches the views RED has collected rather than the newest one, so a state that has
            // already passed is still found.
            var away = red.Views.First(v => v.Seats[1] is { Connected: false, AwaySince: not null });
            Assert.False(away.Seats[1].ByComputer);
            // Both times come from the server, so no difference between clocks can disturb the
            // range.
            Assert.InRange(away.At - away.Seats[1].AwaySince!.Value, TimeSpan.Zero, ServerFixture.SeatTimeout);
            Assert.All(away.Seats.Where(s => s.Colour != "GREEN"), s => Assert.Null(s.AwaySince));
            await TestRooms.Until(() => red.Views.Any(v => v.Seats[1] is { Connected: false, ByComputer: true }), TimeSpan.FromSeconds(10), "GREEN is played by the computer");
            Assert.True(dropped.Elapsed >= ServerFixture.SeatTimeout, $"the computer took GREEN over after {dropped.Elapsed.TotalMilliseconds:F0} ms");
            var standIn = red.Views.First(v => v.Seats[1].ByComputer);
            // The takeover keeps the original start of the absence; it does not begin a new one.
            Assert.Equal(away.Seats[1].AwaySince, standIn.Seats[1].AwaySince);
            Assert.True(standIn.At - standIn.Seats[1].AwaySince!.Value >= ServerFixture.SeatTimeout);
            // The flag alone proves little: four events by GREEN after the drop show that the
            // computer really moves.
            await TestRooms.Until(() => red.Client.Events.Skip(droppedAt).Count(e => e.By == "GREEN") >= 4, TimeSpan.FromSeconds(20), "the computer moved for GREEN");
            // Events went on without GREEN, whose client must not have moved while it was
            // disconnected.
            Assert.Equal(droppedAt, green.Client.LastSeq);

            var back = await green.Client.RejoinAsync();
            Assert.True(back.Ok, back.Message);
            Assert.False(back.Room!.Seats[1].ByComputer);
            Assert.Null(back.Room.Seats[1].AwaySince);
            // Caught up to the room as it stood when it answered (RED's own view may lag: views come with seat changes only).
            Assert.True(green.Client.LastSeq >= back.Room!.Seq, $"GREEN has {green.Client.LastSeq} events, the room had {back.Room.Seq}");
            // Counted before the bot is released, so a higher number at the end can come only from
            // presses made after the return.
            var pressedBefore = green.Accepted;
            green.Paused = false;

            await Task.WhenAll(playing);
            var server = await TestRooms.ServerRecordAsync(red.Client);
            Assert.Equal(server, red.Record());
            Assert.Equal(server, green.Record());
            Assert.True(green.Accepted > pressedBefore, "GREEN's own presses count again once it is back");
        }
        finally
        {
            foreach (var bot in bots) await bot.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_player_who_leaves_is_played_by_the_computer_to_the_end_and_their_secret_no_longer_opens_the_seat()
    {
        var bots = await TestRooms.StartAsync(fixture.Address, 3);
        try
        {
            var leaver = bots[2];
            // Copied while the client still holds the seat; another client tries them again after
            // the match.
            var (code, colour, secret) = (leaver.Client.Code!, leaver.Client.Colour!, leaver.Client.Secret!);
            TestRooms.Ok(await leaver.Client.LeaveAsync());
            await leaver.DisposeAsync();

            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // Two bots play a match of three, so it can end only if the server moves for the seat
            // that was left.
            await Task.WhenAll(bots.Take(2).Select(b => b.PlayAsync(limit.Token)));
            var server = await TestRooms.ServerRecordAsync(bots[0].Client);
            Assert.Equal(server, bots[1].Record());
            // The leaver's bot was never set to play, so an event under its colour is the
            // computer's.
            Assert.Contains(server.Events, e => Homeward.Match.Colours.Word(e.By) == colour);

            await using var again = new OnlineClient(fixture.Address);
            await again.ConnectAsync();
            again.Resume(code, colour, secret);
            Assert.Equal(Refusal.WrongSecret, (await again.RejoinAsync()).Error);
        }
        finally
        {
            foreach (var bot in bots.Take(2)) await bot.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_name_nobody_could_read_is_refused_and_an_invisible_one_becomes_Player()
    {
        await using var host = new OnlineClient(fixture.Address);
        await using var guest = new OnlineClient(fixture.Address);
        foreach (var c in new[] { host, guest }) await c.ConnectAsync();
        // One letter with 500 combining accents: 501 characters that would show as a single,
        // towering one. It is refused outright, not cut down to fit.
        var buried = "a" + new string('\u0301', 500);

        var refused = await host.CreateRoomAsync(buried);
        Assert.Equal(Refusal.BadRequest, refused.Error);
        Assert.Null(refused.Room);
        // A Hangul filler, a blank Braille pattern and a direction mark: nothing visible remains,
        // so the room falls back to Player and accepts the call.
        var made = await host.CreateRoomAsync("\u3164\u2800\u2067");
        Assert.True(made.Ok, made.Message);
        Assert.Equal("Player", made.Room!.Seats[0].Name);
        Assert.Equal(Refusal.BadRequest, (await guest.ClaimSeatAsync(made.Code, buried)).Error);
        var seat = await guest.ClaimSeatAsync(made.Code, "Gra\u2800ce\u0301\u3164");
        Assert.True(seat.Ok, seat.Message);
        // The blank in the middle turns into a plain space, e and its combining accent join into
        // one character, and the trailing filler goes.
        Assert.Equal("Gra c\u00E9", seat.Room!.Seats[1].Name);
    }

    [Fact]
    public async Task The_lobby_refuses_what_its_host_and_seats_do_not_allow()
    {
        await using var host = new OnlineClient(fixture.Address);
        await using var guest = new OnlineClient(fixture.Address);
        await using var late = new OnlineClient(fixture.Address);
        foreach (var c in new[] { host, guest, late }) await c.ConnectAsync();

        // Sent through CallAsync so that the test can set the version itself.
        Assert.Equal(Refusal.UnsupportedVersion, (await host.CallAsync<SeatReply>("CreateRoom", new CreateRoomRequest { Version = 99, Name = "x" })).Error);
        var made = await host.CreateRoomAsync("Host\u0000\u001b[2J");
        // The two control characters are dropped and the printable rest of the escape sequence
        // stays, which makes it harmless text.
        Assert.Equal("Host[2J", made.Room!.Seats[0].Name);
        Assert.Equal(Refusal.NoSuchRoom, (await guest.ClaimSeatAsync("ZZZZZZ", "g")).Error);
        Assert.Equal(Refusal.SeatTaken, (await guest.ClaimSeatAsync(made.Code, "g", "RED")).Error);
        Assert.Equal(Refusal.BadRequest, (await guest.ClaimSeatAsync(made.Code, "g", "BLUE")).Error);   // two players: BLUE sits out
        Assert.Equal(Refusal.SeatsOpen, (await host.StartAsync()).Error);

        // Codes are matched without regard to case. With no colour asked for, the guest gets
        // GREEN, the one open seat of two.
        var seat = await guest.ClaimSeatAsync(made.Code.ToLowerInvariant(), "Guest");
        Assert.True(seat.Ok, seat.Message);
        Assert.Equal("GREEN", seat.Colour);
        Assert.Equal(Refusal.RoomFull, (await late.ClaimSeatAsync(made.Code, "Late")).Error);
        Assert.Equal(Refusal.NotHost, (await guest.ConfigureAsync(4, ["person", "person", "person", "person"])).Error);
        // The guest sits on GREEN, so that seat cannot be given to the computer while they hold
        // it.
        Assert.Equal(Refusal.SeatTaken, (await host.ConfigureAsync(4, ["person", "hard", "person", "person"])).Error);
        Assert.Equal(Refusal.BadRequest, (await host.ConfigureAsync(5, ["person", "person", "person", "person"])).Error);
        // The number of players is in range here; the unknown kind for BLUE is what gets refused.
        Assert.Equal(Refusal.BadRequest, (await host.ConfigureAsync(3, ["person", "person", "nobody", "person"])).Error);
        Assert.Equal(Refusal.NotPlaying, (await host.RollAsync()).Error);

        // Four seats now, with BLUE played by the computer, so YELLOW is the one still open and
        // the late client can take it.
        TestRooms.Ok(await host.ConfigureAsync(4, ["person", "person", "hard", "person"]));
        Assert.Equal(Refusal.SeatsOpen, (await host.StartAsync()).Error);   // YELLOW is a person's seat and empty
        Assert.Equal("YELLOW", (await late.ClaimSeatAsync(made.Code, "Late")).Colour);
        TestRooms.Ok(await host.StartAsync());
        Assert.Equal(Refusal.NotInLobby, (await host.StartAsync()).Error);
        await using var after = new OnlineClient(fixture.Address);
        await after.ConnectAsync();
        Assert.Equal(Refusal.NotInLobby, (await after.ClaimSeatAsync(made.Code, "After")).Error);
        // This connection holds no seat in the room, and knowing the code is not enough to read
        // its events.
        Assert.Equal(Refusal.NotYourSeat, (await after.CallAsync<EventsReply>("EventsSince", new CatchUpRequest { Code = made.Code })).Error);
    }
}

/// <summary>
/// Makes a client miss pushes while its connection stays up, by taking that connection out of the
/// room's SignalR group on the server. The test then puts it back and checks that the client
/// repairs the gap before it hands on any event.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class CatchUpTests(ServerFixture fixture)
{
    [Fact]
    public async Task A_client_that_missed_pushes_holds_the_next_one_and_fetches_the_gap_and_the_room_in_order()
    {
        // YELLOW, the computer, opens a three-player match; then RED; then BLUE, who hears nothing at first.
        var red = new Bot(fixture.Address);
        var blue = new Bot(fixture.Address, seed: 2);
        try
        {
            await red.ConnectAsync();
            await blue.ConnectAsync();
            var made = await red.Client.CreateRoomAsync("Red");
            TestRooms.Ok(await red.Client.ConfigureAsync(3, ["person", "person", "person", "normal"]));
            Assert.Equal("BLUE", (await blue.Client.ClaimSeatAsync(made.Code, "Blue")).Colour);
            var order = new List<int>();
            // Subscribed before the match starts, so the list holds the sequence numbers in the
            // order the client hands them on, from the first.
            blue.Client.EventApplied += e => order.Add(e.Seq);
            var hub = fixture.Server.Services.GetRequiredService<IHubContext<RoomHub>>();
            var group = RoomHub.Group(made.Code);
            // Pushes to the group now pass BLUE by, while its own calls would still be answered.
            await hub.Groups.RemoveFromGroupAsync(blue.Client.ConnectionId!, group);

            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            red.Paused = true;
            var redPlays = red.PlayAsync(limit.Token);
            TestRooms.Ok(await red.Client.StartAsync());
            // Once it is RED's turn and RED is paused, nothing in the room moves, so the number of
            // missed events stays fixed while BLUE is put back.
            await TestRooms.Until(() => red.Client.LastSeq >= 1 && red.Position().Turn == Homeward.Match.Colour.Red, TimeSpan.FromSeconds(20), "the computer played and RED is to roll");
            var missed = red.Client.LastSeq;
            // Shows that the gap is real: BLUE has no event and still believes the room is in the
            // lobby.
            Assert.Equal(0, blue.Client.LastSeq);
            Assert.Equal(RoomPhase.Lobby, blue.Client.Room!.Phase);

            // The next push BLUE hears is ahead of what it has: it fetches the gap and the room before handing anything on.
            await hub.Groups.AddToGroupAsync(blue.Client.ConnectionId!, group);
            // Joining the group sends nothing by itself; RED's next move does. If 3 events were
            // missed, BLUE first hears event 4 and has to fetch 1 to 3 before passing it on.
            red.Paused = false;
            await Task.WhenAll(redPlays, blue.PlayAsync(limit.Token));
            Assert.True(blue.Client.LastSeq > missed);
            // Exactly 1, 2, 3 and so on: an event skipped, repeated or handed on too early breaks
            // the match with the range.
            Assert.Equal(Enumerable.Range(1, blue.Client.LastSeq), order);
            Assert.Equal(await TestRooms.ServerRecordAsync(red.Client), blue.Record());
        }
        finally
        {
            await red.DisposeAsync();
            await blue.DisposeAsync();
        }
    }
}
