/*
 * Times the path preview on each catalogue course and prints one line per course. The course is
 * loaded once, outside the timing; each round then builds a fresh preview from it and runs three
 * simulated moves from the start. Both parts are timed separately, with three uncounted rounds
 * first.
 */
using System.Diagnostics;
using System.Globalization;
using LapRunners.Game;
using LapRunners.Platform;

/// <summary>
/// `bench preview`: what the path preview costs per catalogue course: building its world with every
/// element's paths, and one jump, double jump and wall climb from the start.
/// </summary>
internal static class PreviewBench
{
    public static void Run()
    {
        var inv = CultureInfo.InvariantCulture;
        var assets = GameSetup.FindAssets();
        var loader = GameSetup.CreateLoader(assets);
        var names = GameSetup.ReadCatalogue(Path.Combine(assets, "courses", GameSetup.CatalogueFile));
        const int rounds = 20;
        foreach (var name in names)
        {
            var root = loader.LoadAsTemplate(Path.Combine(assets, "courses", name + ".json"));
            var build = new List<double>();
            var point = new List<double>();
            int paths = 0, steps = 0;
            for (int i = 0; i < rounds + 3; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                var preview = PathPreview.Create(root, loader.Templates["Runner"]);
                preview.CalculateElementPaths();
                // Ends the build time and starts the time of the moves, so placing the test runner
                // counts towards the moves.
                long t1 = Stopwatch.GetTimestamp();
                var sim = preview.Simulation;
                // A preview without a level falls back to the default position.
                preview.PlaceTestRunner(preview.Level?.GetStartPosition() ?? default, true);
                sim.JumpSimulation();
                // The count covers the latest simulation, so it is read after each move, before
                // the next one replaces it.
                int s = sim.LastStepCount;
                sim.DoubleJump();
                s += sim.LastStepCount;
                sim.ClimbWall();
                s += sim.LastStepCount;
                long t2 = Stopwatch.GetTimestamp();
                // The first rounds warm up the JIT.
                if (i < 3) continue;
                build.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
                point.Add((t2 - t1) * 1000.0 / Stopwatch.Frequency);
                paths = preview.Paths.Sum(p => p.Paths.Count);
                steps = s;
            }
            // Sorting serves both figures: with 20 rounds, index 10 is the upper middle value, and
            // the last entry is the maximum.
            build.Sort();
            point.Sort();
            Console.WriteLine(string.Format(inv, "preview {0}: world and {1} element paths median {2:F2} ms (max {3:F2}); jump, double jump and climb ({4} steps) median {5:F2} ms",
                name, paths, build[build.Count / 2], build[^1], steps, point[point.Count / 2]));
        }
    }
}
