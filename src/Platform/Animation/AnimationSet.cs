namespace LapRunners.Platform.Animation;

/// <summary>
/// One character's animation data as laid out on disk: skeleton.json, controller.json and
/// clips/*.json in one folder. Loaded once and shared by every animator of that character.
/// </summary>
public sealed class AnimationSet
{
    public AnimationSet(Skeleton skeleton, AnimatorController controller, IReadOnlyList<AnimationClip> clips)
    {
        Skeleton = skeleton;
        Controller = controller;
        Clips = clips;
        // Builds once so broken clip references fail at load, not when the first runner spawns.
        _ = CreateAnimator();
    }

    public Skeleton Skeleton { get; }
    public AnimatorController Controller { get; }
    public IReadOnlyList<AnimationClip> Clips { get; }

    public static AnimationSet Load(string directory)
    {
        Skeleton skeleton = AnimationJson.LoadSkeleton(Path.Combine(directory, "skeleton.json"));
        AnimatorController controller = AnimationJson.LoadController(Path.Combine(directory, "controller.json"));
        List<AnimationClip> clips = AnimationJson.LoadClips(Path.Combine(directory, "clips"));
        return new AnimationSet(skeleton, controller, clips);
    }

    public AnimationClip? FindClip(string name)
    {
        foreach (AnimationClip c in Clips)
            if (string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
        return null;
    }

    public Animator CreateAnimator() => new(Skeleton, Controller, Clips);

    public Pose CreatePose() => new(Skeleton);
}
