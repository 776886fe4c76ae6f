using System.Globalization;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>Times each race of the user, for the records screen that comes later.</summary>
public sealed class MapRecordManager
{
    public static MapRecordManager Instance => SharedObjects.Of<MapRecordManager>();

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
        if (!running) return;
        running = false;
        lastTime = time;
        lastMap = currentMapID;
        lastWin = isWin;
        Log.Write("race time on map " + currentMapID.ToString(CultureInfo.InvariantCulture) + ": " +
                  time.ToString("00.00", CultureInfo.InvariantCulture) + (isWin ? " (finished)" : " (not finished)"));
    }
}
