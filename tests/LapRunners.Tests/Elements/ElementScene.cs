using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;
using LapRunners.Platform.SceneData;
using LapRunners.Tests.Racer;

namespace LapRunners.Tests.Elements;

/// <summary>The runner fixture plus the game's templates, for placing course elements next to the runner.</summary>
internal static class ElementScene
{
    [ThreadStatic] private static SceneLoader? loader; // one per thread: tests run in parallel and templates cache their transforms

    public static SceneLoader Loader => loader ??= GameSetup.CreateLoader(GameSetup.FindAssets());

    public static GameObject Place(this RunnerFixture f, string template, Vector3 position)
    {
        var go = f.Scene.Instantiate(Loader.Templates[template]);
        go.Transform.Position = position;
        return go;
    }

    public static GameObject Marker(this RunnerFixture f, string name, Vector3 position)
    {
        var go = f.Scene.CreateObject(name);
        go.Transform.Position = position;
        return go;
    }

    /// <summary>A trigger box on the course-element layer carrying one component.</summary>
    public static T Volume<T>(this RunnerFixture f, Vector3 position, Vector3 size) where T : Component, new()
    {
        var go = f.Scene.CreateObject(typeof(T).Name);
        go.Layer = Layers.Trigger;
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return go.AddComponent<T>();
    }

    /// <summary>Puts the runner somewhere at rest, away from the floor's contacts.</summary>
    public static void PutRunner(this RunnerFixture f, Vector3 position)
    {
        f.Runner.Transform.Position = position;
        f.Runner.ResetVelocity();
    }

    public static T Control<T>(this RunnerFixture f) where T : class => f.Runner.GetComponent<T>()!;

    public static float Seconds(int frames) => frames * RunnerFixture.Frame;
}
