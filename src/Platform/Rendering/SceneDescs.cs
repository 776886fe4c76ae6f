using System.Numerics;
using System.Text.Json.Serialization;

namespace LapRunners.Platform.Rendering;

/// <summary>A perspective camera in the game's frame.</summary>
public struct CameraDesc
{
    public Vector3 Position;
    public Vector3 Target;
    public Vector3 Up;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView;
    public float Near;
    public float Far;

    public CameraDesc(Vector3 position, Vector3 target, float fieldOfView = 40f)
    {
        Position = position;
        Target = target;
        Up = Vector3.UnitY;
        FieldOfView = fieldOfView;
        Near = 0.1f;
        Far = 500f;
    }

    public readonly float NearOrDefault => Near > 0 ? Near : 0.1f;
    public readonly float FarOrDefault => Far > NearOrDefault ? Far : 500f;
    public readonly float FovOrDefault => FieldOfView is > 1f and < 179f ? FieldOfView : 40f;

    /// <summary>Camera basis (right, up, forward) in the game's left-handed frame.</summary>
    public readonly void Basis(out Vector3 right, out Vector3 up, out Vector3 forward)
    {
        forward = Target - Position;
        forward = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var u = Up.LengthSquared() > 1e-12f ? Up : Vector3.UnitY;
        right = Vector3.Cross(u, forward);
        if (right.LengthSquared() < 1e-12f) right = Vector3.Cross(Vector3.UnitZ, forward);
        right = Vector3.Normalize(right);
        up = Vector3.Cross(forward, right);
    }

    /// <summary>
    /// Pixel position (origin top-left) of a world point on a screen of the given size.
    /// Returns false when the point is behind the camera (the position is then meaningless).
    /// </summary>
    public readonly bool WorldToScreen(Vector3 world, Vector2 screenSize, out Vector2 screen)
    {
        Basis(out var r, out var u, out var f);
        var d = world - Position;
        float z = Vector3.Dot(d, f);
        if (z <= 1e-5f)
        {
            screen = default;
            return false;
        }
        float t = MathF.Tan(FovOrDefault * RenderMath.DegToRad * 0.5f);
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
        float nx = Vector3.Dot(d, r) / (z * t * aspect);
        float ny = Vector3.Dot(d, u) / (z * t);
        screen = new Vector2((nx + 1f) * 0.5f * screenSize.X, (1f - ny) * 0.5f * screenSize.Y);
        return true;
    }

    /// <summary>World units per pixel at a given distance along the view direction (for sizing labels).</summary>
    public readonly float WorldUnitsPerPixel(float distance, float screenHeight) =>
        2f * distance * MathF.Tan(FovOrDefault * RenderMath.DegToRad * 0.5f) / MathF.Max(1f, screenHeight);
}

/// <summary>One sun, hemispheric ambient, a rim light and distance fog.</summary>
public struct LightDesc
{
    /// <summary>Direction the sunlight travels (from the sun towards the scene), game frame.</summary>
    public Vector3 Direction;
    public Rgba SunColor;
    public float SunIntensity;
    /// <summary>Ambient from above (faces pointing up get this).</summary>
    public Rgba SkyAmbient;
    /// <summary>Ambient from below (faces pointing down get this).</summary>
    public Rgba GroundAmbient;
    public Rgba RimColor;
    /// <summary>0..1 strength of the soft light around silhouettes.</summary>
    public float RimStrength;
    /// <summary>Distance from the camera where fog starts and where it is full; FogEnd &lt;= FogStart turns fog off.</summary>
    public float FogStart;
    public float FogEnd;
    /// <summary>Fog colour; fully transparent means "the background's own colour".</summary>
    public Rgba FogColor;

    public static LightDesc Default => new()
    {
        Direction = new Vector3(-0.3f, -0.8f, 0.7f),
        SunColor = new Rgba(255, 247, 235),
        SunIntensity = 0.55f,
        SkyAmbient = new Rgba(160, 168, 190),
        GroundAmbient = new Rgba(125, 108, 104),
        RimColor = new Rgba(255, 255, 255),
        RimStrength = 0.35f,
        FogStart = 45f,
        FogEnd = 140f,
        FogColor = Rgba.Transparent,
    };
}

[JsonConverter(typeof(JsonStringEnumConverter<BackgroundKind>))]
public enum BackgroundKind
{
    /// <summary>A vertical sky gradient from <see cref="BackgroundDesc.Top"/> to <see cref="BackgroundDesc.Bottom"/>.</summary>
    Gradient,
    /// <summary>One colour, <see cref="BackgroundDesc.Top"/>.</summary>
    Solid,
    /// <summary>A repeated texture (<see cref="BackgroundDesc.Tile"/>) tinted with <see cref="BackgroundDesc.Top"/>.</summary>
    Tile,
}

/// <summary>What fills the screen behind the course. Keep one instance per theme: it is compared by reference first.</summary>
public sealed record BackgroundDesc
{
    public BackgroundKind Kind { get; init; } = BackgroundKind.Gradient;
    public Rgba Top { get; init; } = new(96, 178, 255);
    public Rgba Bottom { get; init; } = new(205, 238, 255);
    public TextureDesc? Tile { get; init; }
    /// <summary>On-screen size of one tile, as a fraction of the screen height.</summary>
    public float TileScreenFraction { get; init; } = 0.25f;
    /// <summary>How far the tiles follow the camera (0 = fixed to the screen, 1 = fixed to the world plane).</summary>
    public float Parallax { get; init; } = 0.3f;

    /// <summary>Scroll of the tiles in texture units; changes from frame to frame without a new description.</summary>
    public Vector2 TileOffset { get; set; }

    public static BackgroundDesc Sky(Rgba top, Rgba bottom) => new() { Kind = BackgroundKind.Gradient, Top = top, Bottom = bottom };

    public static BackgroundDesc Solid(Rgba color) => new() { Kind = BackgroundKind.Solid, Top = color, Bottom = color };

    public static BackgroundDesc Tiled(TextureDesc tile, Rgba tint) => new() { Kind = BackgroundKind.Tile, Tile = tile, Top = tint, Bottom = tint };

    /// <summary>The colour distant things fade towards.</summary>
    public Rgba FogColor => Kind switch
    {
        BackgroundKind.Gradient => Rgba.Lerp(Top, Bottom, 0.7f),
        BackgroundKind.Tile when Tile is not null => MultiplyColor(TexturePixels.AverageColor(Tile), Top),
        _ => Top,
    };

    private static Rgba MultiplyColor(Rgba a, Rgba b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255));
}
