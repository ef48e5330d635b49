using Homeward.Online;

namespace Homeward.Server.Rooms;

// Dice anyone can check: the seed is drawn when the room is made and only its SHA-256 is shown
// until the room is over; each person's seat adds its own share in the lobby, after it has
// seen that commitment, so the seed cannot have been picked to suit the seats.
public sealed partial class RoomGrain
{
    public async Task<Reply> Contribute(string connection, ContributeRequest request)
    {
        if (!S.Created) return Gone<Reply>();
        if (Holder(connection, request.Colour, request.Secret, out var seat) is { } refused) return refused;
        if (S.Phase != RoomPhase.Lobby) return Refuse<Reply>(Refusal.NotInLobby, "The dice are fixed once the match starts.");
        if (!DiceCommitment.IsHex32(request.Contribution))
            return Refuse<Reply>(Refusal.BadRequest, "A contribution is 64 lower-case hex characters (32 bytes).");
        if (S.Seats[seat].Contribution is not null) return Refuse<Reply>(Refusal.BadRequest, "This seat has made its contribution already.");
        S.Seats[seat].Contribution = request.Contribution;
        await Changed();
        return new Reply { Seq = S.Events.Count };
    }

    /// <summary>The face of the roll that becomes the next event: derived from the seed, or drawn as before in a room stored without one.</summary>
    private int NextFace() => S.DiceSeed is { } seed ? DiceCommitment.Face(seed, S.Events.Count + 1, Contributions()) : Dice.Roll();

    private string?[] Contributions() => [.. S.Seats.Select(s => s.Contribution)];

    private string? Commitment => S.DiceSeed is { } seed ? DiceCommitment.Commitment(seed) : null;

    /// <summary>The seed, only once the room is over.</summary>
    private string? Revealed => S.Phase == RoomPhase.Over && S.DiceSeed is { } seed ? DiceCommitment.Hex(seed) : null;
}
