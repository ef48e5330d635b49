namespace Homeward.Load;

/// <summary>What went wrong, counted: from the players themselves and from comparing their records with the room's.</summary>
internal sealed record Tally
{
    /// <summary>Connections or rooms that could not be set up (refused connections, refused joins, timeouts).</summary>
    public long SetupFailures { get; init; }

    /// <summary>Presses the server refused.</summary>
    public long Refused { get; init; }

    /// <summary>Connections lost without being asked to close.</summary>
    public long Disconnects { get; init; }

    public long Failovers { get; init; }

    /// <summary>Presses whose answer never came.</summary>
    public long InDoubt { get; init; }

    /// <summary>Five-second waits with nothing new in a running match.</summary>
    public long Stalls { get; init; }

    /// <summary>Events a player has that the room's stored record lacks or holds otherwise, accepted presses missing from it, and stored events a player never got.</summary>
    public long Lost { get; init; }

    /// <summary>Stored events beyond the presses made, and events that came twice with different contents.</summary>
    public long Doubled { get; init; }

    /// <summary>Presses the server refused that are in the room's stored record all the same.</summary>
    public long RefusedYetStored { get; init; }

    /// <summary>Presses refused, by reason.</summary>
    public IReadOnlyDictionary<Online.Refusal, long> Refusals { get; init; } = new Dictionary<Online.Refusal, long>();

    /// <summary>Rooms whose records were compared; matches played to the end.</summary>
    public long Verified { get; init; }

    public long Matches { get; init; }

    /// <summary>Events of the matches played to the end, for their average length.</summary>
    public long MatchEvents { get; init; }

    /// <summary>Stored events of finished or stopped matches that a watcher of the room never got.</summary>
    public long WatcherMissed { get; init; }

    /// <summary>Records that could not be read back at all.</summary>
    public long Unverified { get; init; }

    public static Tally operator +(Tally a, Tally b) => Combine(a, b, 1);

    public static Tally operator -(Tally a, Tally b) => Combine(a, b, -1);

    private static Tally Combine(Tally a, Tally b, int sign) => new()
    {
        SetupFailures = a.SetupFailures + sign * b.SetupFailures,
        Refused = a.Refused + sign * b.Refused,
        Disconnects = a.Disconnects + sign * b.Disconnects,
        Failovers = a.Failovers + sign * b.Failovers,
        InDoubt = a.InDoubt + sign * b.InDoubt,
        Stalls = a.Stalls + sign * b.Stalls,
        Lost = a.Lost + sign * b.Lost,
        Doubled = a.Doubled + sign * b.Doubled,
        Verified = a.Verified + sign * b.Verified,
        Matches = a.Matches + sign * b.Matches,
        MatchEvents = a.MatchEvents + sign * b.MatchEvents,
        Unverified = a.Unverified + sign * b.Unverified,
        WatcherMissed = a.WatcherMissed + sign * b.WatcherMissed,
        RefusedYetStored = a.RefusedYetStored + sign * b.RefusedYetStored,
        Refusals = Merge(a.Refusals, b.Refusals, sign),
    };

    private static Dictionary<Online.Refusal, long> Merge(IReadOnlyDictionary<Online.Refusal, long> a, IReadOnlyDictionary<Online.Refusal, long> b, int sign)
    {
        var sum = new Dictionary<Online.Refusal, long>(a);
        foreach (var (why, n) in b) sum[why] = sum.GetValueOrDefault(why) + sign * n;
        return sum;
    }

    public static Tally Of(Player p) => new()
    {
        Refusals = p.Refusals.ToDictionary(r => r.Key, r => (long)r.Value),
        Refused = p.Refused,
        Disconnects = p.Disconnects,
        Failovers = p.Failovers,
        InDoubt = p.InDoubt,
        Stalls = p.Stalls,
        Doubled = p.Conflicts,
    };

    /// <summary>The errors in a few words: "0" when there were none.</summary>
    public string Errors()
    {
        var parts = new List<string>();
        void Add(long n, string what)
        {
            if (n != 0) parts.Add($"{n:N0} {what}");
        }
        Add(SetupFailures, "setup failures");
        if (Refused != 0) parts.Add($"{Refused:N0} refused ({string.Join(", ", Refusals.Where(r => r.Value != 0).Select(r => $"{r.Value:N0} {r.Key}"))})");
        Add(Disconnects, "disconnects");
        Add(InDoubt, "unanswered");
        Add(Stalls, "stalls");
        Add(Unverified, "unreadable records");
        Add(WatcherMissed, "events watchers missed");
        Add(RefusedYetStored, "refused yet stored");
        return parts.Count == 0 ? "0" : string.Join(", ", parts);
    }
}
