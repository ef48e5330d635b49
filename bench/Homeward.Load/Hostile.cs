/*
 * Runs deliberately misbehaving clients in a child process and gets one summary line back from
 * them. StartWorker launches this same assembly with worker options, and WorkerAsync is the
 * child's side, with one Attack loop for each connection. A loop connects, sends one kind of
 * message while Read counts the answers, and connects again once the socket closes. The loops
 * share one Counts object and one cancellation source, which a line on the child's standard input
 * triggers. StopWorker writes that line, so it takes the process that StartWorker returned.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;

namespace Homeward.Load;

/// <summary>
/// Connections that mean harm, in a process of their own so their work does not slow the honest
/// players' process: a third send garbage frames, a third messages over the size limit, a third
/// well-formed presses out of turn (wrong secrets, seats they do not hold, rooms that are full),
/// each as fast as it can. They speak SignalR's JSON protocol straight over a WebSocket, since a
/// well-behaved client library would not send most of this. A connection the server closes
/// comes back at once.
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

    /// <summary>Tells the worker to stop and returns its summary line.</summary>
    public static async Task<string> StopWorker(Process worker)
    {
        try
        {
            // The worker waits for a line and ignores its text, so the newline is what stops it.
            await worker.StandardInput.WriteLineAsync("stop");
            await worker.StandardInput.FlushAsync();
            // The read completes only when the worker closes its output, normally by exiting, so
            // these 30 seconds cover the winding down of its loops.
            var summary = await worker.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(30));
            await worker.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
            return summary.Trim();
        }
        catch (Exception e) when (e is TimeoutException or IOException or InvalidOperationException)
        {
            // A worker that has died or hangs becomes a line of text for the caller instead of an
            // exception.
            return "the worker did not report: " + e.Message;
        }
        finally
        {
            // Reached after a timeout too, when the worker is still running.
            if (!worker.HasExited) worker.Kill(entireProcessTree: true);
            worker.Dispose();
        }
    }

    public static async Task<int> WorkerAsync(Options o)
    {
        var servers = o.WorkerServers.Select(s => new Uri(s)).ToArray();
        var codes = o.WorkerCodes is null ? [] : File.ReadAllLines(o.WorkerCodes).Where(c => c.Length > 0).ToArray();
        // Attack indexes this array at random, so it must hold at least one code.
        if (codes.Length == 0) codes = ["ABCDEF"];
        var counts = new Counts();
        using var stop = new CancellationTokenSource();
        _ = Task.Run(async () =>
        {
            // Console input blocks its thread even through the async methods, hence the separate
            // task. It also returns at end of input, so the worker stops if its parent goes away.
            await Console.In.ReadLineAsync();
            await stop.CancelAsync();
        });
        var clock = Stopwatch.StartNew();
        // Shared by all the loops and disposed only after they have ended. ClientWebSocket
        // connects through it, which is how the callback gets to choose the source address.
        using var invoker = new HttpMessageInvoker(new SocketsHttpHandler { ConnectCallback = FromOwnAddress });
        // Connections are dealt out by remainder: with two servers, connection 5 goes to server 1.
        // The token goes to Attack and not to Task.Run, so a stop lets the tasks finish normally
        // and WhenAll does not throw.
        var tasks = Enumerable.Range(0, o.Hostile).Select(i => Task.Run(() => Attack(i, servers[i % servers.Length], codes, counts, invoker, stop.Token))).ToArray();
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                // The empty continuation absorbs the cancellation, so a stop cuts the wait short
                // without an exception.
                await Task.Delay(10_000, stop.Token).ContinueWith(_ => { });
                Console.Error.WriteLine(counts.Summary(clock.Elapsed));
            }
        });
        await Task.WhenAll(tasks);
        Console.WriteLine(counts.Summary(clock.Elapsed));
        return 0;
    }

    /// <summary>The hostile connections come from 127.0.0.2, the honest ones from 127.0.0.1, so a server may tell them apart by address as it would on a network.</summary>
    private static async ValueTask<Stream> FromOwnAddress(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            // Binding must come before connecting, or the system picks the source address. Port 0
            // asks for any free port.
            socket.Bind(new IPEndPoint(HostileAddress, 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
            // From here the stream owns the socket and closes it; only a failure before this point
            // needs the catch below.
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static readonly IPAddress HostileAddress = IPAddress.Parse("127.0.0.2");

    /// <summary>
    /// Keeps one connection going until the stop. The index fixes both the kind (4 % 3 = 1,
    /// oversized) and the random seed, so a given index draws from the same sequence in every run.
    /// </summary>
    private static async Task Attack(int index, Uri server, string[] codes, Counts counts, HttpMessageInvoker invoker, CancellationToken stop)
    {
        var random = new Random(index);
        var kind = index % 3;
        var hub = new UriBuilder(new Uri(server, Online.OnlineProtocol.HubPath)) { Scheme = "ws" }.Uri;
        // 65,536 characters of one byte each, so a message of kind 1 is a little over 64 KiB.
        var big = new string('x', 64 * 1024);
        while (!stop.IsCancellationRequested)
        {
            // A ClientWebSocket can connect only once, so each pass needs a new one.
            using var socket = new ClientWebSocket();
            try
            {
                await socket.ConnectAsync(hub, invoker, stop);
                // The protocol requires this handshake before any other message. A failure here
                // counts as refused, like a failed connection.
                await Send(socket, "{\"protocol\":\"json\",\"version\":1}" + Separator, stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e) when (e is WebSocketException or IOException or HttpRequestException)
            {
                // The pause keeps the loop from spinning while a server is down. It ignores the
                // token, so it delays a stop by at most 100 ms.
                Interlocked.Increment(ref counts.Refused);
                await Task.Delay(100, CancellationToken.None);
                continue;
            }
            Interlocked.Increment(ref counts.Connected);
            // Reading runs beside the sending, as a WebSocket allows one of each at a time. It is
            // also what notices the server's close and moves State away from Open, ending the loop
            // below.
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
                        _ => OutOfTurn(random, id, code),
                    };
                    // Awaited, so sends never overlap and the rate is limited by how fast the
                    // socket takes the bytes.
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
            // Lets Read finish counting this connection's answers before the next one starts.
            await reading;
            // After a stop the end is not the server's doing, so it is not counted. Both counters
            // move together, so the ClosedBy entries add up to ClosedByServer.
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
                    // Type 3 is SignalR's completion of a call and type 7 its close message. The
                    // tests are independent, so a rate-limited completion raises both Answered and
                    // RateLimited.
                    if (frame.Contains("\"type\":3", StringComparison.Ordinal)) Interlocked.Increment(ref counts.Answered);
                    if (frame.Contains("rateLimited", StringComparison.Ordinal)) Interlocked.Increment(ref counts.RateLimited);
                    if (frame.Contains("\"type\":7", StringComparison.Ordinal)) Interlocked.Increment(ref counts.CloseMessages);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Plain fields, because Interlocked.Increment needs a reference to them; many tasks add at
    /// once.
    /// </summary>
    private sealed class Counts
    {
        public long Connected;
        public long Refused;
        public long ClosedByServer;
        public long CloseMessages;
        public long Sent;
        public long Answered;
        public long RateLimited;
        /// <summary>
        /// Indexed by Attack's kind: 0 garbage, 1 oversized, 2 out of turn.
        /// </summary>
        public readonly long[] SentBy = new long[3];
        public readonly long[] ClosedBy = new long[3];

        /// <summary>
        /// Reads without a lock, so a progress line may catch counters slightly out of step. The
        /// rate divides by at least one second: 300 messages in 0.5 s show as 300/s.
        /// </summary>
        public string Summary(TimeSpan elapsed) => string.Create(CultureInfo.InvariantCulture,
            $"{elapsed.TotalSeconds:F0} s: {Connected:N0} connections made, {Refused:N0} refused, {ClosedByServer:N0} closed by the server ({CloseMessages:N0} with a close message), {Sent:N0} messages sent ({Sent / Math.Max(1, elapsed.TotalSeconds):N0}/s), {Answered:N0} answered, {RateLimited:N0} of them rateLimited; by kind (garbage, oversized, out of turn): sent {SentBy[0]:N0}, {SentBy[1]:N0}, {SentBy[2]:N0}, closed {ClosedBy[0]:N0}, {ClosedBy[1]:N0}, {ClosedBy[2]:N0}");
    }
}
