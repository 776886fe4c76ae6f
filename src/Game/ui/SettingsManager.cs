using System.Globalization;
using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>
/// The development and presentation panel (F2, or open from the start with --dev): switches that
/// override configuration values, maps by hand, themes and backgrounds, the camera distance, a race
/// alone. While it exists in the scene the readers named on each field use it instead of the
/// configuration; it starts from the configuration's values, so opening it changes nothing by itself.
/// Its labels are for the developer and stay in English.
/// </summary>
public sealed class SettingsManager : Behaviour
{
    private const int Order = 800;

    public static SettingsManager? instance => SharedObjects.Find<SettingsManager>();

    /// <summary>The orchestrator keeps its hand-picked level index instead of choosing a map.</summary>
    public bool useCustomMap;
    public UiText? distanceText;
    /// <summary>The orchestrator does not change the theme when a race starts.</summary>
    public bool useCustomTheme;
    /// <summary>Courses show their decoration props.</summary>
    public bool useProps;
    /// <summary>The theme manager ignores background-type changes.</summary>
    public bool useCustomBG;
    /// <summary>Read by the runners instead of the configuration's elimination-notice switch.</summary>
    public bool showEliminatePlayer;
    /// <summary>The last shadow choice.</summary>
    public bool showShadow;
    /// <summary>Read by the runners instead of the configuration's crown and skull switch.</summary>
    public bool showIndicator;
    /// <summary>The orchestrator picks from the presentation levels.</summary>
    public bool useMarketingMaps;
    public UiText? aiLevelText;
    public UiText? marketingMapText;
    public int marketingMapID;
    public int marketingLevelCount;
    public int bgIndex;
    /// <summary>The next race has a single runner.</summary>
    public bool isOnePlayer;

    public UiPanel? panel;
    private readonly List<(UiButton button, string label, Func<bool> value)> toggles = new();
    private float cameraDistance;

    protected override void Awake()
    {
        Scene.Shared.Set(this);
        Build();
    }

    protected override void Start()
    {
        // From the configuration as it is now (applied at the first frame), so the panel changes nothing by appearing.
        var gm = GameManager.Instance;
        useCustomMap = gm?.useCustomMap ?? false;
        showEliminatePlayer = FirebaseController.ShowEliminatePlayer;
        showShadow = FirebaseController.ShadowOnStatus;
        showIndicator = FirebaseController.IndicatorOn;
        cameraDistance = PlayerSettings.CameraDistance;
        if (distanceText != null) distanceText.Text = "Camera distance: " + cameraDistance.ToString(CultureInfo.InvariantCulture);
        Refresh();
        marketingLevelCount = gm?.marketingLevels.Count ?? 0;
        if (marketingMapText != null) marketingMapText.Text = "Map " + (marketingMapID + 1).ToString(CultureInfo.InvariantCulture);
        gm?.CombineMarketingLevelsAndNormalLevels();
    }

    protected override void OnEnable()
    {
        if (aiLevelText != null) aiLevelText.Text = "AI Level: " + AILevels.Instance().CurrentAILevel.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy() => Scene.Shared.Release(this);

    /// <summary>Shows or hides the panel (F2).</summary>
    public void Toggle()
    {
        if (panel == null) return;
        panel.GameObject.SetActive(!panel.GameObject.ActiveSelf);
        OnEnable();
        Refresh();
    }

    // ------------------------------------------------------------------ the panel's actions

    public void GoToNextMarketingMap()
    {
        marketingMapID = marketingLevelCount == 0 ? marketingMapID + 1 : (marketingMapID + 1) % marketingLevelCount;
        if (marketingMapText != null) marketingMapText.Text = "Map " + (marketingMapID + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void GoToPrevMarketingMap()
    {
        marketingMapID = Math.Max(0, marketingMapID - 1);
        if (marketingMapText != null) marketingMapText.Text = "Map " + (marketingMapID + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void ChangeCameraDistance(float value)
    {
        cameraDistance = value;
        if (distanceText != null) distanceText.Text = "Camera distance: " + value.ToString(CultureInfo.InvariantCulture);
        GameManager.Instance?.cameraFollower?.ChangeZDistance(value);
    }

    public void ChangeShadowStatus(bool isOn)
    {
        showShadow = isOn;
        RenderSettings.Current.Shadows = isOn;
    }

    public void ChangeGameMode(bool isOn)
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.gameMode = isOn ? GameManager.GameMode.battleRoyale : GameManager.GameMode.fixedLap;
        gm.defaultGameMode = gm.gameMode;
    }

    public void ChangeOldTheme(bool isOn) => FirebaseController.NewTheme = !isOn;

    public void ChangeTheme()
    {
        var themes = ThemeManager.Instance;
        if (themes == null) return;
        if (FirebaseController.NewTheme) themes.ChangeNewTheme();
        else themes.ChangeTheme();
    }

    /// <summary>Cycles the background planes: tiled, one colour, gradient.</summary>
    public void ChangeBG()
    {
        var themes = ThemeManager.Instance;
        int k = bgIndex % 3;
        if (themes != null)
        {
            themes.bgPlaneTileTexture?.SetActive(k == 0);
            themes.bgPlaneOneColor?.SetActive(k == 1);
            themes.bgPlaneGradinet?.SetActive(k == 2);
        }
        bgIndex += 1;
    }

    public void OnePlayerToggle(bool isOn)
    {
        isOnePlayer = isOn;
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.activePlayerCount = isOn ? 1 : gm.gameMode == GameManager.GameMode.fixedLap ? 5 : FirebaseController.BattleRoyalePlayerCount;
    }

    public void ChangeCustomMapStatus(bool isOn) => useCustomMap = isOn;
    public void ChangeCustomThemeStatus(bool isOn) => useCustomTheme = isOn;
    public void ChangeCustomBGStatus(bool isOn) => useCustomBG = isOn;
    public void ChangeUsePropsStatus(bool isOn) => useProps = isOn;
    public void ChangeEliminatePlayerStatus(bool isOn) => showEliminatePlayer = isOn;
    public void ChangeIndicatorStatus(bool isOn) => showIndicator = isOn;

    public void ChangeCustomMarketingMapStatus(bool isOn)
    {
        useMarketingMaps = isOn;
        if (isOn) useCustomBG = false;
    }

    // ------------------------------------------------------------------ the panel

    private void Build()
    {
        var go = Scene.CreateObject("DevPanel");
        panel = go.AddComponent<UiPanel>();
        panel.AnchorMin = new Vector2(0f, 0f);
        panel.AnchorMax = new Vector2(0f, 1f);
        panel.Pivot = new Vector2(0f, 0.5f);
        panel.Size = new Vector2(540, -20);
        panel.Offset = new Vector2(10, 0);
        panel.Background = new Rgba(20, 24, 40, 215);
        panel.CornerRadius = 14;
        panel.BlocksPointer = true;
        panel.Order = Order;
        var t = go.Transform;
        float y = 14;
        int column = 0;
        UiText Line(string name)
        {
            if (column == 1) NextRow();
            var text = Scene.CreateObject(name, t).AddComponent<UiText>();
            text.Anchor = new Vector2(0.5f, 0f);
            text.Pivot = new Vector2(0.5f, 0f);
            text.Offset = new Vector2(0, y);
            text.Size = new Vector2(500, 28);
            text.FontSize = 22;
            text.Order = Order + 1;
            y += 30;
            return text;
        }
        void NextRow()
        {
            column = 0;
            y += 46;
        }
        // Two columns of buttons.
        void Button(string label, Action clicked, UiButton[]? made = null)
        {
            var b = Scene.CreateObject(label, t).AddComponent<UiButton>();
            b.Anchor = new Vector2(0.5f, 0f);
            b.Pivot = new Vector2(0.5f, 0f);
            b.Offset = new Vector2(column == 0 ? -128 : 128, y);
            b.Size = new Vector2(248, 40);
            b.FontSize = 19;
            b.Color = UiButton.BlueColor;
            b.Label = label;
            b.Order = Order + 1;
            b.Clicked += () =>
            {
                clicked();
                Refresh();
            };
            if (made != null) made[0] = b;
            if (column == 1) NextRow();
            else column = 1;
        }
        void Toggle(string label, Func<bool> value, Action<bool> change)
        {
            var made = new UiButton[1];
            Button(label, () => change(!value()), made);
            toggles.Add((made[0], label, value));
        }

        Line("DevTitle").Text = "Development settings (F2)";
        aiLevelText = Line("AiLevel");
        Toggle("Custom map", () => useCustomMap, ChangeCustomMapStatus);
        Toggle("Marketing maps", () => useMarketingMaps, ChangeCustomMarketingMapStatus);
        Button("< map", () => GameManager.Instance?.GoToPreviousMap());
        Button("map >", () => GameManager.Instance?.GoToNextMap());
        marketingMapText = Line("MarketingMap");
        Button("< prev", GoToPrevMarketingMap);
        Button("next >", GoToNextMarketingMap);
        distanceText = Line("Distance");
        Button("- camera", () => ChangeCameraDistance(cameraDistance - 2f));
        Button("camera +", () => ChangeCameraDistance(cameraDistance + 2f));
        Line("Switches").Text = "";
        Toggle("Shadows", () => showShadow, ChangeShadowStatus);
        Toggle("Elimination race", () => GameManager.Instance?.defaultGameMode == GameManager.GameMode.battleRoyale, ChangeGameMode);
        Toggle("Old theme", () => !FirebaseController.NewTheme, ChangeOldTheme);
        Toggle("Custom theme", () => useCustomTheme, ChangeCustomThemeStatus);
        Button("Change theme", ChangeTheme);
        Toggle("Custom background", () => useCustomBG, ChangeCustomBGStatus);
        Button("Change background", ChangeBG);
        Toggle("Props", () => useProps, ChangeUsePropsStatus);
        Toggle("One player", () => isOnePlayer, OnePlayerToggle);
        Toggle("Elimination notice", () => showEliminatePlayer, ChangeEliminatePlayerStatus);
        Toggle("Indicator", () => showIndicator, ChangeIndicatorStatus);
        Button("+500 gold", () => GameManager.Instance?.AddGoldForSettings());
        go.SetActive(false);
        Refresh();
    }

    private void Refresh()
    {
        foreach (var (button, label, value) in toggles)
        {
            bool on = value();
            button.Label = label + (on ? ": on" : ": off");
            button.Color = on ? UiButton.MainColor : UiButton.BlueColor;
        }
    }
}

/// <summary>F2 opens the development panel (making it the first time) and closes it again.</summary>
public sealed class DevPanelKey : Behaviour
{
    /// <summary>Open the panel at the start (--dev).</summary>
    public bool openAtStart;

    protected override void Start()
    {
        if (openAtStart) Open();
    }

    protected override void Update()
    {
        if (Scene.Input.GetKeyDown(Key.F2)) Open();
    }

    private void Open()
    {
        if (SettingsManager.instance is { } dev) dev.Toggle();
        else Scene.CreateObject("DevSettings").AddComponent<SettingsManager>().Toggle();
    }
}
