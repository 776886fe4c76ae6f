/*
 * Checks what the configuration component puts into its static settings and how it treats texts
 * that will not convert. xUnit builds a new instance for each case, so the constructor's one-frame
 * run comes before the test body. A test then reads the static properties, or takes a set of
 * defaults, changes entries, hands it to the store with SetDefaults and calls SetValues. That
 * order matters, since SetValues applies what the store holds when it is called.
 */
using LapRunners.Game;
using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Race;

/// <summary>The configuration table: the values in force after the configuration component's first frame.</summary>
public sealed class ConfigTests
{
    public ConfigTests()
    {
        var scene = new Scene();
        scene.CreateObject("Config").AddComponent<FirebaseController>();
        scene.Tick(1f / 60f);
    }

    public static TheoryData<string, object> AfterStartUp => new()
    {
        // Those whose value before the first apply differs come first.
        { nameof(FirebaseController.ClassicModeOn), false },
        { nameof(FirebaseController.IndicatorOn), false },
        { nameof(FirebaseController.ShowEliminatePlayer), true },
        { nameof(FirebaseController.ShadowOnStatus), true },
        { nameof(FirebaseController.CameraTween), true },
        { nameof(FirebaseController.RecordOn), false },
        { nameof(FirebaseController.ValueTaken), true },
        { nameof(FirebaseController.CameraDistance), 30f },
        { nameof(FirebaseController.NewTheme), true },
        { nameof(FirebaseController.RandomMap), false },
        { nameof(FirebaseController.MapIDList), "1,2,3,4,5,6,7,8,9,10,11,12,13,14,15" },
        { nameof(FirebaseController.levelWinPoints), "1,2,10000" },
        { nameof(FirebaseController.levelInfoJson), "" },
        { nameof(FirebaseController.BattleRoyalePlayerCount), 4 },
        { nameof(FirebaseController.BonusModeFrequency), 2 },
        { nameof(FirebaseController.LapCountOnBonus), 2 },
        { nameof(FirebaseController.AIStartValue), 30 },
        { nameof(FirebaseController.AISessionDecreaseValue), 10 },
        { nameof(FirebaseController.AIMaxValue), 90 },
        { nameof(FirebaseController.InGameGold), false },
        { nameof(FirebaseController.SeasonRewardedStatus), true },
        { nameof(FirebaseController.ShowLapOnBR), true },
        { nameof(FirebaseController.ShowRecordOnFinishUi), true },
    };

    [Theory]
    [MemberData(nameof(AfterStartUp))]
    public void Settings_hold_the_store_defaults_after_the_first_frame(string setting, object expected)
    {
        // The settings are static properties, hence the null target in GetValue. nameof in the
        // table catches a renamed setting at compile time, but one turned into a field would make
        // GetProperty return null and the case fail here.
        var field = typeof(FirebaseController).GetProperty(setting)!;
        Assert.Equal(expected, field.GetValue(null));
    }

    [Fact]
    public void The_store_holds_every_key_in_order_and_answers_missing_keys_with_a_text_no_number_reads()
    {
        // More keys than the table above has rows: InterstitialCooldown, for one, is read only
        // through the store.
        Assert.Equal(26, FirebaseRemoteConfig.Keys.Count);
        Assert.Equal("ClassicModeOn", FirebaseRemoteConfig.Keys[0]);
        Assert.Equal("RecordOn", FirebaseRemoteConfig.Keys[^1]);
        Assert.Equal("30", FirebaseRemoteConfig.GetValue("InterstitialCooldown").StringValue);
        Assert.Equal(30, FirebaseRemoteConfig.GetValue("InterstitialCooldown").LongValue);
        // A missing key yields a value object, not null or an exception. Its text is the message
        // with the key joined on, so only the number reads throw.
        var missing = FirebaseRemoteConfig.GetValue("NoSuchKey");
        Assert.Equal("not contains keyNoSuchKey", missing.StringValue);
        Assert.Throws<FormatException>(() => missing.LongValue);
        Assert.Throws<FormatException>(() => missing.DoubleValue);
    }

    [Fact]
    public void A_value_that_does_not_convert_leaves_its_setting_and_the_rest_still_apply()
    {
        var defaults = FirebaseController.BuildDefaults();
        // Keys can differ from property names: BR_PlayerCount feeds BattleRoyalePlayerCount.
        // "many" leaves the 4 from the constructor's frame in force, while 70 still arrives.
        defaults["BR_PlayerCount"] = "many";
        defaults["AIMaxValue"] = 70;
        FirebaseRemoteConfig.SetDefaults(defaults);
        FirebaseController.SetValues();
        Assert.Equal(4, FirebaseController.BattleRoyalePlayerCount);
        Assert.Equal(70, FirebaseController.AIMaxValue);
        Assert.Equal(26, FirebaseRemoteConfig.Keys.Count);
    }

    /// <summary>
    /// 1e39 fits a double but not a float. 4294967300 is 2^32 + 4, so a plain cut to 32 bits would
    /// give 4, the very default, and only the log line tells the two apart. 4294967296 would be cut
    /// to 0 and turn ShowLapOnBR off.
    /// </summary>
    [Theory]
    [InlineData("CameraDistance", "1e39")]
    [InlineData("CameraDistance", "NaN")]
    [InlineData("CameraDistance", "-Infinity")]
    [InlineData("BR_PlayerCount", "4294967300")]
    [InlineData("BR_PlayerCount", "-9999999999")]
    [InlineData("ShowLapOnBR", "4294967296")]
    public void A_value_that_overflows_or_is_not_finite_keeps_the_setting_with_a_log_line(string key, string value)
    {
        var defaults = FirebaseController.BuildDefaults();
        defaults[key] = value;
        FirebaseRemoteConfig.SetDefaults(defaults);
        var logged = new List<string>();
        // Each logged.Add makes a new delegate, but delegates with the same target and method are
        // equal, so the removal finds this one.
        Log.AddListener(logged.Add);
        try { FirebaseController.SetValues(); }
        finally { Log.RemoveListener(logged.Add); }
        Assert.Equal(30f, FirebaseController.CameraDistance);
        Assert.Equal(4, FirebaseController.BattleRoyalePlayerCount);
        Assert.True(FirebaseController.ShowLapOnBR);
        Assert.Contains(logged, l => l.Contains("config value of " + key + " cannot be read: " + value));
    }
}
