/*
 * Steps bodies held by ropes, hinges, ball sockets and distance limits, and checks how closely the
 * constraints hold. Joints to the world use world.FixedBody as their first body, with anchors
 * given in world space. Most tests track the worst error during motion and a tighter one once
 * things have calmed down, so the order of stepping, measuring and the cut-off step numbers
 * matters. Rope builds the segment chain and measures it, while the other tests work out gaps,
 * periods and distances from the body poses.
 */
using System.Numerics;
using Xunit;
using Xunit.Abstractions;

namespace LapRunners.Physics.Tests;

public class JointTests(ITestOutputHelper output)
{
    public static TheoryData<bool, int, float, float> RopeCases => new()
    {
        // released from horizontal (else hanging with a kick at the end), substeps, bounds on joint gap and tether overshoot
        { false, 1, 0.04f, 0.03f },
        { true, 1, 0.20f, 0.15f },
        { true, 4, 0.07f, 0.03f },
    };

    [Theory]
    [MemberData(nameof(RopeCases))]
    public void TenSegmentRopeWithTetherStaysStableUnderGravity(bool horizontal, int substeps, float maxGap, float maxOvershoot)
    {
        using var world = new PhysicsWorld(0.02f);
        world.SubstepCount = substeps;
        var rope = Rope.Build(world, new Vector3(0f, 10f, 0f), segments: 10, segmentLength: 0.4f, tether: true,
            direction: horizontal ? Vector3.UnitX : -Vector3.UnitY);
        // Only the last segment is kicked, so the motion has to travel up the chain through the
        // joints.
        if (!horizontal) rope.Segments[^1].Velocity = new Vector3(6f, 0f, 0f);
        // The maximum for the overshoot starts at float.MinValue so that a negative reading is
        // kept as well, and the minimum starts at float.MaxValue so that the first reading
        // replaces it.
        float worstGap = 0f, worstOvershoot = float.MinValue, lateGap = 0f, lowestEnd = float.MaxValue;
        for (int i = 0; i < 1000; i++)
        {
            world.Step(0.02f);
            // A NaN or infinity in any component carries through the sum, so one test covers the
            // position and speed of a segment and names the step where it broke.
            foreach (var s in rope.Segments)
                Assert.True(float.IsFinite(s.Position.X + s.Position.Y + s.Position.Z + s.Velocity.Length()), $"segment blew up at step {i}");
            // The first ten steps are checked for finite values only and do not count towards the
            // error bounds.
            if (i < 10) continue;
            float gap = rope.LargestJointGap();
            worstGap = MathF.Max(worstGap, gap);
            worstOvershoot = MathF.Max(worstOvershoot, rope.TetherOvershoot());
            // Steps 900 to 999 are the last 100 * 0.02 = 2 s, which face the tighter bound of
            // 0.025 m.
            if (i >= 900) lateGap = MathF.Max(lateGap, gap);
            lowestEnd = MathF.Min(lowestEnd, rope.End(9, 1).Y);
        }

        output.WriteLine($"{(horizontal ? "horizontal release" : "hanging, kicked")}, substeps {substeps}: largest joint gap {worstGap * 100f:F2} cm, " +
            $"largest tether overshoot {worstOvershoot * 100f:F2} cm of {rope.Length:F1} m, joint gap in the last 2 s {lateGap * 100f:F2} cm");
        Assert.True(worstGap < maxGap, $"joint gap {worstGap}");
        Assert.True(worstOvershoot < maxOvershoot, $"tether overshoot {worstOvershoot}");
        Assert.True(lateGap < 0.025f, $"late joint gap {lateGap}");
        // The anchor is at y = 10 and the rope is 10 * 0.4 = 4 m long, so its end must have hung
        // at least 3.5 m down. This rules out a rope that passes the other checks by hardly
        // moving.
        Assert.True(lowestEnd < 10f - 3.5f, $"the end never hung down: {lowestEnd}");
    }

    [Fact]
    public void HingePendulumSwingsWithTheRightPeriodAndStaysOnItsAxis()
    {
        using var world = new PhysicsWorld(0.005f);
        const float length = 1f;
        // Small swing from the side; the period is the time between crossings of the bottom.
        var bob = Build.Sphere(world, new Vector3(MathF.Sin(0.1f) * length, 5f - MathF.Cos(0.1f) * length, 0f), 0.05f);
        // The bob turns with the hinge, so the default angular drag would damp the swing and
        // disturb the period.
        bob.AngularDrag = 0f;
        world.CreateHinge(world.FixedBody, bob, new Vector3(0f, 5f, 0f), Vector3.UnitZ);
        var crossings = new List<float>();
        float prevX = bob.Position.X;
        float maxZ = 0f;
        for (int i = 1; i <= 2000; i++)
        {
            world.Step(0.005f);
            float x = bob.Position.X;
            // Counts passes from positive to negative X only, so neighbouring entries are a whole
            // period apart, not half.
            if (prevX > 0f && x <= 0f) crossings.Add(i * 0.005f);
            prevX = x;
            // The hinge axis is Z, so any movement along Z means that the joint let the bob leave
            // its plane.
            maxZ = MathF.Max(maxZ, MathF.Abs(bob.Position.Z));
        }

        Assert.True(crossings.Count >= 3, $"{crossings.Count} crossings");
        // N crossings enclose N - 1 periods. A crossing is known only to the nearest 0.005 s step,
        // and averaging spreads that error. The expected period is about 2.007 s, so the 10 s run
        // gives about five crossings.
        float period = (crossings[^1] - crossings[0]) / (crossings.Count - 1);
        // Point mass plus the small sphere's own inertia: T = 2 pi sqrt((L^2 + 2/5 r^2) / (g L)).
        float expected = 2f * MathF.PI * MathF.Sqrt((length * length + 0.4f * 0.05f * 0.05f) / (9.81f * length));
        output.WriteLine($"hinge period {period:F4} s, expected {expected:F4} s");
        Assert.Equal(expected, period, 2);
        Assert.True(maxZ < 1e-3f, $"left the hinge plane by {maxZ}");
    }

    [Fact]
    public void BallSocketKeepsTwoBodiesJoined()
    {
        using var world = new PhysicsWorld(0.02f);
        var a = Build.Box(world, new Vector3(0f, 5f, 0f), new Vector3(0.5f, 0.1f, 0.1f));
        var b = Build.Box(world, new Vector3(1f, 5f, 0f), new Vector3(0.5f, 0.1f, 0.1f));
        world.CreateBallSocket(world.FixedBody, a, new Vector3(-0.5f, 5f, 0f));
        // The bars are 1 m long: the first hangs by its left end at x = -0.5, and both meet at x =
        // 0.5.
        world.CreateBallSocket(a, b, new Vector3(0.5f, 5f, 0f));
        // The bars' ends touch at the joint. Without this, their contact would push against the
        // socket and spoil the gap.
        world.SetLayerCollision(0, 0, false);
        float worstGap = 0f, lowest = float.MaxValue, lateGap = 0f;
        for (int i = 0; i < 500; i++)
        {
            // After 4 s of free swinging, drag calms the chain, which leaves it 5 s to settle
            // before the late gap is read.
            if (i == 200)
            {
                a.LinearDrag = b.LinearDrag = 3f;
                a.AngularDrag = b.AngularDrag = 3f;
            }

            world.Step(0.02f);
            // Finds the shared joint point once from each body, by turning its local end offset
            // into world space. The distance between the two results is the joint's error.
            var aEnd = a.Position + Vector3.Transform(new Vector3(0.5f, 0f, 0f), a.Rotation);
            var bStart = b.Position - Vector3.Transform(new Vector3(0.5f, 0f, 0f), b.Rotation);
            float gap = Vector3.Distance(aEnd, bStart);
            worstGap = MathF.Max(worstGap, gap);
            if (i > 450) lateGap = MathF.Max(lateGap, gap);
            lowest = MathF.Min(lowest, b.Position.Y);
        }

        // A swinging double pendulum stretches its sockets a little; once damped they close up.
        Assert.True(worstGap < 0.08f, $"gap {worstGap}");
        Assert.True(lateGap < 0.005f, $"gap at rest {lateGap}");
        Assert.True(lowest < 4f, "the chain should swing down");
    }

    public static TheoryData<float, float, Vector3, float, float> DistanceCases => new()
    {
        // min, max, push velocity on the bob, expected distance range after settling
        { 0f, 2f, new Vector3(0f, -10f, 0f), 1.95f, 2.05f },     // pulled down: held at max
        { 1.5f, 3f, new Vector3(-10f, 0f, 0f), 1.45f, 1.6f },     // pushed towards the anchor: held at min
        { 0.5f, 3f, new Vector3(0f, 0f, 0f), 2.9f, 3.05f },      // falls until the max catches it
    };

    [Theory]
    [MemberData(nameof(DistanceCases))]
    public void DistanceLimitHoldsTheRange(float min, float max, Vector3 push, float lo, float hi)
    {
        using var world = new PhysicsWorld(0.02f);
        var anchor = new Vector3(0f, 10f, 0f);
        // Bob starts 2 m to the right of the anchor.
        var bob = Build.Sphere(world, anchor + new Vector3(2f, 0f, 0f), 0.1f);
        // The bob's anchor is its own centre, which is why CurrentDistance can be compared with
        // the distance to bob.Position.
        var limit = world.CreateDistanceLimit(world.FixedBody, bob, anchor, bob.Position, min, max);
        // The rows with a push run without gravity, so that the push alone loads the limit; the
        // row without one relies on gravity to stretch it from 2 m to 3 m.
        world.Gravity = push == Vector3.Zero ? new Vector3(0f, -9.81f, 0f) : Vector3.Zero;
        float worst = 0f;
        for (int i = 0; i < 200; i++)
        {
            // An acceleration lasts for one step, so a steady push has to be added again before
            // each one.
            if (push != Vector3.Zero) bob.AddForce(push, ForceMode.Acceleration);
            world.Step(0.02f);
            // From step 101 on, records the largest distance from the middle of the expected
            // range. For the first row that is 2 m, with 0.05 + 0.02 = 0.07 m allowed.
            if (i > 100) worst = MathF.Max(worst, MathF.Abs(Vector3.Distance(anchor, bob.Position) - (lo + hi) / 2f));
        }

        float d = Vector3.Distance(anchor, bob.Position);
        Assert.InRange(d, lo, hi);
        Assert.Equal(d, limit.CurrentDistance, 3);
        Assert.True(worst <= (hi - lo) / 2f + 0.02f, $"wandered {worst}");
    }

    [Fact]
    public void RemovedOrDisabledJointNoLongerHolds()
    {
        using var world = new PhysicsWorld(0.02f);
        var held = Build.Sphere(world, new Vector3(0f, 5f, 0f));
        // The socket sits 0.5 m above the sphere's centre, so the sphere hangs below it at rest.
        var joint = world.CreateBallSocket(world.FixedBody, held, new Vector3(0f, 5.5f, 0f));
        Build.Steps(world, 20);
        Assert.InRange(held.Position.Y, 4.98f, 5.02f);

        joint.Enabled = false;
        // 20 steps are 0.4 s, in which a free body falls about 0.8 m, well past the 4.5 mark.
        Build.Steps(world, 20);
        Assert.True(held.Position.Y < 4.5f);

        // Puts the body back and clears its fall speed of about 4 m/s first; otherwise the joint
        // would wake up with a large gap and a moving body to correct.
        held.Position = new Vector3(0f, 5f, 0f);
        held.Velocity = Vector3.Zero;
        joint.Enabled = true;
        Build.Steps(world, 20);
        Assert.InRange(held.Position.Y, 4.95f, 5.05f);

        world.RemoveJoint(joint);
        // Removal shows on the joint at once, without a step in between.
        Assert.False(joint.IsValid);
        Build.Steps(world, 20);
        Assert.True(held.Position.Y < 4.5f);
    }
}
