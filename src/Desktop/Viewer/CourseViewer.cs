/*
 * Runs an interactive window on one course file until it is closed, Escape is pressed or a
 * requested screenshot frame is reached. Run resolves the file, loads it through CourseView and
 * then loops: queued keys, a timed check of the file, mouse and held keys in HandleInput, then the
 * scene and its overlay. ViewCamera holds the viewpoint across reloads; its position is copied
 * each frame into a camera object inside whichever Scene the current preview owns. The drag state
 * lives in Run and is passed to HandleInput by reference.
 */
using System.Diagnostics;
using System.Numerics;
using LapRunners.Desktop.Render;
using LapRunners.Game;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;
using LapRunners.Platform.SceneData;
using Raylib_cs;

namespace LapRunners.Desktop.Viewer;

/// <summary>
/// The course viewer (<c>--view</c>): one course in the window with no race, a free camera, every
/// element's preview path, the hints, coins, waypoints and the lap line, previews from a clicked point,
/// and the file read again whenever it is saved.
/// </summary>
public static class CourseViewer
{
    private const double PollSeconds = 0.25;
    /// <summary>
    /// Distance from the press point, in mouse position units, that turns a click into a drag. A
    /// release 3 across and 2 down (about 3.6) is still a click; 4 across and 3 down (5) is a drag.
    /// </summary>
    private const float DragThreshold = 4f;

    /// <summary>
    /// Returns 0 after a normal end, or Program.Fail's result when the course cannot be resolved or
    /// there is no display. The caller must have set o.View.
    /// </summary>
    public static int Run(RunOptions o)
    {
        var assets = ProjectAssets();
        string file;
        try
        {
            file = CourseView.Resolve(assets, o.View!);
        }
        catch (SceneDataException e)
        {
            return Program.Fail("--view: " + e.Message);
        }
        if (!DesktopWindow.HasDisplay())
        {
            return Program.Fail("no display to open a window on (DISPLAY is not set); the viewer needs a window, or run under Xvfb");
        }

        var loader = GameSetup.CreateLoader(assets);
        var view = new CourseView(loader, file);
        // A refused file does not end the run: the window still opens, and the polling below can
        // pick up a corrected save.
        if (view.Reload()) Console.WriteLine("view: showing " + file);
        else Console.WriteLine("view: refused " + view.Error);
        // Something to see at once: a jump from the start.
        view.PreviewFrom(view.Start, view.StartDirection.X >= 0f);

        using var window = new DesktopWindow("Lap Runners course viewer - " + Path.GetFileName(file),
            new WindowOptions { TargetFps = o.Uncapped ? 0 : 60, Msaa = Environment.GetEnvironmentVariable("LAP_RUNNERS_MSAA") != "0" });
        // Declared after the window, so it is disposed first, while the window still exists.
        using var renderer = new RaylibRenderer(new RendererOptions { FontDirectory = Path.Combine(assets, "fonts") });
        // No fog: a whole course seen from afar must stay as clear as its near end.
        var drawer = new SceneDrawer(renderer) { Light = LightDesc.Default with { FogStart = 0f, FogEnd = 0f } };
        var overlay = new ViewOverlay();
        var cam = new ViewCamera();
        var screen = new Vector2(window.Width, window.Height);
        Fit(cam, view, screen);
        var at = Raylib.GetWindowPosition();
        Console.WriteLine(FormattableString.Invariant($"view: window at ({at.X:F0}, {at.Y:F0}) size {window.Width}x{window.Height}"));

        Scene? shown = null;
        CameraComponent? camObject = null;
        // Taken after the first Reload, so that load is not announced as a reload.
        int loadsSeen = view.Loads;
        string status = view.Error == null ? "showing the file as saved" : "the file does not pass the course check";
        var clock = Stopwatch.StartNew();
        double lastPoll = 0;
        bool towardsRight = true;
        Vector2 pressAt = default;
        bool dragging = false;
        int frame = 0;

        while (!window.ShouldClose)
        {
            screen = new Vector2(window.Width, window.Height);
            // Key presses from the queue: a quick tap can slip past the per-frame key state.
            bool quit = false;
            // Reading removes keys from the queue, so this loop has to be its one reader in a
            // frame. Escape only sets a flag, because break inside the switch would leave just the
            // switch.
            for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            {
                switch (key)
                {
                    case KeyboardKey.Escape: quit = true; break;
                    case KeyboardKey.F11: window.ToggleFullscreen(); break;
                    case KeyboardKey.F: Fit(cam, view, screen); break;
                    case KeyboardKey.C: view.ClearPoint(); break;
                }
            }
            if (quit) break;

            // The file: read again within a second of a save.
            double now = clock.Elapsed.TotalSeconds;
            // Timed by the clock rather than by frames, so an uncapped frame rate does not check
            // the file more often.
            if (now - lastPoll >= PollSeconds)
            {
                lastPoll = now;
                if (view.Poll())
                {
                    // A changed load count means new content is in place; an unchanged one with an
                    // Error means the save was refused.
                    if (view.Loads != loadsSeen)
                    {
                        loadsSeen = view.Loads;
                        status = "reloaded at " + DateTime.Now.ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
                        Console.WriteLine("view: reloaded " + file);
                    }
                    else if (view.Error != null)
                    {
                        status = "the file on disk cannot be shown; showing the last good version";
                        Console.WriteLine("view: refused " + view.Error);
                    }
                }
            }

            HandleInput(cam, view, screen, ref towardsRight, ref pressAt, ref dragging, o.Screenshot != null);

            // A newly loaded Scene has no viewer camera yet, so one is made whenever the Scene
            // object differs from the last one shown. Coming after the poll, this catches a reload
            // in the same frame.
            if (view.Preview != null && view.Preview.Scene != shown)
            {
                shown = view.Preview.Scene;
                camObject = shown.CreateObject("ViewCamera").AddComponent<CameraComponent>();
                camObject.FieldOfView = ViewCamera.FieldOfView;
                camObject.BackgroundTop = new Rgba(96, 150, 215);
                camObject.BackgroundBottom = new Rgba(200, 225, 245);
            }
            if (shown != null && camObject != null)
            {
                var desc = cam.Desc;
                // Set before Collect, and from the same cam.Desc the overlay gets below, so the
                // drawn lines stay aligned with the course.
                camObject.Transform.Position = desc.Position;
                camObject.Transform.Rotation = Quaternion.Identity;
                drawer.Collect(shown);
            }
            var title = "Course viewer: " + Path.GetFileName(file) + (view.Preview?.Level is { } level ? "  (" + level.GameObject.Name + ")" : "");
            overlay.Draw(drawer.Overlay, cam.Desc, screen, view, title, status, towardsRight);

            frame++;
            // Frames count from 1: with Frames at 3, the third pass makes this request before its
            // Draw, and the loop ends right after that Draw.
            if (o.Screenshot != null && frame == o.Frames) renderer.SaveScreenshot(o.Screenshot);
            drawer.Draw();
            if (o.Screenshot != null && frame >= o.Frames) break;
        }
        return 0;
    }

    /// <summary>
    /// The assets of the project worked on: the source tree's when run from inside it (the files an author
    /// edits), else the copy next to the program.
    /// </summary>
    private static string ProjectAssets()
    {
        // Walks from the current directory up to the root, and the nearest match wins. An assets
        // folder without templates/pieces.json is passed over and the walk goes on.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "templates", "pieces.json"))) return candidate;
        }
        return GameSetup.FindAssets();
    }

    private static void Report(CourseView.PointPreview p) => Console.WriteLine(FormattableString.Invariant(
        $"view: preview from ({p.Start.X:F2}, {p.Start.Y:F2}) to the {(p.TowardsRight ? "right" : "left")}: jump to ({p.JumpEnd.X:F2}, {p.JumpEnd.Y:F2}), double jump to ({p.DoubleJumpEnd.X:F2}, {p.DoubleJumpEnd.Y:F2}), wall climb to ({p.ClimbEnd.X:F2}, {p.ClimbEnd.Y:F2})"));

    private static void Fit(ViewCamera cam, CourseView view, Vector2 screen) =>
        cam.Fit(new Vector2(view.BoundsMin.X, view.BoundsMin.Y), new Vector2(view.BoundsMax.X, view.BoundsMax.Y), screen);

    private static void HandleInput(ViewCamera cam, CourseView view, Vector2 screen, ref bool towardsRight, ref Vector2 pressAt, ref bool dragging, bool scripted)
    {
        var mouse = Raylib.GetMousePosition();
        // A screenshot run uses a fixed step, so held-key movement does not vary with machine
        // speed. Otherwise a long frame counts as at most 0.1 s, which stops the camera leaping
        // after a stall.
        float dt = scripted ? 1f / 60f : MathF.Min(Raylib.GetFrameTime(), 0.1f);

        foreach (var button in (ReadOnlySpan<MouseButton>)[MouseButton.Left, MouseButton.Right])
        {
            if (Raylib.IsMouseButtonPressed(button))
            {
                pressAt = mouse;
                dragging = false;
            }
            if (Raylib.IsMouseButtonDown(button))
            {
                // Once set, dragging stays on until the next press, so moving back to the press
                // point does not turn the drag into a click.
                if (!dragging && Vector2.Distance(mouse, pressAt) > DragThreshold) dragging = true;
                if (dragging) cam.Pan(Raylib.GetMouseDelta(), screen.Y);
            }
            if (Raylib.IsMouseButtonReleased(button) && !dragging)
            {
                // The button picks the direction: left previews a run to the right, right one to
                // the left. Nothing is reported when PreviewFrom gives null.
                towardsRight = button == MouseButton.Left;
                var p = cam.ScreenToPlane(mouse, screen);
                if (view.PreviewFrom(new Vector3(p, 0f), towardsRight) is { } made) Report(made);
            }
        }

        float wheel = Raylib.GetMouseWheelMove();
        // A power makes opposite notches cancel: 1 gives a factor of 0.87 and -1 gives about
        // 1.149, whose product is 1.
        if (wheel != 0f) cam.Zoom(MathF.Pow(0.87f, wheel), mouse, screen);

        // Scales with distance so panning looks equally fast at any zoom: at distance 50 it is 45
        // units a second, or 0.75 in a 1/60 s step.
        float speed = cam.Distance * 0.9f * dt;
        var move = Vector2.Zero;
        if (Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A)) move.X -= 1;
        if (Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D)) move.X += 1;
        if (Raylib.IsKeyDown(KeyboardKey.Up) || Raylib.IsKeyDown(KeyboardKey.W)) move.Y += 1;
        if (Raylib.IsKeyDown(KeyboardKey.Down) || Raylib.IsKeyDown(KeyboardKey.S)) move.Y -= 1;
        cam.Target += move * speed;
        var center = screen * 0.5f;
        // The two key factors are reciprocals, 1.025 and 1/1.025 for a 1/60 s step, so holding
        // both leaves the zoom factor unchanged.
        if (Raylib.IsKeyDown(KeyboardKey.Q) || Raylib.IsKeyDown(KeyboardKey.Minus) || Raylib.IsKeyDown(KeyboardKey.KpSubtract)) cam.Zoom(1f + dt * 1.5f, center, screen);
        if (Raylib.IsKeyDown(KeyboardKey.E) || Raylib.IsKeyDown(KeyboardKey.Equal) || Raylib.IsKeyDown(KeyboardKey.KpAdd)) cam.Zoom(1f / (1f + dt * 1.5f), center, screen);
    }
}
