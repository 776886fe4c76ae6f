using System.Numerics;

namespace LapRunners.Platform.Animation;

public enum KeyInterpolation
{
    /// <summary>Straight segments: slerp for rotations, lerp for positions.</summary>
    Linear,
    /// <summary>Catmull-Rom through the keys; ends of a non-looping curve ease in and out.</summary>
    Smooth,
}

public readonly record struct RotationKey(float Time, Quaternion Rotation);

public readonly record struct PositionKey(float Time, Vector3 Position);

/// <summary>Rotation keys for one joint, by name (bound to a skeleton when an animator is built).</summary>
public sealed class RotationTrack
{
    public RotationTrack(string joint, IReadOnlyList<RotationKey> keys, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        Joint = joint;
        Keys = keys;
        Interpolation = interpolation;
    }

    public string Joint { get; }
    public IReadOnlyList<RotationKey> Keys { get; }
    public KeyInterpolation Interpolation { get; }
}

public sealed class PositionTrack
{
    public PositionTrack(IReadOnlyList<PositionKey> keys, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        Keys = keys;
        Interpolation = interpolation;
    }

    public IReadOnlyList<PositionKey> Keys { get; }
    public KeyInterpolation Interpolation { get; }
}

/// <summary>
/// A clip: rotation tracks for the joints it moves (others stay at rest), an optional root
/// position curve (offset of the hips from rest) and an optional root-motion curve (how far the
/// whole model travels, in model space). Times are seconds in [0, Length].
/// </summary>
public sealed class AnimationClip
{
    private readonly RotationTrack[] _tracks;
    private readonly Curve[] _rotationCurves;
    private readonly Curve? _rootPosition;
    private readonly Curve? _rootMotion;
    private readonly Vector3 _rootMotionStart;

    public AnimationClip(string name, float length, bool loop, IReadOnlyList<RotationTrack> tracks,
        PositionTrack? rootPosition = null, PositionTrack? rootMotion = null)
    {
        ArgumentNullException.ThrowIfNull(tracks);
        if (!(length > 0f) || !float.IsFinite(length))
            throw new ArgumentException($"clip '{name}': length must be a positive number of seconds", nameof(length));
        Name = name;
        Length = length;
        Loop = loop;
        _tracks = new RotationTrack[tracks.Count];
        _rotationCurves = new Curve[tracks.Count];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < tracks.Count; i++)
        {
            RotationTrack t = tracks[i];
            if (!seen.Add(t.Joint)) throw new ArgumentException($"clip '{name}': joint '{t.Joint}' has two tracks");
            _tracks[i] = t;
            var values = new Vector4[t.Keys.Count];
            var times = new float[t.Keys.Count];
            for (int k = 0; k < values.Length; k++)
            {
                Quaternion q = Quaternion.Normalize(t.Keys[k].Rotation);
                values[k] = new Vector4(q.X, q.Y, q.Z, q.W);
                times[k] = t.Keys[k].Time;
            }
            _rotationCurves[i] = new Curve($"clip '{name}' joint '{t.Joint}'", times, values, length, loop, t.Interpolation, rotation: true);
        }
        if (rootPosition != null) _rootPosition = MakePositionCurve($"clip '{name}' root position", rootPosition, length, loop);
        if (rootMotion != null)
        {
            // Root motion accumulates over loops, so it is never wrapped back to its first key.
            _rootMotion = MakePositionCurve($"clip '{name}' root motion", rootMotion, length, wrap: false);
            _rootMotionStart = ToVector3(_rootMotion.Sample(0f));
            RootMotionDisplacement = ToVector3(_rootMotion.Sample(length)) - _rootMotionStart;
        }
        RootPosition = rootPosition;
        RootMotion = rootMotion;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<RotationTrack> Tracks => _tracks;
    public PositionTrack? RootPosition { get; }
    public PositionTrack? RootMotion { get; }
    public bool HasRootMotion => _rootMotion != null;

    /// <summary>Root-motion displacement over one pass of the clip.</summary>
    public Vector3 RootMotionDisplacement { get; }

    public int FindTrack(string joint)
    {
        for (int i = 0; i < _tracks.Length; i++)
            if (string.Equals(_tracks[i].Joint, joint, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Clip time in seconds for a normalised time: wrapped when looping, clamped otherwise.</summary>
    public float TimeAt(float normalizedTime)
    {
        if (Loop) return (normalizedTime - MathF.Floor(normalizedTime)) * Length;
        return Math.Clamp(normalizedTime, 0f, 1f) * Length;
    }

    public Quaternion SampleRotation(int track, float time)
    {
        Vector4 v = _rotationCurves[track].Sample(time);
        return new Quaternion(v.X, v.Y, v.Z, v.W);
    }

    public Vector3 SampleRootPosition(float time) =>
        _rootPosition == null ? Vector3.Zero : ToVector3(_rootPosition.Sample(time));

    /// <summary>
    /// Root motion from the clip start to a normalised time. For a looping clip each completed
    /// loop adds one full displacement; a non-looping clip stops at its end.
    /// </summary>
    public Vector3 RootMotionAt(float normalizedTime)
    {
        if (_rootMotion == null) return Vector3.Zero;
        if (!Loop)
            return ToVector3(_rootMotion.Sample(Math.Clamp(normalizedTime, 0f, 1f) * Length)) - _rootMotionStart;
        float loops = MathF.Floor(normalizedTime);
        float frac = normalizedTime - loops;
        return loops * RootMotionDisplacement + ToVector3(_rootMotion.Sample(frac * Length)) - _rootMotionStart;
    }

    private static Curve MakePositionCurve(string what, PositionTrack track, float length, bool wrap)
    {
        var values = new Vector4[track.Keys.Count];
        var times = new float[track.Keys.Count];
        for (int k = 0; k < values.Length; k++)
        {
            Vector3 p = track.Keys[k].Position;
            values[k] = new Vector4(p, 0f);
            times[k] = track.Keys[k].Time;
        }
        return new Curve(what, times, values, length, wrap, track.Interpolation, rotation: false);
    }

    private static Vector3 ToVector3(Vector4 v) => new(v.X, v.Y, v.Z);

    /// <summary>Keys of four components: quaternions (x, y, z, w) or positions (x, y, z, 0).</summary>
    private sealed class Curve
    {
        private readonly float[] _times;
        private readonly Vector4[] _values;
        private readonly float _length;
        private readonly bool _wrap;
        private readonly bool _smooth;
        private readonly bool _rotation;

        public Curve(string what, float[] times, Vector4[] values, float length, bool wrap, KeyInterpolation interpolation, bool rotation)
        {
            if (times.Length == 0) throw new ArgumentException($"{what}: needs at least one key");
            for (int i = 0; i < times.Length; i++)
            {
                if (!float.IsFinite(times[i]) || times[i] < 0f || times[i] > length + 1e-4f)
                    throw new ArgumentException($"{what}: key {i} time {times[i]} is outside 0..{length}");
                if (i > 0 && !(times[i] > times[i - 1]))
                    throw new ArgumentException($"{what}: key {i} time {times[i]} is not after the previous key");
            }
            int n = times.Length;
            if (wrap && n > 1 && times[0] <= 1e-5f && times[n - 1] >= length - 1e-5f)
            {
                // Keys at both ends of a loop are the same instant. Equal values: a closed loop, keep
                // one of them and run periodic. Different values: the clip jumps at the seam on purpose.
                Vector4 first = values[0], last = values[n - 1];
                bool same = rotation ? MathF.Abs(Vector4.Dot(first, last)) > 1f - 1e-6f : Vector4.DistanceSquared(first, last) < 1e-10f;
                if (same) n--;
                else wrap = false;
            }
            _times = times[..n];
            _values = values[..n];
            _length = length;
            _wrap = wrap;
            _smooth = interpolation == KeyInterpolation.Smooth;
            _rotation = rotation;
        }

        public Vector4 Sample(float time)
        {
            int n = _times.Length;
            if (n == 1) return _values[0];

            // Segment [i, i + 1] in "virtual" key indices: -1 and n reach across the loop seam.
            int i;
            if (time < _times[0])
            {
                if (!_wrap) return _values[0];
                i = -1;
            }
            else if (time >= _times[n - 1])
            {
                if (!_wrap) return _values[n - 1];
                i = n - 1;
            }
            else
            {
                int lo = 0, hi = n - 1;
                while (hi - lo > 1)
                {
                    int mid = (lo + hi) >> 1;
                    if (_times[mid] <= time) lo = mid; else hi = mid;
                }
                i = lo;
            }

            Key(i, out float t1, out Vector4 p1);
            Key(i + 1, out float t2, out Vector4 p2);
            float span = t2 - t1;
            float u = span > 1e-6f ? Math.Clamp((time - t1) / span, 0f, 1f) : 0f;

            if (!_smooth)
            {
                if (!_rotation) return Vector4.Lerp(p1, p2, u);
                Quaternion q = Quaternion.Slerp(ToQ(p1), ToQ(p2), u);
                return new Vector4(q.X, q.Y, q.Z, q.W);
            }

            if (_rotation && Vector4.Dot(p1, p2) < 0f) p2 = -p2;
            Vector4 m1 = Vector4.Zero, m2 = Vector4.Zero;
            if (HasKey(i - 1))
            {
                Key(i - 1, out float t0, out Vector4 p0);
                if (_rotation && Vector4.Dot(p0, p1) < 0f) p0 = -p0;
                m1 = (p2 - p0) / (t2 - t0);
            }
            if (HasKey(i + 2))
            {
                Key(i + 2, out float t3, out Vector4 p3);
                if (_rotation && Vector4.Dot(p3, p2) < 0f) p3 = -p3;
                m2 = (p3 - p1) / (t3 - t1);
            }
            float u2 = u * u, u3 = u2 * u;
            Vector4 r = (2f * u3 - 3f * u2 + 1f) * p1
                      + (u3 - 2f * u2 + u) * span * m1
                      + (-2f * u3 + 3f * u2) * p2
                      + (u3 - u2) * span * m2;
            return _rotation ? Vector4.Normalize(r) : r;
        }

        private bool HasKey(int i) => _wrap || (i >= 0 && i < _times.Length);

        private void Key(int i, out float time, out Vector4 value)
        {
            int n = _times.Length;
            int k = i % n;
            if (k < 0) k += n;
            float shift = MathF.Floor((float)i / n) * _length;
            time = _times[k] + shift;
            value = _values[k];
        }

        private static Quaternion ToQ(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    }
}
