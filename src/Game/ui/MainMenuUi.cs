/*
 * Builds the whole menu hidden in Awake, connects buttons and game events in Start, and rereads
 * gold, season and bonus state whenever Show(true) is called. Events keep single parts current in
 * between: gold while the component is enabled, season, language and loading until it is
 * destroyed. Update works only while the root is active; it places the widgets for the window's
 * width, follows the records switch and runs the bonus title's animation. The store replaces only
 * the main panel, while the new-map popup hangs beside that panel under the same root.
 */
using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>
/// The main menu: the nickname, gold, the season bar (or the bonus title when a bonus level is due), the
/// new-map notice with the map's picture, the big Play button, the store and records buttons and the
/// privacy links.
/// </summary>
public sealed class MainMenuUi : UiPanelBase
{
    public UiButton? priBtn;
    public UiButton? ageBtn;
    public ProgressBarScript? progressBarScript;
    public UiInputField? nicknameInputField;
    public UiButton? playButton;
    public UiPanel? mainPanel;
    public UiPanel? popupPanel;
    public UiImage? newMapPopupImage;
    public UiText? newMapPopupCaption;
    public UiButton? popupOkButton;
    public UiButton? openStoreButton;
    public UiButton? closeStoreButton;
    public UiButton? recordButton;
    /// <summary>
    /// May be assigned before Start, which searches the scene for a StoreUi only when this is still
    /// null.
    /// </summary>
    public GameObject? storePanel;
    public GameObject? bonusLevelTitle;
    public List<UiText> bonusLevelLetters = new();
    public UiText? bonusLevelTitleForeign;
    public UiText? goldText;
    public UiText? titleText;
    public UiText? seasonText;
    public UiText? stageText;
    public UiPanel? seasonCard;
    public GameObject? mainCamera;
    private UiPanel? goldCard;
    private UiPanel? buttonRow, linkRow;
    /// <summary>
    /// True while OnGold is subscribed, so a repeated enable or disable cannot add or remove the
    /// handler twice.
    /// </summary>
    private bool listening;
    /// <summary>
    /// Seconds since the bonus title began to pop in. Update leaves the letters alone above 3, so
    /// the starting 10 means no animation until CheckForBonusLevel sets it to 0.
    /// </summary>
    private float bonusPop = 10f;

    protected override void Awake()
    {
        root = Ui.Root(Scene, "MainMenuRoot", Transform);
        var t = root.Transform;
        Ui.Shade(Scene, t, new Rgba(20, 40, 90, 70));
        mainPanel = Ui.Root(Scene, "MainPanel", t).GetComponent<UiPanel>()!;
        var m = mainPanel.Transform;

        titleText = Ui.Text(Scene, "Title", m, new Vector2(0.5f, 0f), new Vector2(600, 90), 76, "LAP RUNNERS", new Vector2(0, 62));
        titleText.OutlineWidth = 6;
        titleText.OutlineColor = new Rgba(30, 50, 110);

        goldCard = Ui.Card(Scene, "GoldCard", m, new Vector2(1f, 0f), new Vector2(170, 52));
        goldCard.Pivot = new Vector2(1f, 0f);
        goldCard.Offset = new Vector2(-14, 14);
        // Half of the card's height of 52, which makes its ends fully round.
        goldCard.CornerRadius = 26;
        Ui.Image(Scene, "Coin", goldCard.Transform, new Vector2(0f, 0.5f), new Vector2(40, 40), UiColors.Gold, UiShape.Coin, new Vector2(28, 0));
        goldText = Ui.Text(Scene, "Gold", goldCard.Transform, new Vector2(0f, 0.5f), new Vector2(110, 44), 32, "0", new Vector2(108, 0));
        goldText.Color = UiColors.Gold;

        nicknameInputField = Ui.Element<UiInputField>(Scene, "Nickname", m, new Vector2(0.5f, 0f), new Vector2(340, 54), new Vector2(0, 140));
        nicknameInputField.MaxLength = 12;

        seasonCard = Ui.Card(Scene, "SeasonCard", m, new Vector2(0.5f, 0f), new Vector2(620, 150), new Vector2(0, 255));
        seasonText = Ui.Text(Scene, "Season", seasonCard.Transform, new Vector2(0.5f, 0f), new Vector2(560, 44), 34, "", new Vector2(0, 28));
        progressBarScript = ProgressBarScript.Create(Scene, seasonCard.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 4));
        stageText = Ui.Text(Scene, "Stage", seasonCard.Transform, new Vector2(0.5f, 1f), new Vector2(560, 36), 26, "", new Vector2(0, -24));
        stageText.Color = UiColors.Pale;

        // Same anchor, size and offset as the season card, since CheckForBonusLevel shows one in
        // place of the other. Layout must move both alike.
        bonusLevelTitle = Ui.Panel(Scene, "BonusTitle", m, new Vector2(0.5f, 0f), new Vector2(620, 150), Rgba.Transparent, new Vector2(0, 255));
        bonusLevelLetters = Ui.Letters(Scene, "BonusLetters", bonusLevelTitle.Transform, new Vector2(0.5f, 0.5f), "BONUS LEVEL", 70, UiColors.Gold);
        bonusLevelTitleForeign = Ui.Fill(Scene, "BonusTitleForeign", bonusLevelTitle.Transform, 64);
        bonusLevelTitleForeign.Color = UiColors.Gold;

        // Buttons get empty labels here; SetTexts fills them in the current language from Start
        // on.
        playButton = Ui.Button(Scene, "Play", m, new Vector2(0.5f, 1f), new Vector2(320, 108), "", UiButton.MainColor, new Vector2(0, -200), 58);
        playButton.DefaultFocus = true;

        var row = Ui.Line(Scene, "Buttons", m, LayoutAxis.Horizontal, new Vector2(0.5f, 1f), new Vector2(620, 64), 24, new Vector2(0, -92));
        buttonRow = row.GetComponent<UiPanel>();
        openStoreButton = Ui.Button(Scene, "Store", row.Transform, new Vector2(0.5f, 0.5f), new Vector2(200, 64), "", UiButton.BlueColor, fontSize: 30);
        recordButton = Ui.Button(Scene, "Records", row.Transform, new Vector2(0.5f, 0.5f), new Vector2(200, 64), "", UiButton.BlueColor, fontSize: 30);

        var links = Ui.Line(Scene, "Links", m, LayoutAxis.Horizontal, new Vector2(0.5f, 1f), new Vector2(620, 36), 16, new Vector2(0, -30));
        linkRow = links.GetComponent<UiPanel>();
        priBtn = Ui.Button(Scene, "Privacy", links.Transform, new Vector2(0.5f, 0.5f), new Vector2(150, 36), "", UiButton.CalmColor, fontSize: 20);
        ageBtn = Ui.Button(Scene, "Age", links.Transform, new Vector2(0.5f, 0.5f), new Vector2(150, 36), "", UiButton.CalmColor, fontSize: 20);

        BuildPopup(t);
        root.SetActive(false);
    }

    /// <summary>
    /// The popup is a child of the root rather than of the main panel, so hiding the main panel for
    /// the store does not hide it. The orders stack it: shade 20, card 21, contents 22, and the map
    /// number 23 over the picture.
    /// </summary>
    private void BuildPopup(Transform t)
    {
        popupPanel = Ui.Root(Scene, "NewMapPopup", t).GetComponent<UiPanel>()!;
        popupPanel.Order = 20;
        popupPanel.BlocksPointer = true;
        popupPanel.Back = ClosePopup;
        Ui.Shade(Scene, popupPanel.Transform, UiColors.Shade).Order = 20;
        var card = Ui.Card(Scene, "Card", popupPanel.Transform, new Vector2(0.5f, 0.5f), new Vector2(520, 440), order: 21);
        card.Background = UiColors.DialogCard;
        var caption = Ui.Text(Scene, "Caption", card.Transform, new Vector2(0.5f, 0f), new Vector2(480, 60), 44, "", new Vector2(0, 46), 22);
        caption.Color = UiColors.Win;
        newMapPopupCaption = caption;
        newMapPopupImage = Ui.Image(Scene, "MapImage", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(400, 225), new Rgba(120, 190, 255), offset: new Vector2(0, -8), order: 22);
        newMapPopupImage.CornerRadius = 16;
        newMapPopupImage.Outline = Rgba.White;
        newMapPopupImage.OutlineWidth = 4;
        mapNumberText = Ui.Fill(Scene, "MapNumber", newMapPopupImage.Transform, 48);
        mapNumberText.Order = 23;
        popupOkButton = Ui.Button(Scene, "Ok", card.Transform, new Vector2(0.5f, 1f), new Vector2(220, 76), "", UiButton.MainColor, new Vector2(0, -58), 36, 22);
        popupOkButton.DefaultFocus = true;
        popupOkButton.Clicked += ClosePopup;
        popupPanel.GameObject.SetActive(false);
    }

    /// <summary>
    /// Stands in for a missing picture; ShowNewMapPopup empties it when there is one.
    /// </summary>
    private UiText? mapNumberText;

    protected override void Start()
    {
        priBtn!.Clicked += () => AdsMgr.ShowPrivacyDialog(0);
        ageBtn!.Clicked += () => AdsMgr.ShowPrivacyDialog(1);
        mainCamera = Scene.Find("Main Camera");
        // Inactive objects are searched too, because the store may be hidden at this moment.
        storePanel ??= Scene.FindObjectOfType<StoreUi>(includeInactive: true)?.GameObject;
        nicknameInputField!.Text = GameManager.Instance?.GetPlayerName() ?? "";
        nicknameInputField.EndEdit += OnNicknameEdited;
        playButton!.Clicked += () =>
        {
            AdsMgr.RequestNativeInterstitialAd(null);
            GameManager.StartSearching();
        };
        recordButton!.Clicked += () =>
        {
            var ui = UiManagerNew.Instance;
            ui?.ShowPanel(UiManagerNew.UiPanelType.WorldRecord);
            ui?.worldRecordUi?.ShowList();
        };
        openStoreButton!.Clicked += OpenStore;
        StoreManager.Instance?.InitializeStore();
        // Puts the menu in a known state: main panel on, store closed. It has to come after the
        // store panel was looked up above.
        CloseStore();
        // The subscriptions from here on use named methods, unlike the button lambdas, because
        // OnDestroy must remove the very same handlers. A new one here needs its counterpart
        // there, or the event goes on calling a destroyed menu.
        GameManager.LoadingFinishedEvent += OnLoadingFinished;
        var seasons = SeasonManager.Instance;
        seasons.OnStageCompleted += OnSeasonChanged;
        seasons.OnSeasonFailed += OnSeasonChanged;
        seasons.OnSeasonCompleted += OnSeasonChanged;
        SetTexts();
        MultiLanguageControl.OnLanguageChanged += OnLanguageChanged;
    }

    // A language picked in the settings, which open over the menu: the menu behind them changes at once.
    private void OnLanguageChanged()
    {
        SetTexts();
        RefreshSeason();
        // Passes on the present state instead of calling CheckForBonusLevel, so the title changes
        // between letters and single text without starting its animation again.
        ShowBonusTitle(bonusLevelTitle?.ActiveSelf ?? false);
        // The default name is a word of the language ("You", "Du"); a typed one stays.
        if (!Prefs.HasKey("nickname") && nicknameInputField != null) nicknameInputField.Text = GameManager.Instance?.GetPlayerName() ?? "";
    }

    protected override void OnDestroy()
    {
        GameManager.LoadingFinishedEvent -= OnLoadingFinished;
        MultiLanguageControl.OnLanguageChanged -= OnLanguageChanged;
        var seasons = SeasonManager.Instance;
        seasons.OnStageCompleted -= OnSeasonChanged;
        seasons.OnSeasonFailed -= OnSeasonChanged;
        seasons.OnSeasonCompleted -= OnSeasonChanged;
    }

    /// <summary>
    /// Gold changes are missed while the component is disabled; Show makes up for that by reading
    /// the count itself.
    /// </summary>
    protected override void OnEnable()
    {
        if (listening) return;
        listening = true;
        GameManager.GoldCountChanged += OnGold;
    }

    protected override void OnDisable()
    {
        if (!listening) return;
        listening = false;
        GameManager.GoldCountChanged -= OnGold;
    }

    /// <summary>
    /// Covers a menu that was shown before loading ended: Show left its Play button disabled then.
    /// </summary>
    private void OnLoadingFinished()
    {
        recordButton?.GameObject.SetActive(RecordSettings.ShowRecordsButton);
        if (playButton != null) playButton.Interactable = true;
    }

    /// <summary>
    /// Runs when editing of the field ends. The name is trimmed before it is compared and stored,
    /// so "  Ann " is saved as "Ann", and a field of blanks counts as emptied.
    /// </summary>
    private void OnNicknameEdited(string text)
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        var name = text.Trim();
        // An emptied field keeps the name the user had.
        if (name.Length == 0)
        {
            nicknameInputField!.Text = gm.GetPlayerName();
            return;
        }
        nicknameInputField!.Text = name;
        // Passing through the field leaves the default name a word of the language, not a typed name.
        if (!Prefs.HasKey("nickname") && name == gm.GetPlayerName()) return;
        gm.SavePlayerName(name);
    }

    private void OnGold(int gold)
    {
        if (goldText != null) goldText.Text = Ui.Number(gold);
    }

    /// <summary>
    /// The event's number is not needed, as RefreshSeason reads the current values from
    /// SeasonManager.
    /// </summary>
    private void OnSeasonChanged(int _) => RefreshSeason();

    /// <summary>
    /// Needs the widgets from Awake, which it uses without null checks. It runs in Start and again
    /// at each language change, so a new fixed label of this menu belongs here.
    /// </summary>
    private void SetTexts()
    {
        playButton!.Label = MultiLanguageControl.GetText("play");
        openStoreButton!.Label = MultiLanguageControl.GetText("store");
        recordButton!.Label = MultiLanguageControl.GetText("records");
        priBtn!.Label = MultiLanguageControl.GetText("privacy");
        ageBtn!.Label = MultiLanguageControl.GetText("ageRating");
        nicknameInputField!.Placeholder = MultiLanguageControl.GetText("nickname");
        popupOkButton!.Label = MultiLanguageControl.GetText("ok");
        newMapPopupCaption!.Text = MultiLanguageControl.GetText("newMapUnlocked");
        bonusLevelTitleForeign!.Text = MultiLanguageControl.GetText("bonusLevel");
    }

    /// <summary>The season's number and the stored stage (also right after a loss resets it).</summary>
    public void RefreshSeason()
    {
        var seasons = SeasonManager.Instance;
        if (seasonText != null) seasonText.Text = MultiLanguageControl.Format("season", "*", Ui.Number(seasons.CurrentSeason));
        if (stageText != null)
        {
            // The stored stage counts from 0 and the shown one from 1, capped at the season's
            // length: with 5 stages, stored 2 shows 3, and stored 5 shows 5 rather than 6.
            stageText.Text = MultiLanguageControl.FormatTwo("stageOf", Ui.Number(Math.Min(seasons.CurrentStage + 1, seasons.StageCountInCurrentSeason)),
                Ui.Number(seasons.StageCountInCurrentSeason));
        }
        // A fill animation under way is left to finish instead of being refreshed in the middle.
        if (progressBarScript != null && !progressBarScript.FillAnimRunning) progressBarScript.Refresh();
    }

    /// <summary>
    /// Returns what stands in the field, even if it is empty or not saved yet; the stored name is
    /// used only when the field has no text object to give.
    /// </summary>
    public string GetUserName() => nicknameInputField?.Text ?? GameManager.Instance?.GetPlayerName() ?? "";

    public override void Show(bool value)
    {
        base.Show(value);
        if (!value) return;
        // Back from the store (it closes itself into the menu).
        mainPanel?.GameObject.SetActive(true);
        var gm = GameManager.Instance;
        if (gm != null) OnGold(gm.GoldCount);
        // Play waits for the loading flag; without a loading panel there is nothing to wait for
        // and it is enabled.
        if (playButton != null) playButton.Interactable = UiManagerNew.Instance?.loadingPanel?.isLoadingFinished ?? true;
        RefreshSeason();
        CheckForBonusLevel();
        if (gm != null && gm.showMapPopup) ShowNewMapPopup(GetUnlockedMapID());
    }

    /// <summary>The notice of a newly opened map with its picture (a painted card until the map has a picture).</summary>
    public void ShowNewMapPopup(int mapId)
    {
        var gm = GameManager.Instance;
        // Cleared before the checks below, so one unlock gives one notice and not another at every
        // Show.
        if (gm != null) gm.showMapPopup = false;
        if (popupPanel == null || newMapPopupImage == null) return;
        // The records screen's picture comes first, then the course thumbnail. If both are null,
        // the card is painted with MapColor and carries the map's number.
        var picture = UiManagerNew.Instance?.worldRecordUi?.SpriteOf(mapId) ?? CourseThumbnails.For(mapId);
        newMapPopupImage.Texture = picture;
        // White leaves the picture's own colours unchanged.
        newMapPopupImage.Color = picture != null ? Rgba.White : MapColor(mapId);
        // Map ids count from 0 and players see them from 1, so id 3 is shown as 4.
        if (mapNumberText != null) mapNumberText.Text = picture != null ? "" : MultiLanguageControl.Format("map", "*", Ui.Number(mapId + 1));
        popupPanel.GameObject.SetActive(true);
        // Gives the fade a fixed start, also when an earlier closing fade has left another value.
        popupPanel.Alpha = 0f;
        popupPanel.FadeTo(1f, 0.2f);
        Scene.Ui.Focus(popupOkButton);
    }

    private static Rgba MapColor(int mapId)
    {
        Rgba[] palette = [new(92, 170, 255), new(255, 150, 90), new(120, 210, 130), new(190, 130, 240), new(255, 200, 80)];
        // The second remainder keeps the index in range for negative ids, as C# gives -1 % 5 = -1:
        // id -1 becomes 4, and id 7 becomes 2. GetUnlockedMapID does return -1 for an empty map
        // list.
        return palette[((mapId % palette.Length) + palette.Length) % palette.Length];
    }

    private void ClosePopup() => popupPanel?.FadeTo(0f, 0.15f, deactivateWhenDone: true);

    /// <summary>
    /// The half-way limit makes this false early in the opening fade and again late in the closing
    /// one, although the object is still active then.
    /// </summary>
    public bool PopupShown => popupPanel != null && popupPanel.GameObject.ActiveSelf && popupPanel.Alpha > 0.5f;

    // The store moves the camera to its own studio and back, so the camera stays on.
    public void OpenStore()
    {
        // Checked before the menu is hidden, so without a store the player is not left with an
        // empty screen.
        if (storePanel == null) return;
        mainPanel?.GameObject.SetActive(false);
        storePanel.SetActive(true);
        storePanel.GetComponent<UiPanelBase>()?.Show(true);
    }

    public void CloseStore()
    {
        // Done before the null check, so the menu comes back even when there is no store.
        mainPanel?.GameObject.SetActive(true);
        if (storePanel == null) return;
        var panel = storePanel.GetComponent<UiPanelBase>();
        // A store with a panel component closes through its own Show; a plain object is just
        // switched off.
        if (panel != null) panel.Show(false);
        else storePanel.SetActive(false);
    }

    /// <summary>
    /// Swaps the season card for the bonus title when a bonus level is due, and restarts the
    /// letters' animation on each such call.
    /// </summary>
    public void CheckForBonusLevel()
    {
        bool bonus = GameManager.Instance?.ShouldGoBonusMode() ?? false;
        seasonCard?.GameObject.SetActive(!bonus);
        bonusLevelTitle?.SetActive(bonus);
        ShowBonusTitle(bonus);
        if (bonus) bonusPop = 0f;
    }

    // English spells the title letter by letter, other languages show it as one text.
    private void ShowBonusTitle(bool bonus)
    {
        bool english = MultiLanguageControl.IsEnglish;
        foreach (var l in bonusLevelLetters) l.GameObject.SetActive(bonus && english);
        bonusLevelTitleForeign?.GameObject.SetActive(bonus && !english);
    }

    protected override void Update()
    {
        if (root == null || !root.ActiveSelf) return;
        Layout();
        // The settings' time-trial switch shows or hides the records button at once.
        bool records = RecordSettings.ShowRecordsButton;
        if (recordButton != null && recordButton.GameObject.ActiveSelf != records) recordButton.GameObject.SetActive(records);
        // Long after the end: letter index 10 would finish at 0.08 * 10 + 0.25 = 1.05 seconds.
        if (bonusPop > 3f) return;
        // The bonus title's letters pop in one after another.
        bonusPop += Time.UnscaledDeltaTime;
        for (int i = 0; i < bonusLevelLetters.Count; i++)
        {
            // Letter i starts 0.08 * i seconds in and grows for 0.25 seconds. At 0.285 seconds
            // letter 2 has k = 0.5 and scale 0.5 * 1.125 = 0.5625. The curve starts fast, slows
            // down and reaches 1 without passing it.
            float k = Math.Clamp((bonusPop - 0.08f * i) / 0.25f, 0f, 1f);
            bonusLevelLetters[i].DrawScale = k < 1f ? k * (1.25f - 0.25f * k) : 1f;
        }
    }

    // In a narrow window the title moves down below the gold card.
    private void Layout()
    {
        // Runs every frame, so a resized window is followed at once. The offsets below overwrite
        // those given in Awake, so a widget moved there must be moved here too.
        var screen = new Vector2(Scene.Input.ScreenWidth, Scene.Input.ScreenHeight);
        // Dividing by the interface scale gives the width in layout units: 1600 pixels at scale 2
        // are 800 units, which is narrow.
        bool narrow = screen.X / UiElement.Scale(screen) < 1000f;
        float drop = narrow ? 52f : 0f;
        if (titleText != null) titleText.Offset = new Vector2(0, 62 + drop);
        if (nicknameInputField != null) nicknameInputField.Offset = new Vector2(0, 140 + drop);
        if (seasonCard != null) seasonCard.Offset = new Vector2(0, 255 + drop);
        if (bonusLevelTitle != null) bonusLevelTitle.GetComponent<UiPanel>()!.Offset = new Vector2(0, 255 + drop);
        // The bottom row moves up clear of the settings button in the corner.
        float lift = narrow ? 70f : 0f;
        if (playButton != null) playButton.Offset = new Vector2(0, -200 - lift);
        if (buttonRow != null) buttonRow.Offset = new Vector2(0, -92 - lift);
        if (linkRow != null) linkRow.Offset = new Vector2(0, -30 - lift);
    }

    /// <summary>
    /// Takes the first map in list order that is not completed. The list's numbers are one above
    /// the completed ids: with 1, 2, 3 listed and id 0 completed, the result is 1. With all
    /// completed it is the last index, here 2; without a GameManager it is 0.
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

    public void SetClick() => AdsMgr.RequestNativeInterstitialAd(null);

    public void TipsClick() => AdsMgr.RequestNativeInterstitialAd(null);

    public void StoreClick() => AdsMgr.RequestNativeInterstitialAd(null);

    public void OKClick() { }

    /// <summary>Lets a tool press the button as a player would.</summary>
    public void OnLoaded()
    {
        // Does not look at the loading flag, so the button is usable even before loading has
        // ended.
        if (playButton != null) playButton.Interactable = true;
    }
}
