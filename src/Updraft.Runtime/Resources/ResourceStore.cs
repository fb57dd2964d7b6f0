using Updraft.Runtime.Hosting;
using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Resources;

/// <summary>
/// The game's resources by path without extension ("UI/FadePanel", "Audio/BGM/theme"): object templates, audio clips,
/// sprites, anything a content module registers. A resource is made by its provider on first use and kept; a provider
/// marked as background work (synthesising a long sound, say) runs on a worker thread when loaded asynchronously.
/// An unknown path, or a path holding another kind of resource, loads as absent.
/// </summary>
/// <remarks>
/// Registration and loading happen on the game thread; only background providers run elsewhere, and their results are
/// handed over on the game thread, in the input phase of a later frame.
/// </remarks>
public sealed class ResourceStore : IFrameStage
{
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly List<IPendingLoad> pending = [];
    private readonly GameRuntime runtime;

    internal ResourceStore(GameRuntime runtime) => this.runtime = runtime;

    /// <summary>Makes the store of <paramref name="runtime"/>, registers it as a service and hooks it into the frame loop.</summary>
    public static ResourceStore Install(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var store = new ResourceStore(runtime);
        runtime.AddService(store);
        runtime.AddStage(store);
        return store;
    }

    /// <summary>Requests are settled first thing in a frame, so everything else in that frame sees them done.</summary>
    public FramePhase Phase => FramePhase.Input;

    public int Order => -1000;

    /// <summary>Asynchronous requests not settled yet.</summary>
    public int PendingCount => pending.Count;

    /// <summary>Number of registered paths.</summary>
    public int Count => entries.Count;

    // ---- registration ----

    /// <summary>Stores a ready resource under <paramref name="path"/>, replacing whatever was registered there.</summary>
    public void Add<T>(string path, T resource) where T : class
    {
        ArgumentNullException.ThrowIfNull(resource);
        Register(new Entry(path, typeof(T), null, background: false) { Made = true, Value = resource });
    }

    /// <summary>Registers a provider that makes the resource on the game thread the first time it is loaded.</summary>
    public void AddProvider<T>(string path, Func<T?> make) where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        Register(new Entry(path, typeof(T), make, background: false));
    }

    /// <summary>
    /// Registers an expensive provider. An asynchronous load runs it on a worker thread, so it must not touch scenes or
    /// the runtime; a synchronous load before it has run makes it on the calling thread, and during its run waits for it.
    /// </summary>
    public void AddBackgroundProvider<T>(string path, Func<T?> make) where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        Register(new Entry(path, typeof(T), make, background: true));
    }

    /// <summary>Registers an object template whose tree <paramref name="build"/> makes (detached) the first time it is loaded.</summary>
    public void AddTemplate(string path, Func<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        AddProvider(path, () => new ObjectTemplate(build()));
    }

    /// <summary>Whether anything is registered under <paramref name="path"/>.</summary>
    public bool Contains(string? path) => path is not null && entries.ContainsKey(path);

    /// <summary>The kind registered under <paramref name="path"/>, or absent.</summary>
    public Type? KindOf(string? path) => path is not null && entries.TryGetValue(path, out var entry) ? entry.Kind : null;

    /// <summary>Drops the kept resource of <paramref name="path"/>, so that its provider makes it again on the next load. A ready resource added directly stays.</summary>
    public void Release(string path)
    {
        if (entries.TryGetValue(path, out var entry) && entry.Make is not null && entry.Making is null)
        {
            entry.Made = false;
            entry.Value = null;
        }
    }

    private void Register(Entry entry)
    {
        ArgumentException.ThrowIfNullOrEmpty(entry.Path, "path");
        entries[entry.Path] = entry;
    }

    // ---- loading ----

    /// <summary>The resource of kind <typeparamref name="T"/> under <paramref name="path"/>, made now if need be; absent when there is none.</summary>
    public T? Load<T>(string? path) where T : class
    {
        var entry = Find<T>(path);
        if (entry is null)
            return null;
        if (!entry.Made)
        {
            if (entry.Making is not null)
                Finish(entry, entry.Making.GetAwaiter().GetResult());
            else
                Finish(entry, MakeGuarded(entry.Make!));
        }
        return entry.Value as T;
    }

    /// <summary>Starts an asynchronous load; the returned request is done in a later frame (a background provider may take several).</summary>
    public ResourceLoad<T> LoadAsync<T>(string? path) where T : class
    {
        var entry = Find<T>(path);
        if (entry is { Made: false, Background: true, Making: null })
        {
            var make = entry.Make!;
            entry.Making = Task.Run(() => MakeGuarded(make));
        }
        var load = new ResourceLoad<T>(path ?? "", entry, runtime.Time.FrameCount);
        pending.Add(load);
        return load;
    }

    /// <summary>The input-phase step: settles every request whose frame has passed and whose resource is ready.</summary>
    public void Run(GameRuntime runtime, float deltaTime)
    {
        if (pending.Count == 0)
            return;
        var frame = runtime.Time.FrameCount;
        // A provider run here may ask for another load; that request lands after count and waits for the next frame.
        var count = pending.Count;
        var write = 0;
        for (var read = 0; read < count; read++)
        {
            var load = pending[read];
            if (!load.TryComplete(this, frame))
                pending[write++] = load;
        }
        pending.RemoveRange(write, count - write);
    }

    /// <summary>The made value of <paramref name="entry"/> once it is ready; makes a game-thread provider now.</summary>
    internal bool TryTakeMade(Entry entry, out object? value)
    {
        if (!entry.Made)
        {
            if (entry.Making is { IsCompleted: true })
            {
                Finish(entry, entry.Making.Result);
            }
            else if (entry.Making is null && entry.Background)
            {
                // Released while a request waited: make it again on a worker, never on the game thread.
                var make = entry.Make!;
                entry.Making = Task.Run(() => MakeGuarded(make));
            }
            else if (entry.Making is null)
            {
                Finish(entry, MakeGuarded(entry.Make!));
            }
        }
        value = entry.Made ? entry.Value : null;
        return entry.Made;
    }

    private Entry? Find<T>(string? path) where T : class
    {
        if (string.IsNullOrEmpty(path) || !entries.TryGetValue(path, out var entry))
            return null;
        // Exact or narrower kinds match at once; a loosely declared provider (object) is checked by the made value.
        if (typeof(T).IsAssignableFrom(entry.Kind) || entry.Kind.IsAssignableFrom(typeof(T)))
            return entry;
        return null;
    }

    private void Finish(Entry entry, Outcome made)
    {
        entry.Making = null;
        entry.Made = true;
        entry.Value = made.Value;
        if (made.Error is not null)
            runtime.Log.Error($"Resource '{entry.Path}' could not be made: {made.Error.GetType().Name}: {made.Error.Message}");
        else if (made.Value is null)
            runtime.Log.Warning($"Resource '{entry.Path}' was registered but its provider made nothing");
    }

    private static Outcome MakeGuarded(Func<object?> make)
    {
        try
        {
            return new Outcome(make(), null);
        }
        catch (Exception e)
        {
            return new Outcome(null, e);
        }
    }

    internal readonly record struct Outcome(object? Value, Exception? Error);

    /// <summary>One registered path: its kind, its provider, and what it has made so far.</summary>
    internal sealed class Entry(string path, Type kind, Func<object?>? make, bool background)
    {
        public string Path { get; } = path;

        public Type Kind { get; } = kind;

        public Func<object?>? Make { get; } = make;

        public bool Background { get; } = background;

        public bool Made { get; set; }

        public object? Value { get; set; }

        public Task<Outcome>? Making { get; set; }
    }
}
