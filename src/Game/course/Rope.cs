using System.Numerics;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>
/// Builds a rope's chain when the level starts: segments copied from a template, stacked down from the
/// hook to the finish marker, jointed one to the next and hanging from a kinematic top segment.
/// </summary>
public sealed class RopeSpawn : Behaviour
{
    public float ropeDistance;
    public GameObject? ropeFinishPosition;
    /// <summary>A switched-off segment object (body, collider, joint) that the chain is copied from.</summary>
    public GameObject? ropeTemplate;
    public List<Rigidbody> rigids = new();
    public Vector3 startPosition;
    public Rope? rope;

    /// <summary>Ties the hanging end to the top segment so that the chain cannot stretch past its length.</summary>
    public bool tether = true;

    /// <summary>The tether joint on the lowest segment, when there is one.</summary>
    public Joint? tetherJoint;

    private const string HookName = "rope_platform";

    protected override void Start() => BuildChain();

    public void BuildChain()
    {
        if (rigids.Count > 0 || ropeTemplate == null) return;

        // The settings carrier shows where the rope goes in the editor; the chain replaces it in the race.
        rope = FindCarrier();
        if (rope?.GetComponent<MeshRenderer>() is { } look) look.Visible = false;

        startPosition = HookLocalPosition() + new Vector3(0, -1, 0);
        var finish = ropeFinishPosition?.Transform.LocalPosition ?? startPosition;
        ropeDistance = (finish - startPosition).Length() * 0.5f;

        float h = ropeTemplate.Transform.LocalScale.Y;
        int n = SegmentCount(ropeDistance, h);
        for (int i = 0; i < n; i++)
        {
            var segment = Instantiate(ropeTemplate, Transform);
            segment.Name = "Segment " + i;
            segment.Transform.LocalPosition = startPosition - new Vector3(0, 1, 0) * h * 2f * i;
            segment.Transform.LocalRotation = Quaternion.Identity;
            segment.SetActive(true);
            var body = segment.GetComponent<Rigidbody>();
            if (body == null) { Destroy(segment); continue; }
            rigids.Add(body);
            body.IsKinematic = true;
            body.LockToPlaneZ = true;
            if (rigids.Count >= 2 && segment.GetComponent<Joint>() is { } joint)
            {
                joint.ConnectedBody = rigids[rigids.Count - 2];
                joint.Connect();
            }
        }

        for (int i = 1; i < rigids.Count; i++) rigids[i].IsKinematic = false;
        if (rigids.Count > 1 && tether) AddTether();
        if (rigids.Count > 0) rigids[^1].AddForce(new Vector3(1, 0, 0) * ropeDistance * 12f, ForceMode.Force);

        CopySettings();
        ApplyDragRamp();

        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, 0f);
    }

    /// <summary>Segments needed to hang a chain twice <paramref name="distance"/> long from segments of half-length h.</summary>
    public static int SegmentCount(float distance, float h) => h > 0f ? (int)MathF.Truncate(distance / h) + 1 : 1;

    /// <summary>The first index of the drag ramp for a chain of <paramref name="count"/> segments.</summary>
    public static int DragRampStart(int count)
    {
        int k = (int)(count * 0.7f);
        if (count * 0.3f > 7f) k = count - 7;
        return k;
    }

    /// <summary>The rope's lower segments swing more freely. Drag never goes below zero: that would feed the swing.</summary>
    public static float RampedDrag(float drag, int index) => MathF.Max(0f, drag + index * -0.1f);

    private void ApplyDragRamp()
    {
        int c = rigids.Count;
        for (int i = DragRampStart(c); i < c; i++) rigids[i].Drag = RampedDrag(rigids[i].Drag, i);
    }

    private void CopySettings()
    {
        if (rope == null) return;
        if (rope.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        foreach (var body in rigids)
        {
            // A segment template may carry its own Rope; it keeps its switches and takes the carrier's settings.
            var part = body.GetComponent<Rope>() ?? body.GameObject.AddComponent<Rope>();
            part.exitForce = rope.exitForce;
            part.ropeMultiplier = rope.ropeMultiplier;
            part.exitDirection = rope.exitDirection;
            // The carrier's switch reaches the segments too, or a designer's setting would do nothing.
            part.disabledXVelocity |= rope.disabledXVelocity;
            part.SetParentRope(rope);
            part.ropeManager = this;
            part.rigid = body;
        }
    }

    private void AddTether()
    {
        var end = rigids[^1];
        tetherJoint = end.GameObject.AddComponent<Joint>();
        tetherJoint.Type = JointType.DistanceLimit;
        tetherJoint.ConnectedBody = rigids[0];
        tetherJoint.MinDistance = 0f;
        tetherJoint.Connect();
    }

    // The root itself first, then its children, as a search of the root's tree would find it.
    private Rope? FindCarrier()
    {
        if (GetComponent<Rope>() is { } own) return own;
        foreach (var child in Transform.Children)
        {
            if (child.GameObject == ropeTemplate) continue;
            if (child.GameObject.GetComponent<Rope>() is { } carrier) return carrier;
        }
        return null;
    }

    private Vector3 HookLocalPosition() => Transform.Find(HookName)?.LocalPosition ?? Vector3.Zero;

    /// <summary>The segment nearest the point; the higher one on a tie, none for an empty chain.</summary>
    public Rope? GetClosestRopePart(Vector3 playerPosition)
    {
        Rope? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < rigids.Count; i++)
        {
            var body = rigids[i];
            if (body == null || body.IsDestroyed) continue;
            float d = Vector3.DistanceSquared(body.Transform.Position, playerPosition);
            if (d < bestDistance && body.GetComponent<Rope>() is { } part)
            {
                bestDistance = d;
                best = part;
            }
        }
        return best;
    }

    public Vector3 GetStartPosition() => Transform.TransformPoint(HookLocalPosition() + new Vector3(0, -1, 0));

    public Vector3 GetFinishPosition() =>
        ropeFinishPosition != null ? Transform.TransformPoint(ropeFinishPosition.Transform.LocalPosition) : GetStartPosition();
}

/// <summary>
/// A rope's settings (on the carrier the designer places) and, copied onto every segment of the chain,
/// the part a runner grabs.
/// </summary>
public sealed partial class Rope : PlatformBase
{
    public Vector3 exitForce = new(5, 9, 0);
    public Rope? parentRope;
    public float ropeMultiplier = 1f;
    public RopeSpawn? ropeManager;
    public Rigidbody? rigid;
    public float jumpRange = 0.5f;
    public List<Vector3> jumpPath = new();

    /// <summary>A grabbed segment is pushed only while it moves no faster than this.</summary>
    public const float PushSpeedLimit = 1.5f;

    protected override void Awake()
    {
        ropeManager ??= GetComponentInParent<RopeSpawn>();
        rigid ??= GetComponent<Rigidbody>();
    }

    public RopeSpawn? RopeManager => ropeManager ??= GetComponentInParent<RopeSpawn>();

    public Rope? GetClosestRope(Controller player) => RopeManager?.GetClosestRopePart(player.Transform.Position);

    /// <summary>The runner's push on the segment it grabs.</summary>
    public void AddForce(Vector3 forceDirection)
    {
        if (rigid == null || rigid.Velocity.Length() > PushSpeedLimit) return;
        rigid.AddForce(forceDirection * 500f, ForceMode.Force);
    }

    public Vector3 GetExitForce() => exitForce;

    public float GetRopeSpeedMultiplier() => ropeMultiplier;

    public Rope? GetParentRope() => parentRope;

    public void SetParentRope(Rope? parent) => parentRope = parent;

    public void SetExitForce(Vector3 force) => exitForce = force;

    public void ResetPath() => jumpPath.Clear();
}

/// <summary>Marks the volume near a rope's top where a climbing runner lets go.</summary>
public sealed class RopeExit : Behaviour { }

/// <summary>The runner's side of a rope: grabs the nearest segment, climbs the swinging chain, lets go with the rope's impulse.</summary>
public sealed class RopeControl : Behaviour, IStopControl
{
    public Controller? control;
    public float speedMultiplier = 1f;
    public Vector3 exitDirection = new(1, 0, 0);
    public Vector3 exitForce;
    public bool moveForceState;
    public Rope? activeRope;
    /// <summary>Where the runner hangs from the segment: the climbing hands reach about 0.22 ahead of the body.</summary>
    public Vector3 ropeOffset = new(0.22f, 0, 0);

    [NotCopied] private Coroutine? climb;
    [NotCopied] private StepRoutine? climbSteps;
    [NotCopied] private bool climbStarted;
    [NotCopied] private float climbMultiplier, climbSpeed, climbSide;

    protected override void Awake()
    {
        control = GetComponent<Controller>();
        // Made ahead: a runner's first climb in a race allocates nothing.
        climb = KeptRoutine();
        climbSteps = new StepRoutine(ClimbStep, WaitForEndOfFrame.Instance);
    }

    public void StartRope(Rope? rope)
    {
        var c = control;
        if (rope == null || c == null || !c.GetInteractionState()) return;
        if (rope.parentRope != null && rope.parentRope == c.GetLastPlatform()) return;

        activeRope = rope;
        rope.AddForce(c.GetMoveDirection());

        speedMultiplier = rope.ropeMultiplier;
        exitDirection = rope.GetExitDirection();
        exitForce = rope.exitForce;
        moveForceState = rope.disabledXVelocity;

        c.ResetVelocity();
        c.UpdateState(PlayerState.OnRope);
        c.ResetAreaForce();
        c.SetDoubleJumpState(true);

        var p = Transform.Position;
        Transform.Position = new Vector3(rope.Transform.Position.X + 0.3f, p.Y, 0f);

        c.SetAnimBool("OnRope", true);
        c.SetLastPlatform(rope.parentRope);
        c.ResetAnimOffset();

        StopClimb();
        // The climb's speed starts at a fifth and eases up to the rope's.
        climbMultiplier = speedMultiplier * 0.2f;
        climbSpeed = c.GetMoveSpeed() * climbMultiplier;
        climbSide = c.GetMoveDirection().X > 0f ? -1f : 1f;
        climbStarted = false;
        StartCoroutine(climbSteps ??= new StepRoutine(ClimbStep, WaitForEndOfFrame.Instance), ref climb);
    }

    // One frame of the climb, after drawing; the first call only waits for the next frame.
    private bool ClimbStep()
    {
        if (!climbStarted)
        {
            climbStarted = true;
            return activeRope != null;
        }
        var c = control!;
        var rope = activeRope;
        if (rope == null || rope.IsDestroyed) return false;
        float dt = Time.DeltaTime;
        var segment = rope.Transform.Position;
        var target = new Vector3(segment.X, 0f, segment.Z) + ropeOffset * climbSide;
        var p = Transform.Position;
        float y = p.Y + climbSpeed * dt;
        float x = MathUtil.Lerp(p.X, target.X, dt * 20f);
        Transform.Position = new Vector3(x, y, target.Z);
        climbMultiplier = MathUtil.Lerp(climbMultiplier, speedMultiplier, dt * 2f);
        climbSpeed = c.GetMoveSpeed() * climbMultiplier;
        activeRope = rope.GetClosestRope(c);
        return activeRope != null;
    }

    public void ExitRope()
    {
        var c = control;
        if (c == null || c.GetState() != PlayerState.OnRope) return;
        StopClimb();
        activeRope = null;
        c.SetAnimBool("OnRope", false);
        c.SetAnimBool("isJumped", true);
        c.ResetVelocity();
        c.SetMoveDirection(exitDirection);
        c.UpdateState(PlayerState.OnAir);
        c.UpdatePlayerPosition();
        c.AddForce(exitForce, ForceMode.Impulse);
        if (moveForceState) c.DisableMoveForce();
    }

    public void StopControl()
    {
        StopClimb();
        activeRope = null;
    }

    public void UpdateActiveRope(Rope? newRope) => activeRope = newRope;

    // The handle stays for the next climb.
    private void StopClimb() => StopCoroutine(climb);
}
