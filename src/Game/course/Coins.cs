using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>A coin on the course; the user's runner takes it.</summary>
public sealed class Coin : Behaviour
{
    /// <summary>Takes the coin off the course until it is laid out again.</summary>
    public void PoolCoin() => GameObject.SetActive(false);
}

/// <summary>Lays out the coins of the live course's visible coin set at the start of each race.</summary>
public sealed class CoinManager : Behaviour
{
    public static CoinManager? Instance => SharedObjects.Find<CoinManager>();

    public int collectedCoinCountInOneLevel;

    protected override void Awake() => Scene.Shared.Set(this);

    protected override void OnDestroy()
    {
        Scene.Shared.Release(this);
    }

    public void CreateLevelCoins()
    {
        collectedCoinCountInOneLevel = 0;
        var level = GameManager.Instance?.currentLevel;
        if (level == null) return;
        foreach (var coin in level.GameObject.GetComponentsInChildren<Coin>(includeInactive: true)) coin.GameObject.SetActive(true);
    }
}
