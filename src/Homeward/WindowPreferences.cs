using System.Globalization;
using Homeward.Desktop;
using Homeward.Engine.Services;

namespace Homeward;

/// <summary>The window's place, size and full-screen switch, kept in the settings file between runs.</summary>
public static class WindowPreferences
{
    public const string Key = "Window";
    public const string FullScreenKey = "FullScreen";

    /// <summary>The remembered placement, or null when none was kept or it makes no sense (a corrupt value).</summary>
    public static WindowPlacement? Read(ISettingsStore settings)
    {
        var text = settings.GetString(Key);
        if (text == null) return null;
        var parts = text.Split(',');
        if (parts.Length != 4) return null;
        var n = new int[4];
        for (var i = 0; i < 4; i++)
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out n[i])) return null;
        // Compared as they are, not through Math.Abs: the absolute value of int.MinValue does not exist.
        if (n[2] is < 320 or > 16384 || n[3] is < 180 or > 16384 || n[0] is < -32768 or > 32768 || n[1] is < -32768 or > 32768) return null;
        return new WindowPlacement(n[0], n[1], n[2], n[3], settings.GetInt(FullScreenKey) != 0);
    }

    public static void Write(ISettingsStore settings, WindowPlacement w)
    {
        settings.SetString(Key, string.Create(CultureInfo.InvariantCulture, $"{w.X},{w.Y},{w.Width},{w.Height}"));
        settings.SetInt(FullScreenKey, w.FullScreen ? 1 : 0);
    }
}
