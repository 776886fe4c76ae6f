using System.Globalization;
using System.Numerics;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>One runner's place record: laps done and the distance still to run in the lap.</summary>
public sealed class RankData
{
    public Controller playerMotor;
    public float distance;
    public int lapCount;
    // The sort's keys of this pass (see NavMeshManager.Group), read once per record rather than per comparison.
    internal int group;
    internal int finishIndex;

    public RankData(float distance, Controller control)
    {
        this.distance = distance;
        playerMotor = control;
        lapCount = control.GetLapCount();
    }
}

/// <summary>
/// The course's rank tracker. The lap is a polyline of waypoints from the lap's start (the start point on
/// a course whose lap line sends runners back there, the lap line itself on a closed loop) to the lap
/// line. Each runner's progress along it is followed from pass to pass, so a runner is never read on a
/// part of the path far from where it was (a jump on the lower deck is not the upper deck above it, a
/// runner just past the line is at the start of the lap, not at its end). Places come from laps done,
/// then the distance left; the sort is stable from the previous order, and runners out of the race keep
/// their last record below every runner still racing. The same progress tells the lap line whether a
/// runner has covered the lap. Without waypoints the straight distance to the finish point is used.
/// </summary>
public sealed class NavMeshManager : Behaviour
{
    public List<Transform> waypoints = new();
    public List<RankData> ranks = new();
    public bool lastUpdateFinished = true;
    public float maxCalculateTime = 0.4f;
    public float lastCalculateTime;
    public List<Controller> players = new();
    public Vector3 finishPosition;

    /// <summary>Part of the lap a runner must have covered for a crossing of the lap line to count.</summary>
    public const float LapCoverage = 0.5f;

    // How far along the path a runner may be read from one pass to the next (back, ahead), in units.
    private const float WindowBack = 4f;
    private const float WindowAhead = 16f;
    // Further from every path point in the window than this, the runner is read on the whole path again.
    private const float LostDistance = 6f;

    private Vector3[] points = [];
    private float[] arcAt = [];
    private float pathLength;
    private Progress[] progress = [];
    private RankData[] sorted = [];

    private struct Progress
    {
        public bool known;
        public float arc;
        public float best;
        public int lap;
    }

    public float PathLength => pathLength;

    public void InitNavNesh(List<Controller> players, Vector3 finishPosition)
    {
        // A way handed in a race before is built from that race's path, before it is replaced.
        foreach (var p in this.players) if (p.pathSource == this) p.KeepPath();
        this.players = players;
        this.finishPosition = finishPosition;
        ranks.Clear();
        foreach (var p in players) ranks.Add(new RankData(0f, p));
        sorted = new RankData[ranks.Count];
        progress = new Progress[players.Count];
        points = new Vector3[waypoints.Count];
        for (int i = 0; i < points.Length; i++) points[i] = waypoints[i].Position;
        arcAt = new float[points.Length];
        for (int i = 1; i < points.Length; i++) arcAt[i] = arcAt[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        pathLength = points.Length > 0 ? arcAt[^1] : 0f;
    }

    /// <summary>Starts a measuring pass unless one is running; one that ran too long is given up first.</summary>
    public void UpdateRanks()
    {
        if (!lastUpdateFinished)
        {
            if (Time.Now - lastCalculateTime <= maxCalculateTime) return;
            lastUpdateFinished = true;
        }
        SetRanks();
    }

    /// <summary>One pass: every runner still racing is measured, the records are sorted and places handed out.</summary>
    public void SetRanks()
    {
        lastCalculateTime = Time.Now;
        lastUpdateFinished = false;
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (!p.IsPlayerAlive()) continue;
            var record = RecordOf(p);
            if (record == null) continue;
            record.distance = Remaining(i, p);
            record.lapCount = p.GetLapCount();
            HandPath(i, p);
        }
        var gm = GameManager.Instance;
        SortRanks(gm);
        int live = gm?.GetLivePlayerCount() ?? 0;
        bool indicator = ranks.Count > 0 && ranks[0].playerMotor.ShowIndicator();
        for (int i = 0; i < ranks.Count; i++) ranks[i].playerMotor.UpdateRank(i + 1, gm, live, indicator);
        RankingManager.Instance?.SetRanking();
        lastUpdateFinished = true;
    }

    /// <summary>Follows every runner still racing along the lap, with no places handed out (a bonus level).</summary>
    public void FollowRunners()
    {
        for (int i = 0; i < players.Count && i < progress.Length; i++)
        {
            if (players[i].IsPlayerAlive()) Remaining(i, players[i]);
        }
    }

    /// <summary>Notes where the runner is and how far along the lap, for its way to the lap line when that is read.</summary>
    private void HandPath(int index, Controller p)
    {
        p.pathSource = this;
        p.pathFrom = p.Transform.Position;
        p.pathArc = points.Length < 2 ? 0f : progress[index].arc;
    }

    /// <summary>The runner's way to the lap line as corner points as of its last pass: where it was, then the path points still ahead (filled in place).</summary>
    internal void FillPath(Controller p, List<Vector3> corners)
    {
        corners.Clear();
        corners.Add(p.pathFrom);
        if (points.Length < 2) corners.Add(finishPosition);
        else
        {
            for (int k = 0; k < points.Length; k++) if (arcAt[k] > p.pathArc) corners.Add(points[k]);
        }
    }

    private RankData? RecordOf(Controller p)
    {
        foreach (var r in ranks) if (r.playerMotor == p) return r;
        return null;
    }

    /// <summary>
    /// A stable insertion sort: runners still racing first, then more laps, then less distance; equal
    /// keys keep the order of the previous pass.
    /// </summary>
    private void SortRanks(GameManager? gm)
    {
        int n = ranks.Count;
        if (sorted.Length != n) sorted = new RankData[n];
        for (int i = 0; i < n; i++) ranks[i].group = Group(gm, ranks[i].playerMotor, out ranks[i].finishIndex);
        for (int i = 0; i < n; i++)
        {
            var item = ranks[i];
            int j = i;
            while (j > 0 && Before(item, sorted[j - 1])) { sorted[j] = sorted[j - 1]; j--; }
            sorted[j] = item;
        }
        for (int i = 0; i < n; i++) ranks[i] = sorted[i];
    }

    private static bool Before(RankData a, RankData b)
    {
        if (a.group != b.group) return a.group < b.group;
        if (a.group == 0) return a.finishIndex < b.finishIndex;
        if (a.lapCount != b.lapCount) return a.lapCount > b.lapCount;
        return a.distance < b.distance;
    }

    // 0: through the line of a fixed-lap race (in the order they crossed), 1: racing, 2: out of the race.
    private static int Group(GameManager? gm, Controller p, out int finishIndex)
    {
        finishIndex = -1;
        if (gm != null && gm.gameMode == GameManager.GameMode.fixedLap)
        {
            finishIndex = gm.finishedPlayers.IndexOf(p);
            if (finishIndex >= 0) return 0;
        }
        return p.IsPlayerAlive() ? 1 : 2;
    }

    // ------------------------------------------------------------------ progress along the lap

    /// <summary>Distance still to run in the current lap for runner <paramref name="index"/>.</summary>
    private float Remaining(int index, Controller p)
    {
        var pos = p.Transform.Position;
        if (points.Length < 2) return Vector3.Distance(pos, finishPosition);
        ref var pr = ref progress[index];
        int lap = p.GetLapCount();
        if (pr.known && lap != pr.lap)
        {
            // A new lap starts at the start of the path, wherever the line sent the runner.
            pr.arc = 0f;
            pr.best = 0f;
        }
        pr.lap = lap;
        pr.arc = pr.known ? Follow(pos, pr.arc) : Nearest(pos, 0f, pathLength, out _);
        pr.known = true;
        if (pr.arc > pr.best) pr.best = pr.arc;
        return pathLength - pr.arc;
    }

    private float Follow(Vector3 pos, float arc)
    {
        float found = Nearest(pos, arc - WindowBack, arc + WindowAhead, out float d2);
        return d2 <= LostDistance * LostDistance ? found : Nearest(pos, 0f, pathLength, out _);
    }

    /// <summary>The arc length of the nearest path point to <paramref name="pos"/> between two arc lengths.</summary>
    private float Nearest(Vector3 pos, float from, float to, out float bestD2)
    {
        bestD2 = float.MaxValue;
        float result = Math.Clamp(from, 0f, pathLength);
        // The arc lengths only grow: the segments before the window are skipped by a search, and none
        // after it is looked at.
        int lo = 0, hi = points.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (arcAt[mid + 1] < from) lo = mid + 1;
            else hi = mid;
        }
        for (int i = lo; i < points.Length - 1; i++)
        {
            float a0 = arcAt[i], a1 = arcAt[i + 1];
            if (a0 > to) break;
            if (a1 < from || a1 - a0 < 1e-6f) continue;
            var a = points[i];
            var ab = points[i + 1] - a;
            float len = a1 - a0;
            float t = Math.Clamp(Vector3.Dot(pos - a, ab) / (len * len), 0f, 1f);
            // Only the part of the segment inside the window.
            t = Math.Clamp(t, Math.Max(0f, (from - a0) / len), Math.Min(1f, (to - a0) / len));
            float d2 = Vector3.DistanceSquared(pos, a + ab * t);
            if (d2 < bestD2)
            {
                bestD2 = d2;
                result = a0 + len * t;
            }
        }
        return result;
    }

    /// <summary>
    /// Whether a crossing of the lap line by this runner completes a lap: it must have covered at least
    /// <see cref="LapCoverage"/> of the path since its last lap (always true on a course without a path).
    /// </summary>
    public bool HasCoveredLap(Controller p)
    {
        if (points.Length < 2 || pathLength <= 0f) return true;
        int i = players.IndexOf(p);
        if (i < 0) return true;
        // Measure now: the crossing may come between two passes.
        if (p.IsPlayerAlive()) Remaining(i, p);
        return progress[i].lap == p.GetLapCount() && progress[i].best >= LapCoverage * pathLength;
    }

    /// <summary>How far along the lap the runner is (0 at the start, the path length at the line), for tools.</summary>
    public float ProgressOf(Controller p)
    {
        int i = players.IndexOf(p);
        // Just over the line the next pass has not measured the new lap yet: it starts at 0.
        return i >= 0 && progress[i].known && progress[i].lap == p.GetLapCount() ? progress[i].arc : 0f;
    }

    public string Describe(Controller p)
    {
        int i = players.IndexOf(p);
        if (i < 0) return "not in this race";
        return string.Format(CultureInfo.InvariantCulture, "{0:F1} of {1:F1} along the lap (best {2:F1})", progress[i].arc, pathLength, progress[i].best);
    }
}
