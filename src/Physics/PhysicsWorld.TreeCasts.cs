using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace LapRunners.Physics;

/// <summary>
/// The casts' walk of the engine's tree, done here. Most of a state probe's cast was the walk, not the
/// exact test: about a dozen nodes for a short ray, each box tested by the engine's general routine, on a
/// shared stack, with a filter delegate and a shape-id map lookup per leaf. Here the node test knows the
/// axes the ray runs along once per query, the layer mask is checked on the body first, and the stack is
/// the world's own. The order, the node tests' arithmetic, the leaf tests (the engine's own) and the rule
/// for equal hits are the engine's, so every answer is the same to the bit: which of two flush blocks a
/// probe reports decides, for instance, whether a runner is on a slide.
/// </summary>
public sealed partial class PhysicsWorld
{
    private int[] treeStack = new int[64];

    /// <summary>The casts go through the engine's own tree queries (for comparisons and the benchmark).</summary>
    public bool EngineCasts { get; set; }

    private bool TreeRayCast(in JVector origin, in JVector direction, float maxLambda, int mask, bool triggers,
        [NotNullWhen(true)] out PhysicsShape? hitShape, out JVector hitNormal, out float hitLambda)
    {
        var ray = new RayLeaf { Origin = origin, Direction = direction };
        hitLambda = maxLambda;
        Walk(new Slab(origin, direction, default), mask, triggers, ref ray, ref hitLambda);
        hitShape = ray.Shape;
        hitNormal = ray.Normal;
        return hitShape != null;
    }

    private bool TreeBoxCast(in JVector halfExtents, in JQuaternion orientation, in JVector position, in JVector direction, float maxLambda,
        int mask, bool triggers, [NotNullWhen(true)] out PhysicsShape? hitShape, out JVector hitPoint, out JVector hitNormal, out float hitLambda)
    {
        var sweep = new SweepLeaf { Support = SupportPrimitives.CreateBox(halfExtents), Orientation = orientation, Position = position, Direction = direction };
        ShapeHelper.CalculateBoundingBox(in sweep.Support, in orientation, in position, out var box);
        hitLambda = maxLambda;
        // The engine's node test for sweeps: the node's box grown by the swept box's half size, against its centre's ray.
        Walk(new Slab((box.Max + box.Min) * 0.5f, direction, (box.Max - box.Min) * 0.5f), mask, triggers, ref sweep, ref hitLambda);
        hitShape = sweep.Shape;
        hitPoint = sweep.Point;
        hitNormal = sweep.Normal;
        return hitShape != null;
    }

    /// <summary>An exact test of one tree leaf the cast accepts; it keeps the hit when it is the cast's best so far.</summary>
    private interface ILeafCast
    {
        void Test(RigidBodyShape e, PhysicsShape s, ref float best);
    }

    private struct RayLeaf : ILeafCast
    {
        public JVector Origin, Direction, Normal;
        public PhysicsShape? Shape;

        // The first of equal hits stays, as in the engine's walk.
        public void Test(RigidBodyShape e, PhysicsShape s, ref float best)
        {
            if (!e.RayCast(in Origin, in Direction, out var n, out float lambda) || !(lambda < best)) return;
            Shape = s;
            Normal = n;
            best = lambda;
        }
    }

    private struct SweepLeaf : ILeafCast
    {
        public SupportPrimitives.Box Support;
        public JQuaternion Orientation;
        public JVector Position, Direction, Point, Normal;
        public PhysicsShape? Shape;

        // Of equal hits the later one wins, as in the engine's walk.
        public void Test(RigidBodyShape e, PhysicsShape s, ref float best)
        {
            if (!e.Sweep(in Support, in Orientation, in Position, in Direction, out _, out var point, out var normal, out float lambda) || lambda > best) return;
            Shape = s;
            Point = point;
            Normal = normal;
            best = lambda;
        }
    }

    /// <summary>The engine's walk: nodes whose box the cast enters no later than the best hit so far, leaves of the mask tested.</summary>
    private void Walk<T>(in Slab slab, int mask, bool triggers, ref T leaf, ref float best) where T : struct, ILeafCast
    {
        var tree = Engine.DynamicTree;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return;
        var nodes = tree.Nodes;
        var stack = treeStack;
        int sp = 0;
        stack[sp++] = root;
        while (sp > 0)
        {
            ref readonly var node = ref nodes[stack[--sp]];
            if (node.Proxy != null)
            {
                if (node.Proxy is RigidBodyShape e && ShapeOf(e, mask) is { } s && (triggers || !s.IsTrigger)) leaf.Test(e, s, ref best);
                continue;
            }

            bool left = slab.Enters(in nodes[node.Left].ExpandedBox, out float enterLeft) && !(enterLeft > best);
            bool right = slab.Enters(in nodes[node.Right].ExpandedBox, out float enterRight) && !(enterRight > best);
            if (sp + 2 > stack.Length) stack = GrowTreeStack();
            Push(stack, ref sp, node.Left, node.Right, left, right, enterLeft, enterRight);
        }
    }

    // The nearer child is taken first; of two at the same distance, the right one.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Push(int[] stack, ref int sp, int leftNode, int rightNode, bool left, bool right, float enterLeft, float enterRight)
    {
        if (left && right)
        {
            if (enterLeft < enterRight)
            {
                stack[sp++] = rightNode;
                stack[sp++] = leftNode;
            }
            else
            {
                stack[sp++] = leftNode;
                stack[sp++] = rightNode;
            }
            return;
        }

        if (left) stack[sp++] = leftNode;
        if (right) stack[sp++] = rightNode;
    }

    private int[] GrowTreeStack()
    {
        Array.Resize(ref treeStack, treeStack.Length * 2);
        return treeStack;
    }

    /// <summary>The layer's shape of an engine shape in the tree (what <see cref="Lookup"/> gives, without the map).</summary>
    private static PhysicsShape? ShapeOf(RigidBodyShape e, int mask)
    {
        if (e.RigidBody?.Tag is not PhysicsBody body || (mask & (1 << body.Layer)) == 0) return null;
        var shapes = body.ShapeList;
        for (int i = 0; i < shapes.Count; i++)
            if (ReferenceEquals(shapes[i].Engine, e)) return shapes[i];
        return null;
    }

}

/// <summary>
/// The engine's ray against a tree node's box (grown by a swept box's half size), with the same
/// arithmetic, so the same answers and entry distances: per axis the entry and exit by division, an axis
/// the ray runs along only checked for containment. Made once a query: the axes that count are known.
/// The probes cast straight down or straight ahead; along an axis of a unit step, dividing by 1 or -1
/// is exact, so it is left out there (the node test ran two divisions an axis for every node visited).
/// </summary>
internal readonly struct Slab
{
    private readonly JVector origin, direction, grow;
    private readonly Axis x, y, z;

    private enum Axis : byte { Still, Plus, Minus, Any }

    public Slab(in JVector origin, in JVector direction, in JVector grow)
    {
        this.origin = origin;
        this.direction = direction;
        this.grow = grow;
        x = AxisOf(direction.X);
        y = AxisOf(direction.Y);
        z = AxisOf(direction.Z);
    }

    // The engine's test for an axis the ray does not move along comes first.
    private static Axis AxisOf(float d) =>
        !(d * d >= 1e-24f) ? Axis.Still : d == 1f ? Axis.Plus : d == -1f ? Axis.Minus : Axis.Any;

    /// <summary>
    /// Whether the ray meets the box, and where it enters (0 from inside). The engine narrows one interval
    /// axis by axis with early exits; the answer is the same as intersecting the three at once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Enters(in TreeBox box, out float enter)
    {
        enter = 0f;
        float exit = float.MaxValue;
        JVector min = box.Min - grow, max = box.Max + grow;
        if (x == Axis.Still) { if (!(origin.X >= min.X && origin.X <= max.X)) return false; }
        else Narrow(x, origin.X, direction.X, min.X, max.X, ref enter, ref exit);
        if (y == Axis.Still) { if (!(origin.Y >= min.Y && origin.Y <= max.Y)) return false; }
        else Narrow(y, origin.Y, direction.Y, min.Y, max.Y, ref enter, ref exit);
        if (z == Axis.Still) { if (!(origin.Z >= min.Z && origin.Z <= max.Z)) return false; }
        else Narrow(z, origin.Z, direction.Z, min.Z, max.Z, ref enter, ref exit);
        return enter <= exit;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Narrow(Axis axis, float start, float dir, float min, float max, ref float enter, ref float exit)
    {
        float a, b;
        switch (axis)
        {
            case Axis.Plus: a = min - start; b = max - start; break;
            case Axis.Minus: a = -(min - start); b = -(max - start); break;
            default: a = (min - start) / dir; b = (max - start) / dir; break;
        }
        if (a > b) (a, b) = (b, a);
        if (a > enter) enter = a;
        if (b < exit) exit = b;
    }
}
