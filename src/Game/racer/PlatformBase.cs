using System.Numerics;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>The base of the course elements a runner attaches to or slides on.</summary>
public abstract class PlatformBase : Behaviour
{
    public bool disabledXVelocity;
    public Vector3 exitDirection = new(1, 0, 0);

    public Vector3 GetExitDirection() => exitDirection;
}

/// <summary>An element control that can let go of its runner at once (used by the runner reset).</summary>
public interface IStopControl
{
    void StopControl();
}

/// <summary>Hints for computer runners, placed on jump-trigger volumes.</summary>
public sealed class TriggerInfo : Behaviour
{
    public bool isOptional;
    public bool isDelayedJump;
    public bool isMinDelayed;
    public bool isClimbingUp;
    public bool isPerfectClimbingUp;
    public bool isBestWay;
    public bool isDoubleJump;
    public bool isTrap;
    public bool suddenFirstJumpWhenDoubleJump;
    public bool isSwing;
    public float swingCooldownTime;
}
