using Homeward.Engine.Scenes;

namespace Homeward.Engine.Ui;

public enum TextAlign { Center, Left, Right }

/// <summary>A line (or lines) of text drawn at the object's display position.</summary>
public sealed class Label : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public Rgba Color { get; set; } = Rgba.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
}
