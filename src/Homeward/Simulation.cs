using System.Diagnostics;
using System.Globalization;
using Homeward.Engine.Hosting;
using Homeward.Engine.Ui;
using Homeward.Match;
using Homeward.Menus;

namespace Homeward;

/// <summary>What a run of simulated matches did.</summary>
public sealed record SimulationResult(int Completed, long Rolls, long Moves, long Captures, long Frames, double CpuSeconds, string? Failure)
{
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

    public static SimulationResult Run(int matches, int players, int seed, TextWriter? progress = null)
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var picks = new Random(seed);
        using var host = new HeadlessHost(HomewardGame.Definition, seed);
        host.Runtime.KeepMoves = false;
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
            var tokens = Enumerable.Range(0, 16).Select(t => game.Tokens[t].GetComponentInChildren<Button>()!).ToArray();
            var limit = host.Time + MatchTimeLimit;
            while (!game.gameCompletedScreen.ActiveInHierarchy)
            {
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
            completed++;
            if (progress != null && (m + 1) % 100 == 0) progress.WriteLine($"{m + 1} matches");
        }
        var seconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        return new SimulationResult(completed, rolls, moves, captures, host.Frames, seconds, failure);
    }
}
