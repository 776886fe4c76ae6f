/*
 * Tests ghost runs from the bytes of a file up to complete races. GhostFileTests writes, damages
 * and stores made-up runs in a temporary folder behind Prefs.Current. The time trial tests drive a
 * RaceFixture through real trials, where one finished run stores the ghost that the next one
 * replays, and compare records, ghost file and screen texts. The allocation test uses the same
 * two-trial order to measure frames that record and replay at once.
 */
using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;
using LapRunners.Tests.Race;
using Xunit;

namespace LapRunners.Tests.Meta;

public sealed class GhostFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lap-runners-ghost-").FullName;
    private readonly LogCapture log = new();

    public GhostFileTests() => Prefs.Current = new Preferences(dir);

    public void Dispose()
    {
        log.Dispose();
        Prefs.Current = new Preferences();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// A made-up run of 50 samples whose values vary from one to the next. state cycles through 0,
    /// 1 and 2 and so stays inside the three names in states; course and time are parameters
    /// because the store decides by them.
    /// </summary>
    private static GhostRun Run(string course = "sunny_sprint", float time = 40f)
    {
        var run = new GhostRun { course = course, time = time, character = 2, states = ["Run", "Jump Rise", "Wall Slide"] };
        for (int i = 0; i < 50; i++)
            run.samples.Add(new GhostSample { position = new Vector3(i * 0.3f, MathF.Sin(i), -0.7f), yaw = i % 2 == 0 ? 90 : -90, state = (ushort)(i % 3), stateTime = i * 0.01f });
        return run;
    }

    [Fact]
    public void A_ghost_reads_back_as_it_was_written()
    {
        var run = Run();
        var back = GhostFile.Read(GhostFile.Write(run), out var problem)!;
        Assert.Equal("", problem);
        Assert.Equal((run.course, run.time, run.interval, run.character), (back.course, back.time, back.interval, back.character));
        Assert.Equal(run.states, back.states);
        // Samples are compared exactly, so a format that rounded positions such as sin(i) would
        // fail here.
        Assert.Equal(run.samples, back.samples);
    }

    /// <summary>
    /// A row holds a name for the case, the damage and a piece of the expected reason. The first
    /// two leave the checksum out of step with the body, while the rows that use Resign keep it
    /// matching, so Read has to get past the checksum and refuse on the version or the sample
    /// count.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damages => new()
    {
        { "one byte changed", b => { b[b.Length / 2] ^= 0x40; return b; }, "checksum" },
        { "cut short", b => b[..(b.Length - 9)], "checksum" },
        { "empty", _ => [], "not a ghost file" },
        { "foreign", _ => "\x89PNG\r\n\x1a\n0000000000000000"u8.ToArray(), "not a ghost file" },
        { "another version", b => Resign(b, v => v[8] = 2), "version 2" },
        { "sample count beyond the data", b => Resign(b, v => BitConverter.GetBytes(60000).CopyTo(v, CountOffset(v))), "" },
    };

    /// <summary>
    /// Adds up the fields ahead of the sample count, a string being a two-byte length and then its
    /// characters. For the default Run() that is 12 + 12 + 11 + 5 + 11 + 12 = 63, so another course
    /// name or other states there need this sum changed too.
    /// </summary>
    private static int CountOffset(byte[] v) => 8 + 2 + 2 + "sunny_sprint".Length + 4 + 4 + 1 + 2 + (2 + 3) + (2 + 9) + (2 + 10);

    // A change made on purpose, with a checksum that matches it, as a foreign or newer writer would.
    private static byte[] Resign(byte[] b, Action<byte[]> change)
    {
        var body = b[..^4];
        change(body);
        // FNV-1a over the body, in 32-bit arithmetic that wraps on overflow. It has to match what
        // GhostFile.Write appends, or these files would be refused for their checksum instead.
        uint h = 2166136261;
        foreach (var x in body) h = (h ^ x) * 16777619;
        return [.. body, .. BitConverter.GetBytes(h)];
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_file_is_refused_with_a_reason(string what, Func<byte[], byte[]> damage, string reason)
    {
        var bytes = damage(GhostFile.Write(Run()));
        Assert.Null(GhostFile.Read(bytes, out var problem));
        Assert.Contains(reason, problem);
        Assert.NotEqual("", problem + what[..0]);

        // The same bytes now go where the store looks, since Load must turn the refusal into null
        // and a log line, not an exception.
        var folder = GhostStore.Folder()!;
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, GhostStore.FileName("sunny_sprint")), bytes);
        Assert.Null(GhostStore.Load("sunny_sprint"));
        Assert.Contains(log.Lines, l => l.StartsWith("ghost: ", StringComparison.Ordinal) && l.Contains(" is ignored: "));
    }

    [Fact]
    public void The_stored_ghost_is_replaced_only_by_a_faster_run_of_the_same_course()
    {
        // The first 40 has nothing to beat, a tie at 40 and a slower 41 are turned down, and 38.5
        // replaces it. After that a .bak file is there and no .tmp is left behind.
        Assert.True(GhostStore.SaveIfBetter(Run(time: 40f)));
        Assert.False(GhostStore.SaveIfBetter(Run(time: 40f)));
        Assert.False(GhostStore.SaveIfBetter(Run(time: 41f)));
        Assert.Equal(40f, GhostStore.Load("sunny_sprint")!.time);
        Assert.True(GhostStore.SaveIfBetter(Run(time: 38.5f)));
        Assert.Equal(38.5f, GhostStore.Load("sunny_sprint")!.time);
        Assert.True(File.Exists(Path.Combine(GhostStore.Folder()!, "sunny_sprint.ghost.bak")));
        Assert.False(File.Exists(Path.Combine(GhostStore.Folder()!, "sunny_sprint.ghost.tmp")));

        // A file copied over from another course is not that course's ghost.
        File.Copy(Path.Combine(GhostStore.Folder()!, "sunny_sprint.ghost"), Path.Combine(GhostStore.Folder()!, "harbour_loop.ghost"));
        Assert.Null(GhostStore.Load("harbour_loop"));
        Assert.Contains(log.Lines, l => l.Contains("it was recorded on 'sunny_sprint', not 'harbour_loop'"));
        // The refused copy counts as no ghost: 60 is accepted although the file in its place holds
        // 38.5.
        Assert.True(GhostStore.SaveIfBetter(Run("harbour_loop", 60f)));
    }
}

/// <summary>Time trials in the whole game: the record, the ghost that replays it, and the better time kept.</summary>
public sealed class TimeTrialTests
{
    /// <summary>
    /// Runs one trial on the map to its finish. Load happens once per fixture, and finishes are
    /// counted before the start, so a second trial waits for a new finish and not for one already
    /// there; 60 * 120 caps the wait at 7200 frames.
    /// </summary>
    private static void Trial(RaceFixture f, int map)
    {
        if (!f.Events.Contains("loaded")) f.Load();
        int finishes = f.Finishes.Count;
        f.Game.StartGameToWorldRecord(map);
        Assert.True(f.FramesUntil(() => f.Finishes.Count > finishes, 60 * 120), "the time trial did not finish");
    }

    [Fact]
    public void A_time_trial_races_the_chosen_map_alone_stores_the_best_and_replays_it_as_a_translucent_ghost()
    {
        using var f = new RaceFixture(autoplay: 100);
        Trial(f, 2);
        Assert.Equal(2, f.Game.currentMapIndex);
        Assert.Equal(1, f.Game.GetActivePlayerOnGame());
        float first = MapRecordManager.Instance.MyRecords.GetTimeOfMap(2);
        Assert.True(first > 20f && first < 60f, first.ToString());
        Assert.Equal(first, GhostStore.Load("canyon_slide")!.time);
        Assert.Null(GhostManager.Instance!.GhostObject);
        var ui = UiManagerNew.Instance!.worldRecordUi!;
        Assert.Equal(UiManagerNew.UiPanelType.WorldRecord, UiManagerNew.Instance.CurrentPanel);
        Assert.True(ui.endPanel!.ActiveInHierarchy && !ui.scrollPanel!.ActiveSelf);
        Assert.True(ui.newBestGameobject!.ActiveSelf);
        Assert.Equal("New personal record!", ui.newBestText!.Text);
        Assert.Equal(RecordFormat.Time(first), ui.finishTime!.Text);
        Assert.Equal(ui.finishTime.Text, ui.endPersonalRecord!.Text);

        // The next trial of that course has the ghost beside the user's runner, moving with the clock.
        f.Game.StartGameToWorldRecord(2);
        Assert.True(f.FramesUntil(() => f.Events.Count(e => e == "start") == 2, 900));
        var ghost = GhostManager.Instance.GhostObject!;
        Assert.NotNull(ghost);
        Assert.All(ghost.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Material is { Transparent: true }));
        var p0 = ghost.Transform.Position;
        f.Seconds(3f);
        Assert.True(Vector3.Distance(ghost.Transform.Position, p0) > 5f, $"{p0} -> {ghost.Transform.Position}");
        Assert.True(MathF.Abs(ghost.Transform.Position.X - f.User.Transform.Position.X) < 3f);
        Assert.NotEqual(ghost.Transform.Position.Z, f.User.Transform.Position.Z);
        // This trial has to end before Trial counts the finishes, otherwise its late finish would
        // pass for that of the slower run.
        Assert.True(f.FramesUntil(() => f.Finishes.Count == 2, 60 * 120));

        // A slower run (the user's runner on its own, no taps) keeps the better time and ghost.
        f.User.GetComponent<AIPlayerNew>()!.Enabled = false;
        Trial(f, 2);
        Assert.True(MapRecordManager.Instance.GetLastTimeOfMap() > first);
        Assert.Equal(first, MapRecordManager.Instance.MyRecords.GetTimeOfMap(2));
        Assert.Equal(first, GhostStore.Load("canyon_slide")!.time);
        // No banner after a slower run; the best still shows the old time.
        Assert.False(ui.newBestGameobject.ActiveSelf);
        Assert.Equal(RecordFormat.Time(first), ui.endPersonalRecord.Text);
        Assert.NotEqual(ui.finishTime.Text, ui.endPersonalRecord.Text);
    }

    [Fact]
    public void The_records_list_shows_the_maps_reached_with_dashes_until_a_time_is_set()
    {
        using var f = new RaceFixture();
        // Both values go in after the fixture exists and before Load: map 0 is completed with
        // 71.6, map 2 has a best only.
        Prefs.SetString("CompletedMapIDs", "_0");
        Prefs.SetString("MyRecords", "{\"mapData\":[{\"mapID\":0,\"time\":71.6},{\"mapID\":2,\"time\":50}]}");
        f.Load();
        var ui = UiManagerNew.Instance!.worldRecordUi!;
        // Completed, the current map, then one with a best from a time trial on the command line.
        Assert.Equal([0, 1, 2], ui.recordItemList.Select(r => r.mapID));
        var first = ui.recordItemList[0];
        Assert.Equal(("Map 1", "71.60"), (first.mapTitle!.Text, first.personalRecordSecond!.Text));
        Assert.Equal(RecordFormat.Time(f.Game.worldRecord.GetWorldRecordDataOfMap(0)), first.worldRecordSecond!.Text);
        Assert.Equal(RecordFormat.Percent(f.Game.worldRecord.GetPercentageOfPersonalRecord(0, 71.6f)), first.percentage!.Text);
        Assert.StartsWith("%", first.percentage.Text);
        Assert.Equal(("-", "-"), (ui.recordItemList[1].personalRecordSecond!.Text, ui.recordItemList[1].percentage!.Text));
        Assert.Equal(ui.passSeasonItem!.Transform, ui.gridParent!.Transform.GetChild(ui.gridParent.Transform.ChildCount - 1));

        // Map 1 has no best, so its search panel shows the dash. The three panels take turns, and
        // Back returns to the list.
        ui.SetSearchPanel(1);
        Assert.True(ui.searchPanel!.ActiveSelf && !ui.scrollPanel!.ActiveSelf && !ui.endPanel!.ActiveSelf);
        Assert.Equal("-", ui.searchPersonalRecord!.Text);
        ui.searchBackButton!.Click();
        Assert.True(ui.scrollPanel.ActiveSelf && !ui.searchPanel.ActiveSelf);
    }

    /// <summary>
    /// Whole seconds are padded to two digits and hundredths are rounded, with no minutes: 7.456
    /// gives 07.46 and 125.999 carries over to 126.00.
    /// </summary>
    [Theory]
    [InlineData(0f, "00.00")]
    [InlineData(7.456f, "07.46")]
    [InlineData(83.5f, "83.50")]
    [InlineData(125.999f, "126.00")]
    public void The_race_clock_shows_seconds_and_hundredths(float t, string shown)
    {
        var scene = new Scene();
        var clock = scene.CreateObject("Clock").AddComponent<RaceTimePanel>();
        clock.Instance_OnTimeChanged(t);
        Assert.Equal(shown, clock.Shown);
    }
}

/// <summary>A time trial's frames: recording, the ghost's replay and the race clock make no garbage.</summary>
public sealed class TimeTrialAllocationTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void A_time_trial_with_its_ghost_allocates_next_to_nothing_per_frame()
    {
        using var f = new RaceFixture(course: "harbour_loop", autoplay: 100);
        f.Load();
        f.Game.StartGameToWorldRecord(1);
        Assert.True(f.FramesUntil(() => f.Finishes.Count == 1, 60 * 120));
        f.Game.StartGameToWorldRecord(1);
        Assert.True(f.FramesUntil(() => f.Events.Count(e => e == "start") == 2, 900));
        Assert.NotNull(GhostManager.Instance!.GhostObject);
        // A second of running goes by before the count begins, which keeps one-off allocations at
        // the start of the race out of the average.
        f.Seconds(1f);
        const int frames = 240;
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Frames(frames);
        // The counter covers this thread alone, so the frames have to run on it. Over 240 frames
        // the limit of 64 bytes comes to 15,360 in total.
        double perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        output.WriteLine($"{perFrame:F1} bytes per frame over {frames} frames");
        // Still recording after the last frame means that the race did not end inside the measured
        // stretch.
        Assert.True(GhostManager.Instance.IsRecording);
        Assert.True(perFrame < 64, $"{perFrame:F1} bytes per frame");
    }
}
