using System.Numerics;

namespace LapRunners.Platform.Rendering;

/// <summary>The six planes of a camera's view volume (normals point inwards), for skipping what cannot be seen.</summary>
public readonly struct Frustum
{
    private readonly Plane4 _near, _far, _left, _right, _bottom, _top;

    private readonly record struct Plane4(Vector3 Normal, float D)
    {
        public float Distance(Vector3 p) => Vector3.Dot(Normal, p) + D;

        public static Plane4 Through(Vector3 normal, Vector3 point) => new(normal, -Vector3.Dot(normal, point));
    }

    private Frustum(Plane4 near, Plane4 far, Plane4 left, Plane4 right, Plane4 bottom, Plane4 top)
    {
        _near = near;
        _far = far;
        _left = left;
        _right = right;
        _bottom = bottom;
        _top = top;
    }

    /// <summary>The view volume of a camera on a screen with the given width / height.</summary>
    public static Frustum From(in CameraDesc camera, float aspect)
    {
        camera.Basis(out var r, out var u, out var f);
        float hy = camera.FovOrDefault * RenderMath.DegToRad * 0.5f;
        float hx = MathF.Atan(MathF.Tan(hy) * MathF.Max(1e-3f, aspect));
        var p = camera.Position;
        return new Frustum(
            Plane4.Through(f, p + f * camera.NearOrDefault),
            Plane4.Through(-f, p + f * camera.FarOrDefault),
            Plane4.Through(Vector3.Normalize(r * MathF.Cos(hx) + f * MathF.Sin(hx)), p),
            Plane4.Through(Vector3.Normalize(-r * MathF.Cos(hx) + f * MathF.Sin(hx)), p),
            Plane4.Through(Vector3.Normalize(u * MathF.Cos(hy) + f * MathF.Sin(hy)), p),
            Plane4.Through(Vector3.Normalize(-u * MathF.Cos(hy) + f * MathF.Sin(hy)), p));
    }

    /// <summary>False only when the sphere is certainly outside.</summary>
    public bool IntersectsSphere(Vector3 center, float radius) =>
        _near.Distance(center) >= -radius && _far.Distance(center) >= -radius &&
        _left.Distance(center) >= -radius && _right.Distance(center) >= -radius &&
        _bottom.Distance(center) >= -radius && _top.Distance(center) >= -radius;

    /// <summary>False only when the axis-aligned box is certainly outside.</summary>
    public bool IntersectsBox(Vector3 min, Vector3 max) =>
        Inside(_near, min, max) && Inside(_far, min, max) && Inside(_left, min, max) &&
        Inside(_right, min, max) && Inside(_bottom, min, max) && Inside(_top, min, max);

    private static bool Inside(in Plane4 p, Vector3 min, Vector3 max)
    {
        // The corner furthest along the normal decides.
        var v = new Vector3(p.Normal.X >= 0 ? max.X : min.X, p.Normal.Y >= 0 ? max.Y : min.Y, p.Normal.Z >= 0 ? max.Z : min.Z);
        return p.Distance(v) >= 0;
    }
}
