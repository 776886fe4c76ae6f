/*
 * Tests the advert bridge AdsMgr from the game's static requests, through the calls it makes on a
 * host, to the JSON answers that run the waiting callbacks. FakeHost writes down the calls and
 * passes answers back through the receiver it got in Connect, so a bridge must have been set up by
 * a scene tick before Send is used. Time limits are tested by ticking the scene at 60 frames a
 * second. The last tests turn to CallBackJson, which decides whether an answer is sound: first
 * with fixed cases, then with randomly edited messages judged against System.Text.Json.
 */
using System.Text;
using LapRunners.Game;
using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Meta;

/// <summary>A host that records its calls and answers only when the test says so.</summary>
public sealed class FakeHost(string channel = "test") : IAdvertHost
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Null until the bridge connects; Send before that fails with a null reference.
    /// </summary>
    private Action<string, string>? receiver;
    public string? ConnectedAs;

    /// <summary>
    /// Only getChannel gets a reply. Other methods return null, which the bridge has to cope with,
    /// as getWaterFallSetting does by giving an empty text.
    /// </summary>
    public string? Call(string method, params object?[] args)
    {
        // Arguments are joined by single spaces, so a null or empty one shows up as two spaces in
        // a row, as in "initWaterFallRewardAd RewardVideo1  101 -1".
        Calls.Add(args.Length == 0 ? method : method + " " + string.Join(" ", args));
        return method == "getChannel" ? channel : null;
    }

    public void Connect(string objectName, Action<string, string> receiver)
    {
        ConnectedAs = objectName;
        this.receiver = receiver;
    }

    /// <summary>
    /// The slot is sent as a JSON text, "16" and not 16, because the reader refuses a number there.
    /// The type and msg are put in without escaping, so a quote or backslash in them would break
    /// the message.
    /// </summary>
    public void Send(string method, int slot, string type = "t", string msg = "m") =>
        receiver!(method, "{\"type\":\"" + type + "\",\"param\":\"" + slot + "\",\"msg\":\"" + msg + "\"}");
}

/// <summary>
/// xUnit makes a new instance for every test case, so the scene, the log and the list of callbacks
/// start empty each time.
/// </summary>
public sealed class AdsTests : IDisposable
{
    private readonly Scene scene = new();
    private readonly LogCapture log = new();
    /// <summary>
    /// Names of the callbacks that ran, in order; a callback that ran twice appears twice.
    /// </summary>
    private readonly List<string> ran = new();

    /// <summary>
    /// Prefs.Current is static and outlives a test, so it is replaced to keep values stored by one
    /// test out of the next.
    /// </summary>
    public AdsTests() => Prefs.Current = new Preferences();

    public void Dispose() => log.Dispose();

    /// <summary>
    /// The host and the demo flag are set before the tick because the bridge does its set-up in
    /// that tick, connecting to the host and asking for its channel. A host set later would miss
    /// this.
    /// </summary>
    private AdsMgr Bridge(IAdvertHost? host, bool demo = false)
    {
        var a = scene.CreateObject("Bridge").AddComponent<AdsMgr>();
        a.host = host;
        a.isDemoApk = demo;
        scene.Tick(1f / 60f);
        return a;
    }

    private Action Note(string what) => () => ran.Add(what);

    [Fact]
    public void The_bridge_takes_the_hosts_object_name_and_a_second_one_destroys_itself()
    {
        var host = new FakeHost();
        var a = Bridge(host);
        Assert.Equal("SDKManager", a.GameObject.Name);
        Assert.Equal("SDKManager", host.ConnectedAs);
        Assert.False(a.isEditor);
        Assert.Equal("test", a.GetChannel());
        var second = scene.CreateObject("Bridge").AddComponent<AdsMgr>();
        scene.Tick(1f / 60f);
        // The later bridge gives way during its first tick, and the static AdsMgr.ins still points
        // to the first one.
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(a, AdsMgr.ins);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_demo_build_or_no_host_answers_at_once(bool demo)
    {
        var host = new FakeHost();
        Bridge(demo ? host : null, demo);
        AdsMgr.RequestNativeInterstitialAd(Note("i1"));
        AdsMgr.RequestNativeInterstitialAd2(Note("i2"));
        AdsMgr.RequestRewardVideoAd(Note("reward"));
        AdsMgr.RequestWaterFallPatchAd(10001, Note("patch"));
        // A demo build shows no patch; without a host the patch's close runs at once.
        Assert.Equal(demo ? ["i1", "i2", "reward"] : ["i1", "i2", "reward", "patch"], ran);
        // In the demo row the host is attached yet is not called at all, not even for its channel.
        // In the other row the bridge never received it.
        Assert.Empty(host.Calls);
    }

    /// <summary>
    /// Both requests reach the host, but the slot holds one callback, so the second replaces the
    /// first and "first" never runs. Closing uses the callback up, which is why the second close
    /// does nothing.
    /// </summary>
    [Fact]
    public void Interstitial_1_keeps_only_the_last_close_callback_and_runs_it_once()
    {
        var host = new FakeHost();
        Bridge(host);
        AdsMgr.RequestNativeInterstitialAd(Note("first"));
        AdsMgr.RequestNativeInterstitialAd(Note("second"));
        Assert.Equal(2, host.Calls.Count(c => c == "showWaterFallInterstitialAd 16"));
        // A failure on slot 16 runs nothing and leaves the callback waiting for the close, whereas
        // on slot 17 a failure already resumes the game.
        host.Send("onAdFailed", 16);
        Assert.Empty(ran);
        host.Send("onAdClose", 16);
        host.Send("onAdClose", 16);
        Assert.Equal(["second"], ran);
        Assert.Contains("OnAdRequest------Type: ShowWaterFallInterstitialAd Param: 16", log.Lines);
    }

    [Fact]
    public void Interstitial_2_resumes_on_close_or_on_failure()
    {
        var host = new FakeHost();
        Bridge(host);
        AdsMgr.RequestNativeInterstitialAd2(Note("a"));
        host.Send("onAdFailed", 17);
        AdsMgr.RequestNativeInterstitialAd2(Note("b"));
        host.Send("onAdClose", 17);
        Assert.Equal(["a", "b"], ran);
        Assert.Contains("showWaterFallInterstitialAd 17", host.Calls);
    }

    /// <summary>
    /// The lap's interstitial pauses the game, so the wait has to be counted in real time: at time
    /// scale 0 game time would never reach the limit. After 420 ticks (7 s) the race is still
    /// paused; after 490 (about 8.2 s) the 8 s are over and the callback has run.
    /// </summary>
    [Fact]
    public void A_host_that_never_answers_the_laps_interstitial_does_not_keep_the_race_paused()
    {
        var host = new FakeHost();
        Bridge(host);
        scene.Time.TimeScale = 0f;
        AdsMgr.RequestNativeInterstitialAd2(() => scene.Time.TimeScale = 1f);
        for (int i = 0; i < 7 * 60; i++) scene.Tick(1f / 60f);
        Assert.Equal(0f, scene.Time.TimeScale);
        for (int i = 0; i < 70; i++) scene.Tick(1f / 60f);
        Assert.Equal(1f, scene.Time.TimeScale);
        Assert.Contains("ads: no answer for slot 17 within 8 s; the game goes on", log.Lines);

        // An answer in time stops the wait: nothing runs twice.
        int runs = 0;
        AdsMgr.RequestNativeInterstitialAd2(() => runs++);
        host.Send("onAdClose", 17);
        // Ten seconds go past the 8 s limit, so a wait that the close had not stopped would have
        // run the callback again.
        for (int i = 0; i < 10 * 60; i++) scene.Tick(1f / 60f);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_rewarded_video_pays_on_completion_and_ignores_requests_in_its_cooldown()
    {
        var host = new FakeHost();
        var a = Bridge(host);
        AdsMgr.RequestRewardVideoAd(Note("r1"));
        // Ignored while the first video is pending: the host sees a single call, and "r1" stays
        // the reward to be paid.
        AdsMgr.RequestRewardVideoAd(Note("r2"));
        Assert.Single(host.Calls, c => c == "showWaterFallRewardAd 101");
        host.Send("onAdComplete", 101);
        // The reward is taken out when it is paid, so a repeated completion pays nothing.
        host.Send("onAdComplete", 101);
        Assert.Equal(["r1"], ran);
        // Completion ends the cooldown early; no tick has passed since the request.
        Assert.True(a.isRequestAble);
        Assert.Contains("onAdComplete {\"type\":\"t\",\"param\":\"101\",\"msg\":\"m\"} type: t param: 101 msg: m", log.Lines);

        // A failed video: the toast, no reward; requestable again only when the 10 s are over.
        AdsMgr.RequestRewardVideoAd(Note("r3"));
        host.Send("onAdFailed", 101);
        Assert.Equal(["r1"], ran);
        Assert.Contains("showToast 暂无广告资源", host.Calls);
        Assert.False(a.isRequestAble);
        // 540 ticks are 9 s and the next 90 make 10.5 s, so the end of the 10 s cooldown falls
        // between the two checks.
        for (int i = 0; i < 9 * 60; i++) scene.Tick(1f / 60f);
        Assert.False(a.isRequestAble);
        for (int i = 0; i < 90; i++) scene.Tick(1f / 60f);
        Assert.True(a.isRequestAble);
        Assert.False(a.isRunning);
    }

    [Fact]
    public void The_desktop_host_fails_rewarded_videos_with_the_toast_and_closes_interstitials_at_once()
    {
        var host = new DesktopAdvertHost();
        var toasts = new List<string>();
        host.ToastShown += toasts.Add;
        var a = Bridge(host);
        AdsMgr.RequestNativeInterstitialAd(Note("i1"));
        AdsMgr.RequestNativeInterstitialAd2(Note("i2"));
        AdsMgr.RequestWaterFallPatchAd(10001, Note("patch"));
        AdsMgr.RequestRewardVideoAd(Note("reward"));
        // No tick follows the requests, so the desktop host must answer within the call itself.
        // "reward" is missing from the list because that video fails, leaving only the toast.
        Assert.Equal(["i1", "i2", "patch"], ran);
        Assert.Equal(["暂无广告资源"], toasts);
        Assert.Equal("desktop", a.channel);
    }

    [Fact]
    public void The_store_reward_adds_500_gold_only_through_a_completed_video()
    {
        var host = new FakeHost();
        Bridge(host);
        var gm = scene.CreateObject("GameManager").AddComponent<GameManager>();
        var store = scene.CreateObject("Store").AddComponent<StoreManager>();
        store.RequestCoinReward();
        // The request alone pays nothing: the balance is still the 350 a game starts with on fresh
        // preferences. Only the completion on slot 101 adds the 500.
        Assert.Equal(350, gm.GoldCount);
        host.Send("onAdComplete", 101);
        Assert.Equal(850, gm.GoldCount);
    }

    [Fact]
    public void Only_the_waterfall_channel_prepares_slots_and_shows_the_icon_and_banner_after_3_s()
    {
        var other = new FakeHost("other");
        Bridge(other);
        // On this channel the set-up only asks for the channel and prepares no slot. Requests
        // still go to the host, as the interstitial below shows.
        Assert.Equal(["getChannel"], other.Calls);
        AdsMgr.RequestInterstitialAd();
        Assert.Contains("showWaterFallInterstitialAd 16", other.Calls);

        // A scene of its own lets the second bridge set itself up; in the scene of the first one
        // it would destroy itself.
        var s2 = new Scene();
        var host = new FakeHost("xiaomi");
        var a = s2.CreateObject("Bridge").AddComponent<AdsMgr>();
        a.host = host;
        a.bannerPlacementId = "12345";
        // With the periodic refresh off, the banner must still be shown once at the start.
        a.isRefreshBanner1 = false;
        s2.Tick(1f / 60f);
        Assert.Equal(["getChannel", "initWaterFallBannerAd Banner1 12345 1200 -1", "initWaterFallRewardAd RewardVideo1  101 -1",
                      "initWaterFallFloatIconAd Float  1400 -1", "initWaterFallInterstitialAd Insert1  16 -1", "initWaterFallInterstitialAd Insert2  17 -1"], host.Calls);
        // 185 ticks are just over 3 s. Skipping the six set-up calls leaves what was shown after
        // the delay, the icon before the banner.
        for (int i = 0; i < 185; i++) s2.Tick(1f / 60f);
        Assert.Equal(["showWaterFallFloatIconAd 1400", "showWaterFallBannerAd 1200"], host.Calls.Skip(6));
    }

    [Fact]
    public void The_banner_refreshes_every_15_s_until_paused()
    {
        var host = new FakeHost();
        var a = Bridge(host);
        // 905 ticks are just over 15 s, enough for one refresh but not for a second.
        for (int i = 0; i < 15 * 60 + 5; i++) scene.Tick(1f / 60f);
        Assert.Single(host.Calls, c => c == "showWaterFallBannerAd 1200");
        AdsMgr.CloseBanner(1200);
        Assert.Contains("closeWaterFallBannerAd 1200", host.Calls);
        // Closing the banner also switches its refresh off; otherwise the 20 s that follow would
        // bring another call.
        Assert.False(a.isRefreshBanner1);
        for (int i = 0; i < 20 * 60; i++) scene.Tick(1f / 60f);
        Assert.Single(host.Calls, c => c == "showWaterFallBannerAd 1200");
    }

    [Fact]
    public void Host_calls_for_toasts_links_analytics_settings_and_quitting()
    {
        var host = new FakeHost();
        var a = Bridge(host);
        bool quit = false;
        a.QuitGame += () => quit = true;
        // An event is sent under the name listed for its type. Type 3 goes out as "level_start",
        // while type 4 has no entry and never reaches the host.
        a.tdDataItems.Add(new TDDataItem { type = (TDDataType)3, evtId = "level_start" });
        AdsMgr.ShowToast("hello");
        AdsMgr.Jump(2);
        AdsMgr.ShowPrivacyDialog(1);
        AdsMgr.ReportTalkingDataEvent((TDDataType)3);
        AdsMgr.ReportTalkingDataEvent((TDDataType)4, "x");
        Assert.Equal("", AdsMgr.getWaterFallSetting(1, 2));
        AdsMgr.ShowFloatIcon();
        AdsMgr.ClosePatchAd(10001);
        // The first call, getChannel from the set-up, is skipped.
        Assert.Equal(["showToast hello", "jump 2", "showPrivacyDialog 1", "tdEvent level_start 1:1", "getWaterFallSetting 1 2",
                      "showWaterFallFloatIconAd 1400", "closeWaterFallPatchAd 10001"], host.Calls.Skip(1));

        // With this flag set, Escape quits on the next tick by raising QuitGame.
        a.isUpdateToQuit = true;
        scene.Input.QueueKeyDown(Key.Escape);
        scene.Tick(1f / 60f);
        Assert.True(quit);
        quit = false;
        // Now the host decides about quitting: the bridge sends onQuitGame and does not raise its
        // own event.
        a.isQuitByPlatform = true;
        a.Quit();
        Assert.False(quit);
        Assert.Equal("onQuitGame", host.Calls[^1]);
    }

    /// <summary>
    /// No bridge is created here, so Clear has to work without one.
    /// </summary>
    [Fact]
    public void Clear_erases_every_stored_value()
    {
        Prefs.SetInt("PlayerGoldCount", 9);
        Prefs.SetString("MyRecords", "{}");
        AdsMgr.Clear();
        Assert.False(Prefs.HasKey("PlayerGoldCount") || Prefs.HasKey("MyRecords"));
    }

    /// <summary>
    /// Answers the bridge must refuse: broken or cut JSON, a root that is no object, a field that
    /// is missing, doubled or no text, and a text that is too long or too deeply nested. Slot texts
    /// with a blank, a plus sign, hex, non-ASCII digits or a value beyond int are refused too. The
    /// last two rows carry a sound text under an unknown method name.
    /// </summary>
    public static TheoryData<string, string> BadMessages => new()
    {
        { "onAdClose", "{\"type\":\"t\",\"param\":\"16\"" },
        { "onAdClose", "" },
        { "onAdClose", "null" },
        { "onAdClose", "[\"16\"]" },
        { "onAdClose", "{\"type\":\"t\",\"param\":16,\"msg\":\"m\"}" },
        { "onAdClose", "{\"type\":\"t\",\"msg\":\"m\"}" },
        { "onAdClose", "{\"param\":\"16\",\"msg\":\"m\"}" },
        { "onAdClose", "{\"type\":\"t\",\"param\":\"16 \",\"msg\":\"m\"}" },
        { "onAdClose", "{\"type\":\"t\",\"param\":\"+16\",\"msg\":\"m\"}" },
        { "onAdClose", "{\"type\":\"t\",\"param\":\"0x10\",\"msg\":\"m\"}" },
        { "onAdClose", "{\"type\":\"t\",\"param\":\"١٦\",\"msg\":\"m\"}" },
        { "onAdClose", "{\"type\":\"t\",\"param\":\"99999999999\",\"msg\":\"m\"}" },
        { "onAdClose", "{\"type\":{\"a\":1},\"param\":\"16\",\"msg\":\"m\"}" },
        { "onAdClose", "{\"type\":\"t\",\"param\":\"16\",\"msg\":\"" + new string('x', 5000) + "\"}" },
        { "onAdClose", new string('[', 100) },
        { "onAdClose", "{\"type\":\"t\",\"param\":\"16\",\"param\":\"17\",\"msg\":\"m\"}" },
        { "onAdClosed", "{\"type\":\"t\",\"param\":\"16\",\"msg\":\"m\"}" },
        { "", "{\"type\":\"t\",\"param\":\"16\",\"msg\":\"m\"}" },
    };

    /// <summary>
    /// The callback is entered directly under slot 16, the slot named in many of the rows. A
    /// refused message must leave it there unrun, since a later sound answer still needs it.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadMessages))]
    public void A_host_message_that_is_not_sound_is_logged_and_changes_nothing(string method, string text)
    {
        var a = Bridge(new FakeHost());
        a.onAdCloseDic[16] = Note("close");
        a.OnHostMessage(method, text);
        Assert.Empty(ran);
        Assert.True(a.onAdCloseDic.ContainsKey(16));
        Assert.Contains(log.Lines, l => l.StartsWith("ads: ", StringComparison.Ordinal) && l.Contains("ignored"));
        // Log lines stay short and on one line even when the message is 5000 characters long, so
        // the host's text cannot flood or split the log.
        Assert.All(log.Lines, l => Assert.True(l.Length < 600 && !l.Contains('\n'), l));
    }

    // Escapes, nesting and text after the value: the reader's verdict by case ("" for a sound message of slot 16).
    public static TheoryData<string, string> ReaderCases => new()
    {
        { "{\"type\":\"t\",\"param\":\"16\",\"msg\":\"m\"}", "" },
        { " {\"msg\":\"m\",\"extra\":[1,{\"a\":null}],\"param\":\"16\",\"type\":\"\"} ", "" },
        { "{\"t\\u0079pe\":\"t\",\"param\":\"\\u0031\\u0036\",\"msg\":\"\\n\"}", "" },
        { "{\"type\":\"t\",\"param\":\"16\",\"msg\":\"m\"} x", "not JSON" },
        { "{\"type\":\"t\",\"param\":\"16\",\"msg\":\"m\"}{}", "not JSON" },
        { "{\"type\":\"t\",\"param\":\"16\",\"msg\":\"m\",}", "not JSON" },
        { "{\"type\":\"t\",\"p\\u0061ram\":\"16\",\"param\":\"16\",\"msg\":\"m\"}", "not JSON" },
        { "{\"type\":\"t\",\"param\":\"16\",\"msg\":\"m\",\"x\":{\"a\":1,\"b\":{},\"a\":2}}", "not JSON" },
        { "{\"type\":\"t\",\"param\":\"16\",\"msg\":\"m\",\"x\":[{\"a\":1},{\"a\":2}],\"y\":{\"a\":1}}", "" },
        { "{\"type\":\"t\",\"param\":\"16\",\"msg\":\"m\",\"x\":" + new string('[', 7) + new string(']', 7) + "}", "" },
        { "{\"type\":\"t\",\"param\":\"16\",\"msg\":\"m\",\"x\":" + new string('[', 8) + new string(']', 8) + "}", "not JSON" },
        // An escape that stands for no text (a lone surrogate), in a field or in a key; a lone surrogate itself.
        { "{\"type\":\"\\uD800\",\"param\":\"16\",\"msg\":\"m\"}", "field 'type' is not a text" },
        { "{\"\\uD800\":1,\"\\uD800\":2,\"type\":\"t\",\"param\":\"16\",\"msg\":\"m\"}", "not JSON" },
        { "{\"type\":\"\uD800\",\"param\":\"16\",\"msg\":\"m\"}", "not JSON" },
        { "{\"type\":null,\"param\":16,\"msg\":\"m\"}", "field 'type' is not a text" },
        { "{\"type\":\"t\",\"param\":[\"16\"]}", "field 'param' is not a text" },
        { "{\"type\":\"t\",\"param\":\"x\"}", "field 'msg' is missing" },
        { "{\"inner\":{\"type\":\"t\",\"param\":\"16\",\"msg\":\"m\"}}", "field 'type' is missing" },
        { "[{\"type\":\"t\",\"param\":\"16\",\"msg\":\"m\"}]", "not a JSON object" },
        { "\"16\"", "not a JSON object" },
        { "{\"type\":\"t\",\"param\":\"-2147483649\",\"msg\":\"m\"}", "field 'param' is not a slot number" },
        { "  ", "not JSON" },
    };

    /// <summary>
    /// TryReadSlot and TryParse must agree on verdict and problem, and a refused text gives slot 0.
    /// Fields are checked in the order type, param, msg, and the slot's digits come last: with
    /// param "x" and no msg, the missing msg is reported. Nesting may be 8 deep, so 7 brackets
    /// inside the object pass and 8 do not.
    /// </summary>
    [Theory]
    // Not enumerated at discovery: the runner would carry the lone surrogate through its own text form.
    [MemberData(nameof(ReaderCases), DisableDiscoveryEnumeration = true)]
    public void The_message_reader_checks_the_whole_text_and_never_throws(string text, string problem)
    {
        bool sound = CallBackJson.TryReadSlot(text, out int slot, out var said);
        Assert.Equal(problem, said);
        Assert.Equal(problem == "", sound);
        Assert.Equal(sound ? 16 : 0, slot);
        Assert.Equal(sound, CallBackJson.TryParse(text, out var m, out slot, out said));
        Assert.Equal(problem, said);
        if (sound) Assert.Equal("16", m.param);
    }

    [Fact]
    public void Fuzzed_host_messages_never_throw_and_only_sound_ones_run_a_callback()
    {
        var a = Bridge(new FakeHost());
        // The fixed seed repeats the same 4000 messages on every run, so a failure can be
        // reproduced.
        var rnd = new Random(7);
        string[] methods = ["onAdReady", "onAdShow", "onAdClick", "onAdClose", "onAdFailed", "onAdComplete", "onAd", "x"];
        // Characters that JSON gives a meaning to; inserting them yields texts that are nearly
        // sound more often than arbitrary characters would.
        const string Json = "\"{}[]:,\\0-9e";
        const string valid = "{\"type\":\"t\",\"param\":\"16\",\"msg\":\"m\"}";
        int runs = 0, expected = 0;
        for (int n = 0; n < 4000; n++)
        {
            var sb = new StringBuilder(valid);
            // From 0 to 3 edits, so about a quarter of the messages stay untouched and sound.
            int edits = rnd.Next(0, 4);
            for (int e = 0; e < edits; e++)
            {
                // The position may lie just past the last character: an insertion then appends,
                // while a removal does nothing.
                int at = rnd.Next(0, sb.Length + 1);
                switch (rnd.Next(4))
                {
                    case 0: if (at < sb.Length) sb.Remove(at, 1); break;
                    // Characters stay below 0x3000 and so below the surrogates, which the fixed
                    // reader cases cover instead.
                    case 1: sb.Insert(at, (char)rnd.Next(0, 0x3000)); break;
                    case 2: sb.Insert(at, Json[rnd.Next(Json.Length)]); break;
                    default: sb.Length = Math.Min(sb.Length, at); break;
                }
            }
            // Trailing blanks are allowed in JSON, so for a message still sound after its edits
            // only the length limit can be the reason to refuse it.
            if (rnd.Next(50) == 0) sb.Append(' ', CallBackJson.MaxLength);
            string text = sb.ToString();
            string method = methods[rnd.Next(methods.Length)];
            // Set again in every round, because a callback that ran in an earlier round has been
            // used up.
            a.onAdCloseDic[16] = () => runs++;
            a.onAdFailedDic[16] = () => runs++;
            a.onAdCompleteDic[16] = () => runs++;
            // The oracle: the standard reader must see exactly the three texts with the slot "16".
            if (method is "onAdClose" or "onAdFailed" or "onAdComplete" && IsExactlyValid(text)) expected++;
            a.OnHostMessage(method, text);
            // Compares the reader's verdict, slot and wording of the problem whatever the method
            // name was; without a verdict from the model the round is left out.
            if (DocumentVerdict(text) is { } verdict)
            {
                bool sound = CallBackJson.TryReadSlot(text, out int slot, out var problem);
                Assert.Equal(verdict, (sound, slot, problem));
            }
        }
        Assert.Equal(expected, runs);
        // Three of the eight method names run a callback and about a quarter of the texts are
        // unedited, so some 370 hits are expected from those alone. The floor keeps the test from
        // passing on a run in which hardly any message was sound.
        Assert.True(expected > 100, "too few sound messages to tell anything: " + expected);
    }

    // The same rules read through the standard document model (keys given twice refused); null where
    // the model itself throws on the text.
    private static (bool, int, string)? DocumentVerdict(string text)
    {
        // Length is judged before parsing, so an overlong text gets this answer even if it is not
        // JSON either.
        if (text.Length > CallBackJson.MaxLength) return (false, 0, "longer than 4096 characters");
        System.Text.Json.Nodes.JsonNode? node;
        try
        {
            // The depth limit of 8 and the refusal of doubled keys repeat the reader's own limits;
            // if those change, these must follow.
            node = System.Text.Json.Nodes.JsonNode.Parse(text, documentOptions: new System.Text.Json.JsonDocumentOptions { MaxDepth = 8, AllowDuplicateProperties = false });
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException) { return (false, 0, "not JSON"); }
        catch (InvalidOperationException) { return null; }
        // The JSON text null is parsed to a null node, which also ends here.
        if (node is not System.Text.Json.Nodes.JsonObject o) return (false, 0, "not a JSON object");
        var texts = new string[3];
        string[] fields = ["type", "param", "msg"];
        // The first field at fault decides the answer, so this order has to match the reader's.
        for (int i = 0; i < 3; i++)
        {
            if (!o.ContainsKey(fields[i])) return (false, 0, "field '" + fields[i] + "' is missing");
            try
            {
                if (o[fields[i]] is not System.Text.Json.Nodes.JsonValue v || !v.TryGetValue<string>(out texts[i]!)) return (false, 0, "field '" + fields[i] + "' is not a text");
            }
            catch (InvalidOperationException) { return null; }
        }
        // The pattern admits an optional minus and one to ten ASCII digits, which rules out "+16"
        // and "0x10". Ten digits can still be too large: 2147483648 fits the pattern and is then
        // refused by int.TryParse.
        bool digits = System.Text.RegularExpressions.Regex.IsMatch(texts[1], "^-?[0-9]{1,10}$");
        return digits && int.TryParse(texts[1], out int slot) ? (true, slot, "") : (false, 0, "field 'param' is not a slot number");
    }

    /// <summary>
    /// Decides whether a callback is due, without using the reader under test apart from its length
    /// limit. The slot must be the text "16" because the callbacks are entered there only: "160" is
    /// a sound slot number but has nothing to run.
    /// </summary>
    private static bool IsExactlyValid(string text)
    {
        if (text.Length > CallBackJson.MaxLength) return false;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            var r = doc.RootElement;
            return r.ValueKind == System.Text.Json.JsonValueKind.Object &&
                   r.TryGetProperty("type", out var t) && t.ValueKind == System.Text.Json.JsonValueKind.String &&
                   r.TryGetProperty("msg", out var m) && m.ValueKind == System.Text.Json.JsonValueKind.String &&
                   r.TryGetProperty("param", out var p) && p.ValueKind == System.Text.Json.JsonValueKind.String && p.GetString() == "16";
        }
        catch (System.Text.Json.JsonException) { return false; }
    }
}
