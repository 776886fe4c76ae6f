/*
 * Checks the course view on a throwaway assets folder: which targets Resolve turns into a file
 * path, and how Reload and Poll carry file changes into the preview, the waypoints, the lap lines
 * and the error text. The constructor lays out a course folder with one listed course, one
 * unlisted course in a subfolder and one course file outside it, and Dispose removes the lot.
 * Tests may edit these copies freely, while the catalogue-wide test reads the real assets instead.
 */
using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform.SceneData;
using Xunit;

namespace LapRunners.Tests.Preview;

/// <summary>The viewer's course: which files it may open, and what a save does to what it shows.</summary>
public sealed class CourseViewTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets a folder of its own and
    /// edits cannot leak from one to the next.
    /// </summary>
    private readonly string assets = Directory.CreateTempSubdirectory("lap-runners-view-").FullName;
    private readonly string courses;
    private readonly string outside;

    public CourseViewTests()
    {
        courses = Path.Combine(assets, "courses");
        Directory.CreateDirectory(Path.Combine(courses, "more"));
        // Lists sunny_sprint alone. harbour_loop exists below the course folder but stays
        // unlisted, so the tests can tell lookup by name from lookup by path.
        File.WriteAllText(Path.Combine(courses, "catalogue.json"), """{ "courses": ["sunny_sprint"] }""");
        var real = Path.Combine(GameSetup.FindAssets(), "courses");
        File.Copy(Path.Combine(real, "sunny_sprint.json"), Path.Combine(courses, "sunny_sprint.json"));
        File.Copy(Path.Combine(real, "harbour_loop.json"), Path.Combine(courses, "more", "harbour_loop.json"));
        // A real course file placed beside the course folder, so that a refusal must come from its
        // location and not from its content or absence.
        outside = Path.Combine(assets, "elsewhere.json");
        File.Copy(Path.Combine(real, "canyon_slide.json"), outside);
    }

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one, so an IOException
        // during the clean-up is dropped.
        try { Directory.Delete(assets, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Attribute arguments must be constants, so {courses} stands for the temporary folder and is
    /// filled in at run time. The last row shows that ".." is resolved before the path is judged
    /// and returned.
    /// </summary>
    [Theory]
    [InlineData("sunny_sprint", "sunny_sprint.json")]
    [InlineData("{courses}/sunny_sprint.json", "sunny_sprint.json")]
    [InlineData("{courses}/more/harbour_loop.json", "more/harbour_loop.json")]
    [InlineData("{courses}/more/../sunny_sprint.json", "sunny_sprint.json")]
    public void A_catalogue_name_or_a_course_file_inside_the_course_folder_is_viewed(string target, string expected)
    {
        var file = CourseView.Resolve(assets, target.Replace("{courses}", courses));
        Assert.Equal(Path.Combine(courses, expected), file);
    }

    /// <summary>
    /// Each row fails for a reason of its own. harbour_loop is a bare name and is looked up only in
    /// the catalogue, although the file exists in a subfolder; elsewhere.json exists too, but both
    /// ways of writing its path end outside the course folder.
    /// </summary>
    [Theory]
    [InlineData("harbour_loop", "not in the catalogue")]
    [InlineData("{assets}/elsewhere.json", "only course files inside")]
    [InlineData("{courses}/../elsewhere.json", "only course files inside")]
    [InlineData("{courses}/catalogue.txt", "ends in .json")]
    [InlineData("{courses}/missing.json", "no such course file")]
    [InlineData("/etc/passwd.json", "only course files inside")]
    public void Anything_else_is_refused_with_a_message(string target, string message)
    {
        var e = Assert.Throws<SceneDataException>(() => CourseView.Resolve(assets, target.Replace("{courses}", courses).Replace("{assets}", assets)));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Links_that_lead_out_of_the_course_folder_are_refused()
    {
        // The path text of both links lies inside the course folder, so a check of the text alone
        // would let them pass. A linked file is refused for where it leads, a linked folder on the
        // way for being a link.
        var fileLink = Path.Combine(courses, "link.json");
        File.CreateSymbolicLink(fileLink, outside);
        Assert.Contains("outside the course folder", Assert.Throws<SceneDataException>(() => CourseView.Resolve(assets, fileLink)).Message);
        var folderLink = Path.Combine(courses, "away");
        Directory.CreateSymbolicLink(folderLink, assets);
        Assert.Contains("is a link", Assert.Throws<SceneDataException>(() => CourseView.Resolve(assets, Path.Combine(folderLink, "elsewhere.json"))).Message);
    }

    /// <summary>
    /// Walks one view through a series of saves. Poll returns true when there is something new to
    /// show, which includes a new error, and false when nothing has changed since. Loads counts
    /// good loads only: 1 after Reload, 2 after the stronger trampoline, still 2 through three
    /// faults, and 3 after the repair.
    /// </summary>
    [Fact]
    public void A_save_is_shown_a_faulty_save_is_reported_and_the_last_good_version_stays()
    {
        var file = Path.Combine(courses, "sunny_sprint.json");
        var view = new CourseView(PreviewFixture.Loader, file);
        Assert.True(view.Reload());
        Assert.False(view.Poll());
        var first = view.Preview!;
        Assert.Null(view.Error);
        Assert.Equal(3, first.Paths.Count(p => p.Kind == "trampoline"));
        Assert.Equal(6, view.Waypoints.Count);
        Assert.Single(view.LapLines);
        // The last point of the first trampoline's first path, kept to compare with the edited
        // course and with the restored one.
        var landing = first.Paths[0].Paths[0][^1];
        view.PreviewFrom(view.Start, towardsRight: true);
        Assert.NotEmpty(view.Point!.Jump);

        // A stronger first trampoline: its paths reach further, the point preview is made again.
        var text = File.ReadAllText(file);
        // Returns the original text with only the first trampoline's power replaced; the search
        // starts at the object's name so that another object's equal value is left alone. Edits do
        // not build up, since text itself never changes. If the course no longer has this name
        // followed by this exact value, the search or the slicing throws.
        string Trampoline0(string power)
        {
            int at = text.IndexOf("\"jumpPower\": 19", text.IndexOf("\"Trampoline0\"", StringComparison.Ordinal), StringComparison.Ordinal);
            return text[..at] + "\"jumpPower\": " + power + text[(at + "\"jumpPower\": 19".Length)..];
        }
        File.WriteAllText(file, Trampoline0("26"));
        Assert.True(view.Poll());
        Assert.Null(view.Error);
        Assert.Equal(2, view.Loads);
        Assert.NotSame(first, view.Preview);
        var stronger = view.Preview!.Paths[0].Paths[0];
        Assert.NotEqual(landing, stronger[^1]);
        Assert.True(stronger.Max(p => p.Y) > first.Paths[0].Paths[0].Max(p => p.Y));
        Assert.NotNull(view.Point);

        // A wrong value: the message names the file, the object and the field; what is shown stays.
        var good = view.Preview;
        File.WriteAllText(file, Trampoline0("\"high\""));
        Assert.True(view.Poll());
        Assert.Same(good, view.Preview);
        Assert.Equal(2, view.Loads);
        Assert.Contains(file, view.Error);
        Assert.Contains("Trampoline0", view.Error);
        Assert.Contains("field 'jumpPower'", view.Error);

        // A course the game cannot race (no lap line) is refused the same way.
        File.WriteAllText(file, text.Replace("\"template\": \"LapGate\",", "\"template\": \"Block\","));
        // Without a LapGate the course has no LevelFinish, which is the type the message names.
        Assert.True(view.Poll());
        Assert.Contains("LevelFinish", view.Error);
        Assert.Same(good, view.Preview);

        // Gone for a moment (an editor replacing the file), then back.
        File.Delete(file);
        Assert.True(view.Poll());
        Assert.Contains("missing", view.Error);
        // The missing file is reported once; polling again while it is still gone brings no news.
        Assert.False(view.Poll());
        Assert.Same(good, view.Preview);

        File.WriteAllText(file, text);
        Assert.True(view.Poll());
        Assert.Null(view.Error);
        Assert.Equal(3, view.Loads);
        // The original text must bring back exactly the same end point, which also shows that
        // nothing of the edited course lingers.
        Assert.Equal(landing, view.Preview!.Paths[0].Paths[0][^1]);
    }

    [Fact]
    public void A_coin_line_shows_its_curve_and_the_coins_where_a_race_lays_them()
    {
        var file = Path.Combine(courses, "sunny_sprint.json");
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!;
        // The new line is added below the first object, and its local position (2, 2, 0) is
        // expected unchanged in the world, so that object has to sit at the origin. The spline
        // runs 6 units along X, which puts the end of the curve at 2 + 6 = 8.
        root["objects"]![0]!["children"]!.AsArray().Add(System.Text.Json.Nodes.JsonNode.Parse(
            """
            { "name": "Gold", "children": [ { "name": "Line0", "position": [2, 2, 0], "components": [
              { "type": "Spline", "points": [[0, 0, 0], [6, 0, 0]] }, { "type": "CoinPath", "coinDisance": 2 } ] } ] }
            """));
        File.WriteAllText(file, root.ToJsonString());
        var view = new CourseView(PreviewFixture.Loader, file);
        Assert.True(view.Reload(), view.Error);
        // The course's own coin lines are there too; this one starts where it was put.
        var line = Assert.Single(view.CoinLines, l => l.Curve[0] == new Vector3(2, 2, 0));
        Assert.False(line.Bonus);
        Assert.Equal(8f, line.Curve[^1].X, 3);
        // One every 2 along the 6 long curve, none at its very end.
        Assert.Equal(3, line.Coins.Count);
        Assert.Equal(4f, line.Coins[1].X, 2);
    }

    /// <summary>
    /// Takes its names from the catalogue, so a newly listed course is covered without a change
    /// here. A path of a single point counts as none, because it draws nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(HintPreviewCheckTests.Catalogue), MemberType = typeof(HintPreviewCheckTests))]
    public void Every_catalogue_course_is_shown_with_a_path_for_every_element(string name)
    {
        var view = new CourseView(PreviewFixture.Loader, CourseView.Resolve(GameSetup.FindAssets(), name));
        Assert.True(view.Reload(), view.Error);
        Assert.NotEmpty(view.LapLines);
        Assert.True(view.Waypoints.Count >= 2);
        foreach (var element in view.Preview!.Paths)
        {
            Assert.All(element.Paths, path => Assert.True(path.Count > 1, $"{element.Kind} {element.Element.GameObject.Name} has no path"));
        }
        Assert.True(view.BoundsMax.X > view.BoundsMin.X);
    }

    [Fact]
    public void Hints_carry_their_flags_and_volumes_without_any_mean_jump_at_once()
    {
        // Null, meaning no hint information, gives the same text as a hint without flags. Set
        // flags are listed by field name, and a time is followed by its value.
        Assert.Equal("jump at once", CourseView.FlagsOf(null));
        var course = new TinyCourse();
        var info = course.Volume<TriggerInfo>(Vector3.Zero, Vector3.One);
        info.isDoubleJump = true;
        info.swingCooldownTime = 1.5f;
        Assert.Equal("isDoubleJump, swingCooldownTime 1.5", CourseView.FlagsOf(info));
    }
}
