/*
 * Checks how the physics world manages engine storage: the size of the pair table, stores filled
 * ahead of use, and steps that allocate nothing. The tests that read counters each make their own
 * PhysicsWorld, while the determinism test compares the hashes of two Scenarios runs.
 */
using System.Numerics;
using Xunit;

namespace LapRunners.Physics.Tests;

public class PairTableTests
{
    [Fact]
    public void PairTableStaysSmallAndComesBackDownAfterACrowd()
    {
        using var world = new PhysicsWorld(Build.Dt);
        Assert.True(world.PairTableManaged, "the engine's pair table was not found: its internals changed");
        Build.Floor(world, halfWidth: 60f);
        Assert.Equal(256, world.Stats.PairSlots);

        // 400 balls on one floor: every ball pairs with the floor and its neighbours.
        var crowd = new List<PhysicsBody>();
        // Rows of 100: ball 250 sits at x = 0, y = 0.5 + 1.1 * 2 = 2.7. Balls in a row are 1 apart
        // with radius 0.5, so neighbours just touch.
        for (int i = 0; i < 400; i++) crowd.Add(Build.Sphere(world, new Vector3(-50f + (i % 100), 0.5f + 1.1f * (i / 100), 0f), 0.5f));
        for (int i = 0; i < 5; i++) world.Step();
        var crowded = world.Stats;
        Assert.True(crowded.PotentialPairs >= 400, $"pairs {crowded.PotentialPairs}");
        // The table may hold 2 to 16 slots per pair, so 400 pairs allow 800 to 6400.
        Assert.InRange(crowded.PairSlots, 2 * crowded.PotentialPairs, 16 * crowded.PotentialPairs);

        foreach (var b in crowd) world.Remove(b);
        // Stale pairs leave the table within the engine's pruning round (all slots every 128 steps).
        for (int i = 0; i < 300; i++) world.Step();
        Assert.Equal(256, world.Stats.PairSlots);
    }

    [Fact]
    public void TableSizeDoesNotReachTheSimulation()
    {
        // Only the table size differs between the runs, so any influence on the bodies' motion
        // shows as a different hash.
        Assert.Equal(Scenarios.DeterminismHash(600), Scenarios.DeterminismHash(600, smallPairTable: false));
    }

    [Fact]
    public void EngineStoresAreFilledWhenTheWorldAndItsBodiesAreMade()
    {
        using var world = new PhysicsWorld(Build.Dt);
        Assert.Equal(64, world.ArbiterPoolCount);
        var floor = Build.Floor(world);
        Assert.True(PhysicsWorld.ContactSetCapacity(floor) >= 8, "a body's contact set was not sized: the engine's internals changed");
    }
}

public class EngineGarbageTests
{
    [Fact]
    public void A_dozen_contacts_ending_in_one_step_allocate_nothing()
    {
        using var world = new PhysicsWorld(Build.Dt);
        // -1: the engine's internals changed.
        Assert.All(world.StepStoreRooms(), store => Assert.True(store.Room >= 64, store.Field + " has room for " + store.Room));
        Build.Floor(world, halfWidth: 30f);
        var balls = new List<PhysicsBody>();
        for (int i = 0; i < 12; i++) balls.Add(Build.Sphere(world, new Vector3(-12f + 2f * i, 0.5f, 0f)));
        Build.Steps(world, 5);
        Assert.True(world.Stats.Contacts >= 12, $"contacts {world.Stats.Contacts}");
        // Lifting all twelve balls together makes their floor contacts end in the same step.
        foreach (var b in balls) b.Position += new Vector3(0f, 20f, 0f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Build.Steps(world, 3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
