using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using Jitter2;

namespace LapRunners.Physics;

public sealed partial class PhysicsWorld
{
    // The engine makes scratch stores on their first use, in the process or on a thread: the contact
    // search's workspace (35 KB, the first time two shapes overlap deeply), the tree's query stack, the
    // island split's queues; the native program also makes each type's static storage on its first use.
    // In a game these first uses fell in the first race's frames. A small world is run through them once
    // per thread, when the thread's first world is made (at load: 2-5 ms in the normal build).
    [ThreadStatic] private static bool rehearsed;

    private static void Rehearse()
    {
        if (rehearsed) return;
        rehearsed = true;
        using var w = new PhysicsWorld();
        w.Gravity = new Vector3(0f, -9.81f, 0f);
        var ground = w.CreateBody(BodyKind.Static, Vector3.Zero);
        ground.AddBox(new Vector3(20f, 0.5f, 1f));
        ground.AddBox(new Vector3(0.5f, 2f, 1f), new Vector3(12f, 2f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f));
        w.CreateBody(BodyKind.Static, new Vector3(0f, 1f, 0f)).AddBox(new Vector3(1f)).IsTrigger = true;
        // Every pair of shape kinds, plain and offset or turned, sunk into each other (the deep search)
        // and into the ground, moving, linked and parted.
        var bodies = new List<PhysicsBody>();
        for (int i = 0; i < 6; i++)
        {
            var b = w.CreateBody(BodyKind.Dynamic, new Vector3(-6f + 1.1f * i, 0.7f, 0f));
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
            var offset = i >= 3 ? new Vector3(0.1f, 0.1f, 0f) : Vector3.Zero;
            switch (i % 3)
            {
                case 0: b.AddCapsule(0.3f, 1.2f, CapsuleAxis.Y, offset); break;
                case 1: b.AddSphere(0.45f, offset); break;
                default: b.AddBox(new Vector3(0.4f), offset, i >= 3 ? turn : Quaternion.Identity); break;
            }
            b.LockToPlaneZ = true;
            bodies.Add(b);
        }
        w.CreateBallSocket(bodies[1], w.FixedBody, new Vector3(-4.9f, 3f, 0f));
        var found = new List<PhysicsShape>(16);
        for (int i = 0; i < 6; i++)
        {
            foreach (var b in bodies) b.AddForce(new Vector3(i % 2 == 0 ? 20f : -20f, 0f, 0f), ForceMode.VelocityChange);
            w.Step();
            w.Raycast(new Vector3(0f, 3f, 0f), -Vector3.UnitY, 5f, -1, false, out _);
            w.BoxCast(new Vector3(0f, 3f, 0f), new Vector3(0.3f), Quaternion.Identity, -Vector3.UnitY, 5f, -1, true, out _);
            w.OverlapCapsule(new Vector3(0f, 0.3f, 0f), new Vector3(0f, 1.2f, 0f), 0.3f, -1, true, found);
            w.OverlapBox(Vector3.Zero, new Vector3(1f), Quaternion.Identity, -1, true, found);
            w.OverlapSphere(Vector3.Zero, 1f, -1, true, found);
        }
        // Bodies leaving split their islands and end their contacts.
        foreach (var b in bodies)
        {
            w.Remove(b);
            w.Step();
        }
    }

    // The engine gathers each step's contacts, joints and islands (sorted, for the deterministic solve)
    // and the contacts beginning and ending in lists and bags that start with room for four: the first
    // race (more contacts at once than before) and a crowd parting grew them mid-race. Sized when the
    // world is made, by giving each its storage while it is empty.
    private static readonly (string Field, int Room)[] StepStores =
    [
        ("sortedContacts", 256), ("sortedConstraints", 64), ("sortedSmallConstraints", 64), ("islandRanges", 64),
        ("dispatchArbiters", 64), ("retiredArbiters", 64), ("deferredArbiters", 64), ("brokenArbiters", 64),
    ];

    [DynamicDependency("sortedContacts", typeof(World))]
    [DynamicDependency("sortedConstraints", typeof(World))]
    [DynamicDependency("sortedSmallConstraints", typeof(World))]
    [DynamicDependency("islandRanges", typeof(World))]
    [DynamicDependency("dispatchArbiters", typeof(World))]
    [DynamicDependency("retiredArbiters", typeof(World))]
    [DynamicDependency("deferredArbiters", typeof(World))]
    [DynamicDependency("brokenArbiters", typeof(World))]
    [DynamicDependency("array", "Jitter2.DataStructures.SlimBag`1", "Jitter2")]
    [DynamicDependency("counter", "Jitter2.DataStructures.SlimBag`1", "Jitter2")]
    [DynamicDependency("_items", typeof(List<>))]
    [DynamicDependency("_size", typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "the stores' fields are kept by the DynamicDependency attributes above")]
    private void SizeStepStores()
    {
        foreach (var (name, room) in StepStores)
        {
            var (store, items, count) = StepStore(name);
            if (items?.GetValue(store) is Array { Length: var length } old && length < room && count?.GetValue(store) is 0)
                items.SetValue(store, Array.CreateInstanceFromArrayType(old.GetType(), room));
        }
    }

    // A store, its storage array's field and its count's field (a list's or the engine's bag's).
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "kept by the DynamicDependency attributes on SizeStepStores")]
    private (object? Store, FieldInfo? Items, FieldInfo? Count) StepStore(string name)
    {
        var store = typeof(World).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(Engine);
        var type = store?.GetType();
        bool list = type is { IsGenericType: true } && type.GetGenericTypeDefinition() == typeof(List<>);
        const BindingFlags Own = BindingFlags.Instance | BindingFlags.NonPublic;
        return (store, type?.GetField(list ? "_items" : "array", Own), type?.GetField(list ? "_size" : "counter", Own));
    }

    /// <summary>Room in each of the engine's step stores, by field name; -1 where the engine's internals changed (tests).</summary>
    internal IEnumerable<(string Field, int Room)> StepStoreRooms() =>
        StepStores.Select(s => StepStore(s.Field) is var (store, items, _) && items?.GetValue(store) is Array a ? (s.Field, a.Length) : (s.Field, -1));
}
