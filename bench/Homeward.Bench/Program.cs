using System.Diagnostics;
using System.Runtime;
using Homeward.Bench;
using Homeward.Bench.Window;

var options = Options.Parse(args, out var error);
if (options == null)
{
    if (error.Length > 0) Console.Error.WriteLine($"Homeward.Bench: {error}");
    Console.Error.WriteLine(Options.Usage);
    return error.Length > 0 ? 2 : 0;
}

// A window of the bench's own, started by the frames section, runs here and reports to a file.
if (options.Child != null) return RenderHarness.RunChild(options.Child, options.ChildOutput!, options.SampleSeconds);

var report = new Report();
if (options.Sections.Contains("bdn"))
{
    Section("bdn", () => FrameBenchmarks.Run(options.BenchmarkArgs));
    if (options.Sections.Count == 1) return Failed();
}

#if DEBUG
Console.Error.WriteLine("Homeward.Bench: this is a Debug build; figures are only meaningful with -c Release.");
#endif
var started = Stopwatch.StartNew();
Console.Error.WriteLine($"Homeward.Bench on {Environment.ProcessorCount} cores, .NET {Environment.Version}, GC {(GCSettings.IsServerGC ? "server" : "workstation")}");

if (options.Sections.Contains("throughput")) Section("throughput", () => Throughput.Run(report, options.CpuSeconds));
if (options.Sections.Contains("builds")) Section("builds", () => Builds.Run(report, options));
if (options.Sections.Contains("allocations")) Section("allocations", () => Allocations.Run(report));
if (options.Sections.Contains("strengths")) Section("strengths", () => Strengths.Run(report, 2000));
if (options.Sections.Contains("records")) Section("records", () => Records.Run(report));
if (options.Sections.Contains("history")) Section("history", () => History.Run(report));
if (options.Sections.Contains("rulebook")) Section("rulebook", () => Replays.Run(report, options.CpuSeconds));
if (options.Sections.Contains("pace")) Section("pace", () => MatchLengths.Run(report, options.PaceMatches));
if (options.Sections.Contains("soak")) Section("soak", () => SoakRun.Run(report, options.SoakEvents));
if (options.Sections.Contains("frames") || options.Sections.Contains("window")) Section("window", () => WindowRuns.Run(report, options));
if (options.Sections.Contains("memory")) Section("memory", () => MemorySoak.Run(report, options));

var table = report.Markdown($"## Homeward.Bench, {DateTime.Now:yyyy-MM-dd HH:mm}, {Environment.ProcessorCount} cores, {started.Elapsed.TotalSeconds:F0} s");
Console.WriteLine();
Console.WriteLine(table);
if (options.OutFile != null) File.WriteAllText(options.OutFile, table);
return Failed();

// A section that broke or measured nothing fails the whole run, each named on a line of its own.
int Failed()
{
    foreach (var failure in report.Failures) Console.Error.WriteLine($"Homeward.Bench: failed: {failure}");
    return report.Failures.Count > 0 ? 1 : 0;
}

void Section(string name, Action run)
{
    Console.Error.WriteLine($"[{name}]");
    try
    {
        run();
    }
    catch (NothingDone e)
    {
        report.Fail(name, $"did not do its work: {e.Message}");
    }
    catch (Exception e) when (e is not OutOfMemoryException)
    {
        // One broken section does not take the others' figures with it, but the bench still fails.
        report.Fail(name, $"{e.GetType().Name}: {e.Message}");
    }
}
