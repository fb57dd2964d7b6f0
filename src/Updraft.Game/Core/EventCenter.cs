namespace Updraft.Game.Core;

/// <summary>Common type of the two kinds of listener holder.</summary>
public interface IEventInfo;

/// <summary>How many listeners a holder has, whatever its payload kind; for leak checks.</summary>
internal interface ICountedListeners
{
    int ListenerCount { get; }
}

/// <summary>The listeners of an event without payload.</summary>
public sealed class EventInfo : IEventInfo, ICountedListeners
{
    public readonly ListenerList actions = new();

    public EventInfo(Action action) => actions.Add(action);

    int ICountedListeners.ListenerCount => actions.Count;
}

/// <summary>The listeners of an event whose payload is a <typeparamref name="T"/>.</summary>
public sealed class EventInfo<T> : IEventInfo, ICountedListeners
{
    public readonly ListenerList<T> actions = new();

    public EventInfo(Action<T> action) => actions.Add(action);

    int ICountedListeners.ListenerCount => actions.Count;
}

/// <summary>
/// The game's string-keyed event bus. Raising an event runs every callback registered under its name, at once and in
/// registration order, before the raise returns. Names are the constants of <see cref="EventNames"/>.
/// </summary>
public sealed class EventCenter : Singleton<EventCenter>
{
    /// <summary>One holder per name that has ever had a listener; holders are never removed.</summary>
    public readonly Dictionary<string, IEventInfo> eventDict = new(StringComparer.Ordinal);

    public void AddEventListener(string name, Action action)
    {
        if (!eventDict.TryGetValue(name, out var holder))
        {
            eventDict[name] = new EventInfo(action);
            return;
        }
        Expect<EventInfo>(name, holder).actions.Add(action);
    }

    public void AddEventListener<T>(string name, Action<T> action)
    {
        if (!eventDict.TryGetValue(name, out var holder))
        {
            eventDict[name] = new EventInfo<T>(action);
            return;
        }
        Expect<EventInfo<T>>(name, holder).actions.Add(action);
    }

    public void RemoveEventListener(string name, Action action)
    {
        if (eventDict.TryGetValue(name, out var holder))
            Expect<EventInfo>(name, holder).actions.Remove(action);
    }

    public void RemoveEventListener<T>(string name, Action<T> action)
    {
        if (eventDict.TryGetValue(name, out var holder))
            Expect<EventInfo<T>>(name, holder).actions.Remove(action);
    }

    /// <summary>Raises an event without payload; a name nobody listened to is silent.</summary>
    public void EventTrigger(string name)
    {
        if (!eventDict.TryGetValue(name, out var holder))
            return;
        var info = Expect<EventInfo>(name, holder);
        if (info.actions.Count > 0)
            info.actions.Invoke();
    }

    /// <summary>Raises an event with a payload. Under a holder of another kind it logs the name followed by "cannot find event" and calls nothing.</summary>
    public void EventTrigger<T>(string name, T info)
    {
        if (!eventDict.TryGetValue(name, out var holder))
            return;
        if (holder is not EventInfo<T> typed)
        {
            Runtime.Log.Error(name + "cannot find event");
            return;
        }
        if (typed.actions.Count > 0)
            typed.actions.Invoke(info);
    }

    /// <summary>Total listeners over every name, for leak checks.</summary>
    public int ListenerCount
    {
        get
        {
            var n = 0;
            foreach (var holder in eventDict.Values)
            {
                if (holder is ICountedListeners counted)
                    n += counted.ListenerCount;
            }
            return n;
        }
    }

    private static THolder Expect<THolder>(string name, IEventInfo holder) where THolder : class, IEventInfo
        => holder as THolder ?? throw new InvalidOperationException(
            $"Event \"{name}\" is registered with a different payload kind ({Describe(holder)}); this use expects {Describe(typeof(THolder))}");

    private static string Describe(IEventInfo holder) => Describe(holder.GetType());

    private static string Describe(Type holderType) =>
        holderType.IsGenericType ? $"payload {holderType.GetGenericArguments()[0].Name}" : "no payload";
}
