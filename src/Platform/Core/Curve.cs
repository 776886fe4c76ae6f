namespace LapRunners.Platform;

/// <summary>
/// A keyframed float curve evaluated by time: cubic Hermite between keys, held flat before the first key
/// and after the last. In scene data it is written <c>{ "Keys": [[time, value], [time, value, inTangent, outTangent], ...] }</c>;
/// a key given without tangents gets the slope of its neighbours (a one-sided slope at the ends).
/// </summary>
public sealed class Curve
{
    private float[] times = [];
    private float[] values = [];
    private float[] inTangents = [];
    private float[] outTangents = [];

    public Curve() { }

    /// <summary>Keys as (time, value) pairs with automatic tangents.</summary>
    public Curve(params (float time, float value)[] keys)
    {
        var k = new float[keys.Length][];
        for (int i = 0; i < keys.Length; i++) k[i] = [keys[i].time, keys[i].value];
        Keys = k;
    }

    /// <summary>Each key is [time, value] or [time, value, inTangent, outTangent]; times strictly increase.</summary>
    public float[][] Keys
    {
        get
        {
            var k = new float[times.Length][];
            for (int i = 0; i < k.Length; i++) k[i] = [times[i], values[i], inTangents[i], outTangents[i]];
            return k;
        }
        set => Build(value ?? throw new FormatException("a curve needs a list of keys"));
    }

    public int Length => times.Length;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new Curve { Keys = [[t0, v0, slope, slope], [t1, v1, slope, slope]] };
    }

    /// <summary>From (t0, v0) to (t1, v1), starting and ending flat.</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
        new() { Keys = [[t0, v0, 0f, 0f], [t1, v1, 0f, 0f]] };

    public static Curve Constant(float value) => new() { Keys = [[0f, value, 0f, 0f]] };

    public float Evaluate(float time)
    {
        int n = times.Length;
        if (n == 0) return 0f;
        if (float.IsNaN(time)) return values[0];
        if (time <= times[0]) return values[0];
        if (time >= times[n - 1]) return values[n - 1];

        // The last key at or before the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        float dt = times[hi] - times[lo];
        float s = (time - times[lo]) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * values[lo] + h10 * dt * outTangents[lo] + h01 * values[hi] + h11 * dt * inTangents[hi];
    }

    private void Build(float[][] keys)
    {
        int n = keys.Length;
        var t = new float[n];
        var v = new float[n];
        var tin = new float[n];
        var tout = new float[n];
        var given = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var k = keys[i] ?? throw new FormatException($"curve key {i} is empty");
            if (k.Length is not (2 or 4)) throw new FormatException($"curve key {i} needs [time, value] or [time, value, inTangent, outTangent], got {k.Length} numbers");
            foreach (var x in k) if (!float.IsFinite(x)) throw new FormatException($"curve key {i} holds a number that is not finite");
            t[i] = k[0];
            v[i] = k[1];
            if (i > 0 && !(t[i] > t[i - 1])) throw new FormatException($"curve key times must increase (key {i} at {t[i]} follows {t[i - 1]})");
            if (k.Length == 4)
            {
                tin[i] = k[2];
                tout[i] = k[3];
                given[i] = true;
            }
        }
        for (int i = 0; i < n; i++)
        {
            if (given[i] || n < 2) continue;
            int a = Math.Max(0, i - 1), b = Math.Min(n - 1, i + 1);
            float slope = (v[b] - v[a]) / (t[b] - t[a]);
            tin[i] = tout[i] = slope;
        }
        times = t;
        values = v;
        inTangents = tin;
        outTangents = tout;
    }
}
