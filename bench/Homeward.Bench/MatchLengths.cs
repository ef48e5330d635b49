using System.Globalization;
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Match;
using Homeward.Menus;

namespace Homeward.Bench;

/// <summary>
/// How long a four-player match lasts at each computer pace, in seconds of play on the game's
/// own clock (what a person at the table would sit through), headless on the real scene data:
/// four computers by the standard rules and with every table rule on, and a person with three
/// computers. The person is a bot that takes <see cref="Reaction"/> before each of its presses
/// and presses as a person does (keys and clicks through the host, so the table's gate applies
/// to it), choosing a random offered token. A match that does not finish within its limit
/// is counted and marks the row.
/// </summary>
public static class MatchLengths
{
    /// <summary>The person bot's time to each press: about what a quick player takes.</summary>
    public const double Reaction = 0.5;

    private const double Limit = 4 * 3600;

    private sealed record Table(string Name, bool Person, bool AllRules);

    public static void Run(Report report, int matches)
    {
        Table[] tables =
        [
            new("four computers", false, false),
            new("four computers, all table rules", false, true),
            new("a person (a bot, 0.5 s a press) and three computers", true, false),
        ];
        foreach (var table in tables)
            foreach (var pace in Seats.PlayerPaces)
            {
                var lengths = new List<double>(matches);
                var personTurns = 0.0;
                for (var m = 0; m < matches; m++)
                {
                    var (finished, seconds, person) = Play(table, pace, 500 + m);
                    if (!finished) continue;
                    lengths.Add(seconds);
                    personTurns += person;
                }
                // Some left unfinished is a figure of the game's (the row's verdict); none at all measured nothing.
                Check.Did($"{table.Name}, pace {PaceName(pace)}: matches finished", lengths.Count);
                lengths.Sort();
                var value = string.Create(CultureInfo.InvariantCulture, $"median {lengths[lengths.Count / 2] / 60:F1} min (range {lengths[0] / 60:F1}–{lengths[^1] / 60:F1})");
                if (table.Person && lengths.Count > 0)
                    value += string.Create(CultureInfo.InvariantCulture, $", with the person to play {personTurns / lengths.Count / 60:F1} min of it");
                report.Add(new Row("Match length", $"{table.Name}, pace {PaceName(pace)}, {matches} seeded matches", value,
                    Budget: $"{matches} of {matches} finish", Verdict: lengths.Count == matches ? "ok" : $"{lengths.Count} finished"));
            }
    }

    /// <summary>"normal", "fast", "very fast" or "instant", as the English catalogue words it.</summary>
    private static string PaceName(int pace) => Seats.PaceKey(pace)["pace.".Length..].Replace('_', ' ');

    /// <summary>One match: whether it was decided, the seconds of play until then, and the seconds of them that were the person's turns.</summary>
    private static (bool Finished, double Seconds, double PersonSeconds) Play(Table table, int pace, int seed)
    {
        var settings = new MemorySettingsStore();
        Seats.Write(settings, Colour.Red, Seat.Hard);
        Seats.Write(settings, Colour.Blue, Seat.Normal);
        Seats.Write(settings, Colour.Yellow, Seat.Easy);
        Seats.Write(settings, Colour.Green, table.Person ? Seat.Person : Seat.Normal);
        settings.SetInt(Seats.SpeedKey, pace);
        var rules = TableRules.Standard;
        if (table.AllRules)
            foreach (var rule in TableRules.All) rules = rules.With(rule, true);
        rules.Write(settings);
        MainMenuScript.howManyPlayers = 4;
        using var host = new HeadlessHost(HomewardGame.Definition, seed, settings);
        host.KeepRecords(false);
        host.Load(GameScript.MatchScene);
        var game = host.Script<GameScript>();
        var picks = new Random(seed);
        var waited = 0.0;
        var personSeconds = 0.0;
        var start = host.Time;
        var finished = host.RunUntil(() =>
        {
            if (Colours.Parse(game.playerTurn) is not { } turn) return true;
            if (turn != Colour.Green || !table.Person) return false;
            personSeconds += HeadlessHost.FrameTime;
            var offered = Enumerable.Range(0, 4).Select(i => Colours.Token(Colour.Green, i)).Where(t => game.TokenButton(t).Clickable).ToArray();
            if (!game.DiceRollButton.Clickable && offered.Length == 0)
            {
                waited = 0;
                return false;
            }
            waited += HeadlessHost.FrameTime;
            if (waited < Reaction) return false;
            waited = 0;
            if (game.DiceRollButton.Clickable) host.Key("Space");
            else host.Click(game.TokenButton(offered[picks.Next(offered.Length)]).Centre);
            return false;
        }, Limit);
        return (finished, host.Time - start, personSeconds);
    }
}
