using System.Numerics;
using LapRunners.Platform.Rendering;

namespace LapRunners.Platform;

/// <summary>
/// A rectangle of the interface, placed relative to the window: <see cref="Anchor"/> is a point of the
/// window (0,0 top left, 1,1 bottom right), <see cref="Pivot"/> the point of the rectangle put there, and
/// <see cref="Offset"/> and <see cref="Size"/> are in reference pixels of a 720-pixel-high window, scaled
/// by the window height, so a layout holds from a tall 9:16 window to a wide 16:9 one.
/// </summary>
public abstract class UiElement : Component
{
    public const float ReferenceHeight = 720f;

    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Offset { get; set; }
    public Vector2 Size { get; set; } = new(200, 60);
    /// <summary>Multiplies with the alpha of the panels above it.</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>Later (higher) orders draw on top.</summary>
    public int Order { get; set; }

    public static float Scale(Vector2 screen) => screen.Y / ReferenceHeight;

    public RectF RectOn(Vector2 screen)
    {
        float s = Scale(screen);
        var size = Size * s;
        var at = new Vector2(Anchor.X * screen.X, Anchor.Y * screen.Y) + Offset * s - Pivot * size;
        return new RectF(at.X, at.Y, size.X, size.Y);
    }

    /// <summary>Own alpha times that of every panel above it.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = Alpha;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var p = t.GameObject.GetComponent<UiPanel>();
                if (p != null) a *= p.Alpha;
            }
            return a;
        }
    }
}

/// <summary>A group of interface elements with an optional rounded background; switch its object off to hide it all.</summary>
public sealed class UiPanel : UiElement
{
    public Rgba Background { get; set; } = Rgba.Transparent;
    public Rgba Outline { get; set; } = Rgba.Transparent;
    public float CornerRadius { get; set; } = 18f;
    /// <summary>A panel that covers the whole window (its size is ignored).</summary>
    public bool FullScreen { get; set; }
}

public sealed class UiText : UiElement
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 32f;
    public Rgba Color { get; set; } = Rgba.White;
    public Rgba OutlineColor { get; set; } = new(40, 40, 60);
    public float OutlineWidth { get; set; } = 3f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; } = true;
}

/// <summary>A filled rounded rectangle, optionally filled only in part (bars).</summary>
public sealed class UiImage : UiElement
{
    public Rgba Color { get; set; } = Rgba.White;
    public float CornerRadius { get; set; } = 10f;
    /// <summary>0..1: how much of the width is filled, from the left.</summary>
    public float Fill { get; set; } = 1f;
    public TextureDesc? Texture { get; set; }
}

/// <summary>A big rounded button with an outlined label.</summary>
public sealed class UiButton : UiElement
{
    public static readonly Rgba MainColor = new(253, 152, 39);
    public static readonly Rgba CalmColor = new(161, 191, 208);

    public string Label { get; set; } = "";
    public float FontSize { get; set; } = 34f;
    public Rgba Color { get; set; } = MainColor;
    public bool Interactable { get; set; } = true;

    /// <summary>Called in the game loop in the frame after the press.</summary>
    public event Action? Clicked;

    internal bool pressed;
    /// <summary>Seconds since the last press, for the press animation.</summary>
    public float SincePress { get; internal set; } = 10f;

    public void Click()
    {
        SincePress = 0f;
        Clicked?.Invoke();
    }
}

/// <summary>
/// Routes a pointer press to the button under it (the topmost), which then is not also a tap for the
/// game, and runs the clicks. Part of the scene's input step.
/// </summary>
public static class UiSystem
{
    [ThreadStatic] private static List<UiButton>? scratchList;
    private static List<UiButton> scratch => scratchList ??= new List<UiButton>();

    internal static void ProcessInput(Scene scene)
    {
        var input = scene.Input;
        if (!input.PointerDown) { Tick(scene); return; }
        var screen = new Vector2(input.ScreenWidth, input.ScreenHeight);
        // The pointer's y counts from the bottom; the interface's from the top.
        var p = new Vector2(input.PointerPosition.X, input.ScreenHeight - input.PointerPosition.Y);
        UiButton? hit = null;
        Collect(scene);
        foreach (var b in scratch)
        {
            if (!b.Interactable || !b.RectOn(screen).Contains(p)) continue;
            if (hit == null || b.Order >= hit.Order) hit = b;
        }
        if (hit != null)
        {
            hit.pressed = true;
            input.ConsumePointerDown();
        }
        Tick(scene);
    }

    // Indexed loops: the frame loop must not allocate enumerators.
    private static void Collect(Scene scene)
    {
        scratch.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(scratch);
    }

    private static void Tick(Scene scene)
    {
        Collect(scene);
        foreach (var b in scratch)
        {
            b.SincePress += scene.Time.UnscaledDeltaTime;
            if (!b.pressed) continue;
            b.pressed = false;
            b.Click();
        }
    }
}
