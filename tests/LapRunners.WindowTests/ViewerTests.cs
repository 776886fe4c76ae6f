using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Xunit;

namespace LapRunners.WindowTests;

/// <summary>The course viewer as an author uses it: open a course, save an edit, see it come back.</summary>
public class ViewerTests
{
    private static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "lap-runners.dll");

    // The program looks for the project's assets from its working folder first: run it from here.
    private static string Courses => Path.Combine(AppContext.BaseDirectory, "assets", "courses");

    private static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private static string TempDir() => Directory.CreateTempSubdirectory("lap-runners-view-").FullName;

    [Fact]
    public async Task A_saved_edit_reloads_in_place_a_faulty_save_is_shown_and_the_picture_is_written()
    {
        var copy = Path.Combine(Courses, "viewer_test_" + Environment.ProcessId + ".json");
        var text = File.ReadAllText(Path.Combine(Courses, "sunny_sprint.json"));
        File.WriteAllText(copy, text);
        var picture = Path.Combine(TempDir(), "view.png");
        var lines = new BlockingCollection<string>();
        using var p = Start("--view", copy, "--screenshot", picture, "--frames", "420", "--data-dir", TempDir());
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        p.BeginOutputReadLine();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            Assert.StartsWith("view: showing " + copy, Next(lines, 30));

            // A higher wall at the first pit.
            File.WriteAllText(copy, WithWall1Scale(text, new JsonArray(0.5, 6, 4)));
            var saved = Stopwatch.StartNew();
            Assert.Equal("view: reloaded " + copy, Next(lines, 5));
            Assert.True(saved.Elapsed.TotalSeconds < 1.5, $"the reload came {saved.Elapsed.TotalSeconds:F1} s after the save");

            File.WriteAllText(copy, WithWall1Scale(text, JsonValue.Create("tall")));
            var refused = Next(lines, 5);
            Assert.StartsWith("view: refused " + copy, refused);
            Assert.Contains("Wall1", refused);
            Assert.Contains("field 'scale'", refused);

            Assert.True(p.WaitForExit(60_000), "the viewer did not end after its frames");
            Assert.True(p.ExitCode == 0, await stderr);
            Assert.True(new FileInfo(picture).Length > 10_000, "no picture written");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            File.Delete(copy);
        }
    }

    [Theory]
    [InlineData("no_such_course", "not in the catalogue")]
    [InlineData("/tmp/x.json", "only course files inside")]
    [InlineData("{courses}/../templates/pieces.json", "only course files inside")]
    public async Task A_course_the_viewer_may_not_open_is_a_message_and_a_non_zero_exit(string target, string message)
    {
        using var p = Start("--view", target.Replace("{courses}", Courses), "--frames", "5", "--data-dir", TempDir());
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));
        Assert.NotEqual(0, p.ExitCode);
        Assert.Contains(message, await stderr + await stdout);
    }

    private static string WithWall1Scale(string course, JsonNode scale)
    {
        var root = JsonNode.Parse(course)!;
        var wall = root["objects"]![0]!["children"]!.AsArray().Single(o => (string?)o!["name"] == "Wall1")!;
        wall["scale"] = scale;
        return root.ToJsonString();
    }

    private static string Next(BlockingCollection<string> lines, int seconds)
    {
        Assert.True(lines.TryTake(out var line, TimeSpan.FromSeconds(seconds)), $"nothing from the viewer within {seconds} s");
        return line!;
    }
}
