/*
 * Turns the argument list into one object of options, or into a single error message when
 * something is wrong. Parse walks the arguments once from left to right, and its local functions
 * take an option's value by moving the same loop index on. They report a bad value by throwing
 * FormatException, which the loop catches, so parsing ends at the first problem. What depends on
 * two options together is checked after the walk. The setters are private, so callers only read
 * the result.
 */
using System.Globalization;

namespace Homeward;

/// <summary>The command line, read once at start. Unknown or malformed options are reported, never guessed at.</summary>
public sealed class CommandLine
{
    public const string Usage = """
        Usage: Homeward [options] [MATCH]
          MATCH             a match file (.match, as History exports it) to watch
          --settings PATH   the settings file (default: the user's configuration folder, homeward/settings.json)
          --width W         window width in pixels (default 1280)
          --height H        window height in pixels (default 720)
          --fullscreen      start in full screen (F11 switches)
          --log FILE        also write the debug log to FILE
          --records DIR     where match records are kept (default: the user's data folder, homeward/matches)
          --no-ads          never show the house cards (tips) where an advertisement would go
          --simulate N      play N whole matches headless and print a summary line
          --players P       players for --simulate: 2, 3 or 4 (default 4)
          --seats S1,S2     with --simulate: person, easy, normal or hard for each colour in play, in the turn order
          --soak N          give N random clicks, keys and pauses across every scene, checking the rules after each
          --seed S          seed for the dice: the same seed gives the same rolls (default: the time; 1 for --simulate)
          --join-link URL   go straight to the lobby of the online room an invite link names (a homeward:// link
                            given as the first argument, as a desktop passes it, does the same)
          --help            show this text
        """;

    public string? SettingsPath { get; private set; }
    /// <summary>
    /// Null means the option was not given, which the program tells apart from any number: without
    /// a width it falls back to the saved window's and then to 1280, and only then does it restore
    /// the saved position.
    /// </summary>
    public int? Width { get; private set; }
    public int? Height { get; private set; }
    public bool FullScreen { get; private set; }
    public string? LogFile { get; private set; }
    public string? RecordsFolder { get; private set; }
    public int? Simulate { get; private set; }
    public int? SoakEvents { get; private set; }
    public IReadOnlyList<Homeward.Match.Seat>? Seats { get; private set; }
    public int Players { get; private set; } = 4;
    /// <summary>
    /// Null when not given; --simulate and --soak then run with seed 1, so their runs repeat by
    /// default.
    /// </summary>
    public int? Seed { get; private set; }
    public bool Help { get; private set; }
    public bool NoAds { get; private set; }

    /// <summary>A match file to watch, as given: the menu reads it, and says so there when it is not one.</summary>
    public string? MatchFile { get; private set; }

    /// <summary>An invite link to follow, as given: the Online panel reads it, and says so there when it is not one.</summary>
    public string? JoinLink { get; private set; }

    /// <summary>Reads the arguments; on a problem returns null and says what it was.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string error)
    {
        var c = new CommandLine();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // A desktop's URL handler passes the link alone, as the first argument.
            if (i == 0 && a.StartsWith(Homeward.Online.InviteLink.Scheme + ":", StringComparison.OrdinalIgnoreCase))
            {
                c.JoinLink = a;
                continue;
            }
            // Moves the loop's own index on, so the loop's next step passes over the value. The
            // next argument is taken whatever it looks like, which is what lets "--seed -5"
            // through.
            string Value()
            {
                if (i + 1 >= args.Count) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            string PathValue()
            {
                var v = Value();
                if (string.IsNullOrWhiteSpace(v) || v.Contains('\0')) throw new FormatException($"{a} needs the path of a file, not \"{v}\"");
                return v;
            }
            // Both ends of the range are allowed. Text too large for an int fails in TryParse and
            // gets the same message: "--width 200" and "--width 99999999999" are both told 320 to
            // 16384. The invariant culture keeps the reading the same on every machine.
            int Number(int min, int max)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                    throw new FormatException($"{a} takes a whole number from {min} to {max}, not \"{v}\"");
                return n;
            }
            try
            {
                switch (a)
                {
                    case "--settings": c.SettingsPath = PathValue(); break;
                    case "--width": c.Width = Number(320, 16384); break;
                    case "--height": c.Height = Number(180, 16384); break;
                    case "--fullscreen": c.FullScreen = true; break;
                    case "--log": c.LogFile = PathValue(); break;
                    case "--records": c.RecordsFolder = PathValue(); break;
                    case "--simulate": c.Simulate = Number(1, 100_000_000); break;
                    case "--players": c.Players = Number(2, 4); break;
                    case "--soak": c.SoakEvents = Number(1, int.MaxValue); break;
                    case "--seats":
                        var list = Value().Split(',');
                        var seats = new List<Homeward.Match.Seat>();
                        // One name that is not recognised refuses the whole list, as Seats is set
                        // only after the last one is read.
                        foreach (var s in list)
                            seats.Add(Homeward.Match.Seats.Parse(s) ?? throw new FormatException($"--seats takes person, easy, normal or hard, not \"{s}\""));
                        c.Seats = seats;
                        break;
                    case "--seed": c.Seed = Number(int.MinValue, int.MaxValue); break;
                    // Does not end the walk: a bad argument after --help is still reported as an
                    // error.
                    case "--help" or "-h": c.Help = true; break;
                    case "--no-ads": c.NoAds = true; break;
                    case "--join-link": c.JoinLink = Value(); break;
                    // Not an option: the match file a desktop passes when one is opened with the game.
                    case not ['-', ..] when a.Length > 0 && !a.Contains('\0') && !a.Contains("://", StringComparison.Ordinal):
                        // A repeated option simply replaces its earlier value, but a second match
                        // file is refused.
                        if (c.MatchFile != null) throw new FormatException($"only one match can be watched, not \"{c.MatchFile}\" and \"{a}\"");
                        c.MatchFile = a;
                        break;
                    // Also reached by an empty argument and by a link that is not the first
                    // argument, since the case above turns both down.
                    default: throw new FormatException($"unknown option \"{a}\"");
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        // Checked after the loop so that --seats and --players may come in either order. "--seats
        // easy,hard" alone fails, with 2 seats against the default 4 players; adding "--players 2"
        // makes it pass.
        if (c.Seats != null && c.Seats.Count != (c.Players == 3 ? 3 : c.Players))
        {
            error = $"--seats names {c.Seats.Count} seats, but {c.Players} players play";
            return null;
        }
        return c;
    }
}
