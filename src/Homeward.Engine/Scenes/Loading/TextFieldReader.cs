using System.Text.Json;
using Homeward.Engine.Ui;

namespace Homeward.Engine.Scenes.Loading;

/// <summary>"textField": a box that takes typed text, shown through a label on the object or below it.</summary>
internal sealed class TextFieldReader : IComponentReader
{
    public void Read(SceneObject owner, JsonElement value, string where, LoadContext context)
    {
        var f = new TextField();
        string? text = null;
        context.Fields(value, where + " textField", (k, x, w) =>
        {
            switch (k)
            {
                case "size": f.Size = context.Vec2(x, w, k); break;
                case "maxLength":
                    var n = context.Number(x, w, k);
                    if (n < 1 || n != MathF.Floor(n)) context.Problem(w, "\"maxLength\" must be a whole number above 0");
                    else f.MaxLength = (int)n;
                    break;
                case "allow":
                    if (context.Text(x, w, k) is { } a && Enum.TryParse<TextKind>(a, true, out var kind)) f.Kind = kind;
                    else context.Problem(w, "\"allow\" must be any, name, code or address");
                    break;
                case "placeholder": f.Placeholder = context.Text(x, w, k) ?? ""; break;
                case "placeholderColor": f.PlaceholderColor = context.Colour(x, w, k); break;
                case "text": text = context.Text(x, w, k); break;
                default: return false;
            }
            return true;
        });
        owner.Attach(f);
        // Set last, so that the length and the characters allowed apply to it.
        f.Text = text ?? "";
        // The children are read after this object's components: look for the label once they are.
        context.Later(() =>
        {
            if (owner.GetComponentInChildren<Label>() == null)
                context.Problem(where, "a textField needs a \"label\" on its object or one below it to show its text");
            f.Show();
        });
    }
}
