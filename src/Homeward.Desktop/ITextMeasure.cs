using System.Numerics;
using Homeward.Engine.Ui;

namespace Homeward.Desktop;

/// <summary>Measures labels, so what they cover can be known without drawing them.</summary>
internal interface ITextMeasure
{
    /// <summary>The canvas area a label covers when drawn at <paramref name="at"/>, with room for glyphs that overhang.</summary>
    Area Bounds(Label label, Vector2 at, PaintContext paint);

    /// <summary>The size a shape is drawn at: a shape that grows with its text grows about its centre.</summary>
    Vector2 DrawnSize(Visual visual, PaintContext paint);

    /// <summary>Where a shape that grows with its text stands, from its own place.</summary>
    Vector2 DrawnShift(Visual visual, PaintContext paint);
}
