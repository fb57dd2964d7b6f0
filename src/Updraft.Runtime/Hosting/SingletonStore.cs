using System.Runtime.CompilerServices;

namespace Updraft.Runtime.Hosting;

/// <summary>
/// The process-wide instances of one runtime, keyed by type. The game has a single runtime per process, so its singletons
/// live as long as the process; each test builds its own runtime and so starts from nothing.
/// </summary>
public sealed class SingletonStore
{
    // Every type stored in any store gets a number of its own, once per process; a store keeps its instances in an array
    // by that number, so a read (many a frame) is an index rather than a dictionary look-up by type.
    private static int typesNumbered;

    private object?[] items = new object?[16];
    private readonly HashSet<Type> making = [];

    /// <summary>
    /// The stored instance of <typeparamref name="T"/>, made by <paramref name="create"/> on first access.
    /// Reading the instance from inside its own construction is refused with a clear error instead of recursing.
    /// </summary>
    public T GetOrCreate<T>(Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        var number = Number<T>.Value;
        if (number < items.Length && items[number] is { } existing)
            return Unsafe.As<T>(existing);
        if (!making.Add(typeof(T)))
            throw new InvalidOperationException($"{typeof(T).Name} is read while its own instance is being made; its constructor must not use its own instance");
        T made;
        try
        {
            made = create();
        }
        finally
        {
            making.Remove(typeof(T));
        }
        if (number >= items.Length)
            Array.Resize(ref items, Math.Max(number + 1, items.Length * 2));
        items[number] = made;
        return made;
    }

    /// <summary>A mutable slot for <typeparamref name="T"/>, for singletons whose instance changes over time.</summary>
    public SingletonSlot<T> Slot<T>() where T : class => GetOrCreate(static () => new SingletonSlot<T>());

    public bool Contains<T>() => Number<T>.Value < items.Length && items[Number<T>.Value] is not null;

    private static class Number<T>
    {
        public static readonly int Value = Interlocked.Increment(ref typesNumbered) - 1;
    }
}

/// <summary>One replaceable instance held by a <see cref="SingletonStore"/>.</summary>
public sealed class SingletonSlot<T> where T : class
{
    public T? Value { get; set; }
}
