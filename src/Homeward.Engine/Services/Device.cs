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
    void Open(string url);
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
/// so nothing in it can run as a command. A link that cannot be opened is logged.
/// </summary>
public sealed class SystemLinkOpener(ILog log) : ILinkOpener
{
    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http" or "mailto"))
        {
            log.Write($"Link not opened (not a web or mail link): {url}");
            return;
        }
        try
        {
            ProcessStartInfo info;
            if (System.OperatingSystem.IsWindows()) info = new ProcessStartInfo(url) { UseShellExecute = true };
            else
            {
                info = new ProcessStartInfo(System.OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                info.ArgumentList.Add(url);
                info.RedirectStandardError = true;
                info.RedirectStandardOutput = true;
            }
            using var process = Process.Start(info);
            if (process == null) log.Write($"Link not opened: {url}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Write($"Link not opened ({e.Message}): {url}");
        }
    }
}

/// <summary>Keeps the links instead of opening them (tests, simulations).</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    private readonly List<string> opened = new();
    public IReadOnlyList<string> Opened => opened;
    public void Open(string url) => opened.Add(url);
}

/// <summary>Fixed device facts for tests.</summary>
public sealed class FixedDeviceInfo(string applicationIdentifier, string deviceModel, string operatingSystem) : IDeviceInfo
{
    public string ApplicationIdentifier { get; set; } = applicationIdentifier;
    public string DeviceModel { get; set; } = deviceModel;
    public string OperatingSystem { get; set; } = operatingSystem;
}
