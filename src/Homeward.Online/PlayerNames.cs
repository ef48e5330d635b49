using System.Globalization;
using System.Text;

namespace Homeward.Online;

/// <summary>What a player's name becomes before anyone else sees it.</summary>
public static class PlayerNames
{
    /// <summary>
    /// Drops control and format characters (line breaks, escapes, direction overrides,
    /// zero-width joiners), folds runs of white space into one space, trims, and keeps at most
    /// <see cref="OnlineProtocol.MaxNameLength"/> text elements, so a cut never splits a character.
    /// An empty result becomes <paramref name="fallback"/>.
    /// </summary>
    public static string Clean(string? name, string fallback = "Player")
    {
        if (string.IsNullOrEmpty(name)) return fallback;
        var text = new StringBuilder(Math.Min(name.Length, 256));
        var space = false;
        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                continue;
            if (Rune.IsWhiteSpace(rune))
            {
                space = text.Length > 0;
                continue;
            }
            if (space) text.Append(' ');
            space = false;
            text.Append(rune.ToString());
            // Enough to hold the longest name allowed; the rest is never looked at.
            if (text.Length > OnlineProtocol.MaxNameLength * 16) break;
        }
        var info = new StringInfo(text.ToString());
        var kept = info.LengthInTextElements <= OnlineProtocol.MaxNameLength ? info.String : info.SubstringByTextElements(0, OnlineProtocol.MaxNameLength);
        kept = kept.TrimEnd();
        return kept.Length == 0 ? fallback : kept;
    }
}
