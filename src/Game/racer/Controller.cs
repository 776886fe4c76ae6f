using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Animation;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>
/// The heart of every runner, the user's and each computer runner's: state, run model, gravity, jumps,
/// speed and force-area factors. Each physics step it pushes the body down with its own gravity and
/// steers the horizontal speed towards moveDirection × moveSpeed × speedMultiplier.
/// </summary>
public partial class Controller : Behaviour
{
    public List<CharacterBase> characters = new();
    public CharacterBase? activeCharacter;
    public PlayerState playerState = PlayerState.OnGround;
    public float gravity = 30f;
    public float climbGravity = 4f;
    public float moveSpeed = 7f;
    public float jumpPower = 13f;
    public float doubleJumpPower = 1f;
    public bool doubleJump;
    public string playerName = "";
    public int activeCharacterTypeId;
    public float zOffset;
    public GameObject? dieFx;
    public float disabledGravity;
    public float climbTime;
    public float lastJumpTime = -10f;
    public float areaSpeedMultiplier = 1f;
    public float areaJumpMultiplier = 1f;
    public bool areaForceApplyed;
    public bool wallDirectionUpdate;
    public bool canInteraction;
    public float speedMultiplier = 1f;
    public int currentLapCount;
    public int currentCoinCout;
    public int activeCharacterId;
    public List<IStopControl> controls = new();
    public bool moveForceDisabled;
    public bool doubleJumped;
    public bool isGamePlaying;
    public bool isPlayerActive;
    public Material? playerMaterial;
    public CapsuleCollider? coll;
    public Vector3 moveDirection = new(1, 0, 0);
    public Rigidbody? rigid;
    public AnimatorComponent? currentAnim;
    public StateManager? stateManager;
    public JumpManager? jumpManager;
    public PlatformBase? lastPlatform;
    public TextLabel? nameField;
    /// <summary>A ground wait is pending (see <see cref="DisableMoveForce(float)"/>).</summary>
    public bool moveForceTask;
    public float moveDisabledTime;
    public bool isAIPlayer;
    public AIPlayerNew? aiPlayer;
    /// <summary>The user's runner driven by a computer driver (tools, soak runs); it stays the user's runner in every other way.</summary>
    public bool autoPlay;
    public int groundLayerMask = Layers.GroundMask;
    public int playerID;
    public Rgba playerColor = Rgba.White;
    public int playerRank = 1;
    /// <summary>
    /// The runner's way to the lap line as of the last ranking pass: where it was, then the path points
    /// still ahead. Built when read (only tools and tests read it), not on every pass.
    /// </summary>
    public List<Vector3> path
    {
        get
        {
            pathSource?.FillPath(this, corners);
            return corners;
        }
    }

    private List<Vector3> corners = new();

    /// <summary>Builds the way from the last pass now and keeps it as it is from then on.</summary>
    internal void KeepPath()
    {
        pathSource?.FillPath(this, corners);
        pathSource = null;
    }

    // The ranking pass that last measured the runner: its tracker, where the runner was and how far along the lap.
    [NotCopied] internal NavMeshManager? pathSource;
    internal Vector3 pathFrom;
    internal float pathArc;

    /// <summary>Raised on every lap completion with the runner that completed it.</summary>
    /// <summary>The lap listeners of one scene.</summary>
    public sealed class LapListeners
    {
        public Action<Controller>? LapFinished;
    }

    public static event Action<Controller>? LapFinishedEvent
    {
        add => SharedObjects.Of<LapListeners>().LapFinished += value;
        remove => SharedObjects.Of<LapListeners>().LapFinished -= value;
    }

    private const float RunSteerRate = 3.3f;

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        playerState = PlayerState.OnGround;
        rigid = GetComponent<Rigidbody>();
        coll = GetComponent<CapsuleCollider>();
        stateManager = GetComponent<StateManager>();
        jumpManager = GetComponent<JumpManager>();
        aiPlayer = GetComponent<AIPlayerNew>();
        controls.Clear();
        GameObject.GetComponents(controls);
    }

    protected override void Start()
    {
        // A driver may be fitted after the runner was created.
        aiPlayer ??= GetComponent<AIPlayerNew>();
        isAIPlayer = aiPlayer != null && !autoPlay;
        // A driven runner jumps a second time only when its driver plans it.
        doubleJump = aiPlayer == null;
        StartInRace();
    }

    protected override void OnDestroy() => StopInRace();

    // Race wiring lives with the race code; a runner outside a race has nothing to do here.
    partial void StartInRace();
    partial void StopInRace();

    protected override void Update()
    {
        if (!isGamePlaying) return;

        var input = Scene.Input;
        if (input.PointerDown && !isAIPlayer && !autoPlay && input.PointerPosition.Y >= Values.BannerHeight) JumpWithSound();

        stateManager?.UpdatePlayerState();

        aiPlayer?.MyUpdate();

        FeedAnimator();
    }

    protected override void FixedUpdate()
    {
        if (!isGamePlaying || rigid == null) return;

        if (moveForceDisabled)
        {
            rigid.AddForce(new Vector3(0, -disabledGravity, 0), ForceMode.Force);
            return;
        }

        if (GetForwardConditions())
        {
            rigid.AddForce(new Vector3(0, -GetGravity(), 0), ForceMode.Force);
            var v = rigid.Velocity;
            var target = moveDirection * moveSpeed * speedMultiplier;
            float x = MathUtil.Lerp(v.X, target.X, RunSteerRate * Time.FixedDeltaTime);
            rigid.Velocity = new Vector3(x, v.Y, 0f);
        }

        if (playerState is PlayerState.OnZipline or PlayerState.OnLadder)
        {
            rigid.Velocity = moveDirection * moveSpeed * speedMultiplier;
        }
    }

    /// <summary>The run model applies in the free states 0 to 3.</summary>
    public bool GetForwardConditions() => (int)playerState <= (int)PlayerState.ClimbingDown;

    public bool GetGravityConditions() => (int)playerState <= (int)PlayerState.ClimbingDown;

    // ------------------------------------------------------------------ state and bookkeeping

    public PlayerState GetState() => playerState;

    public void UpdateState(PlayerState newState) => playerState = newState;

    public bool CanJump() => playerState switch
    {
        PlayerState.OnZipline => false,
        PlayerState.OnAir => doubleJump && !doubleJumped,
        _ => true,
    };

    public bool Jump() => jumpManager != null && jumpManager.Jump();

    /// <summary>The user's jump: off a wall it sounds brighter.</summary>
    private void JumpWithSound()
    {
        bool wall = playerState is PlayerState.ClimbingDown or PlayerState.ClimbingUp;
        bool second = playerState == PlayerState.OnAir;
        if (Jump()) AudioSystem.Play(wall ? SoundClips.WallJump : SoundClips.Jump, second ? 1.25f : 1f);
    }

    public bool IsJumped() => Time.Now - lastJumpTime > 0.1f;

    public float GetLastJumpTime() => lastJumpTime;

    public void UpdateLastJumpTime() => lastJumpTime = Time.Now + (areaForceApplyed ? 1f : 0f);

    public void UpdateClimbTime() => climbTime = Time.Now;

    public bool GetDoubleJump() => doubleJump;

    public void SetDoubleJump(bool canDoubleJump) => doubleJump = canDoubleJump;

    public bool IsDoubleJumped() => doubleJumped;

    public void SetDoubleJumpState(bool newState) => doubleJumped = newState;

    public float GetJumpPower() => jumpPower;

    public float GetDoubleJumpPower() => doubleJumpPower;

    public float GetMoveSpeed() => moveSpeed;

    public float GetSpeedMultiplier() => speedMultiplier;

    public Rigidbody? GetRigidbody() => rigid;

    public bool GetInteractionState() => canInteraction;

    public void SetInteractionState(bool state) => canInteraction = state;

    public void SetLastPlatform(PlatformBase? usedPlaftorm) => lastPlatform = usedPlaftorm;

    public PlatformBase? GetLastPlatform() => lastPlatform;

    public void ResetLastPlatform() => lastPlatform = null;

    public bool IsAreaForceApplyed() => areaForceApplyed;

    public bool GetWallDirectionState() => wallDirectionUpdate;

    /// <summary>On a wall sliding down the pull grows with the time spent there.</summary>
    public float GetGravity() => playerState == PlayerState.ClimbingDown
        ? climbGravity + (Time.Now - climbTime) * climbGravity * 2f
        : gravity;

    // ------------------------------------------------------------------ direction

    public Vector3 GetMoveDirection() => moveDirection;

    public void SetMoveDirection(Vector3 direction) => moveDirection = direction;

    public void ReverseMoveDirection() => moveDirection = -moveDirection;

    public void SetStartDirection(Vector3 direction)
    {
        UpdateRotation(direction);
        moveDirection = direction;
    }

    public void UpdateRotation() => UpdateRotation(moveDirection);

    public void UpdateRotation(Vector3 direction)
    {
        var model = ModelTransform;
        if (model == null || direction.LengthSquared() < 1e-8f) return;
        facing.Face(model, direction);
    }

    // Set every frame, written when it changes.
    private HeldRotation facing;

    public Vector3 GetCamDirection() => playerState switch
    {
        PlayerState.ClimbingUp or PlayerState.ClimbingDown => -moveDirection,
        PlayerState.OnPole => moveDirection * 1.5f,
        _ => moveDirection,
    };

    // ------------------------------------------------------------------ velocity and forces

    private Vector3 Velocity
    {
        get => rigid?.Velocity ?? Vector3.Zero;
        set { if (rigid != null) rigid.Velocity = value; }
    }

    public void ResetVelocity() => Velocity = Vector3.Zero;

    public void ResetXVelocity()
    {
        var v = Velocity;
        Velocity = new Vector3(0, v.Y, v.Z);
    }

    /// <summary>The plain run speed, without the speed multiplier.</summary>
    public void ResetYVelocity()
    {
        var v = Velocity;
        Velocity = new Vector3(moveDirection.X * moveSpeed, 0, v.Z);
    }

    public void SetDefaultSpeed() => ResetYVelocity();

    public void SetVelocityDirection(int direction)
    {
        var v = Velocity;
        Velocity = new Vector3(v.X * direction, v.Y, v.Z);
    }

    public void SetAfterMotionSpeed(float speed)
    {
        var v = Velocity;
        Velocity = new Vector3(moveDirection.X * moveSpeed * speed, 0, v.Z);
    }

    public void AddForce(Vector3 forceDirection, ForceMode mode)
    {
        if (!isGamePlaying) return;
        rigid?.AddForce(forceDirection, mode);
    }

    public void AddSimulationForce(Vector3 force, ForceMode mode) => rigid?.AddForce(force, mode);

    public void TrampolineJump(Vector3 jumpDirection)
    {
        if (!isGamePlaying) return;
        PlayAnim("Jump Start", 0, 0f);
        var v = Velocity;
        Velocity = new Vector3(v.X, 0, v.Z);
        rigid?.AddForce(jumpDirection, ForceMode.Impulse);
        lastJumpTime = Time.Now;
    }

    /// <summary>A runner standing against a wall loses its speed before it jumps.</summary>
    public void CheckStopped()
    {
        if (coll == null) return;
        var origin = Transform.Position + new Vector3(0, coll.Height * 0.5f, 0);
        float length = Transform.LossyScale.X * 0.5f + 0.1f;
        if (Scene.Physics.Raycast(origin, moveDirection, out _, length, groundLayerMask) && playerState == PlayerState.OnGround)
        {
            Log.Write("stopeed");
            ResetVelocity();
        }
    }

    public void CheckFirstTouch()
    {
        if (playerState == PlayerState.OnAir && Time.Now - lastJumpTime > 0.2f)
        {
            var v = Velocity;
            Velocity = new Vector3(v.X, v.Y * 0.4f, v.Z);
        }
    }

    public void DisableMoveForce() => DisableMoveForce(gravity);

    public void DisableMoveForce(float newGravity)
    {
        moveForceDisabled = true;
        disabledGravity = newGravity;
        moveDisabledTime = Time.Now;
        // A new wait replaces a pending one; LateUpdate tests it once per frame.
        moveForceTask = true;
    }

    // The frame's timed tasks, tested after the frame's routines as a routine would be, without
    // allocating one per launch: the ground wait after a launch, and the smoke of an eliminated runner.
    protected override void LateUpdate()
    {
        if (moveForceTask && playerState != PlayerState.OnAir && Time.Now - moveDisabledTime > 0.1f)
        {
            moveForceDisabled = false;
            moveForceTask = false;
        }
        if (fxTask && Time.Now >= fxHideTime - 1e-6)
        {
            fxTask = false;
            dieFx?.SetActive(false);
        }
    }

    // Timed tasks end with their runner, as routines do.
    protected override void OnDisable()
    {
        moveForceTask = false;
        fxTask = false;
    }

    public void ResetDisabledForces() => moveForceDisabled = false;

    // ------------------------------------------------------------------ speed and area factors

    public void UpdateSpeedMultiplier(float multiplier)
    {
        GuardAreaForce();
        speedMultiplier *= multiplier;
    }

    public void SetSpeedMultiplier(float multiplier)
    {
        GuardAreaForce();
        speedMultiplier = multiplier;
    }

    // Area factors and other factors never mix: an element's change removes the area's first.
    private void GuardAreaForce()
    {
        if (!areaForceApplyed) return;
        Log.Write("Errorrr");
        ResetAreaForce();
    }

    public void ApplyAreaForce(float multiplier, float jumpMultiplier, bool newWallDirectionUpdate)
    {
        if (areaForceApplyed) return;
        SetAnimFloat("JumpType", 1f);
        areaSpeedMultiplier = multiplier;
        areaJumpMultiplier = jumpMultiplier;
        doubleJumped = true;
        areaForceApplyed = true;
        speedMultiplier *= multiplier;
        jumpPower *= jumpMultiplier;
        wallDirectionUpdate = newWallDirectionUpdate;
    }

    public void ResetAreaForce()
    {
        if (!areaForceApplyed) return;
        SetAnimFloat("JumpType", 0f);
        areaForceApplyed = false;
        wallDirectionUpdate = false;
        speedMultiplier /= areaSpeedMultiplier;
        jumpPower /= areaJumpMultiplier;
    }

    // ------------------------------------------------------------------ model depth offset

    private Transform? ModelTransform => activeCharacter?.Transform;

    public void UpdatePlayerPosition()
    {
        float z = (Transform.Position + Transform.Forward * zOffset).Z;
        if (ModelTransform is { } model)
        {
            var p = model.LocalPosition;
            model.LocalPosition = new Vector3(p.X, p.Y, z);
        }
        if (dieFx != null)
        {
            var p = dieFx.Transform.LocalPosition;
            dieFx.Transform.LocalPosition = new Vector3(p.X, p.Y, z);
        }
    }

    public void ResetAnimOffset()
    {
        if (ModelTransform is not { } model) return;
        var p = model.LocalPosition;
        model.LocalPosition = new Vector3(p.X, p.Y, zOffset * 0.2f);
    }

    public float GetPlayerOffset() => zOffset;

    // ------------------------------------------------------------------ animation

    public void SetAnimBool(string animName, bool animState) => currentAnim?.SetBool(animName, animState);

    public void SetAnimInt(string animName, int animState) => currentAnim?.SetInteger(animName, animState);

    public void SetAnimFloat(string animName, float animState) => currentAnim?.SetFloat(animName, animState);

    public void SetAnimTrigger(string triggerName) => currentAnim?.SetTrigger(triggerName);

    public bool GetAnimBool(string animName) => currentAnim != null && currentAnim.GetBool(animName);

    public void SetAnimPlay(string name, int layer, float time) => currentAnim?.Play(name, layer, time);

    public void PlayAnim(string name, int layer, float time) => currentAnim?.Play(name, layer, time);

    public void SetAnimRotation(Vector3 euler)
    {
        if (ModelTransform is { } model) model.LocalEulerAngles = euler;
    }

    public AnimatorComponent? GetCurrentAnim() => currentAnim;

    // The parameters every frame writes, by id: looked up by name once per animator, not at each write.
    private static readonly string[] FrameParameterNames = ["OnGround", "OnWall", "isJumped", "isSliding", "isFlipPlatform", "SpeedMultiplier", "YVelocity"];
    private readonly int[] frameParameterIds = new int[FrameParameterNames.Length];
    private Animator? frameParametersOf;

    private Animator? FrameAnimator()
    {
        var runtime = currentAnim?.Runtime;
        if (runtime != null && !ReferenceEquals(runtime, frameParametersOf))
        {
            for (int i = 0; i < FrameParameterNames.Length; i++) frameParameterIds[i] = runtime.ParameterId(FrameParameterNames[i]);
            frameParametersOf = runtime;
        }
        return runtime;
    }

    public void SetAnimBool(FrameParameter parameter, bool animState)
    {
        if (FrameAnimator() is { } runtime) runtime.SetBool(frameParameterIds[(int)parameter], animState);
        else SetAnimBool(FrameParameterNames[(int)parameter], animState);
    }

    public bool GetAnimBool(FrameParameter parameter) =>
        FrameAnimator() is { } runtime ? runtime.GetBool(frameParameterIds[(int)parameter]) : GetAnimBool(FrameParameterNames[(int)parameter]);

    private void SetAnimFloat(FrameParameter parameter, float animState)
    {
        if (FrameAnimator() is { } runtime) runtime.SetFloat(frameParameterIds[(int)parameter], animState);
        else SetAnimFloat(FrameParameterNames[(int)parameter], animState);
    }

    public void ResetAnimation()
    {
        SetAnimFloat("JumpType", 0f);
        foreach (var name in ResetBools) SetAnimBool(name, false);
        SetAnimTrigger("Finish");
    }

    private static readonly string[] ResetBools =
    [
        "OnGround", "OnWall", "isJumped", "OnZipline", "isSliding", "OnPole", "OnLadder", "OnRope", "OnSwing", "isFlipPlatform",
    ];

    /// <summary>The last step of the frame: animator parameters, effects and facing.</summary>
    private void FeedAnimator()
    {
        var v = Velocity;
        float r = v.X == 0f ? moveSpeed : v.X;
        SetAnimFloat(FrameParameter.SpeedMultiplier, MathF.Abs(r / moveSpeed));
        if (activeCharacter != null)
        {
            activeCharacter.SetStepState(playerState == PlayerState.OnGround && v.X != 0f);
            // Switched once a frame: switched off and on again, the sparks' emitter started over every
            // frame and never emitted.
            activeCharacter.SetSlideState(GetAnimBool(FrameParameter.IsSliding));
        }
        if (GetForwardConditions()) UpdateRotation();
        SetAnimFloat(FrameParameter.YVelocity, v.Y);
        activeCharacter?.SetIconsDirection(Vector3.UnitX);
    }

    /// <summary>The animator parameters the state probes and the frame's last step write every frame.</summary>
    public enum FrameParameter { OnGround, OnWall, IsJumped, IsSliding, IsFlipPlatform, SpeedMultiplier, YVelocity }

    // ------------------------------------------------------------------ race hooks used by other runners' code

    internal static void RaiseLapFinished(Controller c) => c.Scene.Shared.Get<LapListeners>()?.LapFinished?.Invoke(c);

    internal bool HasLapListeners => Scene.Shared.Get<LapListeners>()?.LapFinished != null;
}
