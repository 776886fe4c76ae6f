/*
 * Checks how a course looks: which theme and background plane the manager picks, how a texture
 * finds its tint, how the background scrolls, and when a particle effect removes its object. The
 * theme tests get a manager from Themes, trigger a change and read the colours back from its
 * materials or the active flags of its planes. The scroll and effect tests build a bare Scene and
 * advance it by hand at 1/60 s a tick, so elapsed time is simply the number of ticks.
 */
using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;
using Xunit;

namespace LapRunners.Tests.Course;

public class ThemeTests
{
    /// <summary>
    /// Each theme's ground has red 10 + i, so the red channel of the ground material tells which
    /// theme was applied last.
    /// </summary>
    private static ThemeManager Themes(int count)
    {
        FirebaseController.ResetToInitialValues();
        var scene = new Scene();
        var go = scene.CreateObject("Themes");
        var tm = go.AddComponent<ThemeManager>();
        // Emptying the list first makes index i in the loop the theme's real position in it.
        tm.newThemes.Clear();
        for (int i = 0; i < count; i++)
            tm.newThemes.Add(new LevelNewTheme { name = "t" + i, groundColor = new Rgba((byte)(10 + i), 0, 0), gradientTopColor = new Rgba(0, (byte)i, 0) });
        return tm;
    }

    [Fact]
    public void Themes_are_taken_in_order_and_wrap_around()
    {
        var tm = Themes(3);
        tm.themeIndex = 1;
        var seen = new List<byte>();
        for (int i = 0; i < 4; i++)
        {
            tm.ChangeNewTheme();
            seen.Add(tm.newGroundMaterial.Color.R);
        }
        // Starting at index 1 of three themes, the four changes use themes 1, 2, 0 and 1, hence
        // reds 11, 12, 10, 11.
        Assert.Equal(new byte[] { 11, 12, 10, 11 }, seen);
        // The index itself is not wrapped: 1 + 4 changes = 5, so the wrap happens when a theme is
        // looked up.
        Assert.Equal(5, tm.themeIndex);
    }

    [Theory]
    [InlineData(0, false, "BgPlaneTileTexture")]
    [InlineData(1, false, "BgPlaneOneColor")]
    [InlineData(2, false, "BgPlaneGradient")]
    public void One_background_plane_is_shown_for_each_style(int type, bool random, string shown)
    {
        var tm = Themes(1);
        tm.ChangeBackgroundType(type);
        Assert.Equal(random, tm.randomBG);
        var planes = new[] { tm.bgPlaneTileTexture!, tm.bgPlaneOneColor!, tm.bgPlaneGradinet! };
        // Single fails on no match as well as on two, and returns the one active plane so its name
        // can be compared.
        Assert.Equal(shown, Assert.Single(planes, p => p.ActiveSelf).Name);
    }

    [Fact]
    public void A_style_above_two_shows_a_random_plane_and_says_so()
    {
        var tm = Themes(1);
        tm.ChangeBackgroundType(3);
        Assert.True(tm.randomBG);
        var planes = new[] { tm.bgPlaneTileTexture!, tm.bgPlaneOneColor!, tm.bgPlaneGradinet! };
        // The pick is random, so the test asks for exactly one active plane without naming it.
        Assert.Single(planes, p => p.ActiveSelf);
    }

    [Fact]
    public void A_theme_sets_the_sky_materials_colours()
    {
        var tm = Themes(1);
        tm.newThemes[0].onlyOneColor = new Rgba(1, 2, 3);
        tm.newThemes[0].gradientTopColor = new Rgba(4, 5, 6);
        tm.newThemes[0].gradientBottomColor = new Rgba(7, 8, 9);
        tm.ChangeNewTheme();
        // The one-colour sky is the gradient material with all four stops set alike.
        foreach (var key in new[] { "_OverTopColor", "_GradientTopColor", "_GradientBottomColor", "_BelowBottomColor" })
            Assert.Equal(new Rgba(1, 2, 3), tm.newBgMaterialOneColor.GetColor(key));
        Assert.Equal(new Rgba(4, 5, 6), tm.newBgMaterialGradient.GetColor("_OverTopColor"));
        Assert.Equal(new Rgba(7, 8, 9), tm.newBgMaterialGradient.GetColor("_BelowBottomColor"));
    }

    [Fact]
    public void A_texture_missing_from_the_colour_list_tints_red()
    {
        var shirt = new TextureDesc { Pattern = TexturePattern.Stripes, Color1 = new Rgba(0, 0, 255) };
        var pairs = new MaterialColorPair();
        pairs.colors.Add(new MatColorPair { texture = shirt, color = new Rgba(0, 0, 200) });
        // The empty "with" makes a copy with equal values, so the match has to come from the
        // description's contents.
        Assert.Equal(new Rgba(0, 0, 200), pairs.GetColorOfTexture(shirt with { }));
        // One changed colour is enough to miss, and both a miss and null fall back to red.
        Assert.Equal(new Rgba(255, 0, 0), pairs.GetColorOfTexture(shirt with { Color1 = new Rgba(0, 255, 0) }));
        Assert.Equal(new Rgba(255, 0, 0), pairs.GetColorOfTexture(null));
    }

    [Theory]
    [InlineData(true, true, 0.05f, 0.05f)]
    [InlineData(true, false, 0.05f, 0.5f)]
    [InlineData(false, false, 0f, 0.5f)]
    public void The_scroller_moves_the_main_texture_offset(bool horizontal, bool vertical, float dx, float y)
    {
        var scene = new Scene();
        var go = scene.CreateObject("Plane");
        var plane = go.AddComponent<BackgroundPlane>();
        plane.Material.SetTextureOffset("_MainTex", new Vector2(0, 0.5f));
        var s = go.AddComponent<ScrollTexture>();
        s.scrollHorizontally = horizontal;
        s.scrollVertically = vertical;
        // Sixty ticks make one second, so the expected 0.05 is the scroll distance per second.
        for (int i = 0; i < 60; i++) scene.Tick(1f / 60f);
        var o = plane.Material.GetTextureOffset("_MainTex");
        Assert.Equal(dx, o.X, 3);
        // Scrolling adds to the starting offset: 0.5 + 0.05 = 0.55. The row's y is read where
        // vertical scrolling is off.
        Assert.Equal(vertical ? 0.55f : y, o.Y, 3);
    }

    [Fact]
    public void A_spent_effect_removes_its_object()
    {
        var scene = new Scene();
        var go = scene.CreateObject("Fx");
        var fx = go.AddComponent<ParticleEmitter>();
        // With no steady rate, the burst is the sole source of particles. They live 0.2 s, about
        // 12 ticks, well inside the 30 ticks run below.
        fx.Rate = 0;
        fx.Burst = 5;
        fx.Lifetime = 0.2f;
        go.AddComponent<AutoDestroyParticleSystem>();
        scene.Tick(1f / 60f);
        fx.Play();
        scene.Tick(1f / 60f);
        Assert.False(go.IsDestroyed);
        for (int i = 0; i < 30; i++) scene.Tick(1f / 60f);
        Assert.True(go.IsDestroyed);
    }

    // A headless scene ages its effects without moving them: the count, which the spent-effect check
    // reads, must follow the drawn scene's frame for frame, through the cap and a burst.
    [Fact]
    public void An_effect_counts_and_ends_alike_drawn_or_not()
    {
        var drawn = Counts(isDrawn: true);
        Assert.Equal(drawn, Counts(isDrawn: false));
        // Uncapped, 40 a second living 0.25 s would level off at 10, so reaching 8 shows the cap
        // at work in the compared counts.
        Assert.Contains(8, drawn);
        Assert.Equal(-1, drawn[^1]);

        static List<int> Counts(bool isDrawn)
        {
            var scene = new Scene { IsDrawn = isDrawn };
            var go = scene.CreateObject("Fx");
            var fx = go.AddComponent<ParticleEmitter>();
            fx.Rate = 40f;
            fx.Lifetime = 0.25f;
            fx.MaxParticles = 8;
            fx.Burst = 3;
            go.AddComponent<AutoDestroyParticleSystem>();
            var counts = new List<int>();
            for (int i = 0; i < 90; i++)
            {
                if (i == 20) fx.Play();
                if (i == 40) fx.Rate = 0f;
                scene.Tick(1f / 60f);
                counts.Add(go.IsDestroyed ? -1 : fx.Count);
            }
            return counts;
        }
    }
}
