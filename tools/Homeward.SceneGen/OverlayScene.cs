using System.Numerics;

namespace Homeward.SceneGen;

/// <summary>
/// Laid over every scene by the engine: the sound and full-screen switches, the script that
/// puts the pad's buttons in the hints, the house advertisement card, hidden until the
/// advertising service shows it, and the notice for a link that could not be opened. Its object names are used in no other scene, so they cannot
/// meet a name of the scene beneath. The service fills in the card's title and text; the
/// card's own buttons close it. Escape on either card closes it and goes on to what lies
/// beneath, through a button only the key reaches, so a click on a card never does more than
/// close it.
/// </summary>
internal static class OverlayScene
{
    public const string Card = "Advert";
    public const string Notice = "LinkNotice";
    private const string Cards = "OverlayCards";

    private static readonly Vector2 cardSize = new(620, 380);

    public static string Make()
    {
        var c = Parts.CanvasCentre;
        var top = c.Y - cardSize.Y / 2;
        var right = c.X + cardSize.X / 2;
        var card = new Node("AdvertCard").Position(c).Shows(Visual.Rect(cardSize.X, cardSize.Y, Palette.Cream, 0.08).Shadowed());
        // The four colours' tokens across the top: the card is plainly the game's own.
        foreach (var hue in Hue.Seats)
        {
            var step = hue.Seat - 1.5f;
            card.Add(new Node($"AdvertBand {hue.Title}").Position(c.X + 38 * step, top + 42).Shows(Visual.Token(13, hue.Fill).Shadowed()));
        }
        card.Add(
            // Wide enough for the Spanish "CONSEJO DE HOMEWARD", also as a small window draws it.
            new Node("AdvertTag").Position(c.X, top + 86).Shows(Visual.Rect(228, 30, Palette.Ink, 1))
                .Says(Text.Key("overlay.tip", 16, Palette.Gold).Bold()),
            // The stars flank the tag, whose text never changes, so no title can run into them.
            new Node("AdvertStar").Position(c.X - 130, top + 86).Shows(Visual.Star(10, Palette.Gold).Shadowed()),
            new Node("AdvertStar Right").Position(c.X + 130, top + 86).Shows(Visual.Star(10, Palette.Gold).Shadowed()),
            new Node("AdvertTitle").Position(c.X, top + 140).Says(Text.Key("overlay.did_you_know", 36, Palette.Ink).Bold()),
            // Up to three lines; the service puts its own text here when it shows the card.
            new Node("AdvertText").Position(c.X, top + 218)
                .Says(Text.Key("overlay.every_match_is_a", 22, "#4A5466")),
            Parts.Button("AdvertOk", new(c.X, top + 320), new(300, 54), ButtonStyle.Primary,
                Text.Key("overlay.got_it", 22, Palette.White).Bold(), p => p.Key("Enter").Hides(Card)),
            new Node("AdvertClose").Position(right - 34, top + 34)
                .Shows(Visual.Circle(19, ButtonStyle.Secondary.Fill).Outlined(ButtonStyle.Secondary.Edge!, 2))
                .Says(new Text("\u2715", 19, ButtonStyle.Secondary.Ink).Bold())
                .Clicks(Press.Round(22).Hides(Card)),
            Parts.KeyHintUnder("Advert Enter", new(c.X, top + 320), 54, "key.enter"),
            // Beside the close mark, which Esc is the key of.
            Parts.KeyHint("Advert Esc", new(right - 34 - 22 - 8 - 30, top + 34), "key.esc", grownDx: -14),
            EscapeThrough("AdvertEscape", Card));
        return SceneFile.Make("Overlay",
        [
            new Node(Cards).Script(Cards),
            new Node("PadHints").Script("PadHints"),
            SystemControls(),
            Parts.Dialog(Card, Palette.DimDeep).Add(card),
            LinkNotice(),
        ], Portrait.Overlay()).Write();
    }

    /// <summary>Escape, with no area to click: hides the card, then presses what Escape reaches beneath it.</summary>
    private static Node EscapeThrough(string name, string card) =>
        new Node(name).Position(Parts.CanvasCentre).Clicks(Press.Box(0, 0).Key("Escape").Hides(card).Calls(Cards, "PassEscape"));

    /// <summary>
    /// Said when the system could not open a link: the address, which the script also puts on
    /// the clipboard. Over every scene, so a link can fail anywhere.
    /// </summary>
    private static Node LinkNotice()
    {
        var c = Parts.CanvasCentre;
        var size = new Vector2(680, 310);   // no wider than the portrait canvas (720) allows; tall enough for the key caps under OK
        var top = c.Y - size.Y / 2;
        var card = new Node("LinkNotice Card").Position(c).Shows(Visual.Rect(size.X, size.Y, Palette.Cream, 0.08).Shadowed()).Add(
            new Node("LinkNotice Title").Position(c.X, top + 52).Says(Text.Key("overlay.the_link_could_not", 30, Palette.Ink).Bold()),
            // Two lines, one a sentence: in German or Portuguese the two would not fit the card on one.
            new Node("LinkNotice Note").Position(c.X, top + 102)
                .Says(Text.Key("overlay.no_browser_or_mail", 18, "#4A5466").Within(size.X - 40)),
            new Node("LinkNotice Well").Position(c.X, top + 150).Shows(Visual.Rect(size.X - 60, 46, "#ECE4D2", 0.3)),
            new Node("LinkNoticeAddress").Position(c.X, top + 150).Says(new Text("", 17, Palette.Ink).Bold()),
            Parts.Button("LinkNoticeOk", new(c.X, top + 230), new(220, 52), ButtonStyle.Primary,
                Text.Key("common.ok", 22, Palette.White).Bold(), p => p.Key("Enter").Hides(Notice)),
            // Either key closes it: both caps under the one button, moving apart as they grow.
            Parts.KeyHintUnder("LinkNotice Enter", new(c.X - 34, top + 230), 52, "key.enter", grownDx: -12),
            Parts.KeyHintUnder("LinkNotice Esc", new(c.X + 34, top + 230), 52, "key.esc", grownDx: 12),
            EscapeThrough("LinkNoticeEscape", Notice));
        return new Node("LinkNotices")
            .Script("LinkNotice", new JsonObject().Add("notice", Notice).Add("addressLabel", "LinkNoticeAddress"))
            .Add(Parts.Dialog(Notice, Palette.DimDeep).Add(card));
    }

    /// <summary>The sound and full-screen switches, in the bottom-right corner of every scene, under the card.</summary>
    private static Node SystemControls()
    {
        // Wide enough for "Pantalla completa"; the pair still ends clear of the board's corner.
        var size = new Vector2(128, 34);
        var y = (float)Parts.CanvasHeight - 30;
        var right = (float)Parts.CanvasWidth;
        return new Node("SystemControls").Script("SystemControls", new JsonObject().Add("soundLabel", "SoundSwitch").Add("fullScreenLabel", "FullScreenSwitch")
            .Add("switches", Json.Texts(["SoundSwitch", "FullScreenSwitch"]))).Add(
            Parts.Button("SoundSwitch", new(right - 30 - size.X / 2, y), size, ButtonStyle.Quiet,
                Text.Key("overlay.sound_on", 16, Palette.TextLight), p => p.Key("M").OffPad().Calls("SystemControls", "ToggleSound")),
            Parts.Button("FullScreenSwitch", new(right - 42 - size.X * 1.5f, y), size, ButtonStyle.Quiet,
                Text.Key("overlay.full_screen", 16, Palette.TextLight).Within(size.X - 8), p => p.Key("F11").OffPad().Calls("SystemControls", "ToggleFullScreen")));
    }
}
