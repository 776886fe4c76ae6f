using System.Numerics;
using LapRunners.Platform.Rendering;

namespace LapRunners.Platform;

/// <summary>A surface look shared by renderers: a colour, an optional procedural texture and a glow.</summary>
public sealed class Material
{
    public string Name { get; set; } = "";

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>The main texture; a runner's shirt is its body material's main texture.</summary>
    public TextureDesc? MainTexture { get; set; }

    public Vector2 TextureTiling { get; set; } = Vector2.One;

    public float Emission { get; set; }

    public bool Transparent { get; set; }

    /// <summary>Raised when the texture changes so the host can upload the new one.</summary>
    public int Version { get; private set; }

    public void Touch() => Version++;

    private Dictionary<string, Rgba>? colors;
    private Dictionary<string, Vector2>? offsets;

    /// <summary>A named colour of the material's shader ("_GradientTopColor" and the like).</summary>
    public void SetColor(string name, Rgba color)
    {
        colors ??= new Dictionary<string, Rgba>();
        colors[name] = color;
    }

    /// <summary>The named colour, or <see cref="Color"/> when it was never set.</summary>
    public Rgba GetColor(string name) => colors != null && colors.TryGetValue(name, out var c) ? c : Color;

    public bool HasColor(string name) => colors != null && colors.ContainsKey(name);

    /// <summary>Offset of a named texture ("_MainTex"), in texture units.</summary>
    public void SetTextureOffset(string name, Vector2 offset)
    {
        offsets ??= new Dictionary<string, Vector2>();
        offsets[name] = offset;
    }

    public Vector2 GetTextureOffset(string name) => offsets != null && offsets.TryGetValue(name, out var o) ? o : Vector2.Zero;

    public Material Clone()
    {
        var m = new Material
        {
            Name = Name, Color = Color, MainTexture = MainTexture, TextureTiling = TextureTiling,
            Emission = Emission, Transparent = Transparent,
        };
        if (colors != null) m.colors = new Dictionary<string, Rgba>(colors);
        if (offsets != null) m.offsets = new Dictionary<string, Vector2>(offsets);
        return m;
    }
}

/// <summary>Draws one mesh shape with the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape { get; set; } = MeshShape.RoundedBox;

    /// <summary>Dimensions of the shape in local units (box size; sphere diameter; capsule radius and height).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Extra rotation of the shape in the object's local space.</summary>
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Material? Material { get; set; }

    /// <summary>Used when no material is set.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    public bool Visible { get; set; } = true;

    /// <summary>Never moves: the host may merge it with other static geometry.</summary>
    public bool IsStatic { get; set; }

    public bool CastsShadow { get; set; }

    /// <summary>Layers the shadow may fall on: the host looks straight down for the nearest of them.</summary>
    public int ShadowLayerMask { get; set; } = LayerMask.Everything;

    public RenderFlags ExtraFlags { get; set; }
}

/// <summary>A text shown at the object's position on screen, such as a runner's name.</summary>
public sealed class TextLabel : Component, IFontText
{
    public string Text { get; set; } = "";
    public string Font { get; set; } = "";
    public string FontMaterial { get; set; } = "";

    public Rgba Color { get; set; } = Rgba.White;

    public Rgba Outline { get; set; } = new(30, 30, 40);

    /// <summary>Height of the letters in pixels at 720 pixels of window height.</summary>
    public float FontSize { get; set; } = 22f;

    public bool Visible { get; set; } = true;

    /// <summary>Labels that would overlap on screen are stacked: a higher one keeps its place and is drawn on top.</summary>
    public int Priority { get; set; }
}

/// <summary>
/// A plane behind everything: a repeated texture (the material's main texture and "_MainTex" offset),
/// one colour or a gradient (the material's "_GradientTopColor" and "_GradientBottomColor"). The first
/// active one in the scene is drawn.
/// </summary>
public sealed class BackgroundPlane : Component
{
    public BackgroundKind Kind { get; set; } = BackgroundKind.Gradient;

    public Material Material { get; set; } = new();

    /// <summary>On-screen size of one tile, as a fraction of the screen height.</summary>
    public float TileScreenFraction { get; set; } = 0.5f;

    /// <summary>How far the tiles follow the camera (0 = fixed to the screen, 1 = fixed to the course).</summary>
    public float Parallax { get; set; } = 0.15f;
}

/// <summary>The camera of the scene.</summary>
public sealed class CameraComponent : Component
{
    public float FieldOfView { get; set; } = 27f;

    public Rgba BackgroundTop { get; set; } = new(120, 200, 255);

    public Rgba BackgroundBottom { get; set; } = new(200, 235, 255);
}

/// <summary>How the scene is drawn as a whole (one per scene).</summary>
public sealed class RenderSettings
{
    /// <summary>Shadows under the objects that cast one; off draws none.</summary>
    public bool Shadows { get; set; } = true;

    public static RenderSettings Current => SharedObjects.Of<RenderSettings>();
}
