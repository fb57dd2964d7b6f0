namespace Updraft.Runtime.Hosting;

/// <summary>
/// The process-wide instances of one runtime, keyed by type. The game has a single runtime per process, so its singletons
/// live as long as the process; each test builds its own runtime and so starts from nothing.
/// </summary>
public sealed class SingletonStore
{
    private readonly Dictionary<Type, object> items = [];

    /// <summary>The stored instance of <typeparamref name="T"/>, made by <paramref name="create"/> on first access.</summary>
    public T GetOrCreate<T>(Func<T> create) where T : class
    {
        if (items.TryGetValue(typeof(T), out var existing))
            return (T)existing;
        var made = create();
        // The constructor may have stored the instance already (a re-entrant access); the first one stays.
        if (items.TryGetValue(typeof(T), out existing))
            return (T)existing;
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
