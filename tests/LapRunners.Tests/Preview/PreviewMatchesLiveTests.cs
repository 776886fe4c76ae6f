using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;
using Xunit;
using Xunit.Abstractions;

namespace LapRunners.Tests.Preview;

/// <summary>A preview is only worth drawing if a real runner lands where it says.</summary>
public class PreviewMatchesLiveTests(ITestOutputHelper output)
{
    // A plain jump follows the live runner step for step. A trampoline's live launch waits for the trigger
    // entry at the end of the first step (one step at run speed, 0.14); a live second jump comes on a frame
    // near the preview's cut point, not on it.
    private const float JumpTolerance = 0.02f;
    private const float TrampolineTolerance = 0.2f;
    private const float DoubleJumpTolerance = 0.35f;

    [Theory]
    [InlineData("sunny_sprint", "Trampoline0")]
    [InlineData("sunny_sprint", "Trampoline1")]
    [InlineData("harbour_loop", "Trampoline1")]
    [InlineData("canyon_slide", "Trampoline0")]
    public void A_runner_launched_by_a_trampoline_lands_where_the_middle_path_ends(string course, string name)
    {
        var preview = PreviewFixture.Preview(course);
        preview.CalculateElementPaths();
        var trampoline = preview.Paths.Single(p => p.Element.GameObject.Name == name);
        var t = (Trampoline)trampoline.Element;
        // The element's own path, and the same run again for where it ended.
        var path = trampoline.Paths[0];
        var again = preview.Simulation.TrampolineSimulation(path[0] - new Vector3(0, preview.TestRunner.GetHalfPlayerHeight(), 0), t);
        Assert.Equal(path, again);

        var live = PreviewFixture.Live(course);
        var dir = t.GetMoveDirection();
        PreviewFixture.Place(live, path[0], dir * live.Runner.moveSpeed, PlayerState.OnAir);
        var landed = PreviewFixture.LiveLanding(live);
        output.WriteLine($"preview {preview.Simulation.EndPosition} live {landed}");
        AssertNear(preview.Simulation.EndPosition, landed, TrampolineTolerance);
    }

    [Theory]
    [InlineData("sunny_sprint", 8.5f, 1f)]
    [InlineData("sunny_sprint", 2f, 1f)]
    [InlineData("harbour_loop", 17f, 1f)]
    [InlineData("harbour_loop", 25f, -1f)]
    [InlineData("sunny_sprint", 40f, 1f)]
    public void A_plain_jump_lands_where_the_jump_preview_ends(string course, float x, float direction)
    {
        var preview = PreviewFixture.Preview(course);
        var start = StartOnGround(preview, x, direction);
        preview.Simulation.JumpSimulation();

        var live = PreviewFixture.Live(course);
        PreviewFixture.Place(live, start, new Vector3(direction * live.Runner.moveSpeed, 0, 0), PlayerState.OnGround);
        Assert.True(live.Runner.Jump());
        var landed = PreviewFixture.LiveLanding(live);
        output.WriteLine($"preview {preview.Simulation.EndPosition} live {landed}");
        AssertNear(preview.Simulation.EndPosition, landed, JumpTolerance);
    }

    [Theory]
    [InlineData("sunny_sprint", 5f, 1f)]
    [InlineData("sunny_sprint", 47f, 1f)]
    [InlineData("harbour_loop", 25f, -1f)]
    public void A_double_jump_lands_where_the_double_jump_preview_ends(string course, float x, float direction)
    {
        var preview = PreviewFixture.Preview(course);
        var start = StartOnGround(preview, x, direction);
        var sim = preview.Simulation;
        sim.JumpSimulation();
        var second = sim.GetDoubleJumpPosition();
        sim.DoubleJump();

        var live = PreviewFixture.Live(course);
        PreviewFixture.Place(live, start, new Vector3(direction * live.Runner.moveSpeed, 0, 0), PlayerState.OnGround);
        Assert.True(live.Runner.Jump());
        bool jumpedTwice = false;
        var landed = PreviewFixture.LiveLanding(live, _ =>
        {
            if (!jumpedTwice && (live.Runner.Transform.Position.X - second.X) * direction >= 0f)
            {
                Assert.True(live.Runner.Jump(), "the second jump was refused");
                jumpedTwice = true;
            }
            return true;
        });
        Assert.True(jumpedTwice);
        output.WriteLine($"second at {second}; preview {sim.EndPosition} live {landed}");
        AssertNear(sim.EndPosition, landed, DoubleJumpTolerance);
    }

    private static Vector3 StartOnGround(PathPreview preview, float x, float direction)
    {
        preview.PlaceTestRunner(new Vector3(x, 20f, 0), direction > 0);
        return preview.TestRunner.Transform.Position;
    }

    private static void AssertNear(Vector3 preview, Vector3 live, float tolerance)
    {
        Assert.True(Vector3.Distance(preview, live) <= tolerance, $"the preview ends at {preview}, the live runner landed at {live}");
    }
}
