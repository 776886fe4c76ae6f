using System.Numerics;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>A pad that lifts runners on jets and keeps them hovering above it until a tap launches them.</summary>
public sealed class AirBootsPlatform : PlatformBase
{
    public float airForce = 10f;
    public float forceAcceleration = 10f;
    public float maxAirForce = 20f;

    public float GetAirForce() => airForce;

    public float GetForceAcceleration() => forceAcceleration;

    public float GetMaxAirForce() => maxAirForce;
}

/// <summary>The runner's side of an air-boots pad: the climb to the hover level, the bobbing hover, the turn to the way out and the launch.</summary>
public sealed class AirBootsControl : Behaviour, IStopControl
{
    public Controller? control;
    public AirBootsPlatform? airBoots;
    public float gravity = 35f;
    public float airForcePower;
    public float forceAcceleration;
    public float maxAirForce;
    public float exitPosition;
    public float currentGravity;

    public Vector3 exitForce { get; set; }

    public Vector3 exitDirection { get; set; } = new(1, 0, 0);

    public bool moveForceState { get; set; }

    /// <summary>The hover level is this far above the pad's top.</summary>
    public const float HoverHeight = 1.2f;

    /// <summary>Within this distance of the pad's centre the runner stops moving sideways.</summary>
    public const float CentreTolerance = 0.5f;

    /// <summary>Seconds the turn to the way out takes (at 180 degrees a second).</summary>
    public const float TurnTime = 1f;

    [NotCopied] private Coroutine? lift;
    [NotCopied] private Coroutine? turn;
    [NotCopied] private StepRoutine? liftSteps, turnSteps;
    [NotCopied] private int liftPhase;
    [NotCopied] private float liftForce;
    [NotCopied] private Vector3 liftPush, turnFrom;
    [NotCopied] private bool turnStarted;
    [NotCopied] private float turnAngle, turnElapsed;

    protected override void Awake()
    {
        control = GetComponent<Controller>();
        // Made ahead: a runner's first pad in a race allocates nothing.
        lift = KeptRoutine();
        turn = KeptRoutine();
        liftSteps = new StepRoutine(LiftStep, WaitForEndOfFrame.Instance);
        turnSteps = new StepRoutine(TurnStep, WaitForEndOfFrame.Instance);
    }

    public void StartAirBoots(AirBootsPlatform pad)
    {
        var c = control;
        if (c == null || !c.GetInteractionState() || pad == c.GetLastPlatform()) return;

        c.SetLastPlatform(pad);
        c.UpdateState(PlayerState.OnAirBoots);

        airForcePower = pad.GetAirForce();
        forceAcceleration = pad.GetForceAcceleration();
        maxAirForce = pad.GetMaxAirForce();

        exitPosition = HoverLevel(pad);
        exitForce = pad.GetExitDirection();
        exitDirection = exitForce.X > 0f ? new Vector3(1, 0, 0) : new Vector3(-1, 0, 0);
        airBoots = pad;
        moveForceState = pad.disabledXVelocity;

        c.SetAnimBool("OnAirBoots", true);

        StopLoops();
        liftPhase = 0;
        turnStarted = false;
        StartCoroutine(liftSteps ??= new StepRoutine(LiftStep, WaitForEndOfFrame.Instance), ref lift);
        StartCoroutine(turnSteps ??= new StepRoutine(TurnStep, WaitForEndOfFrame.Instance), ref turn);
    }

    /// <summary>World y of the hover level over a pad: its centre, half its height, and the hover height.</summary>
    public static float HoverLevel(AirBootsPlatform pad) =>
        pad.Transform.Position.Y + pad.Transform.LocalScale.Y * 0.5f + HoverHeight;

    // One frame of the lift, after drawing: the climb to the hover level, then the hover while on the boots.
    private bool LiftStep()
    {
        var c = control!;
        if (liftPhase == 0)
        {
            liftPhase = 1;
            liftForce = airForcePower;
            liftPush = new Vector3(0, liftForce, 0);
            currentGravity = gravity;
            return true;
        }
        if (liftPhase == 1)
        {
            // The climb: the jets alone, growing, while the runner is pulled back over the pad.
            // Gravity acts only above the hover level: with it here the jets (at most 20 against 35) could never lift anyone.
            if (!(Transform.Position.Y > exitPosition))
            {
                c.AddForce(liftPush, ForceMode.Acceleration);
                SetXVelocity();
                liftForce = Math.Clamp(liftForce + forceAcceleration * Time.DeltaTime, 0f, maxAirForce);
                liftPush = new Vector3(0, liftForce, 0);
                return true;
            }
            liftPhase = 2;
            liftForce = airForcePower;
        }
        // The hover: pulled down above the level (hard while still rising), pushed up below it (damped while rising).
        if (c.GetState() != PlayerState.OnAirBoots) return false;
        float vy = c.GetRigidbody()?.Velocity.Y ?? 0f;
        if (Transform.Position.Y > exitPosition)
        {
            currentGravity = vy > 0f ? gravity * 3f : gravity;
            c.AddForce(new Vector3(0, -currentGravity, 0), ForceMode.Acceleration);
        }
        else
        {
            c.AddForce(liftPush, ForceMode.Acceleration);
            liftForce = Math.Clamp(liftForce + forceAcceleration * Time.DeltaTime, 0f, maxAirForce);
            if (!(vy < 0f)) liftForce *= 0.8f;
            liftPush = new Vector3(0, liftForce, 0);
        }
        return true;
    }

    /// <summary>Sideways pull back over the pad while climbing.</summary>
    private void SetXVelocity()
    {
        var c = control!;
        if (airBoots == null) return;
        float x = Transform.Position.X;
        float padX = airBoots.Transform.Position.X;
        if (MathF.Abs(x - padX) < CentreTolerance)
        {
            c.ResetXVelocity();
            return;
        }
        int d = padX > x ? 1 : -1;
        // Heading towards the pad whichever way the runner moved: a plain sign flip would turn it back and forth every frame once past the centre.
        float vx = c.GetRigidbody()?.Velocity.X ?? 0f;
        if (vx * d < 0f) c.SetVelocityDirection(-1);
    }

    // One frame of the turn to the way out, after drawing; none when already heading that way.
    private bool TurnStep()
    {
        var c = control!;
        if (!turnStarted)
        {
            turnStarted = true;
            turnFrom = c.GetMoveDirection();
            turnAngle = 0f;
            turnElapsed = 0f;
            return turnFrom != exitDirection;
        }
        c.UpdateRotation(Vector3.Transform(turnFrom, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnAngle * MathUtil.Deg2Rad)));
        turnAngle += 180f * Time.DeltaTime;
        turnElapsed += Time.DeltaTime;
        if (turnElapsed < TurnTime) return true;
        c.UpdateRotation(exitDirection);
        return false;
    }

    public void JumpOnAirBoots()
    {
        var c = control;
        if (c == null) return;
        StopLoops();
        c.SetAnimBool("OnGround", false);
        c.SetAnimBool("OnAirBoots", false);
        c.SetAnimBool("isJumped", true);
        c.ResetVelocity();
        c.UpdateState(PlayerState.OnAir);
        c.SetMoveDirection(exitDirection);
        c.AddForce(exitForce, ForceMode.Impulse);
        if (moveForceState) c.DisableMoveForce();
    }

    public void StopControl() => StopLoops();

    // The handles stay for the next pad.
    private void StopLoops()
    {
        StopCoroutine(lift);
        StopCoroutine(turn);
    }
}
