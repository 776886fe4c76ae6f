using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Race;

/// <summary>Places from laps and the distance left along the lap path; the lap line counts only covered laps.</summary>
public sealed class RankingTests
{
    private readonly Scene scene = new();

    /// <summary>A rank tracker on a path, and runners standing where the test puts them.</summary>
    private (NavMeshManager nav, List<Controller> runners) Track(Vector3[] path, int runnerCount)
    {
        var course = scene.CreateObject("Course");
        var nav = course.AddComponent<NavMeshManager>();
        for (int i = 0; i < path.Length; i++)
        {
            var wp = scene.CreateObject("WP" + i, course.Transform);
            wp.Transform.Position = path[i];
            nav.waypoints.Add(wp.Transform);
        }
        var runners = new List<Controller>();
        for (int i = 0; i < runnerCount; i++)
        {
            var c = scene.CreateObject("Runner " + i).AddComponent<Controller>();
            c.isGamePlaying = true;
            runners.Add(c);
        }
        nav.InitNavNesh(runners, path[^1]);
        return (nav, runners);
    }

    private static readonly Vector3[] Straight = [new(0, 1, 0), new(100, 1, 0)];

    private static void Place(Controller c, float x, float y = 1f, int laps = 0)
    {
        c.Transform.Position = new Vector3(x, y, 0);
        c.currentLapCount = laps;
    }

    private static int[] Places(NavMeshManager nav, List<Controller> runners)
    {
        nav.UpdateRanks();
        return runners.Select(r => r.GetPlayerRank()).ToArray();
    }

    [Theory]
    // x and laps of three runners on a straight path of 100 -> their places
    [InlineData(new[] { 10f, 50f, 90f }, new[] { 0, 0, 0 }, new[] { 3, 2, 1 })]
    [InlineData(new[] { 10f, 50f, 90f }, new[] { 1, 0, 0 }, new[] { 1, 3, 2 })] // a lap more beats being closer
    [InlineData(new[] { 95f, 5f, 60f }, new[] { 1, 2, 1 }, new[] { 2, 1, 3 })]
    public void More_laps_first_then_less_distance_left(float[] x, int[] laps, int[] expected)
    {
        var (nav, runners) = Track(Straight, 3);
        for (int i = 0; i < 3; i++) Place(runners[i], x[i], laps: laps[i]);
        Assert.Equal(expected, Places(nav, runners));
    }

    [Fact]
    public void Ties_keep_the_order_of_the_previous_pass_not_the_roster_order()
    {
        var (nav, runners) = Track(Straight, 3);
        // The first pass starts from roster order: all level, so 1, 2, 3.
        foreach (var r in runners) Place(r, 10f);
        Assert.Equal([1, 2, 3], Places(nav, runners));
        // Runner 2 moves ahead, then the others draw level with it again: it keeps the lead.
        Place(runners[2], 12f);
        Assert.Equal([2, 3, 1], Places(nav, runners));
        Place(runners[0], 12f);
        Place(runners[1], 12f);
        Assert.Equal([2, 3, 1], Places(nav, runners));
        Assert.Same(runners[2], nav.ranks[0].playerMotor);
    }

    [Fact]
    public void An_eliminated_runner_keeps_its_last_record_and_ranks_below_those_racing()
    {
        var (nav, runners) = Track(Straight, 3);
        Place(runners[0], 80f);
        Place(runners[1], 40f);
        Place(runners[2], 20f);
        Places(nav, runners);
        // Runner 0 drops out far ahead; it stays in the list, last, with the distance it had.
        runners[0].isGamePlaying = false;
        Place(runners[0], 99f, laps: 2);
        Place(runners[2], 60f);
        nav.UpdateRanks();
        Assert.Equal(3, nav.ranks.Count);
        Assert.Same(runners[0], nav.ranks[2].playerMotor);
        Assert.Equal(20f, nav.ranks[2].distance, 3);
        Assert.Equal(0, nav.ranks[2].lapCount);
        Assert.Same(runners[2], nav.ranks[0].playerMotor);
    }

    // The loop of harbour_loop: from the lap line right along the lower deck, up, left along the upper deck, down and right to the line.
    private static readonly Vector3[] Loop = [new(-6.5f, 1, 0), new(37, 1, 0), new(30, 6, 0), new(-4, 6, 0), new(-9, 1, 0), new(-6.5f, 1, 0)];

    [Fact]
    public void On_a_loop_a_runner_just_past_the_lap_line_has_the_whole_lap_to_run()
    {
        var (nav, runners) = Track(Loop, 2);
        // Both on lap 1: runner 0 is just over the line, runner 1 well along the lower deck.
        Place(runners[0], -8f);
        Place(runners[1], 20f);
        Places(nav, runners);
        Place(runners[0], -6f, laps: 1);
        Place(runners[1], 25f, laps: 1);
        Assert.Equal([2, 1], Places(nav, runners));
        Assert.True(nav.ranks[1].distance > nav.PathLength - 1f, "just past the line reads as a whole lap to run: " + nav.ranks[1].distance);
        // Each runner is handed its way to the line: from where it is along the rest of the path.
        Assert.Equal([new Vector3(-6f, 1, 0), .. Loop[1..]], runners[0].path);
        Assert.Equal([new Vector3(25f, 1, 0), .. Loop[1..]], runners[1].path);
        // The way is the last pass's: a move after it shows at the next pass, past a path point it drops that point.
        Place(runners[1], 38f, laps: 1);
        Assert.Equal([new Vector3(25f, 1, 0), .. Loop[1..]], runners[1].path);
        Places(nav, runners);
        Assert.Equal([new Vector3(38f, 1, 0), .. Loop[2..]], runners[1].path);
    }

    [Fact]
    public void A_jump_on_the_lower_deck_is_not_read_as_the_upper_deck_above_it()
    {
        var (nav, runners) = Track(Loop, 2);
        Place(runners[0], 5f);
        Place(runners[1], 8f);
        Assert.Equal([2, 1], Places(nav, runners));
        // At the top of its jump runner 0 is nearer the upper deck than the lower one; it is still behind.
        Place(runners[0], 6f, y: 4.2f);
        Assert.Equal([2, 1], Places(nav, runners));
        Assert.Equal(6f + 6.5f, nav.ProgressOf(runners[0]), 1);
    }

    [Fact]
    public void The_lap_line_counts_a_lap_only_after_most_of_the_lap_is_covered()
    {
        var (nav, runners) = Track(Loop, 1);
        var r = runners[0];
        // Along the lower deck and back to the line: not a lap.
        foreach (var x in new[] { 0f, 8f, 16f, 8f, 0f, -6.4f })
        {
            Place(r, x);
            nav.UpdateRanks();
        }
        Assert.False(nav.HasCoveredLap(r));
        // The whole way round: a lap.
        var way = new (float x, float y)[] { (10, 1), (24, 1), (36, 1), (33, 6), (20, 6), (8, 6), (-3, 6), (-7, 3), (-9, 1), (-6.6f, 1) };
        foreach (var (x, y) in way)
        {
            Place(r, x, y);
            nav.UpdateRanks();
        }
        Assert.True(nav.HasCoveredLap(r));
        // Once counted, the next lap starts over.
        Place(r, -6f, laps: 1);
        nav.UpdateRanks();
        Assert.False(nav.HasCoveredLap(r));
    }
}
