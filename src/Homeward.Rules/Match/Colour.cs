using System.Collections.Immutable;

namespace Homeward.Match;

/// <summary>The four colours, numbered in token order: red, green, blue, yellow.</summary>
public enum Colour { Red = 0, Green = 1, Blue = 2, Yellow = 3 }

/// <summary>Colour words, token labels and the turn order. Colours travel as exact, case-sensitive text.</summary>
public static class Colours
{
    public const string None = "NONE";

    public static readonly ImmutableArray<Colour> All = [Colour.Red, Colour.Green, Colour.Blue, Colour.Yellow];

    private static readonly string[] words = ["RED", "GREEN", "BLUE", "YELLOW"];
    private static readonly string[] numerals = ["I", "II", "III", "IV"];
    private static readonly string[] groups = ["RED PLAYER", "GREEN PLAYER", "BLUE PLAYER", "YELLOW PLAYER"];
    private static readonly string[] labels = Enumerable.Range(0, 16).Select(static t => $"{groups[t / 4]} {numerals[t % 4]}").ToArray();

    public static string Word(Colour c) => words[(int)c];

    /// <summary>The colour of an exact colour word; null for anything else ("NONE", "red", "").</summary>
    public static Colour? Parse(string? word) => word switch
    {
        "RED" => Colour.Red,
        "GREEN" => Colour.Green,
        "BLUE" => Colour.Blue,
        "YELLOW" => Colour.Yellow,
        _ => null,
    };

    public static string Numeral(int index) => numerals[index];

    /// <summary>"RED PLAYER", the text every red token label contains.</summary>
    public static string Group(Colour c) => groups[(int)c];

    /// <summary>Token label by token index (0 = red I .. 15 = yellow IV): "RED PLAYER I".</summary>
    public static string Label(int token) => labels[token];

    public static int Token(Colour c, int numeral) => (int)c * 4 + numeral;

    public static Colour Of(int token) => (Colour)(token / 4);

    /// <summary>
    /// The colour after <paramref name="colour"/> by player count, or null where there is none:
    /// RED, BLUE, GREEN, YELLOW with 4; RED, BLUE, YELLOW with 3; RED, GREEN with 2.
    /// </summary>
    public static string? Next(string colour, int players) => (players, colour) switch
    {
        (2, "RED") => "GREEN",
        (2, "GREEN") => "RED",
        (3, "RED") => "BLUE",
        (3, "BLUE") => "YELLOW",
        (3, "YELLOW") => "RED",
        (4, "RED") => "BLUE",
        (4, "BLUE") => "GREEN",
        (4, "GREEN") => "YELLOW",
        (4, "YELLOW") => "RED",
        _ => null,
    };

    /// <summary>Whether the colour plays at this player count.</summary>
    public static bool InPlay(Colour c, int players) => players switch
    {
        2 => c is Colour.Red or Colour.Green,
        3 => c is Colour.Red or Colour.Blue or Colour.Yellow,
        4 => true,
        _ => false,
    };
}
