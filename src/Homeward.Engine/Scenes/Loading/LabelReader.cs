using System.Text.Json;
using Homeward.Engine.Ui;

namespace Homeward.Engine.Scenes.Loading;

/// <summary>"label": text drawn at the object, given as it stands ("text") or as a catalogue key ("key").</summary>
internal sealed class LabelReader : IComponentReader
{
    public void Read(SceneObject owner, JsonElement value, string where, LoadContext context)
    {
        var l = new Label();
        context.Fields(value, where + " label", (k, x, w) =>
        {
            switch (k)
            {
                case "text": l.Text = context.Text(x, w, k) ?? ""; break;
                // The runtime fills a keyed label's text from the catalogue once the scene is loaded.
                case "key": l.ShowKey(context.Text(x, w, k) ?? "", ""); break;
                case "width": l.MaxWidth = context.Number(x, w, k); break;
                case "size": l.FontSize = context.Number(x, w, k); break;
                case "color": l.Color = context.Colour(x, w, k); break;
                case "bold": l.Bold = context.Flag(x, w, k); break;
                case "secondary": l.Secondary = context.Flag(x, w, k); break;
                case "grown": l.GrownOffset = context.Vec2(x, w, k); break;
                case "grownWidth": l.GrownWidth = context.Number(x, w, k); break;
                case "align":
                    if (context.Text(x, w, k) is { } a && Enum.TryParse<TextAlign>(a, true, out var align)) l.Align = align;
                    else context.Problem(w, "\"align\" must be center, left or right");
                    break;
                default: return false;
            }
            return true;
        });
        owner.Attach(l);
    }
}
