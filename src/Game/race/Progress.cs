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

    /// <summary>Repairs progress stored under other win points: a stage count past the season's moves on to the next season.</summary>
    public void OnGameLoaded()
    {
        while (CurrentStage >= StageCountInCurrentSeason)
        {
            CurrentStage -= StageCountInCurrentSeason;
            CurrentSeason += 1;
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

    /// <summary>From the next frame on, waits for a finish-screen action, hands it to the callback and clears it.</summary>
    public void WaitForUserAction(Action<UserActionOnFinish> callback)
    {
        var tasks = BasicTaskHandler.Instance;
        if (tasks == null)
        {
            Log.Write("season: no task handler to wait for the user's action");
            return;
        }
        tasks.WaitUntil(() => GameManager.Instance == null || GameManager.Instance.UserActionOnFinish == UserActionOnFinish.Nothing, () =>
        {
            var gm = GameManager.Instance;
            if (gm == null) return;
            callback(gm.UserActionOnFinish);
            gm.SetUserActionOnFinish(UserActionOnFinish.Nothing);
        });
    }
}
