/*
 * Turns the JSON object of a button into a `Button` and attaches it to its scene object. Plain
 * fields are set while the object is read, but click entries take two stages. `Binding` first
 * collects an entry's texts and reserves a place in `OnClick`, then hands `context.Later` a
 * callback that finds the named object or script and fills that place. Mistakes in an entry are
 * reported through `context.Problem` with the location text.
 */
using System.Text.Json;
using Homeward.Engine.Scripting;
using Homeward.Engine.Ui;

namespace Homeward.Engine.Scenes.Loading;

/// <summary>"button": a hit area, the keys that press it, whether a pad's highlight rests on it, and what a press does.</summary>
internal sealed class ButtonReader : IComponentReader
{
    public void Read(SceneObject owner, JsonElement value, string where, LoadContext context)
    {
        var b = new Button();
        context.Fields(value, where + " button", (k, x, w) =>
        {
            switch (k)
            {
                case "size": b.Size = context.Vec2(x, w, k); break;
                case "radius": b.Radius = context.Number(x, w, k); break;
                case "interactable": b.Interactable = context.Flag(x, w, k); break;
                case "enabled": b.Enabled = context.Flag(x, w, k); break;
                case "pad": b.Navigable = context.Flag(x, w, k); break;
                case "padFirst": b.PadFirst = context.Flag(x, w, k); break;
                case "key":
                    // A list entry that yields no text becomes an empty string, so `Keys` has as
                    // many elements as the JSON array. A single text gives a list of one, and a
                    // value without text gives an empty list.
                    if (x.ValueKind == JsonValueKind.Array) b.Keys = x.EnumerateArray().Select(i => context.Text(i, w, k) ?? "").ToArray();
                    else b.Keys = context.Text(x, w, k) is { } one ? [one] : [];
                    break;
                case "onClick":
                    if (x.ValueKind != JsonValueKind.Array) context.Problem(w, "\"onClick\" must be a list");
                    else foreach (var c in x.EnumerateArray()) Binding(b, c, w, context);
                    break;
                default: return false;
            }
            return true;
        });
        owner.Attach(b);
    }

    private static void Binding(Button button, JsonElement e, string where, LoadContext context)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            context.Problem(where, "each onClick entry must be an object");
            return;
        }
        // Both callbacks capture these locals: the field reader fills them and the deferred one
        // tests them. Null means that no text was obtained for that key.
        string? show = null, hide = null, target = null, call = null, arg = null, script = null;
        context.Fields(e, where + " onClick", (k, x, w) =>
        {
            switch (k)
            {
                case "show": show = context.Text(x, w, k); break;
                case "hide": hide = context.Text(x, w, k); break;
                case "object": target = context.Text(x, w, k); break;
                case "call": call = context.Text(x, w, k); break;
                case "arg": arg = context.Text(x, w, k); break;
                case "script": script = context.Text(x, w, k); break;
                default: return false;
            }
            return true;
        });
        // The slot is taken now so the bindings keep the order of the data, whichever resolve.
        var slot = button.OnClick.Count;
        // The placeholder fixes the index. With two entries already in the list, this one gets
        // slot 2 and the callback writes to `OnClick[2]`, so nothing may be inserted or removed
        // before it in the meantime.
        button.OnClick.Add(null!);
        context.Later(() =>
        {
            if ((show != null || hide != null) && (target != null || call != null))
            {
                context.Problem(where, "an onClick entry either shows/hides an object or calls an operation, not both");
                return;
            }
            if (show != null || hide != null)
            {
                // `show` takes precedence, and the flag passed to `ShowBinding` is true exactly
                // when `show` gave the name.
                var key = show ?? hide!;
                if (context.TryFind(key, out var o)) button.OnClick[slot] = new ShowBinding(o, show != null);
                else context.Problem(where, $"onClick names the missing object '{key}'");
                return;
            }
            if (target == null || call == null)
            {
                context.Problem(where, "an onClick entry needs \"object\" and \"call\", or \"show\" or \"hide\"");
                return;
            }
            if (!context.TryFind(target, out var owner))
            {
                context.Problem(where, $"onClick names the missing object '{target}'");
                return;
            }
            // The first match in component order wins. `script` is compared with the type's name
            // without its namespace, case-sensitively, and a given `arg` restricts the search to
            // operations that take a text.
            var behaviour = owner.Components.OfType<Behaviour>().FirstOrDefault(bh =>
                (script == null || bh.GetType().Name == script) && Operations.Exists(bh.GetType(), call, arg != null));
            if (behaviour == null)
            {
                context.Problem(where, $"no script on '{target}' has the operation '{call}'{(arg != null ? " taking a text" : "")}");
                return;
            }
            button.OnClick[slot] = new OperationBinding(behaviour, call, arg);
        });
    }
}
