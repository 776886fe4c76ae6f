/*
 * Batches moving items by texture, culling and fog, so that each batch costs one draw call. A
 * frame runs BeginStreams, then AppendItem for each item, then DrawStreams. AppendItem asks
 * StreamFor for a stream with room and writes world-space vertices into that mesh's CPU arrays;
 * DrawStreams sends the filled part to the GPU and draws it. The streams are a pool reused from
 * frame to frame: ReserveStreams fills it ahead of time, and UnloadStreams frees it.
 */
using System.Numerics;
using LapRunners.Platform.Rendering;
using Raylib_cs;

namespace LapRunners.Desktop.Render;

// Opaque moving items are transformed on the CPU and streamed into a few shared meshes each frame:
// software GL pays far more per draw call than per vertex for meshes this small.
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// Indices are ushort, so a stream must stay within 65536 vertices; here the highest index is
    /// 32767.
    /// </summary>
    private const int StreamVertexCapacity = 32768;
    private const int StreamIndexCapacity = 98304;

    private sealed class Stream
    {
        public Mesh Mesh;
        public int Vertices;
        public int Indices;
        public int Texture;
        public bool DoubleSided;
        public bool NoFog;
    }

    private readonly List<Stream> _streams = new(MinStreams);
    private int _streamsUsed;
    /// <summary>
    /// StreamFor only raises this, so ReserveStreams can size the pool from the busiest frame.
    /// </summary>
    private int _streamsPeak;
    /// <summary>
    /// Maps each draw state to the index in _streams of the stream now being filled for it.
    /// </summary>
    private readonly Dictionary<(int Texture, bool DoubleSided, bool NoFog), int> _openStream = new(2 * MinStreams);

    // A stream made inside a frame is a mesh made in a race frame (the first race once needed a sixth):
    // they are made with the course, enough for every frame so far and one more.
    private const int MinStreams = 8;

    private void ReserveStreams()
    {
        while (_streams.Count < Math.Max(MinStreams, _streamsPeak + 1)) _streams.Add(NewStream());
    }

    /// <summary>
    /// The mesh is uploaded as dynamic because DrawStreams rewrites its buffers, and stored only
    /// afterwards, since UploadMesh fills in the GPU ids through the ref.
    /// </summary>
    private Stream NewStream()
    {
        var mesh = GpuMesh.Allocate(StreamVertexCapacity, StreamIndexCapacity / 3);
        Raylib.UploadMesh(ref mesh, true);
        return new Stream { Mesh = mesh };
    }

    private void BeginStreams()
    {
        _streamsUsed = 0;
        _openStream.Clear();
    }

    private Stream StreamFor(int texture, bool doubleSided, bool noFog, int vertices, int indices)
    {
        var key = (texture, doubleSided, noFog);
        if (_openStream.TryGetValue(key, out int si))
        {
            var open = _streams[si];
            // An item is never split: with 32700 vertices held, one of 100 more would reach 32800
            // and goes to a new stream.
            if (open.Vertices + vertices <= StreamVertexCapacity && open.Indices + indices <= StreamIndexCapacity) return open;
        }
        if (_streamsUsed == _streams.Count) _streams.Add(NewStream());
        var s = _streams[_streamsUsed];
        s.Vertices = 0;
        s.Indices = 0;
        s.Texture = texture;
        s.DoubleSided = doubleSided;
        s.NoFog = noFog;
        // Replacing the key's entry retires a full stream from filling, but it stays below
        // _streamsUsed and is still drawn.
        _openStream[key] = _streamsUsed++;
        if (_streamsUsed > _streamsPeak) _streamsPeak = _streamsUsed;
        return s;
    }

    private void AppendItem(in RenderItem it)
    {
        var mesh = MeshFor(it.Shape, it.Size, DetailFor(it));
        var data = mesh.Cpu;
        var scale = MeshGeometry.UnitScale(it.Shape, it.Size);
        var world = scale == Vector3.One ? it.World : Matrix4x4.CreateScale(scale) * it.World;
        // A matrix flattened to zero on some axis has no inverse, so the item is skipped before it
        // claims a stream.
        if (!Matrix4x4.Invert(world, out var inv)) return;
        // The inverse transpose keeps normals perpendicular under uneven scale: scaling x by 2
        // turns (1, 1, 0) into (0.5, 1, 0) before normalising.
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirrored = world.GetDeterminant() < 0;
        var s = StreamFor(it.Texture, (it.Flags & RenderFlags.DoubleSided) != 0, (it.Flags & RenderFlags.NoFog) != 0,
            data.VertexCount, data.Indices.Length);
        if (data.VertexCount > StreamVertexCapacity || data.Indices.Length > StreamIndexCapacity) return;

        var pos = s.Mesh.VerticesAs<Vector3>();
        var nrm = s.Mesh.NormalsAs<Vector3>();
        var uv = s.Mesh.TexCoordsAs<Vector2>();
        var uv2 = s.Mesh.TexCoords2As<Vector2>();
        var col = s.Mesh.ColorsAs<Color>();
        var idx = s.Mesh.IndicesAs<ushort>();
        var tiling = it.TextureTiling == Vector2.Zero ? Vector2.One : it.TextureTiling;
        var color = it.Color.ToColor();
        // Emission and the unlit flag travel per vertex in the second texture coordinates, so
        // items that differ in them can share a draw call.
        var extra = new Vector2(Math.Clamp(it.Emission, 0f, 1f), (it.Flags & RenderFlags.Unlit) != 0 ? 1f : 0f);
        int v0 = s.Vertices;
        var srcPos = data.Positions;
        var srcNrm = data.Normals;
        var srcUv = data.TexCoords;
        for (int i = 0; i < srcPos.Length; i++)
        {
            var p = Vector3.Transform(srcPos[i], world);
            pos[v0 + i] = new Vector3(p.X, p.Y, -p.Z);
            var n = Vector3.TransformNormal(srcNrm[i], normalMatrix);
            float len = n.Length();
            n = len > 1e-12f ? n / len : Vector3.UnitY;
            nrm[v0 + i] = new Vector3(n.X, n.Y, -n.Z);
            uv[v0 + i] = srcUv[i] * tiling;
            uv2[v0 + i] = extra;
            col[v0 + i] = color;
        }
        var srcIdx = data.Indices;
        int i0 = s.Indices;
        for (int i = 0; i < srcIdx.Length; i += 3)
        {
            idx[i0 + i] = (ushort)(v0 + srcIdx[i]);
            // A mirroring transform reverses the winding; swapping the last two corners restores
            // it, so culling keeps the right side.
            idx[i0 + i + 1] = (ushort)(v0 + (mirrored ? srcIdx[i + 2] : srcIdx[i + 1]));
            idx[i0 + i + 2] = (ushort)(v0 + (mirrored ? srcIdx[i + 1] : srcIdx[i + 2]));
        }
        s.Vertices += srcPos.Length;
        s.Indices += srcIdx.Length;
        _stats.Items++;
        _stats.Triangles += data.TriangleCount;
    }

    private void DrawStreams()
    {
        for (int k = 0; k < _streamsUsed; k++)
        {
            var s = _streams[k];
            // A stream opened for an item too large for it can remain empty.
            if (s.Indices == 0) continue;
            var m = s.Mesh;
            int nv = s.Vertices;
            // Sizes are in bytes: 1000 vertices send 12000 for positions.
            Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexVertices, m.Vertices, nv * 12, 0);
            Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexNormals, m.Normals, nv * 12, 0);
            Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexTexCoords, m.TexCoords, nv * 8, 0);
            Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexTexCoords2, m.TexCoords2, nv * 8, 0);
            Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexColors, m.Colors, nv * 4, 0);
            Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexIndices, m.Indices, s.Indices * 2, 0);
            // Mesh is a struct, so this shortens only the local copy and the stream keeps its full
            // capacity.
            m.TriangleCount = s.Indices / 3;
            if (s.DoubleSided) Rlgl.DisableBackfaceCulling();
            var texture = TextureOf(s.Texture);
            UseShaderFor(texture, s.NoFog ? 0f : 1f);
            SetBlending(!IsOpaque(texture));
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
            Raylib.DrawMesh(m, _material, Matrix4x4.Identity);
            if (s.DoubleSided) Rlgl.EnableBackfaceCulling();
            _stats.DrawCalls++;
        }
    }

    /// <summary>
    /// _streamsUsed and _openStream keep their values, so BeginStreams must run before the next
    /// append or draw.
    /// </summary>
    private void UnloadStreams()
    {
        foreach (var s in _streams) Raylib.UnloadMesh(s.Mesh);
        _streams.Clear();
    }
}
