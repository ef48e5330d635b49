using System.Collections.Immutable;
using Homeward.Match.Computer;

namespace Homeward.Match;

/// <summary>Who plays each colour: a person, or the computer at a strength.</summary>
public enum Seat { Person, Easy, Normal, Hard }

/// <summary>
/// The seats and the computer's pace: their names and keys in the settings and the record. Reading
/// and writing the settings, and a seat's words on screen, are the game's (SeatSettings).
/// </summary>
public static class Seats
{
    public const string SpeedKey = "ComputerSpeed";

    private static readonly string[] names = ["person", "easy", "normal", "hard"];

    public const int Normal = 0, Fast = 1, Instant = 2, VeryFast = 3;

    /// <summary>
    /// Pauses before a computer presses, by speed setting: 0 normal, 1 fast, 2 instant, 3 very
    /// fast. Very fast came last, so the numbers already kept in settings files and used by the
    /// runners keep their meaning.
    /// </summary>
    public static readonly ImmutableArray<double> Pauses = [0.6, 0.25, 0, 0.1];

    /// <summary>The paces a player chooses between, slowest first.</summary>
    public static readonly ImmutableArray<int> PlayerPaces = [Normal, Fast, VeryFast, Instant];

    /// <summary>
    /// At the instant pace a computer's turn is drawn as one short move, about 0.3 s: the
    /// offer follows its roll after this long instead of the usual pause...
    /// </summary>
    public const float InstantOfferDelay = 0.1f;

    /// <summary>...and its token's walk takes this long, however far it goes.</summary>
    public const float InstantWalk = 0.2f;

    /// <summary>"pace.normal", "pace.fast", "pace.very_fast" or "pace.instant": the catalogue key of a pace's name.</summary>
    public static string PaceKey(int speed) => speed switch
    {
        Fast => "pace.fast",
        Instant => "pace.instant",
        VeryFast => "pace.very_fast",
        _ => "pace.normal",
    };

    public static string Key(Colour c) => "Seat." + Colours.Word(c);

    public static string Name(Seat s) => names[(int)s];

    public static Seat? Parse(string? text)
    {
        for (var i = 0; i < names.Length; i++)
            if (string.Equals(names[i], text?.Trim(), StringComparison.OrdinalIgnoreCase)) return (Seat)i;
        return null;
    }

    public static ComputerStrength Strength(Seat s) => s switch
    {
        Seat.Easy => ComputerStrength.Easy,
        Seat.Hard => ComputerStrength.Hard,
        _ => ComputerStrength.Normal,
    };
}
