using System.Numerics;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>
/// The controller's entry points for the preview test runner: the same physics as the live operations,
/// without the gate on the race running and without the animator. Only <see cref="CollisionCheck"/> calls them.
/// </summary>
public partial class Controller
{
    /// <summary>One step of the run model, called by the path preview after it stepped the world itself.</summary>
    public void SimulatePhysics(float timeStep)
    {
        if (rigid == null) return;
        if (moveForceDisabled)
        {
            rigid.AddForce(new Vector3(0, -disabledGravity, 0), ForceMode.Force);
            // The preview has no ground-wait task: the first step off the air ends the suspension.
            if (playerState != PlayerState.OnAir) moveForceDisabled = false;
            return;
        }
        if (!GetForwardConditions()) return;
        // Plain gravity in all four free states: the preview does not model the wall slide's growing pull.
        rigid.AddForce(new Vector3(0, -gravity, 0), ForceMode.Force);
        var v = rigid.Velocity;
        var target = moveDirection * moveSpeed * speedMultiplier;
        float x = MathUtil.Lerp(v.X, target.X, RunSteerRate * timeStep);
        rigid.Velocity = new Vector3(x, v.Y, 0f);
    }

    public void SimulateJump() => SimulateJumpWith(jumpPower);

    public void SimulateSecondJump() => SimulateJumpWith(jumpPower * doubleJumpPower);

    private void SimulateJumpWith(float power)
    {
        ResetYVelocity();
        CheckStopped();
        rigid?.AddForce(new Vector3(0, power, 0), ForceMode.Impulse);
        UpdateLastJumpTime();
    }

    public void TrampolineSimulate(Vector3 jumpDirection)
    {
        var v = Velocity;
        Velocity = new Vector3(v.X, 0, v.Z);
        rigid?.AddForce(jumpDirection, ForceMode.Impulse);
        lastJumpTime = Time.Now;
    }

    public void SwingJumpSimulate(Vector3 force)
    {
        ResetVelocity();
        rigid?.AddForce(force, ForceMode.Impulse);
        UpdateLastJumpTime();
    }

    /// <summary>Suspends the move force with the runner's own gravity; <see cref="SimulatePhysics"/> ends it.</summary>
    public void DisableMoveForceSimulate() => DisableMoveForceSimulate(gravity);

    public void DisableMoveForceSimulate(float newGravity)
    {
        moveForceDisabled = true;
        disabledGravity = newGravity;
    }
}
