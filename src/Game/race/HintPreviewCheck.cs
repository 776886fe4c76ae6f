using System.Globalization;
using System.Numerics;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>
/// A jump hint promises that jumping there gets somewhere. This check previews the jump a driver makes
/// when its runner first touches the hint (and the second jump of a double-jump hint) and reports a hint
/// whose jump comes down in a pit: far below the take-off, or never back on the ground.
/// </summary>
public static class HintPreviewCheck
{
    /// <summary>A landing this far below the take-off is in a pit (a runner is 1.8 high).</summary>
    public const float PitDepth = 1.5f;

    /// <summary>The runner's capsule radius: the driver reacts when the capsule's front touches the hint.</summary>
    private const float TouchReach = 0.4f;

    /// <summary>
    /// The fault of one hint, or null. <paramref name="preview"/> is a preview world of the hint's course;
    /// climbing, swing and trap hints are not jumps across and are passed over.
    /// </summary>
    public static string? Fault(PathPreview preview, Level course, GameObject hint, TriggerInfo? info)
    {
        if (info is { isClimbingUp: true } or { isSwing: true } or { isTrap: true }) return null;
        if (hint.GetComponent<BoxCollider>() is not { } box) return null;
        var corners = CourseView.Corners(box);
        float left = MathF.Min(corners[0].X, corners[1].X), right = MathF.Max(corners[0].X, corners[1].X);
        float top = MathF.Max(corners[2].Y, corners[0].Y);
        bool towardsRight = DirectionAt(course, (left + right) * 0.5f, hint.Transform.Position.Y);
        float x = towardsRight ? left - TouchReach : right + TouchReach;

        preview.PlaceTestRunner(new Vector3(x, top, 0f), towardsRight);
        var runner = preview.TestRunner;
        var takeOff = runner.Transform.Position;
        var sim = preview.Simulation;
        string what;
        if (info is { isDoubleJump: true })
        {
            sim.JumpSimulation();
            sim.DoubleJump();
            what = "a double jump";
        }
        else
        {
            sim.JumpAndClimbSimulation();
            what = "a jump";
        }
        // Stopped at a wall: the preview says nothing about where the runner comes down.
        if (sim.LastStoppedByRule && sim.EndPosition.Y >= takeOff.Y - PitDepth) return null;
        if (sim.LastStoppedByRule && runner.PlayerOnWall()) return null;
        var inv = CultureInfo.InvariantCulture;
        var end = sim.EndPosition;
        return sim.LastStoppedByRule
            ? string.Format(inv, "hint '{0}' at ({1:F1}, {2:F1}): {3} from it lands in a pit at ({4:F1}, {5:F1}), {6:F1} below the take-off",
                hint.Name, takeOff.X, takeOff.Y, what, end.X, end.Y, takeOff.Y - end.Y)
            : string.Format(inv, "hint '{0}' at ({1:F1}, {2:F1}): {3} from it never lands (it falls out of the course)",
                hint.Name, takeOff.X, takeOff.Y, what);
    }

    /// <summary>The way runners go at a point: along the nearest segment of the lap path, else the start direction.</summary>
    public static bool DirectionAt(Level course, float x, float y)
    {
        var points = course.navMesh?.waypoints ?? course.GetComponent<NavMeshManager>()?.waypoints;
        float best = float.PositiveInfinity;
        float dx = course.startDirection.X;
        if (points != null)
        {
            var p = new Vector2(x, y);
            for (int i = 0; i + 1 < points.Count; i++)
            {
                if (points[i] == null || points[i + 1] == null) continue;
                var a = new Vector2(points[i].Position.X, points[i].Position.Y);
                var b = new Vector2(points[i + 1].Position.X, points[i + 1].Position.Y);
                float d = DistanceToSegment(p, a, b);
                if (d < best && MathF.Abs(b.X - a.X) > 1e-3f)
                {
                    best = d;
                    dx = b.X - a.X;
                }
            }
        }
        return dx >= 0f;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Every fault of the course's hints, with one preview world for all of them.</summary>
    public static List<string> Faults(Level course, GameObject? runnerTemplate)
    {
        var faults = new List<string>();
        var preview = PathPreview.Create(course.GameObject, runnerTemplate);
        foreach (var box in course.GameObject.GetComponentsInChildren<BoxCollider>())
        {
            if (box.GameObject.Layer != Layers.AIJump) continue;
            if (Fault(preview, course, box.GameObject, box.GetComponent<TriggerInfo>()) is { } fault) faults.Add(fault);
        }
        return faults;
    }
}

/// <summary>The course check's use of the hint preview: every jump hint's preview, one preview world per course copy.</summary>
public sealed class HintJumpPreviewCheck : ICourseHintCheck
{
    private Level? previewed;
    private PathPreview? preview;

    public void Check(Level course, GameObject hint, TriggerInfo? info, List<string> problems)
    {
        if (previewed != course || preview == null)
        {
            // Tuned as the runners of the race being checked; the course as the catalogue holds it, when it
            // is the race's (a live copy has run for a while).
            var runner = course.Scene.FindObjectOfType<Controller>()?.GameObject;
            var gm = course.Scene.Shared.Get<GameManager>();
            int n = gm?.levels.Count ?? 0;
            var source = gm != null && n > 0 && gm.currentLevel == course
                ? gm.levels[((gm.currentMapIndex % n) + n) % n].GameObject
                : course.GameObject;
            preview = PathPreview.Create(source, runner);
            previewed = course;
        }
        // Each seed's race checks the same hints again: one line per fault is enough.
        if (HintPreviewCheck.Fault(preview, course, hint, info) is { } fault && !problems.Contains(fault)) problems.Add(fault);
    }
}
