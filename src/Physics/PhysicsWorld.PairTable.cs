using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Jitter2.Collision;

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
}
