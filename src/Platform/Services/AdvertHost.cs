using System.Text.Json.Nodes;

namespace LapRunners.Platform;

/// <summary>
/// The host application's advertising service, as a phone's host activity offers it: methods called by
/// name with plain arguments, and text messages sent back to a named object of the game.
/// </summary>
public interface IAdvertHost
{
    /// <summary>Calls a host method; returns its text result, or null for methods without one.</summary>
    string? Call(string method, params object?[] args);

    /// <summary>Where the host delivers its messages: (method name, one text argument) for the named object.</summary>
    void Connect(string objectName, Action<string, string> receiver);
}

/// <summary>
/// The desktop's stand-in for an advertising host: it has no adverts. Interstitials and patches close at
/// once, rewarded videos fail at once (so the game shows its "not available" toast and grants nothing),
/// banners and the floating icon are nothing. Toasts, privacy documents and quit requests are raised as
/// events for the desktop to show.
/// </summary>
public sealed class DesktopAdvertHost : IAdvertHost
{
    public const string Channel = "desktop";

    private Action<string, string>? receiver;

    /// <summary>Every call made, "method arg1 arg2", oldest first (tools and tests look at it).</summary>
    // At its full size from the start (it keeps at most about a thousand): never grown in a race frame.
    public List<string> Calls { get; } = new(1024);

    public event Action<string>? ToastShown;
    public event Action<int>? PrivacyDialogRequested;
    public event Action? QuitRequested;

    public void Connect(string objectName, Action<string, string> receiver) => this.receiver = receiver;

    public string? Call(string method, params object?[] args)
    {
        if (Calls.Count > 1000) Calls.RemoveRange(0, 500);
        Calls.Add(CallText(method, args));
        switch (method)
        {
            case "getChannel": return Channel;
            case "getWaterFallSetting": return "";
            case "showToast": ToastShown?.Invoke(args.Length > 0 ? args[0]?.ToString() ?? "" : ""); return null;
            case "showPrivacyDialog": PrivacyDialogRequested?.Invoke(args.Length > 0 && args[0] is int t ? t : 0); return null;
            case "onQuitGame": QuitRequested?.Invoke(); return null;
            case "showInterstitialAd":
            case "showNativeInterstitialAd":
            case "showMultipleNativeInterstitialAd":
            case "showWaterFallInterstitialAd":
            case "showFullVideo":
            case "showNativePatch":
            case "showWaterFallPatchAd":
                Send("onAdClose", "interstitial", args, "no advert on the desktop");
                return null;
            case "showRewardVideo":
            case "showWaterFallRewardAd":
                Send("onAdFailed", "reward", args, "not available");
                return null;
            default:
                return null;
        }
    }

    // The game repeats the same few calls in every race (each lap's interstitial, the banner's refresh):
    // their records and answers are made once each.
    private readonly Dictionary<(string Method, object? Argument), string> callTexts = new();
    private readonly Dictionary<(string Method, string Type, object? Slot, string Msg), string> answers = new();

    private string CallText(string method, object?[] args)
    {
        if (args.Length == 0) return method;
        // Calls with one argument (a slot) repeat; the few with more come once at start.
        if (args.Length > 1) return method + " " + string.Join(" ", args);
        var key = (method, args[0]);
        if (!callTexts.TryGetValue(key, out var text))
        {
            text = method + " " + args[0];
            if (callTexts.Count >= 64) callTexts.Clear();
            callTexts[key] = text;
        }
        return text;
    }

    private void Send(string method, string type, object?[] args, string msg)
    {
        if (receiver == null) return;
        object? slot = args.Length > 0 ? args[0] : null;
        var key = (method, type, slot, msg);
        if (!answers.TryGetValue(key, out var text))
        {
            string param = Convert.ToString(slot, System.Globalization.CultureInfo.InvariantCulture) ?? "";
            text = new JsonObject { ["type"] = type, ["param"] = param, ["msg"] = msg }.ToJsonString();
            // A caller passing ever new slots must not grow this without end.
            if (answers.Count >= 64) answers.Clear();
            answers[key] = text;
        }
        receiver(method, text);
    }
}
