using System.Runtime.InteropServices;

namespace Homeward.Desktop;

/// <summary>
/// Where a resting window sleeps: until one of the X connections it is given has something to
/// read, <see cref="Wake"/> is called (from any thread), or the time is up. On Linux that is one
/// poll over the connections and an event counter, so a window at rest costs nothing between
/// events; elsewhere, or should the counter not open, it sleeps the time out and only a wake cuts it short.
/// </summary>
internal sealed partial class RestWaiter : IDisposable
{
    private const short PollIn = 1;
    private const int NonBlocking = 0x800, CloseOnExec = 0x80000;

    private readonly int counter = -1;
    private readonly ManualResetEventSlim? fallback;

    public RestWaiter()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                counter = EventCounter(0, NonBlocking | CloseOnExec);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                counter = -1;
            }
        }
        if (counter < 0) fallback = new ManualResetEventSlim(false, spinCount: 0);
    }

    /// <summary>Whether the connections given to <see cref="Wait"/> are watched (else only the time and wakes end a wait).</summary>
    public bool Watches => counter >= 0;

    /// <summary>Ends the wait under way, or the next one at once. Safe from any thread.</summary>
    public unsafe void Wake()
    {
        if (fallback != null)
        {
            fallback.Set();
            return;
        }
        ulong one = 1;
        _ = Write(counter, &one, sizeof(ulong));
    }

    /// <summary>Sleeps at most <paramref name="seconds"/>; true when one of <paramref name="connections"/> (negative ones left out) has something to read.</summary>
    public unsafe bool Wait(double seconds, ReadOnlySpan<int> connections)
    {
        var milliseconds = (int)Math.Clamp(Math.Ceiling(seconds * 1000), 0, int.MaxValue);
        if (fallback != null)
        {
            fallback.Wait(milliseconds);
            fallback.Reset();
            return false;
        }
        var fds = stackalloc PollFd[connections.Length + 1];
        var n = 0;
        fds[n++] = new PollFd { Fd = counter, Events = PollIn };
        foreach (var c in connections)
            if (c >= 0) fds[n++] = new PollFd { Fd = c, Events = PollIn };
        if (Poll(fds, (nuint)n, milliseconds) <= 0) return false;
        if (fds[0].Returned != 0)
        {
            ulong taken;
            _ = Read(counter, &taken, sizeof(ulong));
        }
        for (var i = 1; i < n; i++)
            if (fds[i].Returned != 0) return true;
        return false;
    }

    public void Dispose()
    {
        if (counter >= 0) _ = Close(counter);
        fallback?.Dispose();
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Returned;
    }

    [LibraryImport("libc", EntryPoint = "eventfd")]
    private static partial int EventCounter(uint initial, int flags);

    [LibraryImport("libc", EntryPoint = "poll")]
    private static unsafe partial int Poll(PollFd* fds, nuint count, int timeout);

    [LibraryImport("libc", EntryPoint = "read")]
    private static unsafe partial nint Read(int fd, void* buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "write")]
    private static unsafe partial nint Write(int fd, void* buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
