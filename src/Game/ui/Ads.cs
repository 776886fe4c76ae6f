using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>
/// The bridge to the host's advertising service. A desktop build has no host: every advert request
/// answers at once as "could not be shown", so callers go on straight away.
/// </summary>
public sealed class AdsMgr : Behaviour
{
    public static AdsMgr? Instance => SharedObjects.Find<AdsMgr>();

    protected override void Awake()
    {
        if (Scene.Shared.Get<AdsMgr>() is { IsDestroyed: false } other && other != this)
        {
            Destroy(GameObject);
            return;
        }
        Scene.Shared.Set(this);
        GameObject.Name = "SDKManager";
    }

    protected override void OnDestroy()
    {
        Scene.Shared.Release(this);
    }

    /// <summary>Asks for an interstitial; <paramref name="onClosed"/> runs when it closes or fails, at once when there is no host.</summary>
    public static void RequestNativeInterstitialAd2(Action? onClosed) => onClosed?.Invoke();

    /// <summary>Asks for a native interstitial; as above, with no host the callback runs at once.</summary>
    public static void RequestNativeInterstitialAd(Action? onClosed) => onClosed?.Invoke();
}
