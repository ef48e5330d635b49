/*
 * Turns the portrait data of a scene into the regions and dialog offset that place its objects on
 * the portrait canvas. Read walks the top-level entries, Region builds one box with its offset,
 * and Area and Offset check the number lists. A region with a bad or missing part is reported and
 * left out, while the others are kept.
 */
using System.Numerics;
using System.Text.Json;

namespace Homeward.Engine.Scenes.Loading;

/// <summary>
/// The file's "portrait": { "dialogs": [dx, dy], "regions": [ { "area": [left, top, right, bottom],
/// "offset": [dx, dy] }, ... ] }, read into a <see cref="PortraitArrangement"/>.
/// </summary>
internal static class PortraitReader
{
    private const string Where = "portrait";

    public static PortraitArrangement? Read(JsonElement value, LoadContext context)
    {
        var regions = new List<PortraitRegion>();
        Vector2? dialogs = null;
        // Only the kind of the whole value decides between an arrangement and null: an object with
        // faulty entries still gives one, holding whatever could be read.
        var valid = value.ValueKind == JsonValueKind.Object;
        context.Fields(value, Where, (key, v, where) =>
        {
            switch (key)
            {
                case "dialogs":
                    dialogs = Offset(v, where, "dialogs", context);
                    return true;
                case "regions":
                    if (v.ValueKind != JsonValueKind.Array)
                    {
                        context.Problem(where, "\"regions\" must be a list");
                        return true;
                    }
                    var i = 0;
                    // List order is kept because the first region holding a point places it. The
                    // counter also advances for a refused region, so the number in a problem is
                    // the position in the data, from 0.
                    foreach (var r in v.EnumerateArray())
                        if (Region(r, $"{where} region {i++}", context) is { } region) regions.Add(region);
                    return true;
                default:
                    return false;
            }
        });
        return valid ? new PortraitArrangement(regions, dialogs) : null;
    }

    private static PortraitRegion? Region(JsonElement e, string where, LoadContext context)
    {
        float[]? area = null;
        Vector2? offset = null;
        context.Fields(e, where, (key, v, at) =>
        {
            switch (key)
            {
                case "area":
                    area = Area(v);
                    if (area == null) context.Problem(at, "\"area\" must be [left, top, right, bottom], each right of and below its left and top");
                    return true;
                case "offset":
                    offset = Offset(v, at, "offset", context);
                    return true;
                default:
                    return false;
            }
        });
        if (e.ValueKind != JsonValueKind.Object) return null;
        // Only an absent key is reported here; one present with a wrong value was reported during
        // the walk. The kind check above must come first, since TryGetProperty throws on anything
        // but an object.
        if (!e.TryGetProperty("area", out _)) context.Problem(where, "missing \"area\"");
        if (!e.TryGetProperty("offset", out _)) context.Problem(where, "missing \"offset\"");
        return area != null && offset is { } o ? new PortraitRegion(area[0], area[1], area[2], area[3], o) : null;
    }

    private static float[]? Area(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 4) return null;
        var a = new float[4];
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out var f) || !float.IsFinite(f)) return null;
            a[i++] = f;
        }
        // Both sides must be above 0: a box with left 5 and right 5 could hold no point, because
        // the right edge is outside it.
        return a[0] < a[2] && a[1] < a[3] ? a : null;
    }

    private static Vector2? Offset(JsonElement v, string where, string what, LoadContext context)
    {
        // Vector also takes three numbers, so the length check is what refuses [10, 20, 0]. It
        // runs only after Vector has matched, as GetArrayLength throws on a value that is not an
        // array.
        if (LoadContext.Vector(v) is { Z: 0 } p && v.GetArrayLength() == 2) return new Vector2(p.X, p.Y);
        context.Problem(where, $"\"{what}\" must be [dx, dy]");
        return null;
    }
}
