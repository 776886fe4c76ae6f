using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>A coin on the course; the user's runner takes it.</summary>
public sealed class Coin : Behaviour
{
    /// <summary>Takes the coin off the course until it is laid out again.</summary>
    public void PoolCoin() => GameObject.SetActive(false);
}
