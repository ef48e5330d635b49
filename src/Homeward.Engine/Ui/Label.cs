using System.Numerics;
using Homeward.Engine.Scenes;

namespace Homeward.Engine.Ui;

public enum TextAlign { Center, Left, Right }

/// <summary>A line (or lines) of text drawn at the object's display position.</summary>
public sealed class Label : Component
{
    private string text = "";
    private float fontSize = 24;
    private Rgba color = Rgba.White;
    private TextAlign align = TextAlign.Center;
    private bool bold;
    private float maxWidth;
    private bool secondary;
    private Vector2 grownOffset;
    private float grownWidth;

    /// <summary>
    /// Counts changes to how this label looks (a value set to what it already was is no
    /// change), so a renderer can tell a still one at a glance. Scripts that set a text every
    /// frame leave it alone while the text stays the same.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>The text shown. A script that sets it takes it over: the label no longer follows its <see cref="Key"/>.</summary>
    public string Text
    {
        get => text;
        set
        {
            Key = null;
            Set(ref text, value);
        }
    }

    /// <summary>
    /// The catalogue key the text comes from, when the scene data gave one: the runtime shows
    /// that key's text in the language in use, and again whenever the language changes.
    /// </summary>
    public string? Key { get; private set; }

    /// <summary>
    /// The widest the text may be drawn, in canvas units; 0 for no limit. A text wider than this
    /// (a long translation) is drawn smaller, just enough to fit.
    /// </summary>
    public float MaxWidth { get => maxWidth; set => Set(ref maxWidth, value); }

    /// <summary>
    /// Whether the text only adds to a text beside it (a row's hint under its caption): at a
    /// text size larger than the layout's own it is not drawn, and leaves its room to that text.
    /// </summary>
    public bool Secondary { get => secondary; set => Set(ref secondary, value); }

    /// <summary>
    /// Where the text stands at a text size larger than the layout's own, from the object's
    /// position, in canvas units: the room a text given up beside it leaves (a caption taking
    /// its row's middle once the hint under it gives way).
    /// </summary>
    public Vector2 GrownOffset { get => grownOffset; set => Set(ref grownOffset, value); }

    /// <summary>The widest the text may be drawn in its grown place, in canvas units; 0 for <see cref="MaxWidth"/>.</summary>
    public float GrownWidth { get => grownWidth; set => Set(ref grownWidth, value); }

    /// <summary>Shows <paramref name="shown"/> as the text of catalogue key <paramref name="key"/>.</summary>
    public void ShowKey(string key, string shown)
    {
        Set(ref text, shown);
        Key = key;
    }

    public float FontSize { get => fontSize; set => Set(ref fontSize, value); }

    public Rgba Color { get => color; set => Set(ref color, value); }

    public TextAlign Align { get => align; set => Set(ref align, value); }

    public bool Bold { get => bold; set => Set(ref bold, value); }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
        Changed();
    }
}
