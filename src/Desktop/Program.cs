/*
 * Turns the command line into one run of the game and its result into a process exit code. Main
 * parses the arguments into a RunOptions object and hands it to Run, which rejects bad
 * combinations, answers the tools that need no data folder, then takes that folder and starts the
 * viewer, a headless run or the window. The preferences, the log settings and the language
 * override are static state, so Run sets them before any scene is built. Exit codes are 0 for
 * success, 1 for course check problems, 2 for bad arguments, 3 for unusable game data and 4 for
 * races left unfinished.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using LapRunners.Game;
using LapRunners.Platform;

namespace LapRunners.Desktop;

public static class Program
{
    /// <summary>
    /// Declares the options, copies their parsed values into RunOptions and returns what Run
    /// returns. The action body runs inside Invoke, so nothing of the game starts before parsing is
    /// over.
    /// </summary>
    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run with no window, as fast as possible, then print a summary." };
        var seconds = new Option<float>("--seconds") { Description = "Seconds of game time to run in headless mode.", DefaultValueFactory = _ => 10f };
        var screenshot = new Option<string?>("--screenshot") { Description = "Open the window, run --frames frames, write a PNG to this path and exit." };
        var every = new Option<int>("--every") { Description = "With a --screenshot path holding {0}: write a PNG every this many frames.", DefaultValueFactory = _ => 0 };
        var frames = new Option<int>("--frames") { Description = "Frames to run before the screenshot.", DefaultValueFactory = _ => 120 };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences and logs (default: the user's configuration folder)." };
        var course = new Option<string>("--course") { Description = "Course file name under assets/courses, without .json.", DefaultValueFactory = _ => "test_course" };
        var runners = new Option<int>("--computer-runners") { Description = "Computer runners beside the user's runner (0-5).", DefaultValueFactory = _ => 3 };
        var character = new Option<int>("--character") { Description = "Body of the user's runner, 0-3 (the others take the next ones).", DefaultValueFactory = _ => 0 };
        var dance = new Option<float>("--dance-at") { Description = "Stop every runner at this game time and let them dance (dance index = runner number).", DefaultValueFactory = _ => -1f };
        var stats = new Option<bool>("--stats") { Description = "Window: run --frames frames, then print frame times and frames per second." };
        var uncapped = new Option<bool>("--uncapped") { Description = "Window: no 60 frames-per-second cap (to measure the most the machine can draw)." };
        var trace = new Option<bool>("--trace") { Description = "Headless: print the user's runner's state every 0.1 s of game time." };
        var taps = new Option<string?>("--taps") { Description = "Scripted taps for tools: comma-separated game times in seconds." };
        var freeRun = new Option<bool>("--free-run") { Description = "Run freely on one course (--course) with no race around it, as before the game flow." };
        var race = new Option<bool>("--race") { Description = "An automatic player presses Play and the result buttons; with --headless the run ends after --races races." };
        var races = new Option<int>("--races") { Description = "With --race: how many races to play.", DefaultValueFactory = _ => 1 };
        var rule = new Option<string?>("--rule") { Description = "Race rule in place of the configured one: elimination or fixed-laps." };
        var verbose = new Option<bool>("--verbose") { Description = "Every log line on standard error, not only warnings and errors (all lines are in game.log)." };
        // Nullable, unlike the other numbers, because 0 is a valid hardness: null means the option
        // was left out, and Run tells the two apart when it insists on --race.
        var autoplay = new Option<int?>("--autoplay") { Description = "With --race: the computer driver drives the user's runner at this hardness (0-100)." };
        var check = new Option<string?>("--check-course") { Description = "Check a course of the catalogue (or \"all\") headless: computer runners race it at each --hardness over --seeds seeds; prints the hints they pass and where they get stuck, fall out or take too long. Exit code 1 if anything was found." };
        var hardnessList = new Option<string>("--hardness") { Description = "With --check-course: comma-separated hardness of each runner (1 to 6 values, 0-100).", DefaultValueFactory = _ => "0,10,50,100" };
        var seeds = new Option<int>("--seeds") { Description = "With --check-course: races per course (seeds 1 to N).", DefaultValueFactory = _ => 3 };
        var quiet = new Option<bool>("--quiet") { Description = "With --check-course: only problems and the summary, not every hint passed." };
        var seed = new Option<int>("--seed") { Description = "Seed of the game's random source (the same seed plays the same race).", DefaultValueFactory = _ => 1 };
        var dev = new Option<bool>("--dev") { Description = "Open the development settings panel at the start (F2 opens and closes it at any time)." };
        var lang = new Option<string?>("--lang") { Description = "Language for this run only: EN, TR, RU, ZH, KO, JA, PT, DE, FR, ES or IT (default: the one chosen in the settings, else the system's)." };
        var timeTrial = new Option<bool>("--time-trial") { Description = "With --race: time trials instead of races (alone against the clock and the course's best run; --course chooses the course)." };
        var theme = new Option<string?>("--theme") { Description = "The first race's theme by name (candy, ocean, sunset, forest, night); the races after it take the next ones." };
        var thumbnails = new Option<string?>("--thumbnails") { Description = "Draw a picture of every catalogue course into this folder (assets/thumbnails in the source tree) and exit; needs a display." };
        var coins = new Option<bool>("--coins") { Description = "Coins in normal races too (the configuration puts them in bonus levels only)." };
        var courses = new Option<bool>("--courses") { Description = "List the catalogue's courses (elements, coins, hints, laps, faults) and exit." };

        var view = new Option<string?>("--view") { Description = "Course viewer: a catalogue course by name, or a course .json file inside the game's course folder; reloads when the file is saved." };

        var screen = new Option<string?>("--screen") { Description = "Open the window on one screen filled with sample data (--screen list: the names); with --headless, print what it shows." };
        var size = new Option<string?>("--size") { Description = "Window size in pixels, WIDTHxHEIGHT (default 1280x720)." };

        // An option must be listed here to be recognised on the command line. A new one therefore
        // needs three edits: its declaration above, its entry in this list and its copy into
        // RunOptions below.
        var root = new RootCommand("Lap Runners: a runner racing game.")
        {
            screen, size,
            headless, seconds, screenshot, every, frames, dataDir, course, runners, taps, trace, character, dance, stats, uncapped,
            freeRun, race, races, rule, verbose, autoplay, seed, check, hardnessList, seeds, quiet, lang, timeTrial, theme, coins, courses, thumbnails, dev,
            view,
        };
        // GetValue gives the default where an option was left out, so the value alone can't show
        // whether the user typed it. The three ...Given flags ask the parse result instead: typing
        // "--course test_course" sets CourseGiven although the value equals the default, while
        // leaving it out yields an implicit result and false.
        root.SetAction(parse =>
        {
            var options = new RunOptions
            {
                Headless = parse.GetValue(headless),
                Seconds = parse.GetValue(seconds),
                Screenshot = parse.GetValue(screenshot),
                Frames = parse.GetValue(frames),
                Every = parse.GetValue(every),
                DataDir = parse.GetValue(dataDir),
                Course = parse.GetValue(course)!,
                ComputerRunners = parse.GetValue(runners),
                Taps = parse.GetValue(taps),
                Trace = parse.GetValue(trace),
                Stats = parse.GetValue(stats),
                Uncapped = parse.GetValue(uncapped),
                Character = parse.GetValue(character),
                DanceAt = parse.GetValue(dance),
                FreeRun = parse.GetValue(freeRun),
                Race = parse.GetValue(race),
                Races = parse.GetValue(races),
                Rule = parse.GetValue(rule),
                Verbose = parse.GetValue(verbose),
                Autoplay = parse.GetValue(autoplay),
                Seed = parse.GetValue(seed),
                CheckCourse = parse.GetValue(check),
                CheckHardness = parse.GetValue(hardnessList)!,
                CheckSeeds = parse.GetValue(seeds),
                Quiet = parse.GetValue(quiet),
                Lang = parse.GetValue(lang),
                Dev = parse.GetValue(dev),
                TimeTrial = parse.GetValue(timeTrial),
                Theme = parse.GetValue(theme),
                ListCourses = parse.GetValue(courses),
                Coins = parse.GetValue(coins),
                Thumbnails = parse.GetValue(thumbnails),
                View = parse.GetValue(view),
                Screen = parse.GetValue(screen),
                Size = parse.GetValue(size),
                CourseGiven = parse.GetResult(course) is { Implicit: false },
                ComputerRunnersGiven = parse.GetResult(runners) is { Implicit: false },
                SecondsGiven = parse.GetResult(seconds) is { Implicit: false },
            };
            try
            {
                return Run(options);
            }
            catch (LapRunners.Platform.SceneData.SceneDataException e)
            {
                // A data file the game cannot use, wherever it was found to be so: a message, not a stack trace.
                Fail(e.Message);
                // The 2 that Fail returns is dropped on purpose here, so that unusable data can be
                // told from bad arguments by exit code.
                return 3;
            }
        });
        return root.Parse(args).Invoke();
    }

    /// <summary>
    /// Checks go from plain ranges to combinations, and the first failure ends the run with one
    /// message. The order matters further down: the early returns for the tools come before the
    /// data folder is opened, and everything after that point must pass through the finally block.
    /// </summary>
    private static int Run(RunOptions o)
    {
        // NaN compares false with everything, so "< 0" alone would let it through; IsFinite stops
        // both NaN and infinity, which would otherwise become the length of the run.
        if (o.Seconds < 0 || !float.IsFinite(o.Seconds)) return Fail("--seconds must be a number of seconds, 0 or more");
        if (o.Frames < 1) return Fail("--frames must be at least 1");
        if (o.Every < 0) return Fail("--every must be 0 or more");
        // Only "{0" is looked for, without the closing brace, so that a path with a number format
        // such as shot{0:D4}.png is accepted as well as shot{0}.png.
        if (o.Every > 0 && (o.Screenshot == null || !o.Screenshot.Contains("{0"))) return Fail("--every needs a --screenshot path holding {0} for the frame number");
        if (o.Character is < 0 or > 3) return Fail("--character must be between 0 and 3");
        if (o.ComputerRunners is < 0 or > 5) return Fail("--computer-runners must be between 0 and 5");
        // The parsed times are kept for the headless and window runs below, so the text is read
        // only once.
        if (!TryParseTaps(o.Taps, out var tapTimes)) return Fail("--taps must be a comma-separated list of seconds, e.g. 1.5,2.25");
        if (o.Screenshot != null && o.Headless) return Fail("--screenshot needs the window; leave out --headless");
        if (o.Races < 1) return Fail("--races must be at least 1");
        if (o.Rule is not (null or "elimination" or "fixed-laps")) return Fail("--rule must be elimination or fixed-laps");
        if (o.FreeRun && o.Race) return Fail("--free-run and --race do not go together");
        // The pattern matches only when a value was given, so a missing --autoplay skips the range
        // check. The next line then ties any given value, 0 included, to --race.
        if (o.Autoplay is { } h && (h < 0 || h > 100)) return Fail("--autoplay must be a hardness between 0 and 100");
        if (o.Autoplay != null && !o.Race) return Fail("--autoplay needs --race");
        // Leaves before the language override, the log setting and the data folder, so a course
        // check neither takes the folder's lock nor replaces the current preferences here.
        if (o.CheckCourse != null) return RunCourseCheck(o);
        if (o.Lang != null)
        {
            if (!MultiLanguageControl.TryParse(o.Lang, out var language))
                return Fail("--lang must be one of " + string.Join(", ", Enum.GetNames<Languages>()));
            // Static, so it holds for the whole process; it is set before any scene or screen is
            // built so that their texts can follow it.
            MultiLanguageControl.LanguageOverride = language;
        }
        if (o.TimeTrial && !o.Race) return Fail("--time-trial needs --race");
        if (o.View != null && (o.Headless || o.Race || o.FreeRun)) return Fail("--view opens the course viewer in the window; leave out --headless, --race and --free-run");
        // A free run may be solitary, a race may not. With --headless alone, --computer-runners 0
        // passes because UsesFreeRun is true; with --race, or in a plain window run, the same 0 is
        // refused.
        if (!o.UsesFreeRun && o.ComputerRunners < 1) return Fail("a race needs at least one computer runner (--computer-runners 1 to 5)");

        // The listing, the thumbnails and "--screen list" return before OpenDataFolder, so this
        // method takes no lock and opens no log file for them.
        if (o.ListCourses) return CourseList.Print(GameSetup.FindAssets(), Console.Out);
        if (o.Thumbnails != null) return Thumbnails.Run(o.Thumbnails);
        if (o.Size != null && !TryParseSize(o.Size, out _, out _)) return Fail("--size must be WIDTHxHEIGHT in pixels, e.g. 1920x1080 (each 320 to 7680)");
        if (o.Screen == "list")
        {
            foreach (var e in ScreenGallery.Entries) Console.WriteLine(e.Name);
            return 0;
        }
        // Unknown names are refused here, which lets RunHeadlessScreen treat the result of Find as
        // never null.
        if (o.Screen != null && ScreenGallery.Find(o.Screen) == null)
            return Fail("--screen: no screen '" + o.Screen + "'; the screens: " + string.Join(", ", ScreenGallery.Entries.Select(e => e.Name)));
        if (o.Screen != null && (o.Race || o.FreeRun || o.View != null)) return Fail("--screen opens one screen; leave out --race, --free-run and --view");

        Log.Verbose = o.Verbose;
        // Null when the folder could not be taken, which a using declaration accepts. The lock is
        // released when this method ends, after the finally block below, so the folder is still
        // held while the last changes are written.
        using var folderLock = OpenDataFolder(DataFolder.Resolve(o.DataDir));
        try
        {
            if (o.View != null) return Viewer.CourseViewer.Run(o);
            // Must come before the general headless case: --headless without --race also makes
            // UsesFreeRun true, so the next line would start a free run and ignore the screen.
            if (o.Headless && o.Screen != null) return RunHeadlessScreen(o);
            if (o.Headless) return o.UsesFreeRun ? RunHeadless(o, tapTimes) : RunHeadlessRace(o, tapTimes);
            return GameHost.RunWindow(o, tapTimes);
        }
        finally
        {
            // The flush comes before the log is closed so that a failed save can still be logged.
            // Being in a finally block, both steps also happen when a run throws, for instance a
            // SceneDataException on its way to Main.
            if (!Prefs.Flush()) Log.Error($"lap-runners: the last changes could not be saved to {Prefs.Current.FilePath}");
            Log.CloseFile();
        }
    }

    /// <summary>
    /// Takes the data folder for this run: its lock, the log and the saves. A folder that another copy of
    /// the game holds, or that cannot be written, still lets the game run, with no saves.
    /// </summary>
    private static DataFolderLock? OpenDataFolder(string data)
    {
        string why;
        try
        {
            // Does nothing if the folder exists. If it can't be created, the exception leads to
            // the same fallback as a folder that is in use.
            Directory.CreateDirectory(data);
            var folderLock = DataFolderLock.TryTake(data);
            if (folderLock != null)
            {
                // The log and the preferences are opened only once the lock is held, so that two
                // copies of the game don't write to the same files.
                Log.OpenFile(data);
                Prefs.Current = new Preferences(data);
                return folderLock;
            }
            why = "another copy of the game is using it";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
        }
        // Goes straight to standard error, since this path has no log file to rely on.
        Console.Error.WriteLine($"lap-runners: the data folder {data} cannot be used ({why}); this run keeps no saves and no log file");
        try
        {
            // An existing folder is opened read-only, so this copy leaves the saves to whoever
            // holds the lock. With no folder, or one that can't be read either, the preferences
            // are created without a path. Prefs.Current is thus set on each of these routes, and
            // Run's finally block can use it.
            Prefs.Current = Directory.Exists(data) ? new Preferences(data, readOnly: true) : new Preferences();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Prefs.Current = new Preferences();
        }
        // Null tells Run there is no lock to release; the game goes on regardless.
        return null;
    }

    /// <summary>
    /// Steps the free run for --seconds of game time, then prints the timing line and a summary of
    /// the user's runner. The scene gets its seed at creation, before anything is built in it.
    /// </summary>
    private static int RunHeadless(RunOptions o, float[] tapTimes)
    {
        var scene = new Scene(seed: o.Seed);
        var assets = GameSetup.FindAssets();
        var run = BuildFreeRun(scene, o, assets);
        // BuildFreeRun has already printed the reason, so only the exit code is left to give.
        if (run == null) return 3;
        var loop = new HeadlessLoop(scene, tapTimes);
        loop.Run(o.Seconds, afterFrame: () =>
        {
            // Six frames make the 0.1 s promised by --trace, as one frame is 1/60 s of game time.
            // The invariant culture keeps the decimal point the same on each machine, so tools can
            // read the lines.
            if (o.Trace && scene.Time.FrameCount % 6 == 0)
            {
                var tp = run.User.Transform.Position;
                var tv = run.User.GetRigidbody()!.Velocity;
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "t={0,6:F2} {1,-12} x={2,7:F2} y={3,6:F2} vx={4,6:F2} vy={5,6:F2} dir={6,2} speed*={7:F2}",
                    scene.Time.Now, run.User.playerState, tp.X, tp.Y, tv.X, tv.Y, run.User.moveDirection.X, run.User.speedMultiplier));
            }
        });
        var user = run.User;
        var rb = user.GetRigidbody()!;
        var inv = CultureInfo.InvariantCulture;
        PrintTiming(loop);
        var p = user.Transform.Position;
        var v = rb.Velocity;
        // The R format prints enough digits to read back the same float, so two runs with one seed
        // can be compared exactly, where the trace's two decimals would hide small differences.
        Console.WriteLine(string.Format(inv,
            "summary: frames={0} steps={1} state={2} position=({3:R}, {4:R}, {5:R}) velocity=({6:R}, {7:R}, {8:R})",
            scene.Time.FrameCount, scene.Physics.StepCount, user.playerState, p.X, p.Y, p.Z, v.X, v.Y, v.Z));
        return 0;
    }

    /// <summary>Builds the game scene, or prints which data file keeps the game from starting.</summary>
    internal static GameManager? BuildGame(Scene scene, RunOptions o, string assets)
    {
        try
        {
            return GameSetup.BuildRace(scene, assets, o.RaceOptions);
        }
        catch (LapRunners.Platform.SceneData.SceneDataException e)
        {
            Fail("the game cannot start: " + e.Message);
            return null;
        }
        catch (ArgumentException e)
        {
            Fail(e.Message);
            return null;
        }
    }

    /// <summary>Builds the free run, or prints why its course cannot be run.</summary>
    internal static FreeRun? BuildFreeRun(Scene scene, RunOptions o, string assets)
    {
        try
        {
            var run = GameSetup.BuildFreeRun(scene, assets, o.Course, o.ComputerRunners, o.Character);
            // Set after building and before the caller steps the scene, so the time is in place
            // from the first frame. The default of -1 lies before the start of game time.
            run.danceAt = o.DanceAt;
            return run;
        }
        catch (LapRunners.Platform.SceneData.SceneDataException e)
        {
            Fail("the course cannot be run: " + e.Message);
            return null;
        }
    }

    /// <summary>Whole races with no window: the automatic player goes from the menu through each race to its result.</summary>
    private static int RunHeadlessRace(RunOptions o, float[] tapTimes)
    {
        var scene = new Scene(seed: o.Seed);
        var assets = GameSetup.FindAssets();
        var gm = BuildGame(scene, o, assets);
        if (gm == null) return 3;
        var player = scene.CreateObject("AutoPlayer").AddComponent<AutoPlayer>();
        // Both settings must be in place before the loop starts, because the player acts during
        // the stepped frames.
        player.racesWanted = o.Races;
        player.timeTrial = o.TimeTrial;
        // Without --seconds a run may take as long as its races need, within reason.
        float limit = o.SecondsGiven ? o.Seconds : 900f;
        var user = gm.players[0];
        var loop = new HeadlessLoop(scene, tapTimes);
        loop.Run(limit, () => player.Done || scene.QuitRequested, () =>
        {
            // The isGamePlaying test keeps menu and result screens out of the trace; the six-frame
            // step is the same 0.1 s as in RunHeadless.
            if (o.Trace && scene.Time.FrameCount % 6 == 0 && user.isGamePlaying)
            {
                var tp = user.Transform.Position;
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "t={0,6:F2} {1,-12} x={2,7:F2} y={3,6:F2} lap={4} rank={5} dir={6,2}",
                    scene.Time.Now, user.playerState, tp.X, tp.Y, user.GetLapCount(), user.GetPlayerRank(), user.moveDirection.X));
            }
        });
        var inv = CultureInfo.InvariantCulture;
        foreach (var line in player.results) Console.WriteLine("result: " + line);
        PrintTiming(loop);
        var seasons = SeasonManager.Instance;
        // The last result is repeated inside brackets so that this one line sums up the run. The
        // count is tested first because indexing an empty list from its end would throw.
        Console.WriteLine(string.Format(inv, "race: races={0} season={1} stage={2} gold={3} completed={4} frames={5} steps={6} last=[{7}]",
            player.results.Count, seasons.CurrentSeason, seasons.CurrentStage, gm.GoldCount, Values.CompletedMapIDs,
            scene.Time.FrameCount, scene.Physics.StepCount, player.results.Count > 0 ? player.results[^1] : ""));
        // Checked last, so that the races which did finish have already been printed when the run
        // counts as incomplete.
        if (!player.Done)
        {
            Console.Error.WriteLine("lap-runners: the races did not finish within " + limit.ToString(inv) + " s of game time");
            return 4;
        }
        return 0;
    }

    /// <summary>The course check tool: no window, no data folder of its own (every race starts from fresh progress).</summary>
    private static int RunCourseCheck(RunOptions o)
    {
        var hardness = new List<int>();
        // Spaces and empty parts are dropped: "0, 10,,50" gives 0, 10 and 50, thus three runners.
        // Text made only of commas gives an empty list, which the count check after the loop
        // refuses.
        foreach (var part in o.CheckHardness.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int h) || h < 0 || h > 100)
                return Fail("--hardness must be 1 to 6 comma-separated numbers 0-100, e.g. 0,10,50,100");
            hardness.Add(h);
        }
        if (hardness.Count is < 1 or > 6) return Fail("--hardness must be 1 to 6 comma-separated numbers 0-100, e.g. 0,10,50,100");
        if (o.CheckSeeds < 1) return Fail("--seeds must be at least 1");
        var assets = GameSetup.FindAssets();
        List<string> courses;
        try
        {
            var all = GameSetup.ReadCatalogue(Path.Combine(assets, "courses", GameSetup.CatalogueFile));
            // "all" is tested before the catalogue is searched, so it can't serve as a course name
            // here. Other names must match an entry exactly, including upper and lower case.
            if (o.CheckCourse == "all") courses = all;
            else if (all.Contains(o.CheckCourse!)) courses = [o.CheckCourse!];
            else return Fail($"course '{o.CheckCourse}' is not in the catalogue ({string.Join(", ", all)})");
        }
        catch (LapRunners.Platform.SceneData.SceneDataException e)
        {
            Fail("the course catalogue cannot be read: " + e.Message);
            return 3;
        }
        var problems = new List<string>();
        foreach (var name in courses)
        {
            Console.WriteLine($"== {name}");
            try
            {
                CourseCheck.Run(assets, new CourseCheckOptions { Course = name, Hardness = hardness.ToArray(), Seeds = o.CheckSeeds, ShowHints = !o.Quiet }, Console.Out, problems);
            }
            catch (LapRunners.Platform.SceneData.SceneDataException e)
            {
                // One broken course is recorded as a problem and the loop goes on, so a check of
                // "all" still reports on the rest. It ends in exit code 1, whereas an unreadable
                // catalogue gives 3.
                problems.Add(name + ": " + e.Message);
                Console.WriteLine("PROBLEM the course cannot be raced: " + e.Message);
            }
            Console.WriteLine();
        }
        Console.WriteLine(problems.Count == 0 ? "check: no problems" : $"check: {problems.Count} problem(s)");
        // Repeats the problems after the count, so they stand together at the end and need not be
        // searched for among the output of each course.
        foreach (var p in problems) Console.WriteLine("problem: " + p);
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// The speed line: the whole program (from the process's start, runtime start-up and loading
    /// included) and the loop alone.
    /// </summary>
    private static void PrintTiming(HeadlessLoop loop)
    {
        // StartTime is in local time, so it is subtracted from DateTime.Now and not from UtcNow.
        // For example, 60 s of game time in 2 s of wall time prints as 30x; the 1e-9 floor below
        // keeps the division from meeting zero or a negative time.
        double whole = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        float game = loop.Scene.Time.Now;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "timing: {0:F3} s wall for {1:F2} s game time ({2:F0}x real time); loop alone {3:F3} s ({4:F0}x)",
            whole, game, game / Math.Max(1e-9, whole), loop.Wall.TotalSeconds, loop.Speed));
    }

    /// <summary>A gallery screen with no window: what it shows, one line per text or button.</summary>
    private static int RunHeadlessScreen(RunOptions o)
    {
        var scene = new Scene(seed: o.Seed);
        // Set before the game is built, so that whatever reads the screen size during building or
        // opening already sees it. Without --size the scene's own values stay.
        if (o.Size != null && TryParseSize(o.Size, out int w, out int h))
        {
            scene.Input.ScreenWidth = w;
            scene.Input.ScreenHeight = h;
        }
        var gm = BuildGame(scene, o, GameSetup.FindAssets());
        if (gm == null) return 3;
        // Run has checked the name and answered "list" itself, so neither null-forgiving mark can
        // meet a null here.
        ScreenGallery.Open(scene, gm, ScreenGallery.Find(o.Screen!)!);
        Console.WriteLine("screen: " + o.Screen);
        foreach (var line in GalleryScene.VisibleText(scene)) Console.WriteLine(line);
        return 0;
    }

    /// <summary>
    /// Splits at either case of x, so "1280x720" and "1280X720" both give 1280 and 720, and a
    /// second x fails on the part count. NumberStyles.None allows digits only: signs, spaces and
    /// separators are refused. The outputs hold a usable size only when the result is true.
    /// </summary>
    internal static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height) &&
               width is >= 320 and <= 7680 && height is >= 240 and <= 7680;
    }

    /// <summary>
    /// Returns the times in rising order, whatever order they were typed in: "2.25, 1.5" becomes
    /// 1.5 and 2.25. Missing or blank text is valid and means no taps. If one part is bad the whole
    /// list is refused and times stays empty.
    /// </summary>
    private static bool TryParseTaps(string? text, out float[] times)
    {
        times = [];
        if (string.IsNullOrWhiteSpace(text)) return true;
        var list = new List<float>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // IsFinite is needed beside the sign test, because NaN is not below zero and would
            // pass it.
            if (!float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0 || !float.IsFinite(t)) return false;
            list.Add(t);
        }
        list.Sort();
        times = list.ToArray();
        return true;
    }

    /// <summary>
    /// Returns 2 so that callers can write "return Fail(...)" for bad arguments. Callers with
    /// another exit code, or with null to return, ignore the value.
    /// </summary>
    internal static int Fail(string message)
    {
        Console.Error.WriteLine("lap-runners: " + message);
        return 2;
    }
}

/// <summary>
/// What the user asked for, fixed once built. Main sets each property from the parsed command line,
/// so the initial values here count only for an object created elsewhere, and those that repeat an
/// option's default should be changed together with it.
/// </summary>
public sealed class RunOptions
{
    public bool Headless { get; init; }
    public string? View { get; init; }
    public float Seconds { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// Has no initial value, so a RunOptions built by hand starts at 0, which Run refuses; Main
    /// supplies 120 by default.
    /// </summary>
    public int Frames { get; init; }
    public int Every { get; init; }
    public string? DataDir { get; init; }
    public string Course { get; init; } = "test_course";
    public int ComputerRunners { get; init; }
    public string? Taps { get; init; }
    public bool Trace { get; init; }
    public bool Stats { get; init; }
    public bool Uncapped { get; init; }
    public int Character { get; init; }
    public float DanceAt { get; init; } = -1f;
    public bool FreeRun { get; init; }
    public bool Race { get; init; }
    public int Races { get; init; } = 1;
    public string? Rule { get; init; }
    public bool Verbose { get; init; }
    public int? Autoplay { get; init; }
    public int Seed { get; init; } = 1;
    public string? CheckCourse { get; init; }
    public string CheckHardness { get; init; } = "0,10,50,100";
    public int CheckSeeds { get; init; } = 3;
    public bool Quiet { get; init; }
    public string? Lang { get; init; }
    public bool Dev { get; init; }
    public bool TimeTrial { get; init; }
    public string? Theme { get; init; }
    public bool ListCourses { get; init; }
    public bool Coins { get; init; }
    public string? Thumbnails { get; init; }
    public string? Screen { get; init; }
    public string? Size { get; init; }
    /// <summary>
    /// This flag and the two after it record that the option was typed. They matter where a missing
    /// option must not act like its default: RaceOptions uses the first two, and the headless
    /// race's time limit uses the third.
    /// </summary>
    public bool CourseGiven { get; init; }
    public bool ComputerRunnersGiven { get; init; }
    public bool SecondsGiven { get; init; }

    /// <summary>The free run: asked for, or a headless run without the automatic player (tools and benchmarks).</summary>
    public bool UsesFreeRun => FreeRun || (Headless && !Race);

    /// <summary>
    /// Builds a new object at each read. "--computer-runners 2" gives 2 for both counts, while
    /// leaving it out gives 5 and null. Course is likewise null unless typed, so the free run's
    /// default course isn't forced on a race. A null Rule leaves the configured one in force; Run
    /// has already refused unknown rule names, so the last case stands for a missing option.
    /// </summary>
    public RaceSetupOptions RaceOptions => new()
    {
        Dev = Dev,
        // Without a count the configured one decides, so the roster holds the most a race may ask for.
        ComputerRunners = ComputerRunnersGiven ? ComputerRunners : 5,
        RaceComputerRunners = ComputerRunnersGiven ? ComputerRunners : null,
        Autoplay = Autoplay,
        Course = CourseGiven ? Course : null,
        Theme = Theme,
        Coins = Coins,
        Rule = Rule switch
        {
            "elimination" => GameManager.GameMode.battleRoyale,
            "fixed-laps" => GameManager.GameMode.fixedLap,
            _ => null,
        },
    };
}
