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
    private const float SlideTolerance = 0.2f;
    private const float ExitTolerance = 0.35f;
    private const float RacerFrame = 1f / 60f;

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
    // Through the gust: the break force lifts both, the live runner at its trigger entry.
    [InlineData("canyon_slide", 35f, 1f)]
    [InlineData("canyon_slide", 36.5f, 1f)]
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

    [Fact]
    public void A_runner_entering_the_slide_is_where_the_slide_preview_says_after_as_many_steps()
    {
        var preview = PreviewFixture.Preview("canyon_slide");
        var slide = preview.Course.GetComponentInChildren<SlidePlatform>()!;
        slide.CalculateJumpPath();
        var path = slide.jumpPath;
        int steps = path.Count;
        var end = preview.Simulation.EndPosition;

        var live = PreviewFixture.Live("canyon_slide");
        PreviewFixture.Place(live, path[0], new Vector3(slide.exitDirection.X * live.Runner.moveSpeed, 0, 0), PlayerState.OnGround);
        long start = live.Scene.Physics.StepCount;
        while (live.Scene.Physics.StepCount - start < steps) live.Scene.Tick(RacerFrame);
        output.WriteLine($"preview {end} after {steps} steps, live {live.Runner.Transform.Position}");
        AssertNear(end, live.Runner.Transform.Position, SlideTolerance);
    }

    [Theory]
    [InlineData("RopeA")]
    [InlineData("RopeB")]
    // (PoleA's path ends in a pit whose catch volume teleports a live runner out: previews follow no teleports.)
    [InlineData("PoleB")]
    [InlineData("SwingA")]
    [InlineData("SwingB")]
    public void A_runner_let_go_by_an_element_lands_where_its_exit_path_ends(string name)
    {
        var preview = PreviewFixture.Preview("elements_course");
        preview.CalculateElementPaths();
        var element = preview.Paths.Single(p => p.Element.GameObject.Name == name);
        var path = element.Paths[0];
        Assert.NotEmpty(path);
        // A released runner flies with the swing's gravity and no steering; the preview models that when
        // the swing says so (its switch is read by the preview alone).
        if (element.Element is SwingRotate { SwingPart: { } bar }) bar.disabledXVelocity = true;
        var end = RunAgain(preview, element, path[0]);

        var live = PreviewFixture.Live("elements_course");
        live.Frames(2);
        PreviewFixture.Place(live, path[0], Vector3.Zero, PlayerState.OnAir);
        var c = live.Runner;
        // The live course's own element: the one the runner lets go of.
        var same = live.Scene.FindObjectsOfType<Component>().First(x => x.GameObject.Name == name && x.GetType() == element.Element.GetType());
        switch (same)
        {
            case Rope rope:
                var rc = c.GetComponent<RopeControl>()!;
                (rc.exitForce, rc.exitDirection, rc.moveForceState) = (rope.exitForce, rope.GetExitDirection(), rope.disabledXVelocity);
                c.playerState = PlayerState.OnRope;
                c.SetLastPlatform(rope);
                break;
            case PolePlatform pole:
                var pc = c.GetComponent<PoleControl>()!;
                (pc.exitForce, pc.exitDirection, pc.moveForceState) = (pole.exitForce, pole.GetExitDirection(), pole.disabledXVelocity);
                c.playerState = PlayerState.OnPole;
                c.SetLastPlatform(pole);
                break;
            case SwingRotate rotate:
                var sc = c.GetComponent<SwingControl>()!;
                (sc.exitForce, sc.exitGravity) = (rotate.SwingPart!.GetExitForce(), rotate.SwingPart.GetExitGravity());
                c.moveDirection = rotate.SwingPart.GetExitDirection();
                c.playerState = PlayerState.OnSwing;
                c.SetLastPlatform(rotate.SwingPart);
                break;
        }
        // The element lets go of a runner it held: it does not take it again on the way out.
        Assert.True(c.Jump(), "the tap did not let go");
        var landed = PreviewFixture.LiveLanding(live);
        output.WriteLine($"preview {end} live {landed}");
        AssertNear(end, landed, ExitTolerance);
    }

    private static Vector3 RunAgain(PathPreview preview, ElementPaths element, Vector3 from)
    {
        var sim = preview.Simulation;
        _ = element.Element switch
        {
            Rope rope => sim.RopeSimulation(from, rope),
            PolePlatform pole => sim.PoleSimulation(from, pole),
            SwingRotate rotate => sim.SwingSimulation(from, rotate.SwingPart!),
            _ => throw new InvalidOperationException(element.Kind),
        };
        return sim.EndPosition;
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
