/*
 * Holds the state of one match and its references into the scene, and offers two ways to reach
 * them: a named property per colour or token, and lookups by table index. Both go to the same
 * arrays, so a value set through a name is seen at once by code that walks the tables. The turn
 * string, the dice button and the token buttons together tell the automatic players what may be
 * pressed now, while the paths, step counts, die and rules give BoardSnapshot.FromGame its
 * position. Object references start null and must be assigned before anything reads them; the
 * table rules are instead fetched on first use and then kept.
 */
using System.Numerics;
using Homeward.Engine.Scenes;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;

namespace Homeward.Match;

// The match controller's public surface, in its declared order. The scene data binds these
// names and tests read them; behind them the state is kept in small tables by colour and by
// token (token order: red I..IV, green I..IV, blue I..IV, yellow I..IV), so that each rule is
// written once.
public sealed partial class GameScript
{
    /// <summary>
    /// Tables of 4 are indexed by Colour cast to int (red 0, green 1, blue 2, yellow 3). A new
    /// table that breaks this order would disagree with the lookups below.
    /// </summary>
    private readonly int[] inHouse = new int[4];
    private readonly SceneObject[] frames = new SceneObject[4];
    /// <summary>
    /// Tables of 16 are indexed by colour times 4 plus the token's place in its colour, counted
    /// from 0: green III is 1 * 4 + 2 = 6. The named properties write these indexes out by hand, so
    /// a slip in one number would tie a name to another token.
    /// </summary>
    private readonly SceneObject[] borders = new SceneObject[16];
    private readonly Vector3[] basePositions = new Vector3[16];
    private readonly Button[] tokenButtons = new Button[16];
    private readonly SceneObject[] rankScreens = new SceneObject[4];
    /// <summary>
    /// The one table here whose entries may stay null: a rank screen need not have a label, so
    /// readers have to check.
    /// </summary>
    private readonly Label?[] rankTexts = new Label?[4];
    private readonly SceneObject[] dicePositions = new SceneObject[4];
    private readonly SceneObject[] tokens = new SceneObject[16];

    /// <summary>
    /// Null until the rules are first read or set; after that it is the match's fixed answer.
    /// </summary>
    private TableRules? rules;
    private string roller = "";
    /// <summary>
    /// The raw count. Readers outside go through SixesInRow, which caps it, so 1 reads as 1 and 3
    /// reads as 2.
    /// </summary>
    private int sixesInRow;

    /// <summary>
    /// The table rules of this match: the ones chosen on the player-count panel, read when first
    /// asked for (online, the room's, whoever chose them); a kept match brought back sets its own
    /// before its first roll.
    /// </summary>
    public TableRules Rules
    {
        // The right-hand side runs only while the field is null, so a setting changed after the
        // first read does not alter this match. Any reader can be the first, such as the announcer
        // at its first event or a computer seat taking a snapshot. An active session must already
        // have its client, since the "!" checks nothing at run time.
        get => rules ??= OnlinePlay.OnlineSession.Of(Runtime) is { Active: true } session ? Online.OnlineProtocol.RulesOf(session.Client!.Room) : TableRules.Read(Runtime.Settings);
        // Replaces the kept rules for later reads only. The announcer hands the rules to its
        // wording once, at the first event it hears, so a change after that would not reach it.
        internal set => rules = value;
    }

    /// <summary>Sixes the turn colour has rolled in a row before the roll now on the die (counted up to 2).</summary>
    internal int SixesInRow => Math.Min(sixesInRow, 2);

    /// <summary>The sixteen tokens in token order, for the simulation and the stacking of tokens on screen.</summary>
    internal IReadOnlyList<SceneObject> Tokens => tokens;

    // Read-only views by table index, for checks that walk every token and colour.
    internal int Steps(int token) => steps[token];
    /// <summary>
    /// Vector3 is a struct, so the caller gets a copy and cannot move the stored position through
    /// it.
    /// </summary>
    internal Vector3 BasePosition(int token) => basePositions[token];
    /// <summary>
    /// Callers find the offer by asking which of a colour's four buttons are clickable, then press
    /// the button itself. AutoMove also compares it by reference with what a click at its centre
    /// would hit, so the slot must hold the very button in the scene.
    /// </summary>
    internal Button TokenButton(int token) => tokenButtons[token];
    internal SceneObject Frame(Colour c) => frames[(int)c];
    internal int InHouse(Colour c) => inHouse[(int)c];
    /// <summary>
    /// Hands out the list itself, not a copy: a caller that changes it changes the board.
    /// </summary>
    internal List<SceneObject> Path(Colour c) => paths[(int)c];
    /// <summary>
    /// Copied in token order into each BoardSnapshot, so the computer's choice rests on these
    /// counts and not on where the tokens are drawn.
    /// </summary>
    private readonly int[] steps = new int[16];
    /// <summary>
    /// Face n sits at index n - 1, so a six is at index 5.
    /// </summary>
    private readonly SceneObject[] diceFaces = new SceneObject[6];
    /// <summary>
    /// Starts with four empty lists rather than nulls, so a path can be walked, with no squares,
    /// before one is assigned.
    /// </summary>
    private readonly List<SceneObject>[] paths = [new(), new(), new(), new()];

    /// <summary>Bound by the scene data; read by nothing.</summary>
    public bool True;

    /// <summary>
    /// Indexed by colour name because the declared order differs from the table's: blue comes first
    /// here but is index 2.
    /// </summary>
    public int totalBlueInHouse { get => inHouse[(int)Colour.Blue]; set => inHouse[(int)Colour.Blue] = value; }
    public int totalRedInHouse { get => inHouse[(int)Colour.Red]; set => inHouse[(int)Colour.Red] = value; }
    public int totalGreenInHouse { get => inHouse[(int)Colour.Green]; set => inHouse[(int)Colour.Green] = value; }
    public int totalYellowInHouse { get => inHouse[(int)Colour.Yellow]; set => inHouse[(int)Colour.Yellow] = value; }

    public SceneObject frameRed { get => frames[(int)Colour.Red]; set => frames[(int)Colour.Red] = value; }
    public SceneObject frameGreen { get => frames[(int)Colour.Green]; set => frames[(int)Colour.Green] = value; }
    public SceneObject frameBlue { get => frames[(int)Colour.Blue]; set => frames[(int)Colour.Blue] = value; }
    public SceneObject frameYellow { get => frames[(int)Colour.Yellow]; set => frames[(int)Colour.Yellow] = value; }

    public SceneObject redPlayerI_Border { get => borders[0]; set => borders[0] = value; }
    public SceneObject redPlayerII_Border { get => borders[1]; set => borders[1] = value; }
    public SceneObject redPlayerIII_Border { get => borders[2]; set => borders[2] = value; }
    public SceneObject redPlayerIV_Border { get => borders[3]; set => borders[3] = value; }
    public SceneObject greenPlayerI_Border { get => borders[4]; set => borders[4] = value; }
    public SceneObject greenPlayerII_Border { get => borders[5]; set => borders[5] = value; }
    public SceneObject greenPlayerIII_Border { get => borders[6]; set => borders[6] = value; }
    public SceneObject greenPlayerIV_Border { get => borders[7]; set => borders[7] = value; }
    public SceneObject bluePlayerI_Border { get => borders[8]; set => borders[8] = value; }
    public SceneObject bluePlayerII_Border { get => borders[9]; set => borders[9] = value; }
    public SceneObject bluePlayerIII_Border { get => borders[10]; set => borders[10] = value; }
    public SceneObject bluePlayerIV_Border { get => borders[11]; set => borders[11] = value; }
    public SceneObject yellowPlayerI_Border { get => borders[12]; set => borders[12] = value; }
    public SceneObject yellowPlayerII_Border { get => borders[13]; set => borders[13] = value; }
    public SceneObject yellowPlayerIII_Border { get => borders[14]; set => borders[14] = value; }
    public SceneObject yellowPlayerIV_Border { get => borders[15]; set => borders[15] = value; }

    /// <summary>
    /// To change one coordinate, assign a whole new vector; the getter returns a copy.
    /// </summary>
    public Vector3 redPlayerI_Pos { get => basePositions[0]; set => basePositions[0] = value; }
    public Vector3 redPlayerII_Pos { get => basePositions[1]; set => basePositions[1] = value; }
    public Vector3 redPlayerIII_Pos { get => basePositions[2]; set => basePositions[2] = value; }
    public Vector3 redPlayerIV_Pos { get => basePositions[3]; set => basePositions[3] = value; }
    public Vector3 greenPlayerI_Pos { get => basePositions[4]; set => basePositions[4] = value; }
    public Vector3 greenPlayerII_Pos { get => basePositions[5]; set => basePositions[5] = value; }
    public Vector3 greenPlayerIII_Pos { get => basePositions[6]; set => basePositions[6] = value; }
    public Vector3 greenPlayerIV_Pos { get => basePositions[7]; set => basePositions[7] = value; }
    public Vector3 bluePlayerI_Pos { get => basePositions[8]; set => basePositions[8] = value; }
    public Vector3 bluePlayerII_Pos { get => basePositions[9]; set => basePositions[9] = value; }
    public Vector3 bluePlayerIII_Pos { get => basePositions[10]; set => basePositions[10] = value; }
    public Vector3 bluePlayerIV_Pos { get => basePositions[11]; set => basePositions[11] = value; }
    public Vector3 yellowPlayerI_Pos { get => basePositions[12]; set => basePositions[12] = value; }
    public Vector3 yellowPlayerII_Pos { get => basePositions[13]; set => basePositions[13] = value; }
    public Vector3 yellowPlayerIII_Pos { get => basePositions[14]; set => basePositions[14] = value; }
    public Vector3 yellowPlayerIV_Pos { get => basePositions[15]; set => basePositions[15] = value; }

    public Button RedPlayerI_Button { get => tokenButtons[0]; set => tokenButtons[0] = value; }
    public Button RedPlayerII_Button { get => tokenButtons[1]; set => tokenButtons[1] = value; }
    public Button RedPlayerIII_Button { get => tokenButtons[2]; set => tokenButtons[2] = value; }
    public Button RedPlayerIV_Button { get => tokenButtons[3]; set => tokenButtons[3] = value; }
    public Button GreenPlayerI_Button { get => tokenButtons[4]; set => tokenButtons[4] = value; }
    public Button GreenPlayerII_Button { get => tokenButtons[5]; set => tokenButtons[5] = value; }
    public Button GreenPlayerIII_Button { get => tokenButtons[6]; set => tokenButtons[6] = value; }
    public Button GreenPlayerIV_Button { get => tokenButtons[7]; set => tokenButtons[7] = value; }
    public Button BluePlayerI_Button { get => tokenButtons[8]; set => tokenButtons[8] = value; }
    public Button BluePlayerII_Button { get => tokenButtons[9]; set => tokenButtons[9] = value; }
    public Button BluePlayerIII_Button { get => tokenButtons[10]; set => tokenButtons[10] = value; }
    public Button BluePlayerIV_Button { get => tokenButtons[11]; set => tokenButtons[11] = value; }
    public Button YellowPlayerI_Button { get => tokenButtons[12]; set => tokenButtons[12] = value; }
    public Button YellowPlayerII_Button { get => tokenButtons[13]; set => tokenButtons[13] = value; }
    public Button YellowPlayerIII_Button { get => tokenButtons[14]; set => tokenButtons[14] = value; }
    public Button YellowPlayerIV_Button { get => tokenButtons[15]; set => tokenButtons[15] = value; }

    public SceneObject blueScreen { get => rankScreens[(int)Colour.Blue]; set => rankScreens[(int)Colour.Blue] = value; }
    public SceneObject greenScreen { get => rankScreens[(int)Colour.Green]; set => rankScreens[(int)Colour.Green] = value; }
    public SceneObject redScreen { get => rankScreens[(int)Colour.Red]; set => rankScreens[(int)Colour.Red] = value; }
    public SceneObject yellowScreen { get => rankScreens[(int)Colour.Yellow]; set => rankScreens[(int)Colour.Yellow] = value; }

    public Label? blueRankText { get => rankTexts[(int)Colour.Blue]; set => rankTexts[(int)Colour.Blue] = value; }
    public Label? greenRankText { get => rankTexts[(int)Colour.Green]; set => rankTexts[(int)Colour.Green] = value; }
    public Label? redRankText { get => rankTexts[(int)Colour.Red]; set => rankTexts[(int)Colour.Red] = value; }
    public Label? yellowRankText { get => rankTexts[(int)Colour.Yellow]; set => rankTexts[(int)Colour.Yellow] = value; }

    /// <summary>
    /// Kept as text and read through Colours.Parse. When it parses to no colour, the automatic
    /// players stand still and a snapshot is marked as over, with red only filling the turn's
    /// place.
    /// </summary>
    public string playerTurn = "RED";
    public SceneObject diceRoll = null!;
    /// <summary>
    /// Its Clickable switch separates the two halves of a turn. While it is on, a computer seat
    /// rolls and AutoMove sees no offer; only when it is off are the token buttons looked at.
    /// </summary>
    public Button DiceRollButton = null!;

    public SceneObject redDiceRollPos { get => dicePositions[(int)Colour.Red]; set => dicePositions[(int)Colour.Red] = value; }
    public SceneObject greenDiceRollPos { get => dicePositions[(int)Colour.Green]; set => dicePositions[(int)Colour.Green] = value; }
    public SceneObject blueDiceRollPos { get => dicePositions[(int)Colour.Blue]; set => dicePositions[(int)Colour.Blue] = value; }
    public SceneObject yellowDiceRollPos { get => dicePositions[(int)Colour.Yellow]; set => dicePositions[(int)Colour.Yellow] = value; }

    public string currentPlayer = "none";
    public string currentPlayerName = "none";

    /// <summary>
    /// Tokens exposes this same array, so a token assigned here shows up there without any further
    /// step.
    /// </summary>
    public SceneObject redPlayerI { get => tokens[0]; set => tokens[0] = value; }
    public SceneObject redPlayerII { get => tokens[1]; set => tokens[1] = value; }
    public SceneObject redPlayerIII { get => tokens[2]; set => tokens[2] = value; }
    public SceneObject redPlayerIV { get => tokens[3]; set => tokens[3] = value; }
    public SceneObject greenPlayerI { get => tokens[4]; set => tokens[4] = value; }
    public SceneObject greenPlayerII { get => tokens[5]; set => tokens[5] = value; }
    public SceneObject greenPlayerIII { get => tokens[6]; set => tokens[6] = value; }
    public SceneObject greenPlayerIV { get => tokens[7]; set => tokens[7] = value; }
    public SceneObject bluePlayerI { get => tokens[8]; set => tokens[8] = value; }
    public SceneObject bluePlayerII { get => tokens[9]; set => tokens[9] = value; }
    public SceneObject bluePlayerIII { get => tokens[10]; set => tokens[10] = value; }
    public SceneObject bluePlayerIV { get => tokens[11]; set => tokens[11] = value; }
    public SceneObject yellowPlayerI { get => tokens[12]; set => tokens[12] = value; }
    public SceneObject yellowPlayerII { get => tokens[13]; set => tokens[13] = value; }
    public SceneObject yellowPlayerIII { get => tokens[14]; set => tokens[14] = value; }
    public SceneObject yellowPlayerIV { get => tokens[15]; set => tokens[15] = value; }

    /// <summary>
    /// Setting a count does only that: the token on screen, the house totals and the turn are left
    /// as they are, so a caller restoring a position must bring those into line itself.
    /// </summary>
    public int redPlayerI_Steps { get => steps[0]; set => steps[0] = value; }
    public int redPlayerII_Steps { get => steps[1]; set => steps[1] = value; }
    public int redPlayerIII_Steps { get => steps[2]; set => steps[2] = value; }
    public int redPlayerIV_Steps { get => steps[3]; set => steps[3] = value; }
    public int greenPlayerI_Steps { get => steps[4]; set => steps[4] = value; }
    public int greenPlayerII_Steps { get => steps[5]; set => steps[5] = value; }
    public int greenPlayerIII_Steps { get => steps[6]; set => steps[6] = value; }
    public int greenPlayerIV_Steps { get => steps[7]; set => steps[7] = value; }
    public int bluePlayerI_Steps { get => steps[8]; set => steps[8] = value; }
    public int bluePlayerII_Steps { get => steps[9]; set => steps[9] = value; }
    public int bluePlayerIII_Steps { get => steps[10]; set => steps[10] = value; }
    public int bluePlayerIV_Steps { get => steps[11]; set => steps[11] = value; }
    public int yellowPlayerI_Steps { get => steps[12]; set => steps[12] = value; }
    public int yellowPlayerII_Steps { get => steps[13]; set => steps[13] = value; }
    public int yellowPlayerIII_Steps { get => steps[14]; set => steps[14] = value; }
    public int yellowPlayerIV_Steps { get => steps[15]; set => steps[15] = value; }

    /// <summary>
    /// The number on the die. A snapshot takes 1 to 6 as it stands and anything else as 0, so the
    /// starting 0 reads as no roll.
    /// </summary>
    public int selectDiceNumAnimation;

    public SceneObject dice1_Roll_Animation { get => diceFaces[0]; set => diceFaces[0] = value; }
    public SceneObject dice2_Roll_Animation { get => diceFaces[1]; set => diceFaces[1] = value; }
    public SceneObject dice3_Roll_Animation { get => diceFaces[2]; set => diceFaces[2] = value; }
    public SceneObject dice4_Roll_Animation { get => diceFaces[3]; set => diceFaces[3] = value; }
    public SceneObject dice5_Roll_Animation { get => diceFaces[4]; set => diceFaces[4] = value; }
    public SceneObject dice6_Roll_Animation { get => diceFaces[5]; set => diceFaces[5] = value; }

    /// <summary>
    /// Order and block names both matter. Neighbouring entries give the loop its direction, and
    /// blocks of one name on different paths count as one square, except stars, which are told
    /// apart by object. Renaming or reordering blocks therefore changes the board the computer
    /// sees.
    /// </summary>
    public List<SceneObject> redMovementBlocks { get => paths[(int)Colour.Red]; set => paths[(int)Colour.Red] = value; }
    public List<SceneObject> greenMovementBlocks { get => paths[(int)Colour.Green]; set => paths[(int)Colour.Green] = value; }
    public List<SceneObject> yellowMovementBlocks { get => paths[(int)Colour.Yellow]; set => paths[(int)Colour.Yellow] = value; }
    public List<SceneObject> blueMovementBlocks { get => paths[(int)Colour.Blue]; set => paths[(int)Colour.Blue] = value; }

    /// <summary>
    /// Must be assigned before use. Computer strategies are handed a separate generator when they
    /// choose a token.
    /// </summary>
    public IRandomSource randomNo = null!;
    /// <summary>
    /// Cancelling the leave dialog only deactivates this object; no match state is touched.
    /// </summary>
    public SceneObject confirmScreen = null!;
    /// <summary>
    /// Once this is active, ComputersTurn is false, which hides the skip button and ends any
    /// fast-forward.
    /// </summary>
    public SceneObject gameCompletedScreen = null!;
}
