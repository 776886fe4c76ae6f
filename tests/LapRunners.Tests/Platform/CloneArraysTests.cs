/*
 * Checks that instantiating an object copies a component's array of transforms slot by slot,
 * leaving null slots null and pointing a reference to a child at the copied child.
 */
using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Platform;

public class CloneArraysTests
{
    private sealed class Holder : Behaviour
    {
        public Transform?[] slots = new Transform?[3];
    }

    [Fact]
    public void An_array_with_empty_slots_is_copied_with_them_empty_and_references_remapped()
    {
        var scene = new Scene();
        var go = scene.CreateObject("Holder");
        var child = scene.CreateObject("Child", go.Transform);
        var holder = go.AddComponent<Holder>();
        // Only the middle slot is filled, so both neighbours cover the null case.
        holder.slots[1] = child.Transform;
        var copy = scene.Instantiate(go).GetComponent<Holder>()!;
        Assert.Null(copy.slots[0]);
        Assert.Null(copy.slots[2]);
        Assert.NotSame(child.Transform, copy.slots[1]);
        Assert.Equal("Child", copy.slots[1]!.GameObject.Name);
    }
}
