using LapRunners.Platform.Rendering;

namespace LapRunners.Platform;

/// <summary>
/// A line (or lines) of text in its rectangle. With <see cref="RichText"/> the text may carry colour and
/// bold tags (see <see cref="Platform.RichText"/>); text from outside (names) must go through
/// <see cref="Platform.RichText.Escape"/> first. Too wide a text shrinks to fit its rectangle
/// (<see cref="ShrinkToFit"/>) or wraps at spaces (<see cref="Wrap"/>), so nothing is cut off.
/// </summary>
public sealed class UiText : UiElement, IFontText
{
    public string Text { get; set; } = "";
    public string Font { get; set; } = "";
    public string FontMaterial { get; set; } = "";
    public float FontSize { get; set; } = 32f;
    public Rgba Color { get; set; } = Rgba.White;
    public Rgba OutlineColor { get; set; } = new(40, 40, 60);
    public float OutlineWidth { get; set; } = 3f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; } = true;
    public bool RichText { get; set; }
    public bool ShrinkToFit { get; set; } = true;
    public bool Wrap { get; set; }

    /// <summary>A number shown in place of <see cref="Text"/>, formatted when drawn (a timer or a counter changes every frame without making strings).</summary>
    public double? Number { get; private set; }
    public string NumberFormat { get; private set; } = "0";
    /// <summary>Drawn before and after the number.</summary>
    public string NumberPrefix { get; set; } = "";
    public string NumberSuffix { get; set; } = "";

    /// <summary>Shows <paramref name="value"/> in <paramref name="format"/> (a .NET number format, invariant culture).</summary>
    public void ShowNumber(double value, string format = "0")
    {
        Number = value;
        NumberFormat = format;
    }

    /// <summary>Back to <see cref="Text"/>.</summary>
    public void ClearNumber() => Number = null;
}

/// <summary>A text drawn in a font family (its glyphs and shapes) with a material (its look's role).</summary>
public interface IFontText
{
    /// <summary>The family's name; empty = <see cref="UiFonts.Default"/>.</summary>
    string Font { get; set; }
    string FontMaterial { get; set; }
}

/// <summary>The family a text without one of its own is drawn in (the current language's).</summary>
public sealed class UiFonts
{
    private string current = "";

    /// <summary>The current scene's default family.</summary>
    public static string Default
    {
        get => SharedObjects.Of<UiFonts>().current;
        set => SharedObjects.Of<UiFonts>().current = value;
    }

    public static string Resolve(string font) => font.Length > 0 ? font : Default;
}
