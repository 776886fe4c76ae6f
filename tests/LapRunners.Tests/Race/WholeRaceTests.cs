using LapRunners.Game;
using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Race;

/// <summary>Whole races on the real first course, from the Play button to the result, with runners that jump where a script says.</summary>
public sealed class WholeRaceTests : IDisposable
{
    private RaceFixture? fixture;

    public void Dispose() => fixture?.Dispose();

    // Where a jump clears the two pits of the first course (the runner's x when it leaves the ground).
    private static readonly (float from, float to)[] PitEdges = [(8.4f, 9.2f), (50.4f, 51.2f)];

    /// <summary>Jumps each pit once per lap for the given runners: taps for the user's runner, direct jumps for computer runners.</summary>
    private sealed class PitJumper(Scene scene, IEnumerable<Controller> runners)
    {
        private readonly Dictionary<Controller, int> nextPit = runners.ToDictionary(r => r, _ => 0);

        public void Step()
        {
            foreach (var r in nextPit.Keys.ToList())
            {
                float x = r.Transform.Position.X;
                if (x < 5f) nextPit[r] = 0; // back at the start after the lap line
                int pit = nextPit[r];
                if (!r.isGamePlaying || pit >= PitEdges.Length || r.GetState() != PlayerState.OnGround) continue;
                // A tap reaches the runner one frame later: ask a little earlier.
                float lead = r.isAIPlayer ? 0f : 0.12f;
                if (x < PitEdges[pit].from - lead || x > PitEdges[pit].to) continue;
                if (r.isAIPlayer) r.Jump();
                else scene.Input.QueueTap();
                nextPit[r] = pit + 1;
            }
        }
    }

    private (List<string> events, AutoPlayer player) Play(RaceFixture f, IEnumerable<Controller> jumpers, int races = 1)
    {
        var player = f.Scene.CreateObject("AutoPlayer").AddComponent<AutoPlayer>();
        player.racesWanted = races;
        var jumper = new PitJumper(f.Scene, jumpers);
        for (int i = 0; i < 60 * 200 && !player.Done; i++)
        {
            jumper.Step();
            f.Scene.Tick(RaceFixture.Frame);
        }
        Assert.True(player.Done, "the races did not end: " + string.Join(", ", f.Events));
        return (f.Events, player);
    }

    [Fact]
    public void A_user_who_jumps_the_pits_beats_computer_runners_that_fall_in()
    {
        var f = fixture = new RaceFixture(GameManager.GameMode.battleRoyale, course: "sunny_sprint");
        var (events, player) = Play(f, [f.User]);

        Assert.Equal(["loaded", "search", "level", "start", "finish 1"], events);
        Assert.Equal("map 0 battleRoyale rank 1 of 4", player.results[0][..30]);
        // Three eliminations, the user last across: everyone is recorded, the user at the end.
        Assert.Equal(4, f.Game.finishedPlayers.Count);
        Assert.Same(f.User, f.Game.finishedPlayers[^1]);

        Prefs.Save();
        var stored = new Preferences(f.DataFolder);
        Assert.Equal(1, stored.GetInt("GameCount"));
        Assert.Equal(2, stored.GetInt("CurrentSeason"));
        Assert.Equal(0, stored.GetInt("CurrentStage"));
        Assert.Equal("_0", stored.GetString("CompletedMapIDs"));
        Assert.Equal(35, stored.GetInt("CurrentAILevel")); // 30 at the first start, + 5 for the win
        Assert.Equal(350, stored.GetInt(PlayerPrefKeys.GoldCount, 350));
    }

    [Fact]
    public void Computer_runners_that_jump_the_pits_leave_a_user_who_does_not_behind()
    {
        var f = fixture = new RaceFixture(GameManager.GameMode.battleRoyale, course: "sunny_sprint");
        var (events, player) = Play(f, f.Runners.Skip(1));

        Assert.Equal(["loaded", "search", "level", "start", "finish 4"], events);
        Assert.Same(f.User, f.Game.finishedPlayers[0]);
        Assert.Equal(UiManagerNew.UiPanelType.Finish, UiManagerNew.Instance!.CurrentPanel);
        Assert.Equal("Eliminated", UiManagerNew.Instance.finishUi!.titleText!.Text);
        Assert.Equal(1, SeasonManager.Instance.CurrentSeason);
        Assert.Equal(25, AILevels.Instance().CurrentAILevel);
    }

    [Fact]
    public void Fixed_laps_on_a_loop_course_run_three_laps_to_a_result_and_the_next_race_follows()
    {
        var f = fixture = new RaceFixture(GameManager.GameMode.fixedLap, course: "harbour_loop", autoplay: 100);
        var (events, player) = Play(f, [], races: 2);

        // The places depend on the computer runners' random hardness; the flow of two whole races does not.
        Assert.Equal(["loaded", "search", "level", "start", "finish", "search", "level", "start", "finish"],
            events.Select(e => e.StartsWith("finish ", StringComparison.Ordinal) ? "finish" : e));
        Assert.All(player.results, r => Assert.Matches("^map 1 fixedLap rank [1-4] of 4", r));
        // The user's runner and everyone ahead of it ran all three laps before the result went out.
        Assert.Contains(f.User, f.Game.finishedPlayers);
        Assert.Equal(f.User.GetPlayerRank(), f.Game.finishedPlayers.IndexOf(f.User) + 1);
        Assert.Equal(2, Values.GameCount);
    }

    [Fact]
    public void Gold_season_stage_and_completed_maps_survive_a_restart()
    {
        var f = fixture = new RaceFixture(GameManager.GameMode.battleRoyale, course: "sunny_sprint");
        Play(f, [f.User]);
        f.Game.GoldCount = 420;
        Prefs.Save();
        string folder = f.DataFolder;
        int season = SeasonManager.Instance.CurrentSeason;

        // A second run of the game on the same data folder.
        using var second = new RaceFixture(GameManager.GameMode.battleRoyale, dataFolder: folder);
        second.Load();
        Assert.Equal(420, second.Game.GoldCount);
        Assert.Equal(season, SeasonManager.Instance.CurrentSeason);
        Assert.Equal(2, season);
        Assert.Equal(0, SeasonManager.Instance.CurrentStage);
        Assert.Equal([0], Values.GetCompletedMapIDs());
        // The campaign moves on to the next map, and the start of the app took its toll on the difficulty.
        second.Game.ChooseMapID();
        Assert.Equal(1, second.Game.currentMapIndex);
        Assert.Equal(25, AILevels.Instance().CurrentAILevel);
        fixture = null;
        f.Dispose();
    }

    [Theory]
    [InlineData("sunny_sprint", GameManager.GameMode.fixedLap)]
    [InlineData("harbour_loop", GameManager.GameMode.fixedLap)]
    [InlineData("canyon_slide", GameManager.GameMode.fixedLap)]
    [InlineData("sunny_sprint", GameManager.GameMode.battleRoyale)]
    [InlineData("harbour_loop", GameManager.GameMode.battleRoyale)]
    [InlineData("canyon_slide", GameManager.GameMode.battleRoyale)]
    public void Computer_runners_at_full_hardness_leave_a_user_who_never_taps_last(string course, GameManager.GameMode rule)
    {
        var f = fixture = new RaceFixture(rule, course: course);
        GameManager.GameStartedEvent += _ => { foreach (var r in f.Runners) if (r.isAIPlayer) r.SetAIHardness(100); };
        var (_, player) = Play(f, []);
        Assert.Equal(4, f.Finishes.Single().rank);
        Assert.Contains(" rank 4 of 4", player.results[0]);
    }

    [Fact]
    public void Running_back_over_the_line_of_a_loop_counts_no_lap_and_the_next_whole_lap_does()
    {
        var f = fixture = new RaceFixture(GameManager.GameMode.fixedLap, course: "harbour_loop");
        f.StartRace();
        var user = f.User;
        // As after a wall jump off the first pit: the runner turns back, crosses the line the wrong way,
        // is turned round by the heading volume behind it and crosses the right way.
        Assert.True(f.FramesUntil(() => user.Transform.Position.X > 8f, 600));
        user.ReverseMoveDirection();
        Assert.True(f.FramesUntil(() => user.moveDirection.X > 0f && user.Transform.Position.X > 0f, 900), "the runner did not come back round");
        Assert.Equal(0, user.GetLapCount());
        // Then the whole loop: that lap counts.
        Assert.True(f.FramesUntil(() => user.GetLapCount() == 1, 60 * 40), "the whole lap did not count");
        Assert.True(user.Transform.Position.X > -8f && user.Transform.Position.X < -4f);
    }
}
