using System.Diagnostics;
using System.Reflection;
using LapRunners.Game;
using LapRunners.Platform;


/// <summary>
/// The interface's input step in a race: the game scene with its screens and six runners, driven into a
/// race by the automatic player, then the step timed on its own each frame (the pointer routing, focus,
/// fades) beside the whole frame.
/// </summary>
internal static class UiBench
{
    public static void Run()
    {
        var data = Directory.CreateTempSubdirectory("lap-runners-uibench-").FullName;
        Prefs.Current = new Preferences(data);
        Prefs.SetInt("IsAgree", 1);
        var scene = new Scene();
        var gm = GameSetup.BuildRace(scene, GameSetup.FindAssets(), new RaceSetupOptions { ComputerRunners = 5 });
        scene.CreateObject("AutoPlayer").AddComponent<AutoPlayer>().racesWanted = int.MaxValue;
        var uiStep = UiStep(scene);
        const float dt = 1f / 60f;
        int guard = 0;
        while (!gm.players[0].isGamePlaying && guard++ < 60 * 60) scene.Tick(dt);
        if (!gm.players[0].isGamePlaying) throw new InvalidOperationException("no race started");
        for (int i = 0; i < 300; i++) scene.Tick(dt);
        const int frames = 1800;
        var ui = new double[frames];
        var frame = new double[frames];
        long bytes = 0;
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            scene.Tick(dt);
            long t1 = Stopwatch.GetTimestamp();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            uiStep();
            bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            long t2 = Stopwatch.GetTimestamp();
            frame[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
            ui[i] = (t2 - t1) * 1e6 / Stopwatch.Frequency;
        }
        Array.Sort(ui);
        Array.Sort(frame);
        Console.WriteLine($"ui bench: {frames} race frames, 6 runners, {scene.Roots.Count} root objects");
        Console.WriteLine($"frame (game loop, no drawing): median {frame[frames / 2]:F1} us, p99 {frame[frames * 99 / 100]:F1} us");
        Console.WriteLine($"interface input step: median {ui[frames / 2]:F1} us, p99 {ui[frames * 99 / 100]:F1} us, {bytes} bytes allocated");
    }

    // The step as each version of the layer has it: a static pass over the scene, or the scene's own system.
    private static Action UiStep(Scene scene)
    {
        var prop = typeof(Scene).GetProperty("Ui");
        if (prop?.GetValue(scene) is { } system)
        {
            var m = system.GetType().GetMethod("ProcessInput", BindingFlags.Instance | BindingFlags.NonPublic)!;
            return m.CreateDelegate<Action>(system);
        }
        var s = typeof(UiSystem).GetMethod("ProcessInput", BindingFlags.Static | BindingFlags.NonPublic)!;
        var call = s.CreateDelegate<Action<Scene>>();
        return () => call(scene);
    }
}
