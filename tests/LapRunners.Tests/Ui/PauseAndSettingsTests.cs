/*
 * Runs a full game scene through RaceFixture, frame by frame, and checks pausing, quitting, stored
 * player settings and the developer panel. Key and pointer calls only queue input, so a test runs
 * at least one frame before it looks at the outcome, while direct calls such as Pause or StepMusic
 * are mostly checked straight away. Screens and managers are reached through static instances, so
 * a test creates its fixture before it reads them. Tests that need a race call StartRace, and the
 * others stop at Load or at the bare fixture.
 */
using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;
using LapRunners.Tests.Race;
using Xunit;

namespace LapRunners.Tests.Ui;

public class PauseTests
{
    /// <summary>
    /// The thirty frames after the start get the race going, so a test that pauses does so in
    /// mid-race. The caller owns the fixture and disposes it.
    /// </summary>
    private static RaceFixture Racing()
    {
        var f = new RaceFixture(GameManager.GameMode.fixedLap);
        f.StartRace();
        f.Frames(30);
        return f;
    }

    /// <summary>
    /// ToArray evaluates the query at once, so the result is a snapshot of values; a lazy query
    /// would read the moved runners again when compared.
    /// </summary>
    private static Vector3[] Positions(RaceFixture f) => f.Runners.Select(r => r.Transform.Position).ToArray();

    [Fact]
    public void Escape_in_a_race_stops_everything_and_resume_goes_on_from_the_same_moment()
    {
        using var f = Racing();
        var pause = PauseUi.Instance!;
        f.Scene.Input.QueueKeyDown(Key.Escape);
        f.Frames(1);
        Assert.True(pause.IsPaused);
        Assert.True(pause.IsShown);
        Assert.Equal(0f, f.Scene.Time.TimeScale);

        // The baseline is taken after the frame that handled Escape, so anything that frame still
        // moved is already in it and the comparisons can be exact.
        var before = Positions(f);
        float now = f.Scene.Time.Now;
        long steps = f.Scene.Physics.StepCount;
        // A tap beside the pause card is no jump.
        f.Scene.Input.QueuePointerDown(new Vector2(40, 40));
        // Frames keep running during the pause; what must stand still is the scaled clock, the
        // physics step count and the positions.
        f.Frames(120);
        Assert.Equal(before, Positions(f));
        Assert.Equal(now, f.Scene.Time.Now);
        Assert.Equal(steps, f.Scene.Physics.StepCount);

        f.Scene.Input.QueueKeyDown(Key.Escape);
        f.Frames(1);
        Assert.False(pause.IsPaused);
        Assert.False(pause.IsShown);
        Assert.Equal(1f, f.Scene.Time.TimeScale);
        f.Frames(30);
        Assert.NotEqual(before, Positions(f));
    }

    [Theory]
    [InlineData(Key.P)]
    [InlineData(Key.PadStart)]
    public void P_and_the_gamepad_start_button_pause_and_resume(Key key)
    {
        using var f = Racing();
        f.Scene.Input.QueueKeyDown(key);
        f.Frames(1);
        Assert.True(PauseUi.Instance!.IsPaused);
        // The same key toggles. The frame run in between makes the two presses separate ones.
        f.Scene.Input.QueueKeyDown(key);
        f.Frames(1);
        Assert.False(PauseUi.Instance!.IsPaused);
    }

    [Fact]
    public void Losing_the_window_pauses_a_race_only()
    {
        using var f = new RaceFixture();
        f.Load();
        // Before a race the request must be ignored; the same call after StartRace must pause. It
        // is called directly, so no frame is needed.
        PauseUi.RequestPause();
        Assert.False(PauseUi.Instance!.IsPaused);
        f.StartRace();
        PauseUi.RequestPause();
        Assert.True(PauseUi.Instance!.IsPaused);
    }

    [Fact]
    public void Menu_leaves_the_race_without_a_result_and_the_next_race_runs()
    {
        using var f = Racing();
        // Both counters are noted before leaving, since a race left through the menu must count
        // neither as a stage passed nor as a game played.
        int stage = SeasonManager.Instance.CurrentStage, games = Values.GameCount;
        PauseUi.Instance!.Pause();
        PauseUi.Instance!.ToMenu();
        // Sixty frames also leave room for a late finish event, which the empty Finishes check
        // would then catch.
        f.Frames(60);
        Assert.Equal(UiManagerNew.UiPanelType.MainMenu, UiManagerNew.Instance!.CurrentPanel);
        Assert.Empty(f.Finishes);
        Assert.Equal(stage, SeasonManager.Instance.CurrentStage);
        Assert.Equal(games, Values.GameCount);
        Assert.All(f.Runners, r => Assert.False(r.isGamePlaying));
        // Pausing set the scale to 0. If leaving did not set it back to 1, the next race would
        // stand still.
        Assert.Equal(1f, f.Scene.Time.TimeScale);

        f.StartRace();
        f.Frames(60);
        Assert.True(f.User.isGamePlaying);
        Assert.True(f.User.Transform.Position.X != 0f);
    }

    [Fact]
    public void Restart_starts_the_race_over_with_laps_at_zero()
    {
        using var f = Racing();
        f.HoldRunners();
        f.Lap(f.User);
        f.Lap(f.User);
        // Start events are counted before the restart, so the wait below ends only on a new one
        // and not on the start made by Racing.
        int starts = f.Events.Count(e => e == "start");
        PauseUi.Instance!.Pause();
        PauseUi.Instance!.Restart();
        Assert.True(f.FramesUntil(() => f.Events.Count(e => e == "start") > starts, 900));
        Assert.Empty(f.Finishes);
        // Two laps were given before the restart, so a count that carried over would be at least 2
        // and fail; 0 and 1 pass.
        Assert.True(f.User.GetLapCount() <= 1, "laps " + f.User.GetLapCount());
        Assert.True(f.User.isGamePlaying);
    }

    [Fact]
    public void Escape_outside_a_race_asks_before_quitting()
    {
        using var f = new RaceFixture();
        f.Load();
        var quit = QuitUi.Instance!;
        f.Scene.Input.QueueKeyDown(Key.Escape);
        f.Frames(1);
        Assert.True(quit.IsShown);
        // The key must be reported as handled, because the quit question took it.
        Assert.False(f.Scene.Ui.BackUnhandled);
        // A second Escape closes the question and counts as a no; only Confirm sets QuitRequested.
        f.Scene.Input.QueueKeyDown(Key.Escape);
        f.Frames(1);
        Assert.False(quit.IsShown);
        Assert.False(quit.QuitRequested);
        quit.Ask();
        quit.Confirm();
        Assert.True(quit.QuitRequested);
    }
}

public class PlayerSettingsTests
{
    [Fact]
    public void Settings_are_applied_at_once_and_survive_a_restart()
    {
        // Both runs share this folder: the first writes its settings there and the second must
        // find them.
        var dir = Directory.CreateTempSubdirectory("lap-runners-settings-").FullName;
        // Not disposed: that would delete the data folder the second run reads.
        {
            var f = new RaceFixture(dataFolder: dir);
            f.Load();
            var s = SettingsUi.Instance!;
            s.Open();
            // One volume step is 0.1, so -2 takes 0.2 off the music default. A camera step is 2
            // units, so two steps add 4 to the distance.
            s.StepMusic(-2);
            s.StepEffects(1);
            s.ToggleMute();
            s.ToggleFullScreen();
            s.StepCamera(2);
            s.StepLanguage(7); // EN + 7 = DE
            f.Frames(2);
            var audio = AudioSystem.Current;
            // Mute acts on the master volume alone; the music and effects volumes keep their
            // stepped values beneath it.
            Assert.Equal(0f, audio.MasterVolume);
            Assert.Equal(SoundCtr.DefaultMusicVolume - 0.2f, audio.MusicVolume, 3);
            Assert.Equal(SoundCtr.DefaultEffectsVolume + 0.1f, audio.EffectsVolume, 3);
            Assert.Equal(FirebaseController.CameraDistance + 4f, f.Game.cameraFollower!.zDistance, 3);
            Assert.Equal(Languages.DE, MultiLanguageControl.CurrentLanguage);
            Assert.Equal("Einstellungen", s.title!.Text);
            Assert.Equal("Deutsch", s.languageName!.Text);
            s.Close();
            // The settings are written out explicitly, because this fixture is never disposed and
            // the next one reads them from disk.
            Prefs.Save();
        }
        using (var f = new RaceFixture(dataFolder: dir))
        {
            f.Load();
            f.Frames(2);
            // A single toggle in the first run left mute and full screen on, so true here shows
            // the values came from the folder.
            Assert.True(PlayerSettings.Muted);
            Assert.True(PlayerSettings.FullScreen);
            Assert.Equal(SoundCtr.DefaultMusicVolume - 0.2f, PlayerSettings.MusicVolume, 3);
            Assert.Equal(Languages.DE, MultiLanguageControl.CurrentLanguage);
            Assert.Equal(FirebaseController.CameraDistance + 4f, f.Game.cameraFollower!.zDistance, 3);
        }
    }

    [Fact]
    public void Volumes_stay_between_silence_and_full()
    {
        using var f = new RaceFixture();
        var s = SettingsUi.Instance!;
        // Twenty steps of 0.1 make 2.0, twice the whole range from 0 to 1, so the limit is reached
        // from any starting volume.
        s.StepMusic(-20);
        Assert.Equal(0f, PlayerSettings.MusicVolume);
        s.StepEffects(20);
        Assert.Equal(1f, PlayerSettings.EffectsVolume);
        s.StepCamera(-50);
        Assert.Equal(PlayerSettings.CameraNear, PlayerSettings.CameraDistance);
    }

    [Fact]
    public void A_language_change_redraws_the_open_pause_screen()
    {
        using var f = new RaceFixture();
        f.StartRace();
        var pause = PauseUi.Instance!;
        pause.Pause();
        pause.OpenSettings();
        // Opening the settings hides the pause card but does not end the pause; closing them
        // brings the card back.
        Assert.False(pause.IsShown);
        SettingsUi.Instance!.StepLanguage(1); // EN -> TR
        // The card is hidden and no frame has run, so the label must be rewritten within the
        // StepLanguage call itself.
        Assert.Equal("Devam et", pause.resumeButton!.Label);
        SettingsUi.Instance!.Close();
        Assert.True(pause.IsShown);
        Assert.True(pause.IsPaused);
    }
}

public class DevPanelTests
{
    /// <summary>
    /// Opens the panel with F2 and runs two frames before its instance is read. The caller takes
    /// over the fixture, which each test disposes through its using variable.
    /// </summary>
    private static (RaceFixture f, SettingsManager dev) Open()
    {
        var f = new RaceFixture();
        f.Load();
        f.Scene.Input.QueueKeyDown(Key.F2);
        f.Frames(2);
        return (f, SettingsManager.instance!);
    }

    [Fact]
    public void F2_opens_and_closes_the_panel_and_opening_it_changes_no_reader()
    {
        var (f, dev) = Open();
        using var _ = f;
        Assert.True(dev.panel!.GameObject.ActiveSelf);
        // The panel must start from the configured values; otherwise merely opening it would
        // change what the game reads.
        Assert.Equal(FirebaseController.ShowEliminatePlayer, dev.showEliminatePlayer);
        Assert.Equal(FirebaseController.IndicatorOn, dev.showIndicator);
        Assert.Equal(FirebaseController.ShadowOnStatus, dev.showShadow);
        f.Scene.Input.QueueKeyDown(Key.F2);
        f.Frames(1);
        Assert.False(dev.panel!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Presentation_maps_wrap_forwards_and_stop_at_the_first_backwards()
    {
        var (f, dev) = Open();
        using var _ = f;
        // With 3 maps the ids run from 0 to 2: next from 2 wraps to 0, while previous from 0 stays
        // at 0. The text shows the id plus one.
        dev.marketingLevelCount = 3;
        dev.marketingMapID = 2;
        dev.GoToNextMarketingMap();
        Assert.Equal(0, dev.marketingMapID);
        Assert.Equal("Map 1", dev.marketingMapText!.Text);
        dev.GoToPrevMarketingMap();
        Assert.Equal(0, dev.marketingMapID);
        Assert.Equal("Map 1", dev.marketingMapText!.Text);
    }

    [Fact]
    public void The_background_button_cycles_tiled_one_colour_gradient_and_back()
    {
        var (f, dev) = Open();
        using var _ = f;
        var themes = ThemeManager.Instance!;
        var seen = new List<string>();
        // Four presses for three backgrounds, so the last one proves the cycle comes round.
        for (int i = 0; i < 4; i++)
        {
            dev.ChangeBG();
            seen.Add(themes.bgPlaneTileTexture!.ActiveSelf ? "tile" : themes.bgPlaneOneColor!.ActiveSelf ? "colour" : themes.bgPlaneGradinet!.ActiveSelf ? "gradient" : "none");
        }
        Assert.Equal(["tile", "colour", "gradient", "tile"], seen);
    }

    [Fact]
    public void The_readers_follow_the_panel_while_it_exists()
    {
        var (f, dev) = Open();
        using var _ = f;
        dev.OnePlayerToggle(true);
        dev.ChangeCustomBGStatus(true);
        dev.ChangeShadowStatus(false);
        dev.ChangeEliminatePlayerStatus(false);
        dev.ChangeIndicatorStatus(true);
        // (bg + 1) % 3 always differs from a type in 0 to 2, for example 2 gives 0, so an
        // unchanged type proves that the custom background blocks the change.
        int bg = ThemeManager.Instance!.backgroundType;
        ThemeManager.Instance!.ChangeBackgroundType((bg + 1) % 3);
        Assert.Equal(bg, ThemeManager.Instance!.backgroundType);
        Assert.False(RenderSettings.Current.Shadows);
        Assert.True(f.User.ShowIndicator());
        f.StartRace();
        Assert.Equal(1, f.Game.activePlayerCount);
        Assert.Equal(1, f.Runners.Count(r => r.PlayerIsActive()));
        // Passes if the play screen or its text is missing or the text is hidden; a visible text
        // is returned and fails the check.
        Assert.Null(UiManagerNew.Instance!.gamePlayUi?.eliminateText is { } t && t.GameObject.ActiveInHierarchy ? t : null);
    }

    [Fact]
    public void A_custom_map_keeps_the_hand_picked_course()
    {
        var (f, dev) = Open();
        using var _ = f;
        dev.ChangeCustomMapStatus(true);
        f.Game.GoToNextMap();
        f.Game.GoToNextMap();
        // Two steps give index 2, which StartRace must leave alone while the custom map is on.
        f.StartRace();
        Assert.Equal(2, f.Game.currentMapIndex);
    }

    [Fact]
    public void The_configuration_turns_the_runner_shadows_on_and_off()
    {
        using var f = new RaceFixture();
        f.Load();
        Assert.True(RenderSettings.Current.Shadows);
        FirebaseController.ShadowOnStatus = false;
        // The panel is not opened here, so the configuration decides; InitGame runs again to take
        // up the changed value.
        f.Game.InitGame();
        Assert.False(RenderSettings.Current.Shadows);
    }
}
