using System.Globalization;
using System.Numerics;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>When the pendulum next reaches a stop angle, and how long one whole cycle takes.</summary>
public struct SwingStopData
{
    public float stopAngle;
    public float stopTime;
    public float fullTurnTime;

    public SwingStopData(float angle, float time, float turnTime)
    {
        stopAngle = angle;
        stopTime = time;
        fullTurnTime = turnTime;
    }
}

/// <summary>
/// The pendulum of a swing: rocks about z between two stop angles, half-swing by half-swing, its angular
/// speed shaped by a curve over the normalised angle, and lands exactly on each stop before turning back.
/// </summary>
public sealed partial class SwingRotate : Behaviour
{
    public Vector3 startEular = new(0, 0, 60);
    public Vector3 finishEular = new(0, 0, -60);
    public float speed = 90f;
    public Curve? speedCurve;
    public int startDirection = 1;
    public float targetAngle;
    public float fullTurnTime;
    public float swingSpeed;
    public bool isPaused;
    public Swing? swingPart;
    public float jumpRange = 0.5f;
    public List<Vector3> jumpPath = new();

    // A dry run that never reaches its target (a curve at zero speed) gives up after this many steps.
    private const int SimulateStepLimit = 100_000;

    [NotCopied] private Coroutine? rocking;
    [NotCopied] private bool initialised;

    public Swing? SwingPart => swingPart ??= GetComponentInChildren<Swing>();

    protected override void Start()
    {
        swingPart ??= GetComponentInChildren<Swing>();
        targetAngle = startDirection == 1 ? startEular.Z : finishEular.Z;
        if (targetAngle == finishEular.Z)
        {
            fullTurnTime += Simulate(startEular, finishEular.Z, -1);
            fullTurnTime += Simulate(finishEular, startEular.Z, 1);
        }
        else
        {
            fullTurnTime += Simulate(finishEular, startEular.Z, 1);
            fullTurnTime += Simulate(startEular, finishEular.Z, -1);
        }
        initialised = true;
        BeginRocking();
    }

    // Switched off and on again (a pendulum placed disabled starts when first touched): rock on from where it is.
    protected override void OnEnable()
    {
        if (initialised) BeginRocking();
    }

    protected override void OnDisable() => rocking = null;

    /// <summary>The application's pause notification: a paused pendulum holds its angle.</summary>
    public void OnApplicationPause(bool paused) => isPaused = paused;

    private void BeginRocking()
    {
        if (rocking is { IsDone: false }) return;
        rocking = StartCoroutine(Rock());
    }

    private IEnumerator<object?> Rock()
    {
        while (true)
        {
            if (!Passed())
            {
                while (true)
                {
                    var e = Transform.LocalEulerAngles;
                    swingSpeed = SwingSpeed(e);
                    bool passed = (Signed(e.Z) - targetAngle) * startDirection > 0f;
                    float step = startDirection * swingSpeed * Time.DeltaTime;
                    // A frame without time (the game paused) leaves the angle exactly as it is.
                    if (step != 0f)
                    {
                        e.Z += step;
                        Transform.LocalEulerAngles = e;
                    }
                    yield return WaitForEndOfFrame.Instance;
                    while (isPaused) yield return WaitForEndOfFrame.Instance;
                    if (passed) break;
                }
            }
            yield return WaitForEndOfFrame.Instance;
            while (isPaused) yield return WaitForEndOfFrame.Instance;
            Transform.LocalEulerAngles = new Vector3(0f, 0f, targetAngle);
            startDirection = -startDirection;
            targetAngle = targetAngle == finishEular.Z ? startEular.Z : finishEular.Z;
        }
    }

    private bool Passed() => (GetZEuler(Transform.LocalEulerAngles) - targetAngle) * startDirection > 0f;

    /// <summary>A signed angle in degrees (-180..180] from one in [0, 360).</summary>
    public static float Signed(float a) => a > 180f ? a - 360f : a;

    /// <summary>Degrees per second at the given angles.</summary>
    public float SwingSpeed(Vector3 euler)
    {
        // The curve runs over the angle as a fraction of the start stop (of the finish stop when the start is 0).
        float scale = startEular.Z != 0f ? startEular.Z : -finishEular.Z;
        float x = scale != 0f ? Signed(euler.Z) / scale : 0f;
        float factor = speedCurve?.Evaluate(x) ?? 1f;
        return factor * speed;
    }

    /// <summary>Seconds the pendulum needs from <paramref name="currentEuler"/> to <paramref name="target"/>, stepping at the frame's length.</summary>
    public float Simulate(Vector3 currentEuler, float target, int currentDirection)
    {
        float t = 0f;
        if ((Signed(currentEuler.Z) - target) * currentDirection > 0f) return 0f;
        // A paused frame has no length; stepping by it would never arrive.
        float dt = Time.DeltaTime > 0f ? Time.DeltaTime : 1f / Math.Max(1, Scene.TargetFrameRate);
        var e = currentEuler;
        for (int i = 0; i < SimulateStepLimit; i++)
        {
            swingSpeed = SwingSpeed(e);
            float a = Signed(e.Z);
            e.Z += currentDirection * swingSpeed * dt;
            t += dt;
            if ((a - target) * currentDirection > 0f) break;
        }
        return t;
    }

    public SwingStopData CalculateStopTime()
    {
        float x = SwingPart?.exitDirection.X ?? 1f;
        float s = startEular.Z;
        float stop = (x > 0f && s >= 0f) || (x <= 0f && s <= 0f) ? finishEular.Z : startEular.Z;
        var e = Transform.LocalEulerAngles;
        int d = startDirection;
        float t = 0f;
        if (stop != targetAngle)
        {
            t = Simulate(e, targetAngle, d);
            e = new Vector3(0f, 0f, targetAngle);
            d = -d;
        }
        t += Simulate(e, stop, d);
        return new SwingStopData(stop, t, fullTurnTime);
    }

    /// <summary>-1 at the finish stop, +1 at the start stop for a symmetric swing.</summary>
    public float GetSwingPosition()
    {
        float z = GetZEuler(Transform.LocalEulerAngles);
        float range = finishEular.Z > 0f ? finishEular.Z : startEular.Z;
        return range != 0f ? z / range : 0f;
    }

    public int SwingDirection() => startDirection;

    public float GetPozitiveStopPosition() => startEular.Z > 0f ? startEular.Z : finishEular.Z;

    public float GetNegativeStopPosition() => startEular.Z < 0f ? startEular.Z : finishEular.Z;

    public float GetZEuler(Vector3 euler) => Signed(euler.Z);

    public void ResetPath() => jumpPath.Clear();
}

/// <summary>The swing's contact volume, hanging from its pendulum: a runner that touches it is caught.</summary>
public sealed class Swing : PlatformBase
{
    public Vector3 exitForce = new(6, 10, 0);
    public float exitGravity = 32f;
    public SwingRotate? rotator;

    protected override void Start() => rotator ??= GetComponentInParent<SwingRotate>();

    public SwingRotate? Rotator => rotator ??= GetComponentInParent<SwingRotate>();

    /// <summary>Sets a pendulum placed switched off rocking.</summary>
    public void StartSwing()
    {
        if (Rotator is { } r) r.Enabled = true;
    }

    public float GetSwingPosition() => Rotator?.GetSwingPosition() ?? 0f;

    public SwingStopData GetStopData() => Rotator?.CalculateStopTime() ?? default;

    public Vector3 GetExitForce() => exitForce;

    public float GetExitGravity() => exitGravity;
}

/// <summary>
/// The runner's side of a swing: the catch turn around the bar, timed to reach the release side with the
/// pendulum, then the ride with "Swing Loop" scrubbed to the pendulum; a tap releases the runner.
/// </summary>
public sealed class SwingControl : Behaviour, IStopControl
{
    public Controller? control;
    public Vector3 swingLoopOffset = new(-0.16f, -1.73f, 0);
    public Vector3 swingSpinOffset = new(-0.3f, -0.5f, 0);
    public Vector3 swingSpeedDefult = new(-0.3f, -0.5f, 0);
    public Vector3 exitForce;
    public float exitGravity;
    public bool useNewAnimation;
    public bool swingFinished;
    public Vector3 moveOffset = new(0.2f, -0.3f, 0);
    public Vector3 LeftswingLoopOffset = new(-0.16f, -1.73f, 0);
    public Vector3 LeftmoveOffset = new(-0.16f, -1.73f, 0);
    /// <summary>Progress of the catch turn over the elapsed fraction of its time.</summary>
    public Curve? spinCurve;

    /// <summary>The catch turn's angular speed (degrees per second) above which it waits one more cycle.</summary>
    public const float MaxTurnSpeed = 85f;

    [NotCopied] private Coroutine? ride;
    [NotCopied] private StepRoutine? catchSteps;
    [NotCopied] private Swing? ridden;
    [NotCopied] private bool rideLeft, rideFollowsPendulum;
    [NotCopied] private int ridePhase;
    [NotCopied] private SwingStopData rideStop;
    [NotCopied] private float rideInitial, rideTurn, rideTimer, rideAngle;

    protected override void Awake()
    {
        control = GetComponent<Controller>();
        // Made ahead: a runner's first swing in a race allocates nothing.
        ride = KeptRoutine();
        catchSteps = new StepRoutine(CatchTurnStep, WaitForEndOfFrame.Instance);
    }

    public void StartSwing(Swing swing)
    {
        var c = control;
        if (c == null || !c.GetInteractionState() || swing == c.GetLastPlatform()) return;

        exitForce = swing.GetExitForce();
        exitGravity = swing.GetExitGravity();

        c.ResetAreaForce();
        c.ResetVelocity();
        c.UpdateState(PlayerState.OnSwing);
        c.SetDoubleJumpState(false);
        c.SetAnimBool("OnSwing", true);
        c.SetLastPlatform(swing);

        StopRide();
        if (useNewAnimation) BeginCatchTurn(swing, left: false);
        else StartCoroutine(Spin(swing), ref ride);
    }

    /// <summary>The mirrored catch turn and ride (left hand on the bar).</summary>
    public void SpinLeft(Swing swing)
    {
        StopRide();
        BeginCatchTurn(swing, left: true);
    }

    /// <summary>The yaw (0-360) of a look along <paramref name="f"/> with -z as up: 90 towards +x, 270 towards -x.</summary>
    public static float InitialAngle(Vector3 f) => MathUtil.ToEuler(MathUtil.LookRotation(f, new Vector3(0, 0, -1))).Y;

    /// <summary>How far the catch turn goes, in degrees, from the initial angle to the one that matches the release stop.</summary>
    public static float TurnAngle(float initial, float stopAngle)
    {
        float target = 180f - MathF.Abs(SwingRotate.Signed(stopAngle));
        float c = initial <= target ? target - initial : 360f - (initial - target);
        return c % 360f;
    }

    /// <summary>The slow-down rule: a turn faster than <see cref="MaxTurnSpeed"/> waits one more full cycle.</summary>
    public static bool NeedsExtraCycle(float turn, ref SwingStopData stop)
    {
        if (!(turn / stop.stopTime > MaxTurnSpeed)) return false;
        stop.stopTime += stop.fullTurnTime;
        return true;
    }

    private void BeginCatchTurn(Swing swing, bool left)
    {
        var c = control!;
        c.SetAnimRotation(left ? new Vector3(-14, -90, 0) : new Vector3(-22, 90, 0));
        swingFinished = false;

        ridden = swing;
        rideLeft = left;
        rideInitial = InitialAngle(swing.Transform.Position - Transform.Position);
        rideStop = swing.GetStopData();
        float signedStop = SwingRotate.Signed(rideStop.stopAngle);
        new LogLine(stackalloc char[32]).Add(signedStop).Write();
        rideTurn = TurnAngle(rideInitial, rideStop.stopAngle);
        rideFollowsPendulum = NeedsExtraCycle(rideTurn, ref rideStop);

        rideTimer = 0f;
        rideAngle = rideInitial;
        ridePhase = 0;
        StartCoroutine(catchSteps ??= new StepRoutine(CatchTurnStep, WaitForEndOfFrame.Instance), ref ride);
    }

    // One frame of the catch turn, after drawing: round the bar to the release stop, then the loop with the pendulum.
    private bool CatchTurnStep()
    {
        var c = control!;
        var swing = ridden!;
        bool left = rideLeft;
        if (ridePhase == 0)
        {
            ridePhase = 1;
            return true;
        }
        if (ridePhase == 1)
        {
            if (!(swingFinished || Gone(swing) || rideTimer >= rideStop.stopTime))
            {
                float position = (swing.GetSwingPosition() + 1f) * 0.5f;
                float loopTime = left ? (rideFollowsPendulum ? 1f - position : 1f) : (rideFollowsPendulum ? position : 0f);
                c.SetAnimPlay("Swing Loop", 0, loopTime);
                UpdatePosition(rideAngle, swing, left ? -1 : 1);
                float progress = spinCurve?.Evaluate(rideTimer / rideStop.stopTime) ?? rideTimer / rideStop.stopTime;
                rideAngle = rideInitial + progress * rideTurn;
                rideTimer += Time.DeltaTime;
                return true;
            }
            ridePhase = 2;
        }
        if (swingFinished || Gone(swing)) return false;
        var loopOffset = left ? LeftswingLoopOffset : swingLoopOffset;
        var move = left ? LeftmoveOffset : moveOffset;
        float p = (swing.GetSwingPosition() + 1f) * 0.5f;
        float t = left ? 1f - p : p;
        Transform.Position = swing.Transform.Position + loopOffset + t * move;
        c.SetAnimPlay("Swing Loop", 0, t);
        return true;
    }

    /// <summary>Puts the runner on the circle around the bar at <paramref name="angle"/>, head towards the bar.</summary>
    public void UpdatePosition(float angle, Swing swing, int direction)
    {
        var s = swing.Transform.Position;
        var p = s + Vector3.Transform(swingSpinOffset, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, direction * angle * MathUtil.Deg2Rad));
        Transform.Position = p;
        FaceBar(s, p);
    }

    private void FaceBar(Vector3 bar, Vector3 p)
    {
        var e = MathUtil.ToEuler(Transform.FromToRotation(Vector3.UnitY, bar - p));
        Transform.EulerAngles = new Vector3(0f, 0f, e.Z);
    }

    // The older ride: the runner circles the bar at five degrees a frame until released.
    private IEnumerator<object?> Spin(Swing swing)
    {
        swingFinished = false;
        float angle = 10f;
        const float step = 5f;
        float timer = 0.75f;
        while (!swingFinished && !Gone(swing))
        {
            yield return WaitForEndOfFrame.Instance;
            if (swingFinished || Gone(swing)) break;
            var s = swing.Transform.Position;
            var p = s + Vector3.Transform(swingSpeedDefult, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathUtil.Deg2Rad));
            if (timer > 0f)
            {
                Transform.Position = Vector3.Lerp(Transform.Position, p, MathUtil.Clamp01(Time.DeltaTime * 30f));
                timer -= Time.DeltaTime;
            }
            else
            {
                Transform.Position = p;
            }
            FaceBar(s, p);
            angle += step;
        }
    }

    private static bool Gone(Swing swing) => swing.IsDestroyed || !swing.GameObject.ActiveInHierarchy;

    public void ExitSwing()
    {
        var c = control;
        if (c == null) return;
        StopRide();
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, 0f);
        Transform.Forward = new Vector3(0, 0, 1);
        c.SetAnimBool("OnSwing", false);
        c.UpdateState(PlayerState.OnAir);
        c.DisableMoveForce(exitGravity);
    }

    public Vector3 GetExitForce() => exitForce;

    public void StopControl()
    {
        swingFinished = true;
        StopRide();
        Transform.EulerAngles = Vector3.Zero;
    }

    // The handle stays for the next ride.
    private void StopRide() => StopCoroutine(ride);
}
