using System.Numerics;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>A vertical bar that runners grab, slide down to the ground and run off in its exit direction.</summary>
public sealed partial class PolePlatform : PlatformBase
{
    public enum PoleType
    {
        Fire = 0,
        Dance = 1,
    }

    public PoleType poleType = PoleType.Fire;
    public float downGravity = 40f;
    public Vector3 exitForce = new(6, 8, 0);
    public float jumpRange = 0.5f;
    public BoxCollider? coll;
    public List<Vector3> jumpPath = new();

    public BoxCollider? Coll => coll ??= GetComponent<BoxCollider>();

    public Vector3 GetExitForce() => exitForce;

    public float GetPoleSpeedMultiplier() => downGravity;

    public void ResetPath() => jumpPath.Clear();
}

/// <summary>The runner's side of a pole: the slide down under the pole's pull, the run-off at the bottom and the leap on a tap.</summary>
public sealed class PoleControl : Behaviour, IStopControl
{
    public Controller? control;
    public StateManager? stateManager;
    public Vector3 exitDirection = new(1, 0, 0);
    public Vector3 exitForce;
    public float downSpeed;
    public bool moveForceState;

    [NotCopied] private Coroutine? slide;
    [NotCopied] private StepRoutine? slideSteps;

    protected override void Awake()
    {
        control = GetComponent<Controller>();
        stateManager = GetComponent<StateManager>();
        // Made ahead: a runner's first slide in a race allocates nothing.
        slide = KeptRoutine();
        slideSteps = new StepRoutine(SlideStep, WaitForEndOfFrame.Instance);
    }

    public void StartPole(PolePlatform pole)
    {
        var c = control;
        if (c == null || !c.GetInteractionState() || pole == c.GetLastPlatform()) return;

        exitDirection = pole.GetExitDirection();
        exitForce = pole.exitForce;
        downSpeed = pole.downGravity;
        moveForceState = pole.disabledXVelocity;

        c.SetAnimInt("PoleType", (int)pole.poleType);
        c.SetAnimBool("OnPole", true);
        c.UpdateState(PlayerState.OnPole);
        c.ResetVelocity();
        c.SetMoveDirection(new Vector3(0, -1, 0));
        c.SetLastPlatform(pole);
        c.ResetAreaForce();

        var p = Transform.Position;
        Transform.Position = new Vector3(pole.Transform.Position.X, p.Y, p.Z);

        StopSlide();
        StartCoroutine(slideSteps ??= new StepRoutine(SlideStep, WaitForEndOfFrame.Instance), ref slide);
    }

    // One frame of the slide down, after drawing, until the ground.
    private bool SlideStep()
    {
        var c = control!;
        if (stateManager == null || !stateManager.CheckGround())
        {
            c.GetRigidbody()?.AddForce(new Vector3(0, -1, 0) * downSpeed, ForceMode.Force);
            return true;
        }
        c.SetAnimBool("OnPole", false);
        c.ResetVelocity();
        c.SetMoveDirection(exitDirection);
        c.UpdateState(PlayerState.OnGround);
        ZeroZ();
        return false;
    }

    public void JumpOnPole()
    {
        var c = control;
        if (c == null) return;
        StopSlide();
        c.SetAnimBool("isJumped", true);
        c.SetAnimBool("OnPole", false);
        c.ResetVelocity();
        c.SetMoveDirection(exitDirection);
        c.UpdateState(PlayerState.OnAir);
        ZeroZ();
        c.AddForce(exitForce, ForceMode.Impulse);
        if (moveForceState) c.DisableMoveForce();
    }

    public void StopControl() => StopSlide();

    private void ZeroZ()
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, 0f);
    }

    // The handle stays for the next slide.
    private void StopSlide() => StopCoroutine(slide);
}
