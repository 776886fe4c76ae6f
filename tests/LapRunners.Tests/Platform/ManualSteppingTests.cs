/*
 * Checks that physics can be taken out of the frame loop and stepped by its owner, and that forces
 * can be dropped before a step uses them. With AutoSimulation off, ticks still make the
 * FixedUpdate calls and advance the clock, but bodies move only through Simulate.
 */
using System.Numerics;
using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Platform;

public class ManualSteppingTests
{
    private sealed class Counter : Behaviour
    {
        public int fixedCalls;

        protected override void FixedUpdate() => fixedCalls++;
    }

    [Fact]
    public void With_automatic_stepping_off_frames_step_no_physics_and_the_owner_steps_it_by_hand()
    {
        var scene = new Scene();
        var ball = scene.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0, 10, 0);
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>();
        var counter = scene.CreateObject("Counter").AddComponent<Counter>();
        scene.Physics.AutoSimulation = false;

        for (int i = 0; i < 30; i++) scene.Tick(1f / 60f);
        Assert.Equal(0, scene.Physics.StepCount);
        Assert.Equal(10f, ball.Transform.Position.Y);
        // Half a second holds about 25 steps of 0.02 s; the lower limit leaves room for rounding.
        Assert.True(counter.fixedCalls > 20, "the per-step calls stopped too");

        float clock = scene.Time.Now;
        scene.Physics.Simulate(0.02f);
        // Simulate moves the bodies and this moves the clock; a hand step needs both to keep the
        // two together.
        scene.Time.AdvanceFixedStep();
        Assert.Equal(1, scene.Physics.StepCount);
        Assert.True(ball.Transform.Position.Y < 10f, "the hand step did not move the ball");
        Assert.Equal(clock + 0.02f, scene.Time.Now, 5);

        scene.Physics.AutoSimulation = true;
        scene.Tick(1f / 60f);
        // Two frames make 0.033 s, enough for at least one automatic step on top of the one made
        // by hand.
        scene.Tick(1f / 60f);
        Assert.True(scene.Physics.StepCount > 1);
    }

    [Fact]
    public void Cleared_forces_never_reach_the_next_step()
    {
        var scene = new Scene();
        var box = scene.CreateObject("Box");
        var body = box.AddComponent<Rigidbody>();
        body.UseGravity = false;
        box.AddComponent<BoxCollider>();
        body.AddForce(new Vector3(0, -100, 0));
        body.ClearForces();
        scene.Physics.Simulate(0.02f);
        Assert.Equal(Vector3.Zero, body.Velocity);
        body.AddForce(new Vector3(0, -100, 0));
        scene.Physics.Simulate(0.02f);
        // A force of 100 over 0.02 s changes the velocity by 2 at mass 1. A larger result would
        // mean the cleared force had come back.
        Assert.Equal(-2f, body.Velocity.Y, 4);
    }
}
