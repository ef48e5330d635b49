using System.Collections.Frozen;
using Homeward.Engine.Hosting;
using Homeward.Engine.Scripting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;

namespace Homeward;

/// <summary>What the engine needs to know of Homeward: its scenes in build order, its data folders and its scripts.</summary>
public static class HomewardGame
{
    public const string Title = "Homeward";
    public const string ApplicationIdentifier = "io.homeward.boardgame";

    public static readonly IReadOnlyList<string> BuildList = ["Splash", "Main Menu", "Gameplay"];

    /// <summary>The scene file laid over every scene: the house advertisement card.</summary>
    public const string Overlay = "Overlay";

    /// <summary>The stored switch for the house cards: 0 turns them off.</summary>
    public const string AdvertsKey = "Advertisements";

    /// <summary>
    /// The house cards: tips about the game, shown where a store game would show an
    /// advertisement. Each says only what the rules do; a card holds three lines at most.
    /// </summary>
    public static readonly IReadOnlyList<(string Title, string Text)> Tips =
        [.. new[] { "six", "stars", "send_home", "exactly_home", "stacks", "keys", "match_end", "pace" }.Select(static t => ($"tip.{t}", $"tip.{t}.text"))];

    /// <summary>
    /// The house cards as the game shows them: after the first finished match, at most one
    /// every five minutes, each once, and never on the way out (the quit confirmation, or a
    /// request made while the scene is being left, which is how Quick exit asks).
    /// </summary>
    public static HouseAdvertising TipCards(ISettingsStore settings, bool blocked = false, int? shuffleSeed = null, double loadSeconds = 3) =>
        new(Tips, enabled: settings.GetInt(AdvertsKey, 1) != 0, loadSeconds, shuffleSeed) { Blocked = blocked, HoldBack = OnTheWayOut };

    private static bool OnTheWayOut(Runtime runtime) =>
        runtime.LoadPending || runtime.Scene?.Find(QuitQuestion) is { ActiveInHierarchy: true };

    /// <summary>The main menu's quit confirmation.</summary>
    public const string QuitQuestion = "exitScreen";

    /// <summary>
    /// Every script the scene data may name. Written out rather than found by reflection over the
    /// assembly: each <c>typeof</c> here is what tells trimming and NativeAOT to keep the script's
    /// constructor, fields and methods (see <see cref="ScriptType"/>). A test checks that every
    /// script class of the game is on the list.
    /// </summary>
    public static readonly IReadOnlyList<ScriptType> ScriptTypes =
    [
        typeof(Menus.sene), typeof(Menus.MainMenu), typeof(Menus.MainMenuScript), typeof(Menus.SeatsMenu),
        typeof(Menus.SettingsMenu), typeof(Menus.ChoiceSetting), typeof(Menus.OnlineMenu), typeof(Menus.LinkNotice), typeof(Menus.OverlayCards),
        typeof(Menus.PlayersMenu), typeof(Menus.HistoryMenu), typeof(Menus.PadKeyboard),
        typeof(Match.GameScript), typeof(Match.Lesson), typeof(Match.TokenStacker), typeof(Match.TurnBanner), typeof(Match.LastMoveMarker), typeof(Match.MoveHelp), typeof(Match.Announcer),
        typeof(Match.SidePanels), typeof(Match.Standings), typeof(Match.IdleColours), typeof(Match.FinishingOrder),
        typeof(Match.ComputerPlayers), typeof(Match.AutoMove), typeof(Match.TableHands), typeof(Match.ColourMarks),
        typeof(Match.RedPlayerI_Script), typeof(Match.RedPlayerII_Script), typeof(Match.RedPlayerIII_Script), typeof(Match.RedPlayerIV_Script),
        typeof(Match.GreenPlayerI_Script), typeof(Match.GreenPlayerII_Script), typeof(Match.GreenPlayerIII_Script), typeof(Match.GreenPlayerIV_Script),
        typeof(Match.BluePlayerI_Script), typeof(Match.BluePlayerII_Script), typeof(Match.BluePlayerIII_Script), typeof(Match.BluePlayerIV_Script),
        typeof(Match.YellowPlayerI_Script), typeof(Match.YellowPlayerII_Script), typeof(Match.YellowPlayerIII_Script), typeof(Match.YellowPlayerIV_Script),
        typeof(Records.MatchKeeper), typeof(Records.ContinueMenu), typeof(Records.UndoControls), typeof(Records.ReplayControls),
        typeof(Records.StatisticsPage), typeof(Sound.SoundManagerScript), typeof(Hud.SystemControls), typeof(Hud.PadSwitches), typeof(Hud.PadHints), typeof(OnlinePlay.OnlineMatch), typeof(OnlinePlay.OnlineReturn),
    ];

    /// <summary>The languages shipped (Languages/&lt;code&gt;.json), English first: the settings button steps through them in this order.</summary>
    public static readonly IReadOnlyList<string> Languages = [Catalogue.English, "de", "es", "fr", "pt"];

    /// <summary>The stored language the player chose; absent, the system's locale decides.</summary>
    public const string LanguageKey = "Language";

    /// <summary>The language to start in: the one chosen in the settings, else the system's.</summary>
    public static string StartLanguage(ISettingsStore settings) =>
        settings.GetString(LanguageKey) is { } chosen && Languages.Contains(chosen) ? chosen : Locale.Detect(Languages);

    /// <summary>The English texts, for wording done before any runtime has its own.</summary>
    public static Catalogue EnglishTexts => englishTexts.Value;

    private static readonly Lazy<Catalogue> englishTexts = new(() =>
        Catalogue.Load(Path.Combine(AppContext.BaseDirectory, LanguageFolder), Languages, Catalogue.English, new StandardErrorLog()));

    private const string LanguageFolder = "Languages";

    // The pad's standard buttons, Back for undo (the undo button stays off the highlight's way in
    // a match, so a wandering highlight never lands on it), X for a replay's step back and Y for
    // the quick words' card, a key no keyboard has.
    private static readonly FrozenDictionary<string, string[]> padKeys = new Dictionary<string, string[]>(PadNavigation.StandardKeys, StringComparer.OrdinalIgnoreCase)
    {
        [PadButtons.Back] = ["Ctrl+Z"],
        [PadButtons.X] = ["Left"],
        [PadButtons.Y] = ["Pad Y"],
    }.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);

    public static GameDefinition Definition { get; } = Make(AppContext.BaseDirectory);

    /// <summary>The window's icon under <paramref name="root"/>, one of the sizes tools/Homeward.IconGen draws.</summary>
    public static string IconPath(string root) => Path.Combine(root, "Assets", "Icon", "homeward-256.png");

    /// <summary>A definition whose scene and sound folders sit under <paramref name="root"/>.</summary>
    public static GameDefinition Make(string root) => new()
    {
        BuildList = BuildList,
        SceneFolder = Path.Combine(root, "Scenes"),
        SoundFolder = Path.Combine(root, "Assets", "Sounds"),
        LanguageFolder = Path.Combine(root, LanguageFolder),
        Languages = Languages,
        ScriptTypes = ScriptTypes,
        ApplicationIdentifier = ApplicationIdentifier,
        OverlayScene = Overlay,
        DefaultFrameRate = 60,
        PadKeys = padKeys,
    };
}
