using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;

namespace LapRunners.Reliability;

/// <summary>What one headless game run did: races played, results, and the faults the tools count.</summary>
public sealed class RunReport
{
    public int RacesWanted;
    public List<string> Results = new();
    public int NonFinitePositions;
    public bool Finished;
    public float GameSeconds;
    public int Rescues;
}

/// <summary>The game as the program runs it headless: the race scene, the automatic player, scripted taps, 60 frames a second.</summary>
public static class RaceRun
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// Plays <paramref name="races"/> races on a built game scene, checking every runner's position and
    /// velocity each frame; stops after <paramref name="limitSeconds"/> of game time. Exceptions pass through.
    /// </summary>
    public static RunReport Play(Scene scene, GameManager gm, int races, float[] taps, float limitSeconds, Action<Scene>? afterFirstFrame = null,
        Action<int>? afterRace = null)
    {
        var player = scene.CreateObject("AutoPlayer").AddComponent<AutoPlayer>();
        player.racesWanted = races;
        var report = new RunReport { RacesWanted = races };
        int tapIndex = 0;
        bool first = true;
        int done = 0;
        while (!player.Done && scene.Time.Now < limitSeconds)
        {
            while (tapIndex < taps.Length && taps[tapIndex] <= scene.Time.Now + 1e-6f)
            {
                scene.Input.QueueTap();
                tapIndex++;
            }
            scene.Tick(Frame);
            if (first)
            {
                first = false;
                afterFirstFrame?.Invoke(scene);
            }
            Prefs.Save();
            if (player.results.Count > done) afterRace?.Invoke(done = player.results.Count);
            foreach (var r in gm.players)
            {
                var p = r.Transform.Position;
                var v = r.GetRigidbody()?.Velocity ?? Vector3.Zero;
                if (!float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z)) report.NonFinitePositions++;
            }
        }
        report.Finished = player.Done;
        report.Results.AddRange(player.results);
        report.GameSeconds = scene.Time.Now;
        foreach (var r in gm.players) report.Rescues += r.GetComponent<RunnerRescue>()?.RescueCount ?? 0;
        return report;
    }

    /// <summary>Sorted random tap times within the first <paramref name="within"/> seconds.</summary>
    public static float[] RandomTaps(Random rnd, int count, float within)
    {
        var taps = new float[count];
        for (int i = 0; i < count; i++) taps[i] = (float)(rnd.NextDouble() * within);
        Array.Sort(taps);
        return taps;
    }
}
