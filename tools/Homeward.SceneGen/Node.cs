using System.Numerics;

namespace Homeward.SceneGen;

/// <summary>
/// One scene object as the generator builds it. Positions are given in canvas coordinates;
/// the file stores them relative to the parent, as the engine reads them.
/// </summary>
internal sealed class Node(string name)
{
    private readonly List<Node> children = new();
    private readonly List<JsonObject> scripts = new();

    public string Name { get; } = name;
    public string? Id { get; private set; }
    public string? Tag { get; private set; }
    public Vector2 At { get; private set; }
    public bool? Active { get; private set; }
    public Visual? Look { get; private set; }
    public Text? Caption { get; private set; }
    public Press? Click { get; private set; }
    public bool BlocksInput { get; private set; }
    public JsonObject? Contact { get; private set; }
    public JsonObject? Field { get; private set; }
    public IReadOnlyList<Node> Children => children;

    /// <summary>The key other objects use for it: the id when there is one, else the name.</summary>
    public string Key => Id ?? Name;

    public Node WithId(string id) { Id = id; return this; }
    public Node Tagged(string tag) { Tag = tag; return this; }
    public Node Position(Vector2 at) { At = at; return this; }
    public Node Position(double x, double y) => Position(new Vector2((float)x, (float)y));
    public Node Hidden() { Active = false; return this; }
    public Node Shows(Visual visual) { Look = visual; return this; }
    public Node Says(Text text) { Caption = text; return this; }
    public Node Clicks(Press press) { Click = press; return this; }
    public Node Modal() { BlocksInput = true; return this; }
    public Node TypesInto(JsonObject field) { Field = field; return this; }
    public Node TouchBox(double w, double h) { Contact = new JsonObject().Add("size", Json.Numbers(w, h)); return this; }
    public Node TouchCircle(double r) { Contact = new JsonObject().Add("radius", r); return this; }

    public Node Script(string type, JsonObject? fields = null)
    {
        var s = new JsonObject().Add("type", type);
        if (fields != null) s.Add("fields", fields);
        scripts.Add(s);
        return this;
    }

    public Node Add(params Node[] nodes)
    {
        children.AddRange(nodes);
        return this;
    }

    public Node Add(IEnumerable<Node> nodes) => Add(nodes.ToArray());

    /// <summary>This object and all below it, parents first: the engine's drawing order.</summary>
    public IEnumerable<Node> Walk()
    {
        yield return this;
        foreach (var c in children)
            foreach (var d in c.Walk())
                yield return d;
    }

    public JsonObject ToJson(Vector2 parentAt)
    {
        var o = new JsonObject().Add("name", Name).AddIf("id", Id).AddIf("tag", Tag);
        var local = At - parentAt;
        if (local != Vector2.Zero) o.Add("position", Json.Numbers(Round(local.X), Round(local.Y)));
        if (Active is { } active) o.Add("active", active);
        o.AddIf("visual", Look?.ToJson()).AddIf("label", Caption?.ToJson()).AddIf("textField", Field).AddIf("button", Click?.ToJson());
        if (BlocksInput) o.Add("blocksInput", true);
        o.AddIf("contact", Contact);
        if (scripts.Count > 0) o.Add("scripts", new JsonArray(scripts));
        if (children.Count > 0) o.Add("children", new JsonArray(children.Select(c => (Json)c.ToJson(At))));
        return o;
    }

    // Positions are built from whole and half pixels; rounding keeps float noise out of the text.
    private static double Round(float v) => Math.Round(v * 100.0) / 100.0;
}

/// <summary>A visual: shape and looks, written in a fixed key order.</summary>
internal sealed class Visual(string shape)
{
    private double[]? size;
    private double? radius, thickness, roundness, outlineWidth;
    private string? outline;
    private int? pips;
    private double[][]? points;
    private bool pulse, rollIn, shadow, growsWithText;

    public string Color { get; private set; } = Palette.White;

    public static Visual Rect(double w, double h, string color, double roundness = 0) =>
        new Visual("Rect") { size = [w, h], roundness = roundness > 0 ? roundness : null }.Colored(color);

    public static Visual Circle(double r, string color) => new Visual("Circle") { radius = r }.Colored(color);

    public static Visual Ring(double r, double thickness, string color) =>
        new Visual("Ring") { radius = r, thickness = thickness }.Colored(color);

    public static Visual Star(double r, string color) => new Visual("Star") { radius = r }.Colored(color);

    public static Visual Token(double r, string color) => new Visual("Token") { radius = r }.Colored(color);

    public static Visual Die(double side, int pips, double roundness) =>
        new Visual("Die") { size = [side, side], pips = pips, roundness = roundness };

    public static Visual Triangle(string color, params Vector2[] corners) =>
        new Visual("Triangle") { points = corners.Select(static p => new double[] { p.X, p.Y }).ToArray() }.Colored(color);

    public Visual Colored(string color) { Color = color; return this; }
    public Visual Outlined(string color, double width) { outline = color; outlineWidth = width; return this; }
    public Visual Pulsing() { pulse = true; return this; }
    public Visual RollingIn() { rollIn = true; return this; }
    public Visual Shadowed() { shadow = true; return this; }

    /// <summary>A rectangle that grows with the text on it at a larger text size (a key's cap).</summary>
    public Visual GrowingWithText() { growsWithText = true; return this; }

    public JsonObject ToJson()
    {
        var o = new JsonObject().Add("shape", shape);
        if (size != null) o.Add("size", Json.Numbers(size));
        if (radius is { } r) o.Add("radius", r);
        if (thickness is { } t) o.Add("thickness", t);
        if (roundness is { } rd) o.Add("roundness", rd);
        o.Add("color", Color);
        if (outline != null) o.Add("outline", outline).Add("outlineWidth", outlineWidth!.Value);
        if (pips is { } p) o.Add("pips", p);
        if (points != null) o.Add("points", new JsonArray(points.Select(static p => (Json)Json.Numbers(p))));
        if (pulse) o.Add("pulse", true);
        if (rollIn) o.Add("rollIn", true);
        if (shadow) o.Add("shadow", true);
        if (growsWithText) o.Add("growsWithText", true);
        return o;
    }
}

/// <summary>
/// A text label: a catalogue key (<see cref="Key"/>), which the game shows in the player's
/// language, or a text that reads the same in every language (numerals, key names).
/// </summary>
internal sealed class Text(string text, double size, string color)
{
    private string color = color;
    private bool bold;
    private string? align;
    private string? key;
    private double? width;
    private bool secondary;
    private double[]? grown;
    private double? grownWidth;

    /// <summary>The text as it stands, or the catalogue key.</summary>
    public string Value => key ?? text;

    /// <summary>The text of catalogue key <paramref name="key"/>.</summary>
    public static Text Key(string key, double size, string color) => new("", size, color) { key = key };

    /// <summary>The widest the text may be drawn; a longer translation is drawn smaller to fit.</summary>
    public Text Within(double maxWidth) { width ??= maxWidth; return this; }

    public Text Bold() { bold = true; return this; }

    /// <summary>A text that only adds to the one beside it: at a larger text size it gives its room up and is not drawn.</summary>
    public Text Secondary() { secondary = true; return this; }

    /// <summary>Where the text stands instead at a larger text size, from its object's position, and the widest it may be there.</summary>
    public Text Grown(double dx, double dy, double? width = null) { grown = [dx, dy]; grownWidth = width; return this; }

    /// <summary>The same text in another colour: a button's style decides its caption's ink.</summary>
    public Text Inked(string ink) { color = ink; return this; }
    public Text Left() { align = "left"; return this; }
    public Text Right() { align = "right"; return this; }

    public JsonObject ToJson()
    {
        var o = key != null ? new JsonObject().Add("key", key) : new JsonObject().Add("text", text);
        o.Add("size", size).Add("color", color);
        if (bold) o.Add("bold", true);
        if (width is { } w) o.Add("width", w);
        if (secondary) o.Add("secondary", true);
        if (grown != null) o.Add("grown", Json.Numbers(grown));
        if (grownWidth is { } gw) o.Add("grownWidth", gw);
        return o.AddIf("align", align);
    }
}

/// <summary>A button: its hit area, its switches, its key and what a press does.</summary>
internal sealed class Press
{
    private readonly List<JsonObject> onClick = new();
    private double[]? size;
    private double? radius;
    private bool? interactable;
    private string[] keys = [];
    private bool offPad;
    private bool padFirst;

    public static Press Box(double w, double h) => new() { size = [w, h] };

    public static Press Round(double r) => new() { radius = r };

    public Press Calls(string objectKey, string operation, string? argument = null)
    {
        onClick.Add(new JsonObject().Add("object", objectKey).Add("call", operation).AddIf("arg", argument));
        return this;
    }

    public Press Shows(string objectKey)
    {
        onClick.Add(new JsonObject().Add("show", objectKey));
        return this;
    }

    public Press Hides(string objectKey)
    {
        onClick.Add(new JsonObject().Add("hide", objectKey));
        return this;
    }

    public Press Key(params string[] names) { keys = names; return this; }
    public Press Locked() { interactable = false; return this; }
    public Press Unlocked() { interactable = true; return this; }

    /// <summary>Keeps a game pad's highlight off this button: the pad reaches what it does another way, or should not by wandering.</summary>
    public Press OffPad() { offPad = true; return this; }

    /// <summary>Starts a game pad's highlight here in its layer, before the button Enter presses.</summary>
    public Press PadFirst() { padFirst = true; return this; }

    public JsonObject ToJson()
    {
        var o = new JsonObject();
        if (size != null) o.Add("size", Json.Numbers(size));
        if (radius is { } r) o.Add("radius", r);
        if (interactable is { } i) o.Add("interactable", i);
        if (offPad) o.Add("pad", false);
        if (padFirst) o.Add("padFirst", true);
        if (keys.Length == 1) o.Add("key", keys[0]);
        else if (keys.Length > 1) o.Add("key", Json.Texts(keys));
        return o.Add("onClick", new JsonArray(onClick));
    }
}
