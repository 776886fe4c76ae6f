/*
 * Checks how the runner reacts to single physics steps and collision probes: gravity and steering,
 * break forces, the speed multiplier, the player state and the ground below it. Each test builds a
 * tiny course in code, makes a preview with the runner at a chosen point, sets the state it needs
 * directly and calls the step methods by hand. Tests of SimulatePhysics run the scene's Simulate
 * before they read the body's velocity, while the break force tests read it straight after
 * CheckCollisions, with no world step in between.
 */
using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Preview;

public class CollisionCheckTests
{
    /// <summary>
    /// Step length in seconds. The expected velocities are an acceleration times this value, so
    /// they follow it when it changes.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>One preview step by hand: the run model, the world step, the classification.</summary>
    private static void Step(PathPreview preview)
    {
        // The order matters: the run model acts on the body first, the world step then moves it,
        // and the state is judged from where it ended up.
        preview.TestRunner.UpdatePhysics(Dt);
        preview.Scene.Physics.Simulate(Dt);
        preview.TestRunner.UpdatePlayerState();
    }

    /// <summary>
    /// DisableMoveForce sets a flag and a gravity of its own, and the next SimulatePhysics uses
    /// both up. With 10 and a step of 0.02 the body leaves the step at -0.2 vertically, and the
    /// flag is already clear before the world step runs.
    /// </summary>
    [Fact]
    public void A_suspended_runner_on_the_ground_gets_the_suspension_gravity_once_and_is_free_again()
    {
        var preview = new TinyCourse().Preview(new Vector3(0, 50, 0));
        var runner = preview.TestRunner;
        var c = runner.control!;
        c.moveDirection = new Vector3(1, 0, 0);
        runner.DisableMoveForce(10f);
        Assert.True(c.moveForceDisabled);
        Assert.Equal(10f, c.disabledGravity);
        c.playerState = PlayerState.OnGround;
        c.SimulatePhysics(Dt);
        Assert.False(c.moveForceDisabled);
        preview.Scene.Physics.Simulate(Dt);
        Assert.Equal(-10f * Dt, runner.GetRigid()!.Velocity.Y, 4);
        // No steering in the suspended step.
        Assert.Equal(0f, runner.GetRigid()!.Velocity.X, 4);
    }

    /// <summary>
    /// The state must make no difference to a single step from rest: gravity gives -gravity * Dt
    /// and steering gives moveSpeed * 3.3 * Dt. For a run speed of 7 that is 7 * 3.3 * 0.02 = 0.462
    /// along X.
    /// </summary>
    [Theory]
    [InlineData(PlayerState.OnGround)]
    [InlineData(PlayerState.OnAir)]
    [InlineData(PlayerState.ClimbingUp)]
    [InlineData(PlayerState.ClimbingDown)]
    public void Every_free_state_falls_with_the_plain_gravity_and_steers_towards_the_run_speed(PlayerState state)
    {
        var preview = new TinyCourse().Preview(new Vector3(0, 50, 0));
        var c = preview.TestRunner.control!;
        c.moveDirection = new Vector3(1, 0, 0);
        c.playerState = state;
        // Long on a wall: the live climb gravity would be huge by now.
        c.climbTime = -100f;
        c.SimulatePhysics(Dt);
        preview.Scene.Physics.Simulate(Dt);
        var v = preview.TestRunner.GetRigid()!.Velocity;
        Assert.Equal(-c.gravity * Dt, v.Y, 4);
        Assert.Equal(c.moveSpeed * 3.3f * Dt, v.X, 4);
    }

    /// <summary>
    /// The runner remembers the colliders it has handled, so a volume it stays inside pushes only
    /// at the first check. No world step runs here, so gravity never alters the velocity and the
    /// sums are exact: 10, still 10, then 20 once ResetColliders has emptied the memory. The two
    /// log lines confirm that the second check did nothing.
    /// </summary>
    [Fact]
    public void A_break_force_acts_once_per_run_and_again_after_the_contacts_are_forgotten()
    {
        var course = new TinyCourse();
        course.Block(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 4));
        var gust = course.Volume<BreakForce>(new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        gust.breakDirection = new Vector3(0, 1, 0);
        gust.breakPower = 10f;
        var preview = course.Preview(new Vector3(0, 0.9f, 0));
        var runner = preview.TestRunner;
        var body = runner.GetRigid()!;
        using var log = new LogLines();

        runner.CheckCollisions();
        Assert.Equal(10f, body.Velocity.Y, 4);
        runner.CheckCollisions();
        Assert.Equal(10f, body.Velocity.Y, 4);
        runner.ResetColliders();
        runner.CheckCollisions();
        Assert.Equal(20f, body.Velocity.Y, 4);
        Assert.Equal(2, log.Lines.Count(l => l == "break force"));
    }

    /// <summary>
    /// Guards against a check that stops at the first collider it already knows. The floor spans x
    /// from -10 to 10, so it is touched at both positions and is already marked as used when the
    /// runner reaches the gust, which covers x from 5 to 7.
    /// </summary>
    [Fact]
    public void A_break_force_met_after_the_ground_already_handled_still_acts()
    {
        var course = new TinyCourse();
        course.Block(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 4));
        var gust = course.Volume<BreakForce>(new Vector3(6, 1, 0), new Vector3(2, 2, 2));
        gust.breakDirection = new Vector3(0, 1, 0);
        // Sunk a little into the floor, as a runner standing on it is.
        var preview = course.Preview(new Vector3(0, 0.85f, 0));
        var runner = preview.TestRunner;
        runner.CheckCollisions();
        // The one entry is the floor; the gust is still out of reach.
        Assert.Single(runner.usedCollisions);
        runner.SetPlayerPosition(new Vector3(6, 0.85f, 0));
        runner.CheckCollisions();
        Assert.Equal(gust.breakPower, runner.GetRigid()!.Velocity.Y, 4);
    }

    [Theory]
    // No slide below: every step in the air ends the boost.
    [InlineData(false, 1f)]
    // A slide within reach below keeps it.
    [InlineData(true, 2f)]
    public void In_the_air_the_speed_multiplier_goes_back_to_one_unless_a_slide_is_below(bool slideBelow, float expected)
    {
        // The slide's top is at 1.5 and the runner starts at 5, so three steps of 0.02 seconds
        // leave it well clear and in the air.
        var course = new TinyCourse();
        if (slideBelow) course.Block(new Vector3(0, 1, 0), new Vector3(4, 1, 4)).AddComponent<SlidePlatform>();
        var preview = course.Preview(new Vector3(0, 5, 0));
        var c = preview.TestRunner.control!;
        for (int i = 0; i < 3; i++)
        {
            // Set again on every pass, so that each step has to reset or keep the boost itself and
            // a late reset cannot hide behind an early one.
            c.speedMultiplier = 2f;
            Step(preview);
            Assert.Equal(PlayerState.OnAir, c.playerState);
            Assert.Equal(expected, c.speedMultiplier);
        }
    }

    [Theory]
    // Falling onto the floor: on the ground, the double jump back, the multiplier reset.
    [InlineData(0f, 0.95f, -1f, PlayerState.OnGround)]
    // Rising beside a wall ahead: climbing up; falling beside it: climbing down.
    [InlineData(1.1f, 4f, 5f, PlayerState.ClimbingUp)]
    [InlineData(1.1f, 4f, -5f, PlayerState.ClimbingDown)]
    // Rising in the open: in the air.
    [InlineData(-5f, 0.95f, 5f, PlayerState.OnAir)]
    public void The_runner_is_classified_by_its_probes(float x, float y, float vy, PlayerState expected)
    {
        var course = new TinyCourse();
        // The floor's top is at 0. The wall's near face is at x = 1.5, so a runner at 1.1 has it
        // just ahead, while one at -5 is 6.5 away from it.
        course.Block(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 4));
        course.Block(new Vector3(2, 5, 0), new Vector3(1, 10, 4));
        var preview = course.Preview(new Vector3(x, y, 0));
        var runner = preview.TestRunner;
        var c = runner.control!;
        c.moveDirection = new Vector3(1, 0, 0);
        c.playerState = PlayerState.OnAir;
        // Starts as used up, which lets the end of the test tell landing, which gives the double
        // jump back, from climbing, which does not.
        c.doubleJumped = true;
        if (x == 0f) c.speedMultiplier = 1.5f;
        // Vertical velocity decides between rows that are otherwise alike: up or down beside the
        // wall, and, at the same height of 0.95 over the floor, 5 for the air against -1 for the
        // ground.
        runner.GetRigid()!.Velocity = new Vector3(0, vy, 0);
        runner.UpdatePlayerState();
        Assert.Equal(expected, c.playerState);
        if (expected == PlayerState.OnGround)
        {
            Assert.False(c.doubleJumped);
            Assert.Equal(1f, c.speedMultiplier);
        }
        if (expected is PlayerState.ClimbingUp or PlayerState.ClimbingDown) Assert.True(c.doubleJumped);
    }

    /// <summary>
    /// The block's top is at 2.5 + 0.5 = 3 and it spans x from -2 to 2, so a runner at x = 10 finds
    /// nothing below. Zero is then the answer for no ground, and callers cannot tell it from a real
    /// position at the origin.
    /// </summary>
    [Fact]
    public void Ground_position_is_half_a_runner_above_the_ground_below_or_zero_over_a_void()
    {
        var course = new TinyCourse();
        course.Block(new Vector3(0, 2.5f, 0), new Vector3(4, 1, 4));
        var preview = course.Preview(new Vector3(0, 10, 0));
        var runner = preview.TestRunner;
        Assert.Equal(new Vector3(0, 3f + runner.GetHalfPlayerHeight(), 0), runner.GroundPosition());
        runner.SetPlayerPosition(new Vector3(10, 10, 0));
        Assert.Equal(Vector3.Zero, runner.GroundPosition());
    }

    /// <summary>
    /// The sign of the velocity is ignored. Five percent of 7 is 0.35, so 6.6 is just too slow and
    /// -7.3 still passes; 10.5 shows that running too fast fails as well.
    /// </summary>
    [Theory]
    [InlineData(7f, true)]
    [InlineData(-7.3f, true)]
    [InlineData(6.6f, false)]
    [InlineData(10.5f, false)]
    public void The_run_speed_check_allows_five_percent(float vx, bool expected)
    {
        var preview = new TinyCourse().Preview(new Vector3(0, 10, 0));
        preview.TestRunner.GetRigid()!.Velocity = new Vector3(vx, 0, 0);
        Assert.Equal(7f, preview.TestRunner.control!.moveSpeed);
        Assert.Equal(expected, preview.TestRunner.CheckMoveSpeed());
    }
}
