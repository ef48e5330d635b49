using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using HdrHistogram;

namespace Homeward.Load;

/// <summary>Where a part of the rooms stands: rooms playing, their live connections, and the counts so far.</summary>
internal sealed record PartStatus(int Playing, int Connections, Tally Totals, string? SetupError, long EventsSoFar = 0);

/// <summary>One measuring window of a part: moves, and the latencies as (microseconds, count) pairs.</summary>
internal sealed record PartWindow(long Moves, long[][] Presser, long[][] All);

/// <summary>A share of the rooms: played in this process, or in a worker process of the load generator.</summary>
internal interface ILoadPart : IAsyncDisposable
{
    /// <summary>
    /// Takes the total this part should reach, not the number to add. Fleet gives the remainder to
    /// the first parts: 10 rooms over 3 parts become 4, 3 and 3.
    /// </summary>
    Task GrowAsync(int rooms);

    Task<PartStatus> StatusAsync();

    Task BeginAsync();

    Task<PartWindow> EndAsync();

    Task KilledAsync(long at);

    /// <summary>
    /// Times in seconds; positive infinity stands for the TimeSpan.MaxValue of a recovery.
    /// </summary>
    Task<double[]> RecoveriesAsync();

    /// <summary>
    /// The argument is an upper limit, and fewer codes may come back.
    /// </summary>
    Task<string[]> CodesAsync(int most);

    /// <summary>Stops the rooms, compares their records, and returns the counts of the whole run.</summary>
    Task<Tally> StopAsync();

    /// <summary>The process that plays this part.</summary>
    int ProcessId { get; }
}

/// <summary>
/// The rooms, spread evenly over one or more load processes. One process holds as many
/// connections as its open-file limit allows (the hard limit is not ours to raise everywhere),
/// so past that the rooms go to workers: this same program, started with --load-worker.
/// </summary>
internal sealed class Fleet : IAsyncDisposable
{
    private readonly List<ILoadPart> parts;

    private Fleet(List<ILoadPart> parts) => this.parts = parts;

    public static Fleet Start(IReadOnlyList<Uri> servers, LoadOptions options, int processes)
    {
        if (processes <= 1) return new Fleet([new LocalPart(new LoadRun(servers, options))]);
        // Each worker's runtime is told of its share of the cores only, so that the workers'
        // thread pools do not each wake as many threads as the machine has cores.
        var cores = Math.Max(1, Environment.ProcessorCount / processes);
        return new Fleet([.. Enumerable.Range(0, processes).Select(i => (ILoadPart)WorkerPart.Start(i, servers, options, cores))]);
    }

    public int Count => parts.Count;

    /// <summary>The load processes' CPU time so far, this one included.</summary>
    public TimeSpan Cpu() => parts.Select(p => p.ProcessId).Append(Environment.ProcessId).Distinct()
        .Aggregate(TimeSpan.Zero, (sum, pid) => sum + Load.Processes.CpuTime(pid));

    /// <summary>Grows to <paramref name="rooms"/> in all, shared evenly.</summary>
    public Task GrowAsync(int rooms) =>
        Task.WhenAll(parts.Select((p, i) => p.GrowAsync(rooms / parts.Count + (i < rooms % parts.Count ? 1 : 0))));

    /// <summary>
    /// Adds up the parts' counts. The setup error is the first one found in the order of the parts,
    /// or null when none has one.
    /// </summary>
    public async Task<PartStatus> StatusAsync()
    {
        var all = await Task.WhenAll(parts.Select(p => p.StatusAsync()));
        return new PartStatus(all.Sum(s => s.Playing), all.Sum(s => s.Connections), all.Aggregate(new Tally(), (t, s) => t + s.Totals),
            all.Select(s => s.SetupError).FirstOrDefault(e => e is not null), all.Sum(s => s.EventsSoFar));
    }

    public Task BeginAsync() => Task.WhenAll(parts.Select(p => p.BeginAsync()));

    /// <summary>The window's moves, and its latencies merged over the parts.</summary>
    public async Task<(long Moves, LongHistogram Presser, LongHistogram All)> EndAsync()
    {
        var windows = await Task.WhenAll(parts.Select(p => p.EndAsync()));
        // Percentiles of separate parts cannot be combined, so the parts hand over their whole
        // distributions, which are recorded again here with their counts. The pairs (800, 3) and
        // (800, 2) from two parts become five values at 800.
        var presser = Measure.NewHistogram();
        var all = Measure.NewHistogram();
        foreach (var w in windows)
        {
            foreach (var pair in w.Presser) presser.RecordValueWithCount(pair[0], pair[1]);
            foreach (var pair in w.All) all.RecordValueWithCount(pair[0], pair[1]);
        }
        return (windows.Sum(w => w.Moves), presser, all);
    }

    public Task KilledAsync(long at) => Task.WhenAll(parts.Select(p => p.KilledAsync(at)));

    /// <summary>
    /// Infinity is turned back into TimeSpan.MaxValue before the conversion, since
    /// TimeSpan.FromSeconds throws on it.
    /// </summary>
    public async Task<List<TimeSpan>> RecoveriesAsync() =>
        [.. (await Task.WhenAll(parts.Select(p => p.RecoveriesAsync()))).SelectMany(r => r).Select(s => double.IsInfinity(s) ? TimeSpan.MaxValue : TimeSpan.FromSeconds(s))];

    /// <summary>
    /// Each part is asked for a little more than its share, so that rounding down loses nothing:
    /// for 10 codes from 3 parts each is asked for 4, and the 12 are cut to 10. Parts with too few
    /// codes can still leave the result short.
    /// </summary>
    public async Task<string[]> CodesAsync(int most) =>
        [.. (await Task.WhenAll(parts.Select(p => p.CodesAsync(most / parts.Count + 1)))).SelectMany(c => c).Take(most)];

    public async Task<Tally> StopAsync() => (await Task.WhenAll(parts.Select(p => p.StopAsync()))).Aggregate(new Tally(), (t, p) => t + p);

    /// <summary>
    /// Kills workers that are still running, but does nothing to a LocalPart, whose rooms stop
    /// through StopAsync.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var p in parts) await p.DisposeAsync();
    }

    /// <summary>A worker's side: answers the coordinator's commands, one JSON line each, until told to stop.</summary>
    public static async Task<int> ServeAsync(Options o)
    {
        var load = new LocalPart(new LoadRun([.. o.WorkerServers.Select(s => new Uri(s))],
            new LoadOptions { ThinkMin = o.ThinkMin, ThinkMax = o.ThinkMax, ConnectParallel = o.ConnectParallel, Negotiate = o.Negotiate, Part = o.WorkerIndex, Watchers = o.Watchers }));
        var output = Console.Out;
        while (await Console.In.ReadLineAsync() is { } line)
        {
            var words = line.Split(' ');
            object? answer = words[0] switch
            {
                "grow" => await Done(load.GrowAsync(int.Parse(words[1], CultureInfo.InvariantCulture))),
                "status" => await load.StatusAsync(),
                "begin" => await Done(load.BeginAsync()),
                "end" => await load.EndAsync(),
                "killed" => await Done(load.KilledAsync(long.Parse(words[1], CultureInfo.InvariantCulture))),
                "recoveries" => (await load.RecoveriesAsync()).Select(s => double.IsInfinity(s) ? -1 : s).ToArray(),
                "codes" => await load.CodesAsync(int.Parse(words[1], CultureInfo.InvariantCulture)),
                "stop" => await load.StopAsync(),
                _ => null,
            };
            await output.WriteLineAsync(JsonSerializer.Serialize(answer));
            await output.FlushAsync();
            if (words[0] == "stop") return 0;
        }
        await load.StopAsync();
        return 0;
    }

    /// <summary>
    /// Gives commands without a result something to send back: true, once the task is done. An
    /// exception in the task passes through.
    /// </summary>
    private static async Task<bool> Done(Task task)
    {
        await task;
        return true;
    }

    /// <summary>
    /// Adapts a LoadRun to the interface. It serves both a fleet of a single process and the inside
    /// of each worker.
    /// </summary>
    private sealed class LocalPart(LoadRun load) : ILoadPart
    {
        public int ProcessId => Environment.ProcessId;

        public Task GrowAsync(int rooms)
        {
            load.Grow(rooms);
            return Task.CompletedTask;
        }

        public Task<PartStatus> StatusAsync() => Task.FromResult(new PartStatus(load.Playing, load.Connections(), load.Totals(), load.FirstSetupError, load.EventsSoFar()));

        public Task BeginAsync()
        {
            load.Measure.Begin();
            return Task.CompletedTask;
        }

        public Task<PartWindow> EndAsync()
        {
            // The window is closed before its moves and histograms are read, so they belong to a
            // finished window.
            load.Measure.End();
            return Task.FromResult(new PartWindow(load.Measure.Moves, Pairs(load.Measure.Presser), Pairs(load.Measure.All)));
        }

        public Task KilledAsync(long at)
        {
            load.Measure.KilledAt = at;
            return Task.CompletedTask;
        }

        public Task<double[]> RecoveriesAsync() =>
            Task.FromResult(load.Recoveries().Select(t => t == TimeSpan.MaxValue ? double.PositiveInfinity : t.TotalSeconds).ToArray());

        public Task<string[]> CodesAsync(int most) => Task.FromResult(load.Codes(most));

        public async Task<Tally> StopAsync()
        {
            // The totals are read after the stop, so that what the stop adds to them is counted.
            await load.StopAsync();
            return load.Totals();
        }

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;

        /// <summary>
        /// Lists just the values that have a count, which keeps a worker's answer short even for a
        /// histogram with a wide range.
        /// </summary>
        private static long[][] Pairs(HistogramBase h) => [.. h.RecordedValues().Select(v => new[] { v.ValueIteratedTo, v.CountAddedInThisIterationStep })];
    }

    /// <summary>The coordinator's side of a worker: one command at a time, each answered by one line.</summary>
    private sealed class WorkerPart : ILoadPart
    {
        private readonly Process process;
        /// <summary>
        /// Commands and answers carry no number to pair them, so a second command has to wait until
        /// the first has its answer.
        /// </summary>
        private readonly SemaphoreSlim gate = new(1);

        private WorkerPart(Process process) => this.process = process;

        public int ProcessId => process.Id;

        public static WorkerPart Start(int index, IReadOnlyList<Uri> servers, LoadOptions options, int cores)
        {
            List<string> args =
            [
                typeof(Fleet).Assembly.Location, "--load-worker", "--worker-servers", string.Join(',', servers),
                "--think", string.Create(CultureInfo.InvariantCulture, $"{options.ThinkMin.TotalMilliseconds}-{options.ThinkMax.TotalMilliseconds}"),
                "--connect-parallel", Math.Max(1, options.ConnectParallel).ToString(CultureInfo.InvariantCulture),
                "--worker-index", index.ToString(CultureInfo.InvariantCulture),
                "--watchers", options.Watchers.ToString(CultureInfo.InvariantCulture),
            ];
            if (options.Negotiate) args.Add("--negotiate");
            var start = Load.Processes.Command("dotnet", args);
            start.Environment["DOTNET_PROCESSOR_COUNT"] = cores.ToString(CultureInfo.InvariantCulture);
            start.RedirectStandardInput = true;
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            var process = Process.Start(start) ?? throw new InvalidOperationException("A load worker did not start.");
            Load.Processes.Watch(process.Id);
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null) Console.Error.WriteLine($"worker {index}: {e.Data}");
            };
            process.BeginErrorReadLine();
            return new WorkerPart(process);
        }

        public Task GrowAsync(int rooms) => Ask<bool>($"grow {rooms}");

        public Task<PartStatus> StatusAsync() => Ask<PartStatus>("status");

        public Task BeginAsync() => Ask<bool>("begin");

        public Task<PartWindow> EndAsync() => Ask<PartWindow>("end");

        public Task KilledAsync(long at) => Ask<bool>(string.Create(CultureInfo.InvariantCulture, $"killed {at}"));

        /// <summary>
        /// Undoes the -1 that ServeAsync writes for infinity.
        /// </summary>
        public async Task<double[]> RecoveriesAsync() => [.. (await Ask<double[]>("recoveries")).Select(s => s < 0 ? double.PositiveInfinity : s)];

        public Task<string[]> CodesAsync(int most) => Ask<string[]>(string.Create(CultureInfo.InvariantCulture, $"codes {most}"));

        public Task<Tally> StopAsync() => Ask<Tally>("stop");

        /// <summary>
        /// Ends the worker and its children, whether or not it was told to stop, and waits up to 10
        /// s. A process already gone or slow to end does not make the disposal fail.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            try
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
            }
            catch (Exception e) when (e is InvalidOperationException or TimeoutException)
            {
            }
            process.Dispose();
            gate.Dispose();
        }

        /// <summary>
        /// Sends one command and reads one line as its answer. A closed output means the worker has
        /// ended and throws, as does an answer of null. The gate is released in either case, so
        /// callers in the queue are not left waiting.
        /// </summary>
        private async Task<T> Ask<T>(string command)
        {
            await gate.WaitAsync();
            try
            {
                await process.StandardInput.WriteLineAsync(command);
                await process.StandardInput.FlushAsync();
                var line = await process.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException($"Load worker {process.Id} ended.");
                return JsonSerializer.Deserialize<T>(line) ?? throw new InvalidOperationException($"Load worker {process.Id} answered {line}.");
            }
            finally
            {
                gate.Release();
            }
        }
    }
}
