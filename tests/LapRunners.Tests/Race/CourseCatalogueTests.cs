/*
 * Loads the shipped courses and small made-up ones, and checks that damaged data ends in a
 * SceneDataException whose text leads to the fault. Each case gets its own temporary folder, which
 * Dispose deletes. Most tests pair a loader on the shipped assets with a catalogue and course
 * files written to that folder, so templates are real while courses are invented. The broken
 * courses are all edits of GoodCourse, which has a test of its own to show that it loads unedited.
 */
using LapRunners.Game;
using LapRunners.Platform;
using LapRunners.Platform.SceneData;
using Xunit;

namespace LapRunners.Tests.Race;

/// <summary>The course catalogue: the shipped courses load and are raceable, and a broken one is refused with a message that says where.</summary>
public sealed class CourseCatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per case, so files written by one case are not seen by the next.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("lap-runners-courses-").FullName;

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // during clean-up is dropped.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Rooted at the shipped assets even when the catalogue is read from the temporary folder; that
    /// is where the Block and LapGate templates of GoodCourse come from.
    /// </summary>
    private static SceneLoader Loader() => GameSetup.CreateLoader(GameSetup.FindAssets());

    [Fact]
    public void The_shipped_catalogue_lists_its_raceable_courses_in_map_order()
    {
        var assets = GameSetup.FindAssets();
        var names = GameSetup.ReadCatalogue(Path.Combine(assets, "courses", GameSetup.CatalogueFile));
        // Only the first four names and the last one are pinned, so a new course can go in between
        // without touching this test.
        Assert.Equal(["sunny_sprint", "harbour_loop", "canyon_slide", "meadow_hop"], names.Take(4));
        Assert.Equal("grand_tour", names[^1]);
        var levels = GameSetup.LoadCatalogue(Loader(), assets);
        // LoadCatalogue keeps the order of the names. The comparison at the end of this test pairs
        // names and levels by position and depends on it.
        Assert.Equal(names.Count, levels.Count);
        foreach (var level in levels)
        {
            Assert.NotNull(level.startPosition);
            Assert.NotNull(level.finishPosition);
            Assert.NotNull(level.navMesh);
            Assert.True(level.navMesh!.waypoints.Count >= 2);
            // Templates: nothing of them is live.
            Assert.False(level.Scene.IsLive);
        }
        // The harbour loops round; every other course sends runners back to its start.
        Assert.Equal(names.Select(n => n != "harbour_loop"), levels.Select(l => l.GameObject.GetComponentInChildren<LevelFinish>()!.IsTeleportFinish()));
    }

    /// <summary>
    /// The Edit calls below look for exact pieces of this text, spacing included, so a change of
    /// layout here has to be repeated there.
    /// </summary>
    private const string GoodCourse = """
        { "name": "T", "objects": [ { "name": "Course",
            "components": [ { "type": "Level", "startPosition": "@StartPoint" } ],
            "children": [
              { "name": "StartPoint", "position": [0, 1, 0] },
              { "name": "Floor", "template": "Block", "position": [0, -0.5, 0], "scale": [20, 1, 4] },
              { "name": "LapLine", "template": "LapGate", "position": [8, 0, 0] } ] } ] }
        """;

    // Cases are written with single quotes for readability.
    private static string Q(string s) => s.Replace('\'', '"');

    /// <summary>
    /// Replace returns the text unchanged when the piece is not found. The course then stays good,
    /// and the case fails because nothing is thrown.
    /// </summary>
    private static string Edit(string from, string to) => GoodCourse.Replace(Q(from), Q(to));

    /// <summary>
    /// Each row holds an edited course and the pieces its message must contain. Objects are named
    /// by their path from the top, as in Course/LapLine. The fourth row swaps the template for a
    /// bare LevelFinish, which leaves the line without a trigger; the fifth asks for a teleport but
    /// gives no target.
    /// </summary>
    public static TheoryData<string, string[]> Broken => new()
    {
        { Edit("{ 'type': 'Level', 'startPosition': '@StartPoint' }", "{ 'type': 'NavMeshManager' }"),
          ["object 'Course'", "field 'Level'", "no top object carries a Level"] },
        { Edit(", 'startPosition': '@StartPoint'", ""), ["object 'Course'", "field 'startPosition'"] },
        { Edit("'template': 'LapGate', ", ""), ["object 'Course'", "field 'LevelFinish'", "no lap line"] },
        { Edit("'template': 'LapGate', 'position': [8, 0, 0]", "'position': [8, 0, 0], 'components': [ { 'type': 'LevelFinish' } ]"),
          ["object 'Course/LapLine'", "field 'LevelFinish'", "trigger"] },
        { Edit("'template': 'LapGate', 'position': [8, 0, 0]", "'template': 'LapGate', 'components': [ { 'type': 'LevelFinish', 'isTeleportFinish': true } ]"),
          ["object 'Course/LapLine'", "field 'teleportPosition'"] },
        { Edit("'scale': [20, 1, 4]", "'scale': [20, 'wide', 4]"), ["object 'Course/Floor'", "field 'scale'"] },
        { Edit("@StartPoint", "@NoSuchPoint"), ["field 'startPosition'", "NoSuchPoint"] },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_course_is_refused_naming_the_file_the_object_and_the_field(string text, string[] expected)
    {
        // The good course is listed first, so the message has to name the second file, not merely
        // the first one read.
        Directory.CreateDirectory(Path.Combine(folder, "courses"));
        File.WriteAllText(Path.Combine(folder, "courses", "catalogue.json"), """{ "courses": ["good", "bad"] }""");
        File.WriteAllText(Path.Combine(folder, "courses", "good.json"), GoodCourse);
        File.WriteAllText(Path.Combine(folder, "courses", "bad.json"), text);
        var e = Assert.Throws<SceneDataException>(() => GameSetup.LoadCatalogue(Loader(), folder));
        Assert.Contains("bad.json", e.Message);
        foreach (var part in expected) Assert.Contains(part, e.Message);
    }

    /// <summary>
    /// Guards the broken cases: if GoodCourse itself were refused, they could pass for a reason
    /// other than their edit.
    /// </summary>
    [Fact]
    public void The_good_course_of_those_cases_loads()
    {
        Directory.CreateDirectory(Path.Combine(folder, "courses"));
        File.WriteAllText(Path.Combine(folder, "courses", "catalogue.json"), """{ "courses": ["good"] }""");
        File.WriteAllText(Path.Combine(folder, "courses", "good.json"), GoodCourse);
        var level = Assert.Single(GameSetup.LoadCatalogue(Loader(), folder));
        // Without a finish point of its own the course ranks towards its lap line.
        Assert.Equal("LapLine", level.finishPosition!.GameObject.Name);
    }

    /// <summary>
    /// good.json exists in every case, so the refusal comes from the catalogue alone.
    /// "../courses/good" would even lead to that file, which shows that a name is judged by its
    /// form and not by whether the path resolves.
    /// </summary>
    [Theory]
    [InlineData("""{ "courses": [] }""", "lists no course")]
    [InlineData("""{ "course": ["good"] }""", "field 'courses'")]
    [InlineData("""{ "courses": ["good", 7] }""", "course file name")]
    [InlineData("""{ "courses": ["missing"] }""", "course 'missing' has no file")]
    [InlineData("""{ "courses": [ """, "not valid JSON")]
    [InlineData("""[ "good" ]""", "must hold a JSON object")]
    [InlineData("""{ "courses": ["good"], "courses": ["good", "good"] }""", "field 'courses': the field is given twice")]
    [InlineData("""{ "courses": ["../courses/good"] }""", "not a plain course name")]
    [InlineData("""{ "courses": ["/etc/passwd"] }""", "not a plain course name")]
    [InlineData("""{ "courses": ["sub/good"] }""", "not a plain course name")]
    public void A_broken_catalogue_is_refused(string catalogue, string expected)
    {
        Directory.CreateDirectory(Path.Combine(folder, "courses"));
        File.WriteAllText(Path.Combine(folder, "courses", "catalogue.json"), catalogue);
        File.WriteAllText(Path.Combine(folder, "courses", "good.json"), GoodCourse);
        var e = Assert.Throws<SceneDataException>(() => GameSetup.LoadCatalogue(Loader(), folder));
        Assert.Contains("catalogue.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// The first row misspells a field name. The second puts an empty "layers" right after the
    /// first brace, so that the name occurs twice in the same object.
    /// </summary>
    [Theory]
    [InlineData("skeleton.json", "\"joints\"", "\"jointz\"", "skeleton.json: jointz: unknown field")]
    [InlineData("controller.json", "{", "{ \"layers\": [], ", "Duplicate property")]
    public void A_damaged_animation_file_is_refused_like_a_course(string file, string from, string to, string expected)
    {
        var assets = GameSetup.FindAssets();
        // Only animation and templates are copied: the error is expected from CreateLoader, before
        // any course is read.
        CopyFolder(Path.Combine(assets, "animation"), Path.Combine(folder, "animation"));
        CopyFolder(Path.Combine(assets, "templates"), Path.Combine(folder, "templates"));
        var path = Path.Combine(folder, "animation", file);
        var text = File.ReadAllText(path);
        // ReplaceFirst needs a match, since IndexOf would give -1 and the slice would throw. This
        // check reports a changed shipped file more clearly.
        Assert.Contains(from, text);
        File.WriteAllText(path, ReplaceFirst(text, from, to));
        var e = Assert.Throws<SceneDataException>(() => GameSetup.CreateLoader(folder));
        Assert.Contains(Path.Combine(folder, "animation"), e.Message);
        Assert.Contains(expected, e.Message);
    }

    private static string ReplaceFirst(string text, string from, string to)
    {
        // Only the first match is replaced. For "{" that is the outermost brace; replacing them
        // all would damage every nested object as well.
        int i = text.IndexOf(from, StringComparison.Ordinal);
        return text[..i] + to + text[(i + from.Length)..];
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy does not create them. Each target path is the
        // source path with the root swapped as text, which works because the listed paths start
        // with from exactly as it was passed in.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }

    [Fact]
    public void The_game_scene_is_not_built_on_a_course_outside_the_catalogue()
    {
        // A race demands that the course is listed in the catalogue, whereas the free run below
        // complains only about the form of the name or a missing file.
        var e = Assert.Throws<SceneDataException>(() => GameSetup.BuildRace(new Scene(), GameSetup.FindAssets(), new RaceSetupOptions { Course = "test_course" }));
        Assert.Contains("not in the catalogue", e.Message);
    }

    [Theory]
    [InlineData("../courses/sunny_sprint", "not a plain course name")]
    [InlineData("/tmp/x", "not a plain course name")]
    [InlineData("no_such_course", "has no file")]
    public void The_free_run_takes_only_a_course_file_of_the_course_folder(string course, string expected)
    {
        var scene = new Scene();
        var e = Assert.Throws<SceneDataException>(() => GameSetup.BuildFreeRun(scene, GameSetup.FindAssets(), course));
        Assert.Contains(course, e.Message);
        Assert.Contains(expected, e.Message);
        // A refused course leaves the scene empty, with no half-built objects behind.
        Assert.Empty(scene.Roots);
    }
}
