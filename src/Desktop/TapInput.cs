using System.Runtime.InteropServices;
using LapRunners.Platform;
using Raylib_cs;

namespace LapRunners.Desktop;

/// <summary>
/// Presses that never get lost. raylib reports a key or button by its state at frame time, so a press
/// and release that both land between two frames (a quick click, a touchpad tap, a fast key tap) can
/// vanish. Keys: raylib's queue of pressed keys keeps every press; it is drained once per frame here
/// and read through <see cref="KeyPressed"/>. Mouse buttons: on X11 a second connection to the server
/// counts XInput2 raw button presses (they come whatever the press's length); elsewhere, or when the
/// server lacks XInput2, raylib's per-frame state is all there is.
/// </summary>
public sealed class TapInput : IDisposable
{
    private readonly HashSet<KeyboardKey> _pressed = new();
    private readonly RawClickCounter? _raw;
    // Raw presses not yet handed out, how many frames the oldest has waited, and presses raylib
    // reported before the raw counter did (the counter's next ones are those).
    private int _pending, _pendingAge, _owed;

    public TapInput()
    {
        _raw = RawClickCounter.TryOpen(out var why);
        if (_raw == null) Log.Write("input: quick clicks are read per frame only (" + why + ")");
    }

    /// <summary>Key presses and clicks raylib's per-frame state missed and this class still delivered.</summary>
    public int QuickKeys { get; private set; }
    public int QuickClicks { get; private set; }

    /// <summary>Whether presses between frames are counted by the raw counter.</summary>
    public bool CountsRawClicks => _raw != null;

    /// <summary>Call once per frame, before any <see cref="KeyPressed"/> or <see cref="TakeClick"/>.</summary>
    public void BeginFrame()
    {
        _pressed.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (_pressed.Add((KeyboardKey)k) && !Raylib.IsKeyPressed((KeyboardKey)k)) QuickKeys++;
        }
        if (_raw == null) return;
        int presses = _raw.Poll();
        if (_pending > 0) _pendingAge++;
        if (presses == 0) return;
        int known = Math.Min(presses, _owed);
        _owed -= known;
        presses -= known;
        if (presses == 0) return;
        if (_pending == 0) _pendingAge = 0;
        _pending = Math.Min(_pending + presses, 4);
    }

    /// <summary>The key went down since the last frame, however briefly.</summary>
    public bool KeyPressed(KeyboardKey key) => _pressed.Contains(key) || Raylib.IsKeyPressed(key);

    /// <summary>
    /// A left click to hand to the game this frame: raylib saw it, or the raw counter counted one it
    /// missed (handed out one frame later). Several quick clicks in one frame come out one per frame.
    /// </summary>
    public bool TakeClick()
    {
        bool seen = Raylib.IsMouseButtonPressed(MouseButton.Left);
        if (_raw == null) return seen;
        if (seen)
        {
            // The press raylib saw is the one the counter has (or is about to have) counted.
            if (_pending > 0) _pending--;
            else _owed = Math.Min(_owed + 1, 4);
            return true;
        }
        // A press raylib never saw goes out a frame after it was counted: by then raylib has taken in
        // the pointer's move that came with it, so the press lands where the pointer is.
        if (_pending == 0 || _pendingAge < 1) return false;
        // Raw events come from the whole screen: only those with the pointer over our window count
        // (asked now, when raylib has seen the pointer come in).
        if (!Raylib.IsCursorOnScreen())
        {
            _pending = 0;
            return false;
        }
        _pending--;
        _pendingAge = 0;
        QuickClicks++;
        return true;
    }

    public void Dispose() => _raw?.Dispose();
}

/// <summary>Counts XInput2 raw presses of the first mouse button and touch begins on a connection of its own.</summary>
internal sealed unsafe class RawClickCounter : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawTouchBegin = 22;
    private const int XIAllMasterDevices = 1;
    // Set on the raw button events X makes up from a touch; the touch itself is counted instead.
    private const int XIPointerEmulated = 1 << 16;

    private nint _display;
    private readonly int _opcode;
    private readonly byte[] _event = new byte[192];

    private RawClickCounter(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    public static RawClickCounter? TryOpen(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            why = "not an X11 system";
            return null;
        }
        try
        {
            var display = X.XOpenDisplay(null);
            if (display == 0)
            {
                why = "no X display";
                return null;
            }
            int opcode, ev, err;
            if (X.XQueryExtension(display, "XInputExtension", &opcode, &ev, &err) == 0)
            {
                X.XCloseDisplay(display);
                why = "the X server has no XInput extension";
                return null;
            }
            int major = 2, minor = 2;
            if (Xi.XIQueryVersion(display, &major, &minor) != 0 || major < 2)
            {
                X.XCloseDisplay(display);
                why = "the X server's XInput is older than 2";
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            if (minor >= 2) bits[XIRawTouchBegin >> 3] |= (byte)(1 << (XIRawTouchBegin & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            Xi.XISelectEvents(display, X.XDefaultRootWindow(display), &mask, 1);
            X.XFlush(display);
            return new RawClickCounter(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "libX11 or libXi is missing (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>Presses since the last call.</summary>
    public int Poll()
    {
        if (_display == 0) return 0;
        int presses = 0;
        fixed (byte* e = _event)
        {
            while (X.XPending(_display) > 0)
            {
                X.XNextEvent(_display, e);
                var cookie = (XGenericEventCookie*)e;
                if (cookie->type != GenericEvent || cookie->extension != _opcode) continue;
                if (X.XGetEventData(_display, cookie) == 0) continue;
                var raw = (XIRawEvent*)cookie->data;
                bool button = cookie->evtype == XIRawButtonPress && raw->detail == 1 && (raw->flags & XIPointerEmulated) == 0;
                if (button || cookie->evtype == XIRawTouchBegin) presses++;
                X.XFreeEventData(_display, cookie);
            }
        }
        return presses;
    }

    public void Dispose()
    {
        if (_display == 0) return;
        X.XCloseDisplay(_display);
        _display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    private static class X
    {
        private const string Lib = "libX11.so.6";
        [DllImport(Lib)] public static extern nint XOpenDisplay(byte* name);
        [DllImport(Lib)] public static extern int XCloseDisplay(nint display);
        [DllImport(Lib)] public static extern nuint XDefaultRootWindow(nint display);
        [DllImport(Lib)] public static extern int XFlush(nint display);
        [DllImport(Lib)] public static extern int XPending(nint display);
        [DllImport(Lib)] public static extern int XNextEvent(nint display, byte* ev);
        [DllImport(Lib)] public static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
        [DllImport(Lib)] public static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
        [DllImport(Lib, CharSet = CharSet.Ansi)] public static extern int XQueryExtension(nint display, string name, int* opcode, int* firstEvent, int* firstError);
    }

    private static class Xi
    {
        private const string Lib = "libXi.so.6";
        [DllImport(Lib)] public static extern int XIQueryVersion(nint display, int* major, int* minor);
        [DllImport(Lib)] public static extern int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
    }
}
