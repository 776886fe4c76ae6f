using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>
/// A screen of the interface; its elements hang under <see cref="root"/>, a full-window panel that acts as
/// the screen's canvas group. Showing fades it in and makes it interactable; hiding makes it inert at
/// once and fades it out, then switches it off.
/// </summary>
public abstract class UiPanelBase : Behaviour
{
    public const float FadeInSeconds = 0.18f;
    public const float FadeOutSeconds = 0.12f;

    public GameObject? root;
    private bool shown;

    /// <summary>The screen's group (its root panel).</summary>
    public UiPanel? CanvasGroup => root?.GetComponent<UiPanel>();

    public virtual void Show(bool value)
    {
        shown = value;
        if (root == null) return;
        var group = CanvasGroup;
        if (value)
        {
            bool wasOff = !root.ActiveSelf;
            root.SetActive(true);
            if (group == null) return;
            group.Interactable = true;
            if (wasOff || group.IsFading) group.Alpha = wasOff ? 0f : group.Alpha;
            group.FadeTo(1f, FadeInSeconds);
            return;
        }
        if (group == null || !root.ActiveSelf)
        {
            root.SetActive(false);
            return;
        }
        group.Interactable = false;
        group.FadeTo(0f, FadeOutSeconds, deactivateWhenDone: true);
    }

    /// <summary>Shown (and not on its way out).</summary>
    public bool IsShown => shown && root != null && root.ActiveSelf;
}
