/*
 * Checks what an animator plays over time: crossfades, direct Play calls, exit events, root
 * motion, parameters, blend trees, layers and the final pose. Make builds a small state machine
 * over the shared clips, and tests that need another shape build their own controller. Each clip
 * holds or ramps joint a to a known angle, so a blend can be read back as one number through
 * AngleA. Tests set parameters first and then call Update, because conditions are evaluated there,
 * while Play and CrossFade are called directly. Expected values follow from the step sizes passed
 * to Update, so no test depends on a real clock.
 */
using System.Numerics;
using LapRunners.Platform.Animation;
using Xunit;
using static LapRunners.Tests.Animation.Rig;

namespace LapRunners.Tests.Animation;

public class AnimatorPlaybackTests
{
    /// <summary>
    /// Rises to 1 and travels 3 along z in 1.2 s, with the peak at the halfway key. The net
    /// displacement is therefore (0, 0, 3), and the height has to cancel out again. The clip does
    /// not loop, so the motion happens once per entry.
    /// </summary>
    private static AnimationClip Vault() => new("Vault", 1.2f, false,
        new[] { new RotationTrack("a", new[] { new RotationKey(0, RotX(10)) }) },
        rootMotion: new PositionTrack(new[]
        {
            new PositionKey(0, Vector3.Zero),
            new PositionKey(0.6f, new Vector3(0, 1, 1.5f)),
            new PositionKey(1.2f, new Vector3(0, 0, 3)),
        }, KeyInterpolation.Smooth));

    /// <summary>
    /// The angles are far apart on purpose: halfway from A to B reads 45 and halfway from B to C
    /// reads 0, so a wrong weight or a wrong source pose shows up in the angle. Scrub covers 80
    /// degrees in one second, which makes its angle 80 times the phase within a loop.
    /// </summary>
    private static readonly AnimationClip[] Clips =
    {
        Hold("A", 0), Hold("B", 90), Hold("C", -90), Ramp("Scrub", 0, 80, 1f, loop: true), Vault(),
    };

    /// <summary>
    /// Builds A -&gt; B -&gt; C on two bools, with the fade length under test on both steps. Vault
    /// is reachable from any state by the trigger "move" and leaves to A either on that same
    /// trigger or at its end. No state reads "speed", so tests can write it without changing
    /// playback. Scrub has speed 0 and no transition leading to it, so only Play or CrossFade can
    /// reach it.
    /// </summary>
    private static Animator Make(float fade = 0.2f)
    {
        AnimatorController c = Controller(
            new[] { AnimatorParameter.Bool("toB"), AnimatorParameter.Bool("toC"), AnimatorParameter.Trigger("move"), AnimatorParameter.Float("speed", 1) },
            "A",
            new[]
            {
                State("A", "A", new AnimatorTransition { Destination = "B", Conditions = { If("toB") }, Duration = fade }),
                State("B", "B", new AnimatorTransition { Destination = "C", Conditions = { If("toC") }, Duration = fade }),
                State("C", "C"),
                new AnimatorState { Name = "Scrub", Clip = "Scrub", Speed = 0 },
                new AnimatorState
                {
                    Name = "Vault", Clip = "Vault", Behaviours = { "MotionAnimation" },
                    Transitions =
                    {
                        new AnimatorTransition { Destination = "A", Conditions = { If("move") }, Duration = 0.1f },
                        new AnimatorTransition { Destination = "A", ExitTime = 1f, Duration = 0.1f },
                    },
                },
            },
            new[] { new AnimatorTransition { Destination = "Vault", Conditions = { If("move") }, Duration = 0.1f } });
        return new Animator(Chain(), c, Clips);
    }

    // ------------------------------------------------------------ crossfades

    [Theory]
    [InlineData(0.00f, 0f)]
    [InlineData(0.05f, 22.5f)]
    [InlineData(0.10f, 45f)]
    [InlineData(0.15f, 67.5f)]
    [InlineData(0.20f, 90f)]
    [InlineData(0.30f, 90f)]
    public void Crossfade_blends_by_elapsed_fraction_of_its_duration(float elapsed, float expectedAngle)
    {
        Animator a = Make(fade: 0.2f);
        a.SetBool("toB", true);
        // The update that takes a transition does not advance the fade, so the loop below alone
        // supplies the elapsed time: five steps of 0.01 s give 0.05 / 0.2 = 0.25 and an angle of
        // 22.5.
        a.Update(0.01f);                        // takes the transition; the fade starts now
        for (int i = 0; i < (int)MathF.Round(elapsed / 0.01f); i++) a.Update(0.01f);
        Assert.Equal("B", a.CurrentStateName());
        Assert.Equal(Math.Min(1f, elapsed / 0.2f), a.TransitionWeight(), 3);
        // The small margin keeps rounding from deciding the 0.20 case, where the fade must already
        // count as finished.
        Assert.Equal(elapsed < 0.2f - 1e-4f, a.IsInTransition());
        Assert.Equal(expectedAngle, AngleA(a), 1);
    }

    [Fact]
    public void Interrupting_a_crossfade_starts_from_the_pose_on_screen()
    {
        Animator a = Make(fade: 0.2f);
        a.SetBool("toB", true);
        a.Update(0.01f);
        // Ten steps of 0.01 s are half of the 0.2 s fade, hence 45 degrees.
        for (int i = 0; i < 10; i++) a.Update(0.01f);
        float before = AngleA(a);
        Assert.Equal(45f, before, 1);

        a.SetBool("toC", true);
        // A zero time step still evaluates transitions but moves nothing, so any change of angle
        // here would come from the interruption itself.
        a.Update(0f);                           // B -> C while A -> B is half done
        Assert.Equal("C", a.CurrentStateName());
        Assert.Equal(before, AngleA(a), 1);      // no pop
        for (int i = 0; i < 10; i++) a.Update(0.01f);
        // The new fade starts from the frozen blend of 45, not from B's 90: halfway to -90 gives
        // -22.5, where a fade from B would give 0.
        Assert.Equal((45f + -90f) / 2f, AngleA(a), 1);
        for (int i = 0; i < 10; i++) a.Update(0.01f);
        Assert.Equal(-90f, AngleA(a), 1);
    }

    /// <summary>
    /// The destination is fully shown after the same update that takes the transition, with no
    /// frame in which IsInTransition is true.
    /// </summary>
    [Fact]
    public void Zero_duration_cuts()
    {
        Animator a = Make(fade: 0f);
        a.SetBool("toB", true);
        a.Update(0.01f);
        Assert.False(a.IsInTransition());
        Assert.Equal(90f, AngleA(a), 1);
    }

    // ------------------------------------------------------------ Play and scrubbing

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 20f)]
    [InlineData(0.5f, 40f)]
    [InlineData(1.5f, 40f)]     // looping clip: wraps
    public void Play_jumps_to_a_state_at_a_normalized_time(float t, float expectedAngle)
    {
        Animator a = Make();
        Assert.True(a.Play("Scrub", 0, t));
        Assert.Equal("Scrub", a.CurrentStateName());
        // The time is reported as it was given, without wrapping: 1.5 stays 1.5, while the pose is
        // sampled at 0.5 of the loop and gives 40 degrees. No Update is needed between Play and
        // reading the result.
        Assert.Equal(t, a.NormalizedTime());
        Assert.False(a.IsInTransition());
        Assert.Equal(expectedAngle, AngleA(a), 1);
    }

    /// <summary>
    /// A state counts as left when the fade away from it begins, not when it ends. A is therefore
    /// reported by the first Update, and Play reports only B, although A was still fading out at
    /// that moment.
    /// </summary>
    [Fact]
    public void Play_cancels_a_running_crossfade_and_reports_the_exit_once()
    {
        Animator a = Make();
        var exits = new List<string>();
        a.StateExited += (_, name, _) => exits.Add(name);
        a.SetBool("toB", true);
        a.Update(0.01f);
        a.Update(0.05f);
        Assert.True(a.IsInTransition());
        a.Play("C", 0, 0);
        Assert.False(a.IsInTransition());
        Assert.Equal(-90f, AngleA(a), 1);
        Assert.Equal(new[] { "A", "B" }, exits);
    }

    [Fact]
    public void Playing_the_current_state_every_frame_only_sets_its_time()
    {
        // A crossfade into the scrubbed state must run its course while the game sets the phase each frame.
        var c = Controller(new[] { AnimatorParameter.Bool("swing") }, "A", new[]
        {
            State("A", "A"),
            new AnimatorState { Name = "Scrub", Clip = "Scrub", Speed = 0 },
        }, new[] { new AnimatorTransition { Destination = "Scrub", Conditions = { If("swing") }, Duration = 0.2f } });
        var a = new Animator(Chain(), c, Clips);
        int exits = 0;
        a.StateExited += (_, _, _) => exits++;
        a.SetBool("swing", true);
        a.Update(0.02f);
        Assert.Equal(1, exits);

        // The fade gains 0.02 / 0.2 = 0.1 per frame and is complete at frame 10; the other ten
        // frames check that it stays complete. The phase ends at 20 * 0.04 = 0.8, which is 64
        // degrees on Scrub's ramp.
        for (int frame = 1; frame <= 20; frame++)
        {
            float phase = frame * 0.04f;
            Assert.True(a.Play("Scrub", 0, phase));
            a.Update(0.02f);
            Assert.Equal(phase, a.NormalizedTime(), 5);        // speed 0 holds the phase between calls
            Assert.Equal(Math.Min(1f, frame * 0.02f / 0.2f), a.TransitionWeight(), 3);   // neither restarted nor cut short
        }
        Assert.Equal(1, exits);
        Assert.False(a.IsInTransition());
        Assert.Equal(0.8f * 80f, AngleA(a), 1);
    }

    [Fact]
    public void Play_of_an_unknown_state_or_layer_changes_nothing()
    {
        Animator a = Make();
        Assert.False(a.Play("Nope", 0, 0));
        Assert.False(a.Play("A", 3, 0));
        // B exists on layer 0, so the NaN time alone is the reason for this refusal.
        Assert.False(a.Play("B", 0, float.NaN));
        Assert.Equal("A", a.CurrentStateName());
    }

    /// <summary>
    /// The fade is already running when CrossFade returns, so the first Update counts in full: 0.1
    /// of 0.2 s is half of the 90 degrees. A transition taken by a condition would spend that
    /// update on entering the state.
    /// </summary>
    [Fact]
    public void CrossFade_from_code_blends_like_a_transition()
    {
        Animator a = Make();
        Assert.True(a.CrossFade("B", 0.2f));
        a.Update(0.1f);
        Assert.Equal(45f, AngleA(a), 1);
    }

    // ------------------------------------------------------------ exits and behaviours

    [Fact]
    public void StateExited_reports_the_left_state_with_its_behaviours_once()
    {
        Animator a = Make();
        var seen = new List<(int layer, string name, string[] tags)>();
        // ToArray keeps the tags as they were at the time of the callback, for the checks at the
        // end.
        a.StateExited += (layer, name, tags) => seen.Add((layer, name, tags.ToArray()));
        a.SetTrigger("move");
        a.Update(0.02f);                       // A -> Vault
        // 0.2 s passes, enough to finish the 0.1 s fade but well short of the clip's 1.2 s, so the
        // exit at the end of the clip cannot fire first.
        for (int i = 0; i < 10; i++) a.Update(0.02f);
        // The transition from any state also matches this trigger, but its destination is already
        // current. It is passed over, and Vault's own transition to A takes the trigger.
        a.SetTrigger("move");                  // the next Motion leaves the move early
        a.Update(0.02f);
        for (int i = 0; i < 10; i++) a.Update(0.02f);

        Assert.Equal(2, seen.Count);
        Assert.Equal((0, "A"), (seen[0].layer, seen[0].name));
        Assert.Empty(seen[0].tags);
        Assert.Equal((0, "Vault"), (seen[1].layer, seen[1].name));
        Assert.Equal(new[] { "MotionAnimation" }, seen[1].tags);
        Assert.Equal("A", a.CurrentStateName());
    }

    // ------------------------------------------------------------ root motion

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(0.037f)]
    public void Root_motion_deltas_add_up_to_the_curve_displacement(float dt)
    {
        Animator a = Make();
        a.SetTrigger("move");
        a.Update(dt);                           // enters Vault through a 0.1 s crossfade
        // The entering update leaves Vault at its start, so there is no displacement to report
        // yet.
        Assert.Equal(Vector3.Zero, a.DeltaPosition);
        Vector3 sum = Vector3.Zero;
        float top = 0;
        // The update that leaves Vault is still summed, because the name is only checked before
        // the next pass. It carries the last piece of the curve. The full 3 units also show that
        // deltas are not scaled down by the fade weight at the start.
        while (a.CurrentStateName() == "Vault")
        {
            a.Update(dt);
            sum += a.DeltaPosition;
            top = MathF.Max(top, sum.Y);
        }
        Assert.True(Vector3.Distance(new Vector3(0, 0, 3), sum) < 1e-4f, $"sum {sum}");
        Assert.Equal(1f, top, 1);
        a.Update(dt);
        Assert.Equal(Vector3.Zero, a.DeltaPosition);   // the state after has no curve
    }

    [Fact]
    public void Without_ApplyRootMotion_the_curve_stays_in_the_pose()
    {
        Animator a = Make();
        var pose = new Pose(a.Skeleton);
        // Normalized time 0.5 of 1.2 s is the key at 0.6 s, so the expected offset is that key's
        // value with no interpolation involved.
        a.Play("Vault", 0, 0.5f);
        // The flag is read by Evaluate, so switching it between two calls changes the result
        // without another Play or Update.
        a.ApplyRootMotion = true;
        a.Evaluate(pose);
        Assert.Equal(Vector3.Zero, pose.RootOffset);
        a.ApplyRootMotion = false;
        a.Evaluate(pose);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 1.5f), pose.RootOffset) < 1e-4f, $"{pose.RootOffset}");
    }

    // ------------------------------------------------------------ parameters

    [Fact]
    public void Unknown_and_mistyped_parameters_are_ignored_and_read_as_defaults()
    {
        Animator a = Make();
        a.SetFloat("Nope", 3);
        a.SetInteger("Nope", 3);
        a.SetBool("Nope", true);
        a.SetTrigger("Nope");
        a.ResetTrigger("Nope");
        // Ids outside the valid range are ignored as well. This matters because ParameterId
        // returns -1 for an unknown name, and callers may pass that on unchecked.
        a.SetFloat(-1, 2);
        a.SetBool(99, true);
        Assert.Equal(0f, a.GetFloat("Nope"));
        Assert.Equal(0, a.GetInteger("Nope"));
        Assert.False(a.GetBool("Nope"));
        Assert.Equal(-1, a.ParameterId("Nope"));

        a.SetFloat("toB", 1);                   // a bool written as a float: ignored
        a.SetBool("speed", true);               // a float written as a bool: ignored
        Assert.False(a.GetBool("toB"));
        Assert.Equal(1f, a.GetFloat("speed"));  // the default from the controller
        // Had the float written to "toB" been accepted, this update would have moved the state to
        // B.
        a.Update(0.02f);
        Assert.Equal("A", a.CurrentStateName());
    }

    [Fact]
    public void Parameter_ids_reach_the_same_values_as_names()
    {
        Animator a = Make();
        int id = a.ParameterId("speed");
        a.SetFloat(id, 0.25f);
        Assert.Equal(0.25f, a.GetFloat("speed"));
        a.SetBool(a.ParameterId("toB"), true);
        a.Update(0.01f);
        Assert.Equal("B", a.CurrentStateName());
        Assert.Equal(a.StateId("B"), a.CurrentStateId());
    }

    /// <summary>
    /// The parameter multiplies the state's own speed: 2 * 0.5 = 1, so 0.1 s on the one second clip
    /// gives 0.1. Using either factor alone would give 0.2 or 0.05.
    /// </summary>
    [Fact]
    public void Speed_parameter_scales_playback()
    {
        var c = Controller(new[] { AnimatorParameter.Float("rate", 1) }, "S",
            new[] { new AnimatorState { Name = "S", Clip = "Scrub", SpeedParameter = "rate", Speed = 2 } });
        var a = new Animator(Chain(), c, Clips);
        a.SetFloat("rate", 0.5f);
        a.Update(0.1f);
        Assert.Equal(0.1f, a.NormalizedTime(), 4);
    }

    [Fact]
    public void Time_parameter_drives_the_state_from_outside()
    {
        var c = Controller(new[] { AnimatorParameter.Float("phase") }, "S",
            new[] { new AnimatorState { Name = "S", Clip = "Scrub", TimeParameter = "phase" } });
        var a = new Animator(Chain(), c, Clips);
        a.SetFloat("phase", 0.25f);
        // Half a second passes, yet the time stays at 0.25, because the parameter replaces the
        // state's own clock.
        a.Update(0.5f);
        Assert.Equal(0.25f, a.NormalizedTime());
        Assert.Equal(20f, AngleA(a), 1);
    }

    // ------------------------------------------------------------ blend trees and layers

    [Theory]
    [InlineData(0.0f, 0f)]       // below the first threshold: first clip
    [InlineData(0.5f, 0f)]
    [InlineData(0.75f, 45f)]
    [InlineData(1.0f, 90f)]
    [InlineData(1.5f, 45f)]
    [InlineData(3.0f, 0f)]       // above the last: last clip
    public void Blend_tree_mixes_the_two_neighbouring_clips(float value, float expectedAngle)
    {
        var c = Controller(new[] { AnimatorParameter.Float("v") }, "Blend", new[]
        {
            new AnimatorState
            {
                Name = "Blend",
                Blend = new BlendTree1D { Parameter = "v", Children = { new("A", 0.5f), new("B", 1f), new("Again", 2f) } },
            },
        });
        var a = new Animator(Chain(), c, new[] { Hold("A", 0), Hold("B", 90), Hold("Again", 0) });
        a.SetFloat("v", value);
        a.Update(0.01f);
        Assert.Equal(expectedAngle, AngleA(a), 1);
    }

    [Fact]
    public void Blend_tree_length_follows_the_weights()
    {
        var c = Controller(new[] { AnimatorParameter.Float("v") }, "Blend", new[]
        {
            new AnimatorState { Name = "Blend", Blend = new BlendTree1D { Parameter = "v", Children = { new("Slow", 0f), new("Fast", 1f) } } },
        });
        var a = new Animator(Chain(), c, new[] { Hold("Slow", 0, length: 2f), Hold("Fast", 0, length: 1f) });
        // The cycle length is the weighted mean, 0.5 * 2 + 0.5 * 1, so 0.75 s is half a cycle.
        a.SetFloat("v", 0.5f);                  // 1.5 s cycle
        a.Update(0.75f);
        Assert.Equal(0.5f, a.NormalizedTime(), 4);
    }

    /// <summary>
    /// Override moves from the base towards the upper clip: at weight 0.5, 10 and 80 give 45.
    /// Additive puts the weighted upper rotation on top of the base: 10 + 0.5 * 80 = 50. Joint a is
    /// outside the mask and keeps 10 in each case, although the upper clip has a track for it.
    /// </summary>
    [Theory]
    [InlineData(LayerBlending.Override, 1f, 10f, 80f)]
    [InlineData(LayerBlending.Override, 0.5f, 10f, 45f)]
    [InlineData(LayerBlending.Additive, 1f, 10f, 90f)]
    [InlineData(LayerBlending.Additive, 0.5f, 10f, 50f)]
    public void Upper_layer_affects_only_its_masked_joints(LayerBlending mode, float weight, float expectA, float expectB)
    {
        var both = new AnimationClip("Both10", 1, true, new[]
        {
            new RotationTrack("a", new[] { new RotationKey(0, RotX(10)) }),
            new RotationTrack("b", new[] { new RotationKey(0, RotX(10)) }),
        });
        var upper = new AnimationClip("Both80", 1, true, new[]
        {
            new RotationTrack("a", new[] { new RotationKey(0, RotX(80)) }),
            new RotationTrack("b", new[] { new RotationKey(0, RotX(80)) }),
        });
        AnimatorController c = Controller(Array.Empty<AnimatorParameter>(), "Base", new[] { State("Base", "Both10") });
        c.Layers.Add(new AnimatorLayer
        {
            Name = "Upper", Weight = weight, Blending = mode, Mask = new List<string> { "b" },
            DefaultState = "Up", States = { State("Up", "Both80") },
        });
        var a = new Animator(Chain(), c, new[] { both, upper });
        var pose = new Pose(a.Skeleton);
        a.Update(0.01f);
        a.Evaluate(pose);
        Assert.Equal(expectA, EulerAngles.FromQuaternion(pose.LocalRotations[A]).X, 1);
        Assert.Equal(expectB, EulerAngles.FromQuaternion(pose.LocalRotations[B]).X, 1);
    }

    /// <summary>
    /// The state, its time and the parameters all go back together. "speed" returns to the
    /// controller's default of 1, not to zero.
    /// </summary>
    [Fact]
    public void Reset_returns_to_default_state_and_values()
    {
        Animator a = Make();
        a.SetBool("toB", true);
        a.SetFloat("speed", 3);
        a.Update(0.05f);
        a.Reset();
        Assert.Equal("A", a.CurrentStateName());
        Assert.False(a.GetBool("toB"));
        Assert.Equal(1f, a.GetFloat("speed"));
        Assert.Equal(0f, a.NormalizedTime());
    }

    // ------------------------------------------------------------ pose

    [Fact]
    public void Model_space_composes_parent_then_local()
    {
        Skeleton s = Chain();
        var pose = new Pose(s);
        pose.LocalRotations[Root] = RotX(90);     // chain tips forward: up becomes +z
        pose.LocalRotations[A] = RotX(-90);       // and a bends it back up
        pose.RootOffset = new Vector3(0, 0.1f, 0);
        var pos = new Vector3[3];
        var rot = new Quaternion[3];
        pose.ToModelSpace(s, pos, rot);
        Assert.True(Vector3.Distance(new Vector3(0, 1.1f, 0), pos[Root]) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0, 1.1f, 0.5f), pos[A]) < 1e-5f, $"{pos[A]}");
        Assert.True(Vector3.Distance(new Vector3(0, 1.6f, 0.5f), pos[B]) < 1e-5f, $"{pos[B]}");
        Assert.True(EulerAngles.AngleBetween(Quaternion.Identity, rot[B]) < 0.01f);
    }
}
