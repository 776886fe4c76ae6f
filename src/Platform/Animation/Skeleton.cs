using System.Numerics;

namespace LapRunners.Platform.Animation;

/// <summary>One joint: its parent (-1 for the root) and its rest transform relative to the parent.</summary>
public sealed record SkeletonJoint(string Name, int Parent, Vector3 RestPosition, Quaternion RestRotation);

/// <summary>
/// A joint hierarchy in model space. Joint 0 is the root and every parent comes before its
/// children, so a single forward pass builds model-space transforms.
/// </summary>
public sealed class Skeleton
{
    private readonly SkeletonJoint[] _joints;
    private readonly Dictionary<string, int> _byName;

    public Skeleton(string name, IReadOnlyList<SkeletonJoint> joints)
    {
        ArgumentNullException.ThrowIfNull(joints);
        if (joints.Count == 0) throw new ArgumentException("a skeleton needs at least one joint", nameof(joints));
        Name = name;
        _joints = new SkeletonJoint[joints.Count];
        _byName = new Dictionary<string, int>(joints.Count, StringComparer.Ordinal);
        for (int i = 0; i < joints.Count; i++)
        {
            SkeletonJoint j = joints[i] ?? throw new ArgumentException($"joint {i} is null", nameof(joints));
            if (string.IsNullOrEmpty(j.Name)) throw new ArgumentException($"joint {i} has no name", nameof(joints));
            if (!_byName.TryAdd(j.Name, i)) throw new ArgumentException($"joint name '{j.Name}' is used twice", nameof(joints));
            if (i == 0 && j.Parent != -1) throw new ArgumentException($"the first joint '{j.Name}' must be the root (parent -1)", nameof(joints));
            if (i > 0 && (j.Parent < 0 || j.Parent >= i))
                throw new ArgumentException($"joint '{j.Name}' must have a parent listed before it", nameof(joints));
            _joints[i] = j with { RestRotation = Quaternion.Normalize(j.RestRotation) };
        }
    }

    public string Name { get; }
    public int JointCount => _joints.Length;
    public IReadOnlyList<SkeletonJoint> Joints => _joints;
    public SkeletonJoint this[int index] => _joints[index];

    /// <summary>Index of the named joint, or -1.</summary>
    public int IndexOf(string name) => _byName.TryGetValue(name, out int i) ? i : -1;

    /// <summary>True when <paramref name="joint"/> is <paramref name="ancestor"/> or below it.</summary>
    public bool IsInSubtree(int joint, int ancestor)
    {
        for (int j = joint; j >= 0; j = _joints[j].Parent)
            if (j == ancestor) return true;
        return false;
    }
}
