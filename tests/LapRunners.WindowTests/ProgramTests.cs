/*
 * Runs the program as a child process and judges it from outside: by exit code, by the text on its
 * two output streams, by the files in its data folder and by the pixels of its screenshots.
 * RunProgram starts what TheProgram describes and hands back code and text, and TempDir gives each
 * test a folder of its own, so saves pass from one run to the next only where a test reuses the
 * folder. The headless tests need no display. The two screenshot tests open a real window and
 * throw when DISPLAY is not set. Tests of this assembly run one after another.
 */
using System.Diagnostics;
using Raylib_cs;
using Xunit;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace LapRunners.WindowTests;

/// <summary>Runs the real program as a separate process, as a player or a tool would.</summary>
public class ProgramTests
{
    /// <summary>
    /// Blocks until the program ends, for 120 s at most, and returns its exit code with the whole
    /// text of both streams. A non-zero code is no exception here: the caller decides what it
    /// means.
    /// </summary>
    internal static (int code, string stdout, string stderr) RunProgram(params string[] args)
    {
        using var p = Process.Start(TheProgram.StartInfo(args))!;
        // Both streams are read while the program runs. Reading one to its end before starting the
        // other could leave the program blocked on a full pipe, and the wait below would run into
        // its limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // The whole tree goes, so no process started by the program outlives the test and
            // holds on to its data folder.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not finish in 120 s");
        }
        // The process has ended, so the reads finish at the end of each stream, and Result waits
        // for that last part.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Each call makes a new folder, so two calls in one test give two separate sets of saves. A
    /// test that wants to read prefs.json or game.log afterwards must keep the path.
    /// </summary>
    internal static string TempDir() => Directory.CreateTempSubdirectory("lap-runners-wt-").FullName;

    [Fact]
    public void Headless_runs_give_the_same_last_line_in_two_processes()
    {
        // One argument list serves both runs, so they share the data folder too: the second must
        // give the same line even with what the first left there.
        string[] args = ["--headless", "--seconds", "25", "--computer-runners", "5", "--taps", "1,1.3,2.5,3.1,3.35,6,8.2,8.5,12,12.4,15,19.5", "--data-dir", TempDir()];
        var a = RunProgram(args);
        var b = RunProgram(args);
        Assert.True(a.code == 0, a.stderr);
        Assert.True(b.code == 0, b.stderr);
        // The output ends in a newline, so without TrimEnd the last piece of the split would be
        // empty and not the summary.
        var lastA = a.stdout.TrimEnd().Split('\n')[^1];
        var lastB = b.stdout.TrimEnd().Split('\n')[^1];
        // The 25 s asked for come out as 1500 frames, 60 a second, and 1250 steps, 50 a second:
        // steps run at a rate of their own, not one to a frame.
        Assert.StartsWith("summary: frames=1500 steps=1250", lastA);
        Assert.Equal(lastA, lastB);
        // Two equal lines could both hold NaN, so the comparison above does not rule it out.
        Assert.DoesNotContain("NaN", lastA);
    }

    [Fact]
    public void A_headless_race_is_played_from_the_menu_to_the_result_with_the_same_last_line_each_time()
    {
        string[] args = ["--headless", "--race", "--races", "2", "--autoplay", "100", "--data-dir", TempDir()];
        var a = RunProgram(args);
        // The last argument is the data folder, swapped here for a fresh one. With the first run's
        // saves the campaign would start further on and the lines would differ.
        var b = RunProgram([.. args[..^1], TempDir()]);
        Assert.True(a.code == 0, a.stderr);
        Assert.True(b.code == 0, b.stderr);
        var lastA = a.stdout.TrimEnd().Split('\n')[^1];
        var lastB = b.stdout.TrimEnd().Split('\n')[^1];
        // Two races of a fresh campaign: the driven user's runner wins the first (season 1 done on map 1); the
        // second, on map 2, is decided by the computer runners' random hardness too.
        Assert.StartsWith("race: races=2 season=2 ", lastA);
        // The space after _0 is part of the check: a list such as _0_1, with map 1 completed too,
        // would not match.
        Assert.Contains(" completed=_0 ", lastA);
        // The first result line belongs to the first race, which the driven runner must win
        // against three others.
        Assert.StartsWith("result: map 0 battleRoyale rank 1 of 4", a.stdout.Split('\n').First(l => l.StartsWith("result: ", StringComparison.Ordinal)));
        Assert.Equal(lastA, lastB);
        // One result line for each of the two races asked for with --races 2.
        Assert.Equal(2, a.stdout.Split('\n').Count(l => l.StartsWith("result: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_course_check_reports_a_clean_course_with_exit_code_0_and_refuses_bad_options()
    {
        var ok = RunProgram("--check-course", "sunny_sprint", "--hardness", "10,100", "--seeds", "1", "--quiet");
        // Both streams go into the failure text, since the check writes its findings to standard
        // output.
        Assert.True(ok.code == 0, ok.stdout + ok.stderr);
        Assert.Contains("summary of sunny_sprint", ok.stdout);
        Assert.EndsWith("check: no problems", ok.stdout.TrimEnd());
        // Four refusals: an unknown course, a list of seven hardness values, a hardness of 101
        // (100 passes in the run above) and zero seeds.
        foreach (var bad in new[] { new[] { "--check-course", "no_such_course" }, ["--check-course", "all", "--hardness", "0,1,2,3,4,5,6"], ["--check-course", "all", "--hardness", "101"], ["--check-course", "all", "--seeds", "0"] })
        {
            var r = RunProgram(bad);
            // The code must be exactly 2, with the options in the failure text to tell which case
            // broke.
            Assert.True(r.code == 2, string.Join(" ", bad) + ": " + r.stderr);
            Assert.StartsWith("lap-runners: ", r.stderr);
        }
    }

    /// <summary>
    /// Some cases are bad only in combination: --autoplay 50 is refused because --race is absent,
    /// while --race with --autoplay 101 is refused for the number.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--seconds", "-1")]
    [InlineData("--taps", "1,x")]
    [InlineData("--no-such-option")]
    [InlineData("--race", "--course", "no_such_course")]
    [InlineData("--race", "--rule", "fastest")]
    [InlineData("--race", "--computer-runners", "0")]
    [InlineData("--race", "--autoplay", "101")]
    [InlineData("--autoplay", "50")]
    public void Bad_options_get_a_message_and_a_non_zero_exit(params string[] args)
    {
        // With --headless added, a case that was accepted by mistake would run without a window
        // and then fail on its exit code.
        var r = RunProgram([.. args, "--headless", "--data-dir", TempDir()]);
        // Only a non-zero code is asked for, and the message may come on either stream, so these
        // cases do not pin the exact code.
        Assert.NotEqual(0, r.code);
        Assert.False(string.IsNullOrWhiteSpace(r.stderr + r.stdout));
    }

    /// <summary>
    /// An unknown name, a relative path that leaves the folder and returns, and an absolute path to
    /// a file outside it. The last case repeats the relative path in race mode.
    /// </summary>
    [Theory]
    [InlineData("--course", "no_such_course")]
    [InlineData("--course", "../courses/sunny_sprint")]
    [InlineData("--course", "/etc/passwd")]
    [InlineData("--race", "--course", "../courses/sunny_sprint")]
    public void A_course_that_is_no_file_of_the_course_folder_is_a_message_and_exit_code_3(params string[] args)
    {
        // One second is enough: the refusal has to come when the course is opened.
        var r = RunProgram([.. args, "--headless", "--seconds", "1", "--data-dir", TempDir()]);
        Assert.True(r.code == 3, r.stderr);
        // In each case the last argument is the course as typed, and the message must repeat it.
        Assert.Contains(args[^1], r.stderr);
        Assert.DoesNotContain("   at ", r.stderr); // no stack trace
    }

    [Theory]
    // A tap in a pit sends the runner back to the start wall, or short of a step it never jumps: put back.
    [InlineData("sunny_sprint", "10.5", true)]
    [InlineData("sunny_sprint", "11.5", true)]
    [InlineData("canyon_slide", "25", true)]
    // A jump over a trampoline slides the runner down a wall onto the edge of a floor that stops short of
    // it, once frozen there as climbing: it lands and runs on.
    [InlineData("harbour_loop", "14", false)]
    public void A_race_ends_whatever_one_tap_does(string course, string taps, bool putBack)
    {
        // The folder is kept in a variable because game.log is read from it after the run.
        var dir = TempDir();
        var r = RunProgram("--headless", "--race", "--course", course, "--rule", "fixed-laps", "--computer-runners", "2", "--taps", taps, "--data-dir", dir);
        // Getting here at all is half the test: a race that never ended would run into
        // RunProgram's limit and throw.
        Assert.True(r.code == 0, r.stderr + r.stdout);
        Assert.Contains("race: races=1", r.stdout);
        // The runner that would have waited for ever was put back on the course.
        Assert.Equal(putBack, File.ReadAllText(Path.Combine(dir, "game.log")).Contains("made no progress for 6 s: put back at a checkpoint"));
    }

    /// <summary>
    /// The number is both the LastBonusLevelID put into the save and the map the result must name.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_bonus_level_at_the_start_of_season_three_ends(int map)
    {
        // Its laps count only once covered, though a bonus level hands out no places.
        var dir = TempDir();
        // The save is written before the program starts, so it begins at stage 0 of season 3. With
        // two dollar signs only {{map}} is filled in, and the single braces stay as JSON.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), $$"""{ "ints": { "CurrentSeason": 3, "CurrentStage": 0, "LastBonusLevelID": {{map}} }, "strings": { "CompletedMapIDs": "_0_1" } }""");
        // No --course is given, so the save alone leads to the bonus level.
        var r = RunProgram("--headless", "--race", "--data-dir", dir);
        Assert.True(r.code == 0, r.stderr + r.stdout);
        // For map 1 the text looked for is "last=[map 1 fixedLap bonus rank 1 of 1": the runner is
        // alone, so its rank can only be 1.
        Assert.Contains($"last=[map {map} fixedLap bonus rank 1 of 1", r.stdout);
    }

    [Fact]
    public void Standard_error_shows_warnings_only_unless_verbose()
    {
        var dir = TempDir();
        // The driven runner crosses the lap line (a user who never taps is out before it).
        var quiet = RunProgram("--headless", "--race", "--autoplay", "100", "--data-dir", dir);
        Assert.True(quiet.code == 0, quiet.stderr);
        // Nothing at all may be there, so a single new line at warning level in a normal race
        // breaks this test.
        Assert.Equal("", quiet.stderr);
        // Everything is in the log file all the same.
        var log = File.ReadAllText(Path.Combine(dir, "game.log"));
        Assert.Contains("go to normal mode", log);
        // The Chinese text says that a lap has been run. It is matched as written, so the log file
        // and standard error must both carry it undamaged.
        Assert.Contains("跑完一圈了", log);

        // Same race with --verbose, in a fresh folder: the two messages that went only to the log
        // now show on standard error as well.
        var verbose = RunProgram("--headless", "--race", "--autoplay", "100", "--verbose", "--data-dir", TempDir());
        Assert.Contains("go to normal mode", verbose.stderr);
        Assert.Contains("跑完一圈了", verbose.stderr);

        // A warning still shows: a save of the wrong shape is set aside.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), """{ "ints": [600] }""");
        // "ints" is now an array where the program's saves hold an object. The run is not verbose,
        // so the message can only show by being a warning.
        var warned = RunProgram("--headless", "--race", "--data-dir", dir);
        Assert.Contains("set aside", warned.stderr);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_gives_a_message_and_the_game_runs_without_saves()
    {
        // No folder can be made below a regular file, whatever rights the user has, so this fails
        // as wanted even for root, where a read-only folder might not.
        var file = Path.Combine(TempDir(), "not-a-folder");
        File.WriteAllText(file, "");
        var r = RunProgram("--headless", "--race", "--data-dir", Path.Combine(file, "data"));
        Assert.True(r.code == 0, r.stderr);
        Assert.Contains("cannot be used", r.stderr);
        Assert.Contains("keeps no saves", r.stderr);
        // The race still has to be played to its end, not just the message given.
        Assert.Contains("race: races=1", r.stdout);
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_leaves_the_saves_alone()
    {
        var dir = TempDir();
        // This first run is needed to create prefs.json. Without it there would be nothing to
        // compare at the end.
        Assert.Equal(0, RunProgram("--headless", "--race", "--data-dir", dir).code);
        var saved = File.ReadAllText(Path.Combine(dir, "prefs.json"));
        // The lock of a first copy that is still running.
        using (new FileStream(Path.Combine(dir, "lap-runners.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            // FileShare.None keeps the lock file closed to others for as long as the stream is
            // open, which spans the whole of this run.
            var second = RunProgram("--headless", "--race", "--data-dir", dir);
            Assert.True(second.code == 0, second.stderr);
            Assert.Contains("another copy of the game is using it", second.stderr);
        }
        // The second copy played a race too, so unchanged text shows that its result was not
        // saved.
        Assert.Equal(saved, File.ReadAllText(Path.Combine(dir, "prefs.json")));
    }

    [Fact]
    public void The_game_starts_at_the_menu_and_an_automatic_player_gets_into_a_race()
    {
        // A missing display fails the test instead of skipping it, so a wrongly started test run
        // cannot pass unnoticed.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("DISPLAY is not set: run the window tests through tools/xvfb-run.sh");
        }
        var dir = DataFolders.Agreed(TempDir());
        var menu = Path.Combine(dir, "menu.png");
        var race = Path.Combine(dir, "race.png");
        var r1 = RunProgram("--screenshot", menu, "--frames", "240", "--data-dir", dir);
        var r2 = RunProgram("--race", "--screenshot", race, "--frames", "720", "--data-dir", TempDir());
        Assert.True(r1.code == 0, r1.stderr);
        Assert.True(r2.code == 0, r2.stderr);

        // The menu: the big orange Play button in the lower middle.
        int orange = CountPixels(menu, 440, 840, 480, 600, c => c.R > 230 && c.G is > 130 and < 180 && c.B < 80);
        // The area is 400 by 120 pixels, sampled at every fourth one: 100 by 30, or 3000 samples,
        // of which more than a sixth must be orange.
        Assert.True(orange > 500, $"no Play button ({orange} samples)");
        // The race (its colours change with the theme): a detailed picture, the user's orange shirt and the lap counter at the top.
        var colours = new HashSet<uint>();
        // The test function is called here for what it does, not for its answer: it gathers each
        // colour as one number, red highest, so (255, 128, 0) becomes 0xFF8000. The returned count
        // is not used.
        CountPixels(race, 0, 1280, 0, 720, c => colours.Add((uint)(c.R << 16 | c.G << 8 | c.B)));
        int shirt = CountPixels(race, 0, 1280, 90, 720, c => c.R > 180 && c.G is > 70 and < 150 && c.B < 90);
        // Only the top 90 rows between x 520 and 760 are searched, which the shirt search above
        // leaves out. That is 60 by 23 samples, 1380 in all.
        int lapCard = CountPixels(race, 520, 760, 0, 90, c => c.B > c.R + 20 && c.B > 90 && c.R < 140);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: a blank or flat image");
        Assert.True(shirt > 20, $"the user's runner barely visible ({shirt} samples)");
        Assert.True(lapCard > 100, $"no lap counter ({lapCard} samples)");
    }

    /// <summary>
    /// Counts the samples in a rectangle that pass the test; x1 and y1 are just outside it. Every
    /// fourth pixel each way is looked at, so the result is about a sixteenth of the matching
    /// pixels, and the callers' limits are set in samples.
    /// </summary>
    private static int CountPixels(string png, int x0, int x1, int y0, int y1, Func<Color, bool> test)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            // The callers' coordinates hold only for a picture 1280 wide. The check is inside the
            // try, so the image is released when it fails.
            Assert.Equal(1280, image.Width);
            int n = 0;
            for (int y = y0; y < y1; y += 4)
            {
                for (int x = x0; x < x1; x += 4)
                {
                    if (test(Raylib.GetImageColor(image, x, y))) n++;
                }
            }
            return n;
        }
        finally
        {
            // The pixels lie in raylib's own memory, which the garbage collector does not free.
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Screenshot_shows_the_course_and_the_runner()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // The window needs a display; the test command runs these tests under Xvfb.
            throw new InvalidOperationException("DISPLAY is not set: run the window tests through tools/xvfb-run.sh");
        }
        var dir = TempDir();
        var png = Path.Combine(dir, "shot.png");
        // With no computer runners, orange pixels can only come from the user's runner or the
        // scenery. A count of 0 is accepted in a free run, though --race refuses it.
        var r = RunProgram("--free-run", "--screenshot", png, "--frames", "60", "--computer-runners", "0", "--data-dir", dir);
        Assert.True(r.code == 0, r.stderr);
        Assert.True(File.Exists(png), "no screenshot written");

        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            var colours = new HashSet<uint>();
            // One pass over the picture gathers all three measures. At 1280 by 720 it takes 320 by
            // 180, or 57600, samples.
            int runnerPixels = 0, groundPixels = 0;
            for (int y = 0; y < image.Height; y += 4)
            {
                for (int x = 0; x < image.Width; x += 4)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                    if (c.R > 180 && c.G is > 70 and < 150 && c.B < 90) runnerPixels++;   // the orange shirt
                    // Green above 150 here and below 150 for the shirt, so no sample counts as
                    // both.
                    if (c.G > 150 && c.R < 170 && c.B < 150) groundPixels++;              // the green floor
                }
            }
            // The three limits catch different failures: an empty picture, a missing runner and a
            // missing course.
            Assert.True(colours.Count > 200, $"only {colours.Count} colours: a blank or flat image");
            Assert.True(runnerPixels > 20, $"runner barely visible ({runnerPixels} samples)");
            Assert.True(groundPixels > 500, $"course barely visible ({groundPixels} samples)");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
