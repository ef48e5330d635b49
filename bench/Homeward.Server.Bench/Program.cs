using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Homeward.Load;

// Press-to-broadcast latency and server CPU per 1,000 moves, on loopback, with the server in a
// process of its own. Usage: dotnet run --project bench/Homeward.Server.Bench -c Release [-- --seconds S]
// With --storage instead: the bytes Redis receives to store an event early and late in a match.
if (args.Length >= 1 && args[0] == "--storage") return await Homeward.Server.Bench.StorageBytes.RunAsync();
var seconds = args.Length >= 2 && args[0] == "--seconds" ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10;
var port = Processes.FreePort();
var address = new Uri($"http://127.0.0.1:{port}");
var server = Processes.StartServer(address.ToString().TrimEnd('/'),
    ["--Homeward:ComputerPause=00:00:00", "--Homeward:CallBurst=1000", "--Homeward:CallsPerSecond=100000", "--Homeward:RoomsPerAddress=0", "--Homeward:ConnectionsPerSecond=0", "--Logging:LogLevel:Default=Warning"]);
try
{
    await Processes.WaitReady(address, process: server);
    Console.Error.WriteLine($"Homeward.Server.Bench: server pid {server.Id} on {address}, {Environment.ProcessorCount} cores, {seconds} s a scenario");
    await Scenario(address, server, rooms: 1, TimeSpan.Zero, seconds: 1, report: false);   // warm-up: JIT, first grain activations
    var rows = new List<string>
    {
        await Scenario(address, server, 1, TimeSpan.Zero, seconds, report: true),
        await Scenario(address, server, 100, TimeSpan.FromMilliseconds(50), seconds, report: true),
        await Scenario(address, server, 100, TimeSpan.Zero, seconds, report: true),
    };
    Console.WriteLine();
    Console.WriteLine($"## Homeward.Server.Bench, {DateTime.Now:yyyy-MM-dd HH:mm}, {Environment.ProcessorCount} cores, loopback");
    Console.WriteLine();
    Console.WriteLine("| rooms (2 players each) | think before a press | moves | moves/s | press to broadcast p50 | p99 | max | server CPU per 1,000 moves |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|");
    foreach (var row in rows) Console.WriteLine(row);
}
finally
{
    server.Kill(entireProcessTree: true);
    await server.WaitForExitAsync();
}
return 0;

// Rooms of two players play whole matches, one after another, for the time given. A move's
// latency runs from the moment its press is sent to the moment the last player of the room has
// the event it made. Players who press at once load the server as far as it goes; players who
// think first show the latency of a server that is busy but not saturated.
static async Task<string> Scenario(Uri address, Process server, int rooms, TimeSpan think, double seconds, bool report)
{
    var latencies = new ConcurrentBag<double>();
    var moves = 0L;
    using var stop = new CancellationTokenSource();
    var cpuBefore = TimeSpan.Zero;
    var clock = new Stopwatch();
    var counting = false;

    async Task Room()
    {
        while (!stop.IsCancellationRequested)
        {
            await using var red = new Player(address, think);
            await using var green = new Player(address, think);
            await red.Client.ConnectAsync();
            await green.Client.ConnectAsync();
            var made = await red.Client.CreateRoomAsync("Red");
            await green.Client.ClaimSeatAsync(made.Code, "Green");
            var sent = new ConcurrentDictionary<int, long>();
            var arrivals = new ConcurrentDictionary<int, int>();
            foreach (var p in new[] { red, green })
            {
                p.Pressed += (at, when) => sent[at + 1] = when;
                p.Arrived += (seq, when) =>
                {
                    if (arrivals.AddOrUpdate(seq, 1, (_, n) => n + 1) != 2) return;
                    if (!Volatile.Read(ref counting) || !sent.TryRemove(seq, out var pressed)) return;
                    latencies.Add(Stopwatch.GetElapsedTime(pressed, when).TotalMilliseconds);
                    Interlocked.Increment(ref moves);
                };
            }
            await red.Client.StartAsync();
            await Task.WhenAll(red.PlayAsync(stop.Token), green.PlayAsync(stop.Token));
        }
    }

    var running = Enumerable.Range(0, rooms).Select(_ => Task.Run(Room)).ToArray();
    await Task.Delay(TimeSpan.FromSeconds(Math.Min(2, seconds / 4)));   // every room connected and playing
    server.Refresh();
    cpuBefore = server.TotalProcessorTime;
    clock.Start();
    Volatile.Write(ref counting, true);
    await Task.Delay(TimeSpan.FromSeconds(seconds));
    Volatile.Write(ref counting, false);
    server.Refresh();
    var cpu = server.TotalProcessorTime - cpuBefore;
    var elapsed = clock.Elapsed.TotalSeconds;
    var counted = Interlocked.Read(ref moves);
    stop.Cancel();
    try
    {
        await Task.WhenAll(running);
    }
    catch (OperationCanceledException)
    {
    }
    if (!report) return "";
    var sorted = latencies.ToArray();
    Array.Sort(sorted);
    double Rank(double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    var row = string.Create(CultureInfo.InvariantCulture,
        $"| {rooms} | {(think == TimeSpan.Zero ? "none" : $"{think.TotalMilliseconds:F0} ms")} | {counted:N0} | {counted / elapsed:N0} | {Rank(0.5):F2} ms | {Rank(0.99):F2} ms | {(sorted.Length > 0 ? sorted[^1] : double.NaN):F2} ms | {cpu.TotalMilliseconds / Math.Max(1, counted) * 1000:F0} ms |");
    Console.Error.WriteLine(row);
    return row;
}
