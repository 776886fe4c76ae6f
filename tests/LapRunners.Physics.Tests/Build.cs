using System.Numerics;

namespace LapRunners.Physics.Tests;

/// <summary>Scene pieces shared by the tests.</summary>
internal static class Build
{
    public const float Dt = 0.02f;

    /// <summary>A static floor box whose top face is at y = <paramref name="top"/>.</summary>
    public static PhysicsBody Floor(PhysicsWorld world, float top = 0f, float halfWidth = 20f)
    {
        var b = world.CreateBody(BodyKind.Static, new Vector3(0f, top - 0.5f, 0f));
        b.AddBox(new Vector3(halfWidth, 0.5f, 5f));
        return b;
    }

    public static PhysicsBody Sphere(PhysicsWorld world, Vector3 position, float radius = 0.5f, BodyKind kind = BodyKind.Dynamic)
    {
        var b = world.CreateBody(kind, position);
        b.AddSphere(radius);
        return b;
    }

    public static PhysicsBody Box(PhysicsWorld world, Vector3 position, Vector3 halfExtents, BodyKind kind = BodyKind.Dynamic)
    {
        var b = world.CreateBody(kind, position);
        b.AddBox(halfExtents);
        return b;
    }

    /// <summary>A runner-like capsule: upright, no rotation, kept in z = 0.</summary>
    public static PhysicsBody Runner(PhysicsWorld world, Vector3 position, float radius = 0.4f, float height = 1.8f)
    {
        var b = world.CreateBody(BodyKind.Dynamic, position);
        b.AddCapsule(radius, height);
        b.FreezeRotation = true;
        b.LockToPlaneZ = true;
        return b;
    }

    public static void Steps(PhysicsWorld world, int n)
    {
        for (int i = 0; i < n; i++) world.Step(Dt);
    }
}
