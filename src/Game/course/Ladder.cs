using System.Numerics;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>A ladder: a line from a lower to an upper marker that runners climb without input.</summary>
public sealed class LadderPlatform : PlatformBase
{
    public GameObject? startPosition;
    public GameObject? finishPosition;
    public float ladderMultiplier = 0.6f;

    private Vector3 StartPoint => startPosition?.Transform.Position ?? Transform.Position;

    private Vector3 FinishPoint => finishPosition?.Transform.Position ?? Transform.Position + Vector3.UnitY;

    /// <summary>The foot of the perpendicular from the target to the ladder's line (not clamped to its ends).</summary>
    public Vector3 GetClosestPoint(Vector3 target) => CourseLine.ClosestPoint(StartPoint, FinishPoint, target);

    public Vector3 GetLadderDirection() => MathUtil.SafeNormalize(FinishPoint - StartPoint);

    public float GetLadderMultiplier() => ladderMultiplier;
}

/// <summary>Marks the volume near a ladder's top that ends the climb.</summary>
public sealed class LadderExit : Behaviour { }

/// <summary>The runner's side of a ladder: latches on beside the line and lets go at the top or on a tap.</summary>
public sealed class LadderControl : Behaviour
{
    public Controller? control;
    public float multiplier = 1f;
    public float offSet = 0.9f;

    [NotCopied] private SpeedFactor factor;

    protected override void Awake() => control = GetComponent<Controller>();

    public void StartLadder(LadderPlatform ladder)
    {
        var c = control;
        if (c == null || !c.GetInteractionState()) return;
        if (ladder == c.GetLastPlatform()) return;

        var p = Transform.Position;
        var closest = ladder.GetClosestPoint(p);
        var v = p - closest;
        // Only from beside or below the line, and not from too close: retried on the next step.
        if (v.Y > CourseLine.LevelTolerance || v.Length() < offSet) return;

        multiplier = ladder.ladderMultiplier;
        c.ResetVelocity();
        factor = SpeedFactor.Apply(c, multiplier);
        c.UpdateState(PlayerState.OnLadder);
        c.SetMoveDirection(ladder.GetLadderDirection());
        // Facing the upright move direction would lay the model on its back: it faces the rungs, which
        // stand behind the runner as the camera sees it.
        c.UpdateRotation(Vector3.UnitZ);
        c.SetAnimBool("OnLadder", true);
        c.SetLastPlatform(ladder);
        c.ResetAreaForce();

        var placed = closest + MathUtil.SafeNormalize(v) * offSet;
        Transform.Position = new Vector3(placed.X, placed.Y, 0f);
    }

    public void ExitLadder()
    {
        var c = control;
        // A second exit would divide the ladder's factor out twice.
        if (c == null || c.GetState() != PlayerState.OnLadder) return;
        c.UpdateState(PlayerState.OnAir);
        c.SetAnimBool("OnLadder", false);
        factor.Remove(c);
    }
}

/// <summary>
/// An element's factor on the speed multiplier, taken off again on exit. Dividing by way of the reciprocal
/// can miss the old value by a rounding step, so when nothing else changed the multiplier meanwhile the
/// old value comes back as it was.
/// </summary>
internal struct SpeedFactor
{
    private float factor;
    private float before;
    private float after;

    public static SpeedFactor Apply(Controller c, float factor)
    {
        // A force area's factors go first (with the controller's complaint), as any multiplier change makes them.
        if (c.IsAreaForceApplyed()) c.UpdateSpeedMultiplier(1f);
        var f = new SpeedFactor { factor = factor, before = c.GetSpeedMultiplier() };
        c.UpdateSpeedMultiplier(factor);
        f.after = c.GetSpeedMultiplier();
        return f;
    }

    public readonly void Remove(Controller c)
    {
        if (c.GetSpeedMultiplier() == after && !c.IsAreaForceApplyed()) c.SetSpeedMultiplier(before);
        else c.UpdateSpeedMultiplier(1f / factor);
    }
}

/// <summary>The projection shared by ladders and ziplines: measured in the course plane, placed from the start marker.</summary>
internal static class CourseLine
{
    private const float DegToRad = 0.017453292f;

    /// <summary>A runner this little above its closest point counts as level with it: the projection's rounding must not decide.</summary>
    public const float LevelTolerance = 1e-3f;

    public static Vector3 ClosestPoint(Vector3 start, Vector3 finish, Vector3 target)
    {
        var s = new Vector3(start.X, start.Y, 0f);
        var d = new Vector3(finish.X, finish.Y, 0f) - s;
        var v = new Vector3(target.X, target.Y, 0f) - s;
        float length = v.Length() * MathF.Cos(AngleDegrees(d, v) * DegToRad);
        return start + MathUtil.SafeNormalize(d) * length;
    }

    /// <summary>The unsigned angle between two vectors in degrees; 0 when either is zero.</summary>
    public static float AngleDegrees(Vector3 a, Vector3 b)
    {
        float denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f);
        return MathF.Acos(cos) * MathUtil.Rad2Deg;
    }
}
