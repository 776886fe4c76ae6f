using LapRunners.Game;
using Xunit;
using Xunit.Abstractions;

namespace LapRunners.Tests.Race;

/// <summary>The race loop once it runs: ranks, marks, lap counter and notices every frame.</summary>
public sealed class RaceLoopAllocationTests(ITestOutputHelper output) : IDisposable
{
    private readonly RaceFixture f = new(GameManager.GameMode.battleRoyale, course: "harbour_loop");

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_running_race_allocates_next_to_nothing_per_frame()
    {
        f.StartRace();
        f.Seconds(1f); // warm up
        const int frames = 240;
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Frames(frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double perFrame = bytes / (double)frames;
        output.WriteLine($"{perFrame:F1} bytes per frame over {frames} frames");
        Assert.True(f.User.IsPlayerAlive());
        // The physics layer leaves a few bytes per step; the race code itself adds none.
        Assert.True(perFrame < 64, $"{perFrame:F1} bytes per frame");
    }

    [Fact]
    public void The_first_race_of_a_scene_allocates_nothing_from_its_start()
    {
        // Where lists, the engine's stores and callbacks first used in a race grew: its first seconds.
        var races = new List<RaceFixture>();
        try
        {
            long bytes = Allocations.First(() =>
            {
                var race = new RaceFixture(GameManager.GameMode.battleRoyale, course: "harbour_loop");
                races.Add(race);
                race.StartRace();
                return () => race.Seconds(4f);
            }, attempts: 2);
            Assert.All(races, r => Assert.True(r.User.isGamePlaying));
            Assert.Equal(0, bytes);
        }
        finally
        {
            foreach (var r in races) r.Dispose();
        }
    }
}
