using LapRunners.Platform.Rendering;

namespace LapRunners.Platform;

/// <summary>
/// A line (or lines) of text in its rectangle. With <see cref="RichText"/> the text may carry colour and
/// bold tags (see <see cref="Platform.RichText"/>); text from outside (names) must go through
/// <see cref="Platform.RichText.Escape"/> first. Too wide a text shrinks to fit its rectangle
/// (<see cref="ShrinkToFit"/>) or wraps at spaces (<see cref="Wrap"/>), so nothing is cut off.
/// </summary>
public sealed class UiText : UiElement
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 32f;
    public Rgba Color { get; set; } = Rgba.White;
    public Rgba OutlineColor { get; set; } = new(40, 40, 60);
    public float OutlineWidth { get; set; } = 3f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; } = true;
    public bool RichText { get; set; }
    public bool ShrinkToFit { get; set; } = true;
    public bool Wrap { get; set; }
}
