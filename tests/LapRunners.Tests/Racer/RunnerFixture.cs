using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;
using LapRunners.Platform.SceneData;

namespace LapRunners.Tests.Racer;

/// <summary>A scene with the real runner template on a flat floor, stepped at 60 frames per second.</summary>
public sealed class RunnerFixture
{
    public const float Frame = 1f / 60f;
    [ThreadStatic] private static SceneLoader? loader; // one per thread: tests run in parallel and templates cache their transforms

    public Scene Scene { get; } = new();
    public Controller Runner { get; }
    public Rigidbody Body => Runner.rigid!;

    public RunnerFixture(bool ai = false, float floorY = 0f)
    {
        Layers.Configure(Scene.Physics);
        Scene.CreateObject("TaskHandler").AddComponent<BasicTaskHandler>();
        loader ??= GameSetup.CreateLoader(GameSetup.FindAssets());
        AddBlock("Floor", new Vector3(0, floorY - 0.5f, 0), new Vector3(200, 1, 4));
        var go = Scene.Instantiate(loader.Templates["Runner"]);
        go.Name = ai ? "Runner 1" : GameSetup.UserRunnerName;
        if (ai) go.AddComponent<AIPlayerNew>();
        go.Transform.Position = new Vector3(0, floorY + 0.9f, 0);
        Runner = go.GetComponent<Controller>()!;
        Scene.Tick(Frame); // Start runs
    }

    public GameObject AddBlock(string name, Vector3 center, Vector3 size)
    {
        var block = Scene.CreateObject(name);
        block.Layer = Layers.Ground;
        block.Transform.Position = center;
        block.AddComponent<BoxCollider>().Size = size;
        return block;
    }

    public void Start()
    {
        Runner.isGamePlaying = true;
        Runner.canInteraction = true;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Scene.Tick(Frame);
    }

    /// <summary>Runs frames until the test holds or the limit passes; returns whether it held.</summary>
    public bool FramesUntil(Func<bool> test, int limit = 600)
    {
        for (int i = 0; i < limit; i++)
        {
            if (test()) return true;
            Scene.Tick(Frame);
        }
        return test();
    }

    public void Tap()
    {
        Scene.Input.QueueTap();
        Scene.Tick(Frame);
    }
}
