using System.Numerics;

namespace Homeward.SceneGen;

/// <summary>The menu scene: the title, a small picture of the board, and the player-count choice.</summary>
internal static class MainMenuScene
{
    public const string Menu = "PlayerCountMenu";

    private static readonly Grid motif = new(235, 290, 20);
    private static readonly Vector2 panelAt = new(850, 455);
    private static readonly Vector2 panelSize = new(420, 360);
    private static readonly Vector2 countButton = new(340, 56);

    public static string Make() => SceneFile.Make("Main Menu",
    [
        Parts.SoundManager(),
        Parts.Background(),
        Parts.Glow("Glow"),
        new Node("Title").Position(640, 112).Says(new Text("HOMEWARD", 96, Palette.Cream).Bold()),
        new Node("Subtitle").Position(640, 180).Says(new Text("Race your four tokens home. Two to four players, one table.", 22, Palette.TextMuted)),
        BoardMotif(),
        PlayerCount(),
        new Node("Footer").Position(640, 690).Says(new Text("Press 2, 3 or 4 to start a match", 16, Palette.TextMuted)),
    ]).Write();

    private static Node PlayerCount()
    {
        var top = panelAt.Y - panelSize.Y / 2;
        var menu = new Node(Menu).Position(panelAt)
            .Shows(Visual.Rect(panelSize.X, panelSize.Y, Palette.Panel, 0.08).Outlined(Palette.PanelEdge, 2).Shadowed())
            .Script("MainMenuScript")
            .Add(new Node("PlayerCountPrompt").Position(panelAt.X, top + 44).Says(new Text("How many players?", 26, Palette.TextLight).Bold()));
        (string Name, string Caption, string Call, string Key, Hue[] Colours)[] counts =
        [
            ("TwoPlayers", "Two players", "two_player", "2", [Hue.Red, Hue.Green]),
            ("ThreePlayers", "Three players", "three_player", "3", [Hue.Red, Hue.Blue, Hue.Yellow]),
            ("FourPlayers", "Four players", "four_player", "4", Hue.Seats),
        ];
        for (var i = 0; i < counts.Length; i++)
        {
            var (name, caption, call, key, colours) = counts[i];
            var at = new Vector2(panelAt.X, top + 105 + 68 * i);
            var left = at.X - countButton.X / 2;
            var button = new Node(name).Position(at)
                .Shows(Visual.Rect(countButton.X, countButton.Y, Palette.Cream, 0.35).Shadowed())
                .Clicks(Press.Box(countButton.X, countButton.Y).Key(key).Calls(Menu, call));
            // The colours that play at this count, in their seats' order.
            for (var c = 0; c < colours.Length; c++)
                button.Add(new Node($"{name} {colours[c].Title} Token").Position(left + 28 + 21 * c, at.Y)
                    .Shows(Visual.Token(9, colours[c].Fill)));
            button.Add(
                new Node($"{name} Caption").Position(at.X + 16, at.Y).Says(new Text(caption, 22, Palette.Ink).Bold()),
                new Node($"{name} Key").Position(left + countButton.X - 30, at.Y).Shows(Visual.Rect(30, 30, Palette.BoardRim, 0.3))
                    .Add(new Node($"{name} Key Caption").Position(left + countButton.X - 30, at.Y).Says(new Text(key, 16, Palette.Ink).Bold())));
            menu.Add(button);
        }
        var quitAt = new Vector2(panelAt.X, top + 105 + 68 * 3 + 20);
        return menu.Add(Parts.Button("Quit", quitAt, new(200, 48), Palette.ButtonDark,
            new Text("Quit", 20, Palette.TextLight).Bold(), p => p.Calls(Menu, "quit"), Palette.ButtonDarkEdge));
    }

    /// <summary>A small, still picture of the board with a match under way. Nothing in it is touchable.</summary>
    private static Node BoardMotif()
    {
        var g = motif;
        var square = g.Cell - 2;
        var board = new Node("Motif Board").Position(g.Middle).Shows(Visual.Rect(g.Side + 12, g.Side + 12, Palette.BoardRim, 0.03).Shadowed())
            .Add(new Node("Motif Face").Position(g.Middle).Shows(Visual.Rect(g.Side, g.Side, Palette.Cream, 0.02)));
        for (var i = 0; i < Board.LoopLength; i++)
        {
            var owner = Hue.Seats.FirstOrDefault(h => Board.Start(h) == i);
            var at = g.Centre(Board.Loop[i]);
            var cell = new Node($"Motif Track {i:00}").Position(at)
                .Shows(Visual.Rect(square, square, owner?.Fill ?? Palette.White, 0.18).Outlined(owner?.Deep ?? Palette.SquareEdge, 1));
            if (Board.IsStar(i)) cell.Add(new Node($"Motif Star {i:00}").Position(at).Shows(Visual.Star(6, owner == null ? Palette.StarMark : Palette.White)));
            board.Add(cell);
        }
        foreach (var hue in Hue.Seats)
        {
            var column = Board.HomeColumn(hue);
            for (var i = 0; i < column.Count; i++)
                board.Add(new Node($"Motif {hue.Title} Column {i + 1}").Position(g.Centre(column[i]))
                    .Shows(Visual.Rect(square, square, hue.Fill, 0.18).Outlined(hue.Deep, 1)));
        }
        var half = g.Cell * 1.5f;
        Vector2[][] corners =
        [
            [new(-half, -half), new(-half, half)],
            [new(-half, -half), new(half, -half)],
            [new(half, -half), new(half, half)],
            [new(-half, half), new(half, half)],
        ];
        foreach (var hue in Hue.Seats)
            board.Add(new Node($"Motif {hue.Title} Triangle").Position(g.Middle)
                .Shows(Visual.Triangle(hue.Fill, corners[hue.Seat][0], corners[hue.Seat][1], Vector2.Zero)));

        // Where the pieces stand in the picture: loop index, or -1 for the yard spot.
        var placed = new Dictionary<Hue, int[]>
        {
            [Hue.Red] = [-1, -1, 4, 11],
            [Hue.Blue] = [-1, 19, -1, 24],
            [Hue.Green] = [-1, -1, -1, 33],
            [Hue.Yellow] = [-1, 44, 49, -1],
        };
        foreach (var hue in Hue.Seats)
        {
            var yardAt = g.Yard(hue);
            var yard = new Node($"Motif {hue.Title} Yard").Position(yardAt).Shows(Visual.Rect(g.Cell * 6 - 4, g.Cell * 6 - 4, hue.Fill, 0.12))
                .Add(new Node($"Motif {hue.Title} Yard Panel").Position(yardAt).Shows(Visual.Rect(g.Cell * 4.2, g.Cell * 4.2, Palette.YardPanel, 0.16)));
            var offset = g.Cell * 1.05f;
            for (var i = 0; i < 4; i++)
            {
                var spot = yardAt + new Vector2(i % 2 == 0 ? -offset : offset, i < 2 ? -offset : offset);
                yard.Add(new Node($"Motif {hue.Title} Spot {Hue.Numerals[i]}").Position(spot).Shows(Visual.Circle(g.Cell * 0.55, hue.Tint).Outlined(hue.Fill, 2)));
            }
            board.Add(yard);
        }
        foreach (var hue in Hue.Seats)
        {
            var yardAt = g.Yard(hue);
            var offset = g.Cell * 1.05f;
            for (var i = 0; i < 4; i++)
            {
                var where = placed[hue][i];
                var at = where < 0
                    ? yardAt + new Vector2(i % 2 == 0 ? -offset : offset, i < 2 ? -offset : offset)
                    : g.Centre(Board.Loop[where]);
                board.Add(new Node($"Motif {hue.Title} Token {Hue.Numerals[i]}").Position(at).Shows(Visual.Token(g.Cell * 0.38, hue.Fill).Shadowed()));
            }
        }
        return board;
    }
}
