/*
 * Runs three reliability tools at a small size and with fixed seeds, then judges the reports they
 * return. Each test checks for faults and also that enough work was done, so an empty run can't
 * pass.
 */
using LapRunners.Reliability;
using Xunit;

namespace LapRunners.Tests.Reliability;

/// <summary>Short runs of the reliability tools (tools/LapRunners.Reliability; the long runs and their figures are in docs/reliability.md).</summary>
public class ReliabilityToolTests
{
    [Fact]
    public void Damaged_data_files_and_configuration_give_a_message_or_a_game_that_runs_never_a_crash()
    {
        var report = DataFuzzer.Run(cases: 150, seed: 11, jobs: 2, timeout: TimeSpan.FromSeconds(60), progress: null);
        // Faults become text so that a failing assert prints the file, the change made to it and
        // the detail.
        var faults = report.Outcomes.Where(o => o.Kind is "crash" or "hang").Select(o => $"{o.Target} ({o.Change}): {o.Detail}");
        Assert.Empty(faults);
        // The cases reach every kind of file and both ends: refused and raced.
        foreach (var kind in new[] { "courses", "templates", "animation", LapRunners.Platform.Preferences.FileName, "configuration" })
            Assert.Contains(report.Outcomes, o => o.Target.StartsWith(kind, StringComparison.Ordinal));
        Assert.True(report.Count("message") > 20, report.ToString());
        Assert.True(report.Count("ran") > 20, report.ToString());
    }

    [Fact]
    public void Headless_races_over_every_course_and_both_rules_end_with_finite_positions()
    {
        var report = Soak.Run(races: 12, seed: 4, racesPerGame: 2, progress: null);
        Assert.True(report.Faults.Count == 0, string.Join("\n", report.Faults));
        Assert.Equal(12, report.Races);
        // The sum of the three counts is zero only when no race threw, left finite numbers or
        // failed to finish.
        Assert.Equal(0, report.Exceptions + report.NonFinite + report.Unfinished);
    }

    [Fact]
    public void A_process_killed_while_saving_loses_at_most_the_write_it_was_making()
    {
        var tool = Path.Combine(AppContext.BaseDirectory, "lap-runners-reliability.dll");
        // The writer is a separate process started through dotnet, so killing it leaves the test
        // process running.
        var report = KillSave.Run(kills: 40, jobs: 2, seed: 2, progress: null, writer: ["dotnet", tool]);
        Assert.True(report.Faults.Count == 0, string.Join("\n", report.Faults));
        Assert.Equal(40, report.Loaded);
        // More writes than kills shows that the writer did get to save between kills.
        Assert.True(report.Writes > 40, report.ToString());
    }
}
