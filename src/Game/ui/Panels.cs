/*
 * Builds the game's screens in code and switches between them as a race moves on. UiManagerNew
 * creates the screens as children in Awake, then answers GameManager's static events through
 * ShowPanel, which shows one entry of its list and hides the rest. The loading and bonus screens
 * stay outside that list, so they are shown and hidden by their own calls. A screen builds its
 * elements under root in Awake and reads GameManager, SeasonManager and Values when it is shown or
 * updated. Timed steps, such as loading, the opponent search and the delayed finish buttons, run
 * as coroutines and report back through callbacks or GameManager.
 */
using System.Globalization;
using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>A screen of the interface; its elements hang under <see cref="root"/>, which is switched on and off.</summary>
public abstract class UiPanelBase : Behaviour
{
    /// <summary>
    /// Null until the screen's Awake has built it. In the screens below it is a child of the object
    /// that carries the screen component, so switching it off leaves that component's own object
    /// on.
    /// </summary>
    public GameObject? root;

    /// <summary>
    /// Does nothing while root is null. Overrides call this first and then refill their texts, so
    /// calling Show(true) on a visible screen also refreshes it.
    /// </summary>
    public virtual void Show(bool value) => root?.SetActive(value);

    public bool IsShown => root != null && root.ActiveSelf;
}

/// <summary>Small helpers that build interface elements in code.</summary>
public static class Ui
{
    /// <summary>
    /// A child does not inherit its parent's place: callers repeat the parent's anchor, as the
    /// season card and its texts do with (0.5, 0.38), and then shift the child by offset.
    /// </summary>
    public static GameObject Panel(Scene scene, string name, Transform? parent, Vector2 anchor, Vector2 size, Rgba background, Vector2 offset = default, int order = 0)
    {
        var go = scene.CreateObject(name, parent);
        var p = go.AddComponent<UiPanel>();
        p.Anchor = anchor;
        // With the pivot in the middle, offset and size work from the centre: a width of 300 at
        // offset -170 spans -320 to -20.
        p.Pivot = new Vector2(0.5f, 0.5f);
        p.Offset = offset;
        p.Size = size;
        p.Background = background;
        p.Order = order;
        return go;
    }

    /// <summary>
    /// Returns the component, not its object, so callers can keep it and rewrite the text later;
    /// switching it on or off goes through its GameObject.
    /// </summary>
    public static UiText Text(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 size, float fontSize, string text = "",
        Vector2 offset = default, int order = 0)
    {
        var t = scene.CreateObject(name, parent).AddComponent<UiText>();
        t.Anchor = anchor;
        t.Pivot = new Vector2(0.5f, 0.5f);
        t.Offset = offset;
        t.Size = size;
        t.FontSize = fontSize;
        t.Text = text;
        t.Order = order;
        return t;
    }

    /// <summary>A screen's root object, switched off and on as a whole.</summary>
    public static GameObject Root(Scene scene, string name, Transform parent)
    {
        // FullScreen, set on the next line, is what spreads the root over the window; the 10 by 10
        // size is a mere placeholder. The lookup cannot come back null, because Panel has just
        // added a UiPanel.
        var go = Panel(scene, name, parent, new Vector2(0.5f, 0.5f), new Vector2(10, 10), Rgba.Transparent);
        go.GetComponent<UiPanel>()!.FullScreen = true;
        return go;
    }

    /// <summary>A tint over the whole window behind a screen's content.</summary>
    public static void Shade(Scene scene, Transform parent, Rgba color) =>
        Panel(scene, "Shade", parent, new Vector2(0.5f, 0.5f), new Vector2(10, 10), color).GetComponent<UiPanel>()!.FullScreen = true;

    /// <summary>
    /// Callers attach their action to the returned button's Clicked event; nothing is wired here.
    /// </summary>
    public static UiButton Button(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 size, string label, Rgba color,
        Vector2 offset = default, float fontSize = 34f, int order = 0)
    {
        var b = scene.CreateObject(name, parent).AddComponent<UiButton>();
        b.Anchor = anchor;
        b.Pivot = new Vector2(0.5f, 0.5f);
        b.Offset = offset;
        b.Size = size;
        b.Label = label;
        b.Color = color;
        b.FontSize = fontSize;
        b.Order = order;
        return b;
    }

    /// <summary>
    /// Looks at the last two digits first, then at the last one: 22 gives "22nd", 112 gives
    /// "112th", and 0 falls to the default, "0th".
    /// </summary>
    public static string Ordinal(int n)
    {
        string s = n.ToString(CultureInfo.InvariantCulture);
        int tens = n % 100;
        // Has to come before the last-digit test, which would turn 11, 12 and 13 into "11st",
        // "12nd" and "13rd".
        if (tens is >= 11 and <= 13) return s + "th";
        return (n % 10) switch { 1 => s + "st", 2 => s + "nd", 3 => s + "rd", _ => s + "th" };
    }
}

/// <summary>
/// The panel manager: one screen at a time, switched in answer to the race's events. The screens here are
/// simple ones built in code; each later gets its full form.
/// </summary>
public sealed class UiManagerNew : Behaviour
{
    /// <summary>
    /// The numbers are indexes into _uiPanels, so they must match the order in which Awake adds the
    /// screens. Empty is 5, one past the last entry, so it matches no screen and hides them all.
    /// </summary>
    public enum UiPanelType { MainMenu = 0, Finish = 1, Search = 2, GamePlay = 3, WorldRecord = 4, Empty = 5 }

    /// <summary>
    /// Can be null, for instance before a manager has registered itself, so callers go through ?.
    /// or supply a default.
    /// </summary>
    public static UiManagerNew? Instance => SharedObjects.Find<UiManagerNew>();

    public MainMenuUi? mainMenuUi;
    public FinishUi? finishUi;
    public SearchUi? searchUi;
    public GamePlayUi? gamePlayUi;
    public LoadingPanel? loadingPanel;
    public BonusUi? bonusUi;
    public WorldRecordUi? worldRecordUi;
    /// <summary>
    /// The screens that exclude one another, in UiPanelType order. loadingPanel and bonusUi are
    /// left out on purpose of ShowPanel's loop: they lie over or replace the listed ones and must
    /// be hidden separately.
    /// </summary>
    public List<UiPanelBase> _uiPanels = new();

    /// <summary>
    /// Stays Empty until Start shows the menu. LoadingPanel reads it at the end of loading to learn
    /// whether the menu is still the current screen.
    /// </summary>
    public UiPanelType CurrentPanel { get; private set; } = UiPanelType.Empty;

    protected override void Awake()
    {
        // A second live manager removes its own object and returns before building any screens.
        // The IsDestroyed test lets a new manager take over from one that is still registered but
        // already destroyed.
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
        bonusUi = Child<BonusUi>("Bonus");
        loadingPanel = Child<LoadingPanel>("Loading");
        // From here on the order of the Add calls is the meaning of UiPanelType: menu 0, finish 1,
        // search 2, race 3, world record 4. A new screen needs its enum value and its place here
        // changed together.
        _uiPanels.Clear();
        _uiPanels.Add(mainMenuUi);
        _uiPanels.Add(finishUi);
        _uiPanels.Add(searchUi);
        _uiPanels.Add(gamePlayUi);
        worldRecordUi = Child<WorldRecordUi>("WorldRecord");
        _uiPanels.Add(worldRecordUi);
    }

    /// <summary>
    /// Gives the screen an object of its own under the manager; the screen then hangs its root
    /// below that.
    /// </summary>
    private T Child<T>(string name) where T : UiPanelBase, new() => Scene.CreateObject(name, Transform).AddComponent<T>();

    protected override void Start()
    {
        // The menu becomes the current screen while loading still runs. MainMenuUi.Show sees
        // isLoadingFinished as false at that point and keeps Play disabled.
        ShowPanel(UiPanelType.MainMenu);
        GameManager.GameStartedEvent += OnGameStarted;
        GameManager.GameFinishedEvent += OnGameFinished;
        GameManager.StartSearchingEvent += OnStartSearching;
    }

    protected override void OnDestroy()
    {
        // A duplicate turned away in Awake also ends up here. It is not the registered manager, so
        // it leaves without touching the registration.
        if (Scene.Shared.Get<UiManagerNew>() != this) return;
        // The events are static and would keep calling a destroyed manager if its handlers stayed
        // attached.
        GameManager.GameStartedEvent -= OnGameStarted;
        GameManager.GameFinishedEvent -= OnGameFinished;
        GameManager.StartSearchingEvent -= OnStartSearching;
        Scene.Shared.Release(this);
    }

    /// <summary>
    /// Calls Show on the whole list, with true for the matching index and false for the others.
    /// Asking for the current panel again therefore refreshes it. CurrentPanel is set first, so a
    /// Show override already sees the new value.
    /// </summary>
    public void ShowPanel(UiPanelType panelType)
    {
        CurrentPanel = panelType;
        for (int i = 0; i < _uiPanels.Count; i++) _uiPanels[i].Show(i == (int)panelType);
    }

    public void OnStartSearching()
    {
        // ShowPanel cannot reach the bonus screen, so a bonus result still on display has to be
        // hidden here.
        bonusUi?.Show(false);
        ShowPanel(UiPanelType.Search);
        // The callback runs when the search animation is over, so the race starts after the
        // opponents have been presented, not when the event arrives.
        searchUi?.StartForSearching(() =>
        {
            GameManager.Instance?.StartGame();
            ShowPanel(UiPanelType.GamePlay);
        });
    }

    public void OnGameStarted(Level level) => ShowPanel(UiPanelType.GamePlay);

    /// <summary>
    /// Picks one of three endings. Bonus is tested before record, and both return early, so the
    /// code at the bottom handles ordinary races alone.
    /// </summary>
    public void OnGameFinished(GameManager.GameMode gameMode, int rank)
    {
        var gm = GameManager.Instance;
        if (gm != null && gm.isBonusMode)
        {
            // Empty clears the race screen away; the bonus result then appears through SetupPanel,
            // because BonusUi is not in the list. Without a user runner the coin count is 0.
            ShowPanel(UiPanelType.Empty);
            bonusUi?.SetupPanel(gm.UserRunner?.GetPlayerCoinCount() ?? 0);
            return;
        }
        if (gm != null && gm.isRecordMode)
        {
            ShowPanel(UiPanelType.WorldRecord);
            // The map is given before SetEndPanel is called, so that the end panel is set up with
            // the map just run.
            worldRecordUi?.SetNewMapID(gm.currentMapIndex);
            worldRecordUi?.SetEndPanel();
            return;
        }
        // Counts ordinary races, since bonus and record runs have returned by now. GamePlayUi uses
        // the count to show the jump hint during the first three.
        Values.GameCount += 1;
        ShowPanel(UiPanelType.Finish);
        finishUi?.UpdateFinishUi(gameMode, rank);
    }

    public void SetLapCount(int currentLap, int maxLap) => gamePlayUi?.SetLapCount(currentLap, maxLap);

    public void SetEliminatePlayer(int playerID, string playerName, Rgba color) => gamePlayUi?.SetEliminatePlayer(playerID, playerName, color);

    public void HideEliminateNotice() => gamePlayUi?.HideEliminateNotice();

    /// <summary>The countdown picture: "3", "2", "1", "GO", or none.</summary>
    public void ShowCountdown(string? text) => gamePlayUi?.ShowCountdown(text);

    public void StartBonusLoading(Action onDone) => bonusUi?.StartLoading(onDone);

    /// <summary>
    /// The intro and the result share one BonusUi root, so this and HideBonusFinish switch off the
    /// same object.
    /// </summary>
    public void HideBonusLoading() => bonusUi?.Show(false);

    public void HideBonusFinish() => bonusUi?.Show(false);

    public void GoToStorePage() { }

    public void ShowRateUsPanel() { }
}

/// <summary>The start-up screen: a few seconds of "Loading", then the run's rules are set and the menu shows.</summary>
public sealed class LoadingPanel : UiPanelBase
{
    /// <summary>
    /// MainMenuUi.Show reads this to decide whether Play can be pressed. The timed path of Run sets
    /// it after its three one-second waits.
    /// </summary>
    public bool isLoadingFinished;
    private UiText? text;
    private UiPanel? bg;

    protected override void Awake()
    {
        // Order 100 puts the loading screen above the others, the countdown's 50 included, and its
        // texts use 101 to lie above its own background. Unlike the menu's root, this one is left
        // on, so it covers the window from the start.
        root = Ui.Panel(Scene, "LoadingRoot", Transform, new Vector2(0.5f, 0.5f), new Vector2(10, 10), new Rgba(255, 152, 60), order: 100);
        bg = root.GetComponent<UiPanel>()!;
        bg.FullScreen = true;
        Ui.Text(Scene, "Title", root.Transform, new Vector2(0.5f, 0.4f), new Vector2(900, 120), 84, "LAP RUNNERS", order: 101);
        text = Ui.Text(Scene, "Text", root.Transform, new Vector2(0.5f, 0.6f), new Vector2(600, 60), 34, "Loading", order: 101);
    }

    protected override void Start() => StartCoroutine(Run());

    /// <summary>
    /// Takes one of two paths: development mode reports to GameManager after a single end-of-frame
    /// wait, while the normal path spends about three seconds on the dots, opens the menu and fades
    /// out.
    /// </summary>
    private IEnumerator<object?> Run()
    {
        if (GameManager.DEVELOPMENT_MODE())
        {
            yield return WaitForEndOfFrame.Instance;
            GameManager.Instance?.LoadingFinished();
            Show(false);
            yield break;
        }
        const string s = "Loading";
        text!.Text = s + ".";
        yield return new WaitForSeconds(1f);
        text.Text = s + "..";
        yield return new WaitForSeconds(1f);
        text.Text = s + "...";
        yield return new WaitForSeconds(1f);
        // Must be set before the menu is shown again below, because that call reads it to enable
        // Play.
        isLoadingFinished = true;
        GameManager.Instance?.LoadingFinished();
        // When the menu is current, this second Show(true) refreshes it with the loaded state. If
        // another panel has taken over, the argument is false and the menu stays hidden.
        UiManagerNew.Instance?.mainMenuUi?.Show(UiManagerNew.Instance.CurrentPanel == UiManagerNew.UiPanelType.MainMenu);
        // Fades the background over 0.3 seconds, with alpha at 0.5 after 0.15. The loop may end a
        // little above zero, and Show(false) finishes the job.
        for (float t = 0f; t < 0.3f; t += Time.DeltaTime)
        {
            bg!.Alpha = 1f - t / 0.3f;
            yield return null;
        }
        Show(false);
    }
}

/// <summary>The main menu: season and gold, the bonus-level title, a new-map notice and the big Play button.</summary>
public sealed class MainMenuUi : UiPanelBase
{
    public UiButton? playButton;
    public UiText? goldText;
    public UiText? seasonText;
    public UiText? bonusLevelTitle;
    public UiText? popupText;
    public UiText? nextText;

    protected override void Awake()
    {
        root = Ui.Root(Scene, "MainMenuRoot", Transform);
        var t = root.Transform;
        Ui.Shade(Scene, t, new Rgba(20, 40, 90, 90));
        Ui.Text(Scene, "Title", t, new Vector2(0.5f, 0.16f), new Vector2(900, 110), 80, "LAP RUNNERS");
        var card = Ui.Panel(Scene, "SeasonCard", t, new Vector2(0.5f, 0.38f), new Vector2(460, 120), new Rgba(30, 60, 110, 190));
        // Both texts sit on the card's anchor and are parted by offset. A smaller y is higher on
        // the screen, so -18 puts the season above and 26 puts the next race below.
        seasonText = Ui.Text(Scene, "Season", card.Transform, new Vector2(0.5f, 0.38f), new Vector2(440, 50), 34, "", new Vector2(0, -18));
        nextText = Ui.Text(Scene, "Next", card.Transform, new Vector2(0.5f, 0.38f), new Vector2(440, 40), 26, "", new Vector2(0, 26));
        nextText.Color = new Rgba(200, 225, 255);
        bonusLevelTitle = Ui.Text(Scene, "BonusTitle", t, new Vector2(0.5f, 0.52f), new Vector2(600, 60), 40, "Bonus level!");
        bonusLevelTitle.Color = new Rgba(255, 230, 90);
        // Takes the same spot as the bonus title, which is why Show keeps this notice hidden while
        // that title is on.
        popupText = Ui.Text(Scene, "NewMap", t, new Vector2(0.5f, 0.52f), new Vector2(700, 60), 36, "New course unlocked!");
        popupText.Color = new Rgba(150, 255, 170);
        // Anchored to the top right corner and pulled inwards: half the width is 110, so -130
        // leaves 20 to the right edge, and 50 less half of 64 leaves 18 above.
        var goldCard = Ui.Panel(Scene, "GoldCard", t, new Vector2(1f, 0f), new Vector2(220, 64), new Rgba(30, 60, 110, 190), new Vector2(-130, 50));
        goldText = Ui.Text(Scene, "Gold", goldCard.Transform, new Vector2(1f, 0f), new Vector2(200, 60), 32, "", new Vector2(-130, 50));
        goldText.Color = new Rgba(255, 214, 64);
        playButton = Ui.Button(Scene, "Play", t, new Vector2(0.5f, 0.74f), new Vector2(340, 120), "Play", UiButton.MainColor, fontSize: 56);
        playButton.Clicked += () =>
        {
            AdsMgr.RequestNativeInterstitialAd(null);
            GameManager.StartSearching();
        };
        root.SetActive(false);
    }

    /// <summary>
    /// Covers changes while the menu exists. The amount at the time of showing comes from Show,
    /// which calls OnGold itself.
    /// </summary>
    protected override void Start() => GameManager.GoldCountChanged += OnGold;

    /// <summary>
    /// The event is static, so the handler must come off or it would outlive the menu.
    /// </summary>
    protected override void OnDestroy() => GameManager.GoldCountChanged -= OnGold;

    private void OnGold(int gold)
    {
        if (goldText != null) goldText.Text = "Gold " + gold.ToString(CultureInfo.InvariantCulture);
    }

    public string GetUserName() => GameManager.Instance?.GetPlayerName() ?? "";

    /// <summary>
    /// Rebuilds the menu's contents from current game state when it is switched on; hiding it
    /// changes nothing but root.
    /// </summary>
    public override void Show(bool value)
    {
        base.Show(value);
        if (!value) return;
        var gm = GameManager.Instance;
        // With no manager or loading panel there is nothing to wait for, so the menu counts as
        // loaded.
        bool loaded = UiManagerNew.Instance?.loadingPanel?.isLoadingFinished ?? true;
        if (playButton != null) playButton.Interactable = loaded;
        if (gm != null) OnGold(gm.GoldCount);
        var seasons = SeasonManager.Instance;
        if (seasonText != null)
        {
            // CurrentStage counts from zero, so 0 reads as "stage 1".
            seasonText.Text = "Season " + seasons.CurrentSeason.ToString(CultureInfo.InvariantCulture) + "  ·  stage " +
                              (seasons.CurrentStage + 1).ToString(CultureInfo.InvariantCulture) + " of " +
                              seasons.StageCountInCurrentSeason.ToString(CultureInfo.InvariantCulture);
        }
        if (nextText != null && gm != null)
        {
            // Names defaultGameMode, whereas the search screen names gameMode. The map ID counts
            // from zero and is shown one higher.
            nextText.Text = (gm.defaultGameMode == GameManager.GameMode.fixedLap ? "Classic race" : "Last runner standing") +
                            " · map " + (GetUnlockedMapID() + 1).ToString(CultureInfo.InvariantCulture);
        }
        // Has to run before the notice is considered below, because that test asks whether the
        // bonus title is on.
        CheckForBonusLevel();
        if (popupText != null) popupText.GameObject.SetActive(false);
        // The notice is shown once: showMapPopup is cleared when it appears. If the bonus title
        // has the spot, the flag stays set and the notice waits for a later showing of the menu.
        if (gm != null && gm.showMapPopup && popupText != null && bonusLevelTitle != null && !bonusLevelTitle.GameObject.ActiveSelf)
        {
            popupText.Text = "New course unlocked: map " + (GetUnlockedMapID() + 1).ToString(CultureInfo.InvariantCulture);
            popupText.GameObject.SetActive(true);
            gm.showMapPopup = false;
        }
    }

    public void CheckForBonusLevel()
    {
        bool bonus = GameManager.Instance?.ShouldGoBonusMode() ?? false;
        bonusLevelTitle?.GameObject.SetActive(bonus);
    }

    /// <summary>
    /// Returns the zero-based ID of the first map in mapList not yet completed. The list holds
    /// numbers one higher than the IDs: with 1, 2, 3 listed and ID 0 completed, 1 is passed over
    /// and 2 gives ID 1. When all are completed the result is the count less one, which is -1 for
    /// an empty list; without a GameManager it is 0.
    /// </summary>
    public int GetUnlockedMapID()
    {
        var gm = GameManager.Instance;
        if (gm == null) return 0;
        var completed = Values.GetCompletedMapIDs();
        foreach (var n in gm.mapList)
        {
            if (!completed.Contains(n - 1)) return n - 1;
        }
        return gm.mapList.Count - 1;
    }

    /// <summary>Lets a tool press the button as a player would.</summary>
    public void OnLoaded()
    {
        // Overrides the loading check until the next Show(true), which sets Interactable again
        // from isLoadingFinished.
        if (playButton != null) playButton.Interactable = true;
    }
}

/// <summary>The opponent search: the racers of the coming race appear one by one while a bar fills.</summary>
public sealed class SearchUi : UiPanelBase
{
    public static readonly string[] names = ["GG", "Mj", "榜一", "Kill", "高手", "007", "JK", "MM", "新人"];

    /// <summary>
    /// Indexes into names already given out in this search. Searching clears it at the start, so
    /// names are free again for the next race.
    /// </summary>
    public List<int> nameIndexes = new();
    public UiText? titleText;
    public UiText? tipText;
    public UiImage? loadingBar;
    /// <summary>
    /// Created once in Awake, one for every possible runner, and reused: StartForSearching hides
    /// the surplus and places the rest.
    /// </summary>
    public readonly List<UiText> slots = new();
    /// <summary>
    /// Waits here while the search coroutine runs, and is emptied just before it is called.
    /// </summary>
    private Action? _searchFinished;

    private static readonly string[] BattleTips = ["The last runner of every lap is out!", "Tap to jump, tap again in the air for a second jump.", "Jump off walls to climb them."];
    private static readonly string[] ClassicTips = ["Be the first across the line after 3 laps!", "Tap to jump, tap again in the air for a second jump.", "Jump off walls to climb them."];

    protected override void Awake()
    {
        root = Ui.Root(Scene, "SearchRoot", Transform);
        var t = root.Transform;
        Ui.Shade(Scene, t, new Rgba(20, 40, 90, 120));
        titleText = Ui.Text(Scene, "Title", t, new Vector2(0.5f, 0.2f), new Vector2(900, 90), 64, "");
        Ui.Text(Scene, "Searching", t, new Vector2(0.5f, 0.32f), new Vector2(700, 50), 32, "Finding runners...");
        var barBack = Ui.Panel(Scene, "BarBack", t, new Vector2(0.5f, 0.42f), new Vector2(560, 34), UiButton.CalmColor);
        barBack.GetComponent<UiPanel>()!.CornerRadius = 14;
        loadingBar = Scene.CreateObject("Bar", barBack.Transform).AddComponent<UiImage>();
        // Same anchor and size as the bar's background, so a full bar covers it exactly.
        loadingBar.Anchor = new Vector2(0.5f, 0.42f);
        loadingBar.Size = new Vector2(560, 34);
        loadingBar.Color = UiButton.MainColor;
        loadingBar.CornerRadius = 14;
        loadingBar.Fill = 0f;
        for (int i = 0; i < GameManager.MaxRunners; i++)
        {
            // The slots all start on one spot; StartForSearching spreads them once the number of
            // runners is known.
            var slot = Ui.Text(Scene, "Slot" + i, t, new Vector2(0.5f, 0.58f), new Vector2(200, 50), 34, "");
            slots.Add(slot);
        }
        tipText = Ui.Text(Scene, "Tip", t, new Vector2(0.5f, 0.86f), new Vector2(1000, 50), 28, "");
        tipText.Color = new Rgba(255, 240, 200);
        root.SetActive(false);
    }

    public override void Show(bool value)
    {
        base.Show(value);
        if (!value) return;
        var gm = GameManager.Instance;
        // Without a GameManager this is false, so the last-runner title and tips are used.
        bool classic = gm != null && gm.gameMode == GameManager.GameMode.fixedLap;
        if (titleText != null) titleText.Text = classic ? "Classic race" : "Last runner standing";
        var tips = classic ? ClassicTips : BattleTips;
        if (tipText != null) tipText.Text = tips[Scene.Random.Range(0, tips.Length)];
    }

    /// <summary>
    /// Prepares the slots and the bar, shows the user at once and leaves the opponents to the
    /// Searching coroutine, which calls callback at the end. Without a GameManager it runs with one
    /// empty slot and still calls back.
    /// </summary>
    public void StartForSearching(Action callback)
    {
        var gm = GameManager.Instance;
        int n = gm?.activePlayerCount ?? 1;
        const float spacing = 210f;
        for (int i = 0; i < slots.Count; i++)
        {
            slots[i].GameObject.SetActive(i < n);
            // Centres the row whatever its length: four runners land at -315, -105, 105 and 315.
            slots[i].Offset = new Vector2((i - (n - 1) * 0.5f) * spacing, 0);
            slots[i].Text = "";
        }
        _searchFinished = callback;
        var runners = gm?.players ?? new List<Controller>();
        // The first entry of players receives the user's name, so the list must have the user's
        // runner at index 0.
        if (runners.Count > 0) SetSlot(0, runners[0], UiManagerNew.Instance?.mainMenuUi?.GetUserName() ?? "");
        // The user counts as found, so the bar starts one share full, 0.25 with four runners.
        if (loadingBar != null) loadingBar.Fill = 1f / n;
        StartCoroutine(Searching(n, runners));
    }

    /// <summary>
    /// Spends 0.3 to 0.5 seconds on each opponent, then holds the full list for one second. With n
    /// at 1 the loop is skipped and just the closing wait remains.
    /// </summary>
    private IEnumerator<object?> Searching(int n, List<Controller> runners)
    {
        yield return WaitForEndOfFrame.Instance;
        nameIndexes.Clear();
        for (int i = 1; i < n; i++)
        {
            float w = Scene.Random.Range(0.3f, 0.5f);
            // Opponent i fills the bar up to i + 1 shares: with four runners the first takes it
            // from 0.25 to 0.5.
            float start = loadingBar?.Fill ?? 0f, target = (i + 1) / (float)n;
            for (float t = 0f; t < w; t += Time.DeltaTime)
            {
                if (loadingBar != null) loadingBar.Fill = start + (target - start) * (t / w);
                yield return null;
            }
            // The loop stops somewhere short of w, so the exact target is set here and the next
            // step starts from a true share.
            if (loadingBar != null) loadingBar.Fill = target;
            if (i < runners.Count) SetSlot(i, runners[i], GetRandomName());
        }
        yield return new WaitForSeconds(1f);
        // The field is emptied before the call, so the callback runs at most once, and one that
        // begins a new search does not have its own callback wiped.
        var done = _searchFinished;
        _searchFinished = null;
        done?.Invoke();
    }

    private void SetSlot(int i, Controller runner, string name)
    {
        // Comes before the slot check because the runner needs its name for the race itself, where
        // the ranking and finish tables read it, even if no slot is left to show it.
        runner.SetPlayer(name);
        if (i >= slots.Count) return;
        slots[i].Text = name;
        slots[i].Color = runner.isAIPlayer ? runner.playerColor : Controller.UserColor;
    }

    /// <summary>
    /// Tries up to ten random picks for a name not yet used. The limit ends the loop when names run
    /// out or luck is poor; the last pick is then returned as a repeat, without being recorded
    /// again.
    /// </summary>
    public string GetRandomName()
    {
        int index = 0;
        for (int k = 0; k < 10; k++)
        {
            index = Scene.Random.Range(0, names.Length);
            if (nameIndexes.Contains(index)) continue;
            nameIndexes.Add(index);
            return names[index];
        }
        return names[index];
    }
}

/// <summary>The race screen: lap counter, who is about to drop out, the live places and the start countdown.</summary>
public sealed class GamePlayUi : UiPanelBase
{
    public UiText? lapText;
    public UiText? eliminateText;
    public UiText? countdownText;
    public UiText? hintText;
    public RankingManager? ranking;
    /// <summary>
    /// The runner named in the notice, or -1 for nobody, so real player IDs must not be -1.
    /// </summary>
    private int eliminateId = -1;
    /// <summary>
    /// What the counter shows now, kept so that repeated calls with the same lap can stop early. -1
    /// forces the next call to write.
    /// </summary>
    private int shownLap = -1, shownMax = -1;
    /// <summary>
    /// Indexed by the lap number shown, from 0 to the lap total; rebuilt when the total changes.
    /// </summary>
    private string[] lapTexts = [];
    /// <summary>
    /// Seconds since the countdown text last changed. It starts beyond the one-second limit in
    /// Update, so nothing animates before the first countdown.
    /// </summary>
    private float popTime = 10f;
    private const float CountdownSize = 150f;

    protected override void Awake()
    {
        root = Ui.Root(Scene, "GamePlayRoot", Transform);
        var t = root.Transform;
        var lapCard = Ui.Panel(Scene, "LapCard", t, new Vector2(0.5f, 0f), new Vector2(260, 64), new Rgba(30, 60, 110, 170), new Vector2(0, 48));
        // A child of the card, which lets Show reach the card as this text's parent.
        lapText = Ui.Text(Scene, "Lap", lapCard.Transform, new Vector2(0.5f, 0f), new Vector2(260, 64), 40, "", new Vector2(0, 48));
        eliminateText = Ui.Text(Scene, "Eliminate", t, new Vector2(0.5f, 0f), new Vector2(700, 44), 30, "", new Vector2(0, 112));
        eliminateText.GameObject.SetActive(false);
        countdownText = Ui.Text(Scene, "Countdown", t, new Vector2(0.5f, 0.42f), new Vector2(600, 220), CountdownSize, "", order: 50);
        countdownText.OutlineWidth = 8f;
        countdownText.Color = new Rgba(255, 200, 60);
        hintText = Ui.Text(Scene, "Hint", t, new Vector2(0.5f, 1f), new Vector2(700, 50), 28, "Tap, click or press Space to jump", new Vector2(0, -40));
        hintText.GameObject.SetActive(false);
        ranking = Scene.CreateObject("Ranking", t).AddComponent<RankingManager>();
        Scene.CreateObject("RaceTime", t).AddComponent<RaceTimePanel>();
        root.SetActive(false);
    }

    public override void Show(bool value)
    {
        base.Show(value);
        if (!value) return;
        var gm = GameManager.Instance;
        // Lap races show the counter; other modes do so if FirebaseController.ShowLapOnBR allows
        // it. Without a GameManager it is shown.
        bool showLap = gm == null || gm.gameMode == GameManager.GameMode.fixedLap || FirebaseController.ShowLapOnBR;
        // Switches the text's parent, the lap card, so that the background goes with the text.
        lapText?.Transform.Parent?.GameObject.SetActive(showLap);
    }

    /// <summary>
    /// currentLap is the number of laps already done, so 0 of 3 shows "Lap 1/3".
    /// </summary>
    public void SetLapCount(int currentLap, int maxLap)
    {
        // Past the last lap the counter stays on the last one.
        int shown = Math.Min(currentLap + 1, maxLap);
        if (shown == shownLap && maxLap == shownMax) return;
        shownLap = shown;
        shownMax = maxLap;
        if (lapText == null) return;
        // The race's counter texts at once, so a lap done allocates nothing.
        if (lapTexts.Length != maxLap + 1)
        {
            // One entry more than the lap total, so that the shown lap can be used as the index
            // directly.
            lapTexts = new string[maxLap + 1];
            for (int k = 0; k <= maxLap; k++)
                lapTexts[k] = "Lap " + k.ToString(CultureInfo.InvariantCulture) + "/" + maxLap.ToString(CultureInfo.InvariantCulture);
        }
        // The upper limit is already met by Math.Min above; the clamp keeps a negative lap from
        // indexing outside the array.
        lapText.Text = lapTexts[Math.Clamp(shown, 0, maxLap)];
    }

    /// <summary>
    /// May be called repeatedly: text and colour are written when the runner changes, while the
    /// notice is switched on whenever it is found off.
    /// </summary>
    public void SetEliminatePlayer(int playerID, string playerName, Rgba color)
    {
        if (eliminateText == null) return;
        if (!eliminateText.GameObject.ActiveSelf) eliminateText.GameObject.SetActive(true);
        if (playerID == eliminateId) return;
        eliminateId = playerID;
        eliminateText.Text = "Out next: " + playerName;
        eliminateText.Color = color;
    }

    public void HideEliminateNotice()
    {
        // Forgetting the runner makes the next SetEliminatePlayer write its text even if it names
        // the same one.
        eliminateId = -1;
        eliminateText?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Null clears the picture and the hint. Any other text restarts the pop animation in Update,
    /// and "3" also resets the screen for a new race, so a countdown has to begin with "3" for that
    /// to happen.
    /// </summary>
    public void ShowCountdown(string? text)
    {
        if (countdownText == null) return;
        if (text == null)
        {
            countdownText.Text = "";
            hintText?.GameObject.SetActive(false);
            return;
        }
        if (text == "3")
        {
            // A new race: the counter and the notice start afresh.
            var gm = GameManager.Instance;
            // Defeats the early return in SetLapCount, so the counter is written even if its
            // values match the last race's.
            shownLap = -1;
            SetLapCount(0, gm?.lapCount ?? 3);
            HideEliminateNotice();
            var user = gm?.UserRunner;
            // The hint is on for GameCount 0, 1 and 2, or when there is no user runner. It stays
            // up through the countdown until null is passed.
            hintText?.GameObject.SetActive(user == null || Values.GameCount < 3);
        }
        countdownText.Text = text;
        countdownText.Color = text == "GO" ? new Rgba(120, 255, 140) : new Rgba(255, 200, 60);
        popTime = 0f;
    }

    protected override void Update()
    {
        // Tested before time is added, so the frame that passes one second still runs and leaves
        // the text at normal size and fully transparent.
        if (countdownText == null || popTime > 1f) return;
        popTime += Time.DeltaTime;
        // Each number pops in large and settles.
        float k = popTime < 0.2f ? 1.6f - 0.6f * (popTime / 0.2f) : 1f;
        // The size goes from 240 at the start through 195 at 0.1 seconds to 150 at 0.2 seconds.
        countdownText.FontSize = CountdownSize * k;
        // Opaque for 0.75 seconds, then gone over the last 0.25: alpha is 0.5 at 0.875 seconds.
        countdownText.Alpha = popTime < 0.75f ? 1f : Math.Max(0f, 1f - (popTime - 0.75f) / 0.25f);
    }
}

/// <summary>The finish screen: the result, the places, the season, and the buttons that lead on.</summary>
public sealed class FinishUi : UiPanelBase
{
    public UiText? titleText;
    public UiText? rankText;
    public UiText? seasonText;
    public LeaderboardPanel? leaderBoardPanel;
    public UiButton? nextMatchButton;
    public UiButton? tryAgainWithoutVideoButton;
    public UiButton? seasonCompletedButton;
    public UiButton? returnToMainMenuButton;
    public FinishRecordBlock? recordBlock;
    /// <summary>
    /// The pending delay before the buttons appear, or null when none is running.
    /// </summary>
    private Coroutine? waiting;

    protected override void Awake()
    {
        root = Ui.Root(Scene, "FinishRoot", Transform);
        var t = root.Transform;
        Ui.Shade(Scene, t, new Rgba(20, 40, 90, 110));
        titleText = Ui.Text(Scene, "Title", t, new Vector2(0.5f, 0.13f), new Vector2(900, 100), 76, "");
        rankText = Ui.Text(Scene, "Rank", t, new Vector2(0.5f, 0.24f), new Vector2(700, 50), 34, "");
        // The places on the left, the record block on the right.
        var board = Ui.Panel(Scene, "Board", t, new Vector2(0.5f, 0.47f), new Vector2(420, 230), new Rgba(30, 60, 110, 200), new Vector2(-250, 0));
        leaderBoardPanel = board.AddComponent<LeaderboardPanel>();
        recordBlock = FinishRecordBlock.Create(Scene, t, new Vector2(250, 0.47f * 720 - 40));
        seasonText = Ui.Text(Scene, "Season", t, new Vector2(0.5f, 0.695f), new Vector2(800, 44), 30, "");
        // This button and the next two share one place; UpdateProcessButton switches on the one
        // that fits the result.
        nextMatchButton = Ui.Button(Scene, "NextRace", t, new Vector2(0.5f, 0.84f), new Vector2(300, 96), "Next race", UiButton.MainColor, new Vector2(-170, 0), 40);
        tryAgainWithoutVideoButton = Ui.Button(Scene, "TryAgain", t, new Vector2(0.5f, 0.84f), new Vector2(300, 96), "Try again", UiButton.MainColor, new Vector2(-170, 0), 40);
        seasonCompletedButton = Ui.Button(Scene, "SeasonDone", t, new Vector2(0.5f, 0.84f), new Vector2(300, 96), "Continue", UiButton.MainColor, new Vector2(-170, 0), 40);
        returnToMainMenuButton = Ui.Button(Scene, "Menu", t, new Vector2(0.5f, 0.84f), new Vector2(240, 96), "Menu", new Rgba(90, 150, 215), new Vector2(170, 0), 40);
        nextMatchButton.Clicked += () => Press(UserActionOnFinish.NextLevel);
        tryAgainWithoutVideoButton.Clicked += () => Press(UserActionOnFinish.TryAgain);
        seasonCompletedButton.Clicked += () => Press(UserActionOnFinish.CompleteSeason);
        // Reads the state at the moment of the click. Leaving through Menu after a finished season
        // must still report CompleteSeason, or the completion would be reported as a plain exit.
        returnToMainMenuButton.Clicked += () => Press(SeasonManager.Instance.GameFinishState == GameFinishState.SeasonCompleted
            ? UserActionOnFinish.CompleteSeason : UserActionOnFinish.Exit);
        root.SetActive(false);
    }

    private static void Press(UserActionOnFinish action)
    {
        AdsMgr.RequestNativeInterstitialAd(null);
        GameManager.Instance?.SetUserActionOnFinish(action);
    }

    /// <summary>
    /// Fills the tables and texts from the state at the end of the race, then hides the buttons and
    /// starts the delay that brings them back. Without a GameManager the map is 0 and the total 1.
    /// </summary>
    public void UpdateFinishUi(GameManager.GameMode gameMode, int rank)
    {
        var gm = GameManager.Instance;
        if (gameMode == GameManager.GameMode.fixedLap) leaderBoardPanel?.FixedRaceFinish();
        else leaderBoardPanel?.BattleRoyaleFinished();
        recordBlock?.UpdateRecord(gm?.currentMapIndex ?? 0);

        int total = gm?.activePlayerCount ?? 1;
        if (titleText != null)
        {
            // Rank 1 wins in either mode. Below that, battle royale says "Eliminated" and a lap
            // race names the place, such as "3rd place".
            titleText.Text = rank == 1 ? "You win!" : gameMode == GameManager.GameMode.battleRoyale ? "Eliminated" : Ui.Ordinal(rank) + " place";
            titleText.Color = rank == 1 ? new Rgba(255, 214, 64) : new Rgba(255, 255, 255);
        }
        if (rankText != null) rankText.Text = "Place " + rank.ToString(CultureInfo.InvariantCulture) + " of " + total.ToString(CultureInfo.InvariantCulture);

        var seasons = SeasonManager.Instance;
        if (seasonText != null)
        {
            // Here CurrentStage is used without the menu's added one, so it reads as stages done:
            // a value of 2 gives "Stage 2" done, and the menu then offers stage 3.
            seasonText.Text = seasons.GameFinishState switch
            {
                GameFinishState.SeasonCompleted => "Season complete! A new course awaits.",
                GameFinishState.LevelCompleted => "Stage " + seasons.CurrentStage.ToString(CultureInfo.InvariantCulture) + " of " +
                                                  seasons.StageCountInCurrentSeason.ToString(CultureInfo.InvariantCulture) + " done",
                _ => "Season " + seasons.CurrentSeason.ToString(CultureInfo.InvariantCulture) + ": win to move on",
            };
        }
        nextMatchButton?.GameObject.SetActive(false);
        tryAgainWithoutVideoButton?.GameObject.SetActive(false);
        seasonCompletedButton?.GameObject.SetActive(false);
        returnToMainMenuButton?.GameObject.SetActive(false);
        // A delay left from an earlier result would otherwise bring the buttons in too early for
        // this one.
        if (waiting != null) StopCoroutine(waiting);
        waiting = StartCoroutine(ShowButtonsSoon());
    }

    // The buttons come in once the result has been on screen for a moment.
    private IEnumerator<object?> ShowButtonsSoon()
    {
        // Waits in real time rather than game time, so a slowed or paused game clock does not hold
        // the buttons back.
        yield return new WaitForSecondsRealtime(0.8f);
        // Cleared so that UpdateFinishUi does not try to stop a coroutine that has run its course.
        waiting = null;
        UpdateProcessButton();
    }

    /// <summary>
    /// Switches on Menu and one further button chosen by the season state. It hides nothing, so the
    /// buttons must have been switched off first, as UpdateFinishUi does.
    /// </summary>
    public void UpdateProcessButton()
    {
        returnToMainMenuButton?.GameObject.SetActive(true);
        switch (SeasonManager.Instance.GameFinishState)
        {
            case GameFinishState.SeasonCompleted:
                seasonCompletedButton?.GameObject.SetActive(true);
                break;
            case GameFinishState.LevelCompleted:
                nextMatchButton?.GameObject.SetActive(true);
                break;
            default:
                tryAgainWithoutVideoButton?.GameObject.SetActive(true);
                break;
        }
    }

    /// <summary>The button that leads to the next race or on, once shown; for tools that play.</summary>
    public UiButton? PrimaryButton
    {
        get
        {
            // ActiveInHierarchy also takes the parents into account, so the result is null while
            // the finish screen is hidden as well as during the delay.
            foreach (var b in new[] { nextMatchButton, tryAgainWithoutVideoButton, seasonCompletedButton })
            {
                if (b != null && b.GameObject.ActiveInHierarchy) return b;
            }
            return null;
        }
    }
}

/// <summary>The places at the end of a race, filled as runners finish or drop out.</summary>
public sealed class LeaderboardPanel : Behaviour
{
    private readonly List<UiText> rows = new();

    /// <summary>
    /// Makes the rows on first use and reuses them afterwards.
    /// </summary>
    private void EnsureRows()
    {
        if (rows.Count > 0) return;
        for (int i = 0; i < GameManager.MaxRunners; i++)
        {
            // The offsets run from -88 in steps of 44, which centres five rows; SetBoardCount
            // places them again for the real number.
            var r = Ui.Text(Scene, "Row" + i, Transform, new Vector2(0.5f, 0.47f), new Vector2(380, 40), 30, "", new Vector2(0, -88 + i * 44));
            r.Align = TextAlign.Center;
            rows.Add(r);
        }
    }

    /// <summary>
    /// Fits the table to the number of runners, held between 1 and the rows available, and returns
    /// that number. Three runners give a height of 162 with rows at -44, 0 and 44.
    /// </summary>
    private int SetBoardCount()
    {
        // Must come first, since the clamp below takes its upper limit from rows and fails if that
        // is less than 1.
        EnsureRows();
        int n = Math.Clamp(GameManager.Instance?.activePlayerCount ?? 1, 1, rows.Count);
        for (int i = 0; i < rows.Count; i++) rows[i].GameObject.SetActive(i < n);
        var panel = GetComponent<UiPanel>();
        if (panel != null) panel.Size = new Vector2(panel.Size.X, 30 + 44 * n);
        for (int i = 0; i < n; i++) rows[i].Offset = new Vector2(0, (i - (n - 1) * 0.5f) * 44);
        return n;
    }

    /// <summary>
    /// Reads finishedPlayers from the top, so the first entry gets place 1. Places beyond the end
    /// of the list show "?" for runners still on the course.
    /// </summary>
    public void FixedRaceFinish()
    {
        int n = SetBoardCount();
        var finished = GameManager.Instance?.finishedPlayers ?? new List<Controller>();
        for (int i = 0; i < n; i++)
        {
            if (i < finished.Count) SetItem(i, i + 1, finished[i].GetPlayerName(), !finished[i].isAIPlayer);
            else SetItem(i, i + 1, "?", false);
        }
    }

    public void BattleRoyaleFinished()
    {
        int n = SetBoardCount();
        var finished = GameManager.Instance?.finishedPlayers ?? new List<Controller>();
        if (finished.Count > 5) Log.Write("finished count more than 5! : " + (n - 1).ToString(CultureInfo.InvariantCulture));
        // Puts "?" everywhere first, then the loop below overwrites the places already decided.
        for (int i = 0; i < n; i++) SetItem(i, i + 1, "?", false);
        for (int k = 0; k < finished.Count && k < n; k++)
        {
            // The first runner out takes the bottom place: with five runners, entry 0 goes to row
            // 4 as "5." and entry 3 to row 1, which leaves "1." open. The k < n test keeps the row
            // from going below 0.
            int row = n - 1 - k;
            SetItem(row, row + 1, finished[k].GetPlayerName(), !finished[k].isAIPlayer);
        }
    }

    private void SetItem(int row, int rank, string username, bool isMyPlayer)
    {
        var r = rows[row];
        r.Text = rank.ToString(CultureInfo.InvariantCulture) + ". " + username;
        r.Color = isMyPlayer ? new Rgba(255, 214, 64) : new Rgba(255, 255, 255);
    }
}

/// <summary>The small live table of places during a race.</summary>
public sealed class RankingManager : Behaviour
{
    public static RankingManager? Instance => SharedObjects.Find<RankingManager>();

    private readonly List<UiText> rows = new();
    /// <summary>
    /// The runner last written in each row, or -1 for none. SetRow compares against it to avoid
    /// rewriting an unchanged row.
    /// </summary>
    private readonly int[] lastPlayerID = new int[GameManager.MaxRunners];
    /// <summary>
    /// Rows whose place is settled; SetRow leaves them alone until ResetRanking.
    /// </summary>
    private readonly bool[] frozen = new bool[GameManager.MaxRunners];
    /// <summary>
    /// One list handed to GetActivePlayers again and again, so that updating the table during a
    /// race needs no new list.
    /// </summary>
    private readonly List<Controller> _players = new();
    // Row texts by place, runner and "last" mark, made when a race is set up: places that change during
    // the race allocate nothing.
    private readonly Dictionary<(int place, int id, bool last), string> rowTexts = new();

    protected override void Awake()
    {
        Scene.Shared.Set(this);
        for (int i = 0; i < GameManager.MaxRunners; i++)
        {
            var r = Ui.Text(Scene, "Rank" + i, Transform, new Vector2(0f, 0f), new Vector2(260, 36), 26, "", new Vector2(150, 150 + i * 38));
            r.Align = TextAlign.Left;
            rows.Add(r);
            lastPlayerID[i] = -1;
        }
    }

    protected override void OnDestroy()
    {
        Scene.Shared.Release(this);
    }

    /// <summary>
    /// Call when a race is set up, once the runners have their names and the active count is known:
    /// the row texts are made here. Without a GameManager the rows are blanked and hidden.
    /// </summary>
    public void ResetRanking()
    {
        int n = GameManager.Instance?.activePlayerCount ?? 0;
        for (int i = 0; i < rows.Count; i++)
        {
            lastPlayerID[i] = -1;
            frozen[i] = false;
            rows[i].Text = "";
            // A solo race has no table.
            rows[i].GameObject.SetActive(i < n && n > 1);
        }
        // Old texts hold last race's names under IDs that may come back, so they must go.
        rowTexts.Clear();
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.GetActivePlayers(_players);
        // Makes both forms of each runner's text for each place in advance: five runners and five
        // places give 50 strings.
        foreach (var p in _players)
            for (int place = 1; place <= Math.Min(n, rows.Count); place++)
            {
                RowText(place, p, false);
                RowText(place, p, true);
            }
    }

    /// <summary>
    /// Returns the stored text or makes and stores it. The name is not part of the key, so a name
    /// changed after the first call does not show until ResetRanking clears the store.
    /// </summary>
    private string RowText(int place, Controller p, bool last)
    {
        if (rowTexts.TryGetValue((place, p.playerID, last), out var text)) return text;
        text = place.ToString(CultureInfo.InvariantCulture) + ". " + p.GetPlayerName() + (last ? "  (last)" : "");
        rowTexts[(place, p.playerID, last)] = text;
        return text;
    }

    /// <summary>
    /// Gives each active runner the row of its current place and leaves rows without a new runner
    /// as they are.
    /// </summary>
    public void SetRanking()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.GetActivePlayers(_players);
        int live = gm.GetLivePlayerCount();
        for (int i = 0; i < _players.Count; i++)
        {
            var p = _players[i];
            int place = p.GetPlayerRank();
            // Ranks start at 1; a runner with no valid place yet, or one beyond the table, is
            // passed over.
            if (place <= 0 || place > rows.Count) continue;
            // The place equal to the number of live runners is the last one still in the race:
            // with four live, that is place 4.
            SetRow(place - 1, place, p, place == live);
        }
    }

    private void SetRow(int row, int place, Controller p, bool isLast)
    {
        // Skips settled rows and rows that already show this runner, so a call costs little while
        // places hold.
        if (frozen[row] || lastPlayerID[row] == p.playerID) return;
        lastPlayerID[row] = p.playerID;
        var gm = GameManager.Instance;
        bool br = gm != null && gm.gameMode == GameManager.GameMode.battleRoyale;
        // The "(last)" mark matters where the last runner drops out, so it is added in battle
        // royale alone.
        rows[row].Text = RowText(place, p, br && isLast);
        rows[row].Color = p.isAIPlayer ? new Rgba(255, 255, 255) : new Rgba(255, 214, 64);
    }

    public void PlayerFinished(Controller controller, int rank)
    {
        if (rank <= 0 || rank > rows.Count) return;
        SetRow(rank - 1, rank, controller, false);
        frozen[rank - 1] = true;
        // SetRow returns early if the runner already held this row, perhaps with "(last)" behind
        // the name. Writing the text again removes that mark.
        rows[rank - 1].Text = RowText(rank, controller, false);
    }

    /// <summary>
    /// Marks the place just lost in red and settles it. The live count serves as a zero-based row:
    /// with five runners and four still live it is row 4, the fifth place, so the count must
    /// already have been lowered.
    /// </summary>
    public void EliminatePlayer()
    {
        int row = GameManager.Instance?.GetLivePlayerCount() ?? -1;
        if (row < 0 || row >= rows.Count) return;
        frozen[row] = true;
        rows[row].Color = new Rgba(255, 110, 110);
    }
}

/// <summary>The bonus level's screens: a short intro before it and a result after it.</summary>
public sealed class BonusUi : UiPanelBase
{
    public UiText? titleText;
    public UiText? coinsText;
    public UiButton? playAgainButton;
    public UiButton? continueButton;

    protected override void Awake()
    {
        root = Ui.Root(Scene, "BonusRoot", Transform);
        var t = root.Transform;
        Ui.Shade(Scene, t, new Rgba(90, 40, 120, 140));
        titleText = Ui.Text(Scene, "Title", t, new Vector2(0.5f, 0.3f), new Vector2(900, 100), 76, "Bonus level!");
        titleText.Color = new Rgba(255, 230, 90);
        coinsText = Ui.Text(Scene, "Coins", t, new Vector2(0.5f, 0.48f), new Vector2(700, 60), 36, "");
        playAgainButton = Ui.Button(Scene, "PlayAgain", t, new Vector2(0.5f, 0.78f), new Vector2(300, 96), "Play again", UiButton.MainColor, new Vector2(-170, 0), 40);
        continueButton = Ui.Button(Scene, "Continue", t, new Vector2(0.5f, 0.78f), new Vector2(300, 96), "Continue", new Rgba(90, 150, 215), new Vector2(170, 0), 40);
        playAgainButton.Clicked += () => GameManager.Instance?.RestartBonusLevel();
        continueButton.Clicked += () => GameManager.Instance?.ExitOnBonus();
        root.SetActive(false);
    }

    /// <summary>
    /// Turns the shared screen into the intro, without buttons, and calls onDone after 1.5 seconds.
    /// It does not hide itself; that is done through UiManagerNew.HideBonusLoading.
    /// </summary>
    public void StartLoading(Action onDone)
    {
        Show(true);
        if (titleText != null) titleText.Text = "Bonus level!";
        if (coinsText != null) coinsText.Text = "Run alone and grab what you can";
        playAgainButton?.GameObject.SetActive(false);
        continueButton?.GameObject.SetActive(false);
        StartCoroutine(Intro(onDone));
    }

    private IEnumerator<object?> Intro(Action onDone)
    {
        yield return new WaitForSeconds(1.5f);
        onDone();
    }

    /// <summary>
    /// Uses the same two texts as the intro and overwrites them, then brings back the buttons that
    /// StartLoading switched off.
    /// </summary>
    public void SetupPanel(int coins)
    {
        Show(true);
        if (titleText != null) titleText.Text = "Bonus complete!";
        if (coinsText != null) coinsText.Text = "Coins: " + coins.ToString(CultureInfo.InvariantCulture);
        playAgainButton?.GameObject.SetActive(true);
        continueButton?.GameObject.SetActive(true);
    }
}
