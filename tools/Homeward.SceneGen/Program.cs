/*
 * Writes each scene from SceneFiles.All into the folder given as the sole argument, replacing
 * files of the same name.
 */
using Homeward.SceneGen;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: dotnet run --project tools/Homeward.SceneGen -- <scene folder>");
    return 2;
}

var folder = args[0];
Directory.CreateDirectory(folder);
foreach (var (name, text) in SceneFiles.All())
{
    File.WriteAllText(Path.Combine(folder, name), text);
    Console.WriteLine($"{name,-16} {text.Length,8} chars");
}
return 0;
