using System.Globalization;
using System.Numerics;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>What the course check runs: one course, the hardness of each runner in a race, how many seeds.</summary>
public sealed class CourseCheckOptions
{
    public string Course { get; init; } = "";
    /// <summary>One runner per entry (the first drives the user's runner); 1 to 6 entries of 0-100.</summary>
    public int[] Hardness { get; init; } = [0, 10, 50, 100];
    /// <summary>Races per course, seeded 1, 2, ...</summary>
    public int Seeds { get; init; } = 3;
    /// <summary>Print every hint each runner passed (otherwise only the problems and the summary).</summary>
    public bool ShowHints { get; init; } = true;
    /// <summary>A lap taking longer than this is reported; 0: twice the lap path at running speed, plus 5 s.</summary>
    public float LapLimit { get; init; }
}

/// <summary>A check of a course and its hints on its own, before any runner runs it.</summary>
public interface ICourseHintCheck
{
    /// <summary>Adds a line to <paramref name="problems"/> for each fault of <paramref name="hint"/> on <paramref name="course"/>.</summary>
    void Check(Level course, GameObject hint, TriggerInfo? info, List<string> problems);
}

/// <summary>A hint volume the driver can see: on layer 11, with a trigger collider.</summary>
public sealed class HintVolumeCheck : ICourseHintCheck
{
    public void Check(Level course, GameObject hint, TriggerInfo? info, List<string> problems)
    {
        var trigger = hint.GetComponent<Collider>();
        if (trigger == null || !trigger.IsTrigger) problems.Add($"hint '{hint.Name}' has no trigger collider: no runner ever enters it");
    }
}

/// <summary>The result of one runner in one race of the check.</summary>
public sealed class CourseCheckRun
{
    public int Seed;
    public int Hardness;
    public string Runner = "";
    public List<float> Laps = new();
    public bool Finished;
    public bool Failed;
    public float Total => Laps.Sum();
}

/// <summary>
/// The course check tool: races computer runners headless on one course, each at its own hardness, over
/// several seeds; reports where a runner gets stuck, falls out of the course or takes too long over a lap,
/// which hints it passed and what it did at each, and a summary of lap times and wins per hardness.
/// </summary>
public static class CourseCheck
{
    /// <summary>Checks of the course data run once per course. A check of jump-path previews (a jump hint
    /// whose preview lands in a pit) belongs here too.</summary>
    public static readonly List<ICourseHintCheck> HintChecks = [new HintVolumeCheck(), new HintJumpPreviewCheck()];

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Runs the check; returns the runs and writes the report. <paramref name="problems"/> collects every fault found.</summary>
    public static List<CourseCheckRun> Run(string assets, CourseCheckOptions o, TextWriter output, List<string> problems)
    {
        if (o.Hardness.Length is < 1 or > 6) throw new ArgumentException("a check races 1 to 6 runners (one hardness each)");
        var runs = new List<CourseCheckRun>();
        var savedPrefs = Prefs.Current;
        try
        {
            for (int seed = 1; seed <= o.Seeds; seed++) RunOne(assets, o, seed, output, problems, runs);
        }
        finally
        {
            Prefs.Current = savedPrefs;
        }
        Summarise(o, runs, output);
        return runs;
    }

    private static void RunOne(string assets, CourseCheckOptions o, int seed, TextWriter output, List<string> problems, List<CourseCheckRun> runs)
    {
        // Every race starts from a fresh campaign: the same course, no bonus level, no stored difficulty.
        Prefs.Current = new Preferences();
        var scene = new Scene(seed: seed);
        var gm = GameSetup.BuildRace(scene, assets, new RaceSetupOptions
        {
            Course = o.Course,
            Rule = GameManager.GameMode.fixedLap,
            ComputerRunners = o.Hardness.Length - 1,
            RaceComputerRunners = o.Hardness.Length - 1,
            Autoplay = o.Hardness[0],
        });
        if (o.Hardness.Length == 1) gm.runnerCountOverride = 1;
        scene.CreateObject("AutoPlayer").AddComponent<AutoPlayer>().racesWanted = 1;
        var monitor = scene.CreateObject("CourseCheck").AddComponent<CourseCheckMonitor>();
        monitor.hardness = o.Hardness;
        monitor.seed = seed;
        monitor.output = output;
        monitor.problems = problems;
        monitor.showHints = o.ShowHints;
        monitor.lapLimit = o.LapLimit;
        monitor.courseName = o.Course;

        // Loading, search and countdown take about 9 s; every runner gets its laps' limit after that.
        float limit = 15f;
        var loop = new HeadlessLoop(scene);
        while (!monitor.AllDone && scene.Time.Now < limit)
        {
            loop.Frame();
            if (monitor.Started) limit = monitor.StartTime + monitor.RaceLimit;
        }
        if (!monitor.Started)
        {
            problems.Add($"seed {seed}: the race did not start");
            output.WriteLine($"seed {seed}: the race did not start");
            return;
        }
        monitor.Finish();
        runs.AddRange(monitor.Runs);
    }

    private static void Summarise(CourseCheckOptions o, List<CourseCheckRun> runs, TextWriter output)
    {
        output.WriteLine();
        output.WriteLine($"summary of {o.Course}: {o.Seeds} race(s) of 3 laps");
        output.WriteLine("hardness  finished  median lap  median race  wins (ties count for each)");
        foreach (int h in o.Hardness.Distinct())
        {
            var mine = runs.Where(r => r.Hardness == h).ToList();
            var done = mine.Where(r => r.Finished).ToList();
            // A race won by several runners at once (the same time to the step) counts for each of them.
            int wins = 0;
            foreach (var seedRuns in runs.GroupBy(r => r.Seed))
            {
                var done2 = seedRuns.Where(r => r.Finished).ToList();
                if (done2.Count == 0) continue;
                float best = done2.Min(r => r.Total);
                if (done2.Any(r => r.Hardness == h && r.Total <= best + 0.005f)) wins++;
            }
            string lap = done.Count > 0 ? Median(done.SelectMany(r => r.Laps)).ToString("F2", Inv) : "-";
            string race = done.Count > 0 ? Median(done.Select(r => r.Total)).ToString("F2", Inv) : "-";
            output.WriteLine(string.Format(Inv, "{0,8}  {1,4}/{2,-4}  {3,10}  {4,11}  {5,4}", h, done.Count, mine.Count, lap, race, wins));
        }
    }

    public static float Median(IEnumerable<float> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return 0f;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) * 0.5f;
    }
}

/// <summary>Watches every runner of one race of the course check.</summary>
public sealed class CourseCheckMonitor : Behaviour
{
    public int[] hardness = [];
    public int seed;
    public TextWriter output = TextWriter.Null;
    public List<string> problems = new();
    public bool showHints = true;
    public float lapLimit;
    public string courseName = "";

    public bool Started { get; private set; }
    public float StartTime { get; private set; }
    public float RaceLimit { get; private set; } = float.MaxValue;
    public List<CourseCheckRun> Runs { get; } = new();

    private sealed class Watch
    {
        public Controller runner = null!;
        public CourseCheckRun run = null!;
        public float lapStart;
        public float progressMark;
        public float progressTime;
        public bool stuckReported;
        public bool lapReported;
        public bool done;
    }

    private readonly List<Watch> watches = new();
    private readonly HashSet<GameObject> touched = new();
    private Level? course;
    private NavMeshManager? nav;
    private float lowest;
    private int lapsWanted = 3;
    private const float StuckSeconds = 5f;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    protected override void Start()
    {
        GameManager.GameStartedEvent += OnStarted;
        Controller.LapFinishedEvent += OnLap;
    }

    protected override void OnDestroy()
    {
        GameManager.GameStartedEvent -= OnStarted;
        Controller.LapFinishedEvent -= OnLap;
    }

    public bool AllDone => Started && watches.All(w => w.done);

    private void OnStarted(Level level)
    {
        var gm = GameManager.Instance!;
        course = level;
        nav = level.navMesh;
        lapsWanted = gm.lapCount;
        Started = true;
        StartTime = Time.Now;
        lowest = LowestPoint(level);
        var active = gm.GetActivePlayers();
        for (int i = 0; i < active.Count && i < hardness.Length; i++)
        {
            var r = active[i];
            // The race drew each computer runner's hardness from the difficulty; the check sets its own.
            r.aiPlayer?.SetAIHardnessLevel(hardness[i]);
            if (r.aiPlayer != null) r.aiPlayer.HintEntered += OnHint;
            var w = new Watch
            {
                runner = r,
                run = new CourseCheckRun { Seed = seed, Hardness = hardness[i], Runner = r.GameObject.Name },
                lapStart = Time.Now,
                progressTime = Time.Now,
            };
            watches.Add(w);
        }
        float pathLength = nav?.PathLength ?? 0f;
        float perLap = lapLimit > 0f ? lapLimit : pathLength > 0f ? 2f * pathLength / 7f + 5f : 60f;
        lapLimit = perLap;
        RaceLimit = perLap * lapsWanted + 5f;
        output.WriteLine(string.Format(Inv, "seed {0}: {1}, lap path {2:F1} units, {3} hint(s), lap limit {4:F1} s; runners {5}",
            seed, courseName, pathLength, Hints(level).Count, perLap,
            string.Join(", ", watches.Select(w => w.run.Runner + " h" + w.run.Hardness))));
        foreach (var hint in Hints(level))
        {
            foreach (var check in CourseCheck.HintChecks) check.Check(level, hint, hint.GetComponent<TriggerInfo>(), problems);
        }
    }

    private static List<GameObject> Hints(Level level)
    {
        var list = new List<GameObject>();
        Collect(level.Transform, list);
        return list;
    }

    private static void Collect(Transform t, List<GameObject> into)
    {
        if (t.GameObject.Layer == Layers.AIJump) into.Add(t.GameObject);
        foreach (var child in t.Children) Collect(child, into);
    }

    // Well below the lowest solid part of the course a runner is not coming back.
    private static float LowestPoint(Level level)
    {
        float low = float.MaxValue;
        foreach (var c in level.GameObject.GetComponentsInChildren<Collider>())
        {
            if (c.IsTrigger) continue;
            var t = c.Transform;
            low = Math.Min(low, t.Position.Y - Math.Abs(t.LossyScale.Y) * 0.5f);
        }
        return low == float.MaxValue ? -20f : low;
    }

    private Watch? WatchOf(Controller c)
    {
        foreach (var w in watches) if (w.runner == c) return w;
        return null;
    }

    private void OnHint(AIPlayerNew driver, GameObject hint)
    {
        touched.Add(hint);
        if (!showHints) return;
        var c = driver.player;
        if (c == null || !c.isGamePlaying) return;
        var w = WatchOf(c);
        var p = c.Transform.Position;
        string what = !driver.onUpdate ? "no jump"
            : driver.isClimbingUp ? string.Format(Inv, "climb, first jump after {0:F2} s", Math.Max(0f, Math.Max(driver.reactionFreezeTime, driver.climbingReactionFreezeTime)))
            : string.Format(Inv, "jump after {0:F2} s{1}", Math.Max(0f, driver.reactionFreezeTime), driver.isDoubleJumpActive ? " and a second jump" : "");
        output.WriteLine(string.Format(Inv, "  {0,6:F2} s lap {1} {2} h{3}: hint '{4}' at ({5:F1}, {6:F1}): {7}",
            Time.Now - StartTime, c.GetLapCount() + 1, c.GameObject.Name, w?.run.Hardness ?? (int)driver.hardnessLevel, hint.Name, p.X, p.Y, what));
    }

    private void OnLap(Controller c)
    {
        var w = WatchOf(c);
        if (w == null || w.done) return;
        w.run.Laps.Add(Time.Now - w.lapStart);
        w.lapStart = Time.Now;
        w.lapReported = false;
        // The new lap's progress starts from the line.
        w.progressMark = c.GetLapCount() * (nav?.PathLength ?? 0f);
        w.progressTime = Time.Now;
        if (w.run.Laps.Count >= lapsWanted)
        {
            w.run.Finished = true;
            w.done = true;
            output.WriteLine(string.Format(Inv, "  {0,6:F2} s {1} h{2} finished: laps {3}", Time.Now - StartTime, w.run.Runner, w.run.Hardness,
                string.Join(" ", w.run.Laps.Select(l => l.ToString("F2", Inv)))));
        }
    }

    protected override void Update()
    {
        if (!Started) return;
        float now = Time.Now;
        foreach (var w in watches)
        {
            if (w.done) continue;
            var c = w.runner;
            var p = c.Transform.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || p.Y < lowest - 5f)
            {
                Fail(w, string.Format(Inv, "fell out of the course at ({0:F1}, {1:F1}) on lap {2}", p.X, p.Y, c.GetLapCount() + 1));
                continue;
            }
            float progress = c.GetLapCount() * (nav?.PathLength ?? 0f) + (nav?.ProgressOf(c) ?? p.X);
            if (progress > w.progressMark + 1f)
            {
                w.progressMark = progress;
                w.progressTime = now;
                w.stuckReported = false;
            }
            else if (!w.stuckReported && now - w.progressTime > StuckSeconds)
            {
                w.stuckReported = true;
                Report(w, string.Format(Inv, "stuck at ({0:F1}, {1:F1}) on lap {2} ({3}): no progress for {4:F0} s", p.X, p.Y, c.GetLapCount() + 1, c.playerState, StuckSeconds));
            }
            if (!w.lapReported && now - w.lapStart > lapLimit)
            {
                w.lapReported = true;
                Report(w, string.Format(Inv, "lap {0} takes longer than {1:F1} s (now at ({2:F1}, {3:F1}), {4})", c.GetLapCount() + 1, lapLimit, p.X, p.Y, c.playerState));
            }
        }
    }

    private void Report(Watch w, string what)
    {
        string line = string.Format(Inv, "seed {0}: {1} h{2} {3}", seed, w.run.Runner, w.run.Hardness, what);
        problems.Add(line);
        output.WriteLine(string.Format(Inv, "  {0,6:F2} s PROBLEM {1} h{2} {3}", Time.Now - StartTime, w.run.Runner, w.run.Hardness, what));
    }

    private void Fail(Watch w, string what)
    {
        Report(w, what);
        w.run.Failed = true;
        w.done = true;
    }

    /// <summary>The end of the race: runners still out there did not finish in time; hints nobody touched are named.</summary>
    public void Finish()
    {
        foreach (var w in watches)
        {
            if (!w.done) Fail(w, string.Format(Inv, "did not finish: {0} of {1} laps in {2:F0} s", w.run.Laps.Count, lapsWanted, Time.Now - StartTime));
            Runs.Add(w.run);
        }
        if (course == null) return;
        foreach (var hint in Hints(course))
        {
            if (!touched.Contains(hint))
            {
                string line = $"seed {seed}: hint '{hint.Name}' was never entered by any runner";
                problems.Add(line);
                output.WriteLine("  PROBLEM " + line[(line.IndexOf(':') + 2)..]);
            }
        }
    }
}
