using Updraft.Runtime.Scenes;

namespace Updraft.Game.Core;

/// <summary>Searches up the parent chain of a scene node.</summary>
public static class ComponentFinder
{
    /// <summary>The first <typeparamref name="T"/> on <paramref name="start"/> or its nearest ancestor that has one.</summary>
    public static T? FindInParent<T>(SceneObject? start) where T : class
    {
        for (var node = start; node is not null; node = node.Parent)
        {
            var found = node.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>The nearest strict ancestor of <paramref name="start"/> whose tag is <paramref name="tag"/>; never <paramref name="start"/> itself.</summary>
    public static SceneObject? FindInParentWithTag(SceneObject? start, string tag)
    {
        for (var node = start?.Parent; node is not null; node = node.Parent)
        {
            if (node.Tag == tag)
                return node;
        }
        return null;
    }
}
