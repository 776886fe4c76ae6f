using System.Numerics;
using LapRunners.Platform.Rendering;

namespace LapRunners.Platform;

/// <summary>
/// A rectangle of the interface, placed inside its parent element (or the window when it has none).
/// <see cref="AnchorMin"/> and <see cref="AnchorMax"/> are points of the parent (0,0 top left, 1,1 bottom
/// right): equal, they pin the element to one point; apart, the element stretches between them and
/// <see cref="Size"/> is added to that span. <see cref="Pivot"/> is the point of the element put at the
/// anchor. <see cref="Offset"/> and <see cref="Size"/> are reference pixels of a 720-pixel-high window,
/// scaled by the window height (and narrowed in a window thinner than <see cref="MinReferenceWidth"/>,
/// so a tall window still shows every button whole).
/// </summary>
public abstract class UiElement : Component
{
    public const float ReferenceHeight = 720f;
    /// <summary>The narrowest span, in reference pixels, a screen is laid out for.</summary>
    public const float MinReferenceWidth = 640f;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Pins the element to one point of its parent.</summary>
    public Vector2 Anchor
    {
        get => AnchorMin;
        set { AnchorMin = value; AnchorMax = value; }
    }

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Offset { get; set; }
    public Vector2 Size { get; set; } = new(200, 60);
    /// <summary>Multiplies with the alpha of the panels above it.</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>Later (higher) orders draw on top and take presses first.</summary>
    public int Order { get; set; }
    /// <summary>A layout group on the parent leaves this element where its anchors put it.</summary>
    public bool IgnoreLayout { get; set; }
    /// <summary>Drawn scale around the centre (pops, presses); layout and hit tests ignore it.</summary>
    public float DrawScale { get; set; } = 1f;

    /// <summary><see cref="DrawScale"/> times the object's scale and that of its parents (animations scale objects).</summary>
    public float EffectiveDrawScale => DrawScale * Transform.LossyScale.X;

    /// <summary>Stretches the element over its whole parent.</summary>
    public void Stretch(float margin = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Offset = Vector2.Zero;
        Size = new Vector2(-2 * margin, -2 * margin);
    }

    /// <summary>Window pixels per reference pixel.</summary>
    public static float Scale(Vector2 screen) => MathF.Min(screen.Y / ReferenceHeight, screen.X / MinReferenceWidth);

    /// <summary>The nearest element above this one, skipping plain objects in between.</summary>
    public UiElement? ParentElement
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var e = t.GameObject.GetComponent<UiElement>();
                if (e != null) return e;
            }
            return null;
        }
    }

    public RectF RectOn(Vector2 screen)
    {
        var parent = ParentElement;
        var area = parent?.RectOn(screen) ?? new RectF(0, 0, screen.X, screen.Y);
        float s = Scale(screen);
        if (parent != null && !IgnoreLayout && parent.GetComponent<UiLayoutGroup>() is { Active: true } group)
            return group.Place(this, area, s);
        return PlaceIn(area, s);
    }

    /// <summary>Where the anchors put this element inside <paramref name="area"/>.</summary>
    public RectF PlaceIn(RectF area, float s)
    {
        float x0 = area.X + AnchorMin.X * area.Width, x1 = area.X + AnchorMax.X * area.Width;
        float y0 = area.Y + AnchorMin.Y * area.Height, y1 = area.Y + AnchorMax.Y * area.Height;
        float w = MathF.Max(0f, x1 - x0 + Size.X * s), h = MathF.Max(0f, y1 - y0 + Size.Y * s);
        // The object's local position moves it too (animations drive it), in reference pixels, y down.
        var moved = Offset + new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        float x = x0 + (x1 - x0) * Pivot.X + moved.X * s - Pivot.X * w;
        float y = y0 + (y1 - y0) * Pivot.Y + moved.Y * s - Pivot.Y * h;
        return new RectF(x, y, w, h);
    }

    /// <summary>Own alpha times that of every element above it.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = Alpha;
            for (var e = ParentElement; e != null && a > 0f; e = e.ParentElement) a *= e.Alpha;
            return a;
        }
    }

    /// <summary>False when a panel above it (or this one) is not interactable.</summary>
    public bool EffectiveInteractable
    {
        get
        {
            for (UiElement? e = this; e != null; e = e.ParentElement)
            {
                if (e is UiPanel { Interactable: false }) return false;
            }
            return true;
        }
    }

    /// <summary>The rectangle that clipping panels above it leave visible, or null when none clips.</summary>
    public RectF? ClipOn(Vector2 screen)
    {
        RectF? clip = null;
        for (var e = ParentElement; e != null; e = e.ParentElement)
        {
            if (e is not UiPanel { Clip: true }) continue;
            var r = e.RectOn(screen);
            clip = clip is { } c ? Intersect(c, r) : r;
        }
        return clip;
    }

    public static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.Right, b.Right), y1 = MathF.Min(a.Bottom, b.Bottom);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>Active in the scene and not faded out.</summary>
    public bool IsVisible => GameObject.ActiveInHierarchy && !IsDestroyed && EffectiveAlpha > 0.001f;
}
