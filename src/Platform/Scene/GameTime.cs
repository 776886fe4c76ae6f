namespace LapRunners.Platform;

/// <summary>
/// Scaled game time, unscaled time and the fixed physics step. Inside a physics step <see cref="Now"/>
/// reads the physics clock and <see cref="DeltaTime"/> the step length.
/// </summary>
public sealed class GameTime
{
    private double frameTime;
    private double fixedTime;
    private double unscaled;
    private float timeScale = 1f;
    private float frameDelta;

    /// <summary>Length of one physics step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame the game will simulate; slower frames run the game slower instead of spiralling.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>0 stops game time and physics steps; 1 is normal speed.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || !float.IsFinite(value) ? 0f : value;
    }

    /// <summary>Scaled game time in seconds.</summary>
    public float Now => InFixedStep ? (float)fixedTime : (float)frameTime;

    public float FixedTime => (float)fixedTime;

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float UnscaledNow => (float)unscaled;

    public int FrameCount { get; private set; }

    public bool InFixedStep { get; private set; }

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        UnscaledDeltaTime = Math.Min(realDelta, MaximumDeltaTime);
        unscaled += UnscaledDeltaTime;
        frameDelta = UnscaledDeltaTime * timeScale;
        DeltaTime = frameDelta;
        frameTime += frameDelta;
        FrameCount++;
    }

    /// <summary>True while another physics step is due to catch up with the frame clock.</summary>
    internal bool FixedStepDue() => fixedTime + FixedDeltaTime <= frameTime + 1e-7;

    internal void EnterFixedStep()
    {
        fixedTime += FixedDeltaTime;
        InFixedStep = true;
        DeltaTime = FixedDeltaTime;
    }

    /// <summary>Moves the clocks on by one physics step outside the frame loop (tools that step the world by hand).</summary>
    public void AdvanceFixedStep()
    {
        fixedTime += FixedDeltaTime;
        if (frameTime < fixedTime) frameTime = fixedTime;
    }

    internal void ExitFixedStep()
    {
        InFixedStep = false;
        DeltaTime = frameDelta;
    }
}
