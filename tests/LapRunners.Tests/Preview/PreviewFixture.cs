using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;
using LapRunners.Platform.SceneData;
using LapRunners.Tests.Racer;

namespace LapRunners.Tests.Preview;

/// <summary>A catalogue course as a template, its path preview, and a live copy with a real runner to check the preview against.</summary>
public sealed class PreviewFixture
{
    // One per thread: test classes run in parallel and templates cache their transforms.
    [ThreadStatic] private static SceneLoader? loader;
    [ThreadStatic] private static Dictionary<string, GameObject>? courses;

    public static SceneLoader Loader => loader ??= GameSetup.CreateLoader(GameSetup.FindAssets());

    public static GameObject Course(string name)
    {
        courses ??= new Dictionary<string, GameObject>();
        if (!courses.TryGetValue(name, out var root))
        {
            root = Loader.LoadAsTemplate(Path.Combine(GameSetup.FindAssets(), "courses", name + ".json"));
            courses[name] = root;
        }
        return root;
    }

    public static PathPreview Preview(string course) => PathPreview.Create(Course(course), Loader.Templates["Runner"]);

    /// <summary>The real runner on a live copy of the course (the fixture's own floor far below, out of the way).</summary>
    public static RunnerFixture Live(string course)
    {
        var f = new RunnerFixture(floorY: -200f);
        f.Scene.Instantiate(Course(course));
        return f;
    }

    /// <summary>Runs frames until the runner is on the ground after a flight; its position then.</summary>
    public static Vector3 LiveLanding(RunnerFixture f, Func<int, bool>? everyFrame = null, int limit = 600)
    {
        bool flew = false;
        for (int i = 0; i < limit; i++)
        {
            f.Scene.Tick(RunnerFixture.Frame);
            everyFrame?.Invoke(i);
            var state = f.Runner.playerState;
            if (state != PlayerState.OnGround) flew = true;
            else if (flew) return f.Runner.Transform.Position;
        }
        throw new TimeoutException("the live runner never landed");
    }

    public static void Place(RunnerFixture f, Vector3 position, Vector3 velocity, PlayerState state)
    {
        f.Runner.Transform.Position = position;
        f.Runner.rigid!.Velocity = velocity;
        f.Runner.playerState = state;
        f.Runner.SetStartDirection(new Vector3(MathF.Sign(velocity.X) >= 0 ? 1 : -1, 0, 0));
        f.Start();
    }
}

/// <summary>A hand-made course template: blocks and volumes where a test wants them, no Level needed.</summary>
public sealed class TinyCourse
{
    private readonly Scene store = new(live: false);

    public GameObject Root { get; }

    public TinyCourse() => Root = store.CreateObject("Tiny");

    public GameObject Block(Vector3 center, Vector3 size, int layer = Layers.Ground)
    {
        var go = store.CreateObject("Block", Root.Transform);
        go.Layer = layer;
        go.Transform.LocalPosition = center;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    public T Volume<T>(Vector3 center, Vector3 size) where T : Component, new()
    {
        var go = Block(center, size, Layers.Trigger);
        go.GetComponent<BoxCollider>()!.IsTrigger = true;
        return go.AddComponent<T>();
    }

    public PathPreview Preview(Vector3 runnerAt)
    {
        var preview = PathPreview.Create(Root, PreviewFixture.Loader.Templates["Runner"]);
        preview.TestRunner.SetPlayerPosition(runnerAt);
        preview.TestRunner.SetPlayerState(PlayerState.OnGround);
        return preview;
    }
}

/// <summary>Collects the log lines written while it lives.</summary>
public sealed class LogLines : IDisposable
{
    private readonly Action<string> listener;

    public List<string> Lines { get; } = new();

    public LogLines()
    {
        listener = Lines.Add;
        Log.AddListener(listener);
    }

    public bool Has(string start) => Lines.Any(l => l.StartsWith(start, StringComparison.Ordinal));

    public void Dispose() => Log.RemoveListener(listener);
}
