/*
 * Checks the reading of skeletons, clips and animator controllers from JSON, and the errors raised
 * for bad data. The two constants hold valid files that the reading tests parse and compare field
 * by field, while the broken controllers are made by changing one piece of text in the valid one.
 * Errors are expected as AnimationDataException, carrying the file name and the path of the faulty
 * field. Two tests go on to build an Animator, where clips, controller and skeleton are first
 * checked against each other.
 */
using System.Numerics;
using LapRunners.Platform.Animation;
using Xunit;

namespace LapRunners.Tests.Animation;

public class AnimationJsonTests
{
    /// <summary>
    /// Joints name their parent, which must match another joint; Skeleton_fields_are_read shows the
    /// names turned into indexes, with -1 for the root.
    /// </summary>
    private const string Skeleton = """
        { "name": "chain", "joints": [
            { "name": "root", "parent": null, "position": [0, 1, 0] },
            { "name": "a", "parent": "root", "position": [0, 0.5, 0], "rotation": [0, 90, 0] },
            { "name": "b", "parent": "a", "position": [0, 0.5, 0] } ] }
        """;

    /// <summary>
    /// Covers each form a condition can take here: a bare name, a negated name, comparisons in text
    /// and an object with a mode. BrokenFiles searches this text for exact snippets, so changing
    /// its wording or spacing can break those rows, and reordering conditions, states or parameters
    /// shifts the indexes in their expected paths.
    /// </summary>
    private const string Controller = """
        {
          // comments and trailing commas are allowed in hand-written files
          "name": "test",
          "parameters": [
            { "name": "Flag", "type": "bool", "default": true },
            { "name": "Speed", "type": "float", "default": 0.5 },
            { "name": "Kind", "type": "int", "default": 2 },
            { "name": "Go", "type": "trigger" },
          ],
          "layers": [ {
            "name": "Base", "defaultState": "A",
            "anyState": [ { "to": "B", "conditions": ["Go"], "canTransitionToSelf": true } ],
            "states": [
              { "name": "A", "clip": "Hold", "speed": 2, "speedParameter": "Speed",
                "transitions": [
                  { "to": "B", "conditions": ["Flag", "!Flag", "Speed > 0.5", "Speed < -1e-3", "Kind == 2", "Kind != 3",
                                              { "parameter": "Kind", "mode": "Greater", "threshold": 1 }],
                    "exitTime": 0.75, "duration": 0.3, "offset": 0.2 },
                  { "to": "B", "conditions": ["Flag"] } ] },
              { "name": "B", "blend": { "parameter": "Speed", "children": [ { "clip": "Hold", "threshold": 0 }, { "clip": "Hold", "threshold": 1 } ] },
                "behaviours": ["MotionAnimation"] },
            ]
          } ]
        }
        """;

    [Fact]
    public void Controller_fields_are_read()
    {
        AnimatorController c = AnimationJson.ParseController(Controller, "test.json");
        Assert.Equal(new[] { AnimatorParameterType.Bool, AnimatorParameterType.Float, AnimatorParameterType.Int, AnimatorParameterType.Trigger },
            c.Parameters.Select(p => p.Type));
        Assert.True(c.Parameters[0].DefaultBool);
        Assert.Equal(0.5f, c.Parameters[1].DefaultFloat);
        Assert.Equal(2, c.Parameters[2].DefaultInt);

        AnimatorLayer layer = Assert.Single(c.Layers);
        Assert.True(layer.AnyStateTransitions[0].CanTransitionToSelf);
        // The any-state transition gives no duration, so it takes the parser's default.
        Assert.Equal(AnimationJson.DefaultDuration, layer.AnyStateTransitions[0].Duration);
        AnimatorState a = layer.States[0];
        Assert.Equal((2f, "Speed"), (a.Speed, a.SpeedParameter));
        AnimatorTransition t = a.Transitions[0];
        Assert.Equal((0.75f, 0.3f, 0.2f, false), (t.ExitTime, t.Duration, t.Offset, t.CanTransitionToSelf));
        // A missing exitTime stays null instead of becoming 0, so "no exit time" can be told from
        // "exit at the start".
        Assert.Null(a.Transitions[1].ExitTime);
        // A bare name becomes If, a leading "!" becomes IfNot, and the object form gives the same
        // kind of condition as the text form. The threshold -1e-3 shows that signs and exponents
        // are accepted.
        Assert.Equal(new AnimatorCondition[]
        {
            new(ConditionMode.If, "Flag"), new(ConditionMode.IfNot, "Flag"), new(ConditionMode.Greater, "Speed", 0.5f),
            new(ConditionMode.Less, "Speed", -0.001f), new(ConditionMode.Equals, "Kind", 2), new(ConditionMode.NotEqual, "Kind", 3),
            new(ConditionMode.Greater, "Kind", 1),
        }, t.Conditions);
        AnimatorState b = layer.States[1];
        Assert.Equal("Speed", b.Blend!.Parameter);
        Assert.Equal(new[] { 0f, 1f }, b.Blend.Children.Select(ch => ch.Threshold));
        Assert.Equal(new[] { "MotionAnimation" }, b.Behaviours);
    }

    [Fact]
    public void Euler_and_quaternion_keys_and_root_curves_are_read()
    {
        // Each key is a time followed by its values: three angles in degrees for euler, x, y, z, w
        // for quaternion, and a position for the root curves. The clip's interpolation applies to
        // tracks that set none of their own, so "a" is smooth and "b" linear.
        AnimationClip clip = AnimationJson.ParseClip("""
            { "name": "Clip", "length": 2, "loop": true, "interpolation": "smooth",
              "tracks": [
                { "joint": "a", "euler": [[0, 90, 0, 0], [1, 0, 0, 0]] },
                { "joint": "b", "interpolation": "linear", "quaternion": [[0, 0, 0, 0, 2]] } ],
              "rootPosition": [[0, 0, -0.1, 0], [2, 0, -0.1, 0]],
              "rootMotion": { "interpolation": "linear", "keys": [[0, 0, 0, 0], [2, 0, 0, 4]] } }
            """, "clip.json");
        Assert.Equal(("Clip", 2f, true), (clip.Name, clip.Length, clip.Loop));
        Assert.Equal(KeyInterpolation.Smooth, clip.Tracks[0].Interpolation);
        Assert.Equal(KeyInterpolation.Linear, clip.Tracks[1].Interpolation);
        Assert.True(EulerAngles.AngleBetween(EulerAngles.ToQuaternion(90, 0, 0), clip.SampleRotation(0, 0)) < 0.01f);
        Assert.Equal(Quaternion.Identity, clip.SampleRotation(1, 0.3f));   // normalised on load
        // Both rootPosition keys hold the same value, so the result is -0.1 at whatever time is
        // sampled and the check does not depend on the interpolation.
        Assert.Equal(-0.1f, clip.SampleRootPosition(1.3f).Y, 5);
        Assert.Equal(new Vector3(0, 0, 4), clip.RootMotionDisplacement);
        Assert.Equal(KeyInterpolation.Linear, clip.RootMotion!.Interpolation);
        // A quarter of the clip is time 0.5 of 2, and a linear curve has then covered 4 * 0.25 =
        // 1.
        Assert.Equal(1f, clip.RootMotionAt(0.25f).Z, 4);
    }

    [Fact]
    public void Skeleton_fields_are_read()
    {
        Skeleton s = AnimationJson.ParseSkeleton(Skeleton, "skeleton.json");
        // The indexes follow the order of the joints in the file, and each parent here comes
        // before its children.
        Assert.Equal(new[] { -1, 0, 1 }, s.Joints.Select(j => j.Parent));
        Assert.Equal(new Vector3(0, 0.5f, 0), s[1].RestPosition);
        Assert.True(EulerAngles.AngleBetween(EulerAngles.ToQuaternion(0, 90, 0), s[1].RestRotation) < 0.01f);
        Assert.Equal(2, s.IndexOf("b"));
    }

    /// <summary>
    /// Each row gives the kind of file, its text and the start of the path the error must name. A
    /// path shows list indexes and, where known, the element's name, as in joints[1]("b").parent;
    /// an unknown field such as "sped" is reported without that name. The last row drops a closing
    /// brace, so the JSON itself cannot be read and the message gives a line instead of a field.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { "skeleton", """{ "name": "s", "joints": [ { "name": "root", "position": [0,0,0] }, { "name": "b", "parent": "c", "position": [0,1,0] } ] }""",
          "joints[1](\"b\").parent" },
        { "skeleton", """{ "name": "s", "joints": [ { "name": "root", "position": [0,0,0] }, { "name": "root", "parent": "root", "position": [0,1,0] } ] }""",
          "joints[1].name" },
        { "skeleton", """{ "name": "s", "joints": [ { "name": "root", "position": [0,0] } ] }""", "joints[0](\"root\").position" },
        { "clip", """{ "name": "c", "length": 1, "tracks": [ { "joint": "a", "euler": [[0, 0,0,0], [0.5, 1,0,0], [0.4, 2,0,0]] } ] }""",
          "tracks[0](\"a\").euler[2]" },
        { "clip", """{ "name": "c", "length": 1, "tracks": [ { "joint": "a", "euler": [[1.5, 0,0,0]] } ] }""", "tracks[0](\"a\").euler[0]" },
        { "clip", """{ "name": "c", "length": 1, "tracks": [ { "joint": "a", "euler": [[0, 0,0]] } ] }""", "tracks[0](\"a\").euler[0]" },
        { "clip", """{ "name": "c", "length": 1, "tracks": [ { "joint": "a", "euler": [[0,0,0,0]], "quaternion": [[0,0,0,0,1]] } ] }""", "tracks[0](\"a\")" },
        { "clip", """{ "name": "c", "lenght": 1 }""", "lenght" },
        { "clip", """{ "name": "c", "length": -1 }""", "length" },
        { "clip", """{ "name": "c", "length": 1, "rootMotion": [[0, 0, 0]] }""", "rootMotion[0]" },
        { "clip", """{ "name": "c", "length": 1, "interpolation": "cubic" }""", "interpolation" },
        { "controller", Replace("\"Speed > 0.5\"", "\"Sped > 0.5\""), "layers[0].states[0](\"A\").transitions[0].conditions[2]" },
        { "controller", Replace("\"Speed > 0.5\"", "\"Speed >> 0.5\""), "layers[0].states[0](\"A\").transitions[0].conditions[2]" },
        { "controller", Replace("\"Kind == 2\"", "\"Speed == 2\""), "layers[0].states[0](\"A\").transitions[0].conditions[4]" },
        { "controller", Replace("\"Flag\", \"!Flag\"", "\"Flag\", \"!Go\""), "layers[0].states[0](\"A\").transitions[0].conditions[1]" },
        { "controller", Replace("{ \"to\": \"B\", \"conditions\": [\"Flag\"] }", "{ \"to\": \"Z\", \"conditions\": [\"Flag\"] }"), "layers[0].states[0](\"A\").transitions[1].to" },
        { "controller", Replace("\"defaultState\": \"A\"", "\"defaultState\": \"Q\""), "layers[0].defaultState" },
        { "controller", Replace("\"type\": \"int\"", "\"type\": \"integer\""), "parameters[2](\"Kind\").type" },
        { "controller", Replace("\"threshold\": 1 }", "\"threshold\": 0 }"), "layers[0].states[1](\"B\").blend.children[1].threshold" },
        { "controller", Replace("\"speed\": 2,", "\"sped\": 2,"), "layers[0].states[0].sped" },
        { "controller", Replace("\"offset\": 0.2 }", "\"offset\": 0.2 "), "line" },
    };

    /// <summary>
    /// Asserts that the snippet is present first, since string.Replace would otherwise return the
    /// valid text unchanged. All matches are replaced: the threshold row also alters the condition
    /// on Kind, which stays valid, so the error comes from the blend, whose two thresholds are then
    /// both 0.
    /// </summary>
    private static string Replace(string from, string to)
    {
        Assert.Contains(from, Controller);
        return Controller.Replace(from, to);
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Errors_name_the_file_and_the_field(string kind, string json, string field)
    {
        Action parse = kind switch
        {
            "skeleton" => () => AnimationJson.ParseSkeleton(json, "broken.json"),
            "clip" => () => AnimationJson.ParseClip(json, "broken.json"),
            _ => () => AnimationJson.ParseController(json, "broken.json"),
        };
        // Assert.Throws accepts this exact type only, so an exception from the JSON library that
        // reached the caller unwrapped would fail the test.
        var ex = Assert.Throws<AnimationDataException>(parse);
        Assert.Equal("broken.json", ex.File);
        // Only the start is compared, so the wording of the explanation after the path can change
        // freely.
        Assert.StartsWith($"broken.json: {field}", ex.Message);
    }

    [Fact]
    public void Animator_refuses_a_controller_whose_clip_is_missing()
    {
        AnimatorController c = AnimationJson.ParseController(Controller, "test.json");
        Skeleton s = AnimationJson.ParseSkeleton(Skeleton, "skeleton.json");
        // The controller parses without any clips, so a missing one comes to light only here, when
        // the Animator looks up "Hold" among the clips it is given. The message still points to
        // the state that asked for it.
        var ex = Assert.Throws<AnimationDataException>(() => new Animator(s, c, new[] { Rig.Hold("Other", 0) }));
        Assert.Contains("layers[0].states[0](\"A\").clip", ex.Message);
        Assert.Contains("'Hold'", ex.Message);
    }

    [Fact]
    public void Animator_refuses_a_clip_for_a_joint_the_skeleton_lacks()
    {
        AnimatorController c = AnimationJson.ParseController(Controller, "test.json");
        Skeleton s = AnimationJson.ParseSkeleton(Skeleton, "skeleton.json");
        // The clip is named "Hold" so that the controller finds what it needs and the failure can
        // come only from the track for "tail", a joint the skeleton does not have.
        var clip = new AnimationClip("Hold", 1, true, new[] { new RotationTrack("tail", new[] { new RotationKey(0, Quaternion.Identity) }) });
        var ex = Assert.Throws<AnimationDataException>(() => new Animator(s, c, new[] { clip }));
        Assert.Contains("'tail'", ex.Message);
    }

    [Fact]
    public void Files_on_disk_load_and_duplicate_clip_names_are_caught()
    {
        // A fresh name for each run keeps runs at the same time, or leftovers from an earlier one,
        // from adding files that LoadClips would pick up.
        string dir = Path.Combine(Path.GetTempPath(), "anim-json-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "one.json"), """{ "name": "Same", "length": 1 }""");
            Assert.Equal("Same", Assert.Single(AnimationJson.LoadClips(dir)).Name);
            File.WriteAllText(Path.Combine(dir, "two.json"), """{ "name": "Same", "length": 2 }""");
            // Clips are told apart by the name inside the file, not by the file name. The later
            // file, two.json, is blamed and the message also names the one that had the name
            // first, so the test relies on one.json being read before it.
            var dup = Assert.Throws<AnimationDataException>(() => AnimationJson.LoadClips(dir));
            Assert.Equal("two.json", dup.File);
            Assert.Contains("one.json", dup.Message);
            // A file that does not exist is reported with the same exception type as bad content,
            // so callers have one type to catch.
            var missing = Assert.Throws<AnimationDataException>(() => AnimationJson.LoadSkeleton(Path.Combine(dir, "none.json")));
            Assert.EndsWith("none.json", missing.File);
        }
        finally
        {
            // Runs even when an assertion fails, so the temporary folder is not left behind.
            Directory.Delete(dir, recursive: true);
        }
    }
}
