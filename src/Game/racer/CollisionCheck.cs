using System.Numerics;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>
/// The preview test runner's stand-in for the state manager and the collision dispatch: classifies the
/// runner after each simulated step and applies the break forces it overlaps, once each per run. The
/// path preview calls it explicitly; nothing in a race does.
/// </summary>
public sealed class CollisionCheck : Behaviour
{
    public Controller? control;
    public CapsuleCollider? coll;
    public Rigidbody? rigid;
    public List<Collider> usedCollisions = new();
    public int groundLayerMask = Layers.GroundMask;

    // Everything but the probe-ignored layer, as the runner's capsule overlap query.
    private const int OverlapMask = ~(1 << Layers.IgnoreRaycast);

    [NotCopied] private readonly List<Collider> overlaps = new();

    protected override void Awake()
    {
        control = GetComponent<Controller>();
        coll = GetComponent<CapsuleCollider>();
        rigid = GetComponent<Rigidbody>();
    }

    private float Height => coll?.Height ?? 2f;

    // ------------------------------------------------------------------ classification

    public void UpdatePlayerState()
    {
        var c = control;
        if (c == null || rigid == null) return;
        var physics = Scene.Physics;
        var p = Transform.Position;
        float h = Height;
        float sx = Transform.LossyScale.X;
        float g = h * 0.5f + 0.1f;
        float vy = rigid.Velocity.Y;

        CheckCollisions();

        if (vy < 0.1f && physics.Raycast(p, -Vector3.UnitY, out var groundHit, g, groundLayerMask))
        {
            if (c.playerState is PlayerState.ClimbingDown or PlayerState.ClimbingUp)
            {
                if (!c.areaForceApplyed || c.wallDirectionUpdate) c.ReverseMoveDirection();
            }
            c.doubleJumped = false;
            c.ResetLastPlatform();
            c.playerState = PlayerState.OnGround;
            // Unlike the live runner, landing does not end a force area.
            if (groundHit.Collider.GetComponent<SlidePlatform>() != null) return;
            c.SetSpeedMultiplier(1f);
            return;
        }

        var half = new Vector3(0f, h * 0.4f, 0f);
        if (physics.BoxCast(p, half, Transform.Rotation, c.moveDirection, out var wallHit, sx * 0.5f + 0.1f, groundLayerMask))
        {
            // Ramps are walls here: the preview only exempts slides.
            if (wallHit.Collider.GetComponent<SlidePlatform>() != null) return;
            c.doubleJumped = true;
            c.CheckFirstTouch();
            c.ResetLastPlatform();
            if (c.areaForceApplyed && c.wallDirectionUpdate && Time.Now - c.lastJumpTime < 0.2f) c.ResetAreaForce();
            c.SetSpeedMultiplier(1f);
            if (vy > 0f)
            {
                c.playerState = PlayerState.ClimbingUp;
                return;
            }
            if (vy < 0f)
            {
                if (c.playerState != PlayerState.ClimbingDown) c.climbTime = Time.Now;
                c.playerState = PlayerState.ClimbingDown;
                return;
            }
        }

        c.playerState = PlayerState.OnAir;
        if (physics.Raycast(p, -Vector3.UnitY, out var below, g + 5f, groundLayerMask) &&
            below.Collider.GetComponent<SlidePlatform>() != null) return;
        c.SetSpeedMultiplier(1f);
    }

    /// <summary>Applies the break forces the capsule overlaps; each acts once until <see cref="ResetColliders"/>.</summary>
    public void CheckCollisions()
    {
        if (coll == null || control == null) return;
        Scene.Physics.OverlapCapsule(coll, overlaps, OverlapMask);
        for (int i = 0; i < overlaps.Count; i++)
        {
            var other = overlaps[i];
            // The runner's own capsule is no course element, and a collider met before is passed over:
            // stopping at it would hide a break force listed after the ground the runner stands on.
            if (other == coll || other.AttachedRigidbody == rigid && rigid != null) continue;
            if (usedCollisions.Contains(other)) continue;
            usedCollisions.Add(other);
            if (other.GetComponent<BreakForce>() is { } breakForce)
            {
                Log.Write("break force");
                control.AddSimulationForce(breakForce.GetBreakDirection(), ForceMode.VelocityChange);
                return;
            }
        }
    }

    // ------------------------------------------------------------------ queries

    /// <summary>Half a capsule height above the ground under the runner; the zero vector with no ground below.</summary>
    public Vector3 GroundPosition()
    {
        if (!Scene.Physics.Raycast(Transform.Position, -Vector3.UnitY, out var hit, float.PositiveInfinity, groundLayerMask)) return Vector3.Zero;
        return hit.Point + new Vector3(0, Height * 0.5f, 0);
    }

    /// <summary>The runner runs at its plain run speed within 5 %.</summary>
    public bool CheckMoveSpeed()
    {
        if (control == null || rigid == null || control.moveSpeed == 0f) return false;
        return MathF.Abs(MathF.Abs(rigid.Velocity.X / control.moveSpeed) - 1f) <= 0.05f;
    }

    public void ResetColliders() => usedCollisions.Clear();

    public float GetHalfPlayerHeight() => Height * 0.5f;

    public Rigidbody? GetRigid() => rigid;

    public PlayerState GetPlayerState() => control?.playerState ?? PlayerState.OnGround;

    public void SetPlayerState(PlayerState newState)
    {
        if (control != null) control.playerState = newState;
    }

    public bool PlayerOnWall() => GetPlayerState() is PlayerState.ClimbingUp or PlayerState.ClimbingDown;

    public float PlayerSpeedMultiplier() => control?.speedMultiplier ?? 1f;

    public void SetDirection(Vector3 direction)
    {
        if (control != null) control.moveDirection = direction;
    }

    public void SetPlayerPosition(Vector3 newPosition)
    {
        // The transform follows at once, so the path and the probes see the new place before the next step.
        rigid?.MovePosition(newPosition);
        Transform.Position = newPosition;
    }

    // ------------------------------------------------------------------ forwarded to the controller

    public void NormalJump() => control?.SimulateJump();

    public void DoubleJump() => control?.SimulateSecondJump();

    public void TrampolineJump(Vector3 jumpDirection) => control?.TrampolineSimulate(jumpDirection);

    public void SwingJump(Vector3 force) => control?.SwingJumpSimulate(force);

    public void SetDefultSpeed() => control?.SetDefaultSpeed();

    public void UpdatePhysics(float timeStep) => control?.SimulatePhysics(timeStep);

    public void AddForce(Vector3 force, ForceMode mode) => control?.AddSimulationForce(force, mode);

    public void UpdateSpeedMultiplier(float multiplier) => control?.UpdateSpeedMultiplier(multiplier);

    public void ResetVelocity() => control?.ResetVelocity();

    public void ChanceDirection() => control?.ReverseMoveDirection();

    public void DisableMoveForce() => control?.DisableMoveForceSimulate();

    public void DisableMoveForce(float gravity) => control?.DisableMoveForceSimulate(gravity);

    /// <summary>No motion, the move force back on, speed multiplier 1 (a force-area effect is removed first).</summary>
    public void ResetRigid()
    {
        if (rigid != null)
        {
            rigid.Velocity = Vector3.Zero;
            // The gravity of the last simulated step is still waiting for a step: the next preview must not get it.
            rigid.ClearForces();
        }
        if (control == null) return;
        control.moveForceDisabled = false;
        control.SetSpeedMultiplier(1f);
    }
}
