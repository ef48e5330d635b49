/*
 * Runs the scene, sound and icon generators in memory and compares their output with the files in
 * the source tree, which Repository.Root locates. Nothing is written, so a difference means that a
 * generator or a committed file was changed without the other, and the generator has to be run
 * again.
 */
using Homeward.Tests.Support;

namespace Homeward.Tests.Scenes;

/// <summary>The committed scene files, sounds and icons are exactly what their generators make.</summary>
public sealed class GeneratedFilesTests
{
    [Fact]
    public void Scene_files_match_the_generator()
    {
        var folder = Path.Combine(Repository.Root, "src", "Homeward.Game", "Scenes");
        var made = Homeward.SceneGen.SceneFiles.All();
        // Comparing the sorted names first catches a file missing from the folder and also one the
        // generator no longer makes, which the loop over made would miss.
        Assert.Equal(made.Keys.Order(), Directory.GetFiles(folder, "*.json").Select(Path.GetFileName).Order()!);
        foreach (var (name, text) in made)
            Assert.True(text == File.ReadAllText(Path.Combine(folder, name)), $"{name} differs from the generator's output: run dotnet run --project tools/Homeward.SceneGen -- src/Homeward.Game/Scenes");
    }

    [Fact]
    public void Sound_files_match_the_generator()
    {
        var folder = Path.Combine(Repository.Root, "src", "Homeward.Game", "Assets", "Sounds");
        foreach (var (name, bytes) in Homeward.SoundGen.SoundBank.Make())
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(folder, name))), $"{name} differs from the generator's output");
        // The loop looks up only the sounds that are made; this count catches a leftover or extra
        // wav file in the folder.
        Assert.Equal(6, Directory.GetFiles(folder, "*.wav").Length);
    }

    [Fact]
    public void Icon_files_match_the_generator_and_are_the_sizes_they_are_named_for()
    {
        var folder = Path.Combine(Repository.Root, "src", "Homeward.Game", "Assets", "Icon");
        var made = Homeward.IconGen.IconFiles.Make();
        Assert.Equal(made.Keys.Order(), Directory.GetFiles(folder).Select(Path.GetFileName).Order()!);
        // The header offsets follow from the PNG layout: 8 bytes of signature, 4 of chunk length
        // and 4 of chunk type put the width at 16, then the height at 20, the bit depth at 24 and
        // the colour type at 25.
        foreach (var size in Homeward.IconGen.IconFiles.Sizes)
        {
            var name = Homeward.IconGen.IconFiles.FileName(size);
            var bytes = made[name];
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(folder, name))), $"{name} differs from the generator's output: run dotnet run --project tools/Homeward.IconGen -- src/Homeward.Game/Assets/Icon");
            // A PNG's header chunk: width and height, big-endian, then 8 bits of RGBA (colour type 6).
            Assert.Equal((size, size, 8, 6), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)), (int)bytes[24], (int)bytes[25]));
        }
    }
}
