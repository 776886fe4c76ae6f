using System.Numerics;
using LapRunners.Platform.Rendering;

namespace LapRunners.Platform;

/// <summary>What a key or gamepad button means to the interface.</summary>
public enum NavCommand { None, Up, Down, Left, Right, Next, Previous, Submit, Back }

/// <summary>The keyboard and gamepad map of the interface.</summary>
public static class UiNavigation
{
    private static readonly (Key key, NavCommand command)[] Map =
    [
        (Key.Up, NavCommand.Up), (Key.Down, NavCommand.Down), (Key.Left, NavCommand.Left), (Key.Right, NavCommand.Right),
        (Key.PadUp, NavCommand.Up), (Key.PadDown, NavCommand.Down), (Key.PadLeft, NavCommand.Left), (Key.PadRight, NavCommand.Right),
        (Key.Tab, NavCommand.Next), (Key.BackTab, NavCommand.Previous),
        (Key.Enter, NavCommand.Submit), (Key.Space, NavCommand.Submit), (Key.PadA, NavCommand.Submit),
        (Key.Escape, NavCommand.Back), (Key.PadB, NavCommand.Back),
    ];

    public static NavCommand CommandOf(Key key)
    {
        foreach (var (k, c) in Map)
        {
            if (k == key) return c;
        }
        return NavCommand.None;
    }

    /// <summary>The keys pressed this frame that mean <paramref name="command"/>.</summary>
    public static bool Pressed(InputState input, NavCommand command)
    {
        foreach (var (k, c) in Map)
        {
            if (c == command && input.GetKeyDown(k)) return true;
        }
        return false;
    }
}

/// <summary>
/// The interface of one scene: the live buttons, fields, panels and scroll lists (they register
/// themselves when they go live, so nothing walks the scene), the pointer routing, the keyboard and
/// gamepad focus, text editing and panel fades. Runs at the input moment of each frame, before the
/// behaviours, so a press on a button is not also a tap for the game.
/// </summary>
public sealed class UiSystem
{
    private readonly Scene scene;
    // Sized for a game's screens at once, so a panel or button shown mid-race never grows a list.
    private readonly List<UiSelectable> selectables = new(256);
    private readonly List<UiPanel> panels = new(1024);
    private readonly List<UiPanel> fading = new(64);
    private readonly List<UiScrollList> scrolls = new(16);
    private readonly List<UiSelectable> scratch = new(256);
    private readonly Comparison<UiSelectable> readingOrder;
    private Vector2 sortScreen;

    internal UiSystem(Scene scene)
    {
        this.scene = scene;
        readingOrder = ReadingOrder;
    }

    /// <summary>The button or field the keyboard acts on.</summary>
    public UiSelectable? Focused { get; private set; }

    /// <summary>The focus ring shows: the keyboard or gamepad was used last (or nothing yet).</summary>
    public bool FocusVisible { get; private set; } = true;

    public UiInputField? Editing { get; private set; }

    /// <summary>Escape / B was pressed this frame and no shown panel took it (the host may quit).</summary>
    public bool BackUnhandled { get; private set; }

    /// <summary>Live buttons and fields, for tools and tests.</summary>
    public IReadOnlyList<UiSelectable> Selectables => selectables;

    internal void Register(UiSelectable s)
    {
        if (!selectables.Contains(s)) selectables.Add(s);
    }

    internal void Unregister(UiSelectable s)
    {
        selectables.Remove(s);
        if (Focused == s) Focused = null;
        if (Editing == s) EndEdit();
    }

    internal void Register(UiPanel p)
    {
        if (p.registered) panels.Remove(p);
        panels.Add(p);
        p.registered = true;
    }

    internal void Unregister(UiPanel p)
    {
        panels.Remove(p);
        p.registered = false;
    }

    internal void Register(UiScrollList s)
    {
        if (!s.registered) scrolls.Add(s);
        s.registered = true;
    }

    internal void Unregister(UiScrollList s)
    {
        scrolls.Remove(s);
        s.registered = false;
        s.dragging = false;
    }

    internal void Track(UiPanel p)
    {
        if (!fading.Contains(p)) fading.Add(p);
    }

    public void Focus(UiSelectable? s)
    {
        if (Editing != null && Editing != s) EndEdit();
        Focused = s;
        if (s != null) ScrollToShow(s);
    }

    internal void BeginEdit(UiInputField field)
    {
        if (Editing == field) return;
        if (Editing != null) EndEdit();
        Editing = field;
        Focused = field;
        field.IsEditing = true;
        field.EditTime = 0f;
    }

    public void EndEdit()
    {
        var field = Editing;
        if (field == null) return;
        Editing = null;
        field.IsEditing = false;
        field.RaiseEndEdit();
    }

    private Vector2 Screen => new(scene.Input.ScreenWidth, scene.Input.ScreenHeight);

    internal void ProcessInput()
    {
        var input = scene.Input;
        float dt = scene.Time.UnscaledDeltaTime;
        BackUnhandled = false;
        StepFades(dt);
        for (int i = 0; i < selectables.Count; i++) selectables[i].SincePress += dt;
        if (Editing != null) Editing.EditTime += dt;

        var screen = Screen;
        // The pointer's y counts from the bottom; the interface's from the top.
        var p = new Vector2(input.PointerPosition.X, input.ScreenHeight - input.PointerPosition.Y);
        bool spaceKey = input.GetKeyDown(Key.Space);

        if (Editing != null)
        {
            Edit(input, screen, p, spaceKey);
            return;
        }

        ValidateFocus();
        if (input.AnyKeyDown) KeepFocusReachable(screen);
        UiSelectable? pressed = null;
        // Space also arrives as a press in the middle of the window (the race's tap); with a focused
        // button it is that button's key instead.
        bool spaceIsSubmit = spaceKey && Focused != null;
        if (input.PointerDown && spaceIsSubmit) input.ConsumePointerDown();
        if (input.PointerDown) pressed = RoutePointer(input, screen, p);
        Scroll(input, screen, p);

        if (pressed != null)
        {
            FocusVisible = false;
            Focused = pressed;
            pressed.Submit();
            return;
        }
        Navigate(input, screen);
    }

    private void Edit(InputState input, Vector2 screen, Vector2 p, bool spaceKey)
    {
        var field = Editing!;
        if (!field.IsUsable)
        {
            EndEdit();
            return;
        }
        // Every key goes to the field, the Space's press too.
        if (input.PointerDown && spaceKey) input.ConsumePointerDown();
        for (int i = 0; i < input.Text.Count; i++) field.Type(input.Text[i]);
        if (input.GetKeyDown(Key.Backspace)) field.Erase();
        if (input.PointerDown)
        {
            var hit = HitTest(screen, p);
            if (hit != field)
            {
                EndEdit();
                if (hit != null)
                {
                    input.ConsumePointerDown();
                    FocusVisible = false;
                    Focused = hit;
                    hit.Submit();
                }
            }
            else input.ConsumePointerDown();
            return;
        }
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.PadA) || input.GetKeyDown(Key.PadB))
        {
            EndEdit();
        }
        else if (input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.BackTab))
        {
            EndEdit();
            MoveInOrder(screen, input.GetKeyDown(Key.BackTab) ? -1 : 1);
        }
    }

    private UiSelectable? RoutePointer(InputState input, Vector2 screen, Vector2 p)
    {
        var hit = HitTest(screen, p);
        var blocker = TopBlocker(screen, p);
        if (hit != null && (blocker == null || hit.Order >= blocker.Order))
        {
            input.ConsumePointerDown();
            return hit;
        }
        // A dialog swallows presses that land on it, so the race below does not see a tap.
        if (blocker != null) input.ConsumePointerDown();
        return null;
    }

    /// <summary>The topmost usable button or field under a point (window pixels, y down).</summary>
    public UiSelectable? HitTest(Vector2 screen, Vector2 p)
    {
        UiSelectable? hit = null;
        for (int i = 0; i < selectables.Count; i++)
        {
            var s = selectables[i];
            if (hit != null && s.Order < hit.Order) continue;
            if (!s.IsUsable || !s.RectOn(screen).Contains(p)) continue;
            if (s.ClipOn(screen) is { } clip && !clip.Contains(p)) continue;
            hit = s;
        }
        return hit;
    }

    private UiPanel? TopBlocker(Vector2 screen, Vector2 p)
    {
        UiPanel? top = null;
        for (int i = 0; i < panels.Count; i++)
        {
            var b = panels[i];
            if (!b.BlocksPointer || (top != null && b.Order < top.Order)) continue;
            if (!b.IsVisible || !b.EffectiveInteractable || !b.RectOn(screen).Contains(p)) continue;
            top = b;
        }
        return top;
    }

    private void Scroll(InputState input, Vector2 screen, Vector2 p)
    {
        if (scrolls.Count == 0) return;
        float s = UiElement.Scale(screen);
        for (int i = 0; i < scrolls.Count; i++)
        {
            var list = scrolls[i];
            var view = list.Viewport;
            if (!view.IsVisible) continue;
            var rect = view.RectOn(screen);
            if (input.ScrollDelta != 0f && rect.Contains(p)) list.ScrollTo(list.ScrollOffset - input.ScrollDelta * list.WheelStep);
            if (input.PointerDown && rect.Contains(p))
            {
                list.dragging = true;
                list.dragStartY = p.Y;
                list.dragStartOffset = list.ScrollOffset;
            }
            if (list.dragging)
            {
                if (!input.PointerHeld) list.dragging = false;
                else list.ScrollTo(list.dragStartOffset - (p.Y - list.dragStartY) / s);
            }
        }
    }

    private void Navigate(InputState input, Vector2 screen)
    {
        // Every command below is a key press: most frames have none, and the map is not read for each.
        if (!input.AnyKeyDown) return;
        if (UiNavigation.Pressed(input, NavCommand.Back))
        {
            var back = TopBackPanel();
            if (back != null) back.Back!.Invoke();
            else BackUnhandled = true;
            return;
        }
        Vector2 dir = default;
        if (UiNavigation.Pressed(input, NavCommand.Up)) dir = new Vector2(0, -1);
        else if (UiNavigation.Pressed(input, NavCommand.Down)) dir = new Vector2(0, 1);
        else if (UiNavigation.Pressed(input, NavCommand.Left)) dir = new Vector2(-1, 0);
        else if (UiNavigation.Pressed(input, NavCommand.Right)) dir = new Vector2(1, 0);
        if (dir != default)
        {
            FocusVisible = true;
            if (Focused == null) Focused = FirstInOrder(screen);
            else MoveSpatial(screen, dir);
            if (Focused != null) ScrollToShow(Focused);
            return;
        }
        if (UiNavigation.Pressed(input, NavCommand.Next) || UiNavigation.Pressed(input, NavCommand.Previous))
        {
            FocusVisible = true;
            MoveInOrder(screen, UiNavigation.Pressed(input, NavCommand.Previous) ? -1 : 1);
            return;
        }
        if (UiNavigation.Pressed(input, NavCommand.Submit) && Focused is { IsUsable: true } f)
        {
            FocusVisible = true;
            f.Submit();
        }
    }

    private UiPanel? TopBackPanel()
    {
        UiPanel? top = null;
        for (int i = 0; i < panels.Count; i++)
        {
            var p = panels[i];
            if (p.Back == null || (top != null && p.Order < top.Order)) continue;
            if (!p.IsVisible || !p.EffectiveInteractable) continue;
            top = p;
        }
        return top;
    }

    /// <summary>A focus that went away (its screen closed) moves to the new screen's main button.</summary>
    private void ValidateFocus()
    {
        if (Focused is { IsUsable: true }) return;
        Focused = null;
        UiSelectable? best = null;
        for (int i = 0; i < selectables.Count; i++)
        {
            var s = selectables[i];
            if (!s.DefaultFocus || (best != null && s.Order < best.Order) || !s.IsUsable) continue;
            best = s;
        }
        Focused = best;
    }

    /// <summary>
    /// Keys reach only what a click could: a button under an open dialog (a blocking panel above it)
    /// is passed over, so the focus cannot walk out of the dialog onto the screen behind it.
    /// </summary>
    private bool Reachable(Vector2 screen, UiSelectable s)
    {
        if (!s.IsUsable) return false;
        var blocker = TopBlocker(screen, s.RectOn(screen).Center);
        return blocker == null || s.Order >= blocker.Order;
    }

    // Runs on frames with a key down only: a dialog that opened over the focused button takes the focus.
    private void KeepFocusReachable(Vector2 screen)
    {
        if (Focused == null || Reachable(screen, Focused)) return;
        UiSelectable? best = null;
        for (int i = 0; i < selectables.Count; i++)
        {
            var s = selectables[i];
            if (!s.DefaultFocus || (best != null && s.Order < best.Order) || !Reachable(screen, s)) continue;
            best = s;
        }
        Focused = best;
    }

    private void MoveSpatial(Vector2 screen, Vector2 dir)
    {
        var from = Focused!.RectOn(screen).Center;
        UiSelectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < selectables.Count; i++)
        {
            var s = selectables[i];
            if (s == Focused || !Reachable(screen, s)) continue;
            var d = s.RectOn(screen).Center - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X * d.Y - dir.Y * d.X);
            float score = along + 2.5f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        if (best != null) Focused = best;
    }

    private void MoveInOrder(Vector2 screen, int step)
    {
        scratch.Clear();
        for (int i = 0; i < selectables.Count; i++)
        {
            if (Reachable(screen, selectables[i])) scratch.Add(selectables[i]);
        }
        if (scratch.Count == 0) return;
        sortScreen = screen;
        scratch.Sort(readingOrder);
        int at = Focused == null ? -1 : scratch.IndexOf(Focused);
        int next = at < 0 ? (step > 0 ? 0 : scratch.Count - 1) : ((at + step) % scratch.Count + scratch.Count) % scratch.Count;
        Focused = scratch[next];
        ScrollToShow(Focused);
    }

    private UiSelectable? FirstInOrder(Vector2 screen)
    {
        Focused = null;
        MoveInOrder(screen, 1);
        return Focused;
    }

    // Top to bottom, then left to right; items on nearly the same height count as one row.
    private int ReadingOrder(UiSelectable a, UiSelectable b)
    {
        var screen = sortScreen;
        var ra = a.RectOn(screen).Center;
        var rb = b.RectOn(screen).Center;
        float row = 12f * UiElement.Scale(screen);
        if (MathF.Abs(ra.Y - rb.Y) > row) return ra.Y.CompareTo(rb.Y);
        return ra.X.CompareTo(rb.X);
    }

    private void ScrollToShow(UiSelectable s)
    {
        for (int i = 0; i < scrolls.Count; i++)
        {
            var list = scrolls[i];
            if (list.Content == null) continue;
            for (var t = s.Transform.Parent; t != null; t = t.Parent)
            {
                if (t != list.Content.Transform) continue;
                list.ScrollIntoView(s, Screen);
                return;
            }
        }
    }

    private void StepFades(float dt)
    {
        for (int i = fading.Count - 1; i >= 0; i--)
        {
            var p = fading[i];
            if (p.IsDestroyed || !p.fading)
            {
                fading.RemoveAt(i);
                continue;
            }
            p.StepFade(dt);
            if (!p.fading && i < fading.Count && fading[i] == p) fading.RemoveAt(i);
        }
    }
}
