using System.Diagnostics;
using System.Globalization;

namespace LapRunners.Physics.Tests;

/// <summary>
/// Entry point for runs outside the test host: `hash STEPS` prints the determinism scenario's state
/// hash (the determinism test starts this as a child process); `bench [STEPS]` prints step timings.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == "hash")
        {
            int steps = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1000;
            Console.WriteLine(Scenarios.DeterminismHash(steps).ToString("x16", CultureInfo.InvariantCulture));
            return 0;
        }

        if (args.Length >= 1 && args[0] == "bench")
        {
            int steps = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10000;
            Console.WriteLine(Scenarios.Benchmark(steps, warmup: 5000).ToString());
            return 0;
        }

        Console.Error.WriteLine("usage: hash STEPS | bench [STEPS]");
        return 2;
    }
}

internal static class Scenarios
{
    /// <summary>The scripted race plus a rope; hash over the state after every 100 steps and at the end.</summary>
    public static ulong DeterminismHash(int steps, bool smallPairTable = true)
    {
        using var course = new RunnerCourse(rope: true);
        if (!smallPairTable)
        {
            // The engine's own table size (16384 slots) instead of the trimmed one.
            course.World.KeepPairTableSmall = false;
            course.World.ResizePairTable(16384);
        }
        ulong h = 14695981039346656037UL;
        for (int i = 0; i < steps; i++)
        {
            course.Tick();
            if (i % 100 == 99) h = course.StateHash(h);
        }

        return course.StateHash(h);
    }

    public sealed record BenchResult(int Steps, double TickMedianUs, double TickP99Us, double StepMedianUs, double StepP99Us, double MaxUs, double BytesPerStep)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"steps={Steps} tick (inputs, 6 rays, step, events) median={TickMedianUs:F1}us p99={TickP99Us:F1}us; world.Step median={StepMedianUs:F1}us p99={StepP99Us:F1}us; max tick={MaxUs:F1}us; allocated={BytesPerStep:F2} B/step");
    }

    /// <summary>
    /// 6 runners (own gravity force, steering to 10 m/s), 300 static boxes, 50 triggers, 5 moving
    /// kinematic boxes, 6 ground rays per step. The warm-up should be long enough for the JIT's
    /// tiered recompilation to finish (a few thousand steps), or the figures show unoptimised code.
    /// </summary>
    public static BenchResult Benchmark(int steps, int warmup)
    {
        using var course = new RunnerCourse(varySpeeds: false);
        for (int i = 0; i < warmup; i++) course.Tick();

        var ticks = new double[steps];
        var stepTimes = new double[steps];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            course.Tick();
            ticks[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            stepTimes[i] = course.LastStepMicroseconds;
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(ticks);
        Array.Sort(stepTimes);
        int p99 = Math.Min(steps - 1, (int)(steps * 0.99));
        return new BenchResult(steps, ticks[steps / 2], ticks[p99], stepTimes[steps / 2], stepTimes[p99], ticks[^1], (double)allocated / steps);
    }
}
