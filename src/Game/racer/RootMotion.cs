using System.Numerics;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>
/// Animation-driven moves: between two volumes tagged "RootMotion" the runner's model is moved by its
/// animation instead of by physics; when the motion state ends, the runner object catches up with it.
/// Sits on the character model, beside its animator.
/// </summary>
public sealed class RootMotionManager : Behaviour, IAnimatorMoveReceiver
{
    public bool applyRootMotion;
    public Controller? control;
    public Vector3 controlOffset;
    public CapsuleCollider? coll;

    private AnimatorComponent? anim;
    // The volume that ended the last move: the runner is put down inside it, which must not start another.
    private Collider? endVolume;
    private Collider? foundEnd;
    private Coroutine? endCheck;
    private readonly List<Collider> overlaps = new();

    protected override void Awake()
    {
        anim = GetComponent<AnimatorComponent>();
        control = GetComponentInParent<Controller>();
        if (control == null) return;
        coll = control.GetComponent<CapsuleCollider>();
        if (anim != null)
        {
            anim.ApplyRootMotion = true;
            anim.AddStateBehaviour("MotionAnimation", new MotionAnimation());
        }
        controlOffset = control.Transform.Position - Transform.Position;
    }

    /// <summary>The dispatch's entry: a "RootMotion" volume was entered by the runner's body.</summary>
    public void MotionCollision(Collider volume)
    {
        if (!applyRootMotion && volume == endVolume)
        {
            endVolume = null;
            return;
        }
        endVolume = null;
        MotionCollision();
    }

    public void MotionCollision()
    {
        if (applyRootMotion) EndMotion();
        else StartRootMotion();
        applyRootMotion = !applyRootMotion;
    }

    public void StartRootMotion()
    {
        Log.Write("StartRootMotion");
        if (control == null) return;
        control.ResetVelocity();
        anim?.SetTrigger("Motion");
        control.isGamePlaying = false;
        if (endCheck != null) StopCoroutine(endCheck);
        endCheck = StartCoroutine(EndCheck());
    }

    // The model may reach the end volume before the body does: test the capsule at the model's place.
    private IEnumerator<object?> EndCheck()
    {
        yield return new WaitForSeconds(0.3f);
        while (control != null && coll != null)
        {
            var runner = control.Transform;
            var saved = runner.Position;
            runner.Position = Transform.Position;
            Scene.Physics.OverlapCapsule(coll, overlaps, ~(1 << Layers.IgnoreRaycast));
            runner.Position = saved;
            foundEnd = null;
            foreach (var o in overlaps)
            {
                if (o.GameObject.CompareTag("RootMotion")) { foundEnd = o; break; }
            }
            if (foundEnd != null)
            {
                EndMotion();
                break;
            }
            yield return null;
        }
        endCheck = null;
    }

    public void EndMotion()
    {
        Log.Write("EndMotion");
        if (endCheck != null)
        {
            StopCoroutine(endCheck);
            endCheck = null;
        }
        anim?.SetTrigger("Motion");
    }

    public void ExitRootMotion()
    {
        Log.Write("ExitRootMotion");
        endVolume = foundEnd;
        foundEnd = null;
        UpdateRootPosition();
        ResetRootMotion();
    }

    public void UpdateRootPosition()
    {
        if (control == null) return;
        var target = Transform.Position + controlOffset;
        var delta = target - control.Transform.Position;
        control.Transform.Position = target;
        Transform.Position -= delta;
    }

    public void ResetRootMotion()
    {
        applyRootMotion = false;
        if (control == null) return;
        control.isGamePlaying = true;
        control.SetAfterMotionSpeed(1f);
    }

    /// <summary>The animator's root movement of this frame; applied to the model only during a move.</summary>
    public void OnAnimatorMove(Vector3 worldDelta)
    {
        if (applyRootMotion) Transform.Position += worldDelta;
    }
}

/// <summary>Carried by the motion state: leaving it ends the animation-driven move.</summary>
public sealed class MotionAnimation : IStateBehaviour
{
    public void OnStateExit(AnimatorComponent animator, string state) =>
        animator.GetComponent<RootMotionManager>()?.ExitRootMotion();
}
