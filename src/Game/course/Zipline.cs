using System.Numerics;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>A straight cable between two markers; runners below it hang on and ride it towards the finish marker.</summary>
public sealed class Zipline : PlatformBase
{
    public GameObject? startPosition;
    public GameObject? finishPosition;
    public float speedMultiplier = 1.5f;
    /// <summary>The trolley and grip a rider holds; it runs along the cable with the latest rider and waits at the start.</summary>
    public GameObject? handle;
    /// <summary>A unit-long cable look along the object's x, stretched between the markers when the course starts.</summary>
    public GameObject? cable;

    /// <summary>The latch band below the cable: runners whose body reaches into it are offered the ride.</summary>
    public const float BandTop = 1f, BandBottom = 2f;

    // Room for every runner of a race, so a latch never grows the list mid-race.
    [NotCopied] private readonly List<Controller> riders = new(GameManager.MaxRunners);

    private Vector3 StartPoint => startPosition?.Transform.Position ?? Transform.Position;

    private Vector3 FinishPoint => finishPosition?.Transform.Position ?? Transform.Position + Vector3.UnitX;

    public Vector3 GetClosestPoint(Vector3 target) => CourseLine.ClosestPoint(StartPoint, FinishPoint, target);

    public Vector3 GetZiplineDirection()
    {
        var n = MathUtil.SafeNormalize(FinishPoint - StartPoint);
        return new Vector3(n.X, n.Y, 0f);
    }

    public Vector3 GetFinishPosition() => FinishPoint;

    public float GetZiplineMultiplier() => speedMultiplier;

    public IReadOnlyList<Controller> Riders => riders;

    protected override void Start() => LayOut();

    /// <summary>Turns the object along the cable from the start marker and fits the cable look and the latch band to it.</summary>
    public void LayOut()
    {
        var s = StartPoint;
        var f = FinishPoint;
        var d = new Vector3(f.X - s.X, f.Y - s.Y, 0f);
        float length = d.Length();
        if (length < 1e-4f) return;
        // The object's x runs along the cable towards +x either way, so that its -y stays below the cable.
        float side = d.X >= 0f ? 1f : -1f;
        Transform.Position = s;
        Transform.Rotation = MathUtil.Euler(0f, 0f, MathF.Atan2(side * d.Y, side * d.X) * MathUtil.Rad2Deg);
        // Markers placed under this object keep their places.
        if (startPosition != null) startPosition.Transform.Position = s;
        if (finishPosition != null) finishPosition.Transform.Position = f;
        if (cable != null)
        {
            cable.Transform.LocalPosition = new Vector3(side * length * 0.5f, 0f, 0f);
            cable.Transform.LocalScale = new Vector3(length, 1f, 1f);
        }
        if (GetComponent<BoxCollider>() is { } band)
        {
            band.Center = new Vector3(side * length * 0.5f, -(BandTop + BandBottom) * 0.5f, 0f);
            band.Size = new Vector3(length, BandBottom - BandTop, 2f);
        }
    }

    internal void AddRider(Controller rider)
    {
        riders.Remove(rider);
        riders.Add(rider);
    }

    internal void RemoveRider(Controller rider) => riders.Remove(rider);

    protected override void LateUpdate()
    {
        if (handle == null) return;
        // The handle stays with the rider that latched on last: the cable point above its hands.
        var cablePoint = StartPoint;
        for (int i = riders.Count - 1; i >= 0; i--)
        {
            var r = riders[i];
            if (r == null || r.IsDestroyed || r.GetState() != PlayerState.OnZipline) { riders.RemoveAt(i); continue; }
            cablePoint = GetClosestPoint(r.Transform.Position);
            break;
        }
        handle.Transform.Position = cablePoint;
        handle.Transform.Rotation = Quaternion.Identity;
    }
}

/// <summary>The runner's side of a zipline: the latch below the cable, the timed ride and the drop-off hop.</summary>
public sealed class ZiplineControl : Behaviour, IStopControl
{
    public Controller? control;
    public float multiplier = 1f;

    /// <summary>How far below the cable a rider hangs, and the least distance from it at which a runner latches.</summary>
    public const float HangDistance = 1.3f;

    /// <summary>The drop-off's upward impulse.</summary>
    public const float HopImpulse = 3.5f;

    [NotCopied] private SpeedFactor factor;
    [NotCopied] private Coroutine? exitTimer;
    [NotCopied] private DelayedCall? exitCall;
    [NotCopied] private Zipline? riding;

    protected override void Awake()
    {
        control = GetComponent<Controller>();
        // Made ahead: a runner's first ride in a race allocates nothing.
        exitTimer = KeptRoutine();
        exitCall = new DelayedCall(DropOff);
    }

    public void StartZipline(Zipline zipline)
    {
        var c = control;
        if (c == null || !c.GetInteractionState() || zipline == c.GetLastPlatform()) return;

        var p = Transform.Position;
        var closest = zipline.GetClosestPoint(p);
        var v = p - closest;
        // Only from below the cable and not too close to it: retried on the next step.
        if (v.Y > CourseLine.LevelTolerance || v.Length() < HangDistance) return;

        factor = SpeedFactor.Apply(c, zipline.speedMultiplier);
        c.UpdateState(PlayerState.OnZipline);
        var direction = zipline.GetZiplineDirection();
        c.SetMoveDirection(direction);
        c.UpdateRotation(direction.X > 0f ? new Vector3(1, 0, 0) : new Vector3(-1, 0, 0));
        c.SetAnimBool("OnZipline", true);
        c.SetLastPlatform(zipline);

        float exitTime = CalculateZiplineExit(zipline.GetFinishPosition(), closest, zipline.speedMultiplier);
        multiplier = zipline.speedMultiplier;
        StopTimer();
        riding = zipline;
        zipline.AddRider(c);
        StartCoroutine((exitCall ??= new DelayedCall(DropOff)).After(exitTime), ref exitTimer);

        var placed = closest + MathUtil.SafeNormalize(v) * HangDistance;
        Transform.Position = new Vector3(placed.X, placed.Y, 0f);
        c.ResetAnimOffset();
    }

    /// <summary>Seconds the ride from the latch point to the finish takes.</summary>
    public float CalculateZiplineExit(Vector3 finishPosition, Vector3 closestPosition, float ziplineMultiplier) =>
        Vector3.Distance(finishPosition, closestPosition) / (control!.GetMoveSpeed() * ziplineMultiplier);

    /// <summary>A tap: drop off now (the jump manager adds the ordinary jump).</summary>
    public void JumpOnZipline()
    {
        StopTimer();
        DropOff();
    }

    private void DropOff()
    {
        var c = control;
        if (c == null || riding == null) return;
        riding.RemoveRider(c);
        riding = null;
        factor.Remove(c);
        UpdateDirection();
        c.SetAnimBool("OnZipline", false);
        c.UpdateState(PlayerState.OnAir);
        c.UpdatePlayerPosition();
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, 0f);
    }

    /// <summary>The hop off the cable, then a level heading the way the ride went.</summary>
    public void UpdateDirection()
    {
        var c = control!;
        c.AddForce(new Vector3(0, HopImpulse, 0), ForceMode.Impulse);
        c.SetMoveDirection(Vector3.Dot(new Vector3(1, 0, 0), c.GetMoveDirection()) > 0f ? new Vector3(1, 0, 0) : new Vector3(-1, 0, 0));
    }

    public void StopControl()
    {
        StopTimer();
        if (riding != null && control != null) riding.RemoveRider(control);
        riding = null;
    }

    // The handle stays for the next ride.
    private void StopTimer() => StopCoroutine(exitTimer);
}
