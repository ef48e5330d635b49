using System.Runtime.InteropServices;
using Homeward.Engine.Audio;
using Homeward.Engine.Scenes;
using Homeward.Engine.Services;
using Homeward.OnlinePlay;
using Homeward.Records;

namespace Homeward.Desktop.Tests;

/// <summary>
/// Whatever stands where the game reads a file of its own or the player's, the reader says one
/// line and the game goes on: nothing blocks on a pipe, reads a device for ever or takes a
/// folder or a huge file for its data.
/// </summary>
public sealed class FileReaderTests
{
    /// <summary>Larger than any reader takes, and sparse, so it costs no disk.</summary>
    private const long Oversize = 64L * 1024 * 1024 + 1;

    private static readonly string Languages = Path.Combine(AppContext.BaseDirectory, "Languages");

    // Where each reader looks under a fresh folder, and what it says when it reads there.
    private static readonly Dictionary<string, (Func<string, string> At, Func<string, string, ILog, int> Read)> readers = new()
    {
        ["catalogue"] = (d => Path.Combine(d, "de.json"), (d, path, log) =>
        {
            File.Copy(Path.Combine(Languages, "en.json"), Path.Combine(d, "en.json"));
            var texts = Catalogue.Load(d, ["en", "de"], "de", log);
            Assert.Equal("en", texts.Language);                    // English stands in
            Assert.NotEqual("menu.play", texts["menu.play"]);
            return 1;
        }
        ),
        ["English catalogue"] = (d => Path.Combine(d, "en.json"), (d, path, log) =>
        {
            var texts = Catalogue.Load(d, ["en", "de"], "en", log);
            Assert.Equal("menu.play", texts["menu.play"]);          // the key stands in, and is not said again
            return 1;
        }
        ),
        ["scene"] = (d => Path.Combine(d, "Gameplay.json"), (d, path, log) =>
        {
            var loader = new SceneLoader(HomewardGame.Definition.ScriptTypes, HomewardGame.Definition.SoundFolder);
            var e = Assert.Throws<SceneDataException>(() => loader.LoadFile(Path.Combine(d, "Gameplay.json")));
            log.Write(e.OneLine);
            return 1;
        }
        ),
        ["sound"] = (d => Path.Combine(d, "dice.wav"), (d, path, log) =>
        {
            Assert.Null(RaylibAudioOutput.ReadClip(new SoundClip("dice", Path.Combine(d, "dice.wav")), log));
            return 1;
        }
        ),
        ["font"] = (d => Path.Combine(d, "Face.ttf"), (d, path, log) =>
        {
            Assert.Null(FontFaces.ReadFace(Path.Combine(d, "Face.ttf")));   // the next candidate is tried, silently
            return 0;
        }
        ),
        ["icon"] = (d => Path.Combine(d, "homeward-256.png"), (d, path, log) =>
        {
            Assert.Null(WindowIcon.Read(Path.Combine(d, "homeward-256.png"), log));
            return 1;
        }
        ),
        ["record"] = (d => Path.Combine(Directory.CreateDirectory(Path.Combine(d, "current")).FullName, "20260101-000000-abcdefgh.match"), (d, path, log) =>
        {
            Assert.Null(new RecordShelf(d, log).InProgress());
            return Directory.Exists(path) ? 0 : 1;                 // a folder is not a record: nothing to say
        }
        ),
        ["settings"] = (d => Path.Combine(d, "settings.json"), (d, path, log) =>
        {
            var settings = new JsonSettingsStore(Path.Combine(d, "settings.json"), log);
            settings.SetInt("Muted", 1);
            Assert.Equal(1, settings.GetInt("Muted"));             // kept for the run at least
            return 1;
        }
        ),
        ["kept seat"] = (KeptSeat.PathIn, (d, path, log) =>
        {
            Assert.Null(KeptSeat.Read(d, log));
            return Directory.Exists(path) ? 0 : 1;
        }
        ),
    };

    private static readonly Dictionary<string, Action<string>> plants = new()
    {
        ["a pipe"] = p => Assert.Equal(0, MakeFifo(p, 0x1B6)),
        ["a link to /dev/zero"] = p => File.CreateSymbolicLink(p, "/dev/zero"),
        ["a folder"] = p => Directory.CreateDirectory(p),
        ["an oversize file"] = p =>
        {
            using var f = File.Create(p);
            f.SetLength(Oversize);
        },
        ["an empty file"] = p => File.Create(p).Dispose(),
    };

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var reader in readers.Keys)
            foreach (var plant in plants.Keys)
                cases.Add(reader, plant);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Whatever_stands_where_a_file_is_read_gives_one_line_and_the_game_goes_on(string reader, string plant)
    {
        Assert.True(OperatingSystem.IsLinux(), "pipes and /dev/zero are Linux's");
        var folder = Directory.CreateTempSubdirectory("homeward-reader-").FullName;
        var (at, read) = readers[reader];
        var path = at(folder);
        plants[plant](path);
        var log = new RecordingLog();
        var lines = -1;
        var reading = Task.Run(() => lines = read(folder, path, log));
        try
        {
            var done = await Task.WhenAny(reading, Task.Delay(TimeSpan.FromSeconds(20)));
            Assert.True(done == reading, $"the {reader} reader still reads {plant}");
            await reading;
            Assert.Equal(lines, log.Lines.Count);
            Assert.All(log.Lines, l => Assert.DoesNotContain('\n', l));
            if (lines > 0) Assert.Contains(Path.GetFileName(path), string.Join(" ", log.Lines));
        }
        finally
        {
            // A reader caught waiting on the pipe is let go, so that the run can end.
            if (!reading.IsCompleted && plant == "a pipe") File.WriteAllBytes(path, []);
            if (reading.IsCompleted) Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("a pipe", FileKind.Pipe)]
    [InlineData("a link to /dev/zero", FileKind.Device)]
    [InlineData("an empty file", FileKind.Regular)]
    public async Task What_was_opened_is_looked_at_again_and_a_pipe_put_there_after_the_look_opens_without_waiting(string plant, FileKind kind)
    {
        var folder = Directory.CreateTempSubdirectory("homeward-open-").FullName;
        var path = Path.Combine(folder, "en.json");
        plants[plant](path);
        var opening = Task.Run(() =>
        {
            var (stream, opened) = FileKinds.OpenForReading(path);
            stream.Dispose();
            return opened;
        });
        var done = await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(20)));
        if (done != opening) File.WriteAllBytes(path, []);      // let the opener go
        Assert.True(done == opening, $"opening {plant} waits");
        Assert.Equal(kind, await opening);
        Directory.Delete(folder, recursive: true);
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);
}
