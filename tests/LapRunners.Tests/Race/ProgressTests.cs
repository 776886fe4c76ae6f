/*
 * Tests the rules that carry a player from race to race: which map comes next, when a bonus level
 * is due, how many stages a season has and how hard the computer runners are. The constructor
 * gives each case empty preferences and a GameManager alone in a live scene. A test writes
 * preferences and static settings, usually calls Catalogue to fill the levels and run InitGame,
 * and then asks the manager or a helper for the result. Anything InitGame reads has to be set
 * before Catalogue is called.
 */
using LapRunners.Game;
using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Race;

/// <summary>Map choice, bonus levels, season stages and the completed-maps list, on a bare orchestrator with in-memory preferences.</summary>
public sealed class ProgressTests : IDisposable
{
    private readonly Scene scene = new();
    private readonly GameManager gm;
    private readonly List<string> log = new();
    private readonly Action<string> listener;

    public ProgressTests()
    {
        // Preferences and listener are in place before the manager exists, so whatever it reads or
        // logs on creation already goes through them.
        Prefs.Current = new Preferences();
        // Kept in a field so that Dispose removes the same delegate that was added.
        listener = log.Add;
        Log.AddListener(listener);
        gm = scene.CreateObject("GameManager").AddComponent<GameManager>();
    }

    public void Dispose()
    {
        Log.RemoveListener(listener);
    }

    private void Catalogue(int courses, string mapIds = FirebaseController.DefaultMapIDList)
    {
        // The levels live in a scene that is not live, so they serve as templates and do not run.
        var store = new Scene(live: false);
        for (int i = 0; i < courses; i++) gm.levels.Add(store.CreateObject("Course" + i).AddComponent<Level>());
        FirebaseController.MapIDList = mapIds;
        // Set by hand, as no configuration component runs in this scene. InitGame comes last
        // because it works from the levels and these settings.
        FirebaseController.ClassicModeOn = false;
        gm.InitGame();
    }

    private static void SetProgress(int season, int stage)
    {
        Prefs.SetInt("CurrentSeason", season);
        Prefs.SetInt("CurrentStage", stage);
    }

    /// <summary>
    /// The rows fit this rule: at stage 0, season - 1 must divide by the frequency and must not be
    /// the last bonus played, unless a replay is asked. Season 5 with frequency 2 gives 4, which
    /// divides and is not 2, so it is due. Season 4 gives 3, remainder 1, so it is not. With
    /// frequency -1 the remainder is 0 as well.
    /// </summary>
    [Theory]
    // season, stage, last played bonus, frequency, replay asked -> due
    [InlineData(1, 0, 0, 2, false, false)]
    [InlineData(2, 0, 0, 2, false, false)]
    [InlineData(3, 0, 0, 2, false, true)]
    [InlineData(3, 1, 0, 2, false, false)]
    [InlineData(3, 0, 2, 2, false, false)] // already played this season's
    [InlineData(3, 0, 2, 2, true, true)]   // unless replaying
    [InlineData(4, 0, 2, 2, false, false)]
    [InlineData(5, 0, 2, 2, false, true)]
    [InlineData(2, 0, 0, 1, false, true)]
    [InlineData(2, 0, 1, 1, false, false)]
    [InlineData(1, 0, 0, 0, false, false)] // frequency 0: the remainder is season - 1, zero only in season 1, where the last-played test fails
    [InlineData(3, 0, 0, 0, false, false)]
    [InlineData(1, 0, 0, 0, true, true)]
    [InlineData(4, 0, 0, -1, false, true)]
    public void A_bonus_level_is_due_at_the_first_stage_of_every_few_seasons_once(int season, int stage, int lastPlayed, int frequency, bool replay, bool due)
    {
        SetProgress(season, stage);
        Prefs.SetInt("LastPlayedBonusLevelID", lastPlayed);
        FirebaseController.BonusModeFrequency = frequency;
        gm.restartBonusLevel = replay;
        Assert.Equal(due, gm.ShouldGoBonusMode());
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("_0", 1)]
    [InlineData("_0_1", 2)]
    [InlineData("_1", 0)]     // the first uncompleted in campaign order
    [InlineData("_0_2", 1)]
    public void The_campaign_takes_the_first_map_not_completed(string completed, int expectedIndex)
    {
        // The completed list is written after this call, because InitGame can fill the list itself
        // for players with past seasons.
        Catalogue(3);
        Prefs.SetString("CompletedMapIDs", completed);
        gm.ChooseMapID();
        Assert.Equal(expectedIndex, gm.currentMapIndex);
        Assert.Equal(expectedIndex, gm.LastBonusLevelID);
        Assert.Equal(expectedIndex, gm.GetCurrentMapID());
    }

    [Fact]
    public void With_every_map_completed_any_map_but_the_first_comes()
    {
        Catalogue(5);
        Prefs.SetString("CompletedMapIDs", "_0_1_2_3_4");
        var seen = new HashSet<int>();
        // With an even draw among four maps, the chance that 200 draws miss a given one is
        // 0.75^200, about 1 in 10^25, so the test does not fail by bad luck.
        for (int i = 0; i < 200; i++)
        {
            gm.ChooseMapID();
            seen.Add(gm.currentMapIndex);
        }
        Assert.Equal([1, 2, 3, 4], seen.Order());
        // The map ID does not follow the drawn index here, though in the campaign the two agree.
        Assert.Equal(0, gm.GetCurrentMapID());
    }

    [Fact]
    public void A_random_map_is_the_first_on_the_first_race_then_any()
    {
        Catalogue(4);
        FirebaseController.RandomMap = true;
        gm.ChooseMapID();
        Assert.Equal(0, gm.currentMapIndex);
        // One finished race lifts the first-race rule. From then on map 0 can be drawn too, unlike
        // in the draw after all maps are completed.
        Values.GameCount = 1;
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            gm.ChooseMapID();
            seen.Add(gm.currentMapIndex);
            Assert.Equal(gm.currentMapIndex, gm.LastBonusLevelID);
        }
        Assert.Equal([0, 1, 2, 3], seen.Order());
    }

    [Fact]
    public void Map_ids_beyond_the_catalogue_are_skipped_with_a_log_line()
    {
        // 99 lies beyond the 20 courses. The ids around it keep their order.
        Catalogue(20, "3,99,4");
        Assert.Equal([3, 4], gm.mapList);
        Assert.Single(log, l => l == "map id limit exceeded: 99");
    }

    [Fact]
    public void A_bonus_race_replays_the_map_of_the_last_normal_race()
    {
        Catalogue(3);
        // With nothing completed the campaign would choose map 0, so a 2 can only come from this
        // stored value.
        Prefs.SetInt("LastBonusLevelID", 2);
        gm.isBonusMode = true;
        gm.ChooseMapID();
        Assert.Equal(2, gm.currentMapIndex);
    }

    /// <summary>
    /// The rows fit one stage plus one for each number in the list below the season, with 3 as the
    /// limit. For "2,5", season 3 has only 2 below it and gets 2 stages; season 6 has both and gets
    /// 3. Season 10001 passes all three numbers of the first list and still gets 3.
    /// </summary>
    [Theory]
    [InlineData("1,2,10000", 1, 1)]
    [InlineData("1,2,10000", 2, 2)]
    [InlineData("1,2,10000", 3, 3)]
    [InlineData("1,2,10000", 10000, 3)]
    [InlineData("1,2,10000", 10001, 3)]
    [InlineData("2,5", 1, 1)]
    [InlineData("2,5", 3, 2)]
    [InlineData("2,5", 6, 3)]
    public void Win_points_give_the_stage_count_of_a_season(string points, int season, int stages)
    {
        FirebaseController.levelWinPoints = points;
        Catalogue(1);
        Assert.Equal(stages, gm.GetWinCount(season));
        Prefs.SetInt("CurrentSeason", season);
        Assert.Equal(stages, SeasonManager.Instance.StageCountInCurrentSeason);
    }

    [Fact]
    public void Completed_maps_are_written_once_each_and_read_back_in_order()
    {
        GameManager.AddCompletedMapIDsToPrefs(3);
        GameManager.AddCompletedMapIDsToPrefs(0);
        GameManager.AddCompletedMapIDsToPrefs(7);
        GameManager.AddCompletedMapIDsToPrefs(3);
        // The order is that of completion, not of size, and each id follows an underscore.
        Assert.Equal("_3_0_7", Values.CompletedMapIDs);
        Assert.Equal([3, 0, 7], Values.GetCompletedMapIDs());
        // Written again on the repeat, though not appended.
        Assert.Equal(3, gm.LastCompletedMapID);
    }

    /// <summary>
    /// The text is cut at the underscores and pieces that are not numbers are passed over:
    /// "_x_2__5" gives an empty piece, x, 2, another empty piece and 5, so 2 and 5 remain.
    /// </summary>
    [Theory]
    [InlineData("", new int[0])]
    [InlineData("_3_0", new[] { 3, 0 })]
    [InlineData("_12", new[] { 12 })]
    [InlineData("_x_2__5", new[] { 2, 5 })]
    public void The_completed_maps_text_parses_its_numbers(string text, int[] ids)
    {
        Values.CompletedMapIDs = text;
        Assert.Equal(ids, Values.GetCompletedMapIDs());
    }

    [Fact]
    public void Users_from_before_the_list_get_their_past_seasons_maps_marked_once()
    {
        // Season 3 means two finished seasons, hence maps 0 and 1. It is stored before Catalogue
        // because InitGame does the marking.
        SetProgress(3, 0);
        Catalogue(3);
        Assert.Equal("_0_1", Values.CompletedMapIDs);
        Assert.True(Values.OldUserCompletedMapIDsOperationFinished);
        // The list is emptied while the finished flag stays set, so a second InitGame must leave
        // it empty.
        Values.CompletedMapIDs = "";
        gm.InitGame();
        Assert.Equal("", Values.CompletedMapIDs);
    }

    /// <summary>
    /// The loss is 10 per start, not per race: 50 after three races becomes 40. From 15 it would
    /// reach 5 and is held at 10.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 30, 30)]   // a new player gets the start value
    [InlineData(true, 1, 30, 20)]   // and loses some at the next start of the app once a race is done
    [InlineData(false, 0, 50, 50)]  // the start value is given once only
    [InlineData(false, 3, 50, 40)]
    [InlineData(false, 3, 15, 10)]  // never below 10
    public void The_difficulty_is_set_at_every_start_of_the_app(bool fresh, int gameCount, int stored, int expected)
    {
        if (!fresh)
        {
            // Marks the start value as already given, so the stored level counts instead.
            Prefs.SetInt("AIStartValueTaken", 1);
            Prefs.SetInt("CurrentAILevel", stored);
        }
        Values.GameCount = gameCount;
        FirebaseController.ValueTaken = true;
        Catalogue(1);
        Assert.Equal(expected, AILevels.Instance().CurrentAILevel);
        Assert.True(AILevels.Instance().AIStartValueTaken);
        Assert.Equal(5, AILevels.Instance().IncreaseAmount);
    }

    /// <summary>
    /// A win adds 5 and a lower place takes 5 away, within 10 and 90: 88 + 5 = 93 is cut to 90, and
    /// 12 - 5 = 7 is raised to 10.
    /// </summary>
    [Theory]
    [InlineData(88, 1, 90)]
    [InlineData(90, 1, 90)]
    [InlineData(40, 2, 35)]
    [InlineData(12, 4, 10)]
    [InlineData(10, 3, 10)]
    public void The_difficulty_moves_after_each_race(int level, int rank, int expected)
    {
        Prefs.SetInt("CurrentAILevel", level);
        AILevels.Instance().RaceFinished(rank);
        Assert.Equal(expected, AILevels.Instance().CurrentAILevel);
    }

    [Fact]
    public void A_stored_difficulty_above_the_cap_reads_as_the_cap()
    {
        Prefs.SetInt("CurrentAILevel", 95);
        Assert.Equal(90, AILevels.Instance().CurrentAILevel);
        // The floor wins over the cap: 95 is cut to 5 and then raised to 10. Math.Clamp would
        // throw here, as its minimum would exceed its maximum.
        FirebaseController.AIMaxValue = 5; // a cap below the floor must not break the read
        Assert.Equal(10, AILevels.Instance().CurrentAILevel);
    }

    [Fact]
    public void A_level_info_text_sets_runner_counts_per_map()
    {
        // Map 3 has an entry and gets 6 runners; map 1 has none and falls back to the general
        // count of 4.
        FirebaseController.levelInfoJson = "{\"levelInfos\":[{\"mapID\":3,\"playerCount\":6}]}";
        Catalogue(3);
        Assert.Equal(6, gm.GetPlayerCountOnBattleRoyale(3));
        Assert.Equal(4, gm.GetPlayerCountOnBattleRoyale(1));
    }

    [Fact]
    public void A_broken_level_info_text_is_logged_and_ignored()
    {
        // Broken twice over, by an unquoted name and an unclosed bracket. InitGame must survive
        // it, leave lpi null and log the whole text.
        FirebaseController.levelInfoJson = "{levelInfos: [";
        Catalogue(3);
        Assert.Null(gm.lpi);
        Assert.Contains("json failed: {levelInfos: [", log);
        Assert.Equal(4, gm.GetPlayerCountOnBattleRoyale(3));
    }
}
