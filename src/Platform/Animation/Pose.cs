using System.Numerics;

namespace LapRunners.Platform.Animation;

/// <summary>
/// A sampled pose: the local rotation of every joint (replacing its rest rotation) and an offset
/// added to the root joint's rest position (hips bob, crouch, or root motion kept in place).
/// </summary>
public sealed class Pose
{
    public Pose(int jointCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(jointCount);
        LocalRotations = new Quaternion[jointCount];
        Array.Fill(LocalRotations, Quaternion.Identity);
    }

    public Pose(Skeleton skeleton) : this(skeleton.JointCount) => SetRest(skeleton);

    public Quaternion[] LocalRotations { get; }
    public Vector3 RootOffset { get; set; }
    public int JointCount => LocalRotations.Length;

    public void SetRest(Skeleton skeleton)
    {
        CheckSize(skeleton.JointCount);
        for (int i = 0; i < LocalRotations.Length; i++) LocalRotations[i] = skeleton[i].RestRotation;
        RootOffset = Vector3.Zero;
    }

    public void CopyFrom(Pose other)
    {
        CheckSize(other.JointCount);
        Array.Copy(other.LocalRotations, LocalRotations, LocalRotations.Length);
        RootOffset = other.RootOffset;
    }

    /// <summary>result = a blended towards b by weight (0 = a, 1 = b). result may be a or b.</summary>
    public static void Blend(Pose a, Pose b, float weight, Pose result)
    {
        result.CheckSize(a.JointCount);
        result.CheckSize(b.JointCount);
        Quaternion[] ra = a.LocalRotations, rb = b.LocalRotations, rr = result.LocalRotations;
        for (int i = 0; i < rr.Length; i++) rr[i] = Quaternion.Slerp(ra[i], rb[i], weight);
        result.RootOffset = Vector3.Lerp(a.RootOffset, b.RootOffset, weight);
    }

    /// <summary>Model-space position and rotation of every joint.</summary>
    public void ToModelSpace(Skeleton skeleton, Span<Vector3> positions, Span<Quaternion> rotations)
    {
        CheckSize(skeleton.JointCount);
        if (positions.Length < JointCount || rotations.Length < JointCount)
            throw new ArgumentException("output spans are shorter than the joint count");
        for (int i = 0; i < LocalRotations.Length; i++)
        {
            SkeletonJoint j = skeleton[i];
            if (j.Parent < 0)
            {
                positions[i] = j.RestPosition + RootOffset;
                rotations[i] = LocalRotations[i];
            }
            else
            {
                Quaternion parent = rotations[j.Parent];
                positions[i] = positions[j.Parent] + Vector3.Transform(j.RestPosition, parent);
                rotations[i] = Quaternion.Normalize(parent * LocalRotations[i]);
            }
        }
    }

    private void CheckSize(int jointCount)
    {
        if (jointCount != LocalRotations.Length)
            throw new ArgumentException($"pose has {LocalRotations.Length} joints, expected {jointCount}");
    }
}
