using Homeward.Engine.Services;

namespace Homeward.Match;

/// <summary>
/// The seats and the computer's pace as the game keeps them in its settings, and a seat in the
/// words a player reads: the engine's side of <see cref="Seats"/>, which the rules library holds
/// without any settings store or catalogue.
/// </summary>
public static class SeatSettings
{
    extension(Seats)
    {
        /// <summary>The pace after the kept one in <see cref="Seats.PlayerPaces"/>, round to the first.</summary>
        public static int NextPace(ISettingsStore settings)
        {
            var at = Seats.PlayerPaces.IndexOf(Seats.Speed(settings));
            return Seats.PlayerPaces[(at + 1) % Seats.PlayerPaces.Length];
        }

        /// <summary>"Person" or "Computer · easy": a seat in the same words wherever it shows, at this computer and online.</summary>
        public static string Words(Seat s, Catalogue t) =>
            s == Seat.Person ? t["seat.person"] : t.Format("seat.computer", ("level", t["seat." + Seats.Name(s)]));

        /// <summary>A colour's seat; anything unreadable is a person, so the game behaves as before.</summary>
        public static Seat Read(ISettingsStore settings, Colour c) => Seats.Parse(settings.GetString(Seats.Key(c))) ?? Seat.Person;

        public static void Write(ISettingsStore settings, Colour c, Seat seat) => settings.SetString(Seats.Key(c), Seats.Name(seat));

        public static int Speed(ISettingsStore settings) => Math.Clamp(settings.GetInt(Seats.SpeedKey), 0, Seats.Pauses.Length - 1);
    }
}
