/*
 * Tests the ladder from geometry to a full climb: the closest point on its line, the conditions
 * for latching, the hanging position and climbing speed, and what is restored on leaving. Most
 * tests build a ladder with Ladder, place the runner with PutRunner and call StartLadder or
 * ExitLadder on its LadderControl directly, so each rule is checked without waiting for a trigger
 * contact. The runner remembers its last platform, and that memory decides whether a ladder may
 * take it again. The last test uses the game's templates and lets the runner find its own way from
 * ground to deck.
 */
using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;
using LapRunners.Tests.Racer;
using Xunit;

namespace LapRunners.Tests.Elements;

public class LadderTests
{
    /// <summary>
    /// The line of the ladder comes from the two markers, while the small trigger box sits at the
    /// start. The multiplier scales the runner's speed during the climb.
    /// </summary>
    private static LadderPlatform Ladder(RunnerFixture f, Vector3 start, Vector3 finish, float multiplier = 0.6f)
    {
        var ladder = f.Volume<LadderPlatform>(start, new Vector3(0.2f, 0.2f, 0.2f));
        ladder.startPosition = f.Marker("Bottom", start);
        ladder.finishPosition = f.Marker("Top", finish);
        ladder.ladderMultiplier = multiplier;
        return ladder;
    }

    /// <summary>
    /// The expected point is the start plus the ladder's direction times the target's distance
    /// along it, using x and y. For the slanted row, (5, 2) projects to (5 + 2) / 2 = 3.5 on both
    /// axes.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> ClosestPoints => new()
    {
        // start, finish, target, expected
        { new(0, 0, 0), new(0, 10, 0), new(-2, 3, 5), new(0, 3, 0) },
        // not clamped: below the start and above the finish
        { new(0, 0, 0), new(0, 10, 0), new(-1, -2, 0), new(0, -2, 0) },
        { new(0, 0, 0), new(0, 10, 0), new(1, 14, 0), new(0, 14, 0) },
        // a slanted ladder
        { new(0, 0, 0), new(10, 10, 0), new(5, 2, 0), new(3.5f, 3.5f, 0) },
        // measured in the plane, placed from the start marker's full position (its z included)
        { new(0, 0, 2), new(0, 10, -3), new(-1, 4, 9), new(0, 4, 2) },
        // a target on the start marker itself
        { new(1, 1, 0), new(1, 5, 0), new(1, 1, 0), new(1, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(ClosestPoints))]
    public void Closest_point_is_the_foot_of_the_perpendicular_in_the_course_plane(Vector3 start, Vector3 finish, Vector3 target, Vector3 expected)
    {
        var f = new RunnerFixture();
        var ladder = Ladder(f, start, finish);
        var p = ladder.GetClosestPoint(target);
        Assert.Equal(expected.X, p.X, 4);
        Assert.Equal(expected.Y, p.Y, 4);
        // Depth is copied from the start marker: with z of 2 there, a target at z 9 still gives 2.
        Assert.Equal(expected.Z, p.Z, 4);
    }

    // A slanted ladder from (0, 0) to (10, 10): some runners sit above their closest point, some below.
    [Theory]
    [InlineData(5f, 2f, true, true, false, true)]      // below the line, 2.1 away
    [InlineData(2f, 5f, true, true, false, false)]     // above the line
    [InlineData(4.4f, 3f, true, true, false, true)]    // below, 0.99 away
    [InlineData(4.2f, 3.2f, true, true, false, false)]  // below, but only 0.71 away
    [InlineData(5f, 2f, false, true, false, false)]    // interaction off
    [InlineData(5f, 2f, true, false, true, false)]     // this ladder is the last platform
    [InlineData(5f, 2f, true, false, false, true)]     // another element was the last platform
    public void Latch_rules(float x, float y, bool interaction, bool clearLast, bool lastIsThis, bool latches)
    {
        var f = new RunnerFixture();
        f.Start();
        var ladder = Ladder(f, new Vector3(0, 0, 0), new Vector3(10, 10, 0));
        f.Runner.canInteraction = interaction;
        var other = f.Volume<LadderPlatform>(new Vector3(50, 50, 0), Vector3.One);
        // Three cases: no last platform, this ladder, or a different one. A last platform blocks
        // latching when it is this very ladder.
        f.Runner.SetLastPlatform(clearLast ? null : lastIsThis ? ladder : other);
        f.PutRunner(new Vector3(x, y, 0));

        f.Control<LadderControl>().StartLadder(ladder);

        // Latching needs the runner below its closest point and at least 0.9 from it. At (4.4, 3)
        // the gap is 1.4 / √2 = 0.99, enough; at (4.2, 3.2) it is 1 / √2 = 0.71, too close.
        Assert.Equal(latches, f.Runner.playerState == PlayerState.OnLadder);
    }

    [Theory]
    [InlineData(0.89f, false)]
    [InlineData(0.9f, true)]
    [InlineData(3f, true)]
    public void A_runner_closer_than_the_hanging_distance_does_not_latch(float distance, bool latches)
    {
        var f = new RunnerFixture();
        f.Start();
        var ladder = Ladder(f, new Vector3(5, 0, 0), new Vector3(5, 8, 0));
        // The ladder is upright, so the closest point is at the runner's own height and the gap is
        // purely horizontal. The limit is inclusive: 0.9 latches and 0.89 does not.
        f.PutRunner(new Vector3(5 - distance, 3, 0));
        f.Control<LadderControl>().StartLadder(ladder);
        Assert.Equal(latches, f.Runner.playerState == PlayerState.OnLadder);
    }

    [Fact]
    public void Latch_places_the_runner_at_the_hanging_distance_and_climbs_along_the_ladder()
    {
        var f = new RunnerFixture();
        f.Start();
        var ladder = Ladder(f, new Vector3(5, 0, 0), new Vector3(5, 8, 0), multiplier: 0.6f);
        f.PutRunner(new Vector3(2.5f, 2, 0));
        f.Control<LadderControl>().StartLadder(ladder);

        var p = f.Runner.Transform.Position;
        Assert.Equal(0.9f, (p - ladder.GetClosestPoint(p)).Length(), 5);
        // The runner is moved from x = 2.5 to 5 - 0.9 = 4.1, along the perpendicular, so its
        // height of 2 is kept.
        Assert.Equal(4.1f, p.X, 5);
        Assert.Equal(2f, p.Y, 5);
        Assert.Equal(0f, p.Z);
        Assert.Equal(0.6f, f.Runner.speedMultiplier);
        // The heading becomes the ladder's own direction, from start marker to finish marker.
        Assert.Equal(new Vector3(0, 1, 0), f.Runner.moveDirection);
        Assert.True(f.Runner.GetAnimBool("OnLadder"));
        Assert.Same(ladder, f.Runner.GetLastPlatform());
        // The model faces the rungs (away from the camera) rather than straight up.
        var forward = f.Runner.activeCharacter!.Transform.Forward;
        Assert.Equal(1f, forward.Z, 4);

        f.Frames(30);
        var v = f.Body.Velocity;
        Assert.Equal(0f, v.X, 4);
        Assert.Equal(f.Runner.moveSpeed * 0.6f, v.Y, 3);
        Assert.True(f.Runner.Transform.Position.Y > 3.5f);
        // Still 0.9 from the ladder after 30 frames, so climbing does not drift towards or away
        // from it.
        Assert.Equal(4.1f, f.Runner.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(0.6f, 1f)]
    [InlineData(0.7f, 1f)]
    [InlineData(1.3f, 1.1f)]
    [InlineData(0.3f, 1.7f)]
    [InlineData(3f, 0.9f)]
    public void Exit_gives_back_the_speed_multiplier_exactly(float ladderFactor, float before)
    {
        var f = new RunnerFixture();
        f.Start();
        // Set before the latch, since this is the value the exit has to bring back.
        f.Runner.speedMultiplier = before;
        var ladder = Ladder(f, new Vector3(5, 0, 0), new Vector3(5, 8, 0), ladderFactor);
        f.PutRunner(new Vector3(3, 2, 0));
        var control = f.Control<LadderControl>();
        control.StartLadder(ladder);
        Assert.Equal(before * ladderFactor, f.Runner.speedMultiplier);

        control.ExitLadder();
        // Compared without tolerance. Multiplying by a factor such as 1.3 and dividing again can
        // be off in the last bit, and such errors would build up over many ladders.
        Assert.Equal(before, f.Runner.speedMultiplier);
        Assert.Equal(PlayerState.OnAir, f.Runner.playerState);
        Assert.False(f.Runner.GetAnimBool("OnLadder"));
        // A second exit (not on the ladder any more) changes nothing.
        control.ExitLadder();
        Assert.Equal(before, f.Runner.speedMultiplier);
    }

    [Fact]
    public void A_force_area_ends_when_a_ladder_takes_the_runner()
    {
        var f = new RunnerFixture();
        f.Start();
        f.Runner.ApplyAreaForce(1.5f, 1.2f, false);
        var ladder = Ladder(f, new Vector3(5, 0, 0), new Vector3(5, 8, 0), 0.6f);
        f.PutRunner(new Vector3(3, 2, 0));
        var control = f.Control<LadderControl>();
        control.StartLadder(ladder);
        Assert.False(f.Runner.areaForceApplyed);
        // The area's effect is undone before the ladder's factor is applied, so the result is 1 ×
        // 0.6 with nothing of the area left in it.
        Assert.Equal(0.6f, f.Runner.speedMultiplier, 6);
        control.ExitLadder();
        // The exit returns to 1, the value without the area, so the ended area does not come back.
        Assert.Equal(1f, f.Runner.speedMultiplier);
    }

    [Fact]
    public void A_tap_leaves_the_ladder_with_no_impulse_and_the_next_tap_is_an_airborne_one()
    {
        var f = new RunnerFixture();
        f.Start();
        // A tall ladder with a factor of 1 keeps the runner climbing at normal speed, far from the
        // top when the tap comes.
        var ladder = Ladder(f, new Vector3(5, 0, 0), new Vector3(5, 20, 0), 1f);
        f.PutRunner(new Vector3(3, 3, 0));
        f.Control<LadderControl>().StartLadder(ladder);
        f.Frames(5);
        var before = f.Body.Velocity;

        Assert.True(f.Runner.Jump());
        Assert.Equal(PlayerState.OnAir, f.Runner.playerState);
        // Exactly the climbing velocity: this tap releases the runner and adds no jump.
        Assert.Equal(before, f.Body.Velocity);

        // Airborne now: the first tap is the second jump, the next is refused.
        Assert.True(f.Runner.Jump());
        Assert.True(f.Runner.doubleJumped);
        Assert.False(f.Runner.Jump());
    }

    [Fact]
    public void A_runner_falling_back_into_the_ladder_does_not_latch_until_it_lands()
    {
        var f = new RunnerFixture();
        f.Start();
        var ladder = Ladder(f, new Vector3(5, 0, 0), new Vector3(5, 8, 0));
        var control = f.Control<LadderControl>();
        f.PutRunner(new Vector3(3, 3, 0));
        control.StartLadder(ladder);
        control.ExitLadder();

        // The latch had moved the runner to the hanging distance. Back at 2 units it meets the
        // distance rule again, so the refusal below comes from the remembered platform.
        f.PutRunner(new Vector3(3, 3, 0));
        control.StartLadder(ladder);
        Assert.Equal(PlayerState.OnAir, f.Runner.playerState);

        // Clears the memory directly instead of simulating a landing; the same call then succeeds
        // from the same place.
        f.Runner.ResetLastPlatform();
        control.StartLadder(ladder);
        Assert.Equal(PlayerState.OnLadder, f.Runner.playerState);
    }

    [Fact]
    public void Entering_a_ladder_exit_off_the_ladder_does_nothing()
    {
        var f = new RunnerFixture();
        f.Start();
        var exit = f.Volume<LadderExit>(new Vector3(0, 0.9f, 0), new Vector3(3, 3, 3));
        // A value other than 1 shows up both a reset to 1 and a division by some ladder's factor.
        f.Runner.speedMultiplier = 1.25f;
        // The contact is reported by hand, so no physics frame runs that could change the runner's
        // state first.
        f.Runner.GetComponent<CollisionManager>()!.OnTriggerEnter(exit.GetComponent<BoxCollider>()!);
        Assert.Equal(PlayerState.OnGround, f.Runner.playerState);
        Assert.Equal(1.25f, f.Runner.speedMultiplier);
    }

    [Fact]
    public void The_template_ladder_takes_a_runner_from_the_ground_to_the_deck_beside_it()
    {
        var f = new RunnerFixture();
        f.AddBlock("Deck", new Vector3(14, 3.5f, 0), new Vector3(8, 7, 4)); // left face at x = 10
        f.Place("Ladder", new Vector3(10.4f, 0, 0));
        // Placed above the deck's top at y = 7, this volume turns the climbing runner towards the
        // deck.
        var heading = f.Place("HeadingVolume", new Vector3(9.8f, 9.2f, 0));
        heading.Transform.LocalScale = new Vector3(1.8f, 0.4f, 2);
        f.Start();

        var seen = new HashSet<PlayerState>();
        bool onDeck = f.FramesUntil(() =>
        {
            seen.Add(f.Runner.playerState);
            var p = f.Runner.Transform.Position;
            // Standing on the deck means on the ground, above its top of 7 and at least one unit
            // past its left face, so touching the edge does not count.
            return f.Runner.playerState == PlayerState.OnGround && p.Y > 7.5f && p.X > 11f;
        }, 600);

        Assert.True(onDeck, $"the runner ended at {f.Runner.Transform.Position} in {f.Runner.playerState}");
        // Reaching the deck is not enough; the runner must have been on the ladder on the way.
        Assert.Contains(PlayerState.OnLadder, seen);
        Assert.Equal(1f, f.Runner.speedMultiplier);
        // The heading was straight up on the ladder, so it has been turned level again by the time
        // the runner is on the deck.
        Assert.Equal(new Vector3(1, 0, 0), f.Runner.moveDirection);
    }
}
