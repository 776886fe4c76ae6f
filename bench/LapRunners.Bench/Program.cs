using System.Diagnostics;
using System.Globalization;
using LapRunners.Game;
using LapRunners.Platform;

// Measures the simulation without a window: physics step and frame CPU time, managed allocations per
// frame in steady running, and how fast a headless run goes. Window frame rates come from the program
// itself: `lap-runners --frames N --stats` (see docs/benchmarks.md).

if (args.Length > 0 && args[0] == "preview")
{
    Log.WriteToStandardError = false;
    PreviewBench.Run();
    return;
}

var inv = CultureInfo.InvariantCulture;
string course = args.Length > 0 ? args[0] : "long_course";
int runners = args.Length > 1 ? int.Parse(args[1], inv) : 6;
const float frame = 1f / 60f;

Log.WriteToStandardError = false;
var scene = new Scene();
var run = GameSetup.BuildFreeRun(scene, GameSetup.FindAssets(), course, runners - 1);
int colliders = scene.FindObjectsOfType<Collider>().Count;

// Warm up: JIT, caches, contact pairs.
for (int i = 0; i < 3000; i++) Step(i);

var frameTimes = new List<double>();
var stepTimes = new List<double>();
long allocated = 0;
int frames = 3600;
var wall = Stopwatch.StartNew();
for (int i = 0; i < frames; i++)
{
    long steps = scene.Physics.StepCount;
    long a0 = GC.GetAllocatedBytesForCurrentThread();
    long t0 = Stopwatch.GetTimestamp();
    Step(3000 + i);
    long t1 = Stopwatch.GetTimestamp();
    allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
    frameTimes.Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
    if (scene.Physics.StepCount > steps) stepTimes.Add(scene.Physics.LastStepTicks * 1e6 / Stopwatch.Frequency);
}
wall.Stop();

Console.WriteLine($"course {course}: {colliders} colliders, {runners} runners, {frames} frames of 1/60 s after 3000 warm-up frames");
Console.WriteLine(string.Format(inv, "physics step (last of each frame, callbacks included): median {0:F1} us, p99 {1:F1} us", Pct(stepTimes, 50), Pct(stepTimes, 99)));
Console.WriteLine(string.Format(inv, "frame CPU (loop only, no drawing): median {0:F1} us, p99 {1:F1} us", Pct(frameTimes, 50), Pct(frameTimes, 99)));
Console.WriteLine(string.Format(inv, "managed allocation: {0:F1} bytes per frame ({1} bytes over {2} frames)", allocated / (double)frames, allocated, frames));
Console.WriteLine(string.Format(inv, "headless speed: {0:F0} s of game time per s of wall time", frames * frame / wall.Elapsed.TotalSeconds));
Console.WriteLine(string.Format(inv, "user's runner at x = {0:F1}", run.User.Transform.Position.X));

void Step(int i)
{
    // The user's runner hops now and then so it meets steps, walls and landings.
    if (i % 40 == 0) scene.Input.QueueTap();
    scene.Tick(frame);
}

static double Pct(List<double> values, double p)
{
    if (values.Count == 0) return 0;
    var sorted = values.ToArray();
    Array.Sort(sorted);
    int idx = (int)Math.Clamp(Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1);
    return sorted[idx];
}
