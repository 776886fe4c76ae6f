using System.Diagnostics;
using System.Numerics;
using LapRunners.Desktop.Render;
using LapRunners.Game;
using LapRunners.Platform;
using Raylib_cs;

namespace LapRunners.Desktop;

/// <summary>The windowed game: input into the scene, one frame of the loop, drawing, end of frame.</summary>
public static class GameHost
{
    public static int RunWindow(RunOptions o, float[] tapTimes)
    {
        if (!DesktopWindow.HasDisplay())
        {
            return Program.Fail("no display to open a window on (DISPLAY is not set); use --headless, or run under Xvfb");
        }
        var scene = new Scene();
        var assets = GameSetup.FindAssets();
        var run = GameSetup.BuildFreeRun(scene, assets, o.Course, o.ComputerRunners, o.Character);
        run.danceAt = o.DanceAt;

        using var window = new DesktopWindow("Lap Runners", new WindowOptions { TargetFps = scene.TargetFrameRate });
        using var renderer = new RaylibRenderer(new RendererOptions { FontDirectory = Path.Combine(assets, "fonts") });
        var drawer = new SceneDrawer(renderer);
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frame = 0;
        int tapIndex = 0;
        bool scripted = o.Screenshot != null;

        while (!window.ShouldClose)
        {
            double now = clock.Elapsed.TotalSeconds;
            // Scripted runs step a fixed 1/60 s so that a screenshot shows the same moment every time.
            float dt = scripted ? 1f / 60f : (float)(now - last);
            last = now;

            if (Raylib.IsKeyPressed(KeyboardKey.F11)) window.ToggleFullscreen();
            if (Raylib.IsKeyPressed(KeyboardKey.Escape)) break;
            FeedInput(scene.Input, window);
            while (tapIndex < tapTimes.Length && tapTimes[tapIndex] <= scene.Time.Now + 1e-6f)
            {
                scene.Input.QueueTap();
                tapIndex++;
            }

            scene.RunFrame(dt);
            drawer.Collect(scene);
            frame++;
            if (o.Screenshot != null && (frame == o.Frames || (o.Every > 0 && frame % o.Every == 0)))
            {
                renderer.SaveScreenshot(string.Format(System.Globalization.CultureInfo.InvariantCulture, o.Screenshot, frame));
            }
            drawer.Draw();
            scene.EndFrame();
            Prefs.Current.Save();
            if (o.Screenshot != null && frame >= o.Frames) break;
        }
        return 0;
    }

    private static void FeedInput(InputState input, DesktopWindow window)
    {
        float h = window.Height;
        input.ScreenWidth = window.Width;
        input.ScreenHeight = h;
        var mouse = Raylib.GetMousePosition();
        var fromBottom = new Vector2(mouse.X, h - mouse.Y);
        input.QueuePointerMove(fromBottom);
        // Left click, a touch and Space are all the tap.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) || (Raylib.GetTouchPointCount() > 0 && Raylib.IsGestureDetected(Gesture.Tap)))
        {
            input.QueuePointerDown(fromBottom);
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.QueuePointerUp(fromBottom);
        if (Raylib.IsKeyPressed(KeyboardKey.Space))
        {
            input.QueuePointerDown(new Vector2(window.Width * 0.5f, h * 0.5f));
            input.QueueKeyDown(Key.Space);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Enter)) input.QueueKeyDown(Key.Enter);
    }
}
