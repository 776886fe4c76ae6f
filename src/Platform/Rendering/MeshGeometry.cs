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
public enum MeshDetail { Low, High }

public static class MeshGeometry
{
    /// <summary>Edge radius of rounded boxes, in world units, whatever the box size.</summary>
    public const float BevelRadius = 0.12f;

    /// <summary>Segment counts for one level of detail.</summary>
    private readonly record struct Lod(int Round, int SphereRings, int capRings, int TubeSteps, int BevelSteps);

    private static readonly Lod LowLod = new(12, 7, 3, 8, 1);
    private static readonly Lod HighLod = new(24, 12, 5, 12, 3);

    private static Lod LodOf(MeshDetail detail) => detail == MeshDetail.High ? HighLod : LowLod;

    /// <summary>True when the shape has curved parts whose triangle count depends on the detail level.</summary>
    public static bool HasDetailLevels(MeshShape shape) =>
        shape is MeshShape.RoundedBox or MeshShape.Sphere or MeshShape.Capsule or MeshShape.Cylinder
            or MeshShape.Cone or MeshShape.Torus or MeshShape.Disc;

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
        MeshShape.Torus => TorusHalfExtents(size),
        MeshShape.Quad => new Vector3(MathF.Abs(size.X) * 0.5f, MathF.Abs(size.Y) * 0.5f, 0f),
        MeshShape.Disc => new Vector3(MathF.Abs(size.X), 0f, MathF.Abs(size.X)),
        MeshShape.Star => new Vector3(MathF.Abs(size.X) * 0.5f, MathF.Abs(size.X) * 0.5f, MathF.Abs(size.Z) * 0.5f),
        _ => Vector3.Abs(size) * 0.5f,
    };

    private static Vector3 TorusHalfExtents(Vector3 size)
    {
        // Same limits as the mesh: the hole never closes.
        float tube = MathF.Max(1e-4f, MathF.Abs(size.Y));
        float ring = MathF.Max(MathF.Abs(size.X), tube * 1.01f);
        return new Vector3(ring + tube, tube, ring + tube);
    }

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
    public static MeshData Build(MeshShape shape, Vector3 size, MeshDetail detail = MeshDetail.High) => shape switch
    {
        MeshShape.Box => Box(Vector3.One),
        MeshShape.RoundedBox => RoundedBox(size, BevelRadius, detail),
        MeshShape.Sphere => Sphere(0.5f, LodOf(detail)),
        MeshShape.Capsule => Capsule(size.X, size.Y, detail),
        MeshShape.Cylinder => Cylinder(1f, 1f, LodOf(detail)),
        MeshShape.Cone => Cone(1f, 1f, LodOf(detail)),
        MeshShape.Torus => Torus(size.X, size.Y, detail),
        MeshShape.Quad => Quad(),
        MeshShape.Disc => Disc(1f, LodOf(detail)),
        MeshShape.Wedge => Wedge(),
        MeshShape.Arrow => Arrow(),
        MeshShape.Star => Star(),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, null),
    };

    // Generators below work in a right-handed frame with counter-clockwise front faces (the way most
    // geometry code is written) and flip z once at the end.

    public static MeshData Box(Vector3 size) => BoxGrid(size, 0f, 0);

    public static MeshData RoundedBox(Vector3 size, float radius, MeshDetail detail = MeshDetail.High)
    {
        var half = Vector3.Abs(size) * 0.5f;
        float r = MathF.Min(radius, MathF.Min(half.X, MathF.Min(half.Y, half.Z)) * 0.98f);
        if (r <= 1e-4f) return BoxGrid(size, 0f, 0);
        return detail == MeshDetail.High ? BoxGrid(size, r, LodOf(detail).BevelSteps) : ChamferBox(size, r);
    }

    // A box with its edges cut at 45 degrees, whose normals blend across the cut: it shades like a
    // rounded edge from any distance where the edge is a few pixels wide, with 44 triangles instead of 100+.
    private static MeshData ChamferBox(Vector3 size, float r)
    {
        var b = new Builder();
        var e = Vector3.Abs(size) * 0.5f;
        var inner = e - new Vector3(r);
        // Vertex for face (axis a, side sa) at the corner with signs s (s[a] == sa).
        var index = new Dictionary<(int, int, int, int), int>();
        int V(int a, int sx, int sy, int sz)
        {
            if (index.TryGetValue((a, sx, sy, sz), out int i)) return i;
            var s = new Vector3(sx, sy, sz);
            var p = s * inner;
            var n = Vector3.Zero;
            switch (a)
            {
                case 0: p.X = sx * e.X; n.X = sx; break;
                case 1: p.Y = sy * e.Y; n.Y = sy; break;
                default: p.Z = sz * e.Z; n.Z = sz; break;
            }
            var uv = a switch
            {
                0 => new Vector2(0.5f - sx * p.Z / (2 * e.Z), 0.5f - p.Y / (2 * e.Y)),
                1 => new Vector2(0.5f + p.X / (2 * e.X), 0.5f + sy * p.Z / (2 * e.Z)),
                _ => new Vector2(0.5f + sz * p.X / (2 * e.X), 0.5f - p.Y / (2 * e.Y)),
            };
            i = b.Vertex(p, n, uv);
            index[(a, sx, sy, sz)] = i;
            return i;
        }
        static (int, int, int) With(int axis, int value, int sx, int sy, int sz) =>
            axis == 0 ? (value, sy, sz) : axis == 1 ? (sx, value, sz) : (sx, sy, value);

        int[] signs = [-1, 1];
        // Faces
        for (int a = 0; a < 3; a++)
            foreach (int sa in signs)
            {
                int u = (a + 1) % 3, w = (a + 2) % 3;
                var c = new int[4];
                int k = 0;
                foreach (var (su, sw) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
                {
                    var (x, y, z) = With(a, sa, 0, 0, 0);
                    (x, y, z) = With(u, su, x, y, z);
                    (x, y, z) = With(w, sw, x, y, z);
                    c[k++] = V(a, x, y, z);
                }
                b.QuadOutward(c[0], c[1], c[2], c[3]);
            }
        // Edges between two faces
        for (int a = 0; a < 3; a++)
            for (int bAxis = a + 1; bAxis < 3; bAxis++)
            {
                int cAxis = 3 - a - bAxis;
                foreach (int sa in signs)
                    foreach (int sb in signs)
                    {
                        var (x0, y0, z0) = With(cAxis, -1, 0, 0, 0);
                        (x0, y0, z0) = With(a, sa, x0, y0, z0);
                        (x0, y0, z0) = With(bAxis, sb, x0, y0, z0);
                        var (x1, y1, z1) = With(cAxis, 1, x0, y0, z0);
                        b.QuadOutward(V(a, x0, y0, z0), V(a, x1, y1, z1), V(bAxis, x1, y1, z1), V(bAxis, x0, y0, z0));
                    }
            }
        // Corners
        foreach (int sx in signs)
            foreach (int sy in signs)
                foreach (int sz in signs)
                    b.TriOutward(V(0, sx, sy, sz), V(1, sx, sy, sz), V(2, sx, sy, sz));
        return b.ToGameFrame();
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
        void Add(float c)
        {
            if (list.Count == 0 || c - list[^1] > 1e-6f) list.Add(c); // thin boxes have no flat middle
        }
        for (int k = steps; k >= 0; k--) Add(-inner - r * MathF.Tan(k * MathF.PI / 4f / steps));
        for (int k = 0; k <= steps; k++) Add(inner + r * MathF.Tan(k * MathF.PI / 4f / steps));
        return [.. list];
    }

    /// <summary>Profile point for a surface of revolution about y: radius, height, normal (radial, y), v.</summary>
    private readonly record struct Ring(float Rho, float Y, float NRho, float NY, float V);

    private static MeshData Sphere(float radius, Lod lod)
    {
        var b = new Builder();
        int rings = lod.SphereRings;
        var prof = new Ring[rings + 1];
        for (int j = 0; j <= rings; j++)
        {
            float t = MathF.PI * j / rings;
            prof[j] = new Ring(radius * MathF.Sin(t), radius * MathF.Cos(t), MathF.Sin(t), MathF.Cos(t), (float)j / rings);
        }
        b.Revolve(prof, lod.Round);
        return b.ToGameFrame();
    }

    public static MeshData Capsule(float radius, float height, MeshDetail detail = MeshDetail.High)
    {
        var lod = LodOf(detail);
        radius = MathF.Max(1e-4f, radius);
        height = MathF.Max(height, 2f * radius);
        float half = height * 0.5f, straight = half - radius;
        var b = new Builder();
        int capRings = lod.capRings;
        var prof = new List<Ring>();
        for (int j = 0; j <= capRings; j++)
        {
            float t = MathF.PI * 0.5f * j / capRings;
            float y = straight + radius * MathF.Cos(t);
            prof.Add(new Ring(radius * MathF.Sin(t), y, MathF.Sin(t), MathF.Cos(t), (half - y) / height));
        }
        // With no straight part the two caps meet at the equator: do not repeat that ring.
        for (int j = straight > 1e-5f ? 0 : 1; j <= capRings; j++)
        {
            float t = MathF.PI * 0.5f + MathF.PI * 0.5f * j / capRings;
            float y = -straight + radius * MathF.Cos(t);
            prof.Add(new Ring(radius * MathF.Sin(t), y, MathF.Sin(t), MathF.Cos(t), (half - y) / height));
        }
        b.Revolve([.. prof], lod.Round);
        return b.ToGameFrame();
    }

    private static MeshData Cylinder(float radius, float height, Lod lod)
    {
        int segments = lod.Round;
        float h = height * 0.5f;
        var b = new Builder();
        b.Revolve([new Ring(0, h, 0, 1, 0), new Ring(radius, h, 0, 1, 0)], segments, planarRadius: radius);
        b.Revolve([new Ring(radius, h, 1, 0, 0), new Ring(radius, -h, 1, 0, 1)], segments);
        b.Revolve([new Ring(radius, -h, 0, -1, 0), new Ring(0, -h, 0, -1, 0)], segments, planarRadius: radius);
        return b.ToGameFrame();
    }

    private static MeshData Cone(float radius, float height, Lod lod)
    {
        int segments = lod.Round;
        float h = height * 0.5f;
        var n = Vector2.Normalize(new Vector2(height, radius));
        var b = new Builder();
        b.Revolve([new Ring(0, h, n.X, n.Y, 0), new Ring(radius, -h, n.X, n.Y, 1)], segments);
        b.Revolve([new Ring(radius, -h, 0, -1, 0), new Ring(0, -h, 0, -1, 0)], segments, planarRadius: radius);
        return b.ToGameFrame();
    }

    public static MeshData Torus(float ringRadius, float tubeRadius, MeshDetail detail = MeshDetail.High)
    {
        var lod = LodOf(detail);
        tubeRadius = MathF.Max(1e-4f, MathF.Abs(tubeRadius));
        ringRadius = MathF.Max(MathF.Abs(ringRadius), tubeRadius * 1.01f);
        int steps = lod.TubeSteps;
        var prof = new Ring[steps + 1];
        for (int j = 0; j <= steps; j++)
        {
            // Round the tube: top, outside, bottom, inside, top again.
            float a = MathF.PI * 0.5f - 2f * MathF.PI * j / steps;
            prof[j] = new Ring(ringRadius + tubeRadius * MathF.Cos(a), tubeRadius * MathF.Sin(a), MathF.Cos(a), MathF.Sin(a), (float)j / steps);
        }
        var b = new Builder();
        b.Revolve(prof, lod.Round + lod.Round / 3);
        return b.ToGameFrame();
    }

    private static MeshData Disc(float radius, Lod lod)
    {
        var b = new Builder();
        b.Revolve([new Ring(0, 0, 0, 1, 0), new Ring(radius, 0, 0, 1, 0)], lod.Round + 4, planarRadius: radius);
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

        // Winds the triangle counter-clockwise as seen from the side its vertex normals point to.
        public void TriOutward(int a, int b, int c)
        {
            var n = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
            if (n.LengthSquared() < 1e-14f) return; // collapsed (box thinner than its bevel)
            if (Vector3.Dot(n, _n[a] + _n[b] + _n[c]) < 0) Tri(a, c, b);
            else Tri(a, b, c);
        }

        public void QuadOutward(int a, int b, int c, int d)
        {
            TriOutward(a, b, c);
            TriOutward(a, c, d);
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
                    // Skip the slivers that collapse to a point at a pole.
                    if (profile[j + 1].Rho > 0) Tri(a, a + 1, a + 1 + m);
                    if (profile[j].Rho > 0) Tri(a, a + 1 + m, a + m);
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
