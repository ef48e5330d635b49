using Homeward.IconGen;

// The macOS package's icon is made when the package is built (tools/package.sh), not committed.
if (args is ["--icns", var icns])
{
    File.WriteAllBytes(icns, IconFiles.Icns());
    return 0;
}
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: dotnet run --project tools/Homeward.IconGen -- <output folder> | --icns <file.icns>");
    return 2;
}

var folder = args[0];
// An existing folder is fine; same-named files in it are overwritten.
Directory.CreateDirectory(folder);
foreach (var (name, bytes) in IconFiles.Make())
{
    File.WriteAllBytes(Path.Combine(folder, name), bytes);
    Console.WriteLine($"{name,-18} {bytes.Length,8} bytes");
}
return 0;
