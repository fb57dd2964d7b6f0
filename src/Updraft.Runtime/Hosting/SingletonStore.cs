namespace Updraft.Runtime.Hosting;

/// <summary>
/// The process-wide instances of one runtime, keyed by type. The game has a single runtime per process, so its singletons
/// live as long as the process; each test builds its own runtime and so starts from nothing.
/// </summary>
public sealed class SingletonStore
{
    private readonly Dictionary<Type, object> items = [];
    private readonly HashSet<Type> making = [];

    /// <summary>
    /// The stored instance of <typeparamref name="T"/>, made by <paramref name="create"/> on first access.
    /// Reading the instance from inside its own construction is refused with a clear error instead of recursing.
    /// </summary>
    public T GetOrCreate<T>(Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        if (items.TryGetValue(typeof(T), out var existing))
            return (T)existing;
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
        items[typeof(T)] = made;
        return made;
    }

    /// <summary>A mutable slot for <typeparamref name="T"/>, for singletons whose instance changes over time.</summary>
    public SingletonSlot<T> Slot<T>() where T : class => GetOrCreate(static () => new SingletonSlot<T>());

    public bool Contains<T>() => items.ContainsKey(typeof(T));
}

/// <summary>One replaceable instance held by a <see cref="SingletonStore"/>.</summary>
public sealed class SingletonSlot<T> where T : class
{
    public T? Value { get; set; }
}
