using System.Numerics;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>One element's previewed paths, for drawing and checking.</summary>
public sealed record ElementPaths(string Kind, Component Element, IReadOnlyList<List<Vector3>> Paths);

/// <summary>
/// A course copy in a scene and physics world of its own, with the preview test runner and the path
/// simulation: the previews step only this world, so a race elsewhere never notices them. The scene
/// never runs frames (no element starts, nothing moves but the test runner).
/// </summary>
public sealed class PathPreview
{
    private PathPreview(Scene scene, GameObject course, Level? level, PhysicsSimulation simulation)
    {
        Scene = scene;
        Course = course;
        Level = level;
        Simulation = simulation;
    }

    public Scene Scene { get; }

    /// <summary>The copy of the course file's root.</summary>
    public GameObject Course { get; }

    public Level? Level { get; }

    public PhysicsSimulation Simulation { get; }

    public CollisionCheck TestRunner => Simulation.testPlayer!;

    public List<ElementPaths> Paths { get; } = new();

    /// <summary>Copies <paramref name="courseTemplate"/> into a new world with a test runner tuned as <paramref name="runnerTemplate"/>.</summary>
    public static PathPreview Create(GameObject courseTemplate, GameObject? runnerTemplate)
    {
        // A new scene becomes this thread's current one; the game's scene stays current.
        var current = Scene.Current;
        var scene = new Scene();
        current?.MakeCurrent();
        Layers.Configure(scene.Physics);
        scene.Physics.AutoSimulation = false;
        var course = scene.Instantiate(courseTemplate);
        var level = course.GetComponentInChildren<Level>();
        var runner = CreateTestRunner(scene, runnerTemplate);
        runner.SetPlayerPosition(level?.GetStartPosition() ?? Vector3.Zero);
        var simulation = scene.CreateObject("PhysicsSimulation").AddComponent<PhysicsSimulation>();
        simulation.testPlayer = runner;
        if (level != null && level.startDirection.X < 0f) simulation.startDirection = PhysicsSimulation.Direction.left;
        return new PathPreview(scene, course, level, simulation);
    }

    /// <summary>
    /// A runner object with a body, a capsule, a controller and a <see cref="CollisionCheck"/>, tuned as
    /// the live runner: no animator, no element controls, no model.
    /// </summary>
    public static CollisionCheck CreateTestRunner(Scene scene, GameObject? runnerTemplate)
    {
        var go = scene.CreateObject("TestRunner");
        go.Layer = Layers.Runner;
        var body = go.AddComponent<Rigidbody>();
        var sourceBody = runnerTemplate?.GetComponent<Rigidbody>();
        body.Mass = sourceBody?.Mass ?? 1f;
        body.Drag = sourceBody?.Drag ?? 0f;
        body.UseGravity = false;
        body.FreezeRotation = true;
        body.LockToPlaneZ = true;
        var capsule = go.AddComponent<CapsuleCollider>();
        if (runnerTemplate?.GetComponent<CapsuleCollider>() is { } sourceCapsule)
        {
            capsule.Radius = sourceCapsule.Radius;
            capsule.Height = sourceCapsule.Height;
            capsule.Center = sourceCapsule.Center;
            capsule.Friction = sourceCapsule.Friction;
        }
        var control = go.AddComponent<Controller>();
        if (runnerTemplate?.GetComponent<Controller>() is { } tuning)
        {
            control.gravity = tuning.gravity;
            control.climbGravity = tuning.climbGravity;
            control.moveSpeed = tuning.moveSpeed;
            control.jumpPower = tuning.jumpPower;
            control.doubleJumpPower = tuning.doubleJumpPower;
            control.groundLayerMask = tuning.groundLayerMask;
        }
        var check = go.AddComponent<CollisionCheck>();
        check.groundLayerMask = control.groundLayerMask;
        return check;
    }

    /// <summary>Every element's preview paths: trampolines, slides, ropes, poles and swings.</summary>
    public void CalculateElementPaths()
    {
        Paths.Clear();
        foreach (var t in Course.GetComponentsInChildren<Trampoline>())
        {
            t.CalculatePaths();
            Paths.Add(new ElementPaths("trampoline", t, t.paths));
        }
        foreach (var s in Course.GetComponentsInChildren<SlidePlatform>())
        {
            s.CalculateJumpPath();
            Paths.Add(new ElementPaths("slide", s, [s.jumpPath]));
        }
        foreach (var r in Course.GetComponentsInChildren<Rope>())
        {
            // Chain segments copy their carrier's settings; the carrier alone is previewed.
            if (r.parentRope != null) continue;
            r.CalculateJumpPath();
            Paths.Add(new ElementPaths("rope", r, [r.jumpPath]));
        }
        foreach (var p in Course.GetComponentsInChildren<PolePlatform>())
        {
            p.CalculateJumpPath();
            Paths.Add(new ElementPaths("pole", p, [p.jumpPath]));
        }
        foreach (var s in Course.GetComponentsInChildren<SwingRotate>())
        {
            s.CalculateJumpPath();
            Paths.Add(new ElementPaths("swing", s, [s.jumpPath]));
        }
    }

    /// <summary>Puts the test runner at a point, on the ground below it when there is ground, facing the given way.</summary>
    public void PlaceTestRunner(Vector3 point, bool towardsRight)
    {
        var runner = TestRunner;
        runner.SetPlayerPosition(new Vector3(point.X, point.Y, 0f));
        Simulation.SnapGround();
        runner.SetPlayerState(PlayerState.OnGround);
        Simulation.startDirection = towardsRight ? PhysicsSimulation.Direction.right : PhysicsSimulation.Direction.left;
    }
}
