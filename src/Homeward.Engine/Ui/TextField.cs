using System.Numerics;
using System.Text;
using Homeward.Engine.Scenes;

namespace Homeward.Engine.Ui;

/// <summary>Which characters a <see cref="TextField"/> takes.</summary>
public enum TextKind
{
    /// <summary>Any printable character.</summary>
    Any,
    /// <summary>A player's name: printable characters, spaces included.</summary>
    Name,
    /// <summary>A room code: the code alphabet (no 0/O, 1/I/L), upper-cased as typed.</summary>
    Code,
    /// <summary>A server address: what a URL is made of, no spaces.</summary>
    Address,
}

/// <summary>
/// A box that takes typed text while it has the focus: a click on it gives it the focus (and
/// takes it from any other field of the scene), typed characters it allows are added at the
/// end up to <see cref="MaxLength"/>, Backspace takes the last one off. The label on the same
/// object, or else the first below it (so the text can be aligned left inside a box centred on
/// the object), shows the text, with a caret while focused.
/// </summary>
public sealed class TextField : Component
{
    /// <summary>The room-code alphabet; the same one the server draws codes from.</summary>
    public const string CodeAlphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";

    /// <summary>What the label shows after the text while the field has the focus.</summary>
    public const string Caret = "|";

    private string text = "";
    private bool focused;
    private Rgba? ink;
    private Func<string, string?>? rule;

    public Vector2 Size { get; set; } = new(240, 40);

    public int MaxLength { get; set; } = 64;

    public TextKind Kind { get; set; }

    /// <summary>
    /// The rule the text goes through after the characters are filtered, when the text has one of
    /// its own (a player's name is cleaned as the server cleans it): the text to hold for the text
    /// wanted, or null when that cannot be held, and then the field keeps what it had.
    /// Setting it applies it to the text there is.
    /// </summary>
    public Func<string, string?>? Rule
    {
        get => rule;
        set
        {
            rule = value;
            Text = text;
        }
    }

    /// <summary>Shown, when the field is empty and not focused, in place of the text.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>The colour of the placeholder; the label's own when null.</summary>
    public Rgba? PlaceholderColor { get; set; }

    /// <summary>Counts changes of the text, so a script can tell an edit at a glance.</summary>
    public int Version { get; private set; }

    public string Text
    {
        get => text;
        set
        {
            var kept = Follow("", Filter(value ?? "", 0));
            if (kept == text) return;
            text = kept;
            Version++;
            Changed();
            Show();
        }
    }

    public bool Focused => focused && IsAttached && Owner.ActiveInHierarchy;

    public Vector2 Centre => Owner.DisplayPosition;

    public bool Contains(Vector2 point)
    {
        var d = point - Centre;
        var scale = Owner.EffectiveDisplayScale;
        return MathF.Abs(d.X) <= Size.X * scale / 2 && MathF.Abs(d.Y) <= Size.Y * scale / 2;
    }

    /// <summary>Gives this field the focus and takes it from every other field of the scene.</summary>
    public void Focus()
    {
        if (Owner.Scene is { } scene)
            foreach (var o in scene.Objects)
                if (o.GetComponent<TextField>() is { } other && other != this) other.SetFocus(false);
        SetFocus(true);
    }

    public void Blur() => SetFocus(false);

    /// <summary>Adds the characters this field allows, as far as the length allows; true when any went in.</summary>
    public bool Type(string typed)
    {
        var added = Filter(typed, text.Length);
        if (added.Length == 0) return false;
        var kept = Follow(text, added);
        if (kept == text) return false;
        text = kept;
        Version++;
        Changed();
        Show();
        return true;
    }

    /// <summary>Takes the last character (a whole surrogate pair) off; false when the field was empty.</summary>
    public bool Backspace()
    {
        if (text.Length == 0) return false;
        var cut = text.Length - 1;
        if (cut > 0 && char.IsLowSurrogate(text[cut]) && char.IsHighSurrogate(text[cut - 1])) cut--;
        text = text[..cut];
        Version++;
        Changed();
        Show();
        return true;
    }

    /// <summary>
    /// Whether this field, when focused, takes a key of that name away from the buttons: the
    /// keys that type (letters, digits, Space; their characters come as text) and Backspace.
    /// Enter, Escape, Tab and the rest still reach the buttons bound to them.
    /// </summary>
    public static bool TakesKey(string key) =>
        key.Length == 1 && char.IsLetterOrDigit(key[0])
        || string.Equals(key, "Space", StringComparison.OrdinalIgnoreCase)
        || string.Equals(key, "Backspace", StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether <paramref name="c"/> may stand in a field of this kind (after <see cref="TextKind.Code"/>'s upper-casing).</summary>
    public static bool Allows(TextKind kind, char c) => kind switch
    {
        TextKind.Code => CodeAlphabet.Contains(c),
        TextKind.Address => c is > ' ' and < (char)0x7F && c is not ('"' or '<' or '>' or '\\' or '^' or '`' or '{' or '|' or '}'),
        _ => !char.IsControl(c) && char.GetUnicodeCategory(c) is not (System.Globalization.UnicodeCategory.Format
            or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator),
    };

    /// <summary>The field's label is written from the text; call when the label was replaced or restyled.</summary>
    public void Show()
    {
        if (!IsAttached || (Owner.GetComponent<Label>() ?? Owner.GetComponentInChildren<Label>()) is not { } label) return;
        var placeholder = text.Length == 0 && !focused;
        // A placeholder may be a catalogue key, and then it follows the language like any keyed label.
        if (placeholder && Owner.Scene?.Runtime?.Texts is { } texts && texts.Has(Placeholder)) label.ShowKey(Placeholder, texts[Placeholder]);
        else label.Text = placeholder ? Placeholder : focused ? text + Caret : text;
        if (PlaceholderColor is not { } dim) return;
        ink ??= label.Color;
        label.Color = placeholder ? dim : ink.Value;
    }

    private void SetFocus(bool on)
    {
        if (focused == on) return;
        focused = on;
        Show();
    }

    /// <summary>
    /// <paramref name="start"/> with <paramref name="added"/> after it, through the rule: the whole
    /// at once when the rule takes it, else character by character up to the first it refuses.
    /// </summary>
    private string Follow(string start, string added)
    {
        if (rule is null) return start + added;
        if (rule(start + added) is { } whole) return whole;
        var kept = start;
        foreach (var rune in added.EnumerateRunes())
        {
            if (rule(kept + rune.ToString()) is not { } next) break;
            kept = next;
        }
        return kept;
    }

    private string Filter(string typed, int have)
    {
        var kept = new StringBuilder(typed.Length);
        foreach (var raw in typed)
        {
            if (have + kept.Length >= MaxLength) break;
            var c = Kind == TextKind.Code ? char.ToUpperInvariant(raw) : raw;
            // A name's pairs (emoji, rarer scripts) are kept whole, or not at all.
            if (char.IsSurrogate(c))
            {
                if (Kind is TextKind.Any or TextKind.Name) kept.Append(c);
                continue;
            }
            if (Allows(Kind, c)) kept.Append(c);
        }
        // A high surrogate left without its pair at the length limit is no character.
        if (kept.Length > 0 && char.IsHighSurrogate(kept[^1])) kept.Length--;
        return kept.ToString();
    }
}
