using System.Numerics;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>
/// The course's rank tracker: measures how much of the lap each runner still has to run and hands out
/// live places. The lap is a polyline of waypoints from the start to the lap line; a runner's remaining
/// distance is measured from its nearest point on that line. Without waypoints the straight distance to
/// the finish point is used.
/// </summary>
public sealed class NavMeshManager : Behaviour
{
    public List<Transform> waypoints = new();

    private Controller[] runners = [];
    private float[] remaining = [];
    private int[] order = [];
    private Vector3[] points = [];
    private float[] suffix = [];
    private Vector3 finish;

    public void InitNavNesh(List<Controller> players, Vector3 finishPosition)
    {
        runners = players.ToArray();
        remaining = new float[runners.Length];
        order = new int[runners.Length];
        finish = finishPosition;
        points = new Vector3[waypoints.Count];
        for (int i = 0; i < points.Length; i++) points[i] = waypoints[i].Position;
        suffix = new float[points.Length];
        for (int i = points.Length - 2; i >= 0; i--) suffix[i] = suffix[i + 1] + Vector3.Distance(points[i], points[i + 1]);
    }

    /// <summary>Distance still to run in the current lap from <paramref name="p"/>.</summary>
    public float RemainingFrom(Vector3 p)
    {
        if (points.Length < 2) return Vector3.Distance(p, finish);
        float best = float.MaxValue, result = 0f;
        for (int i = 0; i < points.Length - 1; i++)
        {
            var a = points[i];
            var ab = points[i + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            var q = a + ab * t;
            float d = Vector3.DistanceSquared(p, q);
            if (d < best)
            {
                best = d;
                result = Vector3.Distance(q, points[i + 1]) + suffix[i + 1];
            }
        }
        return result;
    }

    /// <summary>Places the runners still racing by laps done, then by distance left; runners that are through come first.</summary>
    public void UpdateRanks()
    {
        var gm = GameManager.Instance;
        int ahead = 0;
        int n = 0;
        for (int i = 0; i < runners.Length; i++)
        {
            var r = runners[i];
            if (!r.IsPlayerAlive()) continue;
            if (gm != null && gm.gameMode == GameManager.GameMode.fixedLap && gm.finishedPlayers.Contains(r))
            {
                ahead++;
                continue;
            }
            remaining[i] = RemainingFrom(r.Transform.Position);
            // Insertion keeps runners that tie in roster order.
            int j = n++;
            while (j > 0 && Before(i, order[j - 1])) { order[j] = order[j - 1]; j--; }
            order[j] = i;
        }
        for (int k = 0; k < n; k++) runners[order[k]].UpdateRank(ahead + k + 1);
        RankingManager.Instance?.SetRanking();
    }

    private bool Before(int a, int b)
    {
        int la = runners[a].GetLapCount(), lb = runners[b].GetLapCount();
        if (la != lb) return la > lb;
        return remaining[a] < remaining[b];
    }
}
