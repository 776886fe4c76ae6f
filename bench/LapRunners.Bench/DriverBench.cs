/*
 * Measures the computer driver two ways and prints the results as console tables. Run first calls
 * the driver's methods directly on one runner in a bare scene, timed by its local Report, then
 * calls Race twice per catalogue course to get frame time and allocation. Skilled takes the
 * take-off edges from HintEdges, replays a course through TapRace once per candidate tap, and sets
 * the best time beside those of DrivenRace. TapRace and Race each build a scene of their own, but
 * Prefs.Current is static, so they replace it before building the race.
 */
using System.Diagnostics;
using System.Globalization;
using LapRunners.Game;
using LapRunners.Platform;

/// <summary>
/// `bench driver`: what the computer driver costs: its frame update in each of its states and the
/// handling of a hint it enters, on a real runner; then whole races on every catalogue course with six
/// driven runners (the user's under the driver too), counting the bytes allocated in steady frames.
/// </summary>
internal static class DriverBench
{
    public static void Run()
    {
        var inv = CultureInfo.InvariantCulture;
        var assets = GameSetup.FindAssets();
        Prefs.Current = new Preferences();
        var scene = new Scene();
        Layers.Configure(scene.Physics);
        scene.CreateObject("TaskHandler").AddComponent<BasicTaskHandler>();
        var loader = GameSetup.CreateLoader(assets);
        var floor = scene.CreateObject("Floor");
        floor.Layer = Layers.Ground;
        // The box is 1 high and centred at -0.5, so its top lies at y = 0, and the runner is
        // placed 0.9 above that.
        floor.Transform.Position = new System.Numerics.Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(100000, 1, 4);
        var go = scene.Instantiate(loader.Templates["Runner"]);
        go.Name = "Runner 1";
        var driver = go.AddComponent<AIPlayerNew>();
        go.Transform.Position = new System.Numerics.Vector3(0, 0.9f, 0);
        var runner = go.GetComponent<Controller>()!;
        scene.Tick(1f / 60f);
        // No game manager exists in this scene to start a race, so the flag is set by hand.
        runner.isGamePlaying = true;
        driver.SetAIHardnessLevel(50);
        var hint = scene.CreateObject("Hint");
        hint.Layer = Layers.AIJump;
        var info = hint.AddComponent<TriggerInfo>();
        info.isBestWay = true;
        info.isDelayedJump = true;
        info.isDoubleJump = true;

        const int n = 2_000_000;
        Console.WriteLine("computer driver, ns per call (2 000 000 calls each, median of 5 rounds):");
        Report("frame update, no jump pending", () => { driver.onUpdate = false; }, () => driver.MyUpdate());
        // The set-up runs once per round, not per call, so the state it makes has to last for two
        // million updates; hence the freeze time of 1e9.
        Report("frame update, a jump pending", () => { driver.onUpdate = true; driver.isClimbingUp = false; driver.reactionFreezeTime = 1e9f; }, () => driver.MyUpdate());
        Report("frame update, climbing, waiting", () => { driver.onUpdate = true; driver.isClimbingUp = true; driver.reactionFreezeTime = 0f; driver.climbingReactionFreezeTime = 1e9f; }, () => driver.MyUpdate());
        // Clearing onUpdate after each call lets every hint be entered with that flag down. The
        // write is part of the measured time.
        Report("entering a hint (best way, delayed, double)", () => { }, () => { driver.EnterHint(hint); driver.onUpdate = false; });

        // Runs six rounds of n calls and drops the first as warm-up, so the median is over five.
        // The time per call includes the loop and the delegate call. The bytes printed are the
        // last round's total for all n calls, not a figure per call.
        void Report(string what, Action setUp, Action call)
        {
            var rounds = new List<double>();
            for (int r = 0; r < 6; r++)
            {
                setUp();
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < n; i++) call();
                long t1 = Stopwatch.GetTimestamp();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                // Stopwatch ticks become nanoseconds per call: at a frequency of 1e9, 20 000 000
                // ticks over 2 000 000 calls give 10 ns.
                if (r > 0) rounds.Add((t1 - t0) * 1e9 / Stopwatch.Frequency / n);
                if (r == 5) Console.WriteLine(string.Format(inv, "  {0,-46} {1,7:F1} ns  ({2} bytes allocated)", what, Median(rounds), bytes));
            }
        }

        Console.WriteLine("races with six driven runners (hardness 0, 10, 30, 50, 80, 100), steady frames from 2 s into each race,");
        Console.WriteLine("with the course's hints and with its hints switched off (no runner ever jumps on its own):");
        Console.WriteLine("  course              hints  frames  frame us  bytes/frame");
        foreach (var course in GameSetup.ReadCatalogue(Path.Combine(assets, "courses", GameSetup.CatalogueFile)))
        {
            foreach (bool hints in new[] { true, false })
            {
                var (frames, us, bytes) = Race(assets, course, hints);
                Console.WriteLine(string.Format(inv, "  {0,-18} {1,6} {2,7} {3,9:F1} {4,12:F2}", course, hints ? "on" : "off", frames, us, bytes));
            }
        }
    }

    /// <summary>
    /// `bench skilled`: the best scripted taps found per course against the driver at hardness 100. The
    /// script taps when the user's runner passes a take-off point; one take-off point per hint, searched
    /// one after another over offsets from the hint's near edge. Race time = the third lap's end.
    /// </summary>
    public static void Skilled()
    {
        var inv = CultureInfo.InvariantCulture;
        var assets = GameSetup.FindAssets();
        Console.WriteLine("course            no taps  best taps  hardness 100  hardness 10 (3 laps, s)");
        foreach (var course in GameSetup.ReadCatalogue(Path.Combine(assets, "courses", GameSetup.CatalogueFile)))
        {
            var hints = HintEdges(assets, course);
            // One offset per hint, in the order of the hints list; null means no tap there, so
            // this first array gives the time without taps.
            var best = new float?[hints.Count];
            float bestTime = TapRace(assets, course, hints, best);
            float noTaps = bestTime;
            for (int h = 0; h < hints.Count; h++)
            {
                // Tries 13 offsets, from -2 to 1 in quarters, along the running direction:
                // negative ones lie before the edge. Offsets already kept for earlier hints stay
                // in place, so the search is greedy and does not try combinations.
                for (float d = -2f; d <= 1.01f; d += 0.25f)
                {
                    // A copy, so that a losing trial leaves the best offsets untouched.
                    var trial = (float?[])best.Clone();
                    trial[h] = d;
                    float t = TapRace(assets, course, hints, trial);
                    // An unfinished race returns NaN, which fails this comparison, so the trial is
                    // dropped. The margin keeps rounding noise from counting as a gain.
                    if (t < bestTime - 1e-4f) { bestTime = t; best = trial; }
                }
            }
            float h100 = DrivenRace(assets, course, 100), h10 = DrivenRace(assets, course, 10);
            // Take-offs are printed as world x, not as offsets: an edge at 10 with direction -1
            // and offset -2 gives 12.00.
            Console.WriteLine(string.Format(inv, "{0,-16} {1,8:F2} {2,10:F2} {3,13:F2} {4,12:F2}   take-offs {5}", course, noTaps, bestTime, h100, h10,
                string.Join(" ", best.Select((d, i) => d == null ? "-" : (hints[i].x + hints[i].dir * d.Value).ToString("F2", inv)))));
        }
    }

    // The near edge of each hint volume, seen from the way runners come (the runner's centre touches it 0.4 earlier).
    private static List<(float x, float y, float dir)> HintEdges(string assets, string course)
    {
        var loader = GameSetup.CreateLoader(assets);
        var root = loader.LoadAsTemplate(Path.Combine(assets, "courses", course + ".json"));
        var list = new List<(float, float, float)>();
        // Without a path the list is empty, the search below does nothing and the direction stays
        // 1.
        var path = root.GetComponentInChildren<NavMeshManager>()?.waypoints ?? new List<Transform>();
        foreach (var info in root.GetComponentsInChildren<TriggerInfo>())
        {
            var t = info.Transform;
            // Runners pass the hint the way the lap path heads at its nearest segment.
            float dir = 1f, nearest = float.MaxValue;
            for (int i = 0; i + 1 < path.Count; i++)
            {
                var a = path[i].Position;
                var b = path[i + 1].Position;
                var ab = b - a;
                // How far along the segment the point closest to the hint lies, 0 at a and 1 at b.
                // The lower bound on the divisor avoids dividing by zero when two waypoints
                // coincide.
                float u = Math.Clamp(System.Numerics.Vector3.Dot(t.Position - a, ab) / Math.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
                float d = System.Numerics.Vector3.DistanceSquared(t.Position, a + ab * u);
                // Segments with almost no x extent give no left or right, so they are passed over
                // even when they are nearest.
                if (d < nearest && MathF.Abs(ab.X) > 1e-3f) { nearest = d; dir = MathF.Sign(ab.X); }
            }
            // Half the hint's width plus 0.4 back against the running direction: a hint at x = 10
            // with scale 2 gives 8.6 for runners heading right and 11.4 for runners heading left.
            float edge = t.Position.X - dir * (t.LossyScale.X * 0.5f + 0.4f);
            list.Add((edge, t.Position.Y, dir));
        }
        return list;
    }

    /// <summary>
    /// Returns the seconds from the user's start to the end of the third lap, or NaN if that lap is
    /// not finished by 200 s of scene time. The offsets array must be as long as hints, since both
    /// are read with the same index.
    /// </summary>
    private static float TapRace(string assets, string course, List<(float x, float y, float dir)> hints, float?[] offsets)
    {
        var scene = new Scene();
        Prefs.Current = new Preferences();
        var gm = GameSetup.BuildRace(scene, assets, new RaceSetupOptions { Course = course, ComputerRunners = 1, RaceComputerRunners = 1, Rule = GameManager.GameMode.fixedLap });
        scene.CreateObject("AutoPlayer").AddComponent<AutoPlayer>().racesWanted = 1;
        var user = gm.players[0];
        float start = float.NaN, end = float.NaN;
        // The event is static and reports other runners' laps too, hence the comparison with this
        // race's user.
        Controller.LapFinishedEvent += c => { if (c == user && c.GetLapCount() == 3) end = scene.Time.Now; };
        var loop = new HeadlessLoop(scene);
        var lastX = new float[hints.Count];
        while (float.IsNaN(end) && scene.Time.Now < 200f)
        {
            if (float.IsNaN(start) && user.isGamePlaying) start = scene.Time.Now;
            var p = user.Transform.Position;
            for (int i = 0; i < hints.Count; i++)
            {
                if (offsets[i] is not { } d) continue;
                float at = hints[i].x + hints[i].dir * d;
                // True in the frame that passes the point: from 8.5 to 8.7 crosses 8.6 heading
                // right, and the next frame no longer does because its last x is already beyond.
                // Runners heading left use the mirrored test.
                bool crossed = hints[i].dir > 0 ? lastX[i] < at && p.X >= at : lastX[i] > at && p.X <= at;
                // The height check keeps a hint from firing for a runner on another level of the
                // course at the same x. A crossing in the air is not saved for later, as the last
                // x moves on regardless. The tap is queued before the frame runs.
                if (user.isGamePlaying && crossed && MathF.Abs(p.Y - hints[i].y) < 3f && user.GetState() == PlayerState.OnGround) scene.Input.QueueTap();
                lastX[i] = p.X;
            }
            loop.Frame();
        }
        return end - start;
    }

    /// <summary>
    /// One hardness and one seed are asked for, so the first result is the one read. The checker's
    /// printed output is discarded.
    /// </summary>
    private static float DrivenRace(string assets, string course, int hardness)
    {
        var problems = new List<string>();
        var runs = CourseCheck.Run(assets, new CourseCheckOptions { Course = course, Hardness = [hardness], Seeds = 1, ShowHints = false }, TextWriter.Null, problems);
        return runs[0].Total;
    }

    /// <summary>
    /// Runs one race and returns averages over its steady frames: those beginning more than 2 s
    /// after the user's start and ending with the user still playing.
    /// </summary>
    private static (long frames, double usPerFrame, double bytesPerFrame) Race(string assets, string course, bool hints)
    {
        var scene = new Scene();
        Prefs.Current = new Preferences();
        var gm = GameSetup.BuildRace(scene, assets, new RaceSetupOptions { Course = course, ComputerRunners = 5, RaceComputerRunners = 5, Autoplay = 0, Rule = GameManager.GameMode.fixedLap });
        scene.CreateObject("AutoPlayer").AddComponent<AutoPlayer>().racesWanted = 1;
        int[] hardness = [0, 10, 30, 50, 80, 100];
        GameManager.GameStartedEvent += level =>
        {
            // Hardness goes by position in the player list: the first gets 0 and the sixth 100. A
            // player without a driver is skipped.
            for (int i = 0; i < gm.players.Count; i++) gm.players[i].aiPlayer?.SetAIHardnessLevel(hardness[i % hardness.Length]);
            if (!hints) foreach (var t in level.GameObject.GetComponentsInChildren<TriggerInfo>()) t.GameObject.SetActive(false);
        };
        var loop = new HeadlessLoop(scene);
        var timings = new FrameTimings();
        var before = new FrameTimings();
        long bytes = 0;
        float start = float.NaN;
        var user = gm.players[0];
        // Ends when the user stops playing after having started, or at 200 s of scene time if that
        // does not happen.
        while (scene.Time.Now < 200f && (float.IsNaN(start) || user.isGamePlaying))
        {
            if (float.IsNaN(start) && user.isGamePlaying) start = scene.Time.Now;
            bool steady = !float.IsNaN(start) && scene.Time.Now - start > 2f;
            // The scene's timings add up over frames, so a snapshot is needed to get this frame's
            // share by difference.
            before.CopyFrom(scene.Timings);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            loop.Frame();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            // Steady was decided before the frame; asking again after it leaves out the frame in
            // which the race ends.
            if (steady && user.isGamePlaying)
            {
                bytes += a1 - a0;
                timings.AddDifference(scene.Timings, before);
            }
        }
        // At least 1, so a race without steady frames reports zeros instead of dividing by zero.
        double f = Math.Max(1, timings.Frames);
        return (timings.Frames, FrameTimings.Microseconds(timings.Total) / f, bytes / f);
    }

    /// <summary>
    /// Sorts a copy, so the caller's order is kept. An even count gives the upper of the two middle
    /// values: 4, 1, 3, 2 gives 3. The list must not be empty.
    /// </summary>
    private static double Median(List<double> v)
    {
        var a = v.ToArray();
        Array.Sort(a);
        return a[a.Length / 2];
    }
}
