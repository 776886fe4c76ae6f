/*
 * Checks the generated meshes as geometry, without drawing them. Shapes pairs every shape and
 * detail level with a thick and a thin size, and the first three theories hold all of those to the
 * same rules: consistent arrays, outward winding and the requested size. The later tests look at
 * what is special to one shape, such as bevels, capsule caps, the arrow's direction and where the
 * texture's centre lands. Build may leave part of the sizing to UnitScale, so sizes are compared
 * only after that scale is applied, as in PlacedPositions.
 */
using System.Numerics;
using LapRunners.Platform.Rendering;
using Xunit;

namespace LapRunners.Tests.Rendering;

public class MeshGeometryTests
{
    public static TheoryData<MeshShape, MeshDetail, Vector3> Shapes()
    {
        var data = new TheoryData<MeshShape, MeshDetail, Vector3>();
        foreach (var s in Enum.GetValues<MeshShape>())
            foreach (var d in Enum.GetValues<MeshDetail>())
            {
                // Shapes read the size in their own way. A capsule takes x as radius and y as
                // height, so this one is all caps (1.25 - 1.5 is below zero), while the next keeps
                // a straight part of 0.45 - 0.3 = 0.15 on each side of its middle.
                data.Add(s, d, new Vector3(1.5f, 2.5f, 0.8f));
                data.Add(s, d, new Vector3(0.3f, 0.9f, 0.05f));
            }
        return data;
    }

    // What the renderer draws for an item of this size: the built mesh under the unit scale.
    private static Vector3[] PlacedPositions(MeshShape shape, Vector3 size, MeshData m)
    {
        var scale = MeshGeometry.UnitScale(shape, size);
        return m.Positions.Select(p => p * scale).ToArray();
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Meshes_are_well_formed(MeshShape shape, MeshDetail detail, Vector3 size)
    {
        var m = MeshGeometry.Build(shape, size, detail);
        Assert.True(m.TriangleCount > 0);
        // Normals and texture coordinates run parallel to the positions, and one index picks from
        // all three, so the lengths must match.
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.TexCoords.Length);
        Assert.Equal(0, m.Indices.Length % 3);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 3));
        Assert.All(m.TexCoords, t => Assert.True(t.X is >= -1e-4f and <= 1.0001f && t.Y is >= -1e-4f and <= 1.0001f, $"uv {t}"));
    }

    // Front faces are clockwise seen from outside in the left-handed game frame, which the renderer
    // turns into raylib's counter-clockwise by mirroring z. A flipped triangle would vanish on screen.
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Triangles_wind_the_way_their_normals_face(MeshShape shape, MeshDetail detail, Vector3 size)
    {
        var m = MeshGeometry.Build(shape, size, detail);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var (a, b, c) = (m.Indices[t], m.Indices[t + 1], m.Indices[t + 2]);
            // The cross product of two edges has zero length when corners coincide or lie in a
            // line. Such a triangle faces nowhere, and the sign test below would say nothing about
            // it.
            var face = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            Assert.True(face.LengthSquared() > 0, $"{shape}: degenerate triangle {t / 3}");
            var n = m.Normals[a] + m.Normals[b] + m.Normals[c];
            // Only the sign counts, so the summed normals need no scaling. Corners (0,0,0),
            // (0,1,0), (1,0,0) give a cross product of (0,0,-1), which is right for normals along
            // +z.
            Assert.True(Vector3.Dot(face, n) < 0, $"{shape}: triangle {t / 3} faces inwards");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Placed_meshes_fill_the_size_they_were_asked_for(MeshShape shape, MeshDetail detail, Vector3 size)
    {
        var m = MeshGeometry.Build(shape, size, detail);
        var pos = PlacedPositions(shape, size, m);
        // Starting from the lowest float lets the first vertex replace it; the minimum starts from
        // the highest for the same reason.
        var max = pos.Aggregate(new Vector3(float.MinValue), Vector3.Max);
        var min = pos.Aggregate(new Vector3(float.MaxValue), Vector3.Min);
        var half = MeshGeometry.LocalHalfExtents(shape, size);
        // Coarse round meshes are inscribed polygons: allow the gap of a 12-sided one.
        float tol = 0.04f * MathF.Max(half.X, MathF.Max(half.Y, half.Z)) + 1e-4f;
        // A star's box is its circle's: its points do not reach every side.
        if (shape == MeshShape.Star) tol = 0.2f * MathF.Max(half.X, half.Y) + 1e-4f;
        // The limits are uneven on purpose: a mesh may fall short of its box by tol but stick out
        // by only 1e-4. A 12-sided polygon can fall short by 1 - cos(15°), about 0.034 of its
        // radius, which fits in 0.04.
        for (int i = 0; i < 3; i++)
        {
            Assert.InRange(max[i], half[i] - tol, half[i] + 1e-4f);
            Assert.InRange(min[i], -half[i] - 1e-4f, -half[i] + tol);
        }
    }

    [Theory]
    [InlineData(1f, 1f, 1f, MeshDetail.High)]
    [InlineData(6f, 0.6f, 3.2f, MeshDetail.High)]
    [InlineData(40f, 2f, 5f, MeshDetail.High)]
    [InlineData(1f, 1f, 1f, MeshDetail.Low)]
    [InlineData(40f, 2f, 5f, MeshDetail.Low)]
    public void Rounded_boxes_keep_the_same_bevel_whatever_their_size(float x, float y, float z, MeshDetail detail)
    {
        var size = new Vector3(x, y, z);
        // The box left after taking one bevel off every side. Its half sizes must not be negative,
        // or the limits of the clamp below would cross.
        var inner = size * 0.5f - new Vector3(MeshGeometry.BevelRadius);
        var m = MeshGeometry.Build(MeshShape.RoundedBox, size, detail);
        // A scale of one means the mesh is built at its real size. Any stretching afterwards would
        // stretch the bevel with it.
        Assert.Equal(Vector3.One, MeshGeometry.UnitScale(MeshShape.RoundedBox, size));
        // Every surface point lies one bevel radius out from the inner box.
        foreach (var p in m.Positions)
            Assert.Equal(MeshGeometry.BevelRadius, Vector3.Distance(p, Vector3.Clamp(p, -inner, inner)), 3);
    }

    [Fact]
    public void A_box_thinner_than_two_bevels_is_still_closed_and_that_thin()
    {
        var m = MeshGeometry.Build(MeshShape.RoundedBox, new Vector3(3f, 0.1f, 0.2f));
        var (min, max) = m.Bounds();
        // The bounds must be half of 0.1 and half of 0.2, so the bevel has to shrink to fit
        // instead of pushing the sides outwards.
        Assert.Equal(0.05f, max.Y, 3);
        Assert.Equal(-0.05f, min.Y, 3);
        Assert.Equal(0.1f, max.Z, 3);
    }

    [Theory]
    [InlineData(0.35f, 1f)]
    [InlineData(0.1f, 0.45f)]
    [InlineData(0.5f, 0.5f)]   // all caps, no straight part
    public void Capsule_normals_point_away_from_its_axis_segment(float radius, float height)
    {
        var m = MeshGeometry.Build(MeshShape.Capsule, new Vector3(radius, height, 0));
        // Half the length of the straight part: 0.5 - 0.35 = 0.15 for the first row. In the last
        // row it is 0 and the capsule is a sphere.
        float straight = MathF.Max(0f, height * 0.5f - radius);
        for (int i = 0; i < m.VertexCount; i++)
        {
            var p = m.Positions[i];
            // The nearest point on the axis segment. Along the straight part it is level with the
            // vertex, and in a cap it is the centre of that cap.
            var axis = new Vector3(0, Math.Clamp(p.Y, -straight, straight), 0);
            Assert.Equal(radius, Vector3.Distance(p, axis), 3);
            // Allows the normal to stray by about 2.6 degrees from the direction away from the
            // axis.
            Assert.True(Vector3.Dot(Vector3.Normalize(p - axis), m.Normals[i]) > 0.999f);
        }
    }

    [Theory]
    [InlineData(MeshShape.Quad)]
    [InlineData(MeshShape.Arrow)]
    [InlineData(MeshShape.Star)]
    public void Flat_shapes_face_the_camera(MeshShape shape)
    {
        var m = MeshGeometry.Build(shape, Vector3.One);
        // The camera looks along +z, so its side of the shape has normals along -z.
        Assert.Contains(m.Normals, n => Vector3.Distance(n, -Vector3.UnitZ) < 1e-5f);
        // The other shapes may have more faces than the one towards the camera, so only the quad
        // must have all its normals this way.
        if (shape == MeshShape.Quad) Assert.All(m.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Arrow_points_along_plus_x()
    {
        var m = MeshGeometry.Build(MeshShape.Arrow, Vector3.One);
        var tip = m.Positions.MaxBy(p => p.X);
        Assert.Equal(0.5f, tip.X, 4);
        Assert.Equal(0f, tip.Y, 4);
        // The tail is the full shaft width, narrower than the head.
        float tailWidth = m.Positions.Where(p => p.X < -0.49f).Max(p => p.Y) * 2;
        // Doubling the highest y gives the full width because the shaft is centred on y = 0, as
        // the tip is.
        Assert.InRange(tailWidth, 0.2f, 0.6f);
    }

    [Fact]
    public void Wedge_rises_towards_plus_x()
    {
        var m = MeshGeometry.Build(MeshShape.Wedge, Vector3.One);
        // Even the highest vertex at the -x end lies on the base, so the slope starts from nothing
        // there.
        Assert.Equal(-0.5f, m.Positions.Where(p => p.X < -0.49f).Max(p => p.Y), 4);
        Assert.Equal(0.5f, m.Positions.Where(p => p.X > 0.49f).Max(p => p.Y), 4);
    }

    [Fact]
    public void Torso_texture_centre_is_on_the_front()
    {
        // u = 0.5 must be where the model faces (+z), so a shirt number shows on the chest.
        var m = MeshGeometry.Build(MeshShape.Capsule, new Vector3(0.35f, 1f, 0));
        // The straight part of this capsule ends at y = 0.15, so this picks the vertices on its
        // foremost line.
        var front = Enumerable.Range(0, m.VertexCount).Where(i => MathF.Abs(m.Positions[i].Y) < 0.15f && m.Positions[i].Z > 0.3499f).ToList();
        // Assert.All passes on an empty list, so a filter that matched nothing would otherwise go
        // unnoticed.
        Assert.NotEmpty(front);
        Assert.All(front, i => Assert.Equal(0.5f, m.TexCoords[i].X, 3));
        // Further to the runner's left (-x when facing +z, the viewer's right) u grows.
        var left = Enumerable.Range(0, m.VertexCount).First(i => MathF.Abs(m.Positions[i].Y) < 0.15f && m.Positions[i].X < -0.3499f);
        Assert.True(m.TexCoords[left].X > 0.5f);
    }

    [Fact]
    public void Coarse_meshes_are_much_cheaper_than_fine_ones()
    {
        // These are the curved shapes, where detail changes the number of segments. The coarse one
        // must have fewer than half the triangles.
        foreach (var s in new[] { MeshShape.RoundedBox, MeshShape.Sphere, MeshShape.Capsule, MeshShape.Torus })
        {
            var size = new Vector3(0.4f, 1.2f, 0.6f);
            Assert.True(MeshGeometry.Build(s, size, MeshDetail.Low).TriangleCount * 2 < MeshGeometry.Build(s, size, MeshDetail.High).TriangleCount, s.ToString());
        }
    }

    /// <summary>
    /// Rounds to the nearest step and not downwards: 0.9996 gives 1.0. Sizes that differ by less
    /// than can be seen then share one key.
    /// </summary>
    [Theory]
    [InlineData(1.0004f, 1.0f)]
    [InlineData(0.9996f, 1.0f)]
    [InlineData(1.0006f, 1.001f)]
    public void Cache_key_rounds_to_a_millimetre(float v, float expected) =>
        Assert.Equal(new Vector3(expected), MeshGeometry.CacheKey(new Vector3(v)));
}
