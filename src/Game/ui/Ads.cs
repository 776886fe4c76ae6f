using System.Globalization;
using System.Text;
using System.Text.Json;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>Analytics event kinds; the game configures which ids they send (none on the desktop).</summary>
public enum TDDataType { }

public sealed class TDDataItem
{
    public TDDataType type;
    public string evtId = "";
}

/// <summary>A host message: the ad's kind, its slot number as decimal text, and a message.</summary>
public sealed class CallBackJson
{
    public string type = "";
    public string param = "";
    public string msg = "";

    /// <summary>The longest host message read; anything longer is refused unread.</summary>
    public const int MaxLength = 4096;

    /// <summary>
    /// Reads a host message. Host messages are outside input: anything but an object with the three text
    /// fields, a decimal slot number and at most <see cref="MaxLength"/> characters is refused with a reason.
    /// </summary>
    public static bool TryParse(string? text, out CallBackJson message, out int slot, out string problem)
    {
        message = new CallBackJson();
        return Read(text, message, out slot, out problem);
    }

    /// <summary>Checks a host message by the same rules as <see cref="TryParse"/> and gives only its slot.</summary>
    public static bool TryReadSlot(string? text, out int slot, out string problem) => Read(text, null, out slot, out problem);

    // The whole text must be one JSON value within the depth limit, and no object may name a key twice
    // (keys compared as the texts they stand for: "a" and "\u0061" are the same key).
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 8, AllowDuplicateProperties = false };
    // Text that cannot be UTF-8 (a lone surrogate) is refused, not replaced.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static bool Read(string? text, CallBackJson? into, out int slot, out string problem)
    {
        slot = 0;
        problem = "";
        if (text == null) { problem = "no text"; return false; }
        if (text.Length > MaxLength) { problem = "longer than " + MaxLength.ToString(CultureInfo.InvariantCulture) + " characters"; return false; }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(StrictUtf8.GetBytes(text), Options);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // Broken JSON, a key given twice, or text that is no text (a lone surrogate, also as a key's escape).
            problem = "not JSON";
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return false; }
            if (Field(root, "type", ref problem) is not { } type || Field(root, "param", ref problem) is not { } param ||
                Field(root, "msg", ref problem) is not { } msg) return false;
            if (into != null) (into.type, into.param, into.msg) = (type, param, msg);
            if (!IsDecimal(param) || !int.TryParse(param, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out slot))
            {
                slot = 0;
                problem = "field 'param' is not a slot number";
                return false;
            }
            return true;
        }
    }

    // A field of the root as text, or null with the reason.
    private static string? Field(JsonElement root, string name, ref string problem)
    {
        if (!root.TryGetProperty(name, out var value))
        {
            problem = "field '" + name + "' is missing";
            return null;
        }
        try
        {
            if (value.ValueKind == JsonValueKind.String) return value.GetString();
        }
        catch (InvalidOperationException)
        {
            // An escape that stands for no text (a lone surrogate).
        }
        problem = "field '" + name + "' is not a text";
        return null;
    }

    private static bool IsDecimal(string s)
    {
        int start = s.Length > 0 && s[0] == '-' ? 1 : 0;
        if (s.Length == start || s.Length - start > 10) return false;
        for (int i = start; i < s.Length; i++)
        {
            if (s[i] is < '0' or > '9') return false;
        }
        return true;
    }
}

/// <summary>
/// The bridge to the host's advertising service: game requests become host calls, host messages become
/// the game's callbacks. Lives under the object name "SDKManager", which the host addresses. Without a
/// host (or in a demo build) every request's callback runs at once, so callers never wait.
/// </summary>
public sealed class AdsMgr : Behaviour
{
    public enum AdsType
    {
        Null = 0, ShowBanner = 1, CloseBanner = 2, ShowNativeBanner = 3, CloseNativeBanner = 4, ShowInterstitialAd = 5,
        ShowReward = 6, ShowFullScreenVideo = 7, ShowNativeInterstitialAd = 8, ShowSplashAd = 9, ShowMultipleNativeInterstitialAd = 10,
        ShowNativePatch = 11, CloseNativePatch = 12, ShowWaterFallBanner = 13, CloseWaterFallBanner = 14, ShowWaterFallInterstitialAd = 15,
        ShowWaterFallReward = 16, ShowWaterFallPatch = 17, CloseWaterFallPatch = 18, ShowWaterFallFloatIconAd = 19, CloseWaterFallFloatIconAd = 20,
    }

    public const string ObjectName = "SDKManager";
    public const string NoAdvertToast = "暂无广告资源";
    /// <summary>The distribution channel on which the waterfall slots are prepared at start.</summary>
    public const string WaterfallChannel = "xiaomi";
    public const float RewardCooldown = 10f;
    /// <summary>Real seconds the lap's interstitial may keep the game paused when the host never answers.</summary>
    public const float InterstitialAnswerWait = 8f;

    public static AdsMgr? ins => SharedObjects.Find<AdsMgr>();

    public static AdsMgr? Instance => ins;

    private static AdsMgr? instance => ins;

    /// <summary>The host; none means no connection.</summary>
    public IAdvertHost? host;

    public bool isDemoApk;
    public bool isRequestAble = true;
    public bool isRunning;
    public bool isEditor = true;
    public string channel = "";
    public bool isRefreshBanner1 = true;
    public float bannerRefreshMaxTime = 15f;
    public float bannerRefreshCurTime1;
    public bool isUpdateToQuit;
    public bool isQuitByPlatform;
    /// <summary>The banner's placement id at the host (a five-digit value supplied with the host's set-up).</summary>
    public string bannerPlacementId = "";
    // Sized for every slot, so a first request in a race frame adds no storage.
    public readonly Dictionary<int, Action?> onAdCompleteDic = new(8);
    public readonly Dictionary<int, Action?> onAdFailedDic = new(8);
    public readonly Dictionary<int, Action?> onAdShowDic = new(8);
    public readonly Dictionary<int, Action?> onAdCloseDic = new(8);
    public int m_BannerAdParam1 = 1200;
    public int m_BannerAdParam2 = 1300;
    public int m_InterstitialAdParam = 16;
    public int m_InterstitialAdParam2 = 17;
    public int m_FullScreenAdParam = 1001;
    public const int m_PatchAdParam1 = 10001;
    public int m_RewardVideoAdParam = 101;
    public int m_FloatIconAdParam = 1400;
    public List<TDDataItem> tdDataItems = new();

    // Interstitial 2 pauses the race until the host answers; a host that never does must not end the run.
    private float waitingForSlot2 = -1f;

    /// <summary>The game quits itself (the desktop closes the window).</summary>
    public event Action? QuitGame;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    protected override void Awake()
    {
        if (Scene.Shared.Get<AdsMgr>() is { IsDestroyed: false } other && other != this)
        {
            Destroy(GameObject);
            return;
        }
        Scene.Shared.Set(this);
        GameObject.Name = ObjectName;
        // Requests log their kind by name, also in race frames and with no host: the table is made here.
        typeNames ??= NamesByValue();
    }

    protected override void OnDestroy()
    {
        Scene.Shared.Release(this);
    }

    protected override void Start()
    {
        if (Scene.Shared.Get<AdsMgr>() != this || isDemoApk) return;
        if (host == null) return;
        isEditor = false;
        host.Connect(ObjectName, OnHostMessage);
        channel = host.Call("getChannel") ?? "";
        PrepareRaceRequests();
        if (channel != WaterfallChannel) return;
        host.Call("initWaterFallBannerAd", "Banner1", bannerPlacementId, m_BannerAdParam1, -1);
        host.Call("initWaterFallRewardAd", "RewardVideo1", "", m_RewardVideoAdParam, -1);
        host.Call("initWaterFallFloatIconAd", "Float", "", m_FloatIconAdParam, -1);
        host.Call("initWaterFallInterstitialAd", "Insert1", "", m_InterstitialAdParam, -1);
        host.Call("initWaterFallInterstitialAd", "Insert2", "", m_InterstitialAdParam2, -1);
        CorAction(RequreFloatIcon, 3f);
    }

    protected override void Update()
    {
        if (isRefreshBanner1)
        {
            bannerRefreshCurTime1 += Time.DeltaTime;
            if (bannerRefreshCurTime1 >= bannerRefreshMaxTime)
            {
                bannerRefreshCurTime1 = 0f;
                OnUpdateBannerPaused(false, m_BannerAdParam1);
            }
        }
        if (isUpdateToQuit && Scene.Input.GetKeyDown(Key.Escape)) Quit();
        if (waitingForSlot2 >= 0f)
        {
            waitingForSlot2 += Time.UnscaledDeltaTime;
            if (waitingForSlot2 >= InterstitialAnswerWait)
            {
                waitingForSlot2 = -1f;
                Log.Warn("ads: no answer for slot " + m_InterstitialAdParam2.ToString(Inv) + " within " + InterstitialAnswerWait.ToString(Inv) + " s; the game goes on");
                onAdCloseDic.Remove(m_InterstitialAdParam2);
                if (onAdFailedDic.TryGetValue(m_InterstitialAdParam2, out var resume)) resume?.Invoke();
            }
        }
    }

    private bool Connected => !isEditor && host != null;

    // ------------------------------------------------------------------ requests

    public void RequestAds(AdsType type, int slot)
    {
        if (isDemoApk) return;
        // Requests come in race frames (each lap's interstitial, the banner's refresh): nothing allocated.
        new LogLine(stackalloc char[96]).Add("OnAdRequest------Type: ").Add(TypeName(type)).Add(" Param: ").Add(slot).Write();
        if (!Connected) return;
        string? method = HostMethod(type);
        if (method == null) return;
        if (type == AdsType.ShowSplashAd) host!.Call(method);
        else host!.Call(method, SlotArguments(slot));
    }

    // The kinds' names by value (an enum's ToString boxes it), made once in the bridge's set-up.
    private static string?[]? typeNames;

    private static string?[] NamesByValue()
    {
        var values = Enum.GetValues<AdsType>();
        var names = new string?[values.Max(v => (int)v) + 1];
        foreach (var v in values) names[(int)v] = v.ToString();
        return names;
    }

    private static string TypeName(AdsType type)
    {
        var names = typeNames ??= NamesByValue();
        return (uint)type < (uint)names.Length && names[(int)type] is { } name ? name : ((int)type).ToString(Inv);
    }

    // One argument array per slot: the game asks for the same few slots all along.
    [NotCopied] private readonly Dictionary<int, object?[]> slotArguments = new(8);

    // The requests made in race frames (each lap's and each finish's interstitial, the banner's refresh),
    // readied while the game loads, so that the first of each makes nothing in a race: the arguments here,
    // the answer at the host, and the reading of that answer.
    private void PrepareRaceRequests()
    {
        Prepare(AdsType.ShowWaterFallInterstitialAd, m_InterstitialAdParam);
        Prepare(AdsType.ShowWaterFallInterstitialAd, m_InterstitialAdParam2);
        Prepare(AdsType.ShowWaterFallBanner, m_BannerAdParam1);
        Prepare(AdsType.CloseWaterFallBanner, m_BannerAdParam1);
    }

    // The host's prepared answers as read at load, by their text: reading one again in a race makes nothing.
    [NotCopied] private readonly Dictionary<string, (bool Sound, int Slot, string Problem)> preparedAnswers = new(8, StringComparer.Ordinal);

    private void Prepare(AdsType type, int slot)
    {
        if (HostMethod(type) is not { } method || host!.Prepare(method, SlotArguments(slot)) is not { } answer) return;
        bool sound = CallBackJson.TryReadSlot(answer, out int read, out var problem);
        preparedAnswers[answer] = (sound, read, problem);
    }

    private object?[] SlotArguments(int slot)
    {
        if (!slotArguments.TryGetValue(slot, out var args)) slotArguments[slot] = args = [slot];
        return args;
    }

    public static string? HostMethod(AdsType type) => type switch
    {
        AdsType.ShowBanner => "showBanner",
        AdsType.CloseBanner => "closeBanner",
        AdsType.ShowNativeBanner => "showNativeBanner",
        AdsType.CloseNativeBanner => "closeNativeBanner",
        AdsType.ShowInterstitialAd => "showInterstitialAd",
        AdsType.ShowReward => "showRewardVideo",
        AdsType.ShowFullScreenVideo => "showFullVideo",
        AdsType.ShowNativeInterstitialAd => "showNativeInterstitialAd",
        AdsType.ShowSplashAd => "showSplashAd",
        AdsType.ShowMultipleNativeInterstitialAd => "showMultipleNativeInterstitialAd",
        AdsType.ShowNativePatch => "showNativePatch",
        AdsType.CloseNativePatch => "closeNativePatch",
        AdsType.ShowWaterFallBanner => "showWaterFallBannerAd",
        AdsType.CloseWaterFallBanner => "closeWaterFallBannerAd",
        AdsType.ShowWaterFallInterstitialAd => "showWaterFallInterstitialAd",
        AdsType.ShowWaterFallReward => "showWaterFallRewardAd",
        AdsType.ShowWaterFallPatch => "showWaterFallPatchAd",
        AdsType.CloseWaterFallPatch => "closeWaterFallPatchAd",
        AdsType.ShowWaterFallFloatIconAd => "showWaterFallFloatIconAd",
        AdsType.CloseWaterFallFloatIconAd => "closeWaterFallFloatIconAd",
        _ => null,
    };

    /// <summary>Interstitial 1; <paramref name="callback"/> runs when it closes (at once without a host).</summary>
    public static void RequestNativeInterstitialAd(Action? callback)
    {
        var a = instance;
        if (a == null || a.isDemoApk || !a.Connected)
        {
            callback?.Invoke();
            return;
        }
        a.onAdCloseDic[a.m_InterstitialAdParam] = callback;
        a.RequestAds(AdsType.ShowWaterFallInterstitialAd, a.m_InterstitialAdParam);
    }

    /// <summary>Interstitial 2, shown at the end of each of the user's laps; the callback runs on close or failure.</summary>
    public static void RequestNativeInterstitialAd2(Action? callback)
    {
        var a = instance;
        if (a == null || a.isDemoApk || !a.Connected)
        {
            callback?.Invoke();
            return;
        }
        a.onAdCloseDic[a.m_InterstitialAdParam2] = callback;
        a.onAdFailedDic[a.m_InterstitialAdParam2] = callback;
        a.waitingForSlot2 = 0f;
        a.RequestAds(AdsType.ShowWaterFallInterstitialAd, a.m_InterstitialAdParam2);
    }

    public static void RequestInterstitialAd() => RequestNativeInterstitialAd(null);

    /// <summary>
    /// A rewarded video: <paramref name="callback"/> is the reward, run when the host reports the video
    /// watched to the end. A request while the last one is pending (within the 10 s cooldown) is ignored.
    /// </summary>
    public static void RequestRewardVideoAd(Action? callback)
    {
        var a = instance;
        if (a == null)
        {
            Log.Write("rewarded video: no advertising bridge; nothing granted");
            return;
        }
        if (a.isDemoApk)
        {
            callback?.Invoke();
            return;
        }
        if (!a.isRequestAble) return;
        a.isRequestAble = false;
        if (!a.isRunning)
        {
            a.isRunning = true;
            a.CorAction(() =>
            {
                a.isRequestAble = true;
                a.isRunning = false;
            }, RewardCooldown);
        }
        // One reward per request: a host that repeats its completion message grants nothing more.
        bool paid = false;
        Action combined = () =>
        {
            if (paid) return;
            paid = true;
            callback?.Invoke();
            a.isRequestAble = true;
        };
        a.onAdCompleteDic[a.m_RewardVideoAdParam] = combined;
        if (!a.Connected)
        {
            combined();
            return;
        }
        a.RequestAds(AdsType.ShowWaterFallReward, a.m_RewardVideoAdParam);
    }

    public static void RequestWaterFallPatchAd(int slot, Action? callback)
    {
        var a = instance;
        if (a == null || a.isDemoApk) return;
        a.onAdCloseDic[slot] = callback;
        if (!a.Connected)
        {
            callback?.Invoke();
            return;
        }
        a.RequestAds(AdsType.ShowWaterFallPatch, slot);
    }

    public static void ClosePatchAd(int slot) => instance?.RequestAds(AdsType.CloseWaterFallPatch, slot);

    public static void ShowBanner(int slot) => instance?.OnUpdateBannerPaused(false, slot);

    public static void CloseBanner(int slot) => instance?.OnUpdateBannerPaused(true, slot);

    public void OnUpdateBannerPaused(bool pause, int slot)
    {
        isRefreshBanner1 = !pause;
        bannerRefreshCurTime1 = 0f;
        RequestAds(pause ? AdsType.CloseWaterFallBanner : AdsType.ShowWaterFallBanner, slot);
    }

    public static void ShowFloatIcon() => instance?.RequestAds(AdsType.ShowWaterFallFloatIconAd, instance.m_FloatIconAdParam);

    public static void CloseFloatIcon() => instance?.RequestAds(AdsType.CloseWaterFallFloatIconAd, instance.m_FloatIconAdParam);

    public void RequreFloatIcon()
    {
        ShowFloatIcon();
        OnUpdateBannerPaused(false, m_BannerAdParam1);
    }

    public static void ShowToast(string text)
    {
        if (instance is { Connected: true } a) a.host!.Call("showToast", text);
        else Log.Write("toast: " + text);
    }

    public static void Jump(int type)
    {
        if (instance is { Connected: true } a) a.host!.Call("jump", type);
    }

    public static void ShowPrivacyDialog(int type)
    {
        if (instance is { Connected: true } a) a.host!.Call("showPrivacyDialog", type);
    }

    public static string getWaterFallSetting(int a1, int a2) =>
        instance is { Connected: true } a ? a.host!.Call("getWaterFallSetting", a1, a2) ?? "" : "";

    public static void ReportTalkingDataEvent(TDDataType type, string desc)
    {
        if (instance is not { Connected: true } a) return;
        foreach (var item in a.tdDataItems)
        {
            if (item.type != type) continue;
            a.host!.Call("tdEvent", item.evtId, desc);
            return;
        }
    }

    public static void ReportTalkingDataEvent(TDDataType type) => ReportTalkingDataEvent(type, "1:1");

    /// <summary>Runs <paramref name="callback"/> after that many seconds of game time.</summary>
    public void CorAction(Action callback, float seconds) => StartCoroutine(After(callback, seconds));

    private static IEnumerator<object?> After(Action callback, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        callback();
    }

    public void Quit()
    {
        if (!isDemoApk && isQuitByPlatform && Connected) host!.Call("onQuitGame");
        else QuitGame?.Invoke();
    }

    /// <summary>Erases every stored preference.</summary>
    public static void Clear() => Prefs.Current.DeleteAll();

    public string GetChannel() => channel;

    // ------------------------------------------------------------------ host messages

    /// <summary>Every message the host sends to "SDKManager": the method name and its one text argument.</summary>
    public void OnHostMessage(string method, string text)
    {
        switch (method)
        {
            case nameof(onAdReady): onAdReady(text); break;
            case nameof(onAdShow): onAdShow(text); break;
            case nameof(onAdClick): onAdClick(text); break;
            case nameof(onAdClose): onAdClose(text); break;
            case nameof(onAdFailed): onAdFailed(text); break;
            case nameof(onAdComplete): onAdComplete(text); break;
            default: Log.Write("ads: unknown host message " + Shown(method) + " ignored"); break;
        }
    }

    private bool ReadSlot(string name, string? text, out int slot)
    {
        string problem;
        if (text != null && preparedAnswers.TryGetValue(text, out var known)) (slot, problem) = (known.Slot, known.Problem);
        else CallBackJson.TryReadSlot(text, out slot, out problem);
        if (problem.Length == 0) return true;
        Ignored(name, text, problem);
        return false;
    }

    private static void Ignored(string name, string? text, string problem) =>
        Log.Write("ads: " + name + " message ignored (" + problem + "): " + Shown(text));

    /// <summary>The longest host text shown in the log.</summary>
    private const int ShownLength = 200;

    /// <summary>A host text as it may go into the log: one line, at most 200 characters.</summary>
    public static string Shown(string? text)
    {
        Span<char> shown = stackalloc char[ShownLength + 6];
        return new string(shown[..Shown(text, shown)]);
    }

    // Shown into a buffer of at least ShownLength + 6 characters; returns the length.
    private static int Shown(string? text, Span<char> into)
    {
        if (text == null)
        {
            "(none)".CopyTo(into);
            return 6;
        }
        int n = Math.Min(text.Length, ShownLength);
        for (int i = 0; i < n; i++) into[i] = char.IsControl(text[i]) ? '?' : text[i];
        if (text.Length > ShownLength)
        {
            "...".CopyTo(into[n..]);
            n += 3;
        }
        return n;
    }

    // "what text" for the log without a string: host messages arrive in race frames.
    private static void LogHostText(string what, string? text)
    {
        Span<char> shown = stackalloc char[ShownLength + 6];
        int n = Shown(text, shown);
        new LogLine(stackalloc char[what.Length + ShownLength + 6]).Add(what).Add(shown[..n]).Write();
    }

    public void onAdReady(string text)
    {
        LogHostText("onAdReady ", text);
        ReadSlot(nameof(onAdReady), text, out _);
    }

    public void onAdShow(string text)
    {
        LogHostText("onAdShow ", text);
        if (!ReadSlot(nameof(onAdShow), text, out int slot)) return;
        if (onAdShowDic.TryGetValue(slot, out var cb)) cb?.Invoke();
    }

    public void onAdClick(string text) => LogHostText("onAdClick ", text);

    public void onAdClose(string text)
    {
        LogHostText("onAdClose ", text);
        if (!ReadSlot(nameof(onAdClose), text, out int slot)) return;
        if (slot == m_InterstitialAdParam2) waitingForSlot2 = -1f;
        if (!onAdCloseDic.Remove(slot, out var cb)) return;
        cb?.Invoke();
    }

    public void onAdFailed(string text)
    {
        LogHostText("onAdFailed ", text);
        if (!ReadSlot(nameof(onAdFailed), text, out int slot)) return;
        if (slot == m_InterstitialAdParam2) waitingForSlot2 = -1f;
        if (slot == m_RewardVideoAdParam) ShowToast(NoAdvertToast);
        if (onAdFailedDic.TryGetValue(slot, out var cb)) cb?.Invoke();
    }

    public void onAdComplete(string text)
    {
        if (!CallBackJson.TryParse(text, out var m, out int slot, out var problem))
        {
            Ignored(nameof(onAdComplete), text, problem);
            Log.Write("onAdComplete " + Shown(text));
            return;
        }
        Log.Write("onAdComplete " + Shown(text) + " type: " + Shown(m.type) + " param: " + Shown(m.param) + " msg: " + Shown(m.msg));
        if (onAdCompleteDic.TryGetValue(slot, out var cb)) cb?.Invoke();
    }
}

/// <summary>The host's short on-screen message: a dark bar near the bottom that fades after two seconds.</summary>
public sealed class ToastUi : Behaviour
{
    public const float ShowSeconds = 2f;

    public UiPanel? panel;
    public UiText? text;
    private float left;
    private DesktopAdvertHost? source;

    public string Shown => text?.Text ?? "";

    public bool IsShowing => left > 0f;

    public void Listen(DesktopAdvertHost host)
    {
        source = host;
        host.ToastShown += Show;
    }

    protected override void Awake()
    {
        if (panel != null) return;
        panel = GameObject.AddComponent<UiPanel>();
        panel.Anchor = new System.Numerics.Vector2(0.5f, 0.18f);
        panel.Size = new System.Numerics.Vector2(520, 64);
        panel.Background = new Rgba(20, 24, 36, 210);
        panel.CornerRadius = 32f;
        panel.Order = 900;
        text = Scene.CreateObject("ToastText", Transform).AddComponent<UiText>();
        text.Anchor = panel.Anchor;
        text.Size = panel.Size;
        text.FontSize = 28;
        text.Order = 901;
        GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (source != null) source.ToastShown -= Show;
    }

    public void Show(string message)
    {
        if (text != null) text.Text = message;
        left = ShowSeconds;
        GameObject.SetActive(true);
        SetAlpha(1f);
    }

    protected override void Update()
    {
        if (left <= 0f) return;
        left -= Time.UnscaledDeltaTime;
        SetAlpha(Math.Clamp(left / 0.4f, 0f, 1f));
        if (left <= 0f) GameObject.SetActive(false);
    }

    private void SetAlpha(float a)
    {
        if (panel != null) panel.Alpha = a;
        if (text != null) text.Alpha = a;
    }
}
