using LapRunners.Game;
using LapRunners.Platform;
using LapRunners.Tests.Racer;
using Xunit;

namespace LapRunners.Tests.Elements;

public class ElementsCourseTests
{
    // The taps of a lap: jump to the first swing, let go, launch from the first pad, launch from the second,
    // jump to the second swing, let go.
    private static readonly float[] Taps = [11.2f, 15.9f, 19.6f, 22.6f, 26.8f, 28.9f];

    [Fact]
    public void One_lap_with_scripted_taps_meets_every_element_both_ways_and_counts()
    {
        var scene = new Scene();
        var run = GameSetup.BuildFreeRun(scene, GameSetup.FindAssets(), "elements_course", computerRunners: 0);
        var user = run.User;
        var met = new HashSet<(PlayerState state, int heading)>();
        var last = user.playerState;
        int tap = 0;
        while (scene.Time.Now < 40f)
        {
            while (tap < Taps.Length && Taps[tap] <= scene.Time.Now + 1e-6f)
            {
                scene.Input.QueueTap();
                tap++;
            }
            var before = user.moveDirection;
            scene.Tick(RunnerFixture.Frame);
            if (user.playerState != last)
            {
                // The heading the runner came in with (an element may change it at once).
                met.Add((user.playerState, Math.Sign(before.X)));
                last = user.playerState;
            }
            Assert.True(MathUtil.IsFinite(user.Transform.Position));
        }

        Assert.Equal(1, user.currentLapCount);
        Assert.Contains((PlayerState.OnLadder, 1), met);
        Assert.Contains((PlayerState.OnPole, 1), met);
        Assert.Contains((PlayerState.OnPole, -1), met);
        foreach (var state in new[] { PlayerState.OnRope, PlayerState.OnSwing, PlayerState.OnZipline, PlayerState.OnAirBoots })
        {
            Assert.Contains((state, 1), met);
            Assert.Contains((state, -1), met);
        }
        // On into the second lap: up the ladder again.
        Assert.True(user.Transform.Position.X > 0f);
        Assert.Equal(1f, user.speedMultiplier);
    }
}
