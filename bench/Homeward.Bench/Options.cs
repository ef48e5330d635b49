/*
 * Turns the bench's command line into one settings object, and holds the section names and help
 * text that go with it. Parsing starts from an object filled with defaults, walks the arguments
 * once from left to right and overwrites what each option names, so a repeated option keeps its
 * last value. The setters are private, so after parsing only the contents of the section set and
 * the arrays can still be changed from outside. A malformed argument ends the parse with a message
 * instead of an exception reaching the caller.
 */
using System.Globalization;

namespace Homeward.Bench;

/// <summary>The bench's command line.</summary>
public sealed class Options
{
    /// <summary>Sections run when --only is not given; the soak and BenchmarkDotNet runs are asked for by name.</summary>
    public static readonly string[] DefaultSections = ["throughput", "allocations", "records", "history", "frames", "window"];

    /// <summary>
    /// Static initialisers run in textual order, so this must stay below DefaultSections, which it
    /// spreads. A name missing here is refused by --only.
    /// </summary>
    public static readonly string[] AllSections = [.. DefaultSections, "builds", "rulebook", "strengths", "pace", "soak", "memory", "bdn"];

    /// <summary>
    /// The defaults quoted in this text are typed by hand, not taken from the properties below, so
    /// a changed default has to be changed in both places.
    /// </summary>
    public const string Usage = """
        Homeward.Bench: the performance budgets of Homeward, measured.

          dotnet run --project bench/Homeward.Bench -c Release [-- options]

          --only LIST      sections to run, comma-separated (default: throughput,allocations,records,history,frames,window)
                             throughput   whole matches headless at 2, 3 and 4 players, per CPU second
                             allocations  managed bytes per frame, waiting for a roll and while a token moves
                             history      1,000 finished matches listed from the history's index, and counted per name
                             builds       headless 4-player matches per CPU second, the --game executable
                                          against the JIT game beside the bench, each in a process of its own
                             rulebook     seeded records replayed through the rules model and the match state
                             frames       frame cost in a real window under Xvfb: update and draw apart
                             window       start-up, idle CPU and peak memory beside an empty Raylib window
                             pace         match lengths at each computer pace, in minutes of play
                             soak         the random-input soak (Soak.Run), events and frames per second
                             memory       resident memory over a real-window soak of random input with resizes
                             bdn          BenchmarkDotNet on one headless frame (arguments after -- go to it)
          --cpu-seconds S  CPU seconds per player count in throughput (default 4)
          --idle S         seconds of idle CPU sampled per window (default 30)
          --sample S       seconds of per-frame sampling per window (default 10)
          --starts N       start-ups timed per program (default 5)
          --pace-matches N seeded matches a table and pace in pace (default 20)
          --soak-events N  events for the soak (default 200000)
          --memory-minutes M  minutes of the real-window memory soak (default 30)
          --display :N     use this X display instead of starting a private Xvfb
          --game PATH      the Homeward executable for the window sections (default: the one built
                           beside the bench), e.g. the NativeAOT build from dotnet publish
          --empty PATH     the empty Raylib window to measure it against (default: the JIT one beside
                           the bench); give the AOT one with an AOT game, so like is set beside like
          --out FILE       also write the Markdown table to FILE
        """;

    /// <summary>
    /// A copy of the default names, so clearing it for --only leaves the shared array alone. The
    /// comparer lets "Frames" and "frames" count as one section.
    /// </summary>
    public HashSet<string> Sections { get; } = new(DefaultSections, StringComparer.OrdinalIgnoreCase);
    public double CpuSeconds { get; private set; } = 4;
    public double IdleSeconds { get; private set; } = 30;
    public double SampleSeconds { get; private set; } = 10;
    public int Starts { get; private set; } = 5;
    public long SoakEvents { get; private set; } = 200_000;
    public int PaceMatches { get; private set; } = 20;
    public double MemoryMinutes { get; private set; } = 30;
    public string? Display { get; private set; }
    /// <summary>
    /// Stays null unless --game is given; Builds.Run reads null as a reason to report its section
    /// as skipped.
    /// </summary>
    public string? GamePath { get; private set; }
    public string? EmptyPath { get; private set; }
    public string? OutFile { get; private set; }
    public string[] BenchmarkArgs { get; private set; } = [];

    /// <summary>The role of a child process this bench starts in a window of its own, or null for the bench itself.</summary>
    public string? Child { get; private set; }
    /// <summary>
    /// Set together with Child, from the second of the two values that --child takes.
    /// </summary>
    public string? ChildOutput { get; private set; }

    /// <summary>
    /// Gives null in two cases, told apart by the error: empty when help was asked for, otherwise
    /// the message of the first argument that failed. Options read before the failure are dropped
    /// with the object.
    /// </summary>
    public static Options? Parse(string[] args, out string error)
    {
        var o = new Options();
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index onto the value, so the loop's increment then passes it:
            // with "--idle 5 --out f", reading 5 moves i from 0 to 1, and the next turn starts at
            // 2.
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            // The invariant culture makes "2.5" read the same under any locale; this number style
            // takes no thousands separators, so "1,000" is a format error.
            double Seconds() => double.Parse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture);
            try
            {
                switch (args[i])
                {
                    case "--only":
                        // The list replaces the defaults rather than adding to them, and a second
                        // --only replaces the first.
                        o.Sections.Clear();
                        foreach (var s in Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        {
                            // Checked before it is added, so a misspelt name stops the parse
                            // instead of silently selecting nothing.
                            if (!AllSections.Contains(s, StringComparer.OrdinalIgnoreCase)) throw new FormatException($"no section \"{s}\"");
                            o.Sections.Add(s);
                        }
                        break;
                    case "--cpu-seconds": o.CpuSeconds = Seconds(); break;
                    case "--idle": o.IdleSeconds = Seconds(); break;
                    case "--sample": o.SampleSeconds = Seconds(); break;
                    case "--starts": o.Starts = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--soak-events": o.SoakEvents = long.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--pace-matches": o.PaceMatches = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--memory-minutes": o.MemoryMinutes = Seconds(); break;
                    case "--display": o.Display = Next(); break;
                    // Made absolute against the working directory at the time of parsing, so a
                    // later change of directory cannot alter which file is meant.
                    case "--game": o.GamePath = Path.GetFullPath(Next()); break;
                    case "--empty": o.EmptyPath = Path.GetFullPath(Next()); break;
                    case "--out": o.OutFile = Next(); break;
                    case "--child":
                        o.Child = Next();
                        o.ChildOutput = Next();
                        break;
                    case "--":
                        // What follows is kept unparsed: "--only bdn -- --filter *" leaves
                        // "--filter" and "*" here. Moving i to the end stops the loop from reading
                        // them as bench options.
                        o.BenchmarkArgs = args[(i + 1)..];
                        i = args.Length;
                        break;
                    case "--help" or "-h":
                        error = "";
                        return null;
                    default:
                        throw new FormatException($"unknown option {args[i]}");
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        return o;
    }
}
