/*
 * Turns one tap into a single action chosen by the runner's current state. Awake caches the
 * controls that sit on the same object, and Jump uses them in a fixed order: refusals first, then
 * the power, then a reset of vertical speed, and last the branch for the state. Free states and
 * the zipline end in NomalJump and a swing ends in SwingJump, while the other attachments are left
 * to their own controls.
 */
using System.Numerics;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>
/// What a tap means: refused, leaving a ladder, a release from a swing, rope, pole, air boots or
/// zipline, or a jump or a second jump.
/// </summary>
public sealed class JumpManager : Behaviour
{
    public Controller? control;
    public SwingControl? swingControl;
    public RopeControl? ropeControl;
    public PoleControl? poleControl;
    public LadderControl? ladderControl;
    public ZiplineControl? ziplineControl;
    public AirBootsControl? airBootsControl;

    protected override void Awake()
    {
        control = GetComponent<Controller>();
        swingControl = GetComponent<SwingControl>();
        ropeControl = GetComponent<RopeControl>();
        poleControl = GetComponent<PoleControl>();
        ladderControl = GetComponent<LadderControl>();
        ziplineControl = GetComponent<ZiplineControl>();
        airBootsControl = GetComponent<AirBootsControl>();
    }

    /// <summary>
    /// Returns false only when the tap is refused; an attached state returns true even if its
    /// control is missing and nothing happens.
    /// </summary>
    public bool Jump()
    {
        var c = control;
        if (c == null || !c.isGamePlaying) return false;

        if (c.playerState == PlayerState.OnLadder)
        {
            ladderControl?.ExitLadder();
            return true;
        }

        // Under an area force a tap in the air is refused before the double-jump rules are
        // reached, so no second jump is possible there.
        if (c.IsAreaForceApplyed())
        {
            if (c.playerState == PlayerState.OnAir) return false;
            if (!c.IsJumped()) return false;
        }

        if (c.playerState == PlayerState.OnAir && !c.doubleJump) return false;
        if (c.playerState == PlayerState.OnAir && c.doubleJumped) return false;

        // A wall jump leaves away from the wall.
        if (c.playerState is PlayerState.ClimbingDown or PlayerState.ClimbingUp) c.ReverseMoveDirection();

        float power = c.jumpPower;
        if (c.playerState == PlayerState.OnAir && !c.doubleJumped)
        {
            // Set before the launch because it blocks a third jump and also makes NomalJump play
            // its animation from the start.
            c.doubleJumped = true;
            power = c.jumpPower * c.doubleJumpPower;
            // The second jump plays a flip.
            c.SetAnimTrigger("DoubleJump");
        }

        // Clearing the vertical speed first keeps a fall from eating into the impulse, or a rise
        // from adding to it.
        c.ResetYVelocity();
        c.CheckStopped();

        switch (c.playerState)
        {
            case PlayerState.OnSwing:
                if (swingControl != null)
                {
                    swingControl.ExitSwing();
                    // SwingJump wipes the velocity, so the exit force alone decides the launch.
                    SwingJump(swingControl.GetExitForce());
                }
                return true;
            case PlayerState.OnRope:
                ropeControl?.ExitRope();
                return true;
            case PlayerState.OnPole:
                poleControl?.JumpOnPole();
                return true;
            case PlayerState.OnAirBoots:
                airBootsControl?.JumpOnAirBoots();
                return true;
            case PlayerState.OnZipline:
                ziplineControl?.JumpOnZipline();
                NomalJump(power);
                return true;
            default:
                NomalJump(power);
                return true;
        }
    }

    public void NomalJump(float jumpPower)
    {
        var c = control!;
        c.AddForce(new Vector3(0, jumpPower, 0), ForceMode.Impulse);
        c.UpdateLastJumpTime();
        // A first jump from a wall or other state off the ground enters the animation at 0.5
        // instead of 0.
        if (c.playerState == PlayerState.OnGround || c.doubleJumped)
        {
            c.PlayAnim("Jump Start", 0, 0f);
        }
        else
        {
            c.PlayAnim("Jump Start", 0, 0.5f);
            c.SetAnimBool("OnWall", false);
        }
    }

    public void SwingJump(Vector3 force)
    {
        var c = control!;
        c.ResetVelocity();
        c.AddForce(force, ForceMode.Impulse);
        c.UpdateLastJumpTime();
        c.PlayAnim("Jump Start", 0, 0f);
    }
}
