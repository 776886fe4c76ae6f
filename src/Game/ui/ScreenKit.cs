using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>
/// Builds the pieces of the desktop's own screens (pause, settings, quit): a dimmed full-window layer,
/// a card, texts, buttons and steppers, all at one drawing order so they stay above the race's screens.
/// </summary>
public static class ScreenKit
{
    public static readonly Rgba CardColor = new(30, 60, 110);
    public static readonly Rgba RowColor = new(255, 255, 255, 28);

    /// <summary>A full-window root (switched off at first) with a dimming shade that swallows presses.</summary>
    public static UiPanel Root(Scene scene, string name, int order, Rgba shade)
    {
        var go = scene.CreateObject(name);
        var p = go.AddComponent<UiPanel>();
        p.Stretch();
        p.Background = shade;
        p.CornerRadius = 0;
        p.BlocksPointer = true;
        p.Order = order;
        go.SetActive(false);
        return p;
    }

    public static UiPanel Card(Scene scene, Transform parent, Vector2 size, int order)
    {
        var p = scene.CreateObject("Card", parent).AddComponent<UiPanel>();
        p.Size = size;
        p.Background = CardColor;
        p.Outline = new Rgba(255, 255, 255, 60);
        p.CornerRadius = 26;
        p.Shadow = true;
        p.BlocksPointer = true;
        p.Order = order;
        return p;
    }

    public static UiText Text(Scene scene, Transform parent, string name, Vector2 offset, Vector2 size, float fontSize, int order, TextAlign align = TextAlign.Center)
    {
        var t = scene.CreateObject(name, parent).AddComponent<UiText>();
        t.Offset = offset;
        t.Size = size;
        t.FontSize = fontSize;
        t.Align = align;
        t.Order = order;
        return t;
    }

    public static UiButton Button(Scene scene, Transform parent, string name, Vector2 offset, Vector2 size, Rgba color, int order, Action clicked, float fontSize = 30f)
    {
        var b = scene.CreateObject(name, parent).AddComponent<UiButton>();
        b.Offset = offset;
        b.Size = size;
        b.Color = color;
        b.FontSize = fontSize;
        b.Order = order;
        b.Clicked += clicked;
        return b;
    }

    /// <summary>A bar showing 0..1, for a volume or a distance.</summary>
    public static UiImage Bar(Scene scene, Transform parent, string name, Vector2 offset, Vector2 size, int order)
    {
        var back = scene.CreateObject(name + "Back", parent).AddComponent<UiImage>();
        back.Offset = offset;
        back.Size = size;
        back.Color = new Rgba(161, 191, 208, 140);
        back.CornerRadius = size.Y * 0.5f;
        back.Order = order;
        var bar = scene.CreateObject(name, parent).AddComponent<UiImage>();
        bar.Offset = offset;
        bar.Size = size;
        bar.Color = UiButton.MainColor;
        bar.CornerRadius = size.Y * 0.5f;
        bar.FillMode = UiFillMode.Horizontal;
        bar.Order = order + 1;
        return bar;
    }
}

/// <summary>A desktop screen of its own: one per scene, its texts redrawn on every language change.</summary>
public abstract class TranslatedScreen<T> : UiPanelBase where T : TranslatedScreen<T>
{
    public static T? Instance => SharedObjects.Find<T>();

    protected override void Awake()
    {
        Scene.Shared.Set((T)this);
        Build();
    }

    /// <summary>Makes the screen's elements (switched off).</summary>
    protected abstract void Build();

    protected override void Start()
    {
        MultiLanguageControl.OnLanguageChanged += Refresh;
        Refresh();
    }

    protected override void OnDestroy()
    {
        MultiLanguageControl.OnLanguageChanged -= Refresh;
        Scene.Shared.Release((T)this);
    }

    /// <summary>Every text from the current language.</summary>
    public abstract void Refresh();
}
