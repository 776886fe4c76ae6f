/*
 * Pins down the order of work in a scene's frame: lifecycle calls, physics steps, updates and
 * coroutine resumes, and how the clock advances. Each test builds its own Scene, attaches a probe
 * that writes its calls into a list, advances time with Tick, and compares the list or the clock
 * with what is expected. Probe needs its list handed to it from outside, while RoutineProbe
 * creates its own. Steps are 0.02 s long, and the expected counts follow from that.
 */
using System.Collections;
using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Platform;

/// <summary>Records every lifecycle call into a shared journal.</summary>
internal sealed class Probe : Behaviour
{
    /// <summary>
    /// Null until a test sets it, and calls made before then are dropped, so a test that wants to
    /// see Awake must set it while the object is inactive.
    /// </summary>
    public List<string>? journal;
    /// <summary>
    /// Left empty, it gives entries such as ".Update", and the tests that count steps match exactly
    /// that text.
    /// </summary>
    public string tag = "";

    private void Note(string what) => journal?.Add(tag + "." + what);

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

internal sealed class RoutineProbe : Behaviour
{
    public List<string> journal = new();

    /// <summary>
    /// Each yield waits for a different moment, and the entry after it shows when the routine was
    /// resumed relative to the update calls in the same list.
    /// </summary>
    public IEnumerator Sequence()
    {
        journal.Add("begin");
        yield return null;
        journal.Add("next frame");
        yield return WaitForFixedUpdate.Instance;
        journal.Add("after step");
        yield return WaitForEndOfFrame.Instance;
        journal.Add("end of frame");
        yield return new WaitForSeconds(0.5f);
        journal.Add("after 0.5 s");
    }

    protected override void Update() => journal.Add("Update");
    protected override void LateUpdate() => journal.Add("LateUpdate");
    protected override void FixedUpdate() => journal.Add("FixedUpdate");
}

public class LoopTests
{
    private static (Scene scene, List<string> journal) NewScene() => (new Scene(), new List<string>());

    [Fact]
    public void Lifecycle_runs_in_order_and_frame_phases_follow_the_loop()
    {
        var (scene, journal) = NewScene();
        var go = scene.CreateObject("a");
        var p = new Probe();
        // Wire the journal before Awake runs by adding through an inactive object.
        go.SetActive(false);
        // Awake waits for the object's first activation, so the component can be added and wired
        // here with nothing recorded yet.
        go.AddComponent<Probe>().journal = journal;
        go.GetComponent<Probe>()!.tag = "a";
        go.SetActive(true);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, journal);

        journal.Clear();
        // Start is held back from activation to the first frame and comes before even the physics
        // step.
        scene.Tick(0.02f); // exactly one physics step is due
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, journal);

        journal.Clear();
        // The tick while inactive must add no entry, and the second activation brings OnEnable
        // without another Awake or Start. Destroy adds nothing either until the next tick.
        go.SetActive(false);
        scene.Tick(0.02f);
        go.SetActive(true);
        scene.Destroy(go);
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable" }, journal);
        scene.Tick(0.001f);
        // A destroy asked for between frames happens before the next frame's work.
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable", "a.OnDisable", "a.OnDestroy" }, journal);
        Assert.True(go.IsDestroyed);
        Assert.Null(scene.Find("a"));
        _ = p;
    }

    /// <summary>
    /// The first two frames are both cut to 0.1 s, which is 5 steps of 0.02 s; 0.08 s is under the
    /// cap and passes whole as 4 steps.
    /// </summary>
    [Theory]
    // A frame longer than the cap simulates only the cap: a stall does not make the game leap ahead.
    [InlineData(0.5f, 0.1f, 5)]
    [InlineData(5f, 0.1f, 5)]
    [InlineData(0.08f, 0.08f, 4)]
    public void A_long_frame_is_cut_to_the_frame_time_cap(float frame, float simulated, int steps)
    {
        var (scene, journal) = NewScene();
        var go = scene.CreateObject("a");
        go.SetActive(false);
        go.AddComponent<Probe>().journal = journal;
        go.SetActive(true);
        scene.Tick(frame);
        Assert.Equal(simulated, scene.Time.DeltaTime, 5);
        Assert.Equal(simulated, scene.Time.Now, 5);
        Assert.Equal(steps, journal.Count(j => j == ".FixedUpdate"));
    }

    /// <summary>
    /// Ten frames of 1/60 s make 0.167 s, which holds 8 whole steps of 0.02 s; at half scale 0.083
    /// s holds 4. At scale zero no step falls due, yet Update must still run in all ten frames.
    /// </summary>
    [Theory]
    // frame length, time scale, physics steps expected over 10 frames
    [InlineData(1f / 60f, 1f, 8)]
    [InlineData(0.02f, 1f, 10)]
    [InlineData(0.05f, 1f, 25)]
    [InlineData(1f / 60f, 0f, 0)]
    [InlineData(1f / 60f, 0.5f, 4)]
    public void Physics_steps_follow_scaled_time(float frame, float scale, int expectedSteps)
    {
        var (scene, journal) = NewScene();
        scene.Time.TimeScale = scale;
        var go = scene.CreateObject("a");
        go.SetActive(false);
        go.AddComponent<Probe>().journal = journal;
        go.SetActive(true);
        for (int i = 0; i < 10; i++) scene.Tick(frame);
        Assert.Equal(expectedSteps, journal.Count(j => j == ".FixedUpdate"));
        Assert.Equal(10, journal.Count(j => j == ".Update"));
        Assert.Equal(frame * 10 * scale, scene.Time.Now, 4);
    }

    [Fact]
    public void Time_inside_a_physics_step_reads_the_physics_clock()
    {
        var scene = new Scene();
        var seen = new List<(float now, float dt, bool fixedStep)>();
        var go = scene.CreateObject("a");
        // The list is set after the component is already active, which is early enough because the
        // recorder listens only to calls made during a tick.
        go.AddComponent<Recorder>().seen = seen;
        scene.Tick(0.05f); // two steps at 0.02 and 0.04, then the frame at 0.05
        // Rounding to four places removes float error from the summed clock, so the tuples can be
        // compared exactly.
        Assert.Equal(new[] { (0.02f, 0.02f, true), (0.04f, 0.02f, true), (0.05f, 0.05f, false) },
            seen.Select(s => (MathF.Round(s.now, 4), MathF.Round(s.dt, 4), s.fixedStep)));
    }

    private sealed class Recorder : Behaviour
    {
        public List<(float, float, bool)>? seen;
        protected override void FixedUpdate() => seen?.Add((Time.Now, Time.DeltaTime, true));
        protected override void Update() => seen?.Add((Time.Now, Time.DeltaTime, false));
    }

    [Fact]
    public void Routines_resume_at_their_moments_in_the_frame()
    {
        var scene = new Scene();
        var p = scene.CreateObject("r").AddComponent<RoutineProbe>();
        // Starting a routine runs it at once up to its first yield, so "begin" is there before any
        // tick.
        p.StartCoroutine(p.Sequence());
        Assert.Equal(new[] { "begin" }, p.journal);

        scene.Tick(0.02f);
        // Per-frame routines resume after Update and before LateUpdate.
        Assert.Equal(new[] { "begin", "FixedUpdate", "Update", "next frame", "LateUpdate" }, p.journal);
        p.journal.Clear();
        // RunFrame stops short of the end-of-frame resume, so the list can be checked before
        // EndFrame triggers it.
        scene.RunFrame(0.02f);
        Assert.Equal(new[] { "FixedUpdate", "after step", "Update", "LateUpdate" }, p.journal);
        scene.EndFrame();
        Assert.Equal("end of frame", p.journal[^1]);

        p.journal.Clear();
        // The wait began in EndFrame above, so 24 ticks bring it to 0.48 s and the 25th to the
        // full 0.5 s.
        for (int i = 0; i < 24; i++) scene.Tick(0.02f); // 0.48 s
        Assert.DoesNotContain("after 0.5 s", p.journal);
        scene.Tick(0.02f);
        Assert.Contains("after 0.5 s", p.journal);
    }

    [Fact]
    public void Routines_stop_with_their_owner_and_on_request()
    {
        var scene = new Scene();
        var go = scene.CreateObject("r");
        var p = go.AddComponent<RoutineProbe>();
        int count = 0;
        IEnumerator Counter() { while (true) { count++; yield return null; } }

        // The count reaches 1 inside this call and 2 in the tick that follows.
        var c = p.StartCoroutine(Counter());
        scene.Tick(0.01f);
        Assert.Equal(2, count);
        p.StopCoroutine(c);
        scene.Tick(0.01f);
        Assert.Equal(2, count);

        p.StartCoroutine(Counter());
        // Disabling ends the routine and does not pause it: the count went to 3 at the start and
        // stays there after the component is enabled again.
        p.Enabled = false;
        scene.Tick(0.01f);
        p.Enabled = true;
        scene.Tick(0.01f);
        Assert.Equal(3, count);

        p.StartCoroutine(Counter());
        // The fourth count came from the start just above. The destroy is carried out at the
        // beginning of the next tick, before the routine could resume.
        scene.Destroy(go);
        scene.Tick(0.01f);
        scene.Tick(0.01f);
        Assert.Equal(4, count);
    }

    [Fact]
    public void A_routine_may_stop_itself_while_it_runs()
    {
        var scene = new Scene();
        var p = scene.CreateObject("r").AddComponent<RoutineProbe>();
        Coroutine? self = null;
        int after = 0;
        IEnumerator Stopper()
        {
            yield return null;
            // The first yield matters: by the time this runs, StartCoroutine has returned and self
            // is set. The stop does not cut the current run short, so the routine goes on to its
            // next yield, and after becomes 1 and never 2.
            p.StopCoroutine(self);
            after++;
            yield return null;
            after++;
        }
        self = p.StartCoroutine(Stopper());
        scene.Tick(0.01f);
        scene.Tick(0.01f);
        Assert.Equal(1, after);
        Assert.True(self.IsDone);
    }

    [Fact]
    public void Time_scale_zero_stands_waits_for_game_seconds_still()
    {
        var scene = new Scene();
        var p = scene.CreateObject("r").AddComponent<RoutineProbe>();
        bool done = false;
        IEnumerator Wait() { yield return new WaitForSeconds(0.1f); done = true; }
        p.StartCoroutine(Wait());
        scene.Time.TimeScale = 0f;
        // These ticks pass 0.6 s of unscaled time, six times the wait, so a wait on real time
        // would have ended.
        for (int i = 0; i < 30; i++) scene.Tick(0.02f);
        Assert.False(done);
        scene.Time.TimeScale = 1f;
        // Six ticks give 0.12 s of game time, just over the 0.1 s wait.
        for (int i = 0; i < 6; i++) scene.Tick(0.02f);
        Assert.True(done);
    }
}
