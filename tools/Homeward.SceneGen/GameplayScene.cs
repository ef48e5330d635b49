using System.Numerics;

namespace Homeward.SceneGen;

/// <summary>
/// The match scene. Its blocks follow the rules' naming contract: every path entry is tagged
/// "blocks" and touchable; protected squares are named exactly "Star"; home-column squares carry
/// "Safe House" in their names; a square that several paths cross is one object in all of them.
/// </summary>
internal static class GameplayScene
{
    public const string Controller = "GameController";

    /// <summary>44 px squares with the board's top-left corner at (310, 30): the board fills the canvas height.</summary>
    public static readonly Grid Grid = new(310, 30, 44);

    private const double SquareSide = 42;
    private const double BlockTouch = 40;
    private const double HouseTouch = 10;
    private const double TokenTouch = 6;

    /// <summary>House blocks sit this much nearer the board's middle than their square's centre.</summary>
    private const float HousePull = 6;

    private const double YardSide = 256;
    private const double YardPanelSide = 184;
    private const float SpotOffset = 46;
    private const double TokenRadius = 17;

    /// <summary>The most squares a move walks over: a 6.</summary>
    private const int MoveHelpSteps = 6;
    // Small enough that a side panel keeps room for its lines above and below the die.
    private const double DieSide = 92;

    private static readonly Vector2 cardSize = new(250, 240);
    private const float CardTop = 90;
    private const float CardBottomRow = 380;
    private static readonly Vector2 cornerButton = new(130, 44);

    /// <summary>The game-over card's height: room for the headline and four places above its buttons.</summary>
    private const float CompletedHeight = 460;

    /// <summary>The game-over card's second row of buttons (statistics, watch again), under the first.</summary>
    private const float ExtraRow = 56;

    public static string Make() => Scene().Write();

    private static JsonObject Scene()
    {
        var blocks = new Blocks();
        var tokens = Hue.TokenOrder.SelectMany(hue => Enumerable.Range(0, 4).Select(i => Token(hue, i))).ToArray();
        var roots = new List<Node>
        {
            // First: the controller hides the unused colours' tokens before those tokens start.
            new Node(Controller).Script("GameScript", ControllerFields(blocks)),
            Parts.SoundManager(),
            Parts.Background(),
        };
        roots.AddRange(Hue.Seats.Select(Card));
        roots.Add(BoardFace());
        roots.Add(blocks.Track);
        roots.Add(blocks.HomeColumns);
        roots.Add(blocks.Centre);
        roots.AddRange(Hue.Seats.Select(Yard));
        roots.Add(YardAndColumnMarks());
        roots.AddRange(Hue.TokenOrder.Select(hue => new Node($"{hue.Lower}DiceRollPos").Position(DiceAt(hue))));
        // Under the tokens: a thin dark ring that marks the token that moved last. Dark, not
        // white, because most squares are white; faint, so it never competes with an offer.
        roots.Add(new Node("Last Move").Shows(Visual.Ring(22.5, 3, "#1B233078")));
        // Move help, under the tokens: dots on the way, a disc on the landing (coloured by the script).
        roots.AddRange(Enumerable.Range(1, MoveHelpSteps).Select(i => new Node($"Move Help Step {i}").Hidden().Shows(Visual.Circle(5, Palette.White).Outlined(Palette.White, 1.5))));
        roots.Add(new Node("Move Help Ghost").Hidden().Shows(Visual.Circle(15, Palette.White).Outlined(Palette.White, 2)));
        roots.AddRange(tokens);
        roots.Add(new Node("Move Help").Script("MoveHelp", new JsonObject().Add("game", Controller).Add("hands", TableHands)
            .Add("steps", Json.Texts(Enumerable.Range(1, MoveHelpSteps).Select(i => $"Move Help Step {i}")))
            .Add("ghost", "Move Help Ghost").Add("ring", "Move Help Ring").Add("note", "Move Help Note")));
        roots.Add(new Node("Last Move Marker").Script("LastMoveMarker", new JsonObject()
            .Add("tokens", Json.Texts(Hue.TokenOrder.SelectMany(hue => Enumerable.Range(0, 4).Select(hue.Token))))
            .Add("marker", "Last Move")));
        // Spreads tokens that share a square, so each stays visible and clickable.
        roots.Add(new Node("TokenStacks").Script("TokenStacker", new JsonObject()
            .Add("tokens", Json.Texts(Hue.TokenOrder.SelectMany(hue => Enumerable.Range(0, 4).Select(hue.Token))))));
        roots.AddRange(Hue.TokenOrder.Select(Frame));
        // Over the tokens and the turn frames, so a token the move would capture stands inside the
        // ring; the ring lies outside the square, edged dark, so it shows on a square of its own colour.
        roots.Add(new Node("Move Help Ring").Hidden().Shows(Visual.Ring(30, 7, Palette.White).Outlined(Palette.Ink, 2)));
        roots.Add(new Node("Move Help Note").Hidden().Position(Grid.Middle).Shows(Visual.Rect(176, 28, Palette.Ink + "E6", 0.5).Outlined(Palette.White, 1.5))
            .Says(new Text("", 16, Palette.White).Bold().Within(164)));
        roots.Add(Dice());
        roots.AddRange(Hue.TokenOrder.Select(RankScreen));
        roots.Add(new Node("Finishing Order").Script("FinishingOrder", new JsonObject()
            .Add("screens", Json.Texts(Hue.TokenOrder.Select(hue => $"{hue.Lower}Screen")))
            .Add("places", Json.Texts(Hue.TokenOrder.Select(hue => $"{hue.Lower}RankPlace")))));
        roots.Add(new Node("Side Panels").Script("SidePanels", new JsonObject()
            .Add("game", Controller).Add("order", "Finishing Order")
            .Add("seats", PanelParts("Panel Seat")).Add("homes", PanelParts("Panel Home"))
            .Add("lastRolls", PanelParts("Panel Last Roll")).Add("captions", PanelParts("Panel Slot Caption"))
            .Add("places", PanelParts("Panel Place")).Add("notices", PanelParts("Panel Notice"))));
        roots.Add(new Node("Standings").Script("Standings", new JsonObject()
            .Add("game", Controller).Add("order", "Finishing Order")
            .Add("rows", StandingParts("")).Add("places", StandingParts(" Place")).Add("dots", StandingParts(" Dot"))
            .Add("names", StandingParts(" Name")).Add("seats", StandingParts(" Seat")).Add("spacing", StandingSpacing)
            .Add("swatches", PanelParts("Panel Token")).Add("rulesLabel", "Completed Rules")));
        // Plays the colours whose seats are the computer's, through the same buttons.
        // The record's keeper first: while a kept match is played again, its presses come before a computer's.
        roots.Add(RecordParts.KeeperNode());
        // After the keeper, which decides first whether this is a match watched again.
        roots.Add(OnlineNode());
        roots.Add(new Node("Computer Players").Script("ComputerPlayers", new JsonObject().Add("game", Controller)
            .Add("keeper", RecordParts.Keeper).Add("skipButton", "Skip Turns").Add("tallSkipButton", TallSkip)));
        roots.Add(new Node("Auto Move").Script("AutoMove", new JsonObject().Add("game", Controller).Add("hands", TableHands)));
        // Whose hands may press the die and the tokens: a person's only on a turn played at this table.
        roots.Add(new Node(TableHands).Script("TableHands", new JsonObject().Add("game", Controller)
            .Add("computers", "Computer Players").Add("online", "Online Play").Add("lesson", LessonNode)
            .Add("rollHints", Json.Texts(["DiceRollButton Caption", "DiceRollButton Key"]))));
        roots.Add(new Node("Idle Colours").Script("IdleColours", new JsonObject()
            .Add("veils", Json.Texts(Hue.TokenOrder.Select(hue => $"{hue.Title} Panel Idle")))));
        roots.AddRange(Hud());
        roots.AddRange(RecordParts.Controls());
        roots.AddRange(RecordParts.ReplayBar((float)(Grid.Left / 2), (float)((Grid.Left + Grid.Side + Parts.CanvasWidth) / 2)));
        // Over the board's parts, under the dialogs: Leave still asks, and stops the lesson as it stops a match.
        roots.Add(LessonCard());
        roots.Add(QuickWordsCard());
        roots.Add(LeaveDialog());
        roots.Add(RecordParts.UndoDialog());
        roots.Add(GameOverDialog());
        roots.Add(RecordParts.StatisticsDialog());
        return SceneFile.Make("Gameplay", roots, Portrait.Gameplay());
    }

    // ---- The controller's bindings, in its declared order ----

    private static JsonObject ControllerFields(Blocks blocks)
    {
        var f = new JsonObject().Add("True", true);
        foreach (var hue in Hue.TokenOrder) f.Add($"frame{hue.Title}", $"frame{hue.Title}");
        ForEachToken((hue, i) => f.Add(hue.TokenBorder(i), hue.TokenBorder(i)));
        ForEachToken((hue, i) => f.Add(hue.TokenButton(i), hue.TokenButton(i)));
        Hue[] rankOrder = [Hue.Blue, Hue.Green, Hue.Red, Hue.Yellow];
        foreach (var hue in rankOrder) f.Add($"{hue.Lower}Screen", $"{hue.Lower}Screen");
        foreach (var hue in rankOrder) f.Add($"{hue.Lower}RankText", $"{hue.Lower}RankText");
        f.Add("diceRoll", "diceRoll").Add("DiceRollButton", "DiceRollButton");
        foreach (var hue in Hue.TokenOrder) f.Add($"{hue.Lower}DiceRollPos", $"{hue.Lower}DiceRollPos");
        ForEachToken((hue, i) => f.Add(hue.Token(i), hue.Token(i)));
        for (var k = 1; k <= 6; k++) f.Add(Face(k), Face(k));
        foreach (var hue in (Hue[])[Hue.Red, Hue.Green, Hue.Yellow, Hue.Blue])
            f.Add($"{hue.Lower}MovementBlocks", Json.Texts(blocks.Path(hue)));
        return f.Add("confirmScreen", "confirmScreen").Add("gameCompletedScreen", "gameCompletedScreen");
    }

    private static void ForEachToken(Action<Hue, int> act)
    {
        foreach (var hue in Hue.TokenOrder)
            for (var i = 0; i < 4; i++) act(hue, i);
    }

    private static string Face(int pips) => $"dice{pips}_Roll_Animation";

    /// <summary>A part of each side panel, in token order.</summary>
    private static JsonArray PanelParts(string part) => Json.Texts(Hue.TokenOrder.Select(hue => $"{hue.Title} {part}"));

    private const int Places = 4;
    private const float StandingSpacing = 40;

    /// <summary>A part of each row of the game-over card's standings, first place first.</summary>
    private static JsonArray StandingParts(string part) => Json.Texts(Enumerable.Range(1, Places).Select(p => $"Standing {p}{part}"));

    // ---- Board ----

    private static Node BoardFace()
    {
        var middle = Grid.Middle;
        return new Node("Board").Position(middle).Shows(Visual.Rect(Grid.Side + 16, Grid.Side + 16, Palette.BoardRim, 0.03).Shadowed())
            .Add(new Node("Board Face").Position(middle).Shows(Visual.Rect(Grid.Side, Grid.Side, Palette.Cream, 0.02)));
    }

    /// <summary>Every block of the four paths, made once per square.</summary>
    private sealed class Blocks
    {
        private readonly Node[] loop = new Node[Board.LoopLength];
        private readonly Dictionary<Hue, Node[]> columns = new();
        private readonly Dictionary<Hue, Node> houses = new();

        public Node Track { get; } = new("Track");
        public Node HomeColumns { get; } = new("Home Columns");
        public Node Centre { get; } = new Node("Centre").Position(Grid.Middle);

        public Blocks()
        {
            for (var i = 0; i < Board.LoopLength; i++) loop[i] = TrackSquare(i);
            Track.Add(loop);
            foreach (var hue in Hue.Seats)
            {
                columns[hue] = Board.HomeColumn(hue).Select((s, i) => Block($"{hue.Title} Safe House {i + 1}", Grid.Centre(s), hue.Fill, hue.Deep)).ToArray();
                HomeColumns.Add(columns[hue]);
            }
            foreach (var hue in Hue.Seats) Centre.Add(Triangle(hue));
            foreach (var hue in Hue.Seats)
            {
                var square = Grid.Centre(Board.HouseSquare(hue));
                var at = square + Vector2.Normalize(Grid.Middle - square) * HousePull;
                houses[hue] = new Node($"{hue.Title} Home").Tagged("blocks").Position(at)
                    .Shows(Visual.Ring(13, 2, "#FFFFFF99")).TouchCircle(HouseTouch);
                Centre.Add(houses[hue]);
            }
            Centre.Add(new Node("Centre Star").Position(Grid.Middle).Shows(Visual.Star(13, Palette.White).Shadowed()));
        }

        /// <summary>Keys of a colour's path: 51 loop squares from its entry, its home column, its house.</summary>
        public IEnumerable<string> Path(Hue hue)
        {
            var start = Board.Start(hue);
            for (var i = 0; i < Board.LoopSquaresInPath; i++) yield return loop[(start + i) % Board.LoopLength].Key;
            foreach (var c in columns[hue]) yield return c.Key;
            yield return houses[hue].Key;
        }

        private static Node TrackSquare(int i)
        {
            var at = Grid.Centre(Board.Loop[i]);
            var owner = Hue.Seats.FirstOrDefault(h => Board.Start(h) == i);
            if (Board.IsStar(i))
            {
                var block = Block("Star", at, owner?.Fill ?? Palette.White, owner?.Deep ?? Palette.SquareEdge).WithId($"Star L{i}");
                return block.Add(new Node($"Star L{i} Icon").Position(at).Shows(Visual.Star(13, owner == null ? Palette.StarMark : Palette.White)));
            }
            var square = Block($"Track {i:00}", at, Palette.White, Palette.SquareEdge);
            var entering = Hue.Seats.FirstOrDefault(h => Board.TurnIn(h) == i);
            if (entering != null) square.Add(EntryArrow(entering, at));
            return square;
        }

        private static Node Block(string name, Vector2 at, string fill, string edge) =>
            new Node(name).Tagged("blocks").Position(at)
                .Shows(Visual.Rect(SquareSide, SquareSide, fill, 0.18).Outlined(edge, 1))
                .TouchBox(BlockTouch, BlockTouch);

        /// <summary>Points from a colour's turn-in square into its home column.</summary>
        private static Node EntryArrow(Hue hue, Vector2 at)
        {
            var d = Board.InwardStep(hue);
            var n = new Vector2(-d.Y, d.X);
            return new Node($"{hue.Title} Entry Arrow").Position(at)
                .Shows(Visual.Triangle(hue.Fill, d * 11, -d * 7 + n * 10, -d * 7 - n * 10));
        }

        /// <summary>A colour's quarter of the 3 x 3 centre, its point at the board's middle.</summary>
        private static Node Triangle(Hue hue)
        {
            var half = Grid.Cell * 1.5f;
            Vector2 a, b;
            switch (hue.Seat)
            {
                case 0: a = new(-half, -half); b = new(-half, half); break;
                case 1: a = new(-half, -half); b = new(half, -half); break;
                case 2: a = new(half, -half); b = new(half, half); break;
                default: a = new(-half, half); b = new(half, half); break;
            }
            return new Node($"{hue.Title} Triangle").Position(Grid.Middle).Shows(Visual.Triangle(hue.Fill, a, b, Vector2.Zero));
        }
    }

    // ---- Yards and tokens ----

    private static Vector2 Spot(Hue hue, int i) =>
        Grid.Yard(hue) + new Vector2(i % 2 == 0 ? -SpotOffset : SpotOffset, i < 2 ? -SpotOffset : SpotOffset);

    private static Node Yard(Hue hue)
    {
        var at = Grid.Yard(hue);
        var yard = new Node($"{hue.Title} Yard").Position(at).Shows(Visual.Rect(YardSide, YardSide, hue.Fill, 0.12))
            .Add(new Node($"{hue.Title} Yard Panel").Position(at).Shows(Visual.Rect(YardPanelSide, YardPanelSide, Palette.YardPanel, 0.16)));
        for (var i = 0; i < 4; i++)
            yard.Add(new Node($"{hue.Title} Spot {Hue.Numerals[i]}").Position(Spot(hue, i))
                .Shows(Visual.Circle(24, hue.Tint).Outlined(hue.Fill, 3)));
        return yard;
    }

    private static Node Token(Hue hue, int i)
    {
        var at = Spot(hue, i);
        return new Node(hue.Token(i)).Position(at)
            .Shows(Visual.Token(TokenRadius, hue.Fill).Outlined(Palette.TokenEdge, 1.5).Shadowed())
            .Says(new Text(Hue.Numerals[i], 16, hue.OnFill).Bold())
            .Script(hue.TokenScript(i))
            .TouchCircle(TokenTouch)
            .Add(
                OfferRing(hue.TokenBorder(i), at),
                new Node(hue.TokenButton(i)).Position(at).Clicks(Press.Round(20).Locked().Key($"{i + 1}").Calls(Controller, $"{hue.Token(i)}_UI")),
                // On the rim, lower right, clear of the numeral.
                ColourMarks.Mark($"{hue.Token(i)} Mark", hue, at + new Vector2(12, 12), 5.5f));
    }

    /// <summary>Each colour's shape in the middle of its yard and on each square of its home column (the script shows them).</summary>
    private static Node YardAndColumnMarks()
    {
        var marks = new Node("Colour Marks").Script(ColourMarks.Script);
        foreach (var hue in Hue.Seats)
        {
            marks.Add(ColourMarks.Mark($"{hue.Title} Yard Mark", hue, Grid.Yard(hue), 15, hue.Fill, Palette.Ink, 2));
            var column = Board.HomeColumn(hue);
            for (var i = 0; i < column.Count; i++)
                marks.Add(ColourMarks.Mark($"{hue.Title} Column Mark {i + 1}", hue, Grid.Centre(column[i]), 6));
        }
        return marks;
    }

    /// <summary>
    /// An offered token's border: an orange ring edged in white on both sides, so it stands off
    /// a token and a yard spot of any colour, red and yellow included. It covers the yard
    /// spot's own rim, so the whole spot seems to light up.
    /// </summary>
    private static Node OfferRing(string name, Vector2 at) =>
        new Node(name).Position(at).Shows(Visual.Ring(25.5, 6, Palette.Offer).Outlined(Palette.White, 1.5).Pulsing())
            .Add(new Node($"{name} Inner").Position(at).Shows(Visual.Ring(20, 1.5, "#FFFFFFE0").Pulsing()));

    // ---- Side panels, turn frames and the dice ----

    private static Vector2 CardAt(Hue hue) => new(
        (float)(hue.LeftSide ? Grid.Left / 2 : (Grid.Left + Grid.Side + Parts.CanvasWidth) / 2),
        (hue.TopSide ? CardTop : CardBottomRow) + cardSize.Y / 2);

    private static Vector2 DiceAt(Hue hue) => CardAt(hue) + new Vector2(0, 4);

    // The panel's lines, down from its top edge: name, seat, (the die), tokens home, then the
    // turn label or a notice.
    private const float NameLine = 30, SeatLine = 56, HomeLine = 198, FootLine = 222;

    // At a larger text size the name rises into the panel's top margin, off the seat line under
    // it, and the two foot lines part into the room above the die's slot and below the foot.
    private const float NameRise = 5, FootSpread = 4;

    // A longer seat line ("Computer · normal") moves left, under the token, for the width a larger text needs.
    private const float SeatShift = -30;

    private static Node Card(Hue hue)
    {
        var at = CardAt(hue);
        var left = at.X - cardSize.X / 2;
        var top = at.Y - cardSize.Y / 2;
        var slot = DiceAt(hue);
        return new Node($"{hue.Title} Panel").Position(at)
            .Shows(Visual.Rect(cardSize.X, cardSize.Y, Palette.Panel, 0.1).Outlined(Palette.PanelEdge, 2))
            .Add(
                new Node($"{hue.Title} Panel Token").Position(left + 30, top + NameLine).Shows(Visual.Token(10, hue.Fill)),
                new Node($"{hue.Title} Panel Name").Position(left + 50, top + NameLine).Says(Text.Key($"colour.{hue.Lower}.caps", 24, hue.Bright).Bold().Left().Grown(0, -NameRise)),
                // Person, or the computer and its strength; the script writes it.
                new Node($"{hue.Title} Panel Seat").Position(left + 50, top + SeatLine).Says(new Text("", 16, Palette.TextMuted).Left().Within(cardSize.X - 60).Grown(SeatShift, 0, cardSize.X - 60 - SeatShift)),
                // Where the die stands on this colour's turn; otherwise its last roll, or its place once finished.
                new Node($"{hue.Title} Dice Slot").Position(slot)
                    .Shows(Visual.Rect(DieSide + 12, DieSide + 12, Palette.Background, 0.25).Outlined(Palette.PanelEdge, 2)),
                new Node($"{hue.Title} Panel Last Roll").Position(slot + new Vector2(0, -12)).Hidden()
                    .Shows(Visual.Die(46, 1, 0.22).Outlined(Palette.SquareEdge, 1)),
                new Node($"{hue.Title} Panel Place").Position(slot + new Vector2(0, -10)).Says(new Text("", 36, Palette.Gold).Bold()),
                new Node($"{hue.Title} Panel Slot Caption").Position(slot + new Vector2(0, 31)).Says(new Text("", 16, Palette.TextMuted).Within(DieSide + 12)),
                new Node($"{hue.Title} Panel Home").Position(at.X, top + HomeLine).Says(new Text("", 18, Palette.TextLight).Within(cardSize.X - 24).Grown(0, -FootSpread)),
                // A roll that passed the turn; the turn label takes this line on the colour's own turn.
                new Node($"{hue.Title} Panel Notice").Position(at.X, top + FootLine).Says(new Text("", 17, Palette.Notice).Bold().Within(cardSize.X - 24).Grown(0, FootSpread)),
                IdleVeil(hue, at));
    }

    /// <summary>
    /// Lays over the side panel of a colour that sits out this match, so its seat reads as empty.
    /// Hidden in the data: which colours play is known only once the match starts, so a script
    /// shows it.
    /// </summary>
    private static Node IdleVeil(Hue hue, Vector2 at) =>
        new Node($"{hue.Title} Panel Idle").Position(at).Hidden()
            .Shows(Visual.Rect(cardSize.X, cardSize.Y, Palette.IdleVeil, 0.1).Outlined(Palette.PanelEdge, 2))
            .Add(new Node($"{hue.Title} Panel Idle Note").Position(at + new Vector2(0, cardSize.Y / 2 - 30))
                .Says(Text.Key("match.not_playing", 18, Palette.TextMuted)));

    private static Node Frame(Hue hue)
    {
        var card = CardAt(hue);
        var edge = hue == Hue.Yellow ? Palette.Ink : Palette.White;
        return new Node($"frame{hue.Title}").Position(Grid.Yard(hue))
            .Shows(Visual.Rect(232, 232, Palette.Clear, 0.12).Outlined(edge, 6))
            .Add(
                new Node($"frame{hue.Title} Panel").Position(card).Shows(Visual.Rect(cardSize.X, cardSize.Y, Palette.Clear, 0.1).Outlined(hue.Fill, 4)),
                new Node($"frame{hue.Title} Label").Position(card.X, card.Y - cardSize.Y / 2 + FootLine)
                    .Says(Text.Key($"match.turn.{hue.Lower}", 18, hue.Bright).Bold().Within(cardSize.X - 24)));
    }

    private static Node Dice()
    {
        var at = DiceAt(Hue.Red);
        var dice = new Node("diceRoll").Position(at).Shows(Visual.Rect(DieSide + 24, DieSide + 24, "#00000033", 0.3))
            .Add(new Node("DiceRollButton").Position(at)
                .Shows(Visual.Rect(DieSide, DieSide, Palette.White, 0.22).Outlined(Palette.SquareEdge, 2).Shadowed())
                .Clicks(Press.Box(DieSide, DieSide).Unlocked().Key("Space", "Enter").Calls(Controller, "DiceRoll"))
                .Add(
                    new Node("DiceRollButton Caption").Position(at + new Vector2(0, -12)).Says(Text.Key("match.roll", 26, Palette.Ink).Bold().Within(DieSide - 14)),
                    Parts.KeyCap("DiceRollButton Key", at + new Vector2(0, 23), "key.space", 78, "#EFE7D4", height: 24)));
        // The faces come after the button so that a shown face covers its idle look; they take no
        // clicks, which fall through to the button (locked while a face shows). Each face stands on
        // a still backing the colour of the empty slot, so the die tumbles in over an empty slot
        // rather than over the button.
        for (var k = 1; k <= 6; k++)
            dice.Add(new Node(Face(k)).Position(at).Shows(Visual.Rect(DieSide + 8, DieSide + 8, Palette.DiceWell, 0.25))
                .Add(new Node($"{Face(k)} Face").Position(at)
                    .Shows(Visual.Die(DieSide, k, 0.22).Outlined(Palette.SquareEdge, 2).RollingIn().Shadowed())));
        return dice;
    }

    /// <summary>
    /// Covers a colour's empty yard once all its tokens are home: the colour's deep shade edged in
    /// gold, a big gold star on a glow of the colour, a few sparks, and the word.
    /// </summary>
    private static Node RankScreen(Hue hue)
    {
        var at = Grid.Yard(hue);
        var star = at + new Vector2(0, -26);
        var screen = new Node($"{hue.Lower}Screen").Position(at)
            .Shows(Visual.Rect(YardSide, YardSide, hue.Deep, 0.12).Outlined(Palette.Gold, 5))
            .Add(
                new Node($"{hue.Lower}RankGlow").Position(star).Shows(Visual.Circle(74, hue.Fill + "8C")),
                new Node($"{hue.Lower}RankHalo").Position(star).Shows(Visual.Ring(74, 3, Palette.Gold + "99")),
                new Node($"{hue.Lower}RankStar").Position(star).Shows(Visual.Star(60, Palette.Gold).Outlined("#FFF3C4", 2).Shadowed()),
                // The finishing place, written when the screen appears: a light numeral on a dark
                // disc in the star's heart, which reads on every colour's screen at any window size.
                new Node($"{hue.Lower}RankDisc").Position(star + new Vector2(0, 3)).Shows(Visual.Circle(33, Palette.Ink).Outlined(Palette.Gold, 3)),
                new Node($"{hue.Lower}RankPlace").Position(star + new Vector2(0, 3)).Says(new Text("", 30, Palette.Cream).Bold()));
        (float X, float Y, double R)[] sparks = [(-92, -84, 11), (90, -70, 8), (-84, 26, 7), (94, 18, 12)];
        for (var i = 0; i < sparks.Length; i++)
            screen.Add(new Node($"{hue.Lower}RankSpark {i + 1}").Position(star + new Vector2(sparks[i].X, sparks[i].Y))
                .Shows(Visual.Star(sparks[i].R, "#FFE082")));
        return screen.Add(
            new Node($"{hue.Lower}RankText").Position(at + new Vector2(0, 72)).Says(Text.Key("match.finished", 32, Palette.White).Bold()),
            new Node($"{hue.Lower}RankNote").Position(at + new Vector2(0, 103)).Says(Text.Key("match.all_four_tokens_home", 16, hue.Tint)));
    }

    // ---- Heads-up controls and the dialogs ----

    private static IEnumerable<Node> Hud()
    {
        var left = (float)(Grid.Left / 2);
        var right = (float)((Grid.Left + Grid.Side + Parts.CanvasWidth) / 2);
        yield return Parts.Button("Leave", new(left - 70, 44), cornerButton, ButtonStyle.Secondary,
            Text.Key("match.leave", 20, Palette.TextLight).Bold(), p => p.Key("Escape").OffPad().Shows("confirmScreen"));
        yield return RecordParts.UndoButton(new(left + 70, 44));
        yield return Parts.Button("Quick exit", new(right + 70, 44), cornerButton, ButtonStyle.Quiet,
            Text.Key("match.quick_exit", 18, Palette.TextMuted), p => p.OffPad().Calls(Controller, "ExitMethod"));
        foreach (var skip in SkipButtons(new(right, 644))) yield return skip;
        // Whose turn and what to do, in the turn's colour, on a dark plate of its own so it reads
        // as the one instruction on screen; the script writes the line and its colour.
        // No edge and no shadow: it must not look like a button.
        yield return new Node("Turn Banner").Position(left, 657)
            .Shows(Visual.Rect(cardSize.X, 46, Palette.BannerPlate, 0.3))
            .Says(Text.Key("match.red_roll_the_die", 22, Palette.Cream).Bold().Within(cardSize.X - 20))
            .Script("TurnBanner", new JsonObject().Add("game", Controller).Add("banner", "Turn Banner").Add("keeper", RecordParts.Keeper).Add("lesson", LessonNode));
        // Online: the player's colour and whether the room's server is reachable, in the gap
        // between Quick exit and the panel below it; the script shows and writes it. Offline,
        // the keeper's one line that the match can no longer be kept.
        yield return new Node(OnlineState).Position(right, 77).Hidden().Says(new Text("", 16, Palette.TextMuted).Within(250));
        // What a sound alone would tell (a capture, a token home, a finish, a roll that moves
        // nothing), for a few seconds in the gap between the left panels, off the board's action.
        yield return new Node(MatchCaption).Position(CaptionAt).Says(new Text("", 18, Palette.Cream).Bold().Within(250));
        yield return new Node("Announcer").Script("Announcer", new JsonObject().Add("game", Controller)
            .Add("caption", MatchCaption).Add("keeper", RecordParts.Keeper));
        yield return new Node("Key Hints").Position(left, 699).Says(Text.Key("match.space_roll_1_4", 16, Palette.TextMuted).Within(300));
    }

    /// <summary>
    /// "Skip to my turn", shown while a computer has the turn: it plays the computers' turns
    /// through to the person's next. On the landscape canvas it stands under the right panels,
    /// level with the turn banner, its key on a cap beside the words; the portrait canvas has no
    /// such strip, so a taller one of two rows stands there between the lower panels (see
    /// <see cref="Portrait.Gameplay"/>), and the script shows the one for the canvas in use.
    /// </summary>
    private static IEnumerable<Node> SkipButtons(Vector2 wide)
    {
        yield return SkipButton("Skip Turns", wide, new(250, 34), "match.skip_to_my_turn", new(-24, 0), new(250 / 2f - 30, 0), 60);
        yield return SkipButton(TallSkip, TallSkipAt, TallSkipSize, "match.skip_to_my_turn.two_lines", new(0, -12), new(0, 22), 0);
    }

    private static Node SkipButton(string name, Vector2 at, Vector2 size, string words, Vector2 caption, Vector2 cap, float beside) =>
        new Node(name).Position(at).Hidden()
            .Shows(ButtonStyle.Secondary.Look(size.X, size.Y))
            .Clicks(Press.Box(size.X, size.Y).Key("Tab").Calls("Computer Players", "SkipToMyTurn"))
            .Add(
                new Node($"{name} Caption").Position(at + caption)
                    .Says(Text.Key(words, 18, ButtonStyle.Secondary.Ink).Bold().Within(size.X - beside - Parts.ButtonMargin)),
                Parts.KeyCap($"{name} Key", at + cap, "Tab", 44, "#EFE7D4", height: 22));

    /// <summary>
    /// The two-row "Skip to my turn" of the portrait canvas. On the landscape one it stays hidden
    /// in the gap between the right panels, where nothing else stands, so a region of its own
    /// can carry it (and only it) to the portrait canvas.
    /// </summary>
    public const string TallSkip = "Skip Turns Tall";

    /// <summary>The caption of what a sound marks, in the gap between the left panels.</summary>
    public const string MatchCaption = "Match Caption";

    public static readonly Vector2 CaptionAt = new(155, 355);

    public static readonly Vector2 TallSkipAt = new(1180, 340);
    public static readonly Vector2 TallSkipSize = new(156, 76);

    public const string OnlineState = "Online State";
    private const string TableHands = "Table Hands";

    /// <summary>Plays the online room, when there is one: presses go to its server, its events come back through the buttons.</summary>
    private static Node OnlineNode() => new Node("Online Play").Script("OnlineMatch", new JsonObject()
        .Add("game", Controller).Add("keeper", RecordParts.Keeper).Add("state", OnlineState)
        .Add("leaveButtons", Json.Texts(["Yes", "Quick exit", "Main menu", "Watch again"])).Add("playAgain", "Play again")
        .Add("againNote", "Completed Note").Add("againKey", "Completed Enter Key").Add("leaveNote", "Confirm Note").Add("keyHints", "Key Hints").Add("wordsCard", WordsCard))
        .Add([.. QuickWordKeys()]);

    private static readonly string[] quickWords = ["good-luck", "nice-move", "oops", "well-played", "smile", "wow", "sad", "thumbs-up"];

    /// <summary>The key the pad's Y stands for: no keyboard has it, so only the pad opens the words' card.</summary>
    public const string PadWordsKey = "Pad Y";

    private const string WordsCard = "Quick Words Card";

    /// <summary>
    /// F1 to F8 say the quick words, in the protocol's order: keys only, nothing to see or click.
    /// The pad's Y opens the card of them instead, when the room has the words on.
    /// </summary>
    private static IEnumerable<Node> QuickWordKeys()
    {
        for (var i = 0; i < quickWords.Length; i++)
            yield return new Node($"Quick Word {i + 1}").Clicks(Press.Box(0, 0).Key($"F{i + 1}").OffPad().Calls("Online Play", "Say", quickWords[i]));
        yield return new Node("Quick Words Open").Clicks(Press.Box(0, 0).Key(PadWordsKey).OffPad().Calls("Online Play", "ShowWords"));
    }

    /// <summary>The quick words for the pad: a small card of the eight, two columns of four; a word said closes it, as B does.</summary>
    private static Node QuickWordsCard()
    {
        var c = Parts.CanvasCentre;
        var size = new Vector2(420, 330);
        var top = c.Y - size.Y / 2;
        var card = Parts.Dialog(WordsCard, Palette.Clear).Add(
            new Node("Quick Words Panel").Position(c).Shows(Visual.Rect(size.X, size.Y, Palette.Panel, 0.08).Outlined(Palette.PanelEdge, 2).Shadowed()),
            new Node("Quick Words Title").Position(c.X, top + 30).Says(Text.Key("pad.words.title", 22, Palette.TextLight).Bold()));
        var word = new Vector2(180, 44);
        for (var i = 0; i < quickWords.Length; i++)
            card.Add(Parts.Button($"Quick Words {i + 1}", new(c.X + (i < 4 ? -95 : 95), top + 82 + i % 4 * 52), word, ButtonStyle.Secondary,
                Text.Key($"online.word.{quickWords[i]}", 18, Palette.TextLight).Bold(),
                p => (i == 0 ? p.PadFirst() : p).Hides(WordsCard).Calls("Online Play", "Say", quickWords[i])));
        return card.Add(Parts.Button("Quick Words Close", new(c.X, top + size.Y - 34), new(180, 40), ButtonStyle.Quiet,
            Text.Key("common.close", 18, Palette.TextLight).Bold(), p => p.Key("Escape", "Backspace", PadWordsKey).Hides(WordsCard)));
    }

    private const string LessonNode = "Lesson";
    private static readonly Vector2 lessonSize = new(280, 250);

    /// <summary>
    /// "How to play": the lesson's card, in the place of the yellow panel (the lesson is red and
    /// green's), so the board and both players' panels stay in sight. Cream like the tip cards:
    /// a tag, the step's title and what to do, and under them Next (only on the steps it moves
    /// on) and Skip, which Esc presses from any step. Hidden unless this match is the lesson.
    /// </summary>
    private static Node LessonCard()
    {
        var at = CardAt(Hue.Yellow);
        var top = at.Y - lessonSize.Y / 2;
        var buttonY = top + 196;
        var half = new Vector2(118, 40);
        var card = new Node("Lesson Card").Position(at).Hidden().Shows(Visual.Rect(lessonSize.X, lessonSize.Y, Palette.Cream, 0.08).Outlined(Palette.Gold, 3).Shadowed()).Add(
            new Node("Lesson Tag").Position(at.X - 40, top + 24).Shows(Visual.Rect(170, 26, Palette.Ink, 1))
                .Says(Text.Key("lesson.tag", 16, Palette.Gold).Bold().Within(160)),
            new Node("Lesson Count").Position(at.X + 104, top + 24).Says(new Text("", 16, "#4A5466").Bold().Within(60)),
            new Node("Lesson Title").Position(at.X, top + 60).Says(Text.Key("lesson.leave", 22, Palette.Ink).Bold().Within(lessonSize.X - 24)),
            // Up to four lines.
            new Node("Lesson Text").Position(at.X, top + 122).Says(Text.Key("lesson.leave.roll", 16, "#4A5466").Within(lessonSize.X - 20)),
            Parts.Button("Lesson Next", new(at.X - 64, buttonY), half, ButtonStyle.Primary,
                Text.Key("lesson.next", 19, Palette.Ink).Bold(), p => p.Key("Enter").Calls(LessonNode, "Next")).Hidden()
                .Add(Parts.KeyHintUnder("Lesson Enter", new(at.X - 64, buttonY), half.Y, "key.enter")),
            Parts.Button("Lesson Skip", new(at.X + 64, buttonY), half, ButtonStyle.Secondary,
                Text.Key("lesson.skip", 19, Palette.TextLight).Bold(), p => p.Key("Escape").Calls(LessonNode, "Skip")),
            Parts.KeyHintUnder("Lesson Esc", new(at.X + 64, buttonY), half.Y, "key.esc"));
        return new Node(LessonNode).Script("Lesson", new JsonObject()
            .Add("game", Controller).Add("card", "Lesson Card").Add("title", "Lesson Title").Add("text", "Lesson Text")
            .Add("count", "Lesson Count").Add("next", "Lesson Next").Add("rivalSeat", "Green Panel Seat")
            .Add("aside", Json.Texts(["Computer Players", "Auto Move", "Undo"])))
            .Add(card);
    }

    private static Node LeaveDialog()
    {
        var c = Parts.CanvasCentre;
        return Parts.Dialog("confirmScreen").Add(
            new Node("Confirm Panel").Position(c + new Vector2(0, 40)).Shows(Visual.Rect(480, 330, Palette.Cream, 0.1).Shadowed()),
            new Node("Confirm Title").Position(c + new Vector2(0, -62)).Says(Text.Key("match.leave_this_match", 32, Palette.Ink).Bold()),
            new Node("Confirm Note").Position(c + new Vector2(0, -18)).Says(Text.Key("match.the_match_ends_and", 18, "#5B6474")),
            Parts.Button("Yes", c + new Vector2(-95, 52), new(170, 52), ButtonStyle.Primary,
                Text.Key("common.yes", 22, Palette.White).Bold(), p => p.Key("Enter").Calls(Controller, "yesMethod")),
            Parts.Button("No", c + new Vector2(95, 52), new(170, 52), ButtonStyle.Secondary,
                Text.Key("common.no", 22, Palette.White).Bold(), p => p.Key("Escape").PadFirst().Calls(Controller, "noMethod")),
            Parts.KeyHintUnder("Leave Enter", c + new Vector2(-95, 52), 52, "key.enter"),
            Parts.KeyHintUnder("Leave Esc", c + new Vector2(95, 52), 52, "key.esc"),
            // The sound and full-screen switches once more, for the pad: the corner's pair stays off its highlight.
            new Node("Leave Switches").Script("PadSwitches", new JsonObject().Add("soundLabel", "Leave Sound").Add("fullScreenLabel", "Leave Full Screen")),
            Parts.Button("Leave Sound", c + new Vector2(-95, 140), new(170, 38), ButtonStyle.Secondary,
                Text.Key("overlay.sound_on", 16, Palette.TextLight), p => p.Calls("Leave Switches", "ToggleSound")),
            Parts.Button("Leave Full Screen", c + new Vector2(95, 140), new(170, 38), ButtonStyle.Secondary,
                Text.Key("overlay.full_screen", 16, Palette.TextLight).Within(162), p => p.Calls("Leave Switches", "ToggleFullScreen")));
    }

    /// <summary>
    /// The end of the match: a gold-starred medal over the card's top edge, the headline, the
    /// places, and what next. The card grows upwards from under its buttons, which stay put.
    /// </summary>
    private static Node GameOverDialog()
    {
        var c = Parts.CanvasCentre;
        var panel = new Vector2(c.X, c.Y + 14);
        var card = new Vector2(c.X, panel.Y + 160 + ExtraRow - (CompletedHeight + ExtraRow) / 2);
        var medal = new Vector2(c.X, card.Y - (CompletedHeight + ExtraRow) / 2);
        var dialog = Parts.Dialog("gameCompletedScreen", Palette.DimDeep).Add(
            new Node("Completed Panel").Position(card).Shows(Visual.Rect(560, CompletedHeight + ExtraRow, Palette.Cream, 0.08).Outlined(Palette.Gold, 3).Shadowed()),
            new Node("Completed Medal").Position(medal).Shows(Visual.Circle(54, Palette.Ink).Outlined(Palette.Gold, 5).Shadowed()),
            new Node("Completed Star").Position(medal + new Vector2(0, 2)).Shows(Visual.Star(38, Palette.Gold).Outlined("#FFF3C4", 2)),
            new Node("Completed Spark Left").Position(medal + new Vector2(-112, 22)).Shows(Visual.Star(13, Palette.Gold)),
            new Node("Completed Spark Right").Position(medal + new Vector2(112, 22)).Shows(Visual.Star(13, Palette.Gold)),
            new Node("Completed Title").Position(medal + new Vector2(0, 90)).Says(Text.Key("match.game_over", 46, Palette.Ink).Bold()),
            new Node("Completed Note").Position(medal + new Vector2(0, 130)).Says(Text.Key("match.well_played_everyone", 20, "#5B6474").Within(536)));
        // A gold rule with a star: the same card ends two-, three- and four-player matches, so no colours on it.
        var rule = medal + new Vector2(0, 158);
        dialog.Add(
            new Node("Completed Rule Left").Position(rule + new Vector2(-70, 0)).Shows(Visual.Rect(110, 3, Palette.Gold, 1)),
            new Node("Completed Rule Right").Position(rule + new Vector2(70, 0)).Shows(Visual.Rect(110, 3, Palette.Gold, 1)),
            new Node("Completed Rule Star").Position(rule).Shows(Visual.Star(10, Palette.Gold)));
        for (var p = 1; p <= Places; p++) dialog.Add(Standing(p, rule + new Vector2(0, 38 + (p - 1) * StandingSpacing)));
        // Under the places: the rules the match was played by, written by the standings' script.
        dialog.Add(new Node("Completed Rules").Position(rule + new Vector2(0, 38 + Places * StandingSpacing - 7)).Says(new Text("", 16, "#5B6474").Within(536)));
        return dialog.Add(
            Parts.Button("Play again", panel + new Vector2(-105, 92), new(190, 54), ButtonStyle.Primary,
                Text.Key("match.play_again", 22, Palette.White).Bold(), p => p.Key("Enter").Calls(Controller, "yesGameCompleted")),
            Parts.Button("Main menu", panel + new Vector2(105, 92), new(190, 54), ButtonStyle.Secondary,
                Text.Key("match.main_menu", 22, Palette.White).Bold(), p => p.Key("Escape").Calls(Controller, "noGameCompleted")),
            // The rows are close together, so each row's keys stand at its ends, outside the buttons.
            Parts.KeyHint("Completed Enter", panel + new Vector2(-105 - 95 - 8 - 30, 92), "key.enter", grownDx: -14),
            Parts.KeyHint("Completed Esc", panel + new Vector2(105 + 95 + 8 + 30, 92), "key.esc", grownDx: 14))
            .Add(RecordParts.GameOverButtons(panel + new Vector2(0, 92 + ExtraRow)));
    }

    /// <summary>
    /// One place on the game-over card: the place, the colour's dot and word, and who played it.
    /// The script fills it, first place first; rows of places a match does not have stay hidden.
    /// </summary>
    private static Node Standing(int place, Vector2 at)
    {
        var name = $"Standing {place}";
        var strip = place == 1 ? Visual.Rect(440, 34, Palette.FirstPlace, 0.4).Outlined(Palette.Gold, 2) : Visual.Rect(440, 34, Palette.Place, 0.4);
        return new Node(name).Position(at).Hidden().Shows(strip).Add(
            new Node($"{name} Place").Position(at + new Vector2(-204, 0)).Says(new Text("", 22, Palette.Ink).Bold().Left()),
            new Node($"{name} Dot").Position(at + new Vector2(-136, 0)).Shows(Visual.Token(11, Palette.White).Outlined(Palette.Ink, 1)),
            new Node($"{name} Name").Position(at + new Vector2(-116, 0)).Says(new Text("", 22, Palette.Ink).Bold().Left()),
            new Node($"{name} Seat").Position(at + new Vector2(206, 0)).Says(new Text("", 18, "#4A5466").Right()));
    }
}
