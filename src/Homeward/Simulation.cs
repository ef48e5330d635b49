using System.Diagnostics;
using System.Globalization;
using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Menus;

namespace Homeward;

/// <summary>What a run of simulated matches did.</summary>
public sealed record SimulationResult(int Completed, long Rolls, long Moves, long Captures, long Frames, double CpuSeconds, string? Failure)
{
    /// <summary>Matches won (first colour home) by each colour, in token order; and the seats, when they were set.</summary>
    public int[] Wins { get; init; } = new int[4];

    public Seat[]? Seats { get; init; }

    public int Players { get; init; }

    /// <summary>One line of each seat's wins and win rate, in the turn order.</summary>
    public string WinsLine()
    {
        var parts = new List<string>();
        foreach (var c in Simulation.TurnOrder(Players))
        {
            var seat = Seats == null ? "" : $" ({Homeward.Match.Seats.Name(Seats[(int)c])})";
            var rate = Completed > 0 ? 100.0 * Wins[(int)c] / Completed : 0;
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{Colours.Word(c)}{seat} {Wins[(int)c]} ({rate:F1}%)"));
        }
        return "wins: " + string.Join(", ", parts);
    }

    public double MatchesPerCpuSecond => CpuSeconds > 0 ? Completed / CpuSeconds : 0;

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"matches completed {Completed}, rolls {Rolls}, moves {Moves}, captures {Captures}, frames {Frames}, CPU seconds {CpuSeconds:F2}, matches per CPU second {MatchesPerCpuSecond:F1}");
}

/// <summary>
/// Plays whole matches headless on the real scene data, as a person would: it presses the dice
/// button when it can be pressed and otherwise one of the offered tokens at random, through
/// hit testing, with every wait of the game taking its time on the virtual clock.
/// </summary>
public static class Simulation
{
    /// <summary>Virtual time a match may take before it counts as stuck.</summary>
    public const double MatchTimeLimit = 6 * 60 * 60;

    /// <summary>The colours in play, from the one that rolls first.</summary>
    public static Colour[] TurnOrder(int players)
    {
        var first = players == 3 ? "YELLOW" : "RED";
        var order = new List<Colour> { Colours.Parse(first)!.Value };
        for (var c = Colours.Next(first, players); c != null && c != first; c = Colours.Next(c, players)) order.Add(Colours.Parse(c)!.Value);
        return order.ToArray();
    }

    /// <summary>
    /// Plays <paramref name="matches"/> matches. With <paramref name="seats"/> (one per colour in
    /// play, in the turn order) the computer plays those seats at once, without its pause; the
    /// person seats are pressed at random as before. With <paramref name="shelf"/> the matches are
    /// kept there, as the game keeps its own.
    /// </summary>
    public static SimulationResult Run(int matches, int players, int seed, IReadOnlyList<Seat>? seats = null, TextWriter? progress = null, Homeward.Records.RecordShelf? shelf = null)
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var picks = new Random(seed);
        var settings = new MemorySettingsStore();
        Seat[]? byColour = null;
        if (seats != null)
        {
            var order = TurnOrder(players);
            if (seats.Count != order.Length) throw new ArgumentException($"{players} players need {order.Length} seats, not {seats.Count}.", nameof(seats));
            byColour = new Seat[4];
            for (var i = 0; i < order.Length; i++)
            {
                byColour[(int)order[i]] = seats[i];
                Homeward.Match.Seats.Write(settings, order[i], seats[i]);
            }
            settings.SetInt(Homeward.Match.Seats.SpeedKey, 2);
        }
        var wins = new int[4];
        long computerRolls = 0, computerMoves = 0;
        using var host = new HeadlessHost(HomewardGame.Definition, seed, settings);
        host.Runtime.KeepMoves = false;
        Homeward.Records.MatchKeeping.Of(host.Runtime).Shelf = shelf;
        long rolls = 0, moves = 0, captures = 0;
        var completed = 0;
        string? failure = null;
        MainMenuScript.howManyPlayers = players;
        var offered = new List<Button>(4);

        for (var m = 0; m < matches; m++)
        {
            host.Load(GameScript.MatchScene);
            host.ClearRecords();
            var game = host.Script<GameScript>();
            var tokens = Enumerable.Range(0, 16).Select(game.TokenButton).ToArray();
            var limit = host.Time + MatchTimeLimit;
            Colour? winner = null;
            while (!game.gameCompletedScreen.ActiveInHierarchy)
            {
                if (winner == null)
                    foreach (var c in Colours.All)
                        if (game.InHouse(c) == 4) winner = c;
                if (host.Time > limit)
                {
                    failure = $"match {m + 1} of seed {seed} ({players} players) did not reach the game-completed screen within {MatchTimeLimit / 3600:F0} h of virtual time";
                    break;
                }
                if (game.playerTurn == Colours.None || host.Scene.Movements.Count > 0)
                {
                    host.Step();
                    continue;
                }
                if (byColour != null && Colours.Parse(game.playerTurn) is { } turn && byColour[(int)turn] != Seat.Person)
                {
                    host.Step();   // the computer's seat: it presses for itself
                    continue;
                }
                if (game.DiceRollButton.Clickable)
                {
                    if (host.Press("DiceRollButton")) rolls++;
                    continue;
                }
                offered.Clear();
                foreach (var b in tokens)
                    if (b.Clickable) offered.Add(b);
                if (offered.Count > 0)
                {
                    if (host.Click(offered[picks.Next(offered.Count)].Centre)) moves++;
                    continue;
                }
                host.Step();
            }
            if (failure != null) break;
            captures += host.Sounds.Count(static s => s == "dismissal");
            if (winner is { } w) wins[(int)w]++;
            if (host.Scene.FindComponent<ComputerPlayers>() is { } computers)
            {
                // The computer's own presses count with the rest.
                computerRolls += computers.Rolls;
                computerMoves += computers.Moves;
            }
            completed++;
            if (progress != null && (m + 1) % 100 == 0) progress.WriteLine($"{m + 1} matches");
        }
        var seconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        return new SimulationResult(completed, rolls + computerRolls, moves + computerMoves, captures, host.Frames, seconds, failure)
        {
            Wins = wins,
            Seats = byColour,
            Players = players,
        };
    }
}
