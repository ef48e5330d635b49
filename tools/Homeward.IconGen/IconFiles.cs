using StbImageWriteSharp;

namespace Homeward.IconGen;

/// <summary>The icon files the game ships: the emblem as PNG at each size a desktop asks for.</summary>
public static class IconFiles
{
    /// <summary>The sizes in pixels: 48 for menus and task bars, 128 and 256 for launchers and the window.</summary>
    public static readonly IReadOnlyList<int> Sizes = [48, 128, 256];

    /// <summary>The file name of the icon of <paramref name="size"/> pixels.</summary>
    public static string FileName(int size) => $"homeward-{size}.png";

    /// <summary>Every icon file, by name.</summary>
    public static IReadOnlyDictionary<string, byte[]> Make()
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var size in Sizes)
        {
            using var png = new MemoryStream();
            new ImageWriter().WritePng(Emblem.Draw(size), size, size, ColorComponents.RedGreenBlueAlpha, png);
            files[FileName(size)] = png.ToArray();
        }
        return files;
    }
}
