using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Resources;

/// <summary>
/// Deep-copies a detached tree: every object and component is duplicated, and a component field that points into the
/// tree (an object, a component, a delegate bound to one, or an array or list of them) is redirected to the copy.
/// Arrays and lists are always duplicated, so a copy can change its own lists without touching the template. Any other
/// reference (a sprite, a clip, a record, an object outside the tree) is shared, as data held in common.
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldPlans = new();

    public static SceneObject Copy(SceneObject root)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();
        var copy = CopyNode(root, map, copies);
        foreach (var component in copies)
            Redirect(component, map);
        return copy;
    }

    private static SceneObject CopyNode(SceneObject source, Dictionary<object, object> map, List<Component> copies)
    {
        var node = new SceneObject(source.Name)
        {
            Tag = source.Tag,
            Layer = source.Layer,
            LocalPosition = source.LocalPosition,
            LocalScale = source.LocalScale,
        };
        if (!source.ActiveSelf)
            node.SetActive(false);
        map[source] = node;

        foreach (var component in source.Components)
        {
            if (component.IsDestroyed)
                continue;
            var duplicate = component.CopyFields();
            map[component] = duplicate;
            copies.Add(duplicate);
            node.AddComponent(duplicate);
        }

        foreach (var child in source.Children)
        {
            if (child.IsDestroyed)
                continue;
            CopyNode(child, map, copies).SetParent(node);
        }
        return node;
    }

    private static void Redirect(Component component, Dictionary<object, object> map)
    {
        foreach (var field in PlanFor(component.GetType()))
        {
            var value = field.GetValue(component);
            var redirected = Remap(value, map);
            if (!ReferenceEquals(value, redirected))
                field.SetValue(component, redirected);
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Delegate callback:
                return RemapDelegate(callback, map);
            case Array array:
                return CopyArray(array, map);
        }
        var type = value.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return CopyList((IList)value, type, map);
        return value;
    }

    private static Array CopyArray(Array array, Dictionary<object, object> map)
    {
        var element = array.GetType().GetElementType()!;
        if (array.Rank != 1 || element.IsValueType)
            return (Array)array.Clone();
        var copy = Array.CreateInstance(element, array.Length);
        for (var i = 0; i < array.Length; i++)
            copy.SetValue(Remap(array.GetValue(i), map), i);
        return copy;
    }

    private static IList CopyList(IList list, Type type, Dictionary<object, object> map)
    {
        var copy = (IList)Activator.CreateInstance(type, list.Count)!;
        var plainValues = type.GetGenericArguments()[0].IsValueType;
        foreach (var item in list)
            copy.Add(plainValues ? item : Remap(item, map));
        return copy;
    }

    private static Delegate RemapDelegate(Delegate callback, Dictionary<object, object> map)
    {
        var parts = callback.GetInvocationList();
        var changed = false;
        for (var i = 0; i < parts.Length; i++)
        {
            var target = parts[i].Target;
            if (target is not null && map.TryGetValue(target, out var mapped))
            {
                parts[i] = Delegate.CreateDelegate(parts[i].GetType(), mapped, parts[i].Method);
                changed = true;
            }
        }
        return changed ? Delegate.Combine(parts)! : callback;
    }

    /// <summary>The instance fields below <see cref="Component"/> that can hold a reference; the base's own fields are reset by the copy itself.</summary>
    private static FieldInfo[] PlanFor(Type type) => FieldPlans.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var level = t; level is not null && level != typeof(Component); level = level.BaseType)
        {
            foreach (var field in level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.FieldType.IsValueType && field.FieldType != typeof(string))
                    fields.Add(field);
            }
        }
        return [.. fields];
    });
}
