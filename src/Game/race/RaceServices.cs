/*
 * Switches a course's coins back on and measures how long a race lasts. CoinManager is a scene
 * component, reachable through Instance from Awake until it is destroyed. MapRecordManager is a
 * plain object created on first use; its clock moves only when MyUpdate is called between
 * StartTimer and EndTimer.
 */
using System.Globalization;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>Lays out the coins of the live course's visible coin set at the start of each race.</summary>
public sealed class CoinManager : Behaviour
{
    public static CoinManager? Instance { get; private set; }

    public int collectedCoinCountInOneLevel;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // If a newer manager's Awake has already replaced Instance, destroying the older one must
        // not clear it.
        if (Instance == this) Instance = null;
    }

    public void CreateLevelCoins()
    {
        collectedCoinCountInOneLevel = 0;
        var level = GameManager.Instance?.currentLevel;
        if (level == null) return;
        // Inactive objects are searched too, since a coin that is switched off would otherwise not
        // be found and stay hidden.
        foreach (var coin in level.GameObject.GetComponentsInChildren<Coin>(includeInactive: true)) coin.GameObject.SetActive(true);
    }
}

/// <summary>Times each race of the user, for the records screen that comes later.</summary>
public sealed class MapRecordManager
{
    private static MapRecordManager? instance;

    public static MapRecordManager Instance => instance ??= new MapRecordManager();

    public static void ResetInstance() => instance = null;

    public bool running;
    public float time;
    public float lastTime;
    public int lastMap = -1;
    public bool lastWin;

    public void StartTimer()
    {
        time = 0f;
        running = true;
    }

    public void MyUpdate(float deltaTime)
    {
        if (running) time += deltaTime;
    }

    public void EndTimer(int currentMapID, bool isWin)
    {
        // An EndTimer without a running timer, such as a second call for one race, leaves the last
        // result untouched.
        if (!running) return;
        running = false;
        lastTime = time;
        lastMap = currentMapID;
        lastWin = isWin;
        Log.Write("race time on map " + currentMapID.ToString(CultureInfo.InvariantCulture) + ": " +
                  time.ToString("00.00", CultureInfo.InvariantCulture) + (isWin ? " (finished)" : " (not finished)"));
    }
}
