using Homeward.Online;
using Homeward.Server.Rooms;
using Microsoft.Extensions.Logging.Abstractions;

namespace Homeward.Server.Tests;

/// <summary>A room a queue makes, driven as a plain object: started at once, its seats kept for people who have yet to come.</summary>
public sealed class QuickRoomMachineTests
{
    private static readonly ServerOptions options = new();
    private static readonly DateTimeOffset start = new(2027, 1, 3, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public void A_quick_room_starts_with_the_computer_in_its_empty_seats_and_keeps_each_persons_seat_until_the_seat_timeout()
    {
        var machine = new RoomMachine("QUICK2", new RoomState(), options, NullLogger.Instance, new Random(3));
        var seats = machine.CreateQuick(3, ["Ana", "Ben"], start, start).Answer()!;
        // The people in the first colours that play at three, in their order.
        Assert.Equal(["RED", "BLUE"], seats.Select(s => s.Colour));

        var view = machine.View(start);
        // Strangers play by the server's own turn time.
        Assert.Equal((RoomPhase.Playing, 3, (int)options.TurnTime.TotalSeconds), (view.Phase, view.Players, view.TurnSeconds));
        Assert.NotNull(view.Commitment);
        var inPlay = view.Seats.Where(s => s.InPlay).ToArray();
        Assert.Equal(["person", "person", "normal"], inPlay.Select(s => s.Plays));
        Assert.Equal(["Ana", "Ben"], inPlay.Where(s => s.Taken).Select(s => s.Name));
        // Nobody is at the table yet, and nobody's seat is the computer's yet either.
        Assert.All(inPlay.Where(s => s.Taken), s => Assert.False(s.Connected || s.ByComputer));

        Assert.Equal(Refusal.WrongSecret, machine.Rejoin("ana", "here", Rejoin(seats[0], seats[1].Secret), start).Answer().Error);
        var ana = machine.Rejoin("ana", "here", Rejoin(seats[0], seats[0].Secret), start.AddSeconds(1)).Answer();
        Assert.True(ana.Ok, ana.Message);
        Assert.True(ana.Room!.Seats[0].Connected);
        var ben = OnlineProtocol.ColourIndex(seats[1].Colour);

        // Ben never comes: the computer plays his seat from the seat timeout on, so the room does not wait for him.
        var later = start + options.SeatTimeout;
        machine.Tick(later);
        var seen = machine.View(later);
        Assert.True(seen.Seats[ben].ByComputer);
        Assert.False(seen.Seats[0].ByComputer);

        Assert.Null(machine.CreateQuick(3, ["Cai"], later, later).Answer());
    }

    [Fact]
    public void Strangers_add_their_shares_of_the_dice_as_they_take_their_seats_until_the_first_roll()
    {
        var machine = new RoomMachine("QUICK2", new RoomState(), options, NullLogger.Instance, new Random(4));
        var seats = machine.CreateQuick(2, ["Ana", "Ben"], start, start).Answer()!;
        foreach (var (c, s) in new[] { ("ana", seats[0]), ("ben", seats[1]) })
            Assert.True(machine.Rejoin(c, "here", Rejoin(s, s.Secret), start).Answer().Ok);
        var share = DiceCommitment.NewContribution();
        Assert.True(machine.Contribute("ben", Share(seats[1], share)).Answer().Ok);
        Assert.Equal(share, machine.View(start).Contributions[OnlineProtocol.ColourIndex(seats[1].Colour)]);

        Assert.True(machine.Roll("ana", new PressRequest { Code = "QUICK2", Colour = seats[0].Colour, Secret = seats[0].Secret, At = 0 }, start).Answer().Ok);

        // From the first roll on the dice are fixed: a share made now would change the rolls already seen.
        Assert.Equal(Refusal.NotInLobby, machine.Contribute("ana", Share(seats[0], DiceCommitment.NewContribution())).Answer().Error);
    }

    private static ContributeRequest Share(QuickSeat seat, string hex) =>
        new() { Code = "QUICK2", Colour = seat.Colour, Secret = seat.Secret, Contribution = hex };

    private static RejoinRequest Rejoin(QuickSeat seat, string secret) =>
        new() { Version = OnlineProtocol.Version, Code = "QUICK2", Colour = seat.Colour, Secret = secret, After = 0 };
}
