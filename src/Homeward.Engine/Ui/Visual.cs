using System.Numerics;
using Homeward.Engine.Scenes;

namespace Homeward.Engine.Ui;

public enum Shape
{
    /// <summary>A rectangle of <see cref="Visual.Size"/>, corners rounded by <see cref="Visual.Roundness"/>.</summary>
    Rect,
    /// <summary>A disc of <see cref="Visual.Radius"/>.</summary>
    Circle,
    /// <summary>A ring of <see cref="Visual.Radius"/> and <see cref="Visual.Thickness"/>.</summary>
    Ring,
    /// <summary>A five-pointed star of outer <see cref="Visual.Radius"/>.</summary>
    Star,
    /// <summary>A die face of <see cref="Visual.Size"/> showing <see cref="Visual.Pips"/> pips.</summary>
    Die,
    /// <summary>A filled triangle through <see cref="Visual.Points"/>, relative to the object.</summary>
    Triangle,
    /// <summary>A token: a disc with a rim and a lighter top, of <see cref="Visual.Radius"/>.</summary>
    Token,
}

/// <summary>What the renderer draws for a scene object, centred on its display position.</summary>
public sealed class Visual : Component
{
    public Shape Shape { get; set; }
    public Vector2 Size { get; set; }
    public float Radius { get; set; }
    public float Thickness { get; set; } = 3;
    /// <summary>0 for sharp corners, up to 1 for fully round ends.</summary>
    public float Roundness { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    public Rgba? Outline { get; set; }
    public float OutlineWidth { get; set; } = 2;
    public int Pips { get; set; }
    public Vector2[] Points { get; set; } = [];
    /// <summary>Breathes in brightness and size, to draw the eye (offered tokens).</summary>
    public bool Pulse { get; set; }
    /// <summary>Tumbles in for a moment each time the object is shown (dice faces).</summary>
    public bool RollIn { get; set; }
    /// <summary>Drawn with a soft shadow beneath.</summary>
    public bool Shadow { get; set; }
}
