/*
 * Covers time records: personal bests per map, the race timer that feeds them, the world record
 * table and the finish screen block that shows both. LogCapture gathers log lines so that a test
 * can require a message or its absence. The manager tests go through the shared
 * MapRecordManager.Instance and the MyRecords text in Prefs.Current, so stored text has to be set
 * before the records are first read. Maps are looked up by an index from 0, while mapID in the
 * world table starts at 1.
 */
using LapRunners.Game;
using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Meta;

/// <summary>Log lines written on this thread while the test runs.</summary>
public sealed class LogCapture : IDisposable
{
    public List<string> Lines { get; } = new();
    private readonly Action<string> listener;

    public LogCapture()
    {
        // Lines is initialised before this body runs, so the listener adds to the list that tests
        // read. The field lets Dispose hand the same delegate to RemoveListener.
        listener = Lines.Add;
        Log.AddListener(listener);
    }

    public void Dispose() => Log.RemoveListener(listener);
}

public sealed class RecordTests : IDisposable
{
    private readonly Scene scene = new();
    private readonly LogCapture log = new();

    public RecordTests() => Prefs.Current = new Preferences();

    public void Dispose() => log.Dispose();

    /// <summary>
    /// A time of 0 stands for no best. The slower 45 is ignored, 40.25 overwrites 41.5 in place,
    /// and map 4 stays ahead of map 0 in the JSON because entries keep the order of their first
    /// save.
    /// </summary>
    [Fact]
    public void Personal_bests_are_kept_per_map_and_replaced_only_by_a_smaller_time()
    {
        var d = new LevelRecordData();
        Assert.Equal(0f, d.GetTimeOfMap(4));
        d.SaveTimeOfMap(4, 41.5f);
        d.SaveTimeOfMap(0, 30f);
        d.SaveTimeOfMap(4, 45f);
        Assert.Equal(41.5f, d.GetTimeOfMap(4));
        d.SaveTimeOfMap(4, 40.25f);
        Assert.Equal(40.25f, d.GetTimeOfMap(4));
        Assert.Equal("{\"mapData\":[{\"mapID\":4,\"time\":40.25},{\"mapID\":0,\"time\":30}]}", d.ToJson());
    }

    /// <summary>
    /// Plays a whole race in one step: a single MyUpdate puts the full time on the clock, and
    /// EndTimer decides whether it is stored.
    /// </summary>
    private static void Win(float time, int map = 2, bool isWin = true)
    {
        var m = MapRecordManager.Instance;
        m.StartTimer();
        m.MyUpdate(time);
        m.EndTimer(map, isWin);
    }

    [Fact]
    public void Only_a_won_race_that_beats_the_best_is_stored_and_a_tie_changes_nothing()
    {
        Win(50f);
        Assert.Equal("{\"mapData\":[{\"mapID\":2,\"time\":50}]}", Prefs.GetString("MyRecords"));
        Assert.Contains("mapID: 2 finished time: 50 --- recordTime: 0", log.Lines);
        Assert.Contains("myrecords: {\"mapData\":[{\"mapID\":2,\"time\":50}]}", log.Lines);

        // A tie, a slower win and a faster race that was not won all leave 50 in place. The log's
        // recordTime is the best before the race, hence 50 beside 55 and 0 beside the first win.
        Win(50f);
        Win(55f);
        Win(20f, isWin: false);
        Assert.Equal(50f, MapRecordManager.Instance.MyRecords.GetTimeOfMap(2));
        Assert.Contains("mapID: 2 finished time: 55 --- recordTime: 50", log.Lines);

        Win(47.5f);
        Assert.Equal("{\"mapData\":[{\"mapID\":2,\"time\":47.5}]}", Prefs.GetString("MyRecords"));
        Assert.False(MapRecordManager.Instance.timerActive);
    }

    [Fact]
    public void A_bonus_level_stops_the_timer_and_sets_no_record()
    {
        // gm is handed to nobody: adding the component to a scene has to be enough for the timer
        // to find the bonus mode.
        var gm = scene.CreateObject("GameManager").AddComponent<GameManager>();
        gm.isBonusMode = true;
        Win(10f);
        Assert.False(MapRecordManager.Instance.timerActive);
        Assert.Equal(0f, MapRecordManager.Instance.MyRecords.GetTimeOfMap(2));
        Assert.False(Prefs.HasKey("MyRecords"));
    }

    [Fact]
    public void The_timer_reports_every_frame_while_it_runs_and_the_records_load_once_from_the_preferences()
    {
        Prefs.SetString("MyRecords", "{\"mapData\":[{\"mapID\":1,\"time\":33.5}]}");
        var m = MapRecordManager.Instance;
        var seen = new List<float>();
        m.OnTimeChanged += seen.Add;
        // Steps before StartTimer and after EndTimer are neither counted nor reported, so the
        // listener hears 0.5 and then 0.5 + 0.25 = 0.75. The last time is kept although the race
        // was not won.
        m.MyUpdate(1f);
        m.StartTimer();
        m.MyUpdate(0.5f);
        m.MyUpdate(0.25f);
        m.EndTimer(1, false);
        m.MyUpdate(1f);
        Assert.Equal([0.5f, 0.75f], seen);
        Assert.Equal(0.75f, m.GetLastTimeOfMap());
        Assert.Equal(33.5f, m.MyRecords.GetTimeOfMap(1));
        Assert.Same(m.MyRecords, m.MyRecords);
    }

    /// <summary>
    /// The fourth row mixes one good entry with a text id, a negative time, a fractional id and a
    /// second entry for map 0. The first entry for map 0 survives with 30, even though the later 2
    /// is smaller. In the fifth row 1e60 is beyond the range of a float, about 3.4e38, so that
    /// entry goes and an empty list remains.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "not json at all", "" },
        { "[1,2,3]", "" },
        { "{\"mapData\":{\"mapID\":1}}", "" },
        { "{\"mapData\":[{\"mapID\":0,\"time\":30},{\"mapID\":\"x\",\"time\":1},{\"mapID\":3,\"time\":-4},{\"mapID\":1.5,\"time\":9},{\"mapID\":0,\"time\":2}]}", "{\"mapData\":[{\"mapID\":0,\"time\":30}]}" },
        { "{\"mapData\":[{\"mapID\":2,\"time\":1e60}]}", "{\"mapData\":[]}" },
        { "{\"mapData\":[{\"mapID\":0,\"mapID\":1,\"time\":30}]}", "" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_stored_value_that_does_not_read_is_set_aside_with_a_log_line_and_the_rest_kept(string stored, string kept)
    {
        Prefs.SetString("MyRecords", stored);
        Prefs.SetInt("PlayerGoldCount", 1234);
        var records = MapRecordManager.Instance.MyRecords;
        Assert.Equal(stored, Prefs.GetString(MapRecordManager.SetAsideKey));
        Assert.Equal(kept, Prefs.GetString("MyRecords"));
        Assert.Equal(1234, Prefs.GetInt("PlayerGoldCount"));
        Assert.Contains(log.Lines, l => l.StartsWith("records: the stored \"MyRecords\" could not be read", StringComparison.Ordinal));
        Win(60f, map: 7);
        Assert.Equal(60f, MapRecordManager.Instance.MyRecords.GetTimeOfMap(7));
        // records was fetched before the win on map 7 added an entry, so equal counts show that
        // the records already handed out were updated and not replaced by a new set.
        Assert.Equal(records.mapData.Count, MapRecordManager.Instance.MyRecords.mapData.Count);
    }

    [Fact]
    public void No_stored_value_means_no_records_and_nothing_set_aside()
    {
        Assert.Empty(MapRecordManager.Instance.MyRecords.mapData);
        Assert.False(Prefs.HasKey(MapRecordManager.SetAsideKey));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Index 0 has a record of 40 and index 2 one of 20, since mapID is the index plus 1. Index 1
    /// is left without one for the tests of a missing record.
    /// </summary>
    private static WorldRecordData Table() => new() { worldRecordData = { new MapWorldRecordData { mapID = 1, worldRecord = 40f }, new MapWorldRecordData { mapID = 3, worldRecord = 20f } } };

    /// <summary>
    /// The value grows with the ratio of the time to the world record: 25 / 20 = 1.25 gives
    /// 30.8012, 80 / 40 = 2 gives 68.136, and 30 / 40 = 0.75 falls below zero. Times of 0 or less
    /// give 0 and log nothing.
    /// </summary>
    public static TheoryData<int, float, float> Percentiles => new()
    {
        { 0, 40f, 0f },          // at the record
        { 0, 80f, 68.1360f },    // twice the record
        { 0, 30f, -60.7492f },   // below it: negative
        { 2, 25f, 30.8012f },
        { 0, 0f, 0f },           // no personal best
        { 0, -3f, 0f },
    };

    [Theory]
    [MemberData(nameof(Percentiles))]
    public void The_percentile_is_the_share_of_racers_faster_than_the_time(int map, float time, float expected)
    {
        Assert.Equal(expected, Table().GetPercentageOfPersonalRecord(map, time), 3);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_map_without_a_world_record_gives_0_and_a_warning_per_lookup()
    {
        var t = Table();
        // Three lookups of index 1 give two log lines: the percentile calls warn, while this plain
        // lookup returns 0 silently. The message carries the index 1, not mapID 2.
        Assert.Equal(0f, t.GetWorldRecordDataOfMap(1));
        Assert.Equal(20f, t.GetWorldRecordDataOfMap(2));
        Assert.Equal(0f, t.GetPercentageOfPersonalRecord(1, 50f));
        Assert.Equal(0f, t.GetPercentageOfPersonalRecord(1, 50f));
        Assert.Equal(["MapID: 1 world record not found", "MapID: 1 world record not found"], log.Lines);
    }

    [Fact]
    public void The_shipped_table_has_a_record_for_every_catalogue_course()
    {
        var assets = GameSetup.FindAssets();
        var names = GameSetup.ReadCatalogue(Path.Combine(assets, "courses", GameSetup.CatalogueFile));
        var table = WorldRecordData.Load(Path.Combine(assets, "records", WorldRecordData.FileName), names);
        Assert.Empty(log.Lines);
        for (int i = 0; i < names.Count; i++)
        {
            Assert.True(table.GetWorldRecordDataOfMap(i) > 5f, names[i]);
            Assert.Equal(names[i], table.worldRecordData.Single(r => r.mapID == i + 1).course);
        }
    }

    [Fact]
    public void A_damaged_table_or_entry_is_logged_and_a_missing_course_is_a_warning_not_a_failure()
    {
        var dir = Directory.CreateTempSubdirectory("lap-runners-wr-").FullName;
        try
        {
            var file = Path.Combine(dir, "wr.json");
            // Entries 1 and 2 are dropped, for an id below 1 and a negative record. Entry 3 is
            // kept although it names another course, and the second record for map 1 does not
            // replace 30 with 9. That leaves courses b and d without a record.
            File.WriteAllText(file, "{ \"worldRecordData\": [ {\"mapID\": 1, \"worldRecord\": 30}, {\"mapID\": 0, \"worldRecord\": 30}, " +
                                    "{\"mapID\": 2, \"worldRecord\": -1}, {\"mapID\": 3, \"worldRecord\": 25, \"course\": \"other\"}, {\"mapID\": 1, \"worldRecord\": 9} ] }");
            var t = WorldRecordData.Load(file, ["a", "b", "c", "d"]);
            Assert.Equal(30f, t.GetWorldRecordDataOfMap(0));
            Assert.Equal(0f, t.GetWorldRecordDataOfMap(1));
            Assert.Equal(25f, t.GetWorldRecordDataOfMap(2));
            Assert.Contains(log.Lines, l => l.Contains("worldRecordData[1], field 'mapID'"));
            Assert.Contains(log.Lines, l => l.Contains("worldRecordData[2], field 'worldRecord'"));
            Assert.Contains(log.Lines, l => l.Contains("a second record for map 1"));
            Assert.Contains("world records: course 'b' (map 2) has no world record", log.Lines);
            Assert.Contains("world records: course 'd' (map 4) has no world record", log.Lines);
            Assert.Contains(log.Lines, l => l.Contains("map 3 is 'c' in the catalogue but its record was set on 'other'"));

            File.WriteAllText(file, "{ broken");
            Assert.Empty(WorldRecordData.Load(file).worldRecordData);
            // A key given twice, or a list where the table's object should be.
            File.WriteAllText(file, "{ \"worldRecordData\": [ {\"mapID\": 0, \"mapID\": 1, \"worldRecord\": 30} ] }");
            Assert.Empty(WorldRecordData.Load(file).worldRecordData);
            File.WriteAllText(file, "[ { \"worldRecordData\": [] } ]");
            Assert.Empty(WorldRecordData.Load(file).worldRecordData);
            Assert.Empty(WorldRecordData.Load(Path.Combine(dir, "none.json")).worldRecordData);
            // One such line for each load that gave no table: broken text, a repeated key, a list
            // at the top and a missing file.
            Assert.Equal(4, log.Lines.Count(l => l.EndsWith("no world records this run", StringComparison.Ordinal)));
        }
        finally { Directory.Delete(dir, true); }
    }
    // The finish screen's block for map 0 (world record 40 s) with the given best, in the given language.
    public static TheoryData<Languages, float, string, string> FinishBlocks => new()
    {
        { Languages.EN, 0f, "-", "Percentile   -" },                                       // no best yet: the "-" is captioned
        { Languages.DE, 0f, "-", "Perzentil   -" },
        { Languages.EN, 80f, "80.00", "Your Score is Better Than 31.86% of Racers" },
        { Languages.DE, 80f, "80.00", "Mit 80.00 gehörst du zu den besten 68.14%!" },
        { Languages.EN, 30f, "30.00", "Your Score is Better Than 100% of Racers" },           // under the record: nobody faster, not 160.75 %
        { Languages.DE, 30f, "30.00", "Mit 30.00 gehörst du zu den besten 0%!" },             // not -60.75 %
        { Languages.DE, 40f, "40.00", "Mit 40.00 gehörst du zu den besten 0%!" },             // "##.##" alone writes 0 as nothing
    };

    /// <summary>
    /// English shows 100 minus the percentile and German the percentile itself, so 68.136 for a
    /// best of 80 reads as 31.86 and 68.14. The percentile has to be held at 0 or above before
    /// either text is made, because a best under the world record gives a negative one.
    /// </summary>
    [Theory]
    [MemberData(nameof(FinishBlocks))]
    public void The_finish_record_block_shows_the_best_and_a_share_that_reads_right(Languages language, float best, string personal, string line)
    {
        var gm = scene.CreateObject("GameManager").AddComponent<GameManager>();
        gm.worldRecord = Table();
        MultiLanguageControl.CurrentLanguage = language;
        if (best > 0f) MapRecordManager.Instance.MyRecords.SaveTimeOfMap(0, best);
        var block = FinishRecordBlock.Create(scene, scene.CreateObject("Finish").Transform, System.Numerics.Vector2.Zero);
        block.UpdateRecord(0);
        Assert.True(block.recordPanel!.ActiveSelf);
        Assert.Equal("40", block.worldRecordSec!.Text);
        Assert.Equal(personal, block.personalRecordSec!.Text);
        var text = block.percentageText!;
        // Markup is stripped first, so the expected lines hold the words alone.
        Assert.Equal(line, text.RichText ? RichText.Strip(text.Text) : text.Text);
        Assert.False(block.newRecordBanner!.ActiveSelf);
    }
}
