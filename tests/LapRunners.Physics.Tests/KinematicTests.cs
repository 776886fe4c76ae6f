/*
 * Checks how kinematic bodies move and how they carry or push dynamic ones. MoveKinematic sets a
 * target pose that the next Step reaches by giving the body a matching velocity, after which the
 * body stops unless a new target is set. A velocity assigned directly lasts until it is changed,
 * and an assigned position takes effect at once. The tests therefore call MoveKinematic before
 * each Step when they want continuous motion.
 */
using System.Numerics;
using Xunit;

namespace LapRunners.Physics.Tests;

public class KinematicTests
{
    [Fact]
    public void MoveKinematicReachesThePoseInOneStepAndThenStops()
    {
        using var world = new PhysicsWorld(0.02f);
        var block = Build.Box(world, Vector3.Zero, new Vector3(0.5f), BodyKind.Kinematic);
        // Drag is for dynamic bodies; it must not hold a kinematic move back.
        block.LinearDrag = 10f;
        block.AngularDrag = 10f;
        var target = new Vector3(0.3f, -0.1f, 0.05f);
        // CreateFromAxisAngle needs a unit axis, hence the Normalize. The skewed axis makes the
        // turn involve X, Y and Z together.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.2f, 0.3f, 1f)), 0.4f);
        block.MoveKinematic(target, rot);
        // The call only stores the target; the pose changes in Step.
        Assert.Equal(Vector3.Zero, block.Position);

        world.Step(0.02f);
        Assert.True(Vector3.Distance(target, block.Position) < 1e-5f, $"{block.Position}");
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, block.Rotation)) > 1f - 1e-5f, $"{block.Rotation}");
        // The velocity is the distance over the step length: (0.3, -0.1, 0.05) / 0.02 = (15, -5,
        // 2.5) m/s.
        Assert.True(Vector3.Distance(target / 0.02f, block.Velocity) < 1e-3f);

        // With no new target the velocity must fall to exactly zero, or the block would run on
        // past its pose.
        world.Step(0.02f);
        world.Step(0.02f);
        Assert.True(Vector3.Distance(target, block.Position) < 1e-5f);
        Assert.Equal(Vector3.Zero, block.Velocity);
        Assert.Equal(Vector3.Zero, block.AngularVelocity);
    }

    [Fact]
    public void RepeatedMovesFollowAPathWithoutDrift()
    {
        using var world = new PhysicsWorld(0.02f);
        var block = Build.Box(world, Vector3.Zero, new Vector3(0.5f), BodyKind.Kinematic);
        // 500 steps reach t = 10 s. The final pose is compared with the path itself, so small
        // errors that add up from step to step would show.
        for (int i = 1; i <= 500; i++)
        {
            float t = i * 0.02f;
            block.MoveKinematic(new Vector3(MathF.Sin(t) * 3f, t * 0.1f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, t));
            world.Step(0.02f);
        }

        Assert.True(Vector3.Distance(new Vector3(MathF.Sin(10f) * 3f, 1f, 0f), block.Position) < 1e-4f, $"{block.Position}");
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 10f), block.Rotation)) > 1f - 1e-5f);
    }

    [Fact]
    public void KinematicBlockPushesADynamicBoxAlong()
    {
        using var world = new PhysicsWorld(0.02f);
        Build.Floor(world);
        var crate = Build.Box(world, new Vector3(2f, 0.5f, 0f), new Vector3(0.5f));
        var pusher = Build.Box(world, new Vector3(0f, 0.6f, 0f), new Vector3(0.5f, 0.6f, 0.5f), BodyKind.Kinematic);
        Build.Steps(world, 10);
        float crateStart = crate.Position.X;

        // 2 m/s for 2 s: the pusher travels 4 m and meets the crate after 1 m.
        for (int i = 1; i <= 100; i++)
        {
            pusher.MoveKinematic(new Vector3(0.04f * i, 0.6f, 0f), Quaternion.Identity);
            world.Step(0.02f);
            // Measures from the pusher's right face to the crate's left face; a negative gap is
            // overlap, of which up to 5 cm is allowed.
            float gap = crate.Position.X - 0.5f - (pusher.Position.X + 0.5f);
            Assert.True(gap > -0.05f, $"crate sank {gap} into the pusher at step {i}");
        }

        Assert.Equal(4f, pusher.Position.X, 3);
        // Of the pusher's 4 m, the first metre closes the gap, which leaves about 3 m for the
        // crate.
        Assert.InRange(crate.Position.X - crateStart, 2.8f, 3.3f);
        Assert.True(world.IsTouching(crate, pusher));
    }

    [Fact]
    public void LiftCarriesARunnerUp()
    {
        using var world = new PhysicsWorld(0.02f);
        // The lift's top starts at y = 0, and the runner gets 20 steps to settle on it before it
        // rises at 0.02 m per step, or 1 m/s.
        var lift = Build.Box(world, new Vector3(0f, -0.25f, 0f), new Vector3(2f, 0.25f, 1f), BodyKind.Kinematic);
        var runner = Build.Runner(world, new Vector3(0f, 0.95f, 0f));
        Build.Steps(world, 20);
        for (int i = 1; i <= 100; i++)
        {
            lift.MoveKinematic(new Vector3(0f, -0.25f + 0.02f * i, 0f), Quaternion.Identity);
            world.Step(0.02f);
        }

        // The lift rose 2 m; the runner stands on it.
        Assert.InRange(runner.Position.Y - (lift.Position.Y + 0.25f), 0.85f, 0.92f);
    }

    [Fact]
    public void KinematicVelocityKeepsMovingUntilChanged()
    {
        using var world = new PhysicsWorld(0.02f);
        var block = Build.Box(world, Vector3.Zero, new Vector3(0.5f), BodyKind.Kinematic);
        block.Velocity = new Vector3(1f, 0f, 0f);
        Build.Steps(world, 50);
        Assert.Equal(1f, block.Position.X, 4);
        // The move replaces the earlier 1 m/s. It arrives in the first of the ten steps, and if
        // the old velocity came back, the other nine would carry the block 0.18 m too far.
        block.MoveKinematic(new Vector3(2f, 0f, 0f), Quaternion.Identity);
        Build.Steps(world, 10);
        Assert.Equal(2f, block.Position.X, 4);
    }

    [Theory]
    [InlineData(BodyKind.Kinematic)]
    [InlineData(BodyKind.Dynamic)]
    [InlineData(BodyKind.Static)]
    public void SettingPositionTeleports(BodyKind kind)
    {
        using var world = new PhysicsWorld(0.02f);
        world.Gravity = Vector3.Zero;
        var b = Build.Box(world, Vector3.Zero, new Vector3(0.5f), kind);
        b.Position = new Vector3(10f, 3f, -2f);
        b.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        Assert.Equal(new Vector3(10f, 3f, -2f), b.Position);
        world.Step(0.02f);
        // The step must neither pull the body back nor turn the jump into a velocity, not even for
        // a kinematic body.
        Assert.Equal(new Vector3(10f, 3f, -2f), b.Position);
        // The ray starts 7 m above the new place, so a hit shows that queries find the body there
        // too, static bodies included.
        Assert.True(world.Raycast(new Vector3(10f, 10f, -2f), -Vector3.UnitY, 20f, PhysicsWorld.AllLayers, false, out var hit));
        Assert.Same(b, hit.Body);
    }
}
