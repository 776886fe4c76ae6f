using LapRunners.Game;
using LapRunners.Platform;

namespace LapRunners.Tests.Race;

/// <summary>
/// The whole game scene built from the real assets, with its own preferences, stepped at 60 frames per
/// second. The game's shared objects belong to the fixture's scene, so tests do not leak into each other.
/// </summary>
public sealed class RaceFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public Scene Scene { get; } = new();
    public GameManager Game { get; }
    public string DataFolder { get; }
    public List<string> Events { get; } = new();
    public List<(GameManager.GameMode mode, int rank)> Finishes { get; } = new();

    public RaceFixture(GameManager.GameMode? rule = null, string? course = null, string? dataFolder = null, int computerRunners = 3, int? autoplay = null, int? raceComputerRunners = null, bool coins = false)
    {
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("lap-runners-race-").FullName;
        Prefs.Current = new Preferences(DataFolder);
        // As a player who picked English: otherwise the machine's locale picks the language, and the tests
        // that read the screens' words would fail on a machine set to another. A test picks another itself.
        if (!Prefs.HasKey(MultiLanguageControl.ChosenLangKey)) Prefs.SetString(MultiLanguageControl.ChosenLangKey, nameof(Languages.EN));
        Game = GameSetup.BuildRace(Scene, GameSetup.FindAssets(), new RaceSetupOptions { Rule = rule, Course = course, ComputerRunners = computerRunners, Autoplay = autoplay, RaceComputerRunners = raceComputerRunners, Coins = coins });
        GameManager.StartSearchingEvent += () => Events.Add("search");
        GameManager.LevelCreatedEvent += _ => Events.Add("level");
        GameManager.GameStartedEvent += _ => Events.Add("start");
        GameManager.GameFinishedEvent += (m, r) =>
        {
            Events.Add("finish " + r);
            Finishes.Add((m, r));
        };
        GameManager.LoadingFinishedEvent += () => Events.Add("loaded");
    }


    public Controller User => Game.players[0];

    public IReadOnlyList<Controller> Runners => Game.players;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Scene.Tick(Frame);
    }

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / Frame));

    public bool FramesUntil(Func<bool> test, int limit = 3600)
    {
        for (int i = 0; i < limit; i++)
        {
            if (test()) return true;
            Scene.Tick(Frame);
        }
        return test();
    }

    /// <summary>Through the loading screen to the menu, with the rules of the run set.</summary>
    public void Load()
    {
        if (!FramesUntil(() => UiManagerNew.Instance!.loadingPanel!.isLoadingFinished, 600)) throw new TimeoutException("loading did not finish");
    }

    /// <summary>Loads, presses Play and waits through the search and the countdown until the race runs.</summary>
    public void StartRace()
    {
        if (!Events.Contains("loaded")) Load();
        int starts = Events.Count(e => e == "start");
        GameManager.StartSearching();
        if (!FramesUntil(() => Events.Count(e => e == "start") > starts, 900)) throw new TimeoutException("the race did not start");
    }

    /// <summary>Runners that stand still, so only the laps a test hands out count.</summary>
    public void HoldRunners()
    {
        foreach (var r in Runners) r.moveSpeed = 0f;
    }

    public LevelFinish LapLine => Game.currentLevel!.GameObject.GetComponentInChildren<LevelFinish>()!;

    /// <summary>A crossing of the lap line in its direction, as the collision dispatch reports it.</summary>
    public void Lap(Controller runner) => runner.OnLapFinished(LapLine);

    public void Dispose()
    {
        Prefs.Current = new Preferences();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}
