/*
 * Exercises the runner's CollisionManager, mostly by handing it trigger volumes and contacts
 * directly, so that each case is one call with a known collider. Volumes sit far below the course
 * by default and do not meet the runner by themselves; the last test places one in its path and
 * lets the physics report it. Several volumes carry two components, which shows whether a handler
 * ends the dispatch or lets it fall through to the next. Most tests call Start first, because
 * outside a race the dispatcher acts on root motion but not on a speed area.
 */
using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Racer;

public class CollisionDispatchTests
{
    /// <summary>
    /// Builds a trigger box, lets setup add the behaviour under test, and returns the collider,
    /// which is what the handlers take. Without a position it goes to y = -50, out of the runner's
    /// reach, so the direct calls are its only entries.
    /// </summary>
    private static Collider Volume(RunnerFixture f, string name, Action<GameObject> setup, Vector3? at = null)
    {
        var go = f.Scene.CreateObject(name);
        go.Layer = Layers.Trigger;
        go.Transform.Position = at ?? new Vector3(0, -50, 0);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        setup(go);
        return box;
    }

    private static CollisionManager Dispatch(RunnerFixture f) => f.Runner.GetComponent<CollisionManager>()!;

    [Fact]
    public void Lap_line_counts_only_along_its_direction_and_pauses_for_the_user()
    {
        var f = new RunnerFixture();
        f.Scene.CreateObject("SDKManager").AddComponent<AdsMgr>();
        f.Start();
        var line = Volume(f, "Line", go => go.AddComponent<LevelFinish>().finishDirection = new Vector3(1, 0, 0));
        int laps = 0;
        // A named function, so that the finally block can take the same handler off the event
        // again.
        void OnLap(Controller c) => laps++;
        Controller.LapFinishedEvent += OnLap;
        var lines = new List<string>();
        Log.AddListener(lines.Add);
        try
        {
            // Against the line's direction of +X: neither the event nor the runner's own count may
            // move.
            f.Runner.moveDirection = new Vector3(-1, 0, 0);
            Dispatch(f).OnTriggerEnter(line);
            Assert.Equal((0, 0), (laps, f.Runner.currentLapCount));

            f.Runner.moveDirection = new Vector3(1, 0, 0);
            Dispatch(f).OnTriggerEnter(line);
            Assert.Equal((1, 1), (laps, f.Runner.currentLapCount));
            // The text says in Chinese that a lap has been run, and it is matched exactly.
            Assert.Contains("跑完一圈了", lines);
            // No advert host here: the close callback came at once and the game runs on.
            Assert.Equal(1f, f.Scene.Time.TimeScale);
        }
        finally
        {
            Controller.LapFinishedEvent -= OnLap;
            // This second lines.Add is a new delegate, but it equals the first because target and
            // method are the same.
            Log.RemoveListener(lines.Add);
        }
    }

    [Fact]
    public void Teleport_lap_line_moves_the_runner_only_while_racing()
    {
        var f = new RunnerFixture();
        f.Start();
        var target = f.Scene.CreateObject("Arrival");
        target.Transform.Position = new Vector3(-30, 5, 0);
        var line = Volume(f, "Line", go =>
        {
            var lf = go.AddComponent<LevelFinish>();
            lf.isTeleportFinish = true;
            lf.teleportPosition = target;
            lf.teleportDirection = new Vector3(-1, 0, 0);
        });
        // Calls the lap handler straight, past the dispatcher; no finishDirection was set on this
        // line.
        f.Runner.OnLapFinished(line.GetComponent<LevelFinish>()!);
        Assert.Equal(new Vector3(-30, 5, 0), f.Runner.Transform.Position);
        Assert.Equal(new Vector3(-1, 0, 0), f.Runner.moveDirection);

        f.Runner.isGamePlaying = false;
        f.Runner.Transform.Position = new Vector3(3, 1, 0);
        f.Runner.OnLapFinished(line.GetComponent<LevelFinish>()!);
        Assert.Equal(new Vector3(3, 1, 0), f.Runner.Transform.Position);
        // Both calls counted a lap. Only the teleport depends on isGamePlaying.
        Assert.Equal(2, f.Runner.currentLapCount);
    }

    [Theory]
    [InlineData(false, 1, false, 1f)]  // the user's runner takes the coin and stops there
    [InlineData(true, 0, true, 2f)]    // a computer runner passes through; the speed area on the same object acts
    public void Coins_are_for_the_user_and_fall_through_for_computer_runners(bool ai, int coins, bool coinStays, float speed)
    {
        var f = new RunnerFixture(ai);
        f.Start();
        // Both components share one object so that the fall-through can be seen: the multiplier
        // reaches 2 only if the dispatch goes on past the coin.
        var vol = Volume(f, "Coin", go =>
        {
            go.AddComponent<Coin>();
            go.AddComponent<SpeedArea>().speedMultiplier = 2f;
        });
        Dispatch(f).OnTriggerEnter(vol);
        Assert.Equal(coins, f.Runner.currentCoinCout);
        Assert.Equal(coinStays, vol.GameObject.ActiveSelf);
        Assert.Equal(speed, f.Runner.speedMultiplier);
    }

    [Fact]
    public void Heading_volume_turns_the_runner_unless_it_agrees_or_the_runner_rides_a_zipline()
    {
        var f = new RunnerFixture();
        f.Start();
        var vol = Volume(f, "Heading", go =>
        {
            go.AddComponent<DirectionCheck>().MoveDirection = new Vector3(-1, 0, 0);
            go.AddComponent<SpeedArea>().speedMultiplier = 3f;
        });
        Dispatch(f).OnTriggerEnter(vol);
        // The turn used up this entry, so the speed area on the same object has not acted and the
        // multiplier is still 1.
        Assert.Equal((new Vector3(-1, 0, 0), 1f), (f.Runner.moveDirection, f.Runner.speedMultiplier));
        Dispatch(f).OnTriggerEnter(vol); // agrees now: falls through to the speed area
        Assert.Equal(3f, f.Runner.speedMultiplier);

        f.Runner.moveDirection = new Vector3(1, 0, 0);
        // Set by hand, with no tick before the dispatch that could work out another state.
        f.Runner.playerState = PlayerState.OnZipline;
        Dispatch(f).OnTriggerEnter(vol);
        Assert.Equal(new Vector3(1, 0, 0), f.Runner.moveDirection);
    }

    [Fact]
    public void Trampoline_launches_once_within_a_tenth_of_a_second()
    {
        var f = new RunnerFixture();
        f.Start();
        f.Frames(20);
        var vol = Volume(f, "Trampoline", go =>
        {
            var t = go.AddComponent<Trampoline>();
            t.jumpDirection = new Vector3(0, 1, 0);
            t.jumpPower = 20;
        });
        Dispatch(f).OnTriggerEnter(vol);
        // Direction (0, 1, 0) times power 20.
        Assert.Equal(20f, f.Body.Velocity.Y, 3);
        float launched = f.Runner.lastJumpTime;
        f.Scene.Tick(RunnerFixture.Frame);
        // Read after the tick, since that frame may already have changed the launch speed. A
        // second launch would put it back to 20.
        float vy = f.Body.Velocity.Y;
        Dispatch(f).OnTriggerEnter(vol); // 1/60 s later: ignored
        Assert.Equal(vy, f.Body.Velocity.Y);
        Assert.Equal(launched, f.Runner.lastJumpTime);
    }

    /// <summary>
    /// A sideways part of zero counts as the positive side, so the first row turns the runner to
    /// +X.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(-0.3f, -1f)]
    public void Redirecting_trampoline_turns_the_runner_to_its_side_and_suspends_steering(float jx, float side)
    {
        var f = new RunnerFixture();
        f.Start();
        f.Frames(20);
        // Starts facing away from the expected side, so the check fails unless the trampoline
        // really turns the runner.
        f.Runner.moveDirection = new Vector3(-side, 0, 0);
        var vol = Volume(f, "Trampoline", go =>
        {
            var t = go.AddComponent<Trampoline>();
            t.disabledXVelocity = true;
            t.jumpDirection = new Vector3(jx, 1, 0);
            t.jumpPower = 10;
        });
        Dispatch(f).OnTriggerEnter(vol);
        Assert.Equal(new Vector3(side, 0, 0), f.Runner.moveDirection);
        Assert.True(f.Runner.moveForceDisabled);
        Assert.Equal(PlayerState.OnAir, f.Runner.playerState);
        // The direction is used as given, not normalised, and the running speed is replaced: -0.3
        // with power 10 gives (-3, 10, 0).
        Assert.Equal(new Vector3(jx * 10, 10, 0), f.Body.Velocity);
    }

    [Fact]
    public void Force_area_applies_once_even_when_entered_and_stayed_in_again()
    {
        var f = new RunnerFixture();
        f.Start();
        float jp = f.Runner.jumpPower;
        var vol = Volume(f, "Area", go =>
        {
            var a = go.AddComponent<ForceArea>();
            a.speedMultiplier = 2f;
            a.jumpMultiplier = 1.5f;
        });
        var other = Volume(f, "Area2", go => go.AddComponent<ForceArea>().speedMultiplier = 5f);
        // Enter and stay both lead to the area, and a physics engine reports both for one visit.
        // Stacking would show at once: 4 after the stay, or 10 if the second area multiplied in.
        Dispatch(f).OnTriggerEnter(vol);
        Dispatch(f).OnTriggerStay(vol);
        Dispatch(f).OnTriggerEnter(other);
        Dispatch(f).OnTriggerStay(other);
        Assert.Equal(2f, f.Runner.speedMultiplier);
        Assert.Equal(jp * 1.5f, f.Runner.jumpPower, 4);
    }

    [Fact]
    public void Break_force_is_a_velocity_change_whatever_the_mass()
    {
        var f = new RunnerFixture();
        f.Start();
        // An impulse of 10 on this mass would add only about 1.43 to the speed; a velocity change
        // adds the full 10.
        f.Body.Mass = 7f;
        f.Frames(10);
        var vy = f.Body.Velocity.Y;
        var vol = Volume(f, "Break", go =>
        {
            var b = go.AddComponent<BreakForce>();
            b.breakDirection = new Vector3(0, 1, 0);
            b.breakPower = 10f;
        });
        Dispatch(f).OnTriggerEnter(vol);
        // Added to the vertical speed the runner already had, where the trampoline tests expect it
        // to be replaced.
        Assert.Equal(vy + 10f, f.Body.Velocity.Y, 3);
    }

    [Fact]
    public void Nothing_but_root_motion_is_dispatched_while_not_racing()
    {
        var f = new RunnerFixture();
        // Start is not called here, so the runner is not racing and the multiplier must stay at 1.
        var vol = Volume(f, "Area", go => go.AddComponent<SpeedArea>().speedMultiplier = 2f);
        Dispatch(f).OnTriggerEnter(vol);
        Assert.Equal(1f, f.Runner.speedMultiplier);

        var rm = Volume(f, "Motion", go => go.Tag = "RootMotion");
        var manager = f.Runner.GetComponentInChildren<RootMotionManager>()!;
        Dispatch(f).OnTriggerEnter(rm);
        Assert.True(manager.applyRootMotion);
        // Each entry flips the flag, so one volume switches root motion on and the next switches
        // it off.
        Dispatch(f).OnTriggerEnter(rm);
        Assert.False(manager.applyRootMotion);
    }

    [Fact]
    public void Flip_platform_contact_multiplies_and_its_end_restores_the_speed_exactly()
    {
        var f = new RunnerFixture();
        f.Start();
        // Starts away from 1 so that a reset to 1 on exit would be caught: 1.1 becomes 1.43 during
        // contact and must return to 1.1.
        f.Runner.speedMultiplier = 1.1f;
        var flip = f.AddBlock("Flip", new Vector3(0, -50, 0), Vector3.One);
        flip.AddComponent<FlipPlatform>().speedMultiplier = 1.3f;
        var contact = new CollisionProbe(flip.GetComponent<Collider>()!);
        Dispatch(f).OnCollisionEnter(contact.Collision);
        Assert.Equal(1.1f * 1.3f, f.Runner.speedMultiplier, 5);
        Dispatch(f).OnCollisionExit(contact.Collision);
        Assert.Equal(1.1f, f.Runner.speedMultiplier, 5);
    }

    [Fact]
    public void A_runner_running_into_a_real_trampoline_volume_is_launched_by_the_physics()
    {
        var f = new RunnerFixture();
        Volume(f, "Trampoline", go =>
        {
            // Half a unit high and centred at y = 0.25, the box stands on the ground at y = 0,
            // across the runner's way.
            go.Transform.LocalScale = new Vector3(1, 0.5f, 2);
            var t = go.AddComponent<Trampoline>();
            t.jumpDirection = new Vector3(0, 1, 0);
            t.jumpPower = 18;
        }, at: new Vector3(6, 0.25f, 0));
        f.Start();
        // No tap is queued, so a rise faster than 10 can only come from the trampoline's 18.
        Assert.True(f.FramesUntil(() => f.Body.Velocity.Y > 10f, 240), "never launched");
        Assert.True(f.FramesUntil(() => f.Runner.Transform.Position.Y > 4f, 60));
    }

    /// <summary>A contact record for calling the contact handlers directly.</summary>
    private sealed class CollisionProbe(Collider other)
    {
        /// <summary>
        /// Built once per probe, so the enter and exit handlers receive the same contact.
        /// </summary>
        public Collision Collision { get; } = CollisionFactory.For(other);
    }
}
