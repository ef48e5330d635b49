using System.Collections;
using Homeward.Engine.Contacts;
using Homeward.Engine.Hosting;
using Homeward.Engine.Scripting;
using Homeward.Engine.Timing;

namespace Homeward.Engine.Tests.Support;

/// <summary>A throwaway game: scene files written to a temporary folder, with the probe scripts below.</summary>
public sealed class TestGame : IDisposable
{
    public TestGame(params (string Name, string Json)[] scenes) : this(null, scenes) { }

    public TestGame(string? overlay, params (string Name, string Json)[] scenes)
    {
        Root = Directory.CreateTempSubdirectory("homeward-engine-").FullName;
        Directory.CreateDirectory(Path.Combine(Root, "Sounds"));
        File.WriteAllBytes(Path.Combine(Root, "Sounds", "beep.wav"), [0]);
        foreach (var (name, json) in scenes) File.WriteAllText(Path.Combine(Root, name + ".json"), json);
        // BuildList follows the order of the arguments. The overlay is not part of it and is named
        // only by OverlayScene, which stays null when no overlay text is given.
        Definition = new GameDefinition
        {
            BuildList = scenes.Select(static s => s.Name).ToArray(),
            SceneFolder = Root,
            SoundFolder = Path.Combine(Root, "Sounds"),
            ScriptTypes = [typeof(Probe), typeof(Mover), typeof(Recorder)],
            OverlayScene = overlay == null ? null : "Overlay",
        };
        if (overlay != null) File.WriteAllText(Path.Combine(Root, "Overlay.json"), overlay);
    }

    public string Root { get; }

    public GameDefinition Definition { get; }

    /// <summary>
    /// Each call makes a new host that the caller must dispose. The default seed is fixed, so runs
    /// repeat unless a test picks another.
    /// </summary>
    public HeadlessHost Host(int seed = 1, Homeward.Engine.Services.IAdvertising? ads = null) => new(Definition, seed, ads: ads);

    /// <summary>A scene file with these objects (JSON text of the "objects" list items).</summary>
    public static string Scene(string name, params string[] objects) =>
        $$"""{ "scene": "{{name}}", "objects": [ {{string.Join(",\n", objects)}} ] }""";

    public void Dispose()
    {
        // An IOException, such as a file still held open, must not fail a test that has passed.
        // Other exceptions still come through.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Counts what happens to it and offers operations for buttons and routines.</summary>
public sealed class Probe : Behaviour
{
    public int Starts;
    public int Presses;
    public string? LastText;
    public int Number;
    public float Fraction;
    public string Text = "";
    public bool Flag;
    public Homeward.Engine.Scenes.SceneObject? Other;
    public List<Homeward.Engine.Scenes.SceneObject> Others = new();
    /// <summary>
    /// Starts as null, where Others starts as an empty list, so the two differ before anything
    /// fills them.
    /// </summary>
    public List<Homeward.Engine.Scenes.SceneObject>? Unmade;
    /// <summary>
    /// Null until Sleep has passed its wait, which lets a test tell "not yet resumed" from any
    /// clock reading.
    /// </summary>
    public double? WokeAt;

    protected override void Start() => Starts++;

    /// <summary>Where the click that made the last press landed, as the button said while it ran; null for a key.</summary>
    public System.Numerics.Vector2? PressedAt;

    public void Hit()
    {
        Presses++;
        PressedAt = Owner.GetComponent<Homeward.Engine.Ui.Button>()?.PressPoint;
    }

    public void Say(string text) => LastText = text;

    public IEnumerator Sleep()
    {
        yield return new WaitForSeconds(0.8f);
        WokeAt = Runtime.Clock.Time;
    }

    public void GoTo(string scene) => Runtime.LoadScene(scene);

    public void Boom() => throw new InvalidOperationException("boom");
}

/// <summary>Receives movement completions.</summary>
public sealed class Mover : Behaviour
{
    public int Completions;
    public void Done() => Completions++;
}

/// <summary>Records the names of what its object touches.</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Holds one entry per contact begun, in order, so touching the same object twice adds its name
    /// twice.
    /// </summary>
    public List<string> Touched = new();
    protected override void OnContactBegin(ContactArea other) => Touched.Add(other.Owner.Name);
}
