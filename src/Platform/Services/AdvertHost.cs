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
    public List<string> Calls { get; } = new();

    public event Action<string>? ToastShown;
    public event Action<int>? PrivacyDialogRequested;
    public event Action? QuitRequested;

    public void Connect(string objectName, Action<string, string> receiver) => this.receiver = receiver;

    public string? Call(string method, params object?[] args)
    {
        if (Calls.Count > 1000) Calls.RemoveRange(0, 500);
        Calls.Add(args.Length == 0 ? method : method + " " + string.Join(" ", args));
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
                Send("onAdClose", "interstitial", Slot(args), "no advert on the desktop");
                return null;
            case "showRewardVideo":
            case "showWaterFallRewardAd":
                Send("onAdFailed", "reward", Slot(args), "not available");
                return null;
            default:
                return null;
        }
    }

    private static string Slot(object?[] args) => args.Length > 0 ? Convert.ToString(args[0], System.Globalization.CultureInfo.InvariantCulture) ?? "" : "";

    private void Send(string method, string type, string slot, string msg) =>
        receiver?.Invoke(method, new JsonObject { ["type"] = type, ["param"] = slot, ["msg"] = msg }.ToJsonString());
}
