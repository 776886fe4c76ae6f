/*
 * Drives complete games without a display and gathers their failures and memory use in one Report.
 * Run builds a fresh scene per game from draws of a seeded generator, while LongGame keeps a
 * single scene alive for its races and adds to a Report the caller supplies. Both find the assets,
 * point the static Prefs.Current at a temporary folder, build the scene, play it through
 * RaceRun.Play, then reset the preferences and delete the folder. Because that preference store is
 * shared, games here must run one after another. A SceneDataException is not counted as a fault:
 * it ends the soak and reaches the caller.
 */
using LapRunners.Game;
using LapRunners.Platform;
using LapRunners.Platform.SceneData;

namespace LapRunners.Reliability;

/// <summary>
/// Many headless races in one process: every catalogue course, both rules, a random hardness for the
/// user's automatic driver or random taps, in games of a few races each. Counts exceptions, non-finite
/// runner positions and races that do not end, and samples the managed memory after each game.
/// </summary>
public static class Soak
{
    public sealed class Report
    {
        /// <summary>
        /// Races includes races that did not end and, in Run, the planned races of a game that
        /// threw, so it measures progress rather than completed races.
        /// </summary>
        public int Races, Games, Exceptions, NonFinite, Unfinished, Rescues;
        public List<long> MemoryAfterGame = new();
        /// <summary>
        /// The first sample is taken before any race, then one follows every tenth race.
        /// </summary>
        public List<long> MemoryInLongGame = new();
        public List<string> Faults = new();
        public double Seconds;
        /// <summary>Runners put back by the safety net, by course (where runners stick).</summary>
        public SortedDictionary<string, int> RescuesByCourse = new(StringComparer.Ordinal);
        /// <summary>
        /// Holds completed races only, and a game that threw adds nothing, so the sum can be lower
        /// than Races.
        /// </summary>
        public SortedDictionary<string, int> RacesByCourse = new(StringComparer.Ordinal);

        public override string ToString()
        {
            // The guard is needed because indexing or Max on an empty list throws. Dividing by
            // 1048576 turns bytes into megabytes.
            string mem = MemoryAfterGame.Count == 0 ? "" :
                $" memory_first_mb={MemoryAfterGame[0] / 1048576.0:0.0} memory_last_mb={MemoryAfterGame[^1] / 1048576.0:0.0} memory_max_mb={MemoryAfterGame.Max() / 1048576.0:0.0}";
            // One is subtracted for the sample taken before the first race: 6 samples mean 50
            // races.
            if (MemoryInLongGame.Count > 0)
                mem += $" long_game_races={(MemoryInLongGame.Count - 1) * 10} long_game_memory_first_mb={MemoryInLongGame[0] / 1048576.0:0.0} long_game_memory_last_mb={MemoryInLongGame[^1] / 1048576.0:0.0} long_game_memory_max_mb={MemoryInLongGame.Max() / 1048576.0:0.0}";
            return $"soak: races={Races} games={Games} exceptions={Exceptions} non_finite_positions={NonFinite} unfinished={Unfinished} rescues={Rescues}{mem} wall_s={Seconds:0}";
        }
    }

    /// <summary>
    /// One game of <paramref name="races"/> races in one scene (as a player who never quits), the managed
    /// memory sampled after a full collection every 10 races.
    /// </summary>
    public static void LongGame(Report report, int races, int seed, TextWriter? progress)
    {
        var assets = GameSetup.FindAssets();
        var data = Directory.CreateTempSubdirectory("lap-runners-soak-").FullName;
        try
        {
            Prefs.Current = new Preferences(data);
            var scene = new Scene();
            var gm = GameSetup.BuildRace(scene, assets, new RaceSetupOptions { Autoplay = 60 });
            report.MemoryInLongGame.Add(Collected());
            var run = RaceRun.Play(scene, gm, races, [], 300f * races, afterRace: n =>
            {
                if (n % 10 != 0) return;
                // Sampled inside the callback, while the scene is still in use, so growth across
                // races of one game shows up.
                report.MemoryInLongGame.Add(Collected());
                progress?.WriteLine($"long game: {n} races, {report.MemoryInLongGame[^1] / 1048576.0:0.0} MB");
            });
            report.Races += races;
            report.NonFinite += run.NonFinitePositions;
            report.Rescues += run.Rescues;
            if (!run.Finished)
            {
                report.Unfinished += races - run.Results.Count;
                report.Faults.Add($"long game: {races - run.Results.Count} races did not end");
            }
        }
        catch (Exception e) when (e is not SceneDataException)
        {
            report.Exceptions++;
            report.Faults.Add($"long game: {e.GetType().Name}: {e.Message} {e.StackTrace?.Split('\n').FirstOrDefault()?.Trim()}");
        }
        finally
        {
            Prefs.Current = new Preferences();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The first collection queues unreachable objects that have finalizers, the wait lets those
    /// run, and the second frees what they held. Without this, garbage not yet collected would look
    /// like growth.
    /// </summary>
    private static long Collected()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>
    /// The order of the draws from rnd is part of what a seed means: adding, removing or moving one
    /// changes the later games. racesPerGame must be at least 1, since a game of zero races would
    /// never advance the loop.
    /// </summary>
    public static Report Run(int races, int seed, int racesPerGame, TextWriter? progress)
    {
        var assets = GameSetup.FindAssets();
        var courses = GameSetup.ReadCatalogue(Path.Combine(assets, "courses", GameSetup.CatalogueFile));
        var rnd = new Random(seed);
        var report = new Report();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (report.Races < races)
        {
            // The last game is cut to fit: 10 races at 4 per game gives 4, 4 and 2.
            int n = Math.Min(racesPerGame, races - report.Races);
            // Courses go round in turn, so a full catalogue is covered once Games reaches its
            // count.
            string course = courses[report.Games % courses.Count];
            var rule = rnd.Next(2) == 0 ? GameManager.GameMode.fixedLap : GameManager.GameMode.battleRoyale;
            // Half the games on average get a hardness from 0 to 100; null leaves the runner to
            // taps alone.
            int? hardness = rnd.Next(2) == 0 ? rnd.Next(0, 101) : null;
            // Automatic games still get up to 7 as the drawn number, against up to 39 without the
            // driver.
            var taps = RaceRun.RandomTaps(rnd, hardness == null ? rnd.Next(0, 40) : rnd.Next(0, 8), 60f * n);
            string what = $"{course} {rule} {(hardness is { } h ? "autoplay " + h : taps.Length + " taps")} seed {seed} game {report.Games}";
            int faultsBefore = report.Faults.Count;
            var data = Directory.CreateTempSubdirectory("lap-runners-soak-").FullName;
            try
            {
                Prefs.Current = new Preferences(data);
                // Some games start from a later season, where bonus levels come in.
                if (rnd.Next(3) == 0)
                {
                    // Written after Prefs.Current is switched, so the values land in this game's
                    // own store. Season is 2 to 7 and stage 0 or 1.
                    Prefs.SetInt("CurrentSeason", rnd.Next(2, 8));
                    Prefs.SetInt("CurrentStage", rnd.Next(0, 2));
                    Prefs.SetString("CompletedMapIDs", "_0_1");
                }
                var scene = new Scene();
                var gm = GameSetup.BuildRace(scene, assets, new RaceSetupOptions { Course = course, Rule = rule, ComputerRunners = rnd.Next(1, 6), Autoplay = hardness });
                // The time limit covers the whole game, at 300 per race: 3 races get 900.
                var run = RaceRun.Play(scene, gm, n, taps, 300f * n);
                report.Races += run.Results.Count;
                report.Rescues += run.Rescues;
                report.RescuesByCourse[course] = report.RescuesByCourse.GetValueOrDefault(course) + run.Rescues;
                report.RacesByCourse[course] = report.RacesByCourse.GetValueOrDefault(course) + run.Results.Count;
                report.NonFinite += run.NonFinitePositions;
                if (run.NonFinitePositions > 0) report.Faults.Add($"{what}: {run.NonFinitePositions} non-finite positions");
                if (!run.Finished)
                {
                    report.Unfinished += n - run.Results.Count;
                    // Tops Races up to the full n, so a stuck game still moves the loop towards
                    // its end.
                    report.Races += n - run.Results.Count;
                    report.Faults.Add($"{what}: {n - run.Results.Count} races did not end within {300 * n} s");
                }
            }
            catch (Exception e) when (e is not SceneDataException)
            {
                report.Exceptions++;
                // Counts the whole game as used; otherwise a game that throws each time would keep
                // the loop running forever.
                report.Races += n;
                report.Faults.Add($"{what}: {e.GetType().Name}: {e.Message} {e.StackTrace?.Split('\n').FirstOrDefault()?.Trim()}");
            }
            finally
            {
                Prefs.Current = new Preferences();
                // An IOException here only leaves the temporary folder behind; it does not stop
                // the remaining games.
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            }
            report.Games++;
            report.MemoryAfterGame.Add(Collected());
            if (report.Games % 10 == 0) progress?.WriteLine(report.ToString());
            // Skipping the earlier count prints just the faults this game added.
            foreach (var f in report.Faults.Skip(faultsBefore)) progress?.WriteLine(f);
        }
        report.Seconds = sw.Elapsed.TotalSeconds;
        return report;
    }
}
