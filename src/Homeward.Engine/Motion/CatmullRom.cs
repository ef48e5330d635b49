using System.Numerics;
using System.Runtime.InteropServices;

namespace Homeward.Engine.Motion;

/// <summary>
/// Uniform Catmull-Rom paths. Pure functions: points in, points out. The curve passes through
/// every given point; the end control points are the mirrored neighbours of the first and
/// last points; each leg between neighbouring points takes an equal share of the progress.
/// </summary>
/// <remarks>
/// The points are read through a span: compiled ahead of time, each read through the list's
/// interface is a call, where the JIT's profile sees an array and reads it in place.
/// </remarks>
public static class CatmullRom
{
    /// <summary>The point at progress <paramref name="t"/> (0 to 1) along the curve through <paramref name="points"/>.</summary>
    public static Vector3 Interpolate(IReadOnlyList<Vector3> points, float t) => Interpolate(Points(points), t);

    private static Vector3 Interpolate(ReadOnlySpan<Vector3> points, float t)
    {
        if (points.Length < 2) throw new ArgumentException("A path needs at least two points.", nameof(points));
        var legs = points.Length - 1;
        var scaled = Math.Clamp(t, 0f, 1f) * legs;
        var leg = Math.Min((int)MathF.Floor(scaled), legs - 1);
        var u = scaled - leg;
        var p1 = points[leg];
        var p2 = points[leg + 1];
        var p0 = leg == 0 ? 2 * p1 - p2 : points[leg - 1];
        var p3 = leg + 2 > legs ? 2 * p2 - p1 : points[leg + 2];
        return Segment(p0, p1, p2, p3, u);
    }

    /// <summary>The curve through <paramref name="points"/> as a polyline of <paramref name="samplesPerLeg"/> steps a leg.</summary>
    public static Vector3[] Polyline(IReadOnlyList<Vector3> points, int samplesPerLeg = 16)
    {
        if (points.Count < 2) throw new ArgumentException("A path needs at least two points.", nameof(points));
        if (samplesPerLeg < 1) throw new ArgumentOutOfRangeException(nameof(samplesPerLeg));
        var span = Points(points);
        var legs = span.Length - 1;
        var result = new Vector3[legs * samplesPerLeg + 1];
        for (var i = 0; i < result.Length; i++)
            result[i] = Interpolate(span, (float)i / (result.Length - 1));
        result[^1] = span[^1];
        return result;
    }

    /// <summary>Sum of the polyline's segment lengths.</summary>
    public static float Length(IReadOnlyList<Vector3> polyline)
    {
        var points = Points(polyline);
        var sum = 0f;
        for (var i = 1; i < points.Length; i++) sum += Vector3.Distance(points[i - 1], points[i]);
        return sum;
    }

    private static ReadOnlySpan<Vector3> Points(IReadOnlyList<Vector3> points) => points switch
    {
        Vector3[] array => array,
        List<Vector3> list => CollectionsMarshal.AsSpan(list),
        _ => points.ToArray(),
    };

    private static Vector3 Segment(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        var u2 = u * u;
        var u3 = u2 * u;
        return 0.5f * (2 * p1 + (p2 - p0) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (3 * p1 - p0 - 3 * p2 + p3) * u3);
    }
}
