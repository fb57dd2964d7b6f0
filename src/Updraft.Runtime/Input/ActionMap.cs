namespace Updraft.Runtime.Input;

/// <summary>A named group of actions with their bindings, switched on and off together (one per player, one for menus, say).</summary>
public sealed class ActionMap
{
    private MappedAction[] actions = [];
    private ActionBinding[] bindings = [];

    internal ActionMap(ActionSet set, string name, string id)
    {
        Set = set;
        Name = name;
        Id = id;
    }

    public ActionSet Set { get; }

    public string Name { get; }

    public string Id { get; }

    public IReadOnlyList<MappedAction> Actions => actions;

    /// <summary>The map's bindings in stored order.</summary>
    public IReadOnlyList<ActionBinding> Bindings => bindings;

    public bool Enabled { get; private set; }

    /// <summary>Switches the map on; its actions take the current device state by their initial-state rules.</summary>
    public void Enable()
    {
        if (Enabled || Set.IsDisposed)
            return;
        Enabled = true;
        Set.System.NoteChange();
        for (var i = 0; i < actions.Length; i++)
            actions[i].OnEnabled();
        Set.RefreshLive();
    }

    /// <summary>Switches the map off; actions going on are canceled first.</summary>
    public void Disable()
    {
        if (!Enabled)
            return;
        Enabled = false;
        Set.System.NoteChange();
        for (var i = 0; i < actions.Length; i++)
            actions[i].OnDisabled();
        Set.RefreshLive();
    }

    /// <summary>The action called <paramref name="name"/> (ordinal, ignoring case) or with that id; absent, or an error when <paramref name="throwIfNotFound"/>.</summary>
    public MappedAction? FindAction(string name, bool throwIfNotFound = false)
    {
        for (var i = 0; i < actions.Length; i++)
        {
            if (string.Equals(actions[i].Name, name, StringComparison.OrdinalIgnoreCase) || IdEquals(actions[i].Id, name))
                return actions[i];
        }
        if (throwIfNotFound)
            throw new KeyNotFoundException($"Action map '{Name}' has no action '{name}'");
        return null;
    }

    internal void SetContents(MappedAction[] mapActions, ActionBinding[] mapBindings)
    {
        actions = mapActions;
        bindings = mapBindings;
    }

    internal void Update()
    {
        for (var i = 0; i < actions.Length; i++)
        {
            if (!Enabled)
                return;
            actions[i].Update();
        }
    }

    internal void ClearFrameFlags()
    {
        for (var i = 0; i < actions.Length; i++)
            actions[i].ClearFrameFlags();
    }

    /// <summary>Ids compare without braces and case, so "{abc}" and "ABC" are the same.</summary>
    internal static bool IdEquals(string id, string text)
    {
        if (id.Length == 0 || text.Length == 0)
            return false;
        return string.Equals(id.Trim('{', '}'), text.Trim('{', '}'), StringComparison.OrdinalIgnoreCase);
    }

    public override string ToString() => Name;
}
