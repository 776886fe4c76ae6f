using System.Numerics;

namespace LapRunners.Platform;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    internal readonly List<Transform> children = new();

    // Stamped from one rising counter on every change, so the largest stamp up the hierarchy tells
    // whether anything above moved since a cache was filled (physics and drawing caches rely on it).
    private static long changeCounter;
    private long version = NextStamp();
    private long cachedVersion = -1;
    // The local matrix, kept while only an ancestor moves.
    private long localMatrixVersion = -1;
    private Matrix4x4 localMatrix;
    private Matrix4x4 cachedLocalToWorld;
    private Vector3 cachedPosition;
    private Quaternion cachedRotation;
    private long rotationVersion = -1;
    // Stamped only when the local rotation or the parent changes: the world rotation stays cached while
    // the object and its parents only move (a runner's marks and facing are read every frame).
    private long turnStamp;

    internal Transform(GameObject owner)
    {
        GameObject = owner;
        turnStamp = version;
    }

    public GameObject GameObject { get; }

    public Transform? Parent => parent;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    public Transform Root => parent == null ? this : parent.Root;

    /// <summary>Changes whenever this transform or one of its ancestors moves.</summary>
    public long Version
    {
        get
        {
            // A loop, not a recursion: read for every collider at every physics step.
            long v = version;
            for (var p = parent; p != null; p = p.parent) if (p.version > v) v = p.version;
            return v;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); Turned(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Touch(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        // A root's position is its own: no matrices to bring up to date (a runner's, read every frame).
        get
        {
            if (parent == null) return localPosition;
            Refresh();
            return cachedPosition;
        }
        set
        {
            localPosition = parent == null ? value : parent.InverseTransformPoint(value);
            Touch();
        }
    }

    public Quaternion Rotation
    {
        // Without the matrices: a facing held under a moving parent reads rotations only.
        get
        {
            RefreshRotation();
            return cachedRotation;
        }
        set
        {
            var q = Quaternion.Normalize(value);
            localRotation = parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * q);
            Turned();
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>Product of the scales up the hierarchy (ignores skew, as rotated parents make it approximate).</summary>
    public Vector3 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = FromToRotation(Vector3.UnitX, value);
    }

    public Matrix4x4 LocalToWorld { get { Refresh(); return cachedLocalToWorld; } }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
        {
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot be parented under its own child");
        }
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        var old = parent;
        old?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (old == null) GameObject.Scene.OnRootChanged(GameObject, false);
        if (newParent == null) GameObject.Scene.OnRootChanged(GameObject, true);
        if (worldPositionStays)
        {
            localPosition = parent == null ? pos : parent.InverseTransformPoint(pos);
            localRotation = parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        Turned();
        GameObject.OnParentChanged();
    }

    /// <summary>Hooks a freshly built copy under its parent without activation work; the scene runs that once the copy is whole.</summary>
    internal void SetParentSilently(Transform newParent)
    {
        parent = newParent;
        newParent.children.Add(this);
        Turned();
    }

    /// <summary>Finds a descendant by name; a '/' separated path walks down level by level.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
            {
                if (c.GameObject.Name == part) { next = c; break; }
            }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = MathUtil.SafeNormalize(from);
        var b = MathUtil.SafeNormalize(to);
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    private void Touch() => version = NextStamp();

    private void Turned() => turnStamp = version = NextStamp();

    // As Version, for the rotations alone.
    private long TurnVersion
    {
        get
        {
            long v = turnStamp;
            for (var p = parent; p != null; p = p.parent) if (p.turnStamp > v) v = p.turnStamp;
            return v;
        }
    }

    // Atomic: scenes run on several threads (tests), and a stamp handed out twice would let a cache
    // filled before a change pass for one filled after it.
    private static long NextStamp() => Interlocked.Increment(ref changeCounter);

    // A good cache costs one walk up for the stamp. A stale one is rebuilt from the root down, each level
    // once, returning the stamp as it goes: asking each level for its own stamp would walk the hierarchy
    // again at every level. An ancestor brought up to date on the way costs nothing extra: a good cache
    // here means every cache above is good too.
    private void Refresh()
    {
        if (cachedVersion != Version) Rebuild();
    }

    private void RefreshRotation()
    {
        if (rotationVersion != TurnVersion) RebuildRotation();
    }

    private long Rebuild()
    {
        long v = version;
        if (parent != null)
        {
            long above = parent.Rebuild();
            if (above > v) v = above;
        }
        if (cachedVersion == v) return v;
        if (localMatrixVersion != version)
        {
            localMatrix = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                          Matrix4x4.CreateTranslation(localPosition);
            localMatrixVersion = version;
        }
        var local = localMatrix;
        if (parent == null)
        {
            cachedLocalToWorld = local;
            cachedPosition = localPosition;
        }
        else
        {
            cachedLocalToWorld = local * parent.cachedLocalToWorld;
            cachedPosition = Vector3.Transform(localPosition, parent.cachedLocalToWorld);
        }
        cachedVersion = v;
        return v;
    }

    private long RebuildRotation()
    {
        long v = turnStamp;
        if (parent != null)
        {
            long above = parent.RebuildRotation();
            if (above > v) v = above;
        }
        if (rotationVersion == v) return v;
        cachedRotation = parent == null ? localRotation : Quaternion.Normalize(parent.cachedRotation * localRotation);
        rotationVersion = v;
        return v;
    }
}

/// <summary>
/// A world rotation a caller sets every frame (a facing, marks kept level): written only when the result
/// would differ from what the transform holds, so an unchanged facing costs a comparison and leaves the
/// caches of everything under it alone. The result is the same as setting <see cref="Transform.Rotation"/>.
/// </summary>
public struct HeldRotation
{
    private Transform? target;
    private bool byForward;
    private Vector3 forward;
    private Quaternion rotation;
    private Quaternion parentRotation;
    private Quaternion written;

    /// <summary>As <see cref="Transform.Forward"/> = <paramref name="direction"/>.</summary>
    public void Face(Transform t, Vector3 direction)
    {
        var parentNow = t.Parent?.Rotation ?? Quaternion.Identity;
        if (byForward && Holds(t, parentNow) && Same(direction, forward)) return;
        t.Forward = direction;
        Keep(t, parentNow, byForwardNow: true);
        forward = direction;
    }

    /// <summary>As <see cref="Transform.Rotation"/> = <paramref name="world"/>.</summary>
    public void Set(Transform t, Quaternion world)
    {
        var parentNow = t.Parent?.Rotation ?? Quaternion.Identity;
        if (!byForward && Holds(t, parentNow) && Same(world, rotation)) return;
        t.Rotation = world;
        Keep(t, parentNow, byForwardNow: false);
        rotation = world;
    }

    private readonly bool Holds(Transform t, Quaternion parentNow) =>
        ReferenceEquals(t, target) && Same(parentNow, parentRotation) && Same(t.LocalRotation, written);

    private void Keep(Transform t, Quaternion parentNow, bool byForwardNow)
    {
        target = t;
        byForward = byForwardNow;
        parentRotation = parentNow;
        written = t.LocalRotation;
    }

    // Bit for bit (+0 and -0 differ), so a skipped write is exactly the write it stands for.
    private static bool Same(Quaternion a, Quaternion b) =>
        Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z) && Bits(a.W) == Bits(b.W);

    private static bool Same(Vector3 a, Vector3 b) => Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z);

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}
