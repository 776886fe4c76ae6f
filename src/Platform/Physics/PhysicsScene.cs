using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using LapRunners.Physics;
using Phys = LapRunners.Physics;

namespace LapRunners.Platform;

/// <summary>
/// The scene's side of the physics: keeps one backend body per <see cref="Rigidbody"/> (its colliders and
/// those of children without a body of their own as shapes) and one static body per free collider,
/// follows code that moves objects, writes simulated poses back, and delivers trigger and contact
/// callbacks to the behaviours of both objects.
/// </summary>
public sealed class PhysicsScene
{
    private readonly Scene scene;
    private readonly PhysicsWorld world = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> bodies = new();
    // A runner's object has a dozen behaviours or more: room for them before the first race.
    private readonly List<Behaviour> receivers = new(32);
    private readonly List<PhysicsShape> overlapScratch = new();
    private readonly Collision collisionScratch = new();
    // The colliders with a static body of their own and their transforms, made again when the structure
    // changes: read before every step to follow code that moves them.
    private readonly List<(Collider Collider, Transform Transform, PhysicsBody Body)> freeColliders = new();
    private bool structureDirty;

    internal PhysicsScene(Scene scene)
    {
        this.scene = scene;
        world.Gravity = new Vector3(0, -9.81f, 0);
    }

    public Vector3 Gravity { get => world.Gravity; set => world.Gravity = value; }

    /// <summary>Trigger volumes answer queries unless a query says otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public PhysicsWorld Backend => world;

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    public void IgnoreLayerCollision(int a, int b, bool ignore = true) => world.SetLayerCollision(a, b, !ignore);

    // ------------------------------------------------------------------ registration

    internal void OnColliderLiveChanged(Collider c)
    {
        bool want = c.IsLive && c.Enabled;
        // A free collider switched off while its object lives keeps its static body, switched off too:
        // switching it back on in a race (a rope's exit volume) makes no new body.
        bool ownBody = c.Handle is PhysicsShape s && s.Body.UserData == c && !s.Body.IsRemoved;
        if (want)
        {
            // A body that came alive above it meanwhile takes the collider as a shape instead.
            if (ownBody && c.AttachedRigidbody is { IsLive: true })
            {
                DetachCollider(c);
                ownBody = false;
            }
            if (!colliders.Contains(c)) colliders.Add(c);
            if (ownBody && c.Handle is PhysicsShape parked && !parked.Body.Enabled)
            {
                parked.Body.Enabled = true;
                c.SyncedVersion = -1; // it may have moved meanwhile
            }
        }
        else
        {
            colliders.Remove(c);
            if (c.IsLive && ownBody) ((PhysicsShape)c.Handle!).Body.Enabled = false;
            else DetachCollider(c);
        }
        structureDirty = true;
    }

    internal void OnColliderShapeChanged(Collider c)
    {
        DetachCollider(c);
        structureDirty = true;
    }

    internal void OnBodyLiveChanged(Rigidbody rb)
    {
        if (rb.IsLive)
        {
            if (!bodies.Contains(rb)) bodies.Add(rb);
        }
        else
        {
            bodies.Remove(rb);
            if (rb.Handle is PhysicsBody pb)
            {
                // Keep the velocity so that a body switched off and on carries on.
                rb.pendingVelocity = pb.Velocity;
                rb.hasPendingVelocity = true;
                world.Remove(pb);
            }
            rb.Handle = null;
            foreach (var c in colliders) if (c.AttachedRigidbody == rb) DetachCollider(c);
        }
        // Colliders move between static and body-owned.
        foreach (var c in colliders) if (IsUnder(c, rb)) DetachCollider(c);
        structureDirty = true;
    }

    private static bool IsUnder(Collider c, Rigidbody rb)
    {
        for (var t = c.Transform; t != null; t = t.Parent) if (t == rb.Transform) return true;
        return false;
    }

    internal void OnBodySettingsChanged(Rigidbody rb)
    {
        if (rb.Handle is PhysicsBody pb) ApplySettings(rb, pb);
    }

    private void DetachCollider(Collider c)
    {
        if (c.Handle is PhysicsShape shape)
        {
            var owner = shape.Body;
            if (!owner.IsRemoved)
            {
                if (owner.UserData is Collider) world.Remove(owner); // a free collider's own static body
                else owner.RemoveShape(shape);
            }
        }
        c.Handle = null;
        c.SyncedVersion = -1;
        structureDirty = true;
    }

    /// <summary>Creates what is missing before a step or a query.</summary>
    private void EnsureBuilt()
    {
        if (!structureDirty) return;
        structureDirty = false;
        foreach (var rb in bodies)
        {
            if (rb.Handle == null)
            {
                var pb = world.CreateBody(rb.IsKinematic ? BodyKind.Kinematic : BodyKind.Dynamic);
                pb.UserData = rb;
                pb.Position = rb.Transform.Position;
                pb.Rotation = rb.Transform.Rotation;
                ApplySettings(rb, pb);
                if (rb.hasPendingVelocity) { pb.Velocity = rb.pendingVelocity; rb.hasPendingVelocity = false; }
                rb.Handle = pb;
                rb.SyncedVersion = rb.Transform.Version;
                rb.ForgetWrittenPose();
            }
        }
        foreach (var c in colliders)
        {
            if (c.Handle != null) continue;
            var rb = c.AttachedRigidbody;
            if (rb != null && rb.IsLive && rb.Handle is PhysicsBody owner)
            {
                // Shape placed relative to the body; children are assumed not to move against it.
                var local = RelativePose(c.Transform, rb.Transform);
                c.Handle = AddShape(owner, c, local.pos, local.rot);
            }
            else
            {
                var pb = world.CreateBody(BodyKind.Static);
                pb.UserData = c;
                pb.Layer = c.GameObject.Layer;
                pb.Position = c.Transform.Position;
                pb.Rotation = c.Transform.Rotation;
                c.Handle = AddShape(pb, c, Vector3.Zero, Quaternion.Identity);
                c.SyncedVersion = c.Transform.Version;
            }
        }
        freeColliders.Clear();
        foreach (var c in colliders)
            if (c.Handle is PhysicsShape shape && shape.Body.UserData == c) freeColliders.Add((c, c.Transform, shape.Body));
    }

    private static (Vector3 pos, Quaternion rot) RelativePose(Transform child, Transform body)
    {
        var inv = Quaternion.Inverse(body.Rotation);
        var pos = Vector3.Transform(child.Position - body.Position, inv);
        var rot = Quaternion.Normalize(inv * child.Rotation);
        return (pos, rot);
    }

    private static PhysicsShape AddShape(PhysicsBody body, Collider c, Vector3 localPos, Quaternion localRot)
    {
        var s = Abs(c.Transform.LossyScale);
        var center = localPos + Vector3.Transform(c.Center * s, localRot);
        PhysicsShape shape;
        switch (c)
        {
            case BoxCollider box:
                shape = body.AddBox(Abs(box.Size) * s * 0.5f, center, localRot);
                break;
            case SphereCollider sphere:
                shape = body.AddSphere(sphere.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), center);
                break;
            case CapsuleCollider cap:
            {
                float along = cap.Direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
                float across = cap.Direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
                shape = body.AddCapsule(cap.Radius * across, cap.Height * along, (CapsuleAxis)Math.Clamp(cap.Direction, 0, 2), center, localRot);
                break;
            }
            default:
                throw new NotSupportedException(c.GetType().Name);
        }
        shape.IsTrigger = c.IsTrigger;
        shape.Friction = c.Friction;
        shape.Restitution = c.Restitution;
        shape.UserData = c;
        return shape;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private static void ApplySettings(Rigidbody rb, PhysicsBody pb)
    {
        pb.Kind = rb.IsKinematic ? BodyKind.Kinematic : BodyKind.Dynamic;
        pb.Mass = rb.Mass;
        pb.LinearDrag = rb.Drag;
        pb.AngularDrag = rb.AngularDrag;
        pb.UseGravity = rb.UseGravity;
        pb.FreezeRotation = rb.FreezeRotation;
        pb.LockToPlaneZ = rb.LockToPlaneZ;
        pb.ContinuousCollision = rb.CollisionDetection == CollisionDetectionMode.Continuous;
        pb.Layer = rb.GameObject.Layer;
    }

    // ------------------------------------------------------------------ body access

    private PhysicsBody? BodyOf(Rigidbody rb)
    {
        if (rb.Handle == null && rb.IsLive) EnsureBuilt();
        return rb.Handle as PhysicsBody;
    }

    internal Vector3 GetVelocity(Rigidbody rb) => BodyOf(rb)?.Velocity ?? (rb.hasPendingVelocity ? rb.pendingVelocity : Vector3.Zero);

    internal void SetVelocity(Rigidbody rb, Vector3 v)
    {
        if (BodyOf(rb) is { } pb) pb.Velocity = v;
        else { rb.pendingVelocity = v; rb.hasPendingVelocity = true; }
    }

    internal Vector3 GetAngularVelocity(Rigidbody rb) => BodyOf(rb)?.AngularVelocity ?? Vector3.Zero;

    internal void SetAngularVelocity(Rigidbody rb, Vector3 v)
    {
        if (BodyOf(rb) is { } pb) pb.AngularVelocity = v;
    }

    internal void AddForce(Rigidbody rb, Vector3 f, ForceMode mode)
    {
        if (BodyOf(rb) is not { } pb) return;
        SyncBody(rb, pb);
        pb.AddForce(f, mode switch
        {
            ForceMode.Impulse => Phys.ForceMode.Impulse,
            ForceMode.VelocityChange => Phys.ForceMode.VelocityChange,
            ForceMode.Acceleration => Phys.ForceMode.Acceleration,
            _ => Phys.ForceMode.Force,
        });
    }

    internal void ClearForces(Rigidbody rb) => BodyOf(rb)?.ClearPendingForces();

    internal void MoveKinematic(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        if (BodyOf(rb) is not { } pb) { rb.Transform.SetPositionAndRotation(position, rotation); return; }
        pb.MoveKinematic(position, rotation);
    }

    // Code that moved an object directly (a teleport, a reset) wins over the simulation.
    private static void SyncBody(Rigidbody rb, PhysicsBody pb)
    {
        long v = rb.Transform.Version;
        if (v == rb.SyncedVersion) return;
        pb.Position = rb.Transform.Position;
        if (!rb.FreezeRotation || rb.IsKinematic) pb.Rotation = rb.Transform.Rotation;
        rb.SyncedVersion = v;
        rb.ForgetWrittenPose();
    }

    // ------------------------------------------------------------------ stepping

    /// <summary>
    /// False: the frame loop takes no physics steps (its per-step calls still run) and whoever switched it
    /// off steps the world with <see cref="Simulate"/>.
    /// </summary>
    public bool AutoSimulation { get; set; } = true;

    /// <summary>One step of the whole world by hand: poses pushed, solved, written back, callbacks delivered.</summary>
    public void Simulate(float step) => Step(step);

    internal void Step(float dt) => StepCore(dt);

    private void StepCore(float dt)
    {
        EnsureBuilt();
        foreach (var rb in bodies) if (rb.Handle is PhysicsBody pb) SyncBody(rb, pb);
        foreach (var (c, t, body) in CollectionsMarshal.AsSpan(freeColliders))
        {
            long v = t.Version;
            if (v == c.SyncedVersion) continue;
            body.Position = t.Position;
            body.Rotation = t.Rotation;
            c.SyncedVersion = v;
        }

        long b0 = FrameTimings.Allocated;
        long e0 = FrameTimings.Now;
        world.Step(dt);
        long e1 = FrameTimings.Now;
        long b1 = FrameTimings.Allocated;
        scene.Timings.PhysicsEngine += e1 - e0;
        scene.Timings.EngineBytes += b1 - b0;
        StepCount++;

        foreach (var rb in bodies) if (rb.Handle is PhysicsBody pb) WriteBack(rb, pb);

        Dispatch();
        scene.Timings.Callbacks += FrameTimings.Now - e1;
        scene.Timings.CallbackBytes += FrameTimings.Allocated - b1;
    }

    /// <summary>
    /// The step's pose onto the object. A body the step left where it was last written, whose object
    /// nothing has moved since, is left alone (a resting rope segment, an anchor, a parked platform); under
    /// a parent the parent's inverse is kept while the parent stays, instead of inverting its matrix for
    /// every body at every step. Either way the object ends with the values the plain setters give.
    /// </summary>
    private static void WriteBack(Rigidbody rb, PhysicsBody pb)
    {
        var t = rb.Transform;
        var position = pb.Position;
        bool turns = !rb.FreezeRotation || rb.IsKinematic;
        var rotation = turns ? pb.Rotation : default;
        if (rb.poseWritten && Same(position, rb.writtenPosition) && Same(rotation, rb.writtenRotation) && t.Version == rb.SyncedVersion) return;
        if (t.Parent is not { } parent) t.Position = position;
        else
        {
            long pv = parent.Version;
            if (pv != rb.parentInverseVersion || parent != rb.parentInverseOf)
            {
                Matrix4x4.Invert(parent.LocalToWorld, out rb.parentInverse);
                rb.parentInverseVersion = pv;
                rb.parentInverseOf = parent;
            }
            // As the Position setter: the parent's inverse applied to the world position.
            t.LocalPosition = Vector3.Transform(position, rb.parentInverse);
        }
        if (turns) t.Rotation = rotation;
        rb.poseWritten = true;
        rb.writtenPosition = position;
        rb.writtenRotation = rotation;
        rb.SyncedVersion = t.Version;
    }

    // To the bit: a zero's sign is a change too.
    private static bool Same(Vector3 a, Vector3 b) => a.AsVector128().AsInt32().Equals(b.AsVector128().AsInt32());

    private static bool Same(Quaternion a, Quaternion b) => a.AsVector128().AsInt32().Equals(b.AsVector128().AsInt32());

    private void Dispatch()
    {
        foreach (var e in world.TriggerEvents)
        {
            if (e.Trigger.UserData is not Collider trigger || e.Other.UserData is not Collider other) continue;
            SendTrigger(trigger, other, e.Kind);
            SendTrigger(other, trigger, e.Kind);
        }
        foreach (var e in world.ContactEvents)
        {
            if (e.Kind == ContactEventKind.Stay) continue;
            if (e.Shape.UserData is not Collider mine || e.OtherShape.UserData is not Collider other) continue;
            collisionScratch.Collider = other;
            collisionScratch.ThisCollider = mine;
            collisionScratch.Normal = e.Normal;
            collisionScratch.Point = e.Point;
            CollectReceivers(mine, e.Kind == ContactEventKind.Begin ? PhysicsCallbacks.CollisionEnter : PhysicsCallbacks.CollisionExit);
            foreach (var b in receivers)
            {
                if (!b.IsActiveAndEnabled) continue;
                if (e.Kind == ContactEventKind.Begin) b.OnCollisionEnter(collisionScratch);
                else b.OnCollisionExit(collisionScratch);
            }
        }
    }

    private void SendTrigger(Collider receiver, Collider other, TriggerEventKind kind)
    {
        CollectReceivers(receiver, kind switch
        {
            TriggerEventKind.Enter => PhysicsCallbacks.TriggerEnter,
            TriggerEventKind.Stay => PhysicsCallbacks.TriggerStay,
            _ => PhysicsCallbacks.TriggerExit,
        });
        foreach (var b in receivers)
        {
            if (!b.IsActiveAndEnabled) continue;
            switch (kind)
            {
                case TriggerEventKind.Enter: b.OnTriggerEnter(other); break;
                case TriggerEventKind.Stay: b.OnTriggerStay(other); break;
                default: b.OnTriggerExit(other); break;
            }
        }
    }

    // The collider's own object hears it, and the object of the body it belongs to when that is another;
    // of their behaviours, those whose type overrides the callback (Component.heard).
    private void CollectReceivers(Collider c, PhysicsCallbacks callback)
    {
        receivers.Clear();
        AddBehaviours(c.GameObject, callback);
        var rb = c.Handle is PhysicsShape s && s.Body.UserData is Rigidbody r ? r : null;
        if (rb != null && rb.GameObject != c.GameObject) AddBehaviours(rb.GameObject, callback);
    }

    private void AddBehaviours(GameObject go, PhysicsCallbacks callback)
    {
        // The list itself, not its read-only view: no interface call per component.
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) if ((comps[i].heard & callback) != 0) receivers.Add((Behaviour)comps[i]);
    }

    // ------------------------------------------------------------------ queries

    private bool IncludeTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        EnsureBuilt();
        hit = default;
        if (!world.Raycast(origin, direction, maxDistance, layerMask, IncludeTriggers(triggers), out var h)) return false;
        return ToHit(h, out hit);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    public bool BoxCast(Vector3 center, Vector3 halfExtents, Quaternion orientation, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        EnsureBuilt();
        hit = default;
        if (!world.BoxCast(center, halfExtents, orientation, direction, maxDistance, layerMask, IncludeTriggers(triggers), out var h)) return false;
        return ToHit(h, out hit);
    }

    /// <summary>Colliders overlapping a capsule between two end points; fills <paramref name="results"/> and returns the count.</summary>
    public int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, List<Collider> results, int layerMask = LayerMask.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        EnsureBuilt();
        overlapScratch.Clear();
        world.OverlapCapsule(point0, point1, radius, layerMask, IncludeTriggers(triggers), overlapScratch);
        return CollectColliders(results);
    }

    /// <summary>Colliders overlapping the given capsule where it stands now (its own collider included).</summary>
    public int OverlapCapsule(CapsuleCollider capsule, List<Collider> results, int layerMask = LayerMask.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        capsule.GetWorldSegment(out var p0, out var p1, out var r);
        return OverlapCapsule(p0, p1, r, results, layerMask, triggers);
    }

    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        EnsureBuilt();
        overlapScratch.Clear();
        world.OverlapSphere(center, radius, layerMask, IncludeTriggers(triggers), overlapScratch);
        return CollectColliders(results);
    }

    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results,
        int layerMask = LayerMask.Everything, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        EnsureBuilt();
        overlapScratch.Clear();
        world.OverlapBox(center, halfExtents, orientation, layerMask, IncludeTriggers(triggers), overlapScratch);
        return CollectColliders(results);
    }

    private int CollectColliders(List<Collider> results)
    {
        results.Clear();
        foreach (var s in overlapScratch) if (s.UserData is Collider c) results.Add(c);
        return results.Count;
    }

    private static bool ToHit(Phys.RaycastHit h, out RaycastHit hit)
    {
        hit = default;
        if (h.Shape.UserData is not Collider c) return false;
        hit.Collider = c;
        hit.Point = h.Point;
        hit.Normal = h.Normal;
        hit.Distance = h.Distance;
        return true;
    }
}
