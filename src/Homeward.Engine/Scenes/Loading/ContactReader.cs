/*
 * Builds a contact area from its scene data and attaches it to the object. Problems are only
 * reported: the area is attached even when its shape is wrong.
 */
using System.Numerics;
using System.Text.Json;
using Homeward.Engine.Contacts;

namespace Homeward.Engine.Scenes.Loading;

/// <summary>"contact": a circle or a box that reports overlaps with other contact areas.</summary>
internal sealed class ContactReader : IComponentReader
{
    public void Read(SceneObject owner, JsonElement value, string where, LoadContext context)
    {
        var c = new ContactArea();
        context.Fields(value, where + " contact", (k, x, w) =>
        {
            switch (k)
            {
                case "radius": c.Radius = context.Number(x, w, k); break;
                case "size": c.Size = context.Vec2(x, w, k); break;
                default: return false;
            }
            return true;
        });
        // Checked once all keys are read, so their order does not matter. With radius 0, size [4,
        // 0] fails as both sides must be above 0; with radius 2 it fails as a second shape.
        if (c.Radius <= 0 && (c.Size.X <= 0 || c.Size.Y <= 0))
            context.Problem(where + " contact", "needs a \"radius\" above 0 or a \"size\" [w, h] above 0");
        else if (c.Radius > 0 && c.Size != Vector2.Zero)
            context.Problem(where + " contact", "give a \"radius\" (a circle) or a \"size\" (a box), not both");
        owner.Attach(c);
    }
}
