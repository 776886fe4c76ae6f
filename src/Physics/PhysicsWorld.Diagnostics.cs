using Jitter2;

namespace LapRunners.Physics;

/// <summary>What the engine holds and where its last step's time went (for the benchmark).</summary>
public readonly record struct PhysicsStats(
    int Proxies, int PotentialPairs, int PairSlots, int Contacts, int ContinuousBodies, int Islands);

public sealed partial class PhysicsWorld
{
    /// <summary>Names of the engine's step stages, in the order of <see cref="StageMilliseconds"/>.</summary>
    public static readonly string[] StageNames =
        ["pre", "narrow+ccd", "add", "reorder", "sleep", "solve", "remove", "contacts", "bodies", "broad", "post"];

    /// <summary>Steps count their garbage into <see cref="EngineBytes"/> and <see cref="LayerBytes"/> (off unless a measurement asks).</summary>
    public bool CountBytes { get; set; }

    /// <summary>Managed bytes allocated inside the engine's steps so far, while <see cref="CountBytes"/> is on (for the benchmark).</summary>
    public long EngineBytes { get; private set; }

    /// <summary>Managed bytes the layer allocated in its steps so far, event handlers left out, while <see cref="CountBytes"/> is on.</summary>
    public long LayerBytes { get; private set; }

    /// <summary>Milliseconds each stage of the engine's last step took.</summary>
    public ReadOnlySpan<double> StageMilliseconds => Engine.DebugTimings;

    public PhysicsStats Stats
    {
        get
        {
            var (slots, pairs) = Engine.DynamicTree.HashSetInfo;
            int contacts = 0, ccd = 0;
            foreach (var b in bodies)
            {
                if (!b.IsSimulated || b.Kind == BodyKind.Static) continue;
                contacts += b.Engine.Contacts.Count;
                if (b.ContinuousCollision) ccd++;
            }

            return new PhysicsStats(Engine.DynamicTree.Proxies.Count, pairs, slots, contacts, ccd, Engine.Islands.Count);
        }
    }
}
