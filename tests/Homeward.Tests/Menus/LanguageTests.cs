/*
 * Checks the shipped catalogues as plain JSON from the source tree, then the game's use of them in
 * a headless host. The catalogue tests go through Read; the key test also loads the scene data,
 * without running the scripts. The last test presses the language button and follows the texts
 * from the menu into a match and back to English.
 */
using System.Text.Json;
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.Tests.Support;

namespace Homeward.Tests.Menus;

/// <summary>The shipped catalogues agree with English, and the settings panel switches the language at once.</summary>
[Collection(GameCollection.Name)]
public sealed class LanguageTests
{
    private static readonly string folder = Path.Combine(Repository.Root, "src", "Homeward.Game", "Languages");

    private static Dictionary<string, string> Read(string language) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(folder, language + ".json")))!;

    /// <summary>
    /// English is left out, since it is the measure and would only be compared with itself; a
    /// language added to HomewardGame.Languages is tested without a change here.
    /// </summary>
    public static TheoryData<string> Translations() => new(HomewardGame.Languages.Where(l => l != Catalogue.English));

    [Theory]
    [MemberData(nameof(Translations))]
    public void Every_catalogue_has_every_english_key_with_the_same_placeholders_and_no_other(string language)
    {
        var english = Read(Catalogue.English);
        var other = Read(language);
        // Three kinds of fault in one list: keys missing, keys unknown to English, and shared keys
        // whose placeholders differ. Placeholders are sorted before comparing, so a translation
        // may put them in another order.
        var problems = english.Keys.Except(other.Keys).Select(k => $"missing {k}")
            .Concat(other.Keys.Except(english.Keys).Select(k => $"unknown {k}"))
            .Concat(english.Keys.Intersect(other.Keys)
                .Where(k => !Catalogue.Placeholders(english[k]).Order().SequenceEqual(Catalogue.Placeholders(other[k]).Order()))
                .Select(k => $"placeholders of {k}: \"{other[k]}\""))
            .ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>Leaving a match keeps the game open and quitting closes it: a language that says both with one word makes the two buttons look alike.</summary>
    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void Leave_and_quit_are_different_words(string language)
    {
        var t = Read(language);
        string[] leave = [t["match.leave"], t["match.leave_this_match"]];
        string[] quit = [t["menu.quit"], t["menu.exit"], t["menu.quit_homeward"]];
        // Six pairs, two leave texts against three quit texts, compared by first word alone:
        // "Quitter la partie ?" beside "Quitter" would fail.
        Assert.All(leave, l => Assert.DoesNotContain(quit, q => FirstWord(q) == FirstWord(l)));
    }

    public static TheoryData<string> AllLanguages() => new(HomewardGame.Languages);

    /// <summary>The verb: "Quitter la partie ?" and "Quitter" share "quitter"; "¿Abandonar" is "abandonar".</summary>
    private static string FirstWord(string text) =>
        text.Trim('¿', '?', ' ').Split(' ')[0].ToLowerInvariant();

    [Fact]
    public void Every_key_the_scene_data_and_the_tips_name_is_in_english()
    {
        var english = Read(Catalogue.English);
        var keys = HomewardGame.Tips.SelectMany(t => new[] { t.Title, t.Text }).ToList();
        foreach (var scene in (string[])[.. HomewardGame.BuildList, HomewardGame.Overlay])
        {
            var loaded = new Homeward.Engine.Scenes.SceneLoader(HomewardGame.Definition.ScriptTypes, HomewardGame.Definition.SoundFolder)
                .LoadFile(HomewardGame.Definition.ScenePath(scene));
            // Objects without a label and labels without a key give null, which OfType drops. Keys
            // that scripts set at run time are not seen here, as only the data is loaded.
            keys.AddRange(loaded.Objects.Select(o => o.GetComponent<Label>()?.Key).OfType<string>());
        }
        Assert.Empty(keys.Where(k => !english.ContainsKey(k)).Distinct());
    }

    [Fact]
    public void The_language_button_switches_every_text_at_once_and_the_choice_is_kept()
    {
        var settings = new MemorySettingsStore();
        using var host = new HeadlessHost(HomewardGame.Definition, settings: settings);
        host.Load("Main Menu");
        string Caption(string name) => host.Find(name)!.GetComponent<Label>()!.Text;
        Assert.True(host.Press("Settings"));
        Assert.Equal(("English", "Play", "Settings", "Off"), (Caption("SettingLanguage"), Caption("Play"), Caption("Settings Title"), Caption("SettingQuickMoves")));

        Assert.True(host.Press("SettingLanguage"));
        Assert.Equal(("Deutsch", "Spielen", "Optionen", "Aus"), (Caption("SettingLanguage"), Caption("Play"), Caption("Settings Title"), Caption("SettingQuickMoves")));
        Assert.Equal("de", settings.GetString(HomewardGame.LanguageKey));
        // Read back from the same store, as the next start of the game would read it.
        Assert.Equal("de", HomewardGame.StartLanguage(settings));

        // The match that follows speaks it too, scripts and scene data alike.
        host.Press("Play");
        host.Press("TwoPlayers");
        host.RunUntil(() => host.SceneName == "Gameplay", 10);
        host.Advance(1);
        Assert.Equal(("ROT ist dran", "ROT · würfeln"), (Caption("frameRed Label"), Caption("Turn Banner")));

        // One press went from English to German, so stepping on Count - 1 times completes the
        // round: with three languages, two steps lead back to English. The match is running
        // meanwhile, so its labels must follow without a reload.
        for (var i = 1; i < HomewardGame.Languages.Count; i++) host.Runtime.Texts.Use(host.Runtime.Texts.NextLanguage());
        Assert.Equal("RED's turn", Caption("frameRed Label"));
        Assert.DoesNotContain(host.Log, l => l.Contains("catalogue", StringComparison.OrdinalIgnoreCase));
    }
}
