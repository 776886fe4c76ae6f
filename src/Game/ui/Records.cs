using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>One personal best: the map (0-based, as the orchestrator numbers them) and the time in seconds.</summary>
public sealed class MapData
{
    public int mapID;
    public float time;
}

/// <summary>The personal bests, one entry per map in the order they were first set.</summary>
public sealed class LevelRecordData
{
    public List<MapData> mapData = new();

    /// <summary>The best time on the map; 0 when there is none.</summary>
    public float GetTimeOfMap(int mapID)
    {
        foreach (var d in mapData)
        {
            if (d.mapID == mapID) return d.time;
        }
        return 0f;
    }

    /// <summary>Keeps the smaller of the stored and the new time; a map seen for the first time is appended.</summary>
    public void SaveTimeOfMap(int mapID, float time)
    {
        foreach (var d in mapData)
        {
            if (d.mapID != mapID) continue;
            if (time < d.time) d.time = time;
            return;
        }
        mapData.Add(new MapData { mapID = mapID, time = time });
    }

    /// <summary>The stored form: {"mapData":[{"mapID":0,"time":41.5},...]}.</summary>
    public string ToJson()
    {
        var list = new JsonArray();
        foreach (var d in mapData) list.Add((JsonNode)new JsonObject { ["mapID"] = d.mapID, ["time"] = d.time });
        return new JsonObject { ["mapData"] = list }.ToJsonString();
    }

    /// <summary>
    /// Reads the stored form. Returns null when the text is not that form at all; entries that are not
    /// a whole map id with a positive finite time are left out and named in <paramref name="problems"/>.
    /// </summary>
    public static LevelRecordData? FromJson(string text, List<string> problems)
    {
        JsonNode? node;
        try
        {
            // A key given twice is a damaged text, not one of its two values (and would throw on first look).
            node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false });
        }
        catch (JsonException e)
        {
            problems.Add("not JSON (" + e.Message + ")");
            return null;
        }
        if (node is not JsonObject root)
        {
            problems.Add("not an object");
            return null;
        }
        var data = new LevelRecordData();
        var list = root["mapData"];
        if (list == null) return data;
        if (list is not JsonArray array)
        {
            problems.Add("field 'mapData' is not a list");
            return null;
        }
        for (int i = 0; i < array.Count; i++)
        {
            if (array[i] is not JsonObject o ||
                o["mapID"] is not JsonValue idValue || !idValue.TryGetValue<double>(out var id) ||
                o["time"] is not JsonValue timeValue || !timeValue.TryGetValue<double>(out var t))
            {
                problems.Add("entry " + i.ToString(CultureInfo.InvariantCulture) + ": needs a number 'mapID' and a number 'time'");
                continue;
            }
            if (id != Math.Floor(id) || id < 0 || id > int.MaxValue || !(t > 0) || !double.IsFinite((float)t))
            {
                problems.Add("entry " + i.ToString(CultureInfo.InvariantCulture) + ": map id " + id.ToString(CultureInfo.InvariantCulture) +
                             " with time " + t.ToString(CultureInfo.InvariantCulture) + " is not a record");
                continue;
            }
            if (data.GetTimeOfMap((int)id) > 0)
            {
                problems.Add("entry " + i.ToString(CultureInfo.InvariantCulture) + ": a second record for map " + id.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            data.mapData.Add(new MapData { mapID = (int)id, time = (float)t });
        }
        return data;
    }
}

/// <summary>
/// The race timer and the user's personal bests. The timer runs from the end of the start countdown to
/// the user's finish; every won race outside a bonus level that beats the stored best replaces it.
/// </summary>
public sealed class MapRecordManager
{
    public const string MyRecordsKey = "MyRecords";

    /// <summary>Where a stored value that cannot be read is kept, so nothing is lost.</summary>
    public const string SetAsideKey = "MyRecords_unreadable";

    public static MapRecordManager Instance => SharedObjects.Of<MapRecordManager>();

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public LevelRecordData? _myRecords;
    public bool timerActive;
    public float timer;
    /// <summary>The map of the last <see cref="EndTimer"/> that counted, and whether it set a new best.</summary>
    public int lastTimedMap = -1;
    public bool lastRaceWasBest;

    /// <summary>The new timer value, every frame while the timer runs.</summary>
    public event Action<float>? OnTimeChanged;

    /// <summary>Raised after <see cref="EndTimer"/> with the map, the time and whether it became the new best.</summary>
    public event Action<int, float, bool>? RaceTimed;

    public LevelRecordData MyRecords
    {
        get => _myRecords ??= Load();
        set
        {
            _myRecords = value;
            Prefs.SetString(MyRecordsKey, value.ToJson());
        }
    }

    private static LevelRecordData Load()
    {
        string text = Prefs.GetString(MyRecordsKey, "");
        if (string.IsNullOrEmpty(text)) return new LevelRecordData();
        var problems = new List<string>();
        var data = LevelRecordData.FromJson(text, problems);
        if (problems.Count > 0)
        {
            // Kept under another key rather than dropped: the rest of the progress is untouched.
            Prefs.SetString(SetAsideKey, text);
            Log.Warn("records: the stored \"" + MyRecordsKey + "\" could not be read in full (" + string.Join("; ", problems) +
                      "); the value was set aside as \"" + SetAsideKey + "\"" + (data != null ? " and the readable records kept" : ""));
            if (data != null) Prefs.SetString(MyRecordsKey, data.ToJson());
            else Prefs.DeleteKey(MyRecordsKey);
        }
        return data ?? new LevelRecordData();
    }

    public void StartTimer()
    {
        timer = 0f;
        timerActive = true;
    }

    /// <summary>Called every frame by the orchestrator with the frame's scaled duration.</summary>
    public void MyUpdate(float deltaTime)
    {
        if (!timerActive) return;
        timer += deltaTime;
        OnTimeChanged?.Invoke(timer);
    }

    public void EndTimer(int currentMapID, bool isWin)
    {
        timerActive = false;
        lastRaceWasBest = false;
        if (!isWin || GameManager.Instance is { } gm && gm.IsInBonusMode()) return;
        var records = MyRecords;
        float best = records.GetTimeOfMap(currentMapID);
        bool better = best <= 0f || best > timer;
        if (better)
        {
            records.SaveTimeOfMap(currentMapID, timer);
            MyRecords = records;
        }
        lastTimedMap = currentMapID;
        lastRaceWasBest = better;
        Log.Write("mapID: " + currentMapID.ToString(Inv) + " finished time: " + timer.ToString(Inv) + " --- recordTime: " + best.ToString(Inv));
        Log.Write("myrecords: " + records.ToJson());
        RaceTimed?.Invoke(currentMapID, timer, better);
    }

    /// <summary>The time of the current or last run.</summary>
    public float GetLastTimeOfMap() => timer;
}

/// <summary>One world record of the shipped table: the map id is 1-based.</summary>
public sealed class MapWorldRecordData
{
    public int mapID;
    public float worldRecord;
    public float ourTime;
    /// <summary>The course file the record was set on; checked against the catalogue when the table loads.</summary>
    public string course = "";
}

/// <summary>The world records shipped with the game (assets/records/world_records.json) and the percentile of a personal time.</summary>
public sealed class WorldRecordData
{
    public const string FileName = "world_records.json";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public List<MapWorldRecordData> worldRecordData = new();

    private MapWorldRecordData? Find(int mapID)
    {
        foreach (var r in worldRecordData)
        {
            if (r.mapID == mapID + 1) return r;
        }
        return null;
    }

    /// <summary>The world record of a 0-based map id; 0 when the table has none.</summary>
    public float GetWorldRecordDataOfMap(int mapID) => Find(mapID)?.worldRecord ?? 0f;

    /// <summary>The share of racers faster than <paramref name="time"/>: 0 at the world record, negative below it.</summary>
    public float GetPercentageOfPersonalRecord(int mapID, float time)
    {
        var r = Find(mapID);
        if (r == null)
        {
            Log.Write("MapID: " + mapID.ToString(Inv) + " world record not found");
            return 0f;
        }
        if (time <= 0f) return 0f;
        return 100f - 100f / MathF.Pow(time / r.worldRecord, 1.65f);
    }

    /// <summary>
    /// Reads the table. A file that cannot be read gives an empty table and a log line (races go on without
    /// world records); entries that are not usable are left out, each with a log line naming the field;
    /// catalogue courses without a record, and records naming another course than the catalogue at their
    /// id, are logged as warnings.
    /// </summary>
    public static WorldRecordData Load(string file, IReadOnlyList<string>? catalogue = null)
    {
        var table = new WorldRecordData();
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warn("world records: " + file + " cannot be read (" + e.Message + "); no world records this run");
            return table;
        }
        if ((node as JsonObject)?["worldRecordData"] is not JsonArray list)
        {
            Log.Warn("world records: " + file + ": field 'worldRecordData': a list of records is required; no world records this run");
            return table;
        }
        for (int i = 0; i < list.Count; i++)
        {
            string where = file + ": worldRecordData[" + i.ToString(Inv) + "]";
            if (list[i] is not JsonObject o) { Log.Warn("world records: " + where + ": an object is required"); continue; }
            if (o["mapID"] is not JsonValue idv || !idv.TryGetValue<int>(out var id) || id < 1)
            {
                Log.Warn("world records: " + where + ", field 'mapID': a map id from 1 is required");
                continue;
            }
            if (o["worldRecord"] is not JsonValue wv || !wv.TryGetValue<float>(out var wr) || !(wr > 0) || !float.IsFinite(wr))
            {
                Log.Warn("world records: " + where + ", field 'worldRecord': a time in seconds above 0 is required");
                continue;
            }
            float ours = o["ourTime"] is JsonValue ov && ov.TryGetValue<float>(out var ot) ? ot : 0f;
            string course = o["course"] is JsonValue cv && cv.TryGetValue<string>(out var cn) ? cn : "";
            if (table.Find(id - 1) != null) { Log.Warn("world records: " + where + ": a second record for map " + id.ToString(Inv) + " is ignored"); continue; }
            table.worldRecordData.Add(new MapWorldRecordData { mapID = id, worldRecord = wr, ourTime = ours, course = course });
        }
        if (catalogue != null) table.CheckAgainst(catalogue);
        return table;
    }

    /// <summary>Warns about catalogue courses without a record and records set on another course than the catalogue's at that id.</summary>
    public void CheckAgainst(IReadOnlyList<string> catalogue)
    {
        for (int i = 0; i < catalogue.Count; i++)
        {
            var r = Find(i);
            if (r == null) Log.Warn("world records: course '" + catalogue[i] + "' (map " + (i + 1).ToString(Inv) + ") has no world record");
            else if (r.course.Length > 0 && r.course != catalogue[i])
                Log.Warn("world records: map " + (i + 1).ToString(Inv) + " is '" + catalogue[i] + "' in the catalogue but its record was set on '" + r.course + "'");
        }
    }
}

/// <summary>A second, passive race timer: started and stopped next to the record timer, advanced by nothing.</summary>
public sealed class TimerZemo : Behaviour
{
    public static TimerZemo? Instance => SharedObjects.Find<TimerZemo>();

    public bool timerActive;
    public float timer;
    public UiText? timerTxt;

    protected override void Start() => Scene.Shared.Set(this);

    protected override void OnDestroy() => Scene.Shared.Release(this);

    public void StartTimer()
    {
        timer = 0f;
        timerActive = true;
    }

    public void EndTimer() => timerActive = false;
}

/// <summary>The player's switch for the main menu's records button; until the player sets it, what the configuration says.</summary>
public static class RecordSettings
{
    public const string Key = "RecordsButton";

    public static bool ShowRecordsButton
    {
        get => Prefs.GetInt(Key, FirebaseController.RecordOn ? 1 : 0) == 1;
        set => Prefs.SetInt(Key, value ? 1 : 0);
    }
}
