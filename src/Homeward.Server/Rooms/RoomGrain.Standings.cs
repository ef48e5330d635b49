using Homeward.Match;
using Homeward.Match.Computer;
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

    private Standing[] Standings() => S.Phase != RoomPhase.Over ? [] : standings ??= [.. Places(S).Select((c, i) => new Standing
    {
        Place = i + 1,
        Colour = OnlineProtocol.Colours[(int)c],
        Plays = S.Seats[(int)c].Plays,
        Name = S.Seats[(int)c].Name,
    })];

    /// <summary>
    /// The colours in play by place, as the game's game-over card ranks them: in the order their
    /// last tokens came home, then those left when the match ended, in token order.
    /// </summary>
    internal static List<Colour> Places(RoomState state)
    {
        var order = new List<Colour>(4);
        var s = BoardSnapshot.Start(BoardGeometry.Standard, state.Players, TableRules.Standard);
        foreach (var e in state.Events)
        {
            var mover = s.Turn;
            s = Advance(s, e);
            // Only a move brings a colour's last token home, and only the mover's.
            if (e.Kind == MoveKind.Choose && s.Finished(mover) && !order.Contains(mover)) order.Add(mover);
        }
        foreach (var c in Colours.All)
            if (Colours.InPlay(c, state.Players) && !order.Contains(c)) order.Add(c);
        return order;
    }
}
