using System.Numerics;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>Launches a runner along its jump vector, optionally turning it first.</summary>
public sealed partial class Trampoline : PlatformBase
{
    public int jumpPower = 20;
    public Vector3 jumpDirection = new(0, 1, 0);
    public List<List<Vector3>> paths = new();

    public Vector3 GetJumpDirection() => jumpDirection * jumpPower;

    public Vector3 GetMoveDirection() => jumpDirection.X >= 0f ? new Vector3(1, 0, 0) : new Vector3(-1, 0, 0);

    public void ResetPath() => paths.Clear();
}

/// <summary>A slope whose contact turns the runner's move direction up the slope.</summary>
public sealed class Ramp : PlatformBase
{
    public Vector3 rampDirection;

    protected override void Awake() => CalculateRampDirection();

    public Vector3 GetRampDirection() => rampDirection;

    public void CalculateRampDirection()
    {
        float a = Transform.LocalEulerAngles.Z;
        if (a > 180f) a -= 360f;
        float s = a > 0f ? 1f : -1f;
        rampDirection = new Vector3(s, MathF.Abs(MathF.Tan(MathF.Abs(a) * 0.017453292f)), 0f);
    }
}

/// <summary>Folds speed and jump factors into a runner until the area effect ends.</summary>
public sealed class ForceArea : Behaviour
{
    public bool disableWallDirection;
    public float speedMultiplier = 1.5f;
    public float jumpMultiplier = 1.2f;

    public void ApplyAreaForce(Controller player) => player.ApplyAreaForce(speedMultiplier, jumpMultiplier, disableWallDirection);
}

/// <summary>Multiplies a runner's speed multiplier on every entry; nothing undoes it on leaving.</summary>
public sealed class SpeedArea : Behaviour
{
    public float speedMultiplier = 1f;

    public float GetSpeedMultiplier() => speedMultiplier;
}

/// <summary>An instant velocity change, whatever the runner's mass.</summary>
public sealed class BreakForce : Behaviour
{
    public float breakPower = 10f;
    public Vector3 breakDirection = new(0, 1, 0);

    public Vector3 GetBreakDirection() => breakDirection * breakPower;
}

/// <summary>A platform whose contact multiplies the speed while the runner stands on it.</summary>
public sealed class FlipPlatform : Behaviour
{
    public float speedMultiplier = 1.3f;

    public float GetSpeedMultipler() => speedMultiplier;
}

/// <summary>A slide: the runner's move direction becomes the slide's direction and its speed is scaled once on entry.</summary>
public sealed partial class SlidePlatform : PlatformBase
{
    public float slideSpeedPower = 1.5f;
    public bool useDistancePower;
    public float distancePower = 1f;
    public float enterRange = 0.5f;
    public List<Vector3> jumpPath = new();
    public GameObject? distanceStartTransform;
    public GameObject? distanceFinishTransform;
    public bool simulationEnabled;

    public float GetSlidePower(Vector3 playerPosition)
    {
        if (!useDistancePower || distanceStartTransform == null || distanceFinishTransform == null) return slideSpeedPower;
        var finish = distanceFinishTransform.Transform.Position;
        float total = Vector3.Distance(distanceStartTransform.Transform.Position, finish);
        if (total <= 0f) return slideSpeedPower;
        float remaining = Math.Clamp(Vector3.Distance(playerPosition, finish), 0f, total);
        float r = remaining / total;
        // From the stack: a runner reaches a slide in a race frame.
        new LogLine(stackalloc char[32]).Add(r).Write();
        return r * slideSpeedPower * distancePower;
    }

    public void ResetPath() => jumpPath.Clear();
}
