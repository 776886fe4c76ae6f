/*
 * Turns each lap crossing into race results. Start subscribes OnPlayerFinished to the runners' lap
 * event, and it passes the crossing to the fixed-lap or the battle royale rule by gameMode. Both
 * rules fill finishedPlayers and, once the user's place is known, start the FinishGame coroutine,
 * which raises GameFinished with the rule and the place. levelComplated, cleared when the
 * countdown ends, tells later crossings that the race is already decided. The rest works out stage
 * counts per season and carries out the choice made on the finish screen.
 */
using System.Globalization;
using System.Numerics;
using LapRunners.Platform;

namespace LapRunners.Game;

// The finish rules: every lap of every runner, eliminations, places, the user's finish sequence, and
// what the user chooses on the finish screen.
public sealed partial class GameManager
{
    /// <summary>
    /// Runs for every lap of a runner, not once per race, so each rule must itself ignore laps that
    /// decide nothing.
    /// </summary>
    public void OnPlayerFinished(Controller player)
    {
        if (gameMode == GameMode.fixedLap) FixedLapFinish(player);
        else BattleRoyaleFinish(player);
    }

    public void FixedLapFinish(Controller collisionPlayer)
    {
        var r = collisionPlayer;
        // Exact equality lets a runner through once, on the deciding lap; the plain Add below
        // relies on that to keep the list free of duplicates.
        if (r.GetLapCount() != lapCount) return;
        finishedPlayers.Add(r);
        Leaderboard?.FixedRaceFinish();
        if (MapRecordDebugBuild) MapRecordManager.Instance.EndTimer(currentMapIndex, true);

        if (!r.isAIPlayer)
        {
            int k = 0;
            // The user's place is one more than the computer runners already in: with two ahead, k
            // is 2, the place is 3 and winState is false.
            foreach (var p in finishedPlayers) if (p.isAIPlayer) k++;
            levelComplated = true;
            Log.Write(gameMode + " " + (k + 1).ToString(CultureInfo.InvariantCulture));
            StartCoroutine(FinishGame(r, k == 0, k + 1));
            TimerZemo.Instance?.EndTimer();
            MapRecordManager.Instance.EndTimer(currentMapIndex, true);
            return;
        }
        // Only the first computer runner home, with the user not yet in, gets true; the flag set
        // next gives later ones false.
        r.FinishGame(!levelComplated);
        levelComplated = true;
    }

    public void BattleRoyaleFinish(Controller collisionPlayer)
    {
        var c = collisionPlayer;
        int lap = c.GetLapCount();

        // One runner drops out per lap, so N runners need N - 1 laps: with 4, the user completing
        // lap 3 wins at once and those still behind are put out.
        if (!c.isAIPlayer && lap == activePlayerCount - 1)
        {
            foreach (var p in players)
            {
                if (p == c || !p.IsPlayerAlive() || p.GetLapCount() >= lap) continue;
                p.Die();
                UpdateFinishedPlayers(p);
            }
            UpdateFinishedPlayers(c);
            StartCoroutine(FinishGame(c, true, 1));
            TimerZemo.Instance?.EndTimer();
            MapRecordManager.Instance.EndTimer(currentMapIndex, true);
            return;
        }

        // Counts living runners with fewer laps than the one crossing. With 4 alive, the first two
        // to cross see 3 and 2 behind and nothing happens; the third sees 1, and that runner is
        // out. With none behind, the crossing runner is the last.
        Controller? behind = null;
        int behindCount = 0;
        foreach (var p in players)
        {
            if (p == c || !p.IsPlayerAlive() || p.GetLapCount() >= lap) continue;
            behindCount++;
            behind = p;
        }
        if (behindCount > 1) return;

        var loser = behind ?? c;
        loser.Die();
        UpdateFinishedPlayers(loser);
        // Counted after Die, so the place excludes the loser: three left alive means place 4.
        int alive = GetLivePlayerCount();
        int rank = alive + 1;
        RankingManager.Instance?.EliminatePlayer();
        if (levelComplated) Leaderboard?.BattleRoyaleFinished();

        // The runner left alone is the winner; usually the one that crossed, but not when the crossing
        // runner was itself the last.
        var last = alive == 1 ? SingleAlive() : null;
        if (!loser.isAIPlayer)
        {
            Log.Write(gameMode + " " + rank.ToString(CultureInfo.InvariantCulture));
            // The user's loss also ends the race when one runner remains, so that winner is closed
            // here; otherwise the computer runners race on with levelComplated set.
            if (last != null)
            {
                UpdateFinishedPlayers(last);
                last.FinishGame(true);
            }
            StartCoroutine(FinishGame(loser, false, rank));
            levelComplated = true;
            TimerZemo.Instance?.EndTimer();
            MapRecordManager.Instance.EndTimer(currentMapIndex, false);
            return;
        }

        loser.SetPlayerRank(rank);
        RankingManager.Instance?.PlayerFinished(loser, rank);
        if (last == null) return;
        if (!last.isAIPlayer)
        {
            Log.Write(gameMode + " 1");
            UpdateFinishedPlayers(last);
            StartCoroutine(FinishGame(last, true, 1));
            TimerZemo.Instance?.EndTimer();
            MapRecordManager.Instance.EndTimer(currentMapIndex, true);
        }
        else
        {
            last.FinishGame(true);
            UpdateFinishedPlayers(last);
            Leaderboard?.BattleRoyaleFinished();
        }
    }

    /// <summary>
    /// Returns the first living runner in list order, which is the only one just because the caller
    /// has checked that alive is 1.
    /// </summary>
    private Controller? SingleAlive()
    {
        foreach (var p in players) if (p.IsPlayerAlive()) return p;
        return null;
    }

    private static LeaderboardPanel? Leaderboard => UiManagerNew.Instance?.finishUi?.leaderBoardPanel;

    /// <summary>The user's end of the race: once on the ground, the win celebration or not, then the result goes out.</summary>
    public IEnumerator<object?> FinishGame(Controller player, bool winState, int rank)
    {
        // Control goes first, then the loop checks once per frame until the runner lands, so
        // neither ending starts in mid-air.
        player.SetInteractionState(false);
        while (player.GetState() != PlayerState.OnGround) yield return null;
        if (winState)
        {
            player.FinishRace(true);
            if (finishFx != null)
            {
                var holder = finishFx.Transform.Parent ?? finishFx.Transform;
                holder.Position = player.Transform.Position + new Vector3(0, 0.5f, 0);
                finishFx.Play();
            }
            cameraFollower?.WinCam(player);
            yield return new WaitForSeconds(2.5f);
            // A win is announced only after the 2.5 second celebration, a loss at once. AbortRace
            // stops this coroutine, so leaving before this point sends no result.
            Raise.GameFinished?.Invoke(gameMode, rank);
        }
        else
        {
            Raise.GameFinished?.Invoke(gameMode, rank);
            player.FinishRace(false);
        }
    }

    public void UpdateFinishedPlayers(Controller finishedPlayer)
    {
        // Keeps each runner in the list once, as several paths can report the same one.
        if (!finishedPlayers.Contains(finishedPlayer)) finishedPlayers.Add(finishedPlayer);
    }

    public int GetLivePlayerCount()
    {
        int n = 0;
        foreach (var p in players) if (p.IsPlayerAlive()) n++;
        return n;
    }

    /// <summary>Stages of a season: the 1-based position of the first win point at or above the season number, else 3.</summary>
    public int GetWinCount(int level)
    {
        // With win points 3 and 10, season 3 gives 1, season 4 gives 2 and season 11 falls through
        // to 3.
        for (int p = 0; p < levelWinPoints.Count; p++)
        {
            if (levelWinPoints[p] >= level) return p + 1;
        }
        return 3;
    }

    /// <summary>The stage count of a season, also before a run has read its win points.</summary>
    public static int WinCountFor(int season)
    {
        var gm = Instance;
        // The list is empty until InitGame has parsed the configuration; the default text stands
        // in until then.
        if (gm != null && gm.levelWinPoints.Count > 0) return gm.GetWinCount(season);
        var defaults = FirebaseController.DefaultLevelWinPoints.Split(',');
        for (int p = 0; p < defaults.Length; p++)
        {
            if (int.Parse(defaults[p], CultureInfo.InvariantCulture) >= season) return p + 1;
        }
        return 3;
    }

    /// <summary>The first season after <paramref name="season"/> whose stage count may differ (one past a win point), or int.MaxValue.</summary>
    public static int NextWinCountChange(int season)
    {
        var gm = Instance;
        IEnumerable<int> points = gm != null && gm.levelWinPoints.Count > 0
            ? gm.levelWinPoints
            : FirebaseController.DefaultLevelWinPoints.Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture));
        // A long keeps p + 1 from overflowing at int.MaxValue. The smallest candidate wins, so the
        // points need no order: with 3 and 10, season 3 gives 4 and season 4 gives 11.
        long next = int.MaxValue;
        foreach (var p in points)
        {
            if (p >= season && p + 1L < next) next = p + 1L;
        }
        return (int)next;
    }

    public void SetUserActionOnFinish(UserActionOnFinish userAction)
    {
        UserActionOnFinish = userAction;
        switch (userAction)
        {
            case UserActionOnFinish.TryAgain:
            case UserActionOnFinish.NextLevel:
                GamePlay();
                break;
            case UserActionOnFinish.Exit:
                UiManagerNew.Instance?.ShowPanel(UiManagerNew.UiPanelType.MainMenu);
                break;
            case UserActionOnFinish.CompleteSeason:
            {
                int season = SeasonManager.Instance.CurrentSeason;
                showMapPopup = !FirebaseController.RandomMap && season < mapList.Count;
                // A due bonus level takes precedence over the map popup and clears its flag.
                bool bonusDue = BonusRemainder(season - 1) == 0;
                Log.Write("complete season: " + season.ToString(CultureInfo.InvariantCulture) + " --- " + bonusDue);
                if (bonusDue) showMapPopup = false;
                if (season >= 3 && Prefs.GetInt("RateUsShown", 0) == 0) Prefs.SetInt("RateUsShown", 1);
                UiManagerNew.Instance?.ShowPanel(UiManagerNew.UiPanelType.MainMenu);
                break;
            }
        }
    }

    private static int BonusRemainder(int s)
    {
        // Must agree with the formula in ShouldGoBonusMode. Frequency 3 gives 0 for s = 6 and 1
        // for s = 7; -1 makes every season due; 0 returns s itself, avoiding a division by zero.
        int f = FirebaseController.BonusModeFrequency;
        return f == 0 ? s : f == -1 ? 0 : s % f;
    }

    public void RestartBonusLevel()
    {
        // Must be set before GamePlay: this season's bonus is already stored as played, and only
        // this flag makes ShouldGoBonusMode accept it again.
        restartBonusLevel = true;
        UiManagerNew.Instance?.HideBonusFinish();
        GamePlay();
    }

    public void ExitOnBonus()
    {
        restartBonusLevel = false;
        showMapPopup = !FirebaseController.RandomMap && SeasonManager.Instance.CurrentSeason < mapList.Count;
        UiManagerNew.Instance?.HideBonusFinish();
        UiManagerNew.Instance?.ShowPanel(UiManagerNew.UiPanelType.MainMenu);
    }

    /// <summary>
    /// Takes the 0-based index, one less than the ids in mapList. The last completed map is stored
    /// even on a repeat, while the underscore-joined list gets each id once.
    /// </summary>
    public static void AddCompletedMapIDsToPrefs(int id)
    {
        Prefs.SetInt("LastCompletedMapID", id);
        if (Values.GetCompletedMapIDs().Contains(id)) return;
        Values.CompletedMapIDs = Values.CompletedMapIDs + "_" + id.ToString(CultureInfo.InvariantCulture);
    }
}
