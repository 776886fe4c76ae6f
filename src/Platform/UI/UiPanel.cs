using LapRunners.Platform.Rendering;

namespace LapRunners.Platform;

/// <summary>
/// A group of interface elements with an optional rounded background. Like a canvas group, its
/// <see cref="UiElement.Alpha"/> fades everything under it, <see cref="Interactable"/> switches every
/// button under it, and <see cref="BlocksPointer"/> makes it swallow presses that land on it (a dialog
/// over the game). <see cref="Back"/> answers Escape / the gamepad's B while the panel is shown.
/// </summary>
public sealed class UiPanel : UiElement
{
    public Rgba Background { get; set; } = Rgba.Transparent;
    public Rgba Outline { get; set; } = Rgba.Transparent;
    public float OutlineWidth { get; set; } = 3f;
    public float CornerRadius { get; set; } = 18f;
    /// <summary>A soft drop shadow under the background.</summary>
    public bool Shadow { get; set; }
    public bool Interactable { get; set; } = true;
    public bool BlocksPointer { get; set; }
    /// <summary>Children are drawn and pressed only inside this panel (scroll lists).</summary>
    public bool Clip { get; set; }
    /// <summary>What Escape / B does while this panel is visible; the topmost such panel answers.</summary>
    public Action? Back { get; set; }

    /// <summary>Covers the whole parent (the window for a screen's root).</summary>
    public bool FullScreen
    {
        get => AnchorMin == System.Numerics.Vector2.Zero && AnchorMax == System.Numerics.Vector2.One;
        set
        {
            if (value) Stretch();
        }
    }

    private float fadeFrom, fadeTo, fadeTime, fadeLength;
    private bool fadeDeactivates;
    internal bool fading;
    internal bool registered;

    /// <summary>Fades <see cref="UiElement.Alpha"/> to <paramref name="target"/> in real (unscaled) seconds; optionally switches the object off at the end.</summary>
    public void FadeTo(float target, float seconds, bool deactivateWhenDone = false)
    {
        fadeFrom = Alpha;
        fadeTo = target;
        fadeTime = 0f;
        fadeLength = MathF.Max(0f, seconds);
        fadeDeactivates = deactivateWhenDone;
        if (fadeLength <= 0f)
        {
            Finish();
            return;
        }
        fading = true;
        Scene.Ui.Track(this);
    }

    public bool IsFading => fading;

    internal void StepFade(float dt)
    {
        if (!fading) return;
        fadeTime += dt;
        float k = Math.Clamp(fadeTime / fadeLength, 0f, 1f);
        // Ease out: quick start, soft landing.
        float e = 1f - (1f - k) * (1f - k);
        Alpha = fadeFrom + (fadeTo - fadeFrom) * e;
        if (k >= 1f) Finish();
    }

    private void Finish()
    {
        fading = false;
        Alpha = fadeTo;
        if (fadeDeactivates && !IsDestroyed) GameObject.SetActive(false);
    }

    internal override void OnLiveChanged(bool live)
    {
        if (live) Scene.Ui.Register(this);
        else Scene.Ui.Unregister(this);
    }
}
