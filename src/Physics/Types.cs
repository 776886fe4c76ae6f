using System.Numerics;

namespace LapRunners.Physics;

public enum BodyKind
{
    /// <summary>Never moves by simulation; may be placed by code.</summary>
    Static,
    /// <summary>Moved by code (velocity or <see cref="PhysicsBody.MoveKinematic"/>), pushes dynamic bodies, ignores forces.</summary>
    Kinematic,
    /// <summary>Moved by the solver: forces, gravity, contacts.</summary>
    Dynamic,
}

/// <summary>How <see cref="PhysicsBody.AddForce"/> changes the velocity.</summary>
public enum ForceMode
{
    /// <summary>Continuous over the next step: dv = f * dt / mass.</summary>
    Force,
    /// <summary>At once: dv = f / mass.</summary>
    Impulse,
    /// <summary>At once: dv = f.</summary>
    VelocityChange,
    /// <summary>Continuous over the next step: dv = f * dt.</summary>
    Acceleration,
}

public enum ShapeKind { Box, Sphere, Capsule }

/// <summary>Local axis a capsule runs along. Values match 0 = x, 1 = y, 2 = z.</summary>
public enum CapsuleAxis { X = 0, Y = 1, Z = 2 }

public enum TriggerEventKind { Enter, Stay, Exit }

public enum ContactEventKind { Begin, Stay, End }

/// <summary>
/// A trigger overlap change for one (trigger, other) shape pair. When both shapes are triggers,
/// <see cref="Trigger"/> is the one created first.
/// </summary>
public readonly record struct TriggerEvent(TriggerEventKind Kind, PhysicsShape Trigger, PhysicsShape Other)
{
    public PhysicsBody TriggerBody => Trigger.Body;

    public PhysicsBody OtherBody => Other.Body;
}

/// <summary>
/// A solid contact change as seen by <see cref="Body"/>. Each body pair yields one event per side;
/// <see cref="Normal"/> points from <see cref="Other"/> towards <see cref="Body"/>.
/// An End event carries the last point and normal seen while touching.
/// </summary>
public readonly record struct ContactEvent(
    ContactEventKind Kind,
    PhysicsBody Body,
    PhysicsBody Other,
    PhysicsShape Shape,
    PhysicsShape OtherShape,
    Vector3 Point,
    Vector3 Normal);

/// <summary>The closest hit of a cast.</summary>
public struct RaycastHit
{
    public PhysicsShape Shape;
    public Vector3 Point;
    /// <summary>Surface normal facing the caster; for a cast that starts inside, minus the direction.</summary>
    public Vector3 Normal;
    public float Distance;

    public readonly PhysicsBody Body => Shape.Body;
}
