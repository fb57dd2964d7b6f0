namespace Updraft.Runtime.Input;

/// <summary>
/// One binding of an action set: the action it feeds, the control path, the binding groups (control schemes) it belongs
/// to, and whether it is a composite (whose following part bindings make up its value) or one of those parts.
/// For a composite, <see cref="Path"/> holds the composite kind: "Dpad" (each axis −1…1, so a diagonal has length √2)
/// or "2DVector" (diagonals normalised to length 1); a part's <see cref="Name"/> is its direction ("up", "down", "left", "right").
/// </summary>
public sealed class ActionBinding
{
    private readonly string[] groupList;

    internal ActionBinding(string name, string id, string path, string actionName, string groups, bool isComposite, bool isPartOfComposite)
    {
        Name = name;
        Id = id;
        Path = path;
        ActionName = actionName;
        Groups = groups;
        IsComposite = isComposite;
        IsPartOfComposite = isPartOfComposite;
        // Empty entries, as a leading semicolon leaves, select nothing.
        groupList = groups.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    public string Name { get; }

    public string Id { get; }

    public string Path { get; }

    /// <summary>The name of the action this binding feeds, as written in the description.</summary>
    public string ActionName { get; }

    /// <summary>The binding groups as written: a semicolon-separated list.</summary>
    public string Groups { get; }

    public bool IsComposite { get; }

    public bool IsPartOfComposite { get; }

    /// <summary>The action this binding feeds; absent when the description named no action of its map.</summary>
    public MappedAction? Action { get; internal set; }

    /// <summary>The non-empty group names.</summary>
    public IReadOnlyList<string> GroupList => groupList;

    /// <summary>Whether <paramref name="group"/> is one of this binding's groups (ordinal, ignoring case).</summary>
    public bool InGroup(string group)
    {
        for (var i = 0; i < groupList.Length; i++)
        {
            if (string.Equals(groupList[i], group, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    internal ControlTarget[] Targets { get; set; } = [];

    /// <summary>For a composite: its parts. For anything else: empty.</summary>
    internal ActionBinding[] Parts { get; set; } = [];

    /// <summary>For a composite: whether it is of kind "Dpad" (axes kept whole) rather than "2DVector" (diagonals normalised).</summary>
    internal bool IsDpad => IsComposite && string.Equals(Path, "Dpad", StringComparison.OrdinalIgnoreCase);

    /// <summary>For a composite part: the direction its name stands for.</summary>
    internal ControlPart Direction { get; set; }

    /// <summary>Set by the set's binding mask; a masked-out binding feeds nothing.</summary>
    internal bool PassesMask { get; set; } = true;

    public override string ToString() => IsComposite ? $"{ActionName}: {Name} ({Path})" : $"{ActionName}: {Path}";
}

/// <summary>
/// Picks bindings: each given criterion must hold. <see cref="Groups"/> is a semicolon-separated list of which any one
/// must be among the binding's groups; <see cref="Path"/> and <see cref="Name"/> compare without case.
/// </summary>
public readonly record struct BindingMask(string? Groups = null, string? Path = null, string? Name = null)
{
    /// <summary>A mask that keeps only the bindings of one group (control scheme).</summary>
    public static BindingMask FromGroup(string group) => new(Groups: group);

    public bool Matches(ActionBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        if (Path is not null && !string.Equals(Path, binding.Path, StringComparison.OrdinalIgnoreCase))
            return false;
        if (Name is not null && !string.Equals(Name, binding.Name, StringComparison.OrdinalIgnoreCase))
            return false;
        if (Groups is null)
            return true;
        foreach (var group in Groups.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (binding.InGroup(group))
                return true;
        }
        return false;
    }
}
