/*
 * Drives the course viewer as a separate process and follows it by the lines it prints. A reader
 * thread puts each line of standard output into a queue, and Next takes them out in order, so a
 * test must take every line it expects before it can see a later one. One test edits a course file
 * while the viewer shows it, one clicks and drags in the window with InputTests.Xdotool, and one
 * checks which files are refused. The first two kill the viewer in a finally block if a check
 * fails.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Xunit;

namespace LapRunners.WindowTests;

/// <summary>The course viewer as an author uses it: open a course, save an edit, see it come back.</summary>
public class ViewerTests
{
    // The program's own assets folder: the viewer opens only files inside its course folder.
    private static string Courses => Path.Combine(TheProgram.Folder, "assets", "courses");

    /// <summary>
    /// The working folder is set to the program's own, so it does not depend on where the tests
    /// were started.
    /// </summary>
    private static Process Start(params string[] args)
    {
        var psi = TheProgram.StartInfo(args);
        psi.WorkingDirectory = TheProgram.Folder;
        return Process.Start(psi)!;
    }

    private static string TempDir() => Directory.CreateTempSubdirectory("lap-runners-view-").FullName;

    [Fact]
    public async Task A_saved_edit_reloads_in_place_a_faulty_save_is_shown_and_the_picture_is_written()
    {
        // The process id keeps two test runs at once from writing to the same copy, and the
        // shipped course is not touched.
        var copy = Path.Combine(Courses, "viewer_test_" + Environment.ProcessId + ".json");
        var text = File.ReadAllText(Path.Combine(Courses, "sunny_sprint.json"));
        File.WriteAllText(copy, text);
        var picture = Path.Combine(TempDir(), "view.png");
        var lines = new BlockingCollection<string>();
        using var p = Start("--view", copy, "--screenshot", picture, "--frames", "420", "--data-dir", TempDir());
        // Called on another thread, which is why the queue is a blocking one. A null marks the end
        // of the stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        p.BeginOutputReadLine();
        // Standard error is read too, or a full pipe could stop the viewer; the text serves as the
        // failure message.
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            // The start may take 30 s, as a window has to open. Both opening lines are taken here
            // so that the next one is the answer to the save.
            Assert.StartsWith("view: showing " + copy, Next(lines, 30));
            Assert.StartsWith("view: window at ", Next(lines, 30));

            // A higher wall at the first pit.
            File.WriteAllText(copy, WithWall1Scale(text, new JsonArray(0.5, 6, 4)));
            // Next waits up to 5 s, but the reload must be seen within 1.5 s of the save. The
            // longer wait lets a slow reload fail with its time in the message.
            var saved = Stopwatch.StartNew();
            Assert.Equal("view: reloaded " + copy, Next(lines, 5));
            Assert.True(saved.Elapsed.TotalSeconds < 1.5, $"the reload came {saved.Elapsed.TotalSeconds:F1} s after the save");

            // A word where three numbers belong. The edit starts from the first text again, so
            // this is the only fault in the file.
            File.WriteAllText(copy, WithWall1Scale(text, JsonValue.Create("tall")));
            var refused = Next(lines, 5);
            Assert.StartsWith("view: refused " + copy, refused);
            // The message must lead the author to the place: the object's name and the field.
            Assert.Contains("Wall1", refused);
            Assert.Contains("field 'scale'", refused);

            // The viewer was still running after the refusal and ends by itself after its 420
            // frames. The picture is looked at only then.
            Assert.True(p.WaitForExit(60_000), "the viewer did not end after its frames");
            Assert.True(p.ExitCode == 0, await stderr);
            Assert.True(new FileInfo(picture).Length > 10_000, "no picture written");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            // The copy lies among the program's own courses and would be left there for later runs
            // to find.
            File.Delete(copy);
        }
    }

    [Fact]
    public async Task Clicks_preview_from_the_point_in_either_direction_and_a_drag_moves_the_course()
    {
        var lines = new BlockingCollection<string>();
        // No --frames here: the viewer stays open until Escape is sent at the end.
        using var p = Start("--view", "sunny_sprint", "--data-dir", TempDir());
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        p.BeginOutputReadLine();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            Assert.StartsWith("view: showing ", Next(lines, 30));
            // The position may be negative, the size not. At (100, 50) and 1280x720 the centre
            // comes out as (740, 410).
            var window = Regex.Match(Next(lines, 30), @"^view: window at \((-?\d+), (-?\d+)\) size (\d+)x(\d+)$");
            Assert.True(window.Success);
            int cx = int.Parse(window.Groups[1].Value) + int.Parse(window.Groups[3].Value) / 2;
            int cy = int.Parse(window.Groups[2].Value) + int.Parse(window.Groups[4].Value) / 2;
            Thread.Sleep(500);

            // Button 1 previews to the right and button 3 to the left, both from the same point of
            // the course.
            var right = Click(lines, cx, cy, "1");
            Assert.Equal("right", right.Groups[3].Value);
            var left = Click(lines, cx, cy, "3");
            Assert.Equal("left", left.Groups[3].Value);
            Assert.Equal(X(right), X(left));
            // A jump to the right ends to the right of where it started, one to the left to the left.
            Assert.True(double.Parse(right.Groups[4].Value, Inv) > X(right));
            Assert.True(double.Parse(left.Groups[4].Value, Inv) < X(left));

            // Dragging the course 200 pixels to the right puts a point further left under the pointer.
            InputTests.Xdotool("mousemove", cx.ToString(Inv), cy.ToString(Inv));
            InputTests.Xdotool("mousedown", "1");
            // Ten moves of 20 pixels with pauses, so the frame loop sees the pointer travel while
            // the button is down.
            for (int i = 1; i <= 10; i++)
            {
                Thread.Sleep(40);
                InputTests.Xdotool("mousemove", (cx + 20 * i).ToString(Inv), cy.ToString(Inv));
            }
            Thread.Sleep(60);
            InputTests.Xdotool("mouseup", "1");
            Thread.Sleep(200);
            // A drag must not count as a click: any line printed now would be a preview, and would
            // also be mistaken for the answer to the next click.
            Assert.False(lines.TryTake(out var extra, TimeSpan.FromMilliseconds(300)), "a drag previewed: " + extra);
            var after = Click(lines, cx, cy, "1");
            // The pointer is back at the centre, so only the course has moved. More than 1 unit is
            // asked for, to rule out rounding.
            Assert.True(X(after) < X(right) - 1, $"the point under the pointer moved from {X(right)} to {X(after)}");

            InputTests.Xdotool("key", "Escape");
            Assert.True(p.WaitForExit(30_000), "Escape did not close the viewer");
            Assert.True(p.ExitCode == 0, await stderr);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    private static readonly System.Globalization.CultureInfo Inv = System.Globalization.CultureInfo.InvariantCulture;

    /// <summary>
    /// The first group is the x of the point the preview starts from, in course units and not
    /// pixels.
    /// </summary>
    private static double X(Match m) => double.Parse(m.Groups[1].Value, Inv);

    // A press long enough for the frame loop to see both halves.
    private static Match Click(BlockingCollection<string> lines, int x, int y, string button)
    {
        // The pointer is moved first and given time to arrive, so the press lands on the right
        // point.
        InputTests.Xdotool("mousemove", x.ToString(Inv), y.ToString(Inv));
        Thread.Sleep(60);
        InputTests.Xdotool("mousedown", button);
        Thread.Sleep(60);
        InputTests.Xdotool("mouseup", button);
        var line = Next(lines, 10);
        // From "view: preview from (12.5, 3) to the left: jump to (9.1, " the groups are 12.5, 3,
        // left and 9.1. The pattern stops after the landing x.
        var m = Regex.Match(line, @"^view: preview from \((-?[\d.]+), (-?[\d.]+)\) to the (right|left): jump to \((-?[\d.]+), ");
        Assert.True(m.Success, line);
        return m;
    }

    /// <summary>
    /// The third target starts with the course folder and then climbs out of it, so comparing the
    /// start of the path would not be enough to refuse it.
    /// </summary>
    [Theory]
    [InlineData("no_such_course", "not in the catalogue")]
    [InlineData("/tmp/x.json", "only course files inside")]
    [InlineData("{courses}/../templates/pieces.json", "only course files inside")]
    public async Task A_course_the_viewer_may_not_open_is_a_message_and_a_non_zero_exit(string target, string message)
    {
        // Five frames end the viewer soon if it opens the file after all, and the exit code check
        // then fails.
        using var p = Start("--view", target.Replace("{courses}", Courses), "--frames", "5", "--data-dir", TempDir());
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));
        Assert.NotEqual(0, p.ExitCode);
        // The message may come on either stream.
        Assert.Contains(message, await stderr + await stdout);
    }

    /// <summary>
    /// Parses the text anew at each call and returns the changed course, so edits do not add up.
    /// Wall1 must be there exactly once among the children of the first object, or Single throws.
    /// </summary>
    private static string WithWall1Scale(string course, JsonNode scale)
    {
        var root = JsonNode.Parse(course)!;
        var wall = root["objects"]![0]!["children"]!.AsArray().Single(o => (string?)o!["name"] == "Wall1")!;
        wall["scale"] = scale;
        return root.ToJsonString();
    }

    /// <summary>
    /// Takes the oldest line not yet read, waiting for one if the queue is empty, and fails the
    /// test when none comes in time.
    /// </summary>
    private static string Next(BlockingCollection<string> lines, int seconds)
    {
        Assert.True(lines.TryTake(out var line, TimeSpan.FromSeconds(seconds)), $"nothing from the viewer within {seconds} s");
        return line!;
    }
}
