/*
 * Reacts to what a runner touches on the course: the finish line, coins, launchers, speed and
 * force areas, and rides such as poles, ropes, ladders and ziplines. Awake looks up the sibling
 * components; the callbacks then read the runner's state from Controller and change its direction,
 * forces or speed multiplier, or hand a ride to its own control. Apart from the RootMotion step,
 * nothing happens unless isGamePlaying is set. Trigger entry handles one-off contacts, trigger
 * stay retries rides and areas while the runner is inside, and the collision pair multiplies a
 * flip platform's speed factor in and divides it out again.
 */
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>
/// Turns the physics callbacks of a runner's body into calls on its controller and element controls.
/// Each callback tests the kinds of component on the touched object in a fixed priority order; the first
/// that applies wins.
/// </summary>
public sealed class CollisionManager : Behaviour
{
    public Controller? control;
    public ZiplineControl? ziplineControl;
    public PoleControl? poleControl;
    public LadderControl? ladderControl;
    public RopeControl? ropeControl;
    public SwingControl? swingControl;
    public AirBootsControl? airBootsControl;

    // The component found by the latest test of each kind.
    public LevelFinish? levelFinish;
    /// <summary>
    /// A callback that returns early leaves the later fields as they were, so a non-null value here
    /// does not prove that the runner is touching that element now.
    /// </summary>
    public Teleport? teleporter;
    public DirectionCheck? directionCheck;
    public ForceArea? forceArea;
    public BreakForce? breakForce;
    public PolePlatform? poleObject;
    public Rope? rope;
    public RopeExit? ropeExit;
    public LadderExit? ladderExit;
    public Coin? coin;
    public Trampoline? trampoline;
    public Zipline? zipline;
    public LadderPlatform? ladder;
    public Swing? swing;
    public FlipPlatform? flipPlatform;
    public SpeedArea? speedArea;
    public AirBootsPlatform? airBootsPlatform;

    // Made when the runner is: a lap of the user's (in a race frame) must not allocate a callback.
    [NotCopied] private Action? resumeTime;

    protected override void Awake()
    {
        control = GetComponent<Controller>();
        ziplineControl = GetComponent<ZiplineControl>();
        poleControl = GetComponent<PoleControl>();
        ladderControl = GetComponent<LadderControl>();
        ropeControl = GetComponent<RopeControl>();
        swingControl = GetComponent<SwingControl>();
        airBootsControl = GetComponent<AirBootsControl>();
        resumeTime = () => Scene.Time.TimeScale = 1f;
    }

    public override void OnTriggerEnter(Collider other)
    {
        var c = control;
        if (c == null) return;
        var go = other.GameObject;

        // Runs before the isGamePlaying test, so root motion also reacts outside play. It does not
        // return: the same object still goes through the tests below.
        if (go.CompareTag("RootMotion"))
        {
            c.currentAnim?.GetComponent<RootMotionManager>()?.MotionCollision(other);
        }
        if (!c.isGamePlaying) return;

        levelFinish = go.GetComponent<LevelFinish>();
        // The dot product lets the line react only to a runner heading its way: direction (1,0,0)
        // against a finish direction of (1,0,0) gives 1 and passes, (-1,0,0) gives -1 and falls
        // through to the other tests.
        if (levelFinish != null && System.Numerics.Vector3.Dot(MathUtil.SafeNormalize(c.moveDirection), levelFinish.GetFinishDirection()) > 0f)
        {
            // A crossing counts only after the runner has covered the lap (not a wall jump back over the line).
            bool counted = c.HasCoveredLap();
            if (counted && GameObject.Name == GameSetup.UserRunnerName)
            {
                Log.Write("跑完一圈了");
                // Time stops before the request, so a callback invoked during the request still
                // leaves the scale at 1. Until resumeTime runs, the scene stays frozen.
                Scene.Time.TimeScale = 0f;
                AdsMgr.RequestNativeInterstitialAd2(resumeTime);
            }
            // An uncounted crossing is reported too, with counted false.
            c.OnLapFinished(levelFinish, counted);
            return;
        }

        coin = go.GetComponent<Coin>();
        if (coin != null && !c.isAIPlayer)
        {
            c.currentCoinCout += 1;
            coin.PoolCoin();
            return;
        }

        directionCheck = go.GetComponent<DirectionCheck>();
        // On a zipline FixedUpdate takes the whole velocity from moveDirection, so a direction
        // check there would turn the ride itself.
        if (directionCheck != null && directionCheck.MoveDirection != c.moveDirection && c.playerState != PlayerState.OnZipline)
        {
            c.moveDirection = directionCheck.MoveDirection;
            return;
        }

        trampoline = go.GetComponent<Trampoline>();
        // TrampolineJump stores the current time, so a launch at 5.0 s blocks another until after
        // 5.1 s. UpdateLastJumpTime adds 1 s under an area force: a jump at 5.0 s then stores 6.0
        // and blocks trampolines until after 6.1 s.
        if (trampoline != null && Time.Now - c.lastJumpTime > 0.1f)
        {
            if (trampoline.disabledXVelocity)
            {
                c.moveDirection = trampoline.GetMoveDirection();
                // OnAir must be set here: LateUpdate gives the move force back 0.1 s after
                // DisableMoveForce in any other state. TrampolineJump clears only the vertical
                // speed, so ResetVelocity is what removes the run speed before the impulse.
                c.playerState = PlayerState.OnAir;
                c.ResetVelocity();
                c.DisableMoveForce();
            }
            c.TrampolineJump(trampoline.GetJumpDirection());
            return;
        }

        forceArea = go.GetComponent<ForceArea>();
        if (forceArea != null)
        {
            forceArea.ApplyAreaForce(c);
            return;
        }

        breakForce = go.GetComponent<BreakForce>();
        if (breakForce != null)
        {
            c.AddForce(breakForce.GetBreakDirection(), ForceMode.VelocityChange);
            return;
        }

        poleObject = go.GetComponent<PolePlatform>();
        // The state test keeps a runner already on the pole from starting it again; the rope and
        // air boots tests below work alike.
        if (poleObject != null && c.playerState != PlayerState.OnPole)
        {
            poleControl?.StartPole(poleObject);
            return;
        }

        rope = go.GetComponent<Rope>();
        if (rope != null && c.playerState != PlayerState.OnRope)
        {
            ropeControl?.StartRope(rope.GetClosestRope(c));
            return;
        }

        ropeExit = go.GetComponent<RopeExit>();
        if (ropeExit != null && c.playerState == PlayerState.OnRope)
        {
            ropeControl?.ExitRope();
            return;
        }

        ladderExit = go.GetComponent<LadderExit>();
        if (ladderExit != null && c.playerState == PlayerState.OnLadder)
        {
            ladderControl?.ExitLadder();
            return;
        }

        teleporter = go.GetComponent<Teleport>();
        if (teleporter != null)
        {
            teleporter.TeleportPlayer(c);
            return;
        }

        speedArea = go.GetComponent<SpeedArea>();
        if (speedArea != null)
        {
            // Multiplies the current factor after GuardAreaForce has removed any area force: 1.2
            // with an area value of 1.5 becomes 1.8.
            c.UpdateSpeedMultiplier(speedArea.GetSpeedMultiplier());
            return;
        }

        airBootsPlatform = go.GetComponent<AirBootsPlatform>();
        if (airBootsPlatform != null && c.playerState != PlayerState.OnAirBoots)
        {
            airBootsControl?.StartAirBoots(airBootsPlatform);
        }
    }

    public override void OnTriggerStay(Collider other)
    {
        var c = control;
        if (c == null || !c.isGamePlaying) return;
        var go = other.GameObject;

        zipline = go.GetComponent<Zipline>();
        // Tested on every stay callback until the state becomes OnZipline, so a runner that leaves
        // the ride inside the trigger can be caught again.
        if (zipline != null && c.playerState != PlayerState.OnZipline)
        {
            ziplineControl?.StartZipline(zipline);
            return;
        }

        ladder = go.GetComponent<LadderPlatform>();
        if (ladder != null && c.playerState != PlayerState.OnLadder)
        {
            ladderControl?.StartLadder(ladder);
            return;
        }

        swing = go.GetComponent<Swing>();
        if (swing != null && c.playerState != PlayerState.OnSwing)
        {
            swing.StartSwing();
            swingControl?.StartSwing(swing);
            return;
        }

        forceArea = go.GetComponent<ForceArea>();
        if (forceArea != null)
        {
            // Controller.ApplyAreaForce returns at once while an area force is active, so its
            // factors cannot pile up through repeated calls.
            forceArea.ApplyAreaForce(c);
            return;
        }

        ropeExit = go.GetComponent<RopeExit>();
        // Catches a runner that got onto the rope when already inside the exit's trigger, where
        // the entry callback had come too early.
        if (ropeExit != null && c.playerState == PlayerState.OnRope)
        {
            ropeControl?.ExitRope();
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var c = control;
        if (c == null || !c.isGamePlaying) return;
        var go = collision.GameObject;

        flipPlatform = go.GetComponent<FlipPlatform>();
        if (flipPlatform != null)
        {
            c.UpdateSpeedMultiplier(flipPlatform.GetSpeedMultipler());
            return;
        }

        var ramp = go.GetComponent<Ramp>();
        // In the free states only the X part steers the run: direction (0.8, 0.6, 0) at moveSpeed
        // 7 and multiplier 1 aims for 5.6.
        if (ramp != null) c.moveDirection = ramp.GetRampDirection();
    }

    public override void OnCollisionExit(Collision collision)
    {
        var c = control;
        if (c == null || !c.isGamePlaying) return;
        flipPlatform = collision.GameObject.GetComponent<FlipPlatform>();
        // Multiplying by the reciprocal undoes the entry: 1 × 2 = 2, then 2 × 0.5 = 1. This needs
        // the same non-zero value at both ends of the contact.
        if (flipPlatform != null) c.UpdateSpeedMultiplier(1f / flipPlatform.GetSpeedMultipler());
    }
}
