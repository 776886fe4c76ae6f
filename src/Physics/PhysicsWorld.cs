using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace LapRunners.Physics;

/// <summary>
/// The rigid-body simulation: bodies, shapes, joints, a 32-layer collision matrix, queries, and
/// trigger/contact events gathered after each <see cref="Step(float)"/>. Single-threaded and
/// deterministic: the same calls in the same order give bit-identical results in any process.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    internal readonly World Engine;

    private readonly List<PhysicsBody> bodies = new();
    private readonly Dictionary<ulong, PhysicsShape> shapeByEngineId = new();
    private readonly uint[] layerMatrix = new uint[32];
    private readonly Action<Arbiter> onBeginCollide;
    private readonly PairFilter pairFilter;
    private readonly PlanarContacts planarContacts;

    private int nextId = 1;
    private bool stepping;
    private bool disposed;
    private Vector3 gravity = new(0f, -9.81f, 0f);

    public PhysicsWorld(float fixedDeltaTime = 0.02f)
    {
        if (!(fixedDeltaTime > 0f) || !float.IsFinite(fixedDeltaTime)) throw new ArgumentOutOfRangeException(nameof(fixedDeltaTime));
        FixedDeltaTime = fixedDeltaTime;
        DampingDt = fixedDeltaTime;

        // Deterministic solve, one thread, nothing sleeps; gravity is applied here, not by the engine,
        // so it acts in the very step it is meant for.
        Engine = new World
        {
            Gravity = JVector.Zero,
            AllowDeactivation = false,
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 1,
        };
        // Continuous collision is the layer's own pass (PhysicsWorld.Ccd.cs); the engine's stays idle.
        pairFilter = new PairFilter(this);
        planarContacts = new PlanarContacts();
        Engine.BroadPhaseFilter = pairFilter;
        Engine.DynamicTree.Filter = KeepPotentialPair;
        Engine.NarrowPhaseFilter = planarContacts;
        Array.Fill(layerMatrix, uint.MaxValue);
        onBeginCollide = CombineMaterials;

        FixedBody = new PhysicsBody(this, Engine.NullBody, 0, BodyKind.Static, isFixed: true);
        Engine.NullBody.Tag = FixedBody;

        rayPre = AcceptProxy;
        sweepPre = AcceptProxy;
        pairTable = FindPairTable(out pairResize);
        TrimPairTable();
        WarmContactStore();
        SizeStepStores();
        Rehearse();
    }

    /// <summary>The step length the world was made for; <see cref="Step()"/> uses it.</summary>
    public float FixedDeltaTime { get; }

    /// <summary>The step length drag factors are currently computed for.</summary>
    internal float DampingDt { get; private set; }

    /// <summary>An immovable body at the origin to anchor joints to.</summary>
    public PhysicsBody FixedBody { get; }

    public IReadOnlyList<PhysicsBody> Bodies => bodies;

    /// <summary>Gravity for dynamic bodies with <see cref="PhysicsBody.UseGravity"/>.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (!Conversions.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value));
            gravity = value;
        }
    }

    /// <summary>Engine substeps per step (1 = none). More helps long joint chains.</summary>
    public int SubstepCount
    {
        get => Engine.SubstepCount;
        set => Engine.SubstepCount = value;
    }

    /// <summary>Solver and relaxation iterations per substep.</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => Engine.SolverIterations;
        set => Engine.SolverIterations = value;
    }

    /// <summary>Trigger events of the last step, ordered by the pair's shape ids.</summary>
    public ReadOnlySpan<TriggerEvent> TriggerEvents => CollectionsMarshal.AsSpan(triggerEvents);

    /// <summary>Contact events of the last step, ordered by the pair's body ids, then receiver.</summary>
    public ReadOnlySpan<ContactEvent> ContactEvents => CollectionsMarshal.AsSpan(contactEvents);

    /// <summary>Raised after each step for every trigger event, in <see cref="TriggerEvents"/> order.</summary>
    public event Action<TriggerEvent>? Trigger;

    /// <summary>Raised after the trigger events for every contact event, in <see cref="ContactEvents"/> order.</summary>
    public event Action<ContactEvent>? Contact;

    public PhysicsBody CreateBody(BodyKind kind = BodyKind.Dynamic) =>
        CreateBody(kind, Vector3.Zero, Quaternion.Identity);

    public PhysicsBody CreateBody(BodyKind kind, Vector3 position) => CreateBody(kind, position, Quaternion.Identity);

    public PhysicsBody CreateBody(BodyKind kind, Vector3 position, Quaternion rotation)
    {
        RequireUsable();
        if (!Conversions.IsFinite(position) || !Conversions.IsFinite(rotation)) throw new ArgumentOutOfRangeException(nameof(position));
        RigidBody e = Engine.CreateRigidBody();
        e.AffectedByGravity = false;
        e.MotionType = PhysicsBody.ToMotion(kind);
        e.Position = position.ToJ();
        e.Orientation = Conversions.NormalizeOrIdentity(rotation).ToJ();
        e.SetMassInertia(1f);
        var body = new PhysicsBody(this, e, nextId++, kind, isFixed: false);
        e.Tag = body;
        e.BeginCollide += onBeginCollide;
        SizeContactSets(e);
        body.ApplyDamping(DampingDt);
        body.RefreshMaterials();
        bodies.Add(body);
        return body;
    }

    /// <summary>Removes a body with its shapes and joints; pairs it was in end with exit/end events.</summary>
    public void Remove(PhysicsBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        RequireUsable();
        if (body.World != this) throw new ArgumentException("Body belongs to another world.", nameof(body));
        if (body.IsFixed) throw new InvalidOperationException("The fixed body cannot be removed.");
        if (body.IsRemoved) return;
        for (int i = body.Joints.Count - 1; i >= 0; i--) RemoveJoint(body.Joints[i]);
        body.Engine.BeginCollide -= onBeginCollide;
        ccdBodies.Remove(body);
        body.OnRemoved();
        Engine.Remove(body.Engine);
        bodies.Remove(body);
    }

    public void SetLayerCollision(int a, int b, bool collide)
    {
        if ((uint)a > 31u) throw new ArgumentOutOfRangeException(nameof(a));
        if ((uint)b > 31u) throw new ArgumentOutOfRangeException(nameof(b));
        if (collide)
        {
            layerMatrix[a] |= 1u << b;
            layerMatrix[b] |= 1u << a;
        }
        else
        {
            layerMatrix[a] &= ~(1u << b);
            layerMatrix[b] &= ~(1u << a);
            DropFilteredContacts();
        }
    }

    public bool GetLayerCollision(int a, int b)
    {
        if ((uint)a > 31u) throw new ArgumentOutOfRangeException(nameof(a));
        if ((uint)b > 31u) throw new ArgumentOutOfRangeException(nameof(b));
        return LayersCollide(a, b);
    }

    /// <summary>Steps by <see cref="FixedDeltaTime"/>.</summary>
    public void Step() => Step(FixedDeltaTime);

    public void Step(float dt)
    {
        RequireUsable();
        if (!(dt > 0f) || !float.IsFinite(dt)) throw new ArgumentOutOfRangeException(nameof(dt));
        if (stepping) throw new InvalidOperationException("Step called from inside a step or its event handlers.");
        stepping = true;
        try
        {
            if (dt != DampingDt)
            {
                DampingDt = dt;
                foreach (var b in bodies) b.ApplyDamping(dt);
            }

            // The engine/layer split of the step's garbage only when asked: the scene counts the whole step.
            bool count = CountBytes;
            long a0 = count ? GC.GetAllocatedBytesForCurrentThread() : 0;
            PreStep(dt);
            DiscoverCcdContacts(dt);
            long a1 = count ? GC.GetAllocatedBytesForCurrentThread() : 0;
            Engine.Step(dt, multiThread: false);
            long a2 = count ? GC.GetAllocatedBytesForCurrentThread() : 0;
            TrimPairTable();
            CollectTriggers();
            CollectContacts();
            if (count)
            {
                long a3 = GC.GetAllocatedBytesForCurrentThread();
                EngineBytes += a2 - a1;
                LayerBytes += a1 - a0 + a3 - a2;
            }
            Dispatch();
        }
        finally
        {
            stepping = false;
        }
    }

    /// <summary>Whether two bodies were in solid contact at the end of the last step.</summary>
    public bool IsTouching(PhysicsBody a, PhysicsBody b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b) return false;
        ulong key = PairKey(a.Id, b.Id);
        int lo = 0, hi = prevContacts.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            ulong k = prevContacts[mid].Key;
            if (k == key) return true;
            if (k < key) lo = mid + 1;
            else hi = mid - 1;
        }

        return false;
    }

    public PhysicsJoint CreateBallSocket(PhysicsBody bodyA, PhysicsBody bodyB, Vector3 worldAnchor)
    {
        CheckJointBodies(bodyA, bodyB);
        RequireFinite(worldAnchor);
        var c = Engine.CreateConstraint<BallSocket>(bodyA.Engine, bodyB.Engine);
        c.Initialize(worldAnchor.ToJ());
        return AddJoint(new PhysicsJoint(JointKind.BallSocket, bodyA, bodyB, c, null));
    }

    public PhysicsJoint CreateHinge(PhysicsBody bodyA, PhysicsBody bodyB, Vector3 worldAnchor, Vector3 worldAxis)
    {
        CheckJointBodies(bodyA, bodyB);
        RequireFinite(worldAnchor);
        RequireFinite(worldAxis);
        if (worldAxis.LengthSquared() < 1e-12f) throw new ArgumentOutOfRangeException(nameof(worldAxis));
        var h = new HingeJoint(Engine, bodyA.Engine, bodyB.Engine, worldAnchor.ToJ(), Vector3.Normalize(worldAxis).ToJ(), JointDrive.None);
        return AddJoint(new PhysicsJoint(JointKind.Hinge, bodyA, bodyB, null, h));
    }

    /// <summary>Keeps the distance between two anchors (world space at creation) within [min, max].</summary>
    public PhysicsJoint CreateDistanceLimit(PhysicsBody bodyA, PhysicsBody bodyB, Vector3 anchorA, Vector3 anchorB, float minDistance, float maxDistance)
    {
        CheckJointBodies(bodyA, bodyB);
        RequireFinite(anchorA);
        RequireFinite(anchorB);
        if (!(minDistance >= 0f) || !(maxDistance >= minDistance) || !float.IsFinite(maxDistance))
            throw new ArgumentOutOfRangeException(nameof(maxDistance));
        var c = Engine.CreateConstraint<DistanceLimit>(bodyA.Engine, bodyB.Engine);
        // The engine's limit is an offset from the creation distance.
        float d0 = Vector3.Distance(anchorA, anchorB);
        c.Initialize(anchorA.ToJ(), anchorB.ToJ(), new LinearLimit(minDistance - d0, maxDistance - d0));
        return AddJoint(new PhysicsJoint(JointKind.DistanceLimit, bodyA, bodyB, c, null));
    }

    public void RemoveJoint(PhysicsJoint joint)
    {
        ArgumentNullException.ThrowIfNull(joint);
        if (joint.BodyA.World != this) throw new ArgumentException("Joint belongs to another world.", nameof(joint));
        if (joint.IsRemoved) return;
        joint.RemoveFromEngine(Engine);
        joint.BodyA.Joints.Remove(joint);
        joint.BodyB.Joints.Remove(joint);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Engine.Dispose();
    }

    internal int NextShapeId() => nextId++;

    internal void RegisterShape(RigidBodyShape engineShape, PhysicsShape shape) => shapeByEngineId[engineShape.ShapeId] = shape;

    internal void UnregisterShape(RigidBodyShape engineShape) => shapeByEngineId.Remove(engineShape.ShapeId);

    internal PhysicsShape? Lookup(ulong engineShapeId) =>
        shapeByEngineId.TryGetValue(engineShapeId, out var s) ? s : null;

    internal bool LayersCollide(int a, int b) => (layerMatrix[a] & (1u << b)) != 0;

    /// <summary>Per-pair friction and restitution: the larger of the two shapes' values.</summary>
    internal void CombineMaterials(Arbiter arbiter)
    {
        ref ContactData d = ref arbiter.Handle.Data;
        var s1 = Lookup(d.Key.Key1);
        var s2 = Lookup(d.Key.Key2);
        if (s1 == null || s2 == null) return;
        d.Friction = MathF.Max(s1.Friction, s2.Friction);
        d.Restitution = MathF.Max(s1.Restitution, s2.Restitution);
    }

    /// <summary>Ends live contacts the layer matrix now forbids (the broad phase only stops new ones).</summary>
    internal void DropFilteredContacts()
    {
        dropList.Clear();
        foreach (var b in bodies)
        {
            if (!b.IsSimulated) continue;
            foreach (var arbiter in b.Engine.Contacts)
            {
                if (arbiter.Body1.Tag is not PhysicsBody b1 || arbiter.Body2.Tag is not PhysicsBody b2) continue;
                if (!LayersCollide(b1.Layer, b2.Layer) && !dropList.Contains(arbiter)) dropList.Add(arbiter);
            }
        }

        // Removal order reaches the engine's storage; keep it independent of hash order.
        dropList.Sort(ArbiterOrder.Instance); // rare, allocation is fine
        foreach (var a in dropList) Engine.Remove(a);
        dropList.Clear();
    }

    private readonly List<Arbiter> dropList = new();

    private void PreStep(float dt)
    {
        foreach (var b in bodies)
        {
            if (!b.IsSimulated) continue;
            if (b.Kind == BodyKind.Kinematic)
            {
                if (b.HasKinematicTarget) b.ApplyKinematicTarget(dt);
                else if (b.KinematicMovedLastStep) b.StopKinematicMove();
            }
            else if (b.Kind == BodyKind.Dynamic)
            {
                Vector3 dv = (b.PendingForce / b.Mass + b.PendingAcceleration) * dt;
                if (b.UseGravity) dv += gravity * dt;
                b.PendingForce = b.PendingAcceleration = Vector3.Zero;
                bool planar = b.LockToPlaneZ;
                if (dv == Vector3.Zero && !planar) continue;
                var v = b.Engine.Velocity.ToV() + dv;
                // Plane drift shows up as z velocity first; the constraint keeps the position.
                if (planar) v.Z = 0f;
                b.Engine.Velocity = v.ToJ();
            }
        }
    }

    private PhysicsJoint AddJoint(PhysicsJoint j)
    {
        if (!j.BodyA.IsFixed) j.BodyA.Joints.Add(j);
        if (!j.BodyB.IsFixed) j.BodyB.Joints.Add(j);
        j.UpdateActivation();
        return j;
    }

    private void CheckJointBodies(PhysicsBody a, PhysicsBody b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        RequireUsable();
        if (a.World != this || b.World != this) throw new ArgumentException("Body belongs to another world.");
        if (a == b) throw new ArgumentException("A joint needs two different bodies.");
        if (a.IsRemoved || b.IsRemoved) throw new InvalidOperationException("Body was removed from its world.");
    }

    private void RequireUsable() => ThrowIfDisposed();

    internal void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    private static void RequireFinite(Vector3 v)
    {
        if (!Conversions.IsFinite(v)) throw new ArgumentOutOfRangeException(nameof(v), "Must be finite.");
    }

    internal static ulong PairKey(int a, int b) =>
        a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    /// <summary>
    /// Pairs the tree keeps track of at all: only those with a dynamic body can ever collide, and
    /// static scenery overlapping itself would otherwise be revisited every step. The engine asks again
    /// when a body's motion type changes.
    /// </summary>
    private static bool KeepPotentialPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba == bb) return false;
        return ba.MotionType == MotionType.Dynamic || bb.MotionType == MotionType.Dynamic;
    }

    /// <summary>Solid pairs pass when their layers collide; trigger pairs never make contacts.</summary>
    private sealed class PairFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
            // Pairs without a dynamic body never make contacts; static scenery overlaps a lot.
            if (a.RigidBody.MotionType != MotionType.Dynamic && b.RigidBody.MotionType != MotionType.Dynamic) return false;
            var sa = world.Lookup(a.ShapeId);
            var sb = world.Lookup(b.ShapeId);
            if (sa == null || sb == null) return false;
            if (sa.IsTrigger || sb.IsTrigger) return false;
            return world.LayersCollide(sa.Body.Layer, sb.Body.Layer);
        }
    }

    /// <summary>
    /// Contacts of plane-locked bodies push within the plane only. Tiny z parts of normals (two
    /// capsules a hair apart in z) add up under heavy load and drag the body off the plane.
    /// </summary>
    private sealed class PlanarContacts : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (MathF.Abs(normal.Z) < 0.7f
                && ((shapeA.RigidBody.Tag as PhysicsBody)?.LockToPlaneZ == true || (shapeB.RigidBody.Tag as PhysicsBody)?.LockToPlaneZ == true))
            {
                normal.Z = 0f;
                normal = JVector.Normalize(normal);
            }

            return true;
        }
    }

    private sealed class ArbiterOrder : IComparer<Arbiter>
    {
        public static readonly ArbiterOrder Instance = new();

        public int Compare(Arbiter? x, Arbiter? y)
        {
            var kx = x!.Handle.Data.Key;
            var ky = y!.Handle.Data.Key;
            int c = kx.Key1.CompareTo(ky.Key1);
            return c != 0 ? c : kx.Key2.CompareTo(ky.Key2);
        }
    }
}
