/*
 * Tests how a Controller moves, jumps and changes speed. RunnerFixture supplies a scene with one
 * runner; Start sets it racing, and Frames or FramesUntil advance the scene while the tests read
 * the body's velocity. Many tests write fields such as playerState or speedMultiplier directly and
 * then call one method, which needs no race. Where frames do run, the expected numbers follow from
 * the frame length of 1/60 s and from the speeds set at the top of the test.
 */
using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Racer;

public class ControllerTests
{
    [Fact]
    public void The_slide_sparks_fly_while_a_runner_slides_and_stop_after()
    {
        // The fixture's own floor is lowered out of the way, leaving the slide as the only ground.
        // The slide spans x from -10 to 30 with its top at y = 0.
        var f = new RunnerFixture(floorY: -50f);
        var slide = f.AddBlock("Slide", new Vector3(10, -0.5f, 0), new Vector3(40, 1, 4));
        slide.AddComponent<SlidePlatform>().exitDirection = Vector3.UnitX;
        f.Runner.Transform.Position = new Vector3(0, 0.9f, 0);
        f.Start();
        var c = f.Runner;
        // Half a second is longer than a spark lives, so the count has levelled off near 40 * 0.3
        // = 12.
        f.Frames(30);
        var sparks = c.activeCharacter!.slideFx!.GetComponent<ParticleEmitter>()!;
        Assert.True(c.GetAnimBool("isSliding"));
        Assert.True(sparks.GameObject.ActiveSelf);
        // 40 a second, each living 0.3 s.
        Assert.InRange(sparks.Count, 8, 16);
        // Off the slide's end onto plain ground.
        f.AddBlock("Floor", new Vector3(60, -0.5f, 0), new Vector3(60, 1, 4));
        // The slide ends at x = 30, where the plain floor begins at the same height, so 32 is
        // clear of it.
        Assert.True(f.FramesUntil(() => c.Transform.Position.X > 32f));
        f.Frames(2);
        Assert.False(c.GetAnimBool("isSliding"));
        Assert.False(sparks.GameObject.ActiveSelf);
    }

    [Fact]
    public void Run_model_converges_towards_the_target_speed_by_the_step_formula()
    {
        var f = new RunnerFixture();
        f.Runner.moveSpeed = 10f;
        f.Start();
        var scene = f.Scene;
        // Share of the remaining speed gap closed by one physics step. With a step of 0.02 s it is
        // 0.066, so a target of 10 gives 0.66 after one step and about 1.28 after two.
        float w = 3.3f * scene.Time.FixedDeltaTime;
        long steps0 = scene.Physics.StepCount;
        for (int i = 0; i < 20; i++)
        {
            scene.Tick(0.02f);
            // Steps are counted rather than assumed, because a tick need not run exactly one fixed
            // step.
            long n = scene.Physics.StepCount - steps0;
            float expected = 10f * (1f - MathF.Pow(1f - w, n));
            Assert.Equal(expected, f.Body.Velocity.X, 2);
            Assert.Equal(0f, f.Body.Velocity.Z);
        }
    }

    [Theory]
    [InlineData(1f, 7f)]
    [InlineData(2f, 14f)]
    [InlineData(0.5f, 3.5f)]
    public void Speed_multiplier_scales_the_target_speed(float multiplier, float expected)
    {
        var f = new RunnerFixture();
        f.Runner.moveSpeed = 7f;
        f.Runner.SetSpeedMultiplier(multiplier);
        f.Start();
        // Four seconds, after which the gap to the target speed is far below the one decimal
        // compared here.
        f.Frames(240);
        Assert.Equal(expected, f.Body.Velocity.X, 1);
    }

    [Fact]
    public void Area_force_folds_in_once_and_comes_out_exactly()
    {
        var f = new RunnerFixture();
        var c = f.Runner;
        c.jumpPower = 8f;
        c.ApplyAreaForce(2f, 1.5f, false);
        // 8 * 1.5 = 12. The area also marks the second jump as used, so a runner in the air cannot
        // jump again.
        Assert.Equal((2f, 12f, true, true), (c.speedMultiplier, c.jumpPower, c.areaForceApplyed, c.doubleJumped));
        c.ApplyAreaForce(3f, 3f, true); // a second area does not stack
        // wallDirectionUpdate reads false although this call passed true.
        Assert.Equal((2f, 12f, false), (c.speedMultiplier, c.jumpPower, c.wallDirectionUpdate));
        c.ResetAreaForce();
        Assert.Equal((1f, 8f, false), (c.speedMultiplier, c.jumpPower, c.areaForceApplyed));
        // Undoing twice would leave a multiplier of 0.5 and a jump power of about 5.33.
        c.ResetAreaForce(); // nothing to undo
        Assert.Equal((1f, 8f), (c.speedMultiplier, c.jumpPower));
    }

    [Fact]
    public void A_speed_change_under_an_area_logs_and_removes_the_area_first()
    {
        var f = new RunnerFixture();
        var c = f.Runner;
        var lines = new List<string>();
        Log.AddListener(lines.Add);
        try
        {
            c.jumpPower = 8f;
            c.SetSpeedMultiplier(1.5f);
            c.ApplyAreaForce(2f, 1.5f, false);
            // The area's factor comes out first, 3 back to 1.5, and then the change multiplies in:
            // 1.5 * 0.5 = 0.75. Left in, it would give 1.5.
            c.UpdateSpeedMultiplier(0.5f);
            Assert.Equal(0.75f, c.speedMultiplier, 5);
            Assert.Equal(8f, c.jumpPower, 5);
            Assert.False(c.areaForceApplyed);
            // Matched exactly as the controller logs it, spelling included.
            Assert.Contains("Errorrr", lines);
        }
        finally { Log.RemoveListener(lines.Add); }
    }

    [Fact]
    public void Climb_gravity_grows_with_time_on_the_wall()
    {
        var f = new RunnerFixture();
        var c = f.Runner;
        c.climbGravity = 4f;
        c.gravity = 30f;
        c.playerState = PlayerState.ClimbingDown;
        // Marks the moment from which the growing climb gravity is counted.
        c.UpdateClimbTime();
        f.Scene.Time.TimeScale = 1f;
        // The small margin in the loop absorbs rounding: fifty ticks of 0.02 s may add up to just
        // under one second, and one tick more would give a larger gravity than the 12 expected.
        float t0 = f.Scene.Time.Now;
        while (f.Scene.Time.Now - t0 < 1f - 1e-4f) f.Scene.Tick(0.02f);
        Assert.Equal(12f, c.GetGravity(), 2);
        c.playerState = PlayerState.OnAir;
        Assert.Equal(30f, c.GetGravity());
    }

    [Fact]
    public void Move_force_suspension_ends_after_the_last_call_and_only_off_the_air()
    {
        var f = new RunnerFixture();
        var c = f.Runner;
        f.Start();
        c.DisableMoveForce();
        f.Frames(3); // 0.05 s
        float second = f.Scene.Time.Now;
        c.DisableMoveForce();
        Assert.True(c.moveForceDisabled);
        // High in the air the suspension must not end, however long it lasts.
        c.Transform.Position = new Vector3(0, 60, 0);
        // Half a second of falling, five times the tenth of a second that would end the suspension
        // on the ground.
        for (int i = 0; i < 30; i++)
        {
            f.Scene.Tick(RunnerFixture.Frame);
            Assert.Equal(PlayerState.OnAir, c.playerState);
            Assert.True(c.moveForceDisabled);
        }
        Assert.True(f.FramesUntil(() => c.playerState == PlayerState.OnGround));
        // Landing is seen first and the release follows by the next tick, so one more frame is
        // needed before the check.
        f.Scene.Tick(RunnerFixture.Frame);
        Assert.False(c.moveForceDisabled);
        Assert.True(f.Scene.Time.Now - second > 0.1f);
    }

    [Fact]
    public void On_the_ground_the_suspension_lasts_past_a_tenth_of_a_second_after_the_second_call()
    {
        var f = new RunnerFixture();
        var c = f.Runner;
        f.Start();
        // Gives the runner time to settle, so that being in the air does not prolong the
        // suspension.
        f.Frames(20);
        c.DisableMoveForce();
        f.Frames(3);
        c.DisableMoveForce();
        float second = f.Scene.Time.Now;
        float releasedAt = -1f;
        for (int i = 0; i < 30 && releasedAt < 0; i++)
        {
            f.Scene.Tick(RunnerFixture.Frame);
            if (!c.moveForceDisabled) releasedAt = f.Scene.Time.Now;
        }
        // Counted from the second call. If the first call set the time, the release would come
        // about 0.05 s too early; the two frames on top allow for checking once per frame.
        Assert.InRange(releasedAt - second, 0.1f, 0.1f + 2 * RunnerFixture.Frame);
    }

    [Fact]
    public void Zipline_and_ladder_hold_the_velocity_at_the_move_direction()
    {
        foreach (var state in new[] { PlayerState.OnZipline, PlayerState.OnLadder })
        {
            var f = new RunnerFixture();
            var c = f.Runner;
            f.Start();
            // Lifts the runner clear of the floor so that contact cannot disturb the velocity.
            f.Body.Transform.Position += new Vector3(0, 3, 0);
            c.playerState = state;
            // Switched off so that it cannot replace the state written by hand while the frames
            // run.
            c.stateManager!.Enabled = false;
            c.moveDirection = new Vector3(0.6f, 0.8f, 0);
            c.moveSpeed = 5f;
            c.speedMultiplier = 0.5f;
            for (int i = 0; i < 5; i++)
            {
                f.Scene.Tick(0.02f);
                var v = f.Body.Velocity;
                // The direction has length 1 and the speed is 5 * 0.5 = 2.5, giving 1.5 and 2.
                // Gravity would show as a falling Y over the five ticks.
                Assert.Equal(1.5f, v.X, 3);
                Assert.Equal(2f, v.Y, 3);
            }
        }
    }

    /// <summary>
    /// On a zipline the answer is no even with a second jump to spare. In the air the runner needs
    /// doubleJump and must not have used it. The other states listed allow a jump whatever the two
    /// flags say.
    /// </summary>
    [Theory]
    [InlineData(PlayerState.OnZipline, true, false, false)]
    [InlineData(PlayerState.OnAir, true, false, true)]
    [InlineData(PlayerState.OnAir, true, true, false)]
    [InlineData(PlayerState.OnAir, false, false, false)]
    [InlineData(PlayerState.OnGround, false, true, true)]
    [InlineData(PlayerState.ClimbingDown, false, true, true)]
    [InlineData(PlayerState.OnRope, false, false, true)]
    [InlineData(PlayerState.OnSwing, true, true, true)]
    public void CanJump_follows_the_state_table(PlayerState state, bool doubleJump, bool doubleJumped, bool expected)
    {
        var f = new RunnerFixture();
        var c = f.Runner;
        c.playerState = state;
        c.doubleJump = doubleJump;
        c.doubleJumped = doubleJumped;
        Assert.Equal(expected, c.CanJump());
    }

    /// <summary>
    /// Climbing looks back from the wall and a pole looks further ahead: for a runner heading to -X
    /// the results are +1 and -1.5.
    /// </summary>
    [Theory]
    [InlineData(PlayerState.ClimbingUp, -1f)]
    [InlineData(PlayerState.ClimbingDown, -1f)]
    [InlineData(PlayerState.OnPole, 1.5f)]
    [InlineData(PlayerState.OnGround, 1f)]
    [InlineData(PlayerState.OnAir, 1f)]
    public void Camera_direction_depends_on_the_state(PlayerState state, float factor)
    {
        var f = new RunnerFixture();
        f.Runner.playerState = state;
        f.Runner.moveDirection = new Vector3(-1, 0, 0);
        Assert.Equal(new Vector3(-factor, 0, 0), f.Runner.GetCamDirection());
    }

    [Fact]
    public void Reset_y_velocity_uses_the_plain_run_speed()
    {
        var f = new RunnerFixture();
        var c = f.Runner;
        f.Start();
        f.Frames(10);
        // A multiplier that must not count: the X speed stays at moveSpeed, not three times that,
        // and the vertical part becomes zero.
        c.speedMultiplier = 3f;
        c.moveDirection = new Vector3(-1, 0, 0);
        c.ResetYVelocity();
        Assert.Equal(new Vector3(-c.moveSpeed, 0, 0), f.Body.Velocity);
    }

    [Fact]
    public void A_runner_not_racing_reads_no_tap_and_gets_no_force()
    {
        var f = new RunnerFixture();
        var before = f.Runner.Transform.Position;
        f.Scene.Input.QueueTap();
        f.Frames(30);
        // The value lastJumpTime holds before any jump, so the queued tap was not acted on.
        Assert.Equal(-10f, f.Runner.lastJumpTime);
        Assert.Equal(PlayerState.OnGround, f.Runner.playerState);
        Assert.True(Vector3.Distance(before, f.Runner.Transform.Position) < 0.05f);
    }

    [Fact]
    public void A_computer_runner_ignores_taps()
    {
        var f = new RunnerFixture(ai: true);
        // The race is started so that being a computer runner is the only reason left to ignore
        // the tap.
        f.Start();
        f.Frames(10);
        f.Tap();
        f.Frames(5);
        Assert.Equal(-10f, f.Runner.lastJumpTime);
        Assert.False(f.Runner.doubleJump);
    }

    [Fact]
    public void Tap_jumps_then_jumps_again_in_the_air_and_a_third_tap_is_refused()
    {
        var f = new RunnerFixture();
        var c = f.Runner;
        f.Start();
        f.Frames(30);
        Assert.Equal(PlayerState.OnGround, c.playerState);
        c.jumpPower = 12f;
        c.doubleJumpPower = 0.8f;

        Assert.True(c.Jump());
        Assert.Equal(12f, f.Body.Velocity.Y, 3); // impulse on a unit mass
        f.Frames(6);
        Assert.Equal(PlayerState.OnAir, c.playerState);
        float before = f.Body.Velocity.Y;
        Assert.True(c.Jump());
        // 12 * 0.8 = 9.6 replaces the vertical speed left from the first jump and is not added to
        // it.
        Assert.Equal(9.6f, f.Body.Velocity.Y, 3);
        Assert.True(before < 12f);
        Assert.True(c.doubleJumped);
        Assert.False(c.Jump());
        Assert.True(f.FramesUntil(() => c.playerState == PlayerState.OnGround));
        // Landing gives the second jump back.
        Assert.False(c.doubleJumped);
    }

    [Fact]
    public void A_tap_against_a_wall_stops_the_runner_before_the_impulse()
    {
        var f = new RunnerFixture();
        var c = f.Runner;
        f.AddBlock("Wall", new Vector3(3, 3, 0), new Vector3(1, 6, 4));
        var lines = new List<string>();
        Log.AddListener(lines.Add);
        try
        {
            f.Start();
            // The wall's near face is at x = 2.5. Past 1.8 and almost at rest, the runner is
            // pressed against it.
            Assert.True(f.FramesUntil(() => c.Transform.Position.X > 1.8f && MathF.Abs(f.Body.Velocity.X) < 0.5f));
            Assert.Equal(PlayerState.OnGround, c.playerState);
            Assert.True(c.Jump());
            // Exactly zero: the leftover push towards the wall is cleared before the jump impulse
            // acts.
            Assert.Equal(0f, f.Body.Velocity.X);
            Assert.Equal(c.jumpPower, f.Body.Velocity.Y, 3);
            Assert.Contains("stopeed", lines);
        }
        finally { Log.RemoveListener(lines.Add); }
    }

    [Fact]
    public void Z_stays_zero_over_a_long_run_with_jumps()
    {
        var f = new RunnerFixture();
        f.AddBlock("Wall", new Vector3(40, 3, 0), new Vector3(1, 6, 4));
        f.AddBlock("Step", new Vector3(20, 0.5f, 0), new Vector3(4, 1, 4));
        f.Start();
        // Thirty seconds with a tap every 47 frames, so the jumps fall at varied points around the
        // step and the wall. Position and velocity are checked every frame, which makes the
        // message name the first bad one.
        for (int i = 0; i < 1800; i++)
        {
            if (i % 47 == 0) f.Scene.Input.QueueTap();
            f.Scene.Tick(RunnerFixture.Frame);
            var p = f.Runner.Transform.Position;
            Assert.True(MathUtil.IsFinite(p) && MathUtil.IsFinite(f.Body.Velocity), $"not finite at frame {i}");
            Assert.True(MathF.Abs(p.Z) < 1e-3f, $"z = {p.Z} at frame {i}");
        }
    }
}
