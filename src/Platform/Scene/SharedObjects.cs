using System.Runtime.CompilerServices;

namespace LapRunners.Platform;

/// <summary>
/// The objects a scene shares with all its code: one of each type (the game manager, the screens, the
/// season record, the settings, event lists). They live and die with the scene, so a new scene starts
/// with none and nothing leaks from one run, or one test, into the next. A game's static
/// <c>Instance</c> properties are lookups into <see cref="Scene.Current"/>'s set.
/// </summary>
public sealed class SharedObjects
{
    private static int slotCount;
    private object?[] slots = new object?[32];

    // One array index per type, handed out on first use: a lookup is an array read, no dictionary.
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref slotCount) - 1;
    }

    /// <summary>The object of this type, or null.</summary>
    // Inlined where the type is known, the slot's index is a constant there: no generic lookup per call.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? Get<T>() where T : class
    {
        int i = Slot<T>.Index;
        return i < slots.Length ? (T?)slots[i] : null;
    }

    /// <summary>The object of this type, made on first use.</summary>
    public T GetOrAdd<T>() where T : class, new() => Get<T>() ?? Add(new T());

    /// <summary>The object of this type, made by <paramref name="make"/> on first use.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class => Get<T>() ?? Add(make());

    /// <summary>Puts in (or, with null, takes out) the object of this type.</summary>
    public void Set<T>(T? value) where T : class
    {
        int i = Slot<T>.Index;
        if (i >= slots.Length)
        {
            if (value == null) return;
            Array.Resize(ref slots, Math.Max(i + 1, slots.Length * 2));
        }
        slots[i] = value;
    }

    /// <summary>Takes the object out if it is still the one in place (a newer one stays).</summary>
    public void Release<T>(T value) where T : class
    {
        if (ReferenceEquals(Get<T>(), value)) Set<T>(null);
    }

    private T Add<T>(T value) where T : class
    {
        Set(value);
        return value;
    }

    // ------------------------------------------------------------------ the current scene's set

    [ThreadStatic] private static SharedObjects? loose;

    /// <summary>
    /// The current scene's set; with no live scene on this thread, a set of the thread's own (code
    /// that runs outside any scene, such as a test of one class).
    /// </summary>
    public static SharedObjects Current => Scene.Current?.Shared ?? (loose ??= new SharedObjects());

    /// <summary>The current scene's object of this type, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? Find<T>() where T : class => Current.Get<T>();

    /// <summary>The current scene's object of this type, made on first use.</summary>
    public static T Of<T>() where T : class, new() => Current.GetOrAdd<T>();
}
