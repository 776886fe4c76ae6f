using System.Globalization;
using System.Text.Json;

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

    /// <summary>
    /// Readies the host for a call the game will make later, in a race, so that call costs nothing then
    /// (its records and its answer made now). Shows nothing and sends nothing; returns the message text the
    /// call will be answered with, when the host knows it ahead, so the game can read it now too.
    /// </summary>
    string? Prepare(string method, params object?[] args) => null;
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
        }
        if (receiver != null && AnswerTo(method) is { } answer) receiver(answer.Method, AnswerText(method, answer, args));
        return null;
    }

    public string? Prepare(string method, params object?[] args)
    {
        CallText(method, args);
        return AnswerTo(method) is { } answer ? AnswerText(method, answer, args) : null;
    }

    // What the host says to an advert: there are none on the desktop.
    private static (string Method, string Type, string Msg)? AnswerTo(string method) => method switch
    {
        "showInterstitialAd" or "showNativeInterstitialAd" or "showMultipleNativeInterstitialAd" or "showWaterFallInterstitialAd"
            or "showFullVideo" or "showNativePatch" or "showWaterFallPatchAd" => ("onAdClose", "interstitial", "no advert on the desktop"),
        "showRewardVideo" or "showWaterFallRewardAd" => ("onAdFailed", "reward", "not available"),
        _ => null,
    };

    // The game repeats the same few calls in every race (each lap's interstitial, the banner's refresh):
    // their records and answers are made once each, and can be made ahead (Prepare).
    private readonly Dictionary<(string Method, object? Argument), string> callTexts = new(64);
    private readonly Dictionary<(string Method, object? Slot), string> answers = new(64);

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

    private string AnswerText(string method, (string Method, string Type, string Msg) answer, object?[] args)
    {
        object? slot = args.Length > 0 ? args[0] : null;
        var key = (method, slot);
        if (!answers.TryGetValue(key, out var text))
        {
            string param = Convert.ToString(slot, CultureInfo.InvariantCulture) ?? "";
            text = "{\"type\":" + Quoted(answer.Type) + ",\"param\":" + Quoted(param) + ",\"msg\":" + Quoted(answer.Msg) + "}";
            // A caller passing ever new slots must not grow this without end.
            if (answers.Count >= 64) answers.Clear();
            answers[key] = text;
        }
        return text;
    }

    private static string Quoted(string text) => "\"" + JsonEncodedText.Encode(text).Value + "\"";
}
