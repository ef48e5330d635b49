using Homeward.Match.Computer;
using Homeward.Match.Rulebook;
using Homeward.Online;

namespace Homeward.Server.Rooms;

// What the room view tells a client that does not run the rules itself: the tokens a roll
// offers, and the places once the match is over.
public sealed partial class RoomGrain
{
    // The places of a finished match; worked out once, as nothing changes them after the end.
    private Standing[]? standings;

    /// <summary>The tokens the roll offers while a choice is due; empty while the next press is a roll.</summary>
    private int[] Offers() =>
        S.Phase == RoomPhase.Playing && position.Dice != 0 ? [.. BoardRules.Offered(position)] : [];

    // The rulebook's places: in the order their last tokens came home, then those left when the
    // match ended, in token order, as the game's game-over card ranks them.
    private Standing[] Standings() => S.Phase != RoomPhase.Over ? [] : standings ??= [.. MatchState.Replay(ToRecord(S)).State.Standings().Select((c, i) => new Standing
    {
        Place = i + 1,
        Colour = OnlineProtocol.Colours[(int)c],
        Plays = S.Seats[(int)c].Plays,
        Name = S.Seats[(int)c].Name,
    })];
}
