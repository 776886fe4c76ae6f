using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace LapRunners.Physics;

/// <summary>
/// Continuous collision done by the layer: one pass a step, the engine's rules (the earliest hit of
/// each shape becomes a contact, solved once before the step), but a round shape moving in the course
/// plane against a box that spans the plane is solved in closed form in the box's frame. The engine's
/// general sweep bisects towards the hit with a dozen distance queries, and a runner resting on the
/// ground hits every step: that was 40 % of a race step.
/// </summary>
public sealed partial class PhysicsWorld
{
    // The engine's own settings for its pass.
    private const float CcdVelocityThreshold = 0.1f;
    private const float CcdRelaxation = 0.9f;
    // A shape this close at the start is in contact already: the discrete pass has it.
    private const float TouchDistance = 1e-4f;

    private readonly List<PhysicsBody> ccdBodies = new(8);
    private readonly List<Arbiter> ccdContacts = new(8);
    private readonly List<IDynamicTreeProxy> ccdCandidates = new(ListRoom);

    internal void SetContinuous(PhysicsBody body, bool on)
    {
        if (on) { if (!ccdBodies.Contains(body)) InsertById(ccdBodies, body); }
        else ccdBodies.Remove(body);
    }

    private static void InsertById(List<PhysicsBody> list, PhysicsBody body)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].Id > body.Id) i--;
        list.Insert(i, body);
    }

    private void DiscoverCcdContacts(float dt)
    {
        if (ccdBodies.Count == 0) return;
        ccdContacts.Clear();
        foreach (var body in ccdBodies)
        {
            if (!body.IsSimulated) continue;
            // Shapes in id order, as the engine takes them.
            foreach (var shape in body.ShapeList)
                if (shape.Engine is { } se && !shape.IsTrigger) FindCcdHit(shape, se, dt);
        }

        if (ccdContacts.Count == 0) return;
        var step = new TimeStep(dt, Engine.SubstepCount);
        foreach (var a in ccdContacts)
        {
            ref ContactData d = ref a.Handle.Data;
            d.SkipWarmStart();
            d.PrepareForIteration(in step);
        }

        foreach (var a in ccdContacts) a.Handle.Data.Iterate(applyBias: false);
        foreach (var a in ccdContacts) a.Handle.Data.SkipWarmStart();
        ccdContacts.Clear();
    }

    private struct CcdHit
    {
        public RigidBodyShape Candidate;
        public JVector PointA, PointB, Normal; // A is the shape with the lower engine id
        public float Time;
    }

    private void FindCcdHit(PhysicsShape shape, RigidBodyShape se, float dt)
    {
        ref RigidBodyData da = ref se.RigidBody.Data;
        // Where the shape is now and where its velocity takes it this step.
        se.CalculateBoundingBox(in da.Orientation, in da.Position, out var box);
        JVector move = da.Velocity * dt;
        var query = new JBoundingBox(JVector.Min(box.Min, box.Min + move), JVector.Max(box.Max, box.Max + move));
        ccdCandidates.Clear();
        Engine.DynamicTree.Query(ccdCandidates, in query);

        CcdHit best = default;
        best.Time = float.PositiveInfinity;
        foreach (var proxy in ccdCandidates)
        {
            if (proxy is not RigidBodyShape ce || ce.RigidBody == se.RigidBody) continue;
            if (!KeepPotentialPair(se, ce) || !pairFilter.Filter(se, ce)) continue;
            if (Lookup(ce.ShapeId) is not { } other) continue;
            ref RigidBodyData db = ref ce.RigidBody.Data;
            if (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic) continue;
            if (!Sweep(shape, se, other, ce, dt, out var hit)) continue;
            if (hit.Time > best.Time || (hit.Time == best.Time && ce.ShapeId > best.Candidate!.ShapeId)) continue;
            best = hit;
        }

        ccdCandidates.Clear();
        if (best.Candidate == null) return;
        RigidBodyShape a = se, b = best.Candidate;
        if (b.ShapeId < a.ShapeId) (a, b) = (b, a);
        JVector pa = best.PointA, pb = best.PointB, n = best.Normal;
        float penetration = JVector.Dot(n, pa - pb) * CcdRelaxation;
        if (!planarContacts.Filter(a, b, ref pa, ref pb, ref n, ref penetration)) return;
        Engine.GetOrCreateArbiter(a.ShapeId, b.ShapeId, a.RigidBody, b.RigidBody, out var arbiter);
        Engine.RegisterContact(arbiter, in pa, in pb, in n);
        arbiter.Handle.Data.ResetImpulses();
        if (!ccdContacts.Contains(arbiter)) ccdContacts.Add(arbiter);
    }

    /// <summary>The first touch of two shapes within the step, later than its start (a touch at the start is the discrete pass's).</summary>
    private bool Sweep(PhysicsShape s, RigidBodyShape se, PhysicsShape o, RigidBodyShape oe, float dt, out CcdHit hit)
    {
        if (PlanarSweep(s, se, o, oe, dt, out hit, out bool decided)) return true;
        return !decided && GeneralSweep(se, oe, dt, out hit);
    }

    /// <summary>
    /// Both ways of finding a touch for one pair (tests hold them against each other): the closed form
    /// (null when the pair is not of its kind) and the engine's general sweep. Time, and the normal from
    /// <paramref name="moving"/> towards <paramref name="other"/>.
    /// </summary>
    internal ((float Time, Vector3 Normal)? Planar, (float Time, Vector3 Normal)? General, bool PlanarApplies) CompareSweeps(PhysicsShape moving, PhysicsShape other, float dt)
    {
        var se = moving.Engine!;
        var oe = other.Engine!;
        (float, Vector3)? Of(bool found, in CcdHit h) =>
            found ? (h.Time, (se.ShapeId < oe.ShapeId ? h.Normal : -h.Normal).ToV()) : null;
        bool p = PlanarSweep(moving, se, other, oe, dt, out var ph, out bool decided);
        bool g = GeneralSweep(se, oe, dt, out var gh);
        return (Of(p, ph), Of(g, gh), decided);
    }

    /// <summary>The engine's general sweep, as its own pass calls it.</summary>
    private bool GeneralSweep(RigidBodyShape se, RigidBodyShape oe, float dt, out CcdHit hit)
    {
        hit = default;
        RigidBodyShape a = se, b = oe;
        if (b.ShapeId < a.ShapeId) (a, b) = (b, a);
        ref RigidBodyData d1 = ref a.RigidBody.Data;
        ref RigidBodyData d2 = ref b.RigidBody.Data;
        float extentA = AngularExtent(a), extentB = AngularExtent(b);
        if ((d2.Velocity - d1.Velocity).Length() + extentA * d1.AngularVelocity.Length() + extentB * d2.AngularVelocity.Length() < CcdVelocityThreshold)
            return false;
        if (NarrowPhase.Sweep(in a, in b, in d1.Orientation, in d2.Orientation, in d1.Position, in d2.Position,
                in d1.Velocity, in d2.Velocity, in d1.AngularVelocity, in d2.AngularVelocity, in extentA, in extentB, dt,
                out var pa, out var pb, out var n, out var lambda) != NarrowPhase.SweepStatus.Hit || lambda == 0f)
            return false;
        hit = new CcdHit { Candidate = oe, PointA = pa, PointB = pb, Normal = n, Time = lambda };
        return true;
    }

    private static float AngularExtent(RigidBodyShape shape)
    {
        ref RigidBodyData data = ref shape.RigidBody.Data;
        shape.CalculateBoundingBox(in data.Orientation, in data.Position, out var box);
        return JVector.Max(JVector.Abs(box.Min - data.Position), JVector.Abs(box.Max - data.Position)).Length();
    }

    /// <summary>
    /// A capsule or sphere against a box, neither turning, the box turned about z only, the round shape's
    /// axis, motion and whole width inside the box's depth: the touch is found in the plane of motion
    /// exactly. <paramref name="decided"/> is false when the pair is not of that kind.
    /// </summary>
    private bool PlanarSweep(PhysicsShape s, RigidBodyShape se, PhysicsShape o, RigidBodyShape oe, float dt, out CcdHit hit, out bool decided)
    {
        hit = default;
        decided = false;
        if (s.Kind == ShapeKind.Box || o.Kind != ShapeKind.Box) return false;
        ref RigidBodyData da = ref se.RigidBody.Data;
        ref RigidBodyData db = ref oe.RigidBody.Data;
        if (da.AngularVelocity != JVector.Zero || db.AngularVelocity != JVector.Zero) return false;

        Quaternion qBody = db.Orientation.ToQ();
        Quaternion qBox = qBody * o.LocalRotation;
        if (MathF.Abs(qBox.X) > 1e-6f || MathF.Abs(qBox.Y) > 1e-6f) return false;
        Vector3 boxCenter = db.Position.ToV() + Vector3.Transform(o.Center, qBody);
        Vector3 he = Vector3.Max(o.HalfExtents, new Vector3(PhysicsShape.MinExtent));
        Quaternion toBox = Quaternion.Conjugate(qBox);

        // The round shape as a segment and a radius, in the box's frame.
        Quaternion qa = da.Orientation.ToQ();
        Vector3 c = da.Position.ToV() + Vector3.Transform(s.Center, qa) - boxCenter;
        float r = MathF.Max(s.Radius, PhysicsShape.MinExtent);
        Vector3 half = Vector3.Zero;
        if (s.Kind == ShapeKind.Capsule)
        {
            Vector3 axis = s.Axis switch { CapsuleAxis.X => Vector3.UnitX, CapsuleAxis.Z => Vector3.UnitZ, _ => Vector3.UnitY };
            half = Vector3.Transform(axis, qa * s.LocalRotation) * MathF.Max(0f, s.Height * 0.5f - r);
        }

        Vector3 p0 = Vector3.Transform(c - half, toBox), p1 = Vector3.Transform(c + half, toBox);
        Vector3 v = Vector3.Transform((da.Velocity - db.Velocity).ToV(), toBox);
        if (MathF.Abs(p0.Z - p1.Z) > 1e-5f || MathF.Abs(v.Z) > 1e-5f || MathF.Abs(p0.Z) + r > he.Z) return false;

        decided = true;
        float speed = MathF.Sqrt(v.X * v.X + v.Y * v.Y);
        if (speed < CcdVelocityThreshold) return false;
        var a2 = new Vector2(p0.X, p0.Y);
        var b2 = new Vector2(p1.X, p1.Y);
        var h2 = new Vector2(he.X, he.Y);
        var v2 = new Vector2(v.X, v.Y);
        if (Planar.SegmentBoxDistance(a2, b2, h2) - r <= TouchDistance) return false;
        if (!Planar.FirstTouch(a2, b2, r, h2, v2, dt, out float t, out Vector2 touch, out Vector2 outward)) return false;

        // Back to the world: the touch point on the box, the same point of the round shape at the start.
        Vector3 onBox = boxCenter + Vector3.Transform(new Vector3(touch, p0.Z), qBox);
        Vector3 onRound = onBox - Vector3.Transform(new Vector3(v2 * t, 0f), qBox);
        Vector3 towardsBox = -Vector3.Transform(new Vector3(outward, 0f), qBox);
        bool roundFirst = se.ShapeId < oe.ShapeId;
        hit = new CcdHit
        {
            Candidate = oe,
            PointA = (roundFirst ? onRound : onBox).ToJ(),
            PointB = (roundFirst ? onBox : onRound).ToJ(),
            Normal = (roundFirst ? towardsBox : -towardsBox).ToJ(),
            Time = t,
        };
        return true;
    }
}

/// <summary>Closed-form touches in a plane: a segment with a radius moving against a box centred at the origin.</summary>
internal static class Planar
{
    /// <summary>Distance from segment a-b to the box [-h, h] (0 when they cross).</summary>
    public static float SegmentBoxDistance(Vector2 a, Vector2 b, Vector2 h)
    {
        if (SegmentCrossesBox(a, b, h)) return 0f;
        float d = MathF.Min(PointBoxDistance(a, h), PointBoxDistance(b, h));
        d = MathF.Min(d, PointSegmentDistance(new Vector2(h.X, h.Y), a, b));
        d = MathF.Min(d, PointSegmentDistance(new Vector2(-h.X, h.Y), a, b));
        d = MathF.Min(d, PointSegmentDistance(new Vector2(h.X, -h.Y), a, b));
        return MathF.Min(d, PointSegmentDistance(new Vector2(-h.X, -h.Y), a, b));
    }

    /// <summary>
    /// The first time within [0, maxTime] the segment a-b with radius r, moving at v, touches the box
    /// [-h, h]; the touch point on the box and the box's outward normal there. Starts apart.
    /// </summary>
    public static bool FirstTouch(Vector2 a, Vector2 b, float r, Vector2 h, Vector2 v, float maxTime, out float time, out Vector2 touch, out Vector2 outward)
    {
        time = float.PositiveInfinity;
        touch = outward = default;
        // An end of the segment reaching the box grown by r (its sides and corner circles)...
        EndAgainstRoundedBox(a, v, r, h, ref time, ref touch, ref outward);
        EndAgainstRoundedBox(b, v, r, h, ref time, ref touch, ref outward);
        // ...or a corner of the box reaching the side of the segment.
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector2((i & 1) == 0 ? h.X : -h.X, (i & 2) == 0 ? h.Y : -h.Y);
            CornerAgainstCapsule(corner, v, a, b, r, ref time, ref touch, ref outward);
        }

        return time <= maxTime;
    }

    private static void EndAgainstRoundedBox(Vector2 p, Vector2 v, float r, Vector2 h, ref float time, ref Vector2 touch, ref Vector2 outward)
    {
        // The two slabs of the grown box...
        if (RayBox(p, v, new Vector2(h.X + r, h.Y), out float t, out var n) && t < time)
            Take(t, p + v * t - n * r, n, ref time, ref touch, ref outward);
        if (RayBox(p, v, new Vector2(h.X, h.Y + r), out t, out n) && t < time)
            Take(t, p + v * t - n * r, n, ref time, ref touch, ref outward);
        // ...and its four corner circles.
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector2((i & 1) == 0 ? h.X : -h.X, (i & 2) == 0 ? h.Y : -h.Y);
            if (RayCircle(p - corner, v, r, out t) && t < time)
                Take(t, corner, (p + v * t - corner) / r, ref time, ref touch, ref outward);
        }
    }

    private static void CornerAgainstCapsule(Vector2 corner, Vector2 v, Vector2 a, Vector2 b, float r, ref float time, ref Vector2 touch, ref Vector2 outward)
    {
        // The corner moves at -v against the resting segment.
        Vector2 w = -v;
        // The box's outward normal at its corner points back at the segment.
        if (RayCircle(corner - a, w, r, out float t) && t < time)
            Take(t, corner, -Vector2.Normalize(corner + w * t - a), ref time, ref touch, ref outward);
        if (RayCircle(corner - b, w, r, out t) && t < time)
            Take(t, corner, -Vector2.Normalize(corner + w * t - b), ref time, ref touch, ref outward);
        Vector2 ab = b - a;
        float len = ab.Length();
        if (len <= 1e-6f) return;
        Vector2 u = ab / len, n = new(-u.Y, u.X);
        // The side band of the segment in its own frame.
        Vector2 q = corner - (a + b) * 0.5f;
        var local = new Vector2(Vector2.Dot(q, u), Vector2.Dot(q, n));
        var lw = new Vector2(Vector2.Dot(w, u), Vector2.Dot(w, n));
        if (RayBox(local, lw, new Vector2(len * 0.5f, r), out t, out var ln) && t < time && ln.Y != 0f)
            Take(t, corner, -n * ln.Y, ref time, ref touch, ref outward);
    }

    private static void Take(float t, Vector2 point, Vector2 normal, ref float time, ref Vector2 touch, ref Vector2 outward)
    {
        time = t;
        touch = point;
        outward = normal;
    }

    /// <summary>Entry of the ray p + v t (t >= 0) into the box [-h, h] and the face normal there; false from inside or on a miss.</summary>
    private static bool RayBox(Vector2 p, Vector2 v, Vector2 h, out float t, out Vector2 normal)
    {
        t = float.NegativeInfinity;
        normal = default;
        float exit = float.PositiveInfinity;
        if (!ClipToBox(p, v, h, ref t, ref exit, out int axis, out float sign) || axis < 0 || t < 0f) return false;
        normal = axis == 0 ? new Vector2(sign, 0f) : new Vector2(0f, sign);
        return true;
    }

    /// <summary>
    /// Narrows [t0, t1] of the line p + d t to where it is inside the box [-h, h] (slab by slab); the axis
    /// and side of the face it enters last. False when nothing of the range is inside.
    /// </summary>
    private static bool ClipToBox(Vector2 p, Vector2 d, Vector2 h, ref float t0, ref float t1, out int axis, out float sign)
    {
        axis = -1;
        sign = 0f;
        for (int i = 0; i < 2; i++)
        {
            float pi = i == 0 ? p.X : p.Y, di = i == 0 ? d.X : d.Y, hi = i == 0 ? h.X : h.Y;
            if (di == 0f)
            {
                if (pi < -hi || pi > hi) return false;
                continue;
            }

            float e0 = (-hi - pi) / di, e1 = (hi - pi) / di;
            float s = -1f;
            if (e0 > e1) { (e0, e1) = (e1, e0); s = 1f; }
            if (e0 > t0) { t0 = e0; axis = i; sign = s; }
            t1 = MathF.Min(t1, e1);
            if (t0 > t1) return false;
        }

        return true;
    }

    /// <summary>First time t >= 0 the point p + v t is at distance r from the origin; false from inside or on a miss.</summary>
    private static bool RayCircle(Vector2 p, Vector2 v, float r, out float t)
    {
        t = 0f;
        float a = Vector2.Dot(v, v), b = Vector2.Dot(p, v), c = Vector2.Dot(p, p) - r * r;
        if (c < 0f || b >= 0f || a == 0f) return false;
        float disc = b * b - a * c;
        if (disc < 0f) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        return t >= 0f;
    }

    private static float PointBoxDistance(Vector2 p, Vector2 h) =>
        Vector2.Max(Vector2.Abs(p) - h, Vector2.Zero).Length();

    private static float PointSegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float l2 = ab.LengthSquared();
        float s = l2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * s);
    }

    private static bool SegmentCrossesBox(Vector2 a, Vector2 b, Vector2 h)
    {
        float t0 = 0f, t1 = 1f;
        return ClipToBox(a, b - a, h, ref t0, ref t1, out _, out _);
    }
}
