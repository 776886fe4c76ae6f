using System.Globalization;
using System.Text.Json;
using LapRunners.Platform;

namespace LapRunners.Game;

public enum GameFinishState { Failed = 0, LevelCompleted = 1, SeasonCompleted = 2 }

public enum UserActionOnFinish { Nothing = 0, TryAgain = 1, Exit = 2, NextLevel = 3, CompleteSeason = 4 }

public enum LevelGoldType { None = 0, Normal = 1, Bonus = 2 }

/// <summary>
/// The orchestrator of a run: owns the course catalogue and the runners, turns the configuration into the
/// rules of the run, chooses each race's course and rule, builds the live course, places the runners,
/// counts down and publishes the race's life through static events. The finish rules are the other half
/// of this class.
/// </summary>
public sealed partial class GameManager : Behaviour
{
    public enum GameMode { battleRoyale = 0, fixedLap = 1 }

    public static GameManager? Instance => SharedObjects.Find<GameManager>();

    /// <summary>Laps of a fixed-lap race.</summary>
    public const int FixedLapCount = 3;

    public GameMode gameMode;
    public int lapCount = FixedLapCount;
    public List<Level> levels = new();
    /// <summary>The catalogue's file name of each course in <see cref="levels"/> (ghosts are kept by it).</summary>
    public List<string> levelNames = new();
    public List<Level> marketingLevels = new();
    public Level? currentLevel;
    public int currentLevelIndex;
    public bool levelComplated;
    public List<Controller> players = new();
    public List<Controller> finishedPlayers = new(MaxRunners);
    public bool showMapPopup;
    public int currentMapIndex;
    public int activePlayerCount;
    public ParticleEmitter? finishFx;
    public LevelPlayerInfo? lpi;
    public List<int> levelWinPoints = new();
    public List<int> mapList = new();
    public int _goldCount;
    public bool MapRecordDebugBuild;
    public bool isBonusMode;
    public bool isRecordMode;
    public GameMode defaultGameMode;
    public bool restartBonusLevel;
    public string mapID = "";
    public bool dev_mode;
    public CameraFollower? cameraFollower;
    /// <summary>The world records shipped with the game (time trial, finish screen).</summary>
    public WorldRecordData worldRecord = new();
    /// <summary>A rule chosen on the command line in place of the configured one.</summary>
    public GameMode? ruleOverride;
    /// <summary>Coins in normal races whatever the configuration's InGameGold says (chosen on the command line).</summary>
    public bool coinsInEveryRace;
    /// <summary>The most runners a race can have: the user's and five computer runners.</summary>
    public const int MaxRunners = 6;

    /// <summary>Runners in every normal race in place of the configured count (the command line's choice), or none.</summary>
    public int? runnerCountOverride;
    /// <summary>Race the course at <see cref="currentLevelIndex"/> every time (the map selector's choice).</summary>
    public bool useCustomMap;

    public UserActionOnFinish UserActionOnFinish { get; private set; }

    /// <summary>The subscribers of the race's events; each scene has its own.</summary>
    public sealed class Events
    {
        public Action? LoadingFinished;
        public Action? StartSearching;
        public Action<Level>? LevelCreated;
        public Action<Level>? GameStarted;
        public Action<GameMode, int>? GameFinished;
        public Action<int>? GoldCountChanged;
    }

    private static Events Listeners => SharedObjects.Of<Events>();

    // This game manager raises the events of its own scene.
    private Events Raise => Scene.Shared.GetOrAdd<Events>();

    public static event Action? LoadingFinishedEvent { add => Listeners.LoadingFinished += value; remove => Listeners.LoadingFinished -= value; }
    public static event Action? StartSearchingEvent { add => Listeners.StartSearching += value; remove => Listeners.StartSearching -= value; }
    public static event Action<Level>? LevelCreatedEvent { add => Listeners.LevelCreated += value; remove => Listeners.LevelCreated -= value; }
    public static event Action<Level>? GameStartedEvent { add => Listeners.GameStarted += value; remove => Listeners.GameStarted -= value; }
    public static event Action<GameMode, int>? GameFinishedEvent { add => Listeners.GameFinished += value; remove => Listeners.GameFinished -= value; }
    public static event Action<int>? GoldCountChanged { add => Listeners.GoldCountChanged += value; remove => Listeners.GoldCountChanged -= value; }

    public static bool DEVELOPMENT_MODE() => false;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // ------------------------------------------------------------------ persisted values

    public int GoldCount
    {
        get => _goldCount;
        set
        {
            if (_goldCount == value) return;
            _goldCount = value;
            Prefs.SetInt(PlayerPrefKeys.GoldCount, value);
            Raise.GoldCountChanged?.Invoke(value);
        }
    }

    public int LastCompletedMapID
    {
        get => Prefs.GetInt("LastCompletedMapID", 0);
        set => Prefs.SetInt("LastCompletedMapID", value);
    }

    public int LastBonusLevelID
    {
        get => Prefs.GetInt("LastBonusLevelID", 0);
        set => Prefs.SetInt("LastBonusLevelID", value);
    }

    public int LastPlayedBonusLevelID
    {
        get => Prefs.GetInt("LastPlayedBonusLevelID", 0);
        set => Prefs.SetInt("LastPlayedBonusLevelID", value);
    }

    /// <summary>The stored nickname, or until the player types one, the word for "you" in the current language.</summary>
    public string GetPlayerName() => Prefs.GetString("nickname", MultiLanguageControl.HasText("defaultName") ? MultiLanguageControl.GetText("defaultName") : "-");

    public void SavePlayerName(string name) => Prefs.SetString("nickname", name);

    public void AddGoldForSettings() => GoldCount += 500;

    // ------------------------------------------------------------------ creation and first frame

    protected override void Awake()
    {
        if (Scene.Shared.Get<GameManager>() is { IsDestroyed: false } other && other != this)
        {
            Destroy(GameObject);
            return;
        }
        Scene.Shared.Set(this);
        Scene.TargetFrameRate = 60;
        Values.RepairStoredValues();
        _goldCount = Prefs.GetInt(PlayerPrefKeys.GoldCount, 350);
    }

    protected override void Start()
    {
        if (Scene.Shared.Get<GameManager>() != this) return;
        SeasonManager.Instance.Initialize();
        // The race start looks the passive timer up; in the native program a type's first lookup makes
        // its slot (40 bytes), so that first one happens here, not in the first race's first frame.
        _ = TimerZemo.Instance;
        Controller.LapFinishedEvent += OnPlayerFinished;
        if (!useCustomMap) currentLevelIndex = 0;
        UpdateMapLabel();
        SetPlayerRanksForStart();
    }

    protected override void OnDestroy()
    {
        if (Scene.Shared.Get<GameManager>() != this) return;
        Controller.LapFinishedEvent -= OnPlayerFinished;
        Scene.Shared.Release(this);
    }

    protected override void Update() => MapRecordManager.Instance.MyUpdate(Time.DeltaTime);

    public void SetPlayerRanksForStart()
    {
        for (int i = 0; i < players.Count; i++)
        {
            players[i].playerID = i;
            players[i].SetPlayerRank(i + 1);
        }
    }

    // ------------------------------------------------------------------ loading and the rules of the run

    public void LoadingFinished()
    {
        InitGame();
        Raise.LoadingFinished?.Invoke();
    }

    public void InitGame()
    {
        if (FirebaseController.ClassicModeOn)
        {
            gameMode = GameMode.fixedLap;
            activePlayerCount = 5;
        }
        else
        {
            gameMode = GameMode.battleRoyale;
            activePlayerCount = FirebaseController.BattleRoyalePlayerCount;
        }
        if (ruleOverride is { } rule)
        {
            gameMode = rule;
            activePlayerCount = rule == GameMode.fixedLap ? 4 : FirebaseController.BattleRoyalePlayerCount;
        }
        if (MapRecordDebugBuild)
        {
            gameMode = GameMode.fixedLap;
            FirebaseController.ShowRecordOnFinishUi = true;
        }
        defaultGameMode = gameMode;
        lapCount = FixedLapCount;
        Log.Write("lap count: " + lapCount.ToString(Inv) + " --- " + gameMode);
        cameraFollower?.ChangeZDistance(PlayerSettings.CameraDistance);
        Scene.Shared.GetOrAdd<RenderSettings>().Shadows = SettingsManager.instance?.showShadow ?? FirebaseController.ShadowOnStatus;

        if (string.IsNullOrEmpty(FirebaseController.levelWinPoints)) FirebaseController.levelWinPoints = FirebaseController.DefaultLevelWinPoints;
        if (string.IsNullOrEmpty(FirebaseController.MapIDList)) FirebaseController.MapIDList = FirebaseController.DefaultMapIDList;

        string info = FirebaseController.levelInfoJson;
        Log.Write("****************** " + info);
        lpi = ParseLevelInfo(info);

        levelWinPoints = ParseWinPoints(FirebaseController.levelWinPoints);
        mapList.Clear();
        foreach (var piece in FirebaseController.MapIDList.Split(','))
        {
            if (!int.TryParse(piece.Trim(), NumberStyles.Integer, Inv, out int id))
            {
                Log.Warn("map id is not a number: " + piece);
                continue;
            }
            // Ids are 1-based; one outside the catalogue would pick a course that is not there.
            if (id > levels.Count || id < 1)
            {
                Log.Write("map id limit exceeded: " + id.ToString(Inv));
                continue;
            }
            mapList.Add(id);
        }

        if (!Values.OldUserCompletedMapIDsOperationFinished)
        {
            int season = SeasonManager.Instance.CurrentSeason;
            for (int i = 0; i < season - 1; i++)
            {
                if (i < mapList.Count) AddCompletedMapIDsToPrefs(mapList[i] - 1);
            }
            Values.OldUserCompletedMapIDsOperationFinished = true;
        }

        var ai = AILevels.Instance();
        if (!ai.AIStartValueTaken && FirebaseController.ValueTaken)
        {
            ai.CurrentAILevel = FirebaseController.AIStartValue;
            ai.AIStartValueTaken = true;
        }
        ai.IncreaseAmount = FirebaseController.AIIncreaseValue;
        ai.DecreaseAmount = FirebaseController.AIDecreaseValue;
        if (Values.GameCount > 0) ai.CurrentAILevel -= FirebaseController.AISessionDecreaseValue;
        Log.Write("AILevels.Instance().CurrentAILevel: " + ai.CurrentAILevel.ToString(Inv));

        ThemeManager.Instance?.ChangeBackgroundType(FirebaseController.BackgroundType);
        UiManagerNew.Instance?.mainMenuUi?.CheckForBonusLevel();
    }

    private static LevelPlayerInfo? ParseLevelInfo(string text)
    {
        // The default text is empty: no per-map table.
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return LevelPlayerInfo.FromJson(text);
        }
        catch (JsonException)
        {
            Log.Warn("json failed: " + text);
            return null;
        }
    }

    private static List<int> ParseWinPoints(string text)
    {
        var list = new List<int>();
        foreach (var piece in text.Split(','))
        {
            // A piece that is not a number is left out rather than stopping the run.
            if (int.TryParse(piece.Trim(), NumberStyles.Integer, Inv, out int p)) list.Add(p);
            else Log.Warn("win point is not a number: " + piece);
        }
        return list;
    }

    // ------------------------------------------------------------------ preparing a race

    public static void StartSearching() => Instance?.GamePlay();

    public void GamePlay()
    {
        isRecordMode = false;
        SetPlayerRanksForStart();
        var seasons = SeasonManager.Instance;
        Log.Write("current season: " + seasons.CurrentSeason.ToString(Inv));

        if (ShouldGoBonusMode())
        {
            Log.Write("go to bonus mode");
            isBonusMode = true;
            ChooseMapID();
            activePlayerCount = 1;
            var ui = UiManagerNew.Instance;
            ui?.ShowPanel(UiManagerNew.UiPanelType.Empty);
            void Begin()
            {
                gameMode = GameMode.fixedLap;
                lapCount = FirebaseController.LapCountOnBonus > 0 ? FirebaseController.LapCountOnBonus : 2;
                LastPlayedBonusLevelID = SeasonManager.Instance.CurrentSeason - 1;
                UiManagerNew.Instance?.HideBonusLoading();
                UiManagerNew.Instance?.ShowPanel(UiManagerNew.UiPanelType.GamePlay);
                StartGame();
            }
            if (ui != null) ui.StartBonusLoading(Begin);
            else Begin();
            return;
        }

        if (Raise.StartSearching == null) return;
        Log.Write("go to normal mode");
        isBonusMode = false;
        gameMode = defaultGameMode;
        ChooseMapID();
        activePlayerCount = gameMode == GameMode.fixedLap ? 4 : GetPlayerCountOnBattleRoyale(currentMapIndex + 1);
        if (runnerCountOverride is { } asked) activePlayerCount = asked;
        if (SettingsManager.instance is { isOnePlayer: true }) activePlayerCount = 1;
        // A roster smaller than the rule asks for races everyone it has.
        activePlayerCount = Math.Clamp(activePlayerCount, 1, Math.Max(1, players.Count));
        lapCount = FixedLapCount;
        Raise.StartSearching?.Invoke();
    }

    public bool ShouldGoBonusMode()
    {
        var seasons = SeasonManager.Instance;
        int s = seasons.CurrentSeason - 1;
        int f = FirebaseController.BonusModeFrequency;
        int r = f == 0 ? s : f == -1 ? 0 : s % f;
        return r == 0 && seasons.CurrentStage == 0 && (restartBonusLevel || LastPlayedBonusLevelID < s);
    }

    public int GetPlayerCountOnBattleRoyale(int id)
    {
        if (lpi?.levelInfos != null)
        {
            foreach (var info in lpi.levelInfos)
            {
                if (info.mapID == id) return info.playerCount;
            }
        }
        return FirebaseController.BattleRoyalePlayerCount;
    }

    public void ChooseMapID()
    {
        // The development panel, when there is one, decides in place of the configuration.
        var dev = SettingsManager.instance;
        if (dev is { useMarketingMaps: true, marketingLevelCount: > 0 })
        {
            currentMapIndex = levels.Count - dev.marketingLevelCount + dev.marketingMapID % dev.marketingLevelCount;
            return;
        }
        if (dev?.useCustomMap ?? useCustomMap)
        {
            currentMapIndex = currentLevelIndex;
            return;
        }
        if (isBonusMode)
        {
            Log.Write("LastBonusLevelID: " + LastBonusLevelID.ToString(Inv));
            currentMapIndex = LastBonusLevelID;
            return;
        }
        if (FirebaseController.RandomMap)
        {
            currentMapIndex = Values.GameCount == 0 ? 0 : Scene.Random.Range(0, levels.Count);
            LastBonusLevelID = currentMapIndex;
            return;
        }
        var completed = Values.GetCompletedMapIDs();
        int chosen = -1;
        foreach (var id in mapList)
        {
            if (!completed.Contains(id - 1)) { chosen = id; break; }
        }
        if (chosen < 0)
        {
            // Every campaign map is done: any but the first, which is the easiest. A list of one has only the first.
            chosen = mapList.Count > 1 ? mapList[Scene.Random.Range(1, mapList.Count)] : mapList.Count == 1 ? mapList[0] : 1;
        }
        currentMapIndex = chosen - 1;
        LastBonusLevelID = currentMapIndex;
    }

    public int GetCurrentMapID()
    {
        var completed = Values.GetCompletedMapIDs();
        foreach (var id in mapList)
        {
            if (!completed.Contains(id - 1)) return id - 1;
        }
        return 0;
    }

    public int GetCurrentLevelID() => currentMapIndex;

    // ------------------------------------------------------------------ the race start

    public void StartGame(int mapId = 0, bool useCustomMap = false)
    {
        var themes = ThemeManager.Instance;
        if (themes != null && SettingsManager.instance is not { useCustomTheme: true })
        {
            if (FirebaseController.NewTheme) themes.ChangeNewTheme();
            else themes.ChangeTheme();
            themes.ChangeBackgroundType(FirebaseController.BackgroundType);
        }
        finishedPlayers.Clear();
        CreateLevel(mapId, useCustomMap);
        // After the level: its runners are the ones whose rows and row texts are made.
        RankingManager.Instance?.ResetRanking();
        StartCoroutine(CountdownToStart());
    }

    public void CreateLevel(int mapId = 0, bool useCustomMap = false)
    {
        if (levels.Count == 0) throw new InvalidOperationException("the course catalogue is empty");
        SetActivePlayers();
        if (currentLevel != null && !currentLevel.IsDestroyed)
        {
            // Switched off first: that takes every part of the old course out of the physics at once.
            currentLevel.GameObject.SetActive(false);
            Destroy(currentLevel.GameObject);
        }
        int index = ((currentMapIndex % levels.Count) + levels.Count) % levels.Count;
        var copy = Scene.Instantiate(levels[index].GameObject);
        currentLevel = copy.GetComponent<Level>()!;
        Raise.LevelCreated?.Invoke(currentLevel);

        var start = currentLevel.GetStartPosition();
        int a = AILevels.Instance().CurrentAILevel;
        foreach (var p in players)
        {
            p.Transform.Position = start;
            p.SetStartDirection(currentLevel.startDirection);
            if (p.isAIPlayer) p.SetAIHardness(Scene.Random.Range(a - a / 5, a + 5));
        }
        RankingManager.Instance?.SetRanking();
        cameraFollower?.SetCamera();
        var gold = isBonusMode ? LevelGoldType.Bonus : FirebaseController.InGameGold || coinsInEveryRace ? LevelGoldType.Normal : LevelGoldType.None;
        currentLevel.SetGoldType(gold);
    }

    public void SetActivePlayers()
    {
        for (int i = 0; i < players.Count; i++)
        {
            if (i < activePlayerCount) players[i].SetActivePlayer();
            else players[i].DeActivePlayer();
        }
    }

    public IEnumerator<object?> CountdownToStart()
    {
        yield return WaitForEndOfFrame.Instance;
        CoinManager.Instance?.CreateLevelCoins();
        cameraFollower?.AnimateCamera();
        var ui = UiManagerNew.Instance;
        ui?.ShowCountdown("3");
        AudioSystem.Play(SoundClips.Beep);
        yield return new WaitForSeconds(1f);
        ui?.ShowCountdown("2");
        AudioSystem.Play(SoundClips.Beep);
        yield return new WaitForSeconds(1f);
        ui?.ShowCountdown("1");
        AudioSystem.Play(SoundClips.Beep);
        yield return new WaitForSeconds(1f);
        ui?.ShowCountdown("GO");
        AudioSystem.Play(SoundClips.Go);
        yield return new WaitForSeconds(0.5f);
        ui?.ShowCountdown(null);
        levelComplated = false;
        if (currentLevel != null) Raise.GameStarted?.Invoke(currentLevel);
        TimerZemo.Instance?.StartTimer();
        MapRecordManager.Instance.StartTimer();
    }

    public void StartGameToWorldRecord(int id)
    {
        Log.Write("start map: " + id.ToString(Inv) + " to break record");
        // The map offered on the records screen is the one raced (not whatever the campaign chose last).
        if (id >= 0 && id < levels.Count) currentMapIndex = id;
        else Log.Write("map id limit exceeded: " + id.ToString(Inv));
        isBonusMode = false;
        isRecordMode = true;
        activePlayerCount = 1;
        UiManagerNew.Instance?.ShowPanel(UiManagerNew.UiPanelType.Empty);
        StartCoroutine(RecordStart());
    }

    private IEnumerator<object?> RecordStart()
    {
        yield return WaitForEndOfFrame.Instance;
        gameMode = GameMode.fixedLap;
        lapCount = FixedLapCount;
        UiManagerNew.Instance?.ShowPanel(UiManagerNew.UiPanelType.GamePlay);
        StartGame();
    }

    // ------------------------------------------------------------------ queries

    public List<Controller> GetAllPlayers() => players;

    public List<Controller> GetFinishedPlayers() => finishedPlayers;

    /// <summary>The runner is in the race and has not finished it (nor been put out).</summary>
    public bool IsRacing(Controller c) => c.isGamePlaying && !finishedPlayers.Contains(c);

    public List<Controller> GetActivePlayers()
    {
        var list = new List<Controller>();
        GetActivePlayers(list);
        return list;
    }

    /// <summary>Fills the list without allocating, for code that asks every frame.</summary>
    public void GetActivePlayers(List<Controller> into)
    {
        into.Clear();
        foreach (var p in players)
        {
            if (p.PlayerIsActive()) into.Add(p);
        }
    }

    public int GetActivePlayerOnGame()
    {
        int n = 0;
        foreach (var p in players) if (p.PlayerIsActive()) n++;
        return n;
    }

    public int GetActivePlayerCount() => activePlayerCount;

    public GameMode GetCurrentGameMode() => gameMode;

    public bool IsInBonusMode() => isBonusMode;

    public bool IsInRecordMode() => isRecordMode;

    public Controller? UserRunner
    {
        get
        {
            foreach (var p in players) if (!p.isAIPlayer) return p;
            return null;
        }
    }

    // ------------------------------------------------------------------ development map selector

    public void GoToNextMap()
    {
        if (currentLevelIndex < levels.Count - MarketingLevelCount - 1) currentLevelIndex++;
        UpdateMapLabel();
    }

    public void GoToPreviousMap()
    {
        if (currentLevelIndex != 0) currentLevelIndex--;
        UpdateMapLabel();
    }

    public void GoToLastMap()
    {
        currentLevelIndex = levels.Count - (MarketingLevelCount + 1);
        UpdateMapLabel();
    }

    public void GoToFirstMap()
    {
        if (!useCustomMap) currentLevelIndex = 0;
        UpdateMapLabel();
    }

    // The presentation courses the development panel put at the end of the list.
    private static int MarketingLevelCount => SettingsManager.instance?.marketingLevelCount ?? 0;

    private void UpdateMapLabel()
    {
        int n = Math.Max(1, levels.Count);
        mapID = "Map " + (((currentLevelIndex % n) + n) % n + 1).ToString(Inv);
    }

    public void CombineMarketingLevelsAndNormalLevels()
    {
        if (marketingLevels.Count == 0) return;
        levels.AddRange(marketingLevels);
        marketingLevels.Clear();
    }

    public void GoToPP() { }
}
