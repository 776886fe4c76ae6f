using System.Diagnostics;

namespace LapRunners.Platform;

/// <summary>
/// Where a scene's frames spend their time, summed in stopwatch ticks since the last <see cref="Reset"/>:
/// the physics engine's steps, the trigger and contact callbacks, the per-step calls, the interface input,
/// the per-frame calls, routines and after-frame calls. A few timestamps per frame; for the benchmark.
/// </summary>
public sealed class FrameTimings
{
    public long Frames;
    public long Steps;
    public long Total;
    public long PhysicsEngine;
    public long Callbacks;
    public long FixedUpdates;
    public long Interface;
    public long Updates;
    public long Routines;
    public long LateUpdates;
    /// <summary>Managed bytes allocated inside the engine's steps and inside the callbacks after them.</summary>
    public long EngineBytes;
    public long CallbackBytes;

    public void Reset()
    {
        Frames = Steps = Total = PhysicsEngine = Callbacks = FixedUpdates = Interface = Updates = Routines = LateUpdates = 0;
        EngineBytes = CallbackBytes = 0;
    }

    public void CopyFrom(FrameTimings o)
    {
        Frames = o.Frames; Steps = o.Steps; Total = o.Total; PhysicsEngine = o.PhysicsEngine; Callbacks = o.Callbacks;
        FixedUpdates = o.FixedUpdates; Interface = o.Interface; Updates = o.Updates; Routines = o.Routines; LateUpdates = o.LateUpdates;
        EngineBytes = o.EngineBytes; CallbackBytes = o.CallbackBytes;
    }

    /// <summary>Adds what happened between two readings of one scene's timings.</summary>
    public void AddDifference(FrameTimings after, FrameTimings before)
    {
        Frames += after.Frames - before.Frames; Steps += after.Steps - before.Steps; Total += after.Total - before.Total;
        PhysicsEngine += after.PhysicsEngine - before.PhysicsEngine; Callbacks += after.Callbacks - before.Callbacks;
        FixedUpdates += after.FixedUpdates - before.FixedUpdates; Interface += after.Interface - before.Interface;
        Updates += after.Updates - before.Updates; Routines += after.Routines - before.Routines; LateUpdates += after.LateUpdates - before.LateUpdates;
        EngineBytes += after.EngineBytes - before.EngineBytes; CallbackBytes += after.CallbackBytes - before.CallbackBytes;
    }

    public void Add(FrameTimings o)
    {
        Frames += o.Frames; Steps += o.Steps; Total += o.Total; PhysicsEngine += o.PhysicsEngine; Callbacks += o.Callbacks;
        FixedUpdates += o.FixedUpdates; Interface += o.Interface; Updates += o.Updates; Routines += o.Routines; LateUpdates += o.LateUpdates;
        EngineBytes += o.EngineBytes; CallbackBytes += o.CallbackBytes;
    }

    public static long Now => Stopwatch.GetTimestamp();

    public static long Allocated => GC.GetAllocatedBytesForCurrentThread();

    public static double Microseconds(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
}
