using System.Runtime.InteropServices;
using Raylib_cs;

namespace LapRunners.Desktop.Render;

public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Resizable { get; init; } = true;
    /// <summary>
    /// 4x multisampling: smoother edges. Off by default because software GL (llvmpipe, as under Xvfb)
    /// pays about 1.7x the frame time for it; turn it on where a real GPU is present.
    /// </summary>
    public bool Msaa { get; init; }
    public bool VSync { get; init; }
    /// <summary>Frame cap; 0 = uncapped.</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>raylib's log level; warnings and errors by default.</summary>
    public TraceLogLevel LogLevel { get; init; } = TraceLogLevel.Warning;
}

/// <summary>The game's one window. Only one may exist at a time (raylib keeps a single context).</summary>
public sealed class DesktopWindow : IDisposable
{
    private static bool s_open;
    private int _windowedWidth, _windowedHeight, _windowedX, _windowedY;
    private bool _disposed;
    private SoftwareRasteriser? _rasteriser;

    public DesktopWindow(string title, WindowOptions? options = null)
    {
        var o = options ?? new WindowOptions();
        if (s_open) throw new InvalidOperationException("A window is already open.");
        EnsureDisplay();
        KeepFreedHeap();
        Raylib.SetTraceLogLevel(o.LogLevel);
        var flags = (ConfigFlags)0;
        if (o.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (o.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (o.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(64, o.Width), Math.Max(64, o.Height), title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException(
                $"Could not open a window on display '{Environment.GetEnvironmentVariable("DISPLAY")}' (no X server there, or no OpenGL 3.3).");
        s_open = true;
        // The software rasteriser's threads exist once the context does.
        _rasteriser = SoftwareRasteriser.Start();
        Raylib.SetWindowMinSize(320, 240);
        Raylib.SetTargetFPS(Math.Max(0, o.TargetFps));
        // Escape belongs to the game (pause, back), not to raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        _windowedWidth = Raylib.GetScreenWidth();
        _windowedHeight = Raylib.GetScreenHeight();
    }

    /// <summary>
    /// The software renderer mallocs and frees several megabytes of vertex data every frame. With glibc's
    /// default, moving thresholds that memory goes back to the system at the end of a frame and comes back
    /// as fresh pages in the next (about 900 page faults a frame, a few ms of kernel time, and only in some
    /// runs), so the heap is told to keep what it frees and to serve large blocks itself.
    /// </summary>
    private static unsafe void KeepFreedHeap()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        if (NativeLibrary.TryGetExport(libc, "mallopt", out var mallopt))
        {
            var set = (delegate* unmanaged<int, int, int>)mallopt;
            const int TrimThreshold = -1, MmapThreshold = -3;
            set(TrimThreshold, 256 << 20);
            set(MmapThreshold, 32 << 20); // glibc's largest
        }
        // Loaded once for the process: nothing to free.
    }

    /// <summary>Throws when there is no display to open a window on (raylib would crash instead).</summary>
    public static void EnsureDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (!HasDisplay())
            throw new InvalidOperationException(
                "No display: the DISPLAY environment variable is not set. Run from a desktop session, or under a virtual one (tools/xvfb-run.sh).");
        // raylib carries on after GLFW fails to reach the X server and then crashes: ask X first.
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        switch (ProbeX11(name))
        {
            case X11Probe.Unreachable:
                throw new InvalidOperationException($"No display: cannot connect to the X server at DISPLAY='{name}'.");
            case X11Probe.NoLibrary:
                throw new InvalidOperationException("No display: libX11 is not installed, so no window can be opened.");
        }
    }

    private enum X11Probe { Ok, Unreachable, NoLibrary }

    private static unsafe X11Probe ProbeX11(string? display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
            return X11Probe.NoLibrary;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return X11Probe.NoLibrary;
            var bytes = System.Text.Encoding.UTF8.GetBytes((display ?? "") + "\0");
            nint dpy;
            fixed (byte* p = bytes) dpy = ((delegate* unmanaged<byte*, nint>)open)(p);
            if (dpy == 0) return X11Probe.Unreachable;
            ((delegate* unmanaged<nint, int>)close)(dpy);
            return X11Probe.Ok;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }

    public static bool HasDisplay() =>
        (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) ||
        !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"));

    public bool ShouldClose => Raylib.WindowShouldClose();

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>Seconds the last frame took.</summary>
    public float FrameTime => Raylib.GetFrameTime();

    public int Fps => Raylib.GetFPS();

    public bool IsFullscreen { get; private set; }

    public void SetTargetFps(int fps) => Raylib.SetTargetFPS(Math.Max(0, fps));

    public void SetTitle(string title) => Raylib.SetWindowTitle(title);

    /// <summary>Switches between a window and the whole monitor, restoring the window's size and place.</summary>
    public void ToggleFullscreen()
    {
        if (!IsFullscreen)
        {
            _windowedWidth = Raylib.GetScreenWidth();
            _windowedHeight = Raylib.GetScreenHeight();
            var pos = Raylib.GetWindowPosition();
            _windowedX = (int)pos.X;
            _windowedY = (int)pos.Y;
            int monitor = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
            // Borderless fills the monitor without a mode switch, which is quicker and friendlier on Linux.
            Raylib.ToggleBorderlessWindowed();
            if (mw > 0 && mh > 0 && (Raylib.GetScreenWidth() != mw || Raylib.GetScreenHeight() != mh))
                Raylib.SetWindowSize(mw, mh);
            IsFullscreen = true;
        }
        else
        {
            Raylib.ToggleBorderlessWindowed();
            Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
            Raylib.SetWindowPosition(_windowedX, _windowedY);
            IsFullscreen = false;
        }
    }

    public void Close() => Dispose();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _rasteriser?.Dispose();
        if (s_open)
        {
            Raylib.CloseWindow();
            s_open = false;
        }
    }
}
