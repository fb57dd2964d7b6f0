using System.Numerics;
using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Resources;

/// <summary>
/// A stored scene object with its children and components, kept detached so it can be read (a box's size, a
/// component's settings) without ever being placed. Every copy is an independent tree; the stored tree is never changed by
/// copying. Treat <see cref="Root"/> as read-only once the template exists.
/// </summary>
/// <remarks>
/// Components of a template never run a lifecycle hook; only copies placed in a scene do. A component therefore makes
/// its engine-side state (bodies, sound voices, routines) in its hooks, and keeps only plain settings in its fields.
/// </remarks>
public sealed class ObjectTemplate
{
    /// <summary>Takes ownership of a detached tree; it must not be placed in a scene afterwards.</summary>
    public ObjectTemplate(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.Scene is not null || root.Parent is not null)
            throw new ArgumentException($"'{root.Name}' is placed in a scene or has a parent; a template needs a detached root", nameof(root));
        if (root.IsDestroyed)
            throw new ArgumentException($"'{root.Name}' is destroyed; a template needs a live tree", nameof(root));
        Root = root;
    }

    /// <summary>The stored tree, for inspection.</summary>
    public SceneObject Root { get; }

    /// <summary>The root object's name, which every copy starts with.</summary>
    public string Name => Root.Name;

    /// <summary>The first <typeparamref name="T"/> on the root.</summary>
    public T? GetComponent<T>() where T : class => Root.GetComponent<T>();

    /// <summary>The first <typeparamref name="T"/> on the root or below it, inactive children included.</summary>
    public T? GetComponentInChildren<T>() where T : class => Root.GetComponentInChildren<T>(includeInactive: true);

    /// <summary>A fresh detached copy of the tree, at the stored position and scale; its hooks run once it is placed.</summary>
    public SceneObject CreateCopy() => TemplateCopier.Copy(Root);

    /// <summary>A copy placed at the root of <paramref name="scene"/>, at the stored position and scale. Its creation and activation hooks run inside this call.</summary>
    public SceneObject Instantiate(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.Add(CreateCopy());
    }

    /// <summary>A copy placed at the root of <paramref name="scene"/> at the world <paramref name="position"/>, with the stored scale.</summary>
    public SceneObject Instantiate(Scene scene, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var copy = CreateCopy();
        copy.LocalPosition = position;
        return scene.Add(copy);
    }

    public override string ToString() => $"template '{Name}'";
}
