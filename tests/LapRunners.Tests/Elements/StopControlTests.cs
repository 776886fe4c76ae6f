/*
 * Checks that StopControl makes an element let go of the runner without touching the player state,
 * which is left to the reset. Take puts a runner onto one of five elements by calling that
 * element's control directly. The main test then stops the controls, freezes the runner as a reset
 * would, and runs on to see that nothing still moves it. Two smaller tests fix the list of
 * controls and show that stopping idle ones does not disturb a run.
 */
using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;
using LapRunners.Tests.Racer;
using Xunit;

namespace LapRunners.Tests.Elements;

public class StopControlTests
{
    [Fact]
    public void Every_element_control_but_the_ladders_can_be_stopped_by_the_reset()
    {
        var f = new RunnerFixture();
        // Sorting by name makes the check independent of the order in which controls are
        // registered. A control type that is added must also be added here, and to Element and
        // Take if it can hold a runner.
        var kinds = f.Runner.controls.Select(c => c.GetType()).OrderBy(t => t.Name).ToArray();
        Assert.Equal(new[] { typeof(AirBootsControl), typeof(PoleControl), typeof(RopeControl), typeof(SwingControl), typeof(ZiplineControl) }, kinds);
    }

    public enum Element { Rope, Swing, Pole, Zipline, AirBoots }

    /// <summary>Takes the runner onto the element; returns what would keep moving it if nothing stopped the element.</summary>
    private static void Take(RunnerFixture f, Element element)
    {
        switch (element)
        {
            case Element.Rope:
            {
                var rope = f.Place("Rope", new Vector3(4, 10, 0)).GetComponent<RopeSpawn>()!;
                // The chain is built during this frame; before it there is no segment for
                // GetClosestRope to find.
                f.Frames(1);
                f.PutRunner(new Vector3(3.6f, 1.5f, 0));
                f.Control<RopeControl>().StartRope(rope.rope!.GetClosestRope(f.Runner));
                break;
            }
            case Element.Swing:
            {
                var swing = f.Place("SwingRight", new Vector3(4, 9, 0)).GetComponentInChildren<Swing>()!;
                f.Frames(1);
                f.PutRunner(swing.Transform.Position - new Vector3(1, 0.5f, 0));
                f.Control<SwingControl>().StartSwing(swing);
                break;
            }
            case Element.Pole:
            {
                var pole = f.Place("Pole", new Vector3(4, 0, 0)).GetComponent<PolePlatform>()!;
                f.PutRunner(new Vector3(3.6f, 6.5f, 0));
                f.Control<PoleControl>().StartPole(pole);
                break;
            }
            case Element.Zipline:
            {
                var zip = f.Place("Zipline", Vector3.Zero).GetComponent<Zipline>()!;
                // The markers must be set before the frame runs. Both lie at height 12, which
                // gives a level line from 0 to 12.
                zip.startPosition = f.Marker("A", new Vector3(0, 12, 0));
                zip.finishPosition = f.Marker("B", new Vector3(12, 12, 0));
                f.Frames(1);
                f.PutRunner(new Vector3(2, 10, 0));
                f.Control<ZiplineControl>().StartZipline(zip);
                break;
            }
            case Element.AirBoots:
            {
                var pad = f.Place("AirBootsPad", new Vector3(4, 0.2f, 0)).GetComponent<AirBootsPlatform>()!;
                f.PutRunner(new Vector3(4, 0.9f, 0));
                f.Control<AirBootsControl>().StartAirBoots(pad);
                break;
            }
        }
    }

    [Theory]
    [InlineData(Element.Rope)]
    [InlineData(Element.Swing)]
    [InlineData(Element.Pole)]
    [InlineData(Element.Zipline)]
    [InlineData(Element.AirBoots)]
    public void A_stopped_control_lets_go_at_once_and_leaves_the_state_to_the_reset(Element element)
    {
        var f = new RunnerFixture();
        f.Start();
        Take(f, element);
        f.Frames(10);
        var state = f.Runner.playerState;
        // Guards the setup: if the take had failed, the checks below would pass without proving
        // anything.
        Assert.NotEqual(PlayerState.OnGround, state);

        // Just one control holds the runner here; the others must accept the call while idle.
        foreach (var c in f.Runner.controls) c.StopControl();

        // As the reset does next: freeze the runner where it is. Nothing of the element may move it on.
        f.Runner.isGamePlaying = false;
        f.Runner.ResetVelocity();
        f.Body.IsKinematic = true;
        var p = f.Runner.Transform.Position;
        var rotation = f.Runner.Transform.Rotation;
        float multiplier = f.Runner.speedMultiplier;
        // Twelve seconds are long enough for a delayed or repeating action left over from the
        // element to show itself.
        f.Frames(60 * 12);
        Assert.Equal(state, f.Runner.playerState);
        Assert.Equal(p, f.Runner.Transform.Position);
        Assert.Equal(multiplier, f.Runner.speedMultiplier);
        if (element == Element.Swing)
        {
            // The rotation was captured before the long wait, so the runner must already be
            // upright once the stop is done.
            Assert.Equal(Quaternion.Identity, rotation);
            Assert.True(f.Control<SwingControl>().swingFinished);
        }
    }

    [Fact]
    public void Stopping_controls_that_hold_nothing_is_harmless()
    {
        var f = new RunnerFixture();
        f.Start();
        foreach (var c in f.Runner.controls) c.StopControl();
        f.Frames(30);
        Assert.Equal(PlayerState.OnGround, f.Runner.playerState);
        // The runner has to get past 0.5 in half a second, so an idle stop must not switch off
        // normal running either.
        Assert.True(f.Runner.Transform.Position.X > 0.5f);
    }
}
