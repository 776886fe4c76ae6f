using System.Numerics;
using Xunit;
using Xunit.Abstractions;

namespace LapRunners.Physics.Tests;

public class CcdTests(ITestOutputHelper output)
{
    /// <summary>
    /// The closed-form touch of a round shape and a box in the course plane against the engine's general
    /// sweep, over random boxes (turned about z), capsules and spheres, speeds up to 30 m/s, static and
    /// moving boxes: the same hits, at the same time (the engine stops within 0.1 mm of the touch), with
    /// the same normal.
    /// </summary>
    [Fact]
    public void ClosedFormTouchAgreesWithTheEngineSweep()
    {
        var rng = new Random(7);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        int hits = 0, both = 0, cases = 0;
        var disagreements = new List<string>();
        // One world for every case: thousands of engine worlds made and dropped beside the benchmark
        // test made its steps allocate (about 90 bytes a step).
        using var world = new PhysicsWorld(Build.Dt);
        for (int i = 0; i < 4000; i++)
        {
            foreach (var old in world.Bodies.ToArray()) world.Remove(old);
            bool moving = i % 4 == 3;
            var he = new Vector3(R(0.05f, 5f), R(0.05f, 3f), R(0.7f, 3f));
            var box = world.CreateBody(moving ? BodyKind.Kinematic : BodyKind.Static, new Vector3(R(-2f, 2f), R(-2f, 2f), 0f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i % 3 == 0 ? 0f : R(-1.2f, 1.2f)));
            box.AddBox(he);
            if (moving) box.Velocity = new Vector3(R(-5f, 5f), R(-5f, 5f), 0f);
            bool sphere = i % 5 == 4;
            var body = world.CreateBody(BodyKind.Dynamic, box.Position + new Vector3(R(-7f, 7f), R(-5f, 5f), 0f));
            var shape = sphere ? body.AddSphere(R(0.1f, 0.6f)) : body.AddCapsule(0.4f, 1.8f);
            body.FreezeRotation = true;
            body.LockToPlaneZ = true;
            // Aimed at the box mostly, so that most cases touch.
            var aim = box.Position + new Vector3(R(-he.X, he.X), R(-he.Y, he.Y), 0f) - body.Position;
            var dir = Vector3.Normalize(i % 2 == 0 ? aim : new Vector3(R(-1f, 1f), R(-1f, 1f), 0f));
            float speed = R(0.5f, 30f);
            body.Velocity = dir * speed;
            var boxShape = box.Shapes[0];
            // Start just short of the box along the aim, so the touch falls within the step.
            var (planar0, general0, _) = world.CompareSweeps(shape, boxShape, 10f);
            if (general0 is { } far && far.Time > 0.01f)
                body.Position += body.Velocity * (far.Time - R(0f, 0.02f));

            var (planar, general, applies) = world.CompareSweeps(shape, boxShape, Build.Dt);
            Assert.True(applies, $"case {i}: the closed form should take a plane-locked round shape against a box turned about z");
            cases++;
            if (general != null) hits++;
            if (planar is { } p && general is { } g)
            {
                both++;
                float closing = MathF.Max(0.1f, MathF.Abs(Vector3.Dot(body.Velocity - box.Velocity, g.Normal)));
                if (MathF.Abs(p.Time - g.Time) > 2e-4f / closing + 1e-5f || Vector3.Dot(p.Normal, g.Normal) < 0.98f)
                    disagreements.Add($"case {i}: time {p.Time:F6} vs {g.Time:F6}, normal {p.Normal} vs {g.Normal}");
            }
            else if ((planar == null) != (general == null))
            {
                // Grazing passes may fall either side of the engine's 0.1 mm tolerance.
                var t = (planar ?? general)!.Value;
                disagreements.Add($"case {i}: only {(planar != null ? "closed form" : "engine")} touches at {t.Time:F6}, normal {t.Normal}");
            }
        }

        output.WriteLine($"{cases} cases, engine hits {hits}, both {both}, disagreements {disagreements.Count}");
        foreach (var d in disagreements.Take(20)) output.WriteLine(d);
        Assert.True(hits > cases / 3, $"only {hits} of {cases} cases touch");
        Assert.True(disagreements.Count <= cases / 1000, string.Join("\n", disagreements.Take(20)));
    }

    [Theory]
    // A wall square to the plane of motion: the closed form.
    [InlineData(0f, 0f, false)]
    // Turned about z (a ramp): still the closed form.
    [InlineData(0f, 35f, false)]
    // Turned about y, out of the plane: the engine's sweep.
    [InlineData(30f, 0f, false)]
    // A plane-locked capsule, as runners are.
    [InlineData(0f, 20f, true)]
    public void FastShapesStopAtAThinWallWhicheverSweepTakesThem(float turnY, float turnZ, bool runner)
    {
        using var world = new PhysicsWorld(Build.Dt);
        world.Gravity = Vector3.Zero;
        var rot = Quaternion.CreateFromYawPitchRoll(turnY * MathF.PI / 180f, 0f, turnZ * MathF.PI / 180f);
        var wall = world.CreateBody(BodyKind.Static, new Vector3(5f, 0f, 0f), rot);
        wall.AddBox(new Vector3(0.05f, 3f, 2f));
        var body = runner ? Build.Runner(world, Vector3.Zero) : Build.Sphere(world, Vector3.Zero, 0.1f);
        body.ContinuousCollision = true;
        // 1.2 m a step against a wall 0.1 m thick: no step ends inside it. (At 300 m/s the one pass lets
        // a small ball through a turned wall, with the engine's own pass as with this one.)
        body.Velocity = new Vector3(60f, 0f, 0f);
        // Deflected along a turned wall, but never past its face.
        var normal = Vector3.Transform(Vector3.UnitX, rot);
        for (int i = 0; i < 5; i++)
        {
            world.Step();
            float side = Vector3.Dot(body.Position - wall.Position, normal);
            Assert.True(side < 0f, $"step {i}: went through to {body.Position}");
        }
    }

    [Fact]
    public void RunnersMeetingNewBlocksAllocateNothing()
    {
        using var world = new PhysicsWorld(Build.Dt);
        // A floor of separate blocks, each new to the runners as they come to it.
        for (int i = 0; i < 60; i++) Build.Box(world, new Vector3(i * 2f, -0.5f, 0f), new Vector3(1f, 0.5f, 2f), BodyKind.Static);
        var runners = new List<PhysicsBody>();
        for (int i = 0; i < 4; i++)
        {
            var r = Build.Runner(world, new Vector3(1f + i, 0.95f, 0f));
            r.ContinuousCollision = true;
            runners.Add(r);
        }

        void Run(int steps)
        {
            for (int s = 0; s < steps; s++)
            {
                // On at running speed, with a hop now and then from the ground.
                foreach (var r in runners) r.Velocity = new Vector3(8f, s % 50 == 25 && r.Position.Y < 1f ? 4f : r.Velocity.Y, 0f);
                world.Step();
            }
        }

        // The split for the message, should it fail.
        world.CountBytes = true;
        Run(100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        long engine = world.EngineBytes, layer = world.LayerBytes;
        Run(500);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(runners.All(r => r.Position.X > 90f && r.Position.Y > 0.5f), "the runners did not run the floor");
        Assert.True(bytes == 0, $"{bytes} bytes in 500 steps (engine {world.EngineBytes - engine}, layer {world.LayerBytes - layer})");
    }
}
