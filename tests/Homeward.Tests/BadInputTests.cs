/*
 * Hands the scene loader and the settings store damaged input, in memory, on disk and by killing
 * real game processes in mid-save. The two data tables feed the theories: a broken scene must end
 * in one SceneDataException, while broken settings must end in defaults and a running game. The
 * kill tests plant a cash value of 500, let soaking child processes rewrite the file, and require
 * that value back after each kill. The tests that touch the disk work in a temporary folder of
 * their own and delete it as their last step, so a failed assertion leaves it behind.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Homeward.Engine.Scenes;
using Homeward.Engine.Services;
using Homeward.Tests.Support;

namespace Homeward.Tests;

/// <summary>Whatever file the game is handed, it says one clear thing or takes a safe default, and never falls over.</summary>
[Collection(GameCollection.Name)]
public sealed class BadInputTests
{
    private static SceneLoader Loader() => new(HomewardGame.Definition.ScriptTypes, HomewardGame.Definition.SoundFolder);

    /// <summary>
    /// Reads the real scene, so that a row below differs from a loadable one by a single edit.
    /// </summary>
    private static string Gameplay() => File.ReadAllText(HomewardGame.Definition.ScenePath("Gameplay"));

    /// <summary>
    /// Label, scene text, and a fragment the error must contain. The Replace rows depend on the
    /// exact spelling in the scene file: if the text is no longer there, Replace changes nothing,
    /// the scene loads and the row fails for want of an exception. The edits keep the JSON well
    /// formed, so the error comes from a later check: the real step list, for instance, moves under
    /// "x", and a colour such as "#ff0000" becomes "redff0000".
    /// </summary>
    public static TheoryData<string, string, string> BrokenScenes => new()
    {
        { "empty", "", "not valid JSON" },
        { "not UTF-8", "\u00ff\u00fe{", "not valid JSON" },
        { "cut short", Gameplay()[..(Gameplay().Length / 2)], "not valid JSON" },
        { "nested too deep", new string('[', 5000) + new string(']', 5000), "not valid JSON" },
        { "a list of steps is a number", Gameplay().Replace("\"redMovementBlocks\": [", "\"redMovementBlocks\": 7, \"x\": [", StringComparison.Ordinal), "field 'redMovementBlocks': wrong type" },
        { "a block gone", Gameplay().Replace("\"name\": \"Track 05\"", "\"name\": \"Track 5\"", StringComparison.Ordinal), "missing object 'Track 05'" },
        { "an unknown script", Gameplay().Replace("\"type\": \"TokenStacker\"", "\"type\": \"TokenStack\"", StringComparison.Ordinal), "unknown script 'TokenStack'" },
        { "a twin name", Gameplay().Replace("\"name\": \"Track 05\"", "\"name\": \"Track 06\"", StringComparison.Ordinal), "already has the key 'Track 06'" },
        { "a colour that is not one", Gameplay().Replace("\"color\": \"#", "\"color\": \"red", StringComparison.Ordinal), "must be a colour" },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void Broken_scene_data_gives_one_clear_report(string what, string json, string expected)
    {
        // Throws accepts this exact type only, so a raw parser exception escaping the loader fails
        // the row.
        var e = Assert.Throws<SceneDataException>(() => Loader().Load(json, "Gameplay.json"));
        Assert.Contains(expected, e.Message);
        // The label only tells the rows apart in the test results; this keeps the parameter in
        // use.
        Assert.NotEmpty(what);
    }

    [Fact]
    public void A_huge_scene_file_is_refused_before_it_is_read()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("homeward-huge-").FullName, "Gameplay.json");
        // One byte over the limit, with no JSON written. Only the wording checked below tells a
        // refusal for size from a parse error.
        using (var f = File.Create(path)) f.SetLength(SceneLoader.MaxFileBytes + 1);
        var e = Assert.Throws<SceneDataException>(() => Loader().LoadFile(path));
        Assert.Contains("larger than", e.Message);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    /// <summary>
    /// Raw bytes, because the first row is not text. In the range row both numbers lie outside an
    /// int, whose largest value is 2,147,483,647.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenSettings => new()
    {
        { "garbage", [0xde, 0xad, 0xbe, 0xef, 0x00] },
        { "cut short", Encoding.UTF8.GetBytes("{ \"CurrentCash\": 12") },
        { "wrong types", Encoding.UTF8.GetBytes("{ \"CurrentCash\": \"lots\", \"Muted\": [1], \"Window\": 5 }") },
        { "out of range", Encoding.UTF8.GetBytes("{ \"CurrentCash\": 1e40, \"Muted\": -99999999999 }") },
        { "a window that cannot be", Encoding.UTF8.GetBytes("{ \"Window\": \"-1,-1,0,0\" }") },
    };

    [Theory]
    [MemberData(nameof(BrokenSettings))]
    public void A_broken_settings_file_reads_as_defaults_and_the_game_starts(string what, byte[] content)
    {
        var folder = Directory.CreateTempSubdirectory("homeward-settings-").FullName;
        var file = Path.Combine(folder, "settings.json");
        File.WriteAllBytes(file, content);
        var log = new RecordingLog();
        var settings = new JsonSettingsStore(file, log);
        // Zero even for the row cut short after 12: nothing is salvaged from a file that does not
        // parse.
        Assert.Equal(0, settings.GetInt(Homeward.Menus.MainMenu.CashKey));
        Assert.Null(WindowPreferences.Read(settings));
        using var host = new Homeward.Engine.Hosting.HeadlessHost(HomewardGame.Definition, settings: settings);
        host.Load("Main Menu");
        Assert.True(host.Key("M"), what);
        // At most one line for the whole run, however often the bad values were read.
        Assert.True(log.Lines.Count <= 1);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_settings_path_that_cannot_be_read_or_written_is_reported_and_play_goes_on()
    {
        var folder = Directory.CreateTempSubdirectory("homeward-settings-").FullName;
        var file = Path.Combine(folder, "settings.json");
        Directory.CreateDirectory(file);                      // a folder where the file should be
        var log = new RecordingLog();
        var settings = new JsonSettingsStore(file, log);
        settings.SetInt("CurrentCash", 5);
        // A second save, so that a store reporting each failed write would log more than the
        // single line allowed below.
        settings.SetInt("CurrentCash", 6);
        Assert.Equal(6, settings.GetInt("CurrentCash"));      // kept for this run
        Assert.Contains("left it untouched", Assert.Single(log.Lines));   // said once, at the start
        // The store must not remove the folder to make room for its file.
        Assert.True(Directory.Exists(file));
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_process_killed_while_saving_leaves_a_readable_file_with_what_was_saved_before()
    {
        var folder = Directory.CreateTempSubdirectory("homeward-kill-").FullName;
        var file = Path.Combine(folder, "settings.json");
        File.WriteAllText(file, "{ \"CurrentCash\": 500 }");
        // The planted file has no Muted key, so any value collected here was saved by a child.
        var saw = new HashSet<int>();
        for (var round = 0; round < 6; round++)
        {
            // The soak presses M again and again, and every press saves the sound switch.
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // The step count is far more than a child can finish before it is killed.
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Homeward.dll"), "--soak", "100000000", "--seed", $"{round + 1}", "--settings", file })
                info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            p.StandardError.ReadToEndAsync();
            // From 900 ms in the first round to 1650 ms in the sixth, so the kills fall at
            // different points.
            Thread.Sleep(900 + 150 * round);
            p.Kill(entireProcessTree: true);
            p.WaitForExit();

            var json = JsonNode.Parse(File.ReadAllText(file))!.AsObject();   // whole, whatever the moment
            Assert.Equal(500, (int)json["CurrentCash"]!);
            if (json["Muted"] is { } muted) saw.Add((int)muted);
        }
        Assert.NotEmpty(saw);                                  // the kills did land while it was saving
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Two_games_saving_one_settings_file_killed_at_fifty_moments_never_leave_it_broken_or_empty()
    {
        var folder = Directory.CreateTempSubdirectory("homeward-kill2-").FullName;
        var file = Path.Combine(folder, "settings.json");
        File.WriteAllText(file, "{ \"CurrentCash\": 500 }");
        // A fixed seed repeats the same delays and choice of victim; where in a save each kill
        // lands still varies.
        var moments = new Random(20261224);
        var writers = new Process[2];
        Process Writer(int seed)
        {
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Homeward.dll"), "--soak", "100000000", "--seed", $"{seed}", "--settings", file })
                info.ArgumentList.Add(a);
            var p = Process.Start(info)!;
            // Both pipes are drained, since a full one would block the child and stop its saving.
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            return p;
        }
        try
        {
            writers[0] = Writer(1);
            writers[1] = Writer(2);
            Thread.Sleep(1500);   // both are saving
            for (var kill = 0; kill < 50; kill++)
            {
                Thread.Sleep(moments.Next(50, 400));
                var which = moments.Next(2);
                writers[which].Kill(entireProcessTree: true);
                writers[which].WaitForExit();
                writers[which].Dispose();

                // The other writer is still running, so the file has to be whole at any instant,
                // not just once saving has stopped.
                var text = File.ReadAllText(file);
                Assert.False(string.IsNullOrWhiteSpace(text), $"empty after kill {kill}");
                Assert.Equal(500, (int)JsonNode.Parse(text)!.AsObject()["CurrentCash"]!);
                // Seeds 1 and 2 are taken, so replacements use 3 to 52, and two writers compete
                // again before the next kill.
                writers[which] = Writer(kill + 3);
            }
        }
        finally
        {
            // The soaks would otherwise run on, and a live writer could still add files to the
            // folder counted below.
            foreach (var w in writers)
            {
                // Null when starting a writer threw before its slot was filled.
                if (w == null) continue;
                w.Kill(entireProcessTree: true);
                w.WaitForExit();
            }
        }
        // What the killed games left half-written is cleared by the next one to open the file.
        new JsonSettingsStore(file, new RecordingLog());
        Assert.Equal([file], Directory.GetFiles(folder));
        Directory.Delete(folder, recursive: true);
    }
}
