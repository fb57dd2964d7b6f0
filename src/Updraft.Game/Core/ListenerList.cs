namespace Updraft.Game.Core;

/// <summary>
/// An ordered list of callbacks identified by receiver and method (two callbacks built from the same pair are equal).
/// Adding appends, so a callback added twice runs twice; removing takes out the last equal entry.
/// Invoking runs the list as it stood when the invocation began (the array is copied on write, never on read).
/// </summary>
public sealed class ListenerList
{
    private Action[] items = [];

    public int Count => items.Length;

    public void Add(Action action) => items = ListenerArrays.Append(items, action);

    public void Remove(Action action) => items = ListenerArrays.RemoveLast(items, action);

    public void Invoke()
    {
        var snapshot = items;
        for (var i = 0; i < snapshot.Length; i++)
            snapshot[i]();
    }
}

/// <summary>The one-argument form of <see cref="ListenerList"/>.</summary>
public sealed class ListenerList<T>
{
    private Action<T>[] items = [];

    public int Count => items.Length;

    public void Add(Action<T> action) => items = ListenerArrays.Append(items, action);

    public void Remove(Action<T> action) => items = ListenerArrays.RemoveLast(items, action);

    public void Invoke(T value)
    {
        var snapshot = items;
        for (var i = 0; i < snapshot.Length; i++)
            snapshot[i](value);
    }
}

internal static class ListenerArrays
{
    public static TDelegate[] Append<TDelegate>(TDelegate[] items, TDelegate action) where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(action);
        var grown = new TDelegate[items.Length + 1];
        Array.Copy(items, grown, items.Length);
        grown[^1] = action;
        return grown;
    }

    public static TDelegate[] RemoveLast<TDelegate>(TDelegate[] items, TDelegate action) where TDelegate : Delegate
    {
        if (action is null)
            return items;
        for (var i = items.Length - 1; i >= 0; i--)
        {
            // Delegate equality is receiver plus method, so a freshly built callback matches the one that was added.
            if (!items[i].Equals(action))
                continue;
            var shrunk = new TDelegate[items.Length - 1];
            Array.Copy(items, shrunk, i);
            Array.Copy(items, i + 1, shrunk, i, items.Length - i - 1);
            return shrunk;
        }
        return items;
    }
}
