/*
 * Checks what the files under tools/packaging declare, and the bytes of the icon that IconFiles
 * builds, by reading them back as text, XML or big-endian numbers. The desktop entry also goes
 * through desktop-file-validate where that tool is installed. The tests do not depend on one
 * another; what they share is the Packaging path, built from the repository root.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using System.Xml;
using System.Xml.Linq;
using Homeward.IconGen;
using Homeward.Tests.Support;

namespace Homeward.Tests.Packaging;

/// <summary>
/// What the packages tell the desktop: the Linux entry and the macOS bundle both open homeward://
/// links with the game, the bundle's icon is a well-formed .icns, and the server's unit runs it
/// with no privileges.
/// </summary>
public sealed class PackageMetadataTests
{
    private static readonly string Packaging = Path.Combine(Repository.Root, "tools", "packaging");

    [SkippableFact]
    public void The_desktop_entry_opens_homeward_links_with_the_game_and_is_valid()
    {
        var path = Path.Combine(Packaging, "io.homeward.boardgame.desktop");
        var lines = File.ReadAllLines(path);
        Assert.Contains("MimeType=x-scheme-handler/homeward;", lines);
        // %u hands the link to the game as its argument.
        Assert.Equal("Exec=Homeward %u", Assert.Single(lines, l => l.StartsWith("Exec=", StringComparison.Ordinal)));

        // The text checks above have run by now, so a machine without the tool still gets them;
        // only the validator's verdict is skipped.
        Skip.IfNot(File.Exists("/usr/bin/desktop-file-validate"), "desktop-file-validate is not installed (package desktop-file-utils)");
        using var validate = Process.Start(new ProcessStartInfo("desktop-file-validate", path) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var said = validate.StandardOutput.ReadToEnd() + validate.StandardError.ReadToEnd();
        validate.WaitForExit();
        // Output alone fails the test too, so a warning given with exit code 0 is not passed over.
        Assert.True(validate.ExitCode == 0 && said.Length == 0, said);
    }

    [Fact]
    public void The_bundle_names_its_program_and_icon_and_claims_the_homeward_scheme()
    {
        // XmlReader prohibits a DOCTYPE by default and would throw on one; Ignore lets the reader
        // pass over it.
        using var reader = XmlReader.Create(Path.Combine(Packaging, "Info.plist"), new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore });
        var dict = XDocument.Load(reader).Root!.Element("dict")!;
        // A plist dict is a flat run of key and value elements, so a value is the element right
        // after its key. Single makes a missing or doubled key fail here.
        XElement Of(XElement d, string key) => d.Elements("key").Single(k => k.Value == key).ElementsAfterSelf().First();

        Assert.Equal("Homeward", Of(dict, "CFBundleExecutable").Value);
        Assert.Equal("Homeward.icns", Of(dict, "CFBundleIconFile").Value);
        Assert.Equal("APPL", Of(dict, "CFBundlePackageType").Value);
        Assert.Equal("io.homeward.boardgame", Of(dict, "CFBundleIdentifier").Value);
        Assert.Equal("@VERSION@", Of(dict, "CFBundleShortVersionString").Value);   // the package's version, filled in when packed
        var schemes = Of(dict, "CFBundleURLTypes").Elements("dict").SelectMany(t => Of(t, "CFBundleURLSchemes").Elements("string")).Select(s => s.Value);
        Assert.Equal(["homeward"], schemes);
    }

    [Fact]
    public void The_macos_icon_is_an_icns_of_png_images_each_the_size_its_type_says()
    {
        var icns = IconFiles.Icns();
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        // The length at byte 4 counts the whole file, the 8-byte header included.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var found = new List<(string, int)>();
        for (var at = 8; at < icns.Length;)
        {
            var type = Encoding.ASCII.GetString(icns, at, 4);
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // The first 24 bytes of a PNG hold its signature (8), the first chunk's length and
            // type (8), and the width and height (4 each), so the reads at 16 and 20 stay inside
            // the slice. The lower bound also guarantees that the loop moves on.
            Assert.InRange(length, 8 + 24, icns.Length - at);
            var png = icns.AsSpan(at + 8, length - 8);
            Assert.True(png[..8].SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }), $"{type} is not a PNG");
            var (width, height) = (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
            Assert.Equal(width, height);
            found.Add((type, width));
            at += length;
        }
        // The types macOS reads as PNG, at their own sizes.
        Assert.Equal([("icp4", 16), ("icp5", 32), ("ic07", 128), ("ic08", 256), ("ic09", 512)], found);
    }

    [Theory]
    [InlineData("DynamicUser=yes")]
    [InlineData("NoNewPrivileges=yes")]
    [InlineData("PrivateTmp=yes")]
    [InlineData("ProtectSystem=strict")]
    [InlineData("ProtectHome=yes")]
    [InlineData("CapabilityBoundingSet=")]
    public void The_server_unit_runs_it_unprivileged(string line)
    {
        // Lines are compared whole: "CapabilityBoundingSet=" is met only by a line with nothing
        // after the equals sign.
        var unit = File.ReadAllLines(Path.Combine(Packaging, "homeward-server.service"));
        Assert.Contains(line, unit);
        Assert.Contains("ExecStart=/opt/homeward-server/homeward-server --contentRoot=/etc/homeward-server", unit);
    }
}
