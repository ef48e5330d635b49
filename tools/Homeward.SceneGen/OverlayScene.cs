using System.Numerics;

namespace Homeward.SceneGen;

/// <summary>
/// Laid over every scene by the engine: the sound and full-screen switches, and the house
/// advertisement card, hidden until the advertising service shows it. Its object names are
/// used in no other scene, so they cannot meet a name of the scene beneath. The service fills in the title and the text; the card's own
/// buttons close it, so nothing here calls a script.
/// </summary>
internal static class OverlayScene
{
    public const string Card = "Advert";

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
            new Node("AdvertTag").Position(c.X, top + 86).Shows(Visual.Rect(172, 30, Palette.Ink, 1))
                .Says(new Text("HOMEWARD TIP", 15, Palette.Gold).Bold()),
            // The stars flank the tag, whose text never changes, so no title can run into them.
            new Node("AdvertStar").Position(c.X - 112, top + 86).Shows(Visual.Star(10, Palette.Gold).Shadowed()),
            new Node("AdvertStar Right").Position(c.X + 112, top + 86).Shows(Visual.Star(10, Palette.Gold).Shadowed()),
            new Node("AdvertTitle").Position(c.X, top + 140).Says(new Text("Did you know?", 36, Palette.Ink).Bold()),
            // Up to three lines; the service puts its own text here when it shows the card.
            new Node("AdvertText").Position(c.X, top + 218)
                .Says(new Text("Every match is a race of four tokens home.\nRoll, move, and send your rivals back to their yards.", 22, "#4A5466")),
            Parts.Button("AdvertOk", new(c.X, top + 320), new(300, 54), Palette.Ink,
                new Text("Got it", 22, Palette.White).Bold(), p => p.Key("Enter").Hides(Card)),
            new Node("AdvertClose").Position(right - 34, top + 34).Shows(Visual.Circle(19, "#E8E0CC"))
                .Says(new Text("\u2715", 19, Palette.Ink).Bold())
                .Clicks(Press.Round(22).Key("Escape").Hides(Card)));
        return SceneFile.Make("Overlay",
        [
            SystemControls(),
            Parts.Dialog(Card, Palette.DimDeep).Add(card),
        ]).Write();
    }

    /// <summary>The sound and full-screen switches, in the bottom-right corner of every scene, under the card.</summary>
    private static Node SystemControls()
    {
        var size = new Vector2(112, 34);
        var y = (float)Parts.CanvasHeight - 30;
        var right = (float)Parts.CanvasWidth;
        return new Node("SystemControls").Script("SystemControls", new JsonObject().Add("soundLabel", "SoundSwitch")).Add(
            Parts.Button("SoundSwitch", new(right - 30 - size.X / 2, y), size, Palette.ButtonDark,
                new Text("Sound on", 16, Palette.TextLight), p => p.Key("M").Calls("SystemControls", "ToggleSound"), Palette.ButtonDarkEdge),
            Parts.Button("FullScreenSwitch", new(right - 42 - size.X * 1.5f, y), size, Palette.ButtonDark,
                new Text("Full screen", 16, Palette.TextLight), p => p.Key("F11").Calls("SystemControls", "ToggleFullScreen"), Palette.ButtonDarkEdge));
    }
}
