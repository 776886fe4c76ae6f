using System.Numerics;
using LapRunners.Platform.Rendering;
using Raylib_cs;

namespace LapRunners.Desktop.Render;

/// <summary>Uploads geometry to raylib, converting from the game's frame (z away from the camera) to raylib's.</summary>
internal static class GpuMesh
{
    /// <summary>A mesh with every vertex stream the lit shader reads, allocated in raylib's memory.</summary>
    public static Mesh Allocate(int vertexCount, int triangleCount)
    {
        var mesh = new Mesh(vertexCount, triangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocTexCoords2();
        mesh.AllocColors();
        mesh.AllocIndices();
        return mesh;
    }

    /// <summary>A mesh with white vertex colours and no per-vertex emission: for items drawn one by one.</summary>
    public static Mesh Upload(MeshData data)
    {
        var mesh = Allocate(data.VertexCount, data.TriangleCount);
        var pos = mesh.VerticesAs<Vector3>();
        var nrm = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var uv2 = mesh.TexCoords2As<Vector2>();
        var col = mesh.ColorsAs<Color>();
        for (int i = 0; i < data.VertexCount; i++)
        {
            var p = data.Positions[i];
            var n = data.Normals[i];
            pos[i] = new Vector3(p.X, p.Y, -p.Z);
            nrm[i] = new Vector3(n.X, n.Y, -n.Z);
            uv[i] = data.TexCoords[i];
            uv2[i] = Vector2.Zero;
            col[i] = Color.White;
        }
        // Clockwise in the left-handed game frame is counter-clockwise once z is flipped: keep the order.
        data.Indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Uploads vertices already in raylib's frame.</summary>
    public static Mesh Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Vector2> extra, ReadOnlySpan<Color> colors, ReadOnlySpan<ushort> indices)
    {
        var mesh = Allocate(positions.Length, indices.Length / 3);
        positions.CopyTo(mesh.VerticesAs<Vector3>());
        normals.CopyTo(mesh.NormalsAs<Vector3>());
        uvs.CopyTo(mesh.TexCoordsAs<Vector2>());
        extra.CopyTo(mesh.TexCoords2As<Vector2>());
        colors.CopyTo(mesh.ColorsAs<Color>());
        indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public static Color ToColor(this Rgba c) => new(c.R, c.G, c.B, c.A);

    public static Vector3 ToRaylib(this Vector3 v) => new(v.X, v.Y, -v.Z);
}
