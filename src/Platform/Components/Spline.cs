using System.Numerics;

namespace LapRunners.Platform;

/// <summary>
/// A smooth curve through control points (centripetal Catmull-Rom, so tight corners neither loop nor
/// overshoot), in the object's local space. Positions along it are given as a fraction 0..1 of its
/// length, so equal steps of the fraction are equal steps along the curve.
/// </summary>
public sealed class Spline : Component
{
    /// <summary>Control points in local space; the curve passes through every one.</summary>
    public List<Vector3> points = new();

    /// <summary>Joins the last point back to the first.</summary>
    public bool closed;

    /// <summary>Samples per segment of the arc-length table.</summary>
    private const int Samples = 24;

    [NotCopied] private float[] table = [];
    [NotCopied] private int tablePoints = -1;
    [NotCopied] private int tableHash;

    /// <summary>Length of the curve in local units.</summary>
    public float Length
    {
        get
        {
            Prepare();
            return table.Length == 0 ? 0f : table[^1];
        }
    }

    /// <summary>World position at a fraction of the length (clamped to 0..1).</summary>
    public Vector3 Evaluate(double percent) => Transform.TransformPoint(EvaluateLocal(percent));

    /// <summary>Local position at a fraction of the length (clamped to 0..1).</summary>
    public Vector3 EvaluateLocal(double percent)
    {
        Prepare();
        int n = points.Count;
        if (n == 0) return Vector3.Zero;
        if (n == 1 || table[^1] <= 0f) return points[0];
        float target = (float)Math.Clamp(percent, 0.0, 1.0) * table[^1];
        // The first sample at or past the target distance.
        int lo = 0, hi = table.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (table[mid] < target) lo = mid + 1;
            else hi = mid;
        }
        if (lo == 0) return points[0];
        float d0 = table[lo - 1], d1 = table[lo];
        float f = d1 > d0 ? (target - d0) / (d1 - d0) : 0f;
        float u = (lo - 1 + f) / Samples;
        int seg = Math.Min((int)u, Segments - 1);
        return Point(seg, u - seg);
    }

    /// <summary>
    /// The fraction reached by moving <paramref name="distance"/> local units forward (or back, when
    /// negative) from <paramref name="from"/>; clamped to 0..1.
    /// </summary>
    public double Travel(double from, float distance)
    {
        float length = Length;
        if (length <= 0f) return distance >= 0f ? 1.0 : 0.0;
        double p = Math.Clamp(from + distance / length, 0.0, 1.0);
        // Steps that add up to the end land on it, not a rounding error short of it.
        return p > 1.0 - 1e-6 ? 1.0 : p < 1e-6 ? 0.0 : p;
    }

    private int Segments => closed ? points.Count : points.Count - 1;

    private void Prepare()
    {
        int hash = HashPoints();
        if (tablePoints == points.Count && tableHash == hash) return;
        tablePoints = points.Count;
        tableHash = hash;
        if (points.Count < 2)
        {
            table = points.Count == 1 ? [0f] : [];
            return;
        }
        int segs = Segments;
        table = new float[segs * Samples + 1];
        var prev = Point(0, 0f);
        for (int i = 1; i < table.Length; i++)
        {
            float u = (float)i / Samples;
            int seg = Math.Min((int)u, segs - 1);
            var p = Point(seg, u - seg);
            table[i] = table[i - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
    }

    private int HashPoints()
    {
        var h = new HashCode();
        h.Add(closed);
        for (int i = 0; i < points.Count; i++) h.Add(points[i]);
        return h.ToHashCode();
    }

    private Vector3 At(int i)
    {
        int n = points.Count;
        if (closed) return points[((i % n) + n) % n];
        if (i < 0) return points[0] * 2f - points[1]; // mirrored: the ends leave straight
        if (i >= n) return points[n - 1] * 2f - points[n - 2];
        return points[i];
    }

    /// <summary>Centripetal Catmull-Rom between control points <paramref name="seg"/> and seg + 1.</summary>
    private Vector3 Point(int seg, float t)
    {
        var p0 = At(seg - 1);
        var p1 = At(seg);
        var p2 = At(seg + 1);
        var p3 = At(seg + 2);
        float t0 = 0f;
        float t1 = t0 + Knot(p0, p1);
        float t2 = t1 + Knot(p1, p2);
        float t3 = t2 + Knot(p2, p3);
        if (t2 - t1 < 1e-6f) return p1;
        float u = t1 + (t2 - t1) * Math.Clamp(t, 0f, 1f);
        var a1 = Mix(p0, p1, t0, t1, u);
        var a2 = Mix(p1, p2, t1, t2, u);
        var a3 = Mix(p2, p3, t2, t3, u);
        var b1 = Mix(a1, a2, t0, t2, u);
        var b2 = Mix(a2, a3, t1, t3, u);
        return Mix(b1, b2, t1, t2, u);
    }

    private static float Knot(Vector3 a, Vector3 b) => MathF.Max(1e-4f, MathF.Sqrt(Vector3.Distance(a, b)));

    private static Vector3 Mix(Vector3 a, Vector3 b, float ta, float tb, float u) =>
        tb - ta < 1e-6f ? a : a * ((tb - u) / (tb - ta)) + b * ((u - ta) / (tb - ta));
}
