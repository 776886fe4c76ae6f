using System.Numerics;
using LapRunners.Game;
using LapRunners.Platform;
using LapRunners.Tests.Racer;
using Xunit;

namespace LapRunners.Tests.Race;

/// <summary>The computer driver's choices at hint volumes, its delays, the swing cooldown and its jumps on a real runner.</summary>
public sealed class ComputerDriverTests
{
    private readonly RunnerFixture f;
    private readonly AIPlayerNew driver;

    public ComputerDriverTests()
    {
        f = new RunnerFixture(ai: true);
        driver = f.Runner.aiPlayer!;
    }

    private GameObject Hint(Action<TriggerInfo>? flags = null, string name = "Hint")
    {
        var go = f.Scene.CreateObject(name);
        go.Layer = Layers.AIJump;
        var info = go.AddComponent<TriggerInfo>();
        flags?.Invoke(info);
        return go;
    }

    /// <summary>How often, out of 1000 entries, the driver decides to jump at the hint.</summary>
    private int Jumps(int hardness, GameObject hint, Func<AIPlayerNew, bool>? decided = null)
    {
        driver.SetAIHardnessLevel(hardness);
        int n = 0;
        for (int i = 0; i < 1000; i++)
        {
            driver.ResetValues();
            driver.EnterHint(hint);
            if ((decided ?? (d => d.onUpdate))(driver)) n++;
        }
        return n;
    }

    private GameManager? game;

    private void OnMap(int index)
    {
        game ??= f.Scene.CreateObject("GameManager").AddComponent<GameManager>();
        game.currentMapIndex = index;
    }

    [Theory]
    // hardness, optional, best way, fewest jumps of 1000, most
    [InlineData(100, true, false, 0, 0)]        // a detour: never at full strength
    [InlineData(100, false, true, 1000, 1000)]  // the best line: always at full strength
    [InlineData(0, true, false, 975, 999)]      // a detour: unless the draw is 0 (1 in 101)
    [InlineData(0, false, true, 260, 360)]      // the best line: only when the draw is 30 or less (31 in 101)
    [InlineData(70, false, true, 1000, 1000)]
    [InlineData(50, false, false, 1000, 1000)]  // a plain hint: every driver jumps
    public void Optional_and_best_way_hints_depend_on_hardness(int hardness, bool optional, bool bestWay, int min, int max)
    {
        var hint = Hint(t => { t.isOptional = optional; t.isBestWay = bestWay; });
        int n = Jumps(hardness, hint);
        Assert.InRange(n, min, max);
    }

    [Fact]
    public void A_trap_catches_weak_drivers_on_the_first_lap_only()
    {
        var trap = Hint(t => t.isTrap = true);
        Assert.InRange(Jumps(0, trap), 980, 1000);
        Assert.Equal(0, Jumps(100, trap));
        f.Runner.currentLapCount = 1;
        Assert.Equal(0, Jumps(0, trap));
    }

    [Fact]
    public void From_map_index_15_every_required_double_jump_is_taken()
    {
        var dbl = Hint(t => t.isDoubleJump = true);
        var optionalDbl = Hint(t => { t.isDoubleJump = true; t.isOptional = true; });
        Func<AIPlayerNew, bool> doubled = d => d.isDoubleJumpActive;
        OnMap(14);
        Assert.InRange(Jumps(0, dbl, doubled), 1, 30);
        OnMap(15);
        Assert.Equal(1000, Jumps(0, dbl, doubled));
        // An optional one still goes by hardness, and is a single jump when not doubled.
        Assert.InRange(Jumps(0, optionalDbl, doubled), 1, 30);
        Assert.InRange(Jumps(0, optionalDbl), 975, 1000);
    }

    [Fact]
    public void Delays_stay_within_their_bounds()
    {
        var lerp = (float a, float b, float t) => a + (b - a) * t;
        for (int i = 0; i < 500; i++)
        {
            driver.SetAIHardnessLevel(100);
            Assert.Equal(driver.normalJumpDelayMinValue, driver.GetNormalJumpDelay());
            Assert.Equal(0f, driver.GetMinimumNormalJumpDelay());
            driver.SetAIHardnessLevel(0);
            Assert.InRange(driver.GetNormalJumpDelay(), lerp(0f, 0.4f, 0.7f) - 1e-6f, 0.4f + 1e-6f);
            Assert.Equal(0.1f, driver.GetMinimumNormalJumpDelay(), 5);
            Assert.InRange(driver.GetClimbingDelay(), lerp(0f, 0.5f, 0.7f) - 1e-6f, 0.5f + 1e-6f);
            driver.SetAIHardnessLevel(50);
            Assert.InRange(driver.GetDoubleJumpDelay(), 0.45f - 1e-5f, 0.54f + 1e-5f);
            Assert.InRange(driver.GetDoubleJumpFirstDelay(), 0.02f - 1e-6f, 0.05f + 1e-6f);
        }
        // Map tunings: shorter delays on map index 24, later second jumps on 18.
        OnMap(24);
        driver.SetAIHardnessLevel(0);
        Assert.InRange(driver.GetNormalJumpDelay(), 0.4f * 0.28f - 1e-6f, 0.4f * 0.4f + 1e-6f);
        OnMap(18);
        driver.SetAIHardnessLevel(100);
        Assert.Equal(1.1f, driver.GetDoubleJumpDelay(), 5);
    }

    [Fact]
    public void A_swing_hint_passed_again_within_ten_seconds_releases_once()
    {
        var swing = Hint(t => t.isSwing = true);
        driver.EnterHint(swing);
        Assert.True(driver.onUpdate);
        driver.ResetValues();
        f.Frames(60 * 4);
        driver.EnterHint(swing);
        Assert.False(driver.onUpdate);
        // The second pass restarted the clock: 10 s after it, not after the first, the next release comes.
        f.Frames(60 * 8);
        driver.EnterHint(swing);
        Assert.False(driver.onUpdate);
        f.Frames(60 * 11);
        driver.EnterHint(swing);
        Assert.True(driver.onUpdate);
    }

    [Theory]
    [InlineData(130, 100f, true)]
    [InlineData(-5, 0f, true)]
    [InlineData(0, 0f, false)]
    [InlineData(100, 100f, false)]
    public void Hardness_is_clamped_with_a_warning(int value, float stored, bool warned)
    {
        var lines = new List<string>();
        Action<string> listen = lines.Add;
        Log.AddListener(listen);
        try { driver.SetAIHardnessLevel(value); }
        finally { Log.RemoveListener(listen); }
        Assert.Equal(stored, driver.GetHardnessLevel());
        Assert.Equal(warned, lines.Contains("limit exceeded: " + value));
    }

    [Fact]
    public void A_runner_jumps_at_a_hint_it_runs_into_and_a_planned_double_jump_follows()
    {
        var hint = Hint(t => { t.isDoubleJump = true; t.isBestWay = true; });
        hint.Transform.Position = new Vector3(4, 1, 0);
        hint.AddComponent<BoxCollider>().IsTrigger = true;
        driver.SetAIHardnessLevel(100);
        f.Start();
        Assert.True(f.FramesUntil(() => f.Runner.GetState() == PlayerState.OnAir, 120), "no jump at the hint");
        Assert.InRange(f.Runner.Transform.Position.X, 3f, 4.5f);
        Assert.True(f.FramesUntil(() => f.Runner.IsDoubleJumped(), 60), "no second jump");
        // The second jump is the driver's only: afterwards the runner cannot jump again in the air.
        Assert.False(f.Runner.GetDoubleJump());
    }

    [Fact]
    public void Without_a_hint_a_driven_runner_never_jumps_and_a_bare_volume_means_jump_at_once()
    {
        f.Start();
        f.Frames(60);
        Assert.Equal(PlayerState.OnGround, f.Runner.GetState());
        var bare = f.Scene.CreateObject("Bare");
        bare.Layer = Layers.AIJump;
        driver.EnterHint(bare);
        Assert.True(driver.onUpdate);
        Assert.True(driver.reactionFreezeTime <= 0f);
        f.Frames(2);
        Assert.Equal(PlayerState.OnAir, f.Runner.GetState());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_a_climbing_section_the_driver_keeps_jumping_from_wall_to_wall_until_it_leaves(bool perfect)
    {
        // A chimney: two walls 3 apart, the right one 8 high with a ledge on top, the left one higher.
        f.AddBlock("Left", new Vector3(3.5f, 10f, 0), new Vector3(1, 20, 4));
        f.AddBlock("Right", new Vector3(7.5f, 4f, 0), new Vector3(1, 8, 4));
        f.AddBlock("Top", new Vector3(12f, 7.5f, 0), new Vector3(8, 1, 4));
        var hint = Hint(t => { t.isClimbingUp = true; t.isPerfectClimbingUp = perfect; }, "Hint Chimney");
        hint.Transform.Position = new Vector3(5.5f, 4f, 0);
        var volume = hint.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(3, 8, 3);
        f.Runner.Transform.Position = new Vector3(5f, 0.9f, 0);
        driver.SetAIHardnessLevel(100);
        f.Start();
        float top = 0f;
        int wallJumps = 0;
        bool onLedge = false;
        var last = f.Runner.moveDirection.X;
        for (int i = 0; i < 60 * 8; i++)
        {
            f.Frames(1);
            top = MathF.Max(top, f.Runner.Transform.Position.Y);
            if (f.Runner.moveDirection.X != last) { wallJumps++; last = f.Runner.moveDirection.X; }
            var at = f.Runner.Transform.Position;
            if (at.X > 8f && at.X < 16f && at.Y > 8f && f.Runner.GetState() == PlayerState.OnGround)
            {
                onLedge = true;
                // Out of the volume at the top: the climbing jumps have stopped.
                Assert.False(driver.onUpdate);
                Assert.False(driver.isClimbingUp);
            }
        }
        Assert.True(wallJumps >= 4, $"{wallJumps} wall jumps");
        Assert.True(top > 8f, $"climbed only to {top:F1}");
        Assert.True(onLedge, "never ran out of the top onto the ledge");
    }
}
