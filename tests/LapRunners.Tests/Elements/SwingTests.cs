/*
 * Tests the swing in three layers. SwingRotate drives the pendulum between two stops and can
 * simulate how long it needs to reach an angle; Swing turns that into stop data for the release
 * side; SwingControl uses the data to time the catch turn, carry the runner and release it.
 * Pendulum builds the first two, and Caught adds a started runner that has just been caught.
 * Angles are compared in signed degrees, and the fixture runs 60 frames a second, so the default
 * speed of 90 moves 1.5 degrees a frame.
 */
using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;
using LapRunners.Tests.Racer;
using Xunit;

namespace LapRunners.Tests.Elements;

public class SwingTests
{
    /// <summary>A pendulum at <paramref name="pivot"/> with its bar 4 below; a flat speed curve unless one is given.</summary>
    private static (SwingRotate rotate, Swing swing) Pendulum(RunnerFixture f, Vector3 pivot, float start = 60, float finish = -60,
        float speed = 90, int direction = 1, Curve? curve = null, float exitX = 1, bool enabled = true)
    {
        var go = f.Scene.CreateObject("Pendulum");
        go.Transform.Position = pivot;
        var rotate = go.AddComponent<SwingRotate>();
        rotate.startEular = new Vector3(0, 0, start);
        rotate.finishEular = new Vector3(0, 0, finish);
        rotate.speed = speed;
        rotate.startDirection = direction;
        rotate.speedCurve = curve ?? Curve.Constant(1f);
        rotate.Enabled = enabled;
        var bar = f.Scene.CreateObject("Bar", go.Transform);
        bar.Layer = Layers.Trigger;
        bar.Transform.LocalPosition = new Vector3(0, -4, 0);
        var box = bar.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1.8f, 1.8f, 2);
        var swing = bar.AddComponent<Swing>();
        // The exit force and exit direction flip together with exitX, so one argument chooses the
        // side on which the runner leaves.
        swing.exitForce = new Vector3(7 * exitX, 12, 0);
        swing.exitGravity = 30;
        swing.exitDirection = new Vector3(exitX, 0, 0);
        return (rotate, swing);
    }

    /// <summary>
    /// Euler angles may read 300 where the stops say -60. Signed brings them into one range so that
    /// they can be compared.
    /// </summary>
    private static float Angle(SwingRotate r) => SwingRotate.Signed(r.Transform.LocalEulerAngles.Z);

    [Fact]
    public void The_pendulum_snaps_exactly_onto_each_stop_and_turns_back()
    {
        var f = new RunnerFixture();
        var (rotate, _) = Pendulum(f, new Vector3(0, 20, 0));
        var stops = new List<(float angle, int direction)>();
        int lastDirection = rotate.SwingDirection();
        for (int i = 0; i < 60 * 6; i++)
        {
            f.Frames(1);
            // The angle is stored with the direction held before the turn, so each entry tells
            // which stop was reached and from which way.
            if (rotate.SwingDirection() != lastDirection)
            {
                stops.Add((Angle(rotate), lastDirection));
                lastDirection = rotate.SwingDirection();
            }
            float a = Angle(rotate);
            // The step that passes the stop is followed by one more before the snap: two frames at 1.5 degrees.
            Assert.InRange(a, -63.1f, 63.1f);
        }
        // The first stop is 60 degrees away and later ones 120, so turns come after about 0.67, 2
        // and 3.33 seconds, well inside the six seconds run.
        Assert.True(stops.Count >= 3, $"{stops.Count} stops");
        // The turn comes with the snap onto the stop, and the next half-swing's first step follows at once:
        // exactly one step (90 degrees a second for one frame) back from the stop, whatever the overshoot was.
        float step = 90f * RunnerFixture.Frame;
        // A step is 1.5 degrees, so the recorded angles are 58.5, -58.5 and 58.5. Overshoot
        // carried into the next half-swing would shift them.
        Assert.Equal(1, stops[0].direction);
        Assert.Equal(60f - step, stops[0].angle, 3);
        Assert.Equal(-1, stops[1].direction);
        Assert.Equal(-60f + step, stops[1].angle, 3);
        Assert.Equal(60f - step, stops[2].angle, 3);
        Assert.Equal(-60f, rotate.GetNegativeStopPosition());
        Assert.Equal(60f, rotate.GetPozitiveStopPosition());
    }

    [Fact]
    public void Paused_the_pendulum_holds_its_angle_and_rocks_on_from_it()
    {
        var f = new RunnerFixture();
        var (rotate, _) = Pendulum(f, new Vector3(0, 20, 0));
        f.Frames(20);
        rotate.OnApplicationPause(true);
        // One frame passes before the angle is read, so that the comparison starts from a pendulum
        // that is already paused.
        f.Frames(1);
        float held = Angle(rotate);
        f.Frames(30);
        Assert.Equal(held, Angle(rotate));

        rotate.OnApplicationPause(false);
        f.Frames(2);
        Assert.NotEqual(held, Angle(rotate));

        // A paused game (time scale 0) holds it too.
        f.Scene.Time.TimeScale = 0f;
        f.Frames(1);
        held = Angle(rotate);
        f.Frames(30);
        Assert.Equal(held, Angle(rotate));
    }

    [Fact]
    public void A_pendulum_placed_switched_off_starts_when_first_touched()
    {
        var f = new RunnerFixture();
        var (rotate, swing) = Pendulum(f, new Vector3(0, 20, 0), enabled: false);
        f.Frames(10);
        // Ten frames have passed and the angle is still 0, so nothing runs until the touch.
        Assert.Equal(0f, Angle(rotate));
        swing.StartSwing();
        f.Frames(10);
        // Ten frames at 1.5 degrees make about 15, so 5 is a loose floor that allows for a late
        // first step.
        Assert.True(Angle(rotate) > 5f);
        // Starting late must still work out the full turn time, since the stop data handed to the
        // catch depends on it.
        Assert.True(rotate.fullTurnTime > 0f);
    }

    [Theory]
    [InlineData(0f, 60f, 1, 90f)]
    [InlineData(-30f, 60f, 1, 90f)]
    [InlineData(30f, -60f, -1, 90f)]
    [InlineData(0f, 45f, 1, 45f)]
    public void Simulate_steps_at_the_frame_length_until_just_past_the_target(float from, float target, int direction, float speed)
    {
        var f = new RunnerFixture();
        var (rotate, _) = Pendulum(f, new Vector3(0, 20, 0), speed: speed);
        float dt = f.Scene.Time.DeltaTime;
        float t = rotate.Simulate(new Vector3(0, 0, from), target, direction);
        // With the flat curve the time is distance over speed: from -30 to 60 at 90 degrees a
        // second takes 1 second, as does 0 to 45 at 45.
        float exact = MathF.Abs(target - from) / speed;
        // The loop ends one step after the angle passed the target.
        Assert.InRange(t, exact, exact + 2f * dt + 1e-4f);
    }

    [Fact]
    public void Simulate_is_zero_past_the_target_and_ends_even_in_a_paused_frame()
    {
        var f = new RunnerFixture();
        var (rotate, _) = Pendulum(f, new Vector3(0, 20, 0));
        // An angle of 70 is already beyond 60 on the way up, so no step is taken and the time is
        // 0.
        Assert.Equal(0f, rotate.Simulate(new Vector3(0, 0, 70), 60, 1));
        Assert.Equal(0f, rotate.Simulate(new Vector3(0, 0, 300), 0, -1)); // -60 is past 0 going down

        f.Scene.Time.TimeScale = 0f;
        f.Frames(1);
        // Stepping by this frame length would never move the angle, so the simulation has to use
        // some other step. The result must still come out near 60 / 90 = 0.67 seconds.
        Assert.Equal(0f, f.Scene.Time.DeltaTime);
        float t = rotate.Simulate(new Vector3(0, 0, 0), 60, 1);
        Assert.InRange(t, 60f / 90f, 60f / 90f + 0.05f);
    }

    [Fact]
    public void The_speed_curve_shapes_the_swing_by_the_normalised_angle()
    {
        var f = new RunnerFixture();
        // The curve is read at the angle divided by the stop: 60 maps to 1 and gives 100 × 0.3 =
        // 30, while 0 gives the full 100.
        var (rotate, _) = Pendulum(f, new Vector3(0, 20, 0), speed: 100, curve: new Curve((-1, 0.3f), (0, 1f), (1, 0.3f)));
        Assert.Equal(100f, rotate.SwingSpeed(new Vector3(0, 0, 0)), 3);
        Assert.Equal(30f, rotate.SwingSpeed(new Vector3(0, 0, 60)), 3);
        Assert.Equal(30f, rotate.SwingSpeed(new Vector3(0, 0, 300)), 3); // -60
        // Halfway, only a lower bound is checked, so the test does not depend on how the curve
        // blends between its keys.
        Assert.True(rotate.SwingSpeed(new Vector3(0, 0, 30)) > 30f);
    }

    // Which stop is the release side, from the swing's exit direction and the sign of the start stop.
    [Theory]
    [InlineData(1f, 60f, -60f, -60f)]
    [InlineData(-1f, 60f, -60f, 60f)]
    [InlineData(1f, -20f, -60f, -20f)]
    [InlineData(-1f, -20f, -60f, -60f)]
    [InlineData(0f, 0f, -60f, -60f)]
    public void Stop_data_names_the_release_stop(float exitX, float start, float finish, float stop)
    {
        var f = new RunnerFixture();
        // An exit to the right is released at -60 when the start stop is 60, but at -20 when the
        // start stop is -20. With neither a direction nor a sign to go by, the finish stop is
        // taken.
        var (rotate, swing) = Pendulum(f, new Vector3(0, 20, 0), start, finish, exitX: exitX);
        var data = swing.GetStopData();
        Assert.Equal(stop, data.stopAngle);
        Assert.Equal(rotate.fullTurnTime, data.fullTurnTime);
    }

    [Fact]
    public void Stop_time_runs_through_the_current_target_first()
    {
        var f = new RunnerFixture();
        var (rotate, swing) = Pendulum(f, new Vector3(0, 20, 0), speed: 60, exitX: 1); // release at -60, heading for +60 first
        // The frame starts the pendulum, which has moved a little from 0 by the time the angle is
        // read; the expected time is worked out from that angle.
        f.Frames(1);
        float angle = Angle(rotate);
        var data = swing.GetStopData();
        // Up to +60, then the whole way down to -60, at 60 degrees a second.
        float exact = (60f - angle) / 60f + 2f;
        // There are two simulated legs, each up to two steps long in its rounding, hence four
        // steps of slack. A full turn covers 240 degrees, which takes 4 seconds at 60 degrees a
        // second.
        Assert.InRange(data.stopTime, exact, exact + 4f * f.Scene.Time.DeltaTime + 1e-3f);
        Assert.InRange(data.fullTurnTime, 4f, 4f + 4f * f.Scene.Time.DeltaTime + 1e-3f);
    }

    /// <summary>
    /// The vector points from the runner to the swing, so positive X means a runner on the left and
    /// gives 90. The height of 1.5 does not change the angle.
    /// </summary>
    [Theory]
    [InlineData(1f, 90f)]
    [InlineData(-1f, 270f)]
    public void The_catch_starts_from_the_runners_side(float towardsSwingX, float angle) =>
        Assert.Equal(angle, SwingControl.InitialAngle(new Vector3(towardsSwingX * 3, 1.5f, 0)), 2);

    /// <summary>
    /// The turn runs from the initial angle to 180 less the size of the stop angle, wrapped into
    /// one full circle. From 270 with a stop of -55 that is 125 - 270 = -145, so 215; from 130 it
    /// is -5, so 355.
    /// </summary>
    [Theory]
    [InlineData(90f, -60f, 30f)]
    [InlineData(90f, 60f, 30f)]
    [InlineData(270f, -55f, 215f)]
    [InlineData(125f, -55f, 0f)]
    [InlineData(130f, 55f, 355f)]
    public void Catch_turn_angle(float initial, float stop, float turn) => Assert.Equal(turn, SwingControl.TurnAngle(initial, stop), 3);

    /// <summary>
    /// The limit itself is allowed: 85 in 1 second does not wait, 85.5 does. 215 in 2 seconds is
    /// 107.5 a second and waits, while 215 in 3 seconds is about 72 and does not.
    /// </summary>
    [Theory]
    [InlineData(30f, 1f, false)]
    [InlineData(85f, 1f, false)]
    [InlineData(85.5f, 1f, true)]
    [InlineData(215f, 2f, true)]
    [InlineData(215f, 3f, false)]
    public void A_turn_faster_than_85_degrees_a_second_waits_one_more_cycle(float turn, float stopTime, bool extra)
    {
        // The stop data goes in by reference, since the method adds the full turn of 4 seconds to
        // stopTime when it asks for the extra cycle.
        var stop = new SwingStopData(-60f, stopTime, 4f);
        Assert.Equal(extra, SwingControl.NeedsExtraCycle(turn, ref stop));
        Assert.Equal(extra ? stopTime + 4f : stopTime, stop.stopTime);
    }

    private static (RunnerFixture f, SwingRotate rotate, Swing swing, SwingControl control) Caught(float towards = 1f)
    {
        var f = new RunnerFixture();
        var (rotate, swing) = Pendulum(f, new Vector3(10, 12, 0));
        f.Start();
        f.Frames(1);
        // A positive value for towards puts the runner to the left of the bar, a negative one to
        // the right. This decides how long the catch turn is.
        f.PutRunner(swing.Transform.Position - new Vector3(towards * 1.2f, 0.5f, 0));
        var control = f.Control<SwingControl>();
        swing.StartSwing();
        control.StartSwing(swing);
        return (f, rotate, swing, control);
    }

    [Fact]
    public void The_catch_takes_the_runner_and_the_same_swing_cannot_catch_it_twice()
    {
        var (f, _, swing, control) = Caught();
        Assert.Equal(PlayerState.OnSwing, f.Runner.playerState);
        Assert.False(f.Runner.doubleJumped);
        Assert.True(f.Runner.GetAnimBool("OnSwing"));
        Assert.Same(swing, f.Runner.GetLastPlatform());
        Assert.Equal(swing.exitForce, control.GetExitForce());
        Assert.Equal(30f, control.exitGravity);

        // After the exit the swing is still the runner's last platform, so the second catch is
        // refused and the state stays OnAir.
        control.ExitSwing();
        control.StartSwing(swing);
        Assert.Equal(PlayerState.OnAir, f.Runner.playerState);
    }

    [Fact]
    public void After_the_catch_turn_the_ride_follows_the_bar_with_the_loop_scrubbed_to_the_pendulum()
    {
        var (f, rotate, swing, control) = Caught();
        var stop = swing.GetStopData();
        float turn = SwingControl.TurnAngle(SwingControl.InitialAngle(swing.Transform.Position - f.Runner.Transform.Position), stop.stopAngle);
        // The call matters for its effect on stop: it runs before either branch is read and may
        // already have lengthened stopTime.
        float duration = SwingControl.NeedsExtraCycle(turn, ref stop) ? stop.stopTime : stop.stopTime;
        // Five frames beyond the predicted end of the turn make sure that the ride proper has
        // begun.
        f.Frames((int)(duration * 60f) + 5);

        var anim = f.Runner.GetCurrentAnim()!;
        for (int i = 0; i < 90; i++)
        {
            f.Frames(1);
            // The pendulum position from -1 to 1 is mapped to 0 to 1. The same number places the
            // runner along moveOffset and sets the animation time, so body and pose cannot drift
            // apart.
            float t = (swing.GetSwingPosition() + 1f) * 0.5f;
            var expected = swing.Transform.Position + control.swingLoopOffset + t * control.moveOffset;
            Assert.True(Vector3.Distance(expected, f.Runner.Transform.Position) < 1e-3f, $"frame {i}: {f.Runner.Transform.Position} vs {expected}");
            Assert.Equal("Swing Loop", anim.CurrentState);
            Assert.Equal(t, anim.CurrentNormalizedTime, 3);
        }
        Assert.Equal(PlayerState.OnSwing, f.Runner.playerState);
        Assert.NotEqual(0f, Angle(rotate));
    }

    [Fact]
    public void During_a_slow_catch_turn_the_loop_holds_at_time_zero_and_the_runner_circles_the_bar()
    {
        var (f, _, swing, control) = Caught();
        var stop = swing.GetStopData();
        float turn = SwingControl.TurnAngle(SwingControl.InitialAngle(swing.Transform.Position - f.Runner.Transform.Position), stop.stopAngle);
        // From the left the turn is 120 - 90 = 30 degrees, spread over about 2 seconds. If a
        // change to the setup made it faster, the loop below would be testing the wrong case.
        Assert.False(turn / stop.stopTime > SwingControl.MaxTurnSpeed); // from the left: a short turn
        var anim = f.Runner.GetCurrentAnim()!;
        float radius = control.swingSpinOffset.Length();
        // The loop ends three frames early to stay inside the turn, as the ride uses other offsets
        // and moves the animation on.
        for (int i = 0; i < (int)(stop.stopTime * 60f) - 3; i++)
        {
            f.Frames(1);
            Assert.Equal(0f, anim.CurrentNormalizedTime, 4);
            Assert.Equal(radius, Vector3.Distance(swing.Transform.Position, f.Runner.Transform.Position), 2);
        }
    }

    [Fact]
    public void A_tap_releases_the_runner_with_the_exit_impulse_and_exit_gravity()
    {
        var (f, _, swing, control) = Caught();
        // Forty frames are still within the catch turn of about 2 seconds, so a tap must also work
        // before the ride has settled.
        f.Frames(40);
        Assert.True(f.Runner.Jump());
        Assert.Equal(PlayerState.OnAir, f.Runner.playerState);
        Assert.Equal(swing.exitForce / f.Body.Mass, f.Body.Velocity);
        Assert.True(f.Runner.moveForceDisabled);
        // The swing's own exitGravity becomes the gravity of the flight while the move force is
        // off.
        Assert.Equal(30f, f.Runner.disabledGravity);
        Assert.Equal(0f, f.Runner.Transform.Position.Z);
        Assert.Equal(Quaternion.Identity, f.Runner.Transform.Rotation);
        Assert.False(f.Runner.GetAnimBool("OnSwing"));
        // Nothing moves the runner back to the bar any more.
        var p = f.Runner.Transform.Position;
        f.Frames(10);
        Assert.True(f.Runner.Transform.Position.Y > p.Y + 0.5f);
    }

    [Fact]
    public void Without_a_tap_the_runner_never_leaves_the_swing()
    {
        // From the right the turn is 210 degrees, too fast for the first arrival at the stop, so
        // this also runs through the extra cycle. Fifteen seconds then leave room for several full
        // swings.
        var (f, _, _, _) = Caught(towards: -1f);
        f.Frames(60 * 15);
        Assert.Equal(PlayerState.OnSwing, f.Runner.playerState);
    }

    [Fact]
    public void The_older_ride_circles_the_bar_five_degrees_a_frame()
    {
        var f = new RunnerFixture();
        // At this speed the bar turns only about a thousandth of a degree in the whole test, so
        // what is measured is the runner's own circling.
        var (_, swing) = Pendulum(f, new Vector3(10, 12, 0), speed: 0.001f);
        f.Start();
        f.Frames(1);
        var control = f.Control<SwingControl>();
        // This must be set before StartSwing, which begins the ride.
        control.useNewAnimation = false;
        f.PutRunner(swing.Transform.Position - new Vector3(1, 0.5f, 0));
        control.StartSwing(swing);
        f.Frames(60); // past the 0.75 s run-in
        var bar = swing.Transform.Position;
        var a = f.Runner.Transform.Position - bar;
        f.Frames(1);
        var b = f.Runner.Transform.Position - bar;
        Assert.Equal(control.swingSpeedDefult.Length(), a.Length(), 3);
        // The signed angle between two successive offsets comes from their cross and dot products.
        // Positive is counter-clockwise, so the check covers the sense of rotation as well as its
        // size.
        float step = MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector3.Dot(a, b)) * MathUtil.Rad2Deg;
        Assert.Equal(5f, step, 1);
    }
}
