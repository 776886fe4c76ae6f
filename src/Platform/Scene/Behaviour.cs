using System.Collections;

namespace LapRunners.Platform;

/// <summary>
/// A component with a lifecycle: created (Awake), enabled, first frame (Start), every frame (Update),
/// every physics step (FixedUpdate), after every frame (LateUpdate), disabled, destroyed; plus the
/// trigger and contact callbacks and cooperative routines that end with it.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool startQueued;
    internal readonly List<Coroutine> routines = new();
    internal int order = -1;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Scene.OnBehaviourEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && enabledCalled;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }

    /// <summary>Runs the routine up to its first yield now; the scene resumes it after that.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var c = new Coroutine(this, routine);
        routines.Add(c);
        Scene.Routines.Start(c);
        return c;
    }

    /// <summary>
    /// Starts the routine on a handle the caller keeps for it: made on the first start and reused after
    /// (whatever it still ran is stopped). A behaviour that starts the same kind of routine again and
    /// again (a runner's climb, slide or ride) allocates nothing per start with a <see cref="StepRoutine"/>.
    /// Nothing else should wait on such a handle: it may be running a later routine.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine, ref Coroutine? handle)
    {
        if (handle == null || handle.Owner != this) return handle = StartCoroutine(routine);
        routines.Remove(handle);
        handle.Restart(routine);
        routines.Add(handle);
        Scene.Routines.Start(handle);
        return handle;
    }

    /// <summary>
    /// A handle for <see cref="StartCoroutine(IEnumerator, ref Coroutine?)"/> made ahead (in Awake), with
    /// room kept for it among this behaviour's routines, so even the first start in a race allocates nothing.
    /// </summary>
    protected Coroutine KeptRoutine()
    {
        routines.Capacity = Math.Max(routines.Capacity, routines.Count + 4);
        return new Coroutine(this, null);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Stop();
        routines.Remove(routine);
    }

    public void StopAllCoroutines()
    {
        foreach (var c in routines) c.Stop();
        routines.Clear();
    }

    protected void Destroy(GameObject go) => Scene.Destroy(go);

    protected GameObject Instantiate(GameObject template, Transform? parent = null) => Scene.Instantiate(template, parent);

    internal void CopyEnabled(Behaviour source) => enabled = source.enabled;
}
