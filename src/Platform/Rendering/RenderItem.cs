using System.Numerics;

namespace LapRunners.Platform.Rendering;

/// <summary>
/// Shapes the renderer can draw. All are centred on the local origin; <see cref="RenderItem.Size"/> gives
/// their dimensions in local units as listed on each member.
/// </summary>
public enum MeshShape
{
    /// <summary>Size = width, height, depth.</summary>
    Box,
    /// <summary>Size = width, height, depth; edges rounded with a fixed radius (<see cref="MeshGeometry.BevelRadius"/>) whatever the size.</summary>
    RoundedBox,
    /// <summary>Size.X = diameter (scale the world matrix for an ellipsoid).</summary>
    Sphere,
    /// <summary>Size.X = radius, Size.Y = total height including both caps; axis local y.</summary>
    Capsule,
    /// <summary>Size.X = radius, Size.Y = height; axis local y.</summary>
    Cylinder,
    /// <summary>Size.X = base radius, Size.Y = height; base at -y/2, tip at +y/2.</summary>
    Cone,
    /// <summary>Size.X = ring radius (centre of the tube), Size.Y = tube radius; axis local y.</summary>
    Torus,
    /// <summary>Size.X = width, Size.Y = height; a flat square facing local -z (the camera).</summary>
    Quad,
    /// <summary>Size.X = radius; a flat round disc facing local +y (decals on the ground).</summary>
    Disc,
    /// <summary>Size = width, height, depth; a ramp whose top rises from the -x edge (height 0) to the +x edge.</summary>
    Wedge,
    /// <summary>Size.X = length, Size.Y = width, Size.Z = thickness; a flat arrow pointing local +x, facing -z.</summary>
    Arrow,
    /// <summary>Size.X = outer diameter, Size.Z = thickness; a five-pointed star facing -z, one point up.</summary>
    Star,
}

[Flags]
public enum RenderFlags
{
    None = 0,
    /// <summary>Alpha-blended, drawn after the opaque items, sorted back to front.</summary>
    Transparent = 1 << 0,
    /// <summary>Colour as given, no lighting (labels, effects, glow cores).</summary>
    Unlit = 1 << 1,
    /// <summary>Gets a soft dark disc on the ground beneath it.</summary>
    CastsBlobShadow = 1 << 2,
    /// <summary>Both faces drawn (quads seen from behind, confetti).</summary>
    DoubleSided = 1 << 3,
    /// <summary>Not faded into the distance fog.</summary>
    NoFog = 1 << 4,
    /// <summary>The blob shadow sits at <see cref="RenderItem.ShadowGroundY"/> instead of just below the item.</summary>
    ShadowAtGroundY = 1 << 5,
}

/// <summary>One thing to draw this frame (or in the static batch). A plain struct: fill arrays of them and reuse them.</summary>
public struct RenderItem
{
    /// <summary>Local-to-world transform in the game's frame (y up, z away from the camera), scale included.</summary>
    public Matrix4x4 World;
    public MeshShape Shape;
    /// <summary>The shape's own dimensions in local units; see <see cref="MeshShape"/>.</summary>
    public Vector3 Size;
    public Rgba Color;
    /// <summary>Texture id from the renderer's CreateTexture; 0 = none.</summary>
    public int Texture;
    /// <summary>Repeats of the texture across each face; zero means (1, 1).</summary>
    public Vector2 TextureTiling;
    /// <summary>0..1: how much the item glows with its own colour.</summary>
    public float Emission;
    public RenderFlags Flags;
    /// <summary>World y of the ground under the item; used with <see cref="RenderFlags.ShadowAtGroundY"/>.</summary>
    public float ShadowGroundY;

    public RenderItem(MeshShape shape, Matrix4x4 world, Vector3 size, Rgba color, RenderFlags flags = RenderFlags.None)
    {
        Shape = shape;
        World = world;
        Size = size;
        Color = color;
        Flags = flags;
    }

    public readonly Vector3 Position => World.Translation;

    public readonly bool Has(RenderFlags flag) => (Flags & flag) == flag;

    public static RenderItem Box(Vector3 center, Vector3 size, Rgba color, bool rounded = true) =>
        new(rounded ? MeshShape.RoundedBox : MeshShape.Box, Matrix4x4.CreateTranslation(center), size, color);

    public static RenderItem Sphere(Vector3 center, float diameter, Rgba color) =>
        new(MeshShape.Sphere, Matrix4x4.CreateTranslation(center), new Vector3(diameter), color);
}
