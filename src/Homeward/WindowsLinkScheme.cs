using System.Runtime.Versioning;
using Homeward.OnlinePlay;
using Microsoft.Win32;

namespace Homeward;

/// <summary>The <c>homeward</c> scheme in the current user's registry (no administrator needed), pointing at this executable.</summary>
[SupportedOSPlatform("windows")]
internal sealed class WindowsLinkScheme(string processPath, string? assemblyPath) : ILinkSchemeRegistry
{
    private IReadOnlyList<(string Key, string Name, string Value)> Values => LinkScheme.Values(processPath, assemblyPath);

    public bool Registered
    {
        get
        {
            // Registered for this executable: one that was moved or replaced points elsewhere.
            using var command = Registry.CurrentUser.OpenSubKey(LinkScheme.ClassesKey + @"\shell\open\command");
            return command?.GetValue("") is string text && text == LinkScheme.Command(processPath, assemblyPath);
        }
    }

    public void Register()
    {
        foreach (var (key, name, value) in Values)
        {
            using var k = Registry.CurrentUser.CreateSubKey(key, writable: true);
            k.SetValue(name, value, RegistryValueKind.String);
        }
    }

    public void Remove() => Registry.CurrentUser.DeleteSubKeyTree(LinkScheme.ClassesKey, throwOnMissingSubKey: false);
}
