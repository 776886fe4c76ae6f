using System.Globalization;
using System.Numerics;
using System.Reflection;
using LapRunners.Platform;
using LapRunners.Platform.SceneData;

namespace LapRunners.Game;

/// <summary>
/// What the course viewer shows of one course file: the course in a preview world of its own, every
/// element's preview paths, the hint volumes with their flags, coins, waypoints, the lap line and the
/// start; a jump, a double jump and a wall climb previewed from a chosen point. The file is read again
/// when it changes; a version that fails the course check is reported and the last good one stays.
/// </summary>
public sealed class CourseView
{
    public sealed record HintMark(Vector3[] Corners, string Flags);

    /// <summary>A coin line: its curve, where a race lays its coins, and whether it is the bonus set.</summary>
    public sealed record CoinLine(List<Vector3> Curve, List<Vector3> Coins, bool Bonus);

    public sealed record LapMark(Vector3[] Corners, Vector3 Direction, Vector3? Arrival);

    /// <summary>The previews from a clicked point: each path with where the runner ended.</summary>
    public sealed record PointPreview(Vector3 Start, bool TowardsRight, List<Vector3> Jump, Vector3 JumpEnd,
        Vector3 SecondJumpAt, List<Vector3> DoubleJump, Vector3 DoubleJumpEnd, List<Vector3> Climb, Vector3 ClimbEnd);

    private const int CurveSamples = 64;
    private const int MaxCoinsPerLine = 500;

    private readonly SceneLoader loader;
    private readonly GameObject? runnerTemplate;
    private GameObject? template;
    private DateTime seenStamp;
    private long seenLength = -1;
    private bool missing;
    private Vector3? clickPoint;
    private bool clickRight = true;

    public CourseView(SceneLoader loader, string file)
    {
        this.loader = loader;
        File = file;
        runnerTemplate = loader.Templates.TryGetValue("Runner", out var r) ? r : null;
    }

    public string File { get; }

    /// <summary>The last version that passed the course check, in its preview world; null before the first.</summary>
    public PathPreview? Preview { get; private set; }

    /// <summary>Why the file on disk is not shown (file, object, field), or null when it is.</summary>
    public string? Error { get; private set; }

    /// <summary>Versions shown so far.</summary>
    public int Loads { get; private set; }

    public List<HintMark> Hints { get; } = new();
    public List<LapMark> LapLines { get; } = new();
    public List<Vector3> Waypoints { get; } = new();
    public List<CoinLine> CoinLines { get; } = new();
    public Vector3 Start { get; private set; }
    public Vector3 StartDirection { get; private set; } = Vector3.UnitX;
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public PointPreview? Point { get; private set; }

    // ------------------------------------------------------------------ which file

    /// <summary>
    /// The file to view: a catalogue course by name, or a course file (.json) inside the game's course
    /// folder. Anything else is refused with a message.
    /// </summary>
    public static string Resolve(string assets, string target)
    {
        var folder = Path.GetFullPath(Path.Combine(assets, "courses"));
        bool isPath = target.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || target.Contains('/') || target.Contains('\\');
        if (!isPath)
        {
            var names = GameSetup.ReadCatalogue(Path.Combine(folder, GameSetup.CatalogueFile));
            if (!names.Contains(target))
                throw new SceneDataException($"course '{target}' is not in the catalogue ({string.Join(", ", names)}); give a .json file inside {folder} to view another");
            return Path.Combine(folder, target + ".json");
        }
        var full = Path.GetFullPath(target);
        if (!full.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) throw new SceneDataException($"{target}: a course file ends in .json");
        if (!IsInside(full, folder)) throw new SceneDataException($"{target}: only course files inside the game's course folder {folder} can be viewed");
        // A link inside the folder must not lead out of it.
        for (var dir = Path.GetDirectoryName(full); dir != null && dir.Length > folder.Length; dir = Path.GetDirectoryName(dir))
        {
            if (new DirectoryInfo(dir).LinkTarget != null) throw new SceneDataException($"{target}: the folder {dir} is a link; only real course files can be viewed");
        }
        if (!System.IO.File.Exists(full)) throw new SceneDataException($"{target}: no such course file");
        var link = new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true);
        if (link != null && !IsInside(Path.GetFullPath(link.FullName), folder))
            throw new SceneDataException($"{target}: the file is a link to {link.FullName}, outside the course folder");
        return full;
    }

    private static bool IsInside(string path, string folder) =>
        path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    // ------------------------------------------------------------------ loading and watching

    /// <summary>Reads the file; on success shows it, else keeps the last good version and sets <see cref="Error"/>. True on success.</summary>
    public bool Reload()
    {
        Remember();
        GameObject? root = null;
        try
        {
            root = loader.LoadAsTemplate(File);
            GameSetup.CheckCourse(File, root);
            var preview = PathPreview.Create(root, runnerTemplate);
            preview.CalculateElementPaths();
            Show(preview);
        }
        catch (Exception e)
        {
            // Whatever a half-edited file does while it builds, the viewer keeps the last good version.
            if (root != null) root.Scene.DestroyImmediate(root);
            Error = e is SceneDataException ? e.Message : $"{File}: {e.Message}";
            Log.Write("view: refused " + Error);
            return false;
        }
        if (template != null) template.Scene.DestroyImmediate(template);
        template = root;
        Error = null;
        Loads++;
        return true;
    }

    /// <summary>Reloads when the file changed since it was last read; true when it did.</summary>
    public bool Poll()
    {
        DateTime stamp;
        long length;
        try
        {
            var info = new FileInfo(File);
            if (!info.Exists)
            {
                // Editors that save by replacing the file leave it missing for a moment; when it is back
                // with a new time it is read again.
                if (missing) return false;
                missing = true;
                Error = $"{File}: the file is missing";
                return true;
            }
            stamp = info.LastWriteTimeUtc;
            length = info.Length;
        }
        catch (IOException)
        {
            return false;
        }
        if (stamp == seenStamp && length == seenLength && !missing) return false;
        missing = false;
        Reload();
        return true;
    }

    private void Remember()
    {
        try
        {
            var info = new FileInfo(File);
            seenStamp = info.Exists ? info.LastWriteTimeUtc : default;
            seenLength = info.Exists ? info.Length : -1;
        }
        catch (IOException)
        {
            seenLength = -1;
        }
    }

    private void Show(PathPreview preview)
    {
        Preview = preview;
        var level = preview.Level;
        Start = level?.GetStartPosition() ?? Vector3.Zero;
        StartDirection = level?.startDirection ?? Vector3.UnitX;
        Hints.Clear();
        LapLines.Clear();
        Waypoints.Clear();
        CoinLines.Clear();
        var course = preview.Course;
        foreach (var box in course.GetComponentsInChildren<BoxCollider>())
        {
            if (box.GameObject.Layer == Layers.AIJump) Hints.Add(new HintMark(Corners(box), FlagsOf(box.GetComponent<TriggerInfo>())));
        }
        foreach (var finish in course.GetComponentsInChildren<LevelFinish>())
        {
            if (finish.GetComponent<BoxCollider>() is not { } box) continue;
            LapLines.Add(new LapMark(Corners(box), finish.GetFinishDirection(), finish.isTeleportFinish ? finish.GetTeleportPosition() : null));
        }
        if (course.GetComponentInChildren<NavMeshManager>() is { } nav)
        {
            foreach (var w in nav.waypoints) if (w != null) Waypoints.Add(w.Position);
        }
        // Each coin line: its curve and the coins laid along it as a race lays them.
        var bonus = level?.bonusGoldPath;
        foreach (var path in course.GetComponentsInChildren<CoinPath>(includeInactive: true))
        {
            if (path.GetComputer() is not { } spline) continue;
            var curve = new List<Vector3>();
            for (int i = 0; i <= CurveSamples; i++) curve.Add(spline.Evaluate(i / (double)CurveSamples));
            var coins = new List<Vector3>();
            float step = MathF.Max(1e-3f, path.GetCoinDistance());
            for (double at = 0; at < 1 && coins.Count < MaxCoinsPerLine; at = spline.Travel(at, step)) coins.Add(spline.Evaluate(at));
            bool isBonus = bonus != null && IsUnder(path.Transform, bonus.Transform);
            CoinLines.Add(new CoinLine(curve, coins, isBonus));
        }
        ComputeBounds(course);
        if (clickPoint is { } p) PreviewFrom(p, clickRight);
        else Point = null;
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    private void ComputeBounds(GameObject course)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var box in course.GetComponentsInChildren<BoxCollider>())
        {
            foreach (var c in Corners(box))
            {
                min = Vector3.Min(min, c);
                max = Vector3.Max(max, c);
            }
        }
        if (min.X > max.X)
        {
            min = Start - new Vector3(10, 5, 0);
            max = Start + new Vector3(10, 5, 0);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    /// <summary>The box's front rectangle in the course plane (z = 0), corner by corner.</summary>
    public static Vector3[] Corners(BoxCollider box)
    {
        var t = box.Transform;
        var c = box.Center;
        var h = box.Size * 0.5f;
        var corners = new Vector3[4];
        Vector3[] local = [new(c.X - h.X, c.Y - h.Y, c.Z), new(c.X + h.X, c.Y - h.Y, c.Z), new(c.X + h.X, c.Y + h.Y, c.Z), new(c.X - h.X, c.Y + h.Y, c.Z)];
        for (int i = 0; i < 4; i++)
        {
            var w = t.TransformPoint(local[i]);
            corners[i] = new Vector3(w.X, w.Y, 0f);
        }
        return corners;
    }

    /// <summary>The flags set on a hint ("jump at once" for a volume without any).</summary>
    public static string FlagsOf(TriggerInfo? info)
    {
        if (info == null) return "jump at once";
        var parts = new List<string>();
        foreach (var f in typeof(TriggerInfo).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var v = f.GetValue(info);
            if (v is true) parts.Add(f.Name);
            else if (v is float x && x != 0f) parts.Add(f.Name + " " + x.ToString("0.##", CultureInfo.InvariantCulture));
        }
        return parts.Count == 0 ? "jump" : string.Join(", ", parts);
    }

    // ------------------------------------------------------------------ previews from a point

    /// <summary>A jump, a double jump and a wall climb from the ground below <paramref name="point"/> (or from the point over a void).</summary>
    public PointPreview? PreviewFrom(Vector3 point, bool towardsRight)
    {
        clickPoint = point;
        clickRight = towardsRight;
        if (Preview is not { } preview) return null;
        var sim = preview.Simulation;
        preview.PlaceTestRunner(point, towardsRight);
        var start = preview.TestRunner.Transform.Position;
        sim.JumpSimulation();
        var jump = new List<Vector3>(sim.movePoints);
        var jumpEnd = sim.EndPosition;
        var second = sim.GetDoubleJumpPosition();
        sim.DoubleJump();
        var doubleJump = new List<Vector3>(sim.movePoints);
        var doubleEnd = sim.EndPosition;
        preview.PlaceTestRunner(point, towardsRight);
        sim.ClimbWall();
        var climb = new List<Vector3>(sim.movePoints);
        var climbEnd = sim.EndPosition;
        preview.PlaceTestRunner(point, towardsRight);
        Point = new PointPreview(start, towardsRight, jump, jumpEnd, second, doubleJump, doubleEnd, climb, climbEnd);
        return Point;
    }

    public void ClearPoint()
    {
        clickPoint = null;
        Point = null;
    }
}
