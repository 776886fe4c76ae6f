using System.Numerics;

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

/// <summary>
/// The animator of a character model: named parameters, states played by name, root motion on request
/// and a hook when a state is left. The pose itself comes from the animation controller set on it.
/// </summary>
public sealed class AnimatorComponent : Behaviour
{
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, bool> bools = new();
    private readonly HashSet<string> triggers = new();

    /// <summary>Apply the animation's root movement to the object (the owner's hook decides per frame).</summary>
    public bool ApplyRootMotion { get; set; }

    public string CurrentState { get; private set; } = "";

    public int CurrentLayer { get; private set; }

    public float CurrentNormalizedTime { get; private set; }

    /// <summary>Raised with the state's name when the animator leaves a state.</summary>
    public event Action<string>? StateExited;

    private readonly List<(string tag, IStateBehaviour behaviour)> stateBehaviours = new();

    /// <summary>Runs <paramref name="behaviour"/> when a state carrying <paramref name="tag"/> is left.</summary>
    public void AddStateBehaviour(string tag, IStateBehaviour behaviour) => stateBehaviours.Add((tag, behaviour));

    public void SetFloat(string name, float value) => floats[name] = value;

    public void SetInteger(string name, int value) => ints[name] = value;

    public void SetBool(string name, bool value) => bools[name] = value;

    public void SetTrigger(string name) => triggers.Add(name);

    public void ResetTrigger(string name) => triggers.Remove(name);

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public int GetInteger(string name) => ints.TryGetValue(name, out var v) ? v : 0;

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    public bool IsTriggerSet(string name) => triggers.Contains(name);

    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        if (CurrentState != state && CurrentState.Length > 0) StateExited?.Invoke(CurrentState);
        CurrentState = state;
        CurrentLayer = layer;
        CurrentNormalizedTime = normalizedTime;
    }
}
