using System.Numerics;

namespace Homeward.SceneGen;

/// <summary>
/// The Online screen of the main menu: on the right, where the main panel stands, the server's
/// address, the player's name and the ways into a room (make one, join one by its code, host a
/// server here); on the left, over the board picture, what to do, or once in a room its lobby:
/// the code, the player count, the turn time, the seats and Start. Every part stands inside the
/// menu's "panels" and "board picture" regions, so a tall window stacks the two cards.
/// </summary>
internal static class OnlinePanel
{
    public const string Screen = "onlineScreen";
    /// <summary>
    /// Both the name of the object Choices builds and the target of each recorded call; with no id
    /// set, a node's key is its name, so the two must stay equal.
    /// </summary>
    public const string Script = "Online Choices";

    private const string HelpGroup = "Online Help";
    private const string LobbyGroup = "Online Lobby";
    private const string QueueGroup = "Online Queue";
    /// <summary>
    /// Passed to the script as errorInk only; no object here starts out in this colour.
    /// </summary>
    private const string Error = "#FF8A80";

    /// <summary>
    /// Centres, not corners. The form spans x 640 to 1060 and the room card 220 to 550, which
    /// leaves 90 between them.
    /// </summary>
    private static readonly Vector2 formAt = new(850, 460);
    private static readonly Vector2 formSize = new(420, 390);
    private static readonly Vector2 roomAt = new(385, 460);
    private static readonly Vector2 roomSize = new(330, 390);

    /// <summary>
    /// Y grows downwards, so the top is the centre minus half the height: 460 - 195 = 265 for both
    /// cards, which keeps their titles on one line.
    /// </summary>
    private static float FormTop => formAt.Y - formSize.Y / 2;
    private static float RoomTop => roomAt.Y - roomSize.Y / 2;

    /// <summary>The script, on an object that is always shown, so the fields hold the kept values from the screen's first frame.</summary>
    public static Node Choices(string mainPanel) => new Node(Script).Script("OnlineMenu", new JsonObject()
        .Add("mainMenu", mainPanel)
        .Add("screen", Screen)
        .Add("serverField", "Online Server")
        .Add("nameField", "Online Name")
        .Add("codeField", "Online Code")
        .Add("statusLabel", "Online Status")
        .Add("roomTitle", "Online Room Code")
        .Add("hostingLabel", "Online Hosting")
        .Add("helpGroup", HelpGroup)
        .Add("lobbyGroup", LobbyGroup)
        .Add("queueGroup", QueueGroup)
        .Add("queueLabel", "Online Looking")
        .Add("queueCountLabel", "Online Queue Players")
        .Add("seatLabels", Json.Texts(Hue.TokenOrder.Select(h => $"Online Seat{h.Title}")))
        .Add("seatButtons", Json.Texts(Hue.TokenOrder.Select(h => $"Online Seat{h.Title}")))
        .Add("countButtons", Json.Texts(["Online Players2", "Online Players3", "Online Players4"]))
        .Add("turnGroup", "Online Turn")
        .Add("turnButton", "Online TurnTime")
        .Add("startButton", "Online Start")
        .Add("waitLabel", "Online Waiting")
        .Add("createButton", "Online Create")
        .Add("joinButton", "Online Join")
        .Add("watchButton", "Online Watch")
        .Add("hostButton", "Online HostHere")
        .Add("backLabel", "Online Back")
        .Add("quickWordsLabel", "Online QuickWords")
        .Add("chosenFill", ButtonStyle.Primary.Fill)
        .Add("otherFill", ButtonStyle.Secondary.Fill)
        .Add("chosenInk", ButtonStyle.Primary.Ink)
        .Add("otherInk", ButtonStyle.Secondary.Ink)
        .Add("errorInk", Error)
        .Add("noteInk", Palette.TextMuted));

    /// <summary>
    /// The screen starts inactive and sits at the origin, so its children's stored positions equal
    /// their canvas positions. The caller supplies the builders for the footer and the key-only
    /// buttons, and what Escape does; Tab and Enter go to the script instead.
    /// </summary>
    public static Node Make(Func<string, Node> footer, Func<string, string, Func<Press, Press>, Node> keyOnly, Func<Press, Press> exit) =>
        new Node(Screen).Hidden().Add(
            RoomCard(),
            Form(),
            keyOnly("Online Escape", "Escape", exit),
            keyOnly("Online Tab", "Tab", p => Calls(p, "NextField")),
            keyOnly("Online Enter", "Enter", p => Calls(p, "Submit")),
            footer("Online Hint"));

    /// <summary>
    /// Appends to the press it is given and returns the same one, so it can follow other settings
    /// such as Key and does not replace calls already added.
    /// </summary>
    private static Press Calls(Press p, string operation, string? arg = null) => p.Calls(Script, operation, arg);

    private const string ReturnScript = "Online Return Choices";

    /// <summary>
    /// Under the board picture at <paramref name="picture"/> (its centre, <paramref name="side"/> its
    /// size): "Back to your online match" (key B) while a seat of an online match is kept, and one
    /// line under it. Both stay inside the menu's "board picture" region, so a tall window keeps them
    /// with the picture. The script shows them.
    /// </summary>
    public static IEnumerable<Node> Return(Vector2 picture, float side, string mainPanel, string settingsPanel)
    {
        var size = new Vector2(320, 40);
        var at = new Vector2(picture.X, picture.Y + side / 2 + 8 + size.Y / 2);
        yield return new Node(ReturnScript).Script("OnlineReturn", new JsonObject()
            .Add("button", "Online Return").Add("note", "Online Return Note")
            .Add("mainMenu", mainPanel).Add("settingsPanel", settingsPanel));
        yield return Parts.Button("Online Return", at, size, ButtonStyle.Secondary, Text.Key("online.back_to_match", 17, Palette.TextLight).Bold().Within(240),
                p => p.Key("B").Calls(ReturnScript, "Return")).Hidden()
            .Add(Parts.KeyCap("Online Return Key", new(at.X + size.X / 2 - 22, at.Y), "B", 26, "#E3DCCB", height: 26));
        yield return new Node("Online Return Note").Position(at.X, at.Y + size.Y / 2 + 14).Hidden()
            .Says(new Text("", 16, Palette.TextMuted).Within(size.X + 40));
    }

    /// <summary>A box that takes typed text: the box is centred on the object, the text starts at its left edge.</summary>
    private static Node Field(string name, Vector2 at, Vector2 size, string allow, int maxLength, string placeholder, double textSize = 18) =>
        new Node(name).Position(at)
            .Shows(Visual.Rect(size.X, size.Y, Palette.Background, 0.25).Outlined(Palette.ButtonDarkEdge, 2))
            .TypesInto(new JsonObject().Add("size", Json.Numbers(size.X, size.Y)).Add("maxLength", maxLength).Add("allow", allow)
                .Add("placeholder", placeholder).Add("placeholderColor", Palette.TextMuted)).Clicks(PadKeyboardParts.Opens(size, name))
            .Add(new Node($"{name} Text").Position(at.X - size.X / 2 + 12, at.Y).Says(new Text("", textSize, Palette.TextLight).Left()));

    private static Node Form()
    {
        var top = FormTop;
        var left = formAt.X - formSize.X / 2 + 24;
        var fieldSize = new Vector2(260, 38);
        var fieldX = formAt.X + formSize.X / 2 - 24 - fieldSize.X / 2;
        var wide = new Vector2(372, 46);
        var card = new Node("Online Card").Position(formAt)
            .Shows(Visual.Rect(formSize.X, formSize.Y, Palette.Panel, 0.08).Outlined(Palette.PanelEdge, 2).Shadowed())
            .Add(
                new Node("Online Title").Position(formAt.X, top + 32).Says(Text.Key("menu.play_online", 26, Palette.TextLight).Bold()),
                new Node("Online Server Caption").Position(left, top + 78).Says(Text.Key("online.server", 18, Palette.TextLight).Bold().Left()),
                Field("Online Server", new(fieldX, top + 78), fieldSize, "address", 80, "http://127.0.0.1:5280", 16),
                new Node("Online Name Caption").Position(left, top + 124).Says(Text.Key("online.your_name", 18, Palette.TextLight).Bold().Left()),
                // The game cuts a name at 24 characters as the server does; the field's own limit is
                // the server's UTF-16 one, so 24 emoji (two units each) still fit.
                Field("Online Name", new(fieldX, top + 124), fieldSize, "name", 64, "Player"),
                Parts.Button("Online Create", new(formAt.X, top + 180), wide, ButtonStyle.Primary, Text.Key("online.create_a_room", 22, Palette.Ink).Bold(),
                    p => Calls(p, "Create")));
        // The code, then the two things to do with it: take a seat, or watch without one.
        var codeSize = new Vector2(150, 46);
        var codeAt = new Vector2(formAt.X - wide.X / 2 + codeSize.X / 2, top + 238);
        var joinSize = new Vector2((wide.X - codeSize.X - 16) / 2, 46);
        var watchAt = formAt.X + wide.X / 2 - joinSize.X / 2;
        card.Add(
            Field("Online Code", codeAt, codeSize, "code", 6, "online.code_placeholder", 20),
            Parts.Button("Online Join", new(watchAt - joinSize.X - 8, codeAt.Y), joinSize, ButtonStyle.Secondary,
                Text.Key("online.join", 20, Palette.Ink).Bold(), p => Calls(p, "Join")),
            Parts.Button("Online Watch", new(watchAt, codeAt.Y), joinSize, ButtonStyle.Secondary,
                Text.Key("online.watch", 20, Palette.Ink).Bold(), p => Calls(p, "Watch")),
            Parts.Button("Online HostHere", new(formAt.X, top + 294), new(wide.X, 42), ButtonStyle.Secondary,
                Text.Key("online.host_on_this_computer", 18, Palette.TextLight).Bold(), p => Calls(p, "HostHere")),
            // Back shares its row with the quick words' switch, which the script words.
            Parts.Button("Online Back", new(formAt.X - wide.X / 2 + 85, top + 350), new(170, 42), ButtonStyle.Quiet,
                Text.Key("common.back", 20, Palette.TextLight).Bold(), p => Calls(p.Key("Backspace"), "Back")),
            Parts.Button("Online QuickWords", new(formAt.X + wide.X / 2 - 95, top + 350), new(190, 42), ButtonStyle.Quiet,
                new Text("", 16, Palette.TextLight).Bold(), p => Calls(p, "ToggleQuickWords")));
        return card;
    }

    /// <summary>"Play with anyone" over a button for each player count, in the help's place for it under the hosting line.</summary>
    private static IEnumerable<Node> AnyoneRow(float top)
    {
        yield return new Node("Online Anyone Caption").Position(roomAt.X, top + 282)
            .Says(Text.Key("online.play_with_anyone", 16, Palette.TextLight).Bold().Within(roomSize.X - 40));
        for (var n = 2; n <= 4; n++)
            yield return Parts.Button($"Online Anyone{n}", new(roomAt.X + 48 * (n - 3), top + 316), new(40, 30), ButtonStyle.Secondary,
                new Text($"{n}", 17, Palette.TextLight).Bold(), p => Calls(p, "PlayWithAnyone", $"{n}"));
    }

    /// <summary>The card that waits in the queue: the count, the time waited so far, Cancel. The script shows it.</summary>
    private static Node QueueCard(float top) => new Node(QueueGroup).Hidden().Add(
        new Node("Online Queue Title").Position(roomAt.X, top + 32).Says(Text.Key("online.play_with_anyone", 26, Palette.TextLight).Bold().Within(roomSize.X - 30)),
        new Node("Online Queue Players").Position(roomAt.X, top + 110).Says(new Text("", 18, Palette.TextMuted)),
        new Node("Online Looking").Position(roomAt.X, top + 170).Says(new Text("", 22, Palette.Gold).Bold().Within(roomSize.X - 30)),
        Parts.Button("Online Queue Cancel", new(roomAt.X, top + 300), new(200, 42), ButtonStyle.Secondary,
            Text.Key("online.cancel", 20, Palette.Ink).Bold(), p => Calls(p, "CancelQueue")));

    private static Node RoomCard()
    {
        var top = RoomTop;
        var card = new Node("Online Room Card").Position(roomAt)
            .Shows(Visual.Rect(roomSize.X, roomSize.Y, Palette.Panel, 0.08).Outlined(Palette.PanelEdge, 2).Shadowed());
        var help = new Node(HelpGroup).Add(
            new Node("Online Help Title").Position(roomAt.X, top + 32).Says(Text.Key("online.a_table_online", 26, Palette.TextLight).Bold()),
            new Node("Online Help Text").Position(roomAt.X, top + 130).Says(Text.Key("online.help", 17, Palette.TextMuted)),
            new Node("Online Hosting").Position(roomAt.X, top + 250).Says(new Text("", 18, Palette.Gold).Bold()));

        // The room's two choices share one column, its right edge the seats' own, so their
        // captions have the width a long translation needs.
        var choiceRight = roomAt.X + 150;
        var captionWidth = choiceRight - 136 - 8 - (roomAt.X - 146);
        var lobby = new Node(LobbyGroup).Hidden().Add(
            // The code and, beside it, the button that copies the room's invite link.
            new Node("Online Room Code").Position(roomAt.X - 68, top + 30).Says(Text.Key("online.room", 22, Palette.Gold).Bold()),
            Parts.Button("Online CopyLink", new(roomAt.X + 99, top + 30), new(122, 32), ButtonStyle.Secondary,
                Text.Key("online.copy_link", 16, Palette.Ink).Bold().Within(114), p => Calls(p, "CopyLink")),
            new Node("Online Players Caption").Position(roomAt.X - 146, top + 68).Says(Text.Key("online.players", 16, Palette.TextMuted).Left().Within(captionWidth)));
        for (var n = 2; n <= 4; n++)
            lobby.Add(Parts.Button($"Online Players{n}", new(choiceRight - 20 - 48 * (4 - n), top + 68), new(40, 30), ButtonStyle.Secondary,
                new Text($"{n}", 17, Palette.TextLight).Bold(), p => Calls(p, "SetPlayers", $"{n}")));
        // Hidden by the script for a server that has no turn time to tell.
        lobby.Add(new Node("Online Turn").Add(
            new Node("Online Turn Caption").Position(roomAt.X - 146, top + 104).Says(Text.Key("online.turn_time", 16, Palette.TextMuted).Left().Within(captionWidth)),
            Parts.Button("Online TurnTime", new(choiceRight - 68, top + 104), new(136, 30), ButtonStyle.Secondary,
                new Text("", 17, Palette.TextLight).Bold(), p => Calls(p, "CycleTurnTime"))));
        var seat = new Vector2(176, 36);
        for (var i = 0; i < Hue.TokenOrder.Length; i++)
        {
            var hue = Hue.TokenOrder[i];
            var y = top + 146 + 40 * i;
            var word = hue.Title.ToUpperInvariant();
            lobby.Add(
                new Node($"Online Seat{hue.Title} Token").Position(roomAt.X - 136, y).Shows(Visual.Token(11, hue.Fill)),
                new Node($"Online Seat{hue.Title} Colour").Position(roomAt.X - 118, y).Says(Text.Key($"colour.{hue.Lower}.caps", 16, hue.Tint).Bold().Left().Within(88)),
                Parts.Button($"Online Seat{hue.Title}", new(roomAt.X - 118 + 88 + 4 + seat.X / 2, y), seat, ButtonStyle.Secondary,
                    Text.Key("online.open", 16, Palette.Ink).Bold(), p => Calls(p, "CycleSeat", word)));
        }
        lobby.Add(
            Parts.Button("Online Start", new(roomAt.X, top + 308), new(220, 44), ButtonStyle.Primary, Text.Key("online.start", 22, Palette.Ink).Bold(),
                p => Calls(p, "StartMatch")),
            new Node("Online Waiting").Position(roomAt.X, top + 308).Says(Text.Key("online.waiting_for_the_host", 16, Palette.TextMuted)));
        return card.Add(help.Add(AnyoneRow(top)), lobby, QueueCard(top),
            new Node("Online Status").Position(roomAt.X, top + 360).Says(new Text("", 16, Palette.TextMuted)));
    }
}
