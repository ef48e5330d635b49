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

    /// <summary>The sizes of the macOS icon, each with its type in the .icns file (PNG data all).</summary>
    public static readonly IReadOnlyList<(string Type, int Size)> IcnsSizes = [("icp4", 16), ("icp5", 32), ("ic07", 128), ("ic08", 256), ("ic09", 512)];

    /// <summary>
    /// The macOS application icon: an .icns file, "icns" and its length, then for each size its
    /// four-letter type, its length (counting these eight bytes) and a PNG. Lengths are big-endian.
    /// </summary>
    public static byte[] Icns()
    {
        using var body = new MemoryStream();
        foreach (var (type, size) in IcnsSizes)
        {
            using var png = new MemoryStream();
            new ImageWriter().WritePng(Emblem.Draw(size), size, size, ColorComponents.RedGreenBlueAlpha, png);
            Chunk(body, type, (int)png.Length + 8);
            png.WriteTo(body);
        }
        using var file = new MemoryStream();
        Chunk(file, "icns", (int)body.Length + 8);
        body.WriteTo(file);
        return file.ToArray();
    }

    private static void Chunk(Stream to, string type, int length)
    {
        to.Write(System.Text.Encoding.ASCII.GetBytes(type));
        Span<byte> big = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(big, length);
        to.Write(big);
    }
}
