using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using LapRunners.Game;
using LapRunners.Platform;

// The benchmark: where a race frame's time goes on every catalogue course, allocation in steady races,
// the free run's physics step, the program's headless speed as a whole process, and (with a display or
// Xvfb) the window's launch time and race frame times. Ends with one summary line. See docs/benchmarks.md.
//
//   dotnet run --project bench/LapRunners.Bench -c Release [-- --quick] [--no-window] [--no-program] [--course NAME] [--frames N]
//     (--no-program: the race frames only, neither the shipped program nor the window)
//   dotnet run --project bench/LapRunners.Bench -c Release -- preview   (the course viewer's preview cost)
//   dotnet run --project bench/LapRunners.Bench -c Release -- driver    (the computer driver's cost)
//   dotnet run --project bench/LapRunners.Bench -c Release -- skilled   (the best scripted taps against the driver)
//   dotnet run --project bench/LapRunners.Bench -c Release -- ui        (the interface's input step in a race)
//   dotnet run --project bench/LapRunners.Bench -c Release -- physics [--course NAME] [--frames N]  (the engine step by stage)
//   dotnet run --project bench/LapRunners.Bench -c Release -- queries [--course NAME] [--frames N]  (the state probes' casts, layer against engine)

if (args.Length > 0 && args[0] is "driver" or "skilled")
{
    Log.WriteToStandardError = false;
    if (args[0] == "driver") DriverBench.Run();
    else DriverBench.Skilled();
    return 0;
}

if (args.Length > 0 && args[0] == "ui")
{
    Log.WriteToStandardError = false;
    UiBench.Run();
    return 0;
}

if (args.Length > 0 && args[0] == "physics")
{
    Log.WriteToStandardError = false;
    PhysicsBench.Run(args);
    return 0;
}

if (args.Length > 0 && args[0] == "queries")
{
    Log.WriteToStandardError = false;
    QueryBench.Run(args);
    return 0;
}

if (args.Length > 0 && args[0] == "preview")
{
    Log.WriteToStandardError = false;
    PreviewBench.Run();
    return 0;
}

var inv = CultureInfo.InvariantCulture;
bool quick = args.Contains("--quick");
bool noProgram = args.Contains("--no-program");
bool noWindow = noProgram || args.Contains("--no-window");
string? onlyCourse = ArgAfter("--course");
int raceFrames = ArgAfter("--frames") is { } fr ? int.Parse(fr, CultureInfo.InvariantCulture) : quick ? 600 : 3000;
Log.WriteToStandardError = false;
var assets = GameSetup.FindAssets();
string repo = FindRepo();
var catalogue = GameSetup.ReadCatalogue(Path.Combine(assets, "courses", GameSetup.CatalogueFile));
var courses = onlyCourse != null ? [onlyCourse] : catalogue;

// ------------------------------------------------------------------ steady races, every course

Console.WriteLine($"race frames on {courses.Count} catalogue courses (4 runners, the automatic player; from the third race in the scene, 2 s after the start until the user finishes)");
Console.WriteLine("course                  frames  frame us  engine us  callbacks  fixed  ui  update  routines  late  logic/physics  bytes/frame (engine, callbacks)  first race");
// Warm-up, unmeasured, until the JIT has settled. The runtime compiles a method quickly first and again,
// optimised, on a background thread once it has been called 30 times and no new method has been compiled
// for 100 ms; one race on the first course (a tenth of a second) ended well before that, so the first
// course measured ran partly on the quick code (per-frame update 13 us against 3-4 us on every other
// course). Players run the native program, optimised from its first frame, so the optimised code is what
// is measured: every course is raced once (each has elements of its own), then the first course again
// after a pause until a pause and a race compile next to nothing (the scene's building keeps finding a
// few dozen methods to optimise for a long while; the race frames' own code is done well before).
// The steady frames that allocate, with where they were (the measured races only).
var allocatingFrames = new List<string>();
bool measuring = false;
foreach (var course in courses) RaceOnCourse(course, 60, out _, out _);
long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
int settleRounds = 0;
long lastRound;
do
{
    Thread.Sleep(300);
    RaceOnCourse(courses[0], 300, out _, out _);
    long now = System.Runtime.JitInfo.GetCompiledMethodCount();
    lastRound = now - compiled;
    compiled = now;
} while (++settleRounds < 12 && lastRound >= 50);
Console.WriteLine($"warm-up: every course raced once, then the first course {settleRounds} times after a pause ({compiled} methods compiled, {lastRound} in the last round)");
var all = new FrameTimings();
long allBytes = 0, allFrames = 0;
var allocating = new List<string>();
measuring = true;
foreach (var course in courses)
{
    var t = RaceOnCourse(course, raceFrames, out long bytes, out double firstRace);
    all.Add(t);
    allBytes += bytes;
    allFrames += t.Frames;
    if (bytes > 0) allocating.Add(course);
    double f = Math.Max(1, t.Frames);
    Console.WriteLine(string.Format(inv, "{0,-22} {1,7} {2,9:F1} {3,10:F1} {4,10:F1} {5,6:F1} {6,3:F1} {7,7:F1} {8,9:F1} {9,5:F1} {10,14:F2} {11,12:F2} ({12:F2}, {13:F2}) {14,10:F2}{15}",
        course, t.Frames, Us(t.Total) / f, Us(t.PhysicsEngine) / f, Us(t.Callbacks) / f, Us(t.FixedUpdates) / f, Us(t.Interface) / f,
        Us(t.Updates) / f, Us(t.Routines) / f, Us(t.LateUpdates) / f, t.Total / (double)Math.Max(1, t.PhysicsEngine), bytes / f,
        t.EngineBytes / f, t.CallbackBytes / f, firstRace, bytes > 0 ? "  ALLOCATES" : ""));
}
double logicOverPhysics = all.Total / (double)Math.Max(1, all.PhysicsEngine);
double bytesPerFrame = allBytes / (double)Math.Max(1, allFrames);
Console.WriteLine(string.Format(inv, "all courses: {0} frames, {1:F1} us per frame, engine {2:F1} us per frame; frame / engine step = {3:F2}; {4:F2} bytes per frame ({5:F2} in the engine's steps, {6:F2} in the callbacks, {7:F2} in the rest)",
    allFrames, Us(all.Total) / allFrames, Us(all.PhysicsEngine) / allFrames, logicOverPhysics, bytesPerFrame,
    all.EngineBytes / (double)Math.Max(1, allFrames), all.CallbackBytes / (double)Math.Max(1, allFrames),
    (allBytes - all.EngineBytes - all.CallbackBytes) / (double)Math.Max(1, allFrames)));
Console.WriteLine(allocating.Count == 0 ? "no course allocates in its steady race" : "courses that allocate in their steady race: " + string.Join(", ", allocating));
foreach (var line in allocatingFrames) Console.WriteLine(line);

// ------------------------------------------------------------------ the free run's physics step

if (!quick) FreeRun("long_course", 6);

// ------------------------------------------------------------------ the whole program, headless

// The shipped program, built as the README tells players to (native, in dist/).
var program = Path.Combine(repo, "dist", "lap-runners");
var (publishCode, publishOutput) = noProgram ? (-1, "") : RunProcess("dotnet", ["publish", Path.Combine(repo, "src", "Desktop"), "-c", "Release"], null, 900);
bool shipped = publishCode == 0 && File.Exists(program);
// The build leaves the compiler server running for minutes. Idle, it still collects its garbage now and
// then with one thread on every CPU at once, which took the rasteriser's CPUs in the middle of a frame.
if (!noProgram) RunProcess("dotnet", ["build-server", "shutdown"], null, 120);
if (!shipped && !noProgram) Console.WriteLine("the shipped program could not be built (dotnet publish src/Desktop -c Release): " +
    publishOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(l => l.Contains("error")));
double headlessX = double.NaN, loopX = double.NaN;
if (shipped)
{
    int runs = quick ? 1 : 3;
    var wholes = new List<double>();
    var loops = new List<double>();
    string? last = null;
    bool same = true;
    for (int i = 0; i < runs; i++)
    {
        var (code, output) = RunProcess(program, ["--headless", "--race", "--races", "10", "--data-dir", TempDir()], null, 300);
        var m = Regex.Match(output, @"timing: .*\((\d+)x real time\); loop alone .*\((\d+)x\)");
        var lastLine = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
        if (code != 0 || !m.Success) { Console.WriteLine($"headless run failed (exit {code}): {lastLine}"); break; }
        wholes.Add(double.Parse(m.Groups[1].Value, inv));
        loops.Add(double.Parse(m.Groups[2].Value, inv));
        if (last != null && last != lastLine) same = false;
        last = lastLine;
    }
    if (wholes.Count > 0)
    {
        headlessX = Median(wholes);
        loopX = Median(loops);
        Console.WriteLine(string.Format(inv, "whole program (dist/lap-runners), --headless --race --races 10 ({0} runs): median {1:F0}x real time (loop alone {2:F0}x); last line {3}",
            wholes.Count, headlessX, loopX, wholes.Count > 1 ? (same ? "identical in every run" : "DIFFERS between runs") : "from one run"));
    }
}
else if (!noProgram)
{
    Console.WriteLine("whole program: not measured");
}

// ------------------------------------------------------------------ the window

double firstFrame = double.NaN, p99 = double.NaN;
if (!noWindow && shipped)
{
    // The host's speed swings from one minute to the next, so the window is run three times (as the
    // headless races are): the first frame is the runs' median, and the run with the median share
    // within 17 ms is the one reported in full.
    int frames = quick ? 900 : 3600;
    int windowRuns = quick ? 1 : 3;
    var raceLine = new Regex(@"race frames: (\d+) measured, p99 ([\d.]+) ms, p99.9 ([\d.]+) ms, ([\d.]+) % within 17 ms");
    var runs = new List<(double Share, double First, double P99, string Output)>();
    for (int i = 0; i < windowRuns; i++)
    {
        var (code, output) = RunProcess("bash", [Path.Combine(repo, "tools", "xvfb-run.sh"), program, "--race", "--stats", "--frames", frames.ToString(inv), "--data-dir", TempDir()],
            new Dictionary<string, string> { ["LAP_RUNNERS_MSAA"] = "0" }, 300);
        var first = Regex.Match(output, @"first frame drawn ([\d.]+) s after launch");
        var race = raceLine.Match(output);
        if (code != 0 || !first.Success || !race.Success)
        {
            Console.WriteLine($"window run {i + 1}: not measured (exit {code}): " + output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault());
            continue;
        }
        Console.WriteLine(string.Format(inv, "window run {0}: first frame drawn {1} s after launch; {2} race frames: p99 {3} ms, p99.9 {4} ms, {5} % within 17 ms",
            i + 1, first.Groups[1].Value, race.Groups[1].Value, race.Groups[2].Value, race.Groups[3].Value, race.Groups[4].Value));
        runs.Add((double.Parse(race.Groups[4].Value, inv), double.Parse(first.Groups[1].Value, inv), double.Parse(race.Groups[2].Value, inv), output));
    }
    if (runs.Count > 0)
    {
        firstFrame = Median(runs.Select(r => r.First).ToList());
        var median = runs.OrderBy(r => r.Share).ElementAt(runs.Count / 2);
        p99 = median.P99;
        var output = median.Output;
        var race = raceLine.Match(output);
        Console.WriteLine(string.Format(inv, "window (1280x720, capped at 60, --race; the median of {0} runs): first frame drawn {1:F2} s after launch (median); {2} race frames: p99 {3} ms, p99.9 {4} ms, {5} % within 17 ms",
            runs.Count, firstFrame, race.Groups[1].Value, race.Groups[2].Value, race.Groups[3].Value, race.Groups[4].Value));
        foreach (var line in new[] { @"managed allocation: .*", @"race frames that built something: .*", @"race frames that built a course: .*",
                                     @"race frames' work: .*", @"slow race frames \(over.*", @"race frames that built something or allocated.*" })
            if (Regex.Match(output, line) is { Success: true } m) Console.WriteLine("window " + m.Value);
    }
}

Console.WriteLine(string.Format(inv, "summary: headless_x={0:F0} loop_x={1:F0} logic_over_physics={2:F2} alloc_bytes_per_frame={3:F1} first_frame_s={4:F2} p99_frame_ms={5:F2}",
    headlessX, loopX, logicOverPhysics, bytesPerFrame, firstFrame, p99));
return 0;

// ------------------------------------------------------------------ helpers

// Races on one course until enough steady frames are measured from its third race on (a long session's
// state: the first races in a scene fill its lists and caches, and the user's first counted lap makes
// the advert bridge's answers); the first race's steady frames are measured on their own.
FrameTimings RaceOnCourse(string course, int wanted, out long bytes, out double firstRaceBytesPerFrame)
{
    var scene = new Scene();
    Prefs.Current = new Preferences();
    var gm = GameSetup.BuildRace(scene, assets, new RaceSetupOptions { Course = course });
    var player = scene.CreateObject("AutoPlayer").AddComponent<AutoPlayer>();
    player.racesWanted = 1000;
    var loop = new HeadlessLoop(scene);
    var user = gm.players[0];
    var timings = new FrameTimings();
    var before = new FrameTimings();
    bytes = 0;
    long firstBytes = 0, firstFrames = 0;
    int races = 0;
    // Races in the scene before its steady frames are measured.
    const int WarmRaces = 3;
    float raceStart = float.NaN;
    // A steady race: from 2 s after the start until the user's runner finishes (the finish and the
    // screens after it are not race frames).
    bool Steady() => gm.IsRacing(user) && scene.Time.Now - raceStart >= 2f;
    while (timings.Frames < wanted && scene.Time.Now < 3600f)
    {
        if (!user.isGamePlaying) raceStart = float.NaN;
        else if (float.IsNaN(raceStart))
        {
            raceStart = scene.Time.Now;
            races++;
        }
        bool steady = Steady();
        before.CopyFrom(scene.Timings);
        int gcBefore = GC.CollectionCount(0);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        loop.Frame();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        if (!steady || !Steady()) continue;
        if (races < WarmRaces)
        {
            if (races > 1) continue;
            firstBytes += a1 - a0;
            firstFrames++;
            continue;
        }
        timings.AddDifference(scene.Timings, before);
        bytes += a1 - a0;
        // An allocating steady frame is rare and not always repeatable (seen once in a while in full runs
        // only): say when and where in the race it was, so the next run that catches one names its moment.
        if (a1 != a0 && measuring && allocatingFrames.Count < 4)
        {
            var where = new System.Text.StringBuilder();
            foreach (var p in gm.players)
                if (p.PlayerIsActive()) where.Append(' ').Append(p.GetPlayerName()).Append(": lap ").Append(p.GetLapCount()).Append(' ').Append(p.playerState);
            allocatingFrames.Add(string.Format(inv, "    {0}: race {1}, {2:F2} s into it, {3} bytes ({4} in the callbacks, {5} in the engine's step); collections during it: {6};{7}",
                course, races, scene.Time.Now - raceStart, a1 - a0, scene.Timings.CallbackBytes - before.CallbackBytes,
                scene.Timings.EngineBytes - before.EngineBytes, GC.CollectionCount(0) - gcBefore, where));
        }
    }
    firstRaceBytesPerFrame = firstBytes / (double)Math.Max(1, firstFrames);
    return timings;
}

double Us(long ticks) => FrameTimings.Microseconds(ticks);

void FreeRun(string course, int runners)
{
    var scene = new Scene();
    Prefs.Current = new Preferences();
    var run = GameSetup.BuildFreeRun(scene, assets, course, runners - 1);
    int colliders = scene.FindObjectsOfType<Collider>().Count;
    var loop = new HeadlessLoop(scene);
    int i = 0;
    void Step()
    {
        // The user's runner hops now and then so it meets steps, walls and landings.
        if (i++ % 40 == 0) scene.Input.QueueTap();
        loop.Frame();
    }
    for (int k = 0; k < 3000; k++) Step();
    scene.Timings.Reset();
    var wall = Stopwatch.StartNew();
    long a0 = GC.GetAllocatedBytesForCurrentThread();
    for (int k = 0; k < 3600; k++) Step();
    long allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
    wall.Stop();
    var t = scene.Timings;
    Console.WriteLine(string.Format(inv, "free run on {0} ({1} colliders, {2} runners), 3600 frames after 3000: engine {3:F1} us per step, frame {4:F1} us, {5:F1} bytes per frame, {6:F0}x real time",
        course, colliders, runners, Us(t.PhysicsEngine) / Math.Max(1, t.Steps), Us(t.Total) / t.Frames, allocated / 3600.0, 3600 / 60.0 / wall.Elapsed.TotalSeconds));
}

string? ArgAfter(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

// The checkout this benchmark was built from (the program is timed from its own build there).
static string FindRepo()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "LapRunners.slnx"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}

static string TempDir() => Directory.CreateTempSubdirectory("lap-runners-bench-").FullName;

static double Median(List<double> v)
{
    var a = v.ToArray();
    Array.Sort(a);
    return a[a.Length / 2];
}

static (int code, string output) RunProcess(string file, string[] arguments, Dictionary<string, string>? env, int timeoutSeconds)
{
    var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in arguments) psi.ArgumentList.Add(a);
    if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
    // A benchmark run under a tracer must not hand the tracer's start-up pause to the program it times.
    psi.Environment.Remove("DOTNET_DiagnosticPorts");
    using var p = Process.Start(psi)!;
    var stderr = p.StandardError.ReadToEndAsync();
    var stdout = p.StandardOutput.ReadToEnd();
    if (!p.WaitForExit(timeoutSeconds * 1000)) { p.Kill(entireProcessTree: true); return (-1, stdout); }
    return (p.ExitCode, stdout + stderr.Result);
}
