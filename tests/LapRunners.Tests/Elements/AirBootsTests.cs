/*
 * Covers the air boots pad from lift to launch: hover height, bobbing, pull towards the centre,
 * the turn to the exit heading, the tap that launches, and the rule against reusing a pad in the
 * air. Tests place a pad with Pad and call StartAirBoots directly on the runner's AirBootsControl,
 * so no trigger contact has to be arranged. The fixture then runs frames, and results are read
 * from the runner's state, body and model.
 */
using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;
using LapRunners.Tests.Racer;
using Xunit;

namespace LapRunners.Tests.Elements;

public class AirBootsTests
{
    /// <summary>
    /// The volume is a unit box scaled afterwards, so the pad's top is at y + height / 2, which is
    /// 0.4 with the defaults. A null exit gives an impulse up and to the left.
    /// </summary>
    private static AirBootsPlatform Pad(RunnerFixture f, float x, float y = 0.2f, float height = 0.4f, Vector3? exit = null, bool switchOff = true)
    {
        var pad = f.Volume<AirBootsPlatform>(new Vector3(x, y, 0), Vector3.One);
        pad.Transform.LocalScale = new Vector3(2, height, 2);
        pad.exitDirection = exit ?? new Vector3(-5, 17, 0);
        pad.disabledXVelocity = switchOff;
        return pad;
    }

    [Theory]
    [InlineData(0f, 2f, 2.2f)]
    [InlineData(0.2f, 0.4f, 1.6f)]
    [InlineData(12.7f, 0.4f, 14.1f)]
    public void Hover_level_sits_above_the_pads_top(float y, float height, float level)
    {
        var f = new RunnerFixture();
        // The level is the pad's top plus 1.2: 0.2 + 0.4 / 2 + 1.2 = 1.6 for the second row.
        Assert.Equal(level, AirBootsControl.HoverLevel(Pad(f, 0, y, height)), 4);
    }

    [Fact]
    public void A_runner_standing_on_the_pad_is_lifted_and_bobs_about_the_hover_level()
    {
        var f = new RunnerFixture();
        f.Start();
        f.Frames(5);
        var pad = Pad(f, 0f);
        var control = f.Control<AirBootsControl>();
        control.StartAirBoots(pad);
        Assert.Equal(PlayerState.OnAirBoots, f.Runner.playerState);
        Assert.True(f.Runner.GetAnimBool("OnAirBoots"));
        Assert.Equal(10f, control.airForcePower);
        Assert.Equal(20f, control.maxAirForce);

        float level = control.exitPosition;
        // Sampling starts once the level has been crossed; otherwise the climb from the ground
        // would count as the lowest point of the bob.
        Assert.True(f.FramesUntil(() => f.Runner.Transform.Position.Y > level, 120), "the jets never lifted the runner to the hover level");
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 60 * 4; i++)
        {
            f.Frames(1);
            float y = f.Runner.Transform.Position.Y;
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
        }
        Assert.Equal(PlayerState.OnAirBoots, f.Runner.playerState);
        Assert.True(high > level, $"never above {level} (highest {high})");
        // The band is uneven: up to 0.6 above the level but as much as 1.0 below it.
        Assert.InRange(high, level, level + 0.6f);
        Assert.InRange(low, level - 1.0f, level);
    }

    [Fact]
    public void Climbing_the_runner_is_drawn_back_over_the_pad()
    {
        var f = new RunnerFixture();
        f.Start();
        var pad = Pad(f, 0f);
        // Entered at the pad's edge while still moving away from its centre.
        f.PutRunner(new Vector3(0.9f, 0.9f, 0));
        // Set after PutRunner, which resets the velocity and would wipe this out.
        f.Body.Velocity = new Vector3(4, 0, 0);
        f.Control<AirBootsControl>().StartAirBoots(pad);
        f.Frames(45);
        Assert.InRange(f.Runner.Transform.Position.X, -0.5f, 0.5f);
        Assert.Equal(0f, f.Body.Velocity.X, 4);
    }

    [Fact]
    public void A_runner_facing_the_other_way_turns_through_half_a_circle_in_a_second()
    {
        var f = new RunnerFixture();
        f.Start();
        var pad = Pad(f, 0f, exit: new Vector3(-5, 17, 0));
        // The runner faces +x while the pad's exit points to -x, so a half turn is needed.
        f.Runner.SetStartDirection(new Vector3(1, 0, 0));
        f.Control<AirBootsControl>().StartAirBoots(pad);
        var model = f.Runner.activeCharacter!.Transform;

        f.Frames(30);
        // Half-way round it faces the camera (-z).
        Assert.True(model.Forward.Z < -0.9f, $"forward {model.Forward}");
        f.Frames(35);
        // By now 65 frames have run, a few more than the turn takes, so this also shows that it
        // stops at the exit heading.
        Assert.Equal(-1f, model.Forward.X, 3);
        // The control keeps the heading flat and of unit length: (-5, 17, 0) becomes (-1, 0, 0).
        Assert.Equal(new Vector3(-1, 0, 0), f.Control<AirBootsControl>().exitDirection);
    }

    [Fact]
    public void A_runner_already_facing_the_way_out_is_not_turned()
    {
        var f = new RunnerFixture();
        f.Start();
        var pad = Pad(f, 0f, exit: new Vector3(8, 14, 0));
        f.Runner.SetStartDirection(new Vector3(1, 0, 0));
        f.Control<AirBootsControl>().StartAirBoots(pad);
        var model = f.Runner.activeCharacter!.Transform;
        for (int i = 0; i < 40; i++)
        {
            f.Frames(1);
            // Checked after each frame, because a full circle ending at the same heading would
            // pass a single check at the end.
            Assert.Equal(1f, model.Forward.X, 3);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tap_launches_with_the_pads_exit_impulse_and_a_level_heading(bool switchOff)
    {
        var f = new RunnerFixture();
        f.Start();
        var pad = Pad(f, 0f, exit: new Vector3(-5, 17, 0), switchOff: switchOff);
        f.Control<AirBootsControl>().StartAirBoots(pad);
        f.Frames(50);

        Assert.True(f.Runner.Jump());

        // The velocity equals impulse over mass with nothing added, so whatever speed the hover
        // had at the tap is discarded.
        Assert.Equal(new Vector3(-5, 17, 0) / f.Body.Mass, f.Body.Velocity);
        Assert.Equal(new Vector3(-1, 0, 0), f.Runner.moveDirection);
        Assert.Equal(PlayerState.OnAir, f.Runner.playerState);
        Assert.Equal(switchOff, f.Runner.moveForceDisabled);
        Assert.False(f.Runner.GetAnimBool("OnAirBoots"));
        Assert.True(f.Runner.GetAnimBool("isJumped"));
        // The jets are off: the flight rises and falls under the runner's own gravity only.
        float apex = f.Runner.Transform.Position.Y;
        for (int i = 0; i < 60; i++)
        {
            f.Frames(1);
            apex = MathF.Max(apex, f.Runner.Transform.Position.Y);
        }
        // Rise of a body thrown up at speed v is v² / 2g. Height is measured from the hover level,
        // but the bob may put the runner above or below it at the tap, hence the margins.
        float expected = 17f * 17f / (2f * f.Runner.gravity);
        Assert.InRange(apex - AirBootsControl.HoverLevel(pad), expected - 1.2f, expected + 0.3f);
    }

    [Fact]
    public void The_same_pad_cannot_take_the_runner_again_before_it_lands_but_another_can()
    {
        var f = new RunnerFixture();
        f.Start();
        var pad = Pad(f, 0f);
        var other = Pad(f, -6f, y: 5f);
        var control = f.Control<AirBootsControl>();
        control.StartAirBoots(pad);
        f.Frames(20);
        f.Runner.Jump();

        // The runner is still in the air after leaving this pad, so the call leaves its state
        // alone, while the other pad is accepted at once.
        control.StartAirBoots(pad);
        Assert.Equal(PlayerState.OnAir, f.Runner.playerState);
        control.StartAirBoots(other);
        Assert.Equal(PlayerState.OnAirBoots, f.Runner.playerState);
        Assert.Same(other, control.airBoots);
    }
}
