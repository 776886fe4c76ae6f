using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>Moves a runner to an arrival point and gives it a new heading; velocity and state stay.</summary>
public sealed class Teleport : Behaviour
{
    public GameObject? teleportPosition;
    public Vector3 exitDirection = new(1, 0, 0);

    public void TeleportPlayer(Controller player)
    {
        player.SetMoveDirection(exitDirection);
        if (teleportPosition != null) player.Transform.Position = teleportPosition.Transform.Position;
    }
}

/// <summary>A volume that sets the heading of runners entering it.</summary>
public sealed class DirectionCheck : Behaviour
{
    public Vector3 MoveDirection = new(1, 0, 0);
}

/// <summary>The lap line; crossing it along <see cref="finishDirection"/> counts a lap, optionally teleporting the runner.</summary>
public sealed class LevelFinish : Behaviour
{
    public bool isTeleportFinish;
    public GameObject? teleportPosition;
    public Vector3 teleportDirection = new(1, 0, 0);
    public Vector3 finishDirection = new(1, 0, 0);

    public Vector3 GetFinishDirection() => finishDirection;

    public bool IsTeleportFinish() => isTeleportFinish;

    public Vector3 GetTeleportPosition() => teleportPosition?.Transform.Position ?? Transform.Position;

    public Vector3 GetTeleportDirection() => teleportDirection;
}

/// <summary>A platform that shuttles between two local points, pausing at each end, and may spin.</summary>
public sealed class MovingPlatform : Behaviour
{
    public sealed class Movement
    {
        public Vector3 startPosition;
        public Vector3 endPosition;
        public float movementSpeed = 3f;
        public float waitingTimeBeforeMoving = 1f;
        public bool startMovingImmediately = true;
    }

    public sealed class Rotation
    {
        public Vector3 rotationDirection;
        public bool onlyRotateWhenMoving;
    }

    public Movement movement = new();
    public Rotation rotation = new();

    // Flat names for the course files, which set properties one by one.
    public Vector3 StartPosition { get => movement.startPosition; set => Own().startPosition = value; }
    public Vector3 EndPosition { get => movement.endPosition; set => Own().endPosition = value; }
    public float MovementSpeed { get => movement.movementSpeed; set => Own().movementSpeed = value; }
    public float WaitingTimeBeforeMoving { get => movement.waitingTimeBeforeMoving; set => Own().waitingTimeBeforeMoving = value; }
    public bool StartMovingImmediately { get => movement.startMovingImmediately; set => Own().startMovingImmediately = value; }
    public Vector3 RotationDirection { get => rotation.rotationDirection; set => OwnRotation().rotationDirection = value; }
    public bool OnlyRotateWhenMoving { get => rotation.onlyRotateWhenMoving; set => OwnRotation().onlyRotateWhenMoving = value; }

    // Copies share their template's settings records; an edit gives this platform records of its own.
    [NotCopied] private bool ownMovement;
    [NotCopied] private bool ownRotation;

    private Movement Own()
    {
        if (!ownMovement)
        {
            movement = new Movement
            {
                startPosition = movement.startPosition, endPosition = movement.endPosition, movementSpeed = movement.movementSpeed,
                waitingTimeBeforeMoving = movement.waitingTimeBeforeMoving, startMovingImmediately = movement.startMovingImmediately,
            };
            ownMovement = true;
        }
        return movement;
    }

    private Rotation OwnRotation()
    {
        if (!ownRotation)
        {
            rotation = new Rotation { rotationDirection = rotation.rotationDirection, onlyRotateWhenMoving = rotation.onlyRotateWhenMoving };
            ownRotation = true;
        }
        return rotation;
    }
    public bool atStart;
    public float waitingTimer;

    // The wait counts a fixed amount per step, whatever the step length.
    private const float WaitPerStep = 0.02f;
    private const float ArriveDistance = 0.01f;

    private Rigidbody? body;

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        Transform.LocalPosition = movement.startPosition;
        atStart = true;
        if (movement.startMovingImmediately) waitingTimer = movement.waitingTimeBeforeMoving;
    }

    protected override void FixedUpdate()
    {
        var local = Transform.LocalPosition;
        if (Vector3.Distance(local, movement.startPosition) <= ArriveDistance)
        {
            if (!atStart)
            {
                waitingTimer = 0f;
                atStart = true;
            }
        }
        else if (Vector3.Distance(local, movement.endPosition) <= ArriveDistance && atStart)
        {
            waitingTimer = 0f;
            atStart = false;
        }

        waitingTimer += WaitPerStep;
        var spin = Quaternion.Identity;
        bool spinning = false;
        if (waitingTimer >= movement.waitingTimeBeforeMoving)
        {
            var target = atStart ? movement.endPosition : movement.startPosition;
            local = MoveTowards(local, target, movement.movementSpeed * Time.FixedDeltaTime);
            if (rotation.onlyRotateWhenMoving) spinning = true;
        }
        if (!rotation.onlyRotateWhenMoving) spinning = true;
        if (spinning && rotation.rotationDirection != Vector3.Zero) spin = MathUtil.Euler(rotation.rotationDirection);

        var localRotation = Transform.LocalRotation * spin;
        if (body != null && body.IsKinematic)
        {
            // A kinematic body travels during the step and carries what stands on it.
            var parent = Transform.Parent;
            var world = parent != null ? parent.TransformPoint(local) : local;
            var worldRotation = parent != null ? parent.Rotation * localRotation : localRotation;
            body.MovePosition(world);
            if (spinning) body.MoveRotation(worldRotation);
        }
        else
        {
            Transform.LocalPosition = local;
            if (spinning) Transform.LocalRotation = localRotation;
        }
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len < 1e-9f ? to : from + d / len * maxStep;
    }
}

/// <summary>The heading of a painted arrow in 45-degree steps.</summary>
public enum ArrowDirection { cc0 = 0, cc45 = 1, cc90 = 2, cc135 = 3, cc180 = 4, cc225 = 5, cc270 = 6, cc315 = 7 }

/// <summary>One arrow picture: its colour and the angle it points at (degrees, counter-clockwise from +x).</summary>
public sealed record ArrowSprite(Rgba Color, float Angle);

/// <summary>A direction arrow painted along the course.</summary>
public sealed class DirectionArrow : Behaviour
{
    public ArrowDirection direction;
    public MeshRenderer? _renderer;

    public void SetArrowSprite(ArrowSprite arrowAprite)
    {
        _renderer ??= GetComponent<MeshRenderer>();
        if (_renderer == null) return;
        _renderer.Material = new Material { Color = arrowAprite.Color, Emission = 0.35f };
        _renderer.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, arrowAprite.Angle * MathUtil.Deg2Rad);
    }
}

/// <summary>Gives every arrow of the course the same colour, drawn anew each time the course is created.</summary>
public sealed class DirectionArrowManager : Behaviour
{
    public List<DirectionArrow> arrows = new();

    protected override void Start()
    {
        int c = Scene.Random.Range(0, 3);
        var sprites = c switch
        {
            0 => ThemeManager.GreenArrows,
            1 => ThemeManager.BlueArrows,
            _ => ThemeManager.RedArrows,
        };
        foreach (var a in arrows)
        {
            int i = (int)a.direction;
            if (i >= 0 && i < sprites.Count) a.SetArrowSprite(sprites[i]);
        }
    }
}
