using System.Globalization;
using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>The colours every screen shares.</summary>
public static class UiColors
{
    public static readonly Rgba Card = new(28, 58, 112, 215);
    /// <summary>A card that opens over another screen: opaque, so the texts under it do not show through.</summary>
    public static readonly Rgba DialogCard = new(28, 58, 112);
    public static readonly Rgba CardLight = new(52, 96, 160, 220);
    public static readonly Rgba CardOutline = new(255, 255, 255, 90);
    public static readonly Rgba Shade = new(16, 36, 84, 110);
    public static readonly Rgba Gold = new(255, 214, 64);
    public static readonly Rgba Pale = new(205, 226, 255);
    public static readonly Rgba Tip = new(255, 240, 200);
    public static readonly Rgba Win = new(120, 255, 140);
    public static readonly Rgba Lose = new(255, 120, 110);
    /// <summary>The season bar: filled stages, empty stages.</summary>
    public static readonly Rgba BarFilled = new(253, 152, 39);
    public static readonly Rgba BarEmpty = new(161, 191, 208);
}

/// <summary>Small helpers that build interface elements in code.</summary>
public static class Ui
{
    public static T Element<T>(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default, int order = 0)
        where T : UiElement, new()
    {
        var e = scene.CreateObject(name, parent).AddComponent<T>();
        e.Anchor = anchor;
        e.Pivot = new Vector2(0.5f, 0.5f);
        e.Offset = offset;
        e.Size = size;
        e.Order = order;
        return e;
    }

    public static GameObject Panel(Scene scene, string name, Transform? parent, Vector2 anchor, Vector2 size, Rgba background, Vector2 offset = default, int order = 0)
    {
        var go = scene.CreateObject(name, parent);
        var p = go.AddComponent<UiPanel>();
        p.Anchor = anchor;
        p.Pivot = new Vector2(0.5f, 0.5f);
        p.Offset = offset;
        p.Size = size;
        p.Background = background;
        p.Order = order;
        return go;
    }

    /// <summary>A rounded card in the screens' navy with a soft edge and shadow.</summary>
    public static UiPanel Card(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default, int order = 0)
    {
        var p = Panel(scene, name, parent, anchor, size, UiColors.Card, offset, order).GetComponent<UiPanel>()!;
        p.Outline = UiColors.CardOutline;
        p.OutlineWidth = 2f;
        p.Shadow = true;
        return p;
    }

    public static UiText Text(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 size, float fontSize, string text = "",
        Vector2 offset = default, int order = 0)
    {
        var t = Element<UiText>(scene, name, parent, anchor, size, offset, order);
        t.FontSize = fontSize;
        t.Text = text;
        return t;
    }

    /// <summary>A text filling its parent (a card's caption).</summary>
    public static UiText Fill(Scene scene, string name, Transform parent, float fontSize, string text = "", float margin = 6f)
    {
        var t = scene.CreateObject(name, parent).AddComponent<UiText>();
        t.Stretch(margin);
        t.FontSize = fontSize;
        t.Text = text;
        return t;
    }

    public static UiImage Image(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 size, Rgba color, UiShape shape = UiShape.RoundedRect,
        Vector2 offset = default, int order = 0)
    {
        var i = Element<UiImage>(scene, name, parent, anchor, size, offset, order);
        i.Color = color;
        i.Shape = shape;
        return i;
    }

    /// <summary>A screen's root: a panel over the whole window, switched off and on (and faded) as a whole.</summary>
    public static GameObject Root(Scene scene, string name, Transform parent)
    {
        var go = Panel(scene, name, parent, new Vector2(0.5f, 0.5f), Vector2.Zero, Rgba.Transparent);
        go.GetComponent<UiPanel>()!.FullScreen = true;
        return go;
    }

    /// <summary>A tint over the whole window behind a screen's content.</summary>
    public static UiPanel Shade(Scene scene, Transform parent, Rgba color)
    {
        var p = Panel(scene, "Shade", parent, new Vector2(0.5f, 0.5f), Vector2.Zero, color).GetComponent<UiPanel>()!;
        p.FullScreen = true;
        return p;
    }

    public static UiButton Button(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 size, string label, Rgba color,
        Vector2 offset = default, float fontSize = 34f, int order = 0)
    {
        var b = Element<UiButton>(scene, name, parent, anchor, size, offset, order);
        b.Label = label;
        b.Color = color;
        b.FontSize = fontSize;
        return b;
    }

    /// <summary>An invisible element whose layout group lines up its children (a row of buttons, a list).</summary>
    public static UiLayoutGroup Line(Scene scene, string name, Transform parent, LayoutAxis axis, Vector2 anchor, Vector2 size, float spacing,
        Vector2 offset = default)
    {
        var p = Panel(scene, name, parent, anchor, size, Rgba.Transparent, offset);
        var g = p.AddComponent<UiLayoutGroup>();
        g.Axis = axis;
        g.Spacing = spacing;
        g.Along = LayoutAlign.Center;
        g.Across = LayoutAlign.Center;
        return g;
    }

    /// <summary>
    /// A word as one text per letter on a row (banners that pop in letter by letter). Widths are estimated
    /// for bold capitals; the row centres them.
    /// </summary>
    public static List<UiText> Letters(Scene scene, string name, Transform parent, Vector2 anchor, string word, float fontSize, Rgba color,
        Vector2 offset = default, int order = 0)
    {
        var row = Line(scene, name, parent, LayoutAxis.Horizontal, anchor, new Vector2(620, fontSize * 1.3f), 0f, offset);
        row.GetComponent<UiPanel>()!.Order = order;
        var letters = new List<UiText>();
        foreach (char c in word)
        {
            float w = c == ' ' ? fontSize * 0.32f : fontSize * (c is 'I' or 'i' or 'l' or '!' ? 0.36f : c is 'M' or 'W' ? 0.86f : 0.66f);
            var t = Element<UiText>(scene, name + "_" + c, row.Transform, new Vector2(0.5f, 0.5f), new Vector2(w, fontSize * 1.3f), order: order);
            t.Text = c == ' ' ? "" : c.ToString();
            t.FontSize = fontSize;
            t.Color = color;
            t.OutlineWidth = fontSize * 0.08f;
            t.ShrinkToFit = false;
            if (c != ' ') letters.Add(t);
        }
        return letters;
    }

    public static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    public static string Ordinal(int n)
    {
        string s = Number(n);
        int tens = n % 100;
        if (tens is >= 11 and <= 13) return s + "th";
        return (n % 10) switch { 1 => s + "st", 2 => s + "nd", 3 => s + "rd", _ => s + "th" };
    }
}
