using System.Runtime.InteropServices;

namespace Homeward.Desktop;

/// <summary>The X libraries, for what the window library does not tell: looked up only where there is an X display.</summary>
internal static class X11Library
{
    /// <summary>The library's entry points, in the order named; null without an X display, the library or any one of them.</summary>
    public static nint[]? Exports(string library, params string[] names)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad(library, out var handle)) return null;
        var calls = new nint[names.Length];
        for (var i = 0; i < names.Length; i++)
            if (!NativeLibrary.TryGetExport(handle, names[i], out calls[i])) return null;
        return calls;
    }
}
