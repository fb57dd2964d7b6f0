namespace Updraft.Runtime.Resources;

/// <summary>
/// An asynchronous resource request; poll <see cref="IsDone"/> once per frame. It completes no earlier than the frame
/// after the request, on the game thread, and then holds the resource or absent.
/// </summary>
public sealed class ResourceLoad<T> : IPendingLoad where T : class
{
    private readonly ResourceStore.Entry? entry;
    private readonly long requestFrame;

    internal ResourceLoad(string path, ResourceStore.Entry? entry, long requestFrame)
    {
        Path = path;
        this.entry = entry;
        this.requestFrame = requestFrame;
    }

    /// <summary>The path that was asked for.</summary>
    public string Path { get; }

    /// <summary>True once the request has been settled, with or without a resource.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The loaded resource; absent until done, and absent when nothing of kind <typeparamref name="T"/> is stored under the path.</summary>
    public T? Resource { get; private set; }

    /// <summary>0 until done, then 1.</summary>
    public float Progress => IsDone ? 1f : 0f;

    bool IPendingLoad.TryComplete(ResourceStore store, long frame)
    {
        if (frame <= requestFrame)
            return false;
        if (entry is not null)
        {
            if (!store.TryTakeMade(entry, out var value))
                return false;
            Resource = value as T;
        }
        IsDone = true;
        return true;
    }
}

/// <summary>A request the store settles in a later frame.</summary>
internal interface IPendingLoad
{
    /// <summary>Settles the request if its frame has passed and its resource is ready; true when it is done.</summary>
    bool TryComplete(ResourceStore store, long frame);
}
