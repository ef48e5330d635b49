/*
 * Renders the icons in memory, then writes each into the folder given as the sole argument.
 */
using Homeward.IconGen;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: dotnet run --project tools/Homeward.IconGen -- <output folder>");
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
