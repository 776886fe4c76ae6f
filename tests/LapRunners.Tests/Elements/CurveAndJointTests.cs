/*
 * Tests two platform features used by course elements: curves evaluated over time, and joints that
 * tether one body to another. Curves are built in code or loaded from a temporary course file
 * through SceneLoader, which fills the field of a CurveHolder; malformed keys must end in a
 * SceneDataException. Joint tests hang a ball from a kinematic one, tick the scene and measure the
 * distance between them before and after the joint is switched off.
 */
using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.SceneData;
using LapRunners.Tests.Racer;
using Xunit;

namespace LapRunners.Tests.Elements;

/// <summary>A component that holds a curve, for reading one from scene data.</summary>
public sealed class CurveHolder : Component
{
    /// <summary>
    /// Filled by the loader from the JSON entry of the same name; the type is found by name in the
    /// assembly handed to SceneLoader.
    /// </summary>
    public Curve? curve;
}

public class CurveAndJointTests
{
    [Theory]
    [InlineData(-1f, 0.3f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0.3f)]
    [InlineData(-5f, 0.3f)] // held flat outside the keys
    [InlineData(7f, 0.3f)]
    public void A_curve_passes_through_its_keys_and_holds_its_ends(float t, float value)
    {
        var curve = new Curve((-1, 0.3f), (0, 1f), (1, 0.3f));
        Assert.Equal(value, curve.Evaluate(t), 5);
    }

    [Fact]
    public void Ease_in_out_is_symmetric_flat_at_the_ends_and_rises_throughout()
    {
        var curve = Curve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 5);
        Assert.Equal(1f - curve.Evaluate(0.8f), curve.Evaluate(0.2f), 5);
        // The curve lies below the straight line y = x here, so it starts with a slope under 1.
        Assert.True(curve.Evaluate(0.01f) < 0.01f);
        float last = 0f;
        for (int i = 1; i <= 100; i++)
        {
            float v = curve.Evaluate(i / 100f);
            // Strictly greater, so a flat stretch between two samples fails as well as a dip.
            Assert.True(v > last);
            last = v;
        }
        Assert.Equal(0.75f, Curve.Linear(0, 0, 2, 1.5f).Evaluate(1f), 5);
        Assert.Equal(4f, Curve.Constant(4f).Evaluate(-3f));
        // A curve without keys evaluates to 0 and does not throw.
        Assert.Equal(0f, new Curve().Evaluate(1f));
    }

    [Fact]
    public void Given_tangents_shape_the_segment()
    {
        // A key is time, value and two tangents. The two curves differ in the last number of the
        // first key, the slope leaving it, so that alone must lift the early part.
        var steep = new Curve { Keys = [[0, 0, 0, 3], [1, 1, 0, 0]] };
        var flat = new Curve { Keys = [[0, 0, 0, 0], [1, 1, 0, 0]] };
        Assert.True(steep.Evaluate(0.2f) > flat.Evaluate(0.2f) + 0.1f);
    }

    /// <summary>
    /// The curve text is pasted in unchecked so that broken keys can reach the loader. The random
    /// file name keeps parallel tests apart, and the caller deletes the file.
    /// </summary>
    private static string WriteCourse(string curveJson)
    {
        var file = Path.Combine(Path.GetTempPath(), $"curve-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, "{ \"name\": \"C\", \"objects\": [ { \"name\": \"Holder\", \"components\": [ { \"type\": \"CurveHolder\", \"curve\": " + curveJson + " } ] } ] }");
        return file;
    }

    [Fact]
    public void Scene_data_reads_a_curve_from_its_keys()
    {
        // The middle key has two numbers and no tangents, which the loader accepts alongside keys
        // of four.
        var file = WriteCourse("{ \"Keys\": [[0, 0, 0, 0], [0.5, 2], [1, 1, 0, 0]] }");
        try
        {
            var scene = new Scene();
            var root = new SceneLoader(typeof(CurveHolder).Assembly).LoadInto(scene, file);
            var curve = root.GetComponentInChildren<CurveHolder>()!.curve!;
            Assert.Equal(3, curve.Length);
            Assert.Equal(2f, curve.Evaluate(0.5f), 5);
            Assert.Equal(1f, curve.Evaluate(1f), 5);
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData("{ \"Keys\": [[0, 0], [0, 1]] }")]           // times must increase
    [InlineData("{ \"Keys\": [[0, 0, 1], [1, 1]] }")]        // three numbers
    [InlineData("{ \"Keys\": [[0, 0], [1, \"x\"]] }")]       // not a number
    public void A_bad_curve_is_reported_with_the_field(string json)
    {
        var file = WriteCourse(json);
        try
        {
            var e = Assert.Throws<SceneDataException>(() => new SceneLoader(typeof(CurveHolder).Assembly).LoadInto(new Scene(), file));
            // The message has to name the field, so a course author can find the bad entry.
            Assert.Contains("curve", e.Message);
        }
        finally { File.Delete(file); }
    }

    private static Rigidbody Ball(Scene scene, Vector3 at, bool kinematic)
    {
        var go = scene.CreateObject("Ball");
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = 0.2f;
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        return rb;
    }

    [Theory]
    [InlineData(JointType.BallSocket)]
    [InlineData(JointType.DistanceLimit)]
    public void A_joint_keeps_a_hanging_ball_on_its_anchor_until_it_is_switched_off(JointType type)
    {
        var scene = new Scene();
        var anchor = Ball(scene, new Vector3(0, 10, 0), kinematic: true);
        var ball = Ball(scene, new Vector3(2, 10, 0), kinematic: false);
        var joint = ball.GameObject.AddComponent<Joint>();
        joint.Type = type;
        joint.ConnectedBody = anchor;
        // The ball socket's anchor is an offset from the ball: 2 + (-2) = 0 puts it on the fixed
        // body's centre. The distance limit runs from centre to centre, so both types hold the
        // ball 2 units away.
        joint.Anchor = type == JointType.BallSocket ? new Vector3(-2, 0, 0) : Vector3.Zero;
        Assert.True(joint.Connect());

        float furthest = 0f, lowest = float.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            scene.Tick(RunnerFixture.Frame);
            furthest = MathF.Max(furthest, Vector3.Distance(ball.Transform.Position, anchor.Transform.Position));
            lowest = MathF.Min(lowest, ball.Transform.Position.Y);
        }
        // The tether is 2 long; the upper bound leaves 0.08 for stretch while the ball swings.
        Assert.InRange(furthest, 1.9f, 2.08f);
        // The bottom of the swing is at 10 - 2 = 8, so below 8.2 means it came close to hanging
        // straight down.
        Assert.True(lowest < 8.2f, "it swung down on its tether");

        joint.Enabled = false;
        // Switching the joint off disconnects it at once, before another tick.
        Assert.False(joint.IsConnected);
        for (int i = 0; i < 60; i++) scene.Tick(RunnerFixture.Frame);
        Assert.True(Vector3.Distance(ball.Transform.Position, anchor.Transform.Position) > 3f, "released, it falls away");
    }

    [Fact]
    public void A_joint_without_a_connected_body_makes_nothing()
    {
        var scene = new Scene();
        var ball = Ball(scene, new Vector3(0, 10, 0), kinematic: false);
        var joint = ball.GameObject.AddComponent<Joint>();
        Assert.False(joint.Connect());
        // A tick must not connect it later either, and with no connection the distance reads as
        // NaN.
        scene.Tick(RunnerFixture.Frame);
        Assert.False(joint.IsConnected);
        Assert.True(float.IsNaN(joint.CurrentDistance));
    }
}
