using System.Globalization;
using System.Text;

namespace Homeward.Online;

/// <summary>What a player's name becomes before anyone else sees it.</summary>
/// <remarks>
/// The rule, in order: characters that show nothing are dropped (controls, format characters,
/// private-use, unassigned and lone surrogates, and every default-ignorable code point: the
/// Hangul fillers, direction overrides and isolates, zero-width joiners, variation selectors,
/// tags); blank braille and every kind of white space fold, run by run, into one space; the
/// text is put in Unicode normalisation form C; at most <see cref="OnlineProtocol.MaxNameLength"/>
/// text elements (what a reader sees as one character, however many code points make it) are
/// kept, the rest cut whole; the ends are trimmed. A name that then holds more than
/// <see cref="OnlineProtocol.MaxNameUnits"/> UTF-16 code units (a letter under hundreds of
/// combining marks) is refused; one with no letter, digit, punctuation or symbol left in it
/// becomes the fallback.
/// </remarks>
public static class PlayerNames
{
    /// <summary>
    /// The cleaned name, or <paramref name="fallback"/> when nothing visible is left or the name is
    /// too long to be kept (see <see cref="TryClean"/> for the refusal).
    /// </summary>
    public static string Clean(string? name, string fallback = "Player") =>
        TryClean(name, out var cleaned, fallback) ? cleaned : fallback;

    /// <summary>
    /// Cleans a name as the server does; false (and <paramref name="cleaned"/> the fallback) when it
    /// is refused, because its first text elements still run past the UTF-16 length.
    /// </summary>
    public static bool TryClean(string? name, out string cleaned, string fallback = "Player")
    {
        var kept = Fit(name, typing: false);
        cleaned = kept is null ? fallback : Visible(kept) ? kept : fallback;
        return kept is not null;
    }

    /// <summary>
    /// What a name field holds while it is typed into: the same rule, but a single space at the end
    /// stays (the next word follows it) and nothing is put in place of an empty name. Null when the
    /// text would be refused, so the field keeps what it had.
    /// </summary>
    public static string? Typed(string? text) => Fit(text, typing: true);

    private static string? Fit(string? name, bool typing)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var text = new StringBuilder(Math.Min(name.Length, 256));
        var space = false;
        foreach (var rune in name.EnumerateRunes())
        {
            if (Hidden(rune)) continue;
            if (Rune.IsWhiteSpace(rune) || rune.Value == BlankBraille)
            {
                space = text.Length > 0;
                continue;
            }
            if (space) text.Append(' ');
            space = false;
            text.Append(rune.ToString());
            // Enough to hold the longest name allowed; past it the name is cut or refused whatever follows.
            if (text.Length > OnlineProtocol.MaxNameUnits * 8) break;
        }
        if (typing && space) text.Append(' ');
        var info = new StringInfo(Nfc.Compose(text.ToString()));
        var kept = info.LengthInTextElements <= OnlineProtocol.MaxNameLength ? info.String : info.SubstringByTextElements(0, OnlineProtocol.MaxNameLength);
        if (!typing) kept = kept.TrimEnd();
        return kept.Length > OnlineProtocol.MaxNameUnits ? null : kept;
    }

    /// <summary>Braille pattern blank: drawn as an empty cell, so it stands for a space and never for a name.</summary>
    private const int BlankBraille = 0x2800;

    private static bool Hidden(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
        || DefaultIgnorable(rune.Value);

    /// <summary>
    /// Unicode's Default_Ignorable_Code_Point (DerivedCoreProperties.txt): code points a renderer
    /// shows nothing for. Most are format characters already; these ranges also catch the ones filed
    /// as letters or marks (the Hangul fillers, the combining grapheme joiner, variation selectors).
    /// </summary>
    private static bool DefaultIgnorable(int c) => c switch
    {
        0x00AD or 0x034F or 0x061C or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x3164 or 0xFEFF or 0xFFA0 => true,
        >= 0x180B and <= 0x180F => true,
        >= 0x200B and <= 0x200F => true,
        >= 0x202A and <= 0x202E => true,
        >= 0x2060 and <= 0x206F => true,
        >= 0xFE00 and <= 0xFE0F => true,
        >= 0xFFF0 and <= 0xFFF8 => true,
        >= 0x1BCA0 and <= 0x1BCA3 => true,
        >= 0x1D173 and <= 0x1D17A => true,
        >= 0xE0000 and <= 0xE0FFF => true,
        _ => false,
    };

    /// <summary>Whether a reader sees anything: marks alone sit on nothing, and spaces are gone.</summary>
    private static bool Visible(string name)
    {
        foreach (var rune in name.EnumerateRunes())
            if (Rune.IsLetter(rune) || Rune.IsNumber(rune) || Rune.IsPunctuation(rune) || Rune.IsSymbol(rune)) return true;
        return false;
    }
}
