/*
 * Checks the timed and per-frame tasks a handler runs for other code, along with the handler's own
 * lifetime. Each test builds a bare scene through NewHandler, starts tasks and steps the clock by
 * hand, so calls can be counted against known frames.
 */
using LapRunners.Game;
using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Racer;

public class TaskHandlerTests
{
    private static (Scene, BasicTaskHandler) NewHandler()
    {
        var scene = new Scene();
        var h = scene.CreateObject("TaskHandler").AddComponent<BasicTaskHandler>();
        return (scene, h);
    }

    [Fact]
    public void UpdateForSeconds_calls_every_frame_ends_with_exactly_sec_then_completes_once()
    {
        var (scene, h) = NewHandler();
        var values = new List<float>();
        int completed = 0;
        h.UpdateForSeconds(1f, values.Add, () => completed++);
        // Forty ticks make 1.33 s, leaving about ten frames in which a late call or a second
        // completion would show. The count may be off by one from 30 because of rounding in the
        // summed frame times.
        for (int i = 0; i < 40; i++) scene.Tick(1f / 30f);
        Assert.InRange(values.Count, 29, 31);
        Assert.Equal(1f, values[^1]);
        for (int i = 1; i < values.Count; i++) Assert.True(values[i] > values[i - 1]);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void WaitUntil_completes_one_frame_after_the_start_when_the_test_fails_at_once()
    {
        var (scene, h) = NewHandler();
        int calls = 0, completedFrame = -1;
        // The task goes on while the test returns true and completes once it returns false, so
        // this one ends at its first check, a frame after the start.
        h.WaitUntil(() => { calls++; return false; }, () => completedFrame = scene.Time.FrameCount);
        Assert.Equal(0, calls); // not called in the frame the task began
        int startFrame = scene.Time.FrameCount;
        scene.Tick(0.016f);
        Assert.Equal(1, calls);
        Assert.Equal(startFrame + 1, completedFrame);
    }

    [Fact]
    public void One_shot_waits_fire_at_their_moments_and_a_null_completion_is_fine()
    {
        var (scene, h) = NewHandler();
        var log = new List<string>();
        h.WaitForEndOfFrame(() => log.Add("end"));
        h.WaitForFixedUpdate(() => log.Add("step"));
        h.WaitForSeconds(0.1f, () => log.Add("0.1s"));
        h.WaitUntil(() => false, null);
        h.UpdateForSeconds(0.05f, _ => { }, null);
        scene.Tick(0.02f);
        // The fixed step comes before the end of the frame, though the two waits were registered
        // the other way round.
        Assert.Equal(new[] { "step", "end" }, log);
        for (int i = 0; i < 5; i++) scene.Tick(0.02f);
        Assert.Equal(new[] { "step", "end", "0.1s" }, log);
    }

    [Fact]
    public void A_second_handler_removes_itself()
    {
        var (scene, h) = NewHandler();
        var second = scene.CreateObject("Another").AddComponent<BasicTaskHandler>();
        scene.Tick(0.016f);
        Assert.Same(h, BasicTaskHandler.Instance);
        Assert.True(second.GameObject.IsDestroyed);
    }

    [Fact]
    public void Tasks_end_when_the_handler_is_disabled()
    {
        var (scene, h) = NewHandler();
        int calls = 0;
        h.WaitUntil(() => { calls++; return true; }, null);
        scene.Tick(0.016f);
        h.Enabled = false;
        // Enabling the handler again must not revive the dropped task, so the count stays at the
        // one call made before.
        h.Enabled = true;
        scene.Tick(0.016f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Time_scale_zero_holds_timed_tasks()
    {
        var (scene, h) = NewHandler();
        bool fired = false;
        h.WaitForSeconds(0.05f, () => fired = true);
        scene.Time.TimeScale = 0f;
        // This is 0.4 s of unscaled time, eight times the wait.
        for (int i = 0; i < 20; i++) scene.Tick(0.02f);
        Assert.False(fired);
        scene.Time.TimeScale = 1f;
        for (int i = 0; i < 4; i++) scene.Tick(0.02f);
        Assert.True(fired);
    }
}
