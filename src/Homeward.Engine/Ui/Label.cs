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

    /// <summary>
    /// Counts changes to how this label looks (a value set to what it already was is no
    /// change), so a renderer can tell a still one at a glance. Scripts that set a text every
    /// frame leave it alone while the text stays the same.
    /// </summary>
    public int Version { get; private set; }

    public string Text { get => text; set => Set(ref text, value); }

    public float FontSize { get => fontSize; set => Set(ref fontSize, value); }

    public Rgba Color { get => color; set => Set(ref color, value); }

    public TextAlign Align { get => align; set => Set(ref align, value); }

    public bool Bold { get => bold; set => Set(ref bold, value); }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
    }
}
