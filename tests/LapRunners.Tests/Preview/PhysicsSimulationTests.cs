/*
 * Checks the jump, double jump, climb, trampoline and slide previews, which step the physics from
 * a start position and collect the runner's positions in movePoints. Most courses here are built
 * from a few blocks, and the rest are loaded through the fixture. The order of calls matters:
 * DoubleJump continues the path left by an earlier jump, and a new jump replaces that path, so
 * tests copy or measure it before the next call. The tests also check where the runner is left
 * afterwards and that results repeat exactly.
 */
using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Preview;

public class PhysicsSimulationTests
{
    /// <summary>
    /// The floor's top is at 0 and it reaches 100 to either side, long enough that a single jump
    /// does not run off it.
    /// </summary>
    private static readonly Vector3 Floor = new(0, -0.5f, 0);
    private static readonly Vector3 FloorSize = new(200, 1, 4);
    private static readonly Vector3 Standing = new(0, 0.9f, 0);

    /// <summary>
    /// With no blocks at all, the step limit is what ends the loop, and LastStoppedByRule is false
    /// to tell this from a landing. The 24 in the log has to be simulated time, since a clock
    /// reading would not repeat.
    /// </summary>
    [Fact]
    public void A_runner_that_never_lands_stops_after_the_step_limit_with_one_point_per_step()
    {
        var preview = new TinyCourse().Preview(new Vector3(0, 10, 0));
        var sim = preview.Simulation;
        using var log = new LogLines();
        sim.JumpSimulation();
        Assert.Equal(PhysicsSimulation.StepLimit, sim.LastStepCount);
        Assert.Equal(PhysicsSimulation.StepLimit, sim.movePoints.Count);
        Assert.False(sim.LastStoppedByRule);
        Assert.True(log.Has("Jump Simulation Time : 24"), string.Join("\n", log.Lines));
        // Put back where it jumped from, at rest.
        Assert.Equal(new Vector3(0, 10, 0), preview.TestRunner.Transform.Position);
        Assert.Equal(Vector3.Zero, preview.TestRunner.GetRigid()!.Velocity);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_jump_preview_puts_the_runner_back_unless_told_to_leave_it_where_it_landed(bool stay)
    {
        var course = new TinyCourse();
        course.Block(Floor, FloorSize);
        var preview = course.Preview(Standing);
        preview.Simulation.updatePlayerPosition = stay;
        preview.Simulation.JumpSimulation();
        var at = preview.TestRunner.Transform.Position;
        // EndPosition holds the landing point in both cases; updatePlayerPosition only decides
        // whether the runner is left there. That it lies beyond x = 4 rules out a jump that went
        // nowhere.
        Assert.Equal(stay ? preview.Simulation.EndPosition : Standing, at);
        Assert.True(preview.Simulation.EndPosition.X > 4f);
    }

    /// <summary>
    /// Only the sign of X counts: the Y of 5 is ignored, the result has length 1, and zero goes
    /// right. Without an argument, startDirection is used instead.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(-0.01f, -1f)]
    public void The_running_direction_follows_the_sign_of_a_given_direction(float x, float expected)
    {
        var preview = new TinyCourse().Preview(Standing);
        preview.Simulation.UpdatePlayerDirection(new Vector3(x, 5, 0));
        Assert.Equal(new Vector3(expected, 0, 0), preview.TestRunner.control!.moveDirection);
        preview.Simulation.startDirection = PhysicsSimulation.Direction.left;
        preview.Simulation.UpdatePlayerDirection();
        Assert.Equal(new Vector3(-1, 0, 0), preview.TestRunner.control!.moveDirection);
    }

    [Fact]
    public void A_jump_back_on_the_ground_within_a_tenth_of_a_second_goes_on_until_after_it()
    {
        // A ceiling just over the runner's head: the jump is stopped at once and the runner stands again.
        var course = new TinyCourse();
        course.Block(Floor, FloorSize);
        // The ceiling's underside is at 2.05 - 0.1 = 1.95, which ends the jump almost as soon as
        // it starts.
        course.Block(new Vector3(0, 2.05f, 0), new Vector3(200, 0.2f, 4));
        var preview = course.Preview(Standing);
        var sim = preview.Simulation;

        // The trampoline preview stops on the ground at once; the jump preview waits out the first 0.1 s.
        var trampoline = course.Volume<Trampoline>(new Vector3(50, 0.4f, 0), new Vector3(1, 0.8f, 1));
        // A power of 0 keeps the runner on the ground, so the stopping rule already holds after
        // the first step. The trampoline stands at x = 50, out of the runner's way.
        trampoline.jumpPower = 0;
        var quick = PathPreview.Create(course.Root, PreviewFixture.Loader.Templates["Runner"]).Simulation;
        quick.TrampolineSimulation(new Vector3(0, 0, 0), quick.Scene.FindObjectOfType<Trampoline>()!);
        Assert.True(quick.LastStoppedByRule);
        Assert.Equal(1, quick.LastStepCount);

        sim.JumpSimulation();
        Assert.True(sim.LastStoppedByRule);
        // At 0.02 seconds a step, 0.1 seconds is 5 steps. Together the two bounds allow 6 to 8
        // steps: past the waiting time, but not long past it.
        Assert.InRange(sim.LastStepCount * 0.02f, 0.1f, 0.16f);
        Assert.True(sim.LastStepCount > 5);
    }

    /// <summary>
    /// The path is 4 long, so a range of 0.45 means 1.8 along it. A cut that falls on an inner
    /// point keeps that point, so 0.5 leaves 0, 1 and 2; at the full range the last point is
    /// dropped and 0 to 3 remain.
    /// </summary>
    [Theory]
    // Evenly sampled straight path 0..4: half its length is the point 2, which starts the third segment.
    [InlineData(0.5f, 2f, 3)]
    // 1.8 lies inside the second segment: points 0 and 1 stay.
    [InlineData(0.45f, 1.8f, 2)]
    [InlineData(0f, 0f, 1)]
    [InlineData(1f, 4f, 4)]
    public void The_second_jump_starts_at_the_range_along_the_path_and_cuts_it_there(float range, float x, int kept)
    {
        var sim = new TinyCourse().Preview(Standing).Simulation;
        for (int i = 0; i <= 4; i++) sim.movePoints.Add(new Vector3(i, 0, 0));
        sim.doubleJumpRange = range;
        var p = sim.GetDoubleJumpPosition();
        Assert.Equal(new Vector3(x, 0, 0), p);
        sim.UpdateMovePoints(p);
        Assert.Equal(kept, sim.movePoints.Count);
        for (int i = 0; i < kept; i++) Assert.Equal(new Vector3(i, 0, 0), sim.movePoints[i]);
    }

    [Fact]
    public void A_double_jump_continues_the_kept_part_of_the_jump_path_from_the_cut_point()
    {
        var course = new TinyCourse();
        course.Block(Floor, FloorSize);
        var sim = course.Preview(Standing).Simulation;
        sim.JumpSimulation();
        // A copy, because DoubleJump rewrites the same list.
        var jump = new List<Vector3>(sim.movePoints);
        var cut = sim.GetDoubleJumpPosition();
        sim.DoubleJump();
        var path = sim.movePoints;
        // The cut point must turn up in the new path as its first continued point, and everything
        // before it must equal the jump's path. Reaching at least 1 further shows that a second
        // jump really took place there.
        int kept = path.IndexOf(cut);
        Assert.True(kept > 0, "the continuation does not start at the cut point");
        Assert.Equal(jump.Take(kept), path.Take(kept));
        Assert.True(path[^1].X > jump[^1].X + 1f, $"the double jump ({path[^1]}) reaches no further than the jump ({jump[^1]})");
        Assert.False(sim.doubleJumpEnable);
    }

    /// <summary>
    /// The runner starts at x = 30 so that a path beginning at the origin cannot be mistaken for
    /// one beginning at the runner. The failure is logged, but the simulation still runs.
    /// </summary>
    [Fact]
    public void A_double_jump_with_no_jump_path_logs_the_failure_and_starts_at_the_origin()
    {
        var course = new TinyCourse();
        course.Block(Floor, FloorSize);
        var sim = course.Preview(new Vector3(30, 0.9f, 0)).Simulation;
        using var log = new LogLines();
        sim.DoubleJump();
        Assert.Contains("Double Jump Failed", log.Lines);
        Assert.True(log.Has("Double Jump Simulation Time : "));
        Assert.Equal(Vector3.Zero, sim.movePoints[0]);
    }

    [Fact]
    public void The_wall_climb_turns_and_jumps_off_every_wall_until_it_lands()
    {
        // A runner in a shaft between two walls climbs it by jumping from wall to wall.
        var course = new TinyCourse();
        course.Block(Floor, FloorSize);
        // The walls' inner faces are at x = 1 and x = -1, which leaves a shaft 2 wide, and they
        // rise from the floor to 20.
        course.Block(new Vector3(1.5f, 10, 0), new Vector3(1, 20, 4));
        course.Block(new Vector3(-1.5f, 10, 0), new Vector3(1, 20, 4));
        var preview = course.Preview(Standing);
        var sim = preview.Simulation;
        sim.ClimbWall();
        // Read before JumpSimulation runs, which fills movePoints with the plain jump's path.
        float highest = sim.movePoints.Max(p => p.Y);
        sim.JumpSimulation();
        float jumpHighest = sim.movePoints.Max(p => p.Y);
        Assert.True(highest > jumpHighest + 1f, $"climbing reached {highest}, a jump {jumpHighest}");
    }

    [Fact]
    public void The_slide_preview_goes_on_after_landing_until_the_boost_is_gone_and_the_run_speed_is_back()
    {
        var preview = PreviewFixture.Preview("canyon_slide");
        var slide = preview.Course.GetComponentInChildren<SlidePlatform>()!;
        slide.CalculateJumpPath();
        var path = slide.jumpPath;
        Assert.True(slide.simulationEnabled);
        Assert.NotEmpty(path);
        // The path has one point per step, so the distance between neighbours divided by the step
        // length is the speed. For a run speed of 7, the boost must exceed 8.4 somewhere, and the
        // last step must be back between 6.3 and 7.7.
        float dt = 0.02f;
        float fastest = 0f;
        for (int i = 1; i < path.Count; i++) fastest = MathF.Max(fastest, MathF.Abs(path[i].X - path[i - 1].X) / dt);
        float last = MathF.Abs(path[^1].X - path[^2].X) / dt;
        float run = preview.TestRunner.control!.moveSpeed;
        Assert.True(fastest > run * 1.2f, $"no boost on the slide (fastest {fastest})");
        Assert.InRange(last, run * 0.9f, run * 1.1f);
        Assert.True(path[^1].X > slide.distanceFinishTransform!.Transform.Position.X, "the path ends on the slide");
    }

    [Fact]
    public void Each_preview_logs_its_time_and_element_previews_put_the_runner_back_when_reset()
    {
        var preview = PreviewFixture.Preview("sunny_sprint");
        var sim = preview.Simulation;
        using var log = new LogLines();
        // The jump comes first so that DoubleJump has a path to continue.
        sim.JumpSimulation();
        sim.JumpAndClimbSimulation();
        sim.DoubleJump();
        sim.ClimbWall();
        preview.CalculateElementPaths();
        foreach (var text in new[] { "Jump Simulation Time : ", "Jump And Climb Simulation Time : ", "Double Jump Simulation Time : ",
                     "Wall simulation time : ", "Trampoline Simulation Time : " })
        {
            Assert.True(log.Has(text), "no line " + text);
        }
        // After the element previews the runner is back where the last jump preview started.
        Assert.Equal(sim.startPosition, preview.TestRunner.Transform.Position);
        // The element previews also clear the jump path, so whoever needs it must copy it
        // beforehand.
        Assert.Empty(sim.movePoints);
        Assert.True(preview.Paths.All(p => p.Paths.All(path => path.Count > 0)));
    }

    /// <summary>
    /// The first preview calculates its element paths twice with a jump in between, the second only
    /// once. Equal results, compared without a tolerance, show that earlier runs leave nothing
    /// behind that changes later ones.
    /// </summary>
    [Fact]
    public void Previews_are_repeatable()
    {
        var a = PreviewFixture.Preview("harbour_loop");
        a.CalculateElementPaths();
        a.Simulation.JumpSimulation();
        var jump = new List<Vector3>(a.Simulation.movePoints);
        a.CalculateElementPaths();
        var b = PreviewFixture.Preview("harbour_loop");
        b.CalculateElementPaths();
        b.Simulation.JumpSimulation();
        Assert.Equal(jump, b.Simulation.movePoints);
        for (int i = 0; i < a.Paths.Count; i++)
        {
            for (int j = 0; j < a.Paths[i].Paths.Count; j++) Assert.Equal(a.Paths[i].Paths[j], b.Paths[i].Paths[j]);
        }
    }
}
