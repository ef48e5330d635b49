/*
 * Measures the memory and connect time that idle client connections add to this process, and
 * prints them as a Markdown table. CompareAsync describes each kind of client by a factory
 * returning its connect and dispose functions, and Measure treats both kinds alike. The two kinds
 * run one after the other, because the figures are differences in the memory of the whole process.
 */
using System.Diagnostics;
using System.Globalization;
using Homeward.Online;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Homeward.Load;

/// <summary>
/// What one connection costs the load generator: N idle OnlineClients, then N bare
/// HubConnections speaking the same protocol, each connected to one server; memory and connect
/// time per connection of each.
/// </summary>
internal static class ClientWeight
{
    public static async Task CompareAsync(Uri server, int count)
    {
        Console.WriteLine("| client | connections | connect time per 1,000 | load generator memory per connection (RSS) | managed heap per connection |");
        Console.WriteLine("|---|---|---|---|---|");
        await Measure("OnlineClient", count, () =>
        {
            var c = new OnlineClient(server);
            return (c.ConnectAsync, c.DisposeAsync);
        });
        // The bare connection gets the same JSON settings and two handlers that do nothing, so the
        // difference between the rows is what OnlineClient itself adds.
        await Measure("HubConnection", count, () =>
        {
            var c = new HubConnectionBuilder().WithUrl(new Uri(server, OnlineProtocol.HubPath))
                .AddJsonProtocol(o => OnlineClient.ConfigureJson(o.PayloadSerializerOptions)).Build();
            c.On<RoomEvent>(OnlineProtocol.Pushes.Event, _ => { });
            c.On<RoomView>(OnlineProtocol.Pushes.Room, _ => { });
            return (ct => c.StartAsync(ct), c.DisposeAsync);
        });
    }

    private static async Task Measure(string name, int count, Func<(Func<CancellationToken, Task> Connect, Func<ValueTask> Dispose)> make)
    {
        // The baseline is taken after garbage has been collected, so leftovers of an earlier
        // measurement do not blur the difference.
        Settle();
        var rss = Processes.Rss(Environment.ProcessId);
        var heap = GC.GetTotalMemory(forceFullCollection: true);
        // Keeps the clients reachable while the memory is read, and holds their dispose functions
        // for the end.
        var clients = new List<(Func<CancellationToken, Task> Connect, Func<ValueTask> Dispose)>();
        var clock = Stopwatch.StartNew();
        // At most 200 connects are under way at once; the rest wait their turn, and that wait is
        // part of the connect time.
        using var gate = new SemaphoreSlim(200);
        await Task.WhenAll(Enumerable.Range(0, count).Select(async _ =>
        {
            var c = make();
            lock (clients) clients.Add(c);
            await gate.WaitAsync();
            try
            {
                await c.Connect(CancellationToken.None);
            }
            finally
            {
                gate.Release();
            }
        }));
        var connect = clock.Elapsed;
        Settle();
        // Growth in KiB per connection: 52,428,800 bytes more with 1,000 clients is 51.2 KiB each.
        var perRss = (Processes.Rss(Environment.ProcessId) - rss) / 1024.0 / count;
        var perHeap = (GC.GetTotalMemory(forceFullCollection: true) - heap) / 1024.0 / count;
        // Scaled to 1,000 connections: 5,000 in 10 s is 2 ms each, printed as 2000 ms.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {count:N0} | {connect.TotalMilliseconds / count * 1000:F0} ms | {perRss:F1} KiB | {perHeap:F1} KiB |"));
        await Task.WhenAll(clients.Select(c => c.Dispose().AsTask()));
    }

    /// <summary>
    /// The second collection frees objects that were kept until their finalizers had run in
    /// between.
    /// </summary>
    private static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Thread.Sleep(500);
    }
}
