using System.Text.Json;
using Homeward.Engine.Scenes.Loading;
using Homeward.Engine.Scripting;
using Homeward.Engine.Services;

namespace Homeward.Engine.Scenes;

/// <summary>
/// Builds a scene from its JSON scene data and binds the scripts' public fields by name. Every
/// problem is collected and reported at once (<see cref="SceneDataException"/>), naming the file
/// and the object, before anything of the scene runs.
/// </summary>
/// <remarks>
/// An object: "name", optional "id" (the key other objects use to refer to it; the name by
/// default, and unique), "tag", "position" ([x, y] or [x, y, z], relative to the parent),
/// "active", "visual", "label", "textField", "button", "blocksInput", "contact", "sounds", "scripts" and
/// "children". A script: "type" and "fields"; a field value is an object key, a list of keys,
/// a number, a flag, a text, a point or a clip name. Beside "scene" and "objects" a file may
/// hold "portrait", its arrangement on the portrait canvas (<see cref="PortraitArrangement"/>).
/// </remarks>
public sealed class SceneLoader
{
    private readonly ComponentReaders readers;
    private readonly string soundFolder;

    public SceneLoader(IEnumerable<ScriptType> scriptTypes, string soundFolder)
    {
        var scripts = scriptTypes.ToDictionary(static t => t.Name, StringComparer.Ordinal);
        this.soundFolder = soundFolder;
        // The object's own keys first; then one line per component kind, in the order they are
        // read, which is the order their problems are reported in.
        readers = new ComponentReaders("name", "id", "tag", "position", "active", "children", "comment")
        {
            { "visual", new VisualReader() },
            { "label", new LabelReader() },
            { "textField", new TextFieldReader() },
            { "button", new ButtonReader() },
            { "blocksInput", new InputBlockerReader() },
            { "contact", new ContactReader() },
            { "sounds", new SoundsReader() },
            { "scripts", new ScriptsReader(scripts) },
        };
    }

    // The files' parsed text, by path, while KeepParsed is on: a file is parsed again only when it changed.
    private readonly Dictionary<string, (long Length, DateTime Written, JsonDocument Document)> parsed = new(StringComparer.Ordinal);

    /// <summary>
    /// Keeps each file's parsed text from one load of it to the next, so that a scene loaded
    /// over and over (simulated matches) is read and parsed once while the file stays as it was.
    /// Every load still builds and binds the whole scene anew. Off by default: a window loads a
    /// scene now and then, and keeping the text would only add to its memory.
    /// </summary>
    public bool KeepParsed { get; set; }

    /// <summary>Scene files above this size are refused unread: ours are well under a megabyte.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    public Scene LoadFile(string path, int buildIndex = -1)
    {
        var file = Path.GetFileName(path);
        // A pipe or a device would be read for ever: scene files are regular files of a sane size, or nothing.
        if (FileGuard.Problem(path, MaxFileBytes) is { } refused)
            throw new SceneDataException(file, [$"cannot read the file: {refused}"]);
        FileInfo info;
        string text;
        try
        {
            info = new FileInfo(path);
            if (KeepParsed && parsed.TryGetValue(path, out var kept) && kept.Length == info.Length && kept.Written == info.LastWriteTimeUtc)
                return Build(kept.Document, file, buildIndex);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException(file, [$"cannot read the file: {e.Message}"]);
        }
        if (FileGuard.Read(path, MaxFileBytes, out var problem) is not { } bytes)
            throw new SceneDataException(file, [$"cannot read the file: {problem}"]);
        // An editor's byte-order mark is not part of the JSON (reading the text whole used to drop it).
        var bom = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        text = System.Text.Encoding.UTF8.GetString(bytes, bom, bytes.Length - bom);
        if (!KeepParsed) return Load(text, file, buildIndex);
        var doc = Parse(text, file);
        if (parsed.Remove(path, out var old)) old.Document.Dispose();
        parsed[path] = (info.Length, info.LastWriteTimeUtc, doc);
        return Build(doc, file, buildIndex);
    }

    public Scene Load(string json, string file, int buildIndex = -1)
    {
        using var doc = Parse(json, file);
        return Build(doc, file, buildIndex);
    }

    private static JsonDocument Parse(string json, string file)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            var line = e.LineNumber is { } l ? $"line {l + 1}: " : "";
            throw new SceneDataException(file, [$"{line}not valid JSON: {FirstSentence(e.Message)}"]);
        }
    }

    private Scene Build(JsonDocument doc, string file, int buildIndex)
    {
        var context = new LoadContext(soundFolder);
        var scene = Run(doc.RootElement, buildIndex, context);
        if (context.Problems.Count > 0) throw new SceneDataException(file, context.Problems);
        return scene;
    }

    private Scene Run(JsonElement root, int buildIndex, LoadContext context)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            context.Problem("scene", "the file must hold one JSON object with \"scene\" and \"objects\"");
            return new Scene("?", buildIndex);
        }
        var name = root.TryGetProperty("scene", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : null;
        if (name == null) context.Problem("scene", "missing the text \"scene\" (the scene's name)");
        var scene = new Scene(name ?? "?", buildIndex);
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("scene" or "objects" or "portrait" or "comment")) context.Problem("scene", $"unknown field \"{p.Name}\"");
        if (root.TryGetProperty("portrait", out var portrait)) scene.Portrait = PortraitReader.Read(portrait, context);
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            context.Problem("scene", "missing the list \"objects\"");
            return scene;
        }
        var roots = new List<SceneObject>();
        var index = 0;
        foreach (var o in objects.EnumerateArray())
        {
            var made = MakeObject(o, $"objects[{index++}]", context);
            if (made != null) roots.Add(made);
        }
        context.RunLater();
        foreach (var r in roots)
        {
            // Each root carries its file's arrangement, so it survives being laid over another scene.
            r.Arrangement = scene.Portrait;
            scene.AddRoot(r);
        }
        return scene;
    }

    private SceneObject? MakeObject(JsonElement e, string path, LoadContext context)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            context.Problem(path, "an object must be a JSON object");
            return null;
        }
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : null;
        if (string.IsNullOrEmpty(name))
        {
            context.Problem(path, "missing \"name\"");
            name = path;
        }
        var where = $"object '{name}'";
        foreach (var p in e.EnumerateObject())
            if (!readers.Accepts(p.Name)) context.Problem(where, $"unknown field \"{p.Name}\"");

        var o = new SceneObject(name, e.TryGetProperty("tag", out var tag) ? context.Text(tag, where, "tag") ?? "Untagged" : "Untagged");
        var key = e.TryGetProperty("id", out var id) ? context.Text(id, where, "id") ?? name : name;
        o.Key = key;
        if (!context.Register(key, o)) context.Problem(where, $"another object already has the key '{key}' (give one of them an \"id\")");
        if (e.TryGetProperty("position", out var pos) && LoadContext.Vector(pos) is { } v) o.LocalPosition = v;
        else if (e.TryGetProperty("position", out _)) context.Problem(where, "\"position\" must be [x, y] or [x, y, z]");
        if (e.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) o.SetActive(active.GetBoolean());
            else context.Problem(where, "\"active\" must be true or false");
        }
        readers.ReadAll(o, e, where, context);
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) context.Problem(where, "\"children\" must be a list");
            else
            {
                var i = 0;
                foreach (var c in children.EnumerateArray())
                {
                    var child = MakeObject(c, $"{where} child {i++}", context);
                    if (child != null) o.AddChild(child);
                }
            }
        }
        return o;
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
