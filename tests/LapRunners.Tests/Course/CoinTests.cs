/*
 * Covers coins from the curve they lie on to the gold they leave behind. The spline tests check
 * length, position and travel, on which the coin spacing rests. CoinFixture then joins a runner, a
 * game manager and a coin manager in one scene; a test adds paths, calls CreateLevelCoins to lay
 * coins on them, and runs frames. The last class repeats the pickup in a full race and checks that
 * the gold is kept.
 */
using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;
using LapRunners.Platform.SceneData;
using LapRunners.Tests.Race;
using LapRunners.Tests.Racer;
using Xunit;

namespace LapRunners.Tests.Course;

public class SplineTests
{
    private static Spline Make(Scene scene, params Vector3[] points)
    {
        var s = scene.CreateObject("Line").AddComponent<Spline>();
        s.points.AddRange(points);
        return s;
    }

    /// <summary>
    /// On a length of 10, going 2.5 on from 0.5 gives 0.5 + 2.5 / 10 = 0.75. Going 5 on from 0.9
    /// would give 1.4, so Travel must stop at exactly 1.
    /// </summary>
    [Fact]
    public void A_straight_line_is_measured_and_walked_evenly()
    {
        var s = Make(new Scene(), new(0, 0, 0), new(5, 0, 0), new(10, 0, 0));
        Assert.Equal(10f, s.Length, 2);
        Assert.Equal(2.5f, s.Evaluate(0.25).X, 2);
        Assert.Equal(0.75, s.Travel(0.5, 2.5f), 3);
        Assert.Equal(1.0, s.Travel(0.9, 5f));
    }

    [Fact]
    public void The_curve_passes_through_its_points_and_follows_its_object()
    {
        var scene = new Scene();
        var s = Make(scene, new(0, 0, 0), new(3, 3, 0), new(6, 0, 0), new(9, 2, 0));
        s.Transform.Position = new Vector3(100, 0, 0);
        Assert.Equal(new Vector3(100, 0, 0), s.Evaluate(0));
        Assert.Equal(new Vector3(109, 2, 0), s.Evaluate(1));
        // The second point lies on the curve: some fraction comes within a hair of it.
        float best = float.MaxValue;
        // The straight lines between the points add up to about 12.1, so 1001 samples lie roughly
        // 0.012 apart, close enough to get within 0.02 of a point on the curve.
        for (int i = 0; i <= 1000; i++) best = MathF.Min(best, Vector3.Distance(s.Evaluate(i / 1000.0), new Vector3(103, 3, 0)));
        Assert.True(best < 0.02f, best.ToString());
    }

    /// <summary>
    /// The list entry is replaced directly, with no call to tell the spline, so a length kept from
    /// the first read would be wrong here.
    /// </summary>
    [Fact]
    public void Changing_the_points_changes_the_length()
    {
        var s = Make(new Scene(), new(0, 0, 0), new(4, 0, 0));
        Assert.Equal(4f, s.Length, 2);
        s.points[1] = new Vector3(8, 0, 0);
        Assert.Equal(8f, s.Length, 2);
    }
}

/// <summary>A coin manager with the real coin templates, on a floor with the real runner.</summary>
internal sealed class CoinFixture
{
    /// <summary>
    /// One loader per thread, made by the first fixture on it and reused by later ones, so test
    /// classes running in parallel don't share it.
    /// </summary>
    [ThreadStatic] private static SceneLoader? loader;
    public RunnerFixture Runner { get; }
    public CoinManager Coins { get; }
    public GameManager Game { get; }
    public Scene Scene => Runner.Scene;

    public CoinFixture(bool ai = false)
    {
        // Must come first: the objects below then work with an empty preferences folder, and gold
        // counts don't carry over from another test.
        Prefs.Current = new Preferences(Directory.CreateTempSubdirectory("lap-runners-coins-").FullName);
        Runner = new RunnerFixture(ai);
        loader ??= GameSetup.CreateLoader(GameSetup.FindAssets());
        Game = Scene.CreateObject("GameManager").AddComponent<GameManager>();
        Coins = GameSetup.AddCoins(Scene, loader);
        // Gives the new objects one frame before the test uses them.
        Scene.Tick(RunnerFixture.Frame);
    }

    /// <summary>
    /// Puts the curve and the coin path on one object. It lays no coins; CreateLevelCoins does
    /// that, so paths must be added before it is called.
    /// </summary>
    public CoinPath Path(CoinType type, float spacing, params Vector3[] points)
    {
        var go = Scene.CreateObject("CoinLine");
        var s = go.AddComponent<Spline>();
        s.points.AddRange(points);
        var p = go.AddComponent<CoinPath>();
        p.coinType = type;
        p.coinDisance = spacing;
        p.computer = s;
        return p;
    }

    /// <summary>
    /// Inactive coins count as well, so pooled ones are included and the number rises only when new
    /// coins are made.
    /// </summary>
    public int Instantiated => Scene.FindObjectsOfType<Coin>(includeInactive: true).Count;
}

public class CoinLayoutTests
{
    [Fact]
    public void Coins_along_a_curve_are_evenly_spaced_and_the_end_gets_none()
    {
        var f = new CoinFixture();
        f.Path(CoinType.type1, 1.5f, new(0, 2, 0), new(4, 5, 0), new(8, 2, 0), new(12, 6, 0));
        f.Coins.CreateLevelCoins();
        var at = f.Coins.activeCoins.Select(c => c.Transform.Position).ToList();
        var spline = f.Scene.FindObjectOfType<Spline>()!;
        // Coins sit at 0, 1.5, 3 and so on, short of the end. A length of 16 gives 11 coins, the
        // last at 15; a length of 15 gives 10, with none at 15. The small subtraction keeps a
        // rounding error above a whole number from adding one to the expected count.
        Assert.Equal((int)MathF.Ceiling(spline.Length / 1.5f - 1e-4f), at.Count);
        Assert.Equal(new Vector3(0, 2, 0), at[0]);
        for (int i = 1; i < at.Count; i++)
        {
            // Spacing is along the curve, so the straight gap is a little shorter on the bends.
            float gap = Vector3.Distance(at[i - 1], at[i]);
            Assert.InRange(gap, 1.3f, 1.51f);
        }
        Assert.True(Vector3.Distance(at[^1], new Vector3(12, 6, 0)) > 1e-3f);
    }

    [Fact]
    public void A_path_shorter_than_its_spacing_gets_one_coin_at_its_start()
    {
        var f = new CoinFixture();
        f.Path(CoinType.type1, 5f, new(1, 1, 0), new(3, 1, 0));
        f.Coins.CreateLevelCoins();
        var coin = Assert.Single(f.Coins.activeCoins);
        Assert.Equal(new Vector3(1, 1, 0), coin.Transform.Position);
    }

    /// <summary>
    /// The paths are 6 and 3 long with a spacing of 1, which gives 6 + 3 = 9 coins. The second
    /// layout must use the same nine objects, leave the pool empty and make nothing new.
    /// </summary>
    [Fact]
    public void Laying_out_again_reuses_the_pooled_coins_of_each_type()
    {
        var f = new CoinFixture();
        f.Path(CoinType.type1, 1f, new(0, 2, 0), new(6, 2, 0));
        f.Path(CoinType.type3, 1f, new(0, 4, 0), new(3, 4, 0));
        f.Coins.CreateLevelCoins();
        int made = f.Instantiated;
        var first = f.Coins.activeCoins.ToHashSet();
        Assert.Equal(9, first.Count);
        Assert.Equal(3, first.Count(c => c.type == CoinType.type3));

        f.Coins.CreateLevelCoins();
        Assert.Equal(made, f.Instantiated);
        Assert.True(first.SetEquals(f.Coins.activeCoins));
        Assert.Empty(f.Coins.coinPool);
        Assert.All(f.Coins.activeCoins, c => Assert.True(c.GameObject.ActiveSelf));
    }

    [Fact]
    public void Coins_spin_together_at_120_degrees_a_second()
    {
        var f = new CoinFixture();
        f.Path(CoinType.type1, 1f, new(0, 2, 0), new(3, 2, 0));
        f.Coins.CreateLevelCoins();
        float before = f.Coins.rotateValue;
        f.Runner.Frames(30);
        // The 30 frames are half a second, so 120 degrees a second gives 60.
        Assert.Equal(60f, f.Coins.rotateValue - before, 1);
        var angles = f.Coins.activeCoins.Select(c => c.goldTransform!.LocalEulerAngles.Y).Distinct().ToList();
        Assert.Single(angles);
    }
}

public class CoinPickupTests
{
    /// <summary>
    /// A path of 6 with a spacing of 1.5 holds four coins, at x 3, 4.5, 6 and 7.5, at a height the
    /// runner passes through.
    /// </summary>
    [Fact]
    public void The_users_runner_takes_coins_and_the_gold_is_stored_at_once()
    {
        var f = new CoinFixture();
        int gold = f.Game.GoldCount;
        f.Path(CoinType.type1, 1.5f, new(3, 0.9f, 0), new(9, 0.9f, 0));
        f.Coins.CreateLevelCoins();
        // Counted before the run, because coins leave activeCoins as they are taken.
        int laid = f.Coins.activeCoins.Count;
        f.Runner.Start();
        f.Runner.Frames(150);
        Assert.Equal(laid, f.Coins.collectedCoinCountInOneLevel);
        Assert.Equal(laid, f.Runner.Runner.GetPlayerCoinCount());
        Assert.Empty(f.Coins.activeCoins);
        Assert.Equal(gold + laid, f.Game.GoldCount);
        // Stored already: a fresh read of the preferences sees it without a save at the end of the race.
        Assert.Equal(gold + laid, Prefs.GetInt(PlayerPrefKeys.GoldCount, -1));
    }

    [Fact]
    public void Computer_runners_pass_through_coins()
    {
        var f = new CoinFixture(ai: true);
        int gold = f.Game.GoldCount;
        f.Path(CoinType.type1, 1.5f, new(3, 0.9f, 0), new(9, 0.9f, 0));
        f.Coins.CreateLevelCoins();
        int laid = f.Coins.activeCoins.Count;
        f.Runner.Start();
        f.Runner.Frames(150);
        // Shows that the runner got past the last coin; without this, untouched coins would prove
        // nothing.
        Assert.True(f.Runner.Runner.Transform.Position.X > 10f);
        Assert.Equal(laid, f.Coins.activeCoins.Count);
        Assert.Equal(0, f.Coins.collectedCoinCountInOneLevel);
        Assert.Equal(gold, f.Game.GoldCount);
    }

    /// <summary>
    /// Five calls on four sparkles wrap round to index 0, and _particleSystem holds the one used
    /// last. The collected count rises with each call, even though no coin was touched.
    /// </summary>
    [Fact]
    public void With_four_sparkles_the_fifth_pickup_reuses_the_first()
    {
        var f = new CoinFixture();
        Assert.Equal(4, f.Coins.coinCollectedParticles.Count);
        for (int i = 0; i < 5; i++) f.Coins.PlayCoinCollectedParticle(new Vector3(i, 1, 0));
        Assert.Same(f.Coins.coinCollectedParticles[0], f.Coins._particleSystem);
        Assert.Equal(5, f.Coins.collectedCoinCountInOneLevel);
    }
}

public class ItemCounterTests
{
    /// <summary>
    /// Refresh writes both the text and the value. With the limit on, 120 becomes 99 in both; with
    /// it off, 120 stays whole. Zeros only pad short numbers, so 7 shows as "07", or as "7" when
    /// padding is off.
    /// </summary>
    [Theory]
    [InlineData(7, true, true, "07", 7)]
    [InlineData(120, true, true, "99", 99)]
    [InlineData(7, true, false, "7", 7)]
    [InlineData(120, false, true, "120", 120)]
    public void The_count_is_clamped_and_padded_as_set(int count, bool limit, bool zeros, string shown, int kept)
    {
        var e = new ItemManager.ItemList { currentValue = count, useItemLimit = limit, addZerosBeforeItemCount = zeros };
        ItemManager.Refresh(e);
        Assert.Equal(shown, e.itemCount);
        Assert.Equal(kept, e.currentValue);
    }
}

public class CoinRaceTests
{
    [Fact]
    public void Coins_taken_in_a_race_raise_the_gold_which_stays_after_a_restart()
    {
        string folder;
        int gold, taken;
        using (var f = new RaceFixture(GameManager.GameMode.fixedLap, course: "meadow_hop", autoplay: 100, coins: true))
        {
            folder = f.DataFolder;
            f.StartRace();
            gold = f.Game.GoldCount;
            var coins = CoinManager.Instance!;
            Assert.True(coins.activeCoins.Count > 20);
            f.Seconds(12f);
            taken = coins.collectedCoinCountInOneLevel;
            Assert.True(taken > 5, taken.ToString());
            Assert.Equal(taken, f.User.GetPlayerCoinCount());
            Assert.Equal(gold + taken, f.Game.GoldCount);
            // Only the user's runner takes them: the coins gone are the ones it took.
            Assert.Equal(taken, coins.coinPool.Count);
            // Written to the folder here, so that the second game can read the gold while the
            // first is still open.
            Prefs.Save();
            // A second run of the game on the same data folder (the first is left without its end).
            using var again = new RaceFixture(GameManager.GameMode.fixedLap, dataFolder: folder);
            again.Load();
            Assert.Equal(gold + taken, again.Game.GoldCount);
        }
    }

    /// <summary>
    /// The coin manager is there, but no coins are laid and both gold paths stay switched off.
    /// </summary>
    [Fact]
    public void A_normal_race_shows_no_coins_unless_they_are_asked_for()
    {
        using var f = new RaceFixture(GameManager.GameMode.fixedLap, course: "meadow_hop");
        f.StartRace();
        Assert.Empty(CoinManager.Instance!.activeCoins);
        Assert.False(f.Game.currentLevel!.normalGoldPath!.ActiveSelf);
        Assert.False(f.Game.currentLevel.bonusGoldPath!.ActiveSelf);
    }
}
