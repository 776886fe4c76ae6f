/*
 * Builds the bonus level's result screen once, keeps it hidden, and refills it for each result.
 * SetupPanel stores the gold total and restarts the clock that Update uses to count the number up
 * from zero. Awake has to run before SetupPanel, because the texts and buttons it creates are then
 * used without null checks. The buttons only pass control on, to the ad request or to GameManager.
 */
using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>The bonus level's result: the gold collected counts up; race again after a rewarded video, or leave.</summary>
public sealed class BonusFinishUi : UiPanelBase
{
    public UiText? goldCount;
    public UiButton? raceAgainButton;
    public UiButton? exitButton;
    public List<UiText> bonusLetters = new();
    public UiText? levelImage;
    public UiText? bonusTextForeign;
    public UiText? levelTextForeign;
    public UiText? earnedText;
    public int lastPlayedBonusLevelID = -1;
    private int target;
    /// <summary>
    /// Starts above CountSeconds so that Update stays idle until SetupPanel sets it to zero.
    /// </summary>
    private float counting = 10f;
    public const float CountSeconds = 0.8f;

    protected override void Awake()
    {
        root = Ui.Root(Scene, "BonusFinishRoot", Transform);
        var t = root.Transform;
        Ui.Shade(Scene, t, new Rgba(70, 30, 120, 170));
        bonusLetters = Ui.Letters(Scene, "BonusLetters", t, new Vector2(0.5f, 0f), "BONUS", 100, UiColors.Gold, new Vector2(0, 90));
        foreach (var l in bonusLetters)
        {
            l.OutlineColor = new Rgba(120, 40, 10);
            l.OutlineWidth = 8;
        }
        levelImage = Ui.Text(Scene, "LevelImage", t, new Vector2(0.5f, 0f), new Vector2(500, 70), 62, "LEVEL", new Vector2(0, 170));
        levelImage.OutlineWidth = 6;
        // Sits at the same offset as the BONUS letters, so only one of the two may be active at a
        // time; SetupPanel switches them by language.
        bonusTextForeign = Ui.Text(Scene, "BonusForeign", t, new Vector2(0.5f, 0f), new Vector2(600, 110), 90, "", new Vector2(0, 90));
        bonusTextForeign.Color = UiColors.Gold;
        levelTextForeign = Ui.Text(Scene, "LevelForeign", t, new Vector2(0.5f, 0f), new Vector2(500, 70), 56, "", new Vector2(0, 170));

        var card = Ui.Card(Scene, "GoldCard", t, new Vector2(0.5f, 0.5f), new Vector2(420, 150), new Vector2(0, 30));
        earnedText = Ui.Text(Scene, "Earned", card.Transform, new Vector2(0.5f, 0f), new Vector2(380, 40), 28, "", new Vector2(0, 30));
        earnedText.Color = UiColors.Pale;
        Ui.Image(Scene, "Coin", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(64, 64), UiColors.Gold, UiShape.Coin, new Vector2(-80, 20));
        goldCount = Ui.Text(Scene, "GoldCount", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(180, 76), 70, "0", new Vector2(40, 20));
        goldCount.Color = UiColors.Gold;
        goldCount.Align = TextAlign.Left;

        var row = Ui.Line(Scene, "Buttons", t, LayoutAxis.Horizontal, new Vector2(0.5f, 1f), new Vector2(620, 96), 24, new Vector2(0, -64));
        exitButton = Ui.Button(Scene, "Exit", row.Transform, new Vector2(0.5f, 0.5f), new Vector2(220, 88), "", UiButton.BlueColor, fontSize: 36);
        raceAgainButton = Ui.Button(Scene, "RaceAgain", row.Transform, new Vector2(0.5f, 0.5f), new Vector2(320, 96), "", UiButton.MainColor, fontSize: 38);
        raceAgainButton.Icon = UiShape.RoundedRect;
        raceAgainButton.DefaultFocus = true;
        raceAgainButton.Clicked += RaceAgainButtonClicked;
        exitButton.Clicked += ExitButtonClicked;
        // The panel's Back action shares the exit button's handler, so both leave the level the
        // same way.
        root.GetComponent<UiPanel>()!.Back = ExitButtonClicked;
        root.SetActive(false);
    }

    /// <summary>
    /// The parameter hides the field of the same name, hence the "this." below. Labels are fetched
    /// on each call, so a language changed since the last showing is picked up.
    /// </summary>
    public void SetupPanel(int goldCount)
    {
        target = goldCount;
        counting = 0f;
        this.goldCount?.ShowNumber(0);
        Show(true);
        raceAgainButton?.GameObject.SetActive(true);
        raceAgainButton!.Label = MultiLanguageControl.GetText("raceAgain");
        exitButton!.Label = MultiLanguageControl.GetText("exit");
        earnedText!.Text = MultiLanguageControl.GetText("youEarned");
        bool english = MultiLanguageControl.IsEnglish;
        foreach (var l in bonusLetters) l.GameObject.SetActive(english);
        levelImage?.GameObject.SetActive(english);
        bonusTextForeign!.Text = MultiLanguageControl.GetText("bonus");
        levelTextForeign!.Text = MultiLanguageControl.GetText("level");
        bonusTextForeign.GameObject.SetActive(!english);
        levelTextForeign.GameObject.SetActive(!english);
    }

    /// <summary>The number on show while it counts up.</summary>
    public int ShownGold => (int)(goldCount?.Number ?? 0);

    /// <summary>
    /// The number eases out, fast at first and slow near the end: with a target of 100, after 0.4 s
    /// k is 0.5 and 1 - 0.5 * 0.5 gives 75. The limit is tested before the time is added, so the
    /// frame that passes CountSeconds still runs, with k clamped to 1, and leaves the exact target
    /// on show. Unscaled time keeps the pace independent of the game's time scale.
    /// </summary>
    protected override void Update()
    {
        if (counting > CountSeconds || goldCount == null) return;
        counting += Time.UnscaledDeltaTime;
        float k = Math.Clamp(counting / CountSeconds, 0f, 1f);
        goldCount.ShowNumber(MathF.Round(target * (1f - (1f - k) * (1f - k))));
    }

    /// <summary>A replay needs a watched rewarded video; a refused or failed one leaves the screen as it is.</summary>
    public void RaceAgainButtonClicked() => AdsMgr.RequestRewardVideoAd(PlayAgain);

    /// <summary>
    /// Handed to the ad request as its callback; calling it directly restarts the level without a
    /// video. Does nothing while there is no GameManager.
    /// </summary>
    public void PlayAgain() => GameManager.Instance?.RestartBonusLevel();

    public void ExitButtonClicked() => GameManager.Instance?.ExitOnBonus();
}
