/*
 * Exercises the interface layer by building a scene in memory, queuing input and ticking it frame
 * by frame. UiFixture is the shared harness: its helpers create elements, queue pointer, key or
 * text events and then advance one frame so that the input is handled. Button clicks are recorded
 * in a list of names, and TapProbe counts the presses that the interface left for the game, so a
 * test can tell who received a press. The test classes cover layout, pointer, navigation, text
 * input and rich text, of which the last needs no scene.
 */
using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;
using Xunit;

namespace LapRunners.Tests.UI;

/// <summary>A scene with a window size and helpers to press, type and navigate as a player would.</summary>
internal sealed class UiFixture
{
    public readonly Scene Scene = new();

    public UiFixture(float width = 1280, float height = 720)
    {
        Scene.Input.ScreenWidth = width;
        Scene.Input.ScreenHeight = height;
    }

    /// <summary>
    /// Read from the input state on each call, so it follows the window size. RectOn needs it to
    /// turn an element's layout into window pixels.
    /// </summary>
    public Vector2 Screen => new(Scene.Input.ScreenWidth, Scene.Input.ScreenHeight);

    public UiPanel Root(string name = "Root", int order = 0)
    {
        var p = Scene.CreateObject(name).AddComponent<UiPanel>();
        p.FullScreen = true;
        p.Order = order;
        return p;
    }

    /// <summary>
    /// Any component can be the parent, as just its transform is used. The pivot keeps its default,
    /// the middle: anchor (1, 1) and size 20 in a parent that ends at (500, 250) give a rect
    /// starting at (490, 240).
    /// </summary>
    public T Add<T>(Component parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default) where T : UiElement, new()
    {
        var e = Scene.CreateObject(name, parent.Transform).AddComponent<T>();
        e.Anchor = anchor;
        e.Size = size;
        e.Offset = offset;
        return e;
    }

    /// <summary>
    /// The button's centre is the middle of the parent plus the offset, with y growing downwards.
    /// The log keeps the order of clicks too, so names within a test must differ.
    /// </summary>
    public UiButton Button(Component parent, string name, Vector2 offset, List<string> log)
    {
        var b = Add<UiButton>(parent, name, new Vector2(0.5f, 0.5f), new Vector2(200, 80), offset);
        b.Clicked += () => log.Add(name);
        return b;
    }

    /// <summary>
    /// One tick is 1/60 second, so tests of timed effects count frames: 0.2 seconds take 12.
    /// </summary>
    public void Frame() => Scene.Tick(1f / 60f);

    /// <summary>Press and release within one frame at a window point (y from the top).</summary>
    public void Click(Vector2 at)
    {
        // The input queue counts y from the bottom, so y is flipped: 20 in a window 720 high is
        // queued as 700.
        var p = new Vector2(at.X, Scene.Input.ScreenHeight - at.Y);
        Scene.Input.QueuePointerDown(p);
        Scene.Input.QueuePointerUp(p);
        Frame();
    }

    /// <summary>
    /// Aims at the centre of the element's rect without addressing the element itself. Whatever
    /// lies on top there gets the press, and a hidden or disabled element can be aimed at too.
    /// </summary>
    public void Click(UiElement e) => Click(e.RectOn(Screen).Center);

    /// <summary>
    /// The keys all go down in one frame and no release is queued. The enum needs its full name in
    /// the body because Key alone means this method there.
    /// </summary>
    public void Key(params Key[] keys)
    {
        foreach (var k in keys) Scene.Input.QueueKeyDown(k);
        // Space is also the race's tap: the host sends it as a press in the middle of the window.
        if (keys.Contains(LapRunners.Platform.Key.Space))
            Scene.Input.QueuePointerDown(new Vector2(Scene.Input.ScreenWidth / 2, Scene.Input.ScreenHeight / 2));
        Frame();
    }

    /// <summary>
    /// Queues characters without key events, all within one frame. Key does the reverse, so
    /// pressing Space and typing a space are separate things.
    /// </summary>
    public void Type(string text)
    {
        foreach (var c in text) Scene.Input.QueueText(c);
        Frame();
    }
}

/// <summary>Reads whether the game saw a tap in this frame (after the interface took its presses).</summary>
internal sealed class TapProbe : Behaviour
{
    public int taps;
    /// <summary>
    /// Goes up by at most one per frame, however many presses were queued, because it reads a state
    /// and not single events.
    /// </summary>
    protected override void Update()
    {
        if (Scene.Input.PointerDown) taps++;
    }
}

/// <summary>
/// Apart from the fade, nothing here ticks a frame. RectOn must therefore work from the current
/// anchors, sizes and group settings, not from values stored by an update.
/// </summary>
public class UiLayoutTests
{
    /// <summary>
    /// The scale is the window height over 720 unless the window is too narrow. At 1920 by 1080 it
    /// is 1.5: the 200 by 60 element becomes 300 by 90, the offset -20 becomes -30, and with anchor
    /// and pivot on the right edge x is 1920 - 30 - 300 = 1590.
    /// </summary>
    [Theory]
    // window, anchor, pivot, offset, size -> rect (x, y, w, h) in window pixels
    [InlineData(1280, 720, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 60f, 540f, 330f, 200f, 60f)]
    [InlineData(1920, 1080, 1f, 0f, 1f, 0f, -20f, 20f, 200f, 60f, 1590f, 30f, 300f, 90f)]
    [InlineData(960, 540, 0.5f, 1f, 0.5f, 1f, 0f, -10f, 400f, 100f, 330f, 457.5f, 300f, 75f)]
    // A tall window narrows the scale so a 640-wide row still fits: 400 / 640 = 0.625.
    [InlineData(400, 700, 0.5f, 1f, 0.5f, 1f, 0f, 0f, 640f, 100f, 0f, 637.5f, 400f, 62.5f)]
    public void Anchored_elements_land_where_their_anchor_pivot_and_offset_say_at_every_window_size(
        float w, float h, float ax, float ay, float px, float py, float ox, float oy, float sw, float sh,
        float x, float y, float rw, float rh)
    {
        var f = new UiFixture(w, h);
        var e = f.Add<UiImage>(f.Root(), "e", new Vector2(ax, ay), new Vector2(sw, sh), new Vector2(ox, oy));
        e.Pivot = new Vector2(px, py);
        var r = e.RectOn(f.Screen);
        Assert.Equal(new RectF(x, y, rw, rh), r);
    }

    [Fact]
    public void Children_are_placed_inside_their_parent_and_stretch_between_their_anchors()
    {
        var f = new UiFixture();
        var card = f.Add<UiPanel>(f.Root(), "card", new Vector2(0f, 0f), new Vector2(400, 200), new Vector2(100, 50));
        card.Pivot = Vector2.Zero;
        var inner = f.Scene.CreateObject("inner", card.Transform).AddComponent<UiText>();
        inner.Stretch(10);
        Assert.Equal(new RectF(110, 60, 380, 180), inner.RectOn(f.Screen));
        // A plain object between them changes nothing.
        var holder = f.Scene.CreateObject("holder", card.Transform);
        // The holder has no interface element and so no rect, which leaves the card as the
        // reference. TapProbe is put on it just to give Add a component to take the transform
        // from.
        var deep = f.Add<UiImage>(holder.Transform.GameObject.AddComponent<TapProbe>(), "deep", new Vector2(1, 1), new Vector2(20, 20));
        Assert.Equal(new RectF(490, 240, 20, 20), deep.RectOn(f.Screen));
    }

    [Fact]
    public void A_layout_group_lines_up_active_children_with_padding_and_spacing()
    {
        var f = new UiFixture();
        var column = f.Add<UiPanel>(f.Root(), "column", new Vector2(0, 0), new Vector2(300, 500));
        column.Pivot = Vector2.Zero;
        var g = column.GameObject.AddComponent<UiLayoutGroup>();
        g.Axis = LayoutAxis.Vertical;
        g.PaddingTop = 20;
        g.Spacing = 10;
        g.Across = LayoutAlign.Center;
        var a = f.Add<UiImage>(column, "a", default, new Vector2(100, 40));
        var hidden = f.Add<UiImage>(column, "hidden", default, new Vector2(100, 999));
        hidden.GameObject.SetActive(false);
        var b = f.Add<UiImage>(column, "b", default, new Vector2(200, 60));
        var free = f.Add<UiImage>(column, "free", new Vector2(1, 1), new Vector2(10, 10));
        free.IgnoreLayout = true;
        // Centred in a width of 300, a starts at (300 - 100) / 2 = 100 and b at 50. Down the
        // column b starts at 20 + 40 + 10 = 70, so the hidden child adds neither its 999 nor a
        // spacing.
        Assert.Equal(new RectF(100, 20, 100, 40), a.RectOn(f.Screen));
        Assert.Equal(new RectF(50, 70, 200, 60), b.RectOn(f.Screen));
        Assert.Equal(new RectF(295, 495, 10, 10), free.RectOn(f.Screen));
        Assert.Equal(20 + 40 + 10 + 60, g.ContentLength());

        g.Axis = LayoutAxis.Horizontal;
        // This also clears the top padding of 20 set earlier, which is why y is expected to be 0.
        // It has to come before PaddingLeft, or the 5 would be lost.
        g.Padding = 0;
        g.PaddingLeft = 5;
        g.Across = LayoutAlign.Start;
        Assert.Equal(new RectF(5, 0, 100, 40), a.RectOn(f.Screen));
        Assert.Equal(new RectF(115, 0, 200, 60), b.RectOn(f.Screen));
    }

    [Fact]
    public void Panels_fade_their_children_and_a_fade_out_can_switch_the_object_off()
    {
        var f = new UiFixture();
        var panel = f.Root();
        var text = f.Add<UiText>(panel, "t", new Vector2(0.5f, 0.5f), new Vector2(100, 40));
        panel.Alpha = 0.5f;
        text.Alpha = 0.5f;
        Assert.Equal(0.25f, text.EffectiveAlpha, 4);
        panel.FadeTo(0f, 0.2f, deactivateWhenDone: true);
        // Six frames are 0.1 of the 0.2 seconds, so the object must still be active. Ten more
        // reach about 0.27 seconds, past the end, where alpha has to be exactly 0.
        for (int i = 0; i < 6; i++) f.Frame();
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.InRange(panel.Alpha, 0.001f, 0.49f);
        for (int i = 0; i < 10; i++) f.Frame();
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(0f, panel.Alpha);
    }
}

public class UiPointerTests
{
    [Fact]
    public void A_click_goes_to_the_topmost_usable_button_and_is_not_also_a_tap()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var probe = f.Scene.CreateObject("probe").AddComponent<TapProbe>();
        var root = f.Root();
        var low = f.Button(root, "low", Vector2.Zero, log);
        var high = f.Button(root, "high", Vector2.Zero, log);
        high.Order = 5;
        low.Order = 1;
        // Both buttons share one rect, so aiming at low tests Order alone: 5 beats 1 and high gets
        // the press.
        f.Click(low);
        Assert.Equal(["high"], log);
        Assert.Equal(0, probe.taps);

        // A button that is not interactable lets the press through to the one below instead of
        // absorbing it.
        high.Interactable = false;
        f.Click(low);
        Assert.Equal(["high", "low"], log);

        // A press beside every button is the game's tap.
        f.Click(new Vector2(20, 20));
        Assert.Equal(1, probe.taps);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Hidden_faded_or_switched_off_groups_take_no_presses_and_a_blocking_dialog_swallows_them()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var probe = f.Scene.CreateObject("probe").AddComponent<TapProbe>();
        var menu = f.Root("menu");
        var play = f.Button(menu, "play", Vector2.Zero, log);

        // The menu is put out of use in three ways, each undone before the next. Each time the
        // press passes through to the game, which gives the three taps below.
        menu.Interactable = false;
        f.Click(play);
        menu.Interactable = true;
        menu.Alpha = 0f;
        f.Click(play);
        menu.Alpha = 1f;
        menu.GameObject.SetActive(false);
        f.Click(play);
        Assert.Empty(log);
        Assert.Equal(3, probe.taps);
        Assert.Empty(f.Scene.Ui.Selectables);

        menu.GameObject.SetActive(true);
        var dialog = f.Root("dialog", order: 10);
        // Blocking differs from being out of use: the press reaches neither play nor the game, so
        // the tap count stays at 3.
        dialog.BlocksPointer = true;
        f.Click(play);
        Assert.Empty(log);
        Assert.Equal(3, probe.taps);
        var ok = f.Button(dialog, "ok", new Vector2(0, 200), log);
        ok.Order = 10;
        f.Click(ok);
        Assert.Equal(["ok"], log);
    }

    [Fact]
    public void Destroyed_buttons_leave_the_registry()
    {
        var f = new UiFixture();
        var root = f.Root();
        var b = f.Button(root, "b", Vector2.Zero, []);
        Assert.Contains(b, f.Scene.Ui.Selectables);
        f.Scene.Destroy(root.GameObject);
        // The registry is checked after a tick, so the removal may wait until the frame runs.
        f.Frame();
        Assert.DoesNotContain(b, f.Scene.Ui.Selectables);
    }

    [Fact]
    public void A_scroll_list_scrolls_with_the_wheel_within_its_content_and_clips_presses()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var view = f.Add<UiPanel>(f.Root(), "view", new Vector2(0.5f, 0.5f), new Vector2(300, 200));
        view.Clip = true;
        var list = view.GameObject.AddComponent<UiScrollList>();
        var content = f.Add<UiPanel>(view, "content", default, default);
        var g = content.GameObject.AddComponent<UiLayoutGroup>();
        g.Spacing = 10;
        var items = new List<UiButton>();
        for (int i = 0; i < 6; i++)
        {
            var b = f.Add<UiButton>(content, "item" + i, default, new Vector2(280, 90));
            // A fresh local for each round: a handler that captured i would see its final value 6,
            // since a for loop shares one variable between its rounds.
            string name = "item" + i;
            b.Clicked += () => log.Add(name);
            items.Add(b);
        }
        list.Content = content;
        list.ScrollTo(0);
        Assert.Equal(6 * 90 + 5 * 10 - 200, list.MaxOffset);

        // Item 3 is below the view: a press there lands on nothing.
        var below = items[3].RectOn(f.Screen).Center;
        // Items start 100 apart, so item 3 begins 300 into a view 200 high. This assertion makes
        // sure that the press really tests clipping.
        Assert.True(below.Y > view.RectOn(f.Screen).Bottom);
        f.Click(below);
        Assert.Empty(log);

        f.Scene.Input.QueuePointerMove(new Vector2(640, 360));
        f.Scene.Input.QueueScroll(-100);
        f.Frame();
        // The content of 590 less the view's 200 leaves 390 to scroll, and the oversized wheel
        // step stops there. Item 5 then starts 500 - 390 = 110 into the view, where the next click
        // finds it.
        Assert.Equal(list.MaxOffset, list.ScrollOffset);
        f.Click(items[5]);
        Assert.Equal(["item5"], log);
    }
}

public class UiNavigationTests
{
    /// <summary>
    /// The centres lie at (640, 260), (390, 460) and (890, 460). The array is in reading order, top
    /// row first and then left to right, which the tab test relies on.
    /// </summary>
    private static (UiFixture f, List<string> log, UiButton[] grid, UiPanel root) Menu()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var root = f.Root();
        var play = f.Button(root, "play", new Vector2(0, -100), log);
        play.DefaultFocus = true;
        var store = f.Button(root, "store", new Vector2(-250, 100), log);
        var records = f.Button(root, "records", new Vector2(250, 100), log);
        return (f, log, [play, store, records], root);
    }

    /// <summary>
    /// Focus is given during a tick, hence the frame before the first check. Down from play is a
    /// tie, as store and records are equally far away, and it has to go to store.
    /// </summary>
    [Fact]
    public void The_main_button_has_the_focus_first_and_arrows_move_it_by_direction()
    {
        var (f, log, b, _) = Menu();
        f.Frame();
        Assert.Same(b[0], f.Scene.Ui.Focused);
        f.Key(Key.Down);
        Assert.Same(b[1], f.Scene.Ui.Focused);
        f.Key(Key.Right);
        Assert.Same(b[2], f.Scene.Ui.Focused);
        f.Key(Key.PadUp);
        Assert.Same(b[0], f.Scene.Ui.Focused);
        f.Key(Key.Enter);
        Assert.Equal(["play"], log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Keys_stay_inside_an_open_dialog_like_clicks_do(bool dialogHasMainButton)
    {
        var (f, log, b, _) = Menu();
        f.Frame();
        Assert.Same(b[0], f.Scene.Ui.Focused);
        var dialog = f.Root("dialog", order: 10);
        dialog.BlocksPointer = true;
        var ok = f.Button(dialog, "ok", new Vector2(-120, 250), log);
        var cancel = f.Button(dialog, "cancel", new Vector2(120, 250), log);
        ok.Order = cancel.Order = 10;
        ok.DefaultFocus = dialogHasMainButton;
        f.Frame();

        // The key that arrives first after the dialog opened must not press the button behind it.
        f.Key(Key.Enter);
        Assert.DoesNotContain("play", log);
        var seen = new List<UiSelectable?>();
        // Three tabs around two buttons force a wrap, and Up points at the menu, which lies above
        // the dialog's buttons. A lost focus, being null, would fail the check below as well.
        foreach (var k in new[] { Key.Tab, Key.Tab, Key.Tab, Key.Up, Key.Left, Key.Right, Key.Down, Key.BackTab })
        {
            f.Key(k);
            seen.Add(f.Scene.Ui.Focused);
        }
        Assert.All(seen, s => Assert.True(s == ok || s == cancel, "focus left the dialog: " + (s as Component)?.GameObject.Name));
        f.Key(Key.Enter);
        Assert.DoesNotContain(log, n => n is "play" or "store" or "records");
        Assert.NotEmpty(log);

        // Closed again, the menu is reachable by keys as before.
        dialog.GameObject.SetActive(false);
        f.Key(Key.Tab);
        Assert.Contains(f.Scene.Ui.Focused, b);
    }

    [Fact]
    public void Tab_cycles_in_reading_order_both_ways()
    {
        var (f, _, b, _) = Menu();
        f.Frame();
        var seen = new List<UiSelectable?>();
        for (int i = 0; i < 4; i++)
        {
            f.Key(Key.Tab);
            seen.Add(f.Scene.Ui.Focused);
        }
        Assert.Equal([b[1], b[2], b[0], b[1]], seen);
        f.Key(Key.BackTab);
        Assert.Same(b[0], f.Scene.Ui.Focused);
    }

    /// <summary>
    /// Key also queues a press in the middle of the window, which lies on none of the three buttons
    /// and would by itself be a tap. Zero taps while play has the focus shows that the interface
    /// takes that press along with the key.
    /// </summary>
    [Fact]
    public void Space_presses_the_focused_button_once_and_is_a_tap_when_nothing_has_the_focus()
    {
        var (f, log, b, root) = Menu();
        var probe = f.Scene.CreateObject("probe").AddComponent<TapProbe>();
        f.Frame();
        f.Key(Key.Space);
        Assert.Equal(["play"], log);
        Assert.Equal(0, probe.taps);

        // No tick comes between switching the menu off and pressing Space, so the focus has to be
        // dropped in the same frame for the tap to get through.
        root.GameObject.SetActive(false);
        f.Key(Key.Space);
        Assert.Equal(1, probe.taps);
        Assert.Null(f.Scene.Ui.Focused);
    }

    /// <summary>
    /// An inactive panel or one without a Back action is passed over, and the highest order goes
    /// first. BackUnhandled turns true when no panel took the key.
    /// </summary>
    [Fact]
    public void Escape_and_B_go_back_on_the_topmost_panel_that_has_a_way_back()
    {
        var (f, log, _, root) = Menu();
        root.Back = () => log.Add("menu back");
        var store = f.Root("store", order: 5);
        store.Back = () => log.Add("store back");
        f.Key(Key.Escape);
        store.GameObject.SetActive(false);
        f.Key(Key.PadB);
        Assert.Equal(["store back", "menu back"], log);
        Assert.False(f.Scene.Ui.BackUnhandled);
        root.Back = null;
        f.Key(Key.Escape);
        Assert.True(f.Scene.Ui.BackUnhandled);
    }

    [Theory]
    [InlineData(Key.Up, NavCommand.Up)]
    [InlineData(Key.PadDown, NavCommand.Down)]
    [InlineData(Key.PadLeft, NavCommand.Left)]
    [InlineData(Key.Right, NavCommand.Right)]
    [InlineData(Key.Tab, NavCommand.Next)]
    [InlineData(Key.BackTab, NavCommand.Previous)]
    [InlineData(Key.Enter, NavCommand.Submit)]
    [InlineData(Key.Space, NavCommand.Submit)]
    [InlineData(Key.PadA, NavCommand.Submit)]
    [InlineData(Key.Escape, NavCommand.Back)]
    [InlineData(Key.PadB, NavCommand.Back)]
    [InlineData(Key.F1, NavCommand.None)]
    public void Keys_and_gamepad_buttons_map_to_commands(Key key, NavCommand command) =>
        Assert.Equal(command, UiNavigation.CommandOf(key));
}

public class UiTextInputTests
{
    [Fact]
    public void A_field_edits_on_a_press_takes_typing_and_backspace_and_reports_the_text_when_editing_ends()
    {
        var f = new UiFixture();
        var root = f.Root();
        var field = f.Add<UiInputField>(root, "name", new Vector2(0.5f, 0.3f), new Vector2(300, 60));
        field.MaxLength = 6;
        var ended = new List<string>();
        field.EndEdit += ended.Add;
        var log = new List<string>();
        var play = f.Button(root, "play", new Vector2(0, 200), log);

        f.Click(field);
        Assert.True(field.IsEditing);
        f.Type("Ann");
        // A key event without a character, so it must add nothing to the text. The press it brings
        // lands in the middle of the window, outside the field, and still must not end the
        // editing.
        f.Key(Key.Space);
        f.Type(" Bob!");
        // The eight characters typed are cut at MaxLength, which keeps the first six.
        Assert.Equal("Ann Bo", field.Text);
        f.Key(Key.Backspace);
        Assert.Equal("Ann B", field.Text);
        // Enter ends editing and presses nothing else.
        f.Key(Key.Enter);
        Assert.False(field.IsEditing);
        Assert.Equal(["Ann B"], ended);
        Assert.Empty(log);

        // A press elsewhere ends editing and still counts for the button pressed.
        f.Click(field);
        f.Type("x");
        f.Click(play);
        Assert.Equal(["Ann B", "Ann Bx"], ended);
        Assert.Equal(["play"], log);
    }
}

public class RichTextTests
{
    [Theory]
    [InlineData("<color=red>x")]
    [InlineData("a<b>c</b>")]
    [InlineData("&lt;")]
    [InlineData("</color>")]
    [InlineData("Tom & Jerry > all")]
    [InlineData("榜一")]
    public void Escaped_outside_text_shows_exactly_as_typed_inside_markup(string name)
    {
        // Without Escape, a name holding a bold tag would be split into several runs, and one that
        // looks like an escape sequence could come out as a different character.
        var markup = "<color=#FF0000>" + RichText.Escape(name) + "</color> is out";
        Assert.Equal(name + " is out", RichText.Strip(markup));
        var buffer = new RichTextBuffer();
        buffer.Parse(markup, Rgba.White, false);
        // The name is one red run whatever it holds; the rest keeps the base colour.
        Assert.Equal(new Rgba(255, 0, 0), buffer.Runs[0].Color);
        Assert.Equal(name, buffer.Chars.Slice(buffer.Runs[0].Start, buffer.Runs[0].Length).ToString());
        Assert.Equal(Rgba.White, buffer.Runs[^1].Color);
    }

    [Fact]
    public void Tags_nest_set_bold_and_unknown_ones_show_as_typed()
    {
        var buffer = new RichTextBuffer();
        // A closing tag brings back the state before its opening tag: e is green again after the
        // yellow d, and f is white. The unknown tag stays in the text of f's run, while the line
        // break belongs to no run's text and marks the following run instead.
        buffer.Parse("a<color=#00FF00>b<b>c</b><color=yellow>d</color>e</color>f<i>\nx", Rgba.White, false);
        var runs = buffer.Runs.ToArray();
        string Text(RichRun r) => buffer.Chars.Slice(r.Start, r.Length).ToString();
        Assert.Equal(["a", "b", "c", "d", "e", "f<i>", "x"], runs.Select(Text));
        Assert.Equal(new Rgba(0, 255, 0), runs[2].Color);
        Assert.True(runs[2].Bold);
        Assert.False(runs[3].Bold);
        Assert.Equal(new Rgba(0, 255, 0), runs[4].Color);
        Assert.Equal(Rgba.White, runs[5].Color);
        Assert.True(runs[6].NewLine);
    }
}
