using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>
/// Pause: Esc, P or the gamepad's Start during a race (or the window losing focus) stops the game's
/// time (time scale 0: runners, physics, countdown and timers all hold) and shows Resume, Restart,
/// Settings and Menu. Resume puts the time back as it was.
/// </summary>
public sealed class PauseUi : TranslatedScreen<PauseUi>
{
    private const int Order = 900;

    public UiPanel? panel;
    /// <summary>An invisible layer present while a race runs, so that Esc there pauses instead of quitting.</summary>
    public UiPanel? raceCatcher;
    public UiText? title;
    public UiButton? resumeButton, restartButton, settingsButton, menuButton;
    private float _scaleBefore = 1f;

    public bool IsPaused { get; private set; }

    protected override void Build()
    {
        panel = ScreenKit.Root(Scene, "PauseRoot", Order, new Rgba(10, 20, 50, 140));
        root = panel.GameObject;
        panel.Back = Resume;
        var card = ScreenKit.Card(Scene, root.Transform, new Vector2(460, 500), Order + 1).Transform;
        int o = Order + 2;
        title = ScreenKit.Text(Scene, card, "Title", new Vector2(0, -190), new Vector2(420, 70), 52, o);
        var size = new Vector2(340, 68);
        resumeButton = ScreenKit.Button(Scene, card, "Resume", new Vector2(0, -95), size, UiButton.MainColor, o, Resume, 32);
        resumeButton.DefaultFocus = true;
        restartButton = ScreenKit.Button(Scene, card, "Restart", new Vector2(0, -10), size, UiButton.BlueColor, o, Restart, 30);
        settingsButton = ScreenKit.Button(Scene, card, "Settings", new Vector2(0, 75), size, UiButton.BlueColor, o, OpenSettings, 30);
        menuButton = ScreenKit.Button(Scene, card, "Menu", new Vector2(0, 160), size, UiButton.BlueColor, o, ToMenu, 30);

        var catcher = Scene.CreateObject("PauseKey");
        raceCatcher = catcher.AddComponent<UiPanel>();
        raceCatcher.Stretch();
        raceCatcher.Order = -1000;
        raceCatcher.Back = Pause;
        catcher.SetActive(false);
    }

    /// <summary>A race is on screen: from the countdown to the user's result.</summary>
    public static bool IsRacing()
    {
        var ui = UiManagerNew.Instance;
        return ui != null && ui.CurrentPanel == UiManagerNew.UiPanelType.GamePlay && GameManager.Instance?.currentLevel != null;
    }

    protected override void Update()
    {
        bool racing = IsRacing();
        if (raceCatcher != null && raceCatcher.GameObject.ActiveSelf != (racing && !IsPaused)) raceCatcher.GameObject.SetActive(racing && !IsPaused);
        if (!racing) return;
        var input = Scene.Input;
        if (input.GetKeyDown(Key.PadStart) || input.GetKeyDown(Key.P))
        {
            if (IsPaused) Resume();
            else Pause();
        }
    }

    /// <summary>Pauses a running race (the host calls it when the window loses focus); nothing happens elsewhere.</summary>
    public static void RequestPause()
    {
        if (Instance is { IsPaused: false } p && IsRacing()) p.Pause();
    }

    public void Pause()
    {
        if (IsPaused) return;
        IsPaused = true;
        _scaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        Log.Write(FormattableString.Invariant($"race paused at {Time.Now:0.000} s"));
        Refresh();
        Show(true);
        if (resumeButton != null) Scene.Ui.Focus(resumeButton);
    }

    public void Resume()
    {
        if (!IsPaused) return;
        SettingsUi.Instance?.Close();
        IsPaused = false;
        Show(false);
        // An advert's pause (scale 0 already) keeps waiting for its own answer.
        Time.TimeScale = _scaleBefore;
        Log.Write(FormattableString.Invariant($"race resumed at {Time.Now:0.000} s"));
    }

    public void Restart()
    {
        if (!IsPaused) return;
        IsPaused = false;
        Show(false);
        Time.TimeScale = 1f;
        GameManager.Instance?.RestartRace();
    }

    public void ToMenu()
    {
        if (!IsPaused) return;
        IsPaused = false;
        Show(false);
        Time.TimeScale = 1f;
        GameManager.Instance?.ExitRaceToMenu();
    }

    public void OpenSettings()
    {
        var settings = SettingsUi.Instance;
        if (settings == null) return;
        Show(false);
        settings.Open(() =>
        {
            if (!IsPaused) return;
            Show(true);
            if (settingsButton != null) Scene.Ui.Focus(settingsButton);
        });
    }

    public override void Refresh()
    {
        static string T(string key) => MultiLanguageControl.GetText(key);
        if (title != null) title.Text = T("paused");
        if (resumeButton != null) resumeButton.Label = T("resume");
        if (restartButton != null) restartButton.Label = T("restart");
        if (settingsButton != null) settingsButton.Label = T("settings");
        if (menuButton != null) menuButton.Label = T("menu");
    }
}
