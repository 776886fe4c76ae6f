using LapRunners.Game;
using Xunit;

namespace LapRunners.Tests.Race;

/// <summary>The safety net: a runner with no progress along the lap for six seconds is put back at a checkpoint.</summary>
public sealed class RunnerRescueTests : IDisposable
{
    private readonly RaceFixture f = new(GameManager.GameMode.fixedLap, course: "sunny_sprint", computerRunners: 1);

    public void Dispose() => f.Dispose();

    /// <summary>Holds the user's runner where it is until the net moves it or the time runs out.</summary>
    private bool HeldUntilPutBack(RunnerRescue rescue, float seconds)
    {
        int before = rescue.RescueCount;
        var user = f.User;
        user.moveSpeed = 0f;
        bool moved = f.FramesUntil(() =>
        {
            user.ResetVelocity();
            return rescue.RescueCount > before;
        }, (int)(seconds * 60));
        user.moveSpeed = 7f;
        return moved;
    }

    [Fact]
    public void A_held_runner_is_put_back_after_six_seconds_and_further_back_each_time_it_sticks_again()
    {
        f.StartRace();
        var rescue = f.User.GetComponent<RunnerRescue>()!;
        f.Seconds(2.5f); // along the first floor, leaving checkpoints
        float heldAt = f.User.Transform.Position.X;
        Assert.True(heldAt > 8f, $"the runner ran to x={heldAt}");

        // Not before six seconds...
        Assert.False(HeldUntilPutBack(rescue, 5.5f));
        // ...and then at the latest checkpoint behind it.
        Assert.True(HeldUntilPutBack(rescue, 1f));
        float first = f.User.Transform.Position.X;
        Assert.InRange(first, 0f, heldAt);
        Assert.Equal(1f, f.User.moveDirection.X);

        // Stuck again: one checkpoint further back.
        Assert.True(HeldUntilPutBack(rescue, 6.5f));
        Assert.True(f.User.Transform.Position.X < first, $"second put-back at x={f.User.Transform.Position.X}, first at {first}");
        Assert.Equal(2, rescue.RescueCount);
    }

    [Fact]
    public void A_runner_that_gets_on_is_never_put_back()
    {
        f.StartRace();
        f.Seconds(20f);
        Assert.All(f.Runners, r => Assert.Equal(0, r.GetComponent<RunnerRescue>()!.RescueCount));
    }
}
