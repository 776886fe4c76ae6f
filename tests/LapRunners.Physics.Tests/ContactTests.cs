/*
 * Drops small bodies onto floors and other shapes in a PhysicsWorld, steps it, and checks the
 * contact events and the motion that result. The events belong to the latest step, so the tests
 * read them straight after Step and gather them in their own lists when several steps matter. A
 * touching pair yields two events, one per receiving body, and goes through Begin, Stay and End.
 * The later tests judge friction, bounce and continuous collision by the body's velocity or
 * position instead.
 */
using System.Numerics;
using Xunit;

namespace LapRunners.Physics.Tests;

public class ContactTests
{
    /// <summary>
    /// Compares by distance, so the tolerance is a radius around the expected vector, not a limit
    /// per component. A NaN component makes the comparison false and fails the check.
    /// </summary>
    private static void AssertVector(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void LandingOnFloorBeginsWithNormalPerReceiverAndEndsAfterLeaving(bool floorFirst, bool capsule)
    {
        using var world = new PhysicsWorld(Build.Dt);
        PhysicsBody floor = null!, runner = null!;
        // Which body the engine treats as first depends on creation order; both must read the same.
        if (floorFirst) floor = Build.Floor(world);
        // Both shapes start about 0.3 m above their resting height, so the first steps are free
        // fall without events. X = 1 lets the contact point be told apart from the floor's own
        // origin.
        runner = capsule ? Build.Runner(world, new Vector3(1f, 1.2f, 0f)) : Build.Sphere(world, new Vector3(1f, 0.8f, 0f));
        if (!floorFirst) floor = Build.Floor(world);

        var log = new List<ContactEvent>();
        int beginStep = -1;
        // Stops at the first step that reports anything, so the log holds the events of that step
        // alone. The count of 2 below therefore also proves that both bodies get their Begin in
        // the same step.
        for (int i = 0; i < 100 && beginStep < 0; i++)
        {
            world.Step(Build.Dt);
            log.AddRange(world.ContactEvents.ToArray());
            if (log.Count > 0) beginStep = i;
        }

        Assert.True(beginStep >= 0, "never landed");
        Assert.Equal(2, log.Count);
        var onRunner = Assert.Single(log, e => e.Body == runner);
        var onFloor = Assert.Single(log, e => e.Body == floor);
        Assert.Equal(ContactEventKind.Begin, onRunner.Kind);
        Assert.Equal(ContactEventKind.Begin, onFloor.Kind);
        Assert.Same(floor, onRunner.Other);
        Assert.Same(runner.Shapes[0], onRunner.Shape);
        Assert.Same(floor.Shapes[0], onRunner.OtherShape);
        // The normal points from the other body towards the receiver: up for the runner on the
        // floor, down for the floor beneath it.
        AssertVector(Vector3.UnitY, onRunner.Normal, 1e-3f);
        AssertVector(-Vector3.UnitY, onFloor.Normal, 1e-3f);
        // The point is in world space: near the floor's top at y = 0 and under the runner at x =
        // 1. The range leaves room for a small gap or overlap at the moment of landing.
        Assert.InRange(onRunner.Point.Y, -0.1f, 0.05f);
        Assert.InRange(onRunner.Point.X, 0.9f, 1.1f);
        // The older body's event comes first.
        Assert.Same(floorFirst ? floor : runner, world.ContactEvents[0].Body);

        // A resting pair must report two Stay events in each step, with no flicker of End and
        // Begin, and IsTouching must not depend on argument order.
        for (int i = 0; i < 10; i++)
        {
            world.Step(Build.Dt);
            Assert.Equal(2, world.ContactEvents.Length);
            Assert.All(world.ContactEvents.ToArray(), e => Assert.Equal(ContactEventKind.Stay, e.Kind));
            Assert.True(world.IsTouching(runner, floor));
            Assert.True(world.IsTouching(floor, runner));
        }

        runner.Velocity = new Vector3(0f, 6f, 0f);
        var ends = new List<ContactEvent>();
        // Ends at the first step with an End event, so a count of 2 means that both sides are told
        // in the same step.
        for (int i = 0; i < 5 && ends.Count == 0; i++)
        {
            world.Step(Build.Dt);
            ends.AddRange(world.ContactEvents.ToArray().Where(e => e.Kind == ContactEventKind.End));
        }

        Assert.Equal(2, ends.Count);
        // An End event still carries a usable normal, although the shapes have parted by then.
        AssertVector(Vector3.UnitY, ends.Single(e => e.Body == runner).Normal, 1e-3f);
        Assert.False(world.IsTouching(runner, floor));
        // End is sent once: with the runner still in the air, the next step has nothing to report.
        world.Step(Build.Dt);
        Assert.True(world.ContactEvents.IsEmpty);
    }

    [Fact]
    public void StackedDynamicBoxesSeeOppositeNormals()
    {
        using var world = new PhysicsWorld(Build.Dt);
        Build.Floor(world);
        var lower = Build.Box(world, new Vector3(0f, 0.5f, 0f), new Vector3(0.5f));
        // The lower box spans y = 0 to 1, so the upper one, 0.4 in half height, comes to rest with
        // its centre near 1.4 after a drop of 0.2 m.
        var upper = Build.Box(world, new Vector3(0f, 1.6f, 0f), new Vector3(0.4f));
        Build.Steps(world, 40);

        // Keeps the pair that involves the upper box and drops the contact between the lower box
        // and the floor. A count of 2 also shows that the upper box has not slipped down onto the
        // floor, which would add two more.
        var events = world.ContactEvents.ToArray().Where(e => e.Body == upper || e.Other == upper).ToList();
        Assert.Equal(2, events.Count);
        var onUpper = events.Single(e => e.Body == upper);
        var onLower = events.Single(e => e.Body == lower);
        AssertVector(Vector3.UnitY, onUpper.Normal, 1e-3f);
        AssertVector(-Vector3.UnitY, onLower.Normal, 1e-3f);
        Assert.Equal(onUpper.Point, onLower.Point);
    }

    [Fact]
    public void ManyShapesOfOneBodyMakeOnePair()
    {
        using var world = new PhysicsWorld(Build.Dt);
        var ground = world.CreateBody(BodyKind.Static);
        // Three adjacent tiles under a wide box: three shape pairs, one body pair.
        for (int i = -1; i <= 1; i++) ground.AddBox(new Vector3(0.5f, 0.5f, 2f), new Vector3(i, -0.5f, 0f));
        // The plank reaches from x = -1.4 to 1.4 and the tiles from -1.5 to 1.5, so it lies across
        // all three.
        var plank = Build.Box(world, new Vector3(0f, 0.3f, 0f), new Vector3(1.4f, 0.2f, 0.5f));
        var begins = new List<ContactEvent>();
        for (int i = 0; i < 30; i++)
        {
            world.Step(Build.Dt);
            begins.AddRange(world.ContactEvents.ToArray().Where(e => e.Kind == ContactEventKind.Begin));
        }

        // Begins were gathered over all 30 steps, so a tile that is touched later than the others
        // must not raise a second Begin for the pair.
        Assert.Equal(2, begins.Count);
        Assert.Equal(2, world.ContactEvents.Length);
        Assert.Single(begins, e => e.Body == plank);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DisablingOrRemovingEndsContacts(bool remove)
    {
        using var world = new PhysicsWorld(Build.Dt);
        var floor = Build.Floor(world);
        // Starts just below its resting height of about 0.5, so it is in contact from the outset.
        var ball = Build.Sphere(world, new Vector3(0f, 0.49f, 0f));
        Build.Steps(world, 10);
        Assert.True(world.IsTouching(ball, floor));

        if (remove) world.Remove(floor);
        else floor.Enabled = false;
        // The change is made between steps, and its End events come with the next one. IsTouching
        // must then accept the floor even after its removal and answer false.
        world.Step(Build.Dt);
        var ends = world.ContactEvents.ToArray();
        Assert.Equal(2, ends.Length);
        Assert.All(ends, e => Assert.Equal(ContactEventKind.End, e.Kind));
        Assert.False(world.IsTouching(ball, floor));
    }

    [Fact]
    public void StaticAndKinematicBodiesMakeNoContactsWithEachOther()
    {
        using var world = new PhysicsWorld(Build.Dt);
        Build.Floor(world);
        // The floor's top is at y = 0, so this block is sunk halfway into it from the start and
        // would report a contact at once if such pairs were tested. It then slides up to 0.95 m
        // while overlapping.
        var block = Build.Box(world, new Vector3(0f, 0f, 0f), new Vector3(0.5f), BodyKind.Kinematic);
        for (int i = 0; i < 20; i++)
        {
            block.MoveKinematic(new Vector3(0.05f * i, 0f, 0f), Quaternion.Identity);
            world.Step(Build.Dt);
            Assert.True(world.ContactEvents.IsEmpty);
        }
    }

    /// <summary>
    /// The last two rows set one side to 0, so a product or a minimum of the two values would let
    /// the box slide on; the larger value, 0.8, stops it.
    /// </summary>
    public static TheoryData<float, float, bool> FrictionCases => new()
    {
        // floor friction, box friction, box keeps sliding
        { 0f, 0f, true },
        { 0.8f, 0f, false },
        { 0f, 0.8f, false },
    };

    [Theory]
    [MemberData(nameof(FrictionCases))]
    public void PairFrictionIsTheLargerOfTheTwoShapes(float floorFriction, float boxFriction, bool slides)
    {
        using var world = new PhysicsWorld(Build.Dt);
        var floor = Build.Floor(world);
        floor.Shapes[0].Friction = floorFriction;
        var box = Build.Box(world, new Vector3(0f, 0.5f, 0f), new Vector3(0.5f));
        box.Shapes[0].Friction = boxFriction;
        // Without this, friction at the box's base could tip it, and its velocity would no longer
        // show sliding alone.
        box.FreezeRotation = true;
        // Lets the box settle first, so friction acts from the moment it gets its speed.
        Build.Steps(world, 10);
        box.Velocity = new Vector3(3f, 0f, 0f);
        Build.Steps(world, 50);
        if (slides) Assert.InRange(box.Velocity.X, 2.9f, 3.01f);
        else Assert.InRange(box.Velocity.X, -0.01f, 0.05f);
    }

    [Fact]
    public void RestitutionMakesABallBounce()
    {
        using var world = new PhysicsWorld(Build.Dt);
        Build.Floor(world);
        var ball = Build.Sphere(world, new Vector3(0f, 2f, 0f));
        ball.Shapes[0].Restitution = 0.9f;
        float peakAfterBounce = 0f;
        bool bounced = false;
        for (int i = 0; i < 150; i++)
        {
            world.Step(Build.Dt);
            // Upward speed appears only after the rebound, so the starting height of 2 m never
            // counts as the peak. Keeping 0.9 of the speed gives 0.81 of the height: 0.81 * 1.5 is
            // about 1.2 m above contact, a centre near 1.7 m.
            if (ball.Velocity.Y > 0.5f) bounced = true;
            if (bounced) peakAfterBounce = MathF.Max(peakAfterBounce, ball.Position.Y);
        }

        Assert.True(bounced);
        // Dropped from 1.5 m above contact: a 0.9 bounce goes back up most of the way.
        Assert.InRange(peakAfterBounce, 1.2f, 2f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ContinuousCollisionStopsAFastBallAtAThinWall(bool continuous)
    {
        using var world = new PhysicsWorld(0.02f);
        world.Gravity = Vector3.Zero;
        var wall = world.CreateBody(BodyKind.Static, new Vector3(5f, 0f, 0f));
        // The wall spans x = 4.95 to 5.05, while the ball's unhindered steps end at 6, 12 and so
        // on up to 30.
        wall.AddBox(new Vector3(0.05f, 2f, 2f));
        var ball = Build.Sphere(world, Vector3.Zero, 0.05f);
        ball.ContinuousCollision = continuous;
        Assert.Equal(continuous, ball.ContinuousCollision);
        // 6 m per step: without continuous collision it never overlaps the wall at a step end.
        ball.Velocity = new Vector3(300f, 0f, 0f);
        Build.Steps(world, 5);
        if (continuous) Assert.True(ball.Position.X < 5f, $"tunnelled to {ball.Position.X}");
        else Assert.True(ball.Position.X > 10f, $"stopped at {ball.Position.X}");
    }

    [Fact]
    public void A_runner_sliding_from_one_block_onto_the_next_touches_each_in_turn()
    {
        using var world = new PhysicsWorld();
        var first = Build.Box(world, new Vector3(0, -0.5f, 0), new Vector3(5, 0.5f, 2), BodyKind.Static);
        // The blocks meet at x = 5 with their tops level at y = 0, and the second ends at x = 15.
        var second = Build.Box(world, new Vector3(10, -0.5f, 0), new Vector3(5, 0.5f, 2), BodyKind.Static);
        var runner = Build.Runner(world, new Vector3(0, 1.2f, 0));
        runner.UseGravity = false;
        var begins = new List<PhysicsBody>();
        var ends = new List<PhysicsBody>();
        for (int i = 0; i < 100; i++)
        {
            var v = runner.Velocity;
            // Holds the forward speed at 7 m/s against friction and adds 0.64 m/s of fall per step
            // in place of the world's gravity. Y is carried over from the last step, so what the
            // contact did to it is kept. In 100 steps the runner covers about 14 m.
            runner.Velocity = new Vector3(7, v.Y - 32 * 0.02f, 0);
            world.Step(0.02f);
            foreach (var e in world.ContactEvents)
            {
                // Takes the runner's side of the pair only; the block's mirrored event would count
                // the same touch twice.
                if (e.Body != runner) continue;
                if (e.Kind == ContactEventKind.Begin) begins.Add(e.Other);
                if (e.Kind == ContactEventKind.End) ends.Add(e.Other);
            }
        }
        // The seam between the blocks may bounce the capsule for a step (end and begin again).
        Assert.Equal(new[] { first, second }, begins.Distinct());
        Assert.Contains(first, ends);
        Assert.True(world.IsTouching(runner, second) || runner.Position.X > 15f);
    }
}
