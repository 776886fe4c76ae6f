/*
 * Measures text and draws the 2D overlay on top of the finished 3D frame. DrawOverlay walks the
 * command list in order, so later commands cover earlier ones, and hands each to a shape, image,
 * text or clip method. Text depends on a shared set of codepoints: a new one marks the fonts
 * dirty, and the next bake reloads the face pairs in use, which is why measuring comes before
 * drawing. Clip pushes and pops share a stack of rectangles that starts empty for each overlay.
 */
using System.Numerics;
using System.Text;
using LapRunners.Platform.Rendering;
using Raylib_cs;

namespace LapRunners.Desktop.Render;

public sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// Indexed by font id, in step with _boldBy and _faceInUse. Pair 0 is in use from construction,
    /// because MeasureText measures with it whatever pair a command draws with.
    /// </summary>
    private readonly FontFace[] _regularBy;
    private readonly FontFace[] _boldBy;
    private readonly bool[] _faceInUse;
    private FontFace _regular => _regularBy[0];
    private FontFace _bold => _boldBy[0];

    /// <summary>The face pair a font family draws with (overlay commands carry it); unknown families draw with the first.</summary>
    public byte FontIdOf(string family) => (byte)LapRunners.Game.FontFamilies.CjkRegionOf(family);
    /// <summary>
    /// Sorted and free of duplicates, so a bake hands the faces each codepoint once, in ascending
    /// order.
    /// </summary>
    private readonly SortedSet<int> _codepoints = [];
    private bool _fontsDirty;
    private readonly Shader _textShader;
    private readonly int _locOutlineColor, _locOutlineWidth;

    private const float LineSpacing = 1.12f;

    /// <summary>
    /// Each entry is already intersected with the one below it, so the top alone is the rectangle
    /// the scissor needs.
    /// </summary>
    private readonly RectF[] _clipStack = new RectF[16];
    private int _clipDepth;

    public void RegisterCodepoints(ReadOnlySpan<char> text)
    {
        // Runes join surrogate pairs into one codepoint. Control characters below 32, the line
        // break among them, are left out because they have no glyph to draw.
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && _codepoints.Add(rune.Value)) _fontsDirty = true;
    }

    /// <summary>How many times the glyph atlases were baked (the window's statistics watch it in race frames).</summary>
    public int GlyphBakes { get; private set; }

    /// <summary>Bakes the glyphs of codepoints registered since the last bake (a frame that may take its time).</summary>
    public void BakePendingGlyphs()
    {
        if (_fontsDirty) ReloadFonts();
    }

    private void ReloadFonts()
    {
        // The faces get the whole set, not just the additions, so earlier glyphs survive the
        // reload.
        var cps = new int[_codepoints.Count];
        _codepoints.CopyTo(cps);
        for (int i = 0; i < _faceInUse.Length; i++)
        {
            if (!_faceInUse[i]) continue;
            _regularBy[i].Load(cps);
            _boldBy[i].Load(cps);
        }
        // Cleared only after the loads: if one throws, the flag stays set and the next caller
        // tries again.
        _fontsDirty = false;
        GlyphBakes++;
    }

    public float LineHeight(float fontSize) => fontSize * LineSpacing;

    /// <summary>
    /// Gives the widest line's advance, and one font size for the first line plus a line height for
    /// each further one. Two lines at size 20 are 20 + 22.4 = 42.4 high; empty text is 0 wide and
    /// 20 high.
    /// </summary>
    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize, bool bold = false)
    {
        // Texts nobody registered (names, localised strings) get their glyphs on first sight; DrawText
        // measures before it draws, so they never show as '?'. A known codepoint costs a set look-up.
        RegisterCodepoints(text);
        if (_fontsDirty) ReloadFonts();
        var face = bold ? _bold : _regular;
        float widest = 0f, line = 0f;
        int lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0f;
                lines++;
                continue;
            }
            line += face.Advance(rune.Value, fontSize);
        }
        // The last line has no line break after it, so it is compared here.
        widest = MathF.Max(widest, line);
        return new Vector2(widest, fontSize + (lines - 1) * LineHeight(fontSize));
    }

    private void DrawOverlay(Overlay? overlay)
    {
        if (overlay is null) return;
        _clipDepth = 0;
        foreach (ref readonly var c in overlay.Commands)
        {
            switch (c.Kind)
            {
                case OverlayCommandKind.RoundedRect:
                    DrawRoundedRect(c);
                    break;
                case OverlayCommandKind.Text:
                    DrawText(overlay.TextOf(c), c);
                    break;
                case OverlayCommandKind.Image:
                    DrawImage(c);
                    break;
                case OverlayCommandKind.ClipPush:
                    PushClip(c.Rect);
                    break;
                case OverlayCommandKind.ClipPop:
                    PopClip();
                    break;
                case OverlayCommandKind.Triangle:
                    DrawTriangle(c);
                    break;
            }
        }
        // A push without its pop would leave the scissor on and cut whatever is drawn next.
        if (_clipDepth > 0)
        {
            _clipDepth = 0;
            Raylib.EndScissorMode();
        }
    }

    /// <summary>
    /// raylib wants the radius as a fraction of half the shorter side. A 100 x 40 plate with radius
    /// 10 gives 0.5; from radius 20 up it stays at 1, a full pill.
    /// </summary>
    private static float Roundness(RectF r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0f : Math.Clamp(2f * radius / m, 0f, 1f);
    }

    private static Rectangle Rl(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private static void DrawRoundedRect(in OverlayCommand c)
    {
        var r = c.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        float radius = MathF.Min(c.Size, MathF.Min(r.Width, r.Height) * 0.5f);
        const int Segments = 10;
        // A fully transparent outline counts as width 0, which switches off both outline branches
        // below and leaves the fill at full size.
        float ow = c.OutlineColor.A > 0 ? MathF.Min(c.OutlineWidth, MathF.Min(r.Width, r.Height) * 0.5f) : 0f;
        var inner = ow > 0 ? r.Inflate(-ow) : r;
        float innerRadius = MathF.Max(0f, radius - ow);
        if (ow > 0 && c.Color.A == 255)
        {
            // Outline as a slightly bigger plate behind the fill: no seams between ring and fill.
            Raylib.DrawRectangleRounded(Rl(r), Roundness(r, radius), Segments, c.OutlineColor.ToColor());
        }
        if (c.Color.A > 0 && inner.Width > 0 && inner.Height > 0)
            Raylib.DrawRectangleRounded(Rl(inner), Roundness(inner, innerRadius), Segments, c.Color.ToColor());
        // The plate used for opaque fills would show through a translucent one, so here the
        // outline is a ring of its own.
        if (ow > 0 && c.Color.A < 255)
        {
            var mid = r.Inflate(-ow * 0.5f);
            Raylib.DrawRectangleRoundedLinesEx(Rl(mid), Roundness(mid, MathF.Max(0f, radius - ow * 0.5f)), Segments, ow, c.OutlineColor.ToColor());
        }
        // Color2 with alpha 0 means no highlight. For an inner height of 50 the pad is 4, so the
        // sheen starts 2.4 below the top edge and is 21 high.
        if (c.Color2.A > 0 && inner.Width > 4 && inner.Height > 4)
        {
            // A soft highlight over the upper part reads as a glossy, pressable button.
            float pad = MathF.Max(2f, inner.Height * 0.08f);
            var sheen = new RectF(inner.X + pad, inner.Y + pad * 0.6f, inner.Width - 2 * pad, inner.Height * 0.42f);
            Raylib.DrawRectangleRounded(Rl(sheen), Roundness(sheen, MathF.Max(0f, innerRadius - pad)), Segments, c.Color2.ToColor());
        }
    }

    /// <summary>
    /// The command packs three corners into two rectangles: Rect.X/Y, then Rect.Width/Height read
    /// as a point, then Source.X/Y.
    /// </summary>
    private static void DrawTriangle(in OverlayCommand c)
    {
        var a = new Vector2(c.Rect.X, c.Rect.Y);
        var b = new Vector2(c.Rect.Width, c.Rect.Height);
        var d = new Vector2(c.Source.X, c.Source.Y);
        // raylib fills counter-clockwise triangles only (as seen with y down).
        float cross = (b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X);
        // Swapping two corners reverses the winding but keeps the shape: (0,0), (10,0), (0,10) has
        // cross 100 and is swapped.
        if (cross > 0) (b, d) = (d, b);
        Raylib.DrawTriangle(a, b, d, c.Color.ToColor());
    }

    private void DrawImage(in OverlayCommand c)
    {
        var tex = TextureOf(c.Texture);
        // Source is in fractions of the texture, and an empty one means the whole picture. On a
        // 64-wide texture, X 0.5 and Width 0.5 select texels 32 to 64.
        var s = c.Source.Width == 0 || c.Source.Height == 0 ? new RectF(0, 0, 1, 1) : c.Source;
        var src = new Rectangle(s.X * tex.Width, s.Y * tex.Height, s.Width * tex.Width, s.Height * tex.Height);
        Raylib.DrawTexturePro(tex, src, Rl(c.Rect), Vector2.Zero, 0f, c.Color.ToColor());
    }

    private void DrawText(ReadOnlySpan<char> text, in OverlayCommand c)
    {
        float size = c.Size;
        // Measuring first also loads glyphs of new codepoints into every face in use.
        var block = MeasureText(text, size, c.Bold);
        int id = c.Font < _faceInUse.Length ? c.Font : 0;
        // The bake inside MeasureText skips pairs not yet in use, so a pair's first text must load
        // it here even when no codepoint is new.
        if (!_faceInUse[id])
        {
            _faceInUse[id] = true;
            ReloadFonts();
        }
        // Advances match across the pairs (the same Latin font, full-width CJK), so measuring with the first holds.
        var face = c.Bold ? _boldBy[id] : _regularBy[id];
        // The baseline places the whole block, not its first line: a block 42.4 high with Middle
        // at Y 100 starts at 78.8.
        float top = c.Baseline switch
        {
            TextBaseline.Middle => c.Rect.Y - block.Y * 0.5f,
            TextBaseline.Bottom => c.Rect.Y - block.Y,
            _ => c.Rect.Y,
        };
        bool outlined = c.OutlineColor.A > 0 && c.OutlineWidth > 0;
        // The uniforms apply to the whole pending batch: BeginShaderMode flushes what came before.
        Raylib.BeginShaderMode(_textShader);
        // Both uniforms are sent for plain text too, as the shader would otherwise keep the
        // outline of the text before.
        var oc = outlined ? Rgb4(c.OutlineColor) : Vector4.Zero;
        Raylib.SetShaderValue(_textShader, _locOutlineColor, oc, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_textShader, _locOutlineWidth, outlined ? face.OutlineUnits(c.OutlineWidth, size) : 0f, ShaderUniformDataType.Float);
        DrawTextLines(face, text, c, top, c.Color.ToColor());
        Raylib.EndShaderMode();
    }

    private static Vector4 Rgb4(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    private void DrawTextLines(FontFace face, ReadOnlySpan<char> text, in OverlayCommand c, float top, Color color)
    {
        float size = c.Size;
        int lineStart = 0;
        int line = 0;
        // The <= lets empty text, or text ending in a line break, run one last pass over an empty
        // line and leave through the break.
        while (lineStart <= text.Length)
        {
            int nl = text[lineStart..].IndexOf('\n');
            var lineText = nl < 0 ? text[lineStart..] : text.Slice(lineStart, nl);
            float width = 0f;
            if (c.Align != TextAlign.Left)
                foreach (var rune in lineText.EnumerateRunes()) width += face.Advance(rune.Value, size);
            float x = c.Align switch
            {
                TextAlign.Center => c.Rect.X - width * 0.5f,
                TextAlign.Right => c.Rect.X - width,
                _ => c.Rect.X,
            };
            // Whole pixels keep the glyphs crisp.
            var pen = new Vector2(MathF.Round(x), MathF.Round(top + line * LineHeight(size)));
            foreach (var rune in lineText.EnumerateRunes())
                pen.X += face.DrawGlyph(rune.Value, pen, size, color);
            if (nl < 0) break;
            // nl counts from lineStart, and the 1 steps over the line break itself.
            lineStart += nl + 1;
            line++;
        }
    }

    private void PushClip(RectF r)
    {
        // A nested clip can only shrink its parent: 80..150 inside 0..100 becomes 80..100.
        // Rectangles that don't meet get size 0 instead of a negative one.
        if (_clipDepth > 0)
        {
            var p = _clipStack[_clipDepth - 1];
            float x0 = MathF.Max(p.X, r.X), y0 = MathF.Max(p.Y, r.Y);
            float x1 = MathF.Min(p.Right, r.Right), y1 = MathF.Min(p.Bottom, r.Bottom);
            r = new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        if (_clipDepth < _clipStack.Length) _clipStack[_clipDepth++] = r;
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    private void PopClip()
    {
        // A pop without a push is ignored.
        if (_clipDepth == 0) return;
        _clipDepth--;
        if (_clipDepth == 0)
        {
            Raylib.EndScissorMode();
            return;
        }
        // raylib's scissor doesn't nest, so the enclosing rectangle has to be set again.
        var r = _clipStack[_clipDepth - 1];
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }
}
