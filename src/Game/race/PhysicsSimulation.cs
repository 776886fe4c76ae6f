using System.Globalization;
using System.Numerics;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>
/// Predicts the path a runner takes by running the real runner physics ahead of time, step by step, on a
/// test runner, and records the positions it passes. For course design only: it steps the whole physics
/// world of its scene by hand, so it refuses to run while a race runs there (the viewer and the course
/// tools give it a scene of its own, see <see cref="PathPreview"/>).
/// </summary>
public sealed class PhysicsSimulation : Behaviour
{
    public enum Direction
    {
        right = 0,
        left = 1,
    }

    public Direction startDirection = Direction.right;
    public CollisionCheck? testPlayer;
    public bool updatePlayerPosition;
    public Vector3 startPosition;
    public PlayerState startState;
    public bool doubleJumpEnable;
    public float doubleJumpRange = 0.5f;
    public List<Vector3> movePoints = new();

    /// <summary>The most physics steps one preview takes.</summary>
    public const int StepLimit = 1200;

    /// <summary>Steps the last preview took and why it ended (for tools and tests).</summary>
    public int LastStepCount { get; private set; }

    public bool LastStoppedByRule { get; private set; }

    /// <summary>Where the test runner was when the last preview's loop ended: one step past the last recorded point.</summary>
    public Vector3 EndPosition { get; private set; }

    private bool autoSimulationBefore = true;

    /// <summary>The current scene's simulation: the one it keeps, else the first found in it.</summary>
    public static PhysicsSimulation? Instance => Scene.Current is { } scene ? Find(scene) : null;

    /// <summary>The simulation of a scene: the one it keeps, else the first one found in it.</summary>
    public static PhysicsSimulation? Find(Scene scene) =>
        scene.Shared.Get<PhysicsSimulation>() ?? scene.FindObjectOfType<PhysicsSimulation>();

    public static Vector3 ToVector(Direction direction) => direction == Direction.left ? new Vector3(-1, 0, 0) : new Vector3(1, 0, 0);

    protected override void Awake()
    {
        Scene.Shared.Set(this);
        testPlayer ??= Scene.FindObjectOfType<CollisionCheck>();
    }

    protected override void OnDestroy() => Scene.Shared.Release(this);

    // ------------------------------------------------------------------ the previews of the test runner's own place

    public void JumpSimulation()
    {
        if (!Ready(out var runner)) return;
        UpdatePlayerDirection();
        SaveStart(runner, withState: true);
        PrepareJump(runner, jumpFirst: true);
        Run(StopRule.LandedOrWall, "Jump Simulation Time : ");
        doubleJumpEnable = true;
        PutBack(runner);
    }

    public void JumpAndClimbSimulation()
    {
        if (!Ready(out var runner)) return;
        doubleJumpEnable = false;
        UpdatePlayerDirection();
        SaveStart(runner, withState: true);
        PrepareJump(runner, jumpFirst: true);
        Run(StopRule.Landed, "Jump And Climb Simulation Time : ");
        PutBack(runner);
    }

    /// <summary>Cuts the last jump path at <see cref="doubleJumpRange"/> of its length and continues it with a second jump from there.</summary>
    public void DoubleJump()
    {
        if (!Ready(out var runner)) return;
        var p = GetDoubleJumpPosition();
        runner.SetPlayerPosition(p);
        runner.SetPlayerState(PlayerState.OnAir);
        UpdateMovePoints(p);
        ManualStepping();
        runner.ResetRigid();
        runner.SetDefultSpeed();
        runner.ResetColliders();
        runner.DoubleJump();
        Run(StopRule.GroundOrWall, "Double Jump Simulation Time : ");
        doubleJumpEnable = false;
        PutBack(runner);
    }

    /// <summary>A jump that climbs: on every wall it turns and jumps again, until it lands.</summary>
    public void ClimbWall()
    {
        if (!Ready(out var runner)) return;
        UpdatePlayerDirection();
        SaveStart(runner, withState: true);
        PrepareJump(runner, jumpFirst: false);
        Run(StopRule.ClimbWall, "Wall simulation time : ");
    }

    public void SnapGround()
    {
        if (testPlayer == null) return;
        var ground = testPlayer.GroundPosition();
        if (ground != Vector3.Zero) testPlayer.SetPlayerPosition(ground);
    }

    // ------------------------------------------------------------------ the elements' previews

    public List<Vector3> TrampolineSimulation(Vector3 groundPosition, Trampoline trampoline)
    {
        if (!Ready(out var runner)) return new List<Vector3>();
        SaveStart(runner, withState: false);
        UpdatePlayerDirection(trampoline.GetMoveDirection());
        PlaceInAir(runner, groundPosition + new Vector3(0, runner.GetHalfPlayerHeight(), 0), PlayerState.OnAir);
        ManualStepping();
        movePoints.Clear();
        runner.ResetRigid();
        runner.SetDefultSpeed();
        if (trampoline.disabledXVelocity)
        {
            runner.DisableMoveForce();
            runner.ResetVelocity();
        }
        runner.ResetColliders();
        runner.TrampolineJump(trampoline.GetJumpDirection());
        Run(StopRule.Ground, "Trampoline Simulation Time : ");
        return new List<Vector3>(movePoints);
    }

    public List<Vector3> RopeSimulation(Vector3 jumpPosition, Rope rope) =>
        ExitSimulation(jumpPosition, rope, rope.GetExitForce(), "Rope Simulation Time : ");

    public List<Vector3> PoleSimulation(Vector3 jumpPosition, PolePlatform pole) =>
        ExitSimulation(jumpPosition, pole, pole.GetExitForce(), "Pole Simulation Time : ");

    private List<Vector3> ExitSimulation(Vector3 jumpPosition, PlatformBase element, Vector3 exitForce, string text)
    {
        if (!Ready(out var runner)) return new List<Vector3>();
        SaveStart(runner, withState: false);
        UpdatePlayerDirection(exitForce);
        PlaceInAir(runner, jumpPosition, PlayerState.OnAir);
        ManualStepping();
        movePoints.Clear();
        runner.ResetRigid();
        if (element.disabledXVelocity) runner.DisableMoveForce();
        runner.ResetColliders();
        runner.AddForce(exitForce, ForceMode.Impulse);
        Run(StopRule.GroundOrWall, text);
        return new List<Vector3>(movePoints);
    }

    public List<Vector3> SliderSimulation(Vector3 groundPosition, SlidePlatform slider)
    {
        if (!Ready(out var runner)) return new List<Vector3>();
        SaveStart(runner, withState: false);
        UpdatePlayerDirection(slider.exitDirection);
        PlaceInAir(runner, groundPosition + new Vector3(0, runner.GetHalfPlayerHeight(), 0), PlayerState.OnGround);
        ManualStepping();
        movePoints.Clear();
        runner.ResetRigid();
        runner.SetDefultSpeed();
        runner.UpdateSpeedMultiplier(slider.GetSlidePower(groundPosition));
        runner.ResetColliders();
        Run(StopRule.SlideWornOff, "Slider Simulation Time : ");
        return new List<Vector3>(movePoints);
    }

    public List<Vector3> SwingSimulation(Vector3 jumpPosition, Swing swing)
    {
        if (!Ready(out var runner)) return new List<Vector3>();
        SaveStart(runner, withState: false);
        UpdatePlayerDirection(swing.exitDirection);
        PlaceInAir(runner, jumpPosition, PlayerState.OnAir);
        ManualStepping();
        movePoints.Clear();
        runner.ResetRigid();
        runner.ResetVelocity();
        runner.ResetColliders();
        if (swing.disabledXVelocity) runner.DisableMoveForce(swing.exitGravity);
        runner.SwingJump(swing.GetExitForce());
        Run(StopRule.GroundOrWall, null);
        return new List<Vector3>(movePoints);
    }

    /// <summary>After an element preview: the path forgotten, the test runner back where and as it was.</summary>
    public void ResetPlayer()
    {
        movePoints.Clear();
        if (testPlayer != null)
        {
            testPlayer.SetPlayerPosition(startPosition);
            testPlayer.SetPlayerState(startState);
        }
        doubleJumpEnable = false;
    }

    // ------------------------------------------------------------------ the double jump's cut

    /// <summary>The point at <see cref="doubleJumpRange"/> of the recorded path's length; the zero vector for a path without length.</summary>
    public Vector3 GetDoubleJumpPosition()
    {
        float length = 0f;
        for (int i = 0; i + 1 < movePoints.Count; i++) length += Vector3.Distance(movePoints[i], movePoints[i + 1]);
        float d = length * doubleJumpRange;
        for (int i = 0; i + 1 < movePoints.Count; i++)
        {
            var a = movePoints[i];
            var segment = movePoints[i + 1] - a;
            float s = segment.Length();
            if (d <= s) return s > 0f ? a + segment / s * d : a;
            d -= s;
        }
        return Vector3.Zero;
    }

    /// <summary>Keeps the points up to the start of the segment that holds <paramref name="doubleJumpPosition"/>.</summary>
    public void UpdateMovePoints(Vector3 doubleJumpPosition)
    {
        int best = -1;
        float bestDot = float.NegativeInfinity;
        for (int i = 0; i + 1 < movePoints.Count; i++)
        {
            var along = MathUtil.SafeNormalize(movePoints[i + 1] - movePoints[i]);
            var toEnd = MathUtil.SafeNormalize(movePoints[i + 1] - doubleJumpPosition);
            float dot = Vector3.Dot(along, toEnd);
            if (dot > bestDot)
            {
                bestDot = dot;
                best = i;
            }
        }
        if (best < 0)
        {
            Log.Write("Double Jump Failed");
            return;
        }
        movePoints.RemoveRange(best + 1, movePoints.Count - best - 1);
    }

    // ------------------------------------------------------------------ direction

    public void UpdatePlayerDirection() => testPlayer?.SetDirection(ToVector(startDirection));

    public void UpdatePlayerDirection(Vector3 moveDirection) =>
        testPlayer?.SetDirection(moveDirection.X >= 0f ? new Vector3(1, 0, 0) : new Vector3(-1, 0, 0));

    // ------------------------------------------------------------------ the stepping loop

    private enum StopRule
    {
        /// <summary>On the ground after the first 0.1 s, or on a wall.</summary>
        LandedOrWall,
        /// <summary>On the ground after the first 0.1 s; walls are climbed.</summary>
        Landed,
        GroundOrWall,
        Ground,
        /// <summary>On the ground with the slide's boost worn off and the plain run speed back, or on a wall.</summary>
        SlideWornOff,
        /// <summary>On the ground after 0.1 s; a wall turns the runner and it jumps again.</summary>
        ClimbWall,
    }

    private bool Ready(out CollisionCheck runner)
    {
        runner = testPlayer!;
        if (testPlayer == null || testPlayer.IsDestroyed)
        {
            Log.Write("Simulation has no test runner");
            return false;
        }
        if (RaceRunning())
        {
            Log.Write("Simulation refused: a race is running in this scene");
            return false;
        }
        return true;
    }

    // Stepping the world by hand in the middle of a race would move every runner ahead of its time.
    private bool RaceRunning()
    {
        foreach (var c in Scene.FindObjectsOfType<Controller>())
        {
            if (c.isGamePlaying && c.GameObject != testPlayer!.GameObject) return true;
        }
        return false;
    }

    private void SaveStart(CollisionCheck runner, bool withState)
    {
        startPosition = runner.Transform.Position;
        if (withState) startState = runner.GetPlayerState();
    }

    private void PrepareJump(CollisionCheck runner, bool jumpFirst)
    {
        ManualStepping();
        movePoints.Clear();
        runner.ResetRigid();
        runner.SetDefultSpeed();
        // The jump preview forgets the contacts before it jumps, the climb preview after: the order of the jump's wall test.
        if (jumpFirst)
        {
            runner.ResetColliders();
            runner.NormalJump();
        }
        else
        {
            runner.NormalJump();
            runner.ResetColliders();
        }
    }

    private static void PlaceInAir(CollisionCheck runner, Vector3 position, PlayerState state)
    {
        runner.SetPlayerPosition(position);
        runner.SetPlayerState(state);
    }

    private void PutBack(CollisionCheck runner)
    {
        if (!updatePlayerPosition) runner.SetPlayerPosition(startPosition);
    }

    private void ManualStepping()
    {
        autoSimulationBefore = Scene.Physics.AutoSimulation;
        Scene.Physics.AutoSimulation = false;
    }

    private void Run(StopRule rule, string? logText)
    {
        var runner = testPlayer!;
        var physics = Scene.Physics;
        float dt = Time.FixedDeltaTime;
        float t = 0f;
        int steps = 0;
        bool stopped = false;
        try
        {
            while (steps < StepLimit)
            {
                movePoints.Add(runner.Transform.Position);
                // The run model pushes before the world steps, as a live runner's physics step does: the
                // push after each step is the push for the next one, and a jump's first step has gravity too.
                runner.UpdatePhysics(dt);
                physics.Simulate(dt);
                Time.AdvanceFixedStep();
                runner.UpdatePlayerState();
                t += dt;
                steps++;
                if (rule == StopRule.ClimbWall && runner.PlayerOnWall())
                {
                    runner.ChanceDirection();
                    runner.NormalJump();
                    continue;
                }
                if (Stops(rule, runner, t))
                {
                    stopped = true;
                    break;
                }
            }
        }
        finally
        {
            physics.AutoSimulation = autoSimulationBefore;
        }
        LastStepCount = steps;
        EndPosition = runner.Transform.Position;
        LastStoppedByRule = stopped;
        if (logText != null) Log.Write(logText + t.ToString("0.###", CultureInfo.InvariantCulture));
        runner.ResetRigid();
    }

    private static bool Stops(StopRule rule, CollisionCheck runner, float t)
    {
        bool ground = runner.GetPlayerState() == PlayerState.OnGround;
        bool wall = runner.PlayerOnWall();
        return rule switch
        {
            StopRule.LandedOrWall => (t > 0.1f && ground) || wall,
            StopRule.Landed or StopRule.ClimbWall => t > 0.1f && ground,
            StopRule.GroundOrWall => ground || wall,
            StopRule.Ground => ground,
            StopRule.SlideWornOff => (ground && runner.PlayerSpeedMultiplier() == 1f && runner.CheckMoveSpeed()) || wall,
            _ => true,
        };
    }
}

/// <summary>The preview settings a course-design tool keeps beside a test runner; no behaviour of its own.</summary>
public sealed class SimulateController : Component
{
    public PhysicsSimulation.Direction startDirection = PhysicsSimulation.Direction.right;
    public bool updatePlayerPosition;
}
