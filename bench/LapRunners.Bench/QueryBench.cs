/*
 * Measures two implementations of the same physics queries against each other while a simulated
 * race runs. Run gets its course list and frame count from PhysicsBench, then has Race drive each
 * course and prints one row per course and one for the total. Within a measured frame, Race builds
 * both queries from a runner's current pose and sends them through the local function Casts twice,
 * switching the backend's EngineCasts flag in between. Times and mismatches collect in a Sums
 * object, which Run also merges into the total.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;

/// <summary>
/// The state probes' physics queries where runners really are: on every catalogue course (or one), in
/// steady race frames, each runner's ground ray and wall box cast (as <see cref="StateManager"/> casts
/// them) through the layer's own casts and through the engine's, timed, and their answers compared.
/// </summary>
internal static class QueryBench
{
    /// <summary>
    /// Calls between two clock reads, so that one short query isn't lost in the timer's resolution;
    /// the tick factor in Race divides by it again.
    /// </summary>
    private const int Repeats = 8;

    public static void Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        var courses = PhysicsBench.Courses(args, 2000, out int frames, out string assets);
        Console.WriteLine($"state probes' queries, ns a call ({frames} race frames a course, every runner, {Repeats} calls each)");
        Console.WriteLine("course                   rays  ray layer  ray engine  casts  cast layer  cast engine  differ (ray, cast)");
        // Its sums are discarded, so one-time costs such as JIT compilation fall mostly outside
        // the printed rows.
        Race(courses[0], Math.Min(frames, 1000), assets, out _); // warm-up
        var all = new Sums();
        foreach (var course in courses)
        {
            Race(course, frames, assets, out var s);
            all.Add(s);
            Console.WriteLine(Row(course, s));
            foreach (var d in s.Examples) Console.WriteLine("  " + d);
        }
        Console.WriteLine(Row("all", all));

        // Math.Max(1, ...) makes a course with no measured queries print 0 rather than NaN.
        string Row(string name, Sums s) => string.Format(inv, "{0,-22} {1,6} {2,10:F0} {3,11:F0} {4,6} {5,11:F0} {6,12:F0}  {7}, {8}",
            name, s.Rays, s.RayLayer / Math.Max(1, s.Rays), s.RayEngine / Math.Max(1, s.Rays), s.Casts,
            s.CastLayer / Math.Max(1, s.Casts), s.CastEngine / Math.Max(1, s.Casts), s.RayDiffer, s.CastDiffer);
    }

    private sealed class Sums
    {
        public long Rays, Casts, RayDiffer, CastDiffer;
        /// <summary>
        /// Nanoseconds per call, added once per runner and frame, so dividing by Rays or Casts
        /// gives the mean.
        /// </summary>
        public double RayLayer, RayEngine, CastLayer, CastEngine;
        public readonly List<string> Examples = new();

        /// <summary>
        /// Examples are not merged, as Run prints them under their own course.
        /// </summary>
        public void Add(Sums o)
        {
            Rays += o.Rays; Casts += o.Casts; RayDiffer += o.RayDiffer; CastDiffer += o.CastDiffer;
            RayLayer += o.RayLayer; RayEngine += o.RayEngine; CastLayer += o.CastLayer; CastEngine += o.CastEngine;
        }
    }

    private static void Race(string course, int wanted, string assets, out Sums sums)
    {
        var s = sums = new Sums();
        var (scene, gm, loop) = PhysicsBench.StartRace(course, assets);
        var user = gm.players[0];
        var physics = scene.Physics;
        var world = physics.Backend;
        float raceStart = float.NaN;
        int measured = 0;
        // Nanoseconds per call for one timer tick: at 10 MHz it is 100 / 8 = 12.5, so 40 ticks for
        // eight calls count as 500 ns a call.
        double tick = 1e9 / Stopwatch.Frequency / Repeats;
        // The game-time limit ends a course that never yields enough race frames, so fewer than
        // wanted may be measured.
        while (measured < wanted && scene.Time.Now < 3600f)
        {
            // NaN means no race is under way; resetting it gives the next race its own start time.
            if (!user.isGamePlaying) raceStart = float.NaN;
            else if (float.IsNaN(raceStart)) raceStart = scene.Time.Now;
            loop.Frame();
            if (!user.isGamePlaying || scene.Time.Now - raceStart < 2f) continue;
            measured++;
            foreach (var c in gm.players)
            {
                if (c.coll == null) continue;
                var t = c.Transform;
                var p = t.Position;
                // For a collider 2 high, g is 1.1 and the ray below reaches 1.6 down from the
                // runner's position.
                float g = c.coll.Height * 0.5f + 0.1f;
                float w = t.LossyScale.X * 0.5f + 0.1f;
                // Zero width and depth leave an upright line covering 80 % of the collider's
                // height.
                var half = new Vector3(0f, c.coll.Height * 0.4f, 0f);
                var dir = c.moveDirection;

                // Both casts through one path, timed: the ray's and the cast's ticks and answers.
                (long, long, bool, RaycastHit, bool, RaycastHit) Casts(bool engine)
                {
                    // The flag stays set on the backend after the call, so each pass sets it
                    // before casting.
                    world.EngineCasts = engine;
                    bool ray = false, cast = false;
                    RaycastHit rayHit = default, castHit = default;
                    long t0 = Stopwatch.GetTimestamp();
                    for (int k = 0; k < Repeats; k++) ray = physics.Raycast(p, -Vector3.UnitY, out rayHit, g + 0.5f, Layers.GroundMask);
                    long t1 = Stopwatch.GetTimestamp();
                    for (int k = 0; k < Repeats; k++) cast = physics.BoxCast(p, half, t.Rotation, dir, out castHit, w, Layers.GroundMask);
                    long t2 = Stopwatch.GetTimestamp();
                    return (t1 - t0, t2 - t1, ray, rayHit, cast, castHit);
                }

                var (rayEngine, castEngine, re, he, ce, che) = Casts(engine: true);
                // Running this pass second leaves EngineCasts false for the next game frame. No
                // frame runs between the passes, so both see the same world.
                var (rayLayer, castLayer, rl, hl, cl, chl) = Casts(engine: false);
                s.Rays++;
                s.Casts++;
                s.RayEngine += rayEngine * tick;
                s.CastEngine += castEngine * tick;
                s.RayLayer += rayLayer * tick;
                s.CastLayer += castLayer * tick;
                if (Differ(re, he, rl, hl))
                {
                    s.RayDiffer++;
                    // Rays and casts share the limit of six examples; the counters go on past it.
                    if (s.Examples.Count < 6) s.Examples.Add($"ray at {p}: engine {Describe(re, he)}, layer {Describe(rl, hl)}");
                }
                if (Differ(ce, che, cl, chl))
                {
                    s.CastDiffer++;
                    if (s.Examples.Count < 6) s.Examples.Add($"cast at {p} along {dir}: engine {Describe(ce, che)}, layer {Describe(cl, chl)}");
                }
            }
        }
        physics.Backend.EngineCasts = false;
    }

    // The same collider hit (or none), at the same distance, point and normal to the bit.
    private static bool Differ(bool a, in RaycastHit ha, bool b, in RaycastHit hb) =>
        a != b || (a && (ha.Collider != hb.Collider || ha.Distance != hb.Distance || ha.Point != hb.Point || ha.Normal != hb.Normal));

    /// <summary>
    /// The collider is read only on a hit, because a miss may have none.
    /// </summary>
    private static string Describe(bool hit, in RaycastHit h) =>
        hit ? $"{h.Collider.GameObject.Name} at {h.Distance:F5} normal {h.Normal}" : "no hit";
}
