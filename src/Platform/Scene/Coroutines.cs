using System.Collections;

namespace LapRunners.Platform;

/// <summary>A running cooperative routine; stop it through its owner.</summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator> stack = new();

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        stack.Push(routine);
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; private set; }

    internal object? Waiting;
    internal double WaitUntilTime;

    internal void Stop()
    {
        IsDone = true;
        stack.Clear();
    }

    /// <summary>Advances to the next yield; false when finished.</summary>
    internal bool Advance()
    {
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more = top.MoveNext();
            // The routine may have stopped itself while it ran.
            if (IsDone) return false;
            if (more)
            {
                if (top.Current is IEnumerator nested)
                {
                    stack.Push(nested);
                    continue;
                }
                Waiting = top.Current;
                return true;
            }
            stack.Pop();
        }
        IsDone = true;
        return false;
    }
}

/// <summary>Resume after this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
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
    private List<Coroutine> perFrame = new();
    private List<Coroutine> perFrameNext = new();
    private List<Coroutine> afterStep = new();
    private List<Coroutine> afterStepNext = new();
    private List<Coroutine> endOfFrame = new();
    private List<Coroutine> endOfFrameNext = new();

    internal RoutineScheduler(Scene scene) => this.scene = scene;

    public int Count => perFrame.Count + afterStep.Count + endOfFrame.Count;

    internal void Start(Coroutine c)
    {
        Resume(c);
    }

    private void Resume(Coroutine c)
    {
        if (c.IsDone) return;
        if (!c.Advance())
        {
            c.Owner.routines.Remove(c);
            return;
        }
        Schedule(c);
    }

    private void Schedule(Coroutine c)
    {
        switch (c.Waiting)
        {
            case WaitForFixedUpdate:
                afterStep.Add(c);
                break;
            case WaitForEndOfFrame:
                endOfFrame.Add(c);
                break;
            case WaitForSeconds w:
                c.WaitUntilTime = scene.Time.Now + (double)w.Seconds;
                perFrame.Add(c);
                break;
            case WaitForSecondsRealtime r:
                c.WaitUntilTime = scene.Time.UnscaledNow + (double)r.Seconds;
                perFrame.Add(c);
                break;
            default:
                perFrame.Add(c);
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

    private void RunQueue(ref List<Coroutine> queue, ref List<Coroutine> spare, bool checkReady)
    {
        if (queue.Count == 0) return;
        // Swap so that routines scheduled while this queue runs wait for the next turn.
        var current = queue;
        queue = spare;
        spare = current;
        for (int i = 0; i < current.Count; i++)
        {
            var c = current[i];
            if (c.IsDone) continue;
            if (!c.Owner.IsActiveAndEnabled)
            {
                // Routines end with their owner: disabled or destroyed.
                c.Stop();
                c.Owner.routines.Remove(c);
                continue;
            }
            if (checkReady && !Ready(c))
            {
                queue.Add(c);
                continue;
            }
            Resume(c);
        }
        current.Clear();
    }
}
