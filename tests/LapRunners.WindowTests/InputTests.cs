using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit;

namespace LapRunners.WindowTests;

/// <summary>
/// The game in its window driven by a real X input tool, as a player's quick clicks and taps come: a
/// press and release that both land between two frames still count.
/// </summary>
public class InputTests
{
    /// <summary>A window run of the game (real clock), ended after <paramref name="frames"/> frames.</summary>
    internal sealed class WindowRun : IDisposable
    {
        public readonly string Dir = DataFolders.Agreed(Directory.CreateTempSubdirectory("lap-runners-input-").FullName);
        private readonly Process _p;
        private readonly Task<string> _out, _err;

        public WindowRun(int frames, params string[] extra) : this(frames, null, extra)
        {
        }

        /// <param name="environment">Variables set for the program; a null value removes one.</param>
        public WindowRun(int frames, Dictionary<string, string?>? environment, params string[] extra)
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                throw new InvalidOperationException("DISPLAY is not set: run the window tests through tools/xvfb-run.sh");
            var psi = TheProgram.StartInfo(["--data-dir", Dir, "--stats", "--frames", frames.ToString(), .. extra]);
            foreach (var (name, value) in environment ?? [])
            {
                if (value == null) psi.Environment.Remove(name);
                else psi.Environment[name] = value;
            }
            _p = Process.Start(psi)!;
            _out = _p.StandardOutput.ReadToEndAsync();
            _err = _p.StandardError.ReadToEndAsync();
        }

        public int Pid => _p.Id;

        public string Log => File.Exists(Path.Combine(Dir, "game.log")) ? ReadShared(Path.Combine(Dir, "game.log")) : "";

        private static string ReadShared(string path)
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(fs).ReadToEnd();
        }

        /// <summary>Waits until the log has a line matching <paramref name="pattern"/>; returns the match.</summary>
        public Match WaitFor(string pattern, double seconds = 60)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                var m = Regex.Match(Log, pattern);
                if (m.Success) return m;
                if (_p.HasExited) break;
                Thread.Sleep(100);
            }
            throw new TimeoutException($"no log line /{pattern}/ within {seconds} s; log:\n{Log}\nstderr:\n{(_p.HasExited ? _err.Result : "")}");
        }

        public void Finish()
        {
            if (!_p.WaitForExit(120_000)) throw new TimeoutException("the window run did not end");
            Assert.True(_p.ExitCode == 0, _err.Result);
        }

        public void Dispose()
        {
            if (!_p.HasExited) _p.Kill(entireProcessTree: true);
            _p.Dispose();
        }
    }

    internal static void Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool could not be started");
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + ": " + p.StandardError.ReadToEnd());
    }

    /// <summary>One window run for both (each costs some 25 s of real time).</summary>
    [Fact]
    public void A_quick_click_on_Play_starts_the_game_quick_space_taps_reach_the_race_and_escape_pauses_it()
    {
        using var run = new WindowRun(1500);
        var play = run.WaitFor(@"menu: Play at \((\d+), (\d+)\)");
        Thread.Sleep(500);
        // The move and a press and release at once, all between two frames: the game hands the press out
        // once it has taken in the move.
        Xdotool("mousemove", play.Groups[1].Value, play.Groups[2].Value, "click", "1");
        run.WaitFor("go to normal mode", 10);
        Thread.Sleep(7000); // the search and the countdown
        for (int i = 0; i < 5; i++)
        {
            Xdotool("key", "space");
            Thread.Sleep(300);
        }
        // Escape pauses: a second and a half of the window's time goes by, none of the game's.
        Xdotool("key", "Escape");
        var paused = run.WaitFor(@"race paused at ([\d.]+) s", 10);
        Thread.Sleep(1500);
        Xdotool("key", "Escape");
        var resumed = run.WaitFor(@"race resumed at ([\d.]+) s", 10);
        Assert.Equal(paused.Groups[1].Value, resumed.Groups[1].Value);
        run.Finish();
        Assert.DoesNotContain("race left before its end", run.Log);
        var m = Regex.Match(run.Log, @"input: (\d+) taps reached the game; (\d+) key presses and (\d+) clicks came between two frames");
        Assert.True(m.Success, run.Log);
        // The click on Play went to the button, so the game saw exactly the five Space taps.
        Assert.Equal(5, int.Parse(m.Groups[1].Value));
        Assert.DoesNotContain("clicks read per frame only", run.Log);
    }
}
