using System.Numerics;

namespace LapRunners.Platform.Rendering;

/// <summary>
/// Triangle mesh in the game's (left-handed) frame. Triangles are clockwise seen from outside, which is
/// the usual front-face order of a left-handed frame and turns counter-clockwise once z is mirrored.
/// Texture coordinates have v = 0 at the top of the image.
/// </summary>
public sealed class MeshData
{
    public required Vector3[] Positions { get; init; }
    public required Vector3[] Normals { get; init; }
    public required Vector2[] TexCoords { get; init; }
    public required ushort[] Indices { get; init; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}

/// <summary>
/// Builds the meshes behind each <see cref="MeshShape"/>. Shapes whose look depends on their proportions
/// (rounded boxes, capsules, tori) are built at their real size; the rest are unit meshes that the
/// renderer scales with <see cref="UnitScale"/>.
/// </summary>
public static class MeshGeometry
{
    /// <summary>Edge radius of rounded boxes, in world units, whatever the box size.</summary>
    public const float BevelRadius = 0.12f;

    private const int RoundSegments = 24;
    private const int BevelSteps = 3;

    /// <summary>True when the mesh must be built for each size (cache it by size).</summary>
    public static bool IsBuiltPerSize(MeshShape shape) =>
        shape is MeshShape.RoundedBox or MeshShape.Capsule or MeshShape.Torus;

    /// <summary>The size key used for caching per-size meshes: rounded to 1 mm.</summary>
    public static Vector3 CacheKey(Vector3 size) =>
        new(MathF.Round(size.X * 1000f) / 1000f, MathF.Round(size.Y * 1000f) / 1000f, MathF.Round(size.Z * 1000f) / 1000f);

    /// <summary>Local scale that maps the unit mesh of a shape to the given size (identity for per-size shapes).</summary>
    public static Vector3 UnitScale(MeshShape shape, Vector3 size) => shape switch
    {
        MeshShape.Box or MeshShape.Wedge => size,
        MeshShape.Sphere => new Vector3(size.X),
        MeshShape.Cylinder or MeshShape.Cone => new Vector3(size.X, size.Y, size.X),
        MeshShape.Quad => new Vector3(size.X, size.Y, 1f),
        MeshShape.Disc => new Vector3(size.X, 1f, size.X),
        MeshShape.Arrow => size,
        MeshShape.Star => new Vector3(size.X, size.X, size.Z),
        _ => Vector3.One,
    };

    /// <summary>Half the extent of the shape's local bounding box.</summary>
    public static Vector3 LocalHalfExtents(MeshShape shape, Vector3 size) => shape switch
    {
        MeshShape.Box or MeshShape.RoundedBox or MeshShape.Wedge or MeshShape.Arrow => Vector3.Abs(size) * 0.5f,
        MeshShape.Sphere => new Vector3(MathF.Abs(size.X) * 0.5f),
        MeshShape.Capsule or MeshShape.Cylinder or MeshShape.Cone =>
            new Vector3(MathF.Abs(size.X), MathF.Max(MathF.Abs(size.Y) * 0.5f, shape == MeshShape.Capsule ? MathF.Abs(size.X) : 0f), MathF.Abs(size.X)),
        MeshShape.Torus => new Vector3(MathF.Abs(size.X) + MathF.Abs(size.Y), MathF.Abs(size.Y), MathF.Abs(size.X) + MathF.Abs(size.Y)),
        MeshShape.Quad => new Vector3(MathF.Abs(size.X) * 0.5f, MathF.Abs(size.Y) * 0.5f, 0f),
        MeshShape.Disc => new Vector3(MathF.Abs(size.X), 0f, MathF.Abs(size.X)),
        MeshShape.Star => new Vector3(MathF.Abs(size.X) * 0.5f, MathF.Abs(size.X) * 0.5f, MathF.Abs(size.Z) * 0.5f),
        _ => Vector3.Abs(size) * 0.5f,
    };

    /// <summary>Half extents of the world-space bounding box of a shape under a transform.</summary>
    public static Vector3 WorldHalfExtents(MeshShape shape, Vector3 size, in Matrix4x4 world)
    {
        var h = LocalHalfExtents(shape, size);
        return new Vector3(
            MathF.Abs(world.M11) * h.X + MathF.Abs(world.M21) * h.Y + MathF.Abs(world.M31) * h.Z,
            MathF.Abs(world.M12) * h.X + MathF.Abs(world.M22) * h.Y + MathF.Abs(world.M32) * h.Z,
            MathF.Abs(world.M13) * h.X + MathF.Abs(world.M23) * h.Y + MathF.Abs(world.M33) * h.Z);
    }

    /// <summary>The mesh for a shape: at <paramref name="size"/> for per-size shapes, else the unit mesh.</summary>
    public static MeshData Build(MeshShape shape, Vector3 size) => shape switch
    {
        MeshShape.Box => Box(Vector3.One),
        MeshShape.RoundedBox => RoundedBox(size, BevelRadius),
        MeshShape.Sphere => Sphere(0.5f),
        MeshShape.Capsule => Capsule(size.X, size.Y),
        MeshShape.Cylinder => Cylinder(1f, 1f),
        MeshShape.Cone => Cone(1f, 1f),
        MeshShape.Torus => Torus(size.X, size.Y),
        MeshShape.Quad => Quad(),
        MeshShape.Disc => Disc(1f),
        MeshShape.Wedge => Wedge(),
        MeshShape.Arrow => Arrow(),
        MeshShape.Star => Star(),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, null),
    };

    // Generators below work in a right-handed frame with counter-clockwise front faces (the way most
    // geometry code is written) and flip z once at the end.

    public static MeshData Box(Vector3 size) => BoxGrid(size, 0f, 0);

    public static MeshData RoundedBox(Vector3 size, float radius)
    {
        var half = Vector3.Abs(size) * 0.5f;
        float r = MathF.Min(radius, MathF.Min(half.X, MathF.Min(half.Y, half.Z)) * 0.98f);
        return r <= 1e-4f ? BoxGrid(size, 0f, 0) : BoxGrid(size, r, BevelSteps);
    }

    private static MeshData BoxGrid(Vector3 size, float r, int steps)
    {
        var b = new Builder();
        var e = Vector3.Abs(size) * 0.5f;
        var inner = e - new Vector3(r);
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        [
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        ];
        foreach (var (n, u, v) in faces)
        {
            float eu = Vector3.Dot(Vector3.Abs(u), e), ev = Vector3.Dot(Vector3.Abs(v), e), en = Vector3.Dot(Vector3.Abs(n), e);
            float iu = Vector3.Dot(Vector3.Abs(u), inner), iv = Vector3.Dot(Vector3.Abs(v), inner);
            var cu = Coords(eu, iu, r, steps);
            var cv = Coords(ev, iv, r, steps);
            int baseIndex = b.VertexCount;
            foreach (float sv in cv)
                foreach (float su in cu)
                {
                    var p = n * en + u * su + v * sv;
                    Vector3 pos, nrm;
                    if (r > 0)
                    {
                        var c = Vector3.Clamp(p, -inner, inner);
                        var d = p - c;
                        nrm = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : n;
                        pos = c + nrm * r;
                    }
                    else
                    {
                        pos = p;
                        nrm = n;
                    }
                    var uv = new Vector2(eu > 0 ? (su + eu) / (2 * eu) : 0.5f, ev > 0 ? 1f - (sv + ev) / (2 * ev) : 0.5f);
                    b.Vertex(pos, nrm, uv);
                }
            int w = cu.Length;
            for (int j = 0; j + 1 < cv.Length; j++)
                for (int i = 0; i + 1 < w; i++)
                {
                    int a = baseIndex + j * w + i;
                    b.Quad(a, a + 1, a + 1 + w, a + w);
                }
        }
        return b.ToGameFrame();
    }

    // Grid lines across one face: the flat middle plus bevel rows spaced evenly in angle.
    private static float[] Coords(float e, float inner, float r, int steps)
    {
        if (steps == 0 || r <= 0) return [-e, e];
        var list = new List<float>(2 * steps + 2);
        for (int k = steps; k >= 0; k--) list.Add(-inner - r * MathF.Tan(k * MathF.PI / 4f / steps));
        for (int k = 0; k <= steps; k++) list.Add(inner + r * MathF.Tan(k * MathF.PI / 4f / steps));
        return [.. list];
    }

    /// <summary>Profile point for a surface of revolution about y: radius, height, normal (radial, y), v.</summary>
    private readonly record struct Ring(float Rho, float Y, float NRho, float NY, float V);

    private static MeshData Sphere(float radius)
    {
        var b = new Builder();
        const int Rings = 16;
        var prof = new Ring[Rings + 1];
        for (int j = 0; j <= Rings; j++)
        {
            float t = MathF.PI * j / Rings;
            prof[j] = new Ring(radius * MathF.Sin(t), radius * MathF.Cos(t), MathF.Sin(t), MathF.Cos(t), (float)j / Rings);
        }
        b.Revolve(prof, RoundSegments);
        return b.ToGameFrame();
    }

    public static MeshData Capsule(float radius, float height)
    {
        radius = MathF.Max(1e-4f, radius);
        height = MathF.Max(height, 2f * radius);
        float half = height * 0.5f, straight = half - radius;
        var b = new Builder();
        const int CapRings = 8;
        var prof = new List<Ring>();
        for (int j = 0; j <= CapRings; j++)
        {
            float t = MathF.PI * 0.5f * j / CapRings;
            float y = straight + radius * MathF.Cos(t);
            prof.Add(new Ring(radius * MathF.Sin(t), y, MathF.Sin(t), MathF.Cos(t), (half - y) / height));
        }
        for (int j = 0; j <= CapRings; j++)
        {
            float t = MathF.PI * 0.5f + MathF.PI * 0.5f * j / CapRings;
            float y = -straight + radius * MathF.Cos(t);
            prof.Add(new Ring(radius * MathF.Sin(t), y, MathF.Sin(t), MathF.Cos(t), (half - y) / height));
        }
        b.Revolve([.. prof], RoundSegments);
        return b.ToGameFrame();
    }

    private static MeshData Cylinder(float radius, float height)
    {
        float h = height * 0.5f;
        var b = new Builder();
        b.Revolve([new Ring(0, h, 0, 1, 0), new Ring(radius, h, 0, 1, 0)], RoundSegments, planarRadius: radius);
        b.Revolve([new Ring(radius, h, 1, 0, 0), new Ring(radius, -h, 1, 0, 1)], RoundSegments);
        b.Revolve([new Ring(radius, -h, 0, -1, 0), new Ring(0, -h, 0, -1, 0)], RoundSegments, planarRadius: radius);
        return b.ToGameFrame();
    }

    private static MeshData Cone(float radius, float height)
    {
        float h = height * 0.5f;
        var n = Vector2.Normalize(new Vector2(height, radius));
        var b = new Builder();
        b.Revolve([new Ring(0, h, n.X, n.Y, 0), new Ring(radius, -h, n.X, n.Y, 1)], RoundSegments);
        b.Revolve([new Ring(radius, -h, 0, -1, 0), new Ring(0, -h, 0, -1, 0)], RoundSegments, planarRadius: radius);
        return b.ToGameFrame();
    }

    public static MeshData Torus(float ringRadius, float tubeRadius)
    {
        tubeRadius = MathF.Max(1e-4f, tubeRadius);
        ringRadius = MathF.Max(ringRadius, tubeRadius * 1.01f);
        const int Steps = 14;
        var prof = new Ring[Steps + 1];
        for (int j = 0; j <= Steps; j++)
        {
            // Round the tube: top, outside, bottom, inside, top again.
            float a = MathF.PI * 0.5f - 2f * MathF.PI * j / Steps;
            prof[j] = new Ring(ringRadius + tubeRadius * MathF.Cos(a), tubeRadius * MathF.Sin(a), MathF.Cos(a), MathF.Sin(a), (float)j / Steps);
        }
        var b = new Builder();
        b.Revolve(prof, RoundSegments + 8);
        return b.ToGameFrame();
    }

    private static MeshData Disc(float radius)
    {
        var b = new Builder();
        b.Revolve([new Ring(0, 0, 0, 1, 0), new Ring(radius, 0, 0, 1, 0)], 32, planarRadius: radius);
        return b.ToGameFrame();
    }

    private static MeshData Quad()
    {
        var b = new Builder();
        // Faces +z here, which is -z (towards the camera) in the game's frame.
        int a = b.Vertex(new(-0.5f, -0.5f, 0), Vector3.UnitZ, new(0, 1));
        b.Vertex(new(0.5f, -0.5f, 0), Vector3.UnitZ, new(1, 1));
        b.Vertex(new(0.5f, 0.5f, 0), Vector3.UnitZ, new(1, 0));
        b.Vertex(new(-0.5f, 0.5f, 0), Vector3.UnitZ, new(0, 0));
        b.Quad(a, a + 1, a + 2, a + 3);
        return b.ToGameFrame();
    }

    private static MeshData Wedge()
    {
        var b = new Builder();
        var p0 = new Vector2(-0.5f, -0.5f); // cross-section in x-y, counter-clockwise
        var p1 = new Vector2(0.5f, -0.5f);
        var p2 = new Vector2(0.5f, 0.5f);
        b.Extrude([p0, p1, p2], [(0, 1, 2)], 1f);
        return b.ToGameFrame();
    }

    private static MeshData Arrow()
    {
        const float Head = 0.45f, Shaft = 0.21f;
        float neck = 0.5f - Head;
        Vector2[] outline =
        [
            new(-0.5f, -Shaft), new(neck, -Shaft), new(neck, -0.5f), new(0.5f, 0f),
            new(neck, 0.5f), new(neck, Shaft), new(-0.5f, Shaft),
        ];
        var b = new Builder();
        b.Extrude(outline, [(0, 1, 5), (0, 5, 6), (2, 3, 4)], 1f);
        return b.ToGameFrame();
    }

    private static MeshData Star()
    {
        var outline = new Vector2[11];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI * 0.5f + i * MathF.PI / 5f; // first point up, counter-clockwise
            float r = (i & 1) == 0 ? 0.5f : 0.5f * 0.45f;
            outline[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        outline[10] = Vector2.Zero;
        var tris = new (int, int, int)[10];
        for (int i = 0; i < 10; i++) tris[i] = (10, i, (i + 1) % 10);
        var b = new Builder();
        b.Extrude(outline[..10], tris, 1f, centre: outline[10]);
        return b.ToGameFrame();
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _p = [];
        private readonly List<Vector3> _n = [];
        private readonly List<Vector2> _t = [];
        private readonly List<int> _i = [];

        public int VertexCount => _p.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _p.Add(p);
            _n.Add(n);
            _t.Add(uv);
            return _p.Count - 1;
        }

        public void Tri(int a, int b, int c)
        {
            _i.Add(a);
            _i.Add(b);
            _i.Add(c);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }

        // Surface of revolution about y; the profile runs over the outside from top to bottom. The
        // texture's u wraps round with its middle (0.5) on the game's +z side, increasing to the viewer's right.
        public void Revolve(Ring[] profile, int segments, float planarRadius = 0f)
        {
            int start = VertexCount;
            for (int i = 0; i <= segments; i++)
            {
                float phi = 2f * MathF.PI * i / segments;
                float s = MathF.Sin(phi), c = MathF.Cos(phi);
                foreach (var r in profile)
                {
                    var pos = new Vector3(s * r.Rho, r.Y, c * r.Rho);
                    var nrm = Vector3.Normalize(new Vector3(s * r.NRho, r.NY, c * r.NRho));
                    var uv = planarRadius > 0
                        ? new Vector2(0.5f + 0.5f * pos.X / planarRadius, 0.5f + 0.5f * pos.Z / planarRadius)
                        : new Vector2((float)i / segments, r.V);
                    Vertex(pos, nrm, uv);
                }
            }
            int m = profile.Length;
            for (int i = 0; i < segments; i++)
                for (int j = 0; j + 1 < m; j++)
                {
                    int a = start + i * m + j;
                    Quad(a, a + 1, a + 1 + m, a + m);
                }
        }

        // A flat outline (counter-clockwise in x-y) pulled out along z to the given depth: front cap at
        // +z/2 (the camera side in the game's frame), back cap, and walls.
        public void Extrude(Vector2[] outline, (int, int, int)[] tris, float depth, Vector2? centre = null)
        {
            float hz = depth * 0.5f;
            var pts = centre is { } cpt ? [.. outline, cpt] : outline;
            float minX = pts.Min(p => p.X), maxX = pts.Max(p => p.X), minY = pts.Min(p => p.Y), maxY = pts.Max(p => p.Y);
            Vector2 Uv(Vector2 p) => new((p.X - minX) / MathF.Max(1e-6f, maxX - minX), 1f - (p.Y - minY) / MathF.Max(1e-6f, maxY - minY));

            int front = VertexCount;
            foreach (var p in pts) Vertex(new Vector3(p, hz), Vector3.UnitZ, Uv(p));
            foreach (var (a, b, c) in tris) Tri(front + a, front + b, front + c);

            int back = VertexCount;
            foreach (var p in pts) Vertex(new Vector3(p, -hz), -Vector3.UnitZ, new Vector2(1f - Uv(p).X, Uv(p).Y));
            foreach (var (a, b, c) in tris) Tri(back + a, back + c, back + b);

            for (int k = 0; k < outline.Length; k++)
            {
                var p = outline[k];
                var q = outline[(k + 1) % outline.Length];
                var e = q - p;
                if (e.LengthSquared() < 1e-12f) continue;
                var n = Vector3.Normalize(new Vector3(e.Y, -e.X, 0f));
                int s = Vertex(new Vector3(p, hz), n, new(0, 0));
                Vertex(new Vector3(p, -hz), n, new(0, 1));
                Vertex(new Vector3(q, -hz), n, new(1, 1));
                Vertex(new Vector3(q, hz), n, new(1, 0));
                Quad(s, s + 1, s + 2, s + 3);
            }
        }

        public MeshData ToGameFrame()
        {
            if (_p.Count > ushort.MaxValue) throw new InvalidOperationException("Mesh too large for 16-bit indices.");
            var pos = new Vector3[_p.Count];
            var nrm = new Vector3[_n.Count];
            for (int i = 0; i < pos.Length; i++)
            {
                pos[i] = _p[i] with { Z = -_p[i].Z };
                nrm[i] = _n[i] with { Z = -_n[i].Z };
            }
            var idx = new ushort[_i.Count];
            for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)_i[i];
            return new MeshData { Positions = pos, Normals = nrm, TexCoords = [.. _t], Indices = idx };
        }
    }
}
