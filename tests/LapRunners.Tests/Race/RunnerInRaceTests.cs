/*
 * Puts runners into races built from the real assets and checks what a race does to them, from the
 * frozen start to elimination. A test takes a started race from Race(), or builds its own
 * RaceFixture when it needs other runner counts, settings before the start, or a look at the
 * countdown. Either way the fixture goes into one field, which Dispose clears up, so each test
 * builds no more than one. Tests that hand out ranks, laps or deaths first call HoldRunners, so
 * that running does not add results of its own. The moving platform needs no race and is stepped
 * in a bare scene.
 */
using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Race;

/// <summary>A runner's life in a race: placing, reset, marks over its head, elimination, and the pieces it meets.</summary>
public sealed class RunnerInRaceTests : IDisposable
{
    /// <summary>
    /// Null until a test builds a race, and still null after the platform test, which is why
    /// Dispose checks it. xUnit creates a new instance of the class for each test case, so no
    /// fixture is carried over.
    /// </summary>
    private RaceFixture? fixture;

    public void Dispose() => fixture?.Dispose();

    private RaceFixture Race(GameManager.GameMode rule = GameManager.GameMode.battleRoyale)
    {
        // Stored before StartRace, which throws if the race does not start in time; Dispose can
        // then still delete the data folder. With the default of three computer runners the roster
        // is the user at index 0 and computer runners at 1 to 3, so rank 4 is last place.
        fixture = new RaceFixture(rule, course: "sunny_sprint");
        fixture.StartRace();
        return fixture;
    }

    [Fact]
    public void Runners_wait_frozen_at_the_start_through_the_countdown_and_run_after_it()
    {
        var f = fixture = new RaceFixture(GameManager.GameMode.battleRoyale, course: "sunny_sprint");
        // StartRace would wait past the countdown, so the steps are taken one by one here to stop
        // between the "level" and "start" events.
        f.Load();
        GameManager.StartSearching();
        Assert.True(f.FramesUntil(() => f.Events.Contains("level")));
        var start = f.Game.currentLevel!.GetStartPosition();
        f.Seconds(2f);
        foreach (var r in f.Runners)
        {
            // A kinematic body is not moved by forces or gravity, so the runner holds its start
            // position while the scene goes on ticking.
            Assert.True(r.rigid!.IsKinematic);
            Assert.False(r.IsPlayerAlive());
            Assert.Equal(start.X, r.Transform.Position.X, 3);
        }
        Assert.True(f.FramesUntil(() => f.Events.Contains("start")));
        f.Seconds(1f);
        foreach (var r in f.Runners)
        {
            Assert.False(r.rigid!.IsKinematic);
            Assert.True(r.IsPlayerAlive());
            Assert.True(r.Transform.Position.X > start.X + 2f);
        }
    }

    [Fact]
    public void Runners_left_out_of_a_smaller_race_stay_hidden_and_still()
    {
        // Four computer runners and the user make a roster of five. No race size is given, and the
        // race then takes four, which leaves index 4 as the spare.
        var f = fixture = new RaceFixture(GameManager.GameMode.battleRoyale, course: "sunny_sprint", computerRunners: 4);
        f.StartRace();
        var spare = f.Runners[4];
        Assert.False(spare.PlayerIsActive());
        Assert.False(spare.activeCharacter!.GameObject.ActiveSelf);
        var at = spare.Transform.Position;
        f.Seconds(1f);
        // Compared without tolerance: a spare that falls or drifts even slightly during the second
        // fails the test.
        Assert.Equal(at, spare.Transform.Position);
        Assert.Equal(4, f.Game.GetActivePlayers().Count);
    }

    [Theory]
    [InlineData(GameManager.GameMode.fixedLap, 1)]
    [InlineData(GameManager.GameMode.fixedLap, 5)]
    [InlineData(GameManager.GameMode.battleRoyale, 2)]
    [InlineData(GameManager.GameMode.battleRoyale, 5)]
    public void A_race_has_the_computer_runners_asked_for(GameManager.GameMode rule, int computerRunners)
    {
        // The roster stays at six while raceComputerRunners varies. Asked for 2, the race has 3
        // active runners and those at index 3 to 5 must be inactive; asked for 5, nobody is left
        // over and the last check has nothing to look at.
        var f = fixture = new RaceFixture(rule, course: "sunny_sprint", computerRunners: 5, raceComputerRunners: computerRunners);
        f.StartRace();
        Assert.Equal(computerRunners + 1, f.Game.GetActivePlayers().Count);
        Assert.Equal(computerRunners + 1, f.Game.activePlayerCount);
        Assert.All(f.Runners.Skip(computerRunners + 1), r => Assert.False(r.PlayerIsActive()));
    }

    /// <summary>
    /// The accepted range runs from 80 percent of the level to the level plus 4: level 50 gives 40
    /// to 54.
    /// </summary>
    [Theory]
    [InlineData(10, 8, 14)]
    [InlineData(50, 40, 54)]
    [InlineData(90, 72, 94)]
    public void The_difficulty_level_sets_the_hardness_each_computer_runner_races_with(int level, int min, int max)
    {
        var f = fixture = new RaceFixture(GameManager.GameMode.fixedLap, course: "sunny_sprint");
        // Written after the fixture is built, because its constructor replaces the current
        // preferences, and before StartRace, so the race starts with the level in place.
        Prefs.SetInt("AIStartValueTaken", 1);
        Prefs.SetInt("CurrentAILevel", level);
        f.StartRace();
        foreach (var r in f.Runners.Where(r => r.isAIPlayer && r.PlayerIsActive()))
        {
            Assert.InRange(r.aiPlayer!.GetHardnessLevel(), min, max);
        }
    }

    [Fact]
    public void Every_computer_runner_has_its_own_body_and_shirt_and_none_looks_like_the_user()
    {
        var f = Race();
        var user = f.User;
        var others = f.Runners.Where(r => r.isAIPlayer && r.PlayerIsActive()).ToList();
        Assert.Equal(3, others.Count);
        var bodies = others.Select(r => r.GetActiveCharacterId()).ToList();
        // Three distinct ids among three runners means no two share a body. The user is not in
        // that list and is compared separately.
        Assert.Equal(3, bodies.Distinct().Count());
        Assert.DoesNotContain(user.GetActiveCharacterId(), bodies);
        var shirts = others.Select(r => r.playerMaterial!.MainTexture).ToList();
        Assert.Equal(3, shirts.Distinct().Count());
        Assert.DoesNotContain(user.playerMaterial!.MainTexture, shirts);
        // The user's name is marked: its own colour, above the others in a crowd.
        Assert.Equal(Controller.UserColor, user.nameField!.Color);
        Assert.All(others, r => Assert.True(r.nameField!.Priority < user.nameField.Priority));
    }

    [Fact]
    public void A_reset_leaves_the_runner_not_racing_on_the_ground_with_counters_at_zero()
    {
        var f = Race();
        var r = f.User;
        // Each value is first moved away from what the reset should leave, so a reset that skips
        // one of them cannot pass by luck: 2 laps, 5 coins and a multiplier of 1.3 must become 0,
        // 0 and 1.
        r.currentLapCount = 2;
        r.currentCoinCout = 5;
        r.ApplyAreaForce(1.5f, 1.2f, false);
        r.UpdateSpeedMultiplier(1.3f);
        r.playerState = PlayerState.OnAir;
        r.canInteraction = false;
        r.ResetPlayer();
        Assert.Equal((0, 0, 1f), (r.GetLapCount(), r.GetPlayerCoinCount(), r.speedMultiplier));
        Assert.False(r.IsAreaForceApplyed());
        Assert.Equal(PlayerState.OnGround, r.GetState());
        Assert.False(r.IsPlayerAlive());
        Assert.True(r.GetInteractionState());
        Assert.Equal(Vector3.Zero, r.rigid!.Velocity);
    }

    /// <summary>
    /// The crown goes to rank 1 under both rules, the skull to last place under battleRoyale alone,
    /// and neither shows with the indicators off.
    /// </summary>
    [Theory]
    // rule, rank, indicators on -> crown, skull
    [InlineData(GameManager.GameMode.battleRoyale, 1, true, true, false)]
    [InlineData(GameManager.GameMode.battleRoyale, 2, true, false, false)]
    [InlineData(GameManager.GameMode.battleRoyale, 4, true, false, true)]
    [InlineData(GameManager.GameMode.battleRoyale, 1, false, false, false)]
    [InlineData(GameManager.GameMode.battleRoyale, 4, false, false, false)]
    [InlineData(GameManager.GameMode.fixedLap, 1, true, true, false)]
    [InlineData(GameManager.GameMode.fixedLap, 4, true, false, false)]
    public void Marks_over_a_runner_follow_its_place(GameManager.GameMode rule, int rank, bool indicators, bool crown, bool skull)
    {
        var f = Race(rule);
        f.HoldRunners();
        // Set before UpdateRank, since the marks are read straight after that call. No frame is
        // ticked in between, so the race's own ranking cannot replace the rank given here.
        FirebaseController.IndicatorOn = indicators;
        var r = f.Runners[2];
        r.UpdateRank(rank);
        Assert.Equal(rank, r.GetPlayerRank());
        Assert.Equal(crown, r.activeCharacter!.crown!.ActiveSelf);
        Assert.Equal(skull, r.activeCharacter.skull!.ActiveSelf);
    }

    [Theory]
    [InlineData(Languages.EN, "You are in last place!", "{0} is in last place!")]
    [InlineData(Languages.DE, "Du bist Letzter!", "{0} ist Letzter!")]
    [InlineData(Languages.ZH, "你排在最后！", "{0}排在最后！")]
    public void The_users_runner_last_reads_you_are_last_and_a_computer_runner_keeps_its_name(Languages language, string user, string computer)
    {
        var f = fixture = new RaceFixture(GameManager.GameMode.battleRoyale, course: "sunny_sprint");
        // The fixture's constructor stores English, so the language is changed after it and before
        // the race starts.
        MultiLanguageControl.ChangeLanguage(language);
        f.StartRace();
        f.HoldRunners();
        var notice = UiManagerNew.Instance!.gamePlayUi!.eliminateText!;

        f.User.UpdateRank(4);
        Assert.Equal(user, RichText.Strip(notice.Text));
        // The slice drops the first character of ToHex and keeps the next six, because the "#" is
        // already part of the expected text.
        Assert.StartsWith("<color=#" + f.User.playerColor.ToHex()[1..7] + ">", notice.Text);

        var last = f.Runners[3];
        // The same notice is written again, now for a computer runner, so the user's wording must
        // be replaced and not kept.
        last.UpdateRank(4);
        Assert.Equal(string.Format(computer, last.GetPlayerName()), RichText.Strip(notice.Text));
    }

    [Fact]
    public void The_last_runner_is_named_on_the_race_screen_and_a_runner_out_of_the_race_takes_no_place()
    {
        var f = Race();
        f.HoldRunners();
        var last = f.Runners[3];
        last.UpdateRank(4);
        var notice = UiManagerNew.Instance!.gamePlayUi!.eliminateText!;
        Assert.True(notice.GameObject.ActiveSelf);
        // The name in the runner's colour, shown as typed.
        Assert.Equal(MultiLanguageControl.Format("eliminateText", "*", last.GetPlayerName()), RichText.Strip(notice.Text));
        Assert.Contains("<color=#" + last.playerColor.ToHex()[1..7] + ">", notice.Text);

        // The reset takes the runner out of the race but leaves its rank. UpdateRank(2) is then
        // ignored and the 4 from before remains.
        last.ResetPlayer();
        last.UpdateRank(2);
        Assert.Equal(4, last.GetPlayerRank());
    }

    [Fact]
    public void An_eliminated_runner_vanishes_in_smoke_that_clears_after_two_seconds()
    {
        var f = Race();
        f.HoldRunners();
        var r = f.Runners[1];
        r.Die();
        Assert.False(r.activeCharacter!.GameObject.ActiveSelf);
        Assert.True(r.dieFx!.ActiveSelf);
        Assert.True(r.dieFx.GetComponent<ParticleEmitter>()!.Count > 0);
        // The two waits bracket the two seconds: about 114 frames in, the smoke is still there,
        // and about 12 frames later, at 2.1 seconds, it is gone.
        f.Seconds(1.9f);
        Assert.True(r.dieFx.ActiveSelf);
        f.Seconds(0.2f);
        Assert.False(r.dieFx.ActiveSelf);
    }

    [Fact]
    public void The_lap_counter_shows_the_lap_being_run_and_stays_on_the_last()
    {
        var f = Race(GameManager.GameMode.fixedLap);
        f.HoldRunners();
        var lap = UiManagerNew.Instance!.gamePlayUi!.lapText!;
        // The counter shows finished laps plus one: none finished reads 1/3, one finished reads
        // 2/3, and with two finished the final-lap text takes the place of 3/3.
        Assert.Equal("Lap 1/3", lap.Text);
        f.Lap(f.User);
        Assert.Equal("Lap 2/3", lap.Text);
        f.Lap(f.User);
        // The last lap is announced.
        Assert.Equal(MultiLanguageControl.GetText("finalLap"), lap.Text);
        Assert.True(UiManagerNew.Instance.gamePlayUi.finalLapTextAnim!.IsPlaying);
        f.Lap(f.User);
        // The user's last lap ends the race for the user; the counter keeps the last lap.
        Assert.Equal(MultiLanguageControl.GetText("finalLap"), lap.Text);
        // A computer runner's laps never show.
        f.Lap(f.Runners[1]);
        Assert.Equal(MultiLanguageControl.GetText("finalLap"), lap.Text);
    }

    [Fact]
    public void A_teleporting_lap_line_sends_a_racing_runner_back_to_the_start_keeping_its_speed()
    {
        var f = Race();
        var r = f.Runners[1];
        f.Seconds(0.5f);
        var v = r.rigid!.Velocity;
        // Moved well away from the start so that the jump back is visible. Lap calls the runner
        // directly and no frame is ticked, so physics cannot alter the position or the velocity
        // before they are compared.
        r.Transform.Position = new Vector3(60, 1, 0);
        f.Lap(r);
        Assert.Equal(f.Game.currentLevel!.GetStartPosition(), r.Transform.Position);
        Assert.Equal(v.X, r.rigid.Velocity.X, 3);
    }

    /// <summary>
    /// The wait of 1 second is 50 steps of 0.02, so the first movement shows in step 51; without
    /// the wait it shows in step 1.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 51)]
    public void A_moving_platform_leaves_at_once_or_after_its_wait(bool immediately, int stepsBeforeMoving)
    {
        var scene = new Scene();
        var go = scene.CreateObject("Mover");
        var p = go.AddComponent<MovingPlatform>();
        p.StartPosition = Vector3.Zero;
        p.EndPosition = new Vector3(4, 0, 0);
        p.WaitingTimeBeforeMoving = 1f;
        p.StartMovingImmediately = immediately;
        p.OnlyRotateWhenMoving = true;
        p.RotationDirection = new Vector3(0, 0, 2);
        int steps = 0;
        // The cap of 200 steps ends the loop if the platform never moves, and the step count below
        // then fails the test. While it stands still it must not turn either, as
        // OnlyRotateWhenMoving is set.
        while (go.Transform.LocalPosition.X == 0f && steps < 200)
        {
            scene.Tick(0.02f);
            steps++;
            if (go.Transform.LocalPosition.X == 0f) Assert.Equal(Quaternion.Identity, go.Transform.LocalRotation);
        }
        Assert.Equal(stepsBeforeMoving, steps);
        // 4 units at 3 per second: it arrives after 67 steps, waits 50 there, and is back 67 steps later.
        for (int i = 0; i < 100; i++) scene.Tick(0.02f);
        // Counted from the first moving step, this is step 101, inside the wait at the far end (68
        // to 117). The next 110 steps lead to step 211, inside the wait back at the start (185 to
        // 234). Both checks therefore meet a resting platform in either case.
        Assert.False(p.atStart);
        Assert.Equal(4f, go.Transform.LocalPosition.X, 3);
        for (int i = 0; i < 110; i++) scene.Tick(0.02f);
        Assert.True(p.atStart);
        Assert.Equal(0f, go.Transform.LocalPosition.X, 3);
    }
}
