using System.Numerics;
using LapRunners.Platform.Animation;

namespace LapRunners.Platform;

/// <summary>Gets the animator's root movement each frame instead of the animator applying it.</summary>
public interface IAnimatorMoveReceiver
{
    void OnAnimatorMove(Vector3 worldDelta);
}

/// <summary>Logic carried by animator states that carry its tag.</summary>
public interface IStateBehaviour
{
    void OnStateExit(AnimatorComponent animator, string state);
}

/// <summary>Animation sets by name, loaded once and shared by every model that uses them.</summary>
public static class AnimationLibrary
{
    private static readonly Dictionary<string, AnimationSet> sets = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> folders = new(StringComparer.Ordinal);

    // Scenes on several threads (tests) share the sets.
    private static readonly object gate = new();

    public static void Register(string name, AnimationSet set)
    {
        lock (gate)
        {
            sets[name] = set;
            folders.Remove(name);
        }
    }

    public static AnimationSet? Get(string name)
    {
        lock (gate) return sets.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Loads the skeleton, clips and controller in a folder once; later calls for the same folder reuse it.</summary>
    public static AnimationSet LoadOnce(string name, string folder)
    {
        lock (gate)
        {
            if (sets.TryGetValue(name, out var s) && (!folders.TryGetValue(name, out var from) || from == folder)) return s;
            s = AnimationSet.Load(folder);
            sets[name] = s;
            folders[name] = folder;
            return s;
        }
    }
}

/// <summary>
/// The animator of a character model: named parameters, states played by name, root motion on request
/// and a hook when a state is left. With an animation set it poses the joint objects named after the
/// skeleton's joints under its object every frame; without one it only keeps the parameters.
/// </summary>
public sealed class AnimatorComponent : Behaviour
{
    /// <summary>Name of the animation set in <see cref="AnimationLibrary"/>.</summary>
    public string AnimationSet { get; set; } = "";

    /// <summary>Apply the animation's root movement to the object (a move receiver on the object decides instead).</summary>
    public bool ApplyRootMotion { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>Poses only what <see cref="Play"/> last set: no advance, no transitions (a replay drives it).</summary>
    public bool ExternallyDriven { get; set; }

    /// <summary>Raised with the state's name when the animator leaves a state.</summary>
    public event Action<string>? StateExited;

    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, bool> bools = new();
    private readonly HashSet<string> triggers = new();
    private readonly List<(string tag, IStateBehaviour behaviour)> stateBehaviours = new();
    private Animator? runtime;
    private Pose? pose;
    private Transform?[] joints = [];
    private Vector3 rootRest;
    private IAnimatorMoveReceiver? moveReceiver;
    private string fallbackState = "";
    private float fallbackTime;

    public Animator? Runtime => runtime;

    protected internal override void Awake()
    {
        moveReceiver = null;
        foreach (var c in GameObject.Components) if (c is IAnimatorMoveReceiver r) { moveReceiver = r; break; }
        var set = AnimationSet.Length > 0 ? AnimationLibrary.Get(AnimationSet) : null;
        if (set == null)
        {
            if (AnimationSet.Length > 0) Log.Warn($"animator on '{Name}': no animation set named '{AnimationSet}'");
            return;
        }
        runtime = set.CreateAnimator();
        runtime.ApplyRootMotion = true;
        runtime.StateExited += OnRuntimeStateExited;
        pose = set.CreatePose();
        var skeleton = set.Skeleton;
        joints = new Transform?[skeleton.JointCount];
        for (int i = 0; i < joints.Length; i++) joints[i] = FindJoint(Transform, skeleton.Joints[i].Name);
        rootRest = joints.Length > 0 && joints[0] != null ? joints[0]!.LocalPosition : Vector3.Zero;
        // Parameters set before the runtime existed carry over.
        foreach (var (k, v) in floats) runtime.SetFloat(k, v);
        foreach (var (k, v) in ints) runtime.SetInteger(k, v);
        foreach (var (k, v) in bools) runtime.SetBool(k, v);
        foreach (var t in triggers) runtime.SetTrigger(t);
    }

    private static Transform? FindJoint(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.GameObject.Name == name) return c;
            var deeper = FindJoint(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>Runs <paramref name="behaviour"/> when a state carrying <paramref name="tag"/> is left.</summary>
    public void AddStateBehaviour(string tag, IStateBehaviour behaviour) => stateBehaviours.Add((tag, behaviour));

    private void OnRuntimeStateExited(int layer, string state, IReadOnlyList<string> behaviours)
    {
        StateExited?.Invoke(state);
        for (int i = 0; i < behaviours.Count; i++)
        {
            for (int j = 0; j < stateBehaviours.Count; j++)
            {
                if (stateBehaviours[j].tag == behaviours[i]) stateBehaviours[j].behaviour.OnStateExit(this, state);
            }
        }
    }

    public void SetFloat(string name, float value)
    {
        if (runtime != null) runtime.SetFloat(name, value);
        else floats[name] = value;
    }

    public void SetInteger(string name, int value)
    {
        if (runtime != null) runtime.SetInteger(name, value);
        else ints[name] = value;
    }

    public void SetBool(string name, bool value)
    {
        if (runtime != null) runtime.SetBool(name, value);
        else bools[name] = value;
    }

    public void SetTrigger(string name)
    {
        if (runtime != null) runtime.SetTrigger(name);
        else triggers.Add(name);
    }

    public void ResetTrigger(string name)
    {
        if (runtime != null) runtime.ResetTrigger(name);
        else triggers.Remove(name);
    }

    public float GetFloat(string name) => runtime?.GetFloat(name) ?? (floats.TryGetValue(name, out var v) ? v : 0f);

    public int GetInteger(string name) => runtime?.GetInteger(name) ?? (ints.TryGetValue(name, out var v) ? v : 0);

    public bool GetBool(string name) => runtime?.GetBool(name) ?? (bools.TryGetValue(name, out var v) && v);

    /// <summary>Whether a trigger is waiting to be taken by a transition.</summary>
    public bool IsTriggerSet(string name) => runtime?.GetBool(name) ?? triggers.Contains(name);

    public string CurrentState => runtime?.CurrentStateName() ?? fallbackState;

    public float CurrentNormalizedTime => runtime?.NormalizedTime() ?? fallbackTime;

    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        if (runtime != null)
        {
            runtime.Play(state, layer, normalizedTime);
            return;
        }
        if (fallbackState != state && fallbackState.Length > 0) StateExited?.Invoke(fallbackState);
        fallbackState = state;
        fallbackTime = normalizedTime;
    }

    protected internal override void Update()
    {
        if (runtime == null || pose == null) return;
        if (!ExternallyDriven) runtime.Update(Time.DeltaTime * Speed);
        // The pose only feeds the picture (root motion comes from the update above).
        if (Scene.IsDrawn) ApplyPose(pose);

        var delta = runtime.DeltaPosition;
        if (delta == Vector3.Zero) return;
        var world = Vector3.Transform(delta * Transform.LossyScale, Transform.Rotation);
        if (moveReceiver != null) moveReceiver.OnAnimatorMove(world);
        else if (ApplyRootMotion) Transform.Position += world;
    }

    private void ApplyPose(Pose pose)
    {
        runtime!.Evaluate(pose);
        var rotations = pose.LocalRotations;
        for (int i = 0; i < joints.Length; i++)
        {
            var j = joints[i];
            if (j != null) j.LocalRotation = rotations[i];
        }
        if (joints.Length > 0 && joints[0] != null) joints[0]!.LocalPosition = rootRest + pose.RootOffset;
    }
}
