/*
 * Stores a colour as four bytes and converts it to and from hex text, 0..1 floats and JSON
 * strings. Hex parsing goes through TryFromHex; FromHex turns its failure into a FormatException
 * and the JSON converter into a JsonException. Float channels go through ToByte, which clamps and
 * rounds, while Lerp clamps t once and blends the bytes in Mix.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace LapRunners.Platform.Rendering;

/// <summary>An 8-bit sRGB colour with straight (not premultiplied) alpha.</summary>
[JsonConverter(typeof(RgbaJsonConverter))]
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    /// <summary>
    /// Equals default(Rgba), so a colour argument left at its default has zero alpha, which
    /// TextureDesc reads as "not set".
    /// </summary>
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static Rgba FromHex(ReadOnlySpan<char> hex)
    {
        if (!TryFromHex(hex, out var c))
            throw new FormatException($"'{hex.ToString()}' is not a colour; expected #RGB, #RRGGBB or #RRGGBBAA.");
        return c;
    }

    public static bool TryFromHex(ReadOnlySpan<char> hex, out Rgba color)
    {
        color = default;
        hex = hex.Trim();
        // Strips one '#' after the trim; "##FFF" then has length 4 and fails.
        if (hex.Length > 0 && hex[0] == '#') hex = hex[1..];
        if (hex.Length == 3)
        {
            if (!TryNibble(hex[0], out var r) || !TryNibble(hex[1], out var g) || !TryNibble(hex[2], out var b)) return false;
            // Times 17 repeats the digit: 8 becomes 136 (0x88) and F becomes 255.
            color = new Rgba((byte)(r * 17), (byte)(g * 17), (byte)(b * 17));
            return true;
        }
        if (hex.Length != 6 && hex.Length != 8) return false;
        // AllowHexSpecifier accepts no sign, inner space or "0x", so just digits get through.
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // The casts keep the low byte: "FF8800" gives 0xFF8800, whose shifts yield FF, 88 and 00.
        // Six digits leave alpha at 255.
        color = hex.Length == 6
            ? new Rgba((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    private static bool TryNibble(char c, out int v)
    {
        v = c switch
        {
            >= '0' and <= '9' => c - '0',
            >= 'a' and <= 'f' => c - 'a' + 10,
            >= 'A' and <= 'F' => c - 'A' + 10,
            _ => -1,
        };
        return v >= 0;
    }

    /// <summary>"#RRGGBB", or "#RRGGBBAA" when not opaque.</summary>
    public string ToHex() => A == 255
        ? string.Create(CultureInfo.InvariantCulture, $"#{R:X2}{G:X2}{B:X2}")
        : string.Create(CultureInfo.InvariantCulture, $"#{R:X2}{G:X2}{B:X2}{A:X2}");

    public override string ToString() => ToHex();

    public Rgba WithAlpha(byte a) => new(R, G, B, a);

    /// <summary>
    /// Takes 0..1, not 0..255. An integer literal picks the byte overload: WithAlpha(1) is almost
    /// invisible, WithAlpha(1f) is opaque.
    /// </summary>
    public Rgba WithAlpha(float a) => new(R, G, B, ToByte(a));

    /// <summary>Component-wise blend in sRGB space; t is clamped to 0..1.</summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Rgba(Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t), Mix(a.A, b.A, t));
    }

    /// <summary>Multiplies the colour channels (not alpha) by f, clamped.</summary>
    public Rgba Scale(float f) => new(ToByte(R / 255f * f), ToByte(G / 255f * f), ToByte(B / 255f * f), A);

    public static Rgba FromFloats(float r, float g, float b, float a = 1f) => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>Channels as 0..1 floats (x = r ... w = a).</summary>
    public Vector4 ToVector4() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    /// <summary>
    /// b - a is computed as int, so it may be negative: 200 to 100 at 0.25 gives 175. The result
    /// fits a byte because Lerp has clamped t.
    /// </summary>
    private static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

/// <summary>Reads and writes colours as "#RRGGBB(AA)" strings in data files.</summary>
public sealed class RgbaJsonConverter : JsonConverter<Rgba>
{
    public override Rgba Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // TextureDescJsonConverter calls this directly, so the token may be of another kind; its
        // handler adds the field name to the message.
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException("A colour must be a string such as \"#FF8800\".");
        var s = reader.GetString() ?? "";
        if (!Rgba.TryFromHex(s, out var c)) throw new JsonException($"'{s}' is not a colour.");
        return c;
    }

    public override void Write(Utf8JsonWriter writer, Rgba value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.ToHex());
}
