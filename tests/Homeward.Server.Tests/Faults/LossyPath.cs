using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Homeward.Server.Tests.Faults;

/// <summary>How a fault ends the connections on a path.</summary>
public enum Cut
{
    /// <summary>Both ends are sent FIN, as a peer or a middlebox closing on purpose would.</summary>
    Close,

    /// <summary>Both ends are sent RST, as a crashed peer or a dropped NAT entry would.</summary>
    Reset,
}

/// <summary>
/// A slow and unreliable road between clients and a server, on loopback: a TCP proxy on a free
/// port of 127.0.0.1 that holds every chunk for a one-way delay in each direction (order kept),
/// ends every connection on it at seeded random moments, cleanly or by a reset, and can stall,
/// holding everything in both directions as a dead link would while the sockets stay open. One
/// path stands for one player's network: a fault hits every connection through it at once.
/// The same seed gives the same plan of faults and the same run of delays, so a failure can be
/// replayed as nearly as the machine's timing allows.
/// </summary>
public sealed class LossyPath : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint server;
    private readonly Random delays, faults;
    private readonly Lock gate = new();
    private readonly HashSet<Link> links = [];
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentQueue<string> log = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Task accepting;
    private TimeSpan minDelay, maxDelay;
    private TaskCompletionSource flowing = Open();
    private int cuts;

    /// <param name="server">Where the server listens (a loopback address).</param>
    /// <param name="seed">Draws the delays and the faults.</param>
    public LossyPath(Uri server, int seed, TimeSpan minDelay, TimeSpan maxDelay)
    {
        ArgumentNullException.ThrowIfNull(server);
        this.server = new IPEndPoint(IPAddress.Parse(server.Host), server.Port);
        if (!IPAddress.IsLoopback(this.server.Address)) throw new ArgumentException("A lossy path leads to loopback only.", nameof(server));
        (this.minDelay, this.maxDelay) = (minDelay, maxDelay);
        Seed = seed;
        delays = new Random(seed);
        faults = new Random(seed ^ 0x5eed);
        listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}");
        accepting = AcceptAsync();
    }

    /// <summary>Where clients connect instead of the server.</summary>
    public Uri Address { get; }

    public int Seed { get; }

    /// <summary>Cuts made so far.</summary>
    public int Cuts => Volatile.Read(ref cuts);

    /// <summary>What the path did and when, for a failing test's message.</summary>
    public string Log => string.Join("\n", log);

    /// <summary>
    /// One round of trouble: a clean close, a reset and a stall, in an order drawn from the seed,
    /// each after a gap drawn between the bounds; the stall lasts from half of
    /// <paramref name="stall"/> to all of it. A cut waits for a connection that has been open
    /// for the shorter gap.
    /// </summary>
    public async Task TroubleAsync(TimeSpan minGap, TimeSpan maxGap, TimeSpan stall)
    {
        var token = stop.Token;
        // Every draw is made before the first wait, so the plan depends on the seed alone.
        (TimeSpan Gap, Cut? Cut)[] plan;
        TimeSpan hold;
        lock (gate)
        {
            var kinds = new Cut?[] { Cut.Close, Cut.Reset, null };
            faults.Shuffle(kinds);
            plan = [.. kinds.Select(k => (minGap + (maxGap - minGap) * faults.NextDouble(), k))];
            hold = stall * (0.5 + faults.NextDouble() / 2);
        }
        Note($"plan: {string.Join(", ", plan.Select(p => $"+{p.Gap.TotalMilliseconds:F0} ms {p.Cut?.ToString() ?? $"stall {hold.TotalMilliseconds:F0} ms"}"))}");
        try
        {
            foreach (var (gap, kind) in plan)
            {
                await Task.Delay(gap, token);
                if (kind is not { } how)
                {
                    Stall();
                    await Task.Delay(hold, token);
                    Flow();
                    continue;
                }
                // Only a connection that has been up a while is cut: cutting each new one the moment it
                // opens would defeat every reconnection, which no real network does for long.
                while (true)
                {
                    lock (gate)
                    {
                        if (links.Any(l => clock.Elapsed - l.Opened >= minGap)) break;
                    }
                    await Task.Delay(20, token);
                }
                CutAll(how);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Changes the one-way delay for what is read from now on.</summary>
    public void SetDelay(TimeSpan min, TimeSpan max)
    {
        lock (gate) (minDelay, maxDelay) = (min, max);
        Note($"delay {min.TotalMilliseconds:F0} to {max.TotalMilliseconds:F0} ms");
    }

    /// <summary>Ends every connection on the path now.</summary>
    public void CutAll(Cut how)
    {
        Link[] now;
        lock (gate) now = [.. links];
        Interlocked.Increment(ref cuts);
        Note($"{how} of {now.Length} connection(s)");
        foreach (var link in now) link.Cut(how);
    }

    /// <summary>Holds everything on the path, both ways, until <see cref="Flow"/>; connections stay open and new ones are taken but held too.</summary>
    public void Stall()
    {
        lock (gate)
        {
            if (flowing.Task.IsCompleted) flowing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        Note("stall");
    }

    /// <summary>Lets what was held through, and what follows.</summary>
    public void Flow()
    {
        lock (gate) flowing.TrySetResult();
        Note("flow");
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        listener.Stop();
        Flow();
        Link[] now;
        lock (gate) now = [.. links];
        foreach (var link in now) link.Cut(Cut.Reset);
        try
        {
            await Task.WhenAll([accepting, .. now.Select(l => l.Running)]);
        }
        catch (OperationCanceledException)
        {
        }
        stop.Dispose();
    }

    private static TaskCompletionSource Open()
    {
        var open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        open.SetResult();
        return open;
    }

    private Task Flowing()
    {
        lock (gate) return flowing.Task;
    }

    private void Note(string what) => log.Enqueue($"{clock.Elapsed.TotalSeconds,7:F3}s {what}");

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await listener.AcceptSocketAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            var link = new Link(this, client);
            lock (gate) links.Add(link);
            link.Running = link.RunAsync();
        }
    }

    /// <summary>When a chunk read now may be passed on: after the delay, and never before the one read ahead of it.</summary>
    private TimeSpan Due(ref TimeSpan last)
    {
        TimeSpan delay;
        lock (gate) delay = minDelay + (maxDelay - minDelay) * delays.NextDouble();
        var due = clock.Elapsed + delay;
        if (due < last) due = last;
        return last = due;
    }

    /// <summary>One client connection and its connection to the server.</summary>
    private sealed class Link(LossyPath path, Socket client)
    {
        private readonly Socket upstream = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };

        // Writing stops at any cut; reading goes on after a clean one until both ends have closed.
        private readonly CancellationTokenSource stopWriting = new(), stopReading = new();
        private int state;   // 0 open, 1 closing cleanly, 2 reset

        public Task Running { get; set; } = Task.CompletedTask;

        public TimeSpan Opened { get; } = path.clock.Elapsed;

        private bool Closing => Volatile.Read(ref state) != 0;

        public async Task RunAsync()
        {
            try
            {
                client.NoDelay = true;
                try
                {
                    await upstream.ConnectAsync(path.server, path.stop.Token);
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException)
                {
                    Cut(Faults.Cut.Reset);
                    return;
                }
                await Task.WhenAll(PumpAsync(client, upstream), PumpAsync(upstream, client));
            }
            finally
            {
                lock (path.gate) path.links.Remove(this);
                client.Dispose();
                upstream.Dispose();
                stopWriting.Dispose();
                stopReading.Dispose();
            }
        }

        public void Cut(Cut how)
        {
            var to = how == Faults.Cut.Reset ? 2 : 1;
            var was = Volatile.Read(ref state);
            while (was < to)
            {
                var seen = Interlocked.CompareExchange(ref state, to, was);
                if (seen == was) break;
                was = seen;
            }
            if (was >= to) return;
            try
            {
                stopWriting.Cancel();
                if (how == Faults.Cut.Reset) stopReading.Cancel();
                // A peer that never answers the FIN is reset after a while.
                else stopReading.CancelAfter(TimeSpan.FromSeconds(2));
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            foreach (var socket in new[] { client, upstream })
            {
                try
                {
                    if (how == Faults.Cut.Close) socket.Shutdown(SocketShutdown.Send);
                    else
                    {
                        socket.LingerState = new LingerOption(true, 0);
                        socket.Close();
                    }
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                }
            }
        }

        /// <summary>Reads from one end and hands each chunk, when it is due, to a writer to the other end; passes the end of the stream on the same way.</summary>
        private async Task PumpAsync(Socket from, Socket to)
        {
            var chunks = Channel.CreateUnbounded<(TimeSpan Due, byte[]? Data)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
            var writing = WriteAsync(chunks.Reader, to);
            var last = TimeSpan.Zero;
            try
            {
                while (true)
                {
                    var buffer = new byte[16 * 1024];
                    var read = await from.ReceiveAsync(buffer, SocketFlags.None, stopReading.Token);
                    if (read == 0)
                    {
                        chunks.Writer.TryWrite((path.Due(ref last), null));
                        break;
                    }
                    // After a clean cut what still comes is read and dropped, so that closing sends FIN, not RST.
                    if (!Closing) chunks.Writer.TryWrite((path.Due(ref last), buffer[..read]));
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                // A reset from this end goes on to the other at once, as it would on a real road.
                Cut(Faults.Cut.Reset);
            }
            chunks.Writer.TryComplete();
            await writing;
        }

        private async Task WriteAsync(ChannelReader<(TimeSpan Due, byte[]? Data)> chunks, Socket to)
        {
            try
            {
                await foreach (var (due, data) in chunks.ReadAllAsync(stopWriting.Token))
                {
                    var wait = due - path.clock.Elapsed;
                    if (wait > TimeSpan.Zero) await Task.Delay(wait, stopWriting.Token);
                    await path.Flowing().WaitAsync(stopWriting.Token);
                    if (data is null)
                    {
                        to.Shutdown(SocketShutdown.Send);
                        return;
                    }
                    for (var sent = 0; sent < data.Length;) sent += await to.SendAsync(data.AsMemory(sent), SocketFlags.None, stopWriting.Token);
                }
            }
            catch (OperationCanceledException) when (Closing)
            {
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                Cut(Faults.Cut.Reset);
            }
        }
    }
}
