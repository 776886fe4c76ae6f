using System.Globalization;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>One value read from the configuration store, kept as text.</summary>
public sealed class ConfigValue
{
    public string value;

    public ConfigValue(string value) => this.value = value;

    public string StringValue => value;

    public bool BooleanValue => bool.Parse(value);

    public double DoubleValue => double.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);

    public long LongValue => long.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture);
}

/// <summary>The local key-value store of the game's tunable settings.</summary>
public static class FirebaseRemoteConfig
{
    public const string MissingKeyText = "not contains key";

    public static Dictionary<string, object> dictionary = new();
    public static List<string>? keys;

    public static void SetDefaults(Dictionary<string, object> defaults)
    {
        dictionary = defaults;
        // The cached key list described the old map.
        keys = null;
    }

    public static ConfigValue GetValue(string key, string? configNamespace = null)
    {
        if (dictionary.TryGetValue(key, out var v))
        {
            return new ConfigValue(Convert.ToString(v, CultureInfo.InvariantCulture) ?? "");
        }
        return new ConfigValue(MissingKeyText + key);
    }

    public static List<string> Keys
    {
        get => keys ??= new List<string>(dictionary.Keys);
        set => keys = value;
    }
}

/// <summary>
/// Puts the built-in defaults into the store at its first frame and turns them into the static settings
/// the rest of the game reads. There is no outside source: the defaults are the values in force.
/// </summary>
public sealed class FirebaseController : Behaviour
{
    public bool isFirebaseInitialized;

    public static bool ClassicModeOn = true;
    public static string levelInfoJson = "";
    public static string levelWinPoints = "1,2,10000";
    public static float CameraDistance = 30f;
    public static bool CameraTween;
    public static bool ShadowOnStatus;
    public static bool NewTheme = true;
    public static int BackgroundType;
    public static bool IndicatorOn = true;
    public static int AIStartValue = 30;
    public static int AIIncreaseValue = 5;
    public static int AIDecreaseValue = 5;
    public static bool ShowEliminatePlayer;
    public static bool RandomMap;
    public static string MapIDList = DefaultMapIDList;
    public static int BattleRoyalePlayerCount = 4;
    public static bool SeasonRewardedStatus = true;
    public static bool InGameGold;
    public static int BonusModeFrequency = 2;
    public static bool ShowLapOnBR = true;
    public static int LapCountOnBonus = 2;
    public static int AISessionDecreaseValue = 10;
    public static int AIMaxValue = 90;
    public static bool ShowRecordOnFinishUi = true;
    public static bool RecordOn = true;
    public static bool ValueTaken;

    public const string DefaultMapIDList = "1,2,3,4,5,6,7,8,9,10,11,12,13,14,15";
    public const string DefaultLevelWinPoints = "1,2,10000";

    /// <summary>Puts every static setting back to its value before the first apply (tests, a new run).</summary>
    public static void ResetToInitialValues()
    {
        ClassicModeOn = true;
        levelInfoJson = "";
        levelWinPoints = DefaultLevelWinPoints;
        CameraDistance = 30f;
        CameraTween = false;
        ShadowOnStatus = false;
        NewTheme = true;
        BackgroundType = 0;
        IndicatorOn = true;
        AIStartValue = 30;
        AIIncreaseValue = 5;
        AIDecreaseValue = 5;
        ShowEliminatePlayer = false;
        RandomMap = false;
        MapIDList = DefaultMapIDList;
        BattleRoyalePlayerCount = 4;
        SeasonRewardedStatus = true;
        InGameGold = false;
        BonusModeFrequency = 2;
        ShowLapOnBR = true;
        LapCountOnBonus = 2;
        AISessionDecreaseValue = 10;
        AIMaxValue = 90;
        ShowRecordOnFinishUi = true;
        RecordOn = true;
        ValueTaken = false;
        FirebaseRemoteConfig.SetDefaults(new Dictionary<string, object>());
    }

    protected override void Start()
    {
        ValueTaken = false;
        InitializeFirebase();
        if (GameManager.DEVELOPMENT_MODE()) SetValues();
    }

    /// <summary>The defaults table, in the order the keys are applied.</summary>
    public static Dictionary<string, object> BuildDefaults() => new()
    {
        ["ClassicModeOn"] = 0,
        ["LevelInfo"] = "",
        ["LevelWinPoints"] = DefaultLevelWinPoints,
        ["CameraDistance"] = 30,
        ["CameraTween"] = 1,
        ["ShadowOn"] = 1,
        ["NewTheme"] = 1,
        ["BackgroundType"] = 0,
        ["IndicatorOn"] = 0,
        ["AIStartValue"] = 30,
        ["AIIncreaseValue"] = 5,
        ["AIDecreaseValue"] = 5,
        ["ShowEliminatePlayer"] = 1,
        ["InterstitialCooldown"] = 30,
        ["RandomMap"] = 0,
        ["MapIDList"] = DefaultMapIDList,
        ["BR_PlayerCount"] = 4,
        ["SeasonRewardedStatus"] = 1,
        ["InGameGold"] = 0,
        ["BonusModeFrequency"] = 2,
        ["ShowLapOnBR"] = 1,
        ["LapCountOnBonus"] = 2,
        ["AISessionDecreaseValue"] = 10,
        ["AIMaxValue"] = 90,
        ["ShowRecordOnFinishUi"] = 1,
        ["RecordOn"] = 0,
    };

    public void InitializeFirebase()
    {
        FirebaseRemoteConfig.SetDefaults(BuildDefaults());
        Log.Write("RemoteConfig configured and ready!");
        isFirebaseInitialized = true;
        SetValues();
        FetchDataAsync();
    }

    public void FetchDataAsync()
    {
        Log.Write("Fetching data...");
        FetchComplete();
    }

    public void FetchComplete()
    {
        Log.Write("fetch completed!!!!!!!!!");
        ValueTaken = true;
        SetValues();
    }

    public void DisplayData() => SetValues();

    public void DisplayAllKeys()
    {
        Log.Write("Current Keys:");
        foreach (var k in FirebaseRemoteConfig.Keys) Log.Write("    " + k);
        Log.Write("GetKeysByPrefix(\"config_test_s\"):");
    }

    public static void SetValues()
    {
        Log.Write("Set values triggered");
        ClassicModeOn = ReadBool("ClassicModeOn", ClassicModeOn);
        levelInfoJson = ReadString("LevelInfo", levelInfoJson);
        levelWinPoints = ReadString("LevelWinPoints", levelWinPoints);
        CameraDistance = ReadFloat("CameraDistance", CameraDistance);
        CameraTween = ReadBool("CameraTween", CameraTween);
        ShadowOnStatus = ReadBool("ShadowOn", ShadowOnStatus);
        NewTheme = ReadBool("NewTheme", NewTheme);
        BackgroundType = ReadInt("BackgroundType", BackgroundType);
        IndicatorOn = ReadBool("IndicatorOn", IndicatorOn);
        AIStartValue = ReadInt("AIStartValue", AIStartValue);
        AIIncreaseValue = ReadInt("AIIncreaseValue", AIIncreaseValue);
        AIDecreaseValue = ReadInt("AIDecreaseValue", AIDecreaseValue);
        ShowEliminatePlayer = ReadBool("ShowEliminatePlayer", ShowEliminatePlayer);
        RandomMap = ReadBool("RandomMap", RandomMap);
        MapIDList = ReadString("MapIDList", MapIDList);
        BattleRoyalePlayerCount = ReadInt("BR_PlayerCount", BattleRoyalePlayerCount);
        SeasonRewardedStatus = ReadBool("SeasonRewardedStatus", SeasonRewardedStatus);
        InGameGold = ReadBool("InGameGold", InGameGold);
        BonusModeFrequency = ReadInt("BonusModeFrequency", BonusModeFrequency);
        ShowLapOnBR = ReadBool("ShowLapOnBR", ShowLapOnBR);
        LapCountOnBonus = ReadInt("LapCountOnBonus", LapCountOnBonus);
        AISessionDecreaseValue = ReadInt("AISessionDecreaseValue", AISessionDecreaseValue);
        AIMaxValue = ReadInt("AIMaxValue", AIMaxValue);
        ShowRecordOnFinishUi = ReadBool("ShowRecordOnFinishUi", ShowRecordOnFinishUi);
        RecordOn = ReadBool("RecordOn", RecordOn);
        RecordOn = false;

        var inv = CultureInfo.InvariantCulture;
        Log.Write("ClassicModeOn: " + ClassicModeOn);
        Log.Write("LevelInfo: " + levelInfoJson);
        Log.Write("LevelWinPoints: " + levelWinPoints);
        Log.Write("ShadowOn: " + ShadowOnStatus);
        Log.Write("Background Type: " + BackgroundType.ToString(inv));
        Log.Write("NewTheme: " + NewTheme);
        Log.Write("level win points: " + levelWinPoints);
        Log.Write("random map: " + RandomMap);
        Log.Write("map id list: " + MapIDList);
        Log.Write("InGameGold: " + InGameGold);
        Log.Write("BonusModeFrequency: " + BonusModeFrequency.ToString(inv));
        Log.Write("AISessionDecreaseValue: " + AISessionDecreaseValue.ToString(inv));
        Log.Write("AIMaxValue: " + AIMaxValue.ToString(inv));
    }

    // A value that does not convert keeps the setting as it was and names the key in the log, so one
    // bad entry cannot leave the rest of the settings unapplied.
    private static int ReadInt(string key, int current)
    {
        var v = FirebaseRemoteConfig.GetValue(key);
        try { return (int)v.LongValue; }
        catch (Exception e) when (e is FormatException or OverflowException) { return Unreadable(key, v, current); }
    }

    private static bool ReadBool(string key, bool current)
    {
        var v = FirebaseRemoteConfig.GetValue(key);
        try { return (int)v.LongValue == 1; }
        catch (Exception e) when (e is FormatException or OverflowException) { return Unreadable(key, v, current); }
    }

    private static float ReadFloat(string key, float current)
    {
        var v = FirebaseRemoteConfig.GetValue(key);
        try { return (float)v.DoubleValue; }
        catch (Exception e) when (e is FormatException or OverflowException) { return Unreadable(key, v, current); }
    }

    private static string ReadString(string key, string current)
    {
        var v = FirebaseRemoteConfig.GetValue(key);
        if (v.value == FirebaseRemoteConfig.MissingKeyText + key) return Unreadable(key, v, current);
        return v.StringValue;
    }

    private static T Unreadable<T>(string key, ConfigValue v, T current)
    {
        Log.Write("config value of " + key + " cannot be read: " + v.value);
        return current;
    }
}
