using System.Numerics;

namespace Homeward.SceneGen;

/// <summary>Pieces that more than one scene uses.</summary>
internal static class Parts
{
    public const double CanvasWidth = 1280;
    public const double CanvasHeight = 720;
    public static readonly Vector2 CanvasCentre = new((float)(CanvasWidth / 2), (float)(CanvasHeight / 2));

    /// <summary>The six shared sound sources; their clips are the WAV files of the same names.</summary>
    public static Node SoundManager() => new Node("SoundManager").Script("SoundManagerScript", new JsonObject()
        .Add("buttonAudioClip", "button")
        .Add("dismissalAudioClip", "dismissal")
        .Add("diceAudioClip", "dice")
        .Add("winAudioClip", "win")
        .Add("safeHouseAudioClip", "safe-house")
        .Add("playerAudioClip", "player"));

    /// <summary>The scene's backdrop, large enough to fill the portrait canvas too wherever an arrangement draws it.</summary>
    public static Node Background() =>
        new Node("Background").Position(CanvasCentre).Shows(Visual.Rect(Portrait.Cover, Portrait.Cover, Palette.Background));

    /// <summary>Large, faint discs of the four colours behind the menus, one in each corner.</summary>
    public static Node Glow(string name)
    {
        var glow = new Node(name);
        Vector2[] corners = [new(90, 80), new(1190, 80), new(1190, 640), new(90, 640)];
        foreach (var hue in Hue.Seats)
            glow.Add(new Node($"{name} {hue.Title}").Position(corners[hue.Seat])
                .Shows(Visual.Circle(250, hue.Fill + "12")));
        return glow;
    }

    /// <summary>A dimmer over the whole canvas, landscape or portrait, that keeps clicks and keys from what lies beneath.</summary>
    public static Node Dialog(string name, string dim = Palette.Dim) =>
        new Node(name).Position(CanvasCentre).Hidden().Modal().Shows(Visual.Rect(Portrait.Cover, Portrait.Cover, dim));

    /// <summary>A little keycap with the key's name on it, so the keyboard way is seen where the mouse way is.</summary>
    /// <summary>A key's cap: a digit or a letter as it stands, or a catalogue key ("key.space") for a key each language names.</summary>
    /// <remarks>At a larger text size the cap grows with its caption, moved sideways by <paramref name="grownDx"/> where a neighbour leaves it room only there.</remarks>
    public static Node KeyCap(string name, Vector2 at, string key, double width = 30, string fill = Palette.BoardRim, string ink = Palette.Ink, double height = 30, double grownDx = 0) =>
        new Node(name).Position(at).Shows(Visual.Rect(width, height, fill, 0.3).GrowingWithText())
            .Add(new Node($"{name} Caption").Position(at).Says((key.Contains('.') ? Text.Key(key, 16, ink) : new Text(key, 16, ink)).Bold().Within(width - 6)
                // The cap grows with its caption at a larger text size, and the caption's room with it.
                .Grown(grownDx, 0, (width - 6) * LargestTextSize)));

    /// <summary>The largest text size a player can choose: how far a cap's caption may widen with its cap.</summary>
    private const double LargestTextSize = 1.5;

    /// <summary>The height of the caps that say which key presses a dialog's button.</summary>
    public const double HintCapHeight = 22;

    /// <summary>
    /// On a dialog or card: the cap of the key that presses a button, a catalogue key
    /// ("key.enter") or a letter. Its name ends in " Key", its caption's in " Key Caption".
    /// </summary>
    public static Node KeyHint(string name, Vector2 at, string key, double grownDx = 0) =>
        KeyCap($"{name} Key", at, key, key.Contains('.') ? 60 : 26, "#E3DCCB", Palette.Ink, HintCapHeight, grownDx);

    /// <summary>A key's cap centred under a button of this height at <paramref name="buttonAt"/>.</summary>
    public static Node KeyHintUnder(string name, Vector2 buttonAt, double buttonHeight, string key, double grownDx = 0) =>
        KeyHint(name, buttonAt + new Vector2(0, (float)(buttonHeight / 2 + 6 + HintCapHeight / 2)), key, grownDx);

    /// <summary>The room a button's caption leaves to its edges, both sides together.</summary>
    public const double ButtonMargin = 16;

    /// <summary>A rounded button in a style, whose hit area is exactly its drawn rectangle; its caption keeps within it, in the style's ink.</summary>
    public static Node Button(string name, Vector2 at, Vector2 size, ButtonStyle style, Text caption, Func<Press, Press> bind) =>
        new Node(name).Position(at).Shows(style.Look(size.X, size.Y)).Says(caption.Inked(style.Ink).Within(size.X - ButtonMargin)).Clicks(bind(Press.Box(size.X, size.Y)));
}
