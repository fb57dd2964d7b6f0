using System.Reflection;
using System.Runtime.ExceptionServices;
using Updraft.Runtime.Hosting;

namespace Updraft.Game.Core;

/// <summary>
/// Base of every plain manager: one instance for the whole game, made on first access and never reset.
/// The instance belongs to the game's runtime (one per process), which it can reach through <see cref="Runtime"/>.
/// </summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    protected Singleton()
    {
#pragma warning disable RS0030 // the singleton base is the one place that reaches the ambient runtime
        Runtime = GameRuntime.Current ?? throw new InvalidOperationException($"{typeof(T).Name} needs a running game");
#pragma warning restore RS0030
    }

    /// <summary>The game this manager belongs to.</summary>
    protected GameRuntime Runtime { get; }

    /// <summary>The one instance; the first access runs the constructor.</summary>
    public static T Instance
    {
        get
        {
#pragma warning disable RS0030 // the singleton base is the one place that reaches the ambient runtime
            var runtime = GameRuntime.Current ?? throw new InvalidOperationException($"{typeof(T).Name} needs a running game");
#pragma warning restore RS0030
            return runtime.Singletons.GetOrCreate(static () => Construct());
        }
    }

    private static T Construct()
    {
        try
        {
            return new T();
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // The generic constructor call wraps what the manager's constructor threw; hand on the real error.
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }
}
