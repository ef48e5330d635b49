using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text.Json;
using Homeward.Engine.Audio;
using Homeward.Engine.Ui;

namespace Homeward.Engine.Scenes.Loading;

/// <summary>
/// One load: the objects made so far by key, the bindings still to resolve, the problems found,
/// and the value readers that every component reader shares. A value reader that finds the
/// wrong kind of value reports it and hands back a default, so reading goes on to the end.
/// </summary>
internal sealed class LoadContext(string soundFolder)
{
    private readonly Dictionary<string, SceneObject> byKey = new(StringComparer.Ordinal);
    private readonly List<Action> late = new();

    public List<string> Problems { get; } = new();

    public void Problem(string where, string what) => Problems.Add($"{where}: {what}");

    /// <summary>Makes <paramref name="o"/> the object that <paramref name="key"/> names; false when another already has it.</summary>
    public bool Register(string key, SceneObject o) => byKey.TryAdd(key, o);

    public bool TryFind(string key, [MaybeNullWhen(false)] out SceneObject o) => byKey.TryGetValue(key, out o);

    /// <summary>
    /// Runs <paramref name="bind"/> once every object is made: scene data may name an object
    /// further down the file, or a script that is attached after the component naming it.
    /// </summary>
    public void Later(Action bind) => late.Add(bind);

    public void RunLater()
    {
        foreach (var bind in late) bind();
    }

    /// <summary>
    /// Hands each entry of the object <paramref name="e"/> to <paramref name="take"/> (key, value,
    /// <paramref name="where"/>), which answers false for a key it does not know, to be reported.
    /// </summary>
    public void Fields(JsonElement e, string where, Func<string, JsonElement, string, bool> take)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Problem(where, "must be a JSON object");
            return;
        }
        foreach (var p in e.EnumerateObject())
            if (p.Name != "comment" && !take(p.Name, p.Value, where)) Problem(where, $"unknown field \"{p.Name}\"");
    }

    public string? Text(JsonElement x, string where, string what)
    {
        if (x.ValueKind == JsonValueKind.String) return x.GetString();
        Problem(where, $"\"{what}\" must be a text");
        return null;
    }

    public float Number(JsonElement x, string where, string what)
    {
        if (x.ValueKind == JsonValueKind.Number && x.TryGetSingle(out var f) && float.IsFinite(f)) return f;
        Problem(where, $"\"{what}\" must be a number");
        return 0;
    }

    public bool Flag(JsonElement x, string where, string what)
    {
        if (x.ValueKind is JsonValueKind.True or JsonValueKind.False) return x.GetBoolean();
        Problem(where, $"\"{what}\" must be true or false");
        return false;
    }

    public Vector2 Vec2(JsonElement x, string where, string what)
    {
        if (Vector(x) is { } v) return new Vector2(v.X, v.Y);
        Problem(where, $"\"{what}\" must be [x, y]");
        return Vector2.Zero;
    }

    public Rgba Colour(JsonElement x, string where, string what)
    {
        if (x.ValueKind == JsonValueKind.String && Rgba.TryParse(x.GetString(), out var c)) return c;
        Problem(where, $"\"{what}\" must be a colour \"#rrggbb\" or \"#rrggbbaa\"");
        return Rgba.White;
    }

    /// <summary>A clip of the sound folder by name; names that reach outside it are refused.</summary>
    public SoundClip? Clip(JsonElement value, string where, string what)
    {
        var name = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
        {
            Problem(where, $"\"{what}\" must name a clip, such as \"dice\"");
            return null;
        }
        var path = Path.Combine(soundFolder, name + ".wav");
        // Only a regular file: the sound device would wait for ever on a pipe, or read a device without end.
        if (Homeward.Engine.Services.FileKinds.Resolve(path) is not (_, Homeward.Engine.Services.FileKind.Regular))
        {
            Problem(where, $"no sound clip '{name}' ({path})");
            return null;
        }
        return new SoundClip(name, path);
    }

    /// <summary>[x, y] or [x, y, z] of finite numbers, or null; the caller words the problem.</summary>
    public static Vector3? Vector(JsonElement x)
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
