using System.Globalization;
using System.Numerics;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>
/// Plays the game's screens as a person would, for tools and tests: presses "Play" in the menu and the
/// button that leads on at the end of each race, through the same pointer input a click makes, and
/// writes down each race's result. It never taps during a race; scripted taps do that.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    public int racesWanted = 1;
    /// <summary>Time trials instead of races: on the chosen course (--course) or the map the campaign is on.</summary>
    public bool timeTrial;
    public float pause = 0.6f;
    public readonly List<string> results = new();
    public bool Done { get; private set; }

    private float idle;
    private bool subscribed;

    protected override void Start()
    {
        GameManager.GameFinishedEvent += OnFinished;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) GameManager.GameFinishedEvent -= OnFinished;
    }

    private void OnFinished(GameManager.GameMode mode, int rank)
    {
        var gm = GameManager.Instance;
        var inv = CultureInfo.InvariantCulture;
        var line = "map " + (gm?.currentMapIndex ?? -1).ToString(inv) + " " + mode + (gm != null && gm.isBonusMode ? " bonus" : "") + (gm != null && gm.isRecordMode ? " time-trial" : "") +
                   " rank " + rank.ToString(inv) + " of " + (gm?.activePlayerCount ?? 0).ToString(inv) +
                   " time " + MapRecordManager.Instance.GetLastTimeOfMap().ToString("0.00", inv);
        results.Add(line);
    }

    protected override void Update()
    {
        if (Done) return;
        var ui = UiManagerNew.Instance;
        if (ui == null) return;
        idle += Time.UnscaledDeltaTime;
        if (idle < pause) return;

        UiButton? target = null;
        if (UserPrivacy.Instance is { IsShown: true, Agree: { } agree })
        {
            // The first start asks for consent; a player agrees to get to the menu.
            idle = 0f;
            Press(agree);
            return;
        }
        if (ui.bonusFinishUi is { IsShown: true } bonus && bonus.exitButton is { IsUsable: true } cont)
        {
            target = results.Count < racesWanted ? cont : null;
            if (target == null) Done = true;
        }
        else if (timeTrial && GameManager.Instance is { } gm && ui.loadingPanel is { isLoadingFinished: true } &&
                 (ui.CurrentPanel == UiManagerNew.UiPanelType.MainMenu || gm.isRecordMode && ui.CurrentPanel is UiManagerNew.UiPanelType.Finish or UiManagerNew.UiPanelType.WorldRecord))
        {
            if (results.Count >= racesWanted)
            {
                Done = true;
                return;
            }
            idle = 0f;
            gm.StartGameToWorldRecord(gm.useCustomMap ? gm.currentLevelIndex : gm.GetCurrentMapID());
            return;
        }
        else if (ui.CurrentPanel == UiManagerNew.UiPanelType.MainMenu && ui.loadingPanel is { isLoadingFinished: true })
        {
            if (results.Count < racesWanted) target = ui.mainMenuUi?.playButton;
            else Done = true;
        }
        // After a lost race at a later stage the way on is the menu.
        else if (ui.CurrentPanel == UiManagerNew.UiPanelType.Finish && ui.finishUi is { } finish &&
                 (finish.PrimaryButton ?? (finish.ButtonsReady ? finish.returnToMainMenuButton : null)) is { } primary)
        {
            if (results.Count < racesWanted) target = primary;
            else Done = true;
        }
        if (target == null || !target.IsUsable) return;
        idle = 0f;
        Press(target);
    }

    private void Press(UiButton b)
    {
        var input = Scene.Input;
        var screen = new Vector2(input.ScreenWidth, input.ScreenHeight);
        var c = b.RectOn(screen).Center;
        input.QueuePointerDown(new Vector2(c.X, input.ScreenHeight - c.Y));
        input.QueuePointerUp(new Vector2(c.X, input.ScreenHeight - c.Y));
    }
}
