/*
 * Checks how the software renderer's threads are given CPUs, first by calling the rules of
 * SoftwareRasteriser directly and then by watching a real window. The direct tests cover thread
 * names, the choice of CPU, the decision to keep threads apart and the reading of /proc lines. The
 * window tests start the game through InputTests.WindowRun, wait for a line in its log, and only
 * then ask RasteriserThreads which CPUs the kernel allows each thread. They need Linux for /proc.
 * Where the game has fewer than two such threads, they check only that the log claims nothing.
 */
using LapRunners.Desktop.Render;
using Xunit;

namespace LapRunners.WindowTests;

/// <summary>The software rasteriser's threads, each kept on a CPU of its own.</summary>
public class RasteriserTests
{
    /// <summary>
    /// What follows "llvmpipe-" must be digits only, apart from the newline the kernel puts after a
    /// name; anything else gives -1. 99999999999 is digits but beyond the int range, and must give
    /// -1 as well, not an exception.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe-0", 0)]
    [InlineData("llvmpipe-14\n", 14)]
    [InlineData("llvmpipe", -1)]
    [InlineData("llvmpipe-", -1)]
    [InlineData("llvmpipe-1a", -1)]
    [InlineData("llvmpipe--1", -1)]
    [InlineData("lap-runners", -1)]
    [InlineData("llvmpipe-99999999999", -1)]
    public void Only_the_rasteriser_threads_are_numbered(string name, int index) =>
        Assert.Equal(index, SoftwareRasteriser.ThreadIndex(name));

    [Fact]
    public void A_process_held_to_some_CPUs_places_its_threads_on_those_in_turn()
    {
        // The CPU numbers have gaps on purpose: a thread's number picks a place in this list, not
        // a CPU. Thread 3 wraps round to place 0, CPU 2, and thread 4 to CPU 5.
        int[] allowed = [2, 5, 7];
        Assert.Equal([2, 5, 7, 2, 5], Enumerable.Range(0, 5).Select(k => SoftwareRasteriser.CpuFor(k, allowed)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_the_window_each_rasteriser_thread_has_a_CPU_of_its_own_unless_switched_off(bool apart)
    {
        // "1": kept apart whatever else the machine runs.
        using var run = new InputTests.WindowRun(600, new Dictionary<string, string?> { [SoftwareRasteriser.Switch] = apart ? "1" : "0" });
        // The menu is up once the first frame is drawn; the window, and with it the threads, came before.
        run.WaitFor("menu: Play at");
        // The threads are looked up only after the wait. Earlier, some might not exist yet or not
        // have been placed.
        var threads = RasteriserThreads(run.Pid);
        string text = run.Log;
        if (threads.Count < 2)
        {
            // A GPU, or one rasteriser thread: nothing to keep apart, and nothing claimed.
            Assert.DoesNotContain("software rasteriser", text);
            return;
        }
        var cpus = threads.Values.ToList();
        if (apart)
        {
            // The number in the log must agree with the threads found in /proc.
            Assert.Contains($"the software rasteriser's {threads.Count} threads each kept on a CPU of its own", text);
            // A comma or a dash means more than one CPU: "3" passes, "0-14" and "2,5" do not.
            Assert.All(cpus, c => Assert.DoesNotContain(',', c));
            Assert.All(cpus, c => Assert.DoesNotContain('-', c));
            // With more threads than CPUs some must share: 16 threads on 8 CPUs give 8 different
            // ones, 4 threads give 4.
            if (Environment.ProcessorCount > 1) Assert.Equal(Math.Min(threads.Count, Environment.ProcessorCount), cpus.Distinct().Count());
        }
        else
        {
            Assert.DoesNotContain("software rasteriser", text);
            // Left alone, the threads all have the same list, and on a machine with several CPUs
            // it must name more than one.
            Assert.All(cpus, c => Assert.Equal(cpus[0], c));
            if (Environment.ProcessorCount > 1) Assert.True(cpus[0].Contains('-') || cpus[0].Contains(','), cpus[0]);
        }
    }

    /// <summary>
    /// A load of 0.2 counts as quiet, 0.6 and more as busy. From two quiet seconds, one more makes
    /// three and the threads are kept apart again; from none, one more makes only one. A busy
    /// second sets the count back to 0, and while the threads are apart it stays at 0.
    /// </summary>
    [Theory]
    // apart before, other programs' CPUs, quiet seconds before -> apart after, quiet seconds after
    [InlineData(true, 0.2, 0, true, 0)]
    [InlineData(true, 2.0, 0, false, 0)]
    [InlineData(true, 0.6, 0, false, 0)]
    [InlineData(false, 0.2, 0, false, 1)]
    [InlineData(false, 0.2, 2, true, 3)]
    [InlineData(false, 0.9, 2, false, 0)]
    public void The_threads_are_let_go_at_once_when_the_machine_is_busy_and_kept_apart_after_quiet_seconds(
        bool apart, double other, int quiet, bool apartAfter, int quietAfter)
    {
        // The count is passed by reference and changed by the call, so it is checked after the
        // answer.
        Assert.Equal(apartAfter, SoftwareRasteriser.NextApart(apart, other, ref quiet));
        Assert.Equal(quietAfter, quiet);
    }

    [Fact]
    public void The_machine_and_process_clock_ticks_are_read_from_their_proc_lines()
    {
        // user nice system idle iowait irq softirq steal guest guest_nice
        Assert.True(SoftwareRasteriser.ParseMachineTicks("cpu  100 7 50 1000 5 3 2 9 40 0\ncpu0 1 2 3 4 5 6 7 8 9 10\n"u8, out long busy, out long total));
        // That is 162: idle, iowait and steal are not busy time.
        Assert.Equal(100 + 7 + 50 + 3 + 2, busy);
        // That is 1176. The guest time of 40 is in neither sum, since the kernel has already
        // counted it in user time.
        Assert.Equal(100 + 7 + 50 + 1000 + 5 + 3 + 2 + 9, total);
        // A first line that is not the cpu line, and a cpu line with too few numbers, are both
        // turned down by the return value.
        Assert.False(SoftwareRasteriser.ParseMachineTicks("intr 1 2 3"u8, out _, out _));
        Assert.False(SoftwareRasteriser.ParseMachineTicks("cpu  1 2 3\n"u8, out _, out _));

        // A name with spaces and brackets of its own; utime 250 and stime 31 are fields 14 and 15.
        Assert.True(SoftwareRasteriser.ParseProcessTicks("4242 (lap (x) runners) S 1 4242 4242 0 -1 4194560 5000 0 12 0 250 31 0 0 20 0 40 0\n"u8, out long ticks));
        // The fields can be counted only from the last closing bracket. Counting from the first
        // one, or by spaces from the start, would take other numbers for the two times.
        Assert.Equal(281, ticks);
        Assert.False(SoftwareRasteriser.ParseProcessTicks("4242 (cut short) S 1 2"u8, out _));
    }

    [Fact]
    public void In_the_window_the_threads_are_let_go_while_other_programs_keep_the_CPUs_busy_and_kept_apart_again_after()
    {
        // The switch gets neither "1" nor "0", so the game decides by how busy the machine is.
        using var run = new InputTests.WindowRun(2400, new Dictionary<string, string?> { [SoftwareRasteriser.Switch] = null });
        // Read by the busy threads and cleared by this one, hence the Volatile calls: a plain read
        // in an empty loop could be done once and never again.
        bool spin = true;
        var busy = new List<Thread>();
        try
        {
            run.WaitFor("menu: Play at");
            if (RasteriserThreads(run.Pid).Count < 2)
            {
                Assert.DoesNotContain("software rasteriser", run.Log);
                return;
            }
            Assert.Contains("threads each kept on a CPU of its own", run.Log);
            // This test's own busy threads are another program to the game.
            for (int i = 0; i < Environment.ProcessorCount; i++)
            {
                // One thread for each CPU, so that none is left quiet. As background threads they
                // cannot keep the test process alive.
                var t = new Thread(() => { while (Volatile.Read(ref spin)) { } }) { IsBackground = true };
                t.Start();
                busy.Add(t);
            }
            run.WaitFor("the software rasteriser's threads left to the scheduler", 15);
            Assert.All(RasteriserThreads(run.Pid).Values, c => Assert.True(c.Contains('-') || c.Contains(','), c));
            Volatile.Write(ref spin, false);
            // The busy threads are waited for, so the load is really gone before the quiet seconds
            // are counted.
            foreach (var t in busy) t.Join();
            run.WaitFor("the machine is quiet again", 15);
            Assert.All(RasteriserThreads(run.Pid).Values, c => Assert.DoesNotContain('-', c));
        }
        finally
        {
            // After a failed check the threads would otherwise go on spinning and slow down the
            // tests that follow.
            Volatile.Write(ref spin, false);
        }
    }

    /// <summary>Each rasteriser thread of the process with the CPUs it may run on ("3", "0-14").</summary>
    private static Dictionary<string, string> RasteriserThreads(int pid)
    {
        // Keyed by thread name, which holds the thread's number. Threads of other names are left
        // out by the same rule the game uses.
        var found = new Dictionary<string, string>();
        foreach (var t in Directory.GetDirectories($"/proc/{pid}/task"))
        {
            // The listing is a snapshot: a thread can end before its files are read, and is then
            // left out instead of failing the test.
            try
            {
                var name = File.ReadAllText(Path.Combine(t, "comm")).Trim();
                if (SoftwareRasteriser.ThreadIndex(name) < 0) continue;
                var line = File.ReadAllLines(Path.Combine(t, "status")).First(l => l.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal));
                // "Cpus_allowed_list:", a tab and "0-14" become "0-14".
                found[name] = line["Cpus_allowed_list:".Length..].Trim();
            }
            catch (IOException)
            {
                // a thread that ended meanwhile
            }
        }
        return found;
    }
}
