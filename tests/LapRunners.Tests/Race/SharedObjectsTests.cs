/*
 * Checks that the game's single objects, static settings and event lists hang off the current
 * scene. A helper fills a scene with the shared components, and a table of lookups reads them back
 * through their static accessors. Constructing a Scene makes it current on its own thread, so
 * every lookup depends on which scene was built or selected last. One test replaces a scene and
 * then switches back with MakeCurrent; the other builds one scene on each of two threads.
 */
using LapRunners.Game;
using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Race;

/// <summary>The game's single objects, settings and event lists belong to the scene: a new scene starts clean.</summary>
public sealed class SharedObjectsTests
{
    /// <summary>
    /// Delegates rather than values, because each lookup has to run again after the current scene
    /// changes.
    /// </summary>
    private static readonly Func<object?>[] Lookups =
    [
        () => GameManager.Instance, () => UiManagerNew.Instance, () => BasicTaskHandler.Instance, () => AdsMgr.Instance,
        () => StoreManager.Instance, () => CoinManager.Instance, () => ThemeManager.Instance, () => RankingManager.Instance,
        () => AiSkinManager.instance,
    ];

    private static Scene SceneWithEverything()
    {
        var scene = new Scene();
        var go = scene.CreateObject("Shared");
        go.AddComponent<BasicTaskHandler>();
        go.AddComponent<AdsMgr>();
        go.AddComponent<StoreManager>();
        go.AddComponent<CoinManager>();
        go.AddComponent<ThemeManager>();
        go.AddComponent<RankingManager>();
        go.AddComponent<AiSkinManager>();
        scene.CreateObject("Ui").AddComponent<UiManagerNew>();
        scene.CreateObject("GameManager").AddComponent<GameManager>();
        return scene;
    }

    [Fact]
    public void A_new_scene_has_none_of_the_last_ones_objects_settings_or_listeners()
    {
        var first = SceneWithEverything();
        // Shows that the lookups do find something here, which gives the nulls after the switch
        // their meaning.
        foreach (var lookup in Lookups) Assert.NotNull(lookup());
        FirebaseController.CameraTween = true;
        Values.BannerHeight = 90f;
        Skin.SkinSelect = 3;
        SelectPanel.IsConfirm = true;
        SeasonManager.Instance.Initialize();
        // The helper adds neither this nor the map record, yet Instance yields one, so the new
        // scene is checked for a different object instead of null.
        var season = SeasonManager.Instance;
        var record = MapRecordManager.Instance;
        int heard = 0;
        GameManager.LoadingFinishedEvent += () => heard++;
        var firstManager = GameManager.Instance!;

        var second = new Scene();
        foreach (var lookup in Lookups) Assert.Null(lookup());
        Assert.False(FirebaseController.CameraTween);
        Assert.Equal(0f, Values.BannerHeight);
        Assert.Equal(0, Skin.SkinSelect);
        Assert.False(SelectPanel.IsConfirm);
        Assert.NotSame(season, SeasonManager.Instance);
        Assert.NotSame(record, MapRecordManager.Instance);

        // The first scene's manager still raises its own scene's event, and only that one.
        var secondManager = second.CreateObject("GameManager").AddComponent<GameManager>();
        secondManager.LoadingFinished();
        Assert.Equal(0, heard);
        firstManager.LoadingFinished();
        Assert.Equal(1, heard);
        Assert.Same(secondManager, GameManager.Instance);
        first.MakeCurrent();
        Assert.Same(firstManager, GameManager.Instance);
    }

    [Fact]
    public void Scenes_on_two_threads_each_see_their_own()
    {
        var seen = new object?[2];
        var scenes = new Scene?[2];
        var threads = new Thread[2];
        using var ready = new Barrier(2);
        for (int i = 0; i < 2; i++)
        {
            // The thread bodies need their own copy: the loop variable is shared and could already
            // have moved on when they run.
            int k = i;
            threads[k] = new Thread(() =>
            {
                scenes[k] = SceneWithEverything();
                // Both scenes must exist before either thread reads, otherwise an instance shared
                // by the threads could still pass by lucky timing.
                ready.SignalAndWait();
                seen[k] = GameManager.Instance;
            });
            threads[k].Start();
        }
        foreach (var t in threads) t.Join();
        Assert.Same(scenes[0]!.Shared.Get<GameManager>(), seen[0]);
        Assert.Same(scenes[1]!.Shared.Get<GameManager>(), seen[1]);
        Assert.NotSame(seen[0], seen[1]);
    }
}
