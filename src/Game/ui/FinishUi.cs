/*
 * Builds and drives the screen shown after a race. Awake creates the elements hidden and Start
 * wires the buttons; each result then enters through UpdateFinishUi, which fills the board, the
 * record and the title, hides the buttons that lead on and starts WaitForBar. That coroutine holds
 * the season text back by a frame and the buttons until the bar has stopped filling, then leaves
 * the choice of button to UpdateProcessButton, unless a stage was lost for good. Every press ends
 * in Press, where the pressed flag lets one action per result through to GameManager. Update runs
 * the layout and the title's pop while the root is active.
 */
using System.Globalization;
using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>
/// The finish screen of a normal race: the result and the season bar with its marker at the top, the record
/// block under them, the leaderboard on the left and the buttons that lead on at the right. The runner
/// celebrates low in the middle and stays in view. The next-step button comes once the bar has filled;
/// after a lost race at stage 1 or later (with seasons that can be lost) there is no free try again: only
/// the way back to the menu, which costs the season's stages.
/// </summary>
public sealed class FinishUi : UiPanelBase
{
    public ProgressBarScript? progressBarScript;
    public LeaderboardPanel? leaderBoardPanel;
    public UiButton? returnToMainMenuButton;
    public UiButton? tryAgainWithoutVideoButton;
    public UiButton? tryAgainVideoButton;
    public UiButton? seasonCompletedButton;
    public UiButton? nextMatchButton;
    public UiImage? triangle;
    public FinishRecordBlock? recordBlock;
    public UiText? titleText;
    public UiText? rankText;
    public UiText? stateText;
    public UiPanel? seasonCard;
    /// <summary>
    /// Set while WaitForBar is under way and null once it has ended, so UpdateFinishUi can tell
    /// whether an earlier wait has to be stopped.
    /// </summary>
    private Coroutine? waiting;
    /// <summary>
    /// Seconds since the title was last filled. Above 1 the pop is over, so the starting 10 keeps
    /// Update from animating a title that has no text yet.
    /// </summary>
    private float titlePop = 10f;
    private UiLayoutGroup? buttons;

    /// <summary>The buttons have been set for this result (the bar has filled).</summary>
    public bool ButtonsReady { get; private set; }

    /// <summary>
    /// Start uses the buttons made here without a null check, so they all have to exist by the end
    /// of this method.
    /// </summary>
    protected override void Awake()
    {
        root = Ui.Root(Scene, "FinishRoot", Transform);
        var t = root.Transform;
        var topShade = Ui.Panel(Scene, "TopShade", t, new Vector2(0.5f, 0f), new Vector2(0, 250), new Rgba(16, 36, 84, 120)).GetComponent<UiPanel>()!;
        // The anchors run from the left edge to the right one, so the shade follows the window's
        // width and the 0 in its size adds nothing to it.
        topShade.AnchorMin = new Vector2(0f, 0f);
        topShade.AnchorMax = new Vector2(1f, 0f);
        topShade.Pivot = new Vector2(0.5f, 0f);
        topShade.CornerRadius = 0;
        titleText = Ui.Text(Scene, "Title", t, new Vector2(0.5f, 0f), new Vector2(600, 84), 72, "", new Vector2(0, 52));
        titleText.OutlineWidth = 6;
        rankText = Ui.Text(Scene, "Rank", t, new Vector2(0.5f, 0f), new Vector2(500, 36), 28, "", new Vector2(0, 102));
        rankText.Color = UiColors.Pale;

        seasonCard = Ui.Card(Scene, "SeasonCard", t, new Vector2(0.5f, 0f), new Vector2(620, 118), new Vector2(0, 186));
        seasonCard.Background = new Rgba(28, 58, 112, 235);
        progressBarScript = ProgressBarScript.Create(Scene, seasonCard.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -14));
        triangle = Ui.Image(Scene, "Triangle", progressBarScript.Transform, new Vector2(0.5f, 0.5f), new Vector2(22, 16), Rgba.White, UiShape.TriangleUp, new Vector2(0, 32));
        stateText = Ui.Text(Scene, "State", seasonCard.Transform, new Vector2(0.5f, 1f), new Vector2(560, 32), 24, "", new Vector2(0, -18));
        stateText.Color = UiColors.Pale;

        leaderBoardPanel = LeaderboardPanel.Create(Scene, t, new Vector2(0f, 0f), new Vector2(24, 262));
        // Pinned by its top left corner: SetBoardCount changes the card's height later, and the
        // board then grows downwards from its offset.
        leaderBoardPanel.leaderBoard!.Pivot = new Vector2(0f, 0f);

        // This place and the board's above are only starting values. Layout writes both offsets
        // again on each frame the screen is shown, so a lasting move has to be made there.
        recordBlock = FinishRecordBlock.Create(Scene, t, new Vector2(0, 262 + 59));

        buttons = Ui.Line(Scene, "Buttons", t, LayoutAxis.Vertical, new Vector2(1f, 1f), new Vector2(290, 190), 14);
        var r = buttons.Transform;
        tryAgainWithoutVideoButton = Ui.Button(Scene, "TryAgain", r, new Vector2(0.5f, 0.5f), new Vector2(290, 92), "", UiButton.MainColor, fontSize: 40);
        tryAgainVideoButton = Ui.Button(Scene, "TryAgainVideo", r, new Vector2(0.5f, 0.5f), new Vector2(290, 92), "", UiButton.MainColor, fontSize: 40);
        tryAgainVideoButton.Icon = UiShape.RoundedRect;
        seasonCompletedButton = Ui.Button(Scene, "SeasonDone", r, new Vector2(0.5f, 0.5f), new Vector2(290, 92), "", UiButton.MainColor, fontSize: 40);
        nextMatchButton = Ui.Button(Scene, "NextRace", r, new Vector2(0.5f, 0.5f), new Vector2(290, 92), "", UiButton.MainColor, fontSize: 40);
        returnToMainMenuButton = Ui.Button(Scene, "Menu", r, new Vector2(0.5f, 0.5f), new Vector2(230, 76), "", UiButton.BlueColor, fontSize: 34);
        foreach (var b in new[] { tryAgainWithoutVideoButton, tryAgainVideoButton, seasonCompletedButton, nextMatchButton }) b.DefaultFocus = true;
        root.SetActive(false);
    }

    protected override void Start()
    {
        SetLabels();
        // The event is static and would keep a destroyed panel alive and call into it; OnDestroy
        // takes the handler off again.
        MultiLanguageControl.OnLanguageChanged += SetLabels;
        SetReturnAction(UserActionOnFinish.Exit);
        tryAgainWithoutVideoButton!.Clicked += () => Press(UserActionOnFinish.TryAgain, interstitial: true);
        tryAgainVideoButton!.Clicked += () => Press(UserActionOnFinish.TryAgain, interstitial: false);
        seasonCompletedButton!.Clicked += () => Press(UserActionOnFinish.CompleteSeason, interstitial: true);
        nextMatchButton!.Clicked += () => Press(UserActionOnFinish.NextLevel, interstitial: true);
        // Back clicks the menu button, so it carries whatever action SetReturnAction gave that
        // button last.
        CanvasGroup!.Back = () => returnToMainMenuButton!.Click();
    }

    protected override void OnDestroy() => MultiLanguageControl.OnLanguageChanged -= SetLabels;

    private void SetLabels()
    {
        returnToMainMenuButton!.Label = MultiLanguageControl.GetText("menu");
        tryAgainWithoutVideoButton!.Label = MultiLanguageControl.GetText("tryAgain");
        tryAgainVideoButton!.Label = MultiLanguageControl.GetText("tryAgain");
        seasonCompletedButton!.Label = MultiLanguageControl.GetText("nextGame");
        nextMatchButton!.Label = MultiLanguageControl.GetText("nextRace");
    }

    /// <summary>
    /// Gives the menu button its one action. The old handlers are cleared first, as this runs
    /// several times per result and the earlier action would otherwise still fire, ahead of the new
    /// one.
    /// </summary>
    private void SetReturnAction(UserActionOnFinish action)
    {
        returnToMainMenuButton!.ClearClicked();
        returnToMainMenuButton.Clicked += () => Press(action, interstitial: true);
    }

    /// <summary>
    /// Set by the first press and cleared only by UpdateFinishUi, when the next result comes in.
    /// </summary>
    private bool pressed;

    // One choice per result: a second press (or a key held down) cannot send another action.
    private void Press(UserActionOnFinish action, bool interstitial)
    {
        if (pressed) return;
        pressed = true;
        SetButtonsInteractable(false);
        if (interstitial) AdsMgr.RequestNativeInterstitialAd(null);
        GameManager.Instance?.SetUserActionOnFinish(action);
    }

    private void SetButtonsInteractable(bool value)
    {
        foreach (var b in Buttons) if (b != null) b.Interactable = value;
    }

    /// <summary>
    /// Collected anew on each read, so it holds the fields as they are now, including nulls before
    /// Awake.
    /// </summary>
    private UiButton?[] Buttons => [returnToMainMenuButton, tryAgainWithoutVideoButton, tryAgainVideoButton, seasonCompletedButton, nextMatchButton];

    /// <summary>
    /// Takes in a new result, with rank counted from 1. The menu button stays on show throughout;
    /// the others are hidden here and one may return once the bar has filled.
    /// </summary>
    public void UpdateFinishUi(GameManager.GameMode gameMode, int rank)
    {
        var gm = GameManager.Instance;
        if (gameMode == GameManager.GameMode.fixedLap) leaderBoardPanel?.FixedRaceFinish();
        else leaderBoardPanel?.BattleRoyaleFinished();
        recordBlock?.UpdateRecord(gm?.currentMapIndex ?? 0);
        FillTitle(gameMode, rank, gm?.activePlayerCount ?? 1);

        // The last result's press left the flag set and the buttons disabled; without this reset
        // the new result would accept no choice.
        pressed = false;
        ButtonsReady = false;
        SetButtonsInteractable(true);
        SetReturnAction(UserActionOnFinish.Exit);
        tryAgainWithoutVideoButton?.GameObject.SetActive(false);
        tryAgainVideoButton?.GameObject.SetActive(false);
        seasonCompletedButton?.GameObject.SetActive(false);
        nextMatchButton?.GameObject.SetActive(false);
        triangle?.GameObject.SetActive(false);
        if (stateText != null) stateText.Text = "";
        // A wait left over from an earlier result could show its buttons while the new one is
        // still being filled in.
        if (waiting != null) StopCoroutine(waiting);
        waiting = StartCoroutine(WaitForBar());
    }

    private void FillTitle(GameManager.GameMode gameMode, int rank, int total)
    {
        if (titleText == null || rankText == null) return;
        // The win is tested before the mode, so the last runner left in a battle royale reads
        // "youWin" and not "eliminated".
        if (rank == 1)
        {
            titleText.Text = MultiLanguageControl.GetText("youWin");
            titleText.Color = UiColors.Gold;
        }
        else if (gameMode == GameManager.GameMode.battleRoyale)
        {
            titleText.Text = MultiLanguageControl.GetText("eliminated");
            titleText.Color = UiColors.Lose;
        }
        else
        {
            titleText.Text = MultiLanguageControl.Format("rankPlace", "*", Ui.Number(rank));
            titleText.Color = Rgba.White;
        }
        rankText.Text = MultiLanguageControl.FormatTwo("placeOf", Ui.Number(rank), Ui.Number(total));
        // Restarts the pop that Update plays.
        titlePop = 0f;
    }

    private IEnumerator<object?> WaitForBar()
    {
        // The season's result is worked out in the same event as this screen opens: read it a frame later.
        yield return null;
        var seasons = SeasonManager.Instance;
        // The text appears while the bar is still filling; only the buttons and the marker wait
        // for its end.
        FillState(seasons);
        while (progressBarScript != null && progressBarScript.FillAnimRunning) yield return null;
        waiting = null;
        ButtonsReady = true;
        // The lost stage without a free retry ends here, before UpdateProcessButton: no next-step
        // button and no marker appear, and the menu button, still set to Exit, takes the focus.
        if (seasons.GameFinishState == GameFinishState.Failed && seasons.CurrentStage >= 1 && FirebaseController.SeasonRewardedStatus)
        {
            Scene.Ui.Focus(returnToMainMenuButton);
            yield break;
        }
        UpdateProcessButton();
    }

    private void FillState(SeasonManager seasons)
    {
        if (stateText == null) return;
        // The order of the cases matters: the third is reached only when neither a season nor a
        // stage was completed, and it repeats the test WaitForBar uses to withhold the retry, so
        // text and buttons agree.
        stateText.Text = seasons.GameFinishState switch
        {
            GameFinishState.SeasonCompleted => MultiLanguageControl.GetText("seasonCompleted"),
            GameFinishState.LevelCompleted => MultiLanguageControl.GetText("stageComplete"),
            _ when seasons.CurrentStage >= 1 && FirebaseController.SeasonRewardedStatus => MultiLanguageControl.GetText("loseStage"),
            _ => MultiLanguageControl.GetText("winToMoveOn"),
        };
        stateText.Color = seasons.GameFinishState == GameFinishState.Failed ? UiColors.Lose : UiColors.Win;
    }

    /// <summary>
    /// Shows the marker and the button that fits the season's state. It reads the bar's position,
    /// so it belongs after the fill has ended.
    /// </summary>
    public void UpdateProcessButton()
    {
        var gm = GameManager.Instance;
        var seasons = SeasonManager.Instance;
        triangle?.GameObject.SetActive(true);
        SetReturnAction(UserActionOnFinish.Exit);
        switch (seasons.GameFinishState)
        {
            case GameFinishState.SeasonCompleted:
                // Map index 0 requests no ad at this point, and a missing GameManager counts as
                // index 0.
                if ((gm?.currentMapIndex ?? 0) != 0) AdsMgr.RequestNativeInterstitialAd(null);
                seasonCompletedButton?.GameObject.SetActive(true);
                // With the season completed the menu button must finish it too, so both buttons
                // and Back send CompleteSeason.
                SetReturnAction(UserActionOnFinish.CompleteSeason);
                break;
            case GameFinishState.LevelCompleted:
                nextMatchButton?.GameObject.SetActive(true);
                break;
            default:
                AdsMgr.RequestNativeInterstitialAd(null);
                // A retry is free at stage 0, or at any stage while SeasonRewardedStatus is off.
                bool free = seasons.CurrentStage == 0 || !FirebaseController.SeasonRewardedStatus;
                (free ? tryAgainWithoutVideoButton : tryAgainVideoButton)?.GameObject.SetActive(true);
                break;
        }
        // Only X follows the bar's end; the marker keeps the height it was given in Awake.
        if (triangle != null && progressBarScript != null)
            triangle.Offset = new Vector2(progressBarScript.GetCurrentBarPosition().X, triangle.Offset.Y);
        if (PrimaryButton is { } primary) Scene.Ui.Focus(primary);
    }

    /// <summary>The button that leads to the next race or on, once shown; for tools that play.</summary>
    public UiButton? PrimaryButton
    {
        // Null while the root is hidden, before the bar has filled, and after a lost stage that
        // offers only the menu.
        get
        {
            foreach (var b in new[] { nextMatchButton, tryAgainWithoutVideoButton, tryAgainVideoButton, seasonCompletedButton })
            {
                if (b != null && b.GameObject.ActiveInHierarchy) return b;
            }
            return null;
        }
    }

    protected override void Update()
    {
        if (root == null || !root.ActiveSelf) return;
        Layout();
        if (titlePop > 1f || titleText == null) return;
        // Unscaled time lets the title pop even when the game's time is slowed or stopped.
        titlePop += Time.UnscaledDeltaTime;
        // k goes from 0 to 1 in 0.3 seconds and then stays there. The scale starts at 0.6, is 0.6
        // + 0.2 + 0.15 = 0.95 after 0.15 seconds, passes just over 1 and settles at 1.
        float k = Math.Clamp(titlePop / 0.3f, 0f, 1f);
        titleText.DrawScale = 0.6f + 0.4f * k + 0.15f * MathF.Sin(k * MathF.PI);
    }

    // The celebrating runner stands low in the middle: the board keeps to the left and the buttons to the
    // right. Where the record block leaves no room beside it, the board goes below it; a narrow window
    // also lifts the buttons up beside the board, above the runner.
    private void Layout()
    {
        var screen = new Vector2(Scene.Input.ScreenWidth, Scene.Input.ScreenHeight);
        // The width in UI units, the measure the offsets use. For example 1920 pixels at a scale
        // of 2 give 960: not narrow, but under 1220, so the record block moves to the right.
        float width = screen.X / UiElement.Scale(screen);
        bool narrow = width < 900f;
        float margin = narrow ? 14 : 24;
        if (leaderBoardPanel?.leaderBoard is { } board) board.Offset = new Vector2(margin, narrow ? 400 : 262);
        // Centred under the bar where there is room on both sides, else to the right of the board.
        if (recordBlock?.recordPanel?.GetComponent<UiPanel>() is { } record)
        {
            bool centred = width >= 1220f || narrow;
            record.Anchor = centred ? new Vector2(0.5f, 0f) : new Vector2(1f, 0f);
            /// <summary>
            /// On the right, half the block's width is taken off besides the margin, so its edge
            /// and not its centre keeps 24 from the side: a block 300 wide gets -174.
            /// </summary>
            record.Offset = centred ? new Vector2(0, 262 + 59) : new Vector2(-24 - record.Size.X * 0.5f, 262 + 59);
        }
        if (buttons == null) return;
        var panel = buttons.GetComponent<UiPanel>()!;
        panel.Anchor = narrow ? new Vector2(1f, 0f) : new Vector2(1f, 1f);
        // The pivot moves with the anchor: a wide window holds the column by its bottom right
        // corner, a narrow one by its top right corner at the board's height.
        panel.Pivot = narrow ? new Vector2(1f, 0f) : new Vector2(1f, 1f);
        panel.Offset = narrow ? new Vector2(-margin, 400) : new Vector2(-24, -20);
        buttons.Along = narrow ? LayoutAlign.Start : LayoutAlign.End;
    }
}
