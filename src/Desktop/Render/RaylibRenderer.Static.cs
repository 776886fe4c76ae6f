using System.Numerics;
using LapRunners.Platform.Rendering;
using Raylib_cs;

namespace LapRunners.Desktop.Render;

public sealed unsafe partial class RaylibRenderer
{
    private readonly record struct StaticBatch(Mesh Mesh, int Texture, bool DoubleSided, bool NoFog, Vector3 Min, Vector3 Max, int Triangles);

    private readonly record struct GroupKey(int Texture, bool DoubleSided, bool NoFog, int ChunkX, int ChunkY);

    /// <summary>
    /// Static geometry is cut into square chunks of this size (world units, in x and y) so that the parts
    /// of the course out of view cost nothing: software GL transforms every vertex it is given.
    /// </summary>
    public float StaticChunkSize { get; set; } = 24f;

    private readonly List<StaticBatch> _staticBatches = [];
    private RenderItem[] _staticTransparent = [];
    private int _staticTransparentCount;
    private RenderItem[] _staticShadowCasters = [];
    private int _staticShadowCount;

    /// <summary>Number of merged meshes the static items became (for tests and the debug view).</summary>
    public int StaticMeshCount => _staticBatches.Count;

    private const int MaxBatchVertices = 65000; // 16-bit indices

    /// <summary>Static curved items with a half extent above this (world units) get the fine mesh.</summary>
    public float StaticHighDetailSize { get; set; } = 2f;

    /// <summary>
    /// Bakes the items into merged meshes (vertex colours; one mesh per texture and face mode, split at
    /// 65k vertices). Transparent items stay separate so they can be sorted with the moving ones.
    /// </summary>
    public void SetStaticBatch(ReadOnlySpan<RenderItem> items)
    {
        _built.StaticBatches++;
        ObjectDisposedException.ThrowIf(_disposed, this);
        ClearStaticBatch();
        ReserveStreams();
        var cpu = new Dictionary<MeshKey, MeshData>();
        var groups = new Dictionary<GroupKey, BatchBuilder>();
        var transparent = new List<RenderItem>();
        var shadows = new List<RenderItem>();

        foreach (ref readonly var it in items)
        {
            if ((it.Flags & RenderFlags.CastsBlobShadow) != 0) shadows.Add(it);
            if ((it.Flags & RenderFlags.Transparent) != 0 || it.Color.A < 255)
            {
                transparent.Add(it);
                continue;
            }
            // The camera is not known here: big round things get the fine mesh, small ones the coarse.
            var ext = MeshGeometry.WorldHalfExtents(it.Shape, it.Size, it.World);
            var detail = MathF.Max(ext.X, MathF.Max(ext.Y, ext.Z)) > StaticHighDetailSize ? MeshDetail.High : MeshDetail.Low;
            var key = MeshKey.For(it.Shape, it.Size, detail);
            if (!cpu.TryGetValue(key, out var data))
            {
                data = MeshGeometry.Build(it.Shape, key.Size, key.Detail);
                cpu[key] = data;
            }
            var c = it.World.Translation;
            float chunk = MathF.Max(1f, StaticChunkSize);
            var gk = new GroupKey(it.Texture, (it.Flags & RenderFlags.DoubleSided) != 0, (it.Flags & RenderFlags.NoFog) != 0,
                (int)MathF.Floor(c.X / chunk), (int)MathF.Floor(c.Y / chunk));
            if (!groups.TryGetValue(gk, out var b))
            {
                b = new BatchBuilder();
                groups[gk] = b;
            }
            if (b.VertexCount + data.VertexCount > MaxBatchVertices) Flush(b, gk);
            b.Add(it, data);
        }
        foreach (var (gk, b) in groups) Flush(b, gk);

        _staticTransparent = [.. transparent];
        _staticTransparentCount = _staticTransparent.Length;
        _staticShadowCasters = [.. shadows];
        _staticShadowCount = _staticShadowCasters.Length;
    }

    private void Flush(BatchBuilder b, GroupKey key)
    {
        if (b.VertexCount == 0) return;
        var mesh = GpuMesh.Upload(b.Positions.ToArray(), b.Normals.ToArray(), b.Uvs.ToArray(), b.Extra.ToArray(), b.Colors.ToArray(), b.Indices.ToArray());
        _staticBatches.Add(new StaticBatch(mesh, key.Texture, key.DoubleSided, key.NoFog, b.Min, b.Max, b.Indices.Count / 3));
        b.Clear();
    }

    private void ClearStaticBatch()
    {
        foreach (var b in _staticBatches) Raylib.UnloadMesh(b.Mesh);
        _staticBatches.Clear();
        _staticTransparentCount = 0;
        _staticShadowCount = 0;
    }

    /// <summary>Collects transformed vertices in raylib's frame for one merged mesh.</summary>
    private sealed class BatchBuilder
    {
        public readonly List<Vector3> Positions = [];
        public readonly List<Vector3> Normals = [];
        public readonly List<Vector2> Uvs = [];
        public readonly List<Vector2> Extra = [];
        public readonly List<Color> Colors = [];
        public readonly List<ushort> Indices = [];

        public int VertexCount => Positions.Count;
        public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);

        public void Add(in RenderItem it, MeshData data)
        {
            var scale = MeshGeometry.UnitScale(it.Shape, it.Size);
            var world = scale == Vector3.One ? it.World : Matrix4x4.CreateScale(scale) * it.World;
            if (!Matrix4x4.Invert(world, out var inv)) return; // flattened to nothing: nothing to see
            var normalMatrix = Matrix4x4.Transpose(inv);
            bool mirrored = world.GetDeterminant() < 0;
            var tiling = it.TextureTiling == Vector2.Zero ? Vector2.One : it.TextureTiling;
            var color = it.Color.ToColor();
            var extra = new Vector2(Math.Clamp(it.Emission, 0f, 1f), (it.Flags & RenderFlags.Unlit) != 0 ? 1f : 0f);
            int start = Positions.Count;
            for (int i = 0; i < data.VertexCount; i++)
            {
                var p = Vector3.Transform(data.Positions[i], world);
                Min = Vector3.Min(Min, p);
                Max = Vector3.Max(Max, p);
                Positions.Add(p.ToRaylib());
                var n = Vector3.TransformNormal(data.Normals[i], normalMatrix);
                n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
                Normals.Add(n.ToRaylib());
                Uvs.Add(data.TexCoords[i] * tiling);
                Extra.Add(extra);
                Colors.Add(color);
            }
            var idx = data.Indices;
            for (int i = 0; i < idx.Length; i += 3)
            {
                Indices.Add((ushort)(start + idx[i]));
                Indices.Add((ushort)(start + (mirrored ? idx[i + 2] : idx[i + 1])));
                Indices.Add((ushort)(start + (mirrored ? idx[i + 1] : idx[i + 2])));
            }
        }

        public void Clear()
        {
            Positions.Clear();
            Normals.Clear();
            Uvs.Clear();
            Extra.Clear();
            Colors.Clear();
            Indices.Clear();
            Min = new Vector3(float.MaxValue);
            Max = new Vector3(float.MinValue);
        }
    }
}
