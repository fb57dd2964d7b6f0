using System.Collections.Concurrent;
using System.Reflection;

namespace Updraft.Runtime.Scenes;

/// <summary>Which per-frame hooks a component type overrides, so the loop only visits components that do work.</summary>
internal readonly record struct HookSet(bool Frame, bool PhysicsStep)
{
    private static readonly ConcurrentDictionary<Type, HookSet> Cache = new();

    public static HookSet For(Type type) => Cache.GetOrAdd(type, static t => new HookSet(
        Overrides(t, nameof(Component.OnFrame)),
        Overrides(t, nameof(Component.OnPhysicsStep))));

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
