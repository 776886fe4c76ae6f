using System.Numerics;

namespace LapRunners.Platform;

/// <summary>How a push changes a body's velocity.</summary>
public enum ForceMode
{
    /// <summary>Continuous force over the physics step, divided by mass.</summary>
    Force,
    /// <summary>Instant change of momentum, divided by mass.</summary>
    Impulse,
    /// <summary>Instant velocity change, mass ignored.</summary>
    VelocityChange,
    /// <summary>Continuous acceleration over the step, mass ignored.</summary>
    Acceleration,
}

public enum CollisionDetectionMode { Discrete, Continuous }

public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>A set of the 32 physics layers as a bit mask.</summary>
public readonly record struct LayerMask(int Value)
{
    public const int Everything = ~0;

    public bool Contains(int layer) => (Value & (1 << layer)) != 0;

    public static LayerMask Of(params int[] layers)
    {
        int v = 0;
        foreach (var l in layers) v |= 1 << l;
        return new LayerMask(v);
    }

    public static implicit operator int(LayerMask m) => m.Value;

    public static implicit operator LayerMask(int v) => new(v);
}

/// <summary>The closest hit of a cast.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    /// <summary>Surface normal facing the caster.</summary>
    public Vector3 Normal;
    public float Distance;

    public readonly Transform Transform => Collider.Transform;
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>A solid contact as seen by one of its two sides.</summary>
public sealed class Collision
{
    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Points from the other side towards the receiver (a runner on a floor gets +y).</summary>
    public Vector3 Normal { get; internal set; }

    public Vector3 Point { get; internal set; }

    /// <summary>The receiver's own collider in this contact.</summary>
    public Collider ThisCollider { get; internal set; } = null!;
}

/// <summary>Builds contact records outside a physics step (tools and tests that call handlers directly).</summary>
public static class CollisionFactory
{
    public static Collision For(Collider other, Vector3 normal = default, Vector3 point = default) =>
        new() { Collider = other, ThisCollider = other, Normal = normal, Point = point };
}
