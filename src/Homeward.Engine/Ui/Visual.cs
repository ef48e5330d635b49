using System.Collections.ObjectModel;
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
    private Shape shape;
    private Vector2 size;
    private float radius;
    private float thickness = 3;
    private float roundness;
    private Rgba color = Rgba.White;
    private Rgba? outline;
    private float outlineWidth = 2;
    private int pips;
    private Vector2[] corners = [];
    private ReadOnlyCollection<Vector2> points = ReadOnlyCollection<Vector2>.Empty;
    private bool pulse;
    private bool rollIn;
    private bool shadow;
    private bool growsWithText;

    /// <summary>
    /// Counts changes to how this visual looks (a value set to what it already was is no
    /// change), so a renderer can tell a still one at a glance.
    /// </summary>
    public int Version { get; private set; }

    public Shape Shape { get => shape; set => Set(ref shape, value); }

    public Vector2 Size { get => size; set => Set(ref size, value); }

    public float Radius { get => radius; set => Set(ref radius, value); }

    public float Thickness { get => thickness; set => Set(ref thickness, value); }

    /// <summary>0 for sharp corners, up to 1 for fully round ends.</summary>
    public float Roundness { get => roundness; set => Set(ref roundness, value); }

    public Rgba Color { get => color; set => Set(ref color, value); }

    public Rgba? Outline { get => outline; set => Set(ref outline, value); }

    public float OutlineWidth { get => outlineWidth; set => Set(ref outlineWidth, value); }

    public int Pips { get => pips; set => Set(ref pips, value); }

    /// <summary>
    /// The corners of a <see cref="Shape.Triangle"/>, relative to the object. Kept as a copy of
    /// what was set, so the only way to move them is to set them again, which counts.
    /// </summary>
    public IReadOnlyList<Vector2> Points
    {
        get => points;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var copy = value.ToArray();
            if (copy.AsSpan().SequenceEqual(corners)) return;
            corners = copy;
            points = new ReadOnlyCollection<Vector2>(copy);
            Version++;
            Changed();
        }
    }

    /// <summary>Breathes in brightness and size, to draw the eye (offered tokens).</summary>
    public bool Pulse { get => pulse; set => Set(ref pulse, value); }

    /// <summary>Tumbles in for a moment each time the object is shown (dice faces).</summary>
    public bool RollIn { get => rollIn; set => Set(ref rollIn, value); }

    /// <summary>Drawn with a soft shadow beneath.</summary>
    public bool Shadow { get => shadow; set => Set(ref shadow, value); }

    /// <summary>
    /// A rectangle that grows with the text on it at a text size larger than the layout's own
    /// (a key's cap): scaled about its centre as far as its text grows, so the text keeps inside.
    /// </summary>
    public bool GrowsWithText { get => growsWithText; set => Set(ref growsWithText, value); }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
        Changed();
    }
}
