using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>Leaving a race before its end (from the pause screen): no result is counted.</summary>
public sealed partial class GameManager
{
    /// <summary>
    /// Stops the race where it is: the countdown and finish sequences end, every runner stops and leaves
    /// the race, and the race's notices go. Nothing is recorded: no result, no season step, no gold lost.
    /// The course stays until the next race replaces it.
    /// </summary>
    public void AbortRace()
    {
        StopAllCoroutines();
        foreach (var p in players)
        {
            p.StopAllCoroutines();
            p.isGamePlaying = false;
            p.ResetVelocity();
        }
        var ui = UiManagerNew.Instance;
        ui?.ShowCountdown(null);
        ui?.HideEliminateNotice();
        Log.Write("race left before its end: " + mapID);
    }

    /// <summary>The same race again from its start (pause screen's Restart): a time trial on its map, a bonus level again, else a new search.</summary>
    public void RestartRace()
    {
        AbortRace();
        if (isRecordMode)
        {
            StartGameToWorldRecord(currentMapIndex);
            return;
        }
        if (isBonusMode) restartBonusLevel = true;
        GamePlay();
    }

    /// <summary>Back to the main menu from a race (pause screen's Menu).</summary>
    public void ExitRaceToMenu()
    {
        AbortRace();
        isBonusMode = false;
        isRecordMode = false;
        UiManagerNew.Instance?.HideBonusLoading();
        UiManagerNew.Instance?.ShowPanel(UiManagerNew.UiPanelType.MainMenu);
    }
}
