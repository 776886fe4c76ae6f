using System.Numerics;
using LapRunners.Platform.Animation;

namespace LapRunners.Tests.Animation;

/// <summary>Small skeletons, clips and controllers built in code for the animator tests.</summary>
internal static class Rig
{
    public const int Root = 0, A = 1, B = 2;

    /// <summary>root -> a -> b, straight up.</summary>
    public static Skeleton Chain() => new("chain", new[]
    {
        new SkeletonJoint("root", -1, new Vector3(0, 1, 0), Quaternion.Identity),
        new SkeletonJoint("a", 0, new Vector3(0, 0.5f, 0), Quaternion.Identity),
        new SkeletonJoint("b", 1, new Vector3(0, 0.5f, 0), Quaternion.Identity),
    });

    public static Quaternion RotX(float degrees) => EulerAngles.ToQuaternion(degrees, 0, 0);

    /// <summary>Holds joint "a" at a fixed x angle, so the pose tells which clip is showing.</summary>
    public static AnimationClip Hold(string name, float angleX, float length = 1f, bool loop = true) =>
        new(name, length, loop, new[] { new RotationTrack("a", new[] { new RotationKey(0, RotX(angleX)) }) });

    /// <summary>Turns joint "a" about x from one angle to another over the clip.</summary>
    public static AnimationClip Ramp(string name, float from, float to, float length = 1f, bool loop = false) =>
        new(name, length, loop, new[]
        {
            new RotationTrack("a", new[] { new RotationKey(0, RotX(from)), new RotationKey(length, RotX(to)) }),
        });

    public static AnimatorState State(string name, string clip, params AnimatorTransition[] transitions) =>
        new() { Name = name, Clip = clip, Transitions = transitions.ToList() };

    public static AnimatorTransition To(string destination, params AnimatorCondition[] conditions) =>
        new() { Destination = destination, Conditions = conditions.ToList() };

    public static AnimatorCondition If(string p) => new(ConditionMode.If, p);
    public static AnimatorCondition IfNot(string p) => new(ConditionMode.IfNot, p);

    public static AnimatorController Controller(IEnumerable<AnimatorParameter> parameters, string defaultState,
        IEnumerable<AnimatorState> states, IEnumerable<AnimatorTransition>? anyState = null) => new()
    {
        Name = "test",
        Parameters = parameters.ToList(),
        Layers =
        {
            new AnimatorLayer
            {
                Name = "Base",
                DefaultState = defaultState,
                States = states.ToList(),
                AnyStateTransitions = (anyState ?? Array.Empty<AnimatorTransition>()).ToList(),
            },
        },
    };

    /// <summary>x angle of joint "a" in an evaluated pose, in degrees.</summary>
    public static float AngleA(Animator animator)
    {
        var pose = new Pose(animator.Skeleton);
        animator.Evaluate(pose);
        return EulerAngles.FromQuaternion(pose.LocalRotations[A]).X;
    }

    public static string AssetDir => Path.Combine(AppContext.BaseDirectory, "assets", "animation");
}
