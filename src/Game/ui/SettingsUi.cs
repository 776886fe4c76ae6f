/*
 * Keeps the player's settings in the preferences and provides the screen that edits them.
 * PlayerSettings wraps the stored values with defaults and limits; SettingsUi changes them through
 * its step and toggle methods, and Refresh then redraws the controls from what is stored, so the
 * screen holds no copy of a value. Volumes and mute reach the audio through SoundCtr, which reads
 * the same keys every frame, while the camera distance is pushed to the follower by its setter.
 * Open remembers an optional callback, which Close runs once.
 */
using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>The player's settings, kept in the preferences and applied at once.</summary>
public static class PlayerSettings
{
    /// <summary>
    /// Names under which values are stored. Renaming one makes the game ignore what players have
    /// already saved and fall back to the default.
    /// </summary>
    public const string FullScreenKey = "FullScreen";
    public const string CameraDistanceKey = "PlayerCameraDistance";
    public const float VolumeStep = 0.1f;
    /// <summary>
    /// Nine steps of 2 lead from the nearest to the farthest distance.
    /// </summary>
    public const float CameraNear = 22f, CameraFar = 40f, CameraStep = 2f;

    /// <summary>
    /// Limited on reading as well as on writing: the first covers a stored value outside 0 to 1,
    /// the second lets callers step past an end without checking, so 1 plus a step stays 1.
    /// </summary>
    public static float MusicVolume
    {
        get => Math.Clamp(Prefs.GetFloat(SoundCtr.MusicVolumeKey, SoundCtr.DefaultMusicVolume), 0f, 1f);
        set => Prefs.SetFloat(SoundCtr.MusicVolumeKey, Round(Math.Clamp(value, 0f, 1f)));
    }

    public static float EffectsVolume
    {
        get => Math.Clamp(Prefs.GetFloat(SoundCtr.EffectsVolumeKey, SoundCtr.DefaultEffectsVolume), 0f, 1f);
        set => Prefs.SetFloat(SoundCtr.EffectsVolumeKey, Round(Math.Clamp(value, 0f, 1f)));
    }

    /// <summary>
    /// Any value but 0 counts as muted, the same test SoundCtr makes when it sets the master
    /// volume.
    /// </summary>
    public static bool Muted => Prefs.GetInt(SoundCtr.MuteKey, 0) != 0;

    public static bool FullScreen
    {
        get => Prefs.GetInt(FullScreenKey, 0) != 0;
        set => Prefs.SetInt(FullScreenKey, value ? 1 : 0);
    }

    /// <summary>The camera's distance from the course: the player's choice, else the configuration's.</summary>
    public static float CameraDistance
    {
        get
        {
            float v = Prefs.GetFloat(CameraDistanceKey, 0f);
            // 0 is the default for a missing key and means that the player has not chosen.
            // Negative, infinite and NaN values are treated the same way and give the
            // configuration's distance. A usable value is clamped, so a stored 50 is read as 40.
            return v > 0f && float.IsFinite(v) ? Math.Clamp(v, CameraNear, CameraFar) : FirebaseController.CameraDistance;
        }
        set
        {
            Prefs.SetFloat(CameraDistanceKey, Math.Clamp(value, CameraNear, CameraFar));
            // Must follow the store, because ApplyCamera reads the distance back through the
            // getter.
            ApplyCamera();
        }
    }

    /// <summary>
    /// Does nothing when there is no game manager or camera follower; the stored value is
    /// unaffected.
    /// </summary>
    public static void ApplyCamera() => GameManager.Instance?.cameraFollower?.ChangeZDistance(CameraDistance);

    // Steps of a tenth stay tenths in the file (0.7, not 0.70000005).
    private static float Round(float v) => MathF.Round(v * 100f) / 100f;
}

/// <summary>
/// The settings screen, from the menu and from the pause screen: music and effects volume, mute,
/// language, full screen or window, camera distance. Every change is stored and applied at once.
/// </summary>
public sealed class SettingsUi : TranslatedScreen<SettingsUi>
{
    /// <summary>
    /// The root's layer; the card lies one above it and the controls two above.
    /// </summary>
    private const int Order = 950;

    public UiPanel? panel;
    public UiButton? menuButton;
    public UiText? title;
    public UiText? musicLabel, effectsLabel, muteLabel, languageLabel, displayLabel, cameraLabel, recordsLabel;
    public UiImage? musicBar, effectsBar, cameraBar;
    public UiButton? muteButton, displayButton, recordsButton, backButton;
    public UiButton? musicDown, musicUp, effectsDown, effectsUp, languagePrev, languageNext, cameraDown, cameraUp;
    public UiText? languageName;
    /// <summary>
    /// Belongs to the current opening only: Open replaces it, even with null, and Close clears it.
    /// </summary>
    private Action? _onClose;

    protected override void Build()
    {
        panel = ScreenKit.Root(Scene, "SettingsRoot", Order, new Rgba(10, 20, 50, 150));
        root = panel.GameObject;
        panel.Back = Close;
        var card = ScreenKit.Card(Scene, root.Transform, new Vector2(620, 690), Order + 1).Transform;
        int o = Order + 2;
        title = ScreenKit.Text(Scene, card, "Title", new Vector2(0, -290), new Vector2(560, 64), 46, o);

        const float Row = 66;
        // Offsets from the card's centre, growing downwards. Seven rows 66 apart run from -205 to
        // 191, which leaves room for the back button at 290. An eighth row at 257 would overlap
        // that button, so the card would have to grow.
        float y = -205;
        musicLabel = Label(card, "Music", y);
        (musicDown, musicBar, musicUp) = Stepper(card, "Music", y, () => StepMusic(-1), () => StepMusic(1));
        y += Row;
        effectsLabel = Label(card, "Effects", y);
        (effectsDown, effectsBar, effectsUp) = Stepper(card, "Effects", y, () => StepEffects(-1), () => StepEffects(1));
        y += Row;
        muteLabel = Label(card, "Mute", y);
        muteButton = ScreenKit.Button(Scene, card, "MuteButton", new Vector2(150, y), new Vector2(260, 54), UiButton.BlueColor, o, ToggleMute, 28);
        y += Row;
        languageLabel = Label(card, "Language", y);
        // Uses the same columns as Stepper, at 45, 150 and 255, but is built by hand because a
        // text stands in the middle instead of a bar.
        languagePrev = ScreenKit.Button(Scene, card, "LanguagePrev", new Vector2(45, y), new Vector2(54, 54), UiButton.BlueColor, o, () => StepLanguage(-1));
        languagePrev.Label = "<";
        languageName = ScreenKit.Text(Scene, card, "LanguageName", new Vector2(150, y), new Vector2(150, 54), 28, o);
        languageNext = ScreenKit.Button(Scene, card, "LanguageNext", new Vector2(255, y), new Vector2(54, 54), UiButton.BlueColor, o, () => StepLanguage(1));
        languageNext.Label = ">";
        y += Row;
        displayLabel = Label(card, "Display", y);
        displayButton = ScreenKit.Button(Scene, card, "DisplayButton", new Vector2(150, y), new Vector2(260, 54), UiButton.BlueColor, o, ToggleFullScreen, 28);
        y += Row;
        cameraLabel = Label(card, "Camera", y);
        (cameraDown, cameraBar, cameraUp) = Stepper(card, "Camera", y, () => StepCamera(-1), () => StepCamera(1));
        y += Row;
        recordsLabel = Label(card, "Records", y);
        recordsButton = ScreenKit.Button(Scene, card, "RecordsButton", new Vector2(150, y), new Vector2(260, 54), UiButton.BlueColor, o, ToggleRecords, 28);

        backButton = ScreenKit.Button(Scene, card, "Back", new Vector2(0, 290), new Vector2(280, 66), UiButton.MainColor, o, Close, 32);
        backButton.DefaultFocus = true;

        // The menu's way in: a corner button shown while the menu is.
        var corner = Scene.CreateObject("SettingsButton");
        // Created outside the screen's root, so hiding the screen does not hide this button;
        // Update alone switches it on and off.
        menuButton = corner.AddComponent<UiButton>();
        menuButton.Anchor = new Vector2(0f, 1f);
        menuButton.Pivot = new Vector2(0f, 1f);
        menuButton.Offset = new Vector2(20, -20);
        menuButton.Size = new Vector2(220, 58);
        menuButton.Color = UiButton.BlueColor;
        menuButton.FontSize = 26;
        // Above the menu, under the menu's dialogs (the new-map notice, the picker, the store), whose
        // shades cover it and take its presses.
        menuButton.Order = 15;
        menuButton.Clicked += () => Open();
        corner.SetActive(false);
    }

    private UiText Label(Transform card, string name, float y) =>
        ScreenKit.Text(Scene, card, name + "Label", new Vector2(-150, y), new Vector2(270, 54), 28, Order + 2, TextAlign.Left);

    /// <summary>
    /// The bar only displays, and its fill is set by Refresh. The caller supplies the direction of
    /// each button in the two actions and keeps the returned controls for later redraws.
    /// </summary>
    private (UiButton down, UiImage bar, UiButton up) Stepper(Transform card, string name, float y, Action down, Action up)
    {
        var d = ScreenKit.Button(Scene, card, name + "Down", new Vector2(45, y), new Vector2(54, 54), UiButton.BlueColor, Order + 2, down);
        d.Label = "-";
        var bar = ScreenKit.Bar(Scene, card, name + "Bar", new Vector2(150, y), new Vector2(140, 18), Order + 2);
        var u = ScreenKit.Button(Scene, card, name + "Up", new Vector2(255, y), new Vector2(54, 54), UiButton.BlueColor, Order + 2, up);
        u.Label = "+";
        return (d, bar, u);
    }

    protected override void Update()
    {
        var ui = UiManagerNew.Instance;
        // A missing loading panel counts as finished loading, so the button can still appear. It
        // is withheld while this screen is open.
        bool menu = ui != null && ui.CurrentPanel == UiManagerNew.UiPanelType.MainMenu && (ui.loadingPanel?.isLoadingFinished ?? true) && !IsShown;
        if (menuButton != null && menuButton.GameObject.ActiveSelf != menu) menuButton.GameObject.SetActive(menu);
        // The mute switch may change elsewhere (a key, another screen).
        if (IsShown && muteButton != null) muteButton.Label = MultiLanguageControl.GetText(PlayerSettings.Muted ? "on" : "off");
    }

    public bool IsOpen => IsShown;

    /// <summary>Shows the screen; <paramref name="onClose"/> runs when the player leaves it.</summary>
    public void Open(Action? onClose = null)
    {
        _onClose = onClose;
        // Redrawn before being shown, so settings changed since the last opening appear correctly
        // from the start.
        Refresh();
        Show(true);
        if (backButton != null) Scene.Ui.Focus(backButton);
    }

    public void Close()
    {
        // Keeps the callback from running when the screen is already closed.
        if (!IsShown) return;
        Show(false);
        var then = _onClose;
        // Cleared before the call, so a callback that opens the screen again with its own callback
        // does not have that one wiped out afterwards.
        _onClose = null;
        then?.Invoke();
    }

    public void StepMusic(int steps)
    {
        // Reads, adds and stores through the property, which clamps and rounds: one step up from
        // 0.6 stores 0.7. SoundCtr picks it up at its next update.
        PlayerSettings.MusicVolume += steps * PlayerSettings.VolumeStep;
        Refresh();
    }

    public void StepEffects(int steps)
    {
        PlayerSettings.EffectsVolume += steps * PlayerSettings.VolumeStep;
        Refresh();
    }

    public void ToggleMute()
    {
        // Leaves the switch to the scene's SoundCtr if there is one. Without it the key is flipped
        // here: any non-zero value becomes 0, and 0 becomes 1.
        if (Scene.FindObjectOfType<SoundCtr>() is { } ctr) ctr.MuteUnmute();
        else Prefs.SetInt(SoundCtr.MuteKey, PlayerSettings.Muted ? 0 : 1);
        Refresh();
    }

    public void StepLanguage(int steps)
    {
        int n = Enum.GetValues<Languages>().Length;
        // Wraps at both ends. The remainder in C# keeps the sign, hence the added n: with three
        // languages, stepping back from 0 gives -1, then 2, the last one. This relies on the
        // enum's values running from 0 to n - 1 without gaps.
        var next = (Languages)((((int)MultiLanguageControl.CurrentLanguage + steps) % n + n) % n);
        // Every screen redraws its texts on the change event; this one included.
        MultiLanguageControl.ChooseLanguage(next);
    }

    public void ToggleFullScreen()
    {
        // Only stores the flag and redraws; no window call is made here.
        PlayerSettings.FullScreen = !PlayerSettings.FullScreen;
        Refresh();
    }

    /// <summary>The main menu's time-trial button on or off.</summary>
    public void ToggleRecords()
    {
        RecordSettings.ShowRecordsButton = !RecordSettings.ShowRecordsButton;
        Refresh();
    }

    public void StepCamera(int steps)
    {
        // Starts from the distance in effect, so the first step counts from the configuration's
        // value: 30 becomes 32. From then on the stored choice replaces the configuration, and the
        // setter moves the camera.
        PlayerSettings.CameraDistance += steps * PlayerSettings.CameraStep;
        Refresh();
    }

    /// <summary>Every text and value from the current language and settings.</summary>
    public override void Refresh()
    {
        static string T(string key) => MultiLanguageControl.GetText(key);
        if (title != null) title.Text = T("settings");
        // Redrawn along with the rest although it lies outside the screen, so a language change
        // also reaches the menu's button.
        if (menuButton != null) menuButton.Label = T("settings");
        if (musicLabel != null) musicLabel.Text = T("music");
        if (effectsLabel != null) effectsLabel.Text = T("effects");
        if (muteLabel != null) muteLabel.Text = T("mute");
        if (languageLabel != null) languageLabel.Text = T("language");
        if (displayLabel != null) displayLabel.Text = T("display");
        if (cameraLabel != null) cameraLabel.Text = T("cameraDistance");
        if (recordsLabel != null) recordsLabel.Text = T("timeTrial");
        if (recordsButton != null) recordsButton.Label = T(RecordSettings.ShowRecordsButton ? "on" : "off");
        if (backButton != null) backButton.Label = T("back");
        if (musicBar != null) musicBar.Fill = PlayerSettings.MusicVolume;
        if (effectsBar != null) effectsBar.Fill = PlayerSettings.EffectsVolume;
        // Maps the distance range to 0 to 1: 22 gives an empty bar, 31 half and 40 a full one. The
        // volumes above need no such step, as they already lie in that range.
        if (cameraBar != null) cameraBar.Fill = (PlayerSettings.CameraDistance - PlayerSettings.CameraNear) / (PlayerSettings.CameraFar - PlayerSettings.CameraNear);
        // The switch names what it does now: mute on means the sound is off.
        if (muteButton != null) muteButton.Label = T(PlayerSettings.Muted ? "on" : "off");
        // Names the mode stored now, not the one a press would switch to.
        if (displayButton != null) displayButton.Label = T(PlayerSettings.FullScreen ? "fullScreen" : "windowed");
        if (languageName != null) languageName.Text = MultiLanguageControl.GetTextIn(MultiLanguageControl.CurrentLanguage, "languageName");
    }
}
