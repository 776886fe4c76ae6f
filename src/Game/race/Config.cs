/*
 * Holds the game's tunable settings and the key-value store they are loaded from. On start the
 * controller fills the store from a built-in table, then SetValues fetches each setting as text,
 * converts it with the Read helper for its type and writes it to a static property. A missing key
 * travels as marker text instead of null or an exception, and the helpers answer it by keeping the
 * setting's current value. Store and settings are both looked up through SharedObjects on each
 * access, so the static members hold no state of their own. Code that reads a setting before the
 * first apply gets the field initialisers of Settings, several of which differ from the table.
 */
using System.Globalization;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>One value read from the configuration store, kept as text.</summary>
public sealed class ConfigValue
{
    public string value;

    public ConfigValue(string value) => this.value = value;

    public string StringValue => value;

    /// <summary>
    /// Accepts only the words true and false, in any letter case; "1" throws FormatException.
    /// Settings kept as 0 or 1 therefore go through LongValue in ReadBool.
    /// </summary>
    public bool BooleanValue => bool.Parse(value);

    /// <summary>
    /// The invariant culture matches the one GetValue formats with, so 1.5 is written and read back
    /// with a point whatever the machine's locale.
    /// </summary>
    public double DoubleValue => double.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes an optional sign and surrounding spaces but no fraction or exponent: "30" gives 30,
    /// while "30.5" throws FormatException, which the Read helpers catch.
    /// </summary>
    public long LongValue => long.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture);
}

/// <summary>The local key-value store of the game's tunable settings.</summary>
public static class FirebaseRemoteConfig
{
    /// <summary>
    /// GetValue puts this in front of the key to mark a missing entry. It does not parse as a
    /// number, so the numeric helpers reject it by themselves; ReadString has to compare for it.
    /// </summary>
    public const string MissingKeyText = "not contains key";

    /// <summary>The store's contents, one per scene.</summary>
    public sealed class Store
    {
        public Dictionary<string, object> dictionary = new();
        /// <summary>
        /// Null means the list has not been built since the last SetDefaults.
        /// </summary>
        public List<string>? keys;
    }

    private static Store S => SharedObjects.Of<Store>();

    /// <summary>
    /// Assigning the map here leaves the cached key list alone; SetDefaults replaces both together.
    /// </summary>
    public static Dictionary<string, object> dictionary { get => S.dictionary; set => S.dictionary = value; }
    public static List<string>? keys { get => S.keys; set => S.keys = value; }

    /// <summary>
    /// Replaces the whole map instead of merging into it, and keeps the caller's dictionary itself,
    /// so later changes to that object show up in the store.
    /// </summary>
    public static void SetDefaults(Dictionary<string, object> defaults)
    {
        dictionary = defaults;
        // The cached key list described the old map.
        keys = null;
    }

    /// <summary>
    /// Never returns null: a key that is absent comes back as the marker text followed by the key.
    /// The namespace argument has no effect on the lookup.
    /// </summary>
    public static ConfigValue GetValue(string key, string? configNamespace = null)
    {
        if (dictionary.TryGetValue(key, out var v))
        {
            // Whatever type was stored becomes text: the int 30 turns into "30", a bool true into
            // "True", which ReadBool would not accept, and a null entry into empty text.
            return new ConfigValue(Convert.ToString(v, CultureInfo.InvariantCulture) ?? "");
        }
        return new ConfigValue(MissingKeyText + key);
    }

    public static List<string> Keys
    {
        // The list is a snapshot taken at the first read. Entries added to the map afterwards do
        // not appear until SetDefaults runs or the list is set to null.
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

    /// <summary>The settings in force, one set per scene; the static properties below read the current scene's.</summary>
    public sealed class Settings
    {
        /// <summary>
        /// This and the other initialisers hold only until the first SetValues. Here true becomes
        /// false, because the defaults table stores 0 for the key; CameraTween goes the other way,
        /// from false to true.
        /// </summary>
        public bool ClassicModeOn = true;
        public string levelInfoJson = "";
        /// <summary>
        /// Repeats the text of DefaultLevelWinPoints, so the first apply changes nothing. If only
        /// the constant is edited, the value will differ before and after that apply.
        /// </summary>
        public string levelWinPoints = "1,2,10000";
        public float CameraDistance = 30f;
        public bool CameraTween;
        public bool ShadowOnStatus;
        public bool NewTheme = true;
        public int BackgroundType;
        public bool IndicatorOn = true;
        public int AIStartValue = 30;
        public int AIIncreaseValue = 5;
        public int AIDecreaseValue = 5;
        public bool ShowEliminatePlayer;
        public bool RandomMap;
        public string MapIDList = DefaultMapIDList;
        public int BattleRoyalePlayerCount = 4;
        public bool SeasonRewardedStatus = true;
        public bool InGameGold;
        public int BonusModeFrequency = 2;
        public bool ShowLapOnBR = true;
        public int LapCountOnBonus = 2;
        public int AISessionDecreaseValue = 10;
        public int AIMaxValue = 90;
        public bool ShowRecordOnFinishUi = true;
        public bool RecordOn = true;
        /// <summary>
        /// False from the beginning of Start until FetchComplete sets it, just before the second
        /// apply. SetValues does not touch it.
        /// </summary>
        public bool ValueTaken;
    }

    private static Settings S => SharedObjects.Of<Settings>();

    /// <summary>
    /// A value assigned through one of these setters lasts until the next SetValues, which
    /// overwrites it with the stored one wherever that can be read.
    /// </summary>
    public static bool ClassicModeOn { get => S.ClassicModeOn; set => S.ClassicModeOn = value; }
    public static string levelInfoJson { get => S.levelInfoJson; set => S.levelInfoJson = value; }
    public static string levelWinPoints { get => S.levelWinPoints; set => S.levelWinPoints = value; }
    public static float CameraDistance { get => S.CameraDistance; set => S.CameraDistance = value; }
    public static bool CameraTween { get => S.CameraTween; set => S.CameraTween = value; }
    public static bool ShadowOnStatus { get => S.ShadowOnStatus; set => S.ShadowOnStatus = value; }
    public static bool NewTheme { get => S.NewTheme; set => S.NewTheme = value; }
    public static int BackgroundType { get => S.BackgroundType; set => S.BackgroundType = value; }
    public static bool IndicatorOn { get => S.IndicatorOn; set => S.IndicatorOn = value; }
    public static int AIStartValue { get => S.AIStartValue; set => S.AIStartValue = value; }
    public static int AIIncreaseValue { get => S.AIIncreaseValue; set => S.AIIncreaseValue = value; }
    public static int AIDecreaseValue { get => S.AIDecreaseValue; set => S.AIDecreaseValue = value; }
    public static bool ShowEliminatePlayer { get => S.ShowEliminatePlayer; set => S.ShowEliminatePlayer = value; }
    public static bool RandomMap { get => S.RandomMap; set => S.RandomMap = value; }
    public static string MapIDList { get => S.MapIDList; set => S.MapIDList = value; }
    public static int BattleRoyalePlayerCount { get => S.BattleRoyalePlayerCount; set => S.BattleRoyalePlayerCount = value; }
    public static bool SeasonRewardedStatus { get => S.SeasonRewardedStatus; set => S.SeasonRewardedStatus = value; }
    public static bool InGameGold { get => S.InGameGold; set => S.InGameGold = value; }
    public static int BonusModeFrequency { get => S.BonusModeFrequency; set => S.BonusModeFrequency = value; }
    public static bool ShowLapOnBR { get => S.ShowLapOnBR; set => S.ShowLapOnBR = value; }
    public static int LapCountOnBonus { get => S.LapCountOnBonus; set => S.LapCountOnBonus = value; }
    public static int AISessionDecreaseValue { get => S.AISessionDecreaseValue; set => S.AISessionDecreaseValue = value; }
    public static int AIMaxValue { get => S.AIMaxValue; set => S.AIMaxValue = value; }
    public static bool ShowRecordOnFinishUi { get => S.ShowRecordOnFinishUi; set => S.ShowRecordOnFinishUi = value; }
    public static bool RecordOn { get => S.RecordOn; set => S.RecordOn = value; }
    public static bool ValueTaken { get => S.ValueTaken; set => S.ValueTaken = value; }

    /// <summary>
    /// Feeds both the Settings initialiser and the defaults table, so the map list is the same
    /// before and after the first apply.
    /// </summary>
    public const string DefaultMapIDList = "1,2,3,4,5,6,7,8,9,10,11,12,13,14,15";
    public const string DefaultLevelWinPoints = "1,2,10000";

    /// <summary>Puts every setting of the current scene back to its value before the first apply.</summary>
    public static void ResetToInitialValues()
    {
        // A new Settings object brings back the field initialisers, not the values of the defaults
        // table. Emptying the store as well means a SetValues call made now finds no keys and
        // keeps the initialisers, apart from RecordOn, which it sets to false.
        SharedObjects.Current.Set(new Settings());
        FirebaseRemoteConfig.SetDefaults(new Dictionary<string, object>());
    }

    protected override void Start()
    {
        // Cleared first because InitializeFirebase runs through to FetchComplete, which sets it to
        // true before returning.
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
        // The store has to be filled before SetValues runs; otherwise each lookup would miss, log
        // a warning and leave its setting as it was.
        FirebaseRemoteConfig.SetDefaults(BuildDefaults());
        Log.Write("RemoteConfig configured and ready!");
        isFirebaseInitialized = true;
        SetValues();
        FetchDataAsync();
    }

    /// <summary>
    /// Runs to the end before returning, despite the name: FetchComplete is called directly, so
    /// callers need not wait for anything.
    /// </summary>
    public void FetchDataAsync()
    {
        Log.Write("Fetching data...");
        FetchComplete();
    }

    public void FetchComplete()
    {
        Log.Write("fetch completed!!!!!!!!!");
        ValueTaken = true;
        // Applies the same store a second time. The result is unchanged unless the store or a
        // setting was altered in between.
        SetValues();
    }

    /// <summary>
    /// The display is the log output of SetValues, so calling this also reapplies the store and
    /// overwrites settings changed since the last apply.
    /// </summary>
    public void DisplayData() => SetValues();

    public void DisplayAllKeys()
    {
        Log.Write("Current Keys:");
        foreach (var k in FirebaseRemoteConfig.Keys) Log.Write("    " + k);
        Log.Write("GetKeysByPrefix(\"config_test_s\"):");
    }

    /// <summary>
    /// Each line passes the setting's present value as the fallback, so an unreadable entry affects
    /// that setting alone. Some keys differ from their property, such as BR_PlayerCount for
    /// BattleRoyalePlayerCount; a key must match the defaults table exactly, or the setting stops
    /// following the table and only a warning shows it.
    /// </summary>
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
        // Whatever the store holds for this key, the setting is false after each apply.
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

    // A value that does not convert, does not fit the setting or is not a finite number keeps the setting
    // as it was and names the key in the log, so one bad entry cannot leave the rest of the settings unapplied.
    private static int ReadInt(string key, int current)
    {
        var v = FirebaseRemoteConfig.GetValue(key);
        // The checked cast makes a number beyond the int range throw instead of wrapping:
        // 4294967297 would otherwise turn into 1. Any value that fits is accepted, negative ones
        // included.
        try { return checked((int)v.LongValue); }
        catch (Exception e) when (e is FormatException or OverflowException) { return Unreadable(key, v, current); }
    }

    private static bool ReadBool(string key, bool current)
    {
        var v = FirebaseRemoteConfig.GetValue(key);
        // Only 1 means true; 0, 2 and -1 all give false. Text such as "True" is not a number and
        // keeps the current value.
        try { return checked((int)v.LongValue) == 1; }
        catch (Exception e) when (e is FormatException or OverflowException) { return Unreadable(key, v, current); }
    }

    private static float ReadFloat(string key, float current)
    {
        var v = FirebaseRemoteConfig.GetValue(key);
        try
        {
            // Narrowing to float does not throw: "1e39" is a valid double but becomes infinity
            // here. The finite check below catches that, as well as a stored "NaN".
            float f = (float)v.DoubleValue;
            return float.IsFinite(f) ? f : Unreadable(key, v, current);
        }
        catch (Exception e) when (e is FormatException or OverflowException) { return Unreadable(key, v, current); }
    }

    private static string ReadString(string key, string current)
    {
        var v = FirebaseRemoteConfig.GetValue(key);
        // Any text is a valid string, so a missing key must be recognised by rebuilding the exact
        // marker GetValue returns. Change the two together, or the marker itself would be taken as
        // the setting.
        if (v.value == FirebaseRemoteConfig.MissingKeyText + key) return Unreadable(key, v, current);
        return v.StringValue;
    }

    /// <summary>
    /// Returns the fallback so that a helper can log and keep the old value in one expression. For
    /// a missing AIMaxValue the warning ends in "not contains keyAIMaxValue", which tells it apart
    /// from a badly formed value.
    /// </summary>
    private static T Unreadable<T>(string key, ConfigValue v, T current)
    {
        Log.Warn("config value of " + key + " cannot be read: " + v.value);
        return current;
    }
}
