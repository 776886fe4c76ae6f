namespace LapRunners.Game;

/// <summary>A runner's state. The numbers are compared: 0 to 3 are the free states of the run model.</summary>
public enum PlayerState
{
    OnGround = 0,
    OnAir = 1,
    ClimbingUp = 2,
    ClimbingDown = 3,
    OnZipline = 4,
    OnPole = 5,
    OnLadder = 6,
    OnRope = 7,
    OnSwing = 8,
    OnRamp = 9,
    OnAirBoots = 10,
}
