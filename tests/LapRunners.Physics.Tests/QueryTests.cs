/*
 * Tests the world's spatial queries: rays, box casts and overlaps, with their layer masks, trigger
 * switch, distance limits and hit data. Scene builds three static shapes along the x axis, and
 * Pick turns the names in the case tables into those shapes, so expected distances follow from the
 * positions of their faces. Other tests build a small world around one geometric edge case, and
 * one counts allocations. The last test compares the layer's own tree walk with the engine's casts
 * over random worlds, switching between them with EngineCasts. The tests share no state, and each
 * disposes of the worlds it uses.
 */
using System.Numerics;
using Xunit;

namespace LapRunners.Physics.Tests;

public class QueryTests
{
    /// <summary>
    /// Layer numbers, not masks: queries take 1 &lt;&lt; Solid, which is 2, and 1 &lt;&lt; Other,
    /// which is 4.
    /// </summary>
    private const int Solid = 1;
    private const int Other = 2;

    /// <summary>
    /// A wall at x = 5 (face at x = 4.5) on layer 1, a trigger plate at x = 3 (face at 2.9) on layer 1,
    /// and a box at x = 4 (face at 3.5) on layer 2, each spanning y -1..1.
    /// </summary>
    private static (PhysicsWorld World, PhysicsShape Wall, PhysicsShape Trigger, PhysicsShape OtherLayer) Scene()
    {
        // The world is handed to the caller, which must dispose of it; the tests do so through
        // their own using declaration.
        var world = new PhysicsWorld(Build.Dt);
        var wall = world.CreateBody(BodyKind.Static, new Vector3(5f, 0f, 0f));
        wall.Layer = Solid;
        var w = wall.AddBox(new Vector3(0.5f, 1f, 1f));
        var plate = world.CreateBody(BodyKind.Static, new Vector3(3f, 0f, 0f));
        plate.Layer = Solid;
        var t = plate.AddBox(new Vector3(0.1f, 1f, 1f));
        // The trigger mark is on the shape, and its body keeps the Solid layer, so a Solid mask
        // alone does not leave the plate out.
        t.IsTrigger = true;
        var other = world.CreateBody(BodyKind.Static, new Vector3(4f, 0f, 0f));
        other.Layer = Other;
        var o = other.AddBox(new Vector3(0.5f, 1f, 1f));
        return (world, w, t, o);
    }

    /// <summary>
    /// The nearest shape left after filtering must win. With both layers and no triggers, the plate
    /// at 2.9 drops out and the layer 2 box at 3.5 beats the wall at 4.5.
    /// </summary>
    public static TheoryData<int, bool, string, float> MaskCases => new()
    {
        // mask, include triggers, expected hit ("wall", "trigger", "other"), distance from x = 0
        { 1 << Solid, false, "wall", 4.5f },
        { 1 << Solid, true, "trigger", 2.9f },
        { (1 << Solid) | (1 << Other), false, "other", 3.5f },
        { PhysicsWorld.AllLayers, true, "trigger", 2.9f },
        { 1 << Other, true, "other", 3.5f },
    };

    /// <summary>
    /// Any name other than "wall" and "trigger" gives the layer 2 box, so a misspelt case is
    /// compared with that shape instead of throwing.
    /// </summary>
    private static PhysicsShape Pick((PhysicsWorld, PhysicsShape Wall, PhysicsShape Trigger, PhysicsShape OtherLayer) s, string name) =>
        name switch { "wall" => s.Wall, "trigger" => s.Trigger, _ => s.OtherLayer };

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void RaycastFindsClosestAllowedShape(int mask, bool triggers, string expected, float distance)
    {
        var s = Scene();
        using var world = s.World;
        // The direction has length 2, yet the hit must be at 4.5 and not 2.25: distance is in
        // world units, not in multiples of the vector.
        Assert.True(world.Raycast(new Vector3(0f, 0.3f, 0f), new Vector3(2f, 0f, 0f), 100f, mask, triggers, out var hit));
        Assert.Same(Pick(s, expected), hit.Shape);
        Assert.Same(hit.Shape.Body, hit.Body);
        // The distance is compared to four decimals, but the point and normal must match exactly.
        Assert.Equal(distance, hit.Distance, 4);
        Assert.Equal(new Vector3(distance, 0.3f, 0f), hit.Point);
        Assert.Equal(-Vector3.UnitX, hit.Normal);
    }

    [Fact]
    public void RaycastRespectsMaxDistanceAndEmptyMask()
    {
        var s = Scene();
        using var world = s.World;
        var o = new Vector3(0f, 0.3f, 0f);
        // The wall's face is at 4.5, so a limit of 4.4 stops short of it and 4.6 reaches it.
        Assert.False(world.Raycast(o, Vector3.UnitX, 4.4f, 1 << Solid, false, out _));
        Assert.True(world.Raycast(o, Vector3.UnitX, 4.6f, 1 << Solid, false, out _));
        Assert.True(world.Raycast(o, Vector3.UnitX, float.PositiveInfinity, 1 << Solid, false, out _));
        // Mask 0 admits no layer, the -x ray has nothing in its way, and a zero direction must
        // report no hit rather than throw.
        Assert.False(world.Raycast(o, Vector3.UnitX, 100f, 0, true, out _));
        Assert.False(world.Raycast(o, -Vector3.UnitX, 100f, PhysicsWorld.AllLayers, true, out _));
        Assert.False(world.Raycast(o, Vector3.Zero, 100f, PhysicsWorld.AllLayers, true, out _));
    }

    [Fact]
    public void CastsStartingInsideHitAtZeroFacingBack()
    {
        var s = Scene();
        using var world = s.World;
        // A slanted direction tells two possible answers apart: the normal must be the reversed
        // cast, about (-0.71, -0.71, 0), and not the normal of a wall face.
        var dir = Vector3.Normalize(new Vector3(1f, 1f, 0f));
        Assert.True(world.Raycast(new Vector3(5f, 0f, 0f), dir, 10f, 1 << Solid, false, out var ray));
        Assert.Same(s.Wall, ray.Shape);
        Assert.Equal(0f, ray.Distance);
        Assert.True(Vector3.Distance(-dir, ray.Normal) < 1e-5f, $"normal {ray.Normal}");

        // With half extents of 0.2 this box starts wholly inside the wall, so it must follow the
        // same rule as the ray.
        Assert.True(world.BoxCast(new Vector3(5f, 0f, 0f), new Vector3(0.2f), Quaternion.Identity, dir, 10f, 1 << Solid, false, out var box));
        Assert.Same(s.Wall, box.Shape);
        Assert.Equal(0f, box.Distance);
        Assert.True(Vector3.Distance(-dir, box.Normal) < 1e-5f, $"normal {box.Normal}");
    }

    /// <summary>
    /// Distance is how far the box's centre travels: the face minus the half width, so 4.5 - 0.25 =
    /// 4.25 for the wall and 2.9 - 0.25 = 2.65 for the plate.
    /// </summary>
    public static TheoryData<Vector3, int, bool, string, float> BoxCastCases => new()
    {
        // half extents (zero-width probes included), mask, include triggers, expected hit, distance
        { new Vector3(0.25f, 0.25f, 0.25f), 1 << Solid, false, "wall", 4.25f },
        { new Vector3(0f, 0.8f, 0f), 1 << Solid, false, "wall", 4.5f },
        { new Vector3(0f, 0f, 0f), 1 << Solid, false, "wall", 4.5f },
        { new Vector3(0.25f, 0.8f, 0f), 1 << Solid, true, "trigger", 2.65f },
        { new Vector3(0f, 0.8f, 0f), PhysicsWorld.AllLayers, false, "other", 3.5f },
    };

    [Theory]
    [MemberData(nameof(BoxCastCases))]
    public void BoxCastFindsClosestAllowedShape(Vector3 halfExtents, int mask, bool triggers, string expected, float distance)
    {
        var s = Scene();
        using var world = s.World;
        Assert.True(world.BoxCast(new Vector3(0f, 0.5f, 0f), halfExtents, Quaternion.Identity, Vector3.UnitX, 20f, mask, triggers, out var hit));
        Assert.Same(Pick(s, expected), hit.Shape);
        Assert.Equal(distance, hit.Distance, 2);
        Assert.True(Vector3.Distance(-Vector3.UnitX, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
        // The hit point lies on the struck face, half a width ahead of the stopped centre: 4.25 +
        // 0.25 = 4.5.
        Assert.Equal(distance + halfExtents.X, hit.Point.X, 2);
    }

    [Fact]
    public void ZeroWidthBoxCastSeesWhatARayBetweenItsEndsMisses()
    {
        using var world = new PhysicsWorld(Build.Dt);
        // A thin bar at y = 0.5 that the probe's centre line (y = 0) passes under.
        var bar = world.CreateBody(BodyKind.Static, new Vector3(3f, 0.5f, 0f));
        // The bar covers y 0.45 to 0.55 and its near face is at x = 2.5. A half height of 0.8
        // therefore meets it, 0.4 passes below it, and a limit of 2.4 ends before it.
        bar.AddBox(new Vector3(0.5f, 0.05f, 1f));
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitX, 10f, PhysicsWorld.AllLayers, false, out _));
        Assert.True(world.BoxCast(Vector3.Zero, new Vector3(0f, 0.8f, 0f), Quaternion.Identity, Vector3.UnitX, 10f, PhysicsWorld.AllLayers, false, out var hit));
        Assert.Equal(2.5f, hit.Distance, 2);
        Assert.False(world.BoxCast(Vector3.Zero, new Vector3(0f, 0.4f, 0f), Quaternion.Identity, Vector3.UnitX, 10f, PhysicsWorld.AllLayers, false, out _));
        Assert.False(world.BoxCast(Vector3.Zero, new Vector3(0f, 0.8f, 0f), Quaternion.Identity, Vector3.UnitX, 2.4f, PhysicsWorld.AllLayers, false, out _));
    }

    [Fact]
    public void RotatedBoxCastUsesItsOrientation()
    {
        using var world = new PhysicsWorld(Build.Dt);
        var wall = world.CreateBody(BodyKind.Static, new Vector3(5f, 0f, 0f));
        wall.AddBox(new Vector3(0.5f, 3f, 1f));
        // A 2 m long flat probe turned to lie along x reaches the wall 1 m earlier than its centre.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        // The wall's face is at 5 - 0.5 = 4.5. After the quarter turn the half length of 1 points
        // along x, so the centre stops at 3.5; with the rotation ignored it would be 4.49.
        Assert.True(world.BoxCast(Vector3.Zero, new Vector3(0.01f, 1f, 0.01f), q, Vector3.UnitX, 10f, PhysicsWorld.AllLayers, false, out var hit));
        Assert.Equal(3.5f, hit.Distance, 2);
    }

    public static TheoryData<int, bool, string[]> OverlapCases => new()
    {
        { 1 << Solid, false, new[] { "wall" } },
        { 1 << Solid, true, new[] { "wall", "trigger" } },
        { PhysicsWorld.AllLayers, true, new[] { "wall", "trigger", "other" } },
        { 1 << Other, true, new[] { "other" } },
        { 0, true, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void OverlapsFilterByMaskAndTriggersAndSortById(int mask, bool triggers, string[] expected)
    {
        var s = Scene();
        using var world = s.World;
        // Ids set the expected order, not the case table, because overlap results must come back
        // sorted by id.
        var want = expected.Select(n => Pick(s, n)).OrderBy(x => x.Id).ToList();
        var results = new List<PhysicsShape> { s.Wall }; // stale content must go

        // A capsule lying along x from 2.5 to 5.5 touches all three.
        Assert.Equal(want.Count, world.OverlapCapsule(new Vector3(2.7f, 0f, 0f), new Vector3(5.3f, 0f, 0f), 0.3f, mask, triggers, results));
        Assert.Equal(want, results);

        // Box and sphere both span x 2.7 to 5.3, so they reach the plate (up to 3.1), the layer 2
        // box and the wall (from 4.5). The list is reused, so each call must first drop the
        // previous results.
        Assert.Equal(want.Count, world.OverlapBox(new Vector3(4f, 0.5f, 0f), new Vector3(1.3f, 0.2f, 0.2f), Quaternion.Identity, mask, triggers, results));
        Assert.Equal(want, results);

        Assert.Equal(want.Count, world.OverlapSphere(new Vector3(4f, 0.5f, 0f), 1.3f, mask, triggers, results));
        Assert.Equal(want, results);
    }

    [Fact]
    public void OverlapCapsuleIsExactNotJustBounds()
    {
        using var world = new PhysicsWorld(Build.Dt);
        var ball = Build.Sphere(world, new Vector3(1f, 1f, 0f), 0.3f, BodyKind.Static);
        var results = new List<PhysicsShape>();
        // A diagonal capsule whose bounds contain the ball but which passes 0.7 m from its centre.
        Assert.Equal(0, world.OverlapCapsule(new Vector3(0f, 2f, 0f), new Vector3(2f, 0f, 0f) + new Vector3(1f, 1f, 0f), 0.2f, PhysicsWorld.AllLayers, true, results));
        // This capsule runs straight through the ball's centre.
        Assert.Equal(1, world.OverlapCapsule(new Vector3(0f, 0f, 0f), new Vector3(2f, 2f, 0f), 0.2f, PhysicsWorld.AllLayers, true, results));
        Assert.Same(ball.Shapes[0], results[0]);
        // Degenerate capsule: a sphere.
        Assert.Equal(1, world.OverlapCapsule(new Vector3(1.4f, 1f, 0f), new Vector3(1.4f, 1f, 0f), 0.15f, PhysicsWorld.AllLayers, true, results));
        // The radii add up to 0.3 + 0.15 = 0.45, so centres 0.4 apart touch and centres 0.5 apart
        // do not.
        Assert.Equal(0, world.OverlapCapsule(new Vector3(1.5f, 1f, 0f), new Vector3(1.5f, 1f, 0f), 0.15f, PhysicsWorld.AllLayers, true, results));
    }

    [Fact]
    public void ZeroSizeBoxShapeIsFoundByQueries()
    {
        using var world = new PhysicsWorld(Build.Dt);
        var body = world.CreateBody(BodyKind.Static, new Vector3(2f, 0f, 0f));
        // With no thickness along x the plate is just the plane x = 2, a case where a box test
        // could easily find nothing.
        var plate = body.AddBox(new Vector3(0f, 1f, 1f));
        plate.IsTrigger = true;
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitX, 10f, PhysicsWorld.AllLayers, true, out var hit));
        Assert.Same(plate, hit.Shape);
        Assert.Equal(2f, hit.Distance, 2);
        var results = new List<PhysicsShape>();
        // The centres are 0.2 and 0.3 from the plate, either side of the radius 0.25, so the plate
        // must be found without being made noticeably thicker.
        Assert.Equal(1, world.OverlapSphere(new Vector3(2.2f, 0f, 0f), 0.25f, PhysicsWorld.AllLayers, true, results));
        Assert.Equal(0, world.OverlapSphere(new Vector3(2.3f, 0f, 0f), 0.25f, PhysicsWorld.AllLayers, true, results));
    }

    [Fact]
    public void DisabledBodiesAreNotFound()
    {
        var s = Scene();
        using var world = s.World;
        // Switching the body off must hide its shape without a step in between, and switching it
        // on must bring it back the same way.
        s.Wall.Body.Enabled = false;
        Assert.False(world.Raycast(new Vector3(0f, 0.3f, 0f), Vector3.UnitX, 100f, 1 << Solid, false, out _));
        s.Wall.Body.Enabled = true;
        Assert.True(world.Raycast(new Vector3(0f, 0.3f, 0f), Vector3.UnitX, 100f, 1 << Solid, false, out _));
    }

    [Fact]
    public void QueriesAllocateNothingOnceWarm()
    {
        var s = Scene();
        using var world = s.World;
        var results = new List<PhysicsShape>(16);
        int hits = 0;

        // Called directly and never turned into a delegate, so the test adds no allocation of its
        // own to each round.
        void RunAll()
        {
            var o = new Vector3(0f, 0.3f, 0f);
            if (world.Raycast(o, Vector3.UnitX, 100f, PhysicsWorld.AllLayers, true, out _)) hits++;
            if (world.BoxCast(o, new Vector3(0f, 0.8f, 0f), Quaternion.Identity, Vector3.UnitX, 100f, PhysicsWorld.AllLayers, false, out _)) hits++;
            hits += world.OverlapCapsule(new Vector3(2.7f, 0f, 0f), new Vector3(5.3f, 0f, 0f), 0.3f, PhysicsWorld.AllLayers, true, results);
            hits += world.OverlapBox(new Vector3(4f, 0.5f, 0f), new Vector3(1.3f, 0.2f, 0.2f), Quaternion.Identity, PhysicsWorld.AllLayers, true, results);
            hits += world.OverlapSphere(new Vector3(4f, 0.5f, 0f), 1.3f, PhysicsWorld.AllLayers, true, results);
        }

        // One round before measuring keeps first-use allocations out of the count. The hit counter
        // is then reset so that it covers just the 1000 measured rounds.
        RunAll();
        hits = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) RunAll();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Each round adds 11: one for the ray, one for the box cast and three for each of the
        // three overlaps. The total also shows that the measured queries found their shapes.
        Assert.Equal(1000 * 11, hits);
    }

    /// <summary>
    /// The layer's own walk of the engine's tree against the engine's queries, over random courses of
    /// blocks laid flush and overlapping (equal tops and faces, so many casts meet two blocks at the same
    /// distance), turned blocks, triggers, other layers, moving boxes, spheres and capsules, after steps
    /// (so the tree's boxes are grown and refitted): rays and box casts from random points in random and
    /// axis directions give the same shape, distance, point and normal, to the bit.
    /// </summary>
    [Fact]
    public void OwnTreeWalkAnswersAsTheEngine()
    {
        // The seed is fixed, so the world and cast numbers in a failure message point to the same
        // case on the next run.
        var rng = new Random(11);
        // Each call moves the shared generator on, so adding or removing one changes the random
        // cases that come after it.
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitY, Vector3.UnitY];
        int casts = 0, hits = 0, ties = 0;
        var differ = new List<string>();
        for (int w = 0; w < 40; w++)
        {
            using var world = new PhysicsWorld(Build.Dt);
            float x = -20f;
            for (int i = 0; i < 30; i++)
            {
                // The remainders pick special blocks on cycles of different length, so the kinds
                // mix: block 20 is kinematic, block 10 a sphere, block 7 a trigger and block 8 on
                // the other layer.
                var kind = i % 7 == 6 ? BodyKind.Kinematic : BodyKind.Static;
                // Blocks on a grid of whole and half units: flush seams and equal tops.
                var he = new Vector3(MathF.Round(R(0.5f, 3f) * 2f) / 2f, MathF.Round(R(0.5f, 2f) * 2f) / 2f, 2f);
                var rot = i % 5 == 4 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, R(-0.6f, 0.6f)) : Quaternion.Identity;
                // x is the running left edge, so the centre goes half a width further along.
                var b = world.CreateBody(kind, new Vector3(x + he.X, MathF.Round(R(-2f, 2f)), 0f), rot);
                b.Layer = i % 9 == 8 ? Other : Solid;
                var shape = i % 11 == 10 ? b.AddSphere(he.Y) : b.AddBox(he);
                shape.IsTrigger = i % 8 == 7;
                if (kind == BodyKind.Kinematic) b.Velocity = new Vector3(R(-2f, 2f), R(-1f, 1f), 0f);
                // Now and then the next block overlaps this one.
                x += 2f * he.X - (i % 3 == 0 ? MathF.Round(R(0f, he.X) * 2f) / 2f : 0f);
            }
            for (int r = 0; r < 4; r++) Build.Runner(world, new Vector3(R(-15f, 15f), 4f, 0f));
            // Worlds take one to five steps by their number, so casts meet the tree after
            // different amounts of movement.
            Build.Steps(world, 1 + w % 5);

            for (int c = 0; c < 250; c++)
            {
                // Origins on whole and half units now and then, so rays run down seams.
                var o = new Vector3(c % 4 == 0 ? MathF.Round(R(-20f, 20f) * 2f) / 2f : R(-20f, 20f), R(-3f, 5f), c % 10 == 0 ? R(-1f, 1f) : 0f);
                // Even casts cycle through the four axes and odd ones get a random direction. Cast
                // 4, for example, has a rounded x and points straight down, so it can run along a
                // seam between blocks.
                var d = c % 2 == 0 ? axes[c / 2 % axes.Length] : Vector3.Normalize(new Vector3(R(-1f, 1f), R(-1f, 1f), c % 6 == 1 ? R(-0.3f, 0.3f) : 0f));
                float max = c % 5 == 0 ? float.PositiveInfinity : R(0.5f, 8f);
                int mask = c % 7 == 0 ? 1 << Other : c % 7 == 1 ? PhysicsWorld.AllLayers : 1 << Solid;
                bool triggers = c % 3 == 0;
                // The depth is always 0, and a quarter of the boxes have no width either, which
                // leaves only a line to sweep.
                var half = new Vector3(c % 4 == 1 ? 0f : R(0f, 0.5f), R(0f, 1f), 0f);
                var q = c % 9 == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, R(-1f, 1f)) : Quaternion.Identity;
                for (int kindOfCast = 0; kindOfCast < 2; kindOfCast++)
                {
                    var answers = new (bool Found, RaycastHit Hit)[2];
                    // Index 0 holds the layer's answer and index 1 the engine's, both from the
                    // same arguments with no step in between.
                    for (int engine = 0; engine < 2; engine++)
                    {
                        world.EngineCasts = engine == 1;
                        RaycastHit h;
                        bool found = kindOfCast == 0
                            ? world.Raycast(o, d, max, mask, triggers, out h)
                            : world.BoxCast(o, half, q, d, max, mask, triggers, out h);
                        answers[engine] = (found, h);
                    }
                    // Back to the layer's own walk, which the tie check below then uses.
                    world.EngineCasts = false;
                    casts++;
                    var (a, b) = (answers[0], answers[1]);
                    if (b.Found) hits++;
                    // The hit fields are compared only when both sides found something. There is
                    // no tolerance, since even a last-digit difference breaks the promise of equal
                    // answers.
                    if (a.Found != b.Found || a.Found && (a.Hit.Shape != b.Hit.Shape || a.Hit.Distance != b.Hit.Distance
                            || a.Hit.Point != b.Hit.Point || a.Hit.Normal != b.Hit.Normal))
                        differ.Add($"world {w} cast {c} ({(kindOfCast == 0 ? "ray" : "box")} from {o} along {d}): layer {(a.Found ? a.Hit.Shape + " at " + a.Hit.Distance : "none")}, engine {(b.Found ? b.Hit.Shape + " at " + b.Hit.Distance : "none")}");
                    // A tie: the same cast with the hit shape left out of the mask meets another at the same distance.
                    if (b.Found && b.Hit.Shape.Body.Layer == Solid && mask == (1 << Solid) && kindOfCast == 0)
                    {
                        // Moving the body to the other layer hides it from this Solid-only ray.
                        // The layer must be put back straight away, or later casts would meet a
                        // changed world.
                        int layer = b.Hit.Shape.Body.Layer;
                        b.Hit.Shape.Body.Layer = Other;
                        if (world.Raycast(o, d, max, mask, triggers, out var second) && second.Distance == b.Hit.Distance) ties++;
                        b.Hit.Shape.Body.Layer = layer;
                    }
                }
            }
        }

        // 40 worlds, 250 casts and 2 kinds make 20000 comparisons; listing the first ten
        // differences keeps a failure readable.
        Assert.True(differ.Count == 0, $"{differ.Count} of {casts} casts differ:\n" + string.Join("\n", differ.Take(10)));
        // Two empty answers also count as equal, so more than 6666 casts must hit for the
        // agreement to mean much.
        Assert.True(hits > casts / 3, $"only {hits} of {casts} casts hit");
        Assert.True(ties > 50, $"only {ties} ties: the cases do not test the rule for equal hits");
    }
}
