/*
 * Checks when a state machine changes state: condition modes, trigger consumption, exit times, the
 * order in which transitions are tried, and transitions back into the current state. Make turns
 * short lists of parameters, states and any-state transitions into an animator over the shared
 * clips. Each test then writes parameters, calls Update and reads the current state name, which
 * changes as soon as a transition is taken. At most one transition is expected per Update, so the
 * number of calls is part of what is tested.
 */
using LapRunners.Platform.Animation;
using Xunit;
using static LapRunners.Tests.Animation.Rig;

namespace LapRunners.Tests.Animation;

public class AnimatorTransitionTests
{
    /// <summary>
    /// The hold clips only give the states something to play. Once ramps over one second, so a time
    /// step in seconds equals the change of its normalized time.
    /// </summary>
    private static readonly AnimationClip[] Clips = { Hold("A", 0), Hold("B", 30), Hold("C", 60), Ramp("Once", 0, 90, 1f) };

    /// <summary>
    /// Validation happens during this call, so a controller with bad data throws here and no
    /// animator is returned.
    /// </summary>
    private static Animator Make(IEnumerable<AnimatorParameter> parameters, IEnumerable<AnimatorState> states,
        IEnumerable<AnimatorTransition>? any = null, string defaultState = "A") =>
        new(Chain(), Controller(parameters, defaultState, states, any), Clips);

    /// <summary>
    /// Each row gives mode, parameter type, value, threshold and whether the transition fires.
    /// Bools travel as 1 or 0 and ignore the threshold. Each comparison has a row that must not
    /// fire, and Greater and Less are tried with equal values to pin them as strict.
    /// </summary>
    public static TheoryData<ConditionMode, AnimatorParameterType, float, float, bool> ConditionCases => new()
    {
        { ConditionMode.If, AnimatorParameterType.Bool, 1, 0, true },
        { ConditionMode.If, AnimatorParameterType.Bool, 0, 0, false },
        { ConditionMode.IfNot, AnimatorParameterType.Bool, 0, 0, true },
        { ConditionMode.IfNot, AnimatorParameterType.Bool, 1, 0, false },
        { ConditionMode.Greater, AnimatorParameterType.Float, 0.6f, 0.5f, true },
        { ConditionMode.Greater, AnimatorParameterType.Float, 0.5f, 0.5f, false },   // strict
        { ConditionMode.Less, AnimatorParameterType.Float, 0.4f, 0.5f, true },
        { ConditionMode.Less, AnimatorParameterType.Float, 0.5f, 0.5f, false },
        { ConditionMode.Greater, AnimatorParameterType.Int, 2, 1, true },
        { ConditionMode.Greater, AnimatorParameterType.Int, 1, 1, false },
        { ConditionMode.Equals, AnimatorParameterType.Int, 1, 1, true },
        { ConditionMode.Equals, AnimatorParameterType.Int, 2, 1, false },
        { ConditionMode.NotEqual, AnimatorParameterType.Int, 2, 1, true },
        { ConditionMode.NotEqual, AnimatorParameterType.Int, 1, 1, false },
    };

    [Theory]
    [MemberData(nameof(ConditionCases))]
    public void Condition_decides_the_transition(ConditionMode mode, AnimatorParameterType type, float value, float threshold, bool taken)
    {
        AnimatorParameter p = type switch
        {
            AnimatorParameterType.Bool => AnimatorParameter.Bool("p"),
            AnimatorParameterType.Int => AnimatorParameter.Int("p"),
            _ => AnimatorParameter.Float("p"),
        };
        Animator a = Make(new[] { p }, new[] { State("A", "A", To("B", new AnimatorCondition(mode, "p", threshold))), State("B", "B") });
        switch (type)
        {
            // The setter has to match the declared type, since a write through the wrong one is
            // ignored and the condition would see the default.
            case AnimatorParameterType.Bool: a.SetBool("p", value != 0); break;
            case AnimatorParameterType.Int: a.SetInteger("p", (int)value); break;
            default: a.SetFloat("p", value); break;
        }
        a.Update(0.02f);
        Assert.Equal(taken ? "B" : "A", a.CurrentStateName());
    }

    [Fact]
    public void All_conditions_of_a_transition_must_hold()
    {
        Animator a = Make(new[] { AnimatorParameter.Bool("x"), AnimatorParameter.Float("f") },
            new[] { State("A", "A", To("B", If("x"), new AnimatorCondition(ConditionMode.Greater, "f", 1))), State("B", "B") });
        a.SetBool("x", true);
        // "f" is still at its default, so one of two conditions holds, and that must not be
        // enough.
        a.Update(0.02f);
        Assert.Equal("A", a.CurrentStateName());
        a.SetFloat("f", 2);
        a.Update(0.02f);
        Assert.Equal("B", a.CurrentStateName());
    }

    [Fact]
    public void Trigger_is_consumed_by_the_transition_it_fires()
    {
        // B leads back to A on the same trigger: one SetTrigger must move only one step.
        Animator a = Make(new[] { AnimatorParameter.Trigger("go") },
            new[] { State("A", "A", To("B", If("go"))), State("B", "B", To("A", If("go"))) });
        a.SetTrigger("go");
        // A pending trigger can be read like a bool, which is how the tests see whether it has
        // been consumed.
        Assert.True(a.GetBool("go"));
        a.Update(0.02f);
        Assert.Equal("B", a.CurrentStateName());
        Assert.False(a.GetBool("go"));
        // Further updates would walk back to A if the trigger had survived its first use.
        for (int i = 0; i < 5; i++) a.Update(0.02f);
        Assert.Equal("B", a.CurrentStateName());
    }

    /// <summary>
    /// A transition with only some of its conditions met must leave the trigger pending. After the
    /// reset, "ready" alone cannot fire it either, so the state stays at A.
    /// </summary>
    [Fact]
    public void Trigger_waits_until_a_transition_uses_it_and_ResetTrigger_clears_it()
    {
        Animator a = Make(new[] { AnimatorParameter.Trigger("go"), AnimatorParameter.Bool("ready") },
            new[] { State("A", "A", To("B", If("go"), If("ready"))), State("B", "B") });
        a.SetTrigger("go");
        a.Update(0.02f);
        Assert.True(a.GetBool("go"), "not consumed while the transition could not fire");
        a.ResetTrigger("go");
        a.SetBool("ready", true);
        a.Update(0.02f);
        Assert.Equal("A", a.CurrentStateName());
    }

    /// <summary>
    /// The exit time works without any condition. The cases at 0.74 and 0.76 sit one step to either
    /// side of 0.75, so the rounding of many added steps of 0.01 cannot decide the result.
    /// </summary>
    [Theory]
    [InlineData(0.70f, "A")]
    [InlineData(0.74f, "A")]
    [InlineData(0.76f, "B")]
    [InlineData(1.50f, "B")]
    public void Exit_time_holds_the_transition_until_that_normalized_time(float elapsed, string expected)
    {
        Animator a = Make(Array.Empty<AnimatorParameter>(),
            new[] { State("A", "Once", new AnimatorTransition { Destination = "B", ExitTime = 0.75f }), State("B", "B") });
        int steps = (int)MathF.Round(elapsed / 0.01f);
        for (int i = 0; i < steps; i++) a.Update(0.01f);
        Assert.Equal(expected, a.CurrentStateName());
    }

    /// <summary>
    /// With an exit time of 0.5 the window is the second half of each loop. A bool set at 1.2 has
    /// missed the window of the first loop and waits until 1.5.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.5f)]     // set before the window: fires when the window opens
    [InlineData(0.6f, 0.6f)]     // set inside the window: fires at once
    [InlineData(1.2f, 1.5f)]     // set after the window closed: waits for the next loop's window
    public void Exit_time_below_one_opens_on_every_loop(float setAt, float firesAt)
    {
        Animator a = Make(new[] { AnimatorParameter.Bool("x") },
            new[] { State("A", "A", new AnimatorTransition { Destination = "B", ExitTime = 0.5f, Conditions = { If("x") } }), State("B", "B") });
        float firedAt = -1;
        // Three loops at most; if nothing fires, firedAt stays at -1 and the final check fails.
        for (int i = 1; i <= 300 && firedAt < 0; i++)
        {
            float before = a.NormalizedTime();
            // Half a step of tolerance picks the step nearest to setAt despite accumulated
            // rounding.
            if (MathF.Abs(before - setAt) < 0.005f) a.SetBool("x", true);
            a.Update(0.01f);
            // The time comes from the value read before the update, because NormalizedTime now
            // belongs to B and has started again.
            if (a.CurrentStateName() == "B") firedAt = before + 0.01f;
        }
        Assert.Equal(firesAt, firedAt, 1);
    }

    /// <summary>
    /// Both transitions match on the same update, so only the order of checking can decide between
    /// B and C.
    /// </summary>
    [Fact]
    public void Any_State_is_checked_before_the_state_own_transitions()
    {
        Animator a = Make(new[] { AnimatorParameter.Bool("x") },
            new[] { State("A", "A", To("B", If("x"))), State("B", "B"), State("C", "C") },
            any: new[] { To("C", If("x")) });
        a.SetBool("x", true);
        a.Update(0.02f);
        Assert.Equal("C", a.CurrentStateName());
    }

    /// <summary>
    /// Order in the state's transition list is the priority: C is listed first and wins, although B
    /// comes first among the states.
    /// </summary>
    [Fact]
    public void First_matching_transition_wins()
    {
        Animator a = Make(new[] { AnimatorParameter.Bool("x") },
            new[] { State("A", "A", To("C", If("x")), To("B", If("x"))), State("B", "B"), State("C", "C") });
        a.SetBool("x", true);
        a.Update(0.02f);
        Assert.Equal("C", a.CurrentStateName());
    }

    [Fact]
    public void Any_State_does_not_re_enter_the_current_state_unless_allowed()
    {
        int exits = 0;
        Animator a = Make(new[] { AnimatorParameter.Bool("x") }, new[] { State("A", "A"), State("B", "B") },
            any: new[] { To("B", If("x")) });
        a.StateExited += (_, _, _) => exits++;
        a.SetBool("x", true);
        for (int i = 0; i < 20; i++) a.Update(0.02f);
        Assert.Equal("B", a.CurrentStateName());
        Assert.Equal(1, exits);                          // left A once, never B
        // The first of the 20 updates enters B at time 0 and does not advance it, leaving 19 steps
        // of 0.02, or 0.38. Entering again on each update would hold the time at 0.
        Assert.Equal(19 * 0.02f, a.NormalizedTime(), 3); // B kept running from its entry
    }

    [Fact]
    public void Transition_to_self_restarts_the_state_when_allowed()
    {
        int exits = 0;
        Animator a = Make(new[] { AnimatorParameter.Trigger("again") }, new[] { State("A", "A") },
            any: new[] { new AnimatorTransition { Destination = "A", Conditions = { If("again") }, CanTransitionToSelf = true, Offset = 0.1f } });
        a.StateExited += (_, name, _) => { Assert.Equal("A", name); exits++; };
        // Half a second of playback moves A well past the offset, so the 0.1 read below can only
        // come from a restart.
        for (int i = 0; i < 10; i++) a.Update(0.05f);
        a.SetTrigger("again");
        a.Update(0.05f);
        Assert.Equal(1, exits);
        // Exactly the offset: the 0.05 s of the entering update is not added.
        Assert.Equal(0.1f, a.NormalizedTime(), 4);
        Assert.False(a.GetBool("again"));
    }

    [Fact]
    public void Destination_starts_at_the_transition_offset()
    {
        Animator a = Make(new[] { AnimatorParameter.Bool("x") },
            new[] { State("A", "A", new AnimatorTransition { Destination = "Once", Conditions = { If("x") }, Offset = 0.5f }), State("Once", "Once") });
        a.SetBool("x", true);
        a.Update(0.02f);
        Assert.Equal(0.5f, a.NormalizedTime(), 4);
        // Half of the 90 degree ramp shows at once, so a transition with no Duration given cuts
        // instead of fading.
        Assert.Equal(45f, AngleA(a), 1);
    }

    /// <summary>
    /// Such a transition has nothing to decide when it fires, so it is rejected while the animator
    /// is being built. The message must carry the path to the faulty entry, with index and state
    /// name, so that it can be found in the data.
    /// </summary>
    [Fact]
    public void Transition_without_condition_or_exit_time_is_refused()
    {
        var ex = Assert.Throws<AnimationDataException>(() => Make(Array.Empty<AnimatorParameter>(),
            new[] { State("A", "A", new AnimatorTransition { Destination = "B" }), State("B", "B") }));
        Assert.Contains("states[0](\"A\").transitions[0]", ex.Message);
    }
}
