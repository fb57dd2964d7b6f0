namespace Updraft.Runtime.Animation;

/// <summary>A named state of an <see cref="AnimationSet"/>: the clip it plays, how fast, and the hooks each machine gets for it.</summary>
public sealed class ClipState
{
    private readonly List<Func<IClipStateHook>> hookFactories = [];

    internal ClipState(AnimationSet set, int index, string name, SpriteClip clip, float speed)
    {
        Set = set;
        Index = index;
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public AnimationSet Set { get; }

    /// <summary>Position of the state in its set.</summary>
    public int Index { get; }

    public string Name { get; }

    public SpriteClip Clip { get; }

    /// <summary>Clip seconds played per second of game time.</summary>
    public float Speed { get; }

    /// <summary>Seconds of game time the clip takes to play once at this state's speed.</summary>
    public float Length => Clip.Length / Speed;

    internal IReadOnlyList<Func<IClipStateHook>> HookFactories => hookFactories;

    /// <summary>
    /// Attaches a hook to this state. Each machine that plays the set makes its own hook with
    /// <paramref name="factory"/> when it takes the set up, so a hook may keep per-object fields.
    /// </summary>
    public ClipState WithHook(Func<IClipStateHook> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        Set.ThrowIfInUse();
        hookFactories.Add(factory);
        return this;
    }

    public override string ToString() => $"{Name} → {Clip.Name}";
}
