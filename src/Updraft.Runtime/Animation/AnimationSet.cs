namespace Updraft.Runtime.Animation;

/// <summary>
/// The named states a <see cref="SpriteStateMachine"/> can be in, each playing one clip. A set is shared by every
/// object that animates the same way (every copy of one template); once a machine plays it, it can no longer change.
/// </summary>
public sealed class AnimationSet
{
    private readonly List<ClipState> states = [];
    private readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);
    private string? defaultState;

    public AnimationSet(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<ClipState> States => states;

    /// <summary>True once a machine has taken the set up; from then on it is read-only.</summary>
    public bool InUse { get; private set; }

    /// <summary>The state a machine enters by itself when it first plays; the first state added unless set.</summary>
    public string? DefaultState
    {
        get => defaultState ?? (states.Count > 0 ? states[0].Name : null);
        set
        {
            ThrowIfInUse();
            if (value is not null && !byName.ContainsKey(value))
                throw new ArgumentException($"Animation set '{Name}' has no state '{value}'", nameof(value));
            defaultState = value;
        }
    }

    /// <summary>Adds a state named <paramref name="stateName"/> that plays <paramref name="clip"/> at <paramref name="speed"/>.</summary>
    public ClipState Add(string stateName, SpriteClip clip, float speed = 1f)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        ArgumentNullException.ThrowIfNull(clip);
        ThrowIfInUse();
        if (!float.IsFinite(speed) || speed <= 0)
            throw new ArgumentOutOfRangeException(nameof(speed), speed, $"State '{stateName}' needs a positive speed");
        if (byName.ContainsKey(stateName))
            throw new ArgumentException($"Animation set '{Name}' already has a state '{stateName}'", nameof(stateName));
        var state = new ClipState(this, states.Count, stateName, clip, speed);
        byName.Add(stateName, state.Index);
        states.Add(state);
        return state;
    }

    /// <summary>The index of the state named <paramref name="stateName"/> (ordinal comparison), or -1.</summary>
    public int IndexOf(string? stateName) => stateName is not null && byName.TryGetValue(stateName, out var index) ? index : -1;

    public ClipState? Find(string? stateName)
    {
        var index = IndexOf(stateName);
        return index < 0 ? null : states[index];
    }

    internal void MarkInUse() => InUse = true;

    internal void ThrowIfInUse()
    {
        // Machines size their per-state tables when they take the set up; a later change would leave them stale.
        if (InUse)
            throw new InvalidOperationException($"Animation set '{Name}' is already played by a machine and can no longer change");
    }
}
