/*
 * Checks how a physics world reports overlaps with trigger shapes: Enter on the first overlapping
 * step, Stay while the overlap lasts, Exit once it ends. Each test builds its own world, places
 * shapes so that the overlap follows from simple geometry, steps the world and then reads
 * TriggerEvents, which holds the events of the latest step alone. Events must therefore be read
 * between steps, and Record does so for the tests that follow a whole pass. Gravity is off except
 * where free fall is the point, so bodies move only as the test tells them.
 */
using System.Numerics;
using Xunit;

namespace LapRunners.Physics.Tests;

public class TriggerTests
{
    /// <summary>
    /// Gathers the events of a whole run, each with the index of the step that raised it. They are
    /// copied right after each Step because the next one replaces the list. beforeStep gets the
    /// same index and runs first, so a position it sets counts for the events logged under that
    /// index.
    /// </summary>
    private static List<(int Step, TriggerEvent Event)> Record(PhysicsWorld world, int steps, Action<int>? beforeStep = null)
    {
        var log = new List<(int, TriggerEvent)>();
        for (int i = 0; i < steps; i++)
        {
            beforeStep?.Invoke(i);
            world.Step(Build.Dt);
            foreach (var e in world.TriggerEvents) log.Add((i, e));
        }

        return log;
    }

    [Theory]
    [InlineData(3f)]    // 6 cm per step: many Stay steps
    [InlineData(50f)]   // 1 m per step through a 1 m gate: overlaps for about one step only
    public void BodyMovingThroughTriggerGetsEnterThenStayEachStepThenExit(float speed)
    {
        using var world = new PhysicsWorld(Build.Dt);
        world.Gravity = Vector3.Zero;
        var gate = world.CreateBody(BodyKind.Static, new Vector3(5f, 0f, 0f));
        var trigger = gate.AddBox(new Vector3(0.5f, 2f, 2f));
        trigger.IsTrigger = true;
        var ball = Build.Sphere(world, Vector3.Zero, radius: 0.25f);
        ball.Velocity = new Vector3(speed, 0f, 0f);

        // Enough steps to carry the ball about 10 m, well past the gate at x = 5, so that the Exit
        // falls inside the run. With steps of 0.02 s, 3 m/s gives 166 + 2 = 168 steps.
        int steps = (int)(10f / (speed * Build.Dt)) + 2;
        var overlapSteps = new List<int>();
        var log = Record(world, steps);

        // Expected from geometry at the end of each step: |x - 5| < 0.5 + 0.25.
        var expected = new List<(int, TriggerEventKind)>();
        bool inside = false;
        for (int i = 0; i < steps; i++)
        {
            // Step i ends after i + 1 moves. At 3 m/s the ball enters at step 70 (x = 4.26) and
            // exits at step 95 (x = 5.76). At 50 m/s it enters at step 4 (x = 5) and exits at step
            // 5 (x = 6), with no Stay between.
            float x = speed * Build.Dt * (i + 1);
            // The 1 mm taken off the reach keeps a bare touch from counting as inside; no position
            // used here lands within that margin.
            bool now = MathF.Abs(x - 5f) < 0.75f - 1e-3f;
            if (now && !inside) expected.Add((i, TriggerEventKind.Enter));
            else if (now) expected.Add((i, TriggerEventKind.Stay));
            else if (inside) expected.Add((i, TriggerEventKind.Exit));
            inside = now;
        }

        Assert.Equal(expected, log.Select(l => (l.Step, l.Event.Kind)).ToList());
        Assert.All(log, l =>
        {
            Assert.Same(trigger, l.Event.Trigger);
            Assert.Same(ball.Shapes[0], l.Event.Other);
        });
        // Two empty lists would pass the checks above, so these two make sure the ball really went
        // through.
        Assert.Contains(log, l => l.Event.Kind == TriggerEventKind.Enter);
        Assert.Contains(log, l => l.Event.Kind == TriggerEventKind.Exit);
    }

    /// <summary>
    /// The rows pin one rule: a pair raises events when at least one of its bodies is not static,
    /// whether the trigger or the other body is the one that moves.
    /// </summary>
    public static TheoryData<BodyKind, BodyKind, bool, bool, bool> KindCases => new()
    {
        // trigger body, other body, trigger moves (else other moves), other is trigger too, events expected
        { BodyKind.Static, BodyKind.Dynamic, false, false, true },
        { BodyKind.Static, BodyKind.Kinematic, false, false, true },
        { BodyKind.Kinematic, BodyKind.Static, true, false, true },
        { BodyKind.Dynamic, BodyKind.Static, true, false, true },
        { BodyKind.Kinematic, BodyKind.Kinematic, true, false, true },
        { BodyKind.Dynamic, BodyKind.Dynamic, true, false, true },
        { BodyKind.Kinematic, BodyKind.Dynamic, false, true, true },
        // Two static bodies never make trigger events, even when one is moved by code.
        { BodyKind.Static, BodyKind.Static, false, false, false },
        { BodyKind.Static, BodyKind.Static, true, true, false },
    };

    [Theory]
    [MemberData(nameof(KindCases))]
    public void TriggerNeedsANonStaticBody(BodyKind triggerKind, BodyKind otherKind, bool triggerMoves, bool otherIsTrigger, bool expectEvents)
    {
        using var world = new PhysicsWorld(Build.Dt);
        world.Gravity = Vector3.Zero;
        var tb = world.CreateBody(triggerKind, new Vector3(triggerMoves ? -3f : 0f, 0f, 0f));
        var t = tb.AddBox(new Vector3(0.5f));
        t.IsTrigger = true;
        var ob = world.CreateBody(otherKind, new Vector3(triggerMoves ? 0f : -3f, 0f, 0f));
        var o = ob.AddSphere(0.5f);
        o.IsTrigger = otherIsTrigger;
        var mover = triggerMoves ? tb : ob;

        var log = Record(world, 60, i =>
        {
            // Moves 0.1 m a step from x = -3 to x = 3. Box half-width and sphere radius are 0.5
            // each, so the shapes overlap while |x| < 1, and the pass starts and ends well clear.
            var p = new Vector3(-3f + 0.1f * (i + 1), 0f, 0f);
            // A dynamic body can be placed through Position like a static one: with no gravity and
            // no velocity it stays where it is put during the step.
            if (mover.Kind == BodyKind.Kinematic) mover.MoveKinematic(p, Quaternion.Identity);
            else mover.Position = p;
        });

        if (!expectEvents)
        {
            Assert.Empty(log);
            return;
        }

        // Distinct yields kinds in order of first appearance, so the comparison checks their
        // sequence too. The Single checks after it rule out a pair that breaks up and enters again
        // midway.
        var kinds = log.Select(l => l.Event.Kind).Distinct().ToList();
        Assert.Equal(new[] { TriggerEventKind.Enter, TriggerEventKind.Stay, TriggerEventKind.Exit }, kinds);
        Assert.Single(log, l => l.Event.Kind == TriggerEventKind.Enter);
        Assert.Single(log, l => l.Event.Kind == TriggerEventKind.Exit);
        // Both triggers: one event per pair, named by the older shape.
        Assert.All(log, l => Assert.Same(t, l.Event.Trigger));
        Assert.True(world.ContactEvents.IsEmpty);
    }

    [Fact]
    public void TriggersNeverPushAndMakeNoContacts()
    {
        using var world = new PhysicsWorld(Build.Dt);
        // The box spans y = -4 to 0. The ball starts above it at y = 1 and falls about 5 m in the
        // 50 steps (1 s), so a push from the zone would show in its final speed.
        var zone = world.CreateBody(BodyKind.Static, new Vector3(0f, -2f, 0f));
        zone.AddBox(new Vector3(3f, 2f, 3f)).IsTrigger = true;
        var ball = Build.Sphere(world, new Vector3(0f, 1f, 0f));
        var contacts = 0;
        world.Contact += _ => contacts++;
        Build.Steps(world, 50);

        // Free fall all the way: v = g * t.
        Assert.Equal(-9.81f * 50 * Build.Dt, ball.Velocity.Y, 3);
        Assert.Equal(0, contacts);
        Assert.False(world.IsTouching(ball, zone));
    }

    [Fact]
    public void LayerMatrixAppliesToTriggers()
    {
        using var world = new PhysicsWorld(Build.Dt);
        world.Gravity = Vector3.Zero;
        var zone = world.CreateBody(BodyKind.Static);
        zone.AddBox(new Vector3(1f)).IsTrigger = true;
        zone.Layer = 3;
        var ball = Build.Sphere(world, Vector3.Zero);
        ball.Layer = 4;

        world.SetLayerCollision(3, 4, false);
        Build.Steps(world, 3);
        Assert.True(world.TriggerEvents.IsEmpty);

        // The layers are named in the opposite order to the call that switched them off, so this
        // also checks that the setting is symmetric. Enter rather than Stay shows that the blocked
        // overlap was not being tracked.
        world.SetLayerCollision(4, 3, true);
        world.Step(Build.Dt);
        Assert.Equal(TriggerEventKind.Enter, Assert.Single(world.TriggerEvents.ToArray()).Kind);
    }

    /// <summary>
    /// Ways to break an overlap without moving anything: through the ball's body, the trigger's
    /// body, or the trigger shape alone.
    /// </summary>
    public enum EndBy { DisableOther, RemoveOther, DisableTriggerBody, RemoveTriggerBody, DisableShape, RemoveShape }

    [Theory]
    [InlineData(EndBy.DisableOther)]
    [InlineData(EndBy.RemoveOther)]
    [InlineData(EndBy.DisableTriggerBody)]
    [InlineData(EndBy.RemoveTriggerBody)]
    [InlineData(EndBy.DisableShape)]
    [InlineData(EndBy.RemoveShape)]
    public void TakingEitherSideOutEndsThePairWithExit(EndBy how)
    {
        using var world = new PhysicsWorld(Build.Dt);
        world.Gravity = Vector3.Zero;
        var zone = world.CreateBody(BodyKind.Static);
        var t = zone.AddBox(new Vector3(1f));
        t.IsTrigger = true;
        var ball = Build.Sphere(world, Vector3.Zero);
        world.Step(Build.Dt);
        Assert.Equal(TriggerEventKind.Enter, world.TriggerEvents[0].Kind);

        switch (how)
        {
            case EndBy.DisableOther: ball.Enabled = false; break;
            case EndBy.RemoveOther: world.Remove(ball); break;
            case EndBy.DisableTriggerBody: zone.Enabled = false; break;
            case EndBy.RemoveTriggerBody: world.Remove(zone); break;
            case EndBy.DisableShape: t.Enabled = false; break;
            case EndBy.RemoveShape: zone.RemoveShape(t); break;
        }

        // The Exit is reported by the next step, not by the change itself. It still names both
        // shapes, even one that has been removed, and the step after it reports nothing more.
        world.Step(Build.Dt);
        var e = Assert.Single(world.TriggerEvents.ToArray());
        Assert.Equal(TriggerEventKind.Exit, e.Kind);
        Assert.Same(t, e.Trigger);
        Assert.Same(ball.Shapes[0], e.Other);
        world.Step(Build.Dt);
        Assert.True(world.TriggerEvents.IsEmpty);
    }

    [Fact]
    public void ReEnablingWhileOverlappingEntersAgain()
    {
        using var world = new PhysicsWorld(Build.Dt);
        world.Gravity = Vector3.Zero;
        var zone = world.CreateBody(BodyKind.Static);
        zone.AddBox(new Vector3(1f)).IsTrigger = true;
        var ball = Build.Sphere(world, Vector3.Zero);
        world.Step(Build.Dt);
        ball.Enabled = false;
        // This step has to run while the ball is disabled, since it is the one that ends the pair;
        // the Enter below then starts a new one.
        world.Step(Build.Dt);
        ball.Enabled = true;
        world.Step(Build.Dt);
        Assert.Equal(TriggerEventKind.Enter, Assert.Single(world.TriggerEvents.ToArray()).Kind);
    }

    [Fact]
    public void ResizingAnOverlappingTriggerKeepsStayingAndShrinkingAwayExits()
    {
        using var world = new PhysicsWorld(Build.Dt);
        world.Gravity = Vector3.Zero;
        var zone = world.CreateBody(BodyKind.Static);
        var t = zone.AddBox(new Vector3(1f));
        t.IsTrigger = true;
        // The ball covers x = 0.7 to 1.7, so it overlaps the box, which reaches x = 1, by 0.3.
        Build.Sphere(world, new Vector3(1.2f, 0f, 0f), radius: 0.5f);
        world.Step(Build.Dt);
        Assert.Equal(TriggerEventKind.Enter, world.TriggerEvents[0].Kind);

        // The box now reaches x = 2. A single Stay means that resizing keeps the pair, with no
        // Exit and Enter in its place.
        t.HalfExtents = new Vector3(2f);
        world.Step(Build.Dt);
        Assert.Equal(TriggerEventKind.Stay, Assert.Single(world.TriggerEvents.ToArray()).Kind);

        // The box now ends at x = 0.5, short of the ball's near side at 0.7.
        t.HalfExtents = new Vector3(0.5f);
        world.Step(Build.Dt);
        Assert.Equal(TriggerEventKind.Exit, Assert.Single(world.TriggerEvents.ToArray()).Kind);

        // Moving the shape back over the ball by its centre offset enters again.
        t.Center = new Vector3(1f, 0f, 0f);
        world.Step(Build.Dt);
        Assert.Equal(TriggerEventKind.Enter, Assert.Single(world.TriggerEvents.ToArray()).Kind);
    }

    [Fact]
    public void EventsComeInShapeCreationOrderAndHandlersSeeTheSameList()
    {
        using var world = new PhysicsWorld(Build.Dt);
        world.Gravity = Vector3.Zero;
        // Created in an order unrelated to position, all overlapping one ball.
        var zones = new List<PhysicsShape>();
        foreach (float x in new[] { 0.4f, -0.4f, 0f, 0.2f })
        {
            var z = world.CreateBody(BodyKind.Static, new Vector3(x, 0f, 0f));
            var s = z.AddBox(new Vector3(0.3f));
            s.IsTrigger = true;
            zones.Add(s);
        }

        var ball = Build.Sphere(world, Vector3.Zero);
        // This trigger is created after the ball, so its shape is the newer of the pair. It must
        // still be named as the Trigger, and its event must come last.
        var late = world.CreateBody(BodyKind.Static, new Vector3(0f, 0.3f, 0f)).AddSphere(0.2f);
        late.IsTrigger = true;
        var seen = new List<TriggerEvent>();
        // Subscribed before the step so that the handler's calls can be compared, in order, with
        // the list left after it.
        world.Trigger += seen.Add;
        world.Step(Build.Dt);

        var expected = zones.Append(late).ToList();
        Assert.Equal(expected, world.TriggerEvents.ToArray().Select(e => e.Trigger).ToList());
        Assert.Equal(world.TriggerEvents.ToArray(), seen);
        Assert.All(seen, e => Assert.Same(ball, e.OtherBody));
    }
}
