/*
 * Checks how a runner's state follows from what its probes meet, its vertical speed and the time
 * since its last jump. Most tests place the runner through Classify, which runs one
 * classification, then read the state, animation flags, direction and speed multiplier it left
 * behind. Scenes come from Racing, with a floor whose top is at y = 0, or from a fixture whose
 * floor lies at -50, out of the probes' way. Fields are set to the opposite of the expected result
 * where a test must show that classification wrote them.
 */
using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Racer;

public class StateManagerTests
{
    /// <summary>A racing runner held at a spot with a given velocity, classified once.</summary>
    private static void Classify(RunnerFixture f, Vector3 position, Vector3 velocity)
    {
        // No frame is stepped between these lines, so gravity and collisions can't alter the
        // position or speed before they are judged.
        f.Runner.Transform.Position = position;
        f.Body.Velocity = velocity;
        f.Runner.stateManager!.UpdatePlayerState();
    }

    private static RunnerFixture Racing()
    {
        var f = new RunnerFixture();
        f.Start();
        f.Frames(2);
        return f;
    }

    /// <summary>
    /// The limit is strict: 0.0999 lands and 0.1 stays in the air. A small upward speed still
    /// counts as landing, and falling at 3 does too.
    /// </summary>
    [Theory]
    [InlineData(0.05f, PlayerState.OnGround)]
    [InlineData(0.0999f, PlayerState.OnGround)]
    [InlineData(0.1f, PlayerState.OnAir)]
    [InlineData(-3f, PlayerState.OnGround)]
    public void Landing_needs_ground_below_and_a_vertical_speed_under_a_tenth(float vy, PlayerState expected)
    {
        var f = Racing();
        // The three fields start as those of a runner in the air with its second jump spent, so a
        // landing has to change each one: state, flag and a renewed second jump.
        f.Runner.playerState = PlayerState.OnAir;
        f.Runner.SetAnimBool("OnGround", false);
        f.Runner.doubleJumped = true;
        Classify(f, new Vector3(0, 0.9f, 0), new Vector3(5, vy, 0));
        Assert.Equal(expected, f.Runner.playerState);
        Assert.Equal(expected == PlayerState.OnGround, f.Runner.GetAnimBool("OnGround"));
        Assert.Equal(expected != PlayerState.OnGround, f.Runner.doubleJumped);
    }

    [Theory]
    // state before landing, force area, wallDirectionUpdate, direction flips
    [InlineData(PlayerState.ClimbingDown, false, false, true)]
    [InlineData(PlayerState.ClimbingUp, false, false, true)]
    [InlineData(PlayerState.OnAir, false, false, false)]
    [InlineData(PlayerState.ClimbingDown, true, false, false)]
    [InlineData(PlayerState.ClimbingDown, true, true, true)]
    public void Landing_from_a_wall_runs_away_from_it(PlayerState before, bool area, bool wallUpdate, bool flips)
    {
        var f = Racing();
        var c = f.Runner;
        // The area block is present in every row, so only the effect applied to the runner
        // differs. There is no wall in the scene either: a flip can come only from the state
        // before landing.
        f.AddBlock("AreaFloor", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4)).AddComponent<ForceArea>();
        if (area) c.ApplyAreaForce(1.5f, 1.2f, wallUpdate);
        c.playerState = before;
        Classify(f, new Vector3(0, 0.9f, 0), new Vector3(0, -1, 0));
        Assert.Equal(PlayerState.OnGround, c.playerState);
        // The runner starts out facing +X. A wall landing turns it to -X, but an area in effect
        // holds the direction unless it was applied with wallDirectionUpdate.
        Assert.Equal(flips ? -1f : 1f, c.moveDirection.X);
        Assert.Equal(area, c.areaForceApplyed); // ground with a force area keeps the area
    }

    [Theory]
    [InlineData(PlayerState.ClimbingDown, -0.5f)]
    [InlineData(PlayerState.ClimbingUp, 1e-8f)]
    public void A_runner_resting_on_the_edge_of_a_floor_short_of_a_wall_stands_on_it(PlayerState before, float vy)
    {
        // A floor that ends half a unit before a wall: the capsule rests on the floor's edge, its centre
        // over the gap (a course seen frozen in a climbing state there for ever).
        var f = new RunnerFixture(floorY: -50f);
        f.Start();
        // The floor ends at x = 41 and the wall's face is at 41.5. The runner's centre at 41.1 is
        // therefore 0.1 past the edge, where a ray straight down from it misses the floor, and 0.4
        // short of the wall. The fixture's own floor at -50 keeps the gap empty.
        f.AddBlock("Floor", new Vector3(20.5f, -0.5f, 0), new Vector3(41, 1, 4));
        f.AddBlock("Wall", new Vector3(42f, 5f, 0), new Vector3(1, 12, 4));
        f.Frames(1);
        var c = f.Runner;
        c.playerState = before;
        // The tiny upward speed of 1e-8 is above zero but well under the landing limit of 0.1, so
        // it must not keep the runner climbing.
        Classify(f, new Vector3(41.1f, 0.89f, 0), new Vector3(0, vy, 0));
        Assert.Equal(PlayerState.OnGround, c.playerState);
        Assert.Equal(-1f, c.moveDirection.X); // and it runs away from the wall
    }

    [Theory]
    // wallDirectionUpdate, seconds since the jump, area ends
    [InlineData(true, 0.1f, true)]
    [InlineData(true, 0.3f, false)]
    [InlineData(false, 0.1f, false)]
    public void A_wall_touched_just_after_a_jump_ends_an_area_that_turns_at_walls(bool wallUpdate, float sinceJump, bool ends)
    {
        var f = new RunnerFixture(floorY: -50f);
        f.Start();
        // The wall's face is at x = 0.7, 0.4 ahead of the runner's centre, and the nearest floor
        // is some 50 units down, so the wall alone decides the state.
        f.AddBlock("Wall", new Vector3(1.2f, 5f, 0), new Vector3(1, 12, 4));
        f.Frames(1);
        var c = f.Runner;
        c.ApplyAreaForce(1.5f, 1.2f, wallUpdate);
        c.playerState = PlayerState.OnAir;
        // The area ends for a touch 0.1 s after the jump and survives one at 0.3 s, so the limit
        // lies between the two. It applies only when the area turns runners at walls.
        c.lastJumpTime = f.Scene.Time.Now - sinceJump;
        Classify(f, new Vector3(0.3f, 3f, 0), new Vector3(5, 2, 0));
        Assert.Equal(PlayerState.ClimbingUp, c.playerState);
        Assert.Equal(!ends, c.areaForceApplyed);
        // Ending the area also takes its speed factor away: the multiplier drops from 1.5 to 1.
        Assert.Equal(ends ? 1f : 1.5f, c.speedMultiplier, 4);
    }

    [Fact]
    public void Landing_on_plain_ground_ends_the_area_effect()
    {
        var f = Racing();
        f.Runner.ApplyAreaForce(2f, 1.5f, false);
        f.Runner.playerState = PlayerState.OnAir;
        Classify(f, new Vector3(0, 0.9f, 0), new Vector3(0, -1, 0));
        Assert.False(f.Runner.areaForceApplyed);
        Assert.Equal(1f, f.Runner.speedMultiplier);
    }

    /// <summary>
    /// Rising gives ClimbingUp, falling gives ClimbingDown, and a speed of exactly zero leaves the
    /// runner in the air. The OnWall flag has a stricter limit than the state: at -0.35 it is still
    /// off, at -0.36 it is on.
    /// </summary>
    [Theory]
    [InlineData(2f, PlayerState.ClimbingUp, false)]
    [InlineData(-0.2f, PlayerState.ClimbingDown, false)]
    [InlineData(-0.35f, PlayerState.ClimbingDown, false)]
    [InlineData(-0.36f, PlayerState.ClimbingDown, true)]
    [InlineData(0f, PlayerState.OnAir, false)]
    public void A_wall_in_front_classifies_by_the_vertical_speed(float vy, PlayerState expected, bool onWall)
    {
        var f = Racing();
        f.AddBlock("Wall", new Vector3(1f, 5, 0), new Vector3(1, 4, 4));
        f.Runner.playerState = PlayerState.OnAir;
        // A stamp long past keeps the rules for a recent jump out of this table.
        f.Runner.lastJumpTime = -10f;
        Classify(f, new Vector3(0, 5, 0), new Vector3(0, vy, 0));
        Assert.Equal(expected, f.Runner.playerState);
        Assert.Equal(onWall, f.Runner.GetAnimBool("OnWall"));
        if (expected != PlayerState.OnAir) Assert.True(f.Runner.doubleJumped); // no second jump from a wall
    }

    [Fact]
    public void Climb_time_is_stamped_when_the_slide_down_begins_not_on_every_frame()
    {
        var f = Racing();
        f.AddBlock("Wall", new Vector3(1f, 5, 0), new Vector3(1, 4, 4));
        f.Runner.playerState = PlayerState.OnAir;
        Classify(f, new Vector3(0, 5, 0), new Vector3(0, -1, 0));
        float stamp = f.Runner.climbTime;
        // These frames move the clock on by 0.05 s while the runner is still beside the wall,
        // which spans y = 3 to 7. A stamp renewed on each classification would differ from the
        // first one.
        f.Frames(3);
        f.Runner.stateManager!.UpdatePlayerState();
        Assert.Equal(PlayerState.ClimbingDown, f.Runner.playerState);
        Assert.Equal(stamp, f.Runner.climbTime);
    }

    [Fact]
    public void First_touch_of_a_wall_after_a_flight_keeps_forty_percent_of_the_vertical_speed()
    {
        var f = Racing();
        f.AddBlock("Wall", new Vector3(1f, 5, 0), new Vector3(1, 4, 4));
        f.Runner.playerState = PlayerState.OnAir;
        f.Runner.lastJumpTime = f.Scene.Time.Now - 1f;
        Classify(f, new Vector3(0, 5, 0), new Vector3(0, 5, 0));
        // 5 * 0.4 = 2. The reduced speed is still upward, so the touch begins a climb.
        Assert.Equal(2f, f.Body.Velocity.Y, 4);
        Assert.Equal(PlayerState.ClimbingUp, f.Runner.playerState);
    }

    [Fact]
    public void A_ramp_or_slide_in_front_leaves_the_state_alone()
    {
        foreach (var kind in new[] { "ramp", "slide" })
        {
            var f = Racing();
            var wall = f.AddBlock("Wall", new Vector3(1f, 5, 0), new Vector3(1, 4, 4));
            if (kind == "ramp") wall.AddComponent<Ramp>();
            else wall.AddComponent<SlidePlatform>();
            f.Runner.playerState = PlayerState.OnAir;
            // Beside a plain wall a fall at this speed would give ClimbingDown. The runner is also
            // far above the floor, so an unchanged OnAir shows that the element was passed over.
            Classify(f, new Vector3(0, 5, 0), new Vector3(0, -2, 0));
            Assert.Equal(PlayerState.OnAir, f.Runner.playerState);
        }
    }

    [Theory]
    [InlineData(PlayerState.OnZipline)]
    [InlineData(PlayerState.OnPole)]
    [InlineData(PlayerState.OnLadder)]
    [InlineData(PlayerState.OnRope)]
    [InlineData(PlayerState.OnSwing)]
    [InlineData(PlayerState.OnAirBoots)]
    public void Runners_held_by_an_element_are_never_reclassified(PlayerState state)
    {
        var f = Racing();
        f.Runner.playerState = state;
        // The same spot and speed would land a runner in the air, so keeping the state shows that
        // classification leaves held runners alone.
        Classify(f, new Vector3(0, 0.9f, 0), new Vector3(0, -1, 0));
        Assert.Equal(state, f.Runner.playerState);
    }

    [Fact]
    public void A_slide_sets_its_direction_every_frame_scales_the_speed_once_and_its_end_resets_to_one()
    {
        var f = Racing();
        var c = f.Runner;
        var slideBlock = f.AddBlock("Slide", new Vector3(20, -0.5f, 0), new Vector3(10, 1, 4));
        var slide = slideBlock.AddComponent<SlidePlatform>();
        slide.exitDirection = new Vector3(1, -0.2f, 0);
        slide.slideSpeedPower = 1.5f;
        c.SetSpeedMultiplier(1.2f);
        // A slide doesn't start shortly after a jump, so the last jump is put far back.
        c.lastJumpTime = -10f;
        c.playerState = PlayerState.OnGround;

        Classify(f, new Vector3(20, 0.9f, 0), new Vector3(5, 0, 0));
        Assert.True(c.GetAnimBool("isSliding"));
        Assert.Equal(1.2f * 1.5f, c.speedMultiplier, 5);
        // Pointed the wrong way on purpose: the next classification must write the slide's
        // direction again, yet not scale again, which would give 1.8 * 1.5 = 2.7.
        c.moveDirection = new Vector3(-1, 0, 0);
        Classify(f, new Vector3(21, 0.9f, 0), new Vector3(5, 0, 0));
        Assert.Equal(slide.exitDirection, c.moveDirection);
        Assert.Equal(1.2f * 1.5f, c.speedMultiplier, 5);

        // Leaving the slide onto plain ground ends it and sets the multiplier to exactly 1.
        Classify(f, new Vector3(0, 0.9f, 0), new Vector3(5, 0, 0));
        Assert.False(c.GetAnimBool("isSliding"));
        // The result is 1, not the 1.2 set before the slide: the earlier multiplier is not
        // restored.
        Assert.Equal(1f, c.speedMultiplier);
    }

    // The ground probe is the slide probe's ray, half a unit shorter: a runner is on the ground only
    // within the ground probe's own reach, while over a slide its direction follows the slide further up.
    [Theory]
    // centre's height over the block's top past the ground probe's reach, block is a slide, state, sliding
    [InlineData(-0.02f, false, PlayerState.OnGround, false)]
    [InlineData(0.02f, false, PlayerState.OnAir, false)]
    [InlineData(0.45f, false, PlayerState.OnAir, false)]
    [InlineData(-0.02f, true, PlayerState.OnGround, true)]
    [InlineData(0.3f, true, PlayerState.OnAir, true)]
    [InlineData(0.55f, true, PlayerState.OnAir, false)]
    public void The_ground_probe_reaches_its_own_length_and_the_slide_probe_half_a_unit_more(float past, bool isSlide, PlayerState state, bool sliding)
    {
        var f = new RunnerFixture(floorY: -50f);
        f.Start();
        var block = f.AddBlock("Block", new Vector3(20, -0.5f, 0), new Vector3(10, 1, 4));
        if (isSlide) block.AddComponent<SlidePlatform>().exitDirection = new Vector3(1, -0.3f, 0);
        f.Frames(1);
        var c = f.Runner;
        c.playerState = PlayerState.OnAir;
        c.lastJumpTime = -10f;
        // The ground probe reaches half the capsule's height plus 0.1 below the centre, and the
        // slide probe 0.5 more. At 0.3 past that reach a slide steers a runner that is still in
        // the air; at 0.55 it no longer does, and at 0.45 a plain block does nothing.
        float reach = c.coll!.Height * 0.5f + 0.1f;
        Classify(f, new Vector3(20, reach + past, 0), new Vector3(5, -1, 0));
        Assert.Equal(state, c.playerState);
        Assert.Equal(sliding, c.GetAnimBool("isSliding"));
        // Without a slide the direction must remain the starting +X.
        Assert.Equal(sliding ? new Vector3(1, -0.3f, 0) : Vector3.UnitX, c.moveDirection);
    }

    [Fact]
    public void No_slide_starts_within_a_fifth_of_a_second_of_a_jump()
    {
        var f = Racing();
        f.AddBlock("Slide", new Vector3(20, -0.5f, 0), new Vector3(10, 1, 4)).AddComponent<SlidePlatform>();
        // Position and speed match those that do start a slide in the test above, which leaves the
        // recent jump as the reason for the refusal.
        f.Runner.lastJumpTime = f.Scene.Time.Now - 0.1f;
        Classify(f, new Vector3(20, 0.9f, 0), new Vector3(5, 0, 0));
        Assert.False(f.Runner.GetAnimBool("isSliding"));
    }

    [Theory]
    [InlineData(0.2f, false)]
    [InlineData(0.1f, false)]
    [InlineData(0.05f, true)]
    public void CheckGround_is_false_while_rising(float vy, bool expected)
    {
        var f = Racing();
        f.Runner.Transform.Position = new Vector3(0, 0.9f, 0);
        f.Body.Velocity = new Vector3(0, vy, 0);
        // Asked directly, without a classification, at resting height over the floor. Only the
        // speed varies: 0.05 passes and 0.1 already fails, the same limit as for landing.
        Assert.Equal(expected, f.Runner.stateManager!.CheckGround());
    }

    // The probes keep what the ground and the wall they meet are between frames: a component added to
    // or destroyed on the very block a runner stands on or climbs must count from the next frame.
    [Fact]
    public void The_probes_see_elements_added_to_and_removed_from_the_block_they_keep_meeting()
    {
        var f = Racing();
        var c = f.Runner;
        var block = f.AddBlock("Block", new Vector3(20, -0.5f, 0), new Vector3(10, 1, 4));
        f.Frames(1);
        var onBlock = new Vector3(20, 0.9f, 0);
        // This first pass makes the probe meet the block while it is plain, so anything it keeps
        // about the block is out of date once a component is added.
        Classify(f, onBlock, new Vector3(5, 0, 0));
        Assert.False(c.GetAnimBool("isFlipPlatform"));

        var flip = block.AddComponent<FlipPlatform>();
        Classify(f, onBlock, new Vector3(5, 0, 0));
        Assert.True(c.GetAnimBool("isFlipPlatform"));

        var area = block.AddComponent<ForceArea>();
        // Ground without a force area would end the effect at the next classification, so its
        // survival shows that the new component was seen.
        c.ApplyAreaForce(1.5f, 1.2f, false);
        Classify(f, onBlock, new Vector3(5, 0, 0));
        Assert.True(c.areaForceApplyed);

        f.Scene.Destroy(flip);
        Classify(f, onBlock, new Vector3(5, 0, 0));
        Assert.False(c.GetAnimBool("isFlipPlatform"));
        // Removing one element must not drop what is known of the other on the same block.
        Assert.True(c.areaForceApplyed);

        f.Scene.Destroy(area);
        Classify(f, onBlock, new Vector3(5, 0, 0));
        Assert.False(c.areaForceApplyed);

        block.AddComponent<SlidePlatform>();
        c.lastJumpTime = -10f;
        Classify(f, onBlock, new Vector3(5, 0, 0));
        Assert.True(c.GetAnimBool("isSliding"));
    }

    [Fact]
    public void A_wall_made_a_ramp_or_a_ramp_made_a_wall_counts_at_the_next_probe()
    {
        var f = new RunnerFixture(floorY: -50f);
        f.Start();
        var wall = f.AddBlock("Wall", new Vector3(1.2f, 0, 0), new Vector3(1, 10, 4));
        f.Frames(1);
        var c = f.Runner;
        var beside = new Vector3(0.2f, 0, 0);
        c.playerState = PlayerState.OnAir;
        Classify(f, beside, new Vector3(0, 1, 0));
        Assert.Equal(PlayerState.ClimbingUp, c.playerState);

        var ramp = wall.AddComponent<Ramp>();
        // Put back in the air by hand, because the first probe left the runner climbing and the
        // check below needs OnAir as its starting point. The last step needs no such reset, as the
        // ramp left the state at OnAir.
        c.playerState = PlayerState.OnAir;
        Classify(f, beside, new Vector3(0, 1, 0));
        Assert.Equal(PlayerState.OnAir, c.playerState); // a ramp is run up, not climbed

        f.Scene.Destroy(ramp);
        Classify(f, beside, new Vector3(0, 1, 0));
        Assert.Equal(PlayerState.ClimbingUp, c.playerState);
    }

    [Fact]
    public void Reset_animation_leaves_the_air_boots_flag_alone()
    {
        var f = Racing();
        f.Runner.SetAnimBool("OnAirBoots", true);
        f.Runner.SetAnimBool("OnRope", true);
        // Both flags are set beforehand, so the cleared OnRope shows that the reset ran and that
        // OnAirBoots was left out of it.
        f.Runner.ResetAnimation();
        Assert.True(f.Runner.GetAnimBool("OnAirBoots"));
        Assert.False(f.Runner.GetAnimBool("OnRope"));
    }
}
