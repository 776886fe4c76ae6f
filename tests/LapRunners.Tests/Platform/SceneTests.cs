/*
 * Checks the object tree under Scene: copying templates, waking components, and converting between
 * local and world transforms. Templates live in a Scene made with live: false, where components do
 * not wake; Instantiate copies them into a live scene, where active ones do. Linked records what
 * happens to it and holds one field of each kind that a copy must treat differently. The transform
 * tests compare results with hand-worked values or with a separate computation from the local
 * values.
 */
using System.Numerics;
using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Platform;

/// <summary>
/// Holds references to an object, a component and a list of transforms, a plain number, and a
/// private dictionary. Each needs its own handling when copied: remapped, rebuilt, carried over or
/// left fresh.
/// </summary>
internal sealed class Linked : Behaviour
{
    public GameObject? target;
    public Linked? peer;
    public List<Transform> points = new();
    public float speed = 1f;
    public int awakeCount;
    private readonly Dictionary<string, int> cache = new();

    protected override void Awake()
    {
        awakeCount++;
        // The count starts from whatever the dictionary holds, so 1 after a single Awake means
        // that it began empty.
        cache["x"] = cache.GetValueOrDefault("x") + 1;
    }

    /// <summary>
    /// Throws if Awake has not run yet, because the key is added there.
    /// </summary>
    public int CacheValue => cache["x"];
}

public class SceneTests
{
    [Fact]
    public void A_template_copy_keeps_inactive_children_inactive()
    {
        var store = new Scene(live: false);
        var root = store.CreateObject("root");
        var shown = store.CreateObject("shown", root.Transform);
        var hidden = store.CreateObject("hidden", root.Transform);
        hidden.AddComponent<Linked>();
        hidden.SetActive(false);

        // The source is in the template store and the copy goes into another, live scene, so this
        // is the moment when components could wake.
        var copy = new Scene().Instantiate(root);
        var chidden = copy.Transform.Find("hidden")!.GameObject;
        Assert.True(copy.Transform.Find("shown")!.GameObject.ActiveInHierarchy);
        // Both flags are checked: ActiveSelf shows that the child's own setting was copied, not
        // just that something above it is off.
        Assert.False(chidden.ActiveSelf);
        Assert.False(chidden.ActiveInHierarchy);
        Assert.Equal(0, chidden.GetComponent<Linked>()!.awakeCount); // nothing woke on the hidden child
        _ = shown;
    }

    [Fact]
    public void Instantiate_copies_fields_and_points_inner_references_at_the_copies()
    {
        var store = new Scene(live: false);
        var root = store.CreateObject("root");
        var child = store.CreateObject("child", root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var outside = store.CreateObject("outside");
        var a = root.AddComponent<Linked>();
        var b = child.AddComponent<Linked>();
        a.target = child;
        a.peer = b;
        a.points.Add(child.Transform);
        a.points.Add(outside.Transform);
        a.speed = 4f;
        Assert.Equal(0, a.awakeCount); // nothing runs in a template store

        var scene = new Scene();
        var copy = scene.Instantiate(root, new Vector3(10, 0, 0), Quaternion.Identity);
        var ca = copy.GetComponent<Linked>()!;
        var cchild = copy.Transform.Find("child")!.GameObject;
        Assert.NotSame(a, ca);
        // References to objects inside the copied tree must lead to their copies. If they led to
        // the template, a change through one copy would reach the template and so all later
        // copies.
        Assert.Same(cchild, ca.target);
        Assert.Same(cchild.GetComponent<Linked>(), ca.peer);
        // The list itself is new as well, so adding to the copy's points leaves the template's
        // alone.
        Assert.NotSame(a.points, ca.points);
        Assert.Same(cchild.Transform, ca.points[0]);
        Assert.Same(outside.Transform, ca.points[1]); // outside the copied tree: shared
        Assert.Equal(4f, ca.speed);
        Assert.Equal(1, ca.awakeCount);
        Assert.Equal(1, ca.CacheValue); // runtime cache is fresh, not shared with the template
        // The child's local (1, 2, 3) is added to the root's (10, 0, 0), with no rotation or scale
        // between them.
        Assert.Equal(new Vector3(11, 2, 3), cchild.Transform.Position);
    }

    [Fact]
    public void World_and_local_transforms_agree_through_a_rotated_scaled_parent()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("p");
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = scene.CreateObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // +z turned 90 degrees about y points along +x in this frame.
        AssertNear(new Vector3(7, 0, 0), child.Transform.Position);
        // Forward stays one unit long although the parent's scale is 2, so it follows rotation
        // only.
        AssertNear(new Vector3(1, 0, 0), child.Transform.Forward);

        child.Transform.Position = new Vector3(5, 4, 0);
        // From the parent, the world point is (0, 4, 0) away; turning about y leaves that
        // unchanged, and the scale of 2 halves it to (0, 2, 0).
        AssertNear(new Vector3(0, 2, 0), child.Transform.LocalPosition);

        child.Transform.SetParent(null);
        // Detaching keeps the world position, so the local values must be recomputed, and the
        // child becomes a root of the scene.
        AssertNear(new Vector3(5, 4, 0), child.Transform.Position);
        Assert.Contains(child, scene.Roots);
    }

    [Fact]
    public void World_values_read_at_any_depth_match_a_fresh_computation_after_changes_at_any_depth()
    {
        // A chain of six; every step changes one level and reads another, in every order of reads the
        // caches can see (a parent read before its child, a leaf read alone, a matrix before a rotation).
        var scene = new Scene();
        var chain = new List<Transform>();
        for (int i = 0; i < 6; i++) chain.Add(scene.CreateObject("t" + i, i == 0 ? null : chain[i - 1]).Transform);
        // The fixed seed repeats the same sequence of changes and reads on each run, so a failure
        // can be reproduced.
        var random = new Random(7);
        float R() => (float)random.NextDouble() * 2f - 1f;
        for (int step = 0; step < 400; step++)
        {
            var t = chain[random.Next(chain.Count)];
            switch (random.Next(5))
            {
                case 0: t.LocalPosition = new Vector3(R(), R(), R()) * 3f; break;
                case 1: t.LocalRotation = Quaternion.CreateFromYawPitchRoll(R() * 3f, R() * 3f, R() * 3f); break;
                // Each factor lies between 0.5 and 2.5. Staying away from zero matters because
                // setting a world position has to undo the scale of the levels above.
                case 2: t.LocalScale = new Vector3(1.5f + R(), 1.5f + R(), 1.5f + R()); break;
                case 3: t.Position = new Vector3(R(), R(), R()) * 5f; break;
                case 4: t.Rotation = Quaternion.CreateFromYawPitchRoll(R() * 3f, R(), R()); break;
            }
            // One to three reads per step leave other levels unread, so their outdated caches
            // carry over into later steps, where a missed invalidation would show.
            for (int reads = random.Next(1, 4); reads > 0; reads--)
            {
                int i = random.Next(chain.Count);
                var (matrix, rotation) = Fresh(chain[i]);
                switch (random.Next(3))
                {
                    case 0: Assert.Equal(matrix, chain[i].LocalToWorld); break;
                    case 1: Assert.Equal(rotation, chain[i].Rotation); break;
                    // A position is checked as the local point taken through the parent's matrix,
                    // not as the translation part of its own matrix, since rounding could make the
                    // two differ.
                    case 2: Assert.Equal(Vector3.Transform(chain[i].LocalPosition, i == 0 ? Matrix4x4.Identity : Fresh(chain[i - 1]).matrix), chain[i].Position); break;
                }
            }
        }

        // The same products the transform forms, from the local values alone: equal bit for bit.
        static (Matrix4x4 matrix, Quaternion rotation) Fresh(Transform t)
        {
            // Vectors multiply from the left here, so this scales first, then rotates, then moves.
            var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
            if (t.Parent == null) return (local, t.LocalRotation);
            var above = Fresh(t.Parent);
            // The matrix puts the local part first and the quaternion puts it last, yet both apply
            // the local turn before the parent's. Reordering or skipping Normalize would change
            // the last bits and break the exact comparison.
            return (local * above.matrix, Quaternion.Normalize(above.rotation * t.LocalRotation));
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 180f, 0f)]
    [InlineData(0f, 0f, 30f)]
    [InlineData(20f, 45f, 330f)]
    [InlineData(350f, 10f, 100f)]
    public void Euler_angles_round_trip_in_z_then_x_then_y_order(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        // In a quaternion product the rightmost factor acts first, so this turns about z, then x,
        // then y.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathUtil.Deg2Rad) *
                       Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathUtil.Deg2Rad) *
                       Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathUtil.Deg2Rad);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.99999f);
        // Rotations are compared, not angles, because one rotation has several angle triples; 330
        // may come back as -30.
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"round trip of ({x},{y},{z}) gave {MathUtil.ToEuler(q)}");
    }

    [Fact]
    public void A_ramp_turned_plus_30_about_z_rises_to_the_right()
    {
        var q = MathUtil.Euler(0, 0, 30);
        var right = Vector3.Transform(Vector3.UnitX, q);
        // The result is about (0.87, 0.5, 0), the cosine and sine of 30 degrees.
        Assert.True(right.X > 0 && right.Y > 0);
    }

    [Fact]
    public void Components_added_to_an_inactive_object_wake_when_it_activates()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("p");
        parent.SetActive(false);
        // The child's own flag is left alone; it is inactive only through its parent, so waking
        // must follow the state of the whole chain.
        var child = scene.CreateObject("c", parent.Transform);
        var l = child.AddComponent<Linked>();
        Assert.Equal(0, l.awakeCount);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        // Exactly one: the Awake held back when the component was added runs now and is not
        // repeated.
        Assert.Equal(1, l.awakeCount);
        Assert.True(l.IsActiveAndEnabled);
    }

    /// <summary>
    /// Allows a distance of 0.0001, since sines and cosines of a right angle are not exact in
    /// float.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
