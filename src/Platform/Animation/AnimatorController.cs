namespace LapRunners.Platform.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public sealed class AnimatorParameter
{
    public required string Name { get; init; }
    public AnimatorParameterType Type { get; init; }
    public float DefaultFloat { get; init; }
    public int DefaultInt { get; init; }
    public bool DefaultBool { get; init; }

    public static AnimatorParameter Float(string name, float value = 0f) => new() { Name = name, Type = AnimatorParameterType.Float, DefaultFloat = value };
    public static AnimatorParameter Int(string name, int value = 0) => new() { Name = name, Type = AnimatorParameterType.Int, DefaultInt = value };
    public static AnimatorParameter Bool(string name, bool value = false) => new() { Name = name, Type = AnimatorParameterType.Bool, DefaultBool = value };
    public static AnimatorParameter Trigger(string name) => new() { Name = name, Type = AnimatorParameterType.Trigger };
}

public enum ConditionMode
{
    /// <summary>Bool is true, or trigger is set (and consumed when the transition is taken).</summary>
    If,
    /// <summary>Bool is false.</summary>
    IfNot,
    /// <summary>Float or int strictly above the threshold.</summary>
    Greater,
    /// <summary>Float or int strictly below the threshold.</summary>
    Less,
    /// <summary>Int equal to the threshold.</summary>
    Equals,
    /// <summary>Int different from the threshold.</summary>
    NotEqual,
}

public sealed record AnimatorCondition(ConditionMode Mode, string Parameter, float Threshold = 0f);

public sealed class AnimatorTransition
{
    public required string Destination { get; init; }
    public List<AnimatorCondition> Conditions { get; init; } = new();

    /// <summary>
    /// Normalised time of the source state from which the transition may fire, or null for "any
    /// time". Below 1 on a looping state the window [ExitTime, 1) opens on every loop.
    /// </summary>
    public float? ExitTime { get; init; }

    /// <summary>Crossfade duration in seconds (0 = cut).</summary>
    public float Duration { get; init; }

    /// <summary>Normalised time at which the destination starts.</summary>
    public float Offset { get; init; }

    public bool CanTransitionToSelf { get; init; }
}

public sealed record BlendChild(string Clip, float Threshold);

/// <summary>Clips blended by one float parameter; thresholds strictly ascending.</summary>
public sealed class BlendTree1D
{
    public required string Parameter { get; init; }
    public List<BlendChild> Children { get; init; } = new();
}

/// <summary>A state plays a clip, a 1D blend, or nothing (an empty state leaves the pose below untouched).</summary>
public sealed class AnimatorState
{
    public required string Name { get; init; }
    public string? Clip { get; init; }
    public BlendTree1D? Blend { get; init; }
    public float Speed { get; init; } = 1f;

    /// <summary>Float parameter multiplying <see cref="Speed"/>.</summary>
    public string? SpeedParameter { get; init; }

    /// <summary>Float parameter that sets the normalised time directly every update (the state does not advance by itself).</summary>
    public string? TimeParameter { get; init; }

    /// <summary>Tags reported by <see cref="Animator.StateExited"/> when the state is left.</summary>
    public List<string> Behaviours { get; init; } = new();

    public List<AnimatorTransition> Transitions { get; init; } = new();
}

public enum LayerBlending { Override, Additive }

public sealed class AnimatorLayer
{
    public required string Name { get; init; }
    public float Weight { get; init; } = 1f;
    public LayerBlending Blending { get; init; }

    /// <summary>Joints (with everything below them) the layer affects; null = all joints.</summary>
    public List<string>? Mask { get; init; }

    public required string DefaultState { get; init; }
    public List<AnimatorState> States { get; init; } = new();

    /// <summary>Checked before the current state's own transitions, in order.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; init; } = new();
}

/// <summary>The state machine as data; <see cref="Animator"/> runs it.</summary>
public sealed class AnimatorController
{
    public string Name { get; init; } = "";
    public List<AnimatorParameter> Parameters { get; init; } = new();
    public List<AnimatorLayer> Layers { get; init; } = new();

    public AnimatorParameter? FindParameter(string name)
    {
        foreach (AnimatorParameter p in Parameters)
            if (string.Equals(p.Name, name, StringComparison.Ordinal)) return p;
        return null;
    }

    /// <summary>
    /// Checks names and types; throws <see cref="AnimationDataException"/> naming the field.
    /// Clip names are checked when an animator is built, since clips live in their own files.
    /// </summary>
    public void Validate(string source = "controller")
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < Parameters.Count; i++)
        {
            AnimatorParameter p = Parameters[i];
            if (string.IsNullOrEmpty(p.Name)) throw new AnimationDataException(source, $"parameters[{i}].name", "is empty");
            if (!names.Add(p.Name)) throw new AnimationDataException(source, $"parameters[{i}].name", $"'{p.Name}' is declared twice");
        }
        if (Layers.Count == 0) throw new AnimationDataException(source, "layers", "needs at least one layer");
        for (int l = 0; l < Layers.Count; l++)
        {
            AnimatorLayer layer = Layers[l];
            string lp = $"layers[{l}]";
            if (!(layer.Weight >= 0f && layer.Weight <= 1f)) throw new AnimationDataException(source, $"{lp}.weight", "must be within 0..1");
            if (layer.States.Count == 0) throw new AnimationDataException(source, $"{lp}.states", "needs at least one state");
            var stateNames = new HashSet<string>(StringComparer.Ordinal);
            for (int s = 0; s < layer.States.Count; s++)
            {
                AnimatorState st = layer.States[s];
                if (string.IsNullOrEmpty(st.Name)) throw new AnimationDataException(source, $"{lp}.states[{s}].name", "is empty");
                if (!stateNames.Add(st.Name)) throw new AnimationDataException(source, $"{lp}.states[{s}].name", $"state '{st.Name}' is declared twice");
            }
            if (!stateNames.Contains(layer.DefaultState))
                throw new AnimationDataException(source, $"{lp}.defaultState", $"no state named '{layer.DefaultState}'");
            for (int s = 0; s < layer.States.Count; s++)
            {
                AnimatorState st = layer.States[s];
                string sp = $"{lp}.states[{s}](\"{st.Name}\")";
                if (st.Clip != null && st.Blend != null) throw new AnimationDataException(source, sp, "has both a clip and a blend");
                if (!float.IsFinite(st.Speed)) throw new AnimationDataException(source, $"{sp}.speed", "is not a number");
                if (st.SpeedParameter != null) CheckParameter(source, $"{sp}.speedParameter", st.SpeedParameter, AnimatorParameterType.Float);
                if (st.TimeParameter != null) CheckParameter(source, $"{sp}.timeParameter", st.TimeParameter, AnimatorParameterType.Float);
                if (st.Blend != null)
                {
                    CheckParameter(source, $"{sp}.blend.parameter", st.Blend.Parameter, AnimatorParameterType.Float);
                    if (st.Blend.Children.Count == 0) throw new AnimationDataException(source, $"{sp}.blend.children", "needs at least one clip");
                    for (int c = 1; c < st.Blend.Children.Count; c++)
                        if (!(st.Blend.Children[c].Threshold > st.Blend.Children[c - 1].Threshold))
                            throw new AnimationDataException(source, $"{sp}.blend.children[{c}].threshold", "thresholds must be strictly ascending");
                }
                for (int t = 0; t < st.Transitions.Count; t++)
                    CheckTransition(source, $"{sp}.transitions[{t}]", st.Transitions[t], stateNames);
            }
            for (int t = 0; t < layer.AnyStateTransitions.Count; t++)
                CheckTransition(source, $"{lp}.anyState[{t}]", layer.AnyStateTransitions[t], stateNames);
        }
    }

    private void CheckTransition(string source, string path, AnimatorTransition t, HashSet<string> states)
    {
        if (!states.Contains(t.Destination)) throw new AnimationDataException(source, $"{path}.to", $"no state named '{t.Destination}'");
        if (!(t.Duration >= 0f) || !float.IsFinite(t.Duration)) throw new AnimationDataException(source, $"{path}.duration", "must be 0 or more seconds");
        if (!float.IsFinite(t.Offset)) throw new AnimationDataException(source, $"{path}.offset", "is not a number");
        if (t.ExitTime is float e && !(e >= 0f && float.IsFinite(e))) throw new AnimationDataException(source, $"{path}.exitTime", "must be 0 or more");
        if (t.Conditions.Count == 0 && t.ExitTime == null)
            throw new AnimationDataException(source, path, "needs a condition or an exit time, or it would fire every update");
        for (int c = 0; c < t.Conditions.Count; c++)
        {
            AnimatorCondition cond = t.Conditions[c];
            string cp = $"{path}.conditions[{c}]";
            AnimatorParameter p = FindParameter(cond.Parameter)
                ?? throw new AnimationDataException(source, cp, $"no parameter named '{cond.Parameter}'");
            bool ok = cond.Mode switch
            {
                ConditionMode.If => p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
                ConditionMode.IfNot => p.Type == AnimatorParameterType.Bool,
                ConditionMode.Greater or ConditionMode.Less => p.Type is AnimatorParameterType.Float or AnimatorParameterType.Int,
                ConditionMode.Equals or ConditionMode.NotEqual => p.Type == AnimatorParameterType.Int,
                _ => false,
            };
            if (!ok) throw new AnimationDataException(source, cp, $"{cond.Mode} cannot test {p.Type.ToString().ToLowerInvariant()} parameter '{p.Name}'");
        }
    }

    private void CheckParameter(string source, string path, string name, AnimatorParameterType type)
    {
        AnimatorParameter p = FindParameter(name) ?? throw new AnimationDataException(source, path, $"no parameter named '{name}'");
        if (p.Type != type) throw new AnimationDataException(source, path, $"'{name}' is a {p.Type.ToString().ToLowerInvariant()}, expected {type.ToString().ToLowerInvariant()}");
    }
}
