/*
 * Runs the course check on a small course in a temporary assets folder and compares its runs,
 * problems and printed report with what the layout should give. The constructor links the real
 * templates and animation into that folder and adds an empty courses folder. Check writes the
 * course there, with extra pieces if wanted, and starts the run. The last test leaves the folder
 * aside and checks the shipped catalogue.
 */
using LapRunners.Game;
using Xunit;

namespace LapRunners.Tests.Race;

/// <summary>The course check: a good course passes, a wall with no way over it and a hint nobody reaches are reported.</summary>
public sealed class CourseCheckTests : IDisposable
{
    private readonly string assets = Directory.CreateTempSubdirectory("lap-runners-check-").FullName;

    public CourseCheckTests()
    {
        var real = GameSetup.FindAssets();
        foreach (var dir in new[] { "templates", "animation" })
        {
            // Links avoid copying the assets; only the courses folder is the test's own.
            Directory.CreateSymbolicLink(Path.Combine(assets, dir), Path.Combine(real, dir));
        }
        Directory.CreateDirectory(Path.Combine(assets, "courses"));
    }

    public void Dispose()
    {
        // A recursive delete removes the links themselves and does not follow them, so the real
        // templates and animation stay.
        try { Directory.Delete(assets, recursive: true); } catch (IOException) { }
    }

    // A flat run to a teleporting lap line, with a pit whose hint is in place; extra pieces go in {0}.
    private const string Course = """
        { "name": "t", "objects": [ { "name": "Course",
            "components": [ { "type": "Level", "startPosition": "@StartPoint", "navMesh": "@Course" },
                            { "type": "NavMeshManager", "waypoints": ["@WP0", "@WP1"] } ],
            "children": [
              { "name": "StartPoint", "position": [0, 1, 0] },
              { "name": "Back", "template": "Wall", "position": [-3, 3, 0], "scale": [1, 6, 4] },
              { "name": "Floor", "template": "Block", "position": [8, -0.5, 0], "scale": [22, 1, 4] },
              { "name": "Far", "template": "Block", "position": [30, -0.5, 0], "scale": [16, 1, 4] },
              { "name": "Hint Gap", "template": "JumpHint", "position": [18, 1.5, 0], "scale": [0.6, 3, 1] },
              { "name": "LapLine", "template": "LapGate", "position": [34, 0, 0],
                "components": [ { "type": "LevelFinish", "isTeleportFinish": true, "teleportPosition": "@StartPoint" } ] },
              { "name": "End", "template": "Wall", "position": [38, 3, 0], "scale": [1, 6, 4] },
              { "name": "WP0", "position": [0, 1, 0] },
              { "name": "WP1", "position": [34, 1, 0] }
              {0} ] } ] }
        """;

    private (List<CourseCheckRun> runs, List<string> problems, string report) Check(string extra, params int[] hardness)
    {
        // Replace is used because string.Format would choke on the braces of the JSON. The extra
        // text lands after the last child, so it must be empty or start with a comma.
        File.WriteAllText(Path.Combine(assets, "courses", "t.json"), Course.Replace("{0}", extra));
        File.WriteAllText(Path.Combine(assets, "courses", "catalogue.json"), """{ "courses": ["t"] }""");
        var problems = new List<string>();
        var report = new StringWriter();
        // One seed gives one run per hardness value: passing 0 and 100 yields two runs.
        var runs = CourseCheck.Run(assets, new CourseCheckOptions { Course = "t", Hardness = hardness, Seeds = 1 }, report, problems);
        return (runs, problems, report.ToString());
    }

    [Fact]
    public void A_course_with_its_jump_hinted_passes_and_every_hint_passed_is_printed()
    {
        // Floor is 22 long around x = 8 and ends at 19; Far is 16 long around 30 and starts at 22.
        // That leaves a pit 3 wide, with the hint at 18 just before its edge. Two runs of three
        // laps give the six jump lines counted below.
        var (runs, problems, report) = Check("", 0, 100);
        Assert.Empty(problems);
        Assert.All(runs, r => Assert.True(r.Finished, report));
        Assert.All(runs, r => Assert.Equal(3, r.Laps.Count));
        // Both runners jump the gap at the plain hint on every lap.
        Assert.Equal(6, report.Split('\n').Count(l => l.Contains("hint 'Hint Gap'") && l.Contains("jump after")));
        Assert.Contains("summary of t", report);
    }

    [Fact]
    public void A_wall_with_no_way_over_it_is_reported_where_the_runners_stand()
    {
        // The wall stands on Far at x = 26 and is 1 thick, so its near face is at 25.5. Runners
        // clear the pit and stop between 22 and there, which is why the position is matched by its
        // leading 2 alone.
        var (runs, problems, report) = Check(""", { "name": "Block", "template": "Wall", "position": [26, 4, 0], "scale": [1, 8, 4] }""", 100);
        Assert.False(runs.Single().Finished);
        Assert.Contains(problems, p => p.Contains("stuck at (2") && p.Contains("lap 1"));
        Assert.Contains(problems, p => p.Contains("did not finish: 0 of 3 laps"));
        Assert.Contains("PROBLEM", report);
    }

    [Fact]
    public void A_hint_out_of_every_runner_s_way_is_named()
    {
        // The hint hangs at height 20 above the floor, out of reach. Hint Gap must stay unnamed,
        // so that only the missed hint is reported.
        var (_, problems, _) = Check(""", { "name": "Hint Sky", "template": "JumpHint", "position": [10, 20, 0] }""", 100);
        Assert.Contains(problems, p => p.Contains("hint 'Hint Sky' was never entered"));
        Assert.DoesNotContain(problems, p => p.Contains("Hint Gap"));
    }

    [Fact]
    public void Every_catalogue_course_passes_the_check_and_full_hardness_is_fastest()
    {
        var real = GameSetup.FindAssets();
        foreach (var name in GameSetup.ReadCatalogue(Path.Combine(real, "courses", GameSetup.CatalogueFile)))
        {
            // A new list for each course, so the failure text shows the problems of the named
            // course only.
            var problems = new List<string>();
            var runs = CourseCheck.Run(real, new CourseCheckOptions { Course = name, Hardness = [10, 100], Seeds = 1, ShowHints = false }, TextWriter.Null, problems);
            Assert.True(problems.Count == 0, name + ": " + string.Join("; ", problems));
            var weak = runs.Single(r => r.Hardness == 10);
            var strong = runs.Single(r => r.Hardness == 100);
            // Checked before the times are compared, since a total says little about a run that
            // did not finish.
            Assert.True(weak.Finished && strong.Finished, name);
            Assert.True(strong.Total < weak.Total, $"{name}: hardness 100 took {strong.Total:F2} s, hardness 10 {weak.Total:F2} s");
        }
    }
}
