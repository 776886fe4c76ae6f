/*
 * Drives an AnimationScript by ticking a bare Scene by hand and checks the values it writes to a
 * transform. Animated builds a scene with one object, one script and one AnimationData entry. The
 * tests then adjust the entry or hook its callbacks, and Steps advances time in equal frames.
 * Settings are changed before the first tick, because the script takes up its entry once the scene
 * runs. No test sets a duration, and a pass takes 1 s at speed 1, so at 0.05 s a frame twenty
 * frames make one pass.
 */
using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.ToolScripts;
using Xunit;

namespace LapRunners.Tests.UI;

/// <summary>The value animator: delays in scaled steps, the three loop kinds, the incremental rotation, callbacks by normalised time.</summary>
public class AnimationScriptTests
{
    /// <summary>
    /// Hands back the live entry, not only the script, so that a test can still change its fields
    /// or read start and destination values while the animation runs.
    /// </summary>
    private static (Scene scene, AnimationScript script, AnimationData data) Animated(LoopType loop, AnimationType type, Vector3 from, Vector3 to,
        float speed = 1f, float delayOnStart = 0f, float delayOnFinish = 0f, bool incremental = false)
    {
        var scene = new Scene();
        var go = scene.CreateObject("Animated");
        var script = go.AddComponent<AnimationScript>();
        script.loopType = loop;
        script.speedFactor = speed;
        var data = new AnimationData
        {
            transform = go.Transform, animationType = type, startValue = from, destValue = to,
            delayOnStart = delayOnStart, delayOnFinish = delayOnFinish, incremental = incremental,
        };
        script.animations.Add(data);
        return (scene, script, data);
    }

    private static void Steps(Scene scene, int frames, float dt = 0.05f)
    {
        for (int i = 0; i < frames; i++) scene.Tick(dt);
    }

    [Fact]
    public void A_once_animation_waits_its_delay_in_scaled_time_then_runs_its_curve_and_stays()
    {
        // Delay 0.5 at speed 2: 0.25 s of start value, then 0.5 s of curve.
        var (scene, _, data) = Animated(LoopType.Once, AnimationType.Move, Vector3.Zero, new Vector3(10, 0, 0), speed: 2f, delayOnStart: 0.5f);
        // Counters rather than flags, so a callback that fires twice fails the test as well.
        int started = 0, finished = 0;
        data.onAnimationStarted = () => started++;
        data.onAnimationFinished = () => finished++;
        var t = data.transform!;
        // Frames of 0.05 s: steps of 0.1; five frames (0.25 s) hold the start value.
        Steps(scene, 5);
        Assert.Equal(0f, t.LocalPosition.X);
        Assert.Equal(0, started);
        // The delay of 0.5 is used up at 0.1 a frame by the first five frames, so the sixth is the
        // one that starts the curve.
        Steps(scene, 1);
        Assert.Equal(1, started);
        Steps(scene, 5);
        Assert.Equal(5f, t.LocalPosition.X, 3);
        Assert.Equal(0, finished);
        Steps(scene, 5);
        Assert.Equal(10f, t.LocalPosition.X, 3);
        // Twenty frames past the end show that the value holds and that the finish callback is not
        // repeated.
        Steps(scene, 20);
        Assert.Equal(10f, t.LocalPosition.X, 3);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_ping_pong_entry_waits_its_finish_delay_at_the_end_and_its_start_delay_at_the_beginning()
    {
        var (scene, _, data) = Animated(LoopType.PingPong, AnimationType.Scale, Vector3.One, new Vector3(3, 3, 3), delayOnStart: 0.2f, delayOnFinish: 0.4f);
        var t = data.transform!;
        var xs = new List<float>();
        Steps(scene, 1);
        // Sixty frames are 3 s, enough for one full cycle of 1 + 0.4 + 1 + 0.2 = 2.6 s.
        for (int i = 0; i < 60; i++)
        {
            scene.Tick(0.05f);
            xs.Add(MathF.Round(t.LocalScale.X, 3));
        }
        // Forward over 1 s, held 0.4 s at the top, back over 1 s, held 0.2 s at the bottom.
        int top = xs.FindIndex(x => x == 3f);
        // Each search begins at the previous hit, which enforces the order. A phase that is
        // missing gives -1, and the next FindIndex then throws.
        int leave = xs.FindIndex(top, x => x < 3f);
        // A hold of 0.4 s is eight frames; the range lets the sampling be off by a frame or two.
        Assert.InRange((leave - top) * 0.05f, 0.35f, 0.5f);
        int bottom = xs.FindIndex(leave, x => x == 1f);
        int again = xs.FindIndex(bottom, x => x > 1f);
        Assert.InRange((again - bottom) * 0.05f, 0.15f, 0.3f);
    }

    [Fact]
    public void An_incremental_loop_rotation_goes_on_by_its_step_and_wraps_at_360()
    {
        var (scene, _, data) = Animated(LoopType.Loop, AnimationType.Rotate, Vector3.Zero, new Vector3(0, 0, 90), incremental: true);
        var passes = new List<(float from, float to)>();
        // Reads the range as it stands when a pass ends. The first entry is still 0 to 90, so the
        // callback runs before the step to the next range.
        data.onAnimationFinished = () => passes.Add((data.startValue.Z, data.destValue.Z));
        Steps(scene, 1);
        // 106 frames are 5.3 s, which covers five passes of 1 s with some slack.
        Steps(scene, 106);
        Assert.Equal([(0f, 90f), (90f, 180f), (180f, 270f), (270f, 360f), (0f, 90f)], passes.Take(5));
    }

    [Fact]
    public void A_plain_loop_starts_over_from_its_start_value()
    {
        var (scene, _, data) = Animated(LoopType.Loop, AnimationType.Move, Vector3.Zero, new Vector3(0, 4, 0));
        Steps(scene, 1);
        // 1.5 s ends inside the second pass, so the range has had its chance to move on and must
        // not have.
        Steps(scene, 30);
        Assert.Equal(Vector3.Zero, data.startValue);
        Assert.Equal(new Vector3(0, 4, 0), data.destValue);
        Assert.InRange(data.transform!.LocalPosition.Y, 0f, 4f);
    }

    [Fact]
    public void Callbacks_fire_once_per_pass_when_their_normalised_time_is_passed()
    {
        var (scene, script, _) = Animated(LoopType.Loop, AnimationType.Move, Vector3.Zero, Vector3.One);
        var hits = new List<string>();
        script.OnAnimationStep(0.5f, i => hits.Add("half " + i));
        script.OnAnimationStep(0.5f, i => hits.Add("half again " + i));
        script.OnAnimationStep(1f, i => hits.Add("end " + i));
        Steps(scene, 1);
        // Twenty frames reach the end of the first pass but not the middle of a second, so each
        // callback can show up just once. The two at 0.5 keep their order of registration.
        Steps(scene, 20);
        Assert.Equal(["half 0", "half again 0", "end 0"], hits);
    }

    [Fact]
    public void Destination_as_delta_moves_from_where_the_object_stands_and_reset_puts_it_back()
    {
        var (scene, script, data) = Animated(LoopType.Once, AnimationType.Move, Vector3.Zero, new Vector3(2, 0, 0));
        data.useDestValueAsDelta = true;
        data.transform!.LocalPosition = new Vector3(5, 1, 0);
        // The first tick comes after the object is placed, so the base is (5, 1, 0) and the delta
        // of (2, 0, 0) leads to (7, 1, 0).
        Steps(scene, 1);
        Steps(scene, 25);
        Assert.Equal(new Vector3(7, 1, 0), data.transform.LocalPosition);
        script.ResetAnimation();
        Assert.Equal(new Vector3(5, 1, 0), data.transform.LocalPosition);
        Assert.False(script.IsRunning);
    }

    [Fact]
    public void In_the_physics_step_the_object_gets_a_kinematic_body_that_is_moved()
    {
        var (scene, script, data) = Animated(LoopType.Once, AnimationType.Move, Vector3.Zero, new Vector3(0, 3, 0));
        script.animatePhysics = true;
        data.localSpace = false;
        Steps(scene, 1);
        // Animated adds no Rigidbody, so one found here was added by the script.
        var body = data.transform!.GameObject.GetComponent<Rigidbody>();
        Assert.NotNull(body);
        Assert.True(body!.IsKinematic);
        Assert.False(body.UseGravity);
        Steps(scene, 40);
        Assert.Equal(3f, data.transform.Position.Y, 2);
    }
}
