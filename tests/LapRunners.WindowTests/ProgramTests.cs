using System.Diagnostics;
using Raylib_cs;
using Xunit;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace LapRunners.WindowTests;

/// <summary>Runs the real program as a separate process, as a player or a tool would.</summary>
public class ProgramTests
{
    private static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "lap-runners.dll");

    private static (int code, string stdout, string stderr) RunProgram(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not finish in 120 s");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string TempDir() => Directory.CreateTempSubdirectory("lap-runners-wt-").FullName;

    [Fact]
    public void Headless_runs_give_the_same_last_line_in_two_processes()
    {
        string[] args = ["--headless", "--seconds", "25", "--computer-runners", "5", "--taps", "1,1.3,2.5,3.1,3.35,6,8.2,8.5,12,12.4,15,19.5", "--data-dir", TempDir()];
        var a = RunProgram(args);
        var b = RunProgram(args);
        Assert.True(a.code == 0, a.stderr);
        Assert.True(b.code == 0, b.stderr);
        var lastA = a.stdout.TrimEnd().Split('\n')[^1];
        var lastB = b.stdout.TrimEnd().Split('\n')[^1];
        Assert.StartsWith("summary: frames=1500 steps=1250", lastA);
        Assert.Equal(lastA, lastB);
        Assert.DoesNotContain("NaN", lastA);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--seconds", "-1")]
    [InlineData("--taps", "1,x")]
    [InlineData("--no-such-option")]
    public void Bad_options_get_a_message_and_a_non_zero_exit(params string[] args)
    {
        var r = RunProgram([.. args, "--headless", "--data-dir", TempDir()]);
        Assert.NotEqual(0, r.code);
        Assert.False(string.IsNullOrWhiteSpace(r.stderr + r.stdout));
    }

    [Fact]
    public void Screenshot_shows_the_course_and_the_runner()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // The window needs a display; the test command runs these tests under Xvfb.
            throw new InvalidOperationException("DISPLAY is not set: run the window tests through tools/xvfb-run.sh");
        }
        var dir = TempDir();
        var png = Path.Combine(dir, "shot.png");
        var r = RunProgram("--screenshot", png, "--frames", "60", "--computer-runners", "0", "--data-dir", dir);
        Assert.True(r.code == 0, r.stderr);
        Assert.True(File.Exists(png), "no screenshot written");

        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            var colours = new HashSet<uint>();
            int runnerPixels = 0, groundPixels = 0;
            for (int y = 0; y < image.Height; y += 4)
            {
                for (int x = 0; x < image.Width; x += 4)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                    if (c.R > 180 && c.G is > 70 and < 150 && c.B < 90) runnerPixels++;   // the orange shirt
                    if (c.G > 150 && c.R < 170 && c.B < 150) groundPixels++;              // the green floor
                }
            }
            Assert.True(colours.Count > 200, $"only {colours.Count} colours: a blank or flat image");
            Assert.True(runnerPixels > 20, $"runner barely visible ({runnerPixels} samples)");
            Assert.True(groundPixels > 500, $"course barely visible ({groundPixels} samples)");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
