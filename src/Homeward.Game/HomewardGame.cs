using Homeward.Engine.Hosting;
using Homeward.Engine.Scripting;
using Homeward.Engine.Services;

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
    [
        ("Roll a six to start", "A token leaves its yard only on a 6.\nA 6 earns another roll when a token can move;\nwith nothing to move, the turn passes on."),
        ("Stars are safe", "Nobody can be sent home from a star square,\nnot even from your own starting square."),
        ("Send them home", "Land on an opponent's token and it goes back\nto its yard, and you roll again."),
        ("Exactly home", "A token enters the house only on the exact count,\nand getting there earns another roll.\nToo high a roll, and it waits."),
        ("Stacks", "Tokens that share a square are drawn side by side:\nclick the one you mean."),
        ("Keys", "Space rolls the die, 1 to 4 move tokens I to IV,\nEsc asks to leave the match, F11 switches full screen."),
        ("How a match ends", "Two players: the first one home wins.\nThree: the match ends when two are home.\nFour: the first three home take the places."),
        ("Your pace", "Quick moves, moving a lone choice by itself\nand the computer's pace are under Settings\non the main menu."),
    ];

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
        typeof(Menus.SettingsMenu), typeof(Menus.OnlineMenu), typeof(Menus.LinkNotice), typeof(Menus.OverlayCards),
        typeof(Match.GameScript), typeof(Match.TokenStacker), typeof(Match.TurnBanner), typeof(Match.LastMoveMarker),
        typeof(Match.SidePanels), typeof(Match.Standings), typeof(Match.IdleColours), typeof(Match.FinishingOrder),
        typeof(Match.ComputerPlayers), typeof(Match.AutoMove),
        typeof(Match.RedPlayerI_Script), typeof(Match.RedPlayerII_Script), typeof(Match.RedPlayerIII_Script), typeof(Match.RedPlayerIV_Script),
        typeof(Match.GreenPlayerI_Script), typeof(Match.GreenPlayerII_Script), typeof(Match.GreenPlayerIII_Script), typeof(Match.GreenPlayerIV_Script),
        typeof(Match.BluePlayerI_Script), typeof(Match.BluePlayerII_Script), typeof(Match.BluePlayerIII_Script), typeof(Match.BluePlayerIV_Script),
        typeof(Match.YellowPlayerI_Script), typeof(Match.YellowPlayerII_Script), typeof(Match.YellowPlayerIII_Script), typeof(Match.YellowPlayerIV_Script),
        typeof(Records.MatchKeeper), typeof(Records.ContinueMenu), typeof(Records.UndoControls), typeof(Records.ReplayControls),
        typeof(Records.StatisticsPage), typeof(Sound.SoundManagerScript), typeof(Hud.SystemControls), typeof(Hud.PadHints), typeof(OnlinePlay.OnlineMatch),
    ];

    public static GameDefinition Definition { get; } = Make(AppContext.BaseDirectory);

    /// <summary>The window's icon under <paramref name="root"/>, one of the sizes tools/Homeward.IconGen draws.</summary>
    public static string IconPath(string root) => Path.Combine(root, "Assets", "Icon", "homeward-256.png");

    /// <summary>A definition whose scene and sound folders sit under <paramref name="root"/>.</summary>
    public static GameDefinition Make(string root) => new()
    {
        BuildList = BuildList,
        SceneFolder = Path.Combine(root, "Scenes"),
        SoundFolder = Path.Combine(root, "Assets", "Sounds"),
        ScriptTypes = ScriptTypes,
        ApplicationIdentifier = ApplicationIdentifier,
        OverlayScene = Overlay,
        DefaultFrameRate = 60,
    };
}
