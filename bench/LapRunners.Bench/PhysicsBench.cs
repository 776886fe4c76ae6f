/*
 * Splits the time of the physics step into the engine's stages plus the layer around it, and
 * prints a row per course and one for all. Run gets its courses and frame count from Courses,
 * warms up with an unprinted Race, then calls Race once per course. Race plays a scene from
 * StartRace and adds milliseconds into the array Run hands it, which has a slot per stage and a
 * last one for the layer. Row turns those sums into averages per step.
 */
using System.Globalization;
using LapRunners.Game;
using LapRunners.Physics;
using LapRunners.Platform;

/// <summary>
/// The physics engine's step in races, stage by stage (the engine's own stage timers), with what it holds:
/// tree proxies, potential pairs and the pair table's slots, contacts, continuous bodies. Every catalogue
/// course (or one), the automatic player and 4 runners, measured from 2 s into each race.
/// </summary>
internal static class PhysicsBench
{
    public static void Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        var courses = Courses(args, 3000, out int frames, out string assets);
        // The stage names must stand in the order of the engine's stage times, because Race adds
        // those by index.
        string[] names = [.. PhysicsWorld.StageNames, "layer"];
        Console.WriteLine($"engine step by stage, us per step ({frames} race frames a course)");
        Console.WriteLine(string.Format(inv, "{0,-16} {1,6} {2,7} ", "course", "steps", "step") + string.Join(" ", names.Select(n => $"{n,8}"))
            + "  proxies  pairs  slots contacts  ccd islands  positions hash");
        Race(courses[0], Math.Min(frames, 2000), assets, null); // warm-up
        var total = new double[names.Length];
        long totalSteps = 0;
        foreach (var course in courses)
        {
            var sums = new double[names.Length];
            var (steps, stats, hash, engineBytes, layerBytes) = Race(course, frames, assets, sums);
            // Raw sums are added, not averages, so the last row weighs each course by its steps.
            for (int i = 0; i < sums.Length; i++) total[i] += sums[i];
            totalSteps += steps;
            Console.WriteLine(Row(course, steps, sums, stats) + string.Format(inv, "  {0:x16}  bytes/step engine {1:F2} layer {2:F2}", hash, engineBytes / (double)steps, layerBytes / (double)steps));
        }
        Console.WriteLine(Row("all", totalSteps, total, null));

        // The sums are milliseconds over all steps, shown as microseconds per step: 6 ms over 3000
        // steps prints 2.0. The row for all courses passes null and so has no counts.
        string Row(string name, long steps, double[] sums, PhysicsStats? s)
        {
            double all = sums.Sum() * 1000 / Math.Max(1, steps);
            var line = string.Format(inv, "{0,-16} {1,6} {2,7:F1} ", name, steps, all)
                + string.Join(" ", sums.Select(v => string.Format(inv, "{0,8:F1}", v * 1000 / Math.Max(1, steps))));
            if (s is { } st)
                line += string.Format(inv, "  {0,7} {1,6} {2,6} {3,8} {4,4} {5,7}", st.Proxies, st.PotentialPairs, st.PairSlots, st.Contacts, st.ContinuousBodies, st.Islands);
            return line;
        }
    }

    private static (long steps, PhysicsStats stats, ulong hash, long engineBytes, long layerBytes) Race(string course, int wanted, string assets, double[]? sums)
    {
        var (scene, gm, loop) = StartRace(course, assets);
        var user = gm.players[0];
        var world = scene.Physics.Backend;
        // Switched on before the first frame, as the byte counters are read around each frame
        // below.
        world.CountBytes = true;
        float raceStart = float.NaN;
        long steps = 0;
        int measured = 0;
        PhysicsStats stats = default;
        ulong hash = 14695981039346656037UL;
        long engineBytes = 0, layerBytes = 0;
        while (measured < wanted && scene.Time.Now < 3600f)
        {
            // One scene runs race after race, so the start time is cleared between them and each
            // race waits out its own first 2 s.
            if (!user.isGamePlaying) raceStart = float.NaN;
            else if (float.IsNaN(raceStart)) raceStart = scene.Time.Now;
            bool steady = user.isGamePlaying && scene.Time.Now - raceStart >= 2f;
            long before = scene.Physics.StepCount;
            long engine0 = scene.Timings.PhysicsEngine;
            long eb0 = world.EngineBytes, lb0 = world.LayerBytes;
            loop.Frame();
            if (!steady) continue;
            measured++;
            // The counts are a single snapshot halfway through the measured frames, not an
            // average.
            if (measured == wanted / 2) stats = world.Stats;
            // A frame in which no physics step ran counts towards the wanted frames but stays out
            // of the sums and the hash.
            if (scene.Physics.StepCount == before) continue;
            steps++;
            engineBytes += world.EngineBytes - eb0;
            layerBytes += world.LayerBytes - lb0;
            foreach (var b in world.Bodies)
            {
                var p = b.Position;
                // Folds in the exact bits of each position, so the smallest difference in motion,
                // or in the order of bodies, changes the hash. Equal hashes from two runs suggest
                // the same movement.
                hash = (hash ^ BitConverter.SingleToUInt32Bits(p.X)) * 1099511628211UL;
                hash = (hash ^ BitConverter.SingleToUInt32Bits(p.Y)) * 1099511628211UL;
            }
            if (sums != null)
            {
                var ms = world.StageMilliseconds;
                double inside = 0;
                // The bound on sums keeps the last slot free for the layer.
                for (int i = 0; i < ms.Length && i < sums.Length - 1; i++) { sums[i] += ms[i]; inside += ms[i]; }
                // The layer's own share of the step: forces, continuous collision, triggers, contact events.
                sums[^1] += FrameTimings.Microseconds(scene.Timings.PhysicsEngine - engine0) / 1000.0 - inside;
            }
        }
        return (steps, stats, hash, engineBytes, layerBytes);
    }

    /// <summary>The catalogue's courses, or the one named by <c>--course</c>, and the frames a course (<c>--frames</c>).</summary>
    internal static List<string> Courses(string[] args, int defaultFrames, out int frames, out string assets)
    {
        // Without the option the default applies; text that is not a whole number makes the parse
        // throw.
        frames = ArgAfter(args, "--frames") is { } f ? int.Parse(f, CultureInfo.InvariantCulture) : defaultFrames;
        assets = GameSetup.FindAssets();
        var catalogue = GameSetup.ReadCatalogue(Path.Combine(assets, "courses", GameSetup.CatalogueFile));
        // A named course is taken as given, without looking it up in the catalogue.
        return ArgAfter(args, "--course") is { } only ? [only] : catalogue;
    }

    /// <summary>A game scene racing on the course with the automatic player: the scene, its game and its headless loop.</summary>
    internal static (Scene Scene, GameManager Game, HeadlessLoop Loop) StartRace(string course, string assets)
    {
        var scene = new Scene();
        Prefs.Current = new Preferences();
        var gm = GameSetup.BuildRace(scene, assets, new RaceSetupOptions { Course = course });
        // Enough races that the caller's own frame limit, not the player, is meant to end the run.
        scene.CreateObject("AutoPlayer").AddComponent<AutoPlayer>().racesWanted = 1000;
        return (scene, gm, new HeadlessLoop(scene));
    }

    /// <summary>
    /// Returns the argument after the first match of the name, or null if the name is missing or
    /// stands last.
    /// </summary>
    private static string? ArgAfter(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
