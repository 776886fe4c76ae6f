/*
 * Checks how StartCoroutine behaves when it is given the same Coroutine handle by reference again
 * and again. The first start fills the handle and later starts reuse that object, replacing
 * whatever it was running. A start runs the routine's first step at once, and each Scene.Tick then
 * advances it, so the expected counts are one per start plus one per tick. The tests cover
 * restarts from outside and from within a step, nested enumerators, delayed calls and allocation.
 */
using System.Collections;
using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Platform;

/// <summary>Routines started again and again on a kept handle: each run once per frame, no garbage.</summary>
public class RoutineReuseTests
{
    private sealed class Owner : Behaviour
    {
        public Coroutine? handle;
        public int steps;
        public int limit = int.MaxValue;
        public StepRoutine? routine;

        /// <summary>
        /// Counts first and then compares, so a limit of steps + 1 makes the very next step return
        /// false and end the routine.
        /// </summary>
        public bool Step() => ++steps < limit;

        public void Begin()
        {
            // The routine and its delegate are created on the first call only; later rounds reuse
            // them, which the allocation test depends on.
            routine ??= new StepRoutine(Step, WaitForEndOfFrame.Instance);
            StartCoroutine(routine, ref handle);
        }
    }

    private static (Scene scene, Owner owner) NewOwner()
    {
        var scene = new Scene();
        return (scene, scene.CreateObject("o").AddComponent<Owner>());
    }

    [Fact]
    public void A_restarted_handle_runs_the_new_routine_alone_once_a_frame()
    {
        var (scene, o) = NewOwner();
        o.Begin();
        var first = o.handle;
        Assert.Equal(1, o.steps);
        scene.Tick(0.01f);
        Assert.Equal(2, o.steps);

        // Restarted while queued: the old queue entry must not step it a second time.
        o.steps = 0;
        o.Begin();
        Assert.Same(first, o.handle);
        Assert.Equal(1, o.steps);
        for (int i = 0; i < 5; i++) scene.Tick(0.01f);
        // One step from Begin and five from the ticks make 6. A leftover queue entry would push
        // the count higher.
        Assert.Equal(6, o.steps);

        // Ended on its own, then started again on the same handle.
        o.limit = o.steps + 1;
        // The limit is now 7, so this tick brings steps to 7 and ends the routine. The tick after
        // it must add nothing.
        scene.Tick(0.01f);
        Assert.True(o.handle!.IsDone);
        scene.Tick(0.01f);
        int ended = o.steps;
        o.limit = int.MaxValue;
        o.Begin();
        Assert.Same(first, o.handle);
        Assert.False(o.handle.IsDone);
        scene.Tick(0.01f);
        // With ended at 7, Begin makes it 8 and the tick 9.
        Assert.Equal(ended + 2, o.steps);

        o.StopCoroutine(o.handle);
        scene.Tick(0.01f);
        Assert.Equal(ended + 2, o.steps);
    }

    [Fact]
    public void A_routine_that_restarts_its_own_handle_runs_once_a_frame_after()
    {
        var (scene, o) = NewOwner();
        int runs = 0, restarts = 0;
        // Declared before it is built because Step captures it; it is set by the time Step first
        // runs.
        StepRoutine? again = null;
        bool Step()
        {
            runs++;
            // The restart runs the fourth step inside the third. The outer call's true must not
            // queue the routine a second time, or later ticks would step it twice.
            if (runs == 3 && restarts++ == 0) o.StartCoroutine(again!, ref o.handle);
            return true;
        }
        again = new StepRoutine(Step, null);
        o.StartCoroutine(again, ref o.handle);
        for (int i = 0; i < 10; i++) scene.Tick(0.01f);
        // 1 at the start, 1 more when it restarted itself inside its third step, then one a frame.
        Assert.Equal(12, runs);
    }

    [Fact]
    public void Nested_routines_run_inside_a_handle_and_go_with_a_restart()
    {
        var (scene, o) = NewOwner();
        var journal = new List<string>();
        IEnumerator Inner() { journal.Add("inner 1"); yield return null; journal.Add("inner 2"); }
        IEnumerator Outer() { journal.Add("outer"); yield return Inner(); journal.Add("outer again"); yield return null; journal.Add("outer end"); }

        o.StartCoroutine(Outer(), ref o.handle);
        scene.Tick(0.01f);
        // The start runs up to the yield in Inner. One tick then finishes Inner and resumes Outer
        // in the same frame.
        Assert.Equal(new[] { "outer", "inner 1", "inner 2", "outer again" }, journal);

        journal.Clear();
        o.StartCoroutine(Outer(), ref o.handle);
        o.StartCoroutine(Outer(), ref o.handle);
        for (int i = 0; i < 3; i++) scene.Tick(0.01f);
        // The first restart drops the run still waiting to write "outer end", and the second drops
        // the one inside Inner. Only the last run reaches its end.
        Assert.Equal(new[] { "outer", "inner 1", "outer", "inner 1", "inner 2", "outer again", "outer end" }, journal);
    }

    [Fact]
    public void A_delayed_call_waits_the_seconds_set_at_each_start()
    {
        var (scene, o) = NewOwner();
        int calls = 0;
        var later = new DelayedCall(() => calls++);
        o.StartCoroutine(later.After(0.1f), ref o.handle);
        for (int i = 0; i < 4; i++) scene.Tick(0.02f);
        // Four ticks make 0.08 s, short of 0.1; two more make 0.12. Stopping clear of the exact
        // boundary keeps float rounding out of the result.
        Assert.Equal(0, calls);
        for (int i = 0; i < 2; i++) scene.Tick(0.02f);
        Assert.Equal(1, calls);

        // A restart before it is due puts the call off; the earlier wait never fires.
        o.StartCoroutine(later.After(0.2f), ref o.handle);
        for (int i = 0; i < 5; i++) scene.Tick(0.02f);
        o.StartCoroutine(later.After(0.2f), ref o.handle);
        for (int i = 0; i < 8; i++) scene.Tick(0.02f);
        // By now 0.26 s have passed since the earlier start but only 0.16 since the restart, so a
        // surviving first wait would already have fired.
        Assert.Equal(1, calls);
        for (int i = 0; i < 4; i++) scene.Tick(0.02f);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Starting_kept_routines_again_and_again_allocates_nothing()
    {
        var (scene, o) = NewOwner();
        int calls = 0;
        var later = new DelayedCall(() => calls++);
        Coroutine? timer = null;
        void Round(int i)
        {
            // Three steps, one in Begin and two in ticks, end the routine well inside the five
            // ticks, so each round restarts a finished handle.
            o.limit = o.steps + 3;
            o.Begin();
            if (i % 2 == 0) o.StartCoroutine(later.After(0.05f), ref timer);
            for (int k = 0; k < 5; k++) scene.Tick(0.02f);
        }
        // Warm-up rounds create the kept objects and let internal storage grow before anything is
        // measured.
        for (int i = 0; i < 20; i++) Round(i);
        int before = calls;
        long bytes = Allocations.Steady(() =>
        {
            for (int i = 0; i < 200; i++) Round(i);
        });
        // Even rounds wait 0.05 s within 0.10 s of ticks, so 200 rounds give 100 calls. This
        // guards against a zero byte count from timers that did not run.
        Assert.True(calls - before >= 100, "the delayed calls ran");
        Assert.Equal(0, bytes);
    }
}
