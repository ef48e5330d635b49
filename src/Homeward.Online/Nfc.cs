using System.Collections.Frozen;
using System.Text;

namespace Homeward.Online;

/// <summary>
/// Unicode normalisation form C, done here because the game and the server run with invariant
/// globalisation, where <see cref="string.Normalize()"/> hands text back as it came. Characters
/// newer than the tables in Nfc.Data.cs stay as they are.
/// </summary>
internal static partial class Nfc
{
    private const int SBase = 0xAC00, LBase = 0x1100, VBase = 0x1161, TBase = 0x11A7;
    private const int LCount = 19, VCount = 21, TCount = 28, NCount = VCount * TCount, SCount = LCount * NCount;

    /// <summary>The tables as lookups, built on first use (and after the arrays, which live in another part of this class).</summary>
    private static class Tables
    {
        public static readonly FrozenDictionary<int, int> Classes = Pairs(CombiningClasses, 2, static (t, i) => (t[i], t[i + 1]));
        public static readonly FrozenDictionary<int, (int First, int Second)> Parts = Triples(Decompositions, static (t, i) => (t[i], (t[i + 1], t[i + 2])));
        public static readonly FrozenDictionary<long, int> Joined = Triples(Compositions, static (t, i) => (Key(t[i], t[i + 1]), t[i + 2]));
    }

    public static string Compose(string text)
    {
        // Plain ASCII is its own normal form; most names are.
        if (!text.Any(static c => c >= 0x300)) return text;
        var points = new List<int>(text.Length);
        foreach (var rune in text.EnumerateRunes()) Decompose(rune.Value, points);
        Order(points);
        Join(points);
        var result = new StringBuilder(points.Count);
        foreach (var p in points) result.Append(new Rune(p).ToString());
        return result.ToString();
    }

    private static int Class(int c) => Tables.Classes.TryGetValue(c, out var k) ? k : 0;

    private static void Decompose(int c, List<int> into)
    {
        if (c is >= SBase and < SBase + SCount)
        {
            var s = c - SBase;
            into.Add(LBase + s / NCount);
            into.Add(VBase + s % NCount / TCount);
            if (s % TCount != 0) into.Add(TBase + s % TCount);
            return;
        }
        if (!Tables.Parts.TryGetValue(c, out var d))
        {
            into.Add(c);
            return;
        }
        Decompose(d.First, into);
        if (d.Second != 0) Decompose(d.Second, into);
    }

    /// <summary>Canonical ordering: each run of marks sorted by class, stably.</summary>
    private static void Order(List<int> points)
    {
        for (var i = 1; i < points.Count; i++)
        {
            var k = Class(points[i]);
            if (k == 0) continue;
            for (var j = i; j > 0 && Class(points[j - 1]) > k; j--) (points[j - 1], points[j]) = (points[j], points[j - 1]);
        }
    }

    /// <summary>Canonical composition: each mark joins the last starter unless a mark of its class or a starter stands between.</summary>
    private static void Join(List<int> points)
    {
        var starter = -1;
        var last = -1;
        var write = 0;
        for (var read = 0; read < points.Count; read++)
        {
            var c = points[read];
            var k = Class(c);
            if (starter >= 0 && (last < k || last == 0 && write == starter + 1) && Pair(points[starter], c) is { } both)
            {
                points[starter] = both;
                continue;
            }
            if (k == 0) starter = write;
            last = k;
            points[write++] = c;
        }
        points.RemoveRange(write, points.Count - write);
    }

    private static int? Pair(int first, int second)
    {
        if (first is >= LBase and < LBase + LCount && second is >= VBase and < VBase + VCount)
            return SBase + ((first - LBase) * VCount + second - VBase) * TCount;
        if (first is >= SBase and < SBase + SCount && (first - SBase) % TCount == 0 && second is > TBase and < TBase + TCount)
            return first + second - TBase;
        return Tables.Joined.TryGetValue(Key(first, second), out var c) ? c : null;
    }

    private static long Key(int first, int second) => (long)first << 21 | (uint)second;

    private static FrozenDictionary<TKey, TValue> Pairs<TKey, TValue>(int[] table, int width, Func<int[], int, (TKey, TValue)> row) where TKey : notnull
    {
        var rows = new Dictionary<TKey, TValue>(table.Length / width);
        for (var i = 0; i + width <= table.Length; i += width)
        {
            var (key, value) = row(table, i);
            rows[key] = value;
        }
        return rows.ToFrozenDictionary();
    }

    private static FrozenDictionary<TKey, TValue> Triples<TKey, TValue>(int[] table, Func<int[], int, (TKey, TValue)> row) where TKey : notnull =>
        Pairs(table, 3, row);
}
