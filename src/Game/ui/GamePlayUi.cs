using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;
using LapRunners.Platform.ToolScripts;

namespace LapRunners.Game;

/// <summary>
/// The race screen: the lap counter with the final-lap banner, who is about to drop out (in that runner's
/// colour), the gold, the running time in time trial (<see cref="RaceTimePanel"/>), the live places and the start countdown. Everything
/// sits at the edges: the runners in the middle stay in view.
/// </summary>
public sealed class GamePlayUi : UiPanelBase
{
    public const float CountdownSize = 150f;

    public UiPanel? lapGo;
    public UiText? lapText;
    public UiPanel? eliminateGo;
    public UiText? eliminateText;
    public UiPanel? goldPanel;
    public UiText? goldText;
    public RaceTimePanel? raceTime;
    public FinalLapTextAnim? finalLapTextAnim;
    public int lastPlayerID = -1;
    public UiText? countdownText;
    public UiText? hintText;
    public RankingManager? ranking;
    private float popTime = 10f;
    private bool listeningGold;
    // Texts of the race made when it is set up, so a lap done or a change of the last place allocates nothing.
    private string[] lapTexts = [];
    private int shownLap;
    private readonly Dictionary<int, (string name, Rgba color, string text)> notices = new();

    protected override void Awake()
    {
        root = Ui.Root(Scene, "GamePlayRoot", Transform);
        var t = root.Transform;
        lapGo = Ui.Card(Scene, "LapGo", t, new Vector2(0.5f, 0f), new Vector2(230, 60), new Vector2(0, 44));
        lapGo.CornerRadius = 30;
        lapText = Ui.Fill(Scene, "Lap", lapGo.Transform, 38, "", 8);

        eliminateGo = Ui.Card(Scene, "EliminateGo", t, new Vector2(0.5f, 0f), new Vector2(520, 46), new Vector2(0, 108));
        eliminateGo.CornerRadius = 23;
        eliminateGo.Background = new Rgba(60, 20, 40, 190);
        eliminateText = Ui.Fill(Scene, "Eliminate", eliminateGo.Transform, 28, "", 6);
        eliminateText.RichText = true;
        eliminateGo.GameObject.SetActive(false);

        goldPanel = Ui.Card(Scene, "GoldPanel", t, new Vector2(1f, 0f), new Vector2(160, 52));
        goldPanel.Pivot = new Vector2(1f, 0f);
        goldPanel.Offset = new Vector2(-14, 14);
        goldPanel.CornerRadius = 26;
        Ui.Image(Scene, "Coin", goldPanel.Transform, new Vector2(0f, 0.5f), new Vector2(38, 38), UiColors.Gold, UiShape.Coin, new Vector2(27, 0));
        goldText = Ui.Text(Scene, "Gold", goldPanel.Transform, new Vector2(0f, 0.5f), new Vector2(100, 44), 32, "0", new Vector2(100, 0));
        goldText.Color = UiColors.Gold;

        countdownText = Ui.Text(Scene, "Countdown", t, new Vector2(0.5f, 0.4f), new Vector2(600, 220), CountdownSize, "", order: 50);
        countdownText.OutlineWidth = 9f;
        countdownText.Color = new Rgba(255, 200, 60);
        countdownText.ShrinkToFit = false;

        hintText = Ui.Text(Scene, "Hint", t, new Vector2(0.5f, 1f), new Vector2(600, 46), 28, "", new Vector2(0, -40));
        hintText.GameObject.SetActive(false);

        var banner = Ui.Panel(Scene, "FinalLap", t, new Vector2(0.5f, 0.3f), new Vector2(620, 110), Rgba.Transparent, order: 40);
        finalLapTextAnim = banner.AddComponent<FinalLapTextAnim>();
        finalLapTextAnim.Build("FINAL LAP");

        ranking = Scene.CreateObject("Ranking", t).AddComponent<RankingManager>();
        // The time trial's clock (shown from the countdown on in that mode only).
        raceTime = Scene.CreateObject("RaceTime", t).AddComponent<RaceTimePanel>();
        root.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (listeningGold) return;
        listeningGold = true;
        GameManager.GoldCountChanged += OnGold;
        MultiLanguageControl.OnLanguageChanged += Retranslate;
    }

    protected override void OnDisable()
    {
        if (!listeningGold) return;
        listeningGold = false;
        GameManager.GoldCountChanged -= OnGold;
        MultiLanguageControl.OnLanguageChanged -= Retranslate;
    }

    // A language picked in the settings during a race (from the pause screen): the race's texts were made
    // at its start, so they are made again and the ones on show rewritten.
    private void Retranslate()
    {
        if (lapTexts.Length == 0) return;
        int maxLap = lapTexts.Length - 1;
        PrepareTexts(maxLap);
        if (lapText != null && shownLap >= 1) lapText.Text = shownLap == maxLap ? MultiLanguageControl.GetText("finalLap") : LapText(shownLap, maxLap);
        if (hintText != null) hintText.Text = MultiLanguageControl.GetText("tapToJump");
        if (eliminateText != null && notices.TryGetValue(lastPlayerID, out var notice)) eliminateText.Text = notice.text;
    }

    private void OnGold(int gold) => goldText?.ShowNumber(gold);

    public override void Show(bool value)
    {
        base.Show(value);
        var gm = GameManager.Instance;
        if (!value) return;
        bool bonus = gm != null && gm.isBonusMode;
        bool showLap = gm == null || gm.gameMode == GameManager.GameMode.fixedLap || FirebaseController.ShowLapOnBR;
        if (bonus && FirebaseController.LapCountOnBonus < 2) showLap = false;
        lapGo?.GameObject.SetActive(showLap);
        SetLapCount(0, gm?.lapCount ?? 3);
        eliminateGo?.GameObject.SetActive(false);
        lastPlayerID = -1;
        if (gm != null) OnGold(gm.GoldCount);
        goldPanel?.GameObject.SetActive(FirebaseController.InGameGold || bonus);
        if (hintText != null) hintText.Text = MultiLanguageControl.GetText("tapToJump");
    }

    public void SetLapCount(int currentLap, int maxLap)
    {
        int n = currentLap + 1;
        if (n > maxLap || lapText == null) return;
        shownLap = n;
        lapText.Text = LapText(n, maxLap);
        if (n != maxLap) return;
        lapText.Text = MultiLanguageControl.GetText("finalLap");
        var gm = GameManager.Instance;
        if (gm != null && gm.isBonusMode && FirebaseController.LapCountOnBonus < 2) return;
        finalLapTextAnim?.StartAnimation();
    }

    public void SetEliminateInfo(int playerID, string playerName, Rgba color)
    {
        if (eliminateText == null || eliminateGo == null) return;
        if (!eliminateGo.GameObject.ActiveSelf) eliminateGo.GameObject.SetActive(true);
        // Called every frame while the place holds: the text is built only when the runner changes.
        if (playerID == lastPlayerID) return;
        lastPlayerID = playerID;
        if (notices.TryGetValue(playerID, out var known) && known.name == playerName && known.color == color)
        {
            eliminateText.Text = known.text;
            return;
        }
        bool user = GameManager.Instance?.UserRunner is { } u && u.playerID == playerID;
        eliminateText.Text = EliminateNotice(playerName, color, user);
        notices[playerID] = (playerName, color, eliminateText.Text);
    }

    private string LapText(int lap, int maxLap)
    {
        if (lapTexts.Length != maxLap + 1)
        {
            lapTexts = new string[maxLap + 1];
            for (int k = 0; k <= maxLap; k++) lapTexts[k] = MultiLanguageControl.FormatTwo("lapOf", Ui.Number(k), Ui.Number(maxLap));
        }
        return lapTexts[Math.Clamp(lap, 0, maxLap)];
    }

    /// <summary>The race's texts: its lap counter and every runner's elimination notice.</summary>
    public void PrepareTexts(int maxLap)
    {
        lapTexts = [];
        LapText(1, maxLap);
        notices.Clear();
        var gm = GameManager.Instance;
        if (gm == null) return;
        var user = gm.UserRunner;
        foreach (var p in gm.players)
        {
            if (!p.PlayerIsActive()) continue;
            notices[p.playerID] = (p.GetPlayerName(), p.playerColor, EliminateNotice(p.GetPlayerName(), p.playerColor, p == user));
        }
    }

    /// <summary>
    /// The notice for the runner in last place, the one the lap line will put out unless it overtakes: the
    /// name in the runner's colour, shown as typed, markup and all. The user's own runner gets a sentence of
    /// its own ("You are in last place!"): its default name is "You", which reads wrong in the runners' sentence.
    /// </summary>
    public static string EliminateNotice(string playerName, Rgba color, bool user = false)
    {
        string open = "<color=#" + color.R.ToString("X2") + color.G.ToString("X2") + color.B.ToString("X2") + ">";
        if (user) return open + RichText.Escape(MultiLanguageControl.GetText("youAreLast")) + "</color>";
        return MultiLanguageControl.Format("eliminateText", "*", open + RichText.Escape(playerName) + "</color>");
    }

    public void HideEliminateNotice()
    {
        lastPlayerID = -1;
        eliminateGo?.GameObject.SetActive(false);
    }

    public void Instance_OnTimeChanged(float t) => raceTime?.Instance_OnTimeChanged(t);

    /// <summary>The countdown picture: "3", "2", "1", "GO", or none.</summary>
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
            // A new race: the counter, the notice and the banner start afresh.
            var gm = GameManager.Instance;
            PrepareTexts(gm?.lapCount ?? 3);
            SetLapCountQuietly(gm?.lapCount ?? 3);
            HideEliminateNotice();
            finalLapTextAnim?.ResetAnimation();
            hintText?.GameObject.SetActive(gm?.UserRunner == null || Values.GameCount < 3);
        }
        countdownText.Text = text == "GO" ? MultiLanguageControl.GetText("go") : text;
        countdownText.Color = text == "GO" ? UiColors.Win : new Rgba(255, 200, 60);
        popTime = 0f;
    }

    // The counter at lap 1 without the one-lap race's banner (the panel's show already started it).
    private void SetLapCountQuietly(int maxLap)
    {
        if (lapText == null || maxLap <= 1) return;
        shownLap = 1;
        lapText.Text = LapText(1, maxLap);
    }

    private bool? narrowLayout;

    // A narrow window has no room beside the live places: the lap counter goes to the right corner (the
    // gold under it) and the notice under the places.
    private void Layout()
    {
        var screen = new Vector2(Scene.Input.ScreenWidth, Scene.Input.ScreenHeight);
        bool narrow = screen.X / UiElement.Scale(screen) < 900f;
        if (narrowLayout == narrow || lapGo == null || eliminateGo == null || goldPanel == null) return;
        narrowLayout = narrow;
        lapGo.Anchor = narrow ? new Vector2(1f, 0f) : new Vector2(0.5f, 0f);
        lapGo.Pivot = narrow ? new Vector2(1f, 0f) : new Vector2(0.5f, 0.5f);
        lapGo.Offset = narrow ? new Vector2(-14, 14) : new Vector2(0, 44);
        goldPanel.Offset = narrow ? new Vector2(-14, 84) : new Vector2(-14, 14);
        eliminateGo.Offset = new Vector2(0, narrow ? 60 + GameManager.MaxRunners * 44 : 108);
    }

    protected override void Update()
    {
        Layout();
        if (countdownText == null || popTime > 1f) return;
        popTime += Time.DeltaTime;
        // Each number pops in large and settles.
        float k = popTime < 0.2f ? 1.6f - 0.6f * (popTime / 0.2f) : 1f;
        countdownText.DrawScale = k;
        countdownText.Alpha = popTime < 0.75f ? 1f : Math.Max(0f, 1f - (popTime - 0.75f) / 0.25f);
    }
}

/// <summary>The final-lap banner: its letters scale in one after another, then it clears.</summary>
public sealed class FinalLapTextAnim : Behaviour
{
    public AnimationScript? _animationScript;
    public List<UiText> letters = new();
    public UiText? finalLapTextForeign;
    public Curve animationCurve = new((0f, 0f), (0.7f, 1.15f), (1f, 1f));
    public float animationSpeed = 5f;
    public float waitForSecondsToRemoveText = 2f;
    public bool _isCurrentLangEnglish = true;
    [NotCopied] private Coroutine? removal;
    [NotCopied] private DelayedCall? removeLater;
    private bool built;
    private Languages shownLanguage;

    /// <summary>Makes the letters of the English banner and the text of the others under this object.</summary>
    public void Build(string word)
    {
        letters = Ui.Letters(Scene, "Letters", Transform, new Vector2(0.5f, 0.5f), word, 96, UiColors.Gold, order: 40);
        foreach (var l in letters)
        {
            l.OutlineColor = new Rgba(150, 60, 10);
            l.OutlineWidth = 8;
        }
        finalLapTextForeign = Ui.Fill(Scene, "Foreign", Transform, 84);
        finalLapTextForeign.Color = UiColors.Gold;
        finalLapTextForeign.OutlineWidth = 7;
        finalLapTextForeign.Order = 40;
        Setup();
    }

    protected override void Start() => Setup();

    private void Setup()
    {
        if (built) return;
        built = true;
        // Made ahead: the first final lap allocates nothing.
        removal = KeptRoutine();
        removeLater = new DelayedCall(ResetAnimation);
        _animationScript = GameObject.AddComponent<AnimationScript>();
        _animationScript.animationCurve = animationCurve;
        _animationScript.loopType = LoopType.Once;
        _animationScript.animatePhysics = false;
        _animationScript.autoStart = false;
        ApplyLanguage();
    }

    // English pops letter by letter, other languages as one text; redone when the language has changed
    // since (the settings), so the banner never shows the language the game started in.
    private void ApplyLanguage()
    {
        shownLanguage = MultiLanguageControl.CurrentLanguage;
        _isCurrentLangEnglish = MultiLanguageControl.IsEnglish;
        _animationScript!.speedFactor = _isCurrentLangEnglish ? animationSpeed : animationSpeed * 0.5f;
        _animationScript.animations.Clear();
        if (_isCurrentLangEnglish)
        {
            for (int i = 0; i < letters.Count; i++) _animationScript.animations.Add(AnimationData.ScaleIn(letters[i].Transform, 0.2f + 0.5f * i));
        }
        else if (finalLapTextForeign != null)
        {
            _animationScript.animations.Add(AnimationData.ScaleIn(finalLapTextForeign.Transform, 0.5f));
        }
        // A script already under way only initialises the entries it started with.
        foreach (var a in _animationScript.animations) a.Init(_animationScript, false);
        if (finalLapTextForeign != null)
        {
            finalLapTextForeign.Text = MultiLanguageControl.GetText("finalLap");
            finalLapTextForeign.GameObject.SetActive(!_isCurrentLangEnglish);
        }
        foreach (var l in letters) l.GameObject.SetActive(_isCurrentLangEnglish);
        _animationScript.ResetAnimation();
    }

    /// <summary>Seconds from the start until the banner clears.</summary>
    public float Duration => (_isCurrentLangEnglish ? 0.2f + 0.5f * letters.Count : 0.5f) / animationSpeed + waitForSecondsToRemoveText;

    public bool IsPlaying => _animationScript is { IsRunning: true };

    public void StartAnimation()
    {
        Setup();
        if (shownLanguage != MultiLanguageControl.CurrentLanguage) ApplyLanguage();
        _animationScript!.ResetAnimation();
        _animationScript.StartAnimation();
        StartCoroutine((removeLater ??= new DelayedCall(ResetAnimation)).After(Duration), ref removal);
    }

    public void ResetAnimation()
    {
        Setup();
        _animationScript!.ResetAnimation();
    }
}
