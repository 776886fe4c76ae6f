using System.Numerics;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>Trails the user's runner from the side, a little above it and leading along its camera direction.</summary>
public sealed class CameraFollower : Behaviour
{
    public Controller? player;
    public float speed = 0.25f;
    public float zDistance = 30f;
    public float height = 3f;
    public float moveDistance = 4f;
    public float snapDistance = 40f;
    public float snapSpeed = 0.1f;
    public Vector3 offset;
    public Vector3 velocity;
    public Vector3 camDefultEuler;
    public bool followPlayer;

    protected override void Awake()
    {
        followPlayer = false;
        camDefultEuler = Transform.EulerAngles;
    }

    public void ChangeZDistance(float value) => zDistance = value;

    private Vector3 ComputeOffset() => new Vector3(0, 0, -1) * zDistance + new Vector3(0, 1, 0) * height;

    private Vector3 Target(bool lead)
    {
        offset = ComputeOffset();
        var target = player!.Transform.Position + offset;
        if (lead) target += player.GetCamDirection() * moveDistance;
        return target;
    }

    private Coroutine? drift;
    private Coroutine? tween;

    /// <summary>Places the camera at its follow position for a new level (30 units further back when the fly-in is on).</summary>
    public void SetCamera()
    {
        followPlayer = false;
        StopMoves();
        if (player == null) return;
        var target = Target(lead: true);
        Transform.EulerAngles = camDefultEuler;
        Transform.Position = FirebaseController.CameraTween ? target - new Vector3(0, 0, 30) : target;
        velocity = Vector3.Zero;
    }

    /// <summary>The countdown's fly-in: hold a second, glide 30 units in over 0.7 s, then follow.</summary>
    public void AnimateCamera()
    {
        if (!FirebaseController.CameraTween)
        {
            followPlayer = true;
            return;
        }
        followPlayer = false;
        if (tween != null) StopCoroutine(tween);
        tween = StartCoroutine(FlyIn());
    }

    private IEnumerator<object?> FlyIn()
    {
        var from = Transform.Position;
        yield return new WaitForSeconds(1f);
        var to = from + new Vector3(0, 0, 30);
        for (float t = 0f; t < 0.7f; t += Time.DeltaTime)
        {
            float k = t / 0.7f;
            Transform.Position = Vector3.Lerp(from, to, 1f - (1f - k) * (1f - k)); // ease out
            yield return null;
        }
        Transform.Position = to;
        velocity = Vector3.Zero;
        tween = null;
        followPlayer = true;
    }

    /// <summary>The close-up on the user's runner when it wins.</summary>
    public void WinCam(Controller winner)
    {
        offset = new Vector3(0, 3, -12);
        var target = winner.Transform.Position + offset + winner.GetCamDirection() * 1f;
        FinishFx(target, winner.Transform.Position);
        followPlayer = false;
    }

    /// <summary>Drifts the camera towards <paramref name="target"/> at the end of every frame until the next level.</summary>
    public void FinishFx(Vector3 target, Vector3 playerPosition)
    {
        StopMoves();
        drift = StartCoroutine(Drift(target));
    }

    private IEnumerator<object?> Drift(Vector3 target)
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            Transform.Position = Vector3.Lerp(Transform.Position, target, MathUtil.Clamp01(Time.DeltaTime * 2f));
        }
    }

    private void StopMoves()
    {
        if (drift != null) { StopCoroutine(drift); drift = null; }
        if (tween != null) { StopCoroutine(tween); tween = null; }
    }

    protected override void LateUpdate()
    {
        if (!followPlayer || player == null) return;
        var cam = Transform.Position;
        float d = Vector3.Distance(cam, player.Transform.Position);
        var target = FollowTarget();
        Transform.Position = MathUtil.SmoothDamp(cam, target, ref velocity, SmoothTime(d), Time.DeltaTime);
    }

    /// <summary>Where the follow heads: above and in front of the runner, leading ahead except on air boots.</summary>
    public Vector3 FollowTarget() => Target(lead: player!.GetState() != PlayerState.OnAirBoots);

    /// <summary>
    /// Smoothing time at this distance from the runner: the base time divided by the runner's speed
    /// multiplier, kept within 0.1-0.3 s; the fast catch-up beyond the snap distance.
    /// </summary>
    public float SmoothTime(float distance) => distance < snapDistance
        ? Math.Clamp(speed * 1f / MathF.Max(1e-3f, player?.GetSpeedMultiplier() ?? 1f), 0.1f, 0.3f)
        : snapSpeed;
}
