/*
 * Checks the test that simulates the jump at each hint and reports hints whose jump comes down in
 * a pit. The catalogue courses must come out without faults, and then one hint of sunny_sprint is
 * moved to provoke one. Loaded courses are shared through the fixture, so tests that move a hint
 * do so on a preview's copy or on a freshly loaded course.
 */
using System.Numerics;
using LapRunners.Game;
using Xunit;

namespace LapRunners.Tests.Preview;

public class HintPreviewCheckTests
{
    private static Level Course(string name) => PreviewFixture.Course(name).GetComponentInChildren<Level>()!;

    /// <summary>
    /// Supplies one test case for each course in the catalogue, and CourseViewTests uses it too. It
    /// reads the real catalogue file, so the cases follow that file.
    /// </summary>
    public static TheoryData<string> Catalogue()
    {
        var data = new TheoryData<string>();
        foreach (var name in GameSetup.ReadCatalogue(Path.Combine(GameSetup.FindAssets(), "courses", GameSetup.CatalogueFile))) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void The_catalogue_hints_all_jump_across(string name)
    {
        // Faults returns one text per faulty hint, and joining them makes a failure name them all
        // at once.
        var faults = HintPreviewCheck.Faults(Course(name), PreviewFixture.Loader.Templates["Runner"]);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    // Too early before the first pit of sunny_sprint: the jump comes down in it.
    [InlineData(6.8f, false, true)]
    // The same place as a double-jump hint: the second jump carries it over.
    [InlineData(6.8f, true, false)]
    // Where the course has it.
    [InlineData(9.0f, false, false)]
    public void A_hint_whose_jump_lands_in_a_pit_is_a_fault(float x, bool doubleJump, bool fault)
    {
        var level = Course("sunny_sprint");
        var hint = level.GameObject.GetComponentsInChildren<TriggerInfo>().First(h => h.GameObject.Name == "Hint Pit1");
        // The preview holds a copy of the course, so the hint is found again by name in the copy,
        // and only that one is moved.
        var preview = PathPreview.Create(level.GameObject, PreviewFixture.Loader.Templates["Runner"]);
        var copy = preview.Course.GetComponentsInChildren<TriggerInfo>().First(h => h.GameObject.Name == hint.GameObject.Name);
        var p = copy.Transform.LocalPosition;
        copy.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
        copy.isDoubleJump = doubleJump;
        // Cleared so that a delay set in the course cannot shift the take-off; the rows then
        // differ only in x and in the double jump.
        copy.isDelayedJump = false;
        var found = HintPreviewCheck.Fault(preview, preview.Level!, copy.GameObject, copy);
        // Fault returns null for a hint that works and a message otherwise.
        Assert.Equal(fault, found != null);
        if (fault) Assert.Contains("'Hint Pit1'", found);
        if (fault) Assert.Contains("lands in a pit", found);
    }

    [Fact]
    public void The_course_check_reports_a_hint_into_a_pit_once_however_often_it_checks()
    {
        // A fresh copy of the course, so the shared one stays as it is.
        var root = PreviewFixture.Loader.LoadAsTemplate(Path.Combine(GameSetup.FindAssets(), "courses", "sunny_sprint.json"));
        var level = root.GetComponentInChildren<Level>()!;
        var hint = level.GameObject.GetComponentsInChildren<TriggerInfo>().First(h => h.GameObject.Name == "Hint Pit1");
        var p = hint.Transform.LocalPosition;
        hint.Transform.LocalPosition = new Vector3(6.8f, p.Y, p.Z);
        hint.isDoubleJump = false;
        // The check belongs to a static list and remembers what it has reported, hence two passes
        // over the same hints must leave a single problem.
        var check = CourseCheck.HintChecks.OfType<HintJumpPreviewCheck>().Single();
        var problems = new List<string>();
        for (int seed = 0; seed < 2; seed++)
        {
            foreach (var info in level.GameObject.GetComponentsInChildren<TriggerInfo>()) check.Check(level, info.GameObject, info, problems);
        }
        var problem = Assert.Single(problems);
        Assert.StartsWith("hint 'Hint Pit1' at (", problem);
        Assert.Contains("lands in a pit", problem);
    }

    [Fact]
    public void Runners_go_the_way_of_the_nearest_lap_path_segment()
    {
        // harbour_loop: right along the lower deck, left along the upper one.
        var level = Course("harbour_loop");
        // True means to the right. Both points share x = 5, so only the height decides which lap
        // path segment is nearest.
        Assert.True(HintPreviewCheck.DirectionAt(level, 5f, 1f));
        Assert.False(HintPreviewCheck.DirectionAt(level, 5f, 6f));
    }
}
