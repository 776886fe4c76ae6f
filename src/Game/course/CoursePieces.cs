using System.Numerics;
using LapRunners.Platform;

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
