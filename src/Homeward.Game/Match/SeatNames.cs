using Homeward.Engine.Services;
using Homeward.Online;

namespace Homeward.Match;

/// <summary>
/// The players' names at this computer's seats, kept in the settings beside the seats, and the
/// short list of names used before, most recent first, to pick from. A name is cleaned as an
/// online name is, so one person's matches count under one name here and in a room.
/// </summary>
public static class SeatNames
{
    public const string RecentKey = "RecentNames";

    /// <summary>How many names used before are offered.</summary>
    public const int RecentKept = 8;

    public static string Key(Colour c) => "SeatName." + Colours.Word(c);

    /// <summary>The name as kept: cleaned, and empty for none (or one with nothing visible in it).</summary>
    public static string Clean(string? name) => PlayerNames.Clean(name, fallback: "");

    public static string Read(ISettingsStore settings, Colour c) => Clean(settings.GetString(Key(c)));

    public static void Write(ISettingsStore settings, Colour c, string? name) => settings.SetString(Key(c), Clean(name));

    /// <summary>The names used before, most recent first; one per line in the settings (a name never holds a line break).</summary>
    public static IReadOnlyList<string> Recent(ISettingsStore settings)
    {
        var kept = new List<string>(RecentKept);
        foreach (var line in (settings.GetString(RecentKey) ?? "").Split('\n'))
            if (Clean(line) is { Length: > 0 } name && !kept.Contains(name, StringComparer.Ordinal) && kept.Count < RecentKept) kept.Add(name);
        return kept;
    }

    /// <summary>Puts the names just played under at the head of the list used before.</summary>
    public static void Used(ISettingsStore settings, IEnumerable<string?> names)
    {
        var fresh = names.Select(Clean).Where(n => n.Length > 0).Distinct(StringComparer.Ordinal).ToList();
        if (fresh.Count == 0) return;
        var list = fresh.Concat(Recent(settings).Where(n => !fresh.Contains(n, StringComparer.Ordinal))).Take(RecentKept);
        settings.SetString(RecentKey, string.Join('\n', list));
    }

    /// <summary>The name after <paramref name="current"/> in the list used before, round to none: what the seat's pick button steps to.</summary>
    public static string NextRecent(ISettingsStore settings, string? current)
    {
        var recent = Recent(settings);
        if (recent.Count == 0) return "";
        var at = recent.ToList().IndexOf(Clean(current));
        return at + 1 < recent.Count ? recent[at + 1] : "";
    }

    /// <summary>Names as a record keeps them: none at all when no seat carried one, so such a record reads as it always has.</summary>
    public static System.Collections.Immutable.ImmutableArray<string> ForRecord(IEnumerable<string> names)
    {
        var list = names.Select(Clean).ToArray();
        return list.Length == 4 && list.Any(n => n.Length > 0) ? [.. list] : default;
    }

    /// <summary>The names a match at this computer is recorded under, in token order: a person's seat carries its name, a computer's none.</summary>
    public static string[] ForMatch(ISettingsStore settings, int players)
    {
        var names = new string[4];
        foreach (var c in Colours.All)
            names[(int)c] = Colours.InPlay(c, players) && Seats.Read(settings, c) == Seat.Person ? Read(settings, c) : "";
        return names;
    }
}
