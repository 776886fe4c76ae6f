using System.Diagnostics;
using System.Globalization;
using LapRunners.Desktop.Render;

namespace LapRunners.Desktop;

/// <summary>
/// The window's per-frame record for <c>--stats</c>: where each frame's wall time went (the wait for its
/// start, the game loop, drawing, the rest), garbage collections, allocation and what the renderer built,
/// so the slow race frames can be named with what happened in them. Preallocated; records nothing itself.
/// </summary>
public sealed class FrameTrace(int capacity)
{
    public struct Frame
    {
        public int Index;
        public float GameTime;
        public bool Race;
        /// <summary>From the previous frame's start to this one's (the frame time the game is given).</summary>
        public double IntervalMs;
        /// <summary>Spent waiting for this frame's start, and how far past its deadline the wait ended.</summary>
        public double WaitMs, LateMs;
        public double LoopMs, DrawMs, OtherMs;
        public long Bytes, LoopBytes, DrawBytes;
        public int Collections;
        public double PauseMs;
        public RaylibRenderer.BuildCounts Built;
        public bool LevelBuilt;
        /// <summary>What the renderer drew in this frame.</summary>
        public RenderStats Drawn;
    }

    private readonly Frame[] frames = new Frame[capacity];
    private int count;

    public int Count => count;

    public void Add(in Frame f)
    {
        if (count < frames.Length) frames[count++] = f;
    }

    public static long Ticks => Stopwatch.GetTimestamp();

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Collections of every generation so far, and the time the runtime paused for them.</summary>
    public static (int Count, double PauseMs) Collections() =>
        (GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2), GC.GetTotalPauseDuration().TotalMilliseconds);

    public const double Budget = 17.0;

    /// <summary>
    /// The slow race frames by cause, then the slowest few. A frame's interval is the previous frame's
    /// work and this frame's wait: it is late on its own work (loop, drawing, the rest), on a GC inside
    /// that work, on something built, or on a wait that ended late (the machine's scheduler).
    /// </summary>
    public void PrintRaceReport(TextWriter o, int slowest = 8)
    {
        var inv = CultureInfo.InvariantCulture;
        int slow = 0, gc = 0, built = 0, late = 0, loop = 0, draw = 0, other = 0, unexplained = 0;
        var slowFrames = new List<int>();
        for (int i = 1; i < count; i++)
        {
            ref var f = ref frames[i];
            if (!f.Race || f.IntervalMs <= Budget) continue;
            slow++;
            slowFrames.Add(i);
            ref var p = ref frames[i - 1];
            if (p.Collections > 0) gc++;
            else if (Made(p) || p.LevelBuilt) built++;
            else if (f.LateMs > 1.0) late++;
            else if (p.LoopMs > 8.0) loop++;
            else if (p.DrawMs > 12.0) draw++;
            else if (p.OtherMs > 4.0) other++;
            else unexplained++;
        }
        var loops = new List<double>();
        var draws = new List<double>();
        var calls = new List<int>();
        var triangles = new List<int>();
        var statics = new List<int>();
        for (int i = 0; i < count; i++)
        {
            if (!frames[i].Race) continue;
            loops.Add(frames[i].LoopMs);
            draws.Add(frames[i].DrawMs);
            calls.Add(frames[i].Drawn.DrawCalls);
            triangles.Add(frames[i].Drawn.Triangles);
            statics.Add(frames[i].Drawn.StaticTriangles);
        }
        if (draws.Count > 0)
        {
            loops.Sort();
            draws.Sort();
            calls.Sort();
            triangles.Sort();
            statics.Sort();
            // The drawing's tenth percentile is about what a frame costs with the machine to itself.
            o.WriteLine(string.Format(inv, "race frames' work: game loop median {0:0.00} ms, p99 {1:0.00} ms; drawing p10 {4:0.00} ms, median {2:0.00} ms, p99 {3:0.00} ms",
                loops[loops.Count / 2], loops[(int)(loops.Count * 0.99)], draws[draws.Count / 2], draws[(int)(draws.Count * 0.99)], draws[draws.Count / 10]));
            o.WriteLine(string.Format(inv, "race frames drawn: draw calls median {0}, max {1}; triangles median {2}, max {3} (the course's static chunks: median {4})",
                calls[calls.Count / 2], calls[^1], triangles[triangles.Count / 2], triangles[^1], statics[statics.Count / 2]));
        }
        o.WriteLine(string.Format(inv,
            "slow race frames (over {0} ms): {1}; after a GC {2}, after building {3}, woken late {4} (the machine), game loop over 8 ms {5}, drawing over 12 ms {6}, the rest over 4 ms {7}, none of these alone {8}",
            Budget, slow, gc, built, late, loop, draw, other, unexplained));
        var heavy = new List<string>();
        for (int i = 0; i < count; i++)
        {
            ref var f = ref frames[i];
            if (!f.Race || (f.Bytes <= 1024 && !Made(f) && !f.LevelBuilt)) continue;
            heavy.Add(string.Format(inv, "frame {0} (t={1:0.00} s) {2}", f.Index, f.GameTime, What(f)));
        }
        o.WriteLine(string.Format(inv, "race frames that built something or allocated over 1 KB: {0}{1}", heavy.Count,
            heavy.Count > 0 ? ": " + string.Join("; ", heavy.Take(12)) : ""));
        if (slowFrames.Count == 0) return;
        slowFrames.Sort((a, b) => frames[b].IntervalMs.CompareTo(frames[a].IntervalMs));
        o.WriteLine("slowest race frames (the previous frame's work, then the wait for this one):");
        foreach (int i in slowFrames.Take(slowest))
        {
            ref var f = ref frames[i];
            ref var p = ref frames[i - 1];
            string what = What(p);
            o.WriteLine(string.Format(inv, "  frame {0} (t={1:0.00} s): {2:0.0} ms = loop {3:0.0} + drawing {4:0.0} + rest {5:0.0} + wait {6:0.0} (ended {7:0.0} ms late){8}",
                f.Index, f.GameTime, f.IntervalMs, p.LoopMs, p.DrawMs, p.OtherMs, f.WaitMs, f.LateMs, what.Length > 0 ? "; " + what : ""));
        }
    }

    // What a frame did besides its usual work.
    private static string What(in Frame f)
    {
        var inv = CultureInfo.InvariantCulture;
        var what = new List<string>();
        if (f.Collections > 0) what.Add(string.Format(inv, "{0} GC ({1:0.0} ms paused)", f.Collections, f.PauseMs));
        if (f.LevelBuilt) what.Add("course built");
        if (f.Built.FontBakes > 0) what.Add("glyphs baked");
        if (f.Built.Meshes > 0) what.Add(f.Built.Meshes.ToString(inv) + " meshes made");
        if (f.Built.Textures > 0) what.Add(f.Built.Textures.ToString(inv) + " textures made");
        if (f.Built.StaticBatches > 0) what.Add("static batches rebuilt");
        if (f.Bytes > 1024)
            what.Add(string.Format(inv, "{0:0.0} KB allocated ({1:0.0} in the game loop, {2:0.0} drawing)", f.Bytes / 1024.0, f.LoopBytes / 1024.0, f.DrawBytes / 1024.0));
        return string.Join(", ", what);
    }

    private static bool Made(in Frame f) =>
        f.Built.FontBakes + f.Built.Meshes + f.Built.Textures + f.Built.StaticBatches > 0;
}
