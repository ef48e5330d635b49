/*
 * Builds a JSON tree from C# values and turns it into text. Callers chain Add on a JsonObject, and
 * the implicit conversions on Json wrap plain strings, numbers and flags as nodes. Json.Write then
 * hands the root to JsonWriter, which walks the tree recursively and appends to one shared
 * StringBuilder. At each filled object or list it first tries a one-line form, and falls back to
 * one entry a line when the value is too nested or too wide. Bad input is refused while the tree
 * is built: a repeated key or a non-finite number throws there, not during writing.
 */
using System.Globalization;
using System.Text;

namespace Homeward.SceneGen;

/// <summary>
/// A small ordered JSON tree. Keys keep the order they were added in, so the written text
/// depends on nothing but the generator's own code.
/// </summary>
public abstract class Json
{
    /// <summary>
    /// A null string still becomes a JsonText node rather than a null Json, so a null check has to
    /// come before this conversion.
    /// </summary>
    public static implicit operator Json(string text) => new JsonText(text);
    public static implicit operator Json(double number) => new JsonNumber(number);
    public static implicit operator Json(bool flag) => new JsonFlag(flag);

    public static JsonArray Numbers(params double[] numbers) => new(numbers.Select(static n => (Json)n));

    public static JsonArray Texts(IEnumerable<string> texts) => new(texts.Select(static t => (Json)t));

    /// <summary>The scene files' form: 2-space indent, "\n" line ends, a final line end.</summary>
    public string Write()
    {
        var text = new StringBuilder();
        JsonWriter.Write(this, text, 0);
        text.Append('\n');
        return text.ToString();
    }
}

public sealed class JsonText(string value) : Json
{
    public string Value { get; } = value;
}

public sealed class JsonNumber(double value) : Json
{
    /// <summary>
    /// JSON has no form for NaN or infinity, so they stop here, where the stack trace still shows
    /// who supplied them.
    /// </summary>
    public double Value { get; } = double.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value));
}

public sealed class JsonFlag(bool value) : Json
{
    public bool Value { get; } = value;
}

public sealed class JsonArray(IEnumerable<Json> items) : Json
{
    /// <summary>
    /// The copy runs a lazy query once, here, so later changes to the source sequence don't reach
    /// the node.
    /// </summary>
    public List<Json> Items { get; } = items.ToList();
}

public sealed class JsonObject : Json
{
    private readonly List<KeyValuePair<string, Json>> members = new();

    public IReadOnlyList<KeyValuePair<string, Json>> Members => members;

    public JsonObject Add(string key, Json value)
    {
        // Keys compare exactly, case included. The scan is linear, which keeps insertion order
        // without a second structure.
        if (members.Any(m => m.Key == key)) throw new InvalidOperationException($"\"{key}\" is already set.");
        members.Add(new(key, value));
        return this;
    }

    /// <summary>Adds the member only when there is a value, so optional parts stay out of the file.</summary>
    public JsonObject AddIf(string key, Json? value) => value is null ? this : Add(key, value);

    /// <summary>
    /// Tests the string itself: through the Json overload a null string would already be wrapped in
    /// a node, pass as a value and be added.
    /// </summary>
    public JsonObject AddIf(string key, string? value) => value is null ? this : Add(key, value);
}

internal static class JsonWriter
{
    /// <summary>Lines up to this width stay on one line when they hold no nested object.</summary>
    private const int InlineWidth = 100;

    /// <summary>
    /// The caller has already written the indent and any key, so the value starts at the current
    /// position; depth is the level of that line, and the closing bracket returns to it. No line
    /// end follows the value, which lets the caller put a comma there.
    /// </summary>
    public static void Write(Json value, StringBuilder text, int depth)
    {
        switch (value)
        {
            // Empty containers come first, so they stay {} or [] at every depth, without the width
            // test.
            case JsonObject o when o.Members.Count == 0:
                text.Append("{}");
                break;
            case JsonArray a when a.Items.Count == 0:
                text.Append("[]");
                break;
            case JsonObject o:
                if (TryInline(o, text, depth)) break;
                text.Append("{\n");
                for (var i = 0; i < o.Members.Count; i++)
                {
                    Indent(text, depth + 1);
                    Text(o.Members[i].Key, text);
                    text.Append(": ");
                    Write(o.Members[i].Value, text, depth + 1);
                    text.Append(i + 1 < o.Members.Count ? ",\n" : "\n");
                }
                Indent(text, depth);
                text.Append('}');
                break;
            case JsonArray a:
                if (TryInline(a, text, depth)) break;
                text.Append("[\n");
                for (var i = 0; i < a.Items.Count; i++)
                {
                    Indent(text, depth + 1);
                    Write(a.Items[i], text, depth + 1);
                    text.Append(i + 1 < a.Items.Count ? ",\n" : "\n");
                }
                Indent(text, depth);
                text.Append(']');
                break;
            default:
                Scalar(value, text);
                break;
        }
    }

    private static bool TryInline(Json value, StringBuilder text, int depth)
    {
        if (!Flat(value, 0)) return false;
        // Built apart from the output, so a line that proves too long leaves nothing behind in
        // text.
        var line = new StringBuilder();
        Inline(value, line);
        // The key and the indent share the line; the key's length is not known here, so leave room.
        if (line.Length + depth * 2 + 24 > InlineWidth) return false;
        text.Append(line);
        return true;
    }

    /// <summary>Scalars, lists of scalars, and objects of those; never an object inside a list.</summary>
    private static bool Flat(Json value, int level) => value switch
    {
        JsonObject o => level < 1 && o.Members.All(m => Flat(m.Value, level + 1)),
        JsonArray a => a.Items.All(static i => i is not (JsonObject or JsonArray) || (i is JsonArray inner && inner.Items.All(static x => x is JsonNumber))),
        _ => true,
    };

    /// <summary>
    /// Has no width or nesting check of its own; TryInline calls it only after Flat has accepted
    /// the value, and measures the result.
    /// </summary>
    private static void Inline(Json value, StringBuilder text)
    {
        switch (value)
        {
            case JsonObject o:
                text.Append('{');
                for (var i = 0; i < o.Members.Count; i++)
                {
                    if (i > 0) text.Append(", ");
                    Text(o.Members[i].Key, text);
                    text.Append(": ");
                    Inline(o.Members[i].Value, text);
                }
                text.Append('}');
                break;
            case JsonArray a:
                text.Append('[');
                for (var i = 0; i < a.Items.Count; i++)
                {
                    if (i > 0) text.Append(", ");
                    Inline(a.Items[i], text);
                }
                text.Append(']');
                break;
            default:
                Scalar(value, text);
                break;
        }
    }

    private static void Scalar(Json value, StringBuilder text)
    {
        switch (value)
        {
            case JsonText s: Text(s.Value, text); break;
            case JsonFlag f: text.Append(f.Value ? "true" : "false"); break;
            case JsonNumber n: text.Append(Number(n.Value)); break;
            // A new kind of scalar node needs a case above, or writing it ends here.
            default: throw new InvalidOperationException($"Not a scalar: {value.GetType().Name}");
        }
    }

    /// <summary>Shortest form: 332, not 332.0; 0.15, not 1.5E-01. Four decimals keep float noise out.</summary>
    internal static string Number(double n)
    {
        // A float widened to double carries a tail: 0.42f arrives as 0.4199999869 and leaves as
        // 0.42.
        n = Math.Round(n, 4);
        // The bound keeps the cast within long's range. The cast also drops the sign of a negative
        // zero, so -0.00001 is written as 0.
        if (n == Math.Floor(n) && Math.Abs(n) < 1e15) return ((long)n).ToString(CultureInfo.InvariantCulture);
        var s = n.ToString("R", CultureInfo.InvariantCulture);
        // After rounding, the smallest non-zero size is 0.0001, which "R" writes plainly, so an
        // exponent comes only from very large values.
        if (s.Contains('E', StringComparison.Ordinal)) s = n.ToString("0.###############", CultureInfo.InvariantCulture);
        return s;
    }

    private static void Text(string s, StringBuilder text)
    {
        text.Append('"');
        foreach (var ch in s)
        {
            switch (ch)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\n': text.Append("\\n"); break;
                case '\t': text.Append("\\t"); break;
                default:
                    if (ch < ' ' || ch > '~') text.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    else text.Append(ch);
                    break;
            }
        }
        text.Append('"');
    }

    /// <summary>
    /// TryInline counts the same two spaces a level in its width test, so the two must change
    /// together.
    /// </summary>
    private static void Indent(StringBuilder text, int depth) => text.Append(' ', depth * 2);
}
