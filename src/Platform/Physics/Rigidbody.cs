using System.Numerics;

namespace LapRunners.Platform;

/// <summary>A body the physics moves: dynamic (forces, velocity) or kinematic (moved by code, pushes others).</summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private bool freezeRotation;
    private bool lockToPlane;
    private CollisionDetectionMode detection = CollisionDetectionMode.Discrete;

    [NotCopied] internal object? Handle;
    [NotCopied] internal long SyncedVersion = -1;
    [NotCopied] internal Vector3 pendingVelocity;
    [NotCopied] internal bool hasPendingVelocity;
    // The pose last written from the step, and the parent's inverse world matrix with the parent's stamp.
    [NotCopied] internal bool poseWritten;
    [NotCopied] internal Vector3 writtenPosition;
    [NotCopied] internal Quaternion writtenRotation;
    [NotCopied] internal Matrix4x4 parentInverse;
    [NotCopied] internal long parentInverseVersion = -1;
    [NotCopied] internal Transform? parentInverseOf;

    /// <summary>The object was set from elsewhere (code, a new body): the next step's pose is written whatever it is.</summary>
    internal void ForgetWrittenPose() => poseWritten = false;

    internal bool IsLive { get; private set; }

    public float Mass { get => mass; set { mass = MathF.Max(1e-4f, value); Scene.Physics.OnBodySettingsChanged(this); } }

    /// <summary>Linear drag: the velocity shrinks by 1 / (1 + drag × step) each step.</summary>
    public float Drag { get => drag; set { drag = MathF.Max(0f, value); Scene.Physics.OnBodySettingsChanged(this); } }

    public float AngularDrag { get => angularDrag; set { angularDrag = MathF.Max(0f, value); Scene.Physics.OnBodySettingsChanged(this); } }

    /// <summary>Whether the physics engine's global gravity acts on this body.</summary>
    public bool UseGravity { get => useGravity; set { useGravity = value; Scene.Physics.OnBodySettingsChanged(this); } }

    public bool IsKinematic { get => isKinematic; set { if (isKinematic == value) return; isKinematic = value; Scene.Physics.OnBodySettingsChanged(this); } }

    public bool FreezeRotation { get => freezeRotation; set { freezeRotation = value; Scene.Physics.OnBodySettingsChanged(this); } }

    /// <summary>Keeps the body in the course plane z = 0.</summary>
    public bool LockToPlaneZ { get => lockToPlane; set { lockToPlane = value; Scene.Physics.OnBodySettingsChanged(this); } }

    public CollisionDetectionMode CollisionDetection { get => detection; set { detection = value; Scene.Physics.OnBodySettingsChanged(this); } }

    public Vector3 Velocity
    {
        get => Scene.Physics.GetVelocity(this);
        set => Scene.Physics.SetVelocity(this, value);
    }

    public Vector3 AngularVelocity
    {
        get => Scene.Physics.GetAngularVelocity(this);
        set => Scene.Physics.SetAngularVelocity(this, value);
    }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Scene.Physics.AddForce(this, force, mode);

    /// <summary>Forgets the continuous forces added since the last step.</summary>
    public void ClearForces() => Scene.Physics.ClearForces(this);

    /// <summary>Kinematic move: the body travels there during the next step and pushes what is in the way.</summary>
    public void MovePosition(Vector3 position) => Scene.Physics.MoveKinematic(this, position, Transform.Rotation);

    public void MoveRotation(Quaternion rotation) => Scene.Physics.MoveKinematic(this, Transform.Position, rotation);

    internal override void OnLiveChanged(bool live)
    {
        IsLive = live;
        Scene.Physics.OnBodyLiveChanged(this);
    }
}
