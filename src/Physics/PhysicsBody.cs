using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace LapRunners.Physics;

/// <summary>A rigid body of a <see cref="PhysicsWorld"/>, carrying any number of shapes.</summary>
public sealed class PhysicsBody
{
    private readonly List<PhysicsShape> shapes = new();
    internal readonly List<PhysicsJoint> Joints = new();

    private BodyKind kind;
    private float mass = 1f;
    private float linearDrag;
    private float angularDrag = 0.05f;
    private bool freezeRotation;
    private bool lockToPlaneZ;
    private bool continuous;
    private int layer;
    private bool enabled = true;
    private PointOnPlane? plane;

    // Continuous pushes wait for the step's dt; they are turned into velocity just before it.
    internal Vector3 PendingForce;
    internal Vector3 PendingAcceleration;

    internal bool HasKinematicTarget;
    internal bool KinematicMovedLastStep;
    internal Vector3 KinematicTargetPosition;
    internal Quaternion KinematicTargetRotation = Quaternion.Identity;

    // Velocities kept while disabled (the engine body is parked as static then).
    private Vector3 parkedVelocity;
    private Vector3 parkedAngularVelocity;

    internal PhysicsBody(PhysicsWorld world, RigidBody engine, int id, BodyKind kind, bool isFixed)
    {
        World = world;
        this.engine = engine;
        Id = id;
        this.kind = kind;
        IsFixed = isFixed;
    }

    private readonly RigidBody engine;

    /// <summary>The engine body; its memory is freed with the world, so reads check that first.</summary>
    internal RigidBody Engine
    {
        get
        {
            World.ThrowIfDisposed();
            return engine;
        }
    }

    public PhysicsWorld World { get; }

    /// <summary>World-wide creation index; orders events.</summary>
    public int Id { get; }

    /// <summary>The world's immovable anchor (<see cref="PhysicsWorld.FixedBody"/>).</summary>
    public bool IsFixed { get; }

    public bool IsRemoved { get; internal set; }

    public object? UserData { get; set; }

    public IReadOnlyList<PhysicsShape> Shapes => shapes;

    internal List<PhysicsShape> ShapeList => shapes;

    internal bool IsSimulated => enabled && !IsRemoved;

    public BodyKind Kind
    {
        get => kind;
        set
        {
            RequireMutable();
            if (kind == value) return;
            kind = value;
            PendingForce = PendingAcceleration = Vector3.Zero;
            HasKinematicTarget = false;
            if (enabled) SetEngineMotion(value);
            ApplyDamping(World.DampingDt);
            if (value == BodyKind.Static) parkedVelocity = parkedAngularVelocity = Vector3.Zero;
        }
    }

    public Vector3 Position
    {
        get => Engine.Position.ToV();
        set
        {
            RequireMutable();
            if (!Conversions.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value));
            if (lockToPlaneZ) value.Z = 0f;
            HasKinematicTarget = false;
            Engine.Position = value.ToJ();
        }
    }

    public Quaternion Rotation
    {
        get => Engine.Orientation.ToQ();
        set
        {
            RequireMutable();
            if (!Conversions.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value));
            HasKinematicTarget = false;
            Engine.Orientation = Conversions.NormalizeOrIdentity(value).ToJ();
        }
    }

    /// <summary>Linear velocity. Static bodies report zero and ignore writes.</summary>
    public Vector3 Velocity
    {
        get => kind == BodyKind.Static ? Vector3.Zero : enabled ? Engine.Velocity.ToV() : parkedVelocity;
        set
        {
            RequireMutable();
            if (!Conversions.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value));
            if (kind == BodyKind.Static) return;
            if (kind == BodyKind.Kinematic) HasKinematicTarget = KinematicMovedLastStep = false;
            if (enabled) Engine.Velocity = value.ToJ();
            else parkedVelocity = value;
        }
    }

    /// <summary>Angular velocity in rad/s (world axes). Static bodies report zero and ignore writes.</summary>
    public Vector3 AngularVelocity
    {
        get => kind == BodyKind.Static ? Vector3.Zero : enabled ? Engine.AngularVelocity.ToV() : parkedAngularVelocity;
        set
        {
            RequireMutable();
            if (!Conversions.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value));
            if (kind == BodyKind.Static) return;
            if (kind == BodyKind.Kinematic) HasKinematicTarget = KinematicMovedLastStep = false;
            if (enabled) Engine.AngularVelocity = value.ToJ();
            else parkedAngularVelocity = value;
        }
    }

    /// <summary>Mass of a dynamic body; inertia follows the shapes, scaled to this mass.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            RequireMutable();
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value));
            mass = value;
            Engine.SetMassInertia(mass);
        }
    }

    /// <summary>Velocity shrinks by 1 / (1 + drag * dt) each step.</summary>
    public float LinearDrag
    {
        get => linearDrag;
        set { RequireDrag(value); linearDrag = value; ApplyDamping(World.DampingDt); }
    }

    /// <summary>Angular velocity shrinks by 1 / (1 + drag * dt) each step.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set { RequireDrag(value); angularDrag = value; ApplyDamping(World.DampingDt); }
    }

    /// <summary>Whether the world's gravity acts on this (dynamic) body.</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>No rotation at all: the solver only moves the body linearly.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            RequireMutable();
            if (freezeRotation == value) return;
            freezeRotation = value;
            Engine.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
            if (value) parkedAngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>
    /// Keeps the body's origin in the plane z = 0 with a point-on-plane constraint. Turning it on
    /// places the body at z = 0; later position writes are clamped to it.
    /// </summary>
    public bool LockToPlaneZ
    {
        get => lockToPlaneZ;
        set
        {
            RequireMutable();
            if (lockToPlaneZ == value) return;
            lockToPlaneZ = value;
            if (value)
            {
                var p = Engine.Position;
                p.Z = 0f;
                Engine.Position = p;
                var v = Engine.Velocity;
                if (v.Z != 0f && kind != BodyKind.Static)
                {
                    v.Z = 0f;
                    Engine.Velocity = v;
                }

                plane = World.Engine.CreateConstraint<PointOnPlane>(World.Engine.NullBody, Engine);
                plane.Initialize(JVector.UnitZ, p, p);
                plane.IsEnabled = enabled;
            }
            else if (plane != null)
            {
                if (plane.IsValid) World.Engine.Remove(plane);
                plane = null;
            }
        }
    }

    /// <summary>Continuous collision for fast bodies (the world's own pass, once a step).</summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set { RequireMutable(); continuous = value; World.SetContinuous(this, value); }
    }

    /// <summary>Collision layer 0..31, checked against the world's layer matrix and query masks.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31u) throw new ArgumentOutOfRangeException(nameof(value));
            if (layer == value) return;
            layer = value;
            World.DropFilteredContacts();
        }
    }

    /// <summary>A disabled body is out of the simulation and queries; its pairs end with exit/end events.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            RequireMutable();
            if (enabled == value) return;
            if (!value)
            {
                parkedVelocity = Velocity;
                parkedAngularVelocity = AngularVelocity;
                enabled = false;
                // Each engine shape is kept for when the body comes back: switching on allocates nothing.
                foreach (var s in shapes) DetachEngineShape(s, keep: true);
                Engine.MotionType = MotionType.Static;
                PendingForce = PendingAcceleration = Vector3.Zero;
                HasKinematicTarget = false;
            }
            else
            {
                enabled = true;
                SetEngineMotion(kind);
                foreach (var s in shapes) AttachEngineShape(s);
                if (shapes.Count > 0) Engine.SetMassInertia(mass);
                RefreshMaterials();
                if (kind != BodyKind.Static)
                {
                    Engine.Velocity = parkedVelocity.ToJ();
                    Engine.AngularVelocity = parkedAngularVelocity.ToJ();
                }
            }

            if (plane != null) plane.IsEnabled = value;
            foreach (var j in Joints) j.UpdateActivation();
        }
    }

    public PhysicsShape AddBox(Vector3 halfExtents) => AddBox(halfExtents, Vector3.Zero, Quaternion.Identity);

    public PhysicsShape AddBox(Vector3 halfExtents, Vector3 center) => AddBox(halfExtents, center, Quaternion.Identity);

    public PhysicsShape AddBox(Vector3 halfExtents, Vector3 center, Quaternion localRotation)
    {
        var s = NewShape(ShapeKind.Box);
        s.InitBox(halfExtents, center, localRotation);
        return Attach(s);
    }

    public PhysicsShape AddSphere(float radius) => AddSphere(radius, Vector3.Zero);

    public PhysicsShape AddSphere(float radius, Vector3 center)
    {
        var s = NewShape(ShapeKind.Sphere);
        s.InitSphere(radius, center);
        return Attach(s);
    }

    /// <param name="height">Total height including both caps.</param>
    public PhysicsShape AddCapsule(float radius, float height, CapsuleAxis axis = CapsuleAxis.Y) =>
        AddCapsule(radius, height, axis, Vector3.Zero, Quaternion.Identity);

    public PhysicsShape AddCapsule(float radius, float height, CapsuleAxis axis, Vector3 center) =>
        AddCapsule(radius, height, axis, center, Quaternion.Identity);

    public PhysicsShape AddCapsule(float radius, float height, CapsuleAxis axis, Vector3 center, Quaternion localRotation)
    {
        var s = NewShape(ShapeKind.Capsule);
        s.InitCapsule(radius, height, axis, center, localRotation);
        return Attach(s);
    }

    public void RemoveShape(PhysicsShape shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        if (shape.Body != this || !shape.IsAttached) throw new InvalidOperationException("Shape is not attached to this body.");
        DetachEngineShape(shape);
        shape.IsAttached = false;
        shapes.Remove(shape);
        if (enabled && shapes.Count > 0) Engine.SetMassInertia(mass);
        RefreshMaterials();
    }

    /// <summary>Pushes a dynamic body; ignored for static and kinematic bodies.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        RequireMutable();
        if (!Conversions.IsFinite(force)) throw new ArgumentOutOfRangeException(nameof(force));
        if (kind != BodyKind.Dynamic || !enabled) return;
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                break;
            case ForceMode.Acceleration:
                PendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                Engine.Velocity = (Engine.Velocity.ToV() + force / mass).ToJ();
                break;
            case ForceMode.VelocityChange:
                Engine.Velocity = (Engine.Velocity.ToV() + force).ToJ();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode));
        }
    }

    /// <summary>
    /// Kinematic move: the body travels to the pose during the next step with the velocity that gets
    /// it there, pushing dynamic bodies on the way, and stops afterwards. Other kinds are placed directly.
    /// </summary>
    /// <summary>Drops the forces added since the last step, so they never reach the next one.</summary>
    public void ClearPendingForces() => PendingForce = PendingAcceleration = Vector3.Zero;

    public void MoveKinematic(Vector3 position, Quaternion rotation)
    {
        RequireMutable();
        if (!Conversions.IsFinite(position) || !Conversions.IsFinite(rotation))
            throw new ArgumentOutOfRangeException(nameof(position));
        if (lockToPlaneZ) position.Z = 0f;
        rotation = Conversions.NormalizeOrIdentity(rotation);
        if (kind != BodyKind.Kinematic || !enabled)
        {
            Engine.Position = position.ToJ();
            Engine.Orientation = rotation.ToJ();
            return;
        }

        HasKinematicTarget = true;
        KinematicTargetPosition = position;
        KinematicTargetRotation = rotation;
    }

    public override string ToString() => $"Body#{Id} {kind}";

    internal void ApplyKinematicTarget(float dt)
    {
        var p = Engine.Position.ToV();
        Engine.Velocity = ((KinematicTargetPosition - p) / dt).ToJ();
        if (freezeRotation)
        {
            HasKinematicTarget = false;
            KinematicMovedLastStep = true;
            return;
        }

        var q = Engine.Orientation.ToQ();
        var dq = KinematicTargetRotation * Quaternion.Conjugate(q);
        if (dq.W < 0f) dq = -dq;
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float sin = axis.Length();
        Vector3 w = Vector3.Zero;
        if (sin > 1e-9f)
        {
            float angle = 2f * MathF.Atan2(sin, dq.W);
            w = axis / sin * (angle / dt);
        }

        Engine.AngularVelocity = w.ToJ();
        HasKinematicTarget = false;
        KinematicMovedLastStep = true;
    }

    internal void StopKinematicMove()
    {
        KinematicMovedLastStep = false;
        Engine.Velocity = JVector.Zero;
        Engine.AngularVelocity = JVector.Zero;
    }

    internal void ApplyDamping(float dt)
    {
        // Drag must not slow a kinematic move short of its target.
        if (kind != BodyKind.Dynamic)
        {
            Engine.Damping = (0f, 0f);
            return;
        }

        // Engine damping multiplies by (1 - f) once per step; pick f so that equals 1 / (1 + drag * dt).
        float lin = linearDrag * dt / (1f + linearDrag * dt);
        float ang = angularDrag * dt / (1f + angularDrag * dt);
        Engine.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    /// <summary>Engine body friction and restitution, plus the live pairs' combined values.</summary>
    internal void RefreshMaterials()
    {
        if (IsFixed || IsRemoved) return;
        float f = 0f, r = 0f;
        foreach (var s in shapes)
        {
            f = MathF.Max(f, s.Friction);
            r = MathF.Max(r, s.Restitution);
        }

        Engine.Friction = f;
        Engine.Restitution = r;
        foreach (var arbiter in Engine.Contacts) World.CombineMaterials(arbiter);
    }

    internal void RebuildShape(PhysicsShape shape)
    {
        DetachEngineShape(shape);
        AttachEngineShape(shape);
        if (enabled) Engine.SetMassInertia(mass);
        RefreshMaterials();
    }

    internal void OnRemoved()
    {
        IsRemoved = true;
        foreach (var s in shapes)
        {
            if (s.Engine != null) World.UnregisterShape(s.Engine);
            s.Engine = null;
            s.IsAttached = false;
        }

        plane = null;
    }

    private PhysicsShape NewShape(ShapeKind shapeKind)
    {
        RequireMutable();
        if (IsFixed) throw new InvalidOperationException("The fixed body carries no shapes.");
        return new PhysicsShape(this, World.NextShapeId(), shapeKind);
    }

    private PhysicsShape Attach(PhysicsShape s)
    {
        shapes.Add(s);
        AttachEngineShape(s);
        if (enabled) Engine.SetMassInertia(mass);
        RefreshMaterials();
        return s;
    }

    private void AttachEngineShape(PhysicsShape s)
    {
        if (!enabled || !s.Enabled || s.Engine != null) return;
        RigidBodyShape e = s.Parked ?? s.CreateEngineShape();
        s.Parked = null;
        Engine.AddShape(e, MassInertiaUpdateMode.Preserve);
        s.Engine = e;
        World.RegisterShape(e, s);
    }

    private void DetachEngineShape(PhysicsShape s, bool keep = false)
    {
        if (!keep) s.Parked = null;
        if (s.Engine == null) return;
        World.UnregisterShape(s.Engine);
        Engine.RemoveShape(s.Engine, MassInertiaUpdateMode.Preserve);
        if (keep) s.Parked = s.Engine;
        s.Engine = null;
    }

    private void RequireMutable()
    {
        if (IsRemoved) throw new InvalidOperationException("Body was removed from its world.");
        if (IsFixed) throw new InvalidOperationException("The fixed body cannot be changed.");
    }

    private static void RequireDrag(float value)
    {
        if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value));
    }

    private void SetEngineMotion(BodyKind k)
    {
        Engine.MotionType = ToMotion(k);
        // Leaving static parks the engine body asleep; nothing here is meant to sleep.
        if (k != BodyKind.Static) Engine.SetActivationState(true);
    }

    internal static MotionType ToMotion(BodyKind k) => k switch
    {
        BodyKind.Static => MotionType.Static,
        BodyKind.Kinematic => MotionType.Kinematic,
        _ => MotionType.Dynamic,
    };
}
