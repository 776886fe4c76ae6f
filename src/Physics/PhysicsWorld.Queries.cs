/*
 * Answers ray, box-sweep and overlap questions against the shapes in the engine's dynamic tree.
 * The two casts check their input, make the direction a unit vector and, depending on EngineCasts,
 * use the tree casts or the engine's own before filling a RaycastHit. The overlap methods each
 * build a support shape and an enclosing box, and the shared Overlap narrows the tree's candidates
 * down to exact matches. The filter fields and the candidate list are shared between calls, so one
 * query must finish before the next starts.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace LapRunners.Physics;

/// <summary>Casts and overlaps. Allocation-free once the result lists have grown; not thread-safe.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Mask with every layer set.</summary>
    public const int AllLayers = ~0;

    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly List<IDynamicTreeProxy> queryCandidates = new(ListRoom);
    /// <summary>
    /// The engine's filter delegate receives only the proxy, so a cast leaves its mask and trigger
    /// choice in these two fields before it starts, where AcceptProxy reads them. Overlap queries
    /// pass theirs as arguments instead.
    /// </summary>
    private int queryMask;
    private bool queryTriggers;

    /// <summary>Closest hit along a ray, up to <paramref name="maxDistance"/> (may be infinite).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers, out RaycastHit hit)
    {
        hit = default;
        // The form !(x > 0) refuses NaN along with zero and negative reach; hit stays at its
        // default then.
        if (!TryDirection(direction, out var dir) || !(maxDistance > 0f) || !Conversions.IsFinite(origin)) return false;
        queryMask = layerMask;
        queryTriggers = includeTriggers;
        JVector o = origin.ToJ(), d = dir.ToJ();
        JVector normal;
        float lambda;
        PhysicsShape? shape;
        if (!EngineCasts)
        {
            // The engine's ray starts at float.MaxValue when it has no reach.
            if (!TreeRayCast(in o, in d, float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance, layerMask, includeTriggers,
                    out shape, out normal, out lambda))
                return false;
        }
        else
        {
            IDynamicTreeProxy? proxy;
            bool found = float.IsPositiveInfinity(maxDistance)
                ? Engine.DynamicTree.RayCast(o, d, rayPre, null, out proxy, out normal, out lambda)
                : Engine.DynamicTree.RayCast(o, d, maxDistance, rayPre, null, out proxy, out normal, out lambda);
            if (!found || proxy is not RigidBodyShape e || (shape = Lookup(e.ShapeId)) == null) return false;
        }
        hit.Shape = shape;
        // dir has length 1, so lambda is a distance: direction (4, 0, 0) becomes (1, 0, 0), and a
        // lambda of 3 from origin (2, 0, 0) gives the point (5, 0, 0).
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = FacingNormal(normal.ToV(), dir, flip: false);
        return true;
    }

    /// <summary>
    /// Closest hit of a box swept along a direction. Zero half extents are allowed (a flat or
    /// line-shaped probe). A sweep starting in contact reports distance 0 and normal = -direction.
    /// </summary>
    public bool BoxCast(Vector3 center, Vector3 halfExtents, Quaternion rotation, Vector3 direction, float maxDistance,
        int layerMask, bool includeTriggers, out RaycastHit hit)
    {
        hit = default;
        if (!TryDirection(direction, out var dir) || !(maxDistance > 0f) || !Conversions.IsFinite(center) || !Conversions.IsFinite(halfExtents))
            return false;
        queryMask = layerMask;
        queryTriggers = includeTriggers;
        // Negative extents count by their size, and each axis is raised to at least MinExtent,
        // which is how a flat probe can be swept as a box.
        JVector he = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(PhysicsShape.MinExtent)).ToJ();
        JQuaternion q = Conversions.NormalizeOrIdentity(rotation).ToJ();
        JVector p = center.ToJ(), d = dir.ToJ();
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        PhysicsShape? shape;
        JVector pointB, normal;
        float lambda;
        if (!EngineCasts)
        {
            if (!TreeBoxCast(in he, in q, in p, in d, max, layerMask, includeTriggers, out shape, out pointB, out normal, out lambda)) return false;
        }
        else
        {
            if (!Engine.DynamicTree.SweepCastBox(in he, in q, in p, in d, max, sweepPre, null,
                    out var proxy, out _, out pointB, out normal, out lambda))
                return false;
            if (proxy is not RigidBodyShape e || (shape = Lookup(e.ShapeId)) == null) return false;
        }
        hit.Shape = shape;
        hit.Distance = lambda;
        // The engine's sweep normal points into the hit object.
        hit.Normal = FacingNormal(normal.ToV(), dir, flip: true);
        // A sweep that starts in contact has travelled nowhere, so the box centre is reported in
        // place of a point on the other shape.
        hit.Point = lambda > 0f ? pointB.ToV() : center;
        return true;
    }

    /// <summary>Shapes overlapping a capsule between two points; results sorted by shape id.</summary>
    public int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask, bool includeTriggers, List<PhysicsShape> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        // results has been cleared by now, so bad input returns 0 with an empty list, not the hits
        // of an earlier query.
        if (!Conversions.IsFinite(point0) || !Conversions.IsFinite(point1) || !float.IsFinite(radius)) return 0;
        float r = MathF.Max(MathF.Abs(radius), PhysicsShape.MinExtent);
        Vector3 axis = point1 - point0;
        float len = axis.Length();
        JVector pos = ((point0 + point1) * 0.5f).ToJ();
        // The capsule's own axis is Y, so it is turned onto the segment. Points no more than 1e-6
        // apart give no usable axis; Identity avoids dividing by almost zero, and the shape is
        // then practically a sphere.
        JQuaternion q = len > 1e-6f
            ? JQuaternion.CreateFromToRotation(JVector.UnitY, (axis / len).ToJ())
            : JQuaternion.Identity;
        // For points (0, 0, 0) and (0, 0, 4) with radius 0.5, the centre is (0, 0, 2), the half
        // length 2, and the box runs from (-0.5, -0.5, -0.5) to (0.5, 0.5, 4.5).
        var support = SupportPrimitives.CreateCapsule(r, len * 0.5f);
        var box = new JBoundingBox((Vector3.Min(point0, point1) - new Vector3(r)).ToJ(), (Vector3.Max(point0, point1) + new Vector3(r)).ToJ());
        return Overlap(in support, in q, in pos, in box, layerMask, includeTriggers, results);
    }

    /// <summary>Shapes overlapping an oriented box; results sorted by shape id.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask, bool includeTriggers, List<PhysicsShape> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!Conversions.IsFinite(center) || !Conversions.IsFinite(halfExtents)) return 0;
        Vector3 he = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(PhysicsShape.MinExtent));
        Quaternion rot = Conversions.NormalizeOrIdentity(rotation);
        // World extent of the rotated box: |R| * he.
        var m = Matrix4x4.CreateFromQuaternion(rot);
        // System.Numerics rotates row vectors, so the world X extent gathers the first matrix
        // column. Half extents (3, 1, 2) turned 90 degrees about Z give about (1, 3, 2). A smaller
        // box would lose candidates before the exact test.
        var ext = new Vector3(
            MathF.Abs(m.M11) * he.X + MathF.Abs(m.M21) * he.Y + MathF.Abs(m.M31) * he.Z,
            MathF.Abs(m.M12) * he.X + MathF.Abs(m.M22) * he.Y + MathF.Abs(m.M32) * he.Z,
            MathF.Abs(m.M13) * he.X + MathF.Abs(m.M23) * he.Y + MathF.Abs(m.M33) * he.Z);
        var support = SupportPrimitives.CreateBox(he.ToJ());
        JQuaternion q = rot.ToJ();
        JVector pos = center.ToJ();
        var box = new JBoundingBox((center - ext).ToJ(), (center + ext).ToJ());
        return Overlap(in support, in q, in pos, in box, layerMask, includeTriggers, results);
    }

    /// <summary>Shapes overlapping a sphere; results sorted by shape id.</summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, bool includeTriggers, List<PhysicsShape> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!Conversions.IsFinite(center) || !float.IsFinite(radius)) return 0;
        float r = MathF.Max(MathF.Abs(radius), PhysicsShape.MinExtent);
        var support = SupportPrimitives.CreateSphere(r);
        JQuaternion q = JQuaternion.Identity;
        JVector pos = center.ToJ();
        var box = new JBoundingBox((center - new Vector3(r)).ToJ(), (center + new Vector3(r)).ToJ());
        return Overlap(in support, in q, in pos, in box, layerMask, includeTriggers, results);
    }

    /// <summary>
    /// Callers clear results and supply a box that encloses the support shape. The box only picks
    /// candidates from the tree; NarrowPhase decides, using each body's current pose. The struct
    /// constraint lets the support be passed by reference without boxing.
    /// </summary>
    private int Overlap<T>(in T support, in JQuaternion orientation, in JVector position, in JBoundingBox box,
        int layerMask, bool includeTriggers, List<PhysicsShape> results) where T : struct, ISupportMappable
    {
        queryCandidates.Clear();
        Engine.DynamicTree.Query(queryCandidates, in box);
        foreach (var proxy in queryCandidates)
        {
            if (proxy is not RigidBodyShape e || Lookup(e.ShapeId) is not { } shape) continue;
            if (!Accept(shape, layerMask, includeTriggers)) continue;
            var body = e.RigidBody;
            JQuaternion bo = body.Orientation;
            JVector bp = body.Position;
            if (NarrowPhase.Overlap(in support, in e, in orientation, in bo, in position, in bp)) results.Add(shape);
        }

        // Emptied again so that the list does not keep engine proxies alive until the next query.
        queryCandidates.Clear();
        // The order of candidates depends on how the tree is laid out; sorting by id gives callers
        // a repeatable one.
        CollectionsMarshal.AsSpan(results).Sort(ShapeOrder);
        return results.Count;
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape e && Lookup(e.ShapeId) is { } s && Accept(s, queryMask, queryTriggers);

    /// <summary>
    /// Each layer is one bit, so layers must lie in 0 to 31; C# wraps larger shift counts, and 32
    /// would test bit 0. With mask 10, layer 3 tests 8 and passes, while layer 2 tests 4 and fails.
    /// </summary>
    private static bool Accept(PhysicsShape s, int mask, bool includeTriggers) =>
        (includeTriggers || !s.IsTrigger) && (mask & (1 << s.Body.Layer)) != 0;

    private static bool TryDirection(Vector3 direction, out Vector3 unit)
    {
        float len = direction.Length();
        // The negated comparison also catches NaN, and the second test refuses vectors whose
        // length overflows to infinity. (0, 3, 4) has length 5 and becomes (0, 0.6, 0.8).
        if (!(len > 1e-12f) || !float.IsFinite(len))
        {
            unit = default;
            return false;
        }

        unit = direction / len;
        return true;
    }

    /// <summary>Unit normal facing the caster; a start-inside hit (zero normal) faces back along the cast.</summary>
    private static Vector3 FacingNormal(Vector3 n, Vector3 dir, bool flip)
    {
        float len = n.Length();
        // A NaN length also lands here, so callers get a unit vector even then, as dir has passed
        // TryDirection.
        if (!(len > 1e-9f)) return -dir;
        n /= len;
        return flip ? -n : n;
    }

    private static readonly Comparison<PhysicsShape> ShapeOrder = static (x, y) => x.Id.CompareTo(y.Id);
}
