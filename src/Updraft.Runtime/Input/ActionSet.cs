using System.Collections;

namespace Updraft.Runtime.Input;

/// <summary>
/// A whole input layout built from a text description: named maps of actions and bindings, and control schemes.
/// It belongs to one <see cref="InputSystem"/>, which updates it at the start of each frame while any of its maps is
/// enabled. A set starts disabled.
/// </summary>
public sealed class ActionSet : IEnumerable<MappedAction>, IDisposable
{
    private ActionMap[] maps = [];
    private ActionBinding[] bindings = [];
    private ControlScheme[] schemes = [];
    private BindingMask? bindingMask;
    private IReadOnlyList<InputDevice>? devices;
    private readonly bool[] mutedKeys = new bool[InputCounts.Keys];
    private int mutedKeyCount;
    private long evaluatedRevision = -1;

    internal ActionSet(InputSystem system, string name, int version)
    {
        System = system;
        Name = name;
        Version = version;
    }

    /// <summary>Builds a set from <paramref name="text"/>. A description that cannot be read is logged as an error and gives an empty set.</summary>
    public static ActionSet FromText(string text, InputSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        var set = ActionSetReader.Read(text, system, out var error);
        if (set is not null)
            return set;
        system.Runtime.Log.Error($"Input action set not built: {error}");
        return new ActionSet(system, "", 0);
    }

    public InputSystem System { get; }

    public string Name { get; }

    public int Version { get; }

    public IReadOnlyList<ActionMap> Maps => maps;

    /// <summary>Every binding of every map, map by map in stored order.</summary>
    public IReadOnlyList<ActionBinding> Bindings => bindings;

    public IReadOnlyList<ControlScheme> ControlSchemes => schemes;

    public bool IsDisposed { get; private set; }

    /// <summary>Whether any map is enabled.</summary>
    public bool Enabled
    {
        get
        {
            for (var i = 0; i < maps.Length; i++)
            {
                if (maps[i].Enabled)
                    return true;
            }
            return false;
        }
    }

    /// <summary>When present, only bindings matching it feed their actions (for example one control scheme's group).</summary>
    public BindingMask? BindingMask
    {
        get => bindingMask;
        set
        {
            bindingMask = value;
            System.NoteChange();
            for (var i = 0; i < bindings.Length; i++)
                bindings[i].PassesMask = value is not { } mask || bindings[i].IsComposite || mask.Matches(bindings[i]);
        }
    }

    /// <summary>When present, only these devices feed the set's actions; absent means every connected device.</summary>
    public IReadOnlyList<InputDevice>? Devices
    {
        get => devices;
        set
        {
            devices = value is null ? null : [.. value];
            System.NoteChange();
        }
    }

    /// <summary>
    /// Keys that feed none of the set's actions until muted no more: the list replaces the keys muted before, an empty
    /// one mutes none. For a screen where a key has a job of its own and must not also work the set's actions.
    /// </summary>
    public void MuteKeys(IReadOnlyList<InputKey> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        Array.Clear(mutedKeys);
        mutedKeyCount = 0;
        for (var i = 0; i < keys.Count; i++)
        {
            var key = (int)keys[i];
            if (key < 0 || key >= mutedKeys.Length || mutedKeys[key])
                continue;
            mutedKeys[key] = true;
            mutedKeyCount++;
        }
        System.NoteChange();
    }

    /// <summary>Whether <paramref name="key"/> is muted for this set now.</summary>
    public bool IsMuted(InputKey key) => (int)key >= 0 && (int)key < mutedKeys.Length && mutedKeys[(int)key];

    /// <summary>Whether a control target reads a muted key, so it feeds nothing.</summary>
    internal bool Mutes(in ControlTarget target) =>
        mutedKeyCount > 0 && target.Kind == DeviceKind.Keyboard && target.Control >= 0 && target.Control < mutedKeys.Length && mutedKeys[target.Control];

    /// <summary>Switches every map on.</summary>
    public void Enable()
    {
        for (var i = 0; i < maps.Length; i++)
            maps[i].Enable();
    }

    /// <summary>Switches every map off.</summary>
    public void Disable()
    {
        for (var i = 0; i < maps.Length; i++)
            maps[i].Disable();
    }

    /// <summary>Disables the set and detaches it from the input system for good; its handles stay readable but never change again.</summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        Disable();
        IsDisposed = true;
        System.SetLive(this, false);
    }

    /// <summary>Whether <paramref name="action"/> belongs to this set.</summary>
    public bool Contains(MappedAction? action) => action is not null && ReferenceEquals(action.Map.Set, this);

    /// <summary>The map called <paramref name="nameOrId"/> (ignoring case) or with that id.</summary>
    public ActionMap? FindMap(string nameOrId, bool throwIfNotFound = false)
    {
        for (var i = 0; i < maps.Length; i++)
        {
            if (string.Equals(maps[i].Name, nameOrId, StringComparison.OrdinalIgnoreCase) || ActionMap.IdEquals(maps[i].Id, nameOrId))
                return maps[i];
        }
        if (throwIfNotFound)
            throw new KeyNotFoundException($"Input action set '{Name}' has no map '{nameOrId}'");
        return null;
    }

    /// <summary>
    /// An action by "Map/Action", by bare name (the first map that has it), or by id; absent, or an error when
    /// <paramref name="throwIfNotFound"/>.
    /// </summary>
    public MappedAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        ArgumentNullException.ThrowIfNull(nameOrId);
        var slash = nameOrId.IndexOf('/');
        if (slash > 0)
        {
            var action = FindMap(nameOrId[..slash])?.FindAction(nameOrId[(slash + 1)..]);
            if (action is not null)
                return action;
        }
        else
        {
            for (var i = 0; i < maps.Length; i++)
            {
                var action = maps[i].FindAction(nameOrId);
                if (action is not null)
                    return action;
            }
        }
        if (throwIfNotFound)
            throw new KeyNotFoundException($"Input action set '{Name}' has no action '{nameOrId}'");
        return null;
    }

    /// <summary>The index in <see cref="Bindings"/> of the first binding matching <paramref name="mask"/>, and its action; −1 when none does.</summary>
    public int FindBinding(BindingMask mask, out MappedAction? action)
    {
        for (var i = 0; i < bindings.Length; i++)
        {
            if (!mask.Matches(bindings[i]))
                continue;
            action = bindings[i].Action;
            return i;
        }
        action = null;
        return -1;
    }

    /// <summary>The position of the scheme called <paramref name="name"/> (ordinal, ignoring case) in <see cref="ControlSchemes"/>, or −1.</summary>
    public int FindControlSchemeIndex(string name)
    {
        for (var i = 0; i < schemes.Length; i++)
        {
            if (string.Equals(schemes[i].Name, name, StringComparison.OrdinalIgnoreCase))
                return i;
        }
        return -1;
    }

    /// <summary>Every action of every map, map by map.</summary>
    public IEnumerator<MappedAction> GetEnumerator()
    {
        foreach (var map in maps)
        {
            foreach (var action in map.Actions)
                yield return action;
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => Name;

    internal void SetContents(ActionMap[] setMaps, ControlScheme[] setSchemes)
    {
        maps = setMaps;
        schemes = setSchemes;
        var all = new List<ActionBinding>();
        foreach (var map in setMaps)
            all.AddRange(map.Bindings);
        bindings = [.. all];
    }

    internal void RefreshLive() => System.SetLive(this, !IsDisposed && Enabled);

    /// <summary>
    /// One device read for every enabled map; false when it was skipped because neither the devices nor anything else
    /// the actions read changed since the last full update (the per-frame flags are still cleared).
    /// </summary>
    internal bool Update(bool devicesChanged)
    {
        var settled = !devicesChanged && evaluatedRevision == System.Revision;
        // Taken before the callbacks run: a change they make shows as a newer revision and the next frame evaluates again.
        evaluatedRevision = System.Revision;
        for (var i = 0; i < maps.Length; i++)
        {
            if (!maps[i].Enabled)
                continue;
            if (settled)
                maps[i].ClearFrameFlags();
            else
                maps[i].Update();
        }
        return !settled;
    }
}
