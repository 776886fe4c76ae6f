/*
 * Moves, turns or scales scene objects over a normalised time from 0 to 1. A script owns a list of
 * entries that share its curve, loop type and speed, while each entry keeps its own time, delay
 * and state. The frame or the physics step calls Step, which has every entry advance through
 * UpdateAnimTime, write its value with Apply and hand back its time, against which the timed
 * callbacks are matched. Entries must be initialised before they are stepped; Start,
 * StartAnimation, ResetAnimation and Step see to that themselves.
 */
using System.Numerics;

namespace LapRunners.Platform.ToolScripts;

public enum AnimationType { Move = 0, Rotate = 1, Scale = 2 }

public enum LoopType { Loop = 0, PingPong = 1, Once = 2 }

/// <summary>
/// A small value animator: runs its <see cref="animations"/> over normalised time 0..1 through
/// <see cref="animationCurve"/>, once, back and forth, or in a loop, each frame (or each physics step with
/// <see cref="animatePhysics"/>, moving kinematic bodies), with delays and callbacks at chosen times.
/// Interface elements take part too: a UI object's local position is an offset in reference pixels and
/// its scale scales its drawing.
/// </summary>
public sealed class AnimationScript : Behaviour
{
    public List<AnimationData> animations = new();
    public Curve animationCurve = Curve.Linear(0, 0, 1, 1);
    public LoopType loopType = LoopType.Once;
    /// <summary>
    /// One pass takes 1 / speedFactor seconds, so 2 seconds at 0.5. The entries' delays count the
    /// same scaled time and stretch with it.
    /// </summary>
    public float speedFactor = 1f;
    public bool animatePhysics;
    public bool autoStart = true;
    public bool _animationStarted;
    public SortedList<float, Action<int>?> _animationCallback = new();
    private bool initialised;
    private bool startRequested;

    /// <summary>
    /// Tells whether stepping is switched on, not whether a value still changes: it stays true
    /// after Once entries have ended, until StopAnimation or ResetAnimation clears it.
    /// </summary>
    public bool IsRunning => _animationStarted;

    protected internal override void Start()
    {
        // A start asked for before the first frame stands.
        _animationStarted = startRequested;
        Initialise();
        if (autoStart) _animationStarted = true;
    }

    private void Initialise()
    {
        // Init may run once only: with useDestValueAsDelta it adds the object's current value to
        // both ends, and a second run would add it again.
        if (initialised) return;
        initialised = true;
        for (int i = 0; i < animations.Count; i++) animations[i].Init(this, animatePhysics);
    }

    public void StartAnimation()
    {
        // Started before its first frame: take the values now, so the first step runs from them.
        Initialise();
        _animationStarted = true;
        startRequested = true;
    }

    /// <summary>
    /// Pauses: the entries keep their time and state, so StartAnimation goes on from the same
    /// point.
    /// </summary>
    public void StopAnimation()
    {
        _animationStarted = false;
        startRequested = false;
    }

    public void ResetAnimation()
    {
        _animationStarted = false;
        startRequested = false;
        // Must come before the reset: the reset writes start values to the objects, and a later
        // Init would read those instead of the objects' own values.
        Initialise();
        for (int i = 0; i < animations.Count; i++) animations[i].ResetAnimation();
    }

    /// <summary>Calls <paramref name="callback"/> with the entry's index when an entry passes normalised time <paramref name="time"/>.</summary>
    public void OnAnimationStep(float time, Action<int> callback)
    {
        // The list holds one delegate per time, so a second callback for the same time is combined
        // with the first; adding to null gives just the new one.
        _animationCallback.TryGetValue(time, out var existing);
        _animationCallback[time] = existing + callback;
    }

    protected internal override void Update()
    {
        if (!animatePhysics) Step(Time.DeltaTime);
    }

    protected internal override void FixedUpdate()
    {
        if (animatePhysics) Step(Time.FixedDeltaTime);
    }

    /// <summary>One step of <paramref name="deltaTime"/> scaled seconds (the frame or physics step calls this).</summary>
    public void Step(float deltaTime)
    {
        if (!_animationStarted) return;
        Initialise();
        float step = deltaTime * speedFactor;
        for (int i = 0; i < animations.Count; i++)
        {
            float t = animations[i].UpdateAnimTime(step);
            if (_animationCallback.Count == 0) continue;
            // The window is open below and closed above, so a time on the border of two forward
            // steps fires in one of them: with step 0.1 and t 0.5, it takes times above 0.4 up to
            // 0.5.
            float previous = Math.Clamp(t - step, 0f, 1f);
            // Indexed: the race frame allocates no enumerators.
            var keys = _animationCallback.Keys;
            var calls = _animationCallback.Values;
            for (int c = 0; c < keys.Count; c++)
            {
                if (keys[c] > previous && keys[c] <= t) calls[c]?.Invoke(i);
            }
        }
    }
}

/// <summary>One animated value of an <see cref="AnimationScript"/>: a position, Euler angles or a scale.</summary>
public sealed class AnimationData
{
    /// <summary>
    /// Started covers the wait for delayOnStart, Running the travel, and Finished either the pause
    /// before a PingPong turns back or the rest of a Once entry.
    /// </summary>
    public enum AnimState { Started = 0, Running = 1, Finished = 2 }

    /// <summary>A pop-in: the local scale grows from nothing to one after <paramref name="delay"/> seconds.</summary>
    public static AnimationData ScaleIn(Transform t, float delay) => new()
    {
        transform = t,
        animationType = AnimationType.Scale,
        startValue = Vector3.Zero,
        destValue = Vector3.One,
        localSpace = true,
        delayOnStart = delay,
    };

    public AnimationScript? _baseScript;
    public Transform? transform;
    public AnimState _animState = AnimState.Started;
    public AnimationType animationType;
    public Vector3 startValue;
    public Vector3 destValue;
    public Vector3 currentValue;
    public Vector3 _animDistance;
    public Action? onAnimationStarted;
    /// <summary>
    /// Raised at each arrival, thus at both ends of a PingPong, whereas onAnimationStarted comes
    /// once per round trip.
    /// </summary>
    public Action? onAnimationFinished;
    public float _animTime;
    /// <summary>
    /// Direction of travel: 1 runs towards time 1, any other value back towards 0.
    /// </summary>
    public int destAnimTime = 1;
    /// <summary>
    /// Where the first pass begins; Loop restarts later passes at 0.
    /// </summary>
    public float timeOffset;
    public bool incremental;
    public bool useDestValueAsDelta;
    public bool localSpace = true;
    public float delayOnStart;
    public float delayOnFinish;
    public float _currentDelayTime;
    public Rigidbody? _rigidbody;
    /// <summary>A <see cref="LoopType.Once"/> entry that has run: it holds its end value and raises nothing more.</summary>
    private bool done;

    public void Init(AnimationScript owner, bool animatePhysics)
    {
        _baseScript = owner;
        _animDistance = destValue - startValue;
        // An entry without an object still runs: its time, events and currentValue go on, and
        // Apply merely writes nothing.
        if (transform == null) return;
        if (animatePhysics)
        {
            // The body is made kinematic and free of gravity so that the animation alone drives
            // it.
            _rigidbody = transform.GameObject.GetComponent<Rigidbody>() ?? transform.GameObject.AddComponent<Rigidbody>();
            _rigidbody.IsKinematic = true;
            _rigidbody.UseGravity = false;
        }
        currentValue = animationType switch
        {
            AnimationType.Move => localSpace ? transform.LocalPosition : transform.Position,
            AnimationType.Rotate => localSpace ? transform.LocalEulerAngles : transform.EulerAngles,
            _ => localSpace ? transform.LocalScale : transform.LossyScale,
        };
        // Turns relative ends into absolute ones: with the object at 3, ends 0 and 2 become 3 and
        // 5. Both shift alike, so _animDistance stays right.
        if (useDestValueAsDelta)
        {
            startValue += currentValue;
            destValue += currentValue;
        }
        _animTime = timeOffset;
        destAnimTime = 1;
        done = false;
    }

    /// <summary>
    /// An entry that has no owner yet runs linearly.
    /// </summary>
    private float Curve(float t) => _baseScript?.animationCurve.Evaluate(t) ?? t;

    public float UpdateAnimTime(float step)
    {
        switch (_animState)
        {
            case AnimState.Started:
                // The wait is counted in whole steps: a delay of 0.5 with steps of 0.2 holds for
                // three calls and starts on the fourth. Returning 0 keeps the callback window
                // empty meanwhile.
                if (_currentDelayTime < delayOnStart)
                {
                    _currentDelayTime += step;
                    Apply(Curve(0f));
                    return 0f;
                }
                onAnimationStarted?.Invoke();
                _currentDelayTime = 0f;
                _animState = AnimState.Running;
                Apply(Curve(_animTime));
                return _animTime;
            case AnimState.Running:
                _animTime = Math.Clamp(_animTime + (destAnimTime == 1 ? step : -step), 0f, 1f);
                bool arrived = destAnimTime == 1 ? _animTime >= 1f : _animTime <= 0f;
                // Kept before Finish, which sets _animTime back to 0 in a Loop; the caller must
                // still get the arrival time, or callbacks near 1 would be missed.
                float at = _animTime;
                if (arrived) Finish();
                Apply(Curve(at));
                return at;
            default:
                // The end value is written again on each step, so changes made to the object from
                // outside don't last while the script runs.
                if (done)
                {
                    Apply(Curve(1f));
                    return 1f;
                }
                // Reached at the far end of a PingPong only, since Once is done by now and Loop
                // goes straight back to Started.
                if (_currentDelayTime < delayOnFinish)
                {
                    _currentDelayTime += step;
                    Apply(Curve(_animTime));
                    return 0f;
                }
                _currentDelayTime = 0f;
                _animState = AnimState.Running;
                return _animTime;
        }
    }

    private void Finish()
    {
        // Raised before the state changes and before the last value is applied: a handler still
        // finds the entry Running, with currentValue from the step before.
        onAnimationFinished?.Invoke();
        switch (_baseScript?.loopType ?? LoopType.Once)
        {
            case LoopType.Once:
                done = true;
                _animState = AnimState.Finished;
                break;
            case LoopType.PingPong:
                // The far end pauses in Finished and then runs back; the near end goes to Started,
                // so delayOnStart and onAnimationStarted come round again.
                if (destAnimTime == 1)
                {
                    destAnimTime = 0;
                    _animState = AnimState.Finished;
                }
                else
                {
                    destAnimTime = 1;
                    _animState = AnimState.Started;
                }
                break;
            case LoopType.Loop:
                _animTime = 0f;
                _animState = AnimState.Started;
                if (incremental)
                {
                    // The next pass begins where this one ended, wrapped so that angles don't grow
                    // without end: after 270 to 360 comes 0 to 90.
                    startValue = new Vector3(destValue.X % 360f, destValue.Y % 360f, destValue.Z % 360f);
                    destValue = startValue + _animDistance;
                }
                break;
        }
    }

    /// <summary>
    /// Clearing done is what lets a Once entry run again; StartAnimation alone leaves it at its
    /// end.
    /// </summary>
    public void ResetAnimation()
    {
        _animTime = 0f;
        _currentDelayTime = 0f;
        _animState = AnimState.Started;
        destAnimTime = 1;
        done = false;
        Apply(Curve(0f));
    }

    /// <summary>The value at curve output <paramref name="k"/> (not clamped: curves may overshoot).</summary>
    public Vector3 ValueAt(float k) => startValue + (destValue - startValue) * k;

    private void Apply(float k)
    {
        currentValue = ValueAt(k);
        var t = transform;
        if (t == null) return;
        switch (animationType)
        {
            case AnimationType.Move:
                if (_rigidbody != null)
                {
                    // The body is moved in world space, so a local value goes through the parent
                    // first.
                    var world = localSpace && t.Parent != null ? t.Parent.TransformPoint(currentValue) : currentValue;
                    _rigidbody.MovePosition(world);
                }
                else if (localSpace) t.LocalPosition = currentValue;
                else t.Position = currentValue;
                break;
            case AnimationType.Rotate:
                if (_rigidbody != null)
                {
                    var q = LapRunners.Platform.Animation.EulerAngles.ToQuaternion(currentValue);
                    if (localSpace && t.Parent != null) q = t.Parent.Rotation * q;
                    _rigidbody.MoveRotation(q);
                }
                else if (localSpace) t.LocalEulerAngles = currentValue;
                else t.EulerAngles = currentValue;
                break;
            default:
                if (localSpace) t.LocalScale = currentValue;
                else
                {
                    // Scaling local by wanted / lossy cancels the parents' share: local 2, lossy 6
                    // and wanted 3 give local 1. A zero axis can't be divided by and takes the
                    // wanted value as it is.
                    var lossy = t.LossyScale;
                    var local = t.LocalScale;
                    t.LocalScale = new Vector3(
                        lossy.X != 0 ? currentValue.X * local.X / lossy.X : currentValue.X,
                        lossy.Y != 0 ? currentValue.Y * local.Y / lossy.Y : currentValue.Y,
                        lossy.Z != 0 ? currentValue.Z * local.Z / lossy.Z : currentValue.Z);
                }
                break;
        }
    }
}
