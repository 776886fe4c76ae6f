/*
 * Plays time trials through ProgramTests.RunProgram and checks the stored best time, the ghost
 * file and the refusal of a wrong option. The two runs of the first test share one data folder,
 * since the second must meet the record of the first.
 */
using System.Text.Json.Nodes;
using Xunit;

namespace LapRunners.WindowTests;

public class TimeTrialProgramTests
{
    /// <summary>
    /// MyRecords is a string that itself holds JSON, so the text is parsed twice. The first entry
    /// of mapData is read, which is the only course played in a fresh folder.
    /// </summary>
    private static float StoredBest(string data) =>
        JsonNode.Parse(JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!["strings"]!["MyRecords"]!.GetValue<string>())!["mapData"]![0]!["time"]!.GetValue<float>();

    [Fact]
    public void A_headless_time_trial_stores_the_personal_best_and_a_slower_one_keeps_it()
    {
        var data = ProgramTests.TempDir();
        var fast = ProgramTests.RunProgram("--headless", "--race", "--time-trial", "--course", "harbour_loop", "--autoplay", "100", "--data-dir", data);
        Assert.True(fast.code == 0, fast.stderr);
        Assert.Contains("result: map 1 fixedLap time-trial rank 1 of 1 time ", fast.stdout);
        float best = StoredBest(data);
        Assert.True(File.Exists(Path.Combine(data, "ghosts", "harbour_loop.ghost")));

        // The same course and folder without --autoplay: nobody taps, and the run is slower.
        var slow = ProgramTests.RunProgram("--headless", "--race", "--time-trial", "--course", "harbour_loop", "--data-dir", data);
        Assert.True(slow.code == 0, slow.stderr);
        var line = slow.stdout.Split('\n').Single(l => l.StartsWith("result: ", StringComparison.Ordinal));
        // The time is what follows the last space of the result line. This check makes sure the
        // run was slower; otherwise an unchanged record would prove nothing.
        Assert.True(float.Parse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture) > best, line);
        Assert.Equal(best, StoredBest(data));
    }

    [Fact]
    public void Time_trial_without_race_is_refused()
    {
        // --race alone is missing here, and the message must name it.
        var r = ProgramTests.RunProgram("--headless", "--time-trial", "--data-dir", ProgramTests.TempDir());
        Assert.Equal(2, r.code);
        Assert.Contains("--time-trial needs --race", r.stderr);
    }
}
