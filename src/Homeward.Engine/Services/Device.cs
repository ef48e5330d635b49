using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Homeward.Engine.Services;

/// <summary>Facts about the application and the machine it runs on.</summary>
public interface IDeviceInfo
{
    string ApplicationIdentifier { get; }
    string DeviceModel { get; }
    string OperatingSystem { get; }
}

/// <summary>Opens web and mail links.</summary>
public interface ILinkOpener
{
    /// <summary>Hands the link to the system's handler; false when none could be started for it.</summary>
    bool Open(string url);

    /// <summary>
    /// A link whose handler started but then reported that it could not open it (xdg-open on a
    /// machine without a browser), once each; null when there is none.
    /// </summary>
    string? TakeLateFailure() => null;
}

/// <summary>The real machine: its product name where Linux tells it, and the OS description.</summary>
public sealed class SystemDeviceInfo(string applicationIdentifier) : IDeviceInfo
{
    private readonly Lazy<string> model = new(ReadModel);

    public string ApplicationIdentifier { get; } = applicationIdentifier;

    public string DeviceModel => model.Value;

    public string OperatingSystem => RuntimeInformation.OSDescription;

    private static string ReadModel()
    {
        try
        {
            const string product = "/sys/devices/virtual/dmi/id/product_name";
            if (File.Exists(product))
            {
                var text = File.ReadAllText(product).Trim();
                if (text.Length > 0) return text;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return "Desktop PC";
    }
}

/// <summary>
/// Hands a link to the operating system's own handler (xdg-open, open, or the Windows shell
/// association). The link goes as one argument of an argument list, never through a shell,
/// so nothing in it can run as a command. A link that cannot be opened is logged. The handler
/// is watched without waiting for it: one that exits with a failure is reported through
/// <see cref="TakeLateFailure"/>, since that is how xdg-open says no browser took the link.
/// </summary>
public sealed class SystemLinkOpener(ILog log) : ILinkOpener
{
    // Filled by the watchers on the thread pool, emptied (and logged) on the game's own thread.
    private readonly ConcurrentQueue<(string Url, string Reason)> lateFailures = new();

    /// <summary>Called on the watcher's thread once a late failure is queued, so that a sleeping game wakes to take it.</summary>
    public Action? FailedLate { get; set; }

    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http" or "mailto"))
        {
            log.Write($"Link not opened (not a web or mail link): {url}");
            return false;
        }
        try
        {
            if (System.OperatingSystem.IsWindows())
            {
                // No process back means a running program took the link: that is success.
                Process.Start(new ProcessStartInfo(url) { UseShellExecute = true })?.Dispose();
                return true;
            }
            var info = new ProcessStartInfo(System.OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            info.ArgumentList.Add(url);
            var process = Process.Start(info);
            if (process == null)
            {
                log.Write($"Link not opened: {url}");
                return false;
            }
            _ = Watch(process, url);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Write($"Link not opened ({e.Message}): {url}");
            return false;
        }
    }

    public string? TakeLateFailure()
    {
        if (!lateFailures.TryDequeue(out var failure)) return null;
        log.Write($"Link not opened ({failure.Reason}): {failure.Url}");
        return failure.Url;
    }

    private async Task Watch(Process process, string url)
    {
        using (process)
        {
            // Drained so that a talkative handler never blocks on a full pipe; a browser it
            // starts may hold the pipes open for long after, so only the exit is awaited.
            _ = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().ConfigureAwait(false);
            if (process.ExitCode == 0) return;
            string? said = null;
            try
            {
                // What it said, when it says it promptly; a handler's child may keep the pipe open.
                var text = await errors.WaitAsync(TimeSpan.FromMilliseconds(250)).ConfigureAwait(false);
                said = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            }
            catch (Exception e) when (e is TimeoutException or IOException or ObjectDisposedException)
            {
            }
            lateFailures.Enqueue((url, $"the handler exited with {process.ExitCode}{(said == null ? "" : ": " + said)}"));
            FailedLate?.Invoke();
        }
    }
}

/// <summary>Keeps the links instead of opening them (tests, simulations).</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    private readonly List<string> opened = new();

    public IReadOnlyList<string> Opened => opened;

    /// <summary>When true, every link is kept but reported as not opened, as on a machine with no handler.</summary>
    public bool Refuses { get; set; }

    public bool Open(string url)
    {
        opened.Add(url);
        return !Refuses;
    }

    private readonly Queue<string> lateFailures = new();

    /// <summary>Reports the link as given up by its handler after it started, as xdg-open does without a browser.</summary>
    public void FailLater(string url) => lateFailures.Enqueue(url);

    public string? TakeLateFailure() => lateFailures.TryDequeue(out var url) ? url : null;
}

/// <summary>Fixed device facts for tests.</summary>
public sealed class FixedDeviceInfo(string applicationIdentifier, string deviceModel, string operatingSystem) : IDeviceInfo
{
    public string ApplicationIdentifier { get; set; } = applicationIdentifier;
    public string DeviceModel { get; set; } = deviceModel;
    public string OperatingSystem { get; set; } = operatingSystem;
}
