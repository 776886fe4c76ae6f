using System.Runtime.CompilerServices;

namespace LapRunners.Platform;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component
{
    private GameObject? owner;

    // The throw kept out of line, so the property is inlined: it is read for nearly every step of a
    // frame's work (Transform, Scene, Time).
    public GameObject GameObject => owner ?? NotAttached();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private GameObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached");

    public Transform Transform => GameObject.Transform;

    public Scene Scene => GameObject.Scene;

    public GameTime Time => GameObject.Scene.Time;

    public string Name => GameObject.Name;

    public bool IsDestroyed { get; internal set; }

    internal void Attach(GameObject go)
    {
        owner = go;
        heard = this is Behaviour ? Scene.PhysicsHooks(GetType()) : PhysicsCallbacks.None;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public List<T> GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>Called when the component is copied into an instantiated object, after all fields were copied and remapped.</summary>
    protected internal virtual void OnCloned(Component source) { }

    // The trigger and contact callbacks the component's type overrides, noted when it is attached: the
    // physics scene calls only those.
    internal PhysicsCallbacks heard;

    /// <summary>Hook for the scene: the component's object became live (active in the hierarchy) or stopped being live.</summary>
    internal virtual void OnLiveChanged(bool live) { }
}

/// <summary>The trigger and contact callbacks of <see cref="Behaviour"/>, as a set.</summary>
[Flags]
internal enum PhysicsCallbacks
{
    None = 0,
    TriggerEnter = 1,
    TriggerStay = 2,
    TriggerExit = 4,
    CollisionEnter = 8,
    CollisionExit = 16,
}
