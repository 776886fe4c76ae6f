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

    [Fact]
    public void The_first_request_logs_its_kind_without_making_the_names_table_in_the_race()
    {
        // The table of kind names is the bridge's own: made when it is set up, host or no host, so that the
        // first lap's request (a race frame) only looks a name up.
        var table = typeof(AdsMgr).GetField("typeNames", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        long bytes = Allocations.First(() =>
        {
            table.SetValue(null, null);
            Prefs.Current = new Preferences();
            var bridge = new Scene().CreateObject("Bridge").AddComponent<AdsMgr>();
            return () => bridge.RequestAds(AdsMgr.AdsType.ShowWaterFallInterstitialAd, bridge.m_InterstitialAdParam2);
        });

        Assert.NotNull(table.GetValue(null));
        Assert.Equal(0, bytes);
    }
}
