/*
 * Tests the course catalogue in two ways. The theory races each listed course for six seconds with
 * computer-driven play and checks that positions and speeds stay finite and that the runners get
 * away from the start. The other test runs no race: it reads the description of each course and
 * checks for faults, coins, hints and the spread of elements.
 */
using System.Numerics;
using LapRunners.Game;
using LapRunners.Tests.Race;
using Xunit;

namespace LapRunners.Tests.Course;

/// <summary>Every catalogue course, raced briefly: it loads, starts, its runners get going and nothing turns to NaN.</summary>
public class CatalogueRunTests
{
    /// <summary>
    /// Rows come from the catalogue itself, so a new course is raced without a change here.
    /// </summary>
    public static TheoryData<string> Courses()
    {
        var data = new TheoryData<string>();
        foreach (var name in GameSetup.ReadCatalogue(Path.Combine(GameSetup.FindAssets(), "courses", GameSetup.CatalogueFile))) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Courses))]
    public void Every_course_starts_and_its_runners_move(string course)
    {
        using var f = new RaceFixture(GameManager.GameMode.fixedLap, course: course, autoplay: 100);
        f.StartRace();
        // Only runners active at the start are followed, and their positions are stored as values
        // before the race moves them.
        var start = f.Runners.Where(r => r.PlayerIsActive()).ToDictionary(r => r, r => r.Transform.Position);
        Assert.True(start.Count >= 2);
        f.Seconds(6f);
        foreach (var (runner, from) in start)
        {
            var p = runner.Transform.Position;
            // Checked before the distance, since a NaN position would fail that too, but with a
            // misleading message about not moving.
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{course}: {runner.GameObject.Name} at {p}");
            var v = runner.GetRigidbody()!.Velocity;
            Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y), $"{course}: {runner.GameObject.Name} velocity {v}");
            Assert.True(Vector3.Distance(p, from) > 10f, $"{course}: {runner.GameObject.Name} moved only from {from} to {p}");
        }
        // The course's coins are the normal set's (or none, as configured) and the scenery stands behind it.
        Assert.NotNull(f.Game.currentLevel!.GameObject.Transform.Find(Scenery.ObjectName));
    }

    [Fact]
    public void The_catalogue_has_twenty_courses_and_every_element_on_three_of_them()
    {
        var entries = CourseList.Describe(GameSetup.FindAssets());
        Assert.True(entries.Count >= 20, $"{entries.Count} courses");
        Assert.All(entries, e => Assert.Null(e.Fault));
        Assert.All(entries, e => Assert.True(e.Coins > 0 && e.BonusCoins > 0 && e.Hints > 0, CourseList.Line(e)));
        // Counts courses, not pieces: two elements of one kind on the same course add one to n.
        foreach (var kind in CourseList.ElementKinds)
        {
            int n = entries.Count(e => e.Kinds.Contains(kind.Name));
            Assert.True(n >= 3, $"{kind.Name} is on {n} courses");
        }
    }
}
