using Homeward.Match;
using Homeward.Online;
using Homeward.OnlinePlay;

namespace Homeward.Tests.Online;

/// <summary>The countdown of the seat in turn and the handed-over seat, as the game reads them off the room's views.</summary>
public sealed class SeatPresenceTests
{
    private static readonly DateTimeOffset At = new(2026, 12, 24, 9, 42, 0, TimeSpan.Zero);

    private static RoomView View(string? turn, double? secondsLeft, bool greenByComputer = false, bool greenConnected = true) => new()
    {
        Phase = RoomPhase.Playing,
        Players = 2,
        Turn = turn,
        At = At,
        TurnEnds = secondsLeft is { } s ? At.AddSeconds(s) : null,
        Seats =
        [
            new SeatView { Colour = "RED", Taken = true, Connected = true, InPlay = true },
            new SeatView { Colour = "GREEN", Taken = true, Connected = greenConnected, ByComputer = greenByComputer, InPlay = true },
            new SeatView { Colour = "BLUE" },
            new SeatView { Colour = "YELLOW" },
        ],
    };

    [Theory]
    // Seconds left in the view, the game's time since, and the countdown RED's panel shows (GREEN's shows none).
    [InlineData(25.0, 0.0, null)]
    [InlineData(25.0, 15.0, 10)]
    [InlineData(25.0, 16.2, 9)]
    [InlineData(9.5, 0.0, 10)]
    [InlineData(3.0, 2.5, 1)]
    [InlineData(3.0, 9.0, 0)]
    [InlineData(-2.0, 0.0, 0)]
    public void The_seat_in_turn_counts_down_its_last_ten_seconds_from_the_views_moment(double left, double since, int? shown)
    {
        var presence = new SeatPresence();
        presence.See(View("RED", left));
        presence.Tick(since);
        Assert.Equal(shown, presence.Countdown(Colour.Red));
        Assert.Null(presence.Countdown(Colour.Green));
    }

    [Fact]
    public void No_countdown_without_a_turn_end_and_a_seat_handed_over_is_one_whose_player_is_still_there()
    {
        var presence = new SeatPresence();
        presence.See(View("RED", 5));
        presence.See(View("GREEN", null, greenByComputer: true));
        Assert.Null(presence.Countdown(Colour.Red));
        Assert.Null(presence.Countdown(Colour.Green));
        Assert.True(presence.HandedOver(Colour.Green));
        Assert.Equal(SeatPresence.State.ComputerPlays, presence.Of(Colour.Green));

        // Away and played by the computer for it: not handed over, and not theirs to take back with a press.
        presence.See(View("GREEN", null, greenByComputer: true, greenConnected: false));
        Assert.False(presence.HandedOver(Colour.Green));
        Assert.False(presence.HandedOver(Colour.Red));
    }
}
