/*
 * Checks that the symmetric 32 by 32 layer matrix decides which bodies collide. A ball and a floor
 * are put on chosen layers, the world is stepped, and the ball either rests or falls through.
 * Changes made while the ball is resting must end the contact at the next step, whether they come
 * from the body's layer or from the matrix.
 */
using System.Numerics;
using Xunit;

namespace LapRunners.Physics.Tests;

public class LayerTests
{
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(3, 7, false)]
    [InlineData(31, 31, false)]
    [InlineData(31, 0, true)]
    public void LayerMatrixDecidesWhetherABallLandsOrFallsThrough(int ballLayer, int floorLayer, bool lands)
    {
        using var world = new PhysicsWorld(0.02f);
        var floor = Build.Floor(world);
        floor.Layer = floorLayer;
        var ball = Build.Sphere(world, new Vector3(0f, 1f, 0f));
        ball.Layer = ballLayer;
        // Switches off the same two pairs in each row, so rows such as 31 with 0 show that sharing
        // a layer with a disabled pair does no harm.
        world.SetLayerCollision(3, 7, false);
        world.SetLayerCollision(31, 31, false);
        // 60 steps are 1.2 s; a ball that meets nothing falls about 7 m in that time, far below
        // the -2 limit.
        Build.Steps(world, 60);
        if (lands) Assert.InRange(ball.Position.Y, 0.45f, 0.51f);
        else Assert.True(ball.Position.Y < -2f, $"ball at {ball.Position.Y}");
        Assert.Equal(lands, world.IsTouching(ball, floor));
    }

    [Fact]
    public void MatrixIsSymmetricAndDefaultsToAll()
    {
        using var world = new PhysicsWorld();
        for (int a = 0; a < 32; a++)
            for (int b = 0; b < 32; b++)
                Assert.True(world.GetLayerCollision(a, b));
        world.SetLayerCollision(5, 9, false);
        // Set as (5, 9) and read as (9, 5), since the order of the layers must not matter.
        Assert.False(world.GetLayerCollision(9, 5));
        Assert.True(world.GetLayerCollision(5, 5));
        // Layers run from 0 to 31, so 32 is the first index to be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => world.SetLayerCollision(32, 0, true));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TurningACollisionOffWhileRestingDropsTheBody(bool byLayerChange)
    {
        using var world = new PhysicsWorld(0.02f);
        var floor = Build.Floor(world);
        var ball = Build.Sphere(world, new Vector3(0f, 0.5f, 0f));
        Build.Steps(world, 20);
        Assert.True(world.IsTouching(ball, floor));

        // With byLayerChange the pair is already off when the ball moves to layer 4. Otherwise the
        // pair is switched on again, the ball is shown to rest on as layer 4, and the matrix
        // change alone then ends the contact.
        world.SetLayerCollision(0, 4, false);
        if (byLayerChange) ball.Layer = 4;
        else
        {
            ball.Layer = 4;
            world.SetLayerCollision(0, 4, true);
            Build.Steps(world, 5);
            Assert.True(world.IsTouching(ball, floor));
            world.SetLayerCollision(0, 4, false);
        }

        world.Step(0.02f);
        Assert.Contains(world.ContactEvents.ToArray(), e => e.Kind == ContactEventKind.End && e.Body == ball);
        Build.Steps(world, 30);
        Assert.True(ball.Position.Y < -1f, $"ball at {ball.Position.Y}");
    }
}
