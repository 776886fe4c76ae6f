using LapRunners.Platform.Rendering;

namespace LapRunners.Platform;

/// <summary>
/// Something the pointer presses and the keyboard or gamepad focuses: buttons and text fields. Live
/// ones are kept in the scene's <see cref="UiSystem"/>, so input never walks the scene to find them.
/// </summary>
public abstract class UiSelectable : UiElement
{
    public bool Interactable { get; set; } = true;
    /// <summary>The keyboard's first stop when a screen opens (the main action).</summary>
    public bool DefaultFocus { get; set; }
    /// <summary>Seconds since the last press, for the press animation.</summary>
    public float SincePress { get; internal set; } = 10f;

    /// <summary>Can be pressed now: shown, not faded out, and no panel above it switched off.</summary>
    public bool IsUsable => Interactable && IsVisible && EffectiveInteractable;

    internal abstract void Submit();

    internal override void OnLiveChanged(bool live)
    {
        if (live) Scene.Ui.Register(this);
        else Scene.Ui.Unregister(this);
    }
}

public enum UiButtonStyle { Main, Calm, Danger, Plain }

/// <summary>A big rounded button with an outlined label.</summary>
public sealed class UiButton : UiSelectable, IFontText
{
    public static readonly Rgba MainColor = new(253, 152, 39);
    public static readonly Rgba CalmColor = new(161, 191, 208);
    public static readonly Rgba BlueColor = new(78, 146, 222);
    public static readonly Rgba DangerColor = new(236, 96, 86);

    public string Label { get; set; } = "";
    public string Font { get; set; } = "";
    public string FontMaterial { get; set; } = "";
    public float FontSize { get; set; } = 34f;
    public Rgba Color { get; set; } = MainColor;
    public Rgba LabelColor { get; set; } = Rgba.White;
    /// <summary>A small picture left of the label (a coin on a buy button, a video on a replay).</summary>
    public UiShape? Icon { get; set; }

    /// <summary>Called in the game loop in the frame of the press.</summary>
    public event Action? Clicked;

    /// <summary>Drops every listener (a screen that rebinds its buttons).</summary>
    public void ClearClicked() => Clicked = null;

    public void Click()
    {
        SincePress = 0f;
        Scene.Shared.GetOrAdd<AudioSystem>().PlayClip(AudioSystem.ClickClip);
        Clicked?.Invoke();
    }

    internal override void Submit() => Click();
}

/// <summary>
/// A one-line text field. A press (or Enter on the focused field) starts editing; typed characters go in,
/// Backspace takes the last out; Enter, Escape, Tab or a press elsewhere ends editing and raises
/// <see cref="EndEdit"/> with the text.
/// </summary>
public sealed class UiInputField : UiSelectable
{
    public string Text { get; set; } = "";
    public string Placeholder { get; set; } = "";
    public int MaxLength { get; set; } = 16;
    public float FontSize { get; set; } = 30f;
    public Rgba Color { get; set; } = new(40, 50, 80);
    public Rgba Background { get; set; } = Rgba.White;

    public bool IsEditing { get; internal set; }
    /// <summary>Real seconds since editing began (the caret blinks).</summary>
    public float EditTime { get; internal set; }

    public event Action<string>? EndEdit;
    public event Action<string>? ValueChanged;

    internal override void Submit()
    {
        SincePress = 0f;
        Scene.Ui.BeginEdit(this);
    }

    internal void Type(char c)
    {
        if (char.IsControl(c) || Text.Length >= MaxLength) return;
        Text += c;
        ValueChanged?.Invoke(Text);
    }

    internal void Erase()
    {
        if (Text.Length == 0) return;
        // A surrogate pair goes as one character.
        int cut = Text.Length >= 2 && char.IsLowSurrogate(Text[^1]) ? 2 : 1;
        Text = Text[..^cut];
        ValueChanged?.Invoke(Text);
    }

    internal void RaiseEndEdit() => EndEdit?.Invoke(Text);
}
