using System.Diagnostics;
using LapRunners.Desktop.Render;
using Xunit;

namespace LapRunners.WindowTests;

/// <summary>The software rasteriser's threads, each kept on a CPU of its own.</summary>
public class RasteriserTests
{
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
        int[] allowed = [2, 5, 7];
        Assert.Equal([2, 5, 7, 2, 5], Enumerable.Range(0, 5).Select(k => SoftwareRasteriser.CpuFor(k, allowed)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task In_the_window_each_rasteriser_thread_has_a_CPU_of_its_own_unless_switched_off(bool apart)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("DISPLAY is not set: run the window tests through tools/xvfb-run.sh");
        var dir = DataFolders.Agreed(ProgramTests.TempDir());
        var psi = TheProgram.StartInfo(["--data-dir", dir, "--stats", "--frames", "600"]);
        psi.Environment[SoftwareRasteriser.Switch] = apart ? "1" : "0";
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            // The menu is up once the first frame is drawn; the window, and with it the threads, came before.
            var log = Path.Combine(dir, "game.log");
            var sw = Stopwatch.StartNew();
            while (!p.HasExited && sw.Elapsed.TotalSeconds < 60 && !(File.Exists(log) && Read(log).Contains("menu: Play at", StringComparison.Ordinal)))
                Thread.Sleep(100);
            if (p.HasExited) Assert.Fail("the program ended before its menu showed: " + await stderr);
            var threads = RasteriserThreads(p.Id);
            string text = Read(log);
            if (threads.Count == 0)
            {
                // A GPU: nothing to place, and nothing claimed.
                Assert.DoesNotContain("software rasteriser", text);
                return;
            }
            var cpus = threads.Values.ToList();
            if (apart)
            {
                Assert.Contains($"the software rasteriser's {threads.Count} threads each kept on a CPU of its own", text);
                Assert.All(cpus, c => Assert.DoesNotContain(',', c));
                Assert.All(cpus, c => Assert.DoesNotContain('-', c));
                if (Environment.ProcessorCount > 1) Assert.Equal(Math.Min(threads.Count, Environment.ProcessorCount), cpus.Distinct().Count());
            }
            else
            {
                Assert.DoesNotContain("software rasteriser", text);
                Assert.All(cpus, c => Assert.Equal(cpus[0], c));
                if (Environment.ProcessorCount > 1) Assert.True(cpus[0].Contains('-') || cpus[0].Contains(','), cpus[0]);
            }
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }

    /// <summary>Each rasteriser thread of the process with the CPUs it may run on ("3", "0-14").</summary>
    private static Dictionary<string, string> RasteriserThreads(int pid)
    {
        var found = new Dictionary<string, string>();
        foreach (var t in Directory.GetDirectories($"/proc/{pid}/task"))
        {
            try
            {
                var name = File.ReadAllText(Path.Combine(t, "comm")).Trim();
                if (SoftwareRasteriser.ThreadIndex(name) < 0) continue;
                var line = File.ReadAllLines(Path.Combine(t, "status")).First(l => l.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal));
                found[name] = line["Cpus_allowed_list:".Length..].Trim();
            }
            catch (IOException)
            {
                // a thread that ended meanwhile
            }
        }
        return found;
    }

    private static string Read(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(fs).ReadToEnd();
    }
}
