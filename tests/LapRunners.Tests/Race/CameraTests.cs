/*
 * Tests CameraFollower on a bare scene with one runner, in two groups that each build their own
 * fixture. The first covers the scripted moves: SetCamera places the camera, then AnimateCamera
 * flies it in or WinCam drifts it towards the winner, with followPlayer off until the fly-in is
 * over. The second covers ordinary following: how SmoothTime picks its value and where
 * FollowTarget points.
 */
using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;
using LapRunners.Tests.Racer;
using Xunit;

namespace LapRunners.Tests.Race;

public class CameraTests
{
    private static (RunnerFixture f, CameraFollower cam) Setup()
    {
        var f = new RunnerFixture();
        var go = f.Scene.CreateObject("Main Camera");
        var cam = go.AddComponent<CameraFollower>();
        cam.player = f.Runner;
        return (f, cam);
    }

    [Fact]
    public void The_fly_in_starts_30_behind_holds_a_second_glides_in_then_follows()
    {
        var (f, cam) = Setup();
        FirebaseController.CameraTween = true; // a setting of the fixture's scene
        cam.SetCamera();
        var start = cam.Transform.Position;
        // The follow position worked out by hand: up by height, back by zDistance, and ahead of
        // the runner by moveDistance.
        var expectedFollow = f.Runner.Transform.Position + new Vector3(0, cam.height, -cam.zDistance) + f.Runner.GetCamDirection() * cam.moveDistance;
        Assert.Equal(expectedFollow.Z - 30f, start.Z, 3);
        cam.AnimateCamera();
        // Times are measured from the AnimateCamera call: still in place just before 1 s, arrived
        // and following by 1.75 s.
        float t0 = f.Scene.Time.Now;
        while (f.Scene.Time.Now - t0 < 0.95f) f.Scene.Tick(RunnerFixture.Frame);
        Assert.Equal(start, cam.Transform.Position);
        Assert.False(cam.followPlayer);
        while (f.Scene.Time.Now - t0 < 1.75f) f.Scene.Tick(RunnerFixture.Frame);
        Assert.True(cam.followPlayer);
        Assert.Equal(start.Z + 30f, cam.Transform.Position.Z, 1);
    }

    [Fact]
    public void The_win_close_up_drifts_towards_the_winner_and_a_new_level_stops_it()
    {
        var (f, cam) = Setup();
        cam.SetCamera();
        cam.WinCam(f.Runner);
        var target = f.Runner.Transform.Position + new Vector3(0, 3, -12) + f.Runner.GetCamDirection();
        float before = Vector3.Distance(cam.Transform.Position, target);
        f.Frames(120);
        float after = Vector3.Distance(cam.Transform.Position, target);
        // Within these 120 frames at least 95% of the distance must be covered.
        Assert.True(after < before * 0.05f, $"{before} -> {after}");
        Assert.False(cam.followPlayer);

        cam.SetCamera();
        var placed = cam.Transform.Position;
        f.Frames(10);
        // Exact equality: a drift still running would have moved the camera during the ten frames.
        Assert.Equal(placed, cam.Transform.Position);
    }
}

public class CameraFollowTests
{
    private static (RunnerFixture f, CameraFollower cam) Setup()
    {
        var f = new RunnerFixture();
        var cam = f.Scene.CreateObject("Main Camera").AddComponent<CameraFollower>();
        cam.player = f.Runner;
        // The expected times below derive from this value: 0.25 / 2 = 0.125, while 0.25 / 10 =
        // 0.025 is raised to 0.1 and 0.25 / 0.5 = 0.5 is cut to 0.3.
        cam.speed = 0.25f;
        return (f, cam);
    }

    [Theory]
    [InlineData(1f, 0.25f)]
    [InlineData(2f, 0.125f)] // twice the speed: half the smoothing time
    [InlineData(10f, 0.1f)] // never quicker than 0.1 s
    [InlineData(0.5f, 0.3f)] // never slower than 0.3 s
    public void Smoothing_time_follows_the_speed_multiplier_within_its_clamp(float multiplier, float expected)
    {
        var (f, cam) = Setup();
        f.Runner.speedMultiplier = multiplier;
        Assert.Equal(expected, cam.SmoothTime(10f), 4);
    }

    [Fact]
    public void Far_from_the_runner_the_camera_catches_up_fast()
    {
        var (f, cam) = Setup();
        // Beyond snapDistance the result is snapSpeed itself, whereas the distance of 10 used in
        // the test above still goes by the multiplier.
        Assert.Equal(cam.snapSpeed, cam.SmoothTime(cam.snapDistance + 1f));
        // After a teleport 60 units away the camera is back within a few units in half a second.
        cam.SetCamera();
        // Switched on by hand, as no fly-in runs here to do it.
        cam.followPlayer = true;
        f.Runner.Transform.Position += new Vector3(60, 0, 0);
        f.Frames(30);
        Assert.True(Vector3.Distance(cam.Transform.Position, cam.FollowTarget()) < 3f, cam.Transform.Position.ToString());
    }

    [Fact]
    public void On_air_boots_the_camera_does_not_lead()
    {
        var (f, cam) = Setup();
        var runner = f.Runner.Transform.Position;
        // The follow position without the lead. No frame runs in this test, so only the runner's
        // state can change the target.
        var plain = runner + new Vector3(0, cam.height, -cam.zDistance);
        f.Runner.playerState = PlayerState.OnGround;
        Assert.NotEqual(plain, cam.FollowTarget());
        f.Runner.playerState = PlayerState.OnAirBoots;
        Assert.Equal(plain, cam.FollowTarget());
    }
}
