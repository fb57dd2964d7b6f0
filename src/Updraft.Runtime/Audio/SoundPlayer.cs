using Updraft.Runtime.Logging;
using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Audio;

/// <summary>
/// Plays one <see cref="SoundClip"/> from a scene object: play, stop, pause and resume, looping and volume. The runtime's
/// <see cref="SoundMixer"/> moves it along in real time, so a paused game (time scale 0) does not pause its sound, and a
/// one-shot clip stops by itself at its end whether or not a sound device is attached.
/// A player stops when it stops being active (its object deactivated or destroyed, or the player disabled).
/// </summary>
public sealed class SoundPlayer : Component
{
    private SoundClip? clip;
    private float volume = 1f;
    private PlayState state;
    private double position;
    private float appliedGain;
    private SoundMixer? mixer;
    private Log? placedLog;
    internal int mixerSlot = -1;

    private enum PlayState
    {
        Stopped,
        Playing,
        Paused,
    }

    /// <summary>The clip to play. Changing it stops the player and rewinds it.</summary>
    public SoundClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
                return;
            Stop();
            clip = value;
        }
    }

    /// <summary>Whether the clip starts over at its end instead of stopping; may change while playing.</summary>
    public bool Loop { get; set; }

    /// <summary>Loudness from 0 (silent) to 1 (as made); values outside are clamped, a non-finite value is refused and the old one kept.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            if (!float.IsFinite(value))
            {
                placedLog?.Warning($"SoundPlayer on '{Owner.Name}': volume {value} refused, keeping {volume}");
                return;
            }
            volume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>True from <see cref="Play"/> until the player is stopped, paused, or reaches the end of a clip it does not loop.</summary>
    public bool IsPlaying => state == PlayState.Playing;

    /// <summary>True between <see cref="Pause"/> and <see cref="Unpause"/> (or a stop); a paused player is not playing.</summary>
    public bool IsPaused => state == PlayState.Paused;

    /// <summary>
    /// Seconds into the clip of the next sound to be mixed; 0 when stopped or when a one-shot clip has ended. Setting it
    /// seeks (clamped to the clip) without changing whether the player plays.
    /// </summary>
    public float Position
    {
        get => clip is null ? 0f : (float)(position / clip.SampleRate);
        set
        {
            if (clip is null || clip.FrameCount == 0 || !float.IsFinite(value))
                return;
            position = Math.Clamp(value * (double)clip.SampleRate, 0, clip.FrameCount - 1);
        }
    }

    /// <summary>
    /// Starts the clip from its beginning, replacing whatever this player was playing. Without a clip the player stays
    /// stopped. A player that is not active cannot play: the call is refused with a warning.
    /// </summary>
    public void Play()
    {
        if (!IsActive)
        {
            placedLog?.Warning($"SoundPlayer on '{Owner.Name}' is not active and cannot play");
            return;
        }
        Stop();
        if (clip is null)
            return;
        mixer ??= Runtime.TryGetService<SoundMixer>();
        if (mixer is null)
        {
            Log.Warning($"SoundPlayer on '{Owner.Name}': the runtime has no sound mixer, so nothing plays");
            return;
        }
        position = 0;
        // A fresh start begins at full loudness: the clip's own opening is its attack.
        appliedGain = float.NaN;
        state = PlayState.Playing;
        mixer.Attach(this);
    }

    /// <summary>Stops and rewinds to the beginning.</summary>
    public void Stop()
    {
        if (state != PlayState.Stopped)
            mixer?.Detach(this);
        state = PlayState.Stopped;
        position = 0;
    }

    /// <summary>Holds the clip where it is; <see cref="Unpause"/> goes on from there. Nothing happens unless it is playing.</summary>
    public void Pause()
    {
        if (state != PlayState.Playing)
            return;
        mixer?.Detach(this);
        state = PlayState.Paused;
    }

    /// <summary>Goes on from where <see cref="Pause"/> held the clip. Nothing happens unless it is paused.</summary>
    public void Unpause()
    {
        if (state != PlayState.Paused || mixer is null || !IsActive)
            return;
        // Fading in over the first block keeps a resume in the middle of a waveform from clicking.
        appliedGain = 0f;
        state = PlayState.Playing;
        mixer.Attach(this);
    }

    /// <summary>
    /// Runs once when the player is placed in a scene, before it is first activated. A copy made from a template or from a
    /// live object starts silent, whatever the original was doing.
    /// </summary>
    protected internal override void OnCreate()
    {
        placedLog = Runtime.Log;
        mixer = null;
        mixerSlot = -1;
        state = PlayState.Stopped;
        position = 0;
    }

    /// <summary>Runs each time the player stops being active, before <see cref="OnDestroy"/>: the sound stops with it.</summary>
    protected internal override void OnDeactivate() => Stop();

    /// <summary>Runs once when the player or its object is destroyed, after <see cref="OnDeactivate"/>.</summary>
    protected internal override void OnDestroy() => Stop();

    /// <summary>The mixer reached the end of a one-shot clip.</summary>
    internal void EndFromMixer()
    {
        state = PlayState.Stopped;
        position = 0;
    }

    /// <summary>
    /// Moves the player on by <paramref name="frames"/> output frames at <paramref name="outputRate"/>, adding its sound
    /// into <paramref name="mix"/> (interleaved stereo) when <paramref name="write"/> is set. Returns true when a one-shot
    /// clip ran out within these frames. Positions move identically whether or not sound is written.
    /// </summary>
    internal bool Advance(Span<float> mix, int frames, int outputRate, float master, bool write)
    {
        var source = clip;
        if (source is null || source.FrameCount == 0)
            return true;
        var length = source.FrameCount;
        var step = (double)source.SampleRate / outputRate;
        var targetGain = volume * master;
        var startGain = float.IsNaN(appliedGain) ? targetGain : appliedGain;
        appliedGain = targetGain;
        // A volume change glides over the block instead of jumping, which would click.
        var gainSlope = (targetGain - startGain) / frames;

        var pos = position;
        var done = 0;
        var ended = false;
        while (done < frames)
        {
            var segment = frames - done;
            var untilEnd = (length - pos) / step;
            if (untilEnd < segment)
                segment = (int)Math.Ceiling(untilEnd);
            if (write)
                MixSegment(mix.Slice(done * 2, segment * 2), source, pos, step, startGain + (gainSlope * done), gainSlope);
            pos += segment * step;
            done += segment;
            if (pos >= length)
            {
                if (!Loop)
                {
                    ended = true;
                    break;
                }
                pos -= length;
                if (pos >= length)
                    pos %= length;
            }
        }
        position = ended ? 0 : pos;
        return ended;
    }

    private void MixSegment(Span<float> mix, SoundClip source, double start, double step, float gain, float gainSlope)
    {
        // One loop for both ways a clip holds its samples, specialised for each by the JIT: no per-sample branch.
        if (source.Pcm16Array is { } pcm16)
            MixSegment(mix, new Pcm16Samples(pcm16), source, start, step, gain, gainSlope);
        else
            MixSegment(mix, new FloatSamples(source.SampleArray!), source, start, step, gain, gainSlope);
    }

    private void MixSegment<TSamples>(Span<float> mix, TSamples samples, SoundClip source, double start, double step, float gain, float gainSlope)
        where TSamples : struct, ISamples
    {
        var length = source.FrameCount;
        var frames = mix.Length / 2;
        var wraps = Loop;
        if (source.Channels == 1)
        {
            for (var k = 0; k < frames; k++)
            {
                var p = start + (k * step);
                var i0 = Math.Min((int)p, length - 1);
                var fraction = (float)(p - i0);
                var i1 = i0 + 1;
                var a = samples[i0];
                var b = i1 < length ? samples[i1] : wraps ? samples[0] : 0f;
                var value = (a + ((b - a) * fraction)) * (gain + (gainSlope * k));
                mix[2 * k] += value;
                mix[(2 * k) + 1] += value;
            }
            return;
        }
        for (var k = 0; k < frames; k++)
        {
            var p = start + (k * step);
            var i0 = Math.Min((int)p, length - 1);
            var fraction = (float)(p - i0);
            var i1 = i0 + 1;
            var g = gain + (gainSlope * k);
            var left0 = samples[2 * i0];
            var right0 = samples[(2 * i0) + 1];
            float left1, right1;
            if (i1 < length)
            {
                left1 = samples[2 * i1];
                right1 = samples[(2 * i1) + 1];
            }
            else if (wraps)
            {
                left1 = samples[0];
                right1 = samples[1];
            }
            else
            {
                left1 = right1 = 0f;
            }
            mix[2 * k] += (left0 + ((left1 - left0) * fraction)) * g;
            mix[(2 * k) + 1] += (right0 + ((right1 - right0) * fraction)) * g;
        }
    }

    /// <summary>Reads a clip's samples as floats in −1 … 1, whatever they are stored as.</summary>
    private interface ISamples
    {
        float this[int index] { get; }
    }

    private readonly struct FloatSamples(float[] samples) : ISamples
    {
        public float this[int index] => samples[index];
    }

    private readonly struct Pcm16Samples(short[] samples) : ISamples
    {
        public float this[int index] => samples[index] * SoundClip.Pcm16Step;
    }
}
