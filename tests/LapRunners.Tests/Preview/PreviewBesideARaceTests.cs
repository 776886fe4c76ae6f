/*
 * Checks that path previews leave a running race untouched, by writing the race's state out as
 * text and comparing it before and after. One test runs previews in the middle of a race, then
 * compares that race's end with a second race of equal length that had none. The other puts a
 * PhysicsSimulation straight into the racing scene and expects each call on it to be refused.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using LapRunners.Game;
using LapRunners.Platform;
using LapRunners.Tests.Race;
using Xunit;

namespace LapRunners.Tests.Preview;

/// <summary>Previews run in a world of their own: a race going on meanwhile must not notice them.</summary>
public class PreviewBesideARaceTests
{
    private const string CourseName = "sunny_sprint";

    /// <summary>
    /// The R format writes a float so that it parses back to the same value, so snapshots are
    /// compared without any tolerance.
    /// </summary>
    private static string Snapshot(RaceFixture f)
    {
        var s = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        s.Append(inv, $"t={f.Scene.Time.Now:R} steps={f.Scene.Physics.StepCount} auto={f.Scene.Physics.AutoSimulation}\n");
        foreach (var r in f.Runners)
        {
            var p = r.Transform.Position;
            var v = r.GetRigidbody()!.Velocity;
            s.Append(inv, $"{r.GameObject.Name} {r.playerState} p=({p.X:R},{p.Y:R},{p.Z:R}) v=({v.X:R},{v.Y:R},{v.Z:R}) m={r.speedMultiplier:R} lap={r.currentLapCount}\n");
        }
        return s.ToString();
    }

    [Fact]
    public void Previews_during_a_race_change_nothing_in_it_then_or_later()
    {
        string withPreviews;
        using (var f = new RaceFixture(course: CourseName))
        {
            f.StartRace();
            f.Frames(90);
            var before = Snapshot(f);
            var preview = PathPreview.Create(f.Game.levels[f.Game.currentLevelIndex].GameObject, PreviewFixture.Loader.Templates["Runner"]);
            // Creating a preview must leave the race's scene as the current one.
            Assert.Same(f.Scene, Scene.Current);
            preview.CalculateElementPaths();
            preview.PlaceTestRunner(new Vector3(8, 5, 0), towardsRight: true);
            preview.Simulation.JumpSimulation();
            preview.Simulation.DoubleJump();
            preview.Simulation.ClimbWall();
            Assert.NotEmpty(preview.Paths);
            Assert.Equal(before, Snapshot(f));
            f.Frames(240);
            withPreviews = Snapshot(f);
        }
        using (var f = new RaceFixture(course: CourseName))
        {
            f.StartRace();
            // The same 330 frames as above in one stretch; the comparison also relies on a race
            // repeating exactly from run to run.
            f.Frames(90 + 240);
            Assert.Equal(Snapshot(f), withPreviews);
        }
    }

    [Fact]
    public void A_simulation_placed_in_a_racing_scene_refuses_to_step_it()
    {
        using var f = new RaceFixture(course: CourseName);
        f.StartRace();
        f.Frames(30);
        var runner = PathPreview.CreateTestRunner(f.Scene, PreviewFixture.Loader.Templates["Runner"]);
        runner.SetPlayerPosition(new Vector3(0, 30, 0));
        var sim = f.Scene.CreateObject("PhysicsSimulation").AddComponent<PhysicsSimulation>();
        sim.testPlayer = runner;
        // Taken after the extra runner and the simulation are added, so that adding them does not
        // count as a change.
        var before = Snapshot(f);
        var trampoline = f.Game.currentLevel!.GameObject.GetComponentInChildren<Trampoline>()!;
        using var log = new LogLines();

        sim.JumpSimulation();
        sim.DoubleJump();
        sim.ClimbWall();
        Assert.Empty(sim.TrampolineSimulation(trampoline.Transform.Position, trampoline));
        trampoline.CalculatePaths();

        // Four refusals come from the direct calls above, three more from the single
        // CalculatePaths call.
        Assert.Equal(4 + 3, log.Lines.Count(l => l == "Simulation refused: a race is running in this scene"));
        Assert.Empty(sim.movePoints);
        Assert.All(trampoline.paths, p => Assert.Empty(p));
        Assert.Equal(before, Snapshot(f));
    }
}
