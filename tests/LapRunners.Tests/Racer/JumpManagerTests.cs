/*
 * Checks when a tap becomes a jump, and how an animation-driven move takes the runner over and
 * hands it back. Each test starts from OnGround, which settles a real runner on the flat floor,
 * then writes the runner's fields or calls its managers directly, so a single rule can be set up
 * without playing a race. Jump stamps are compared with the scene clock, so they are written
 * relative to it. Where a jump must be judged in a given state, that state is assigned after the
 * last stepped frame, since stepping may classify the runner anew.
 */
using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Racer;

public class JumpManagerTests
{
    /// <summary>
    /// Twenty frames, a third of a second, let the runner settle from its spawn height; the assert
    /// makes a bad start fail here and not in the rule under test.
    /// </summary>
    private static RunnerFixture OnGround()
    {
        var f = new RunnerFixture();
        f.Start();
        f.Frames(20);
        Assert.Equal(PlayerState.OnGround, f.Runner.playerState);
        return f;
    }

    [Theory]
    // state, doubleJump allowed, already used, area applies, jumped just now, expected answer
    [InlineData(PlayerState.OnAir, false, false, false, false, false)]
    [InlineData(PlayerState.OnAir, true, true, false, false, false)]
    [InlineData(PlayerState.OnAir, true, false, false, false, true)]
    [InlineData(PlayerState.OnAir, true, false, true, false, false)]
    [InlineData(PlayerState.OnGround, true, false, true, true, false)]
    [InlineData(PlayerState.OnGround, true, false, true, false, true)]
    [InlineData(PlayerState.OnGround, false, true, false, true, true)]
    [InlineData(PlayerState.ClimbingDown, false, true, false, false, true)]
    public void The_tap_table_decides_whether_a_jump_happens(PlayerState state, bool doubleJump, bool used, bool area, bool justJumped, bool expected)
    {
        var f = OnGround();
        var c = f.Runner;
        if (area) c.ApplyAreaForce(1.5f, 1.2f, false);
        c.playerState = state;
        c.doubleJump = doubleJump;
        c.doubleJumped = used;
        // With an area the stamp lies half a second ahead of the clock (at 10 s it reads 10.5),
        // without one half a second behind (9.5), and -10 counts as long ago. The two ground rows
        // with an area differ in this alone; the ground row without an area shows a jump accepted
        // half a second after the last.
        c.lastJumpTime = justJumped ? f.Scene.Time.Now + (area ? 1f : 0f) - 0.5f : -10f;
        var v = f.Body.Velocity;
        Assert.Equal(expected, c.jumpManager!.Jump());
        // A refused tap must leave the body's motion exactly as it was.
        if (!expected) Assert.Equal(v, f.Body.Velocity);
    }

    [Fact]
    public void Under_a_force_area_the_next_ground_jump_waits_past_a_second()
    {
        var f = OnGround();
        var c = f.Runner;
        f.Scene.Find("Floor")!.AddComponent<ForceArea>(); // standing on the area keeps it in effect
        c.ApplyAreaForce(1.5f, 1.2f, false);
        float t0 = f.Scene.Time.Now;
        c.UpdateLastJumpTime(); // a jump under the area stamps one second ahead
        Assert.False(c.jumpManager!.Jump());
        while (f.Scene.Time.Now - t0 < 1.05f) f.Scene.Tick(RunnerFixture.Frame);
        c.playerState = PlayerState.OnGround;
        // The stamp is t0 + 1, so at about 1.05 s the clock has passed it and the jump is still
        // refused, while at about 1.15 s it is accepted. The wait thus ends roughly 0.05 to 0.15 s
        // after the stamp; each loop overshoots by up to one frame.
        Assert.False(c.jumpManager.Jump());
        while (f.Scene.Time.Now - t0 < 1.15f) f.Scene.Tick(RunnerFixture.Frame);
        c.playerState = PlayerState.OnGround;
        Assert.True(c.jumpManager.Jump());
    }

    [Fact]
    public void A_wall_jump_leaves_away_from_the_wall_and_allows_no_second_jump()
    {
        var f = OnGround();
        var c = f.Runner;
        // The near face is at x = 7.5, so a jump taken just past 5.5 leaves about two units of
        // flight before the touch.
        f.AddBlock("Wall", new Vector3(8f, 4, 0), new Vector3(1, 8, 4));
        // Jump at the wall and let it slide down.
        Assert.True(f.FramesUntil(() => c.Transform.Position.X > 5.5f));
        c.Jump();
        Assert.True(f.FramesUntil(() => c.playerState == PlayerState.ClimbingDown, 120), "never slid down the wall");
        Assert.True(c.doubleJumped);
        // Accepted although the second jump is marked as used: the sliding state permits it, not
        // the double-jump allowance.
        Assert.True(c.Jump());
        Assert.Equal(-c.moveSpeed, f.Body.Velocity.X, 3);
        Assert.Equal(c.jumpPower, f.Body.Velocity.Y, 3);
        Assert.Equal(-1f, c.moveDirection.X);
        f.Frames(10);
        Assert.Equal(PlayerState.OnAir, c.playerState);
        Assert.False(c.Jump());
    }

    [Fact]
    public void While_not_racing_every_tap_is_refused()
    {
        var f = OnGround();
        f.Runner.isGamePlaying = false;
        Assert.False(f.Runner.Jump());
    }

    [Fact]
    public void An_animation_driven_move_pauses_the_runner_and_re_places_it_at_the_model_on_exit()
    {
        var f = OnGround();
        var c = f.Runner;
        var rm = c.GetComponentInChildren<RootMotionManager>()!;
        var model = rm.Transform;
        var offset = rm.controlOffset;
        rm.MotionCollision();
        Assert.True(rm.applyRootMotion);
        Assert.False(c.isGamePlaying);
        Assert.False(c.Jump());

        // The animation carries the model 3 units on and 1 up.
        rm.OnAnimatorMove(new Vector3(3, 1, 0));
        // Read before the exit, which moves both runner and model. The runner goes to modelAt +
        // offset and the model sits at runner - offset, so the model stays where the animation
        // left it.
        var modelAt = model.Position;
        rm.ExitRootMotion();
        Assert.False(rm.applyRootMotion);
        Assert.True(c.isGamePlaying);
        Assert.True(Vector3.Distance(modelAt + offset, c.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(c.Transform.Position - offset, model.Position) < 1e-4f);
        Assert.Equal(new Vector3(c.moveDirection.X * c.moveSpeed, 0, 0), f.Body.Velocity);
    }

    [Fact]
    public void The_end_check_finds_the_second_volume_at_the_model_position()
    {
        var f = OnGround();
        var c = f.Runner;
        var rm = c.GetComponentInChildren<RootMotionManager>()!;
        var end = f.Scene.CreateObject("End");
        end.Tag = "RootMotion";
        end.Transform.Position = new Vector3(10, 1, 0);
        var box = end.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1, 3, 3);
        var lines = new List<string>();
        // The listener is registered on Log, not on the scene, so it must be removed in the
        // finally block or it outlives this test.
        Log.AddListener(lines.Add);
        try
        {
            rm.MotionCollision();
            // Move the model towards the end volume, as the animation would.
            for (int i = 0; i < 60 && !lines.Contains("EndMotion"); i++)
            {
                rm.OnAnimatorMove(new Vector3(0.25f, 0, 0));
                f.Scene.Tick(RunnerFixture.Frame);
            }
            Assert.Contains("EndMotion", lines);
            Assert.True(rm.applyRootMotion); // the move lasts until the motion state is left
        }
        finally { Log.RemoveListener(lines.Add); }
    }

    [Fact]
    public void Being_put_down_inside_the_end_volume_does_not_start_another_move()
    {
        var f = OnGround();
        var c = f.Runner;
        var rm = c.GetComponentInChildren<RootMotionManager>()!;
        var end = f.Scene.CreateObject("End");
        end.Tag = "RootMotion";
        end.Transform.Position = c.Transform.Position + new Vector3(2, 0, 0);
        var box = end.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        var start = f.Scene.CreateObject("Start");
        start.Tag = "RootMotion";
        var startBox = start.AddComponent<BoxCollider>();
        startBox.IsTrigger = true;

        rm.MotionCollision(startBox);
        // The vault's own root motion carries the model into the end volume; the animator then leaves
        // the motion state and the runner is put down where the model is.
        Assert.True(f.FramesUntil(() => c.isGamePlaying, 240), "the move never ended");
        // The end volume began two units away, so being within 1.5 also proves that the move took
        // place; FramesUntil would return at once if it had not started.
        Assert.True(Vector3.Distance(c.Transform.Position, end.Transform.Position) < 1.5f);

        // Entry is reported by hand, so the refusal doesn't depend on when physics would notice
        // the overlap.
        rm.MotionCollision(box); // the body now enters the end volume it was put down in
        Assert.False(rm.applyRootMotion);
        Assert.True(c.isGamePlaying);
        rm.MotionCollision(startBox); // a later volume starts a move as usual
        Assert.True(rm.applyRootMotion);
    }
}
