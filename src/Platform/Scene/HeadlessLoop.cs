using System.Diagnostics;

namespace LapRunners.Platform;

/// <summary>
/// The loop of every run without a window (the program's headless modes, the benchmark, tools): fixed
/// 1/60 s frames, so runs repeat bit for bit; scripted taps fed at their game times; preferences saved
/// after a frame that changed them; the wall time the frames took.
/// </summary>
public sealed class HeadlessLoop
{
    public const float FrameSeconds = 1f / 60f;

    private readonly float[] taps;
    private int nextTap;
    private long ticks;

    public HeadlessLoop(Scene scene, float[]? tapTimes = null)
    {
        Scene = scene;
        scene.IsDrawn = false;
        taps = tapTimes ?? [];
    }

    public Scene Scene { get; }

    /// <summary>Wall time spent in <see cref="Frame"/> so far.</summary>
    public TimeSpan Wall => TimeSpan.FromSeconds(ticks / (double)Stopwatch.Frequency);

    /// <summary>Game seconds per wall second so far.</summary>
    public double Speed => Scene.Time.Now / Math.Max(1e-9, Wall.TotalSeconds);

    /// <summary>One frame: the taps that are due, the frame, a save if something changed.</summary>
    public void Frame()
    {
        long t0 = Stopwatch.GetTimestamp();
        while (nextTap < taps.Length && taps[nextTap] <= Scene.Time.Now + 1e-6f)
        {
            Scene.Input.QueueTap();
            nextTap++;
        }
        Scene.Tick(FrameSeconds);
        Prefs.Current.Save();
        ticks += Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>
    /// Frames until <paramref name="done"/> says so or game time reaches <paramref name="seconds"/>;
    /// <paramref name="afterFrame"/> runs after each (outside the timed part). True when done came first.
    /// </summary>
    public bool Run(float seconds, Func<bool>? done = null, Action? afterFrame = null)
    {
        while (Scene.Time.Now + 1e-6f < seconds)
        {
            if (done != null && done()) return true;
            Frame();
            afterFrame?.Invoke();
        }
        return done != null && done();
    }
}
