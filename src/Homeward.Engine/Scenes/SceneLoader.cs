using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Homeward.Engine.Audio;
using Homeward.Engine.Contacts;
using Homeward.Engine.Scripting;
using Homeward.Engine.Ui;

namespace Homeward.Engine.Scenes;

/// <summary>
/// Builds a scene from its JSON scene data and binds the scripts' public fields by name. Every
/// problem is collected and reported at once (<see cref="SceneDataException"/>), naming the file
/// and the object, before anything of the scene runs.
/// </summary>
/// <remarks>
/// An object: "name", optional "id" (the key other objects use to refer to it; the name by
/// default, and unique), "tag", "position" ([x, y] or [x, y, z], relative to the parent),
/// "active", "visual", "label", "button", "blocksInput", "contact", "sounds", "scripts" and
/// "children". A script: "type" and "fields"; a field value is an object key, a list of keys,
/// a number, a flag, a text, a point or a clip name.
/// </remarks>
public sealed class SceneLoader
{
    private static readonly string[] objectKeys =
        ["name", "id", "tag", "position", "active", "visual", "label", "button", "blocksInput", "contact", "sounds", "scripts", "children", "comment"];

    private readonly IReadOnlyDictionary<string, Type> scriptTypes;
    private readonly string soundFolder;

    public SceneLoader(IEnumerable<Type> scriptTypes, string soundFolder)
    {
        this.scriptTypes = scriptTypes.ToDictionary(static t => t.Name, StringComparer.Ordinal);
        this.soundFolder = soundFolder;
    }

    /// <summary>Scene files above this size are refused unread: ours are well under a megabyte.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    public Scene LoadFile(string path, int buildIndex = -1)
    {
        var file = Path.GetFileName(path);
        string text;
        try
        {
            var size = new FileInfo(path).Length;
            if (size > MaxFileBytes)
                throw new SceneDataException(file, [$"the file is too large ({size:N0} bytes; scene files stay under {MaxFileBytes:N0})"]);
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException(file, [$"cannot read the file: {e.Message}"]);
        }
        return Load(text, file, buildIndex);
    }

    public Scene Load(string json, string file, int buildIndex = -1)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            var line = e.LineNumber is { } l ? $"line {l + 1}: " : "";
            throw new SceneDataException(file, [$"{line}not valid JSON: {FirstSentence(e.Message)}"]);
        }
        using (doc)
        {
            var build = new Build(this);
            var scene = build.Run(doc.RootElement, buildIndex);
            if (build.Problems.Count > 0) throw new SceneDataException(file, build.Problems);
            return scene;
        }
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    /// <summary>One load: the objects made so far, the bindings still to resolve, the problems found.</summary>
    private sealed class Build(SceneLoader loader)
    {
        private readonly Dictionary<string, SceneObject> byKey = new(StringComparer.Ordinal);
        private readonly List<Action> late = new();

        public List<string> Problems { get; } = new();

        private void Problem(string where, string what) => Problems.Add($"{where}: {what}");

        public Scene Run(JsonElement root, int buildIndex)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                Problem("scene", "the file must hold one JSON object with \"scene\" and \"objects\"");
                return new Scene("?", buildIndex);
            }
            var name = root.TryGetProperty("scene", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : null;
            if (name == null) Problem("scene", "missing the text \"scene\" (the scene's name)");
            var scene = new Scene(name ?? "?", buildIndex);
            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("scene" or "objects" or "comment")) Problem("scene", $"unknown field \"{p.Name}\"");
            if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            {
                Problem("scene", "missing the list \"objects\"");
                return scene;
            }
            var roots = new List<SceneObject>();
            var index = 0;
            foreach (var o in objects.EnumerateArray())
            {
                var made = MakeObject(o, $"objects[{index++}]");
                if (made != null) roots.Add(made);
            }
            foreach (var bind in late) bind();
            foreach (var r in roots) scene.AddRoot(r);
            return scene;
        }

        private SceneObject? MakeObject(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                Problem(path, "an object must be a JSON object");
                return null;
            }
            var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : null;
            if (string.IsNullOrEmpty(name))
            {
                Problem(path, "missing \"name\"");
                name = path;
            }
            var where = $"object '{name}'";
            foreach (var p in e.EnumerateObject())
                if (Array.IndexOf(objectKeys, p.Name) < 0) Problem(where, $"unknown field \"{p.Name}\"");

            var o = new SceneObject(name, e.TryGetProperty("tag", out var tag) ? Text(tag, where, "tag") ?? "Untagged" : "Untagged");
            var key = e.TryGetProperty("id", out var id) ? Text(id, where, "id") ?? name : name;
            o.Key = key;
            if (!byKey.TryAdd(key, o)) Problem(where, $"another object already has the key '{key}' (give one of them an \"id\")");
            if (e.TryGetProperty("position", out var pos) && ToVector(pos) is { } v) o.LocalPosition = v;
            else if (e.TryGetProperty("position", out _)) Problem(where, "\"position\" must be [x, y] or [x, y, z]");
            if (e.TryGetProperty("active", out var active))
            {
                if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) o.SetActive(active.GetBoolean());
                else Problem(where, "\"active\" must be true or false");
            }
            if (e.TryGetProperty("visual", out var visual)) o.Attach(MakeVisual(visual, where));
            if (e.TryGetProperty("label", out var label)) o.Attach(MakeLabel(label, where));
            if (e.TryGetProperty("button", out var button)) o.Attach(MakeButton(button, where));
            if (e.TryGetProperty("blocksInput", out var blocks) && Flag(blocks, where, "blocksInput")) o.Attach(new InputBlocker());
            if (e.TryGetProperty("contact", out var contact)) o.Attach(MakeContact(contact, where));
            if (e.TryGetProperty("sounds", out var sounds)) MakeSounds(o, sounds, where);
            if (e.TryGetProperty("scripts", out var scripts)) MakeScripts(o, scripts, where);
            if (e.TryGetProperty("children", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array) Problem(where, "\"children\" must be a list");
                else
                {
                    var i = 0;
                    foreach (var c in children.EnumerateArray())
                    {
                        var child = MakeObject(c, $"{where} child {i++}");
                        if (child != null) o.AddChild(child);
                    }
                }
            }
            return o;
        }

        private Visual MakeVisual(JsonElement e, string where)
        {
            var v = new Visual();
            Fields(e, where + " visual", (k, x, w) =>
            {
                switch (k)
                {
                    case "shape":
                        if (Text(x, w, k) is { } s && Enum.TryParse<Shape>(s, ignoreCase: true, out var shape)) v.Shape = shape;
                        else Problem(w, $"unknown shape {x}; known: {string.Join(", ", Enum.GetNames<Shape>())}");
                        break;
                    case "size": v.Size = Vec2(x, w, k); break;
                    case "radius": v.Radius = Number(x, w, k); break;
                    case "thickness": v.Thickness = Number(x, w, k); break;
                    case "roundness": v.Roundness = Number(x, w, k); break;
                    case "color": v.Color = Colour(x, w, k); break;
                    case "outline": v.Outline = Colour(x, w, k); break;
                    case "outlineWidth": v.OutlineWidth = Number(x, w, k); break;
                    case "pips":
                        if (x.ValueKind == JsonValueKind.Number && x.TryGetInt32(out var pips) && pips is >= 0 and <= 6) v.Pips = pips;
                        else Problem(w, "\"pips\" must be a whole number from 0 to 6");
                        break;
                    case "points":
                        if (x.ValueKind == JsonValueKind.Array) v.Points = x.EnumerateArray().Select(p => Vec2(p, w, k)).ToArray();
                        else Problem(w, "\"points\" must be a list of [x, y]");
                        break;
                    case "pulse": v.Pulse = Flag(x, w, k); break;
                    case "rollIn": v.RollIn = Flag(x, w, k); break;
                    case "shadow": v.Shadow = Flag(x, w, k); break;
                    default: return false;
                }
                return true;
            });
            return v;
        }

        private Label MakeLabel(JsonElement e, string where)
        {
            var l = new Label();
            Fields(e, where + " label", (k, x, w) =>
            {
                switch (k)
                {
                    case "text": l.Text = Text(x, w, k) ?? ""; break;
                    case "size": l.FontSize = Number(x, w, k); break;
                    case "color": l.Color = Colour(x, w, k); break;
                    case "bold": l.Bold = Flag(x, w, k); break;
                    case "align":
                        if (Text(x, w, k) is { } a && Enum.TryParse<TextAlign>(a, true, out var align)) l.Align = align;
                        else Problem(w, "\"align\" must be center, left or right");
                        break;
                    default: return false;
                }
                return true;
            });
            return l;
        }

        private Button MakeButton(JsonElement e, string where)
        {
            var b = new Button();
            Fields(e, where + " button", (k, x, w) =>
            {
                switch (k)
                {
                    case "size": b.Size = Vec2(x, w, k); break;
                    case "radius": b.Radius = Number(x, w, k); break;
                    case "interactable": b.Interactable = Flag(x, w, k); break;
                    case "enabled": b.Enabled = Flag(x, w, k); break;
                    case "key":
                        if (x.ValueKind == JsonValueKind.Array) b.Keys = x.EnumerateArray().Select(i => Text(i, w, k) ?? "").ToArray();
                        else b.Keys = Text(x, w, k) is { } one ? [one] : [];
                        break;
                    case "onClick":
                        if (x.ValueKind != JsonValueKind.Array) Problem(w, "\"onClick\" must be a list");
                        else foreach (var c in x.EnumerateArray()) Binding(b, c, w);
                        break;
                    default: return false;
                }
                return true;
            });
            return b;
        }

        private void Binding(Button button, JsonElement e, string where)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                Problem(where, "each onClick entry must be an object");
                return;
            }
            string? show = null, hide = null, target = null, call = null, arg = null, script = null;
            Fields(e, where + " onClick", (k, x, w) =>
            {
                switch (k)
                {
                    case "show": show = Text(x, w, k); break;
                    case "hide": hide = Text(x, w, k); break;
                    case "object": target = Text(x, w, k); break;
                    case "call": call = Text(x, w, k); break;
                    case "arg": arg = Text(x, w, k); break;
                    case "script": script = Text(x, w, k); break;
                    default: return false;
                }
                return true;
            });
            var slot = button.OnClick.Count;
            button.OnClick.Add(null!);
            late.Add(() =>
            {
                if ((show != null || hide != null) && (target != null || call != null))
                {
                    Problem(where, "an onClick entry either shows/hides an object or calls an operation, not both");
                    return;
                }
                if (show != null || hide != null)
                {
                    var key = show ?? hide!;
                    if (byKey.TryGetValue(key, out var o)) button.OnClick[slot] = new ShowBinding(o, show != null);
                    else Problem(where, $"onClick names the missing object '{key}'");
                    return;
                }
                if (target == null || call == null)
                {
                    Problem(where, "an onClick entry needs \"object\" and \"call\", or \"show\" or \"hide\"");
                    return;
                }
                if (!byKey.TryGetValue(target, out var owner))
                {
                    Problem(where, $"onClick names the missing object '{target}'");
                    return;
                }
                var behaviour = owner.Components.OfType<Behaviour>().FirstOrDefault(bh =>
                    (script == null || bh.GetType().Name == script) && Operations.Exists(bh.GetType(), call, arg != null));
                if (behaviour == null)
                {
                    Problem(where, $"no script on '{target}' has the operation '{call}'{(arg != null ? " taking a text" : "")}");
                    return;
                }
                button.OnClick[slot] = new OperationBinding(behaviour, call, arg);
            });
        }

        private ContactArea MakeContact(JsonElement e, string where)
        {
            var c = new ContactArea();
            Fields(e, where + " contact", (k, x, w) =>
            {
                switch (k)
                {
                    case "radius": c.Radius = Number(x, w, k); break;
                    case "size": c.Size = Vec2(x, w, k); break;
                    default: return false;
                }
                return true;
            });
            if (c.Radius <= 0 && (c.Size.X <= 0 || c.Size.Y <= 0))
                Problem(where + " contact", "needs a \"radius\" above 0 or a \"size\" [w, h] above 0");
            else if (c.Radius > 0 && c.Size != System.Numerics.Vector2.Zero)
                Problem(where + " contact", "give a \"radius\" (a circle) or a \"size\" (a box), not both");
            return c;
        }

        private void MakeSounds(SceneObject o, JsonElement e, string where)
        {
            if (e.ValueKind != JsonValueKind.Array)
            {
                Problem(where, "\"sounds\" must be a list of clip names");
                return;
            }
            foreach (var s in e.EnumerateArray())
                if (Clip(s, where, "sounds") is { } clip) o.Attach(new SoundSource { Clip = clip });
        }

        private void MakeScripts(SceneObject o, JsonElement e, string where)
        {
            if (e.ValueKind != JsonValueKind.Array)
            {
                Problem(where, "\"scripts\" must be a list");
                return;
            }
            foreach (var s in e.EnumerateArray())
            {
                var typeName = s.ValueKind == JsonValueKind.Object && s.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
                if (typeName == null)
                {
                    Problem(where, "a script needs its \"type\"");
                    continue;
                }
                if (!loader.scriptTypes.TryGetValue(typeName, out var type))
                {
                    Problem(where, $"unknown script '{typeName}'");
                    continue;
                }
                Behaviour behaviour;
                try
                {
                    behaviour = (Behaviour)Activator.CreateInstance(type)!;
                }
                catch (TargetInvocationException ex)
                {
                    Problem(where, $"script {typeName} could not be made: {ex.InnerException?.Message}");
                    continue;
                }
                o.Attach(behaviour);
                foreach (var p in s.EnumerateObject())
                {
                    if (p.Name is "type" or "comment") continue;
                    if (p.Name != "fields") Problem($"{where}, script {typeName}", $"unknown entry \"{p.Name}\" (fields go under \"fields\")");
                }
                if (s.TryGetProperty("fields", out var fields))
                {
                    if (fields.ValueKind != JsonValueKind.Object) Problem($"{where}, script {typeName}", "\"fields\" must be an object");
                    else foreach (var f in fields.EnumerateObject()) BindField(behaviour, f.Name, f.Value.Clone(), $"{where}, script {typeName}");
                }
            }
        }

        private void BindField(Behaviour target, string fieldName, JsonElement value, string where)
        {
            var member = (MemberInfo?)target.GetType().GetField(fieldName, BindingFlags.Public | BindingFlags.Instance)
                ?? target.GetType().GetProperty(fieldName, BindingFlags.Public | BindingFlags.Instance);
            if (member is PropertyInfo { CanWrite: false }) member = null;
            if (member == null)
            {
                Problem(where, $"unknown field '{fieldName}'");
                return;
            }
            var type = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
            void Set(object? v)
            {
                if (member is FieldInfo f) f.SetValue(target, v);
                else ((PropertyInfo)member).SetValue(target, v);
            }
            var w = $"{where}, field '{fieldName}'";

            if (IsReference(type) || IsReferenceList(type, out _))
            {
                late.Add(() => { if (Reference(type, value, w, out var r)) Set(r); });
                return;
            }
            object? plain = type switch
            {
                _ when type == typeof(int) => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? i : Wrong(w, "a whole number"),
                _ when type == typeof(float) => value.ValueKind == JsonValueKind.Number ? value.GetSingle() : Wrong(w, "a number"),
                _ when type == typeof(double) => value.ValueKind == JsonValueKind.Number ? value.GetDouble() : Wrong(w, "a number"),
                _ when type == typeof(bool) => value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : Wrong(w, "true or false"),
                _ when type == typeof(string) => value.ValueKind == JsonValueKind.String ? value.GetString() : Wrong(w, "a text"),
                _ when type == typeof(Vector3) => ToVector(value) is { } v ? v : Wrong(w, "a point [x, y] or [x, y, z]"),
                _ when type == typeof(SoundClip) => Clip(value, where, fieldName) ?? Missing,
                _ when type == typeof(Rgba) => Rgba.TryParse(value.ValueKind == JsonValueKind.String ? value.GetString() : null, out var c) ? c : Wrong(w, "a colour \"#rrggbb\""),
                _ => Wrong(w, $"a value of a kind the scene data cannot give ({type.Name})"),
            };
            if (!ReferenceEquals(plain, Missing)) Set(plain);
        }

        private static readonly object Missing = new();

        private object Wrong(string where, string expected)
        {
            Problem(where, $"wrong type: expected {expected}");
            return Missing;
        }

        private static bool IsReference(Type t) => t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t);

        private static bool IsReferenceList(Type t, out Type element)
        {
            element = typeof(object);
            if (!t.IsGenericType || t.GetGenericTypeDefinition() != typeof(List<>)) return false;
            element = t.GetGenericArguments()[0];
            return IsReference(element);
        }

        private bool Reference(Type type, JsonElement value, string where, out object? result)
        {
            result = null;
            if (IsReferenceList(type, out var element))
            {
                if (value.ValueKind != JsonValueKind.Array)
                {
                    Problem(where, "wrong type: expected a list of object names");
                    return false;
                }
                var list = (IList)Activator.CreateInstance(type)!;
                var ok = true;
                foreach (var item in value.EnumerateArray())
                {
                    if (Reference(element, item, where, out var r)) list.Add(r);
                    else ok = false;
                }
                result = list;
                return ok;
            }
            if (value.ValueKind == JsonValueKind.Null) return true;
            if (value.ValueKind != JsonValueKind.String)
            {
                Problem(where, "wrong type: expected an object name");
                return false;
            }
            var key = value.GetString()!;
            if (!byKey.TryGetValue(key, out var o))
            {
                Problem(where, $"missing object '{key}'");
                return false;
            }
            if (type == typeof(SceneObject))
            {
                result = o;
                return true;
            }
            var component = o.Components.FirstOrDefault(type.IsInstanceOfType);
            if (component == null)
            {
                Problem(where, $"object '{key}' has no {type.Name}");
                return false;
            }
            result = component;
            return true;
        }

        private SoundClip? Clip(JsonElement value, string where, string what)
        {
            var name = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
            if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
            {
                Problem(where, $"\"{what}\" must name a clip, such as \"dice\"");
                return null;
            }
            var path = Path.Combine(loader.soundFolder, name + ".wav");
            if (!File.Exists(path))
            {
                Problem(where, $"no sound clip '{name}' ({path})");
                return null;
            }
            return new SoundClip(name, path);
        }

        private void Fields(JsonElement e, string where, Func<string, JsonElement, string, bool> take)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                Problem(where, "must be a JSON object");
                return;
            }
            foreach (var p in e.EnumerateObject())
                if (p.Name != "comment" && !take(p.Name, p.Value, where)) Problem(where, $"unknown field \"{p.Name}\"");
        }

        private string? Text(JsonElement x, string where, string what)
        {
            if (x.ValueKind == JsonValueKind.String) return x.GetString();
            Problem(where, $"\"{what}\" must be a text");
            return null;
        }

        private float Number(JsonElement x, string where, string what)
        {
            if (x.ValueKind == JsonValueKind.Number && x.TryGetSingle(out var f) && float.IsFinite(f)) return f;
            Problem(where, $"\"{what}\" must be a number");
            return 0;
        }

        private bool Flag(JsonElement x, string where, string what)
        {
            if (x.ValueKind is JsonValueKind.True or JsonValueKind.False) return x.GetBoolean();
            Problem(where, $"\"{what}\" must be true or false");
            return false;
        }

        private Vector2 Vec2(JsonElement x, string where, string what)
        {
            if (ToVector(x) is { } v) return new Vector2(v.X, v.Y);
            Problem(where, $"\"{what}\" must be [x, y]");
            return Vector2.Zero;
        }

        private Rgba Colour(JsonElement x, string where, string what)
        {
            if (x.ValueKind == JsonValueKind.String && Rgba.TryParse(x.GetString(), out var c)) return c;
            Problem(where, $"\"{what}\" must be a colour \"#rrggbb\" or \"#rrggbbaa\"");
            return Rgba.White;
        }

        private static Vector3? ToVector(JsonElement x)
        {
            if (x.ValueKind != JsonValueKind.Array) return null;
            var n = x.GetArrayLength();
            if (n is < 2 or > 3) return null;
            Span<float> c = stackalloc float[3];
            var i = 0;
            foreach (var item in x.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out var f) || !float.IsFinite(f)) return null;
                c[i++] = f;
            }
            return new Vector3(c[0], c[1], c[2]);
        }
    }
}
