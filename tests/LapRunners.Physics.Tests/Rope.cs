using System.Numerics;

namespace LapRunners.Physics.Tests;

/// <summary>A chain of thin boxes joined by ball sockets, hung from the world's fixed body.</summary>
internal sealed class Rope
{
    private Rope(Vector3 anchor, float segmentLength)
    {
        Anchor = anchor;
        SegmentLength = segmentLength;
    }

    public Vector3 Anchor { get; }

    public float SegmentLength { get; }

    public List<PhysicsBody> Segments { get; } = new();

    public List<PhysicsJoint> Sockets { get; } = new();

    public PhysicsJoint? Tether { get; private set; }

    public float Length => SegmentLength * Segments.Count;

    /// <summary>Builds the rope from <paramref name="anchor"/> along <paramref name="direction"/> (default: straight down).</summary>
    public static Rope Build(PhysicsWorld world, Vector3 anchor, int segments, float segmentLength, bool tether, Vector3? direction = null, float segmentMass = 1f)
    {
        var rope = new Rope(anchor, segmentLength);
        var dir = Vector3.Normalize(direction ?? -Vector3.UnitY);
        // Segment boxes run along their local x.
        var rot = FromTo(Vector3.UnitX, dir);
        PhysicsBody previous = world.FixedBody;
        for (int i = 0; i < segments; i++)
        {
            var body = world.CreateBody(BodyKind.Dynamic, anchor + dir * ((i + 0.5f) * segmentLength), rot);
            body.AddBox(new Vector3(segmentLength / 2f, 0.04f, 0.04f));
            body.Mass = segmentMass;
            body.Layer = 5;
            rope.Segments.Add(body);
            rope.Sockets.Add(world.CreateBallSocket(previous, body, anchor + dir * (i * segmentLength)));
            previous = body;
        }

        // Neighbouring segments overlap at their joints; they must not push each other apart.
        world.SetLayerCollision(5, 5, false);
        if (tether)
        {
            var end = anchor + dir * (segments * segmentLength);
            rope.Tether = world.CreateDistanceLimit(world.FixedBody, previous, anchor, end, 0f, segments * segmentLength);
        }

        return rope;
    }

    /// <summary>World position of a segment's end: 0 = the end towards the anchor, 1 = the far end.</summary>
    public Vector3 End(int segment, int end)
    {
        var b = Segments[segment];
        var half = Vector3.Transform(new Vector3(SegmentLength / 2f, 0f, 0f), b.Rotation);
        return end == 0 ? b.Position - half : b.Position + half;
    }

    /// <summary>Largest gap between two joined ends (the anchor counts as the first joint).</summary>
    public float LargestJointGap()
    {
        float gap = Vector3.Distance(Anchor, End(0, 0));
        for (int i = 1; i < Segments.Count; i++)
            gap = MathF.Max(gap, Vector3.Distance(End(i - 1, 1), End(i, 0)));
        return gap;
    }

    /// <summary>How far the free end is beyond the rope's length from the anchor (negative: slack).</summary>
    public float TetherOvershoot() => Vector3.Distance(Anchor, End(Segments.Count - 1, 1)) - Length;

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}
