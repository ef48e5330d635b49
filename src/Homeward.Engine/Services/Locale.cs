using System.Globalization;

namespace Homeward.Engine.Services;

/// <summary>The player's language as the system states it.</summary>
public static class Locale
{
    /// <summary>
    /// The shipped language the environment asks for, by the POSIX order: LC_ALL, then
    /// LC_MESSAGES, then LANG, the first that is set and not empty ("de_DE.UTF-8" is "de").
    /// "C", "POSIX" and languages not shipped are English. With none of them set (Windows,
    /// macOS apps) the system's interface culture decides.
    /// </summary>
    public static string Detect(IReadOnlyList<string> shipped, Func<string, string?>? environment = null, CultureInfo? culture = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
            if (environment(name) is { Length: > 0 } value) return Language(value, shipped);
        var fallback = (culture ?? CultureInfo.CurrentUICulture).TwoLetterISOLanguageName;
        return shipped.Contains(fallback) ? fallback : Catalogue.English;
    }

    /// <summary>The shipped language of a locale name such as "pt_BR.UTF-8@euro" or "fr-CA"; English when none fits.</summary>
    public static string Language(string locale, IReadOnlyList<string> shipped)
    {
        var end = locale.IndexOfAny(['_', '-', '.', '@']);
        var code = (end < 0 ? locale : locale[..end]).Trim().ToLowerInvariant();
        return shipped.Contains(code) ? code : Catalogue.English;
    }
}
