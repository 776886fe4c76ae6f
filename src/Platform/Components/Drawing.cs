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

    public Material Clone() => new()
    {
        Name = Name, Color = Color, MainTexture = MainTexture, TextureTiling = TextureTiling,
        Emission = Emission, Transparent = Transparent,
    };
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
}

/// <summary>The camera of the scene.</summary>
public sealed class CameraComponent : Component
{
    public float FieldOfView { get; set; } = 27f;

    public Rgba BackgroundTop { get; set; } = new(120, 200, 255);

    public Rgba BackgroundBottom { get; set; } = new(200, 235, 255);
}
