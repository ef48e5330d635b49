/*
 * Puts odd or ordinary values into settings files in temporary folders and checks how the game
 * copes with them. The theory writes one row of Values under every name in keys, repeats the
 * settings reads of a desktop start, then loads the scenes on a headless host with the same store.
 * The two facts need no host: they run SettingsMenu.KeepOnlyWhatIsOffered alone and judge it by
 * the file left on disk. In each test the file must exist before the JsonSettingsStore is built
 * over it.
 */
using System.Text;
using System.Text.Json.Nodes;
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Match;
using Homeward.Menus;
using Homeward.Sound;
using Homeward.Tests.Support;

namespace Homeward.Tests;

/// <summary>Whatever a settings file holds under the keys the game reads, the game starts, every scene loads, and the file ends up saying what the panels show.</summary>
[Collection(GameCollection.Name)]
public sealed class SettingsValueTests
{
    /// <summary>Every key the game reads from the settings.</summary>
    private static readonly string[] keys =
    [
        WindowPreferences.Key, WindowPreferences.FullScreenKey, MainMenu.CashKey, SeatsMenu.SeatsForKey, Seats.SpeedKey,
        MoveSettings.QuickMovesKey, MoveSettings.AutoMoveKey, MoveHelp.SettingKey, SoundManagerScript.VolumeKey, HomewardGame.AdvertsKey,
        Seeing.TextSizeKey, Seeing.ColoursKey, Seeing.ContrastKey, Seeing.ReduceMotionKey,
        HomewardGame.LanguageKey, Hud.SystemControls.MutedKey, OnlineMenu.ServerKey, OnlineMenu.NameKey,
        .. Enum.GetValues<Colour>().Select(Seats.Key), .. TableRules.All.Select(TableRules.Key),
        HistoryMenu.KeepKey, SeatNames.RecentKey, .. Enum.GetValues<Colour>().Select(SeatNames.Key),
    ];

    /// <summary>
    /// Each row pairs a label for failure messages with raw JSON that is pasted into the file
    /// unquoted, so a text value must bring its own escaped quotes. NaN and infinity appear only as
    /// text because JSON has no number literal for them.
    /// </summary>
    public static TheoryData<string, string> Values => new()
    {
        { "the least int", "-2147483648" },
        { "the greatest int", "2147483647" },
        { "minus one", "-1" },
        { "beyond any int", "1e300" },
        { "a fraction", "0.5" },
        { "a huge text", "\"" + new string('9', 200_000) + "\"" },
        { "NaN as text", "\"NaN\"" },
        { "infinity as text", "\"-Infinity\"" },
        { "a list", "[1, 2]" },
        { "an object", "{ \"x\": 1 }" },
        { "a flag", "true" },
        { "null", "null" },
        { "places at the int's ends", "\"-2147483648,-2147483648,2147483647,2147483647\"" },
        { "a place at the least int", "\"-2147483648,0,1280,720\"" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_key_holding_one_extreme_value_still_starts_the_game_and_loads_every_scene(string what, string json)
    {
        var folder = Directory.CreateTempSubdirectory("homeward-extreme-").FullName;
        var file = Path.Combine(folder, "settings.json");
        // All keys get the same value, whatever type they expect: the "minus one" row gives {"k1":
        // -1,"k2": -1,...}.
        File.WriteAllText(file, "{" + string.Join(",", keys.Select(k => $"\"{k}\": {json}")) + "}");
        var settings = new JsonSettingsStore(file, new RecordingLog());
        Assert.True(settings.Persistent, what);

        // What the desktop start reads before the first scene, in its order.
        SettingsMenu.KeepOnlyWhatIsOffered(settings);
        // The result is discarded because only a throw would fail here; the language below must
        // also be one the game has, whatever was stored.
        _ = WindowPreferences.Read(settings);
        Assert.Contains(HomewardGame.StartLanguage(settings), HomewardGame.Languages);
        _ = HomewardGame.TipCards(settings, shuffleSeed: 1);

        using var host = new HeadlessHost(HomewardGame.Definition, settings: settings);
        foreach (var scene in HomewardGame.BuildList)
        {
            host.Load(scene);
            // Loading alone would not run the scene's frames, so a second of virtual time lets its
            // scripts work with the odd values too.
            host.Advance(1);
        }
        host.Load("Main Menu");
        host.Press("Settings");
        host.Advance(0.5);
        Assert.True(host.Key("M"), what);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_stored_value_the_panels_do_not_offer_is_written_back_as_the_panel_shows_it()
    {
        var folder = Directory.CreateTempSubdirectory("homeward-offered-").FullName;
        var file = Path.Combine(folder, "settings.json");
        // The numbers lie outside what the panels offer, the seats hold a padded upper-case word
        // and an unknown one, and the last line mixes in entries that must survive untouched.
        File.WriteAllText(file, """
            { "Volume": 999, "ComputerSpeed": -4, "SeatsFor": 9, "Muted": 7, "QuickMoves": -1, "TableRuleBounceBack": 2,
              "Seat.RED": " HARD ", "Seat.BLUE": "robot", "AutoMove": "yes", "CurrentCash": 40, "Kept by a later version": 5 }
            """);
        var settings = new JsonSettingsStore(file, new RecordingLog());
        SettingsMenu.KeepOnlyWhatIsOffered(settings);

        // Read back from disk rather than from the store, so a correction held only in memory
        // would fail.
        var kept = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        // Values are compared as JSON text, hence the inner quotes. Ranges clamp to the nearest
        // end (999 to 100, -4 to 0), while a switch takes any of these non-zero numbers as on, so
        // QuickMoves -1 becomes 1, not 0.
        var expected = new (string Key, string Value)[]
        {
            ("Volume", "100"), ("ComputerSpeed", "0"), ("SeatsFor", "4"), ("Muted", "1"), ("QuickMoves", "1"), ("TableRuleBounceBack", "1"),
            ("Seat.RED", "\"hard\""), ("Seat.BLUE", "\"person\""),
            ("AutoMove", "\"yes\""), ("CurrentCash", "40"), ("Kept by a later version", "5"),   // not a number the panels offer: as it was
        };
        foreach (var (key, value) in expected) Assert.Equal(value, kept[key]?.ToJsonString());
        Assert.False(kept.ContainsKey("Advertisements"));                   // absent stays absent
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_settings_file_with_nothing_out_of_place_is_not_written_at_start()
    {
        var folder = Directory.CreateTempSubdirectory("homeward-offered-").FullName;
        var file = Path.Combine(folder, "settings.json");
        var text = "{ \"Volume\": 50, \"ComputerSpeed\": 3, \"Muted\": 0, \"Seat.RED\": \"easy\" }";
        File.WriteAllText(file, text);
        // Backdated an hour so that even an immediate rewrite shows as a changed time.
        var written = File.GetLastWriteTimeUtc(file).AddHours(-1);
        File.SetLastWriteTimeUtc(file, written);
        SettingsMenu.KeepOnlyWhatIsOffered(new JsonSettingsStore(file, new RecordingLog()));
        Assert.Equal(written, File.GetLastWriteTimeUtc(file));
        Assert.Equal(text, File.ReadAllText(file, Encoding.UTF8));
        Directory.Delete(folder, recursive: true);
    }
}
