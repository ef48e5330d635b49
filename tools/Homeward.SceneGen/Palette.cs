namespace Homeward.SceneGen;

/// <summary>The game's colours. Text on a colour uses its deep shade; text on the dark panels its bright one.</summary>
internal static class Palette
{
    public const string Background = "#1B2330";
    public const string Panel = "#243042";
    public const string PanelEdge = "#34445C";
    /// <summary>
    /// A switch or seat that is off: the panel's edge to the eye, but its own value, as it is a
    /// surface under a text where the edge is a line (the high-contrast theme draws them apart).
    /// </summary>
    public const string SwitchOff = "#34445D";
    public const string ButtonDark = "#2F3D52";
    public const string ButtonDarkEdge = "#4A5D78";
    public const string Ink = "#1B2330";
    public const string Cream = "#FAF6EC";
    public const string BoardRim = "#E2D6BA";
    public const string White = "#FFFFFF";
    public const string YardPanel = "#FFFDF8";
    public const string SquareEdge = "#D6CCB6";
    public const string StarMark = "#C7BCA3";
    public const string TextLight = "#F4EFE3";
    public const string TextMuted = "#8E9BB0";
    public const string Gold = "#FFCA28";
    public const string Dim = "#00000099";
    public const string DimDeep = "#000000A6";
    /// <summary>A light edge round every token, so a token stands off a square of its own colour.</summary>
    public const string TokenEdge = "#FFFFFFD9";

    /// <summary>Over the side panel of a colour that sits out the match.</summary>
    public const string IdleVeil = "#141A24D0";

    /// <summary>Behind the turn banner: darker than the panels, so the coloured line stands out.</summary>
    public const string BannerPlate = "#0E131B";

    /// <summary>An empty dice slot under the panel's shadowed dice box.</summary>
    public const string DiceWell = "#161C27";

    /// <summary>Offered tokens: a deep orange reads on white squares, cream yards and every token colour.</summary>
    public const string Offer = "#FF6D00";

    public const string Clear = "#00000000";

    /// <summary>A roll that passed the turn, on a side panel: warm, so it reads as news, not as an instruction.</summary>
    public const string Notice = "#FFB74D";

    /// <summary>The rows of the game-over card's places: the first gold-tinted, the others a shade under the card.</summary>
    public const string FirstPlace = "#FFF1C1";
    public const string Place = "#EFE8D8";
}

/// <summary>
/// How a button looks, by what it does; every button of every scene wears one of these three.
/// The fill says how much the button matters, never whether it has the focus: that look (a
/// ring) belongs to the game pad's highlight alone, and a disabled button is dimmed by the
/// renderer, so no style may look like either.
/// </summary>
public sealed record ButtonStyle(string Name, string Fill, string? Edge, string Ink)
{
    /// <summary>The one thing a screen is for: play, continue, confirm. Gold, dark ink.</summary>
    public static readonly ButtonStyle Primary = new("primary", Palette.Gold, null, Palette.Ink);

    /// <summary>Everything else a player does here, choices and values among them. A dark slate with an edge.</summary>
    public static readonly ButtonStyle Secondary = new("secondary", Palette.ButtonDark, Palette.ButtonDarkEdge, Palette.TextLight);

    /// <summary>Ways out and the window's own switches: only an edge, the caption as legible as any other.</summary>
    public static readonly ButtonStyle Quiet = new("quiet", Palette.Clear, Palette.ButtonDarkEdge, Palette.TextLight);

    public static IReadOnlyList<ButtonStyle> All { get; } = [Primary, Secondary, Quiet];

    /// <summary>The style's rounded rectangle at a size.</summary>
    internal Visual Look(double width, double height)
    {
        var look = Visual.Rect(width, height, Fill, 0.35);
        return Edge != null ? look.Outlined(Edge, 2) : look;
    }
}

/// <summary>
/// A player colour. <see cref="Seat"/> counts clockwise from the top-left yard, which is also the
/// four-player turn order; the two-player colours, RED and GREEN, sit opposite.
/// </summary>
internal sealed record Hue(string Word, string Title, int Seat, string Fill, string Deep, string Tint, string Bright, string OnFill)
{
    public static readonly Hue Red = new("RED", "Red", 0, "#E53935", "#B71C1C", "#FFCDD2", "#FF6B67", Palette.White);
    public static readonly Hue Blue = new("BLUE", "Blue", 1, "#1E88E5", "#0D47A1", "#BBDEFB", "#5AB0FF", Palette.White);
    public static readonly Hue Green = new("GREEN", "Green", 2, "#43A047", "#1B5E20", "#C8E6C9", "#6CCB70", Palette.White);
    public static readonly Hue Yellow = new("YELLOW", "Yellow", 3, "#FDD835", "#8A6D00", "#FFF6C2", "#FDD835", "#3B2F00");

    /// <summary>Seat order: RED, BLUE, GREEN, YELLOW.</summary>
    public static readonly Hue[] Seats = [Red, Blue, Green, Yellow];

    /// <summary>The match controller's token order: red, green, blue, yellow.</summary>
    public static readonly Hue[] TokenOrder = [Red, Green, Blue, Yellow];

    public static readonly string[] Numerals = ["I", "II", "III", "IV"];

    /// <summary>"red", as the token names begin.</summary>
    public string Lower => Title.ToLowerInvariant();

    public string Token(int i) => $"{Lower}Player{Numerals[i]}";

    public string TokenButton(int i) => $"{Title}Player{Numerals[i]}_Button";

    public string TokenBorder(int i) => $"{Token(i)}_Border";

    public string TokenScript(int i) => $"{Title}Player{Numerals[i]}_Script";

    /// <summary>Left-hand seats (RED, YELLOW) have their side panel left of the board.</summary>
    public bool LeftSide => Seat is 0 or 3;

    public bool TopSide => Seat is 0 or 1;
}
