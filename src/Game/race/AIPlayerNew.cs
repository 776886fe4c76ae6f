using System.Globalization;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>
/// The driver of a computer runner: it only decides when to jump, as a user would tap. It never looks at
/// the course; the course tells it where jumps are through hint volumes (layer 11) carrying a
/// <see cref="TriggerInfo"/>, and its hardness (0 weakest, 100 strongest) with a random draw decides
/// whether it jumps there, how late, and whether a second jump follows. Every draw comes from the scene's
/// one seeded random source, so races stay the same from run to run.
/// </summary>
public sealed class AIPlayerNew : Behaviour
{
    public float reactionFreezeTime;
    public float climbingReactionFreezeTime;
    public Controller? player;
    public bool onUpdate;
    public GameObject? lastEnteredTriggerGo;
    public bool isDebug;
    public bool isClimbingUp;
    public bool isDoubleJumpActive;
    public float hardnessLevel;
    public float climbingDelayMinValue;
    public float climbingDelayMaxValue = 0.5f;
    public float normalJumpDelayMinValue;
    public float normalJumpDelayMaxValue = 0.4f;
    public float doubleJumpDelayMinValue = 0.3f;
    public float doubleJumpDelayMaxValue = 0.6f;
    // Room for a course's swing hints: the first touch of one in a race adds no storage.
    public Dictionary<TriggerInfo, float> triggersEntered = new(32);
    public bool isPerfectClimbingUp;

    /// <summary>A swing swings back through its hint; the driver lets go again only after this long.</summary>
    public const float SwingCooldown = 10f;

    /// <summary>Raised after the driver has handled a hint volume it entered (the course check tool listens).</summary>
    public event Action<AIPlayerNew, GameObject>? HintEntered;

    // The second jump of a double jump, counting down; negative when none is planned.
    private float secondJumpIn = -1f;
    private bool subscribed;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    protected override void Start()
    {
        player = GetComponent<Controller>();
        GameManager.GameStartedEvent += GameManager_GameStartedEvent;
        subscribed = true;
        player?.SetDoubleJump(false);
        isDebug = false;
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        subscribed = false;
        GameManager.GameStartedEvent -= GameManager_GameStartedEvent;
    }

    public void GameManager_GameStartedEvent(Level obj)
    {
        ResetValues();
        secondJumpIn = -1f;
        reactionFreezeTime = 0f;
        player?.SetDoubleJump(false);
        // Hints of earlier course copies are gone for good; their entries would only pile up.
        if (triggersEntered.Count > 0) PruneDestroyedHints();
    }

    private void PruneDestroyedHints()
    {
        var stale = new List<TriggerInfo>();
        foreach (var key in triggersEntered.Keys) if (key.IsDestroyed) stale.Add(key);
        foreach (var key in stale) triggersEntered.Remove(key);
    }

    public void SetAIHardnessLevel(int value)
    {
        if (value is < 0 or > 100)
        {
            Log.Write("limit exceeded: " + value.ToString(Inv));
            value = Math.Clamp(value, 0, 100);
        }
        hardnessLevel = value;
    }

    public float GetHardnessLevel() => hardnessLevel;

    public void ResetValues()
    {
        onUpdate = false;
        isClimbingUp = false;
        isDoubleJumpActive = false;
    }

    public void SetReactionTime() => reactionFreezeTime = 0.1f;

    // ------------------------------------------------------------------ random draws

    private GameRandom Random => Scene.Random;

    /// <summary>Uniform integer 0-100 inclusive.</summary>
    private int R101() => Random.Range(0, 101);

    /// <summary>Uniform integer 0-99.</summary>
    private int R100() => Random.Range(0, 100);

    private float U(float a, float b) => Random.Range(a, b);

    private float H30 => Math.Min(hardnessLevel + 30f, 100f);

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private static int MapIndex => GameManager.Instance?.GetCurrentLevelID() ?? 0;

    public bool IsUseDoubleJump(bool isOptional)
    {
        if (!isOptional && MapIndex > 14) return true;
        return hardnessLevel >= R101();
    }

    public bool CanBeTrapped()
    {
        if (player != null && player.GetLapCount() > 0) return false;
        return hardnessLevel < R100();
    }

    public bool IsUsePerfectWay() => hardnessLevel >= R101() - 30;

    public bool UseOptionalWay() => hardnessLevel < R101();

    public float GetNormalJumpDelay()
    {
        float min = normalJumpDelayMinValue, max = normalJumpDelayMaxValue;
        if (MapIndex == 24) { min *= 0.4f; max *= 0.4f; }
        return WeakerLater(min, max);
    }

    public float GetSwingJumpDelay() => WeakerLater(normalJumpDelayMinValue, normalJumpDelayMaxValue);

    public float GetClimbingDelay()
    {
        float min = climbingDelayMinValue, max = climbingDelayMaxValue;
        int map = MapIndex;
        if (map is 21 or 22) { min *= 0.5f; max *= 0.5f; }
        else if (map == 19) { min *= 0.8f; max *= 0.8f; }
        return WeakerLater(min, max);
    }

    public float GetDoubleJumpDelay()
    {
        float min = doubleJumpDelayMinValue, max = doubleJumpDelayMaxValue;
        int map = MapIndex;
        if (map is 18 or 26) { min += 0.5f; max += 0.5f; }
        else if (map == 29) max += 0.3f;
        // Stronger drivers wait longer before the second jump: it carries further.
        return U(Lerp(min, max, hardnessLevel / 100f), Lerp(min, max, H30 / 100f));
    }

    public float GetDoubleJumpFirstDelay() => WeakerLater(0f, 0.1f);

    public float GetMinimumNormalJumpDelay() => Lerp(0f, 0.1f, (100f - hardnessLevel) / 100f);

    // A delay between min and max: the weaker the driver, the nearer max; the spread covers 30 hardness points.
    private float WeakerLater(float min, float max) =>
        U(Lerp(min, max, (100f - hardnessLevel) / 100f), Lerp(min, max, (100f - H30) / 100f));

    // ------------------------------------------------------------------ hint volumes

    public override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (go.Layer != Layers.AIJump) return;
        EnterHint(go);
        HintEntered?.Invoke(this, go);
    }

    public override void OnTriggerExit(Collider other)
    {
        var go = other.GameObject;
        if (go.Layer != Layers.AIJump) return;
        ExitHint(go);
    }

    /// <summary>The ten steps of a hint's entry, in order.</summary>
    public void EnterHint(GameObject go)
    {
        isPerfectClimbingUp = false;
        lastEnteredTriggerGo = go;
        if (isDebug) Log.Write("on trigger enter: " + go.Name);

        var info = go.GetComponent<TriggerInfo>();
        if (info == null)
        {
            onUpdate = true;
            reactionFreezeTime = 0f;
            return;
        }

        if (info.isSwing)
        {
            float now = Time.Now;
            if (triggersEntered.TryGetValue(info, out float last))
            {
                if (now - last > SwingCooldown)
                {
                    onUpdate = true;
                    reactionFreezeTime = GetSwingJumpDelay();
                }
                triggersEntered[info] = now;
                return;
            }
            triggersEntered[info] = now;
            onUpdate = true;
            reactionFreezeTime = GetSwingJumpDelay();
            return;
        }

        // 1-2: jump at all? Optional detours tempt the weak; the best line rewards the strong.
        onUpdate = !info.isOptional || UseOptionalWay();
        if (info.isBestWay) onUpdate = IsUsePerfectWay();
        // 3
        if (info.isDelayedJump) reactionFreezeTime = GetNormalJumpDelay();
        // 4
        isClimbingUp = info.isClimbingUp;
        // 5
        if (info.isDoubleJump && IsUseDoubleJump(info.isOptional))
        {
            reactionFreezeTime = info.suddenFirstJumpWhenDoubleJump ? U(0f, 0.05f) : GetDoubleJumpFirstDelay();
            isDoubleJumpActive = true;
            onUpdate = true;
        }
        else
        {
            isDoubleJumpActive = false;
        }
        // 6
        if (info.isBestWay && info.isDoubleJump) isDoubleJumpActive = true;
        // 7
        if (isClimbingUp)
        {
            climbingReactionFreezeTime = GetClimbingDelay();
            if (info.isPerfectClimbingUp)
            {
                isPerfectClimbingUp = true;
                climbingReactionFreezeTime = 0f;
            }
        }
        // 8: an optional double jump not taken is still a single jump.
        if (info.isDoubleJump && !isDoubleJumpActive && info.isOptional) onUpdate = true;
        // 9
        if (info.isTrap) onUpdate = CanBeTrapped();
        // 10
        if (onUpdate && info.isMinDelayed) reactionFreezeTime = GetMinimumNormalJumpDelay();
    }

    public void ExitHint(GameObject go)
    {
        if (isDebug) Log.Write("on trigger exit: " + go.Name);
        if (go != lastEnteredTriggerGo) return;
        reactionFreezeTime = 0f;
        if (isClimbingUp) onUpdate = false;
        isClimbingUp = false;
    }

    // ------------------------------------------------------------------ every frame

    /// <summary>Called by the runner's controller every frame of the race.</summary>
    public void MyUpdate()
    {
        if (!onUpdate || player == null) return;
        float dt = Time.DeltaTime;
        reactionFreezeTime -= dt;
        if (reactionFreezeTime > 0f) return;

        if (isClimbingUp)
        {
            if (player.CanJump()) climbingReactionFreezeTime -= dt;
            if (climbingReactionFreezeTime <= 0f && player.Jump())
            {
                reactionFreezeTime = 0.03f;
                climbingReactionFreezeTime = isPerfectClimbingUp ? 0f : GetClimbingDelay();
            }
            return;
        }

        if (!player.Jump()) return;
        if (isDoubleJumpActive)
        {
            player.SetDoubleJump(true);
            secondJumpIn = GetDoubleJumpDelay();
        }
        onUpdate = false;
    }

    protected override void Update()
    {
        if (secondJumpIn < 0f) return;
        secondJumpIn -= Time.DeltaTime;
        if (secondJumpIn <= 0f)
        {
            secondJumpIn = -1f;
            PlayerJump();
        }
    }

    /// <summary>The planned second jump of a double jump.</summary>
    public void PlayerJump()
    {
        if (player == null) return;
        player.Jump();
        player.SetDoubleJump(false);
    }

    /// <summary>Seconds until the planned second jump, or negative when none is planned.</summary>
    public float SecondJumpIn => secondJumpIn;
}
