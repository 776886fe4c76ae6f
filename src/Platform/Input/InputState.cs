using System.Numerics;

namespace LapRunners.Platform;

/// <summary>Keys the game may ask about.</summary>
public enum Key
{
    Space, Escape, Enter, Backspace, F1, F2, F3, F11, Left, Right, Up, Down, R, P,
    /// <summary>Tab, and Tab with Shift held.</summary>
    Tab, BackTab,
    /// <summary>The gamepad's direction pad and its A (confirm) and B (back) buttons.</summary>
    PadUp, PadDown, PadLeft, PadRight, PadA, PadB,
    /// <summary>The gamepad's Start (menu) button.</summary>
    PadStart,
}

/// <summary>
/// Input of the current frame. The host queues what happened since the last frame; the scene latches it
/// at the input moment of the loop so every component of the frame sees the same state.
/// </summary>
public sealed class InputState
{
    private bool queuedPointerDown;
    private bool queuedPointerUp;
    private Vector2 queuedPosition;
    private bool queuedHeld;
    private readonly HashSet<Key> queuedKeys = new();
    private readonly HashSet<Key> keysDown = new();
    private readonly List<char> queuedText = new();
    private readonly List<char> text = new();
    private int scriptedTaps;
    private float queuedScroll;

    /// <summary>The primary pointer (first touch or left mouse button) went down this frame.</summary>
    public bool PointerDown { get; private set; }

    public bool PointerUp { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>Pointer position in pixels, x from the left edge, y from the BOTTOM edge.</summary>
    public Vector2 PointerPosition { get; private set; }

    public float ScreenWidth { get; set; } = 1280;

    public float ScreenHeight { get; set; } = 720;

    /// <summary>Mouse wheel movement this frame: positive = away from the user (scroll up).</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Characters typed this frame (for text fields).</summary>
    public IReadOnlyList<char> Text => text;

    public bool GetKeyDown(Key key) => keysDown.Contains(key);

    /// <summary>Whether any key went down this frame.</summary>
    public bool AnyKeyDown => keysDown.Count > 0;

    /// <summary>The press was taken by the interface: the game does not see it as a tap.</summary>
    public void ConsumePointerDown() => PointerDown = false;

    // ------------------------------------------------------------ host side

    public void QueuePointerDown(Vector2 positionFromBottom)
    {
        queuedPointerDown = true;
        queuedHeld = true;
        queuedPosition = positionFromBottom;
    }

    public void QueuePointerUp(Vector2 positionFromBottom)
    {
        queuedPointerUp = true;
        queuedHeld = false;
        queuedPosition = positionFromBottom;
    }

    public void QueuePointerMove(Vector2 positionFromBottom) => queuedPosition = positionFromBottom;

    public void QueueKeyDown(Key key) => queuedKeys.Add(key);

    public void QueueText(char c) => queuedText.Add(c);

    public void QueueScroll(float delta) => queuedScroll += delta;

    /// <summary>A tap for scripted runs: a pointer press in the middle of the screen on the next frame.</summary>
    public void QueueTap() => scriptedTaps++;

    internal void BeginFrame()
    {
        PointerDown = queuedPointerDown;
        PointerUp = queuedPointerUp;
        PointerHeld = queuedHeld;
        PointerPosition = queuedPosition;
        if (scriptedTaps > 0)
        {
            scriptedTaps--;
            PointerDown = true;
            PointerPosition = new Vector2(ScreenWidth * 0.5f, ScreenHeight * 0.5f);
        }
        queuedPointerDown = queuedPointerUp = false;
        ScrollDelta = queuedScroll;
        queuedScroll = 0f;
        keysDown.Clear();
        foreach (var k in queuedKeys) keysDown.Add(k);
        queuedKeys.Clear();
        text.Clear();
        text.AddRange(queuedText);
        queuedText.Clear();
    }
}
