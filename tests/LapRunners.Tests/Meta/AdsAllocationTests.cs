using LapRunners.Game;
using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Meta;

/// <summary>The desktop host's answers to the interstitials of every lap and finish, read in race frames.</summary>
public sealed class AdsAllocationTests
{
    private sealed class Session
    {
        public readonly DesktopAdvertHost Host = new();
        public readonly AdsMgr Bridge;
        public int Laps, Finishes, Rounds;
        private readonly Action lap, finish;

        public Session()
        {
            Prefs.Current = new Preferences();
            var scene = new Scene();
            Bridge = scene.CreateObject("Bridge").AddComponent<AdsMgr>();
            Bridge.host = Host;
            scene.Tick(1f / 60f);
            lap = () => Laps++;
            finish = () => Finishes++;
        }

        // A lap's interstitial, a finish's and a banner refresh, each answered by the host at once.
        public void Round()
        {
            Rounds++;
            AdsMgr.RequestNativeInterstitialAd2(lap);
            AdsMgr.RequestNativeInterstitialAd(finish);
            Bridge.OnUpdateBannerPaused(false, Bridge.m_BannerAdParam1);
        }
    }

    [Fact]
    public void Interstitials_and_banner_refreshes_allocate_nothing_once_each_was_seen()
    {
        var s = new Session();
        for (int i = 0; i < 3; i++) s.Round();
        long bytes = Allocations.Steady(() =>
        {
            for (int i = 0; i < 600; i++) s.Round();
        });

        Assert.True(s.Rounds >= 603);
        Assert.Equal(s.Rounds, s.Laps);
        Assert.Equal(s.Rounds, s.Finishes);
        Assert.Equal("showWaterFallBannerAd 1200", s.Host.Calls[^1]);
        Assert.Equal("showWaterFallInterstitialAd 16", s.Host.Calls[^2]);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_first_interstitials_of_a_session_allocate_nothing_either()
    {
        // The first lap's interstitial comes in a race frame: its answer and its reading are ready from the start.
        Session? last = null;
        long bytes = Allocations.First(() =>
        {
            var s = last = new Session();
            return s.Round;
        });

        Assert.Equal((1, 1), (last!.Laps, last.Finishes));
        Assert.Equal(["showWaterFallInterstitialAd 17", "showWaterFallInterstitialAd 16", "showWaterFallBannerAd 1200"], last.Host.Calls[^3..]);
        Assert.Equal(0, bytes);
    }
}
