using Updraft.Runtime.Audio;

namespace Updraft.Game.Content.Audio;

/// <summary>
/// The last steps of every render: reverb, removal of any DC offset, fades at both ends, loudness matching and a soft
/// limiter that keeps every sample below <see cref="SynthFormat.Ceiling"/>. A whole sound is finished at once; a track
/// that is made while it plays goes through a <see cref="Chain"/> a piece at a time.
/// </summary>
public static class MasterStage
{
    /// <summary>How the finished sound is shaped.</summary>
    public readonly record struct Settings(float TargetRms, float RoomSize, float Damping, float Wet, float FadeIn, float FadeOut);

    // Below this the limiter is a straight wire; above it, it bends smoothly towards the ceiling and never reaches it.
    private const float LimiterKnee = 0.62f;

    /// <summary>Finishes the whole sound in <paramref name="bus"/> and returns it as interleaved stereo.</summary>
    public static PcmClip Finish(string name, MixBus bus, Settings settings)
    {
        var gain = Prepare(bus, settings);
        var samples = new float[bus.Frames * SynthFormat.Channels];
        Finish(bus.Left.AsSpan(0, bus.Frames), bus.Right.AsSpan(0, bus.Frames), gain, samples);
        return new PcmClip(name, samples, SynthFormat.SampleRate, SynthFormat.Channels);
    }

    /// <summary>
    /// The last step, for conditioned sound (see <see cref="Chain"/>): each frame of <paramref name="left"/> and
    /// <paramref name="right"/> brought to <paramref name="gain"/> and through the limiter, interleaved into <paramref name="into"/>.
    /// </summary>
    internal static void Finish(ReadOnlySpan<float> left, ReadOnlySpan<float> right, float gain, Span<float> into)
    {
        for (var i = 0; i < left.Length; i++)
        {
            into[2 * i] = Limit(left[i] * gain);
            into[2 * i + 1] = Limit(right[i] * gain);
        }
    }

    /// <summary>As the other <see cref="Finish(ReadOnlySpan{float}, ReadOnlySpan{float}, float, Span{float})"/>, into 16-bit samples: each what <see cref="SoundClip.Compact"/> makes of the float one.</summary>
    internal static void Finish(ReadOnlySpan<float> left, ReadOnlySpan<float> right, float gain, Span<short> into)
    {
        for (var i = 0; i < left.Length; i++)
        {
            into[2 * i] = SoundClip.ToPcm16(Limit(left[i] * gain));
            into[2 * i + 1] = SoundClip.ToPcm16(Limit(right[i] * gain));
        }
    }

    /// <summary>Reverb, offset removal and fades over the whole bus, in place; the gain that brings the result to the target loudness.</summary>
    private static float Prepare(MixBus bus, Settings settings)
    {
        var chain = new Chain(settings, bus.Frames);
        chain.Condition(bus.Left, bus.Right, bus.Send);
        return chain.Gain;
    }

    /// <summary>The soft limiter: odd-symmetric, so it adds no offset, and smooth at the knee, so it adds no click.</summary>
    public static float Limit(float x)
    {
        var magnitude = MathF.Abs(x);
        if (magnitude <= LimiterKnee)
            return x;
        const float Room = SynthFormat.Ceiling - LimiterKnee;
        var bent = LimiterKnee + Room * MathF.Tanh((magnitude - LimiterKnee) / Room);
        // tanh rounds to 1 for large inputs; stay a hair under the ceiling whatever comes in.
        bent = MathF.Min(bent, SynthFormat.Ceiling - 1e-4f);
        return x < 0f ? -bent : bent;
    }

    /// <summary>
    /// The master stage along one pass through a sound of known length, a piece at a time: the room, the offset filter
    /// and the fades carry on from one piece to the next, and the loudness is measured as it goes, so the pieces come out
    /// as the whole sound finished at once does. The gain needs the whole sound's loudness, so it is known at the end.
    /// </summary>
    internal sealed class Chain(Settings settings, int totalFrames)
    {
        // A first-order high-pass at about 10 Hz: inaudible, but it takes out any offset the voices left behind.
        private const float Pole = 0.9986f;

        private readonly Reverb? room = settings.Wet > 0f ? new Reverb(settings.RoomSize, settings.Damping) : null;
        private readonly int fadeInFrames = Math.Min(totalFrames, (int)(settings.FadeIn * SynthFormat.SampleRate));
        private readonly int fadeOutFrames = Math.Min(totalFrames, (int)(settings.FadeOut * SynthFormat.SampleRate));
        private float leftIn;
        private float leftOut;
        private float rightIn;
        private float rightOut;
        private int position;
        private double energy;
        private float peak;

        /// <summary>Frames conditioned so far.</summary>
        public int Position => position;

        /// <summary>
        /// Runs the next <c>left.Length</c> frames through the room, the offset filter and the fades, in place (the
        /// three spans are as long), and adds them to the measured loudness.
        /// </summary>
        public void Condition(Span<float> left, Span<float> right, ReadOnlySpan<float> send)
        {
            var frames = left.Length;
            room?.Apply(send, left, right, settings.Wet);
            (leftIn, leftOut) = RemoveDc(left, leftIn, leftOut);
            (rightIn, rightOut) = RemoveDc(right, rightIn, rightOut);
            for (var j = 0; j < frames; j++)
            {
                var k = position + j;
                if (k < fadeInFrames)
                {
                    var g = (float)k / fadeInFrames;
                    left[j] *= g;
                    right[j] *= g;
                }
                var fromEnd = totalFrames - 1 - k;
                if (fromEnd < fadeOutFrames)
                {
                    var g = (float)fromEnd / fadeOutFrames;
                    left[j] *= g * g;
                    right[j] *= g * g;
                }
            }
            for (var j = 0; j < frames; j++)
            {
                var l = left[j];
                var r = right[j];
                peak = MathF.Max(peak, MathF.Max(MathF.Abs(l), MathF.Abs(r)));
                energy += (double)l * l + (double)r * r;
            }
            position += frames;
        }

        /// <summary>The gain that brings the conditioned sound to the target loudness: the whole sound's once it is all through.</summary>
        public float Gain
        {
            get
            {
                var rms = (float)Math.Sqrt(energy / (2.0 * totalFrames));
                if (peak <= 1e-9f)
                    return 0f;
                // Aim for the target loudness, but never drive peaks so far into the limiter that it audibly squashes them.
                var gain = rms > 1e-9f ? settings.TargetRms / rms : 1f;
                return MathF.Min(gain, 1.15f * SynthFormat.Ceiling / peak);
            }
        }

        private static (float In, float Out) RemoveDc(Span<float> channel, float previousIn, float previousOut)
        {
            for (var i = 0; i < channel.Length; i++)
            {
                var x = channel[i];
                var y = x - previousIn + Pole * previousOut;
                previousIn = x;
                previousOut = y;
                channel[i] = y;
            }
            return (previousIn, previousOut);
        }
    }
}
