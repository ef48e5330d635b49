using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Homeward.Load;

/// <summary>
/// Connections that mean harm, all from one address (<see cref="Sources.Hostile"/>), in a process
/// of their own so their work does not slow the honest players' process: a quarter send garbage
/// frames, a quarter messages over the size limit, a quarter well-formed presses out of turn
/// (wrong secrets, seats they do not hold, rooms that are full), a quarter make rooms, each as
/// fast as it can. They speak SignalR's JSON protocol straight over a WebSocket, since a
/// well-behaved client library would not send most of this. A connection the server closes, or
/// one it refuses, is made again at once.
/// </summary>
internal static class Hostile
{
    /// <summary>
    /// Ends each message in SignalR's JSON protocol. One WebSocket frame may carry several
    /// messages, so senders append it and Read splits on it.
    /// </summary>
    private const char Separator = '\u001e';

    /// <param name="cores">Where the attack runs (taskset's list), apart from the cores of the servers and the honest players, as if it came from other machines.</param>
    public static Process StartWorker(Options o, IReadOnlyList<Uri> servers, string[] codes, string directory, string? cores)
    {
        // The codes travel in a file, one a line, which keeps the command line short however many
        // there are. The file must last until the worker has read it.
        var codesFile = Path.Combine(directory, "codes.txt");
        File.WriteAllLines(codesFile, codes);
        // These must match what Options.Parse accepts: the count in invariant culture, the servers
        // joined by the commas it splits on.
        var start = Processes.Command("dotnet",
        [
            typeof(Hostile).Assembly.Location, "--hostile-worker", "--hostile", o.Hostile.ToString(CultureInfo.InvariantCulture),
            "--worker-servers", string.Join(',', servers.Select(s => s.ToString())), "--worker-codes", codesFile,
        ], cores);
        // Input carries the stop line, output the final summary, and error the progress lines,
        // which are drained as they come because a full pipe would block the worker.
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        var process = Process.Start(start) ?? throw new InvalidOperationException("The hostile worker did not start.");
        Processes.Watch(process.Id);
        process.ErrorDataReceived += (_, e) =>
        {
            // Data is null once, when the stream ends.
            if (e.Data is not null) Console.Error.WriteLine("hostile: " + e.Data);
        };
        process.BeginErrorReadLine();
        Console.Error.WriteLine($"hostile: {o.Hostile:N0} connections from pid {process.Id}");
        return process;
    }

    /// <summary>Tells the worker to stop and returns what it counted; null when it did not say.</summary>
    public static async Task<HostileCounts?> StopWorker(Process worker)
    {
        try
        {
            await worker.StandardInput.WriteLineAsync("stop");
            await worker.StandardInput.FlushAsync();
            var summary = await worker.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(30));
            await worker.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
            return JsonSerializer.Deserialize<HostileCounts>(summary.Trim());
        }
        catch (Exception e) when (e is TimeoutException or IOException or InvalidOperationException or JsonException)
        {
            Console.Error.WriteLine("hostile: the worker did not report: " + e.Message);
            return null;
        }
        finally
        {
            if (!worker.HasExited) worker.Kill(entireProcessTree: true);
            worker.Dispose();
        }
    }

    public static async Task<int> WorkerAsync(Options o)
    {
        var servers = o.WorkerServers.Select(s => new Uri(s)).ToArray();
        var codes = o.WorkerCodes is null ? [] : File.ReadAllLines(o.WorkerCodes).Where(c => c.Length > 0).ToArray();
        if (codes.Length == 0) codes = ["ABCDEF"];
        var counts = new Counts();
        using var stop = new CancellationTokenSource();
        _ = Task.Run(async () =>
        {
            await Console.In.ReadLineAsync();
            await stop.CancelAsync();
        });
        var clock = Stopwatch.StartNew();
        var invoker = Sources.Invoker(Sources.Hostile);
        var tasks = Enumerable.Range(0, o.Hostile).Select(i => Task.Run(() => Attack(i, servers[i % servers.Length], codes, counts, invoker, stop.Token))).ToArray();
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                await Task.Delay(10_000, stop.Token).ContinueWith(_ => { });
                Console.Error.WriteLine(counts.Summary(clock.Elapsed));
            }
        });
        await Task.WhenAll(tasks);
        Console.WriteLine(JsonSerializer.Serialize(counts.Result(clock.Elapsed)));
        return 0;
    }

    private static async Task Attack(int index, Uri server, string[] codes, Counts counts, HttpMessageInvoker invoker, CancellationToken stop)
    {
        var random = new Random(index);
        var kind = index % Kinds;
        var hub = new UriBuilder(new Uri(server, Online.OnlineProtocol.HubPath)) { Scheme = "ws" }.Uri;
        var big = new string('x', 64 * 1024);
        while (!stop.IsCancellationRequested)
        {
            using var socket = new ClientWebSocket();
            socket.Options.CollectHttpResponseDetails = true;
            try
            {
                await socket.ConnectAsync(hub, invoker, stop);
                await Send(socket, "{\"protocol\":\"json\",\"version\":1}" + Separator, stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e) when (e is WebSocketException or IOException or HttpRequestException or SocketException)
            {
                // Turned away by the address's connection rate, or not let in at all: again at once.
                if (socket.HttpStatusCode == HttpStatusCode.TooManyRequests) Interlocked.Increment(ref counts.RateRefused);
                else
                {
                    Interlocked.Increment(ref counts.Failed);
                    counts.FirstFailure ??= e.GetBaseException().Message;
                    // A connection that failed outright (no port free, no listener) would otherwise spin.
                    await Task.Yield();
                }
                continue;
            }
            Interlocked.Increment(ref counts.Connected);
            var reading = Read(socket, counts, stop);
            try
            {
                for (var id = 0; !stop.IsCancellationRequested && socket.State == WebSocketState.Open; id++)
                {
                    var code = codes[random.Next(codes.Length)];
                    var message = kind switch
                    {
                        0 => Garbage(random, id),
                        1 => $"{{\"type\":1,\"invocationId\":\"{id}\",\"target\":\"CreateRoom\",\"arguments\":[{{\"version\":1,\"name\":\"{big}\"}}]}}{Separator}",
                        2 => OutOfTurn(random, id, code),
                        // Rooms, as many as the server lets one address have, then refused as too many.
                        _ => $"{{\"type\":1,\"invocationId\":\"{id}\",\"target\":\"CreateRoom\",\"arguments\":[{{\"version\":1,\"name\":\"Mallory {id}\"}}]}}{Separator}",
                    };
                    await Send(socket, message, stop);
                    Interlocked.Increment(ref counts.Sent);
                    Interlocked.Increment(ref counts.SentBy[kind]);
                }
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
            {
            }
            await reading;
            if (!stop.IsCancellationRequested)
            {
                Interlocked.Increment(ref counts.ClosedByServer);
                Interlocked.Increment(ref counts.ClosedBy[kind]);
            }
        }
    }

    /// <summary>
    /// The id cycles through four faults: text that is not JSON, wrong arguments without an
    /// invocation id, an unknown method, and JSON cut off before its closing brackets. Id 6 gives 6
    /// % 4 = 2, the unknown method.
    /// </summary>
    private static string Garbage(Random random, int id) => (id % 4) switch
    {
        0 => Convert.ToBase64String(RandomBytes(random, 200)) + Separator,
        1 => "{\"type\":1,\"target\":\"Roll\",\"arguments\":[\"not a request\", 7, null]}" + Separator,
        2 => $"{{\"type\":1,\"invocationId\":\"{id}\",\"target\":\"NoSuchMethod\",\"arguments\":[]}}{Separator}",
        _ => "{\"type\":1,\"invocationId\":\"" + id + "\",\"target\":\"Choose\",\"arguments\":[{\"code\":[1,2,3],\"at\":\"x\"}" + Separator,
    };

    /// <summary>
    /// Messages of the right shape with invented contents, so they get past JSON parsing and reach
    /// the game's own checks. The id cycles through five calls; the secret is 32 random bytes, 44
    /// characters in Base64.
    /// </summary>
    private static string OutOfTurn(Random random, int id, string code)
    {
        var colour = Online.OnlineProtocol.Colours[random.Next(4)];
        var secret = Convert.ToBase64String(RandomBytes(random, 32));
        var at = random.Next(0, 400);
        return (id % 5) switch
        {
            0 => $"{{\"type\":1,\"invocationId\":\"{id}\",\"target\":\"Roll\",\"arguments\":[{{\"code\":\"{code}\",\"colour\":\"{colour}\",\"secret\":\"{secret}\",\"at\":{at}}}]}}{Separator}",
            1 => $"{{\"type\":1,\"invocationId\":\"{id}\",\"target\":\"Choose\",\"arguments\":[{{\"code\":\"{code}\",\"colour\":\"{colour}\",\"secret\":\"{secret}\",\"at\":{at},\"token\":{random.Next(16)}}}]}}{Separator}",
            2 => $"{{\"type\":1,\"invocationId\":\"{id}\",\"target\":\"ClaimSeat\",\"arguments\":[{{\"version\":1,\"code\":\"{code}\",\"name\":\"x\",\"colour\":\"{colour}\"}}]}}{Separator}",
            3 => $"{{\"type\":1,\"invocationId\":\"{id}\",\"target\":\"Rejoin\",\"arguments\":[{{\"version\":1,\"code\":\"{code}\",\"colour\":\"{colour}\",\"secret\":\"{secret}\",\"after\":0}}]}}{Separator}",
            _ => $"{{\"type\":1,\"invocationId\":\"{id}\",\"target\":\"Start\",\"arguments\":[{{\"code\":\"{code}\",\"colour\":\"{colour}\",\"secret\":\"{secret}\"}}]}}{Separator}",
        };
    }

    private static byte[] RandomBytes(Random random, int n)
    {
        var bytes = new byte[n];
        random.NextBytes(bytes);
        return bytes;
    }

    private static Task Send(ClientWebSocket socket, string text, CancellationToken stop) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, endOfMessage: true, stop);

    /// <summary>Reads whatever the server answers until it closes, counting the answers by what they say.</summary>
    private static async Task Read(ClientWebSocket socket, Counts counts, CancellationToken stop)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var result = await socket.ReceiveAsync(buffer, stop);
                if (result.MessageType == WebSocketMessageType.Close) return;
                var text = Encoding.UTF8.GetString(buffer, 0, result.Count);
                foreach (var frame in text.Split(Separator, StringSplitOptions.RemoveEmptyEntries))
                {
                    if (frame.Contains("\"type\":3", StringComparison.Ordinal)) Interlocked.Increment(ref counts.Answered);
                    if (frame.Contains("rateLimited", StringComparison.Ordinal)) Interlocked.Increment(ref counts.RateLimited);
                    if (frame.Contains("\"type\":7", StringComparison.Ordinal)) Interlocked.Increment(ref counts.CloseMessages);
                    if (frame.Contains("tooManyRooms", StringComparison.Ordinal)) Interlocked.Increment(ref counts.RoomsRefused);
                    else if (frame.Contains("\"type\":3", StringComparison.Ordinal) && frame.Contains("\"error\":\"none\"", StringComparison.Ordinal) && frame.Contains("\"secret\"", StringComparison.Ordinal)) Interlocked.Increment(ref counts.RoomsMade);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private const int Kinds = 4;

    private sealed class Counts
    {
        public long Connected;
        public long RateRefused;
        public long Failed;
        public string? FirstFailure;
        public long ClosedByServer;
        public long CloseMessages;
        public long Sent;
        public long Answered;
        public long RateLimited;
        public long RoomsMade;
        public long RoomsRefused;
        public readonly long[] SentBy = new long[Kinds];
        public readonly long[] ClosedBy = new long[Kinds];

        public HostileCounts Result(TimeSpan elapsed) => new()
        {
            Seconds = elapsed.TotalSeconds,
            Connected = Interlocked.Read(ref Connected),
            RateRefused = Interlocked.Read(ref RateRefused),
            Failed = Interlocked.Read(ref Failed),
            FirstFailure = FirstFailure,
            ClosedByServer = Interlocked.Read(ref ClosedByServer),
            CloseMessages = Interlocked.Read(ref CloseMessages),
            Sent = Interlocked.Read(ref Sent),
            Answered = Interlocked.Read(ref Answered),
            RateLimited = Interlocked.Read(ref RateLimited),
            RoomsMade = Interlocked.Read(ref RoomsMade),
            RoomsRefused = Interlocked.Read(ref RoomsRefused),
            SentBy = [.. SentBy],
            ClosedBy = [.. ClosedBy],
        };

        public string Summary(TimeSpan elapsed) => Result(elapsed).Summary();
    }
}

/// <summary>What the hostile connections counted, handed from the worker to the report.</summary>
internal sealed record HostileCounts
{
    public double Seconds { get; init; }

    /// <summary>WebSockets opened (the server let them in).</summary>
    public long Connected { get; init; }

    /// <summary>Connections turned away with 429 for coming too often from the address.</summary>
    public long RateRefused { get; init; }

    /// <summary>Connections that failed otherwise (no answer, refused by the listener, no port free).</summary>
    public long Failed { get; init; }

    public string? FirstFailure { get; init; }

    public long ClosedByServer { get; init; }

    public long CloseMessages { get; init; }

    public long Sent { get; init; }

    public long Answered { get; init; }

    public long RateLimited { get; init; }

    public long RoomsMade { get; init; }

    /// <summary>Rooms refused as too many (<c>tooManyRooms</c>).</summary>
    public long RoomsRefused { get; init; }

    public long[] SentBy { get; init; } = [];

    public long[] ClosedBy { get; init; } = [];

    public string Summary()
    {
        long At(long[] a, int i) => i < a.Length ? a[i] : 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"{Seconds:F0} s: {Connected:N0} connections made, {RateRefused:N0} refused with 429 ({(Connected + RateRefused) / Math.Max(1, Seconds):N0} tries/s), {Failed:N0} failed otherwise{(FirstFailure is null ? "" : $" (first: {FirstFailure})")}, {ClosedByServer:N0} closed by the server ({CloseMessages:N0} with a close message), {Sent:N0} messages sent ({Sent / Math.Max(1, Seconds):N0}/s), {Answered:N0} answered, {RateLimited:N0} of them rateLimited; rooms made {RoomsMade:N0}, refused as too many {RoomsRefused:N0}; by kind (garbage, oversized, out of turn, rooms): sent {At(SentBy, 0):N0}, {At(SentBy, 1):N0}, {At(SentBy, 2):N0}, {At(SentBy, 3):N0}, closed {At(ClosedBy, 0):N0}, {At(ClosedBy, 1):N0}, {At(ClosedBy, 2):N0}, {At(ClosedBy, 3):N0}");
    }
}
