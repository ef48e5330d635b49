namespace Homeward.Match.Computer;

/// <summary>
/// Plays by fixed priorities, best first: capture; enter the house; leave the yard; take a
/// threatened token to safety; move onto a star; otherwise advance. Ties go the same way every
/// time (the earlier offered token), so a position always gets the same answer.
/// </summary>
public sealed class NormalStrategy : IComputerStrategy
{
    private enum Kind { Advance, OntoStar, Escape, LeaveYard, EnterHouse, Capture }

    public int Choose(in BoardSnapshot snapshot, IReadOnlyList<int> offered, Random random)
    {
        ComputerStrategies.RequireOffers(offered);
        if (offered.Count == 1) return offered[0];
        Span<byte> reach = stackalloc byte[BoardReach.Size(snapshot)];
        BoardReach.Fill(snapshot, reach);
        var best = offered[0];
        var bestRank = long.MinValue;
        for (var i = 0; i < offered.Count; i++)
        {
            var rank = Rank(snapshot, reach, BoardRules.Apply(snapshot, offered[i]));
            if (rank > bestRank) (best, bestRank) = (offered[i], rank);
        }
        return best;
    }

    /// <summary>The move's kind, then a measure that orders moves of one kind.</summary>
    private static long Rank(in BoardSnapshot s, ReadOnlySpan<byte> reach, in MoveResult move)
    {
        var me = s.Turn;
        var g = s.Geometry;
        var from = g.SquareAt(me, move.From);
        var to = g.SquareAt(me, move.To);
        Kind kind;
        long measure;
        if (move.Captures > 0)
        {
            // The further the victims had come, the more the capture costs their owner.
            kind = Kind.Capture;
            measure = 0;
            for (var t = 0; t < 16; t++)
                if ((move.CapturedMask & 1 << t) != 0) measure += s.Steps(t);
        }
        else if (move.EnteredHouse) (kind, measure) = (Kind.EnterHouse, 0);
        else if (move.From == 0) (kind, measure) = (Kind.LeaveYard, 0);
        else if (!BoardReach.IsSafe(s, reach, me, from) && BoardReach.IsSafe(s, reach, me, to))
            (kind, measure) = (Kind.Escape, move.From);   // save the one with most to lose
        else if (s.IsSheltered(to)) (kind, measure) = (Kind.OntoStar, move.From);
        else
        {
            // Advance: never into reach if it can be helped; then the furthest exposed token,
            // which has most to lose and least far to go to the shelter of its home column.
            kind = Kind.Advance;
            var landsSafe = BoardReach.IsSafe(s, reach, me, to);
            var exposed = !s.IsSheltered(from) && (g.ColoursOn(from) & BoardReach.Opponents(s, me)) != 0;
            measure = (landsSafe ? 2000 : 0) + (exposed ? 1000 : 0) + move.From;
        }
        return (long)kind * 1_000_000 + measure;
    }
}
