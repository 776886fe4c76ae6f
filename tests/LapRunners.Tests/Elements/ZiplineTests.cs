/*
 * Checks how a runner rides a zipline: latching from below, being carried along the cable, and
 * leaving it by the ride timer or by a jump. A test builds its own fixture, stretches a cable
 * between two markers, puts the runner near it and calls StartZipline on the control directly,
 * then steps frames or jumps. The runner has to be in place before StartZipline, since its
 * position decides whether it latches and how long the ride lasts. Two numbers recur: the runner
 * hangs 1.3 below the cable, and it travels at moveSpeed times the cable's multiplier.
 */
using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;
using LapRunners.Tests.Racer;
using Xunit;

namespace LapRunners.Tests.Elements;

public class ZiplineTests
{
    private static Zipline Cable(RunnerFixture f, Vector3 start, Vector3 finish, float multiplier = 2f)
    {
        var zip = f.Volume<Zipline>(new Vector3(0, 60, 0), Vector3.One);
        zip.startPosition = f.Marker("ZipStart", start);
        zip.finishPosition = f.Marker("ZipEnd", finish);
        zip.speedMultiplier = multiplier;
        return zip;
    }

    /// <summary>
    /// The limit is the hanging distance itself and counts as far enough: 1.3 below latches, 1
    /// below does not. A latch also moves the runner to that distance at once, so one that starts 2
    /// below the cable, at y = 10, is lifted to 10.7 without a frame passing.
    /// </summary>
    [Theory]
    [InlineData(2f, true)]
    [InlineData(1.3f, true)]
    [InlineData(1f, false)]
    [InlineData(-0.5f, false)] // above the cable
    public void Latch_only_from_far_enough_below(float below, bool latches)
    {
        var f = new RunnerFixture();
        f.Start();
        var zip = Cable(f, new Vector3(0, 12, 0), new Vector3(30, 12, 0));
        f.PutRunner(new Vector3(5, 12 - below, 0));
        f.Control<ZiplineControl>().StartZipline(zip);
        Assert.Equal(latches, f.Runner.playerState == PlayerState.OnZipline);
        if (latches) Assert.Equal(new Vector3(5, 12 - 1.3f, 0), f.Runner.Transform.Position);
    }

    /// <summary>
    /// The cable falls 6 over 30 units of x, mirrored by the sign of way. At 2 units along it is at
    /// 14 - 0.4 = 13.6, so a runner at y = 11 is well below the latching limit in both rows.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Riding_keeps_the_runner_below_the_cable_heading_the_way_it_runs(float way)
    {
        var f = new RunnerFixture();
        f.Start();
        var zip = Cable(f, new Vector3(10, 14, 0), new Vector3(10 + way * 30, 8, 0), multiplier: 1.5f);
        f.PutRunner(new Vector3(10 + way * 2, 11, 0));
        f.Control<ZiplineControl>().StartZipline(zip);
        Assert.Equal(PlayerState.OnZipline, f.Runner.playerState);
        Assert.True(f.Runner.GetAnimBool("OnZipline"));
        Assert.Equal(way, f.Runner.activeCharacter!.Transform.Forward.X, 4);

        f.Frames(30);
        var p = f.Runner.Transform.Position;
        // The distance is taken to the closest point of the cable, so on this slope the 1.3 is
        // measured square to the cable and not straight down.
        Assert.Equal(1.3f, (p - zip.GetClosestPoint(p)).Length(), 2);
        var direction = zip.GetZiplineDirection();
        Assert.Equal(direction * f.Runner.moveSpeed * 1.5f, f.Body.Velocity);
        // The runner latched 2 units along in x, so more than 4 shows that it moved on in the
        // riding direction during the 30 frames.
        Assert.True(way * (p.X - 10) > 4f);
    }

    /// <summary>
    /// Time is distance / (moveSpeed * multiplier): 20 / (5 * 2) = 2 s and 21 / (7 * 1.5) = 2 s.
    /// </summary>
    [Theory]
    [InlineData(5f, 2f, 20f, 2f)]
    [InlineData(7f, 1.5f, 21f, 2f)]
    public void Exit_time_is_the_ride_to_the_finish(float speed, float multiplier, float distance, float seconds)
    {
        var f = new RunnerFixture();
        f.Runner.moveSpeed = speed;
        var control = f.Control<ZiplineControl>();
        Assert.Equal(seconds, control.CalculateZiplineExit(new Vector3(distance, 0, 0), Vector3.Zero, multiplier), 5);
        // A latch point beyond the finish still gives a positive time back to it.
        Assert.Equal(seconds, control.CalculateZiplineExit(Vector3.Zero, new Vector3(distance, 0, 0), multiplier), 5);
    }

    [Fact]
    public void The_drop_off_comes_after_the_ride_time_in_game_time_and_stands_still_while_paused()
    {
        var f = new RunnerFixture();
        f.Start();
        f.Runner.moveSpeed = 5f;
        var zip = Cable(f, new Vector3(0, 12, 0), new Vector3(25, 12, 0), multiplier: 2f);
        f.PutRunner(new Vector3(5, 10, 0)); // 20 to the finish at 10 a second: 2 s
        f.Control<ZiplineControl>().StartZipline(zip);
        float latched = f.Scene.Time.Now;

        f.Frames(60);
        // At time scale 0 the game clock stands still, so these 600 frames must neither end the
        // ride nor count towards its 2 s.
        f.Scene.Time.TimeScale = 0f;
        f.Frames(600);
        Assert.Equal(PlayerState.OnZipline, f.Runner.playerState);
        f.Scene.Time.TimeScale = 1f;

        Assert.True(f.FramesUntil(() => f.Runner.playerState != PlayerState.OnZipline, 200));
        // The timer can only fire on a frame, so the drop-off may come up to two frames late, but
        // no more than a millisecond early.
        Assert.InRange(f.Scene.Time.Now - latched, 2f - 1e-3f, 2f + 2f * RunnerFixture.Frame);
        Assert.Equal(PlayerState.OnAir, f.Runner.playerState);
        Assert.Equal(new Vector3(1, 0, 0), f.Runner.moveDirection);
        Assert.Equal(1f, f.Runner.speedMultiplier);
        Assert.False(f.Runner.GetAnimBool("OnZipline"));
    }

    /// <summary>
    /// While riding, the cable's multiplier is applied on top of the runner's own, e.g. 1.1 * 1.7,
    /// and the drop-off must bring back exactly 1.1. The comparison has no tolerance, so undoing it
    /// by a division could fail on rounding.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(1.7f, 1.1f)]
    [InlineData(0.6f, 0.9f)]
    public void After_the_drop_off_the_heading_is_level_and_the_speed_multiplier_as_before(float multiplier, float before)
    {
        var f = new RunnerFixture();
        f.Start();
        f.Runner.speedMultiplier = before;
        var zip = Cable(f, new Vector3(0, 14, 0), new Vector3(-30, 5, 0), multiplier);
        f.PutRunner(new Vector3(-3, 11, 0));
        f.Control<ZiplineControl>().StartZipline(zip);
        Assert.Equal(before * multiplier, f.Runner.speedMultiplier);
        float vy = f.Body.Velocity.Y;

        f.Control<ZiplineControl>().JumpOnZipline();

        // The cable falls 9 over 30 units towards negative x; the heading afterwards loses that
        // fall and is again of length one.
        Assert.Equal(new Vector3(-1, 0, 0), f.Runner.moveDirection);
        Assert.Equal(before, f.Runner.speedMultiplier);
        // JumpOnZipline adds the hop to the vertical speed the ride already had, so the downward
        // part of the ride is kept.
        Assert.Equal(vy + ZiplineControl.HopImpulse / f.Body.Mass, f.Body.Velocity.Y, 4);
    }

    [Fact]
    public void A_tap_drops_the_runner_off_and_jumps()
    {
        var f = new RunnerFixture();
        f.Start();
        var zip = Cable(f, new Vector3(0, 14, 0), new Vector3(30, 10, 0));
        f.PutRunner(new Vector3(5, 11, 0));
        f.Control<ZiplineControl>().StartZipline(zip);
        f.Frames(5);

        Assert.True(f.Runner.Jump());
        Assert.Equal(PlayerState.OnAir, f.Runner.playerState);
        // Jumping off sets the vertical speed from jump and hop alone. The ride's downward speed
        // on this falling cable is not in the sum, unlike after a bare JumpOnZipline.
        Assert.Equal((f.Runner.jumpPower + ZiplineControl.HopImpulse) / f.Body.Mass, f.Body.Velocity.Y, 3);
        Assert.Equal("Jump Start", f.Runner.GetCurrentAnim()!.CurrentState);
        // The cancelled timer does not drop it off a second time later on.
        float multiplier = f.Runner.speedMultiplier;
        f.Frames(60 * 5);
        Assert.Equal(multiplier, f.Runner.speedMultiplier);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void The_latch_band_lies_below_the_cable_whichever_way_it_runs(float way)
    {
        var f = new RunnerFixture();
        var zip = f.Place("Zipline", Vector3.Zero).GetComponent<Zipline>()!;
        zip.startPosition = f.Marker("A", new Vector3(0, 10, 0));
        zip.finishPosition = f.Marker("B", new Vector3(way * 20, 6, 0));
        // LayOut is called directly, with no frame run, so the band checked here is the result of
        // this one call.
        zip.LayOut();
        var band = zip.GetComponent<BoxCollider>()!;
        var centre = zip.Transform.TransformPoint(band.Center);
        var onCable = zip.GetClosestPoint(centre);
        Assert.True(centre.Y < onCable.Y - 1f, $"band centre {centre}, cable point {onCable}");
        // The band's centre lies off the cable at a right angle, which on a slope also shifts it a
        // little in x. Hence the match with the cable's middle, 10 units along, is rounded to
        // whole units.
        Assert.Equal(way * 10, centre.X, 0);
        // Laying out must leave the start marker where it was in the world.
        Assert.Equal(new Vector3(0, 10, 0), zip.startPosition.Transform.Position);
    }

    [Fact]
    public void The_handle_runs_along_with_the_rider_and_waits_at_the_start()
    {
        var f = new RunnerFixture();
        f.Start();
        var zip = f.Place("Zipline", Vector3.Zero).GetComponent<Zipline>()!;
        zip.startPosition = f.Marker("A", new Vector3(0, 12, 0));
        zip.finishPosition = f.Marker("B", new Vector3(30, 8, 0));
        f.Frames(1);
        Assert.Equal(new Vector3(0, 12, 0), zip.handle!.Transform.Position);

        f.PutRunner(new Vector3(2, 10, 0));
        f.Control<ZiplineControl>().StartZipline(zip);
        f.Frames(20);
        var hands = f.Runner.Transform.Position;
        // The handle follows the point of the cable nearest to the runner, not the runner's own
        // position 1.3 below.
        Assert.True(Vector3.Distance(zip.GetClosestPoint(hands), zip.handle.Transform.Position) < 1e-3f);

        f.Control<ZiplineControl>().JumpOnZipline();
        // The handle is put back by the zipline's own frame update, so one frame must pass after
        // the drop-off before it is at the start again.
        f.Frames(1);
        Assert.Equal(new Vector3(0, 12, 0), zip.handle.Transform.Position);
    }
}
