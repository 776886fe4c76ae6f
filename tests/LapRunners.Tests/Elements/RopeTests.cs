/*
 * Covers the rope from building its chain of jointed segments to a runner climbing it and letting
 * go. BuildRope assembles a small rope by hand, with a carrier Rope that holds the settings and an
 * inactive segment template, and runs one frame so that RopeSpawn builds the chain. The sizing and
 * drag rules are checked as plain static functions. The climbing tests pick a segment through the
 * carrier or the chain, hand it to RopeControl.StartRope and step frames. The last test runs a
 * placed rope for twelve seconds to see that the joints hold.
 */
using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;
using LapRunners.Tests.Racer;
using Xunit;
using Xunit.Abstractions;

namespace LapRunners.Tests.Elements;

public class RopeTests(ITestOutputHelper output)
{
    /// <summary>A rope root at <paramref name="hook"/>: hook child, finish marker, settings carrier and a segment template of half-length h.</summary>
    private static RopeSpawn BuildRope(RunnerFixture f, Vector3 hook, float drop, float h = 0.5f, Vector3? exitForce = null,
        Vector3? exitDirection = null, bool carrierSwitch = false, float drag = 0.3f)
    {
        // Objects are created in order of need: the spawn reads its template and finish marker
        // when it starts, so both must be assigned before the frame at the end runs.
        var root = f.Scene.CreateObject("Rope");
        root.Transform.Position = hook;
        var spawn = root.AddComponent<RopeSpawn>();
        f.Scene.CreateObject("rope_platform", root.Transform);
        var finish = f.Scene.CreateObject("Finish", root.Transform);
        // The chain starts 1 below the hook, so the marker lies exactly drop below that start. The
        // spawn's ropeDistance comes out as half of it: a drop of 10 gives 5.
        finish.Transform.LocalPosition = new Vector3(0, -1 - drop, 0);

        var carrierObject = f.Scene.CreateObject("Carrier", root.Transform);
        carrierObject.Layer = Layers.Trigger;
        var carrierBox = carrierObject.AddComponent<BoxCollider>();
        carrierBox.IsTrigger = true;
        carrierObject.AddComponent<MeshRenderer>();
        var carrier = carrierObject.AddComponent<Rope>();
        carrier.exitForce = exitForce ?? new Vector3(6, 11, 0);
        carrier.exitDirection = exitDirection ?? new Vector3(1, 0, 0);
        carrier.ropeMultiplier = 0.5f;
        carrier.disabledXVelocity = carrierSwitch;

        var template = f.Scene.CreateObject("Segment", root.Transform);
        // Switched off before it gets a body, so the template itself does not fall or get grabbed
        // while it waits to be copied.
        template.SetActive(false);
        template.Layer = Layers.Trigger;
        // The capsule is 2 high in local units, so a Y scale of h makes a segment 2h long: 1 unit
        // for h = 0.5.
        template.Transform.LocalScale = new Vector3(1, h, 1);
        var body = template.AddComponent<Rigidbody>();
        body.Drag = drag;
        var capsule = template.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Radius = 0.3f;
        capsule.Height = 2f;
        // The anchor sits at the local top end of the segment, where it hangs from the one above.
        template.AddComponent<Joint>().Anchor = new Vector3(0, 1, 0);

        spawn.ropeTemplate = template;
        spawn.ropeFinishPosition = finish;
        f.Frames(1); // the chain is built when the root starts
        return spawn;
    }

    /// <summary>
    /// The cases fit the whole part of ropeDistance / h, plus one for the top segment: 4.9 / 0.5 =
    /// 9.8 gives 9 + 1 = 10, and 0.2 / 0.5 = 0.4 still gives one segment.
    /// </summary>
    [Theory]
    [InlineData(5f, 0.5f, 11)]
    [InlineData(4f, 0.5f, 9)]
    [InlineData(4.9f, 0.5f, 10)]
    [InlineData(0.2f, 0.5f, 1)]
    [InlineData(3f, 0.25f, 13)]
    public void Segment_count(float ropeDistance, float h, int count) => Assert.Equal(count, RopeSpawn.SegmentCount(ropeDistance, h));

    /// <summary>
    /// The ramp covers the last 30 % of the chain but at most seven segments. 20 gives 0.7 × 20 =
    /// 14, 30 gives 30 - 7 = 23, and a single segment gives 0.7, cut down to 0.
    /// </summary>
    [Theory]
    [InlineData(20, 14)]
    [InlineData(30, 23)]
    [InlineData(10, 7)]
    [InlineData(23, 16)] // 23 × 0.3 = 6.9: the 70 % rule
    [InlineData(24, 17)] // 24 × 0.3 = 7.2: the last seven
    [InlineData(1, 0)]
    public void Drag_ramp_first_index(int count, int first) => Assert.Equal(first, RopeSpawn.DragRampStart(count));

    /// <summary>
    /// The loss is 0.1 times the index in the whole chain, not the index within the ramp: 2 - 0.1 ×
    /// 5 = 1.5. For 0.3 at index 14 the sum would be -1.1, so it is held at 0.
    /// </summary>
    [Theory]
    [InlineData(2f, 5, 1.5f)]
    [InlineData(2f, 19, 0.1f)]
    [InlineData(0.3f, 14, 0f)]
    [InlineData(0f, 0, 0f)]
    public void Ramped_drag_never_goes_below_zero(float drag, int index, float expected) =>
        Assert.Equal(expected, RopeSpawn.RampedDrag(drag, index), 5);

    [Fact]
    public void The_chain_hangs_from_a_kinematic_top_segment_one_segment_length_apart()
    {
        var f = new RunnerFixture();
        // The hook is placed at Z = 2 on purpose, to show that the spawn pulls the rope into the
        // course plane at Z = 0.
        var spawn = BuildRope(f, new Vector3(3, 14, 2), drop: 10f, h: 0.5f, drag: 2f);

        Assert.Equal(5f, spawn.ropeDistance, 5);
        Assert.Equal(11, spawn.rigids.Count);
        Assert.Equal(new Vector3(0, -1, 0), spawn.startPosition);
        Assert.Equal(0f, spawn.Transform.Position.Z);
        for (int i = 0; i < spawn.rigids.Count; i++)
        {
            var body = spawn.rigids[i];
            // Only the top segment is kinematic. It carries the chain; were it dynamic, the rope
            // would fall, and were another one kinematic, the rope could not swing freely.
            Assert.Equal(i == 0, body.IsKinematic);
            Assert.True(body.LockToPlaneZ);
            // Each segment has its own Rope part, which answers with the carrier's settings. That
            // lets a runner grab any segment and still get the same exit force, speed and heading.
            var part = body.GetComponent<Rope>()!;
            Assert.Same(spawn.rope, part.GetParentRope());
            Assert.Equal(new Vector3(6, 11, 0), part.GetExitForce());
            Assert.Equal(0.5f, part.GetRopeSpeedMultiplier());
            Assert.Equal(new Vector3(1, 0, 0), part.GetExitDirection());
            // Drag ramp on the last 30 %: indices 7 to 10 lose 0.1 per index.
            Assert.Equal(i >= 7 ? 2f - 0.1f * i : 2f, body.Drag, 5);
        }
        // Just built: one segment length (2h) apart, stacked straight down from below the hook.
        for (int i = 1; i < spawn.rigids.Count; i++)
        {
            // Compared to one decimal only, because BuildRope has already run a frame and the
            // bodies may have moved slightly.
            var d = spawn.rigids[i - 1].Transform.Position - spawn.rigids[i].Transform.Position;
            Assert.Equal(1f, d.Length(), 1);
        }
        // The top segment's position is the hook height of 14 less the start offset of 1.
        Assert.Equal(13f, spawn.rigids[0].Transform.Position.Y, 4);
        // The carrier only lends its settings once the chain stands: with its box and mesh off,
        // the segments are what can be touched.
        Assert.False(spawn.rope!.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(spawn.rope.GetComponent<MeshRenderer>()!.Visible);
        Assert.NotNull(spawn.tetherJoint);
        Assert.True(spawn.tetherJoint!.IsConnected);
    }

    [Fact]
    public void The_kick_sets_the_rope_swinging_and_the_top_stays_put()
    {
        var f = new RunnerFixture();
        var spawn = BuildRope(f, new Vector3(0, 12, 0), drop: 8f);
        // The test applies no force of its own, so movement of the lowest segment comes from the
        // rope itself. The top must match this position exactly, not just closely.
        var top = spawn.rigids[0].Transform.Position;
        float furthest = 0f;
        for (int i = 0; i < 120; i++)
        {
            f.Frames(1);
            // The maximum is kept over the whole run, since the rope may be on its way back when
            // the 120 frames end.
            furthest = MathF.Max(furthest, spawn.rigids[^1].Transform.Position.X);
        }
        Assert.True(furthest > 0.1f, $"the lowest segment moved only {furthest}");
        Assert.Equal(top, spawn.rigids[0].Transform.Position);
    }

    [Fact]
    public void Closest_segment_takes_the_higher_one_on_a_tie_and_none_for_an_empty_chain()
    {
        var f = new RunnerFixture();
        var spawn = BuildRope(f, new Vector3(0, 12, 0), drop: 4f);
        var a = spawn.rigids[1].Transform.Position;
        var b = spawn.rigids[2].Transform.Position;
        // The point is level with the middle between segments 1 and 2. The offset of 3 in X
        // lengthens both distances alike, so the tie remains and the lower index, which hangs
        // higher, must win.
        var midway = (a + b) * 0.5f + new Vector3(3, 0, 0);
        Assert.Same(spawn.rigids[1].GetComponent<Rope>(), spawn.GetClosestRopePart(midway));
        Assert.Same(spawn.rigids[^1].GetComponent<Rope>(), spawn.GetClosestRopePart(new Vector3(0, -50, 0)));

        // No frame runs for this spawn, so it has built no chain and the search must return null
        // rather than fail.
        var empty = f.Scene.CreateObject("Empty").AddComponent<RopeSpawn>();
        Assert.Null(empty.GetClosestRopePart(Vector3.Zero));
    }

    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(1.5f, true)]
    [InlineData(1.6f, false)]
    public void A_segment_is_pushed_only_while_it_moves_slowly(float speed, bool pushed)
    {
        var f = new RunnerFixture();
        var go = f.Scene.CreateObject("Loose");
        go.Transform.Position = new Vector3(0, 30, 0);
        var body = go.AddComponent<Rigidbody>();
        // Without gravity the speed set below is still the same when the push is judged. It points
        // along Y while the push goes along X, so the two can be told apart.
        body.UseGravity = false;
        go.AddComponent<SphereCollider>().IsTrigger = true;
        var part = go.AddComponent<Rope>();
        f.Frames(1);
        body.Velocity = new Vector3(0, speed, 0);

        part.AddForce(new Vector3(1, 0, 0));
        f.Frames(1);

        // AddForce scales the direction by 500, and one fixed step turns that into 500 × step /
        // mass of X speed. The cases put the limit at 1.5 inclusive; above it the segment keeps an
        // X speed of 0.
        float dv = 500f * f.Scene.Time.FixedDeltaTime / body.Mass;
        Assert.Equal(pushed ? dv : 0f, body.Velocity.X, 3);
    }

    [Fact]
    public void Grab_snaps_the_runner_beside_the_nearest_segment_and_takes_the_ropes_settings()
    {
        var f = new RunnerFixture();
        var spawn = BuildRope(f, new Vector3(4, 10, 0), drop: 8f, carrierSwitch: true);
        f.Start();
        f.PutRunner(new Vector3(3.7f, 2, 0));
        var control = f.Control<RopeControl>();
        // The carrier finds the segment, because StartRope expects a part of the chain and not the
        // carrier.
        var segment = spawn.rope!.GetClosestRope(f.Runner)!;

        control.StartRope(segment);

        Assert.Equal(PlayerState.OnRope, f.Runner.playerState);
        Assert.True(f.Runner.doubleJumped);
        Assert.True(f.Runner.GetAnimBool("OnRope"));
        // The carrier is remembered, not the segment that was grabbed. This is what makes the
        // whole rope count as one platform when a second grab is refused.
        Assert.Same(spawn.rope, f.Runner.GetLastPlatform());
        // The snap itself lands 0.3 to the right of the segment, even though the runner stood to
        // its left at 3.7. The side that follows the heading is checked after some frames in the
        // climb test.
        Assert.Equal(segment.Transform.Position.X + 0.3f, f.Runner.Transform.Position.X, 5);
        Assert.Equal(0f, f.Runner.Transform.Position.Z);
        Assert.Equal(0.5f, control.speedMultiplier);
        Assert.Equal(new Vector3(6, 11, 0), control.exitForce);
        Assert.True(control.moveForceState);
        Assert.Equal(Vector3.Zero, f.Body.Velocity);

        // Any segment of the same rope is refused now; another rope is not.
        f.Runner.UpdateState(PlayerState.OnAir);
        // The state was forced to OnAir so that the result is visible: an accepted grab would turn
        // it back to OnRope.
        control.StartRope(spawn.rigids[3].GetComponent<Rope>());
        Assert.Equal(PlayerState.OnAir, f.Runner.playerState);
        // The second rope has a carrier of its own, so it does not match the remembered platform.
        var second = BuildRope(f, new Vector3(8, 10, 0), drop: 8f);
        control.StartRope(second.rigids[3].GetComponent<Rope>());
        Assert.Equal(PlayerState.OnRope, f.Runner.playerState);
    }

    [Theory]
    [InlineData(1f, -1f)]
    [InlineData(-1f, 1f)]
    public void The_climber_hangs_on_the_side_it_came_from_and_climbs_ever_faster(float heading, float side)
    {
        var f = new RunnerFixture();
        var spawn = BuildRope(f, new Vector3(4, 12, 0), drop: 10f);
        f.Start();
        f.Runner.SetMoveDirection(new Vector3(heading, 0, 0));
        // The runner starts 0.6 short of the rope on the side it comes from: 3.4 when heading
        // right, 4.6 when heading left.
        f.PutRunner(new Vector3(4 - heading * 0.6f, 2, 0));
        var control = f.Control<RopeControl>();
        control.StartRope(spawn.rope!.GetClosestRope(f.Runner));

        var heights = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            f.Frames(1);
            heights.Add(f.Runner.Transform.Position.Y);
        }

        var segment = control.activeRope!.Transform.Position;
        // A distance, not a rounding to one decimal: the runner sits about 3.35, where rounding turns a
        // millimetre into a failure.
        Assert.Equal(segment.X + side * control.ropeOffset.X, f.Runner.Transform.Position.X, tolerance: 0.05f);
        // The first sample is skipped because it also contains the settling onto the segment. The
        // upper bound below allows 0.25 of moveSpeed where the start speed is 0.1, which leaves
        // room for the speed-up already under way.
        float early = heights[2] - heights[1];
        float late = heights[^1] - heights[^2];
        Assert.True(early > 0f && late > early * 2f, $"climb steps {early} then {late}");
        // Started at a fifth of the rope's speed: moveSpeed × 0.5 × 0.2 per second.
        Assert.True(early < f.Runner.moveSpeed * 0.5f * 0.5f * RunnerFixture.Frame);
    }

    [Fact]
    public void Letting_go_gives_the_exit_impulse_from_rest_and_the_exit_heading()
    {
        var f = new RunnerFixture();
        // Force and heading differ from the helper's defaults and point left, so the values seen
        // at the exit can only come from this rope.
        var spawn = BuildRope(f, new Vector3(4, 12, 0), drop: 10f, exitForce: new Vector3(-5, 9, 0), exitDirection: new Vector3(-1, 0, 0), carrierSwitch: true);
        f.Start();
        f.PutRunner(new Vector3(3.6f, 2, 0));
        var control = f.Control<RopeControl>();
        control.StartRope(spawn.rope!.GetClosestRope(f.Runner));
        f.Frames(10);
        float y = f.Runner.Transform.Position.Y;

        Assert.True(f.Runner.Jump());

        // Ten frames of climbing came before, so exact equality shows that the old motion is
        // cleared before the impulse is applied.
        Assert.Equal(new Vector3(-5, 9, 0) / f.Body.Mass, f.Body.Velocity);
        Assert.Equal(new Vector3(-1, 0, 0), f.Runner.moveDirection);
        Assert.Equal(PlayerState.OnAir, f.Runner.playerState);
        Assert.True(f.Runner.GetAnimBool("isJumped"));
        Assert.False(f.Runner.GetAnimBool("OnRope"));
        Assert.True(f.Runner.moveForceDisabled);
        // With no active rope the control has no segment left to pull the runner towards.
        Assert.Null(control.activeRope);
        // The climb has stopped: from here only the flight moves the runner, upwards at first.
        f.Frames(3);
        Assert.True(f.Runner.Transform.Position.Y > y + 0.2f);
        // The expected -5 is the X impulse itself, which relies on a body mass of 1 and on nothing
        // slowing the flight sideways.
        Assert.Equal(-5f, f.Body.Velocity.X, 4); // no run steering while the move force is off
    }

    [Fact]
    public void A_rope_exit_volume_lets_go_only_a_climbing_runner()
    {
        var f = new RunnerFixture();
        var spawn = BuildRope(f, new Vector3(4, 12, 0), drop: 10f);
        f.Start();
        // The volume stands far from rope and runner, so physics does not fire it. The test hands
        // its collider to the dispatch by hand and so decides when the contact happens.
        var exit = f.Volume<RopeExit>(new Vector3(40, 40, 0), Vector3.One).GetComponent<BoxCollider>()!;
        var dispatch = f.Runner.GetComponent<CollisionManager>()!;
        dispatch.OnTriggerEnter(exit);
        Assert.Equal(PlayerState.OnGround, f.Runner.playerState);

        f.PutRunner(new Vector3(3.6f, 2, 0));
        f.Control<RopeControl>().StartRope(spawn.rope!.GetClosestRope(f.Runner));
        // Stay must release as well as Enter, for a runner who is already inside the volume when
        // the climb begins.
        dispatch.OnTriggerStay(exit);
        Assert.Equal(PlayerState.OnAir, f.Runner.playerState);
    }

    [Fact]
    public void The_template_rope_stays_together_with_runners_climbing_it()
    {
        var f = new RunnerFixture();
        var rope = f.Place("Rope", new Vector3(6, 9.6f, 0)).GetComponent<RopeSpawn>()!;
        f.Frames(1);
        f.Start();
        float largestGap = 0f, furthestSwing = 0f;
        int climbs = 0;
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            f.Frames(1);
            var s = rope.rigids;
            for (int i = 1; i < s.Count; i++)
            {
                // Neighbours meet half-way: the bottom of one and the top of the next.
                var upper = s[i - 1].Transform.TransformPoint(new Vector3(0, -1, 0));
                // Local Y of -1 and 1 are the two ends of a segment, so a joint that holds
                // perfectly gives a distance of 0. The finite check catches a simulation that has
                // blown up, which the maximum alone could hide.
                var lower = s[i].Transform.TransformPoint(new Vector3(0, 1, 0));
                Assert.True(MathUtil.IsFinite(lower));
                largestGap = MathF.Max(largestGap, Vector3.Distance(upper, lower));
            }
            furthestSwing = MathF.Max(furthestSwing, MathF.Abs(s[^1].Transform.Position.X - 6f));
            // Every time the runner has let go, put it back on the ground to run at the rope again.
            if (f.Runner.playerState == PlayerState.OnAir && f.Runner.Transform.Position.Y > 4f)
            {
                // Being in the air above 4 counts as a finished climb. The last platform must be
                // reset, or the rope would refuse the next grab. Sides alternate: after climb 1
                // the runner starts at 11 heading left, after climb 2 at 1 heading right.
                climbs++;
                f.Runner.ResetLastPlatform();
                f.Runner.SetMoveDirection(new Vector3(climbs % 2 == 0 ? 1 : -1, 0, 0));
                f.PutRunner(new Vector3(climbs % 2 == 0 ? 1 : 11, 0.9f, 0));
                f.Runner.UpdateState(PlayerState.OnGround);
            }
        }
        output.WriteLine($"rope: {climbs} climbs, largest gap between segments {largestGap * 100:F2} cm, lowest segment swung {furthestSwing:F2} out");
        // The floor on climbs keeps the test honest: a rope nobody grabs would hold together
        // easily.
        Assert.True(climbs >= 3, $"only {climbs} climbs");
        Assert.True(largestGap < 0.05f, $"segments drifted {largestGap} apart");
        Assert.True(furthestSwing > 1f, $"the rope swung only {furthestSwing}");
    }
}
