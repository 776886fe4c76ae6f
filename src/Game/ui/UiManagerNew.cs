/*
 * Builds the game's screens as child objects and decides which of them is visible. Awake creates
 * the panels and fills _uiPanels, and Start shows the main menu and subscribes to GameManager's
 * static events, whose handlers switch screens through ShowPanel. The bonus, select and loading
 * panels stay outside that list, so ShowPanel does not touch them and they are shown or hidden by
 * separate calls. The remaining methods pass race information, such as laps, eliminations and the
 * countdown, on to the game-play screen.
 */
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>
/// The panel manager: one screen at a time (the list index is the <see cref="UiPanelType"/> value), switched
/// in answer to the race's events; the bonus screens come and go beside them.
/// </summary>
public sealed class UiManagerNew : Behaviour
{
    /// <summary>
    /// The values of the first five members are indexes into _uiPanels, so a new screen needs the
    /// same position in both. Empty lies past the end of the list and therefore matches no panel.
    /// </summary>
    public enum UiPanelType { MainMenu = 0, Finish = 1, Search = 2, GamePlay = 3, WorldRecord = 4, Empty = 5 }

    /// <summary>The store-page links (set by the build for a phone; the desktop has none).</summary>
    public static string AndroidStoreLink = "";
    public static string IosStoreLink = "";

    public static UiManagerNew? Instance => SharedObjects.Find<UiManagerNew>();

    public GameObject? uiCamera;
    public MainMenuUi? mainMenuUi;
    public FinishUi? finishUi;
    public SearchUi? searchUi;
    public GamePlayUi? gamePlayUi;
    public BonusLoadingUi? bonusLoadingUi;
    public BonusFinishUi? bonusFinishUi;
    public WorldRecordUi? worldRecordUi;
    public LoadingPanel? loadingPanel;
    public SelectPanel? selectPanel;
    public GameObject? searchPlatform;
    public List<UiPanelBase> _uiPanels = new();

    public UiPanelType CurrentPanel { get; private set; } = UiPanelType.Empty;

    protected override void Awake()
    {
        // When another live manager is registered, this one destroys itself before creating any
        // child panels, so the screens are not built twice.
        if (Scene.Shared.Get<UiManagerNew>() is { IsDestroyed: false } other && other != this)
        {
            Destroy(GameObject);
            return;
        }
        Scene.Shared.Set(this);
        mainMenuUi = Child<MainMenuUi>("MainMenu");
        finishUi = Child<FinishUi>("Finish");
        searchUi = Child<SearchUi>("Search");
        gamePlayUi = Child<GamePlayUi>("GamePlay");
        bonusLoadingUi = Child<BonusLoadingUi>("BonusLoading");
        bonusFinishUi = Child<BonusFinishUi>("BonusFinish");
        selectPanel = Child<SelectPanel>("Select");
        worldRecordUi = Child<WorldRecordUi>("WorldRecord");
        loadingPanel = Child<LoadingPanel>("Loading");
        searchPlatform = Scene.Find("SearchPlatform");
        if (searchPlatform != null && searchUi != null)
        {
            // The slots come from the platform's direct children, in child order, and children
            // without a SearchingPlayer are skipped. Clearing first keeps anything already in the
            // list from mixing with them.
            searchUi.players.Clear();
            foreach (var child in searchPlatform.Transform.Children)
            {
                if (child.GameObject.GetComponent<SearchingPlayer>() is { } slot) searchUi.players.Add(slot);
            }
        }
        // The order of these calls has to follow UiPanelType: menu 0, finish 1, search 2, game
        // play 3, world record 4. Swapping two of them would make ShowPanel open the wrong screen.
        _uiPanels.Clear();
        _uiPanels.Add(mainMenuUi!);
        _uiPanels.Add(finishUi!);
        _uiPanels.Add(searchUi!);
        _uiPanels.Add(gamePlayUi!);
        _uiPanels.Add(worldRecordUi);
    }

    private T Child<T>(string name) where T : Behaviour, new() => Scene.CreateObject(name, Transform).AddComponent<T>();

    protected override void Start()
    {
        ShowPanel(UiPanelType.MainMenu);
        GameManager.GameStartedEvent += OnGameStarted;
        GameManager.GameFinishedEvent += OnGameFinished;
        GameManager.StartSearchingEvent += OnStartSearching;
    }

    protected override void OnDestroy()
    {
        // A duplicate rejected in Awake is not the registered manager, so it leaves here without
        // touching the registration. For the real one the handlers must come off, since static
        // events would otherwise keep calling a destroyed object.
        if (Scene.Shared.Get<UiManagerNew>() != this) return;
        GameManager.GameStartedEvent -= OnGameStarted;
        GameManager.GameFinishedEvent -= OnGameFinished;
        GameManager.StartSearchingEvent -= OnStartSearching;
        Scene.Shared.Release(this);
    }

    /// <summary>
    /// Calls Show on every listed panel, with true only for the one whose index equals the enum
    /// value. Search (2) shows entry 2 and hides 0, 1, 3 and 4; Empty (5) hides all five. The
    /// search platform is a scene object and not a panel, so it is switched separately.
    /// </summary>
    public void ShowPanel(UiPanelType panelType)
    {
        CurrentPanel = panelType;
        for (int i = 0; i < _uiPanels.Count; i++) _uiPanels[i].Show(i == (int)panelType);
        searchPlatform?.SetActive(panelType == UiPanelType.Search);
    }

    public void OnStartSearching()
    {
        // These two are not in _uiPanels, so the ShowPanel call below would leave them open over
        // the search screen.
        bonusFinishUi?.Show(false);
        selectPanel?.Show(false);
        ShowPanel(UiPanelType.Search);
        PlaceSearchPlatform();
        // The race starts only when the search screen calls back. StartGame runs before the
        // switch, so the game-play screen is the one left showing whatever panel changes happen
        // during the start.
        searchUi?.StartForSearching(() =>
        {
            GameManager.Instance?.StartGame();
            ShowPanel(UiPanelType.GamePlay);
        });
    }

    private void PlaceSearchPlatform()
    {
        if (searchPlatform == null || searchUi == null) return;
        var cam = Scene.FindObjectOfType<CameraComponent>();
        if (cam == null) return;
        // Width over height, with the height held to at least 1 so that a window of zero height
        // cannot divide by zero; 1920x1080 gives about 1.78. Without a GameManager the platform is
        // laid out for one runner.
        float aspect = Scene.Input.ScreenWidth / MathF.Max(1f, Scene.Input.ScreenHeight);
        SearchUi.PlaceInView(searchPlatform, cam.Transform, cam.FieldOfView, aspect, GameManager.Instance?.activePlayerCount ?? 1, searchUi.spaceBetweenCharacters);
    }

    public void OnGameStarted(Level level) => ShowPanel(UiPanelType.GamePlay);

    /// <summary>
    /// Chooses the end screen by mode, testing bonus before record, so bonus wins if both flags are
    /// set. Both of those branches return early, which means Values.GameCount rises only for
    /// ordinary races, or when there is no GameManager.
    /// </summary>
    public void OnGameFinished(GameManager.GameMode gameMode, int rank)
    {
        var gm = GameManager.Instance;
        if (gm != null && gm.isBonusMode)
        {
            // Empty clears the listed screens first, because the bonus result is a panel beside
            // them. The coin manager's count is preferred even when it is 0; the runner's own
            // count is used only if there is no coin manager, and 0 if there is no runner either.
            ShowPanel(UiPanelType.Empty);
            bonusFinishUi?.SetupPanel(CoinManager.Instance?.collectedCoinCountInOneLevel ?? gm.UserRunner?.GetPlayerCoinCount() ?? 0);
            return;
        }
        if (gm != null && gm.isRecordMode)
        {
            ShowPanel(UiPanelType.WorldRecord);
            worldRecordUi?.SetNewMapID(gm.currentMapIndex);
            worldRecordUi?.SetEndPanel();
            return;
        }
        Values.GameCount += 1;
        ShowPanel(UiPanelType.Finish);
        finishUi?.UpdateFinishUi(gameMode, rank);
    }

    public void SetLapCount(int currentLap, int maxLap) => gamePlayUi?.SetLapCount(currentLap, maxLap);

    public void SetEliminatePlayer(int playerID, string playerName, Rgba color) => gamePlayUi?.SetEliminateInfo(playerID, playerName, color);

    public void HideEliminateNotice() => gamePlayUi?.HideEliminateNotice();

    /// <summary>The countdown picture: "3", "2", "1", "GO", or none.</summary>
    public void ShowCountdown(string? text) => gamePlayUi?.ShowCountdown(text);

    public void StartBonusLoading(Action onDone)
    {
        bonusFinishUi?.Show(false);
        // Without a loading panel the callback runs at once, so the caller's next step happens
        // either way.
        if (bonusLoadingUi != null) bonusLoadingUi.StartLoading(onDone);
        else onDone();
    }

    public void HideBonusLoading() => bonusLoadingUi?.Show(false);

    public void HideBonusFinish() => bonusFinishUi?.Show(false);

    /// <summary>Opens the product's store page on a phone; the desktop build has none to open.</summary>
    public void GoToStorePage()
    {
        string link = OperatingSystem.IsAndroid() ? AndroidStoreLink : OperatingSystem.IsIOS() ? IosStoreLink : "";
        if (link.Length > 0) Log.Write("store page: " + link);
    }

    public void ShowRateUsPanel() { }
}
