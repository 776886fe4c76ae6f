using System.Runtime.InteropServices;
using LapRunners.Platform;
using Microsoft.Win32.SafeHandles;

namespace LapRunners.Desktop.Render;

/// <summary>
/// Keeps the software GL rasteriser's threads (llvmpipe: one per CPU, named "llvmpipe-N") each on a CPU
/// of its own while the machine has no other work. They all start together on every frame and meet at a
/// barrier; the scheduler, waking them all at once, put two on one CPU in most frames while other CPUs
/// stayed idle, and the second waited 3-5 ms for the first's turn, the whole frame with it. When other
/// programs keep CPUs busy, a thread tied to one of those waits for its share instead, which is worse, so
/// a watcher thread lets them go while that lasts. With a GPU there are no such threads.
/// </summary>
public sealed class SoftwareRasteriser : IDisposable
{
    private const string Prefix = "llvmpipe-";

    /// <summary>"0": leave the threads to the scheduler; "1": keep them apart whatever else runs; unset: watch.</summary>
    public const string Switch = "LAP_RUNNERS_PIN_RASTERISER";

    /// <summary>Other programs' use, in CPUs, above which the threads are let go.</summary>
    public const double BusyAbove = 0.5;

    /// <summary>Seconds below <see cref="BusyAbove"/> before they are kept apart again.</summary>
    public const int QuietSeconds = 3;

    private readonly List<(int Tid, int Index)> _threads;
    private readonly List<int> _allowed;
    private readonly ManualResetEventSlim _stop = new();
    private readonly Thread? _watcher;
    private bool _apart;

    private SoftwareRasteriser(List<(int, int)> threads, List<int> allowed, bool watch)
    {
        _threads = threads;
        _allowed = allowed;
        Log.Write($"window: the software rasteriser's {SetApart(true)} threads each kept on a CPU of its own");
        if (!watch) return;
        _watcher = new Thread(Watch) { IsBackground = true, Name = "rasteriser placement", Priority = ThreadPriority.BelowNormal };
        _watcher.Start();
    }

    /// <summary>
    /// Finds this process's rasteriser threads (they exist once the GL context does) and keeps them apart;
    /// null when there is nothing to do: switched off, not Linux, one CPU, or fewer than two such threads.
    /// </summary>
    public static SoftwareRasteriser? Start()
    {
        var mode = Environment.GetEnvironmentVariable(Switch);
        if (!OperatingSystem.IsLinux() || mode == "0") return null;
        var allowed = AllowedCpus();
        if (allowed.Count < 2) return null;
        string[] tasks;
        try
        {
            tasks = Directory.GetDirectories("/proc/self/task");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var threads = new List<(int, int)>();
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
            if (k >= 0 && int.TryParse(Path.GetFileName(dir), out int tid)) threads.Add((tid, k));
        }
        // One thread meets nobody at the barrier; tying it to a CPU would gain nothing.
        return threads.Count < 2 ? null : new SoftwareRasteriser(threads, allowed, watch: mode != "1");
    }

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
    /// Whether the threads should be apart after a second in which other programs used
    /// <paramref name="otherCpus"/> CPUs; <paramref name="quiet"/> counts the quiet seconds in a row.
    /// </summary>
    public static bool NextApart(bool apart, double otherCpus, ref int quiet)
    {
        if (otherCpus > BusyAbove)
        {
            quiet = 0;
            return false;
        }
        if (apart) return true;
        return ++quiet >= QuietSeconds;
    }

    /// <summary>Busy and all clock ticks from the first line of /proc/stat ("cpu  user nice system idle iowait irq softirq steal ...").</summary>
    public static bool ParseMachineTicks(ReadOnlySpan<byte> text, out long busy, out long total)
    {
        busy = total = 0;
        if (!text.StartsWith("cpu "u8)) return false;
        int field = 0;
        int i = 4;
        while (i < text.Length && text[i] != (byte)'\n')
        {
            if (!Number(text, ref i, out long v)) break;
            field++;
            // guest and guest_nice are already inside user and nice.
            if (field <= 8) total += v;
            if (field <= 8 && field != 4 && field != 5 && field != 8) busy += v; // not idle, iowait or the host's steal
        }
        return field >= 8;
    }

    /// <summary>This process's user and system clock ticks from /proc/self/stat (fields 14 and 15, counted after the name's closing bracket).</summary>
    public static bool ParseProcessTicks(ReadOnlySpan<byte> text, out long ticks)
    {
        ticks = 0;
        int close = text.LastIndexOf((byte)')');
        if (close < 0) return false;
        int i = close + 1;
        // After the name come state (3), ppid (4), ... utime (14), stime (15).
        int field = 2;
        while (field < 13)
        {
            while (i < text.Length && text[i] == (byte)' ') i++;
            while (i < text.Length && text[i] != (byte)' ') i++;
            if (i >= text.Length) return false;
            field++;
        }
        if (!Number(text, ref i, out long user) || !Number(text, ref i, out long sys)) return false;
        ticks = user + sys;
        return true;
    }

    private static bool Number(ReadOnlySpan<byte> text, ref int i, out long value)
    {
        value = 0;
        while (i < text.Length && text[i] == (byte)' ') i++;
        int start = i;
        while (i < text.Length && text[i] >= (byte)'0' && text[i] <= (byte)'9') value = value * 10 + (text[i++] - (byte)'0');
        return i > start;
    }

    private void Watch()
    {
        SafeFileHandle machine, self;
        try
        {
            machine = File.OpenHandle("/proc/stat");
            self = File.OpenHandle("/proc/self/stat");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        using (machine)
        using (self)
        {
            var buffer = new byte[4096];
            long lastBusy = -1, lastTotal = 0, lastSelf = 0;
            int quiet = 0;
            int cpus = Environment.ProcessorCount;
            while (!_stop.Wait(1000))
            {
                if (!Read(machine, buffer, out int n) || !ParseMachineTicks(buffer.AsSpan(0, n), out long busy, out long total)) return;
                if (!Read(self, buffer, out n) || !ParseProcessTicks(buffer.AsSpan(0, n), out long mine)) return;
                if (lastBusy >= 0 && total > lastTotal)
                {
                    // Ticks over all CPUs: the share of them that other programs kept busy, as CPUs.
                    double other = Math.Max(0, (busy - lastBusy) - (mine - lastSelf)) * cpus / (double)(total - lastTotal);
                    bool next = NextApart(_apart, other, ref quiet);
                    if (next != _apart)
                    {
                        SetApart(next);
                        Log.Write(next
                            ? "window: the machine is quiet again: the software rasteriser's threads kept apart"
                            : FormattableString.Invariant($"window: other programs keep {other:0.0} CPUs busy: the software rasteriser's threads left to the scheduler"));
                    }
                }
                lastBusy = busy;
                lastTotal = total;
                lastSelf = mine;
            }
        }
    }

    private static bool Read(SafeFileHandle file, byte[] buffer, out int n)
    {
        try
        {
            n = RandomAccess.Read(file, buffer, 0);
            return n > 0;
        }
        catch (IOException)
        {
            n = 0;
            return false;
        }
    }

    /// <summary>Ties each thread to its CPU or gives it all of them; returns how many were reached.</summary>
    private int SetApart(bool apart)
    {
        _apart = apart;
        int placed = 0;
        foreach (var (tid, k) in _threads)
            if (Pin(tid, apart ? [CpuFor(k, _allowed)] : _allowed)) placed++;
        return placed;
    }

    public void Dispose()
    {
        _stop.Set();
        _watcher?.Join(2000);
        _stop.Dispose();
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

    private static unsafe bool Pin(int tid, IReadOnlyList<int> cpus)
    {
        ulong* mask = stackalloc ulong[MaskWords];
        new Span<ulong>(mask, MaskWords).Clear();
        foreach (int cpu in cpus) mask[cpu / 64] |= 1UL << (cpu % 64);
        return sched_setaffinity(tid, MaskWords * sizeof(ulong), mask) == 0;
    }

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern unsafe int sched_getaffinity(int pid, nint size, ulong* mask);

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern unsafe int sched_setaffinity(int pid, nint size, ulong* mask);
}
