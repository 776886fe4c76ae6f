using System.Numerics;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>
/// The safety net of a race: a runner that makes no progress along the course for <see cref="stuckSeconds"/>
/// (pinned against a wall it never jumps, caught between two obstacles) is put back at its last checkpoint,
/// the latest place where it stood on the ground further along the lap than ever before; stuck again from
/// there, at the one before, and so on back to the start of the course. So every race ends,
/// whoever drives the runner. Progress is measured along the course's waypoint line (<see cref="NavMeshManager"/>).
/// </summary>
public sealed class RunnerRescue : Behaviour
{
    public float stuckSeconds = 6f;
    /// <summary>Progress along the lap, in course units, that counts as getting on.</summary>
    public float minProgress = 0.5f;
    /// <summary>Progress between two kept checkpoints.</summary>
    public float checkpointSpacing = 2f;

    private Controller? control;
    private Level? level;
    private int lap = -1;
    private float best;
    private float bestTime;
    // The waypoint segment the runner is on.
    private int segment;

    // The latest checkpoints, newest last; the oldest drops out when it is full.
    private const int Kept = 8;
    private readonly Vector3[] checkpoints = new Vector3[Kept];
    private readonly Vector3[] directions = new Vector3[Kept];
    private readonly float[] progressAt = new float[Kept];
    private readonly int[] segments = new int[Kept];
    private int count;

    // The waypoint line in the x-y plane, read once a lap: its points, segment lengths and the length
    // before each segment (summed in order, as a walk along the line would).
    private Vector2[] linePoints = new Vector2[32];
    private float[] segmentLength = new float[32];
    private float[] lengthBefore = new float[32];
    private int lineCount;

    /// <summary>How often this runner was put back (tools and tests read it).</summary>
    public int RescueCount { get; private set; }

    protected override void Awake() => control = GetComponent<Controller>();

    protected override void Update()
    {
        var c = control;
        var gm = GameManager.Instance;
        // A course without a waypoint line has no measure of progress: no safety net there.
        // Nor for a runner past its last lap: it only slows to a stop.
        if (c == null || gm == null || !c.isGamePlaying || !c.isPlayerActive || gm.currentLevel?.navMesh is not { waypoints.Count: >= 2 } ||
            c.finishTask != null || (gm.lapCount > 0 && c.currentLapCount >= gm.lapCount))
        {
            lap = -1;
            return;
        }
        if (!ReferenceEquals(level, gm.currentLevel) || c.currentLapCount != lap)
        {
            // A new course or a new lap: progress starts again from where the runner is.
            level = gm.currentLevel;
            lap = c.currentLapCount;
            // Every lap starts on the line's first segment.
            segment = 0;
            ReadLine(gm.currentLevel.navMesh.waypoints);
            best = Progress(Transform.Position);
            bestTime = Time.Now;
            count = 0;
            AddCheckpoint(c, best);
            return;
        }

        float now = Progress(Transform.Position);
        if (now > best + minProgress)
        {
            best = now;
            bestTime = Time.Now;
            if (c.playerState == PlayerState.OnGround && (count == 0 || now > progressAt[count - 1] + checkpointSpacing)) AddCheckpoint(c, now);
        }
        else if (Time.Now - bestTime > stuckSeconds)
        {
            PutBack(c);
        }
    }

    private void AddCheckpoint(Controller c, float progress)
    {
        if (count == Kept)
        {
            Array.Copy(checkpoints, 1, checkpoints, 0, Kept - 1);
            Array.Copy(directions, 1, directions, 0, Kept - 1);
            Array.Copy(progressAt, 1, progressAt, 0, Kept - 1);
            Array.Copy(segments, 1, segments, 0, Kept - 1);
            count--;
        }
        segments[count] = segment;
        checkpoints[count] = Transform.Position;
        directions[count] = c.moveDirection;
        progressAt[count] = progress;
        count++;
    }

    private void PutBack(Controller c)
    {
        RescueCount++;
        // The latest checkpoint is used once: stuck again, the runner goes one further back.
        Vector3 checkpoint, direction;
        if (count > 0)
        {
            count--;
            checkpoint = checkpoints[count];
            direction = directions[count];
            segment = segments[count];
        }
        else
        {
            segment = 0;
            checkpoint = level!.startPosition?.Transform.Position ?? Transform.Position;
            direction = level.startDirection;
        }
        // Formatted on the stack: a rescue happens in a race frame.
        new LogLine(stackalloc char[256]).Add(c.GameObject.Name).Add(" made no progress for ").Add(stuckSeconds).Add(" s: put back at a checkpoint (")
            .Add(checkpoint.X, "0.0").Add(", ").Add(checkpoint.Y, "0.0").Add(")").Write();
        foreach (var control in c.controls) control.StopControl();
        c.ResetDisabledForces();
        c.ResetAreaForce();
        c.ResetVelocity();
        if (c.GetAnimBool("isSliding")) c.SetAnimBool("isSliding", false);
        c.speedMultiplier = 1f;
        c.doubleJumped = false;
        c.playerState = PlayerState.OnAir;
        Transform.Position = checkpoint + new Vector3(0, 0.1f, 0);
        c.SetStartDirection(direction.LengthSquared() > 1e-6f ? direction : level!.startDirection);
        bestTime = Time.Now;
        best = Progress(Transform.Position);
    }

    /// <summary>
    /// Distance along the course's waypoint line to the point nearest the position (in the x-y plane),
    /// followed from segment to segment: only the runner's segment and its neighbours are looked at, so
    /// decks above one another and the lap line beside the start do not make it jump.
    /// </summary>
    private float Progress(Vector3 p)
    {
        var q = new Vector2(p.X, p.Y);
        int from = Math.Max(0, segment - 1), to = Math.Min(lineCount - 2, segment + 1);
        float bestDistance = float.MaxValue, result = 0f;
        int nearest = segment;
        for (int i = from; i <= to; i++)
        {
            var a = linePoints[i];
            var ab = linePoints[i + 1] - a;
            float len = segmentLength[i];
            float t = len > 1e-6f ? Math.Clamp(Vector2.Dot(q - a, ab) / (len * len), 0f, 1f) : 0f;
            float d = Vector2.DistanceSquared(q, a + ab * t);
            if (d < bestDistance)
            {
                bestDistance = d;
                result = lengthBefore[i] + t * len;
                nearest = i;
            }
        }
        segment = nearest;
        return result;
    }

    private void ReadLine(List<Transform> points)
    {
        lineCount = points.Count;
        if (linePoints.Length < lineCount)
        {
            linePoints = new Vector2[lineCount];
            segmentLength = new float[lineCount];
            lengthBefore = new float[lineCount];
        }
        for (int i = 0; i < lineCount; i++) linePoints[i] = new Vector2(points[i].Position.X, points[i].Position.Y);
        float along = 0f;
        for (int i = 0; i + 1 < lineCount; i++)
        {
            lengthBefore[i] = along;
            segmentLength[i] = (linePoints[i + 1] - linePoints[i]).Length();
            along += segmentLength[i];
        }
    }
}
