using System.Runtime.InteropServices;

namespace LapRunners.Desktop.Render;

/// <summary>
/// Keeps the software GL rasteriser's threads (llvmpipe: one per CPU, named "llvmpipe-N") each on a CPU
/// of its own. They all start together on every frame and meet at a barrier; the scheduler, waking them
/// all at once, put two on one CPU in most frames while other CPUs stayed idle, and the second waited
/// 3-5 ms for the first's turn, the whole frame with it. With a GPU there are no such threads.
/// </summary>
public static class SoftwareRasteriser
{
    private const string Prefix = "llvmpipe-";

    /// <summary>Set to "0" to leave the threads where the scheduler puts them.</summary>
    public const string Switch = "LAP_RUNNERS_PIN_RASTERISER";

    /// <summary>The rasteriser thread's number from its name, or -1 for any other thread.</summary>
    public static int ThreadIndex(string name)
    {
        name = name.Trim();
        if (!name.StartsWith(Prefix, StringComparison.Ordinal)) return -1;
        var digits = name.AsSpan(Prefix.Length);
        if (digits.Length == 0) return -1;
        foreach (char c in digits)
            if (c is < '0' or > '9') return -1;
        return int.TryParse(digits, out int k) ? k : -1;
    }

    /// <summary>The CPU for rasteriser thread <paramref name="index"/>: the process's allowed CPUs in turn.</summary>
    public static int CpuFor(int index, IReadOnlyList<int> allowed) => allowed[index % allowed.Count];

    /// <summary>
    /// Gives each rasteriser thread of this process one CPU. Returns how many were placed, or -1 when it
    /// was switched off or this is not Linux.
    /// </summary>
    public static int KeepThreadsApart()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Switch) == "0") return -1;
        var allowed = AllowedCpus();
        if (allowed.Count < 2) return 0;
        string[] tasks;
        try
        {
            tasks = Directory.GetDirectories("/proc/self/task");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        int placed = 0;
        foreach (var dir in tasks)
        {
            string name;
            try
            {
                name = File.ReadAllText(Path.Combine(dir, "comm"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue; // the thread has ended
            }
            int k = ThreadIndex(name);
            if (k < 0 || !int.TryParse(Path.GetFileName(dir), out int tid)) continue;
            if (Pin(tid, CpuFor(k, allowed))) placed++;
        }
        return placed;
    }

    private const int MaskWords = 16; // 1024 CPUs

    private static unsafe List<int> AllowedCpus()
    {
        var cpus = new List<int>();
        ulong* mask = stackalloc ulong[MaskWords];
        if (sched_getaffinity(0, MaskWords * sizeof(ulong), mask) != 0) return cpus;
        for (int c = 0; c < MaskWords * 64; c++)
            if ((mask[c / 64] & (1UL << (c % 64))) != 0) cpus.Add(c);
        return cpus;
    }

    private static unsafe bool Pin(int tid, int cpu)
    {
        ulong* mask = stackalloc ulong[MaskWords];
        new Span<ulong>(mask, MaskWords).Clear();
        mask[cpu / 64] = 1UL << (cpu % 64);
        return sched_setaffinity(tid, MaskWords * sizeof(ulong), mask) == 0;
    }

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern unsafe int sched_getaffinity(int pid, nint size, ulong* mask);

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern unsafe int sched_setaffinity(int pid, nint size, ulong* mask);
}
