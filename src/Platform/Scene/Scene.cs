using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace LapRunners.Platform;

/// <summary>
/// The world of one run: its objects, clock, physics, input and routines, and the main loop order.
/// A scene that is not live only stores templates: nothing in it runs, collides or draws.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();
    private readonly BehaviourList updaters = new();
    private readonly BehaviourList fixedUpdaters = new();
    private readonly BehaviourList lateUpdaters = new();
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<GameObject> pendingDestroy = new();
    private int nextObjectId;
    private int nextBehaviourOrder;

    [ThreadStatic] private static Scene? current;

    public Scene(bool live = true, int seed = 1)
    {
        IsLive = live;
        if (live) current = this;
        Time = new GameTime();
        Routines = new RoutineScheduler(this);
        Random = new GameRandom(seed);
        Input = new InputState();
        Physics = new PhysicsScene(this);
        Ui = new UiSystem(this);
    }

    public bool IsLive { get; }

    public GameTime Time { get; }

    public RoutineScheduler Routines { get; }

    public GameRandom Random { get; }

    public InputState Input { get; }

    public PhysicsScene Physics { get; }

    /// <summary>Where the frames' time goes (see <see cref="FrameTimings"/>).</summary>
    public FrameTimings Timings { get; } = new();

    /// <summary>The objects this scene's code shares (one of each type); see <see cref="SharedObjects"/>.</summary>
    public SharedObjects Shared { get; } = new();

    /// <summary>
    /// The live scene this thread works on: the last one made or run here. Static lookups such as a
    /// game's <c>Instance</c> properties read its <see cref="Shared"/> objects.
    /// </summary>
    public static Scene? Current => current;

    /// <summary>Makes this the thread's current scene (a host with more than one live scene).</summary>
    public void MakeCurrent()
    {
        if (IsLive) current = this;
    }

    /// <summary>The interface's live buttons, focus and pointer routing.</summary>
    public UiSystem Ui { get; }

    /// <summary>
    /// Whether a host draws this scene. A headless host says no, and work that only feeds the picture
    /// (posing the characters' joints) is skipped; the simulation is the same either way.
    /// </summary>
    public bool IsDrawn { get; set; } = true;

    /// <summary>Frames per second the host should aim for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Set when the game asks to end; the host's loop stops after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Called once per frame after the frame's game work and before end-of-frame routines; the host draws here.</summary>
    public IReadOnlyList<GameObject> Roots => roots;

    internal int NextObjectId() => nextObjectId++;

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name);
        if (parent != null)
        {
            if (parent.GameObject.Scene != this) throw new ArgumentException("parent belongs to another scene", nameof(parent));
            go.Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            roots.Add(go);
            OnHierarchyActivationChanged(go);
        }
        return go;
    }

    public GameObject? Find(string name)
    {
        foreach (var r in roots)
        {
            var f = FindIn(r, name);
            if (f != null) return f;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (go.Name == name && !go.PendingDestroy) return go;
        foreach (var c in go.Transform.children)
        {
            var f = FindIn(c.GameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots) r.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    // ---------------------------------------------------------------- the main loop

    /// <summary>
    /// One frame up to drawing: the physics steps due (each: per-step calls, world step, trigger and
    /// contact callbacks, routines waiting for a step), input, per-frame calls, per-frame routines,
    /// after-frame calls. The host draws after this and then calls <see cref="EndFrame"/>.
    /// </summary>
    public void RunFrame(float realDeltaSeconds)
    {
        current = this;
        var t = Timings;
        long t0 = FrameTimings.Now;
        // Destroys asked for between frames happen before the next frame runs.
        FlushDestroyed();
        Time.BeginFrame(realDeltaSeconds);
        RunPendingStarts();
        while (Time.FixedStepDue())
        {
            Time.EnterFixedStep();
            RunPendingStarts();
            long s0 = FrameTimings.Now;
            CallAll(fixedUpdaters, Phase.FixedUpdate);
            t.FixedUpdates += FrameTimings.Now - s0;
            if (Physics.AutoSimulation)
            {
                Physics.Step(Time.FixedDeltaTime);
                t.Steps++;
            }
            s0 = FrameTimings.Now;
            Routines.RunAfterStep();
            Time.ExitFixedStep();
            FlushDestroyed();
            t.Routines += FrameTimings.Now - s0;
        }
        long t1 = FrameTimings.Now;
        Input.BeginFrame();
        Ui.ProcessInput();
        long t2 = FrameTimings.Now;
        RunPendingStarts();
        CallAll(updaters, Phase.Update);
        long t3 = FrameTimings.Now;
        Routines.RunPerFrame();
        long t4 = FrameTimings.Now;
        CallAll(lateUpdaters, Phase.LateUpdate);
        FlushDestroyed();
        long t5 = FrameTimings.Now;
        t.Interface += t2 - t1;
        t.Updates += t3 - t2;
        t.Routines += t4 - t3;
        t.LateUpdates += t5 - t4;
        t.Total += t5 - t0;
        t.Frames++;
    }

    /// <summary>After drawing: end-of-frame routines.</summary>
    public void EndFrame()
    {
        current = this;
        long t0 = FrameTimings.Now;
        Routines.RunEndOfFrame();
        FlushDestroyed();
        long d = FrameTimings.Now - t0;
        Timings.Routines += d;
        Timings.Total += d;
    }

    /// <summary>A whole frame for hosts that draw nothing (headless runs, tests).</summary>
    public void Tick(float realDeltaSeconds)
    {
        RunFrame(realDeltaSeconds);
        EndFrame();
    }

    private enum Phase { FixedUpdate, Update, LateUpdate }

    // The phase's method called directly, not through a delegate: one indirect call per behaviour, not two.
    private static void CallAll(BehaviourList list, Phase phase)
    {
        list.BeginPass();
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b == null || !b.IsActiveAndEnabled || !b.started) continue;
            switch (phase)
            {
                case Phase.FixedUpdate: b.FixedUpdate(); break;
                case Phase.Update: b.Update(); break;
                default: b.LateUpdate(); break;
            }
        }
        list.EndPass();
    }

    private void RunPendingStarts()
    {
        if (pendingStart.Count == 0) return;
        // Start may enable more behaviours; they join the list and start in the same pass.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            b.startQueued = false;
            if (b.started || !b.IsActiveAndEnabled) continue;
            b.started = true;
            b.Start();
        }
        pendingStart.Clear();
    }

    // ---------------------------------------------------------------- lifecycle

    internal void OnComponentAdded(Component c)
    {
        if (!IsLive) return;
        if (c.GameObject.WasActiveInHierarchy) GoLive(c);
    }

    internal void OnHierarchyActivationChanged(GameObject go)
    {
        if (!IsLive)
        {
            // Template storage: keep the activation bookkeeping without running anything.
            return;
        }
        int edge = go.TakeActivationEdge();
        if (edge != 0)
        {
            // A snapshot: lifecycle calls may add or remove components. Pooled, since effects switch on
            // and off every few frames.
            var snapshot = RentComponents(go.components);
            for (int i = 0; i < snapshot.Count; i++)
            {
                if (edge > 0) GoLive(snapshot[i]);
                else GoDead(snapshot[i]);
            }
            componentPool.Push(snapshot);
        }
        if (go.Transform.children.Count == 0) return;
        var kids = RentChildren(go.Transform.children);
        for (int i = 0; i < kids.Count; i++) OnHierarchyActivationChanged(kids[i].GameObject);
        childPool.Push(kids);
    }

    private readonly Stack<List<Component>> componentPool = new();
    private readonly Stack<List<Transform>> childPool = new();

    private List<Component> RentComponents(List<Component> source)
    {
        var list = componentPool.Count > 0 ? componentPool.Pop() : new List<Component>();
        list.Clear();
        list.AddRange(source);
        return list;
    }

    private List<Transform> RentChildren(List<Transform> source)
    {
        var list = childPool.Count > 0 ? childPool.Pop() : new List<Transform>();
        list.Clear();
        list.AddRange(source);
        return list;
    }

    private void GoLive(Component c)
    {
        if (c.IsDestroyed) return;
        c.OnLiveChanged(true);
        if (c is not Behaviour b) return;
        if (!b.awoken)
        {
            b.awoken = true;
            b.order = nextBehaviourOrder++;
            b.Awake();
            if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        }
        if (b.Enabled) Enable(b);
    }

    private void GoDead(Component c)
    {
        if (c is Behaviour b && b.enabledCalled) Disable(b);
        c.OnLiveChanged(false);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!IsLive || !b.awoken || !b.GameObject.WasActiveInHierarchy || b.IsDestroyed) return;
        if (b.Enabled && !b.enabledCalled) Enable(b);
        else if (!b.Enabled && b.enabledCalled) Disable(b);
    }

    private void Enable(Behaviour b)
    {
        b.enabledCalled = true;
        var hooks = Hooks.For(b.GetType());
        if (hooks.Update) updaters.Add(b);
        if (hooks.FixedUpdate) fixedUpdaters.Add(b);
        if (hooks.LateUpdate) lateUpdaters.Add(b);
        b.OnEnable();
        if (!b.started && !b.startQueued && b.enabledCalled)
        {
            b.startQueued = true;
            pendingStart.Add(b);
        }
    }

    private void Disable(Behaviour b)
    {
        b.enabledCalled = false;
        updaters.Remove(b);
        fixedUpdaters.Remove(b);
        lateUpdaters.Remove(b);
        b.StopAllCoroutines();
        b.OnDisable();
    }

    // ---------------------------------------------------------------- destruction

    /// <summary>Destroys the object and its children at the end of the current phase.</summary>
    public void Destroy(GameObject go)
    {
        if (go.PendingDestroy || go.IsDestroyed) return;
        go.PendingDestroy = true;
        pendingDestroy.Add(go);
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.GameObject.WasActiveInHierarchy && IsLive) GoDead(c);
        if (c is Behaviour b && b.awoken && IsLive) b.OnDestroy();
        c.IsDestroyed = true;
        c.GameObject.components.Remove(c);
        c.GameObject.ComponentsChanged();
    }

    /// <summary>Destroys at once; for loading code and tests.</summary>
    public void DestroyImmediate(GameObject go)
    {
        go.PendingDestroy = true;
        DestroyNow(go);
    }

    private void FlushDestroyed()
    {
        if (pendingDestroy.Count == 0) return;
        // Destroying may queue more objects; take them in turn.
        for (int i = 0; i < pendingDestroy.Count; i++) DestroyNow(pendingDestroy[i]);
        pendingDestroy.Clear();
    }

    private void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        // The whole tree goes: its children must leave the physics and get OnDisable too.
        MarkDestroyed(go);
        if (IsLive) OnHierarchyActivationChanged(go);
        DestroyTree(go);
        if (go.Transform.Parent != null)
        {
            go.Transform.Parent.children.Remove(go.Transform);
        }
        else
        {
            roots.Remove(go);
        }
    }

    private static void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        foreach (var child in go.Transform.children) MarkDestroyed(child.GameObject);
    }

    private void DestroyTree(GameObject go)
    {
        go.IsDestroyed = true;
        foreach (var child in go.Transform.children.ToArray()) DestroyTree(child.GameObject);
        foreach (var c in go.components)
        {
            if (c is Behaviour b && b.awoken && IsLive) b.OnDestroy();
            c.IsDestroyed = true;
        }
        go.ComponentsChanged();
    }

    internal void OnRootChanged(GameObject go, bool isRoot)
    {
        if (isRoot) { if (!roots.Contains(go)) roots.Add(go); }
        else roots.Remove(go);
    }

    // ---------------------------------------------------------------- templates

    /// <summary>Copies an object and its children into this scene, fields and references included.</summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null) =>
        Cloner.Clone(this, template, parent);

    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = Cloner.Clone(this, template, parent, position, rotation);
        return go;
    }

    internal void AdoptClone(GameObject root, Transform? parent)
    {
        if (parent != null) root.Transform.SetParentSilently(parent);
        else roots.Add(root);
        OnHierarchyActivationChanged(root);
    }

    // ---------------------------------------------------------------- helpers

    private sealed class BehaviourList
    {
        private readonly List<Behaviour?> items = new();
        private int passDepth;
        private bool dirty;

        public int Count => items.Count;

        public Behaviour? this[int i] => items[i];

        public void Add(Behaviour b)
        {
            // Keep creation order so that per-frame calls are deterministic.
            if (passDepth == 0)
            {
                int i = items.Count;
                while (i > 0 && items[i - 1] is { } prev && prev.order > b.order) i--;
                items.Insert(i, b);
            }
            else
            {
                items.Add(b);
                dirty = true;
            }
        }

        public void Remove(Behaviour b)
        {
            int i = items.IndexOf(b);
            if (i < 0) return;
            if (passDepth == 0) items.RemoveAt(i);
            else { items[i] = null; dirty = true; }
        }

        public void BeginPass() => passDepth++;

        public void EndPass()
        {
            if (--passDepth > 0 || !dirty) return;
            dirty = false;
            items.RemoveAll(IsGone);
            items.Sort(ByOrder);
        }

        // Made with the type, not on the first pass that changed a list (in the first race's first frame).
        private static readonly Predicate<Behaviour?> IsGone = static x => x == null;
        private static readonly Comparison<Behaviour?> ByOrder = static (a, b) => a!.order.CompareTo(b!.order);
    }

    /// <summary>The trigger and contact callbacks a behaviour type overrides.</summary>
    internal static PhysicsCallbacks PhysicsHooks(Type t) => Hooks.For(t).Physics;

    private sealed class Hooks
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Hooks> cache = new();
        public bool Update, FixedUpdate, LateUpdate;
        public PhysicsCallbacks Physics;

        public static Hooks For(Type t)
        {
            if (cache.TryGetValue(t, out var h)) return h;
            h = new Hooks
            {
                Update = Overrides(t, nameof(Behaviour.Update)),
                FixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate)),
                LateUpdate = Overrides(t, nameof(Behaviour.LateUpdate)),
                Physics = (Overrides(t, nameof(Behaviour.OnTriggerEnter), typeof(Collider)) ? PhysicsCallbacks.TriggerEnter : 0)
                    | (Overrides(t, nameof(Behaviour.OnTriggerStay), typeof(Collider)) ? PhysicsCallbacks.TriggerStay : 0)
                    | (Overrides(t, nameof(Behaviour.OnTriggerExit), typeof(Collider)) ? PhysicsCallbacks.TriggerExit : 0)
                    | (Overrides(t, nameof(Behaviour.OnCollisionEnter), typeof(Collision)) ? PhysicsCallbacks.CollisionEnter : 0)
                    | (Overrides(t, nameof(Behaviour.OnCollisionExit), typeof(Collision)) ? PhysicsCallbacks.CollisionExit : 0),
            };
            return cache.GetOrAdd(t, h);
        }

        [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "component assemblies are rooted whole in the native program")]
        private static bool Overrides(Type t, string name, params Type[] parameters)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
            return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
        }
    }
}
