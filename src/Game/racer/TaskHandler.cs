using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>Takes the time since the task began; true keeps the task going.</summary>
public delegate bool CustomUpdateDelegate(float elapsedTime);

/// <summary>True keeps the task waiting.</summary>
public delegate bool CustomWaitDelegate();

/// <summary>
/// The one shared runner of short timed callbacks for code that has no long-lived component of its own:
/// at the end of this frame, after seconds, after the next physics step, every frame for a while, or
/// every frame while a test holds. Its tasks end when it is disabled or destroyed.
/// </summary>
public sealed class BasicTaskHandler : Behaviour
{
    public static BasicTaskHandler? Instance
    {
        get => SharedObjects.Find<BasicTaskHandler>();
        set => SharedObjects.Current.Set(value);
    }

    protected override void Awake()
    {
        if (Scene.Shared.Get<BasicTaskHandler>() is { IsDestroyed: false } other && other != this)
        {
            Destroy(GameObject);
            return;
        }
        Scene.Shared.Set(this);
    }

    protected override void OnDestroy()
    {
        Scene.Shared.Release(this);
    }

    public Coroutine WaitForEndOfFrame(Action callback) => StartCoroutine(OneShot(Platform.WaitForEndOfFrame.Instance, callback));

    public Coroutine WaitForSeconds(float time, Action callback) => StartCoroutine(OneShot(new Platform.WaitForSeconds(time), callback));

    public Coroutine WaitForFixedUpdate(Action callback) => StartCoroutine(OneShot(Platform.WaitForFixedUpdate.Instance, callback));

    private static IEnumerator<object?> OneShot(object wait, Action? callback)
    {
        yield return wait;
        callback?.Invoke();
    }

    /// <summary>Calls <paramref name="callback"/> every frame with the elapsed time clamped to [0, sec]; the last call passes exactly sec.</summary>
    public Coroutine UpdateForSeconds(float sec, Action<float> callback, Action? onCompletedCallback)
    {
        return StartCoroutine(UpdateWhile(elapsed =>
        {
            callback(Math.Clamp(elapsed, 0f, sec));
            return sec > elapsed;
        }, onCompletedCallback));
    }

    /// <summary>Waits while <paramref name="callback"/> returns true; completes in the first frame it returns false.</summary>
    public Coroutine WaitUntil(CustomWaitDelegate callback, Action? onCompletedCallback)
    {
        return StartCoroutine(UpdateWhile(_ => callback(), onCompletedCallback));
    }

    /// <summary>The loop behind the others: from the next frame on, calls the test each frame with the elapsed time until it returns false.</summary>
    public IEnumerator<object?> UpdateWhile(CustomUpdateDelegate callback, Action? onCompletedCallback)
    {
        float elapsed = 0f;
        while (true)
        {
            yield return null;
            elapsed += Time.DeltaTime;
            if (!callback(elapsed)) break;
        }
        onCompletedCallback?.Invoke();
    }
}
