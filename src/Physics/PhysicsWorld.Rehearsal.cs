using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using Jitter2;

namespace LapRunners.Physics;

public sealed partial class PhysicsWorld
{
    // The engine makes scratch stores per thread on their first use: the contact search's workspace
    // (35 KB, the first time two shapes overlap deeply), the tree's query stack, the island split's
    // queues; the native program also makes each type's static storage on its first use. In a game these
    // first uses fell in the first race's frames. A small world is run through them once per thread, when
    // the thread's first world is made (at load).
    [ThreadStatic] private static bool rehearsed;

    private static void Rehearse()
    {
        if (rehearsed) return;
        rehearsed = true;
        using var w = new PhysicsWorld();
        w.Gravity = new Vector3(0f, -9.81f, 0f);
        var ground = w.CreateBody(BodyKind.Static, Vector3.Zero);
        ground.AddBox(new Vector3(4f, 0.5f, 1f));
        ground.AddBox(new Vector3(0.5f, 2f, 1f), new Vector3(3f, 2f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f));
        var trigger = w.CreateBody(BodyKind.Static, new Vector3(0f, 1f, 0f)).AddBox(new Vector3(1f));
        trigger.IsTrigger = true;
        // Sunk into the ground: the deep contact search.
        var runner = w.CreateBody(BodyKind.Dynamic, new Vector3(0f, 0.6f, 0f));
        runner.AddCapsule(0.3f, 1.2f);
        runner.LockToPlaneZ = true;
        var ball = w.CreateBody(BodyKind.Dynamic, new Vector3(0.4f, 1.1f, 0f));
        ball.AddSphere(0.35f);
        var crate = w.CreateBody(BodyKind.Dynamic, new Vector3(2.6f, 1.2f, 0f));
        crate.AddBox(new Vector3(0.4f));
        w.CreateBallSocket(ball, w.FixedBody, new Vector3(0.4f, 3f, 0f));
        var found = new List<PhysicsShape>(8);
        for (int i = 0; i < 4; i++)
        {
            runner.AddForce(new Vector3(30f, 0f, 0f), ForceMode.VelocityChange);
            w.Step();
            w.Raycast(new Vector3(0f, 3f, 0f), -Vector3.UnitY, 5f, -1, false, out _);
            w.BoxCast(new Vector3(0f, 3f, 0f), new Vector3(0.3f), Quaternion.Identity, -Vector3.UnitY, 5f, -1, true, out _);
            w.OverlapCapsule(new Vector3(0f, 0.3f, 0f), new Vector3(0f, 1.2f, 0f), 0.3f, -1, true, found);
            w.OverlapBox(Vector3.Zero, new Vector3(1f), Quaternion.Identity, -1, true, found);
            w.OverlapSphere(Vector3.Zero, 1f, -1, true, found);
        }
        // Parting bodies split their island; a body leaving ends its contacts.
        w.Remove(ball);
        w.Step();
        w.Remove(runner);
        w.Step();
    }

    // Contacts that begin and end in a step are gathered in bags that start with room for four: a step
    // with more at once (runners parting in a crowd) grew them mid-race. Sized when the world is made.
    private const int ContactBagRoom = 64;

    private static readonly FieldInfo?[] ContactBagFields =
    [
        typeof(World).GetField("brokenArbiters", BindingFlags.Instance | BindingFlags.NonPublic),
        typeof(World).GetField("deferredArbiters", BindingFlags.Instance | BindingFlags.NonPublic),
    ];

    [DynamicDependency("brokenArbiters", typeof(World))]
    [DynamicDependency("deferredArbiters", typeof(World))]
    [DynamicDependency("array", "Jitter2.DataStructures.SlimBag`1", "Jitter2")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "the bags' arrays are kept by the DynamicDependency above")]
    private void SizeContactBags()
    {
        foreach (var bagField in ContactBagFields)
        {
            var bag = bagField?.GetValue(Engine);
            var array = bag?.GetType().GetField("array", BindingFlags.Instance | BindingFlags.NonPublic);
            if (array?.GetValue(bag) is Array { Length: < ContactBagRoom } old)
                array.SetValue(bag, Array.CreateInstanceFromArrayType(old.GetType(), ContactBagRoom));
        }
    }

    /// <summary>Room in the engine's bag of contacts ending in a step (tests: the engine's internals were found).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "kept by the DynamicDependency on SizeContactBags")]
    internal int EndingContactRoom =>
        ContactBagFields[0]?.GetValue(Engine) is { } bag && bag.GetType().GetField("array", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(bag) is Array a ? a.Length : -1;
}
