using System.Numerics;
using LapRunners.Physics;

namespace LapRunners.Platform;

public enum JointType
{
    /// <summary>The two anchors stay together; any rotation is free.</summary>
    BallSocket,
    /// <summary>A ball socket that also keeps the bodies turning about one axis only.</summary>
    Hinge,
    /// <summary>The distance between the anchors stays within [MinDistance, MaxDistance].</summary>
    DistanceLimit,
}

/// <summary>
/// Joins this object's body to <see cref="ConnectedBody"/>. The joint is made when both bodies exist in
/// the physics (at the latest before the next step, or at once through <see cref="Connect"/>), from the
/// bodies' poses at that moment, and removed when the component is switched off or destroyed.
/// </summary>
public sealed class Joint : Behaviour
{
    public JointType Type { get; set; } = JointType.BallSocket;

    /// <summary>The other body; none means no joint.</summary>
    public Rigidbody? ConnectedBody { get; set; }

    /// <summary>Anchor on this object, in its local space (scale included).</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>Distance limit only: the anchor on the connected body, in its local space.</summary>
    public Vector3 ConnectedAnchor { get; set; }

    /// <summary>Hinge only: the turning axis in this object's local space.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitZ;

    public float MinDistance { get; set; }

    /// <summary>Distance limit only; a negative value keeps the distance the anchors have when the joint is made.</summary>
    public float MaxDistance { get; set; } = -1f;

    /// <summary>Constraint softness; a negative value keeps the engine's default.</summary>
    public float Softness { get; set; } = -1f;

    [NotCopied] private PhysicsJoint? backend;
    [NotCopied] private PhysicsBody? madeFor;
    [NotCopied] private PhysicsBody? madeForOther;

    public bool IsConnected => backend is { IsValid: true };

    /// <summary>Distance limit: the anchors' distance as the solver last saw it (NaN when not connected).</summary>
    public float CurrentDistance => backend is { IsValid: true } b ? b.CurrentDistance : float.NaN;

    /// <summary>Makes (or remakes) the joint now from the current poses; false while a body is missing.</summary>
    public bool Connect()
    {
        Disconnect();
        if (!GameObject.ActiveInHierarchy) return false;
        var self = GetComponent<Rigidbody>();
        var other = ConnectedBody;
        if (self == null || other == null || other == self || other.IsDestroyed) return false;
        var a = BodyOf(self);
        var b = BodyOf(other);
        if (a == null || b == null) return false;
        var world = Scene.Physics.Backend;
        var anchor = Transform.TransformPoint(Anchor);
        switch (Type)
        {
            case JointType.Hinge:
            {
                var axis = MathUtil.SafeNormalize(Transform.TransformDirection(Axis));
                backend = world.CreateHinge(a, b, anchor, axis == Vector3.Zero ? Vector3.UnitZ : axis);
                break;
            }
            case JointType.DistanceLimit:
            {
                var otherAnchor = other.Transform.TransformPoint(ConnectedAnchor);
                float max = MaxDistance >= 0f ? MaxDistance : Vector3.Distance(anchor, otherAnchor);
                backend = world.CreateDistanceLimit(a, b, anchor, otherAnchor, MathF.Min(MathF.Max(0f, MinDistance), max), max);
                break;
            }
            default:
                backend = world.CreateBallSocket(a, b, anchor);
                break;
        }
        if (Softness >= 0f) backend.Softness = Softness;
        madeFor = a;
        madeForOther = b;
        return true;
    }

    public void Disconnect()
    {
        if (backend != null && backend.IsValid) Scene.Physics.Backend.RemoveJoint(backend);
        backend = null;
        madeFor = madeForOther = null;
    }

    protected internal override void FixedUpdate()
    {
        // A body rebuilt by the physics (switched off and on) takes its joint with it: make it again.
        if (ConnectedBody == null) return;
        if (backend is { IsValid: true } && madeFor == (GetComponent<Rigidbody>()?.Handle as PhysicsBody)
            && madeForOther == (ConnectedBody.Handle as PhysicsBody)) return;
        Connect();
    }

    protected internal override void OnDisable() => Disconnect();

    protected internal override void OnDestroy() => Disconnect();

    // The body as the physics has it now, built if it is still missing and placed where its object is.
    private static PhysicsBody? BodyOf(Rigidbody rb)
    {
        if (!rb.IsLive) return null;
        if (rb.Handle == null) _ = rb.Velocity; // reading the velocity builds pending bodies
        if (rb.Handle is not PhysicsBody pb || pb.IsRemoved) return null;
        long v = rb.Transform.Version;
        if (v != rb.SyncedVersion)
        {
            pb.Position = rb.Transform.Position;
            if (!rb.FreezeRotation || rb.IsKinematic) pb.Rotation = rb.Transform.Rotation;
            rb.SyncedVersion = v;
        }
        return pb;
    }
}
