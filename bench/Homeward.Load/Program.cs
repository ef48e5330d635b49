using System.Diagnostics;
using System.Globalization;
using Homeward.Load;

// Load on a cluster of Homeward servers: N rooms of four players, each a real SignalR
// connection, the seats of a room spread over two or more servers sharing one redis-server,
// all on loopback. See bench/README.md.
var o = Options.Parse(args);
if (o.Help)
{
    Console.WriteLine(Options.Usage);
    return 0;
}
if (o.HostileWorker || o.LoadWorker)
{
    // Ctrl+C reaches the whole process group: a worker waits for the coordinator to stop it.
    Console.CancelKeyPress += (_, e) => e.Cancel = true;
    return o.HostileWorker ? await Hostile.WorkerAsync(o) : await Fleet.ServeAsync(o);
}

var files = Processes.RaiseOpenFiles(o.OpenFiles);
// An attack from elsewhere does not take the servers' cores: on one machine it gets cores of its own.
string? hostileCores = null;
if (o.Hostile > 0 && o.HostileCores > 0 && o.HostileCores < Environment.ProcessorCount)
{
    var split = Environment.ProcessorCount - o.HostileCores;
    Processes.PinSelf($"0-{split - 1}");
    hostileCores = $"{split}-{Environment.ProcessorCount - 1}";
    Console.Error.WriteLine($"cores: servers, redis and honest players on {Processes.Cores}, hostile connections on {hostileCores}");
}
Console.Error.WriteLine($"Homeward.Load: {Environment.ProcessorCount} cores, open files {files:N0}, think {o.ThinkMin.TotalMilliseconds:F0}-{o.ThinkMax.TotalMilliseconds:F0} ms, {o.Servers} server(s){(o.Single ? " without Redis" : " with Redis")}");
if (o.CompareClients > 0)
{
    await using var one = await Cluster.StartAsync(1, clustered: false, o.ServerArgs);
    await ClientWeight.CompareAsync(one.Addresses[0], o.CompareClients);
    return 0;
}

using var interrupted = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    interrupted.Cancel();
};
if (o.QuickMatch > 0)
{
    // Each person comes from an address of their own (QuickMatchRun), so the connection rate by address stays a real server's.
    List<string> queueArgs = ["--Homeward:SeatTimeout=01:00:00",
        string.Create(CultureInfo.InvariantCulture, $"--Homeward:QuickMatchWait={o.QuickWait:c}"), .. o.ServerArgs];
    await using var queueCluster = await Cluster.StartAsync(o.Single ? 1 : o.Servers, clustered: !o.Single, queueArgs, o.ServerEnv);
    return await QuickMatchRun.RunAsync(o, queueCluster.Addresses, queueCluster.Servers, interrupted.Token);
}

// A seat stays the person's for the whole run: a computer playing a seat would show as presses nobody made.
// Every other setting is a real server's: the connection rate and rooms by address too, since each
// honest seat comes from an address of its own (Sources) and the attack from one.
List<string> serverArgs = ["--Homeward:SeatTimeout=01:00:00", .. o.ServerArgs];
// Under attack the servers' log is part of what is measured, so they log as a real server does.
await using var cluster = await Cluster.StartAsync(o.Single ? 1 : o.Servers, clustered: !o.Single, serverArgs, o.ServerEnv, ownLogLevels: o.Hostile > 0);
Console.Error.WriteLine($"cluster: redis {(cluster.RedisPort == 0 ? "none" : cluster.RedisPort.ToString(CultureInfo.InvariantCulture))}, servers {string.Join(" ", cluster.Servers.Select((p, i) => $"{cluster.Addresses[i]} (pid {p.Id})"))}, logs {cluster.Directory}");
var report = new Report(o, cluster);
await using var load = Fleet.Start(cluster.Addresses, new LoadOptions
{
    ThinkMin = o.ThinkMin,
    ThinkMax = o.ThinkMax,
    ConnectParallel = Math.Max(1, o.ConnectParallel / Math.Max(1, o.LoadProcesses)),
    Negotiate = o.Negotiate,
    Watchers = o.Watchers,
}, o.LoadProcesses);
report.Load = load;
Process? hostile = null;
var attacked = false;
var attackLogs = new LogTally();
var attackClock = Stopwatch.StartNew();
try
{
    // Idle: servers up and warm (one room played for a few seconds), no rooms beyond it.
    await load.GrowAsync(load.Count);
    await Task.Delay(TimeSpan.FromSeconds(3), interrupted.Token);
    await report.Idle(TimeSpan.FromSeconds(5), interrupted.Token);
    foreach (var rooms in o.Curve)
    {
        await load.GrowAsync(rooms);
        var ramp = Stopwatch.StartNew();
        while (ramp.Elapsed < o.RampLimit)
        {
            var status = await load.StatusAsync();
            if (status.Playing >= rooms * 0.99) break;
            Console.Error.WriteLine($"  ramp to {rooms:N0}: {status.Playing:N0} playing, {status.Totals.SetupFailures:N0} setup failures ({status.SetupError ?? "none"}), {ramp.Elapsed.TotalSeconds:F0} s");
            await Task.Delay(1000, interrupted.Token);
        }
        await Task.Delay(o.Warmup, interrupted.Token);
        if (o.Hostile > 0 && !attacked)
        {
            // The quiet window first, then the same rooms under attack.
            var before = await report.Window($"{rooms:N0} rooms, quiet", o.Seconds, interrupted.Token);
            attacked = true;
            attackLogs = cluster.Logs();
            attackClock.Restart();
            hostile = Hostile.StartWorker(o, cluster.Addresses, await load.CodesAsync(200), cluster.Directory, hostileCores);
            report.Hostile = hostile;
            await Task.Delay(o.Warmup, interrupted.Token);
            var during = await report.Window($"{rooms:N0} rooms, {o.Hostile:N0} hostile", o.Seconds, interrupted.Token);
            // Quiet once more: a room's moves cost more as its match grows, so the attack is
            // compared with the quiet windows on either side of it.
            var counts = await Hostile.StopWorker(hostile);
            report.HostileResult(counts, cluster.Logs() - attackLogs, attackClock.Elapsed);
            report.Hostile = null;
            // Stopped and disposed: the cleanup below must not ask it again.
            hostile = null;
            await Task.Delay(o.Warmup, interrupted.Token);
            var again = await report.Window($"{rooms:N0} rooms, quiet again", o.Seconds, interrupted.Token);
            report.Verdict(before, during, again);
            continue;
        }
        if (o.KillAfter is { } kill)
        {
            await report.Window($"{rooms:N0} rooms, before the kill", kill, interrupted.Token);
            Console.Error.WriteLine($"kill -9 server 0 (pid {cluster.Servers[0].Id})");
            var at = Stopwatch.GetTimestamp();
            cluster.Kill(0);
            await load.KilledAsync(at);
            await report.Window($"{rooms:N0} rooms, after kill -9 of 1 of {o.Servers}", o.Seconds, interrupted.Token);
            report.Recovery(await load.RecoveriesAsync());
            continue;
        }
        await report.Window($"{rooms:N0} rooms", o.Seconds, interrupted.Token);
    }
}
catch (OperationCanceledException) when (interrupted.IsCancellationRequested)
{
    Console.Error.WriteLine("interrupted: stopping the rooms");
}
finally
{
    if (hostile is { HasExited: false }) report.HostileResult(await Hostile.StopWorker(hostile), cluster.Logs() - attackLogs, attackClock.Elapsed);
    var clock = Stopwatch.StartNew();
    var status = await load.StatusAsync();
    var totals = await load.StopAsync();
    report.Final(totals, clock.Elapsed, status.SetupError);
    report.Print();
}
// A run that measured nothing somewhere (no honest press came back, no attack got in) has not measured what it says.
return report.Failures.Count == 0 && !interrupted.IsCancellationRequested ? 0 : 1;
