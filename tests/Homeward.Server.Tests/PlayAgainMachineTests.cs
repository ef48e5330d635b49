/*
 * Drives RoomMachine directly, with no server, network or waiting: connections are plain strings,
 * time is the now handed to each call, and the random source has a fixed seed. Both tests play a
 * first match to its end by disconnecting the people and letting the computer move for them, then
 * bring some back under new connection names and have the host play again. What they check is who
 * must confirm, which seats fall open and what it takes to start the second match.
 */
using Homeward.Online;
using Homeward.Server.Rooms;
using Microsoft.Extensions.Logging.Abstractions;

namespace Homeward.Server.Tests;

/// <summary>Playing again as the room's rules have it, with people who are away when the host asks.</summary>
public sealed class PlayAgainMachineTests
{
    /// <summary>
    /// The defaults; the tests move their clock by the timeout and pause read from here, so they
    /// hold if those defaults change.
    /// </summary>
    private static readonly ServerOptions options = new();

    [Fact]
    public void A_person_away_when_the_host_plays_again_has_an_open_seat_and_the_rest_is_the_same_room_from_storage()
    {
        var now = new DateTimeOffset(2027, 1, 3, 12, 0, 0, TimeSpan.Zero);
        var m = new RoomMachine("AGAIN2", new RoomState(), options, NullLogger.Instance, new Random(7));
        var host = m.Create("host", "here", "Host", now).Answer()!;
        // Three seats for people and one for the computer: host, here and away fill the first
        // three, so the match can start.
        Assert.True(m.Configure("host", new ConfigureRequest { Colour = host.Colour, Secret = host.Secret, Players = 4, Seats = ["person", "person", "person", "hard"] }).Answer().Ok);
        var here = m.Claim("here", "here", new ClaimSeatRequest { Name = "Here" }, now).Answer();
        var away = m.Claim("away", "here", new ClaimSeatRequest { Name = "Away" }, now).Answer();
        Assert.True(here.Ok && away.Ok);
        Assert.True(m.Start("host", Seat(host), now, now).Answer().Ok);
        // Everyone away past the seat timeout: the computer plays the match out for them.
        foreach (var c in new[] { "host", "here", "away" }) m.Disconnected(c, now);
        // Goes exactly to the timeout, from which point the computer may play for those who left.
        // The loop stops when there is no step, a step is refused or the match ends, so the
        // assertion after it is what tells a finished match from a stuck one.
        now += options.SeatTimeout;
        while (m.PlayComputer(now) is { } step && step.Answer().Ok && m.State.Phase == RoomPhase.Playing) now += options.ComputerPause;
        Assert.Equal(RoomPhase.Over, m.State.Phase);
        // Taken now because playing again sets the count back to nothing; the last line uses it to
        // show that the first match did have events.
        var firstEvents = m.State.Events.Count;
        // Host and here come back on new connections with their old secrets; away stays gone, and
        // that is the whole difference between the two guests.
        foreach (var (c, s) in new[] { ("host2", host), ("here2", here) })
            Assert.True(m.Rejoin(c, "here", new RejoinRequest { Colour = s.Colour, Secret = s.Secret }, now).Answer().Ok);

        Assert.True(m.PlayAgain("host2", Seat(host), now, now).Answer().Ok);

        var view = m.View(now);
        Assert.Equal((2, RoomPhase.Lobby, 0), (view.Match, view.Phase, view.Seq));
        // The host confirmed by asking, the computer's seat has nobody to ask, and the absent
        // person's seat is open, which leaves only here.
        Assert.Equal([here.Colour], view.Confirming);
        var open = view.Seats.Single(s => s.Colour == away.Colour);
        Assert.False(open.Taken);
        Assert.False(open.ByComputer);
        // The away person's secret no longer holds the seat.
        Assert.False(m.PlayAgain("away", Seat(away), now, now).Answer().Ok);

        // Back from storage (the room's activation went), it is the same lobby with the first match's record.
        var restored = new RoomMachine("AGAIN2", new RoomState(), options, NullLogger.Instance, new Random(7));
        restored.Restore(m.State, now);
        Assert.Equal(view.Confirming, restored.View(now).Confirming);
        // The restored room knows host2 without another rejoin, and still gives out match 1.
        Assert.True(restored.Record("host2", 1).Answer().Ok);
        Assert.True(restored.PlayAgain("here2", Seat(here), now, now).Answer().Ok);
        // Confirmed, but a seat is open: the host fills it, and starts.
        Assert.Equal(RoomPhase.Lobby, restored.State.Phase);
        // A full set of confirmations does not start a match by itself while a seat is open, and
        // the host cannot force it.
        Assert.Equal(Refusal.SeatsOpen, restored.Start("host2", Seat(host), now, now).Answer().Error);
        string[] seats = ["person", "person", "person", "hard"];
        // Changes only the open seat; the other entries repeat the settings as they were.
        seats[OnlineProtocol.ColourIndex(away.Colour)] = "easy";
        Assert.True(restored.Configure("host2", new ConfigureRequest { Colour = host.Colour, Secret = host.Secret, Players = 4, Seats = seats }).Answer().Ok);
        Assert.True(restored.Start("host2", Seat(host), now, now).Answer().Ok);
        Assert.Equal((RoomPhase.Playing, 0, 2), (restored.State.Phase, restored.View(now).Seq, restored.View(now).Match));
        // Only the finished match is in Played; the second, just started, is not.
        Assert.Single(restored.State.Played);
        Assert.NotEqual(0, firstEvents);
    }

    [Fact]
    public void A_person_whose_game_goes_before_they_play_again_leaves_their_seat_open_and_the_lobby_does_not_wait_for_them()
    {
        var now = new DateTimeOffset(2027, 1, 3, 12, 0, 0, TimeSpan.Zero);
        var m = new RoomMachine("AGAIN3", new RoomState(), options, NullLogger.Instance, new Random(8));
        var host = m.Create("host", "here", "Host", now).Answer()!;
        var guest = m.Claim("guest", "here", new ClaimSeatRequest { Name = "Guest" }, now).Answer();
        Assert.True(m.Start("host", Seat(host), now, now).Answer().Ok);
        foreach (var c in new[] { "host", "guest" }) m.Disconnected(c, now);
        now += options.SeatTimeout;
        while (m.PlayComputer(now) is { } step && step.Answer().Ok && m.State.Phase == RoomPhase.Playing) now += options.ComputerPause;
        // Both are back this time, so the guest's seat is kept and the lobby waits for the guest
        // to confirm.
        foreach (var (c, s) in new[] { ("host2", host), ("guest2", guest) })
            Assert.True(m.Rejoin(c, "here", new RejoinRequest { Colour = s.Colour, Secret = s.Secret }, now).Answer().Ok);
        Assert.True(m.PlayAgain("host2", Seat(host), now, now).Answer().Ok);
        Assert.Equal([guest.Colour], m.View(now).Confirming);

        // The clock does not move after this: in the lobby the seat opens at once, not after the
        // seat timeout as during a match.
        m.Disconnected("guest2", now);

        var view = m.View(now);
        Assert.Empty(view.Confirming);
        Assert.False(view.Seats.Single(s => s.Colour == guest.Colour).Taken);
        // Open, the seat is the host's to fill: a newcomer takes it, and the host starts.
        Assert.Equal(guest.Colour, m.Claim("new", "here", new ClaimSeatRequest { Name = "New" }, now).Answer().Colour);
        // Nobody is left to confirm and the newcomer fills the seat, so the start goes through.
        Assert.True(m.Start("host2", Seat(host), now, now).Answer().Ok);
    }

    /// <summary>
    /// Turns the reply from Create or Claim into the proof of seat that later calls ask for. It
    /// stays good after a rejoin, so the tests keep using the first reply.
    /// </summary>
    private static SeatRequest Seat(SeatReply s) => new() { Code = s.Code, Colour = s.Colour, Secret = s.Secret };
}
