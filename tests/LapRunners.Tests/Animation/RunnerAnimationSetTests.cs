/*
 * Checks the shipped animation data by loading it from the asset folder and driving real animators
 * through it. One loaded set is shared by the tests, while each test makes its own animator, so
 * parameters and playback time don't leak between them. Most tests follow one path: set parameters
 * or call Play, step the animator at 60 frames a second, then compare the current state's name.
 * The pose tests instead evaluate a pose and turn it into model space to measure feet, hands and
 * lean.
 */
using System.Numerics;
using LapRunners.Platform.Animation;
using Xunit;

namespace LapRunners.Tests.Animation;

/// <summary>The shipped runner data: it loads, names what the game uses, and behaves like a runner.</summary>
public class RunnerAnimationSetTests
{
    /// <summary>
    /// Loaded on first use and then kept, since reading the assets for each theory row would be
    /// slow. A load that throws is remembered by Lazy, so the tests that need the set then fail
    /// with the same error.
    /// </summary>
    private static readonly Lazy<AnimationSet> Shared = new(() => AnimationSet.Load(Rig.AssetDir));
    private static AnimationSet Set => Shared.Value;

    private const float Dt = 1f / 60f;

    /// <summary>
    /// Only OnGround is set and no update has run yet, so the animator is still at its very start.
    /// Airborne tests must clear OnGround themselves.
    /// </summary>
    private static Animator Runner()
    {
        Animator a = Set.CreateAnimator();
        a.SetBool("OnGround", true);
        return a;
    }

    /// <summary>
    /// Steps in whole frames, so 0.3 seconds is about 18 updates. Rounding in the sum of t can add
    /// one more step, so don't rely on an exact count; tests that need a single step call Update
    /// directly.
    /// </summary>
    private static void Run(Animator a, float seconds)
    {
        for (float t = 0; t < seconds; t += Dt) a.Update(Dt);
    }

    /// <summary>
    /// Feeds both the existence check and the Finish check, so a name added here is also tested for
    /// its way back to Idle.
    /// </summary>
    public static TheoryData<string> StateNames => new()
    {
        "Idle", "Start", "Run", "Jump Start", "Jump Rise", "Fall", "Land", "Double Jump", "Long Jump",
        "Wall Slide", "Wall Climb", "Slide Start", "Slide", "Flip Run", "Ladder Climb", "Rope Climb",
        "Zipline Hang", "Pole Slide", "Pole Swing", "Swing Loop", "Air Boots",
        "Dance Happy", "Dance Wave", "Dance Spin", "Dance Hop", "Cry Sit", "Cry Stand", "Vault",
    };

    [Theory]
    [MemberData(nameof(StateNames))]
    public void State_exists(string state) => Assert.True(Set.CreateAnimator().StateId(state) >= 0, state);

    /// <summary>
    /// A missing parameter makes the left side null, which differs from the expected type, so a
    /// wrong name and a wrong type both fail here.
    /// </summary>
    [Theory]
    [InlineData("SpeedMultiplier", AnimatorParameterType.Float)]
    [InlineData("YVelocity", AnimatorParameterType.Float)]
    [InlineData("JumpType", AnimatorParameterType.Float)]
    [InlineData("DanceType", AnimatorParameterType.Float)]
    [InlineData("CryType", AnimatorParameterType.Float)]
    [InlineData("PoleType", AnimatorParameterType.Int)]
    [InlineData("OnGround", AnimatorParameterType.Bool)]
    [InlineData("OnWall", AnimatorParameterType.Bool)]
    [InlineData("isJumped", AnimatorParameterType.Bool)]
    [InlineData("isSliding", AnimatorParameterType.Bool)]
    [InlineData("isFlipPlatform", AnimatorParameterType.Bool)]
    [InlineData("OnZipline", AnimatorParameterType.Bool)]
    [InlineData("OnPole", AnimatorParameterType.Bool)]
    [InlineData("OnLadder", AnimatorParameterType.Bool)]
    [InlineData("OnRope", AnimatorParameterType.Bool)]
    [InlineData("OnSwing", AnimatorParameterType.Bool)]
    [InlineData("OnAirBoots", AnimatorParameterType.Bool)]
    [InlineData("Start", AnimatorParameterType.Trigger)]
    [InlineData("Finish", AnimatorParameterType.Trigger)]
    [InlineData("Dance", AnimatorParameterType.Trigger)]
    [InlineData("Cry", AnimatorParameterType.Trigger)]
    [InlineData("Motion", AnimatorParameterType.Trigger)]
    [InlineData("DoubleJump", AnimatorParameterType.Trigger)]
    public void Parameter_the_game_writes_exists(string name, AnimatorParameterType type) =>
        Assert.Equal(type, Set.Controller.FindParameter(name)?.Type);

    /// <summary>
    /// A new Pose that no animator has touched stands for the rest pose. Its joint positions are
    /// worked out in model space, where Y is up and the left side must have negative X.
    /// </summary>
    [Fact]
    public void Skeleton_is_a_standing_humanoid_with_its_left_on_minus_x()
    {
        Skeleton s = Set.Skeleton;
        string[] joints = { "hips", "spine", "chest", "neck", "head", "upperArmL", "lowerArmL", "handL", "upperArmR", "lowerArmR", "handR",
                            "upperLegL", "lowerLegL", "footL", "upperLegR", "lowerLegR", "footR" };
        // Runs before the positions are looked up, so a missing joint is reported by name and not
        // as a bad array index in P.
        foreach (string j in joints) Assert.True(s.IndexOf(j) >= 0, j);
        var pos = new Vector3[s.JointCount];
        new Pose(s).ToModelSpace(s, pos, new Quaternion[s.JointCount]);
        Vector3 P(string j) => pos[s.IndexOf(j)];
        Assert.Equal(0.95f, P("hips").Y, 2);
        Assert.InRange(P("head").Y, 1.3f, 1.5f);           // big head above: top near 1.8
        Assert.InRange(P("footL").Y, 0.03f, 0.12f);
        Assert.True(P("handL").X < 0 && P("upperLegL").X < 0 && P("handR").X > 0 && P("upperLegR").X > 0);
        Assert.True(P("handL").Y < P("lowerArmL").Y && P("lowerArmL").Y < P("upperArmL").Y, "arms hang down at rest");
    }

    /// <summary>
    /// Collects the clip names that states play, directly or through a blend, and compares them
    /// with the set's clips. The comparison works both ways: it fails for a clip no state plays and
    /// for a state naming a clip that isn't there. Only layer 0 is read.
    /// </summary>
    [Fact]
    public void Every_clip_is_used_and_every_one_shot_state_has_a_way_out()
    {
        var used = new HashSet<string>();
        foreach (AnimatorState st in Set.Controller.Layers[0].States)
        {
            if (st.Clip != null) used.Add(st.Clip);
            if (st.Blend != null) foreach (BlendChild c in st.Blend.Children) used.Add(c.Clip);
            AnimationClip? clip = st.Clip == null ? null : Set.FindClip(st.Clip);
            // The way out must have an exit time and no conditions, because a transition with a
            // condition may never fire and the runner would hold the last frame. States that play
            // a blend have no clip of their own and skip this check.
            if (clip is { Loop: false })
                Assert.True(st.Transitions.Any(t => t.ExitTime != null && t.Conditions.Count == 0), $"{st.Name} would freeze at its end");
        }
        Assert.Equal(Set.Clips.Select(c => c.Name).OrderBy(n => n), used.OrderBy(n => n));
    }

    /// <summary>
    /// Each stage changes only the parameters the game would change at that moment, then gives the
    /// animator time to react. The stages build on each other, so their order matters.
    /// </summary>
    [Fact]
    public void A_race_from_start_to_jump_and_landing()
    {
        Animator a = Runner();
        a.SetTrigger("Start");
        a.Update(Dt);
        Assert.Equal("Start", a.CurrentStateName());
        a.SetFloat("SpeedMultiplier", 1);
        Run(a, 0.3f);
        Assert.Equal("Run", a.CurrentStateName());

        // a tap: the game plays Jump Start and the runner leaves the ground
        a.Play("Jump Start", 0, 0);
        // Rising speed with isJumped set stands for a fresh jump. The flag is dropped after 0.2
        // seconds, and the upward speed of 6 must then have led to Jump Rise, not Fall.
        a.SetBool("isJumped", true);
        a.SetBool("OnGround", false);
        a.SetFloat("YVelocity", 6);
        Run(a, 0.2f);
        a.SetBool("isJumped", false);
        Run(a, 0.2f);
        Assert.Equal("Jump Rise", a.CurrentStateName());
        a.SetFloat("YVelocity", -3);
        Run(a, 0.3f);
        Assert.Equal("Fall", a.CurrentStateName());
        a.SetBool("OnGround", true);
        a.SetFloat("YVelocity", 0);
        // A single step must be enough to go from Fall to Land; the next 0.3 seconds cover the
        // landing itself and the return to Run.
        a.Update(Dt);
        Assert.Equal("Land", a.CurrentStateName());
        Run(a, 0.3f);
        Assert.Equal("Run", a.CurrentStateName());
    }

    [Fact]
    public void Jump_off_a_zipline_starts_half_way_and_still_reaches_the_air_states()
    {
        Animator a = Runner();
        a.SetBool("OnGround", false);
        a.SetFloat("YVelocity", 4);
        a.Play("Jump Start", 0, 0.5f);
        // Read before any update, so the start time must be exactly the 0.5 given to Play.
        Assert.Equal(0.5f, a.NormalizedTime());
        Run(a, 0.2f);
        Assert.Equal("Jump Rise", a.CurrentStateName());
    }

    /// <summary>
    /// The downward speed is the same in both halves and only isJumped differs. While it is set the
    /// runner stays in Run, and one step after it is cleared he falls.
    /// </summary>
    [Fact]
    public void Running_off_a_ledge_falls_but_a_fresh_jump_does_not()
    {
        Animator a = Runner();
        a.SetFloat("SpeedMultiplier", 1);
        Run(a, 0.5f);
        a.SetBool("OnGround", false);
        a.SetBool("isJumped", true);
        a.SetFloat("YVelocity", -1);
        Run(a, 0.1f);
        Assert.Equal("Run", a.CurrentStateName());
        a.SetBool("isJumped", false);
        a.Update(Dt);
        Assert.Equal("Fall", a.CurrentStateName());
    }

    /// <summary>
    /// The trigger is set before Jump Start is played, so it must survive that Play call and still
    /// be waiting at the next update. One step then has to reach Double Jump and not stay in Jump
    /// Start.
    /// </summary>
    [Fact]
    public void Second_jump_flips_then_falls()
    {
        Animator a = Runner();
        a.SetBool("OnGround", false);
        a.Play("Jump Rise", 0, 0);
        a.SetTrigger("DoubleJump");
        a.Play("Jump Start", 0, 0);
        a.SetFloat("YVelocity", 5);
        a.Update(Dt);
        Assert.Equal("Double Jump", a.CurrentStateName());
        a.SetFloat("YVelocity", -2);
        Run(a, 0.7f);
        Assert.Equal("Fall", a.CurrentStateName());
    }

    /// <summary>
    /// Columns are the flag to set, an extra step, PoleType, YVelocity and the expected state. The
    /// extra step "!OnGround" takes the runner off the ground, and "Slide Start" plays that state
    /// first. Two rows can share a flag and differ in one number: OnPole gives Pole Slide for type
    /// 0 and Pole Swing for type 1, and OnWall gives Wall Slide at -3 and Wall Climb at 2.
    /// </summary>
    public static TheoryData<string, string, int, float, string> Elements => new()
    {
        { "OnSwing", "", 0, 0, "Swing Loop" },
        { "OnZipline", "", 0, 0, "Zipline Hang" },
        { "OnPole", "", 0, 0, "Pole Slide" },
        { "OnPole", "", 1, 0, "Pole Swing" },
        { "OnLadder", "", 0, 0, "Ladder Climb" },
        { "OnRope", "", 0, 0, "Rope Climb" },
        { "OnAirBoots", "", 0, 0, "Air Boots" },
        { "isFlipPlatform", "", 0, 0, "Flip Run" },
        { "OnWall", "!OnGround", 0, -3, "Wall Slide" },
        { "OnWall", "!OnGround", 0, 2, "Wall Climb" },
        { "isSliding", "Slide Start", 0, 0, "Slide" },
    };

    /// <summary>
    /// Goes from Run into the element and back again, so a state that can be entered but not left
    /// fails in the second half.
    /// </summary>
    [Theory]
    [MemberData(nameof(Elements))]
    public void Course_element_bools_lead_to_their_state_from_running_and_back(string flag, string extra, int poleType, float yVelocity, string expected)
    {
        Animator a = Runner();
        a.SetFloat("SpeedMultiplier", 1);
        Run(a, 0.3f);
        a.SetInteger("PoleType", poleType);
        a.SetFloat("YVelocity", yVelocity);
        if (extra == "!OnGround") a.SetBool("OnGround", false);
        if (extra == "Slide Start") a.Play("Slide Start", 0, 0);
        a.SetBool(flag, true);
        Run(a, 0.5f);
        Assert.Equal(expected, a.CurrentStateName());

        // Ground and vertical speed are restored as well as the flag. The wall rows need this,
        // since they change both, and without it the runner would still count as airborne; for the
        // other rows it changes nothing.
        a.SetBool(flag, false);
        a.SetBool("OnGround", true);
        a.SetFloat("YVelocity", 0);
        Run(a, 0.6f);
        Assert.Equal("Run", a.CurrentStateName());
    }

    /// <summary>
    /// Runner() has already set OnGround, so from Fall both Land and Ladder Climb are possible in
    /// the same step. The ladder must win at once, without a frame of Land in between.
    /// </summary>
    [Fact]
    public void Element_bools_take_priority_over_landing()
    {
        Animator a = Runner();
        a.Play("Fall", 0, 0);
        a.SetBool("OnLadder", true);            // grabs a ladder on the same frame it touches ground
        a.Update(Dt);
        Assert.Equal("Ladder Climb", a.CurrentStateName());
    }

    /// <summary>
    /// Each state is entered part way through, at 0.3 of its length, and must give way to Idle in
    /// one step. The Idle row matters too: there the trigger has to be used up although the state's
    /// name doesn't change.
    /// </summary>
    [Theory]
    [MemberData(nameof(StateNames))]
    public void Finish_returns_to_Idle_from_every_state(string state)
    {
        Animator a = Runner();
        a.Play(state, 0, 0.3f);
        a.SetTrigger("Finish");
        a.Update(Dt);
        Assert.Equal("Idle", a.CurrentStateName());
        Assert.False(a.GetBool("Finish"), "left set, it would send a running runner back to Idle later");
    }

    /// <summary>
    /// The type value is set before the trigger, as it chooses the state the trigger leads to. The
    /// name is read a full second later, so the reaction must also still be showing by then.
    /// </summary>
    [Theory]
    [InlineData("Dance", "DanceType", 0f, "Dance Happy")]
    [InlineData("Dance", "DanceType", 1f, "Dance Wave")]
    [InlineData("Dance", "DanceType", 2f, "Dance Spin")]
    [InlineData("Dance", "DanceType", 3f, "Dance Hop")]
    [InlineData("Cry", "CryType", 0f, "Cry Sit")]
    [InlineData("Cry", "CryType", 1f, "Cry Stand")]
    public void End_of_race_reactions_follow_their_type(string trigger, string type, float value, string expected)
    {
        Animator a = Runner();
        a.SetFloat("SpeedMultiplier", 1);
        Run(a, 0.3f);
        a.SetFloat("SpeedMultiplier", 0);
        a.SetFloat(type, value);
        a.SetTrigger(trigger);
        Run(a, 1f);
        Assert.Equal(expected, a.CurrentStateName());
    }

    /// <summary>
    /// Motion both starts and ends the vault, so the trigger must be used up on entry. Otherwise
    /// the runner would leave again during the 0.4 seconds in which he has to stay in Vault.
    /// </summary>
    [Fact]
    public void Vault_is_entered_and_left_by_Motion_and_reports_its_tag()
    {
        Animator a = Runner();
        a.SetFloat("SpeedMultiplier", 1);
        Run(a, 0.3f);
        var exits = new List<(string name, string[] tags)>();
        // Subscribed once the runner is in Run, so earlier exits aren't recorded. The tags are
        // copied to an array because they are read only after the event has returned.
        a.StateExited += (_, name, tags) => exits.Add((name, tags.ToArray()));
        a.SetTrigger("Motion");
        a.Update(Dt);
        Assert.Equal("Vault", a.CurrentStateName());
        Run(a, 0.4f);
        Assert.Equal("Vault", a.CurrentStateName());
        a.SetTrigger("Motion");
        a.Update(Dt);
        Assert.Equal("Run", a.CurrentStateName());
        Assert.Equal(new[] { "Run", "Vault" }, exits.Select(e => e.name));
        Assert.Equal(new[] { "MotionAnimation" }, exits[1].tags);
    }

    /// <summary>
    /// Adds up the movement each update reports while Vault plays to its end. The total must be 3
    /// along Z with height back at 0, and the highest point must round to 1.0 on the way.
    /// </summary>
    [Fact]
    public void Vault_played_through_moves_3_forward_and_1_up_and_down()
    {
        Animator a = Runner();
        a.SetTrigger("Motion");
        a.Update(Dt);
        Vector3 sum = Vector3.Zero;
        float top = 0;
        int frames = 0;
        // The limit of 1000 ends the loop if the state is never left, and the check for Run then
        // fails instead of the test hanging. The count rises only while Vault is current, so it
        // equals the updates made; 1.15 to 1.25 seconds means about 69 to 75 of them.
        while (a.CurrentStateName() == "Vault" && frames++ < 1000)
        {
            a.Update(Dt);
            sum += a.DeltaPosition;
            top = MathF.Max(top, sum.Y);
        }
        Assert.Equal("Run", a.CurrentStateName());
        Assert.True(Vector3.Distance(new Vector3(0, 0, 3), sum) < 1e-3f, $"{sum}");
        Assert.Equal(1f, top, 1);
        Assert.InRange(frames * Dt, 1.15f, 1.25f);
    }

    /// <summary>
    /// Sets the swing's time by hand with Play each frame, then measures how far the hands and hips
    /// travel over one cycle.
    /// </summary>
    [Fact]
    public void Swing_scrubbed_every_frame_keeps_the_hands_on_the_bar()
    {
        Animator a = Runner();
        a.SetBool("OnSwing", true);
        a.SetBool("OnGround", false);
        a.Update(Dt);
        Assert.Equal("Swing Loop", a.CurrentStateName());
        int exits = 0;
        a.StateExited += (_, _, _) => exits++;

        Skeleton s = Set.Skeleton;
        var pose = new Pose(s);
        var pos = new Vector3[s.JointCount];
        var rot = new Quaternion[s.JointCount];
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        float hipsMin = float.MaxValue, hipsMax = float.MinValue;
        for (int frame = 0; frame < 120; frame++)
        {
            float phase = frame / 120f;
            a.Play("Swing Loop", 0, phase);
            a.Update(Dt);
            // Update runs between Play and this check, so it must not move the time on by itself.
            Assert.Equal(phase, a.NormalizedTime(), 5);
            // During a transition the pose still mixes in the state before the swing, so those
            // frames would spoil the measurement.
            if (a.IsInTransition()) continue;
            a.Evaluate(pose);
            pose.ToModelSpace(s, pos, rot);
            Vector3 grip = (pos[s.IndexOf("handL")] + pos[s.IndexOf("handR")]) / 2;
            min = Vector3.Min(min, grip);
            max = Vector3.Max(max, grip);
            hipsMin = MathF.Min(hipsMin, pos[0].Z);
            hipsMax = MathF.Max(hipsMax, pos[0].Z);
        }
        // Playing the state that is already current must not count as leaving it, or listeners
        // would be told of an exit every frame.
        Assert.Equal(0, exits);
        // The distance is the diagonal of the box around the midpoint between the hands. If no
        // frame was measured, the starting extremes make it huge and the check fails.
        Assert.True(Vector3.Distance(min, max) < 0.06f, $"hands wander {min}..{max}");
        Assert.True(hipsMax - hipsMin > 0.6f, $"the body barely swings ({hipsMin}..{hipsMax})");
    }

    /// <summary>
    /// Samples 20 evenly spaced moments of a state, from 0 to 0.95, and keeps the height of the
    /// lower foot at each one. The smallest of these shows whether a foot sinks or never comes
    /// down, the largest whether both feet leave the ground.
    /// </summary>
    [Theory]
    [InlineData("Idle", 1f)]
    [InlineData("Start", 1f)]
    [InlineData("Run", 0.5f)]
    [InlineData("Run", 1f)]
    [InlineData("Run", 2f)]
    [InlineData("Slide", 1f)]
    [InlineData("Cry Sit", 1f)]
    [InlineData("Cry Stand", 1f)]
    [InlineData("Dance Happy", 1f)]
    [InlineData("Dance Wave", 1f)]
    [InlineData("Dance Spin", 1f)]
    public void Grounded_poses_keep_a_foot_on_the_ground(string state, float speed)
    {
        Skeleton s = Set.Skeleton;
        var pose = new Pose(s);
        var pos = new Vector3[s.JointCount];
        var rot = new Quaternion[s.JointCount];
        int l = s.IndexOf("footL"), r = s.IndexOf("footR");
        float lowest = float.MaxValue, highestLowFoot = float.MinValue;
        for (int i = 0; i < 20; i++)
        {
            // A fresh animator per sample means no blend from an earlier state. No update runs
            // either, so the pose is taken at exactly the time given to Play.
            Animator a = Set.CreateAnimator();
            a.SetFloat("SpeedMultiplier", speed);
            a.Play(state, 0, i / 20f);
            a.Evaluate(pose);
            pose.ToModelSpace(s, pos, rot);
            float low = MathF.Min(pos[l].Y, pos[r].Y);
            lowest = MathF.Min(lowest, low);
            highestLowFoot = MathF.Max(highestLowFoot, low);
        }
        Assert.True(lowest > 0.0f, $"a foot sinks into the ground ({lowest:0.000})");   // ankles sit ~0.08 up
        Assert.True(lowest < 0.2f, $"never touches the ground ({lowest:0.000})");
        // Run is left out because both feet may be well off the ground between strides.
        if (state != "Run") Assert.True(highestLowFoot < 0.25f, $"lifts off ({highestLowFoot:0.000})");
    }

    [Fact]
    public void Run_blend_leans_further_forward_with_speed()
    {
        // Measures the angle of the line from joint 0 to the neck, in degrees from upright,
        // positive towards +Z. A neck 0.5 above and 0.13 ahead gives about 14.6. Only the first
        // moment of the cycle is measured, so the speeds are compared at the same point of the
        // stride.
        float Lean(float speed)
        {
            Animator a = Set.CreateAnimator();
            a.SetFloat("SpeedMultiplier", speed);
            a.Play("Run", 0, 0);
            var pose = new Pose(Set.Skeleton);
            a.Evaluate(pose);
            var pos = new Vector3[Set.Skeleton.JointCount];
            pose.ToModelSpace(Set.Skeleton, pos, new Quaternion[pos.Length]);
            Vector3 up = pos[Set.Skeleton.IndexOf("neck")] - pos[0];
            return MathF.Atan2(up.Z, up.Y) * 180 / MathF.PI;
        }
        float jog = Lean(0.5f), run = Lean(1f), between = Lean(1.5f), sprint = Lean(2f);
        Assert.True(jog > 2 && jog < run && run < between && between < sprint, $"{jog} {run} {between} {sprint}");
        Assert.True(run > 12, $"full run lean {run}");
    }
}
