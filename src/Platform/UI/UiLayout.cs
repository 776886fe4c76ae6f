using System.Numerics;
using LapRunners.Platform.Rendering;

namespace LapRunners.Platform;

public enum LayoutAxis { Horizontal, Vertical }

public enum LayoutAlign { Start, Center, End }

/// <summary>
/// Lines the active child elements of its object up along one axis, in child order, with padding and
/// spacing in reference pixels. Each child keeps its own size on the line; across the line it is aligned
/// (or stretched with <see cref="StretchAcross"/>). Children with <see cref="UiElement.IgnoreLayout"/>
/// keep their anchors.
/// </summary>
public sealed class UiLayoutGroup : Component
{
    public LayoutAxis Axis { get; set; } = LayoutAxis.Vertical;
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public float Spacing { get; set; }
    /// <summary>Where the line sits along the axis when it is shorter than the space.</summary>
    public LayoutAlign Along { get; set; } = LayoutAlign.Start;
    /// <summary>Where each child sits across the axis.</summary>
    public LayoutAlign Across { get; set; } = LayoutAlign.Center;
    public bool StretchAcross { get; set; }
    public bool Active { get; set; } = true;

    public float Padding
    {
        set { PaddingLeft = PaddingRight = PaddingTop = PaddingBottom = value; }
    }

    private static bool InLine(Transform t, out UiElement e)
    {
        e = null!;
        if (!t.GameObject.ActiveSelf || t.GameObject.IsDestroyed) return false;
        var c = t.GameObject.GetComponent<UiElement>();
        if (c == null || c.IgnoreLayout) return false;
        e = c;
        return true;
    }

    /// <summary>Length of the whole line in reference pixels, paddings included.</summary>
    public float ContentLength()
    {
        bool vertical = Axis == LayoutAxis.Vertical;
        float length = vertical ? PaddingTop + PaddingBottom : PaddingLeft + PaddingRight;
        int n = 0;
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (!InLine(kids[i], out var e)) continue;
            length += vertical ? e.Size.Y : e.Size.X;
            n++;
        }
        return length + Spacing * Math.Max(0, n - 1);
    }

    internal RectF Place(UiElement child, RectF area, float s)
    {
        bool vertical = Axis == LayoutAxis.Vertical;
        float lead = vertical ? PaddingTop : PaddingLeft;
        float space = (vertical ? area.Height : area.Width) / s;
        float total = ContentLength();
        float start = Along switch
        {
            LayoutAlign.Center => (space - total) * 0.5f,
            LayoutAlign.End => space - total,
            _ => 0f,
        };
        float at = start + lead;
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (!InLine(kids[i], out var e)) continue;
            if (e == child) break;
            at += (vertical ? e.Size.Y : e.Size.X) + Spacing;
        }
        float acrossSpace = vertical ? area.Width / s - PaddingLeft - PaddingRight : area.Height / s - PaddingTop - PaddingBottom;
        float acrossLead = vertical ? PaddingLeft : PaddingTop;
        float size = vertical ? child.Size.X : child.Size.Y;
        if (StretchAcross) size = acrossSpace;
        float across = acrossLead + Across switch
        {
            LayoutAlign.Center => (acrossSpace - size) * 0.5f,
            LayoutAlign.End => acrossSpace - size,
            _ => 0f,
        };
        var pos = vertical ? new Vector2(across, at) : new Vector2(at, across);
        var wh = vertical ? new Vector2(size, child.Size.Y) : new Vector2(child.Size.X, size);
        pos += child.Offset + new Vector2(child.Transform.LocalPosition.X, child.Transform.LocalPosition.Y);
        return new RectF(area.X + pos.X * s, area.Y + pos.Y * s, wh.X * s, wh.Y * s);
    }
}

/// <summary>
/// A list taller than its panel: the content element (a vertical layout) slides under the clipping
/// panel with the mouse wheel, a drag, or the keyboard focus moving to an item out of view.
/// </summary>
public sealed class UiScrollList : Component
{
    /// <summary>The element that holds the items; its height follows its layout.</summary>
    public UiElement? Content { get; set; }
    /// <summary>How far the content is scrolled, in reference pixels from the top.</summary>
    public float ScrollOffset { get; private set; }
    public float WheelStep { get; set; } = 60f;

    internal bool registered;
    internal bool dragging;
    internal float dragStartY, dragStartOffset;

    public UiPanel Viewport => GetComponent<UiPanel>() ?? throw new InvalidOperationException("a scroll list sits on a panel");

    public float MaxOffset
    {
        get
        {
            if (Content == null) return 0f;
            float contentHeight = Content.GetComponent<UiLayoutGroup>()?.ContentLength() ?? Content.Size.Y;
            return MathF.Max(0f, contentHeight - Viewport.Size.Y);
        }
    }

    public void ScrollTo(float offset)
    {
        ScrollOffset = Math.Clamp(offset, 0f, MaxOffset);
        if (Content == null) return;
        Content.AnchorMin = new Vector2(0f, 0f);
        Content.AnchorMax = new Vector2(1f, 0f);
        Content.Pivot = new Vector2(0.5f, 0f);
        Content.Offset = new Vector2(0f, -ScrollOffset);
        float h = Content.GetComponent<UiLayoutGroup>()?.ContentLength() ?? Content.Size.Y;
        Content.Size = new Vector2(0f, h);
    }

    /// <summary>Scrolls just enough that <paramref name="item"/> is in view.</summary>
    public void ScrollIntoView(UiElement item, Vector2 screen)
    {
        var view = Viewport.RectOn(screen);
        var r = item.RectOn(screen);
        float s = UiElement.Scale(screen);
        if (r.Y < view.Y) ScrollTo(ScrollOffset - (view.Y - r.Y) / s);
        else if (r.Bottom > view.Bottom) ScrollTo(ScrollOffset + (r.Bottom - view.Bottom) / s);
    }

    internal override void OnLiveChanged(bool live)
    {
        if (live) Scene.Ui.Register(this);
        else Scene.Ui.Unregister(this);
    }
}
