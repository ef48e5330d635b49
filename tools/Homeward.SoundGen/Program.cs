/*
 * Writes every clip listed by SoundBank into the folder named by the single argument, replacing
 * same-named files; other argument counts return 2.
 */
using Homeward.SoundGen;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: dotnet run --project tools/Homeward.SoundGen -- <output folder>");
    return 2;
}

var folder = args[0];
Directory.CreateDirectory(folder);
var sounds = SoundBank.Make();
foreach (var name in SoundBank.FileNames)
{
    var bytes = sounds[name];
    File.WriteAllBytes(Path.Combine(folder, name), bytes);
    Console.WriteLine($"{name,-16} {bytes.Length,8} bytes");
}
return 0;
