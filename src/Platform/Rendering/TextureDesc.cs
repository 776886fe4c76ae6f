using System.Text.Json;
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
[JsonConverter(typeof(TextureDescJsonConverter))]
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

/// <summary>
/// Reads a texture description field by field onto its defaults (names in any case; fields it does not
/// know are skipped). A generated reader would set every init-only field a file leaves out to zero.
/// </summary>
public sealed class TextureDescJsonConverter : JsonConverter<TextureDesc>
{
    private static readonly JsonConverter<TexturePattern> Patterns =
        (JsonConverter<TexturePattern>)new JsonStringEnumConverter<TexturePattern>().CreateConverter(typeof(TexturePattern), new JsonSerializerOptions());
    private static readonly RgbaJsonConverter Colours = new();

    public override TextureDesc Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("A texture must be an object such as {\"Pattern\": \"Stripes\"}.");
        var d = new TextureDesc();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string name = reader.GetString()!;
            reader.Read();
            try
            {
                d = name.ToLowerInvariant() switch
                {
                    "pattern" => d with { Pattern = Patterns.Read(ref reader, typeof(TexturePattern), options) },
                    "color1" => d with { Color1 = Colours.Read(ref reader, typeof(Rgba), options) },
                    "color2" => d with { Color2 = Colours.Read(ref reader, typeof(Rgba), options) },
                    "color3" => d with { Color3 = Colours.Read(ref reader, typeof(Rgba), options) },
                    "count" => d with { Count = reader.GetInt32() },
                    "scale" => d with { Scale = reader.GetSingle() },
                    "number" => d with { Number = reader.GetInt32() },
                    "width" => d with { Width = reader.GetInt32() },
                    "height" => d with { Height = reader.GetInt32() },
                    "seed" => d with { Seed = reader.GetInt32() },
                    "imagefile" => d with { ImageFile = reader.TokenType == JsonTokenType.Null ? null : reader.GetString() },
                    _ => Skip(ref reader, d),
                };
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                throw new JsonException($"texture field '{name}': {e.Message}");
            }
        }
        if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("A texture object is not closed.");
        return d;
    }

    private static TextureDesc Skip(ref Utf8JsonReader reader, TextureDesc d)
    {
        reader.Skip();
        return d;
    }

    public override void Write(Utf8JsonWriter writer, TextureDesc value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WritePropertyName(nameof(TextureDesc.Pattern));
        Patterns.Write(writer, value.Pattern, options);
        writer.WriteString(nameof(TextureDesc.Color1), value.Color1.ToHex());
        writer.WriteString(nameof(TextureDesc.Color2), value.Color2.ToHex());
        writer.WriteString(nameof(TextureDesc.Color3), value.Color3.ToHex());
        writer.WriteNumber(nameof(TextureDesc.Count), value.Count);
        writer.WriteNumber(nameof(TextureDesc.Scale), value.Scale);
        writer.WriteNumber(nameof(TextureDesc.Number), value.Number);
        writer.WriteNumber(nameof(TextureDesc.Width), value.Width);
        writer.WriteNumber(nameof(TextureDesc.Height), value.Height);
        writer.WriteNumber(nameof(TextureDesc.Seed), value.Seed);
        if (value.ImageFile != null) writer.WriteString(nameof(TextureDesc.ImageFile), value.ImageFile);
        writer.WriteEndObject();
    }
}
