/*
 * Compares how many bytes two storages send to Redis as a room's list of events grows. RunAsync
 * starts a private redis-server, passes each storage in turn to Measure, prints the two rows as
 * one Markdown table and removes the server and its folder. Measure sends the same 800 writes
 * through whichever storage it gets and reads the byte counter over a separate connection. That
 * counter covers the whole server, so the runs must follow one another: traffic from another
 * client during a sampled write would be counted with it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Homeward.Online;
using Homeward.Server;
using Homeward.Server.Rooms;
using Homeward.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Serialization;
using Orleans.Storage;
using StackExchange.Redis;

namespace Homeward.Server.Bench;

/// <summary>
/// Bytes Redis receives to store one event of a room, early and late in a match: Orleans' Redis
/// provider writing the room whole (as the servers did before <see cref="RoomStorage"/>) beside
/// the servers' own storage, which appends the event. Redis's own count of bytes read from its
/// clients (INFO's total_net_input_bytes) around each write, on a redis-server of its own.
/// </summary>
internal static class StorageBytes
{
    /// <summary>
    /// Must stay ascending: Measure stops at the last entry and collects results in event order,
    /// while the table's headings follow the order here.
    /// </summary>
    private static readonly int[] at = [10, 100, 400, 800];

    public static async Task<int> RunAsync()
    {
        var port = FreePort();
        var folder = Directory.CreateTempSubdirectory("homeward-bytes-").FullName;
        // Redirecting standard output keeps the server's log out of the table printed there.
        using var redis = Process.Start(new ProcessStartInfo("redis-server", ["--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", folder])
        { RedirectStandardOutput = true, UseShellExecute = false }) ?? throw new InvalidOperationException("redis-server did not start.");
        try
        {
            var address = $"127.0.0.1:{port}";
            await using var info = await ConnectAsync(address);
            var serializer = new ServiceCollection().AddSerializer(s => s.AddAssembly(typeof(RoomState).Assembly)).BuildServiceProvider().GetRequiredService<Serializer>();

            var whole = await Measure("Orleans' provider, the room whole", info, await WholeRoom(address));
            var room = new RoomStorage(ConfigurationOptions.Parse(address), serializer, "bench");
            await room.OpenAsync();
            // Opened only after the first Measure has closed its provider, so the two storages are
            // never connected together.
            var appended = await Measure("RoomStorage, the event appended", info, (room, () => room.CloseAsync()));

            Console.WriteLine();
            Console.WriteLine($"## Homeward.Server.Bench --storage, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC: bytes Redis receives to store the Nth event of a four-seat room");
            Console.WriteLine();
            Console.WriteLine($"| storage | {string.Join(" | ", at.Select(n => $"event {n}"))} |");
            Console.WriteLine($"|---|{string.Concat(at.Select(_ => "---|"))}");
            foreach (var row in new[] { whole, appended }) Console.WriteLine(row);
            return 0;
        }
        finally
        {
            // The folder is the server's working directory, so the process must have exited before
            // it is deleted.
            redis.Kill();
            await redis.WaitForExitAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<string> Measure(string name, IConnectionMultiplexer info, (IGrainStorage Storage, Func<Task> Close) provider)
    {
        var server = info.GetServers()[0];
        // INFO's own bytes are counted too: measured with nothing between two of them, and taken off.
        var idle = await Received(server) is var a && await Received(server) is var b ? b - a : 0;
        // The name's length keeps the runs' keys apart, 33BENCH and 31BENCH; names of equal length
        // would share a room.
        var id = GrainId.Create("room", name.Length.ToString(CultureInfo.InvariantCulture) + "BENCH");
        var state = new HeldRoom(NewRoom());
        // Stores the room without events first, so that the loop's writes are all updates of an
        // existing record.
        await provider.Storage.WriteStateAsync("room", id, state);
        var bytes = new List<long>();
        for (var n = 1; n <= at[^1]; n++)
        {
            // Values cycle with n and follow no real match: n = 10 gives Choose, 2, 5, false.
            state.State.Events.Add(new StoredEvent(n % 2 == 0 ? MoveKind.Choose : MoveKind.Roll, n % 4, 1 + n % 6, n % 3 == 0));
            state.State.Revision++;
            state.State.Moved = state.State.Started + TimeSpan.FromSeconds(n);
            // Each event is written, but the counter is read only around the sampled ones.
            var before = at.Contains(n) ? await Received(server) : 0;
            await provider.Storage.WriteStateAsync("room", id, state);
            // The second reading includes its own INFO request, which idle removes: 1,000 before,
            // 1,450 after and an idle of 50 leave 400.
            if (at.Contains(n)) bytes.Add(await Received(server) - before - idle);
        }
        await provider.Close();
        var row = $"| {name} | {string.Join(" | ", bytes.Select(x => x.ToString("N0", CultureInfo.InvariantCulture) + " B"))} |";
        Console.Error.WriteLine(row);
        return row;
    }

    private static async Task<long> Received(IServer server)
    {
        var stats = await server.InfoAsync("stats");
        return long.Parse(stats.SelectMany(g => g).Single(p => p.Key == "total_net_input_bytes").Value, CultureInfo.InvariantCulture);
    }

    /// <summary>A room in play as the servers keep one: four seats held, their dice shares given.</summary>
    private static RoomState NewRoom()
    {
        // A fixed time gives both storages the same starting room.
        var made = new DateTimeOffset(2026, 12, 1, 20, 0, 0, TimeSpan.Zero);
        var room = new RoomState { Created = true, Players = 4, Phase = RoomPhase.Playing, DiceSeed = new byte[32], Made = made, Started = made, GameVersion = "1.0.0", Moved = made };
        for (var i = 0; i < 4; i++)
        {
            room.Seats[i].Name = $"Player {i + 1}";
            room.Seats[i].SecretHash = new byte[32];
            room.Seats[i].Connection = $"conn{i}-0123456789abcdefgh";
            room.Seats[i].Server = "S127.0.0.1:11111:123456789";
            room.Seats[i].Contribution = new string('a', 64);
        }
        return room;
    }

    /// <summary>
    /// Retries every 100 ms because redis-server may not be listening yet; after ten seconds the
    /// filter stops matching and the exception reaches the caller.
    /// </summary>
    private static async Task<IConnectionMultiplexer> ConnectAsync(string address)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            try
            {
                var options = ConfigurationOptions.Parse(address);
                // The client library treats INFO as an admin command and refuses it without this.
                options.AllowAdmin = true;
                return await ConnectionMultiplexer.ConnectAsync(options);
            }
            catch (RedisConnectionException) when (DateTime.UtcNow < end)
            {
                await Task.Delay(100);
            }
        }
    }

    private static async Task<(IGrainStorage, Func<Task>)> WholeRoom(string address)
    {
        var provider = await WholeRoomProvider.OpenAsync(address, "bench");
        return (provider.Storage, async () => await provider.DisposeAsync());
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, and disposing the listener releases it for
    /// redis-server.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
