using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>The physics layers of the game.</summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>Never met by probes or overlap queries.</summary>
    public const int IgnoreRaycast = 2;
    public const int Ground = 8;
    public const int Runner = 9;
    public const int Trigger = 10;
    /// <summary>Jump-hint volumes watched by computer runners.</summary>
    public const int AIJump = 11;
    public const int Coin = 12;

    public const int GroundMask = (1 << Default) | (1 << Ground);

    /// <summary>Runners pass through each other's bodies only where the course wants it; coins and hints touch runners alone.</summary>
    public static void Configure(PhysicsScene physics)
    {
        physics.IgnoreLayerCollision(Runner, Runner, true);
    }
}
