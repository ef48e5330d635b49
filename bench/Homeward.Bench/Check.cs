using System.Globalization;

namespace Homeward.Bench;

/// <summary>
/// Sees that a section's work happened before its figures are believed: a section that ran no
/// frames, replayed no events or finished fewer matches than it asked for would otherwise put its
/// zeros (or the time it took to do nothing) in the table as figures. A failed check stops the
/// section, and the bench ends failed, naming the section and what was missing.
/// </summary>
public static class Check
{
    /// <summary>At least one of <paramref name="what"/> was done.</summary>
    public static void Did(string what, long done)
    {
        if (done <= 0) throw new NothingDone($"{what}: {Count(done)}, none done");
    }

    /// <summary>Exactly as many of <paramref name="what"/> were done as were asked for (and some were).</summary>
    public static void Did(string what, long done, long wanted)
    {
        if (done <= 0 || done != wanted) throw new NothingDone($"{what}: {Count(done)} of the {Count(wanted)} asked for");
    }

    /// <summary>What a section found instead of its work, when that is not a count.</summary>
    public static void That(bool held, string what)
    {
        if (!held) throw new NothingDone(what);
    }

    private static string Count(long n) => n.ToString("N0", CultureInfo.InvariantCulture);
}

/// <summary>A section's work did not happen; its figures would measure nothing.</summary>
public sealed class NothingDone(string message) : Exception(message);
