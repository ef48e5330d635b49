using Homeward.Engine.Hosting;
using Homeward.Engine.Services;
using Homeward.Online;

namespace Homeward.OnlinePlay;

/// <summary>Where the desktop keeps which program opens <c>homeward://</c> links: on Windows, the current user's registry.</summary>
public interface ILinkSchemeRegistry
{
    /// <summary>True when links open this game as it is installed now.</summary>
    bool Registered { get; }

    void Register();

    void Remove();
}

/// <summary>
/// The <c>homeward</c> scheme for invite links. On Windows the game registers it for the current
/// user on its first start, and Settings has a switch to take it off again; elsewhere the
/// package's desktop entry or bundle declares it, and there is nothing to switch.
/// </summary>
public sealed class LinkScheme
{
    /// <summary>Set once the first start has registered the scheme, so that a player who took it off is not overruled.</summary>
    public const string OfferedKey = "LinkSchemeOffered";

    /// <summary>Under HKEY_CURRENT_USER: the scheme's class, as Windows reads URL protocols.</summary>
    public const string ClassesKey = @"Software\Classes\" + InviteLink.Scheme;

    private LinkScheme() { }

    /// <summary>This runtime's.</summary>
    public static LinkScheme Of(Runtime runtime) => runtime.App(static _ => new LinkScheme());

    /// <summary>The registry this game switches the scheme in; null where there is none (not Windows).</summary>
    public ILinkSchemeRegistry? Registry { get; set; }

    /// <summary>On the first start with a registry, registers the scheme and keeps that it did; later starts leave the player's choice alone. A start that could not register tries again at the next.</summary>
    public static void FirstStart(ILinkSchemeRegistry? registry, ISettingsStore settings, ILog log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        if (registry == null || settings.GetInt(OfferedKey) != 0) return;
        try
        {
            if (!registry.Registered) registry.Register();
            log.Write("Invite links (homeward://) now open this game; Settings can take that off.");
            settings.SetInt(OfferedKey, 1);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException or System.Security.SecurityException)
        {
            // Tried again at the next start: nothing was registered that the player could have chosen to keep off.
            log.Write($"Could not register homeward:// links: {e.Message}");
        }
    }

    /// <summary>
    /// The command Windows runs for a link: the game's executable and the link, each quoted. A
    /// game run through the dotnet host (a developer's build) names the host and the game's
    /// assembly, the way it was started.
    /// </summary>
    public static string Command(string processPath, string? assemblyPath)
    {
        // Windows paths, read the same on every system (the text is tested off Windows too).
        var file = processPath[(processPath.LastIndexOfAny(['\\', '/']) + 1)..];
        var host = file.EndsWith(".exe", StringComparison.OrdinalIgnoreCase) ? file[..^4] : file;
        return string.Equals(host, "dotnet", StringComparison.OrdinalIgnoreCase) && assemblyPath is { Length: > 0 }
            ? $"\"{processPath}\" \"{assemblyPath}\" \"%1\""
            : $"\"{processPath}\" \"%1\"";
    }

    /// <summary>Every value the registration writes, as (key under HKEY_CURRENT_USER, value name, empty for the default, value).</summary>
    public static IReadOnlyList<(string Key, string Name, string Value)> Values(string processPath, string? assemblyPath) =>
    [
        (ClassesKey, "", "URL:Homeward invite link"),
        (ClassesKey, "URL Protocol", ""),
        (ClassesKey + @"\DefaultIcon", "", $"\"{processPath}\",0"),
        (ClassesKey + @"\shell\open\command", "", Command(processPath, assemblyPath)),
    ];
}
