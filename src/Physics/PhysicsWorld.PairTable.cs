using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace LapRunners.Physics;

public sealed partial class PhysicsWorld
{
    // The tree keeps its potential pairs in an open-addressed table of at least 16384 slots and walks
    // every slot each step: with the few dozen pairs of a course that walk was a quarter of the step.
    // The table is kept at four slots a pair (at least 256); walk order does not reach the results (the
    // deterministic solve orders what it finds), so the simulation is bit for bit the same.
    private const int MinPairSlots = 256;

    private static readonly FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);

    private readonly object? pairTable;
    private readonly MethodInfo? pairResize;
    private readonly object?[] resizeArgs = new object?[1];

    // The native program keeps exactly these two members of the engine (and the lookup finds them there too).
    [DynamicDependency("potentialPairs", typeof(DynamicTree))]
    [DynamicDependency("Resize(System.Int32)", "Jitter2.Collision.PairHashSet", "Jitter2")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "the table's Resize is kept by the DynamicDependency above")]
    private object? FindPairTable(out MethodInfo? resize)
    {
        resize = null;
        var table = PairsField?.GetValue(Engine.DynamicTree);
        resize = table?.GetType().GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);
        return resize == null ? null : table;
    }

    /// <summary>Whether the pair table can be held small (false only if the engine's internals changed).</summary>
    internal bool PairTableManaged => pairTable != null;

    /// <summary>Off: the table keeps the engine's own sizes from now on (for tests comparing both).</summary>
    internal bool KeepPairTableSmall { get; set; } = true;

    /// <summary>Sets the table's slot count (a power of two above twice the pairs).</summary>
    internal void ResizePairTable(int slots)
    {
        resizeArgs[0] = slots;
        pairResize?.Invoke(pairTable, resizeArgs);
    }

    /// <summary>Shrinks the pair table to about four slots a pair once it is far larger (after start-up or a growth).</summary>
    private void TrimPairTable()
    {
        if (pairTable == null || !KeepPairTableSmall) return;
        var (slots, count) = Engine.DynamicTree.HashSetInfo;
        int target = (int)Math.Max(MinPairSlots, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, count * 4)));
        if (slots > target * 4) ResizePairTable(target); // boxes an int: a course build, never a steady step
    }

    // A body's set of contacts starts without storage and is made on its first contact, grown at its
    // fourth: a block first touched mid-race allocated there (112 and 192 bytes). Sized when the body is made.
    private const int ContactSetSize = 8;

    private static readonly FieldInfo? ContactsField =
        typeof(RigidBody).GetField("InternalContacts", BindingFlags.Instance | BindingFlags.NonPublic);

    private static readonly FieldInfo? ConnectionsField =
        typeof(RigidBody).GetField("InternalConnections", BindingFlags.Instance | BindingFlags.NonPublic);

    private static readonly FieldInfo? IslandBodiesField =
        typeof(Island).GetField("InternalBodies", BindingFlags.Instance | BindingFlags.NonPublic);

    [DynamicDependency("InternalContacts", typeof(RigidBody))]
    [DynamicDependency("InternalConnections", typeof(RigidBody))]
    [DynamicDependency("InternalBodies", typeof(Island))]
    private static void SizeContactSets(RigidBody body)
    {
        (ContactsField?.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(ContactSetSize);
        // Bodies that push each other (runners and swings, ropes) are linked and share an island.
        if (ConnectionsField?.GetValue(body) is List<RigidBody> links && links.Capacity < ContactSetSize) links.Capacity = ContactSetSize;
        (IslandBodiesField?.GetValue(body.Island) as HashSet<RigidBody>)?.EnsureCapacity(ContactSetSize);
    }

    /// <summary>Room in a body's contact set (tests: the engine's internals were found).</summary>
    internal static int ContactSetCapacity(PhysicsBody body) =>
        (ContactsField?.GetValue(body.Engine) as HashSet<Arbiter>)?.EnsureCapacity(0) ?? -1;

    // New contact pairs take their arbiter from the engine's pool (made when the pool is empty) and
    // enter a map split into shards, each grown on its own: both allocated whenever a race first had
    // more pairs at once than before. Filled and sized when the world is made.
    private const int ArbiterRoom = 64;
    private const int ShardRoom = 16;
    private const int IslandRoom = 16;

    private static readonly FieldInfo? ArbiterPoolField =
        typeof(World).GetField("arbiterPool", BindingFlags.Instance | BindingFlags.NonPublic);

    private static readonly FieldInfo? ArbiterMapField =
        typeof(World).GetField("arbiters", BindingFlags.Instance | BindingFlags.NonPublic);

    private static readonly FieldInfo? IslandPoolField =
        typeof(World).GetField("islandPool", BindingFlags.Instance | BindingFlags.NonPublic);

    [DynamicDependency("arbiterPool", typeof(World))]
    [DynamicDependency("islandPool", typeof(World))]
    [DynamicDependency("arbiters", typeof(World))]
    [DynamicDependency("dictionaries", "Jitter2.DataStructures.ShardedDictionary`2", "Jitter2")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "the map's shards are kept by the DynamicDependency above")]
    private void WarmContactStore()
    {
        if (ArbiterPoolField?.GetValue(Engine) is Stack<Arbiter> pool)
        {
            for (int i = pool.Count; i < ArbiterRoom; i++) pool.Push(new Arbiter());
            // The engine locks an arbiter while it adds a contact, and a body's contact set has read its
            // hash code: in the native program a lock on an object with a hash code makes a lock record
            // (64 bytes) the first time, for each arbiter a race first used. Made here instead.
            foreach (var a in pool)
            {
                RuntimeHelpers.GetHashCode(a);
                lock (a) { }
            }
        }
        // Islands split when linked bodies part (a runner leaving a swing).
        if (IslandPoolField?.GetValue(Engine) is Stack<Island> islands)
            for (int i = islands.Count; i < IslandRoom; i++)
            {
                var island = new Island();
                (IslandBodiesField?.GetValue(island) as HashSet<RigidBody>)?.EnsureCapacity(ContactSetSize);
                islands.Push(island);
            }
        var map = ArbiterMapField?.GetValue(Engine);
        var shards = map?.GetType().GetField("dictionaries", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(map);
        if (shards is Dictionary<ArbiterKey, Arbiter>[] all)
            foreach (var d in all) d.EnsureCapacity(ShardRoom);
    }

    /// <summary>Arbiters waiting in the engine's pool (tests: the engine's internals were found).</summary>
    internal int ArbiterPoolCount => (ArbiterPoolField?.GetValue(Engine) as Stack<Arbiter>)?.Count ?? -1;
}
