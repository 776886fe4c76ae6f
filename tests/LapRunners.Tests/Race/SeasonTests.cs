/*
 * Feeds race results and finish-screen presses to SeasonManager and checks the season, stage,
 * completed maps and events that follow. No race is run: Finish publishes a rank directly and then
 * presses a button. The order matters: the fixture installs fresh preferences, the constructor
 * subscribes to the events, a test writes its stored progress, and Load then repairs and reads it.
 * Other tests store values that are out of range and check what the repair leaves and logs.
 */
using LapRunners.Game;
using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Race;

/// <summary>Seasons and stages: what a won or lost race and the button pressed afterwards do to the stored progress.</summary>
public sealed class SeasonTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the scene and its preferences exist
    /// by the time SeasonManager.Instance is read there.
    /// </summary>
    private readonly RaceFixture f = new(course: "sunny_sprint");
    private readonly List<string> seasonEvents = new();

    public SeasonTests()
    {
        // Subscribed before any test calls Load, because the repair at loading already raises
        // season events that tests count.
        var s = SeasonManager.Instance;
        s.OnSeasonCompleted += n => seasonEvents.Add("season " + n);
        s.OnStageCompleted += n => seasonEvents.Add("stage " + n);
        s.OnSeasonFailed += n => seasonEvents.Add("failed " + n);
    }

    public void Dispose() => f.Dispose();

    private static SeasonManager Seasons => SeasonManager.Instance;

    /// <summary>A race result as the finish sequence publishes it, then a press on the finish screen.</summary>
    private void Finish(int rank, UserActionOnFinish action)
    {
        // The result and the press are separate steps: the rank decides between win and loss, and
        // the button decides what happens to the stage. The frames after each let the game act on
        // it.
        Seasons.OnGameFinished(GameManager.GameMode.battleRoyale, rank);
        f.Frames(2);
        f.Game.SetUserActionOnFinish(action);
        f.Frames(2);
        // Back at Nothing means the game has taken up the press, so a test that reads the progress
        // next sees its effect.
        Assert.Equal(UserActionOnFinish.Nothing, f.Game.UserActionOnFinish);
    }

    [Fact]
    public void A_fresh_install_completes_season_one_with_its_first_win()
    {
        f.Load();
        Assert.Equal((1, 0), (Seasons.CurrentSeason, Seasons.CurrentStage));
        // Season one has a single stage, so one win takes the stage to 1 and at once on to season
        // 2, stage 0. That is why both a stage and a season event are expected.
        Finish(1, UserActionOnFinish.CompleteSeason);
        Assert.Equal(GameFinishState.SeasonCompleted, Seasons.GameFinishState);
        Assert.Equal((2, 0), (Seasons.CurrentSeason, Seasons.CurrentStage));
        Assert.Equal([0], Values.GetCompletedMapIDs());
        Assert.Equal(["stage 1", "season 2"], seasonEvents);
        Assert.Equal(UiManagerNew.UiPanelType.MainMenu, UiManagerNew.Instance!.CurrentPanel);
        // The menu shows the new-map notice once and clears the request.
        Assert.True(UiManagerNew.Instance.mainMenuUi!.popupPanel!.GameObject.ActiveSelf);
        Assert.False(f.Game.showMapPopup);
    }

    [Fact]
    public void Season_two_has_two_stages()
    {
        Prefs.SetInt("CurrentSeason", 2);
        f.Load();
        Finish(1, UserActionOnFinish.NextLevel);
        Assert.Equal(GameFinishState.LevelCompleted, Seasons.GameFinishState);
        Assert.Equal((2, 1), (Seasons.CurrentSeason, Seasons.CurrentStage));
        // Puts the second win on map 1, which is then the map added to the completed ones.
        f.Game.currentMapIndex = 1;
        Finish(1, UserActionOnFinish.CompleteSeason);
        Assert.Equal(GameFinishState.SeasonCompleted, Seasons.GameFinishState);
        Assert.Equal((3, 0), (Seasons.CurrentSeason, Seasons.CurrentStage));
        // Map 0 was marked at loading for the season already behind this user.
        Assert.Equal([0, 1], Values.GetCompletedMapIDs());
        // Season 3 brings the bonus level first, so no new-map notice.
        Assert.False(f.Game.showMapPopup);
    }

    [Theory]
    [InlineData(UserActionOnFinish.TryAgain, 1, false)]
    [InlineData(UserActionOnFinish.Exit, 0, true)]
    public void A_loss_costs_the_stage_only_when_the_user_leaves(UserActionOnFinish action, int stageAfter, bool failed)
    {
        Prefs.SetInt("CurrentSeason", 3);
        Prefs.SetInt("CurrentStage", 1);
        Prefs.SetInt("LastPlayedBonusLevelID", 2);
        f.Load();
        // Rank 3 is a loss. TryAgain keeps stage 1; Exit sets the stage back to 0 and reports the
        // failed season, yet the season itself stays 3.
        Finish(3, action);
        Assert.Equal(GameFinishState.Failed, Seasons.GameFinishState);
        Assert.Equal((3, stageAfter), (Seasons.CurrentSeason, Seasons.CurrentStage));
        Assert.Equal(failed, seasonEvents.Contains("failed 3"));
    }

    [Fact]
    public void Without_the_season_reward_rule_leaving_keeps_the_stage()
    {
        Prefs.SetInt("CurrentSeason", 3);
        Prefs.SetInt("CurrentStage", 2);
        f.Load();
        // With this rule on, leaving after a loss drops the stage to 0, as the test above shows.
        // With it off, stage 2 survives the same press.
        FirebaseController.SeasonRewardedStatus = false;
        Finish(2, UserActionOnFinish.Exit);
        Assert.Equal(2, Seasons.CurrentStage);
    }

    [Fact]
    public void Progress_stored_under_other_win_points_is_repaired_at_loading()
    {
        // Season 2 uses up 2 of the 5 stages and season 3 the other 3, which ends at season 4,
        // stage 0 with one event for each season reached.
        Prefs.SetInt("CurrentSeason", 2);
        Prefs.SetInt("CurrentStage", 5);
        f.Load();
        Assert.Equal((4, 0), (Seasons.CurrentSeason, Seasons.CurrentStage));
        Assert.Equal(["season 3", "season 4"], seasonEvents);
    }

    [Fact]
    public void A_huge_stored_stage_is_capped_and_repaired_at_once()
    {
        Prefs.SetInt("CurrentStage", int.MaxValue);
        var logged = new List<string>();
        Log.AddListener(logged.Add);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // The listener is removed even when loading throws, so it does not go on collecting lines
        // from later tests.
        try { f.Load(); }
        finally { Log.RemoveListener(logged.Add); }
        Assert.Contains(logged, l => l.Contains("CurrentStage = 2147483647 is out of range"));
        // Capped at the highest stage a save may hold, then worked off: 1 + 2 stages, then 3 a season.
        int left = Values.MaxStage - 3;
        // The first two seasons use up 3 stages, so the count goes on from season 3. With 7 stages
        // left it would end at season 5, stage 1.
        Assert.Equal((3 + left / 3, left % 3), (Seasons.CurrentSeason, Seasons.CurrentStage));
        // Only the last seasons are announced.
        Assert.Equal(16, seasonEvents.Count);
        Assert.Equal("season " + (3 + left / 3), seasonEvents[^1]);
    }

    [Theory]
    [InlineData("CurrentSeason", -4, 1)]
    [InlineData("CurrentSeason", 0, 1)]
    [InlineData("CurrentStage", -1, 0)]
    [InlineData("PlayerGoldCount", -50, 0)]
    [InlineData("PlayerGoldCount", int.MaxValue, Values.MaxGold)]
    [InlineData("LastBonusLevelID", -3, 0)]
    public void Stored_values_out_of_range_are_brought_into_range_with_a_log_line(string key, int stored, int repaired)
    {
        var logged = new List<string>();
        Log.AddListener(logged.Add);
        try
        {
            Prefs.SetInt(key, stored);
            // Called directly, without loading the game, so the value and the log line come from
            // the repair alone. The log must hold exactly one matching line: a second report of
            // the same key fails too.
            Values.RepairStoredValues();
        }
        finally { Log.RemoveListener(logged.Add); }
        Assert.Equal(repaired, Prefs.GetInt(key));
        Assert.Single(logged, l => l.Contains(key + " = " + stored) && l.Contains("out of range"));
    }

    [Fact]
    public void Gold_out_of_range_is_repaired_before_the_game_reads_it()
    {
        var folder = Directory.CreateTempSubdirectory("lap-runners-gold-").FullName;
        // Written through a separate Preferences object and saved to disk, as an earlier run would
        // leave it; the new fixture then reads the folder. Load is not called, so the gold must
        // already be repaired while the race is being built.
        var p = new Preferences(folder);
        p.SetInt(PlayerPrefKeys.GoldCount, -900);
        p.Save();
        using var g = new RaceFixture(course: "sunny_sprint", dataFolder: folder);
        Assert.Equal(0, g.Game.GoldCount);
    }

    [Fact]
    public void Bonus_and_time_trial_races_leave_the_season_alone()
    {
        f.Load();
        // Rank 1 would otherwise complete season one, so an unchanged (1, 0) shows that the result
        // was ignored. The bonus flag is cleared before the second call so that isRecordMode is
        // tested on its own.
        f.Game.isBonusMode = true;
        Seasons.OnGameFinished(GameManager.GameMode.fixedLap, 1);
        f.Game.isBonusMode = false;
        f.Game.isRecordMode = true;
        Seasons.OnGameFinished(GameManager.GameMode.fixedLap, 1);
        Assert.Equal((1, 0), (Seasons.CurrentSeason, Seasons.CurrentStage));
        Assert.Empty(seasonEvents);
    }
}
