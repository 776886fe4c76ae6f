using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace LapRunners.Physics;

/// <summary>
/// A collision shape attached to a <see cref="PhysicsBody"/>, placed by a local centre and rotation.
/// Geometry setters rebuild the engine shape; overlaps that still hold afterwards carry on without
/// exit/enter events.
/// </summary>
public sealed class PhysicsShape
{
    // Degenerate sizes are legal for game data (flat trigger plates); the engine needs a volume.
    internal const float MinExtent = 5e-4f;

    private Vector3 halfExtents;
    private float radius;
    private float height;
    private CapsuleAxis axis;
    private Vector3 center;
    private Quaternion localRotation = Quaternion.Identity;
    private bool isTrigger;
    private bool enabled = true;
    private float friction = 0.6f;
    private float restitution;

    internal RigidBodyShape? Engine;

    /// <summary>The engine shape of a switched-off body, added again as it is when the body comes back.</summary>
    internal RigidBodyShape? Parked;

    internal PhysicsShape(PhysicsBody body, int id, ShapeKind kind)
    {
        Body = body;
        Id = id;
        Kind = kind;
    }

    public PhysicsBody Body { get; }

    /// <summary>World-wide creation index; orders events and query results.</summary>
    public int Id { get; }

    public ShapeKind Kind { get; }

    /// <summary>False once removed from its body (or its body from the world).</summary>
    public bool IsAttached { get; internal set; } = true;

    public object? UserData { get; set; }

    /// <summary>Box half extents. Components below a tiny minimum are clamped inside the engine.</summary>
    public Vector3 HalfExtents
    {
        get => halfExtents;
        set { Require(ShapeKind.Box); RequireFinite(value); halfExtents = Vector3.Abs(value); Rebuild(); }
    }

    /// <summary>Sphere or capsule radius.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            if (Kind == ShapeKind.Box) throw new InvalidOperationException("Box shape has no radius.");
            RequireFinite(value);
            radius = MathF.Abs(value);
            Rebuild();
        }
    }

    /// <summary>Capsule height including both caps.</summary>
    public float Height
    {
        get => height;
        set { Require(ShapeKind.Capsule); RequireFinite(value); height = MathF.Abs(value); Rebuild(); }
    }

    public CapsuleAxis Axis
    {
        get => axis;
        set { Require(ShapeKind.Capsule); axis = value; Rebuild(); }
    }

    /// <summary>Centre relative to the body, in the body's frame.</summary>
    public Vector3 Center
    {
        get => center;
        set { RequireFinite(value); center = value; Rebuild(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Conversions.NormalizeOrIdentity(value); Rebuild(); }
    }

    /// <summary>Triggers report overlaps and never push.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; Rebuild(); }
    }

    /// <summary>A disabled shape is out of collisions and queries; its pairs end with exit/end events.</summary>
    public bool Enabled
    {
        get => enabled;
        set { if (enabled == value) return; enabled = value; Rebuild(); }
    }

    /// <summary>Friction coefficient; a pair uses the larger of its two shapes' values.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value));
            friction = value;
            Body.RefreshMaterials();
        }
    }

    /// <summary>Bounciness 0..1; a pair uses the larger of its two shapes' values.</summary>
    public float Restitution
    {
        get => restitution;
        set
        {
            if (!(value >= 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(value));
            restitution = value;
            Body.RefreshMaterials();
        }
    }

    internal void InitBox(Vector3 half, Vector3 c, Quaternion rot)
    {
        RequireFinite(half);
        RequireFinite(c);
        halfExtents = Vector3.Abs(half);
        center = c;
        localRotation = Conversions.NormalizeOrIdentity(rot);
    }

    internal void InitSphere(float r, Vector3 c)
    {
        RequireFinite(r);
        RequireFinite(c);
        radius = MathF.Abs(r);
        center = c;
    }

    internal void InitCapsule(float r, float h, CapsuleAxis a, Vector3 c, Quaternion rot)
    {
        RequireFinite(r);
        RequireFinite(h);
        RequireFinite(c);
        radius = MathF.Abs(r);
        height = MathF.Abs(h);
        axis = a;
        center = c;
        localRotation = Conversions.NormalizeOrIdentity(rot);
    }

    /// <summary>Builds the engine shape for the current geometry, in the body's frame.</summary>
    internal RigidBodyShape CreateEngineShape()
    {
        RigidBodyShape inner;
        Quaternion rot = localRotation;
        switch (Kind)
        {
            case ShapeKind.Box:
                inner = new BoxShape(Vector3.Max(halfExtents * 2f, new Vector3(MinExtent * 2f)).ToJ());
                break;
            case ShapeKind.Sphere:
                inner = new SphereShape(MathF.Max(radius, MinExtent));
                break;
            default:
                float r = MathF.Max(radius, MinExtent);
                inner = new CapsuleShape(r, MathF.Max(0f, height - 2f * r));
                // The engine's capsule runs along local y.
                rot *= axis switch
                {
                    CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
                    CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
                    _ => Quaternion.Identity,
                };
                break;
        }

        bool rotated = MathF.Abs(rot.W) < 1f - 1e-7f;
        if (!rotated && center == Vector3.Zero) return inner;
        JMatrix m = rotated ? JMatrix.CreateFromQuaternion(rot.ToJ()) : JMatrix.Identity;
        return new TransformedShape(inner, center.ToJ(), m);
    }

    private void Rebuild()
    {
        if (IsAttached) Body.RebuildShape(this);
    }

    private void Require(ShapeKind kind)
    {
        if (Kind != kind) throw new InvalidOperationException($"{Kind} shape has no such property.");
    }

    private static void RequireFinite(float v)
    {
        if (!float.IsFinite(v)) throw new ArgumentOutOfRangeException(nameof(v), "Must be finite.");
    }

    private static void RequireFinite(Vector3 v)
    {
        if (!Conversions.IsFinite(v)) throw new ArgumentOutOfRangeException(nameof(v), "Must be finite.");
    }

    public override string ToString() => $"Shape#{Id} {Kind}{(isTrigger ? " trigger" : "")} on Body#{Body.Id}";
}
