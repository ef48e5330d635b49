using System.Collections.Immutable;
using Homeward.Engine.Services;
using Homeward.Match.Computer;

namespace Homeward.Match;

/// <summary>Who plays each colour: a person, or the computer at a strength.</summary>
public enum Seat { Person, Easy, Normal, Hard }

/// <summary>The seats and the computer's pace, as kept in the settings.</summary>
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

    /// <summary>The pace after the kept one in <see cref="PlayerPaces"/>, round to the first.</summary>
    public static int NextPace(ISettingsStore settings)
    {
        var at = PlayerPaces.IndexOf(Speed(settings));
        return PlayerPaces[(at + 1) % PlayerPaces.Length];
    }

    public static string Key(Colour c) => "Seat." + Colours.Word(c);

    public static string Name(Seat s) => names[(int)s];

    /// <summary>"Person" or "Computer · easy": a seat in the same words wherever it shows, at this computer and online.</summary>
    public static string Words(Seat s, Catalogue t) =>
        s == Seat.Person ? t["seat.person"] : t.Format("seat.computer", ("level", t["seat." + Name(s)]));

    public static Seat? Parse(string? text)
    {
        for (var i = 0; i < names.Length; i++)
            if (string.Equals(names[i], text?.Trim(), StringComparison.OrdinalIgnoreCase)) return (Seat)i;
        return null;
    }

    /// <summary>A colour's seat; anything unreadable is a person, so the game behaves as before.</summary>
    public static Seat Read(ISettingsStore settings, Colour c) => Parse(settings.GetString(Key(c))) ?? Seat.Person;

    public static void Write(ISettingsStore settings, Colour c, Seat seat) => settings.SetString(Key(c), Name(seat));

    public static int Speed(ISettingsStore settings) => Math.Clamp(settings.GetInt(SpeedKey), 0, Pauses.Length - 1);

    public static ComputerStrength Strength(Seat s) => s switch
    {
        Seat.Easy => ComputerStrength.Easy,
        Seat.Hard => ComputerStrength.Hard,
        _ => ComputerStrength.Normal,
    };
}
