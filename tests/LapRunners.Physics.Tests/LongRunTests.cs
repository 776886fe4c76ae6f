using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Xunit;
using Xunit.Abstractions;

namespace LapRunners.Physics.Tests;

public class LongRunTests(ITestOutputHelper output)
{
    [Fact]
    public void RunnersStayInPlaneAndFiniteOver20000Steps()
    {
        using var course = new RunnerCourse(runners: 6, staticBoxes: 300, triggers: 50, movers: 5);
        float lowest = float.MaxValue;
        for (int i = 0; i < 20000; i++)
        {
            course.Tick();
            Assert.True(course.AllFinite(out var culprit), culprit);
            foreach (var r in course.Runners) lowest = MathF.Min(lowest, r.Position.Y);
        }

        output.WriteLine($"max |z| {course.MaxAbsZ:E2} m, lowest runner centre {lowest:F3} m, laps {course.Laps}, respawns {course.Respawns}, trigger enters {course.TriggerEnters}, contact begins {course.ContactBegins}, ground ray hits {course.GroundRayHits} of {20000 * 6}");
        Assert.True(course.MaxAbsZ < 1e-3f, $"max |z| {course.MaxAbsZ}");
        // Nobody fell through the floor (the lifts dip to y = -0.5 at most).
        Assert.True(lowest > 0f, $"lowest runner centre {lowest}");
        // The race actually happened: 400 s at up to 11 m/s on a 300 m course is at most 14 laps each;
        // jumps, stacking and the odd respawn cost some.
        Assert.True(course.Laps >= 6 * 5, $"laps {course.Laps}");
        Assert.True(course.Respawns < course.Laps, $"respawns {course.Respawns}");
        Assert.True(course.TriggerEnters >= course.Laps * 40, $"trigger enters {course.TriggerEnters}");
        Assert.InRange(course.TriggerEnters - course.TriggerExits, 0, 6 * 2);
        Assert.True(course.ContactBegins > 1000, $"contact begins {course.ContactBegins}");
        Assert.True(course.GroundRayHits > 20000 * 6 / 10, $"ground hits {course.GroundRayHits}");
    }
}

public class DeterminismTests
{
    private const int Steps = 1500;

    [Fact]
    public void SameScriptGivesBitIdenticalStateInProcessAndInAChildProcess()
    {
        ulong first = Scenarios.DeterminismHash(Steps);
        ulong second = Scenarios.DeterminismHash(Steps);
        Assert.Equal(first, second);

        string dll = typeof(Program).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("hash");
        psi.ArgumentList.Add(Steps.ToString(CultureInfo.InvariantCulture));
        using var child = Process.Start(psi)!;
        string stdout = child.StandardOutput.ReadToEnd();
        string stderr = child.StandardError.ReadToEnd();
        Assert.True(child.WaitForExit(120_000), "child process hung");
        Assert.True(child.ExitCode == 0, $"child failed: {stderr}");
        Assert.Equal(first.ToString("x16", CultureInfo.InvariantCulture), stdout.Trim());
    }

    [Fact]
    public void HashSeesASmallChangeInTheScript()
    {
        // Guards the check above: a hash that ignored the state would always match.
        ulong baseline = Scenarios.DeterminismHash(300);
        using var course = new RunnerCourse(rope: true);
        ulong h = 14695981039346656037UL;
        for (int i = 0; i < 300; i++)
        {
            if (i == 150) course.Runners[3].AddForce(new Vector3(0f, 1e-3f, 0f), ForceMode.VelocityChange);
            course.Tick();
            if (i % 100 == 99) h = course.StateHash(h);
        }

        Assert.NotEqual(baseline, course.StateHash(h));
    }
}

public class BenchmarkReport(ITestOutputHelper output)
{
    [Fact]
    public void StepCostAndSteadyStateAllocationArePrinted()
    {
        // Timings are printed, not judged (debug builds and busy machines differ); allocation is judged.
        var r = Scenarios.Benchmark(steps: 3000, warmup: 500);
        output.WriteLine(r.ToString());
        // The engine's stores are filled when the world is made: a few bytes at most (tests beside it
        // making and dropping many worlds can leave the odd allocation).
        Assert.True(r.BytesPerStep < 4, $"{r.BytesPerStep} bytes per step");
    }
}
