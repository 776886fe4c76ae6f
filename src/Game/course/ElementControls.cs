using System.Numerics;
using LapRunners.Platform;

namespace LapRunners.Game;

// The runner-side controls of the attachable elements. The jump manager and the runner reset already
// call them; each element's own behaviour (latch, ride, exit) is built with that element.

public sealed class LadderControl : Behaviour
{
    public void ExitLadder() { }
}

public sealed class RopeControl : Behaviour, IStopControl
{
    public void ExitRope() { }
    public void StopControl() { }
}

public sealed class SwingControl : Behaviour, IStopControl
{
    public void ExitSwing() { }
    public Vector3 GetExitForce() => Vector3.Zero;
    public void StopControl() { }
}

public sealed class PoleControl : Behaviour, IStopControl
{
    public void JumpOnPole() { }
    public void StopControl() { }
}

public sealed class ZiplineControl : Behaviour, IStopControl
{
    public void JumpOnZipline() { }
    public void StopControl() { }
}

public sealed class AirBootsControl : Behaviour, IStopControl
{
    public void JumpOnAirBoots() { }
    public void StopControl() { }
}
