using System.Numerics;

namespace LapRunners.Platform.Rendering;

public enum TextAlign { Left, Center, Right }

public enum TextBaseline
{
    /// <summary>The position is the top of the first line.</summary>
    Top,
    /// <summary>The position is the vertical middle of the whole block of lines.</summary>
    Middle,
    /// <summary>The position is the bottom of the last line.</summary>
    Bottom,
}

public enum OverlayCommandKind { RoundedRect, Text, Image, ClipPush, ClipPop, Triangle }

/// <summary>A screen rectangle in pixels, origin top-left.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public RectF Inflate(float by) => new(X - by, Y - by, Width + 2 * by, Height + 2 * by);

    public static RectF FromCenter(Vector2 c, Vector2 size) => new(c.X - size.X * 0.5f, c.Y - size.Y * 0.5f, size.X, size.Y);
}

/// <summary>One 2D drawing command; the meaning of the fields depends on <see cref="Kind"/>.</summary>
public struct OverlayCommand
{
    public OverlayCommandKind Kind;
    /// <summary>RoundedRect/Image/ClipPush: the rectangle. Text: X, Y = anchor point.</summary>
    public RectF Rect;
    /// <summary>RoundedRect: fill. Text: glyph colour. Image: tint.</summary>
    public Rgba Color;
    /// <summary>Outline colour (RoundedRect, Text); transparent = none.</summary>
    public Rgba OutlineColor;
    public float OutlineWidth;
    /// <summary>RoundedRect: corner radius in pixels. Text: font size in pixels.</summary>
    public float Size;
    /// <summary>RoundedRect: a second fill colour for a top-to-bottom sheen (transparent = flat).</summary>
    public Rgba Color2;
    public int Texture;
    /// <summary>Image: the part of the texture to show, in 0..1 texture coordinates (zero size = all of it).</summary>
    public RectF Source;
    public TextAlign Align;
    public TextBaseline Baseline;
    public bool Bold;
    /// <summary>Text: the renderer's font (face pair) id, from <see cref="Overlay.Font"/> when it was added.</summary>
    public byte Font;
    /// <summary>Text: range in the overlay's character buffer.</summary>
    public int TextStart;
    public int TextLength;
}

/// <summary>Measures text the way the renderer will draw it.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of the widest line and total height of all lines (split at '\n'), in pixels.</summary>
    Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize, bool bold = false);

    /// <summary>Distance between the tops of two lines at this size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// The 2D layer drawn over the 3D scene: a list of commands in screen pixels, drawn in order.
/// Clear it and refill it every frame; after warm-up nothing is allocated.
/// </summary>
public sealed class Overlay
{
    private OverlayCommand[] _commands = new OverlayCommand[64];
    private char[] _chars = new char[1024];
    private int _count;
    private int _charCount;

    public int Count => _count;

    public ReadOnlySpan<OverlayCommand> Commands => _commands.AsSpan(0, _count);

    public ReadOnlySpan<char> TextOf(in OverlayCommand c) => _chars.AsSpan(c.TextStart, c.TextLength);

    /// <summary>The font id the following text commands carry (the renderer's id of a font family).</summary>
    public byte Font { get; set; }

    public void Clear()
    {
        Font = 0;
        _count = 0;
        _charCount = 0;
    }

    /// <summary>A filled rounded rectangle, with an optional outline drawn inside its edge.</summary>
    public void RoundedRect(RectF rect, float radius, Rgba fill, Rgba outline = default, float outlineWidth = 0f, Rgba sheen = default)
    {
        ref var c = ref Add(OverlayCommandKind.RoundedRect);
        c.Rect = rect;
        c.Size = MathF.Max(0f, radius);
        c.Color = fill;
        c.OutlineColor = outline;
        c.OutlineWidth = outlineWidth;
        c.Color2 = sheen;
    }

    /// <summary>
    /// Text at an anchor point. Lines split at '\n'. The outline is drawn around the glyphs, width in pixels.
    /// </summary>
    public void Text(ReadOnlySpan<char> text, Vector2 position, float fontSize, Rgba color,
        TextAlign align = TextAlign.Left, TextBaseline baseline = TextBaseline.Top, bool bold = false,
        Rgba outline = default, float outlineWidth = 0f)
    {
        if (text.IsEmpty || fontSize <= 0) return;
        int start = AppendChars(text);
        ref var c = ref Add(OverlayCommandKind.Text);
        c.Rect = new RectF(position.X, position.Y, 0, 0);
        c.Size = fontSize;
        c.Color = color;
        c.OutlineColor = outline;
        c.OutlineWidth = outlineWidth;
        c.Align = align;
        c.Baseline = baseline;
        c.Bold = bold;
        c.Font = Font;
        c.TextStart = start;
        c.TextLength = text.Length;
    }

    /// <summary>An integer as text, without allocating a string.</summary>
    public void Number(long value, Vector2 position, float fontSize, Rgba color,
        TextAlign align = TextAlign.Left, TextBaseline baseline = TextBaseline.Top, bool bold = false,
        Rgba outline = default, float outlineWidth = 0f)
    {
        Span<char> buf = stackalloc char[24];
        value.TryFormat(buf, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        Text(buf[..n], position, fontSize, color, align, baseline, bold, outline, outlineWidth);
    }

    /// <summary>A texture (id from the renderer) stretched over a rectangle.</summary>
    public void Image(int texture, RectF dest, Rgba tint, RectF source = default)
    {
        ref var c = ref Add(OverlayCommandKind.Image);
        c.Texture = texture;
        c.Rect = dest;
        c.Color = tint;
        c.Source = source;
    }

    /// <summary>A filled triangle (any winding); the points ride in <c>Rect</c> (a, b) and <c>Source</c> (c).</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Rgba color)
    {
        ref var cmd = ref Add(OverlayCommandKind.Triangle);
        cmd.Rect = new RectF(a.X, a.Y, b.X, b.Y);
        cmd.Source = new RectF(c.X, c.Y, 0, 0);
        cmd.Color = color;
    }

    /// <summary>Limits the commands up to the matching <see cref="PopClip"/> to a rectangle.</summary>
    public void PushClip(RectF rect)
    {
        ref var c = ref Add(OverlayCommandKind.ClipPush);
        c.Rect = rect;
    }

    public void PopClip() => Add(OverlayCommandKind.ClipPop);

    private ref OverlayCommand Add(OverlayCommandKind kind)
    {
        if (_count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        ref var c = ref _commands[_count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    private int AppendChars(ReadOnlySpan<char> text)
    {
        if (_charCount + text.Length > _chars.Length)
            Array.Resize(ref _chars, Math.Max(_chars.Length * 2, _charCount + text.Length));
        int start = _charCount;
        text.CopyTo(_chars.AsSpan(start));
        _charCount += text.Length;
        return start;
    }
}
