using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

// The runner's life in a race: its look, laps, reset.
public partial class Controller
{
    partial void StartInRace()
    {
        BasicTaskHandler.Instance?.WaitForEndOfFrame(() =>
        {
            UpdateCharacter();
            UpdatePlayerPosition();
        });
    }

    partial void StopInRace() { }

    /// <summary>The character model this runner wears; the store and the computer runners' looks choose it once they exist.</summary>
    public int GetCharacterId()
    {
        activeCharacterTypeId = Math.Clamp(activeCharacterTypeId, 0, Math.Max(0, characters.Count - 1));
        return activeCharacterTypeId;
    }

    public void UpdateCharacter()
    {
        if (characters.Count == 0) return;
        activeCharacterId = GetCharacterId();
        foreach (var model in characters) model.SetDisableCharacter();
        activeCharacter = characters[activeCharacterId];
        activeCharacter.SetActiveCharacter(playerMaterial);
        currentAnim = activeCharacter.GetAnim();
        playerColor = ColorOfMaterial(playerMaterial);
    }

    private static Rgba ColorOfMaterial(Material? m) =>
        m?.MainTexture is { } tex ? TexturePixels.AverageColor(tex) : m?.Color ?? new Rgba(255, 0, 0);

    public int GetActiveCharacterId() => activeCharacterId;

    public void OnLapFinished(LevelFinish levelFinish)
    {
        currentLapCount += 1;
        if (HasLapListeners) RaiseLapFinished(this);
        if (isGamePlaying && levelFinish.IsTeleportFinish())
        {
            Transform.Position = levelFinish.GetTeleportPosition();
            moveDirection = levelFinish.GetTeleportDirection();
        }
    }

    public int GetLapCount() => currentLapCount;
}
