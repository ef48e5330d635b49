/*
 * Checks JsonSettingsStore against real files in a temporary folder. Each test prepares something
 * at the settings path, opens a store on it, sets values, and then looks at three things: what the
 * store returns, what is on disk, and which lines were logged. Opening the same path again shows
 * what was really saved, since a new store knows nothing but the file. Cases that need Linux
 * devices or Unix permissions skip themselves elsewhere.
 */
using System.Diagnostics;
using System.Text;
using Homeward.Engine.Services;
using Homeward.Engine.Tests.Support;

namespace Homeward.Engine.Tests.Services;

/// <summary>
/// Whatever sits at the settings path, the store comes up at once with one clear line at most,
/// play goes on, and what the user had there is left exactly as it was or correctly written.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]   // the permission cases skip there
public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so folder and log start empty and a count of log
    /// lines covers that case alone.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("homeward-settings-").FullName;
    private readonly RecordingLog log = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string InFolder(string name) => Path.Combine(folder, name);

    /// <summary>Opens the store off the test's thread, so that a store that blocks (a pipe) fails the test instead of hanging it.</summary>
    private JsonSettingsStore Open(string path)
    {
        var opening = Task.Run(() => new JsonSettingsStore(path, log));
        // A constructor stuck on a pipe or an endless device makes Wait return false after ten
        // seconds, and the message names the path.
        Assert.True(opening.Wait(TimeSpan.FromSeconds(10)), $"opening '{path}' did not return");
        return opening.Result;
    }

    private static void Run(string command, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(command, args) { UseShellExecute = false })!;
        p.WaitForExit();
        // A helper command that fails must stop the test here, or the case would run without the
        // file it is about.
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// The padded file holds MaxFileBytes letters plus 10 bytes of JSON around them, so it is valid
    /// JSON that fails on size alone. An empty file counts as malformed too.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedContents => new()
    {
        { "a key given twice", Encoding.UTF8.GetBytes("{\"Muted\":1,\"Muted\":0}") },
        { "a key given twice, deeper in", Encoding.UTF8.GetBytes("{\"Window\":\"1,2,3,4,0\",\"Muted\":1,\"CurrentCash\":2,\"Muted\":0}") },
        { "not UTF-8", [0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D] },
        { "larger than any settings file", Encoding.UTF8.GetBytes("{\"Pad\":\"" + new string('x', JsonSettingsStore.MaxFileBytes) + "\"}") },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(MalformedContents))]
    public void A_malformed_file_is_set_aside_whole_with_one_line_and_the_next_save_writes_a_good_one(string what, byte[] content)
    {
        var file = InFolder("settings.json");
        File.WriteAllBytes(file, content);

        var store = Open(file);
        Assert.Equal(0, store.GetInt("Muted"));
        Assert.Contains("could not be read as settings", Assert.Single(log.Lines));
        // The damaged bytes must survive unchanged under the new name, so that the user can still
        // recover them.
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(Directory.GetFiles(folder, "settings.json.corrupt-*"))));

        store.SetInt("Muted", 1);
        Assert.Equal(1, Open(file).GetInt("Muted"));
        // Unlike a device or a pipe, a malformed file does not end saving: once it is set aside,
        // the path is free for a good one.
        Assert.True(store.Persistent, what);
    }

    public static TheoryData<string, string> NotSettingsFiles => new()
    {
        { "the null device", "/dev/null" },
        { "an endless device", "/dev/zero" },
        { "a device of random bytes", "/dev/urandom" },
        { "a pipe", "fifo" },
        { "a link to a device", "link-to-null" },
        { "a link in a loop", "loop-a" },
    };

    [SkippableTheory]
    [MemberData(nameof(NotSettingsFiles))]
    public void Anything_but_a_regular_file_is_left_untouched_and_the_settings_live_in_memory(string what, string name)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "devices and pipes as Linux has them");
        // Every case gets the pipe and all the links, though it uses one path at most; the two
        // loop links point at each other, so following them never reaches a file.
        Run("mkfifo", InFolder("fifo"));
        File.CreateSymbolicLink(InFolder("link-to-null"), "/dev/null");
        File.CreateSymbolicLink(InFolder("loop-a"), InFolder("loop-b"));
        File.CreateSymbolicLink(InFolder("loop-b"), InFolder("loop-a"));
        var path = name.StartsWith('/') ? name : InFolder(name);
        var before = FileKinds.Resolve(path);

        var store = Open(path);
        // Two saves with one logged line in the end show that the store does not repeat its
        // complaint at each save.
        store.SetInt("Muted", 1);
        store.SetInt("Muted", 0);
        Assert.Equal(0, store.GetInt("Muted"));        // kept for the run
        Assert.False(store.Persistent, what);
        Assert.Contains("left it untouched", Assert.Single(log.Lines));
        Assert.Equal(before, FileKinds.Resolve(path));  // still what it was, where it was
        // A save that renamed a new file over the path could, as root, have replaced the system's
        // null device with a plain file.
        Assert.Equal(FileKind.Device, FileKinds.Of("/dev/null"));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void A_linked_settings_file_is_written_through_to_its_target_and_the_link_stays()
    {
        var real = Directory.CreateDirectory(InFolder("dotfiles")).FullName;
        File.WriteAllText(Path.Combine(real, "homeward.json"), "{\"CurrentCash\": 5}");
        var link = InFolder("settings.json");
        // A relative target counts from the link's own folder, not from the working directory, so
        // the store must resolve it that way.
        File.CreateSymbolicLink(link, Path.Combine("dotfiles", "homeward.json"));   // relative, as people make them
        // The target does not exist yet: the first save has to create it there instead of
        // replacing the link.
        File.CreateSymbolicLink(InFolder("dangling.json"), Path.Combine(real, "not-yet.json"));

        Open(link).SetInt("Muted", 1);
        Open(InFolder("dangling.json")).SetInt("Muted", 1);

        Assert.Equal(FileKind.Link, FileKinds.Of(link));
        // The 5 is still there, so the store had read the target through the link before it wrote.
        Assert.Equal(5, Open(Path.Combine(real, "homeward.json")).GetInt("CurrentCash"));
        Assert.Equal(1, Open(Path.Combine(real, "homeward.json")).GetInt("Muted"));
        Assert.Equal(FileKind.Link, FileKinds.Of(InFolder("dangling.json")));
        Assert.Equal(1, Open(Path.Combine(real, "not-yet.json")).GetInt("Muted"));
        Assert.Empty(log.Lines);
    }

    [SkippableFact]
    public void A_read_only_file_is_read_never_made_writable_and_said_once()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix permissions");
        var file = InFolder("settings.json");
        File.WriteAllText(file, "{\"CurrentCash\": 5}");
        // The folder stays writable, and on Unix that is enough to replace a file by renaming, so
        // the file's own mode has to be respected by the store itself.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.GroupRead);

        var store = Open(file);
        store.SetInt("CurrentCash", 6);
        store.SetInt("CurrentCash", 7);

        Assert.Equal(7, store.GetInt("CurrentCash"));
        Assert.Contains("read-only", Assert.Single(log.Lines));
        Assert.Equal("{\"CurrentCash\": 5}", File.ReadAllText(file));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.GroupRead, File.GetUnixFileMode(file));
    }

    [SkippableFact]
    public void An_unreadable_file_is_never_overwritten()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix permissions");
        var file = InFolder("settings.json");
        File.WriteAllText(file, "{\"CurrentCash\": 5}");
        File.SetUnixFileMode(file, UnixFileMode.UserWrite);

        // Root reads anything: there the reader runs as nobody, for whom the mode binds.
        IReadOnlyList<string> lines;
        // The child process logs to its output, not to this test's log, so the lines come from
        // there.
        if (Unprivileged.IsRoot) lines = Unprivileged.SetInt(file, "CurrentCash", 6);
        else
        {
            Open(file).SetInt("CurrentCash", 6);
            lines = log.Lines;
        }

        Assert.Contains("cannot read", Assert.Single(lines));
        // Reading is allowed again so that the test itself can check the content.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal("{\"CurrentCash\": 5}", File.ReadAllText(file));
    }

    [SkippableFact]
    public void A_save_keeps_the_file_s_permissions()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix permissions");
        var file = InFolder("settings.json");
        File.WriteAllText(file, "{}");
        // A newly created file would take its mode from the process's defaults, often readable by
        // others, so a save that replaces the file must carry the old mode over.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Open(file).SetInt("Muted", 1);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Fact]
    public void A_file_an_editor_began_with_a_byte_order_mark_reads_as_it_says()
    {
        var file = InFolder("settings.json");
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"Muted\": 1}")]);
        Assert.Equal(1, Open(file).GetInt("Muted"));
        // An empty log shows that the mark was not taken for damage, which would have been
        // reported.
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("bad\0path")]
    public void A_path_that_names_nothing_keeps_the_settings_in_memory_and_writes_nowhere(string path)
    {
        // A blank or relative name could end up in the working directory, so its file list is
        // compared before and after.
        var before = Directory.GetFiles(Environment.CurrentDirectory);
        var store = Open(path);
        store.SetInt("Muted", 1);
        Assert.Equal(1, store.GetInt("Muted"));
        Assert.False(store.Persistent);
        Assert.Single(log.Lines);
        Assert.Equal(before, Directory.GetFiles(Environment.CurrentDirectory));
    }

    [Fact]
    public async Task Two_stores_saving_one_file_in_turn_leave_a_whole_file_and_no_temporary_ones()
    {
        var file = InFolder("settings.json");
        var a = Open(file);
        var b = Open(file);
        await Task.WhenAll(
            Task.Run(() => { for (var i = 0; i < 100; i++) a.SetInt("A", i); }),
            Task.Run(() => { for (var i = 0; i < 100; i++) b.SetInt("B", i); }));
        var read = Open(file);
        // Each store holds its own values, and the last save may lack the other's key, so one
        // finished count is enough. The default of -1 tells a missing key from a stored 0.
        Assert.True(read.GetInt("A", -1) == 99 || read.GetInt("B", -1) == 99);   // the last save of one of them, whole
        // The settings file alone may remain: a leftover temporary file or a copy set aside as
        // corrupt would show up here.
        Assert.Equal([file], Directory.GetFiles(folder));
        Assert.Empty(log.Lines);
    }
}
