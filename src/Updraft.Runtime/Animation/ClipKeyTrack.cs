using Updraft.Runtime.Graphics;
using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Animation;

/// <summary>
/// One field keyed over a clip's time: a list of (time, value) keys and the target they are written to. A key's value
/// holds from its time until the next key; before the first key the field is left alone. A value is written when the
/// playing key changes (and again whenever the clip starts over), so game code may set the field in between and keep
/// its value until the next key comes due.
/// </summary>
public abstract class ClipKeyTrack
{
    private protected ClipKeyTrack(string targetPath)
    {
        ArgumentNullException.ThrowIfNull(targetPath);
        TargetPath = targetPath;
    }

    /// <summary>Slash-separated child names from the animated object to the target's object; "" is the animated object itself.</summary>
    public string TargetPath { get; }

    public abstract int KeyCount { get; }

    /// <summary>The clip time of key <paramref name="index"/>, in seconds.</summary>
    public abstract float KeyTime(int index);

    /// <summary>Whether the track writes a value of its own when its state is left.</summary>
    public abstract bool HasExitValue { get; }

    /// <summary>What the track writes to, for log lines.</summary>
    public abstract string TargetDescription { get; }

    /// <summary>
    /// The last key whose time is at or before <paramref name="time"/>, searching on from <paramref name="from"/>
    /// (the key found last, since clip time only moves forward between restarts); -1 before the first key.
    /// </summary>
    internal int KeyIndexAt(double time, int from)
    {
        var index = Math.Max(from, -1);
        var count = KeyCount;
        while (index + 1 < count && KeyTime(index + 1) <= time + 1e-6)
            index++;
        return index;
    }

    /// <summary>Finds the target below <paramref name="root"/>, or absent.</summary>
    internal abstract object? ResolveTarget(SceneObject root);

    internal abstract void ApplyKey(object target, int index);

    internal abstract void ApplyExitValue(object target);

    internal static bool IsTargetAlive(object target) => target switch
    {
        Component c => !c.IsDestroyed,
        SceneObject o => !o.IsDestroyed,
        _ => true,
    };

    /// <summary>Walks a slash-separated path of child names without splitting it into new strings.</summary>
    internal static SceneObject? FindByPath(SceneObject root, string path)
    {
        var node = root;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            var cut = rest.IndexOf('/');
            var part = cut < 0 ? rest : rest[..cut];
            rest = cut < 0 ? ReadOnlySpan<char>.Empty : rest[(cut + 1)..];
            if (part.Length == 0)
                continue;
            SceneObject? next = null;
            var children = node.Children;
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (!child.IsDestroyed && part.SequenceEqual(child.Name))
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            node = next;
        }
        return node;
    }
}

/// <summary>
/// A keyed track that writes values of type <typeparamref name="TValue"/> through a setter to a target of type
/// <typeparamref name="TTarget"/>: the object at the track's path when <typeparamref name="TTarget"/> is
/// <see cref="SceneObject"/>, else the first such component on that object.
/// </summary>
public sealed class ClipKeyTrack<TTarget, TValue> : ClipKeyTrack where TTarget : class
{
    private readonly Action<TTarget, TValue> apply;
    private readonly List<float> times = [];
    private readonly List<TValue> values = [];
    private TValue? exitValue;
    private bool hasExitValue;

    /// <summary>Makes an empty track; <paramref name="apply"/> writes one value to the target (a static lambda keeps it allocation-free).</summary>
    public ClipKeyTrack(string targetPath, Action<TTarget, TValue> apply)
        : base(targetPath)
    {
        ArgumentNullException.ThrowIfNull(apply);
        this.apply = apply;
    }

    public override int KeyCount => times.Count;

    public override bool HasExitValue => hasExitValue;

    public override string TargetDescription =>
        $"{typeof(TTarget).Name} at '{(TargetPath.Length == 0 ? "." : TargetPath)}'";

    public override float KeyTime(int index) => times[index];

    /// <summary>The value of key <paramref name="index"/>.</summary>
    public TValue KeyValue(int index) => values[index];

    /// <summary>Adds a key at <paramref name="seconds"/> of clip time; keys may come in any order, and a later key at the same time wins.</summary>
    public ClipKeyTrack<TTarget, TValue> At(float seconds, TValue value)
    {
        if (!float.IsFinite(seconds) || seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A key needs a time of 0 or more seconds");
        var at = times.Count;
        while (at > 0 && times[at - 1] > seconds)
            at--;
        times.Insert(at, seconds);
        values.Insert(at, value);
        return this;
    }

    /// <summary>
    /// Sets the value written when the state playing this track is left, so a field keyed on for part of a clip
    /// (a hit area, say) is not left on when the clip is cut short.
    /// </summary>
    public ClipKeyTrack<TTarget, TValue> OnExit(TValue value)
    {
        exitValue = value;
        hasExitValue = true;
        return this;
    }

    internal override object? ResolveTarget(SceneObject root)
    {
        var node = FindByPath(root, TargetPath);
        if (node is null)
            return null;
        if (node is TTarget itself)
            return itself;
        return node.GetComponent<TTarget>();
    }

    internal override void ApplyKey(object target, int index) => apply((TTarget)target, values[index]);

    internal override void ApplyExitValue(object target)
    {
        if (hasExitValue)
            apply((TTarget)target, exitValue!);
    }
}

/// <summary>Ready-made keyed tracks for the fields clips key most often.</summary>
public static class ClipKeys
{
    /// <summary>Switches the object at <paramref name="path"/> on and off (a hit area shown for some frames).</summary>
    public static ClipKeyTrack<SceneObject, bool> Active(string path) => new(path, static (o, on) => o.SetActive(on));

    /// <summary>Enables and disables the first <typeparamref name="T"/> on the object at <paramref name="path"/>.</summary>
    public static ClipKeyTrack<T, bool> Enabled<T>(string path) where T : Component => new(path, static (c, on) => c.Enabled = on);

    /// <summary>Tints the sprite view on the object at <paramref name="path"/> (a blink while invulnerable).</summary>
    public static ClipKeyTrack<SpriteView, Rgba> Tint(string path = "") => new(path, static (v, color) => v.Color = color);

    /// <summary>Any field of the first <typeparamref name="TTarget"/> on the object at <paramref name="path"/>, written by <paramref name="apply"/>.</summary>
    public static ClipKeyTrack<TTarget, TValue> Field<TTarget, TValue>(string path, Action<TTarget, TValue> apply) where TTarget : class => new(path, apply);
}
