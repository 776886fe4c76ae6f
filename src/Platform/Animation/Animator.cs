/*
 * Plays the state machine of an AnimatorController on one skeleton. The constructor turns clip,
 * state, parameter and joint names into array indices, Update moves time forward and picks
 * transitions, and Evaluate turns the result into a pose. Callers write parameters, call Update
 * with the frame time, then read DeltaPosition and call Evaluate; Update never writes the caller's
 * pose and Evaluate never moves time. Parameters are shared by all layers, while each LayerRuntime
 * holds its own current state, fade and scratch poses. Those scratch poses are overwritten in
 * place, so calls on one Animator must not overlap.
 */
using System.Numerics;

namespace LapRunners.Platform.Animation;

/// <summary>Raised when a layer leaves a state, by a transition or by <see cref="Animator.Play(string, int, float)"/>.</summary>
public delegate void StateExitedHandler(int layer, string stateName, IReadOnlyList<string> behaviours);

/// <summary>
/// Runs an <see cref="AnimatorController"/> for one model. Everything is resolved to indices when
/// it is built, so Update and Evaluate allocate nothing.
/// </summary>
public sealed class Animator
{
    private const int NoState = -1;
    /// <summary>
    /// Stored in LayerRuntime.From when a fade starts from a frozen pose. Both markers are
    /// negative, so a test for From &gt;= 0 means a real state that still has a time to advance.
    /// </summary>
    private const int SnapshotState = -2;

    private readonly Skeleton _skeleton;
    /// <summary>
    /// The position in this array is the clip id that states and blend children store.
    /// </summary>
    private readonly ClipBinding[] _clips;
    private readonly Dictionary<string, int> _paramIds;
    private readonly AnimatorParameterType[] _paramTypes;
    /// <summary>
    /// The three value arrays run parallel to _paramTypes: a parameter has a slot in each, and its
    /// type decides which one counts. Triggers share _bools with bools.
    /// </summary>
    private readonly float[] _floats;
    private readonly int[] _ints;
    private readonly bool[] _bools;
    private readonly AnimatorParameter[] _paramDefs;
    private readonly LayerRuntime[] _layers;

    public Animator(Skeleton skeleton, AnimatorController controller, IEnumerable<AnimationClip> clips)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(clips);
        string source = string.IsNullOrEmpty(controller.Name) ? "controller" : controller.Name;
        // Runs before anything is built, because the code below looks up parameter, state and
        // default-state names by dictionary indexer, which throws a bare KeyNotFoundException for
        // an unknown name.
        controller.Validate(source);
        _skeleton = skeleton;
        Controller = controller;

        var clipIds = new Dictionary<string, int>(StringComparer.Ordinal);
        var clipList = new List<ClipBinding>();
        foreach (AnimationClip clip in clips)
        {
            // The list's count before the Add is the index the clip is about to get, so id and
            // array position agree.
            if (!clipIds.TryAdd(clip.Name, clipList.Count))
                throw new ArgumentException($"two clips are named '{clip.Name}'", nameof(clips));
            // Binding covers clips that no state uses too, so a track for a joint missing from the
            // skeleton fails construction either way.
            clipList.Add(new ClipBinding(clip, skeleton));
        }
        _clips = clipList.ToArray();

        int pc = controller.Parameters.Count;
        _paramIds = new Dictionary<string, int>(pc, StringComparer.Ordinal);
        _paramTypes = new AnimatorParameterType[pc];
        _paramDefs = controller.Parameters.ToArray();
        _floats = new float[pc];
        _ints = new int[pc];
        _bools = new bool[pc];
        for (int i = 0; i < pc; i++)
        {
            _paramIds[_paramDefs[i].Name] = i;
            _paramTypes[i] = _paramDefs[i].Type;
        }
        // Needs _paramDefs and the three value arrays in place.
        ResetParameters();

        _layers = new LayerRuntime[controller.Layers.Count];
        for (int l = 0; l < _layers.Length; l++)
            _layers[l] = BuildLayer(source, l, controller.Layers[l], clipIds);
    }

    public AnimatorController Controller { get; }
    public Skeleton Skeleton => _skeleton;
    public int LayerCount => _layers.Length;

    /// <summary>
    /// When true the model is expected to move by <see cref="DeltaPosition"/> and poses leave the
    /// root-motion curve out; when false the curve stays in the pose's root offset (the body
    /// travels away from the model origin and snaps back when the state ends).
    /// </summary>
    public bool ApplyRootMotion { get; set; } = true;

    /// <summary>
    /// Root motion of the last Update in model space, from the base layer's current state only
    /// (a state fading out adds none), so a move covers exactly its curve.
    /// </summary>
    public Vector3 DeltaPosition { get; private set; }

    public event StateExitedHandler? StateExited;

    // ---------------------------------------------------------------- parameters

    /// <summary>Id of a parameter for the int overloads, or -1 when there is none.</summary>
    public int ParameterId(string name) => name != null && _paramIds.TryGetValue(name, out int id) ? id : -1;

    /// <summary>
    /// The name overloads look the name up on each call; an unknown or null name becomes -1, which
    /// the id overloads ignore when writing and answer with 0 or false when reading. Callers that
    /// write each frame can keep the id from ParameterId.
    /// </summary>
    public void SetFloat(string name, float value) => SetFloat(ParameterId(name), value);
    public void SetInteger(string name, int value) => SetInteger(ParameterId(name), value);
    public void SetBool(string name, bool value) => SetBool(ParameterId(name), value);
    public void SetTrigger(string name) => SetTrigger(ParameterId(name));
    public void ResetTrigger(string name) => ResetTrigger(ParameterId(name));
    public float GetFloat(string name) => GetFloat(ParameterId(name));
    public int GetInteger(string name) => GetInteger(ParameterId(name));
    /// <summary>A bool, or whether a trigger is set.</summary>
    public bool GetBool(string name) => GetBool(ParameterId(name));

    // Unknown ids and wrong types are ignored: the game writes a fixed set of names to every model.
    public void SetFloat(int id, float value) { if (Is(id, AnimatorParameterType.Float)) _floats[id] = value; }
    public void SetInteger(int id, int value) { if (Is(id, AnimatorParameterType.Int)) _ints[id] = value; }
    public void SetBool(int id, bool value) { if (Is(id, AnimatorParameterType.Bool)) _bools[id] = value; }
    /// <summary>
    /// A trigger stays set across Updates until a transition that tests it is taken, or until
    /// ResetTrigger or Reset clears it.
    /// </summary>
    public void SetTrigger(int id) { if (Is(id, AnimatorParameterType.Trigger)) _bools[id] = true; }
    public void ResetTrigger(int id) { if (Is(id, AnimatorParameterType.Trigger)) _bools[id] = false; }
    public float GetFloat(int id) => Is(id, AnimatorParameterType.Float) ? _floats[id] : 0f;
    public int GetInteger(int id) => Is(id, AnimatorParameterType.Int) ? _ints[id] : 0;
    public bool GetBool(int id) => (uint)id < (uint)_paramTypes.Length
        && _paramTypes[id] is AnimatorParameterType.Bool or AnimatorParameterType.Trigger && _bools[id];

    /// <summary>
    /// The cast to uint turns -1 into a number above any array length, so one comparison rejects
    /// both negative and too large ids.
    /// </summary>
    private bool Is(int id, AnimatorParameterType type) => (uint)id < (uint)_paramTypes.Length && _paramTypes[id] == type;

    // ---------------------------------------------------------------- states

    /// <summary>Id of a state in a layer, or -1.</summary>
    public int StateId(string name, int layer = 0) =>
        (uint)layer < (uint)_layers.Length && name != null && _layers[layer].StateIds.TryGetValue(name, out int id) ? id : -1;

    /// <summary>
    /// Unlike StateId, the getters from here on do not check their arguments: a bad layer or state
    /// id throws an index exception.
    /// </summary>
    public string StateName(int stateId, int layer = 0) => _layers[layer].States[stateId].Name;

    /// <summary>The state playing (during a crossfade: the one being faded in).</summary>
    public string CurrentStateName(int layer = 0) => _layers[layer].States[_layers[layer].Current].Name;

    public int CurrentStateId(int layer = 0) => _layers[layer].Current;

    /// <summary>Normalised time of the current state; keeps counting past 1 (loops, or a clip held at its end).</summary>
    public float NormalizedTime(int layer = 0) => _layers[layer].Time;

    public bool IsInTransition(int layer = 0) => _layers[layer].Fading;

    /// <summary>Weight of the current state against the one fading out (1 when no crossfade runs).</summary>
    public float TransitionWeight(int layer = 0)
    {
        LayerRuntime L = _layers[layer];
        // FadeDuration is above zero whenever Fading is true, because StartTransition only sets
        // the flag for a positive duration.
        return L.Fading ? Math.Clamp(L.FadeElapsed / L.FadeDuration, 0f, 1f) : 1f;
    }

    /// <summary>
    /// Jumps to a state at a normalised time with no crossfade. Playing the state that is already
    /// current only sets its time: no exit event, and a crossfade into it carries on. That is how a
    /// state is scrubbed from outside every frame (give it speed 0 so it holds between calls).
    /// Returns false for an unknown state.
    /// </summary>
    public bool Play(string state, int layer = 0, float normalizedTime = 0f) => Play(StateId(state, layer), layer, normalizedTime);

    public bool Play(int stateId, int layer, float normalizedTime)
    {
        if ((uint)layer >= (uint)_layers.Length) return false;
        LayerRuntime L = _layers[layer];
        // Also catches the -1 that StateId returns for an unknown name. A NaN or infinite time is
        // refused because later Updates would keep adding to it and never recover.
        if ((uint)stateId >= (uint)L.States.Length || !float.IsFinite(normalizedTime)) return false;
        if (stateId == L.Current)
        {
            L.Time = normalizedTime;
            return true;
        }
        // The layer is switched completely before the event goes out, so a handler that asks for
        // the current state sees the new one and gets the old one as its argument.
        int old = L.Current;
        L.Current = stateId;
        L.Time = normalizedTime;
        L.Fading = false;
        L.From = NoState;
        RaiseExited(layer, old);
        return true;
    }

    /// <summary>Crossfades to a state over <paramref name="duration"/> seconds, even to the current one.</summary>
    public bool CrossFade(string state, float duration, int layer = 0, float normalizedTime = 0f)
    {
        int id = StateId(state, layer);
        // An id of 0 or more also proves that the layer index is valid, since StateId returns -1
        // for a bad layer. A zero or negative duration is accepted and cuts straight to the state.
        if (id < 0 || !float.IsFinite(normalizedTime) || !float.IsFinite(duration)) return false;
        StartTransition(layer, id, duration, normalizedTime);
        return true;
    }

    /// <summary>Back to default states and parameter values.</summary>
    public void Reset()
    {
        ResetParameters();
        // No StateExited is raised here, so listeners that clean up on exit are not told about a
        // reset.
        foreach (LayerRuntime L in _layers)
        {
            L.Current = L.DefaultState;
            L.Time = 0f;
            L.Fading = false;
            L.From = NoState;
        }
        DeltaPosition = Vector3.Zero;
    }

    // ---------------------------------------------------------------- update

    public void Update(float dt)
    {
        // Written as a negated test so that NaN becomes 0 along with negative values. A step of 0
        // still checks transitions, so a parameter change can take effect without time passing.
        if (!(dt > 0f)) dt = 0f;
        Vector3 delta = Vector3.Zero;
        for (int l = 0; l < _layers.Length; l++)
        {
            LayerRuntime L = _layers[l];
            // Kept for the exit-time test and for root motion, which both need the span covered in
            // this step. A jump made by Play or CrossFade between Updates is already in L.Time
            // here, so it adds no movement.
            float prev = L.Time;
            L.Time = Advance(L.States[L.Current], L.Time, dt);
            if (L.Fading)
            {
                L.FadeElapsed += dt;
                // A snapshot has a negative From and stays frozen; a real state keeps playing
                // while it fades out.
                if (L.From >= 0) L.FromTime = Advance(L.States[L.From], L.FromTime, dt);
                // The small tolerance ends the fade on the expected frame when summed steps fall
                // just short of the duration through rounding.
                if (L.FadeElapsed >= L.FadeDuration - 1e-5f)
                {
                    L.Fading = false;
                    L.From = NoState;
                }
            }
            // Has to come before the transition check: once a transition is taken, Current and
            // Time belong to the new state and this step's movement would be lost.
            if (l == 0) delta = RootMotionDelta(L.States[L.Current], prev, L.Time);

            // Any-state transitions win over the current state's own, and at most one transition
            // is taken per layer in an Update.
            RTransition? taken = First(L.AnyState, L.AnyGates, L, prev);
            if (taken == null)
            {
                RState s = L.States[L.Current];
                taken = First(s.Transitions, s.Gates, L, prev);
            }
            if (taken != null)
            {
                RCondition[] conds = taken.Conditions;
                // Taking the transition uses up the triggers it tests. Parameters are shared, so a
                // trigger used by layer 0 is already off when layer 1 is checked in the same
                // Update.
                for (int c = 0; c < conds.Length; c++)
                    if (_paramTypes[conds[c].Param] == AnimatorParameterType.Trigger) _bools[conds[c].Param] = false;
                // The new state starts at its offset and first advances on the next Update.
                StartTransition(l, taken.Destination, taken.Duration, taken.Offset);
            }
        }
        DeltaPosition = delta;
    }

    /// <summary>
    /// Returns the state's new normalised time. A time parameter replaces the clock entirely, so
    /// dt, speed and any start offset have no lasting effect on such a state.
    /// </summary>
    private float Advance(RState s, float time, float dt)
    {
        if (s.TimeParam >= 0) return _floats[s.TimeParam];
        float speed = s.Speed;
        if (s.SpeedParam >= 0) speed *= _floats[s.SpeedParam];
        float length = StateLength(s);
        // Dividing by the length turns seconds into a share of the state: with dt 0.1, speed 1.5
        // and length 2, time grows by 0.075. A length of zero leaves the time where it is.
        return length > 0f ? time + dt * speed / length : time;
    }

    // The first transition that passes, in order; one whose gate is off is passed over from the gates'
    // own array, without reading the transition.
    private RTransition? First(RTransition[] transitions, int[] gates, LayerRuntime L, float prev)
    {
        var bools = _bools;
        for (int i = 0; i < gates.Length; i++)
        {
            int g = gates[i];
            if (g >= 0 && !bools[g]) continue;
            RTransition t = transitions[i];
            if (Passes(t, L, prev)) return t;
        }
        return null;
    }

    /// <summary>
    /// Tests one transition against the layer's already advanced time. The conditions must all
    /// hold; a transition with neither conditions nor exit time passes at once.
    /// </summary>
    private bool Passes(RTransition t, LayerRuntime L, float prev)
    {
        // Without this, an any-state transition on a bool that stays true would restart its own
        // destination on each Update.
        if (t.Destination == L.Current && !t.CanTransitionToSelf) return false;
        if (t.HasExitTime)
        {
            float cur = L.Time;
            float e = t.ExitTime;
            bool open;
            // An exit time below 1 on a looping state comes round in each loop. The floor
            // comparison catches a step that jumps over the window: with exit time 0.9, going from
            // 0.85 to 1.05 leaves a fraction of only 0.05, but the whole part rose from 0 to 1, so
            // it opens. Otherwise the total time counts, so 2.5 means two and a half loops.
            if (e < 1f && StateLoops(L.States[L.Current]))
                open = cur - MathF.Floor(cur) >= e || MathF.Floor(cur) > MathF.Floor(prev);
            else
                open = cur >= e;
            if (!open) return false;
        }
        RCondition[] conds = t.Conditions;
        for (int i = 0; i < conds.Length; i++)
        {
            ref readonly RCondition c = ref conds[i];
            int p = c.Param;
            bool ok = c.Mode switch
            {
                ConditionMode.If => _bools[p],
                ConditionMode.IfNot => !_bools[p],
                ConditionMode.Greater => (_paramTypes[p] == AnimatorParameterType.Int ? _ints[p] : _floats[p]) > c.Threshold,
                ConditionMode.Less => (_paramTypes[p] == AnimatorParameterType.Int ? _ints[p] : _floats[p]) < c.Threshold,
                ConditionMode.Equals => _ints[p] == c.IntThreshold,
                ConditionMode.NotEqual => _ints[p] != c.IntThreshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Makes the destination current at once and keeps the old state only as the fade's source. The
    /// snapshot must be taken before any fade field, Current or Time changes, since EvaluateLayer
    /// reads them. If the running fade already starts from a snapshot, that same pose is both read
    /// and overwritten.
    /// </summary>
    private void StartTransition(int layer, int destination, float duration, float offset)
    {
        LayerRuntime L = _layers[layer];
        int old = L.Current;
        if (duration > 0f)
        {
            if (L.Fading)
            {
                // Interrupted mid-fade: freeze what is on screen and fade from that, so nothing pops.
                EvaluateLayer(L, L.Snapshot, L.Rest);
                L.From = SnapshotState;
            }
            else
            {
                // The old state goes on from its present time as the source, so its motion
                // continues under the fade.
                L.From = old;
                L.FromTime = L.Time;
            }
            L.Fading = true;
            L.FadeElapsed = 0f;
            L.FadeDuration = duration;
        }
        else
        {
            L.Fading = false;
            L.From = NoState;
        }
        L.Current = destination;
        L.Time = offset;
        RaiseExited(layer, old);
    }

    /// <summary>
    /// Called after the layer's fields are updated, with the index of the state that was left. A
    /// crossfade to the current state raises it too.
    /// </summary>
    private void RaiseExited(int layer, int state)
    {
        RState s = _layers[layer].States[state];
        StateExited?.Invoke(layer, s.Name, s.Behaviours);
    }

    // ---------------------------------------------------------------- evaluate

    /// <summary>Fills <paramref name="pose"/> from the current states of all layers.</summary>
    public void Evaluate(Pose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        if (pose.JointCount != _skeleton.JointCount)
            throw new ArgumentException($"pose has {pose.JointCount} joints, the skeleton {_skeleton.JointCount}", nameof(pose));
        // The base layer fills the whole pose; its weight, mask and blending mode are not read.
        LayerRuntime baseLayer = _layers[0];
        EvaluateLayer(baseLayer, pose, baseLayer.Rest);
        for (int l = 1; l < _layers.Length; l++)
        {
            LayerRuntime L = _layers[l];
            if (L.Weight <= 0f) continue;
            if (L.Blending == LayerBlending.Override)
            {
                // Passing the pose built so far as the one below lets a state without clips copy
                // it, so blending that back changes nothing.
                EvaluateLayer(L, L.Output, pose);
                Quaternion[] dst = pose.LocalRotations, src = L.Output.LocalRotations;
                for (int j = 0; j < dst.Length; j++)
                {
                    float w = L.Weight * L.Mask[j];
                    if (w > 0f) dst[j] = Quaternion.Slerp(dst[j], src[j], w);
                }
                // The root offset has no mask entry of its own and follows that of joint 0.
                float wr = L.Weight * L.Mask[0];
                if (wr > 0f) pose.RootOffset = Vector3.Lerp(pose.RootOffset, L.Output.RootOffset, wr);
            }
            else
            {
                // Additive: the layer's rotation relative to rest, applied on top of the pose below.
                EvaluateLayer(L, L.Output, L.Rest);
                Quaternion[] dst = pose.LocalRotations, src = L.Output.LocalRotations;
                for (int j = 0; j < dst.Length; j++)
                {
                    float w = L.Weight * L.Mask[j];
                    if (w <= 0f) continue;
                    // Removes the rest rotation to leave only what the clip adds, in the joint's
                    // own frame. A joint at rest gives the identity and so leaves the pose alone.
                    Quaternion d = Quaternion.Inverse(_skeleton[j].RestRotation) * src[j];
                    // Slerp from the identity scales the added rotation by the weight. Normalising
                    // stops rounding errors from building up over stacked layers.
                    dst[j] = Quaternion.Normalize(dst[j] * Quaternion.Slerp(Quaternion.Identity, d, w));
                }
                pose.RootOffset += L.Output.RootOffset * (L.Weight * L.Mask[0]);
            }
        }
    }

    /// <summary>
    /// Writes the layer's pose, crossfade included, into target. It uses L.Temp as scratch, so
    /// target must not be L.Temp; below is what a state without clips shows.
    /// </summary>
    private void EvaluateLayer(LayerRuntime L, Pose target, Pose below)
    {
        if (!L.Fading)
        {
            EvaluateState(L.States[L.Current], L.Time, target, below);
            return;
        }
        float w = Math.Clamp(L.FadeElapsed / L.FadeDuration, 0f, 1f);
        if (L.From == SnapshotState)
        {
            // Only the current state needs sampling here, since the other side is already a
            // finished pose.
            EvaluateState(L.States[L.Current], L.Time, L.Temp, below);
            Pose.Blend(L.Snapshot, L.Temp, w, target);
        }
        else
        {
            EvaluateState(L.States[L.From], L.FromTime, L.Temp, below);
            EvaluateState(L.States[L.Current], L.Time, target, below);
            // The target is also the second input, so Pose.Blend has to cope with writing over its
            // own source.
            Pose.Blend(L.Temp, target, w, target);
        }
    }

    /// <summary>
    /// A single clip takes precedence, then a blend, and a state with neither passes on the pose
    /// below.
    /// </summary>
    private void EvaluateState(RState s, float normalizedTime, Pose target, Pose below)
    {
        if (s.Clip >= 0)
        {
            SampleClip(_clips[s.Clip], normalizedTime, target);
            return;
        }
        if (s.Blend.Length == 0)
        {
            if (!ReferenceEquals(target, below)) target.CopyFrom(below);
            return;
        }
        // Both clips are sampled at the same normalised time, so cycles of different lengths stay
        // in step, for example with both at the halfway point.
        BlendPair(s, out int a, out int b, out float w);
        ClipBinding ca = _clips[s.Blend[a].Clip];
        SampleClip(ca, normalizedTime, target);
        // At weight 0 the first clip is the whole answer, which saves sampling the second.
        if (w <= 0f) return;
        ClipBinding cb = _clips[s.Blend[b].Clip];
        float tb = cb.Clip.TimeAt(normalizedTime);
        Quaternion[] rot = target.LocalRotations;
        for (int j = 0; j < rot.Length; j++)
        {
            int track = cb.JointTrack[j];
            Quaternion qb = track >= 0 ? cb.Clip.SampleRotation(track, tb) : _skeleton[j].RestRotation;
            rot[j] = Quaternion.Slerp(rot[j], qb, w);
        }
        Vector3 rb = cb.Clip.SampleRootPosition(tb);
        // Added before the Lerp so that both sides of the blend hold the same kind of offset;
        // SampleClip has done the same for the first clip.
        if (!ApplyRootMotion) rb += cb.Clip.RootMotionAt(normalizedTime);
        target.RootOffset = Vector3.Lerp(target.RootOffset, rb, w);
    }

    /// <summary>
    /// Overwrites each joint and the root offset. Joints without a track get their rest rotation,
    /// because target is reused and would otherwise show values from an earlier sample.
    /// </summary>
    private void SampleClip(ClipBinding c, float normalizedTime, Pose target)
    {
        AnimationClip clip = c.Clip;
        float t = clip.TimeAt(normalizedTime);
        Quaternion[] rot = target.LocalRotations;
        for (int j = 0; j < rot.Length; j++)
        {
            int track = c.JointTrack[j];
            rot[j] = track >= 0 ? clip.SampleRotation(track, t) : _skeleton[j].RestRotation;
        }
        Vector3 root = clip.SampleRootPosition(t);
        if (!ApplyRootMotion) root += clip.RootMotionAt(normalizedTime);
        target.RootOffset = root;
    }

    // ---------------------------------------------------------------- state helpers

    private void BlendPair(RState s, out int a, out int b, out float w)
    {
        // Finds the two children around the parameter's value and the weight of the second.
        // Children must be in ascending threshold order. Values outside the range use the end
        // child alone, and the negated test sends NaN to the first child.
        RBlendChild[] ch = s.Blend;
        float v = _floats[s.BlendParam];
        if (ch.Length == 1 || !(v > ch[0].Threshold)) { a = 0; b = 0; w = 0f; return; }
        int last = ch.Length - 1;
        if (v >= ch[last].Threshold) { a = last; b = last; w = 0f; return; }
        int i = 0;
        while (v >= ch[i + 1].Threshold) i++;
        a = i;
        b = i + 1;
        // With thresholds 0, 2 and 6 and a value of 3, the pair is 1 and 2 and the weight is (3 -
        // 2) / (6 - 2) = 0.25. The loop stops where the value lies below the next threshold and
        // not below this one, so the divisor is above zero even when two thresholds are equal.
        w = (v - ch[i].Threshold) / (ch[i + 1].Threshold - ch[i].Threshold);
    }

    /// <summary>
    /// A blend's length is mixed with the same weight as its pose: clips of 1.2 and 0.8 seconds at
    /// weight 0.25 give 1.1. It therefore changes as the blend parameter moves.
    /// </summary>
    private float StateLength(RState s)
    {
        if (s.Clip >= 0) return _clips[s.Clip].Clip.Length;
        // A state without clips counts as one second long, so at speed 1 its normalised time is
        // simply seconds.
        if (s.Blend.Length == 0) return 1f;
        BlendPair(s, out int a, out int b, out float w);
        float la = _clips[s.Blend[a].Clip].Clip.Length;
        float lb = _clips[s.Blend[b].Clip].Clip.Length;
        return la + (lb - la) * w;
    }

    /// <summary>
    /// Decides how exit times are read in Passes. A blend goes by its first child, whatever the
    /// others are set to.
    /// </summary>
    private bool StateLoops(RState s)
    {
        if (s.Clip >= 0) return _clips[s.Clip].Clip.Loop;
        if (s.Blend.Length == 0) return true;
        return _clips[s.Blend[0].Clip].Clip.Loop;
    }

    /// <summary>
    /// Movement between two normalised times, as the difference of the root-motion curve at both
    /// ends; time running backwards gives the reverse movement. In a blend the two clips' movements
    /// are mixed with the weight that holds now.
    /// </summary>
    private Vector3 RootMotionDelta(RState s, float from, float to)
    {
        if (s.Clip >= 0)
        {
            AnimationClip c = _clips[s.Clip].Clip;
            return c.HasRootMotion ? c.RootMotionAt(to) - c.RootMotionAt(from) : Vector3.Zero;
        }
        if (s.Blend.Length == 0) return Vector3.Zero;
        BlendPair(s, out int a, out int b, out float w);
        AnimationClip ca = _clips[s.Blend[a].Clip].Clip, cb = _clips[s.Blend[b].Clip].Clip;
        Vector3 da = ca.HasRootMotion ? ca.RootMotionAt(to) - ca.RootMotionAt(from) : Vector3.Zero;
        Vector3 db = cb.HasRootMotion ? cb.RootMotionAt(to) - cb.RootMotionAt(from) : Vector3.Zero;
        return Vector3.Lerp(da, db, w);
    }

    private void ResetParameters()
    {
        for (int i = 0; i < _paramDefs.Length; i++)
        {
            _floats[i] = _paramDefs[i].DefaultFloat;
            _ints[i] = _paramDefs[i].DefaultInt;
            // Triggers start off even if their definition has a default of true.
            _bools[i] = _paramDefs[i].Type == AnimatorParameterType.Bool && _paramDefs[i].DefaultBool;
        }
    }

    // ---------------------------------------------------------------- building

    private LayerRuntime BuildLayer(string source, int index, AnimatorLayer layer, Dictionary<string, int> clipIds)
    {
        var ids = new Dictionary<string, int>(layer.States.Count, StringComparer.Ordinal);
        for (int s = 0; s < layer.States.Count; s++) ids[layer.States[s].Name] = s;

        var states = new RState[layer.States.Count];
        for (int s = 0; s < states.Length; s++)
        {
            AnimatorState st = layer.States[s];
            string sp = $"layers[{index}].states[{s}](\"{st.Name}\")";
            // Stays -1 when the state names no clip, because the null test skips the lookup;
            // EvaluateState and the helpers read a negative clip as none.
            int clip = -1;
            if (st.Clip != null && !clipIds.TryGetValue(st.Clip, out clip))
                throw new AnimationDataException(source, $"{sp}.clip", $"no clip named '{st.Clip}' was loaded");
            RBlendChild[] blend = [];
            int blendParam = -1;
            if (st.Blend != null)
            {
                blendParam = _paramIds[st.Blend.Parameter];
                blend = new RBlendChild[st.Blend.Children.Count];
                for (int c = 0; c < blend.Length; c++)
                {
                    BlendChild child = st.Blend.Children[c];
                    if (!clipIds.TryGetValue(child.Clip, out int cid))
                        throw new AnimationDataException(source, $"{sp}.blend.children[{c}].clip", $"no clip named '{child.Clip}' was loaded");
                    blend[c] = new RBlendChild(cid, child.Threshold);
                }
            }
            states[s] = new RState
            {
                Name = st.Name,
                Behaviours = st.Behaviours.ToArray(),
                Clip = clip,
                Blend = blend,
                BlendParam = blendParam,
                Speed = st.Speed,
                SpeedParam = st.SpeedParameter != null ? _paramIds[st.SpeedParameter] : -1,
                TimeParam = st.TimeParameter != null ? _paramIds[st.TimeParameter] : -1,
            };
        }
        for (int s = 0; s < states.Length; s++)
        {
            states[s].Transitions = BuildTransitions(layer.States[s].Transitions, ids);
            states[s].Gates = GatesOf(states[s].Transitions);
        }

        var mask = new float[_skeleton.JointCount];
        // No mask at all means the layer drives all joints, while an empty list leaves the zeros
        // and drives none. Each named joint brings its subtree, and overlapping entries do no harm
        // since they only set 1.
        if (layer.Mask == null) Array.Fill(mask, 1f);
        else
        {
            for (int m = 0; m < layer.Mask.Count; m++)
            {
                int root = _skeleton.IndexOf(layer.Mask[m]);
                if (root < 0) throw new AnimationDataException(source, $"layers[{index}].mask[{m}]", $"no joint named '{layer.Mask[m]}' in skeleton '{_skeleton.Name}'");
                for (int j = 0; j < mask.Length; j++)
                    if (_skeleton.IsInSubtree(j, root)) mask[j] = 1f;
            }
        }

        int def = ids[layer.DefaultState];
        var any = BuildTransitions(layer.AnyStateTransitions, ids);
        return new LayerRuntime
        {
            States = states,
            StateIds = ids,
            AnyState = any,
            AnyGates = GatesOf(any),
            DefaultState = def,
            Current = def,
            From = NoState,
            Weight = layer.Weight,
            Blending = layer.Blending,
            Mask = mask,
            Temp = new Pose(_skeleton),
            Snapshot = new Pose(_skeleton),
            Output = new Pose(_skeleton),
            Rest = new Pose(_skeleton),
        };
    }

    /// <summary>
    /// Keeps the list's order, which is the priority order in First. Destinations are looked up in
    /// this layer's ids, so a transition cannot lead to another layer.
    /// </summary>
    private RTransition[] BuildTransitions(List<AnimatorTransition> list, Dictionary<string, int> ids)
    {
        var result = new RTransition[list.Count];
        for (int i = 0; i < result.Length; i++)
        {
            AnimatorTransition t = list[i];
            var conds = new RCondition[t.Conditions.Count];
            for (int c = 0; c < conds.Length; c++)
            {
                AnimatorCondition ac = t.Conditions[c];
                // The rounded copy serves Equals and NotEqual, which compare whole numbers.
                // MathF.Round takes halves to the even number, so 2.5 becomes 2.
                conds[c] = new RCondition(ac.Mode, _paramIds[ac.Parameter], ac.Threshold, (int)MathF.Round(ac.Threshold));
            }
            result[i] = new RTransition
            {
                Destination = ids[t.Destination],
                Conditions = conds,
                HasExitTime = t.ExitTime.HasValue,
                ExitTime = t.ExitTime ?? 0f,
                Duration = t.Duration,
                Offset = t.Offset,
                CanTransitionToSelf = t.CanTransitionToSelf,
                Gate = Array.FindIndex(conds, c => c.Mode == ConditionMode.If) is int g and >= 0 ? conds[g].Param : -1,
            };
        }
        return result;
    }

    /// <summary>
    /// Must stay in step with the transitions, index for index. Skipping on a gate never changes
    /// the result, because a transition needs all its conditions and the gate is one of them.
    /// </summary>
    private static int[] GatesOf(RTransition[] transitions) => Array.ConvertAll(transitions, t => t.Gate);

    /// <summary>
    /// Ties a clip to this skeleton by listing, for each joint, the clip's track index or -1.
    /// Sampling can then walk the joints without looking up names; if two tracks name the same
    /// joint, the later one is used.
    /// </summary>
    private sealed class ClipBinding
    {
        public ClipBinding(AnimationClip clip, Skeleton skeleton)
        {
            Clip = clip;
            JointTrack = new int[skeleton.JointCount];
            Array.Fill(JointTrack, -1);
            for (int t = 0; t < clip.Tracks.Count; t++)
            {
                int j = skeleton.IndexOf(clip.Tracks[t].Joint);
                if (j < 0) throw new AnimationDataException($"clip '{clip.Name}'", $"tracks[{t}].joint", $"no joint named '{clip.Tracks[t].Joint}' in skeleton '{skeleton.Name}'");
                JointTrack[j] = t;
            }
        }

        public AnimationClip Clip { get; }
        public int[] JointTrack { get; }
    }

    private readonly record struct RCondition(ConditionMode Mode, int Param, float Threshold, int IntThreshold);

    private readonly record struct RBlendChild(int Clip, float Threshold);

    /// <summary>
    /// A transition with names replaced by indices: Destination is a state of the same layer, and
    /// Duration is in seconds while Offset and ExitTime are normalised times.
    /// </summary>
    private sealed class RTransition
    {
        public int Destination;
        public RCondition[] Conditions = [];
        public bool HasExitTime;
        public float ExitTime;
        public float Duration;
        public float Offset;
        public bool CanTransitionToSelf;
        // The parameter of the first "if" condition, or -1: most transitions wait on one bool or trigger,
        // so the frame's check of twenty of them reads one flag each.
        public int Gate = -1;
    }

    /// <summary>
    /// Clip, BlendParam, SpeedParam and TimeParam are indices where -1 means not used, so whoever
    /// builds a state must set them: their default of 0 would point at a real entry.
    /// </summary>
    private sealed class RState
    {
        public string Name = "";
        public string[] Behaviours = [];
        public int Clip;
        public RBlendChild[] Blend = [];
        public int BlendParam;
        public float Speed;
        public int SpeedParam;
        public int TimeParam;
        public RTransition[] Transitions = [];
        public int[] Gates = [];
    }

    /// <summary>
    /// The upper fields are fixed once built, though the scratch poses' contents change; the fields
    /// from Current down are the layer's playing state, and Reset restores only some of them.
    /// </summary>
    private sealed class LayerRuntime
    {
        public RState[] States = [];
        public Dictionary<string, int> StateIds = new();
        public RTransition[] AnyState = [];
        public int[] AnyGates = [];
        public int DefaultState;
        public float Weight;
        public LayerBlending Blending;
        public float[] Mask = [];
        /// <summary>
        /// Temp holds one side of a crossfade, Snapshot the frozen source of an interrupted one,
        /// and Output the finished pose of a layer above the base. Rest is only ever read, so
        /// nothing may use it as a target.
        /// </summary>
        public Pose Temp = null!, Snapshot = null!, Output = null!, Rest = null!;

        public int Current;
        public float Time;
        /// <summary>
        /// A state index, NoState or SnapshotState. FromTime has meaning only for a state index,
        /// and the two fade times only while Fading is true.
        /// </summary>
        public int From;
        public float FromTime;
        public bool Fading;
        public float FadeElapsed;
        public float FadeDuration;
    }
}
