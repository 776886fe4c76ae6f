/*
 * Draws one interface element per Draw call, which works out its alpha, scale, font and clip and
 * then hands over to a drawing method for its kind. Those methods end in rectangle, triangle,
 * image and text commands on the overlay, so whatever is issued later lies on top. Text from
 * labels, buttons and fields goes through DrawText, which wraps or shrinks it, or passes marked-up
 * text to DrawRich. The buffers for numbers, wrapped text and rich runs are shared by all elements
 * and overwritten by the next use, so their contents have to reach the overlay first. Tick is to
 * run once a frame, before the elements are drawn.
 */
using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Desktop.Render;

/// <summary>
/// Turns interface elements into overlay commands: panels, shapes and bars, texts (rich, wrapped,
/// shrunk to fit), buttons with their press squash and the keyboard focus ring, text fields. After
/// warm-up it allocates nothing.
/// </summary>
public sealed class UiDrawer
{
    private static readonly Rgba FocusColor = new(255, 236, 92);
    private static readonly Rgba ButtonOutline = new(255, 255, 255, 235);
    private static readonly Rgba LabelOutline = new(70, 45, 30);

    /// <summary>
    /// Has to measure as the overlay's text is drawn: shrinking, wrapping, icon placement and the
    /// caret all rest on these widths.
    /// </summary>
    private readonly ITextMeasurer measure;
    private readonly Func<TextureDesc, int> textureOf;
    /// <summary>
    /// Holds only the text parsed last; DrawRich reads its runs and characters straight after
    /// Parse.
    /// </summary>
    private readonly RichTextBuffer rich = new();
    /// <summary>
    /// Output of Wrap, replaced by a larger array when a text needs it and never made smaller.
    /// </summary>
    private char[] wrapped = new char[256];
    /// <summary>
    /// Sum of the Tick steps, shared by all buttons, so the ring keeps its phase when focus moves
    /// from one to another.
    /// </summary>
    private float time;

    public UiDrawer(ITextMeasurer measure, Func<TextureDesc, int> textureOf)
    {
        this.measure = measure;
        this.textureOf = textureOf;
    }

    /// <summary>The renderer's font id of a font family (the texts' own, else the current language's).</summary>
    public Func<string, byte>? FontOf { get; set; }

    /// <summary>Advances the focus ring's pulse.</summary>
    public void Tick(float dt) => time += dt;

    /// <summary>
    /// Elements are drawn in the order of the calls; nothing is sorted here. The caller has to
    /// settle which one lies on top.
    /// </summary>
    public void Draw(Overlay o, UiElement e, Vector2 screen, UiSystem ui)
    {
        float a = e.EffectiveAlpha;
        if (a <= 0.001f) return;
        float scale = UiElement.Scale(screen);
        var rect = e.RectOn(screen);
        float k = e.EffectiveDrawScale;
        if (k <= 0.001f) return;
        // Scales about the centre, so a growing or shrinking element stays in place. A 100 by 40
        // rectangle at 0.5 becomes 50 by 20 around the same point.
        if (k != 1f) rect = RectF.FromCenter(rect.Center, new Vector2(rect.Width, rect.Height) * k);
        // Text is let through because its rectangle is an anchor as much as a box: DrawText can
        // place it at a point of no size.
        if (rect.Width <= 0.5f && rect.Height <= 0.5f && e is not UiText) return;
        // The font is state on the overlay and stays set until the next change, so it is chosen
        // for each element, the default included, before any text is issued.
        if (FontOf != null) o.Font = FontOf(e is IFontText ft ? UiFonts.Resolve(ft.Font) : UiFonts.Default);
        var clip = e.ClipOn(screen);
        if (clip is { } c)
        {
            // An empty clip leaves nothing to see. Returning before PushClip keeps pushes and pops
            // paired.
            if (c.Width <= 0 || c.Height <= 0) return;
            o.PushClip(c);
        }
        // The cases leave by break, not return, so that the clip pushed above is popped below.
        switch (e)
        {
            case UiPanel p:
                DrawPanel(o, p, rect, scale, a);
                break;
            case UiImage img:
                DrawImage(o, img, rect, scale, a);
                break;
            // Comes before the plain text case, so a number wins over Text when both are set. It
            // is formatted at each draw into the shared buffer, which spares a string per change,
            // and it is neither parsed as rich text nor wrapped.
            case UiText { Number: { } number } t:
                DrawText(o, FormatNumber(t, number), rect, t.FontSize * scale * k, Fade(t.Color, a), t.Align, t.Bold,
                    Fade(t.OutlineColor, a), t.OutlineWidth * scale, false, t.ShrinkToFit, false);
                break;
            case UiText t when t.Text.Length > 0:
                DrawText(o, t.Text, rect, t.FontSize * scale * k, Fade(t.Color, a), t.Align, t.Bold,
                    Fade(t.OutlineColor, a), t.OutlineWidth * scale, t.RichText, t.ShrinkToFit, t.Wrap);
                break;
            case UiButton b:
                DrawButton(o, b, rect, scale, a, ui.Focused == b && ui.FocusVisible);
                break;
            case UiInputField f:
                DrawField(o, f, rect, scale, a, ui.Focused == f && ui.FocusVisible);
                break;
        }
        if (clip != null) o.PopClip();
    }

    private char[] numberChars = new char[64];

    /// <summary>
    /// Lays prefix, number and suffix end to end: "x", 12 and " pts" give "x12 pts". The result is
    /// a view of numberChars and holds only until the next call.
    /// </summary>
    private ReadOnlySpan<char> FormatNumber(UiText t, double value)
    {
        int n = 0;
        t.NumberPrefix.AsSpan().CopyTo(numberChars);
        n += t.NumberPrefix.Length;
        // The invariant culture keeps the decimal point and grouping the same whatever the
        // machine's region.
        value.TryFormat(numberChars.AsSpan(n), out int written, t.NumberFormat, System.Globalization.CultureInfo.InvariantCulture);
        n += written;
        t.NumberSuffix.AsSpan().CopyTo(numberChars.AsSpan(n));
        n += t.NumberSuffix.Length;
        return numberChars.AsSpan(0, n);
    }

    /// <summary>
    /// Multiplies the colour's own alpha instead of replacing it, so translucent colours stay in
    /// proportion: alpha 200 at 0.5 gives 100.
    /// </summary>
    private static Rgba Fade(Rgba c, float a) => a >= 1f ? c : c.WithAlpha((byte)(c.A * Math.Clamp(a, 0f, 1f)));

    private static void DrawPanel(Overlay o, UiPanel p, RectF rect, float scale, float a)
    {
        // With both colours clear the panel is only a container, and its shadow is left out too.
        if (p.Background.A == 0 && p.Outline.A == 0) return;
        float radius = p.FullScreen ? 0 : p.CornerRadius * scale;
        if (p.Shadow)
            o.RoundedRect(new RectF(rect.X, rect.Y + 6 * scale, rect.Width, rect.Height), radius, Fade(new Rgba(10, 20, 50, 70), a));
        o.RoundedRect(rect, radius, Fade(p.Background, a), Fade(p.Outline, a), p.Outline.A > 0 ? p.OutlineWidth * scale : 0);
    }

    private void DrawImage(Overlay o, UiImage img, RectF rect, float scale, float a)
    {
        float fill = Math.Clamp(img.Fill, 0f, 1f);
        // Vertical fill grows from the bottom, with y running downwards: a 100 high image at 0.25
        // keeps its bottom edge and starts 75 below its top.
        var r = img.FillMode switch
        {
            UiFillMode.Horizontal => new RectF(rect.X, rect.Y, rect.Width * fill, rect.Height),
            UiFillMode.Vertical => new RectF(rect.X, rect.Bottom - rect.Height * fill, rect.Width, rect.Height * fill),
            _ => rect,
        };
        if (r.Width <= 0.5f || r.Height <= 0.5f) return;
        var color = Fade(img.Color, a);
        if (img.Texture is { } tex)
        {
            // Cuts the texture by the same share as the rectangle, so a partly filled picture is
            // cropped, not squeezed. At a vertical fill of 0.25 the source starts at 0.75 and is
            // 0.25 high, its lowest quarter.
            var src = img.FillMode switch
            {
                UiFillMode.Horizontal => new RectF(0, 0, fill, 1),
                UiFillMode.Vertical => new RectF(0, 1 - fill, 1, fill),
                _ => new RectF(0, 0, 1, 1),
            };
            o.Image(textureOf(tex), r, color, src);
            if (img.Outline.A > 0)
                o.RoundedRect(r, img.CornerRadius * scale, Rgba.Transparent, Fade(img.Outline, a), img.OutlineWidth * scale);
            // A textured image ignores Shape and Sheen.
            return;
        }
        var outline = Fade(img.Outline, a);
        float ow = img.Outline.A > 0 ? img.OutlineWidth * scale : 0f;
        switch (img.Shape)
        {
            case UiShape.RoundedRect:
                o.RoundedRect(r, img.CornerRadius * scale, color, outline, ow, img.Sheen ? Fade(new Rgba(255, 255, 255, 60), a) : default);
                break;
            case UiShape.Circle:
                o.RoundedRect(r, MathF.Min(r.Width, r.Height) * 0.5f, color, outline, ow);
                break;
            case UiShape.TriangleDown:
                // Triangles have no outline of their own, so a larger one in the outline colour
                // goes behind.
                if (ow > 0) Triangle(o, r.Inflate(ow), false, outline);
                Triangle(o, r, false, color);
                break;
            case UiShape.TriangleUp:
                if (ow > 0) Triangle(o, r.Inflate(ow), true, outline);
                Triangle(o, r, true, color);
                break;
            case UiShape.Crown:
                Crown(o, r, color, outline.A > 0 ? outline : Fade(new Rgba(150, 90, 10), a), scale);
                break;
            case UiShape.Coin:
                // The coin has fixed colours; of the image's look only the alpha reaches it.
                Coin(o, r, a);
                break;
        }
    }

    private static void Triangle(Overlay o, RectF r, bool up, Rgba color)
    {
        if (up) o.Triangle(new Vector2(r.Center.X, r.Y), new Vector2(r.Right, r.Bottom), new Vector2(r.X, r.Bottom), color);
        else o.Triangle(new Vector2(r.X, r.Y), new Vector2(r.Right, r.Y), new Vector2(r.Center.X, r.Bottom), color);
    }

    private static void Crown(Overlay o, RectF r, Rgba color, Rgba dark, float scale)
    {
        // Three spikes on a band, a bead on each tip.
        float band = r.Height * 0.38f;
        var baseRect = new RectF(r.X, r.Bottom - band, r.Width, band);
        float top = r.Y + r.Height * 0.16f;
        // One unit below the band's upper edge, so the spikes reach into the band and no gap shows
        // between them.
        float mid = r.Bottom - band + 1;
        o.RoundedRect(baseRect.Inflate(1.5f * scale), 3 * scale, dark);
        for (int i = 0; i < 3; i++)
        {
            // Centres lie at 0.12, 0.50 and 0.88 of the width, the same as for the beads below;
            // change both together.
            float cx = r.X + r.Width * (0.12f + 0.38f * i);
            float w = r.Width * 0.3f;
            o.Triangle(new Vector2(cx - w * 0.5f - 1.5f * scale, mid), new Vector2(cx + w * 0.5f + 1.5f * scale, mid), new Vector2(cx, top - 2f * scale), dark);
            o.Triangle(new Vector2(cx - w * 0.5f, mid), new Vector2(cx + w * 0.5f, mid), new Vector2(cx, top), color);
        }
        // Drawn after the spikes to cover their feet, and before the beads, which stay on top.
        o.RoundedRect(baseRect, 2 * scale, color);
        float bead = r.Width * 0.15f;
        for (int i = 0; i < 3; i++)
        {
            float cx = r.X + r.Width * (0.12f + 0.38f * i);
            o.RoundedRect(RectF.FromCenter(new Vector2(cx, top), new Vector2(bead, bead)), bead * 0.5f, color, dark, 1.5f * scale);
        }
    }

    private static void Coin(Overlay o, RectF r, float a)
    {
        float d = MathF.Min(r.Width, r.Height);
        var outer = RectF.FromCenter(r.Center, new Vector2(d, d));
        // The rim is 9% of the diameter but at least one unit, so small coins keep an edge.
        o.RoundedRect(outer, d * 0.5f, Fade(new Rgba(255, 196, 40), a), Fade(new Rgba(190, 120, 20), a), MathF.Max(1f, d * 0.09f));
        var inner = RectF.FromCenter(r.Center, new Vector2(d, d) * 0.56f);
        o.RoundedRect(inner, inner.Width * 0.5f, Fade(new Rgba(255, 226, 110), a));
    }

    private void DrawButton(Overlay o, UiButton b, RectF rect, float scale, float a, bool focused)
    {
        // A short squash after a press.
        float k = b.SincePress < 0.15f ? 0.92f + 0.08f * (b.SincePress / 0.15f) : 1f;
        var br = RectF.FromCenter(rect.Center, new Vector2(rect.Width, rect.Height) * k);
        // Either flag being off turns the fill 60% of the way to grey; the label keeps its colour.
        bool usable = b.Interactable && b.EffectiveInteractable;
        var fill = usable ? b.Color : Rgba.Lerp(b.Color, new Rgba(150, 150, 150), 0.6f);
        float radius = br.Height * 0.35f;
        if (focused)
        {
            // Swings between 0 and 1 about once a second, taking the ring's distance from 5 to 7
            // and its thickness from 3.5 to 4.5, both scaled.
            float pulse = 0.5f + 0.5f * MathF.Sin(time * 6f);
            var ring = br.Inflate((5f + 2f * pulse) * scale);
            o.RoundedRect(ring, radius + 6 * scale, Rgba.Transparent, Fade(FocusColor, a), (3.5f + pulse) * scale);
        }
        // A button with a clear colour gets no shadow, outline or sheen, but still its focus ring,
        // icon and label.
        if (b.Color.A > 0)
        {
            o.RoundedRect(new RectF(br.X, br.Y + 5 * scale, br.Width, br.Height), radius, Fade(new Rgba(0, 0, 0, 70), a));
            o.RoundedRect(br, radius, Fade(fill, a), Fade(ButtonOutline, a), 3 * scale, sheen: Fade(new Rgba(255, 255, 255, 70), a));
        }
        float size = b.FontSize * scale * k;
        var labelRect = br.Inflate(-10 * scale);
        if (b.Icon is { } icon)
        {
            float d = MathF.Min(br.Height * 0.55f, size * 1.1f);
            // Capped at what remains beside the icon and the gap of 8, so the pair fits the
            // button; DrawText then shrinks a label that was cut to this width.
            var labelWidth = b.Label.Length > 0 ? MathF.Min(measure.MeasureText(b.Label, size, true).X, labelRect.Width - d - 8 * scale) : 0f;
            // Icon, gap and label are centred as one. At scale 1, a 33 wide icon and a 100 wide
            // label make 141, so the icon starts 70.5 left of the centre.
            float total = d + (labelWidth > 0 ? 8 * scale + labelWidth : 0);
            float x = br.Center.X - total * 0.5f;
            var iconRect = new RectF(x, br.Center.Y - d * 0.5f, d, d);
            DrawIcon(o, icon, iconRect, a, scale);
            // The width stays at 1 or more because DrawText skips shrinking to width when the
            // rectangle has none.
            labelRect = new RectF(x + d + 8 * scale, labelRect.Y, MathF.Max(1f, labelWidth), labelRect.Height);
            if (b.Label.Length > 0)
                DrawText(o, b.Label, labelRect, size, Fade(b.LabelColor, a), TextAlign.Left, true, Fade(LabelOutline, a), LabelOutlineWidth(b) * scale, false, true, false);
            return;
        }
        if (b.Label.Length > 0)
            DrawText(o, b.Label, labelRect, size, Fade(b.LabelColor, a), TextAlign.Center, true, Fade(LabelOutline, a), LabelOutlineWidth(b) * scale, false, true, false);
    }

    // Small labels get a thinner outline, or the letters close up.
    private static float LabelOutlineWidth(UiButton b) => MathF.Min(3.5f, b.FontSize * 0.09f);

    private static void DrawIcon(Overlay o, UiShape icon, RectF r, float a, float scale)
    {
        switch (icon)
        {
            case UiShape.Coin:
                Coin(o, r, a);
                break;
            case UiShape.Crown:
                Crown(o, r, Fade(new Rgba(255, 214, 64), a), Fade(new Rgba(150, 90, 10), a), scale);
                break;
            case UiShape.TriangleUp or UiShape.TriangleDown:
                Triangle(o, r, icon == UiShape.TriangleUp, Fade(Rgba.White, a));
                break;
            // Takes the shapes without a case above, the rounded rectangle and circle among them.
            default:
                o.RoundedRect(r, r.Height * 0.2f, Fade(Rgba.White, a));
                // A "play" mark: the rewarded video.
                var inner = r.Inflate(-r.Width * 0.26f);
                o.Triangle(new Vector2(inner.X + inner.Width * 0.15f, inner.Y), new Vector2(inner.Right, inner.Center.Y),
                    new Vector2(inner.X + inner.Width * 0.15f, inner.Bottom), Fade(new Rgba(236, 96, 86), a));
                break;
        }
    }

    private void DrawField(Overlay o, UiInputField f, RectF rect, float scale, float a, bool focused)
    {
        float radius = rect.Height * 0.3f;
        // The ring gives way while editing, when the thicker edge in the button colour marks the
        // field instead.
        if (focused && !f.IsEditing)
            o.RoundedRect(rect.Inflate(5 * scale), radius + 5 * scale, Rgba.Transparent, Fade(FocusColor, a), 3.5f * scale);
        var edge = f.IsEditing ? UiButton.MainColor : new Rgba(120, 150, 190);
        o.RoundedRect(rect, radius, Fade(f.Background, a), Fade(edge, a), (f.IsEditing ? 4 : 3) * scale);
        float size = f.FontSize * scale;
        var inner = rect.Inflate(-14 * scale);
        bool empty = f.Text.Length == 0;
        // The placeholder goes as soon as editing starts, even with nothing typed, so the caret
        // stands alone.
        var text = empty && !f.IsEditing ? f.Placeholder : f.Text;
        var color = empty ? new Rgba(140, 150, 170) : f.Color;
        // The text is shrunk to the inner width, so the caret's offset is capped there too.
        float width = text.Length > 0 ? MathF.Min(measure.MeasureText(text, size, true).X, inner.Width) : 0f;
        if (text.Length > 0)
            DrawText(o, text, inner, size, Fade(color, a), TextAlign.Center, true, default, 0f, false, true, false);
        // The caret shows for the first half of each second of EditTime and hides for the second.
        // An EditTime of 0.7 gives 1, which is odd, so it is hidden.
        if (f.IsEditing && (int)(f.EditTime * 2f) % 2 == 0)
        {
            // The text is centred, so its end lies half its width right of the middle; an empty
            // field has the caret near the centre.
            float x = inner.Center.X + width * 0.5f + 3 * scale;
            o.RoundedRect(new RectF(x, inner.Center.Y - size * 0.55f, 3 * scale, size * 1.1f), 1.5f * scale, Fade(f.Color, a));
        }
    }

    /// <summary>Text centred vertically in its rectangle, shrunk (or wrapped) so it stays inside.</summary>
    private void DrawText(Overlay o, ReadOnlySpan<char> text, RectF rect, float size, Rgba color, TextAlign align, bool bold,
        Rgba outline, float outlineWidth, bool isRich, bool shrink, bool wrap)
    {
        if (size <= 0.5f) return;
        var plain = text;
        if (isRich)
        {
            // Parsed opaque, with the element's alpha handed on separately, so colours set by the
            // markup fade along with the base colour.
            rich.Parse(text, color.WithAlpha(255), bold);
            DrawRich(o, rect, size, align, outline, outlineWidth, shrink, color.A / 255f);
            return;
        }
        // Wraps before shrinking, so the height measured below counts the added lines. The breaks
        // stay as found at full size.
        if (wrap && rect.Width > 0) plain = Wrap(text, size, bold, rect.Width);
        if (shrink)
        {
            var m = measure.MeasureText(plain, size, bold);
            float k = 1f;
            if (m.X > rect.Width && rect.Width > 0) k = rect.Width / m.X;
            // Height may exceed the rectangle by 15% before it counts: a text 23 high still fits a
            // rectangle of 20.
            if (m.Y > rect.Height * 1.15f && rect.Height > 0) k = MathF.Min(k, rect.Height * 1.15f / m.Y);
            // Text never goes below 35% of its size. Twice too wide gives 0.5; four times too wide
            // would need 0.25 but gets 0.35 and runs over the sides.
            size *= MathF.Max(0.35f, k);
            outlineWidth *= MathF.Max(0.5f, k);
        }
        float x = align switch { TextAlign.Left => rect.X, TextAlign.Right => rect.Right, _ => rect.Center.X };
        o.Text(plain, new Vector2(x, rect.Center.Y), size, color, align, TextBaseline.Middle, bold, outline, outlineWidth);
    }

    /// <summary>
    /// Breaks lines at spaces, and between Chinese and Japanese characters (which have no spaces), never
    /// before closing punctuation nor after an opening one.
    /// </summary>
    private ReadOnlySpan<char> Wrap(ReadOnlySpan<char> text, float size, bool bold, float width)
    {
        // Room for one inserted break per character.
        if (wrapped.Length < text.Length * 2 + 1) wrapped = new char[text.Length * 2 + 16];
        // n is the write position, lineStart where the current output line begins, and brk the
        // latest place it can be broken, or -1. All three index the output, which runs ahead of
        // the input once breaks are inserted.
        int n = 0, lineStart = 0, brk = -1;
        bool brkIsSpace = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                wrapped[n++] = c;
                lineStart = n;
                brk = -1;
                continue;
            }
            bool space = c == ' ';
            // A gap after a space is left out because the space itself is the break, and one at a
            // line's start because it would make an empty line.
            bool between = !space && i > 0 && n > lineStart && text[i - 1] != ' ' && (IsCjk(c) || IsCjk(text[i - 1])) &&
                           !NoBreakBefore(c) && !NoBreakAfter(text[i - 1]);
            if (space || between)
            {
                // Measures up to this gap and, if too wide, breaks at the previous one. With room
                // for "aa bb" only, "aa bb cc" becomes "aa bb" and "cc". A word with no gap inside
                // stays whole however wide it is.
                if (brk > lineStart && measure.MeasureText(wrapped.AsSpan(lineStart, n - lineStart), size, bold).X > width) BreakAt(ref n, ref lineStart, brk, brkIsSpace);
                // Set after BreakAt, which may have moved n on by one.
                brk = n;
                brkIsSpace = space;
            }
            wrapped[n++] = c;
        }
        // No gap follows the last piece, so the loop has not measured it yet.
        if (brk > lineStart && measure.MeasureText(wrapped.AsSpan(lineStart, n - lineStart), size, bold).X > width) BreakAt(ref n, ref lineStart, brk, brkIsSpace);
        return wrapped.AsSpan(0, n);
    }

    // A space becomes the break; between two characters a break is put in.
    private void BreakAt(ref int n, ref int lineStart, int at, bool isSpace)
    {
        if (!isSpace)
        {
            // Moves the tail one place up to make room. Array.Copy handles the overlap, and n
            // grows with it: for "日本" broken at 1, n goes from 2 to 3 and the new line starts at
            // 2.
            Array.Copy(wrapped, at, wrapped, at + 1, n - at);
            n++;
        }
        wrapped[at] = '\n';
        lineStart = at + 1;
    }

    /// <summary>
    /// Hangul syllables lie outside these ranges, so Korean breaks at its spaces like Latin text.
    /// </summary>
    private static bool IsCjk(char c) => c is >= '\u3000' and <= '\u9fff' or >= '\uf900' and <= '\ufaff' or >= '\uff00' and <= '\uffef';

    /// <summary>
    /// Holds ASCII marks as well, since they can directly follow a Chinese or Japanese character.
    /// </summary>
    private static bool NoBreakBefore(char c) => "、。，．！？）」』】〉》ー…・：；!?,.)".Contains(c);

    private static bool NoBreakAfter(char c) => "（「『【〈《(".Contains(c);

    /// <summary>
    /// Works in two passes over the parsed runs: the first finds the line count and widest line for
    /// the shrink, the second places each line run by run. Lines come only from the runs' NewLine
    /// marks; nothing is wrapped here.
    /// </summary>
    private void DrawRich(Overlay o, RectF rect, float size, TextAlign align, Rgba outline, float outlineWidth, bool shrink, float alpha)
    {
        var runs = rich.Runs;
        var chars = rich.Chars;
        int lines = 1;
        float widest = 0f, line = 0f;
        for (int i = 0; i < runs.Length; i++)
        {
            // A mark on the first run opens no extra line, which matches the second pass, where
            // the first line always begins at run 0.
            if (runs[i].NewLine && i > 0)
            {
                widest = MathF.Max(widest, line);
                line = 0f;
                lines++;
            }
            line += measure.MeasureText(chars.Slice(runs[i].Start, runs[i].Length), size, runs[i].Bold).X;
        }
        widest = MathF.Max(widest, line);
        if (shrink && widest > rect.Width && rect.Width > 0)
        {
            float k = MathF.Max(0.35f, rect.Width / widest);
            size *= k;
            outlineWidth *= MathF.Max(0.5f, k);
        }
        // Taken after the shrink, so the line spacing follows the final size.
        float lh = measure.LineHeight(size);
        // The last line counts as size, not a full line height: two lines at size 20 and line
        // height 24 make 44, so the top is 22 above the centre.
        float top = rect.Center.Y - (size + (lines - 1) * lh) * 0.5f;
        int start = 0;
        int lineIndex = 0;
        while (start < runs.Length)
        {
            int end = start + 1;
            while (end < runs.Length && !runs[end].NewLine) end++;
            float w = 0f;
            // Measured again because the size may have changed since the first pass.
            for (int i = start; i < end; i++) w += measure.MeasureText(chars.Slice(runs[i].Start, runs[i].Length), size, runs[i].Bold).X;
            // Each run is drawn left-aligned from a running x, so the alignment is worked out here
            // for the line as a whole.
            float x = align switch { TextAlign.Left => rect.X, TextAlign.Right => rect.Right - w, _ => rect.Center.X - w * 0.5f };
            float y = top + lineIndex * lh;
            for (int i = start; i < end; i++)
            {
                var span = chars.Slice(runs[i].Start, runs[i].Length);
                // An empty run draws nothing, but its line has been counted, so blank lines keep
                // their height.
                if (span.IsEmpty) continue;
                o.Text(span, new Vector2(x, y), size, Fade(runs[i].Color, alpha), TextAlign.Left, TextBaseline.Top, runs[i].Bold, outline, outlineWidth);
                x += measure.MeasureText(span, size, runs[i].Bold).X;
            }
            start = end;
            lineIndex++;
        }
    }
}
