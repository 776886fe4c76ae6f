using LapRunners.Platform.Rendering;

namespace LapRunners.Platform;

public enum UiFillMode { None, Horizontal, Vertical }

public enum UiShape { RoundedRect, Circle, TriangleDown, TriangleUp, Crown, Coin }

/// <summary>A filled shape or a picture, optionally filled only in part (bars).</summary>
public sealed class UiImage : UiElement
{
    public Rgba Color { get; set; } = Rgba.White;
    public Rgba Outline { get; set; } = Rgba.Transparent;
    public float OutlineWidth { get; set; } = 3f;
    public float CornerRadius { get; set; } = 10f;
    public UiShape Shape { get; set; } = UiShape.RoundedRect;
    /// <summary>How <see cref="Fill"/> cuts the shape: from the left (horizontal) or from the bottom (vertical).</summary>
    public UiFillMode FillMode { get; set; } = UiFillMode.Horizontal;
    /// <summary>0..1: how much is filled.</summary>
    public float Fill { get; set; } = 1f;
    public TextureDesc? Texture { get; set; }
    /// <summary>A soft highlight on the upper part.</summary>
    public bool Sheen { get; set; }
}
