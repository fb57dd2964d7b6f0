using Updraft.Runtime.Logging;
using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Audio;

/// <summary>
/// Plays one <see cref="SoundClip"/> or one <see cref="StreamedSound"/> from a scene object: play, stop, pause and resume,
/// looping and volume. The runtime's <see cref="SoundMixer"/> moves it along in real time, so a paused game (time scale
/// 0) does not pause its sound, and a one-shot sound stops by itself at its end whether or not a sound device is attached.
/// A player stops when it stops being active (its object deactivated or destroyed, or the player disabled).
/// </summary>
/// <remarks>
/// A streamed sound plays through a <see cref="SoundStream"/> that the player starts at <see cref="Play"/> and lets go at
/// a stop, a change of sound or the end. Its first frames take a moment to come (the player holds its place meanwhile);
/// where the stream's worker falls behind later, the rest of that mixer block is silent and counted as an underrun, and
/// the sound goes on from where it was. A stream whose producer fails ends there, with one error line.
/// </remarks>
public sealed class SoundPlayer : Component
{
    private SoundClip? clip;
    private StreamedSound? streamed;
    private SoundStream? stream;
    private bool loop;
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

    /// <summary>The clip to play (null while a streamed sound is set). Changing it stops the player and rewinds it.</summary>
    public SoundClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
                return;
            Stop();
            clip = value;
            if (value is not null)
                streamed = null;
        }
    }

    /// <summary>The streamed sound to play instead of a clip (null while a clip is set). Changing it stops the player and rewinds it.</summary>
    public StreamedSound? Streamed
    {
        get => streamed;
        set
        {
            if (ReferenceEquals(streamed, value))
                return;
            Stop();
            streamed = value;
            if (value is not null)
                clip = null;
        }
    }

    /// <summary>The stream of the streamed sound playing or paused now (its buffer and underruns), or null.</summary>
    public SoundStream? Stream => stream;

    /// <summary>
    /// Whether the sound starts over at its end instead of stopping; may change while playing. A stream makes its sound
    /// ahead of the mix, so for a streamed sound the change counts from the end of the pass its worker is making.
    /// </summary>
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (stream is not null)
                stream.Loop = value;
        }
    }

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
    /// Seconds into the sound of the next frame to be mixed; 0 when stopped or when a one-shot sound has ended. Setting
    /// it seeks (clamped to the sound) without changing whether the player plays. A streamed sound that plays or is
    /// paused starts a new stream there (its worker makes the frames before and throws them away).
    /// </summary>
    public float Position
    {
        get
        {
            if (streamed is not null)
                return (float)(position % streamed.FrameCount / streamed.SampleRate);
            return clip is null ? 0f : (float)(position / clip.SampleRate);
        }
        set
        {
            if (!float.IsFinite(value))
                return;
            if (streamed is not null)
            {
                var frame = Math.Clamp(Math.Floor(value * (double)streamed.SampleRate), 0, streamed.FrameCount - 1);
                position = frame;
                if (stream is not null)
                {
                    ReleaseStream();
                    stream = new SoundStream(streamed, loop, (long)frame);
                }
                return;
            }
            if (clip is null || clip.FrameCount == 0)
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
        if (clip is null && streamed is null)
            return;
        mixer ??= Runtime.TryGetService<SoundMixer>();
        if (mixer is null)
        {
            Log.Warning($"SoundPlayer on '{Owner.Name}': the runtime has no sound mixer, so nothing plays");
            return;
        }
        position = 0;
        if (streamed is not null)
            stream = new SoundStream(streamed, loop, startFrame: 0);
        // A fresh start begins at full loudness: the clip's own opening is its attack.
        appliedGain = float.NaN;
        state = PlayState.Playing;
        mixer.Attach(this);
    }

    /// <summary>Stops and rewinds to the beginning; a stream's worker is told to finish.</summary>
    public void Stop()
    {
        if (state != PlayState.Stopped)
            mixer?.Detach(this);
        state = PlayState.Stopped;
        position = 0;
        ReleaseStream();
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
        // A copy shares nothing of the original's stream: that one is the original's to let go.
        stream = null;
    }

    /// <summary>Runs each time the player stops being active, before <see cref="OnDestroy"/>: the sound stops with it.</summary>
    protected internal override void OnDeactivate() => Stop();

    /// <summary>Runs once when the player or its object is destroyed, after <see cref="OnDeactivate"/>.</summary>
    protected internal override void OnDestroy() => Stop();

    /// <summary>The mixer reached the end of a one-shot sound.</summary>
    internal void EndFromMixer()
    {
        state = PlayState.Stopped;
        position = 0;
        ReleaseStream();
    }

    /// <summary>Lets the stream go: its worker finishes by itself, and a stream that fell behind says so once.</summary>
    private void ReleaseStream()
    {
        if (stream is not { } ending)
            return;
        stream = null;
        ending.Stop();
        var underruns = ending.UnderrunCount;
        if (underruns > 0)
            placedLog?.Warning($"Sound stream '{ending.Sound.Name}' fell behind the mix {underruns} times (silence each time)");
    }

    /// <summary>
    /// Moves the player on by <paramref name="frames"/> output frames at <paramref name="outputRate"/>, adding its sound
    /// into <paramref name="mix"/> (interleaved stereo) when <paramref name="write"/> is set. Returns true when a one-shot
    /// clip ran out within these frames. Positions move identically whether or not sound is written.
    /// </summary>
    internal bool Advance(Span<float> mix, int frames, int outputRate, float master, bool write)
    {
        if (stream is not null)
            return AdvanceStream(stream, mix, frames, outputRate, master, write);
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
            MixSegment(mix, new Pcm16Samples(pcm16), source.FrameCount, source.Channels, Loop, start, step, gain, gainSlope);
        else
            MixSegment(mix, new FloatSamples(source.SampleArray!), source.FrameCount, source.Channels, Loop, start, step, gain, gainSlope);
    }

    /// <summary>
    /// Moves a streamed sound on as <see cref="Advance"/> does a clip, with the same interpolation between its frames: as
    /// far as the stream has frames made, then (once its first frames have come) silence for the rest of the block.
    /// </summary>
    private bool AdvanceStream(SoundStream source, Span<float> mix, int frames, int outputRate, float master, bool write)
    {
        var step = (double)source.Sound.SampleRate / outputRate;
        var targetGain = volume * master;
        var startGain = float.IsNaN(appliedGain) ? targetGain : appliedGain;
        appliedGain = targetGain;
        var gainSlope = (targetGain - startGain) / frames;

        // Read the end flag before the count: once the worker has ended, the count read after it is final.
        var finished = source.HasEnded;
        var made = source.WrittenFrames;
        // A frame is mixed from it and the next one, so until the end only frames before the newest can be played.
        var playable = finished ? made : made - 1;
        var pos = position;
        var segment = frames;
        var untilLimit = (playable - pos) / step;
        if (untilLimit < segment)
            segment = Math.Max(0, (int)Math.Ceiling(untilLimit));
        if (segment > 0)
        {
            if (write)
                MixSegment(mix[..(segment * 2)], new StreamSamples(source), finished ? made : long.MaxValue, source.Sound.Channels, wraps: false, pos, step, startGain, gainSlope);
            pos += segment * step;
        }
        position = pos;
        source.Consume((long)pos);
        if (finished && pos >= made)
        {
            if (source.Failure is { } why)
                placedLog?.Error($"Sound stream '{source.Sound.Name}' failed ({why}); it ends here");
            return true;
        }
        // The start is not an underrun: the first frames are on their way. Nor is the end of a pass that does not go
        // round: every frame is made, and the last waits only for the worker's word that it has finished, which a busy
        // machine can hold back for a few blocks after the frames themselves.
        var passMade = made % source.Sound.FrameCount == 0 && !loop;
        if (segment < frames && made > source.StartFrame && !passMade)
        {
            source.CountUnderrun();
            mixer?.CountStreamUnderrun();
        }
        return false;
    }

    private static void MixSegment<TSamples>(Span<float> mix, TSamples samples, long length, int channels, bool wraps, double start, double step, float gain, float gainSlope)
        where TSamples : struct, ISamples
    {
        var frames = mix.Length / 2;
        if (channels == 1)
        {
            for (var k = 0; k < frames; k++)
            {
                var p = start + (k * step);
                var i0 = Math.Min((long)p, length - 1);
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
            var i0 = Math.Min((long)p, length - 1);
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

    /// <summary>Reads a clip's or a stream's samples as floats in −1 … 1, whatever they are stored as.</summary>
    private interface ISamples
    {
        float this[long index] { get; }
    }

    private readonly struct FloatSamples(float[] samples) : ISamples
    {
        public float this[long index] => samples[(int)index];
    }

    private readonly struct Pcm16Samples(short[] samples) : ISamples
    {
        public float this[long index] => samples[(int)index] * SoundClip.Pcm16Step;
    }

    private readonly struct StreamSamples(SoundStream stream) : ISamples
    {
        public float this[long index] => stream.Sample(index);
    }
}
