using System.Text.Json.Serialization;

namespace LapRunners.Platform.Rendering;

[JsonConverter(typeof(JsonStringEnumConverter<TexturePattern>))]
public enum TexturePattern
{
    /// <summary>Color1 all over.</summary>
    Solid,
    /// <summary>Horizontal bands (hoops around a shirt): Color1/Color2, and Color3 every other stripe when set. Count = stripes down the height; Scale = stripe width (1 = half of each period).</summary>
    Stripes,
    /// <summary>Vertical bands: Count = stripes across a height's worth of width; Scale = stripe width.</summary>
    VerticalStripes,
    /// <summary>45-degree bands; Count = stripes down the height; Scale = stripe width.</summary>
    Diagonal,
    /// <summary>Gingham: Color2 bands both ways over Color1, darker where they cross (Color3 if set). Count = bands down the height.</summary>
    Checks,
    /// <summary>Hard checkerboard of Color1 and Color2; Count = squares down the height.</summary>
    Chequer,
    /// <summary>Five-pointed stars of Color2 over Color1 (outlined in Color3 if set). Count = rows; Scale = star size.</summary>
    Stars,
    /// <summary>Polka dots of Color2 over Color1 (rings of Color3 if set). Count = rows; Scale = dot size.</summary>
    Dots,
    /// <summary>A big number (<see cref="TextureDesc.Number"/>) in Color2 on Color1, outlined in Color3 if set.</summary>
    Number,
    /// <summary>Top Color1 to bottom Color2, through Color3 in the middle if set.</summary>
    Gradient,
    /// <summary>A zigzag band of Color2 across Color1 (thin Color3 bands beside it if set). Count = teeth across a height's worth of width; Scale = band thickness.</summary>
    Zigzag,
    /// <summary>Color1 on top, Color2 below, a Color3 line between them if set.</summary>
    TwoTone,
    /// <summary>Soft mottling of Color1 with Color2; Scale = blob size (1 = 16 pixels).</summary>
    Noise,
    /// <summary>Bricks of Color1 with Color2 mortar, some tinted towards Color3 if set. Count = rows.</summary>
    Bricks,
    /// <summary>A picture file (<see cref="TextureDesc.ImageFile"/>, PNG) the host reads; Color1 all over where it cannot.</summary>
    Image,
}

/// <summary>
/// A procedural texture that data files can hold. Colours with zero alpha count as "not set" where a
/// pattern treats a colour as optional (Color3 mostly). Patterns repeat seamlessly left to right, so they
/// wrap around a torso; image row 0 is the top.
/// </summary>
public sealed record TextureDesc
{
    public TexturePattern Pattern { get; init; } = TexturePattern.Solid;
    public Rgba Color1 { get; init; } = Rgba.White;
    public Rgba Color2 { get; init; } = Rgba.Black;
    public Rgba Color3 { get; init; } = Rgba.Transparent;
    public int Count { get; init; } = 4;
    public float Scale { get; init; } = 1f;
    public int Number { get; init; }
    public int Width { get; init; } = 128;
    public int Height { get; init; } = 128;
    public int Seed { get; init; }
    /// <summary>For <see cref="TexturePattern.Image"/>: the picture's file.</summary>
    public string? ImageFile { get; init; }

    public const int MaxSize = 4096;

    /// <summary>A picture from a file, shown at <paramref name="width"/> x <paramref name="height"/>; <paramref name="fallback"/> where it cannot be read.</summary>
    public static TextureDesc FromFile(string file, int width, int height, Rgba fallback) =>
        new() { Pattern = TexturePattern.Image, ImageFile = file, Width = width, Height = height, Color1 = fallback };

    /// <summary>A shirt-sized texture (2:1, because it wraps around the torso).</summary>
    public static TextureDesc Shirt(TexturePattern pattern, Rgba c1, Rgba c2, Rgba c3 = default, int count = 4, int number = 0) =>
        new() { Pattern = pattern, Color1 = c1, Color2 = c2, Color3 = c3, Count = count, Number = number, Width = 256, Height = 128 };
}
