/*
 * Checks how texts are looked up in JSON catalogues and how the player's language is chosen from
 * the environment. The catalogue tests share a temporary folder with a full English file, a
 * shorter German one and a broken French one, and count log lines as well as texts. The locale
 * tests touch no files: they pass in the variable lookup, and one also the culture, so the
 * machine's own settings play no part.
 */
using System.Globalization;
using Homeward.Engine.Services;

namespace Homeward.Engine.Tests.Services;

public sealed class CatalogueTests : IDisposable
{
    private static readonly string[] shipped = ["en", "de", "fr"];
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each has its own folder and
    /// an empty log, and Dispose removes the folder afterwards.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("homeward-texts-").FullName;
    private readonly RecordingLog log = new();

    public CatalogueTests()
    {
        File.WriteAllText(Path.Combine(folder, "en.json"), """{ "play": "Play", "turn": "{colour}'s turn", "only.english": "Only English" }""");
        // German lacks "only.english" on purpose, to force the fall back to English.
        File.WriteAllText(Path.Combine(folder, "de.json"), """{ "play": "Spielen", "turn": "{colour} ist dran" }""");
        File.WriteAllText(Path.Combine(folder, "fr.json"), """{ "play": "Jouer", """); // cut short
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_language_shows_its_own_texts_and_english_where_it_lacks_one_saying_so_once()
    {
        var texts = Catalogue.Load(folder, shipped, "de", log);
        Assert.Equal(("de", "Spielen", "GRÜN ist dran"), (texts.Language, texts["play"], texts.Format("turn", ("colour", "GRÜN"))));
        Assert.Equal("Only English", texts["only.english"]);
        Assert.Equal("Only English", texts["only.english"]);
        // A key that English lacks too comes back as itself.
        Assert.Equal("nowhere", texts["nowhere"]);
        // One line for "only.english", though it was read twice, and one for "nowhere".
        Assert.Equal(2, log.Lines.Count);
    }

    [Theory]
    [InlineData("fr")] // broken JSON
    [InlineData("es")] // not shipped
    public void A_broken_or_unknown_catalogue_is_english_with_one_line(string language)
    {
        // "pt" is listed but has no file; the single log line shows that this alone costs nothing
        // when another language is asked for.
        var texts = Catalogue.Load(folder, [.. shipped, "pt"], language, log);
        Assert.Equal(("en", "Play"), (texts.Language, texts["play"]));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_missing_folder_shows_keys_and_never_throws()
    {
        var texts = Catalogue.Load(Path.Combine(folder, "gone"), shipped, "de", log);
        // Here even the English file is gone, so the key itself is the last resort.
        Assert.Equal("play", texts["play"]);
        Assert.NotEmpty(log.Lines);
    }

    [Fact]
    public void Switching_tells_once_and_steps_round_the_shipped_languages()
    {
        var texts = Catalogue.Load(folder, ["en", "de"], "en", log);
        var told = 0;
        texts.Changed += () => told++;
        // NextLanguage only names the language that follows; the count of 1 further down shows
        // that it does not switch.
        Assert.Equal("de", texts.NextLanguage());
        texts.Use("de");
        texts.Use("de");
        // The second Use("de") changes nothing and so tells nobody. After "de", the last in the
        // list, the next is "en" again.
        Assert.Equal((1, "Spielen", "en"), (told, texts["play"], texts.NextLanguage()));
    }

    /// <summary>
    /// A name with no value keeps its braces, and an opening brace that is never closed is left as
    /// ordinary text.
    /// </summary>
    [Theory]
    [InlineData("{a} and {b}", "1 and {b}")]
    [InlineData("no braces", "no braces")]
    [InlineData("{a}{a} {open", "11 {open")]
    public void Placeholders_are_filled_by_name_and_unknown_ones_stay(string text, string filled) =>
        Assert.Equal(filled, Catalogue.Fill(text, [("a", "1")]));

    /// <summary>
    /// Only the language part counts, whatever country, encoding or modifier follows it. "C" and
    /// "POSIX" name no language and Japanese is not on offer, so these come out as English.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", null, null, "de")]
    [InlineData("pt_BR.UTF-8", null, null, "pt")]
    [InlineData("fr-CA", null, null, "fr")]
    [InlineData("C", null, null, "en")]
    [InlineData("POSIX", null, null, "en")]
    [InlineData("C.UTF-8", null, null, "en")]
    [InlineData("ja_JP.UTF-8", null, null, "en")]
    [InlineData("en_GB.UTF-8", "de_AT.UTF-8", null, "de")]         // LC_MESSAGES over LANG
    [InlineData("de_DE.UTF-8", "fr_FR.UTF-8", "es_ES.UTF-8", "es")] // LC_ALL over both
    [InlineData("de_DE.UTF-8", "", "", "de")]                        // empty counts as unset
    [InlineData("es_ES@euro", null, null, "es")]
    public void The_locale_comes_from_lc_all_then_lc_messages_then_lang(string? lang, string? messages, string? all, string expected)
    {
        var environment = new Dictionary<string, string?> { ["LANG"] = lang, ["LC_MESSAGES"] = messages, ["LC_ALL"] = all };
        Assert.Equal(expected, Locale.Detect(["en", "de", "es", "fr", "pt"], n => environment.GetValueOrDefault(n)));
    }

    /// <summary>
    /// The lookup answers null for every variable, which leaves the culture passed in; the
    /// invariant culture has no language of its own to match.
    /// </summary>
    [Fact]
    public void With_no_locale_variable_the_system_culture_decides_and_the_invariant_one_is_english() =>
        Assert.Equal("en", Locale.Detect(["en", "de"], _ => null, CultureInfo.InvariantCulture));
}
