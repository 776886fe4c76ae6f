using System.Collections;

namespace LapRunners.Platform;

/// <summary>A running cooperative routine; stop it through its owner.</summary>
public sealed class Coroutine
{
    private IEnumerator? root;
    // Made on the first nested routine only: most routines never yield one.
    private Stack<IEnumerator>? nested;

    internal Coroutine(Behaviour owner, IEnumerator? routine)
    {
        Owner = owner;
        root = routine;
        IsDone = routine == null;
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; private set; }

    internal object? Waiting;
    internal double WaitUntilTime;

    /// <summary>Counts restarts of this handle; a queue entry of an earlier run is stale.</summary>
    internal int Generation;

    internal void Stop()
    {
        IsDone = true;
        root = null;
        nested?.Clear();
    }

    /// <summary>The handle starts over with another routine (its owner keeps it for reuse).</summary>
    internal void Restart(IEnumerator routine)
    {
        Stop();
        root = routine;
        Waiting = null;
        IsDone = false;
        Generation++;
    }

    /// <summary>Advances to the next yield; false when finished.</summary>
    internal bool Advance()
    {
        int generation = Generation;
        while (true)
        {
            var top = nested is { Count: > 0 } ? nested.Peek() : root;
            if (top == null) break;
            bool more = top.MoveNext();
            // The routine may have stopped or restarted itself while it ran.
            if (IsDone || Generation != generation) return false;
            if (more)
            {
                if (top.Current is IEnumerator inner)
                {
                    (nested ??= new Stack<IEnumerator>()).Push(inner);
                    continue;
                }
                Waiting = top.Current;
                return true;
            }
            if (nested is { Count: > 0 }) nested.Pop();
            else root = null;
        }
        IsDone = true;
        return false;
    }
}

/// <summary>
/// A routine made once and started as often as needed without allocating (with
/// <see cref="Behaviour.StartCoroutine(IEnumerator, ref Coroutine?)"/>): every resume calls the step,
/// which says whether to go on; between steps it waits as given (until the next frame when null).
/// </summary>
public sealed class StepRoutine(Func<bool> step, object? wait = null) : IEnumerator
{
    public object? Current { get; } = wait;

    public bool MoveNext() => step();

    public void Reset() { }
}

/// <summary>
/// A reusable "wait, then call" (seconds of scaled game time): made once and started as often as needed
/// without allocating, with <see cref="Behaviour.StartCoroutine(IEnumerator, ref Coroutine?)"/>.
/// </summary>
public sealed class DelayedCall(Action call) : IEnumerator
{
    private readonly WaitForSeconds wait = new(0f);
    private bool waited;

    /// <summary>Sets the wait for the next start.</summary>
    public DelayedCall After(float seconds)
    {
        wait.Seconds = seconds;
        waited = false;
        return this;
    }

    public object? Current => wait;

    public bool MoveNext()
    {
        if (!waited)
        {
            waited = true;
            return true;
        }
        call();
        return false;
    }

    public void Reset() => waited = false;
}

/// <summary>Resume after this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>Read when the routine yields it, so a routine may keep one and set it before each wait.</summary>
    public float Seconds { get; set; } = seconds;
}

/// <summary>Resume after this many seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume right after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resume at the end of this frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume in the first frame in which the test holds.</summary>
public sealed class WaitUntil(Func<bool> test)
{
    public Func<bool> Test { get; } = test;
}

/// <summary>Resume in the first frame in which the test fails.</summary>
public sealed class WaitWhile(Func<bool> test)
{
    public Func<bool> Test { get; } = test;
}

/// <summary>Keeps the routines of one scene and resumes them at their moments in the frame.</summary>
public sealed class RoutineScheduler
{
    private readonly Scene scene;
    // Each entry keeps the run it was queued for: a handle restarted since is queued anew.
    // Room for every runner on an element at once, so a busy moment mid-race grows no queue.
    private List<Entry> perFrame = new(64);
    private List<Entry> perFrameNext = new(64);
    private List<Entry> afterStep = new(64);
    private List<Entry> afterStepNext = new(64);
    private List<Entry> endOfFrame = new(64);
    private List<Entry> endOfFrameNext = new(64);

    private readonly record struct Entry(Coroutine Routine, int Generation);

    internal RoutineScheduler(Scene scene) => this.scene = scene;

    public int Count => perFrame.Count + afterStep.Count + endOfFrame.Count;

    internal void Start(Coroutine c)
    {
        Resume(c);
    }

    private void Resume(Coroutine c)
    {
        if (c.IsDone) return;
        int generation = c.Generation;
        bool more = c.Advance();
        // Restarted while it ran: the new run was scheduled when it started.
        if (c.Generation != generation) return;
        if (!more)
        {
            c.Owner.routines.Remove(c);
            return;
        }
        Schedule(c);
    }

    private void Schedule(Coroutine c)
    {
        var e = new Entry(c, c.Generation);
        switch (c.Waiting)
        {
            case WaitForFixedUpdate:
                afterStep.Add(e);
                break;
            case WaitForEndOfFrame:
                endOfFrame.Add(e);
                break;
            case WaitForSeconds w:
                c.WaitUntilTime = scene.Time.Now + (double)w.Seconds;
                perFrame.Add(e);
                break;
            case WaitForSecondsRealtime r:
                c.WaitUntilTime = scene.Time.UnscaledNow + (double)r.Seconds;
                perFrame.Add(e);
                break;
            default:
                perFrame.Add(e);
                break;
        }
    }

    private bool Ready(Coroutine c)
    {
        switch (c.Waiting)
        {
            case WaitForSeconds:
                return scene.Time.Now >= c.WaitUntilTime - 1e-6;
            case WaitForSecondsRealtime:
                return scene.Time.UnscaledNow >= c.WaitUntilTime - 1e-6;
            case WaitUntil u:
                return u.Test();
            case WaitWhile w:
                return !w.Test();
            case Coroutine other:
                return other.IsDone;
            default:
                return true;
        }
    }

    /// <summary>Routines waiting for the next frame, for seconds, or for a condition.</summary>
    internal void RunPerFrame() => RunQueue(ref perFrame, ref perFrameNext, checkReady: true);

    internal void RunAfterStep() => RunQueue(ref afterStep, ref afterStepNext, checkReady: false);

    internal void RunEndOfFrame() => RunQueue(ref endOfFrame, ref endOfFrameNext, checkReady: false);

    private void RunQueue(ref List<Entry> queue, ref List<Entry> spare, bool checkReady)
    {
        if (queue.Count == 0) return;
        // Swap so that routines scheduled while this queue runs wait for the next turn.
        var current = queue;
        queue = spare;
        spare = current;
        for (int i = 0; i < current.Count; i++)
        {
            var e = current[i];
            var c = e.Routine;
            if (c.IsDone || c.Generation != e.Generation) continue;
            if (!c.Owner.IsActiveAndEnabled)
            {
                // Routines end with their owner: disabled or destroyed.
                c.Stop();
                c.Owner.routines.Remove(c);
                continue;
            }
            if (checkReady && !Ready(c))
            {
                queue.Add(e);
                continue;
            }
            Resume(c);
        }
        current.Clear();
    }
}
