namespace Updraft.Runtime.Scenes;

/// <summary>
/// The components that take one per-frame hook, in activation order. Removal leaves a hole that is compacted
/// between phases, so a phase can iterate by index while callbacks add and remove entries.
/// </summary>
internal sealed class ComponentRoster(bool physics)
{
    private readonly List<Component?> items = [];
    private int holes;

    public int Count => items.Count;

    public Component? this[int index] => items[index];

    public void Add(Component component)
    {
        SetSlot(component, items.Count);
        items.Add(component);
    }

    public void Remove(Component component)
    {
        var slot = physics ? component.physicsSlot : component.frameSlot;
        if (slot < 0 || slot >= items.Count || !ReferenceEquals(items[slot], component))
            return;
        items[slot] = null;
        SetSlot(component, -1);
        holes++;
    }

    /// <summary>Closes the holes left by removals, keeping order. Call only while nobody iterates.</summary>
    public void Compact()
    {
        if (holes == 0)
            return;
        var write = 0;
        for (var read = 0; read < items.Count; read++)
        {
            var c = items[read];
            if (c is null)
                continue;
            items[write] = c;
            SetSlot(c, write);
            write++;
        }
        items.RemoveRange(write, items.Count - write);
        holes = 0;
    }

    private void SetSlot(Component component, int slot)
    {
        if (physics)
            component.physicsSlot = slot;
        else
            component.frameSlot = slot;
    }
}
