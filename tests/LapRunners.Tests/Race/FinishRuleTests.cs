using LapRunners.Game;
using Xunit;

namespace LapRunners.Tests.Race;

/// <summary>Who drops out, who wins and in which place, lap by lap, with runners held still and laps handed out in a chosen order.</summary>
public sealed class FinishRuleTests : IDisposable
{
    private RaceFixture? fixture;

    public void Dispose() => fixture?.Dispose();

    private RaceFixture Race(GameManager.GameMode rule)
    {
        fixture = new RaceFixture(rule, course: "sunny_sprint");
        fixture.StartRace();
        fixture.HoldRunners();
        return fixture;
    }

    [Fact]
    public void Elimination_with_four_runners_drops_the_last_of_each_lap_and_the_user_wins_outright_on_lap_three()
    {
        var f = Race(GameManager.GameMode.battleRoyale);
        var (user, a1, a2, a3) = (f.Runners[0], f.Runners[1], f.Runners[2], f.Runners[3]);
        Assert.Equal(4, f.Game.activePlayerCount);

        // Lap 1: the first two across change nothing; the third leaves only a3 behind, who is out with rank 4.
        f.Lap(a1);
        f.Lap(user);
        Assert.Equal(4, f.Game.GetLivePlayerCount());
        f.Lap(a2);
        Assert.False(a3.IsPlayerAlive());
        Assert.Equal(4, a3.GetPlayerRank());
        Assert.Equal([a3], f.Game.finishedPlayers);

        // Lap 2: a2 is left behind.
        f.Lap(user);
        f.Lap(a1);
        Assert.False(a2.IsPlayerAlive());
        Assert.Equal(3, a2.GetPlayerRank());
        Assert.Empty(f.Finishes);

        // Lap 3 = activePlayerCount - 1: the user crossing first wins at once; everyone behind drops out.
        f.Lap(user);
        Assert.False(a1.IsPlayerAlive());
        Assert.Equal([a3, a2, a1, user], f.Game.finishedPlayers);
        // The win sequence waits 2.5 s before the result goes out.
        f.Seconds(2.3f);
        Assert.Empty(f.Finishes);
        f.Seconds(0.4f);
        Assert.Equal([(GameManager.GameMode.battleRoyale, 1)], f.Finishes);
    }

    [Fact]
    public void Elimination_with_the_user_out_first_ends_the_users_race_at_once_and_the_rest_goes_on()
    {
        var f = Race(GameManager.GameMode.battleRoyale);
        var (user, a1, a2, a3) = (f.Runners[0], f.Runners[1], f.Runners[2], f.Runners[3]);

        f.Lap(a1);
        f.Lap(a2);
        f.Lap(a3);
        // The user is out: rank = 3 still alive + 1, published without the win wait.
        Assert.False(user.IsPlayerAlive());
        Assert.True(f.Game.levelComplated);
        f.Frames(1);
        Assert.Equal([(GameManager.GameMode.battleRoyale, 4)], f.Finishes);
        Assert.Equal(UiManagerNew.UiPanelType.Finish, UiManagerNew.Instance!.CurrentPanel);

        // The computer runners race on: lap 2 leaves a3 behind, lap 3 leaves a1 alone as the winner.
        f.Lap(a1);
        Assert.True(a3.IsPlayerAlive());
        f.Lap(a2);
        Assert.False(a3.IsPlayerAlive());
        Assert.Equal(3, a3.GetPlayerRank());
        f.Lap(a1);
        Assert.False(a2.IsPlayerAlive());
        Assert.Equal(2, a2.GetPlayerRank());
        Assert.Equal([user, a3, a2, a1], f.Game.finishedPlayers);
        Assert.NotNull(a1.finishTask);
        // Only one result for the user, however the race goes on.
        f.Seconds(1f);
        Assert.Single(f.Finishes);
    }

    [Fact]
    public void Elimination_where_the_crossing_runner_is_itself_last_crowns_the_one_left_alive()
    {
        var f = Race(GameManager.GameMode.battleRoyale);
        var (user, a1, a2, a3) = (f.Runners[0], f.Runners[1], f.Runners[2], f.Runners[3]);
        f.Lap(a1);
        f.Lap(a2);
        f.Lap(a3); // the user is out
        f.Lap(a2);
        f.Lap(a2); // a2 runs a lap ahead of the others
        f.Lap(a1); // a3 is left behind on lap 2
        Assert.False(a3.IsPlayerAlive());
        Assert.Null(a2.finishTask);

        // a1 completes lap 3 with nobody behind it: a1 itself is out, and a2, alone, has won.
        f.Lap(a1);
        Assert.False(a1.IsPlayerAlive());
        Assert.Equal(2, a1.GetPlayerRank());
        Assert.NotNull(a2.finishTask);
        Assert.Equal([user, a3, a1, a2], f.Game.finishedPlayers);
    }

    public static TheoryData<int[], int> FixedLapOrders => new()
    {
        // Crossing order of the last lap (0 = the user) -> the user's rank.
        { new[] { 0, 1, 2, 3 }, 1 },
        { new[] { 1, 0, 2, 3 }, 2 },
        { new[] { 2, 3, 0, 1 }, 3 },
        { new[] { 3, 2, 1, 0 }, 4 },
    };

    [Theory]
    [MemberData(nameof(FixedLapOrders))]
    public void Fixed_laps_rank_the_user_by_the_computer_runners_across_before(int[] order, int expectedRank)
    {
        var f = Race(GameManager.GameMode.fixedLap);
        Assert.Equal(4, f.Game.activePlayerCount);
        Assert.Equal(3, f.Game.lapCount);
        // Two laps each, in any order, decide nothing.
        for (int lap = 0; lap < 2; lap++)
        {
            foreach (var r in f.Runners) f.Lap(r);
        }
        Assert.Empty(f.Game.finishedPlayers);
        Assert.False(f.Game.levelComplated);

        foreach (var i in order) f.Lap(f.Runners[i]);
        Assert.Equal(order.Select(i => f.Runners[i]), f.Game.finishedPlayers);
        Assert.True(f.Game.levelComplated);
        // Computer runners that crossed start their own end of race.
        foreach (var i in order.Where(i => i != 0)) Assert.NotNull(f.Runners[i].finishTask);

        f.Seconds(expectedRank == 1 ? 2.7f : 0.1f);
        Assert.Equal([(GameManager.GameMode.fixedLap, expectedRank)], f.Finishes);
        Assert.Equal(expectedRank == 1 ? GameFinishState.SeasonCompleted : GameFinishState.Failed, SeasonManager.Instance.GameFinishState);
    }

    [Fact]
    public void A_lost_race_publishes_its_result_before_the_win_wait_would_end()
    {
        var f = Race(GameManager.GameMode.fixedLap);
        for (int lap = 0; lap < 2; lap++)
        {
            foreach (var r in f.Runners) f.Lap(r);
        }
        f.Lap(f.Runners[1]);
        f.Lap(f.User);
        f.Frames(1);
        Assert.Equal([(GameManager.GameMode.fixedLap, 2)], f.Finishes);
    }
}
