namespace Updraft.Runtime.Input;

/// <summary>A device a control scheme asks for: a layout path such as "&lt;Gamepad&gt;", optional or not, and whether it is an alternative to the one before.</summary>
public readonly record struct SchemeDevice(string Path, bool IsOptional, bool IsOr);

/// <summary>A named way of playing: the binding group that belongs to it and the devices it needs.</summary>
public sealed class ControlScheme
{
    internal ControlScheme(string name, string bindingGroup, SchemeDevice[] devices)
    {
        Name = name;
        BindingGroup = bindingGroup;
        Devices = devices;
    }

    public string Name { get; }

    public string BindingGroup { get; }

    public IReadOnlyList<SchemeDevice> Devices { get; }

    /// <summary>Whether the given devices cover every required device of the scheme (an "or" device may stand in for the one before it).</summary>
    public bool IsSatisfiedBy(IReadOnlyList<InputDevice> available)
    {
        ArgumentNullException.ThrowIfNull(available);
        for (var i = 0; i < Devices.Count; i++)
        {
            var wanted = Devices[i];
            if (wanted.IsOptional || HasAlternative(i))
                continue;
            if (!Has(available, wanted.Path))
                return false;
        }
        return true;

        bool HasAlternative(int index)
        {
            // A group of devices joined by "or" is met by any one of them.
            var start = index;
            while (start > 0 && Devices[start].IsOr)
                start--;
            var end = index;
            while (end + 1 < Devices.Count && Devices[end + 1].IsOr)
                end++;
            if (start == end)
                return false;
            for (var j = start; j <= end; j++)
            {
                if (Has(available, Devices[j].Path))
                    return true;
            }
            return false;
        }
    }

    private static bool Has(IReadOnlyList<InputDevice> available, string path)
    {
        if (!ControlPaths.TryParseLayout(path, out var kind))
            return false;
        for (var i = 0; i < available.Count; i++)
        {
            if (available[i].Kind == kind && available[i].Connected)
                return true;
        }
        return false;
    }

    public override string ToString() => Name;
}
