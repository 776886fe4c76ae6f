using System.Globalization;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>General progress values kept in the preferences; each access reads or writes them.</summary>
public static partial class Values
{
    /// <summary>Normal races whose finish screen has opened.</summary>
    public static int GameCount
    {
        get => Prefs.GetInt("GameCount", 0);
        set => Prefs.SetInt("GameCount", value);
    }

    /// <summary>Completed campaign maps as 0-based map indices, each preceded by an underscore ("_3_0_7").</summary>
    public static string CompletedMapIDs
    {
        get => Prefs.GetString("CompletedMapIDs", "");
        set => Prefs.SetString("CompletedMapIDs", value);
    }

    public static bool OldUserCompletedMapIDsOperationFinished
    {
        get => Prefs.GetInt("OldUserCompletedMapIDsOperationFinished", 0) == 1;
        set => Prefs.SetInt("OldUserCompletedMapIDsOperationFinished", value ? 1 : 0);
    }

    /// <summary>Highest values a stored progress figure may hold; above them a save is damaged, not earned.</summary>
    public const int MaxSeason = 1_000_000, MaxStage = 1_000, MaxGold = 999_999_999;

    /// <summary>
    /// Brings stored progress figures into range before the game reads them (a damaged or hand-edited
    /// save): each repair is logged. Keys that are not stored stay unstored.
    /// </summary>
    public static void RepairStoredValues()
    {
        RepairInt("CurrentSeason", 1, MaxSeason);
        RepairInt("CurrentStage", 0, MaxStage);
        RepairInt(PlayerPrefKeys.GoldCount, 0, MaxGold);
        RepairInt("GameCount", 0, int.MaxValue);
        RepairInt("LastCompletedMapID", 0, int.MaxValue);
        RepairInt("LastBonusLevelID", 0, int.MaxValue);
        RepairInt("LastPlayedBonusLevelID", 0, int.MaxValue);
    }

    private static void RepairInt(string key, int min, int max)
    {
        if (!Prefs.HasKey(key)) return;
        int v = Prefs.GetInt(key, min);
        int fixedValue = Math.Clamp(v, min, max);
        // A key stored as another kind reads as the default: store it as a number again.
        if (fixedValue == v && Prefs.Current.GetInt(key, int.MinValue) == v) return;
        Log.Warn($"preferences: {key} = {v.ToString(CultureInfo.InvariantCulture)} is out of range ({min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}); now {fixedValue.ToString(CultureInfo.InvariantCulture)}");
        Prefs.SetInt(key, fixedValue);
    }

    public static List<int> GetCompletedMapIDs()
    {
        var list = new List<int>();
        foreach (var piece in CompletedMapIDs.Split('_'))
        {
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) list.Add(id);
        }
        return list;
    }
}

public enum StoreItemType { Tshirt, Animation, Character }

/// <summary>Keys of the preferences that several parts of the game share.</summary>
public static class PlayerPrefKeys
{
    public const string GoldCount = "PlayerGoldCount";

    public static string PurchasedStoreItems(StoreItemType itemType) => "PurchasedStoreItems_" + itemType;

    public static string StoreItemInUse(StoreItemType itemType) => "StoreItemInUse_" + itemType;
}

/// <summary>
/// The campaign: seasons made of stages. Every won normal race completes a stage; the stage count of a
/// season comes from the win points; completing a season marks the raced map completed.
/// </summary>
public sealed class SeasonManager
{
    public static SeasonManager Instance => SharedObjects.Of<SeasonManager>();

    public event Action<int>? OnSeasonCompleted;
    public event Action<int>? OnStageCompleted;
    public event Action<int>? OnSeasonFailed;
    public event Action<GameManager.GameMode, int>? OnGameFinishProcessed;

    public GameFinishState GameFinishState;

    private bool subscribed;

    public int CurrentSeason
    {
        get => Prefs.GetInt("CurrentSeason", 1);
        set => Prefs.SetInt("CurrentSeason", value);
    }

    public int CurrentStage
    {
        get => Prefs.GetInt("CurrentStage", 0);
        set => Prefs.SetInt("CurrentStage", value);
    }

    public int StageCountInCurrentSeason => GameManager.WinCountFor(CurrentSeason);

    public void Initialize()
    {
        if (subscribed) return;
        subscribed = true;
        GameManager.GameFinishedEvent += OnGameFinished;
        GameManager.LoadingFinishedEvent += OnGameLoaded;
    }

    /// <summary>
    /// Repairs progress stored under other win points: a stage count past the season's moves on to the next
    /// season, announcing each season so completed. The result is worked out a run of seasons with the same
    /// stage count at a time, so a huge stored stage costs no time.
    /// </summary>
    public void OnGameLoaded()
    {
        Values.RepairStoredValues();
        int season = CurrentSeason;
        int stage = CurrentStage;
        int startSeason = season;
        while (season < Values.MaxSeason)
        {
            int count = GameManager.WinCountFor(season);
            if (count < 1 || stage < count) break;
            // The seasons up to the next win point all have this stage count.
            int runEnd = (int)Math.Min((long)GameManager.NextWinCountChange(season) - 1, Values.MaxSeason);
            int skip = Math.Min(stage / count, runEnd - season + 1);
            stage -= skip * count;
            season += skip;
        }
        if (season == startSeason) return;
        CurrentStage = stage;
        // Each completed season is announced, up to a handful: past that the save was damaged, not played.
        const int MaxAnnounced = 16;
        for (int s = Math.Max(startSeason + 1, season - MaxAnnounced + 1); s <= season; s++)
        {
            CurrentSeason = s;
            FinishSeason();
        }
    }

    public void OnGameFinished(GameManager.GameMode gameMode, int rank)
    {
        var gm = GameManager.Instance;
        if (gm != null && (gm.IsInBonusMode() || gm.IsInRecordMode())) return;

        Action<UserActionOnFinish> handler;
        if (rank == 1)
        {
            CompleteStage();
            int s = CurrentStage;
            int n = StageCountInCurrentSeason;
            GameFinishState = s < n ? GameFinishState.LevelCompleted : GameFinishState.SeasonCompleted;
            if (GameFinishState == GameFinishState.SeasonCompleted)
            {
                CurrentStage = 0;
                CurrentSeason += 1;
                GameManager.AddCompletedMapIDsToPrefs(gm?.GetCurrentLevelID() ?? 0);
            }
            handler = OnWonAction;
        }
        else
        {
            GameFinishState = GameFinishState.Failed;
            handler = OnLostAction;
        }
        WaitForUserAction(handler);
        OnGameFinishProcessed?.Invoke(gameMode, rank);
    }

    private void OnWonAction(UserActionOnFinish action)
    {
        if (GameFinishState == GameFinishState.SeasonCompleted && action is UserActionOnFinish.CompleteSeason or UserActionOnFinish.Exit)
        {
            FinishSeason();
        }
    }

    private void OnLostAction(UserActionOnFinish action)
    {
        if (action == UserActionOnFinish.Exit) FailSeason();
    }

    public void CompleteStage()
    {
        CurrentStage += 1;
        OnStageCompleted?.Invoke(CurrentStage);
    }

    public void FinishSeason() => OnSeasonCompleted?.Invoke(CurrentSeason);

    public void FailSeason()
    {
        if (!FirebaseController.SeasonRewardedStatus) return;
        CurrentStage = 0;
        OnSeasonFailed?.Invoke(CurrentSeason);
    }

    private Coroutine? waitingForAction;

    /// <summary>
    /// From the next frame on, waits for a finish-screen action, hands it to the callback and clears it.
    /// The wait belongs to this result only: an action left over from before (one chosen with no result
    /// waiting, a pause menu's way out) is dropped, and a wait of an earlier result that never got its
    /// action ends, so neither can decide this race's outcome.
    /// </summary>
    public void WaitForUserAction(Action<UserActionOnFinish> callback)
    {
        var tasks = BasicTaskHandler.Instance;
        if (tasks == null)
        {
            Log.Warn("season: no task handler to wait for the user's action");
            return;
        }
        if (waitingForAction is { IsDone: false } earlier) tasks.StopCoroutine(earlier);
        if (GameManager.Instance is { UserActionOnFinish: not UserActionOnFinish.Nothing } stale) stale.SetUserActionOnFinish(UserActionOnFinish.Nothing);
        waitingForAction = tasks.WaitUntil(() => GameManager.Instance == null || GameManager.Instance.UserActionOnFinish == UserActionOnFinish.Nothing, () =>
        {
            var gm = GameManager.Instance;
            if (gm == null) return;
            callback(gm.UserActionOnFinish);
            gm.SetUserActionOnFinish(UserActionOnFinish.Nothing);
        });
    }
}
