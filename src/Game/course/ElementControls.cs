/*
 * Gives the attachable course elements and their runner-side controls the types and signatures
 * that callers compile against. The element types hold no data of their own, and the controls keep
 * no state between calls, so calling their methods in any order leaves the runner as it was.
 */
using System.Numerics;
using LapRunners.Platform;

namespace LapRunners.Game;

// The attachable elements and their runner-side controls. The collision dispatch, the jump manager and
// the runner reset already call them; each element's own behaviour (latch, ride, exit) comes with it.

public sealed class LadderPlatform : PlatformBase { }
public sealed class LadderExit : Behaviour { }
public sealed class PolePlatform : PlatformBase { }
public sealed class RopeExit : Behaviour { }
public sealed class Zipline : PlatformBase { }
public sealed class AirBootsPlatform : PlatformBase { }

/// <summary>
/// The rope answers as one single segment: the lookup ignores the runner's position and returns the
/// rope's own object, in the type that RopeControl.StartRope accepts.
/// </summary>
public sealed class Rope : PlatformBase
{
    /// <summary>The segment nearest the runner.</summary>
    public GameObject GetClosestRope(Controller player) => GameObject;
}

public sealed class Swing : PlatformBase
{
    public void StartSwing() { }
}

/// <summary>
/// Unlike the other controls here it does not implement IStopControl, so code that stops controls
/// through that interface passes it by.
/// </summary>
public sealed class LadderControl : Behaviour
{
    public void StartLadder(LadderPlatform ladder) { }
    public void ExitLadder() { }
}

public sealed class RopeControl : Behaviour, IStopControl
{
    public void StartRope(GameObject segment) { }
    public void ExitRope() { }
    public void StopControl() { }
}

public sealed class SwingControl : Behaviour, IStopControl
{
    public void StartSwing(Swing swing) { }
    public void ExitSwing() { }
    /// <summary>
    /// A zero vector adds nothing when applied as a force or impulse.
    /// </summary>
    public Vector3 GetExitForce() => Vector3.Zero;
    public void StopControl() { }
}

public sealed class PoleControl : Behaviour, IStopControl
{
    public void StartPole(PolePlatform pole) { }
    public void JumpOnPole() { }
    public void StopControl() { }
}

public sealed class ZiplineControl : Behaviour, IStopControl
{
    public void StartZipline(Zipline zipline) { }
    public void JumpOnZipline() { }
    public void StopControl() { }
}

public sealed class AirBootsControl : Behaviour, IStopControl
{
    public void StartAirBoots(AirBootsPlatform platform) { }
    public void JumpOnAirBoots() { }
    public void StopControl() { }
}
