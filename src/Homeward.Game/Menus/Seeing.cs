using System.Collections.Frozen;
using System.Collections.Immutable;
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;

namespace Homeward.Menus;

/// <summary>
/// How the player asked to see the game, on the Accessibility card: the size of every text, a
/// palette whose four colours stay apart for players who see colours differently, and less
/// motion. Kept in the settings; the overlay puts them on the window every frame, so a change
/// shows at once on the card it was made on.
/// </summary>
public static class Seeing
{
    /// <summary>The text size: the index of <see cref="TextSizes"/>.</summary>
    public const string TextSizeKey = "TextSize";

    public static ImmutableArray<float> TextSizes { get; } = [1f, 1.25f, 1.5f];

    /// <summary>The palette: 0 the standard colours, 1 the colour-vision ones (with a shape per colour).</summary>
    public const string ColoursKey = "Colours";

    /// <summary>The theme: 0 the standard one, 1 high contrast (black surfaces, white edges and texts).</summary>
    public const string ContrastKey = "HighContrast";

    /// <summary>Less motion: 1 keeps the die and the offered tokens still and a move short.</summary>
    public const string ReduceMotionKey = "ReduceMotion";

    /// <summary>The text size the player chose, as a share of each text's own.</summary>
    public static float TextScale(ISettingsStore settings) => TextSizes[ChoiceSetting.Read(settings, TextSizeKey, TextSizes.Length)];

    public static bool ColourVision(ISettingsStore settings) => ChoiceSetting.Read(settings, ColoursKey, 2) == 1;

    public static bool HighContrast(ISettingsStore settings) => ChoiceSetting.Read(settings, ContrastKey, 2) == 1;

    public static bool ReduceMotion(ISettingsStore settings) => ChoiceSetting.Read(settings, ReduceMotionKey, 2) == 1;

    private static readonly FrozenDictionary<Rgba, Rgba> both = Join(SeatColours.ColourVisionMap, Contrast.Map);

    /// <summary>The colours drawn in place of the scene data's for a palette and a theme.</summary>
    public static FrozenDictionary<Rgba, Rgba> Recolour(bool colourVision, bool highContrast) => (colourVision, highContrast) switch
    {
        (true, true) => both,
        (true, false) => SeatColours.ColourVisionMap,
        (false, true) => Contrast.Map,
        _ => FrozenDictionary<Rgba, Rgba>.Empty,
    };

    // The seats' colours are the palette's; the theme's own stand-ins for them give way.
    private static FrozenDictionary<Rgba, Rgba> Join(FrozenDictionary<Rgba, Rgba> seats, FrozenDictionary<Rgba, Rgba> theme)
    {
        var map = new Dictionary<Rgba, Rgba>(theme);
        foreach (var (from, to) in seats) map[from] = to;
        return map.ToFrozenDictionary();
    }

    /// <summary>Puts the player's choices on the window.</summary>
    public static void Apply(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var settings = runtime.Settings;
        var app = runtime.Application;
        app.TextScale = TextScale(settings);
        app.ReduceMotion = ReduceMotion(settings);
        var recolour = Recolour(ColourVision(settings), HighContrast(settings));
        if (!ReferenceEquals(app.Recolour, recolour)) app.Recolour = recolour;
    }
}

/// <summary>
/// A seat's colour in its four shades, as the scene data draws it: the fill of its tokens and
/// yard, the deep shade of edges and text on a light ground, the pale tint, and the bright shade
/// of text on the dark panels.
/// </summary>
public sealed record SeatColours(Rgba Fill, Rgba Deep, Rgba Tint, Rgba Bright)
{
    private static SeatColours Of(string fill, string deep, string tint, string bright) =>
        new(Parse(fill), Parse(deep), Parse(tint), Parse(bright));

    private static Rgba Parse(string hex) => Rgba.TryParse(hex, out var c) ? c : throw new FormatException(hex);

    /// <summary>The standard colours in seat order (red, blue, green, yellow), as the scenes are generated with.</summary>
    public static ImmutableArray<SeatColours> Standard { get; } =
    [
        Of("#E53935", "#B71C1C", "#FFCDD2", "#FF6B67"),
        Of("#1E88E5", "#0D47A1", "#BBDEFB", "#5AB0FF"),
        Of("#43A047", "#1B5E20", "#C8E6C9", "#6CCB70"),
        Of("#FDD835", "#8A6D00", "#FFF6C2", "#FDD835"),
    ];

    /// <summary>
    /// The colour-vision palette, seat for seat: a vermilion, a deep blue, a teal and a light
    /// yellow, apart in lightness as well as hue, so that none two run together without red-green
    /// or blue-yellow vision. Their names still fit them.
    /// </summary>
    public static ImmutableArray<SeatColours> ColourVision { get; } =
    [
        Of("#DC3F18", "#8C2308", "#FFD3C4", "#FF7A50"),
        Of("#142AB7", "#0A1766", "#C9D1FF", "#8FA2FF"),
        Of("#28A38E", "#11584B", "#C4EEE5", "#4FD6BC"),
        Of("#FEFF3D", "#7A6F00", "#FFFBC8", "#FEFF3D"),
    ];

    /// <summary>Each standard shade to its colour-vision stand-in.</summary>
    public static FrozenDictionary<Rgba, Rgba> ColourVisionMap { get; } = Map(Standard, ColourVision);

    private static FrozenDictionary<Rgba, Rgba> Map(ImmutableArray<SeatColours> from, ImmutableArray<SeatColours> to)
    {
        var map = new Dictionary<Rgba, Rgba>();
        for (var i = 0; i < from.Length; i++)
        {
            map[from[i].Fill] = to[i].Fill;
            map[from[i].Deep] = to[i].Deep;
            map[from[i].Tint] = to[i].Tint;
            // Yellow's bright shade is its fill: the fill's stand-in serves both.
            map.TryAdd(from[i].Bright, to[i].Bright);
        }
        return map.ToFrozenDictionary();
    }
}

/// <summary>
/// The high-contrast theme: the dark surfaces black, their edges white, every text white or
/// black, and the seats' colours deep enough that a token's numeral stands out at 7:1 or more
/// (the WCAG enhanced level), as it does for every text on the surface it stands on.
/// </summary>
public static class Contrast
{
    /// <summary>What the renderer clears the canvas with, which some texts stand on directly.</summary>
    public static Rgba Canvas { get; } = Parse("#1B2229");

    /// <summary>Each colour of the standard theme to its stand-in (see <see cref="Contrast"/>).</summary>
    public static FrozenDictionary<Rgba, Rgba> Map { get; } = new Dictionary<string, string>
    {
        // Dark surfaces (the background and ink share one shade: black serves both).
        ["#1B2330"] = "#000000",
        ["#243042"] = "#000000",
        ["#2F3D52"] = "#000000",
        ["#161C27"] = "#000000",
        ["#0E131B"] = "#000000",
        ["#1B2229"] = "#000000",
        // Their edges.
        ["#34445C"] = "#FFFFFF",
        ["#4A5D78"] = "#FFFFFF",
        // Texts on the dark surfaces, and the cream ones.
        ["#F4EFE3"] = "#FFFFFF",
        ["#FAF6EC"] = "#FFFFFF",
        ["#8E9BB0"] = "#D8DEE9",
        // Grey texts on the light cards.
        ["#5B6474"] = "#000000",
        ["#4A5466"] = "#000000",
        ["#8A8F99"] = "#000000",
        // Light surfaces.
        ["#EFE8D8"] = "#FFFFFF",
        ["#FFFDF8"] = "#FFFFFF",
        ["#E3DCCB"] = "#FFFFFF",
        // The seats: fills deep enough for a white numeral, their deep shades deeper still.
        ["#E53935"] = "#A31515",
        ["#B71C1C"] = "#6E0B0B",
        ["#1E88E5"] = "#0D47A1",
        ["#0D47A1"] = "#072A63",
        ["#43A047"] = "#1B5E20",
        ["#1B5E20"] = "#0C3A10",
        ["#8A6D00"] = "#4D3D00",
    }.ToFrozenDictionary(p => Parse(p.Key), p => Parse(p.Value));

    private static Rgba Parse(string hex) => Rgba.TryParse(hex, out var c) ? c : throw new FormatException(hex);
}
