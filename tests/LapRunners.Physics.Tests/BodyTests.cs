/*
 * Checks how a physics body reacts when its state is changed from outside: switched off, given
 * another kind, removed, locked, reshaped, or used after its world is gone. Each test makes its
 * own PhysicsWorld, so no state passes between tests and their order does not matter. Tests of
 * motion place bodies with the Build helpers, advance the world in steps of 0.02 s and compare
 * positions with hand-worked distances. Tests of geometry take no step at all and measure shapes
 * by the distance at which a ray hits them.
 */
using System.Numerics;
using Xunit;

namespace LapRunners.Physics.Tests;

public class BodyTests
{
    [Fact]
    public void DisabledBodyIsFrozenAndKeepsItsVelocityForLater()
    {
        // Without gravity the expected x is plain speed times time: 1 m/s for one 0.02 s step
        // gives 0.02, the ten disabled steps add nothing, and ten more enabled steps give 0.22.
        using var world = new PhysicsWorld(0.02f);
        world.Gravity = Vector3.Zero;
        var ball = Build.Sphere(world, Vector3.Zero);
        ball.Velocity = new Vector3(1f, 0f, 0f);
        world.Step(0.02f);
        ball.Enabled = false;
        Build.Steps(world, 10);
        Assert.Equal(0.02f, ball.Position.X, 5);
        Assert.Equal(new Vector3(1f, 0f, 0f), ball.Velocity);
        // The ray covers x from -5 to 5 and so passes through the ball at 0.02. A miss therefore
        // shows that a disabled body is also hidden from queries, not merely halted.
        Assert.False(world.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, 10f, PhysicsWorld.AllLayers, true, out _));

        ball.Enabled = true;
        Build.Steps(world, 10);
        Assert.Equal(0.22f, ball.Position.X, 4);
        Assert.True(world.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, 10f, PhysicsWorld.AllLayers, true, out _));
    }

    /// <summary>
    /// The rows at 0.5 matter because the box already touches the floor when its kind changes, so
    /// contact has to begin without any approach. The Dynamic row sets the kind the body already
    /// has and must land just the same.
    /// </summary>
    public static TheoryData<BodyKind, float> KindChanges => new()
    {
        // kind at creation, start height (0.5 = already resting on the floor)
        { BodyKind.Static, 1f },
        { BodyKind.Kinematic, 1f },
        { BodyKind.Dynamic, 1f },
        { BodyKind.Static, 0.5f },
        { BodyKind.Kinematic, 0.5f },
    };

    [Theory]
    [MemberData(nameof(KindChanges))]
    public void BodyMadeDynamicLaterStillLandsOnTheFloor(BodyKind initial, float startY)
    {
        using var world = new PhysicsWorld(0.02f);
        var floor = Build.Floor(world);
        var box = Build.Box(world, new Vector3(0f, startY, 0f), new Vector3(0.5f), initial);
        world.Step(0.02f);
        // A dynamic box has already begun to fall in this first step, so only the other two kinds
        // must still be exactly at their start height.
        if (initial != BodyKind.Dynamic) Assert.Equal(startY, box.Position.Y);
        box.Kind = BodyKind.Dynamic;
        Build.Steps(world, 60);
        // The box has a half height of 0.5 and the floor's top is at 0, so it rests near 0.5. The
        // range leaves 0.05 for sinking in and 0.01 for hovering.
        Assert.InRange(box.Position.Y, 0.45f, 0.51f);
        Assert.True(world.IsTouching(box, floor));
    }

    [Fact]
    public void DynamicBodyMadeStaticStopsAndHoldsOthers()
    {
        using var world = new PhysicsWorld(0.02f);
        var shelf = Build.Box(world, new Vector3(0f, 3f, 0f), new Vector3(1f, 0.1f, 1f));
        // Lets the shelf pick up falling speed first, so that the zero velocity checked after the
        // change is a real stop.
        Build.Steps(world, 5);
        shelf.Kind = BodyKind.Static;
        var y = shelf.Position.Y;
        Assert.Equal(Vector3.Zero, shelf.Velocity);
        var ball = Build.Sphere(world, new Vector3(0f, y + 1f, 0f));
        Build.Steps(world, 60);
        Assert.Equal(y, shelf.Position.Y);
        // Ball radius 0.5 plus shelf half height 0.1 puts the resting centre at y + 0.6, with a
        // little room for sinking in.
        Assert.InRange(ball.Position.Y, y + 0.55f, y + 0.61f);
    }

    [Fact]
    public void RemovedBodyIsGoneWithItsJoints()
    {
        using var world = new PhysicsWorld(0.02f);
        var a = Build.Sphere(world, new Vector3(0f, 0f, 0f));
        var b = Build.Sphere(world, new Vector3(2f, 0f, 0f));
        var joint = world.CreateBallSocket(a, b, new Vector3(1f, 0f, 0f));
        // With this joint the removed body is the second of the pair, and in the other it is the
        // first, so the clean-up is checked from both ends.
        var anchor = world.CreateBallSocket(world.FixedBody, a, Vector3.Zero);
        world.Remove(a);
        Assert.True(a.IsRemoved);
        Assert.False(joint.IsValid);
        Assert.False(anchor.IsValid);
        Assert.DoesNotContain(a, world.Bodies);
        Assert.All(a.Shapes, s => Assert.False(s.IsAttached));
        // Assert.Throws accepts the exact exception type only. ObjectDisposedException derives
        // from InvalidOperationException and would not pass here.
        Assert.Throws<InvalidOperationException>(() => a.Velocity = Vector3.One);
        world.Remove(a); // twice is harmless
        Build.Steps(world, 10);
        // The world still steps after the removal, and the surviving ball falls.
        Assert.True(b.Velocity.Y < 0f);
    }

    [Fact]
    public void FrozenRotationBodyDoesNotTurnWhenHitOffCentre()
    {
        using var world = new PhysicsWorld(0.02f);
        world.Gravity = Vector3.Zero;
        var frozen = Build.Box(world, new Vector3(0f, 0f, 0f), new Vector3(1.5f, 0.1f, 0.5f));
        frozen.FreezeRotation = true;
        // Placed 5 m away in z, while the planks reach only 0.5 m from their centres, so the two
        // collisions cannot disturb each other.
        var free = Build.Box(world, new Vector3(0f, 0f, 5f), new Vector3(1.5f, 0.1f, 0.5f));
        foreach (var p in new[] { frozen, free })
        {
            // A ball strikes the plank near one end.
            var ball = Build.Sphere(world, p.Position + new Vector3(1.3f, 1f, 0f), 0.3f);
            // The gap is 1 - 0.3 - 0.1 = 0.6 m, closed at 5 m/s in about six steps, well within
            // the 40 that follow.
            ball.Velocity = new Vector3(0f, -5f, 0f);
        }

        Build.Steps(world, 40);
        Assert.True(frozen.Velocity.Y < -0.5f, "the frozen plank is still pushed");
        // The absolute value is needed because a quaternion and its negative describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, frozen.Rotation)) > 1f - 1e-6f, $"{frozen.Rotation}");
        Assert.Equal(Vector3.Zero, frozen.AngularVelocity);
        // A downward blow at an offset along x turns a plank about z. This plank is the control:
        // it proves the blow was strong enough to turn the frozen one.
        Assert.True(MathF.Abs(free.AngularVelocity.Z) > 0.5f, $"the free plank should spin, {free.AngularVelocity}");
    }

    [Fact]
    public void LockToPlaneZPullsToZeroAndHoldsAgainstSidewaysPushes()
    {
        using var world = new PhysicsWorld(0.02f);
        Build.Floor(world);
        var runner = world.CreateBody(BodyKind.Dynamic, new Vector3(0f, 1f, 2.5f));
        runner.AddCapsule(0.4f, 1.8f);
        runner.FreezeRotation = true;
        runner.LockToPlaneZ = true;
        // Setting the lock moves the body from z = 2.5 to 0 at once, before any step.
        Assert.Equal(0f, runner.Position.Z);
        // A ramp tilted about x would push a free body sideways in z.
        var wedge = world.CreateBody(BodyKind.Static, new Vector3(4f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f));
        wedge.AddBox(new Vector3(1f, 0.4f, 2f));
        float maxZ = 0f;
        for (int i = 0; i < 200; i++)
        {
            runner.AddForce(new Vector3(0f, 0f, 50f), ForceMode.Force);
            // Only x is overwritten. Passing y and z through keeps any sideways speed the force or
            // the wedge produced, so the test does not hide a leak in the lock.
            runner.Velocity = new Vector3(3f, runner.Velocity.Y, runner.Velocity.Z);
            world.Step(0.02f);
            // Tracks the largest deviation over all the steps, since a brief slip could be gone
            // again by the end.
            maxZ = MathF.Max(maxZ, MathF.Abs(runner.Position.Z));
        }

        Assert.True(maxZ < 1e-3f, $"max |z| {maxZ}");
        runner.Position = new Vector3(1f, 2f, 7f);
        Assert.Equal(new Vector3(1f, 2f, 0f), runner.Position);
        runner.LockToPlaneZ = false;
        runner.Velocity = new Vector3(0f, 0f, 1f);
        // Ten steps at 1 m/s cover about 0.2 m once the lock is off, so 0.15 shows free movement
        // with some slack.
        Build.Steps(world, 10);
        Assert.True(runner.Position.Z > 0.15f);
    }

    public static TheoryData<CapsuleAxis, Vector3, float> CapsuleAxisCases => new()
    {
        // axis, ray direction towards the body from 5 m away, expected hit distance (5 - half extent)
        { CapsuleAxis.Y, -Vector3.UnitY, 4f },
        { CapsuleAxis.Y, -Vector3.UnitX, 4.7f },
        { CapsuleAxis.X, -Vector3.UnitX, 4f },
        { CapsuleAxis.X, -Vector3.UnitY, 4.7f },
        { CapsuleAxis.Z, -Vector3.UnitZ, 4f },
        { CapsuleAxis.Z, -Vector3.UnitX, 4.7f },
    };

    [Theory]
    [MemberData(nameof(CapsuleAxisCases))]
    public void CapsuleHeightIncludesCapsAndRunsAlongItsAxis(CapsuleAxis axis, Vector3 dir, float distance)
    {
        using var world = new PhysicsWorld();
        var b = world.CreateBody(BodyKind.Static);
        // Height 2 counts the caps, so the half length is 1 and the ray hits at 5 - 1 = 4. Were
        // the caps added on top, the half length would be 1.3 and the hit at 3.7. Across the axis
        // only the radius counts: 5 - 0.3 = 4.7.
        b.AddCapsule(0.3f, 2f, axis);
        Assert.True(world.Raycast(-dir * 5f, dir, 10f, PhysicsWorld.AllLayers, false, out var hit));
        Assert.Equal(distance, hit.Distance, 3);
    }

    [Fact]
    public void ShapeGeometryCanChangeAfterCreation()
    {
        using var world = new PhysicsWorld();
        var b = world.CreateBody(BodyKind.Static, new Vector3(0f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        var box = b.AddBox(new Vector3(1f));
        // A miss gives NaN, which equals no expected distance, so it fails the assertion. No step
        // is taken between a change and its ray: queries must see new geometry immediately.
        float Hit(Vector3 from, Vector3 dir) =>
            world.Raycast(from, dir, 20f, PhysicsWorld.AllLayers, false, out var h) ? h.Distance : float.NaN;

        Assert.Equal(4f, Hit(new Vector3(-5f, 0f, 0f), Vector3.UnitX), 3);
        box.HalfExtents = new Vector3(2f, 1f, 1f);
        // The body is turned 90 degrees about y: local x is world -z.
        Assert.Equal(4f, Hit(new Vector3(-5f, 0f, 0f), Vector3.UnitX), 3);
        Assert.Equal(3f, Hit(new Vector3(0f, 0f, -5f), Vector3.UnitZ), 3);
        box.Center = new Vector3(0f, 0f, 1f); // local z is world x
        // The box now spans world x 0 to 2, so the ray from -5 travels 5.
        Assert.Equal(5f, Hit(new Vector3(-5f, 0f, 0f), Vector3.UnitX), 3);
        // Undoing the body's turn lays the long side along world x: it spans x -1..3.
        box.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        Assert.Equal(4f, Hit(new Vector3(-5f, 0f, 0f), Vector3.UnitX), 3);

        var ball = b.AddSphere(0.5f, new Vector3(0f, 5f, 0f));
        // The body's turn about y leaves the ball at height 5, so its top is at 5.5 and the ray
        // from 10 travels 4.5. With radius 1 it travels 4.
        Assert.Equal(4.5f, Hit(new Vector3(0f, 10f, 0f), -Vector3.UnitY), 3);
        ball.Radius = 1f;
        Assert.Equal(4f, Hit(new Vector3(0f, 10f, 0f), -Vector3.UnitY), 3);
        // A shape keeps the type it was created with: a size belonging to another type is refused,
        // not ignored.
        Assert.Throws<InvalidOperationException>(() => ball.HalfExtents = Vector3.One);
        Assert.Throws<InvalidOperationException>(() => box.Radius = 1f);
    }

    [Fact]
    public void ShapesOnAMovingBodyMoveWithIt()
    {
        using var world = new PhysicsWorld(0.02f);
        world.Gravity = Vector3.Zero;
        var b = world.CreateBody(BodyKind.Dynamic);
        b.AddBox(new Vector3(0.5f), new Vector3(2f, 0f, 0f));
        b.AddSphere(0.5f, new Vector3(-2f, 0f, 0f));
        b.Velocity = new Vector3(0f, 1f, 0f);
        Build.Steps(world, 50);
        var results = new List<PhysicsShape>();
        // After 50 steps at 1 m/s the body is at y = 1. The thin query box covers y 0.9 to 1.1 and
        // would miss both shapes had they stayed at y = 0. Its reach of 2.2 in x just enters each
        // of them.
        Assert.Equal(2, world.OverlapBox(new Vector3(0f, 1f, 0f), new Vector3(2.2f, 0.1f, 0.1f), Quaternion.Identity, PhysicsWorld.AllLayers, true, results));
        // This comparison respects order, so the results must come in the order the shapes were
        // added.
        Assert.Equal(b.Shapes, results);
    }

    [Fact]
    public void FixedBodyAnchorsButCannotBeChanged()
    {
        using var world = new PhysicsWorld();
        Assert.True(world.FixedBody.IsFixed);
        Assert.Equal(BodyKind.Static, world.FixedBody.Kind);
        Assert.Throws<InvalidOperationException>(() => world.FixedBody.Position = Vector3.One);
        Assert.Throws<InvalidOperationException>(() => world.FixedBody.AddBox(Vector3.One));
        Assert.Throws<InvalidOperationException>(() => world.Remove(world.FixedBody));
        // The fixed body is reachable only through its own property, so code that loops over
        // Bodies and removes them does not run into the refusal above.
        Assert.DoesNotContain(world.FixedBody, world.Bodies);
    }

    [Fact]
    public void BodiesOfADisposedWorldRefuseUse()
    {
        // Declared without using because disposal is part of the test. The second Dispose at the
        // end must do nothing rather than throw.
        var world = new PhysicsWorld();
        var b = Build.Sphere(world, Vector3.Zero);
        world.Dispose();
        // The engine's storage is gone; reading it must fail cleanly, not read freed memory.
        Assert.Throws<ObjectDisposedException>(() => b.Position);
        Assert.Throws<ObjectDisposedException>(() => world.Step());
        Assert.Throws<ObjectDisposedException>(() => world.CreateBody());
        world.Dispose();
    }

    [Fact]
    public void InvalidValuesAreRejected()
    {
        using var world = new PhysicsWorld();
        var b = world.CreateBody();
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Mass = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => b.LinearDrag = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Position = new Vector3(float.NaN, 0f, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.AddForce(new Vector3(float.PositiveInfinity, 0f, 0f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Step(0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.AddBox(Vector3.One).Restitution = 2f);
    }

    [Fact]
    public void StepFromAnEventHandlerIsRefused()
    {
        using var world = new PhysicsWorld(0.02f);
        Build.Floor(world);
        // The centre at 0.45 with radius 0.5 starts the ball 0.05 deep in the floor, so a contact
        // is reported within the few steps taken.
        Build.Sphere(world, new Vector3(0f, 0.45f, 0f));
        Exception? caught = null;
        world.Contact += _ =>
        {
            // Catching inside the handler lets the outer step finish. The exception is kept and
            // checked afterwards, which also fails the test if the handler never ran.
            try { world.Step(0.02f); }
            catch (InvalidOperationException e) { caught = e; }
        };
        Build.Steps(world, 3);
        Assert.NotNull(caught);
    }
}
