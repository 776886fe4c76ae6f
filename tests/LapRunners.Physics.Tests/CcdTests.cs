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
}
