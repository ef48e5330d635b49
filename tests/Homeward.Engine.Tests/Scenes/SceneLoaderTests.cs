/*
 * Feeds scene JSON to the loader, mostly without a host, and checks both what it builds and what
 * it refuses. Good scenes are examined through their objects, components and bound Probe fields.
 * Bad ones must raise a SceneDataException whose message names the source and whose Problems list
 * gathers the faults found. Further tests cover the runtime's check of its scene list, reuse of a
 * parsed file, and files that are pipes.
 */
using Homeward.Engine.Audio;
using Homeward.Engine.Contacts;
using Homeward.Engine.Scenes;
using Homeward.Engine.Tests.Support;
using Homeward.Engine.Ui;

namespace Homeward.Engine.Tests.Scenes;

public sealed class SceneLoaderTests
{
    /// <summary>
    /// Makes a new loader on each call, from the game's script types and sound folder; no host or
    /// running scene is involved.
    /// </summary>
    private static SceneLoader Loader(TestGame game) => new(game.Definition.ScriptTypes, game.Definition.SoundFolder);

    [Fact]
    public void Binds_fields_by_name_and_builds_the_tree()
    {
        using var game = new TestGame();
        // Object "a" refers to "b" and "c" before either appears in the text, so references can be
        // bound only once the whole tree exists.
        var scene = Loader(game).Load(TestGame.Scene("S",
            """{ "name": "a", "position": [10, 20], "scripts": [ { "type": "Probe", "fields": { "Number": 3, "Fraction": 0.5, "Text": "hi", "Flag": true, "Other": "b", "Others": ["b", "c"] } } ], "children": [ { "name": "child", "position": [1, 2], "active": false } ] }""",
            """{ "name": "b", "tag": "blocks" }""",
            """{ "name": "Star", "id": "c" }"""), "s.json");

        var a = scene.Find("a")!;
        var probe = a.GetComponent<Probe>()!;
        Assert.Equal((3, 0.5f, "hi", true), (probe.Number, probe.Fraction, probe.Text, probe.Flag));
        Assert.Same(scene.Find("b"), probe.Other);
        // The second entry was written as "c", the id of the object named Star: a reference goes
        // by the id where there is one and by the name otherwise.
        Assert.Equal(["b", "Star"], probe.Others.Select(o => o.Name));
        var child = scene.Find("child")!;
        Assert.Same(a, child.Parent);
        // Position is in world terms: the parent's 10, 20 plus the child's own 1, 2.
        Assert.Equal(new System.Numerics.Vector3(11, 22, 0), child.Position);
        Assert.False(child.ActiveSelf);
        Assert.Equal("blocks", scene.Find("b")!.Tag);
    }

    [Fact]
    public void An_object_takes_each_of_its_keys_and_reports_any_other()
    {
        using var game = new TestGame();
        // The button's target is the id "A", not the name "a", while the lookup further down uses
        // the name.
        var scene = Loader(game).Load(TestGame.Scene("S",
            """{ "name": "a", "id": "A", "tag": "t", "position": [1, 2], "active": true, "comment": "-", "scripts": [ { "type": "Probe" } ], "sounds": ["beep"], "contact": { "radius": 4 }, "blocksInput": true, "button": { "onClick": [ { "object": "A", "call": "Hit" } ] }, "label": { "text": "hi" }, "visual": { "shape": "circle", "radius": 4 }, "children": [ { "name": "b" } ] }"""), "s.json");
        // Components come in the order the kinds are read, whatever the order of the keys.
        Assert.Equal(
            [typeof(Visual), typeof(Label), typeof(Button), typeof(InputBlocker), typeof(ContactArea), typeof(SoundSource), typeof(Probe)],
            scene.Find("a")!.Components.Select(static c => c.GetType()));

        // Keys are matched with their case, so "Visual" is as unknown as "script" and "child". The
        // list is compared whole, which also fixes the order of the problems to that of the keys.
        var e = Assert.Throws<SceneDataException>(() => Loader(game).Load(TestGame.Scene("S",
            """{ "name": "a", "Visual": {}, "script": [], "child": [] }"""), "s.json"));
        Assert.Equal(["object 'a': unknown field \"Visual\"", "object 'a': unknown field \"script\"", "object 'a': unknown field \"child\""], e.Problems);
    }

    /// <summary>
    /// Pairs of scene text and a fragment the message must contain. The first text stops in
    /// mid-object and fails in the JSON parser, hence a line number instead of an object's name. In
    /// the duplicate row neither object has an id, so the names are the keys that collide.
    /// </summary>
    public static TheoryData<string, string> BrokenScenes => new()
    {
        { """{ "scene": "S", "objects": [ { "name": "a" """, "line 1" },
        { TestGame.Scene("S", """{ "name": "a", "scripts": [ { "type": "Nope" } ] }"""), "object 'a': unknown script 'Nope'" },
        { TestGame.Scene("S", """{ "name": "a", "scripts": [ { "type": "Probe", "fields": { "Numbr": 1 } } ] }"""), "object 'a', script Probe: unknown field 'Numbr'" },
        { TestGame.Scene("S", """{ "name": "a", "scripts": [ { "type": "Probe", "fields": { "Other": "ghost" } } ] }"""), "missing object 'ghost'" },
        { TestGame.Scene("S", """{ "name": "a", "scripts": [ { "type": "Probe", "fields": { "Number": "three" } } ] }"""), "field 'Number': wrong type" },
        { TestGame.Scene("S", """{ "name": "a", "scripts": [ { "type": "Probe", "fields": { "Unmade": ["a"] } } ] }"""), "field 'Unmade': a list field must start as an empty list" },
        { TestGame.Scene("S", """{ "name": "a" }""", """{ "name": "a" }"""), "object 'a': another object already has the key 'a'" },
        { TestGame.Scene("S", """{ "name": "a", "button": { "onClick": [ { "object": "a", "call": "Hit" } ] } }"""), "no script on 'a' has the operation 'Hit'" },
        { TestGame.Scene("S", """{ "name": "a", "colour": "#fff" }"""), "object 'a': unknown field \"colour\"" },
        { """[1, 2]""", "scene: the file must hold one JSON object" },
        { TestGame.Scene("S", """{ "name": "a", "sounds": ["missing-clip"] }"""), "no sound clip 'missing-clip'" },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void Names_the_problem_and_the_object(string json, string expected)
    {
        using var game = new TestGame();
        var e = Assert.Throws<SceneDataException>(() => Loader(game).Load(json, "broken.json"));
        Assert.Contains(expected, e.Message);
        // The source name handed to Load has to open the message, so that a reader knows which
        // file to mend.
        Assert.StartsWith("broken.json", e.Message);
    }

    [Fact]
    public void Reports_every_problem_at_once()
    {
        using var game = new TestGame();
        var e = Assert.Throws<SceneDataException>(() => Loader(game).Load(TestGame.Scene("S",
            """{ "name": "a", "scripts": [ { "type": "Nope" } ] }""",
            """{ "name": "b", "scripts": [ { "type": "Probe", "fields": { "Other": "ghost", "Flag": 1 } } ] }"""), "x.json"));
        // The three are the unknown script on "a" and, on "b", the missing object "ghost" and the
        // number given for the boolean Flag. A fault in one object or field must not stop the
        // check of the next.
        Assert.Equal(3, e.Problems.Count);
    }

    [Fact]
    public void Validating_the_build_list_finds_a_broken_scene_before_it_runs()
    {
        // "Bad" is not even JSON, yet making the game and its host succeeds; the fault shows only
        // when ValidateScenes goes through the list, with no scene loaded.
        using var game = new TestGame(("Good", TestGame.Scene("Good", """{ "name": "a" }""")), ("Bad", "{ nope"));
        using var host = game.Host();
        var e = Assert.Throws<SceneDataException>(host.Runtime.ValidateScenes);
        Assert.Contains("Bad.json", e.Message);
    }

    [Fact]
    public void A_kept_parse_builds_a_new_scene_each_load_and_a_changed_file_is_read_again()
    {
        using var game = new TestGame(("S", TestGame.Scene("S", """{ "name": "a", "position": [1, 2] }""")));
        var path = Path.Combine(game.Root, "S.json");
        var loader = Loader(game);
        loader.KeepParsed = true;
        var first = loader.LoadFile(path);
        // Changes the built object only. If the kept parse shared state with the scenes made from
        // it, the second load would start at 9, 9 instead of 1, 2.
        first.Find("a")!.Position = new System.Numerics.Vector3(9, 9, 0);
        var second = loader.LoadFile(path);
        Assert.NotSame(first.Find("a"), second.Find("a"));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), second.Find("a")!.Position);

        // Rewritten to the same length (and stamped apart, whatever the file system's clock), then broken:
        // each load reads what the file holds now.
        File.WriteAllText(path, TestGame.Scene("S", """{ "name": "b", "position": [1, 2] }"""));
        File.SetLastWriteTimeUtc(path, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.NotNull(loader.LoadFile(path).Find("b"));
        // The closing bracket of the position is left out, which makes the text invalid JSON.
        File.WriteAllText(path, TestGame.Scene("S", """{ "name": "b", "position": [1, 2 }"""));
        Assert.Throws<SceneDataException>(() => loader.LoadFile(path));
        // Asked a second time on purpose: a failed read must neither fall back to the last good
        // parse nor leave something behind that lets the next load pass.
        Assert.Throws<SceneDataException>(() => loader.LoadFile(path));
    }

    [SkippableFact]
    public void A_scene_or_clip_that_is_a_pipe_is_refused_at_once_instead_of_read_for_ever()
    {
        // The test depends on the mkfifo command to create its pipes.
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes as Linux has them");
        using var game = new TestGame(("Good", TestGame.Scene("Good", """{ "name": "a", "sounds": ["piped"] }""")));
        // The folder must exist before mkfifo can put a pipe in it.
        Directory.CreateDirectory(game.Definition.SoundFolder);
        // Nothing ever writes to these pipes, and opening one for reading waits for a writer. A
        // loader that simply opened them would hang here instead of failing.
        foreach (var fifo in new[] { Path.Combine(game.Root, "Piped.json"), Path.Combine(game.Definition.SoundFolder, "piped.wav") })
            using (var mk = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [fifo]) { UseShellExecute = false })!) mk.WaitForExit();

        var scene = Assert.Throws<SceneDataException>(() => Loader(game).LoadFile(Path.Combine(game.Root, "Piped.json")));
        Assert.Contains("it is a pipe", scene.Message);
        var clip = Assert.Throws<SceneDataException>(() => Loader(game).LoadFile(Path.Combine(game.Root, "Good.json")));
        // A piped clip counts as no clip at all, so it is reported through the scene that names
        // it, like a missing one.
        Assert.Contains("no sound clip 'piped'", clip.Message);
    }
}
