/*
 * Pins down how a runner grabs a pole, slides down it and leaves it. The tests share the Pole
 * helper, which builds a pole volume with fixed gravity, exit force and exit direction, and a
 * RunnerFixture that steps frames on demand. The slide tests call StartPole on the PoleControl
 * directly, so their outcome does not hang on collision detection. They then read state, heading,
 * velocity and animator flags off the runner, either at once or after some frames.
 */
using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;
using LapRunners.Tests.Racer;
using Xunit;

namespace LapRunners.Tests.Elements;

public class PoleTests
{
    private static PolePlatform Pole(RunnerFixture f, float x, PolePlatform.PoleType type = PolePlatform.PoleType.Fire, bool switchOff = false)
    {
        var pole = f.Volume<PolePlatform>(new Vector3(x, 4, 0), new Vector3(0.8f, 8, 2));
        pole.poleType = type;
        pole.downGravity = 40f;
        pole.exitForce = new Vector3(-6, 9, 0);
        pole.exitDirection = new Vector3(-1, 0, 0);
        pole.disabledXVelocity = switchOff;
        return pole;
    }

    [Fact]
    public void A_runner_grabbed_high_up_slides_ever_faster_and_runs_off_along_the_exit_direction()
    {
        var f = new RunnerFixture();
        f.Start();
        var pole = Pole(f, 3f);
        f.PutRunner(new Vector3(2.6f, 7f, 0.3f));
        var control = f.Control<PoleControl>();
        control.StartPole(pole);

        // The grab takes effect inside StartPole, before a frame runs: X snaps from 2.6 to the
        // pole's 3 and the heading turns straight down.
        Assert.Equal(PlayerState.OnPole, f.Runner.playerState);
        Assert.Equal(3f, f.Runner.Transform.Position.X);
        Assert.Equal(new Vector3(0, -1, 0), f.Runner.moveDirection);
        Assert.True(f.Runner.GetAnimBool("OnPole"));

        var speeds = new List<float>();
        bool landed = f.FramesUntil(() =>
        {
            // Downward speed is logged as a positive number before the state is read, so the list
            // also holds the sample of the release frame.
            speeds.Add(-f.Body.Velocity.Y);
            return f.Runner.playerState != PlayerState.OnPole;
        }, 300);
        Assert.True(landed);
        Assert.Equal(PlayerState.OnGround, f.Runner.playerState);
        Assert.True(speeds.Max() > 8f, $"slid at most {speeds.Max()}");
        // Samples six frames apart are compared, starting with 12 against 6. The last two are left
        // out because the release zeroes the velocity.
        for (int i = 12; i < speeds.Count - 2; i += 6) Assert.True(speeds[i] > speeds[i - 6], "the slide keeps speeding up");
        // Released at the bottom: at rest, heading out, on the floor, back in the course plane.
        Assert.Equal(Vector3.Zero, f.Body.Velocity);
        Assert.Equal(new Vector3(-1, 0, 0), f.Runner.moveDirection);
        Assert.False(f.Runner.GetAnimBool("OnPole"));
        Assert.Equal(0f, f.Runner.Transform.Position.Z);
        // A fast landing dips into the floor for a moment; the contact puts the runner back on it.
        f.Frames(30);
        Assert.InRange(f.Runner.Transform.Position.Y, 0.8f, 1.0f);
        Assert.True(f.Body.Velocity.X < -1f, "runs off along the exit direction");
    }

    [Fact]
    public void A_runner_grabbing_a_pole_on_the_ground_is_released_at_once()
    {
        var f = new RunnerFixture();
        f.Start();
        f.Frames(5);
        var pole = Pole(f, 3f);
        // Heading right first makes the exit heading of -1 below a visible change.
        f.Runner.SetMoveDirection(new Vector3(1, 0, 0));
        f.Control<PoleControl>().StartPole(pole);
        // No frame has run since StartPole, so the grab and the release both happen within that
        // one call.
        Assert.Equal(PlayerState.OnGround, f.Runner.playerState);
        Assert.Equal(new Vector3(-1, 0, 0), f.Runner.moveDirection);
        Assert.False(f.Runner.GetAnimBool("OnPole"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_leaps_off_with_exactly_the_exit_impulse(bool switchOff)
    {
        var f = new RunnerFixture();
        f.Start();
        var pole = Pole(f, 3f, switchOff: switchOff);
        f.PutRunner(new Vector3(2.6f, 7f, 0));
        var control = f.Control<PoleControl>();
        control.StartPole(pole);
        f.Frames(6);

        Assert.True(f.Runner.Jump());
        // Six frames of sliding have built up downward speed. Exact equality holds only if that
        // speed is cleared before the impulse, which then adds force divided by mass.
        Assert.Equal(new Vector3(-6, 9, 0) / f.Body.Mass, f.Body.Velocity);
        Assert.Equal(PlayerState.OnAir, f.Runner.playerState);
        Assert.True(f.Runner.GetAnimBool("isJumped"));
        Assert.False(f.Runner.GetAnimBool("OnPole"));
        Assert.Equal(new Vector3(-1, 0, 0), f.Runner.moveDirection);
        // The pole's disabledXVelocity decides whether the move force is off during the leap; the
        // impulse is the same either way.
        Assert.Equal(switchOff, f.Runner.moveForceDisabled);

        // The slide no longer pulls: the runner rises first.
        float y = f.Runner.Transform.Position.Y;
        f.Frames(4);
        Assert.True(f.Runner.Transform.Position.Y > y);

        // The same pole cannot take it again before it lands; in state OnPole the dispatch does not even ask.
        control.StartPole(pole);
        Assert.Equal(PlayerState.OnAir, f.Runner.playerState);
    }

    [Theory]
    [InlineData(PolePlatform.PoleType.Fire, 0)]
    [InlineData(PolePlatform.PoleType.Dance, 1)]
    public void The_pole_type_picks_the_slide_animation(PolePlatform.PoleType type, int value)
    {
        var f = new RunnerFixture();
        f.Start();
        var pole = Pole(f, 3f, type);
        f.PutRunner(new Vector3(2.6f, 7f, 0));
        f.Control<PoleControl>().StartPole(pole);
        var anim = f.Runner.GetCurrentAnim()!;
        Assert.Equal(value, anim.GetInteger("PoleType"));
        // The integer is already set when StartPole returns, but the animator needs frames to
        // reach the matching state.
        f.Frames(3);
        Assert.Equal(type == PolePlatform.PoleType.Fire ? "Pole Slide" : "Pole Swing", anim.CurrentState);
    }

    [Fact]
    public void Pole_accessors()
    {
        var f = new RunnerFixture();
        var pole = Pole(f, 3f);
        Assert.Equal(40f, pole.GetPoleSpeedMultiplier());
        Assert.Equal(new Vector3(-6, 9, 0), pole.GetExitForce());
        Assert.Same(pole.GetComponent<BoxCollider>(), pole.Coll);
    }
}
