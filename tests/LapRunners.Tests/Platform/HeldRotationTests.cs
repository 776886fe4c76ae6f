/*
 * Checks that rotations stay right when work is skipped or kept between reads. The first test
 * drives two identical parent and child pairs, one through a HeldRotation and one by plain
 * assignment, and uses the transform's Version to tell whether a write took place. The other two
 * change poses above a transform and compare its matrix and world rotation with values composed
 * from the local poses.
 */
using System.Numerics;
using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Platform;

public class HeldRotationTests
{
    /// <summary>
    /// Compares raw bits with no tolerance, so even a zero of the other sign counts as a difference
    /// between the two twins.
    /// </summary>
    private static int[] Bits(Quaternion q) =>
        [BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W)];

    // A parent that turns now and then, a facing that flips now and then, the child written by the
    // hold on one twin and plainly on the other: the same local rotation bit for bit after every frame,
    // and a frame that changes nothing leaves the held child untouched.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_held_rotation_is_the_plain_write_and_skips_only_writes_that_change_nothing(bool byForward)
    {
        var scene = new Scene();
        var heldParent = scene.CreateObject("held parent").Transform;
        var plainParent = scene.CreateObject("plain parent").Transform;
        var held = scene.CreateObject("held", heldParent).Transform;
        var plain = scene.CreateObject("plain", plainParent).Transform;
        var hold = new HeldRotation();
        // Read together with the directions below, one entry per frame: the parent turns at frames
        // 2, 5 and 7, and the facing changes at frames 3 and 6. Frame 4 repeats both but has the
        // outside write, so frame 1 is the one frame in which the hold must not write.
        var parentTurns = new[] { 0f, 0f, 0.3f, 0.3f, 0.3f, -1.1f, -1.1f, 2f };
        var directions = new[] { Vector3.UnitX, Vector3.UnitX, Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitX, new Vector3(1, 0.5f, 0), new Vector3(1, 0.5f, 0) };
        for (int frame = 0; frame < parentTurns.Length; frame++)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, parentTurns[frame]);
            heldParent.Rotation = turn;
            plainParent.Rotation = turn;
            // Something else writes the child between two frames: the hold writes again.
            if (frame == 4) held.LocalRotation = plain.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
            // Read after the parent's turn and the outside write, so a difference after this point
            // can come only from the hold's own write.
            long before = held.Version;
            var world = Transform.FromToRotation(Vector3.UnitX, directions[frame]);
            if (byForward)
            {
                hold.Face(held, directions[frame]);
                plain.Forward = directions[frame];
            }
            else
            {
                hold.Set(held, world);
                plain.Rotation = world;
            }
            Assert.Equal(Bits(plain.LocalRotation), Bits(held.LocalRotation));
            // Frame 0 counts as a change because the hold has written nothing yet; it must write
            // even though the facing is the unturned one.
            bool unchanged = frame > 0 && parentTurns[frame] == parentTurns[frame - 1] && directions[frame] == directions[frame - 1] && frame != 4;
            Assert.True(unchanged == (held.Version == before), $"frame {frame}: written {held.Version != before}, nothing changed {unchanged}");
        }
    }

    [Fact]
    public void A_transform_under_a_moving_parent_keeps_its_own_pose_and_follows_in_its_matrix_and_rotation()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("parent").Transform;
        var child = scene.CreateObject("child", parent).Transform;
        child.LocalPosition = new Vector3(1, 2, 3);
        child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        for (int i = 0; i < 3; i++)
        {
            parent.Position = new Vector3(i, 0, 0);
            parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f * i);
            // Matrices here apply from left to right, so the child's local turn and offset come
            // before the parent's matrix. The quaternion product below runs the other way, with
            // the parent on the left.
            var expected = Matrix4x4.CreateFromQuaternion(child.LocalRotation) * Matrix4x4.CreateTranslation(child.LocalPosition) * parent.LocalToWorld;
            Assert.Equal(expected, child.LocalToWorld);
            Assert.Equal(Quaternion.Normalize(parent.Rotation * child.LocalRotation), child.Rotation);
            // The new local pose is set after this pass's checks, so the pass with i = 2 is the
            // one that must show it.
            if (i == 1)
            {
                child.LocalPosition = new Vector3(-1, 0, 0);
                child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f);
            }
        }
        // The parent still has its pose from the last pass; the scale has to act first, before the
        // rotation and the offset.
        child.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(Matrix4x4.CreateScale(2f) * Matrix4x4.CreateFromQuaternion(child.LocalRotation) * Matrix4x4.CreateTranslation(child.LocalPosition) * parent.LocalToWorld,
            child.LocalToWorld);
    }

    // A world rotation is kept while only positions change above it; every kind of turn above it, and a
    // new parent, must still reach it (compared with the rotation worked out afresh from the locals).
    [Fact]
    public void A_kept_world_rotation_follows_every_turn_and_new_parent_above_it_but_not_moves()
    {
        var scene = new Scene();
        var root = scene.CreateObject("root").Transform;
        var middle = scene.CreateObject("middle", root).Transform;
        var leaf = scene.CreateObject("leaf", middle).Transform;
        var other = scene.CreateObject("other").Transform;
        // Turned away from the root, so that moving the middle under it with the local pose kept
        // really changes the leaf's world rotation.
        other.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.9f);
        leaf.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        // The steps build on each other: each change starts from the pose the earlier ones left,
        // so their order matters.
        var steps = new (string what, Action change)[]
        {
            ("the root moves", () => root.Position = new Vector3(3, 1, 0)),
            ("the root turns", () => root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f)),
            ("the middle moves", () => middle.LocalPosition = new Vector3(0, 2, 0)),
            ("the middle turns locally", () => middle.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.7f)),
            ("the middle turns by its euler angles", () => middle.LocalEulerAngles = new Vector3(10, 20, 30)),
            ("the middle turns in the world", () => middle.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.1f)),
            ("the middle takes a new parent, its local pose kept", () => middle.SetParent(other, worldPositionStays: false)),
            ("the middle goes back, its world pose kept", () => middle.SetParent(root)),
            ("the root moves again", () => root.Position = new Vector3(-2, 0, 0)),
        };
        foreach (var (what, change) in steps)
        {
            // Reading the rotation first gives the transform a value to keep; without this read
            // there would be nothing that could go stale.
            _ = leaf.Rotation;
            change();
            var expected = leaf.LocalRotation;
            // Walks from the leaf's parent to the root and puts each local rotation on the left,
            // using local values alone so that no kept world rotation enters the expectation.
            for (var p = leaf.Parent; p != null; p = p.Parent) expected = Quaternion.Normalize(p.LocalRotation * expected);
            // The dot product is the cosine of half the angle between the two, so this limit
            // allows about half a degree.
            Assert.True(Quaternion.Dot(expected, leaf.Rotation) > 0.99999f, $"{what}: {leaf.Rotation} against {expected}");
        }
    }
}
