using Homeward.Match;
using Homeward.Match.Rulebook;
using Homeward.Online;

namespace Homeward.Server.Rooms;

/// <summary>A seat kept for one of the people a queue matched: theirs to take with its secret.</summary>
[GenerateSerializer, Immutable]
public sealed record QuickSeat
{
    [Id(0)] public string Colour { get; set; } = "";
    [Id(1)] public string Secret { get; set; } = "";

    public override string ToString() => $"QuickSeat {{ Colour = {Colour}, Secret = (kept) }}";
}

public sealed partial class RoomMachine
{
    /// <summary>
    /// Makes a room for people matched by a queue and starts it at once: the people in the first
    /// colours in play, in their order, the computer (at normal strength) in the seats still empty,
    /// the server's own turn time and the standard game. Nobody has taken a seat yet, so each
    /// person's seat counts as away from now: taken back with its secret, it is theirs, and one
    /// who never comes is played by the computer after the seat timeout. Null when the code is in use.
    /// </summary>
    public RoomStep<QuickSeat[]?> CreateQuick(int players, IReadOnlyList<string> names, DateTimeOffset now, DateTimeOffset localNow)
    {
        ArgumentNullException.ThrowIfNull(names);
        if (S.Created) return new(() => null, none);
        if (players is < 2 or > 4 || names.Count is 0 || names.Count > players) throw new ArgumentOutOfRangeException(nameof(names), "A quick room has 1 to its player count of people.");
        S.Created = true;
        S.GameVersion = gameVersion;
        S.DiceSeed = DiceCommitment.NewSeed();
        S.Made = now;
        S.Players = players;
        var seats = new List<QuickSeat>(names.Count);
        for (var i = 0; i < 4; i++)
        {
            if (!Colours.InPlay((Colour)i, players)) continue;
            if (seats.Count < names.Count)
            {
                var (secret, hash) = SeatSecrets.New();
                S.Seats[i] = new SeatState { Name = names[seats.Count], SecretHash = hash, GoneSince = now };
                seats.Add(new QuickSeat { Colour = OnlineProtocol.Colours[i], Secret = secret });
            }
            else S.Seats[i].Kind = Seat.Normal;
        }
        S.Phase = RoomPhase.Playing;
        S.Started = localNow;
        S.Moved = now;
        S.Revision++;
        match = new MatchState(S.Players, Rules);
        LogCreated(code);
        LogStarted(code, S.Players);
        QuickSeat[] made = [.. seats];
        return new(() => made, [new StoreState(StoreFailure.Throw), CountRoom.Now, new KeepAwake(true), LookAgain.Now]);
    }
}
