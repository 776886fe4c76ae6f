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

    /// <summary>Places the camera at its follow position for a new level.</summary>
    public void SetCamera()
    {
        followPlayer = false;
        if (player == null) return;
        Transform.EulerAngles = camDefultEuler;
        Transform.Position = Target(lead: true);
        velocity = Vector3.Zero;
    }

    /// <summary>Where the countdown's fly-in starts, relative to the follow position: further back and higher.</summary>
    public Vector3 flyInOffset = new(-6f, 7f, -22f);

    /// <summary>Starts following; with animated moves on, the camera first pulls back and then glides in during the countdown.</summary>
    public void AnimateCamera()
    {
        if (player != null && FirebaseController.CameraTween)
        {
            Transform.Position = Target(lead: true) + flyInOffset;
            velocity = Vector3.Zero;
        }
        followPlayer = true;
    }

    protected override void LateUpdate()
    {
        if (!followPlayer || player == null) return;
        var cam = Transform.Position;
        float d = Vector3.Distance(cam, player.Transform.Position);
        var target = Target(lead: player.GetState() != PlayerState.OnAirBoots);
        float smooth = d < snapDistance
            ? Math.Clamp(speed * 1f / MathF.Max(1e-3f, player.GetSpeedMultiplier()), 0.1f, 0.3f)
            : snapSpeed;
        Transform.Position = MathUtil.SmoothDamp(cam, target, ref velocity, smooth, Time.DeltaTime);
    }
}
