using System.Numerics;

namespace LapRunners.Platform;

/// <summary>
/// A collision shape on a scene object. It moves with the nearest <see cref="Rigidbody"/> on its object
/// or above it; with none it is static (it may still be moved by code, and the physics follows).
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private Vector3 center;
    private bool enabled = true;
    private float friction = 0.0f;
    private float restitution;

    public bool IsTrigger { get => isTrigger; set { isTrigger = value; Changed(); } }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get => center; set { center = value; Changed(); } }

    public bool Enabled { get => enabled; set { if (enabled == value) return; enabled = value; Scene.Physics.OnColliderLiveChanged(this); } }

    public float Friction { get => friction; set { friction = value; Changed(); } }

    public float Restitution { get => restitution; set { restitution = value; Changed(); } }

    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>Backend handle, owned by the physics scene.</summary>
    [NotCopied] internal object? Handle;

    [NotCopied] internal long SyncedVersion = -1;

    internal bool IsLive { get; private set; }

    internal override void OnLiveChanged(bool live)
    {
        IsLive = live;
        Scene.Physics.OnColliderLiveChanged(this);
    }

    protected void Changed()
    {
        if (IsLive) Scene.Physics.OnColliderShapeChanged(this);
    }
}

public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size { get => size; set { size = value; Changed(); } }
}

public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius { get => radius; set { radius = value; Changed(); } }
}

public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    public float Radius { get => radius; set { radius = value; Changed(); } }

    /// <summary>Total height including both caps.</summary>
    public float Height { get => height; set { height = value; Changed(); } }

    /// <summary>Axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction { get => direction; set { direction = value; Changed(); } }

    /// <summary>
    /// The capsule in world space as a segment and a radius: the radius scales by the larger scale across
    /// the axis, the height by the scale along it; a capsule shorter than its width is a sphere.
    /// </summary>
    public void GetWorldSegment(out Vector3 point0, out Vector3 point1, out float worldRadius)
    {
        var t = Transform;
        var c = t.TransformPoint(Center);
        var s = t.LossyScale;
        s = new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
        (float r, float len, Vector3 axis) = direction switch
        {
            0 => (radius * MathF.Max(s.Y, s.Z), height * s.X, t.Right),
            2 => (radius * MathF.Max(s.X, s.Y), height * s.Z, t.Forward),
            _ => (radius * MathF.Max(s.X, s.Z), height * s.Y, t.Up),
        };
        if (len < 2f * r) axis = Vector3.Zero;
        var half = axis * (len * 0.5f - r);
        point0 = c + half;
        point1 = c - half;
        worldRadius = r;
    }
}
