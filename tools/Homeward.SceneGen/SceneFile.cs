using System.Numerics;

namespace Homeward.SceneGen;

internal static class SceneFile
{
    /// <summary>
    /// A scene file's root: its name, its portrait arrangement when it has one, and its
    /// objects, checked for keys used twice.
    /// </summary>
    public static JsonObject Make(string scene, IReadOnlyList<Node> roots, Portrait? portrait = null)
    {
        var twice = roots.SelectMany(static r => r.Walk()).GroupBy(static n => n.Key).FirstOrDefault(static g => g.Count() > 1);
        if (twice != null) throw new InvalidOperationException($"Scene \"{scene}\": the key \"{twice.Key}\" is used by {twice.Count()} objects.");
        return new JsonObject().Add("scene", scene).AddIf("portrait", portrait?.ToJson())
            .Add("objects", new JsonArray(roots.Select(static r => (Json)r.ToJson(Vector2.Zero))));
    }
}
