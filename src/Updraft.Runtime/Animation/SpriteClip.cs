using Updraft.Runtime.Graphics;

namespace Updraft.Runtime.Animation;

/// <summary>
/// A run of sprite frames shown at a fixed frame rate, with its length, whether it loops, and the keyed tracks that
/// set component fields while it plays. Clips are shared: many machines may play the same clip at once.
/// </summary>
public sealed class SpriteClip
{
    private readonly Sprite[] frames;
    private readonly List<ClipKeyTrack> tracks = [];

    /// <summary>
    /// Makes a clip. <paramref name="length"/> defaults to one frame interval per frame; give it to hold the last frame
    /// longer, or to give a clip without frames (one that only keys fields) a duration.
    /// </summary>
    public SpriteClip(string name, IReadOnlyList<Sprite> frames, float frameRate = 12f, bool looping = true, float? length = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(frames);
        if (!float.IsFinite(frameRate) || frameRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, $"Clip '{name}' needs a positive frame rate");
        if (length is { } given && (!float.IsFinite(given) || given < 0))
            throw new ArgumentOutOfRangeException(nameof(length), given, $"Clip '{name}' needs a length of 0 or more seconds");
        this.frames = new Sprite[frames.Count];
        for (var i = 0; i < frames.Count; i++)
            this.frames[i] = frames[i] ?? throw new ArgumentException($"Clip '{name}' has no sprite at frame {i}", nameof(frames));
        Name = name;
        FrameRate = frameRate;
        Looping = looping;
        Length = length ?? this.frames.Length / frameRate;
    }

    public string Name { get; }

    public IReadOnlyList<Sprite> Frames => frames;

    /// <summary>Frames shown per second of clip time.</summary>
    public float FrameRate { get; }

    /// <summary>Seconds of clip time from the first frame to the end.</summary>
    public float Length { get; }

    /// <summary>A looping clip starts over at its end; any other clip holds its last frame.</summary>
    public bool Looping { get; }

    /// <summary>The keyed tracks, in the order they were added (and applied).</summary>
    public IReadOnlyList<ClipKeyTrack> Tracks => tracks;

    /// <summary>Adds a keyed track; returns this clip so a clip reads as one expression.</summary>
    public SpriteClip Key(ClipKeyTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        tracks.Add(track);
        return this;
    }

    /// <summary>The clip time at which frame <paramref name="frame"/> starts, for keying fields to frames.</summary>
    public float FrameTime(int frame) => frame / FrameRate;

    /// <summary>The frame shown at <paramref name="time"/> seconds of clip time, or -1 for a clip without frames.</summary>
    public int FrameIndexAt(double time)
    {
        if (frames.Length == 0)
            return -1;
        // The small tolerance keeps a time that is a whole number of frames, give or take rounding, on its own frame.
        var index = (int)Math.Floor((time * FrameRate) + 1e-4);
        return Math.Clamp(index, 0, frames.Length - 1);
    }

    /// <summary>The sprite shown at <paramref name="time"/> seconds of clip time, or absent for a clip without frames.</summary>
    public Sprite? FrameAt(double time)
    {
        var index = FrameIndexAt(time);
        return index < 0 ? null : frames[index];
    }

    public override string ToString() => $"{Name} ({frames.Length} frames, {Length:0.###} s{(Looping ? ", looping" : "")})";
}
