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
        // The window and a first picture before anything loads: launch to the first frame stays short
        // however large the catalogue grows.
        // The host paces the frames itself (see Pace); the window's own limiter sleeps too coarsely.
        int width = 1280, height = 720;
        if (o.Size != null) Program.TryParseSize(o.Size, out width, out height);
        using var window = new DesktopWindow("Lap Runners", new WindowOptions { Width = width, Height = height, TargetFps = 0, Msaa = Environment.GetEnvironmentVariable("LAP_RUNNERS_MSAA") != "0" });
        DrawLoadingPicture(window);
        double firstFrame = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        Log.Write(FormattableString.Invariant($"first frame drawn {firstFrame:0.000} s after launch"));

        var scene = new Scene(seed: o.Seed);
        var assets = GameSetup.FindAssets();
        if (o.UsesFreeRun)
        {
            if (Program.BuildFreeRun(scene, o, assets) == null) return 3;
        }
        else
        {
            // The game: loading, menu, search, countdown, race, result, next race.
            var game = Program.BuildGame(scene, o, assets);
            if (game == null) return 3;
            if (o.Screen != null)
            {
                scene.Input.ScreenWidth = width;
                scene.Input.ScreenHeight = height;
                ScreenGallery.Open(scene, game, ScreenGallery.Find(o.Screen)!);
            }
            if (o.Race)
            {
                var player = scene.CreateObject("AutoPlayer").AddComponent<AutoPlayer>();
                player.racesWanted = int.MaxValue;
                player.timeTrial = o.TimeTrial;
            }
        }

        // Sized for the whole run: a list growing inside a measured frame would count as its allocation.
        int measured = o.Stats ? o.Frames : 0;
        var frameMs = new List<double>(measured);
        var cpuMs = new List<double>(measured);
        long allocated = 0;
        var allocations = new List<double>(measured);
        var raceMs = new List<double>(measured);
        var raceBytes = new List<double>(measured);
        using var taps = new TapInput();
        using var audio = RaylibAudio.TryOpen(Path.Combine(assets, "sounds"));
        var sound = scene.Shared.GetOrAdd<AudioSystem>();
        sound.Backend = audio;
        using var renderer = new RaylibRenderer(new RendererOptions { FontDirectory = Path.Combine(assets, "fonts") });
        var drawer = new SceneDrawer(renderer);
        // Glyph atlases are rebuilt when new characters show, and textures made when first drawn; a new
        // course comes with new names and shirts, so all of them are made while the course is built,
        // never in a race frame.
        PrepareForRace(scene, renderer, drawer);
        int raceFrameBuilds = 0, raceFrameBakes = 0;
        bool levelBuilt = false;
        GameManager.LevelCreatedEvent += _ =>
        {
            PrepareForRace(scene, renderer, drawer);
            levelBuilt = true;
        };
        var trace = o.Stats ? new FrameTrace(o.Frames + 8) : null;
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frame = 0;
        int tapIndex = 0;
        int gameTaps = 0;
        bool hadFocus = Raylib.IsWindowFocused();
        bool playShown = false;
        bool scripted = o.Screenshot != null;

        double deadline = 0;
        while (!window.ShouldClose && !scene.QuitRequested)
        {
            long w0 = FrameTrace.Ticks;
            double late = 0;
            if (!o.Uncapped && !scripted) deadline = Pace(clock, deadline, scene.TargetFrameRate, out late);
            long frameStart = FrameTrace.Ticks;
            double now = clock.Elapsed.TotalSeconds;
            // Scripted runs step a fixed 1/60 s so that a screenshot shows the same moment every time.
            float dt = scripted ? 1f / 60f : (float)(now - last);
            last = now;

            // F11 and the settings screen both set the stored choice; the window follows it.
            if (taps.KeyPressed(KeyboardKey.F11)) PlayerSettings.FullScreen = !PlayerSettings.FullScreen;
            if (!scripted && PlayerSettings.FullScreen != window.IsFullscreen) window.ToggleFullscreen();
            // Leaving the window (another program in front) pauses a race.
            bool focused = Raylib.IsWindowFocused();
            if (hadFocus && !focused) PauseUi.RequestPause();
            hadFocus = focused;
            // The automatic player clicks through the input itself; the real mouse would move its clicks.
            taps.BeginFrame();
            FeedInput(scene.Input, window, taps, pointer: !o.Race);
            UiInput.Feed(scene.Input, taps);
            while (tapIndex < tapTimes.Length && tapTimes[tapIndex] <= scene.Time.Now + 1e-6f)
            {
                scene.Input.QueueTap();
                tapIndex++;
            }

            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var gc0 = FrameTrace.Collections();
            var made0 = renderer.Built;
            levelBuilt = false;
            long t0 = Stopwatch.GetTimestamp();
            scene.RunFrame(dt);
            long loopEnd = FrameTrace.Ticks;
            long loopBytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (scene.Input.PointerDown) gameTaps++;
            if (!playShown && UiManagerNew.Instance is { loadingPanel.IsShown: false, mainMenuUi.playButton: { IsUsable: true } play })
            {
                // Where a tool or a test can click it.
                playShown = true;
                var c = play.RectOn(new Vector2(window.Width, window.Height)).Center;
                Log.Write(FormattableString.Invariant($"menu: Play at ({c.X:0}, {c.Y:0})"));
            }
            // Escape that no screen took (no dialog open, nothing to go back to) closes the game.
            if (scene.Ui.BackUnhandled) break;
            long drawStart = FrameTrace.Ticks;
            long drawBytes = GC.GetAllocatedBytesForCurrentThread();
            drawer.Collect(scene);
            frame++;
            if (o.Screenshot != null && (frame == o.Frames || (o.Every > 0 && frame % o.Every == 0)))
            {
                renderer.SaveScreenshot(string.Format(System.Globalization.CultureInfo.InvariantCulture, o.Screenshot, frame));
            }
            drawer.Draw();
            long drawEnd = FrameTrace.Ticks;
            drawBytes = GC.GetAllocatedBytesForCurrentThread() - drawBytes;
            sound.Update();
            scene.EndFrame();
            Prefs.Current.Save();
            if (o.Stats)
            {
                if (frame > 60)
                {
                    // The first second warms up the JIT and the mesh caches.
                    cpuMs.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
                    frameMs.Add(dt * 1000.0);
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                    allocated += bytes;
                    allocations.Add(bytes);
                    // Race frames: from the start (the countdown over) until the result goes out.
                    bool race = GameManager.Instance is { players.Count: > 0, currentLevel.isGamePlaying: true } gm && gm.players[0].isGamePlaying;
                    if (race)
                    {
                        raceMs.Add(dt * 1000.0);
                        raceBytes.Add(bytes);
                        if (levelBuilt) raceFrameBuilds++;
                        if (renderer.GlyphBakes != made0.FontBakes) raceFrameBakes++;
                    }
                    var gc1 = FrameTrace.Collections();
                    var made1 = renderer.Built;
                    long end = FrameTrace.Ticks;
                    trace!.Add(new FrameTrace.Frame
                    {
                        Index = frame, GameTime = scene.Time.Now, Race = race, IntervalMs = dt * 1000.0,
                        WaitMs = FrameTrace.Ms(frameStart - w0), LateMs = late * 1000.0,
                        LoopMs = FrameTrace.Ms(loopEnd - t0), DrawMs = FrameTrace.Ms(drawEnd - drawStart),
                        OtherMs = FrameTrace.Ms(end - frameStart) - FrameTrace.Ms(loopEnd - t0) - FrameTrace.Ms(drawEnd - drawStart),
                        Drawn = renderer.Stats,
                        Bytes = bytes, LoopBytes = loopBytes, DrawBytes = drawBytes, Collections = gc1.Count - gc0.Count, PauseMs = gc1.PauseMs - gc0.PauseMs, LevelBuilt = levelBuilt,
                        Built = new RaylibRenderer.BuildCounts
                        {
                            FontBakes = made1.FontBakes - made0.FontBakes, Meshes = made1.Meshes - made0.Meshes,
                            Textures = made1.Textures - made0.Textures, StaticBatches = made1.StaticBatches - made0.StaticBatches,
                        },
                    });
                }
                if (frame >= o.Frames) break;
            }
            if (o.Screenshot != null && frame >= o.Frames) break;
        }
        Log.Write($"input: {gameTaps} taps reached the game; {taps.QuickKeys} key presses and {taps.QuickClicks} clicks came between two frames" +
                  (taps.CountsRawClicks ? "" : " (clicks read per frame only)"));
        if (o.Stats && frameMs.Count > 0)
        {
            Console.WriteLine(FormattableString.Invariant($"first frame drawn {firstFrame:0.000} s after launch"));
            PrintStats(window, frameMs, cpuMs, allocated, allocations, drawer.LastItemCount);
            PrintRaceStats(raceMs, raceBytes);
            Console.WriteLine($"race frames that built a course: {raceFrameBuilds}; that baked glyphs: {raceFrameBakes}");
            trace!.PrintRaceReport(Console.Out);
        }
        return 0;
    }

    // A sleep of 1 ms can end 2-3 ms later on a busy machine (the thread waits for a core): with 2 ms
    // left a frame was woken late a few times a run, seldom with 3 ms (about 1 ms more spinning a frame).
    private const double SpinMargin = 0.003;

    /// <summary>
    /// Waits for the next frame's start on a fixed schedule (a late frame is followed by an early one, so
    /// frames keep their rate): sleeps while more than <see cref="SpinMargin"/> remains, then spins, for
    /// frame times within a fraction of a millisecond of 1/fps. Returns the next deadline; <paramref
    /// name="late"/> is how far past this one the wait ended.
    /// </summary>
    private static double Pace(Stopwatch clock, double deadline, int fps, out double late)
    {
        late = 0;
        double period = 1.0 / Math.Max(1, fps);
        double now = clock.Elapsed.TotalSeconds;
        if (deadline <= 0 || now - deadline > period) return now + period; // first frame, or far behind: start afresh
        // How far past the deadline a wait ended (none when the last frame overran it).
        for (bool waited = false; ; waited = true)
        {
            double left = deadline - clock.Elapsed.TotalSeconds;
            if (left <= 0)
            {
                if (waited) late = -left;
                break;
            }
            if (left > SpinMargin) Thread.Sleep(1);
            else Thread.SpinWait(64);
        }
        return deadline + period;
    }

    private static void PrepareForRace(Scene scene, RaylibRenderer renderer, SceneDrawer drawer)
    {
        drawer.PrepareTextures(scene, Looks.UserShirts.Concat(Looks.PlainShirts).Concat(Looks.SpecialShirts));
        drawer.PrepareMeshes(scene);
        foreach (var t in scene.FindObjectsOfType<UiText>(includeInactive: true)) renderer.RegisterCodepoints(t.Text);
        foreach (var t in scene.FindObjectsOfType<TextLabel>(includeInactive: true)) renderer.RegisterCodepoints(t.Text);
        foreach (var b in scene.FindObjectsOfType<UiButton>(includeInactive: true)) renderer.RegisterCodepoints(b.Label);
        foreach (var text in MultiLanguageControl.Content.Values) renderer.RegisterCodepoints(text);
        renderer.BakePendingGlyphs();
    }

    /// <summary>A plain picture while the game loads: the sky colour and a word.</summary>
    private static void DrawLoadingPicture(DesktopWindow window)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(92, 170, 235, 255));
        const string text = "Loading...";
        int size = Math.Max(24, window.Height / 18);
        int w = Raylib.MeasureText(text, size);
        Raylib.DrawText(text, (window.Width - w) / 2, window.Height / 2 - size / 2, size, Color.White);
        Raylib.EndDrawing();
    }

    private static double Percentile(List<double> v, double p)
    {
        var a = v.ToArray();
        Array.Sort(a);
        return a[(int)Math.Clamp(Math.Ceiling(p / 100 * a.Length) - 1, 0, a.Length - 1)];
    }

    private static void PrintRaceStats(List<double> raceMs, List<double> raceBytes)
    {
        if (raceMs.Count == 0)
        {
            Console.WriteLine("race frames: none measured");
            return;
        }
        int within = raceMs.Count(ms => ms <= 17.0);
        Console.WriteLine(FormattableString.Invariant(
            $"race frames: {raceMs.Count} measured, p99 {Percentile(raceMs, 99):0.00} ms, p99.9 {Percentile(raceMs, 99.9):0.00} ms, {100.0 * within / raceMs.Count:0.00} % within 17 ms"));
        Console.WriteLine(FormattableString.Invariant(
            $"race frames that built something: {raceBytes.Count(b => b > 1024)} allocated more than 1 KB; mean {raceBytes.Average():0.0} bytes per race frame"));
    }

    private static void PrintStats(DesktopWindow window, List<double> frameMs, List<double> cpuMs, long allocated, List<double> allocations, int items)
    {
        static double Pct(List<double> v, double p)
        {
            var a = v.ToArray();
            Array.Sort(a);
            return a[(int)Math.Clamp(Math.Ceiling(p / 100 * a.Length) - 1, 0, a.Length - 1)];
        }
        double mean = frameMs.Average();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "window {0}x{1}: {2} frames measured, {3} items drawn in the last frame", window.Width, window.Height, frameMs.Count, items));
        Console.WriteLine(string.Format(inv, "frame time: mean {0:F2} ms ({1:F1} fps), median {2:F2} ms, p99 {3:F2} ms, {4:F2} % within 17 ms",
            mean, 1000 / mean, Pct(frameMs, 50), Pct(frameMs, 99), 100.0 * frameMs.Count(ms => ms <= 17.0) / frameMs.Count));
        Console.WriteLine(string.Format(inv, "CPU per frame (game loop + drawing calls + swap): median {0:F2} ms, p99 {1:F2} ms", Pct(cpuMs, 50), Pct(cpuMs, 99)));
        // Mean and median differ when a few frames build something (a new course, glyphs for new names).
        Console.WriteLine(string.Format(inv, "managed allocation: mean {0:F1} bytes per frame, median {1:F0}, frames over 1 KB: {2}",
            allocated / (double)frameMs.Count, Pct(allocations, 50), allocations.Count(b => b > 1024)));
    }

    private static void FeedInput(InputState input, DesktopWindow window, TapInput taps, bool pointer = true)
    {
        float h = window.Height;
        input.ScreenWidth = window.Width;
        input.ScreenHeight = h;
        if (!pointer) return;
        var mouse = Raylib.GetMousePosition();
        var fromBottom = new Vector2(mouse.X, h - mouse.Y);
        input.QueuePointerMove(fromBottom);
        // Left click, a touch and Space are all the tap.
        // Every click counts, however short (a press and release between two frames included).
        if (taps.TakeClick() || (Raylib.GetTouchPointCount() > 0 && Raylib.IsGestureDetected(Gesture.Tap)))
        {
            input.QueuePointerDown(fromBottom);
            // A click that came and went between frames is over already.
            if (!Raylib.IsMouseButtonDown(MouseButton.Left)) input.QueuePointerUp(fromBottom);
        }
        else if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.QueuePointerUp(fromBottom);
        if (taps.KeyPressed(KeyboardKey.Space))
        {
            input.QueuePointerDown(new Vector2(window.Width * 0.5f, h * 0.5f));
            input.QueueKeyDown(Key.Space);
        }
        if (taps.KeyPressed(KeyboardKey.Enter)) input.QueueKeyDown(Key.Enter);
    }
}
