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
    // world is made. The lists grow through their public capacity; the engine's own bag has no public
    // way, so its storage is replaced while it is empty.
    private static readonly (string Field, int Room)[] StepStores =
    [
        ("sortedContacts", 256), ("sortedConstraints", 64), ("sortedSmallConstraints", 64), ("islandRanges", 64),
        ("dispatchArbiters", 64), ("retiredArbiters", 64), ("deferredArbiters", 64), ("brokenArbiters", 64),
    ];

    private const BindingFlags Own = BindingFlags.Instance | BindingFlags.NonPublic;

    [DynamicDependency("sortedContacts", typeof(World))]
    [DynamicDependency("sortedConstraints", typeof(World))]
    [DynamicDependency("sortedSmallConstraints", typeof(World))]
    [DynamicDependency("islandRanges", typeof(World))]
    [DynamicDependency("dispatchArbiters", typeof(World))]
    [DynamicDependency("retiredArbiters", typeof(World))]
    [DynamicDependency("deferredArbiters", typeof(World))]
    [DynamicDependency("brokenArbiters", typeof(World))]
    [DynamicDependency("array", "Jitter2.DataStructures.SlimBag`1", "Jitter2")]
    [DynamicDependency("Count", "Jitter2.DataStructures.SlimBag`1", "Jitter2")]
    [DynamicDependency("Capacity", typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "the stores' members are kept by the DynamicDependency attributes above")]
    private void SizeStepStores()
    {
        foreach (var (name, room) in StepStores)
        {
            var store = StepStore(name);
            if (store is null || Room(store) is not (>= 0 and var now) || now >= room) continue;
            var type = store.GetType();
            if (IsList(type)) type.GetProperty(nameof(List<int>.Capacity))!.SetValue(store, room);
            else if (type.GetProperty("Count")?.GetValue(store) is 0 && type.GetField("array", Own) is { } items && items.GetValue(store) is Array old)
                items.SetValue(store, Array.CreateInstanceFromArrayType(old.GetType(), room));
        }
    }

    private static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "kept by the DynamicDependency attributes on SizeStepStores")]
    private object? StepStore(string name) => typeof(World).GetField(name, Own)?.GetValue(Engine);

    // A list's capacity, or the length of the bag's storage; -1 where the engine's internals changed.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "kept by the DynamicDependency attributes on SizeStepStores")]
    private static int Room(object store)
    {
        var type = store.GetType();
        object? room = IsList(type)
            ? type.GetProperty(nameof(List<int>.Capacity))?.GetValue(store)
            : (type.GetField("array", Own)?.GetValue(store) as Array)?.Length;
        return room as int? ?? -1;
    }

    /// <summary>Room in each of the engine's step stores, by field name; -1 where the engine's internals changed (tests).</summary>
    internal IEnumerable<(string Field, int Room)> StepStoreRooms() =>
        StepStores.Select(s => (s.Field, StepStore(s.Field) is { } store ? Room(store) : -1));
}
