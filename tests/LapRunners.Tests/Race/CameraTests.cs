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
        var expectedFollow = f.Runner.Transform.Position + new Vector3(0, cam.height, -cam.zDistance) + f.Runner.GetCamDirection() * cam.moveDistance;
        Assert.Equal(expectedFollow.Z - 30f, start.Z, 3);
        cam.AnimateCamera();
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
        Assert.True(after < before * 0.05f, $"{before} -> {after}");
        Assert.False(cam.followPlayer);

        cam.SetCamera();
        var placed = cam.Transform.Position;
        f.Frames(10);
        Assert.Equal(placed, cam.Transform.Position);
    }
}
