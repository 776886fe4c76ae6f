/*
 * Compares velocities after single steps with formulas worked out by hand. Most tests use a body
 * without gravity, so that the force, drag or impulse under test is the only influence. Forces and
 * accelerations are gathered until the next Step and then used up, while impulses and velocity
 * changes alter Velocity at once. Gravity, drag and contacts take effect inside Step.
 */
using System.Numerics;
using Xunit;

namespace LapRunners.Physics.Tests;

/// <summary>Forces, gravity and drag: exact velocity changes per step.</summary>
public class MotionTests
{
    /// <summary>
    /// The body starts at the origin, so its position after a step is also the distance it has
    /// moved.
    /// </summary>
    private static PhysicsBody FreeBody(PhysicsWorld world, float mass)
    {
        var b = Build.Sphere(world, Vector3.Zero);
        b.Mass = mass;
        b.UseGravity = false;
        return b;
    }

    /// <summary>
    /// The same vector (10, 0, 0) on 2 kg with a 0.02 s step shows the four modes: Force gives 10 /
    /// 2 * 0.02 = 0.1, Acceleration ignores mass and gives 0.2, Impulse ignores the step and gives
    /// 10 / 2 = 5, and VelocityChange ignores both and gives 10.
    /// </summary>
    public static TheoryData<ForceMode, float, float, Vector3, Vector3, bool> ForceCases => new()
    {
        // mode, mass, dt, force, expected dv after one step, dv visible before the step
        { ForceMode.Force, 2f, 0.02f, new Vector3(10f, 0f, 0f), new Vector3(0.1f, 0f, 0f), false },
        { ForceMode.Force, 4f, 0.01f, new Vector3(0f, 8f, -2f), new Vector3(0f, 0.02f, -0.005f), false },
        { ForceMode.Acceleration, 2f, 0.02f, new Vector3(10f, 0f, 0f), new Vector3(0.2f, 0f, 0f), false },
        { ForceMode.Acceleration, 5f, 0.01f, new Vector3(0f, -3f, 0f), new Vector3(0f, -0.03f, 0f), false },
        { ForceMode.Impulse, 2f, 0.02f, new Vector3(10f, 0f, 0f), new Vector3(5f, 0f, 0f), true },
        { ForceMode.Impulse, 0.5f, 0.02f, new Vector3(0f, 1f, 2f), new Vector3(0f, 2f, 4f), true },
        { ForceMode.VelocityChange, 2f, 0.02f, new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 0f), true },
        { ForceMode.VelocityChange, 9f, 0.01f, new Vector3(-1f, 2f, 3f), new Vector3(-1f, 2f, 3f), true },
    };

    [Theory]
    [MemberData(nameof(ForceCases))]
    public void ForceModesGiveExactVelocityChanges(ForceMode mode, float mass, float dt, Vector3 force, Vector3 dv, bool immediate)
    {
        using var world = new PhysicsWorld(dt);
        var b = FreeBody(world, mass);
        // A starting speed other than zero shows that the change is added to the velocity and does
        // not replace it.
        var v0 = new Vector3(1f, 0f, 0f);
        b.Velocity = v0;
        b.AddForce(force, mode);
        Assert.Equal(immediate ? v0 + dv : v0, b.Velocity);

        world.Step(dt);
        var change = b.Velocity - v0;
        Assert.True(Vector3.Distance(dv, change) < 1e-6f, $"dv {change}, expected {dv}");
        // The change acts within that very step: x = (v0 + dv) * dt.
        Assert.True(Vector3.Distance((v0 + dv) * dt, b.Position) < 1e-6f, $"position {b.Position}");

        // Continuous modes last one step only.
        world.Step(dt);
        // No force was added before this second step, so one left over from the first would show
        // as a second dv.
        Assert.True(Vector3.Distance(v0 + dv, b.Velocity) < 1e-6f);
    }

    [Fact]
    public void ForcesAddUpWithinAStep()
    {
        using var world = new PhysicsWorld(0.02f);
        var b = FreeBody(world, 2f);
        b.AddForce(new Vector3(10f, 0f, 0f));
        b.AddForce(new Vector3(10f, 0f, 0f));
        b.AddForce(new Vector3(1f, 0f, 0f), ForceMode.Acceleration);
        world.Step(0.02f);
        // The two forces sum to 20 on 2 kg, which gives 0.2 in one step, and the acceleration adds
        // 1 * 0.02. The calls without a mode must act as Force for this to hold.
        Assert.Equal(0.2f + 0.02f, b.Velocity.X, 6);
    }

    [Theory]
    [InlineData(BodyKind.Static)]
    [InlineData(BodyKind.Kinematic)]
    public void ForcesDoNotMoveNonDynamicBodies(BodyKind kind)
    {
        using var world = new PhysicsWorld(0.02f);
        var b = Build.Sphere(world, Vector3.Zero, kind: kind);
        // Includes the modes that act at once, which must leave the velocity of these bodies at
        // zero as well.
        foreach (ForceMode m in Enum.GetValues<ForceMode>()) b.AddForce(new Vector3(100f, 0f, 0f), m);
        world.Step(0.02f);
        Assert.Equal(Vector3.Zero, b.Velocity);
        Assert.Equal(Vector3.Zero, b.Position);
    }

    [Theory]
    [InlineData(true, 0f, -9.81f, 0f)]
    [InlineData(false, 0f, -9.81f, 0f)]
    [InlineData(true, 2f, 0f, -1f)]
    public void GravityActsFromTheFirstStepOnlyOnBodiesThatUseIt(bool useGravity, float gx, float gy, float gz)
    {
        using var world = new PhysicsWorld(0.02f);
        var g = new Vector3(gx, gy, gz);
        world.Gravity = g;
        var b = Build.Sphere(world, Vector3.Zero);
        b.UseGravity = useGravity;
        for (int i = 1; i <= 3; i++)
        {
            world.Step(0.02f);
            // Velocity grows by g * dt from the very first step. In the sideways row, three steps
            // give (0.12, 0, -0.06).
            var expected = useGravity ? g * 0.02f * i : Vector3.Zero;
            Assert.True(Vector3.Distance(expected, b.Velocity) < 1e-5f, $"step {i}: {b.Velocity} vs {expected}");
        }
    }

    [Theory]
    [InlineData(0f, 0.02f)]
    [InlineData(1f, 0.02f)]
    [InlineData(5f, 0.02f)]
    [InlineData(5f, 0.01f)]
    [InlineData(40f, 0.02f)]
    public void LinearDragShrinksVelocityByOneOverOnePlusDragDt(float drag, float dt)
    {
        using var world = new PhysicsWorld(dt);
        var b = FreeBody(world, 1f);
        b.LinearDrag = drag;
        b.Velocity = new Vector3(4f, -2f, 0f);
        for (int i = 1; i <= 20; i++)
        {
            world.Step(dt);
            // Each step divides the velocity by 1 + drag * dt, so even strong drag slows a body
            // without reversing it: drag 40 at 0.02 s leaves 1 / 1.8, about 0.56, per step.
            var expected = new Vector3(4f, -2f, 0f) * MathF.Pow(1f / (1f + drag * dt), i);
            // The tolerance grows with the expected speed, as rounding errors do.
            Assert.True(Vector3.Distance(expected, b.Velocity) < 1e-4f * (1f + expected.Length()), $"step {i}: {b.Velocity} vs {expected}");
        }
    }

    [Fact]
    public void DragFollowsAChangedStepLength()
    {
        using var world = new PhysicsWorld(0.02f);
        var b = FreeBody(world, 1f);
        b.LinearDrag = 2f;
        b.Velocity = new Vector3(1f, 0f, 0f);
        // Steps with 0.05 although the world was made with 0.02. The factor must follow the actual
        // step: 1 / 1.1 is about 0.909, where the old length would give 1 / 1.04, about 0.962.
        world.Step(0.05f);
        Assert.Equal(1f / (1f + 2f * 0.05f), b.Velocity.X, 5);
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0f)]
    [InlineData(3f)]
    public void AngularDragShrinksSpin(float drag)
    {
        using var world = new PhysicsWorld(0.02f);
        var b = FreeBody(world, 1f);
        // The 0.05 row leaves the property untouched, so the decay itself confirms the default,
        // which the next line also reads from a fresh body.
        if (drag != 0.05f) b.AngularDrag = drag;
        Assert.Equal(0.05f, new PhysicsWorld(0.02f).CreateBody().AngularDrag);
        b.AngularVelocity = new Vector3(0f, 0f, 6f);
        Build.Steps(world, 10);
        // Follows the same rule as linear drag: with drag 3, ten steps take 6 rad/s down to 6 /
        // 1.06^10, about 3.35.
        float expected = 6f * MathF.Pow(1f / (1f + drag * 0.02f), 10);
        Assert.Equal(expected, b.AngularVelocity.Z, 3);
    }

    [Fact]
    public void MassScalesImpulsesAndPushesInContacts()
    {
        using var world = new PhysicsWorld(0.02f);
        world.Gravity = Vector3.Zero;
        var heavy = Build.Sphere(world, new Vector3(-1f, 0f, 0f));
        heavy.Mass = 10f;
        var light = Build.Sphere(world, new Vector3(1f, 0f, 0f));
        light.Mass = 1f;
        heavy.AddForce(new Vector3(20f, 0f, 0f), ForceMode.Impulse);
        // The impulse is divided by the mass at once: 20 / 10 = 2 m/s, before any step.
        Assert.Equal(2f, heavy.Velocity.X, 6);
        // The spheres start about 1 m apart, so at 2 m/s they meet after some 25 steps, and the
        // rest of the 60 let their speeds even out.
        Build.Steps(world, 60);
        // No bounce: both go on together with the momentum shared by mass, 20 / 11 m/s.
        Assert.Equal(20f / 11f, heavy.Velocity.X, 2);
        Assert.Equal(20f / 11f, light.Velocity.X, 2);
    }
}
