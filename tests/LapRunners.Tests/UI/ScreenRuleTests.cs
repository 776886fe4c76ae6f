/*
 * Checks what the finish, season bar, search, race, menu and ranking views show, and which presses
 * they accept. Tests that need a game create a RaceFixture, load or start it, set game state or
 * queue input, advance frames and then read the view, and their class disposes the fixture
 * afterwards. The views are reached through static instances such as UiManagerNew.Instance, so the
 * fixture has to be up before they are read. SeasonBarTests does without a race and ticks a bar in
 * a scene of its own. MenuNameTests also lends its Click helper to MenuCornerTests.
 */
using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;
using LapRunners.Tests.Race;
using Xunit;

namespace LapRunners.Tests.UI;

/// <summary>The finish screen's way on, per result, season stage and configuration, through the game's own finish sequence.</summary>
public sealed class FinishScreenTests : IDisposable
{
    /// <summary>
    /// Kept in a field so that Dispose can tear the race down even when an assertion throws
    /// halfway; it stays null if the test failed before creating one.
    /// </summary>
    private RaceFixture? fixture;

    public void Dispose() => fixture?.Dispose();

    /// <summary>
    /// Plays a race up to the end of the finish sequence. Season and stage are set before
    /// FinishGame runs, since the result is judged against them. On return the finish has been
    /// reported, but the buttons may not be ready, so callers still wait for those.
    /// </summary>
    private RaceFixture Finished(int rank, int season, int stage, bool rewardedSeasons = true)
    {
        var f = fixture = new RaceFixture(GameManager.GameMode.battleRoyale);
        f.Load();
        f.StartRace();
        f.HoldRunners();
        FirebaseController.SeasonRewardedStatus = rewardedSeasons;
        var seasons = SeasonManager.Instance;
        seasons.CurrentSeason = season;
        seasons.CurrentStage = stage;
        var user = f.User;
        f.Game.finishedPlayers.Clear();
        // A winner of an elimination race outlasted everyone; a loser went out first.
        if (rank == 1) f.Game.finishedPlayers.AddRange(f.Game.players.Where(p => p != user && p.PlayerIsActive()));
        // The list runs from the first one out to the last one left, so the user added at the end
        // is the winner when the others went in before. For a loss the user stands alone in it.
        f.Game.finishedPlayers.Add(user);
        f.Game.StartCoroutine(f.Game.FinishGame(user, rank == 1, rank));
        // The frame limit turns a sequence that hangs into a failure with a message.
        Assert.True(f.FramesUntil(() => f.Finishes.Count > 0, 600), "the finish sequence did not end");
        return f;
    }

    /// <summary>
    /// Looked up again at each use, so it follows the UI of the fixture now running.
    /// </summary>
    private static FinishUi Screen => UiManagerNew.Instance!.finishUi!;

    /// <summary>
    /// Names the primary button by identity, so a failed case reports which step was offered. The
    /// null arm comes first because the later ones compare against a real button.
    /// </summary>
    private static string Shown(FinishUi ui) => ui.PrimaryButton switch
    {
        null => "none",
        var b when b == ui.nextMatchButton => "next race",
        var b when b == ui.seasonCompletedButton => "season done",
        var b when b == ui.tryAgainWithoutVideoButton => "try again",
        var b when b == ui.tryAgainVideoButton => "try again (video)",
        _ => "other",
    };

    /// <summary>
    /// In these rows a win completes the season when stage + 1 equals the season's number: season 3
    /// at stage 2 is done, while season 2 at stage 0 still has a race to go. A loss at stage 1
    /// keeps its try again only when the rewarded flag is off.
    /// </summary>
    [Theory]
    // rank, season, stage, seasons can be lost -> the next-step button
    [InlineData(1, 2, 0, true, "next race")]
    [InlineData(1, 1, 0, true, "season done")]
    [InlineData(1, 3, 2, true, "season done")]
    [InlineData(3, 2, 0, true, "try again")]
    // A loss at a later stage costs the stages: no free try again, only the way to the menu.
    [InlineData(3, 2, 1, true, "none")]
    [InlineData(2, 4, 2, true, "none")]
    [InlineData(3, 2, 1, false, "try again")]
    public void The_next_step_button_follows_the_result_and_the_stage(int rank, int season, int stage, bool rewarded, string expected)
    {
        var f = Finished(rank, season, stage, rewarded);
        Assert.True(f.FramesUntil(() => Screen.ButtonsReady, 300));
        f.Frames(2);
        // A null primary button is a valid outcome here and reads as "none"; the menu button must
        // then be usable and hold the focus instead.
        Assert.Equal(expected, Shown(Screen));
        Assert.True(Screen.returnToMainMenuButton!.IsUsable);
        Assert.Equal(UiManagerNew.UiPanelType.Finish, UiManagerNew.Instance!.CurrentPanel);
        // The keyboard lands on the way on.
        Assert.Same(Screen.PrimaryButton ?? Screen.returnToMainMenuButton, f.Scene.Ui.Focused);
    }

    [Fact]
    public void The_next_step_waits_while_the_season_bar_fills()
    {
        // Winning stage 0 of season 2 leaves a stage to play, so the button awaited below is the
        // one for the next race.
        var f = Finished(1, 2, 0);
        f.Frames(2);
        var bar = Screen.progressBarScript!;
        Assert.True(bar.FillAnimRunning);
        // The fill has to hold the button back; otherwise the user could leave before the bar has
        // shown the new stage.
        Assert.Null(Screen.PrimaryButton);
        Assert.True(f.FramesUntil(() => !bar.FillAnimRunning, 120));
        f.Frames(2);
        Assert.Same(Screen.nextMatchButton, Screen.PrimaryButton);
        Assert.Equal(1f, bar._activeBars[^1].Fill);
        // The marker sits in the gap after the completed stage.
        Assert.Equal(bar.GetCurrentBarPosition().X, Screen.triangle!.Offset.X);
    }

    [Fact]
    public void Leaving_after_a_later_stage_loss_resets_the_season_and_the_menu_shows_the_stage_stored()
    {
        // A loss at stage 1 of season 2 with seasons that can be lost, so leaving is what costs
        // the stage.
        var f = Finished(3, 2, 1);
        Assert.True(f.FramesUntil(() => Screen.ButtonsReady, 300));
        Screen.returnToMainMenuButton!.Click();
        f.Frames(3);
        Assert.Equal(0, SeasonManager.Instance.CurrentStage);
        var menu = UiManagerNew.Instance!.mainMenuUi!;
        Assert.Equal(UiManagerNew.UiPanelType.MainMenu, UiManagerNew.Instance.CurrentPanel);
        // The stored stage counts from 0 and the label from 1: stage 0 of the two in season 2
        // reads as 1 of 2.
        Assert.Equal(MultiLanguageControl.FormatTwo("stageOf", "1", "2"), menu.stageText!.Text);
        Assert.Empty(menu.progressBarScript!._activeBars);
    }

    [Fact]
    public void A_second_press_on_the_finish_screen_sends_no_second_action()
    {
        var f = Finished(3, 2, 0);
        Assert.True(f.FramesUntil(() => Screen.PrimaryButton != null, 300));
        // The log may already hold searches from setting up the race, so the test compares with
        // this count and not with a fixed number.
        int searches = f.Events.Count(e => e == "search");
        Screen.PrimaryButton!.Click();
        // Clicked with no frame in between, as with two quick presses. The first one wins: the
        // search opens, and the menu does not.
        Screen.returnToMainMenuButton!.Click();
        f.Frames(3);
        Assert.Equal(searches + 1, f.Events.Count(e => e == "search"));
        Assert.Equal(UiManagerNew.UiPanelType.Search, UiManagerNew.Instance!.CurrentPanel);
    }

    [Fact]
    public void An_action_left_over_from_before_does_not_decide_the_next_result()
    {
        // Does not use Finished, because the action has to be set before any result exists.
        var f = fixture = new RaceFixture(GameManager.GameMode.battleRoyale);
        f.Load();
        var seasons = SeasonManager.Instance;
        seasons.CurrentSeason = 2;
        seasons.CurrentStage = 1;
        // Chosen while no result waits for it (as a way out of a race does).
        f.Game.SetUserActionOnFinish(UserActionOnFinish.Exit);
        // Rank 3 at stage 1 is a loss that an Exit turns into a reset. If the earlier Exit were
        // still pending, the stage would drop to 0 within the next frames.
        seasons.OnGameFinished(GameManager.GameMode.battleRoyale, 3);
        f.Frames(3);
        Assert.Equal(1, seasons.CurrentStage);
        // The choice made for this result counts.
        f.Game.SetUserActionOnFinish(UserActionOnFinish.Exit);
        f.Frames(3);
        Assert.Equal(0, seasons.CurrentStage);
    }

    [Fact]
    public void The_leaderboard_crowns_the_winner_and_marks_the_users_row()
    {
        var f = Finished(1, 2, 0);
        var rows = Screen.leaderBoardPanel!.leaderBoardItems;
        // The crown takes the place of the rank text in the first row; the second row below shows
        // the reverse.
        Assert.True(rows[0].crownImage!.GameObject.ActiveSelf);
        Assert.False(rows[0].rankText!.GameObject.ActiveSelf);
        Assert.Equal(f.User.GetPlayerName(), rows[0].playerNameText!.Text);
        // The winner is the last entry of finishedPlayers, so second place, the last one to go
        // out, is the entry before it.
        Assert.Equal(f.Game.finishedPlayers[^2].GetPlayerName(), rows[1].playerNameText!.Text);
        Assert.Equal(rows[0].firstPlayerBgColor, rows[0].Background.Background);
        Assert.Equal("2.", rows[1].rankText!.Text);
        Assert.False(rows[1].crownImage!.GameObject.ActiveSelf);
        // Rows beyond the number of runners must be hidden, not just empty.
        Assert.Equal(f.Game.activePlayerCount, rows.Count(r => r.GameObject.ActiveSelf));
    }
}

/// <summary>The season bar's segments: widths, gap and padding per stage count, and where its marker goes.</summary>
public class SeasonBarTests
{
    /// <summary>
    /// A bar without a race, centred in a full-screen root on a 1280 by 720 window. Positions
    /// measured from its middle therefore start at minus half the width, -250 for the default.
    /// </summary>
    private static ProgressBarScript Bar(float width = 500f)
    {
        var scene = new Scene();
        scene.Input.ScreenWidth = 1280;
        scene.Input.ScreenHeight = 720;
        var root = scene.CreateObject("Root").AddComponent<UiPanel>();
        root.FullScreen = true;
        return ProgressBarScript.Create(scene, root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, width);
    }

    /// <summary>
    /// The rows fit a width of 375 / n + 12.5, a gap of 75 / n and a padding of half the space
    /// left, cut to a whole number. For 3 stages: 500 - 3 * 137.5 - 2 * 25 = 37.5, half of it is
    /// 18.75, so the padding is 18.
    /// </summary>
    [Theory]
    // stages -> segment width, gap, left padding (bar 500 wide)
    [InlineData(1, 387.5f, 75f, 56f)]
    [InlineData(2, 200f, 37.5f, 31f)]
    [InlineData(3, 137.5f, 25f, 18f)]
    [InlineData(4, 106.25f, 18.75f, 9f)]
    [InlineData(5, 87.5f, 15f, 1f)]
    // Six stages overfill the row a little: the padding goes below zero (towards zero from -6.25).
    [InlineData(6, 75f, 12.5f, -6f)]
    public void Segments_share_the_bar_by_the_stage_count(int stages, float width, float gap, float padding)
    {
        var bar = Bar();
        bar.SetStageCountInSeason(stages);
        // Two completed stages where the season has them, one in a season of one. It is at least
        // 1, so the index completed - 1 used at the end is valid.
        int completed = Math.Min(2, stages);
        bar.SetCompletedLevelCount(completed);
        Assert.Equal(width, bar._barWidth, 3);
        Assert.Equal(gap, bar._gapBetweenBars, 3);
        Assert.Equal(padding, bar._emptyProgressBarLayout!.PaddingLeft);
        Assert.Equal(stages, bar._activeEmptyBars.Count);
        Assert.Equal(completed, bar._activeBars.Count);
        // Laid out on the window: each empty segment one width and one gap after the last.
        var screen = new Vector2(1280, 720);
        // Taken from the bar's background, so the check covers the layout inside the bar and not
        // where the bar sits on the window.
        float left = bar.progressBarBg!.RectOn(screen).X;
        for (int i = 0; i < stages; i++)
        {
            var r = bar._activeEmptyBars[i].RectOn(screen);
            // For 2 stages the segments start at left + 31 and left + 31 + 237.5.
            Assert.Equal(left + padding + i * (width + gap), r.X, 2);
            Assert.Equal(width, r.Width, 2);
        }
        // The filled ones lie exactly over the first empty ones.
        Assert.Equal(bar._activeEmptyBars[completed - 1].RectOn(screen), bar._activeBars[completed - 1].RectOn(screen));
    }

    [Fact]
    public void The_marker_goes_to_the_gap_after_the_last_completed_stage()
    {
        var bar = Bar();
        bar.SetStageCountInSeason(5);
        bar.SetCompletedLevelCount(0);
        // With nothing completed there is no gap to point at, so the marker stands at the left
        // edge of the first segment: half the bar to the left plus the padding of 1.
        Assert.Equal(-250f + 1f, bar.GetCurrentBarPosition().X);
        bar.SetCompletedLevelCount(2);
        // Two segments, the whole gap between them and half of the gap after the second: -249 +
        // 175 + 15 + 7.5 = -51.5.
        Assert.Equal(-250f + 1f + 2 * 87.5f + 15f + 7.5f, bar.GetCurrentBarPosition().X, 3);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(7, 3)]
    [InlineData(int.MaxValue, 3)]
    public void A_stored_stage_outside_the_season_shows_at_most_the_season_s_segments(int stored, int shown)
    {
        // A damaged save once built a segment per stored stage before the repair ran (and ran out of memory).
        var bar = Bar();
        // The stage count goes in first, because the completed count is limited to it: 7 becomes
        // 3, and -1 becomes 0.
        bar.SetStageCountInSeason(3);
        bar.SetCompletedLevelCount(stored);
        Assert.Equal(shown, bar._activeBars.Count);
    }

    [Fact]
    public void A_completed_stage_fills_in_one_second_and_a_recount_to_the_same_count_keeps_the_segments()
    {
        var bar = Bar();
        bar.SetStageCountInSeason(3);
        bar.SetCompletedLevelCount(1);
        // Holds the object itself, since rebuilt segments would look the same and only their
        // identity tells them apart.
        var kept = bar._activeEmptyBars[0];
        bar.SetStageCountInSeason(3);
        Assert.Same(kept, bar._activeEmptyBars[0]);
        int completed = 0;
        bar.onFillAnimCompleted = () => completed++;
        // Adds a second filled segment that starts empty and becomes the last in the list, which
        // is why the fill is read at [^1].
        bar.IncreaseCompletedStageCount();
        Assert.True(bar.FillAnimRunning);
        Assert.Equal(0f, bar._activeBars[^1].Fill);
        var scene = bar.Scene;
        for (int i = 0; i < 30; i++) scene.Tick(1f / 60f);
        // Half a second in, the range is wide so that the test does not depend on the shape of the
        // fill curve.
        Assert.InRange(bar._activeBars[^1].Fill, 0.2f, 0.8f);
        // One tick more than the sixty in a second, so rounding in the summed steps cannot leave
        // the fill just short of its end.
        for (int i = 0; i < 31; i++) scene.Tick(1f / 60f);
        Assert.False(bar.FillAnimRunning);
        Assert.Equal(1f, bar._activeBars[^1].Fill);
        Assert.Equal(1, completed);
        // Clears the filled segments only; the empty ones belong to the season's stage count and
        // stay.
        bar.ClearAllBars();
        Assert.Empty(bar._activeBars);
        Assert.Equal(3, bar._activeEmptyBars.Count);
    }
}

/// <summary>The opponent search: slots fill one by one, the timing, the names.</summary>
public sealed class SearchScreenTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each runner count gets a fresh race.
    /// </summary>
    private readonly RaceFixture f = new(GameManager.GameMode.battleRoyale);

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Each_computer_runner_takes_0_3_to_0_5_s_then_the_search_ends_a_second_later(int runners)
    {
        f.Load();
        var search = UiManagerNew.Instance!.searchUi!;
        // Has to be set before the search starts, which divides the bar by this number.
        f.Game.activePlayerCount = runners;
        int frames = 0;
        bool done = false;
        var revealed = new List<int>();
        search.StartForSearching(() => done = true);
        float full = search._loadingBarFullLength;
        // The user already holds slot 0, so the bar opens at one share: a quarter of its full
        // length with 4 runners.
        Assert.Equal(full / runners, search.BarWidthNow, 3);
        Assert.Equal(f.Game.GetPlayerName(), search.players[0].playerName!.Text);
        // The limit of 600 frames is 10 s, far above the 2.5 s that the longest case needs; a
        // search that never ends fails at the check of done below.
        while (!done && frames < 600)
        {
            f.Scene.Tick(1f / 60f);
            frames++;
            for (int i = 1; i < runners; i++)
            {
                // A slot counts as revealed in the first frame in which its name is not empty, and
                // is skipped from then on. The loop begins at 1 because slot 0 has the user's name
                // from the start.
                if (revealed.Contains(i) || search.players[i].playerName!.Text.Length == 0) continue;
                revealed.Add(i);
                // A name shows when the bar reaches its share.
                Assert.Equal(full * (i + 1) / runners, search.BarWidthNow, 3);
            }
        }
        Assert.True(done);
        // Also checks the order, one slot after another. With one runner both sides are empty.
        Assert.Equal(Enumerable.Range(1, runners - 1), revealed);
        float seconds = frames / 60f;
        // One runner gives 1 to 1.05 s, four give 1.9 to 2.55 s. The three extra frames allow for
        // steps that end between two ticks.
        Assert.InRange(seconds, 1f + 0.3f * (runners - 1), 1f + 0.5f * (runners - 1) + 3f / 60f);
        // The names given are the runners' names for the race, none twice.
        var names = f.Game.players.Take(runners).Skip(1).Select(p => p.GetPlayerName()).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.All(names, n => Assert.Contains(n, SearchUi.names));
        Assert.Equal(runners, search.players.Count(p => p.GameObject.ActiveSelf));
    }

    [Fact]
    public void The_shown_slots_are_centred_on_the_platform()
    {
        f.Load();
        var search = UiManagerNew.Instance!.searchUi!;
        search.SetSearchingPlayerCount(3);
        search.SetActivePlayerPositions(3);
        // Slots stand 2.5 apart around 0, so with three the middle one is at the centre.
        Assert.Equal([-2.5f, 0f, 2.5f], search.players.Take(3).Select(p => p.Transform.LocalPosition.X));
        Assert.False(search.players[3].GameObject.ActiveSelf);
    }
}

/// <summary>The race screen's final-lap banner and the elimination notice.</summary>
public sealed class RaceScreenTests : IDisposable
{
    private RaceFixture? fixture;

    public void Dispose() => fixture?.Dispose();

    [Fact]
    public void The_banner_pops_its_letters_in_one_after_another_and_clears()
    {
        var f = fixture = new RaceFixture(GameManager.GameMode.fixedLap);
        f.StartRace();
        var hud = UiManagerNew.Instance!.gamePlayUi!;
        var banner = hud.finalLapTextAnim!;
        Assert.All(banner.letters, l => Assert.Equal(0f, l.Transform.LocalScale.X));
        // The first argument counts the laps completed, so lapCount - 1 means that the last lap
        // begins.
        hud.SetLapCount(f.Game.lapCount - 1, f.Game.lapCount);
        Assert.Equal(MultiLanguageControl.GetText("finalLap"), hud.lapText!.Text);
        // Taken before waiting for the first letter, so that the wait can be subtracted from the
        // banner's duration below.
        float start = f.Scene.Time.Now;
        Assert.True(f.FramesUntil(() => banner.letters[0].Transform.LocalScale.X > 0f, 30));
        // One letter after another: the last one has not begun.
        Assert.Equal(0f, banner.letters[^1].Transform.LocalScale.X);
        // Stops 0.3 s before the end, when the letters should stand at full size; the 0.4 s that
        // follow carry it past the end.
        f.Seconds(banner.Duration - (f.Scene.Time.Now - start) - 0.3f);
        Assert.All(banner.letters, l => Assert.Equal(1f, l.Transform.LocalScale.X, 2));
        f.Seconds(0.4f);
        Assert.All(banner.letters, l => Assert.Equal(0f, l.Transform.LocalScale.X));
    }

    /// <summary>
    /// One switch in each direction, because the banner has two forms: single letters for English
    /// and one text for other languages.
    /// </summary>
    [Theory]
    [InlineData(Languages.EN, Languages.DE)]
    [InlineData(Languages.RU, Languages.EN)]
    public void A_language_picked_during_a_race_reaches_its_counter_notice_and_banner_at_once(Languages from, Languages to)
    {
        var f = fixture = new RaceFixture(GameManager.GameMode.fixedLap);
        MultiLanguageControl.ChooseLanguage(from);
        f.StartRace();
        f.HoldRunners();
        var hud = UiManagerNew.Instance!.gamePlayUi!;
        var last = f.Runners[3];
        // Sets a notice before the switch, so there is one on screen that has to be put into the
        // new language.
        hud.SetEliminateInfo(last.playerID, last.GetPlayerName(), last.playerColor);

        // As from the pause screen's settings.
        MultiLanguageControl.ChooseLanguage(to);

        Assert.Equal(MultiLanguageControl.FormatTwo("lapOf", "1", "3"), hud.lapText!.Text);
        // The notice holds colour tags around the name, which are stripped before comparing with
        // the plain sentence.
        Assert.Equal(MultiLanguageControl.Format("eliminateText", "*", last.GetPlayerName()), RichText.Strip(hud.eliminateText!.Text));
        Assert.Equal(MultiLanguageControl.GetText("tapToJump"), hud.hintText!.Text);
        // Two of three laps completed starts the last lap, and with it the banner in the new
        // language.
        hud.SetLapCount(2, 3);
        Assert.Equal(MultiLanguageControl.GetText("finalLap"), hud.lapText.Text);
        var banner = hud.finalLapTextAnim!;
        bool english = to == Languages.EN;
        Assert.Equal(!english, banner.finalLapTextForeign!.GameObject.ActiveSelf);
        Assert.All(banner.letters, l => Assert.Equal(english, l.GameObject.ActiveSelf));
        Assert.Equal(MultiLanguageControl.GetText("finalLap"), banner.finalLapTextForeign.Text);
        // The banner still pops in and clears in its new form.
        var popping = english ? banner.letters[0].Transform : banner.finalLapTextForeign.Transform;
        Assert.True(f.FramesUntil(() => popping.LocalScale.X > 0.5f, 60));
        // Counted from when the banner is already half grown, so the full duration plus 0.2 s
        // surely lies past its end.
        f.Seconds(banner.Duration + 0.2f);
        Assert.Equal(0f, popping.LocalScale.X);
    }

    [Fact]
    public void A_one_lap_race_shows_the_final_lap_at_once_and_a_short_bonus_level_shows_neither_lap_nor_banner()
    {
        var f = fixture = new RaceFixture(GameManager.GameMode.fixedLap);
        f.Load();
        var hud = UiManagerNew.Instance!.gamePlayUi!;
        // Set before Show, which reads it to decide what the counter says. With a single lap, the
        // first is also the last.
        f.Game.lapCount = 1;
        hud.Show(true);
        Assert.Equal(MultiLanguageControl.GetText("finalLap"), hud.lapText!.Text);
        Assert.True(hud.finalLapTextAnim!.IsPlaying);

        // Stops the banner started above; otherwise the check that it is not playing would be
        // answered by the earlier run.
        hud.finalLapTextAnim.ResetAnimation();
        f.Game.isBonusMode = true;
        FirebaseController.LapCountOnBonus = 1;
        hud.Show(true);
        Assert.False(hud.lapGo!.GameObject.ActiveSelf);
        Assert.False(hud.finalLapTextAnim.IsPlaying);
        Assert.True(hud.goldPanel!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Names that contain an opening tag, a closing tag or an entity, which would change the notice
    /// if they were read as markup, and one in a non-Latin script.
    /// </summary>
    [Theory]
    [InlineData("<color=red>x")]
    [InlineData("a</color>b")]
    [InlineData("&lt;3")]
    [InlineData("高手")]
    public void The_elimination_notice_shows_a_name_as_typed_in_the_runners_colour(string name)
    {
        var color = new Rgba(18, 200, 7, 128);
        var notice = GamePlayUi.EliminateNotice(name, color);
        Assert.Equal(MultiLanguageControl.Format("eliminateText", "*", name), RichText.Strip(notice));
        var parsed = new RichTextBuffer();
        parsed.Parse(notice, Rgba.White, false);
        var runs = parsed.Runs.ToArray();
        // The name has to be one run of its own, neither split nor swallowed. For "<color=red>x"
        // this fails if the tag is obeyed instead of shown.
        var named = Assert.Single(runs, r => parsed.Chars.Slice(r.Start, r.Length).ToString() == name);
        // The colour without its alpha.
        Assert.Equal(new Rgba(18, 200, 7), named.Color);
        // 18, 200 and 7 are 12, C8 and 07 in hex. The first tag found is the notice's own, as it
        // stands before the name.
        Assert.StartsWith("<color=#12C807>", notice[notice.IndexOf("<color", StringComparison.Ordinal)..]);
    }
}

/// <summary>The menu's name field: until the user types a name, the default is the word of the language shown.</summary>
public sealed class MenuNameTests : IDisposable
{
    private RaceFixture? fixture;

    public void Dispose() => fixture?.Dispose();

    [Fact]
    public void Passing_through_the_name_field_keeps_the_default_a_word_of_the_language_and_a_typed_name_stays()
    {
        var f = fixture = new RaceFixture();
        Prefs.SetInt(UserPrivacy.IsAgreeKey, 1);
        f.Load();
        f.Seconds(0.5f);
        var field = UiManagerNew.Instance!.mainMenuUi!.nicknameInputField!;
        Assert.Equal("You", field.Text);
        // Enters and leaves the field without typing. Nothing may be saved, or the default would
        // count as a typed name and no longer follow the language.
        Edit(f, field, "");
        Assert.False(Prefs.HasKey("nickname"));
        MultiLanguageControl.ChooseLanguage(Languages.DE);
        Assert.Equal("Du", field.Text);
        Assert.Equal("Du", f.Game.GetPlayerName());

        // Once typed, the name must survive the same language switch that replaced the default.
        Edit(f, field, "Ayşe");
        MultiLanguageControl.ChooseLanguage(Languages.EN);
        Assert.Equal("Ayşe", field.Text);
        Assert.Equal("Ayşe", f.Game.GetPlayerName());
    }

    /// <summary>A press and release in the middle of an element, then the frames that take it.</summary>
    internal static void Click(RaceFixture f, UiElement e, int frames)
    {
        var input = f.Scene.Input;
        var at = e.RectOn(new Vector2(input.ScreenWidth, input.ScreenHeight)).Center;
        // Pointer positions count y from the bottom and RectOn from the top, so y is flipped: a
        // centre at 100 on a 720 high window is pressed at 620.
        var p = new Vector2(at.X, input.ScreenHeight - at.Y);
        // Press and release only wait in the queue until the frames below run, so at least one
        // frame is needed for the click to count.
        input.QueuePointerDown(p);
        input.QueuePointerUp(p);
        f.Frames(frames);
    }

    // A click into the field, the typing, and Enter.
    private static void Edit(RaceFixture f, UiInputField field, string typed)
    {
        var input = f.Scene.Input;
        Click(f, field, frames: 1);
        Assert.True(field.IsEditing);
        // An empty string leaves the field's text as it is and does not clear it; the edit is then
        // just a click and Enter.
        if (typed.Length > 0)
        {
            // One Backspace a frame until the field is empty, so the typed name replaces the old
            // text and is not added to it.
            while (field.Text.Length > 0)
            {
                input.QueueKeyDown(Key.Backspace);
                f.Frames(1);
            }
            foreach (var c in typed) input.QueueText(c);
            f.Frames(1);
        }
        input.QueueKeyDown(Key.Enter);
        f.Frames(1);
        Assert.False(field.IsEditing);
    }
}

/// <summary>The menu's corner button to the settings, under the dialogs that open over the menu.</summary>
public sealed class MenuCornerTests : IDisposable
{
    private readonly RaceFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The "none" case is the control: it shows that the press does reach the button when nothing
    /// lies over it, so a closed settings panel in the other two means that the dialog covered it.
    /// </summary>
    [Theory]
    [InlineData("none")]
    [InlineData("picker")]
    [InlineData("new map")]
    public void A_dialog_over_the_menu_covers_the_settings_button_and_takes_its_press(string dialog)
    {
        Prefs.SetInt(UserPrivacy.IsAgreeKey, 1);
        f.Load();
        f.Seconds(0.5f);
        var ui = UiManagerNew.Instance!;
        var settings = SettingsUi.Instance!;
        var corner = settings.menuButton!;
        Assert.True(corner.GameObject.ActiveInHierarchy);
        if (dialog == "picker") ui.selectPanel!.Show(true);
        else if (dialog == "new map") ui.mainMenuUi!.ShowNewMapPopup(1);
        // Lets the dialog finish opening, so that the press meets it where it ends up.
        f.Seconds(0.5f);
        MenuNameTests.Click(f, corner, frames: 2);
        Assert.Equal(dialog == "none", settings.IsOpen);
        // The dialog must also outlast the press, which shows that it was not taken as a way to
        // close it.
        if (dialog == "picker") Assert.True(ui.selectPanel!.IsShown);
        if (dialog == "new map") Assert.True(ui.mainMenuUi!.popupPanel!.GameObject.ActiveInHierarchy);
    }
}

/// <summary>The live places' rows.</summary>
public sealed class RankRowTests : IDisposable
{
    private readonly RaceFixture f = new(GameManager.GameMode.battleRoyale);

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_rows_show_the_start_order_before_the_race_starts_not_empty_rows()
    {
        f.Load();
        GameManager.StartSearching();
        var rows = RankingManager.Instance!.rankItems;
        // Ends on whichever comes first, the first name in the rows or the start of the race; the
        // next check then tells which one it was.
        Assert.True(f.FramesUntil(() => rows[0].playerName!.Text.Length > 0 || f.Events.Contains("start"), 900));
        Assert.DoesNotContain("start", f.Events);
        // Before the start the places are the runners' own order, so runner 0 is expected in the
        // first row as "1. " and the name.
        for (int i = 0; i < f.Game.activePlayerCount; i++)
            Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + ". " + f.Runners[i].GetPlayerName(), rows[i].playerName!.Text);
    }
}
