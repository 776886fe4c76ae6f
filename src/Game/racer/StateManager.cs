using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using LapRunners.Platform;
using Param = LapRunners.Game.Controller.FrameParameter;

namespace LapRunners.Game;

/// <summary>
/// Classifies a free runner once per frame from three probes (slide, ground, wall) as on the ground,
/// climbing up or down a wall, or in the air, and starts and ends slides.
/// </summary>
public sealed class StateManager : Behaviour
{
    public Controller? control;
    public CapsuleCollider? coll;
    public int groundLayerMask = Layers.GroundMask;

    // Shared with EnterSlider/ExitSlider within one run.
    private RaycastHit lastHit;
    private Vector3 startPoint;

    // What the ground and the wall met are, kept between frames (a runner meets the same block for many).
    [NotCopied] private ElementKinds ground, wall;

    protected override void Awake()
    {
        control = GetComponent<Controller>();
        coll = GetComponent<CapsuleCollider>();
    }

    public bool CheckGround()
    {
        if (control?.rigid == null || coll == null) return false;
        float g = coll.Height * 0.5f + 0.1f;
        return control.rigid.Velocity.Y < 0.1f &&
               Scene.Physics.Raycast(Transform.Position, -Vector3.UnitY, out _, g, groundLayerMask);
    }

    public void UpdatePlayerState()
    {
        var c = control;
        if (c == null || c.rigid == null || coll == null) return;
        if (c.playerState is PlayerState.OnZipline or PlayerState.OnPole or PlayerState.OnLadder or PlayerState.OnRope
            or PlayerState.OnSwing or PlayerState.OnAirBoots) return;

        var physics = Scene.Physics;
        var p = Transform.Position;
        startPoint = p;
        float h = coll.Height;
        float sx = Transform.LossyScale.X;
        float vy = c.rigid.Velocity.Y;
        float g = h * 0.5f + 0.1f;
        float w = sx * 0.5f + 0.1f;

        // Slide probe: over a slide the move direction follows it every frame. It is the ground probe's
        // ray made longer, so its closest hit answers the ground probe too.
        bool centreHit = physics.Raycast(p, -Vector3.UnitY, out var slideHit, g + 0.5f, groundLayerMask);
        var slide = centreHit ? ground.Of(slideHit.Collider).slide : null;
        if (slide != null)
        {
            lastHit = slideHit;
            c.moveDirection = slide.GetExitDirection();
            if (!c.GetAnimBool(Param.IsSliding)) EnterSlider(slide);
        }

        // Ground probe.
        bool groundAtCentre = centreHit && slideHit.Distance <= g;
        if (vy < 0.1f && GroundBelow(p, g, groundAtCentre, slideHit, out var groundHit))
        {
            lastHit = groundHit;
            if (c.playerState is PlayerState.ClimbingDown or PlayerState.ClimbingUp)
            {
                // A runner that slides down a wall to the floor runs away from it.
                if (!c.areaForceApplyed || c.wallDirectionUpdate) c.ReverseMoveDirection();
            }
            ref readonly var other = ref ground.Of(groundHit.Collider);
            c.SetAnimBool(Param.IsFlipPlatform, other.flip);
            if (c.playerState == PlayerState.OnAir && !c.isAIPlayer && c.isGamePlaying) AudioSystem.Play(SoundClips.Land);
            c.playerState = PlayerState.OnGround;
            c.SetAnimBool(Param.OnGround, true);
            c.SetAnimBool(Param.OnWall, false);
            c.doubleJumped = false;
            c.ResetLastPlatform();
            if (!other.force) c.ResetAreaForce();
            if (groundAtCentre ? slide != null : other.slide != null) return;
            if (c.GetAnimBool(Param.IsSliding)) ExitSlider();
            return;
        }

        // Wall probe: a thin vertical segment swept along the move direction.
        var half = new Vector3(0f, h * 0.4f, 0f);
        if (physics.BoxCast(p, half, Transform.Rotation, c.moveDirection, out var wallHit, w, groundLayerMask))
        {
            lastHit = wallHit;
            ref readonly var other = ref wall.Of(wallHit.Collider);
            if (other.ramp || other.slide != null) return;
            c.CheckFirstTouch();
            c.ResetLastPlatform();
            if (c.areaForceApplyed && c.wallDirectionUpdate && Time.Now - c.lastJumpTime < 0.2f) c.ResetAreaForce();
            if (c.GetAnimBool(Param.IsSliding)) ExitSlider();
            c.doubleJumped = true;
            if (vy > 0f)
            {
                c.playerState = PlayerState.ClimbingUp;
                c.SetAnimBool(Param.OnGround, false);
                c.SetAnimBool(Param.OnWall, false);
                return;
            }
            if (vy < 0f)
            {
                if (c.playerState != PlayerState.ClimbingDown) c.UpdateClimbTime();
                c.playerState = PlayerState.ClimbingDown;
                c.SetAnimBool(Param.OnGround, false);
                c.SetAnimBool(Param.OnWall, vy < -0.35f);
                return;
            }
        }

        // In the air.
        if (c.playerState != PlayerState.OnAir)
        {
            c.playerState = PlayerState.OnAir;
            c.SetAnimBool(Param.OnGround, false);
            c.SetAnimBool(Param.OnWall, false);
            c.SetAnimBool(Param.IsFlipPlatform, false);
            bool justJumped = Time.Now - c.lastJumpTime < 0.2f;
            c.SetAnimBool(Param.IsJumped, justJumped);
            if (justJumped && c.GetAnimBool(Param.IsSliding)) ExitSlider();
        }
        if (c.playerState == PlayerState.OnAir && c.GetAnimBool(Param.IsSliding))
        {
            if (physics.Raycast(p, -Vector3.UnitY, out var below, g + 5f, groundLayerMask) &&
                ground.Of(below.Collider).slide != null) return;
            ExitSlider();
        }
    }

    /// <summary>
    /// Ground under the runner: straight below its centre (the slide probe's hit, when within reach), or,
    /// for a runner on a wall, below the front and back of its capsule. A climber whose capsule comes to
    /// rest on the edge of a floor that stops short of the wall has landed; with the centre ray alone it
    /// counted as climbing for ever, pinned in the corner.
    /// </summary>
    private bool GroundBelow(Vector3 p, float length, bool centreHit, in RaycastHit centre, out RaycastHit hit)
    {
        var physics = Scene.Physics;
        hit = centre;
        if (centreHit) return true;
        if (control!.playerState is not (PlayerState.ClimbingUp or PlayerState.ClimbingDown)) return false;
        // Inside the capsule's width, so a wall the runner touches is never hit from above.
        float edge = coll!.Radius * MathF.Abs(Transform.LossyScale.X) * 0.85f;
        var side = new Vector3(edge, 0f, 0f);
        return physics.Raycast(p + side, -Vector3.UnitY, out hit, length, groundLayerMask) ||
               physics.Raycast(p - side, -Vector3.UnitY, out hit, length, groundLayerMask);
    }

    private void EnterSlider(SlidePlatform slide)
    {
        var c = control!;
        if (Time.Now - c.lastJumpTime < 0.2f) return;
        float power = slide.GetSlidePower(startPoint);
        c.SetAnimBool(Param.IsSliding, true);
        c.PlayAnim("Slide Start", 0, 0f);
        c.UpdateSpeedMultiplier(power);
    }

    private void ExitSlider()
    {
        var c = control!;
        c.SetAnimBool(Param.IsSliding, false);
        c.SetSpeedMultiplier(1f);
    }

    /// <summary>
    /// The elements a probe's collider belongs to, read from its object's components: kept while the probe
    /// meets the same collider and the object's components stay as they were, looked up again otherwise.
    /// </summary>
    private struct ElementKinds
    {
        private Collider? collider;
        private int version;
        public SlidePlatform? slide;
        public bool flip, force, ramp;

        [UnscopedRef]
        public ref readonly ElementKinds Of(Collider c)
        {
            var go = c.GameObject;
            if (ReferenceEquals(c, collider) && go.ComponentsVersion == version) return ref this;
            collider = c;
            version = go.ComponentsVersion;
            slide = go.GetComponent<SlidePlatform>();
            flip = go.GetComponent<FlipPlatform>() != null;
            force = go.GetComponent<ForceArea>() != null;
            ramp = go.GetComponent<Ramp>() != null;
            return ref this;
        }
    }

    /// <summary>The last probe hit of the latest classification (for debugging views).</summary>
    public RaycastHit LastHit => lastHit;
}
