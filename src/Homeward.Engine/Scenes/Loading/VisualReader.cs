/*
 * Builds a Visual from an object's scene data and attaches it to that object. Fields hands each
 * entry to the callback, which picks the property by key and converts the value, mostly through
 * LoadContext's shared readers. Wrong values become problems and reading goes on.
 */
using System.Text.Json;
using Homeward.Engine.Ui;

namespace Homeward.Engine.Scenes.Loading;

/// <summary>"visual": the shape the renderer draws.</summary>
internal sealed class VisualReader : IComponentReader
{
    public void Read(SceneObject owner, JsonElement value, string where, LoadContext context)
    {
        var v = new Visual();
        context.Fields(value, where + " visual", (k, x, w) =>
        {
            switch (k)
            {
                case "shape":
                    if (context.Text(x, w, k) is { } s && Enum.TryParse<Shape>(s, ignoreCase: true, out var shape)) v.Shape = shape;
                    else context.Problem(w, $"unknown shape {x}; known: {string.Join(", ", Enum.GetNames<Shape>())}");
                    break;
                case "size": v.Size = context.Vec2(x, w, k); break;
                // A wrong value here sets 0, while a bad shape or pips leaves the property as it
                // was.
                case "radius": v.Radius = context.Number(x, w, k); break;
                case "thickness": v.Thickness = context.Number(x, w, k); break;
                case "roundness": v.Roundness = context.Number(x, w, k); break;
                case "color": v.Color = context.Colour(x, w, k); break;
                case "outline": v.Outline = context.Colour(x, w, k); break;
                case "outlineWidth": v.OutlineWidth = context.Number(x, w, k); break;
                case "pips":
                    // Read as an integer, so 2.5 is reported just as 7 is.
                    if (x.ValueKind == JsonValueKind.Number && x.TryGetInt32(out var pips) && pips is >= 0 and <= 6) v.Pips = pips;
                    else context.Problem(w, "\"pips\" must be a whole number from 0 to 6");
                    break;
                case "points":
                    // A bad point is reported but stays in the array as (0, 0), so later points
                    // keep their index.
                    if (x.ValueKind == JsonValueKind.Array) v.Points = x.EnumerateArray().Select(p => context.Vec2(p, w, k)).ToArray();
                    else context.Problem(w, "\"points\" must be a list of [x, y]");
                    break;
                case "pulse": v.Pulse = context.Flag(x, w, k); break;
                case "rollIn": v.RollIn = context.Flag(x, w, k); break;
                case "shadow": v.Shadow = context.Flag(x, w, k); break;
                case "growsWithText": v.GrowsWithText = context.Flag(x, w, k); break;
                // Makes Fields report the key as unknown.
                default: return false;
            }
            return true;
        });
        // Reached even when the value is no JSON object; the Visual then keeps its defaults.
        owner.Attach(v);
    }
}
