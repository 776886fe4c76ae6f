using LapRunners.Game;
using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Meta;

/// <summary>The desktop host's answers to the interstitials of every lap and finish, read in race frames.</summary>
public sealed class AdsAllocationTests
{
    [Fact]
    public void Interstitials_and_banner_refreshes_allocate_nothing_once_each_was_seen()
    {
        Prefs.Current = new Preferences();
        var scene = new Scene();
        var host = new DesktopAdvertHost();
        var a = scene.CreateObject("Bridge").AddComponent<AdsMgr>();
        a.host = host;
        scene.Tick(1f / 60f);
        int laps = 0, finishes = 0, rounds = 0;
        Action lap = () => laps++, finish = () => finishes++;
        void Round()
        {
            rounds++;
            AdsMgr.RequestNativeInterstitialAd2(lap);
            AdsMgr.RequestNativeInterstitialAd(finish);
            a.OnUpdateBannerPaused(false, a.m_BannerAdParam1);
        }
        for (int i = 0; i < 3; i++) Round();
        long bytes = Allocations.Steady(() =>
        {
            for (int i = 0; i < 600; i++) Round();
        });

        Assert.True(rounds >= 603);
        Assert.Equal(rounds, laps);
        Assert.Equal(rounds, finishes);
        Assert.Equal("showWaterFallBannerAd 1200", host.Calls[^1]);
        Assert.Equal("showWaterFallInterstitialAd 16", host.Calls[^2]);
        Assert.Equal(0, bytes);
    }
}
