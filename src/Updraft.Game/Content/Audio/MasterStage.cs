using Updraft.Runtime.Audio;

namespace Updraft.Game.Content.Audio;

/// <summary>
/// The last steps of every render: reverb, removal of any DC offset, fades at both ends, loudness matching and a soft
/// limiter that keeps every sample below <see cref="SynthFormat.Ceiling"/>.
/// </summary>
public static class MasterStage
{
    /// <summary>How the finished sound is shaped.</summary>
    public readonly record struct Settings(float TargetRms, float RoomSize, float Damping, float Wet, float FadeIn, float FadeOut);

    // Below this the limiter is a straight wire; above it, it bends smoothly towards the ceiling and never reaches it.
    private const float LimiterKnee = 0.62f;

    /// <summary>Finishes <paramref name="bus"/> and returns it as interleaved stereo.</summary>
    public static PcmClip Finish(string name, MixBus bus, Settings settings)
    {
        var gain = Prepare(bus, settings);
        var samples = new float[bus.Frames * SynthFormat.Channels];
        for (var i = 0; i < bus.Frames; i++)
        {
            samples[2 * i] = Limit(bus.Left[i] * gain);
            samples[2 * i + 1] = Limit(bus.Right[i] * gain);
        }
        return new PcmClip(name, samples, SynthFormat.SampleRate, SynthFormat.Channels);
    }

    /// <summary>
    /// Finishes <paramref name="bus"/> straight into interleaved 16-bit stereo, each sample what
    /// <see cref="SoundClip.Compact"/> makes of <see cref="Finish"/>'s: a long track never exists as floats twice over.
    /// </summary>
    public static short[] FinishPcm16(MixBus bus, Settings settings)
    {
        var gain = Prepare(bus, settings);
        var samples = new short[bus.Frames * SynthFormat.Channels];
        for (var i = 0; i < bus.Frames; i++)
        {
            samples[2 * i] = SoundClip.ToPcm16(Limit(bus.Left[i] * gain));
            samples[2 * i + 1] = SoundClip.ToPcm16(Limit(bus.Right[i] * gain));
        }
        return samples;
    }

    /// <summary>Reverb, offset removal and fades, in place; the gain that brings the result to the target loudness.</summary>
    private static float Prepare(MixBus bus, Settings settings)
    {
        if (settings.Wet > 0f)
            new Reverb(settings.RoomSize, settings.Damping).Apply(bus, settings.Wet);
        RemoveDc(bus.Left);
        RemoveDc(bus.Right);
        Fade(bus, settings.FadeIn, settings.FadeOut);

        var peak = 0f;
        var energy = 0.0;
        for (var i = 0; i < bus.Frames; i++)
        {
            var l = bus.Left[i];
            var r = bus.Right[i];
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(l), MathF.Abs(r)));
            energy += (double)l * l + (double)r * r;
        }
        var rms = (float)Math.Sqrt(energy / (2.0 * bus.Frames));
        var gain = 0f;
        if (peak > 1e-9f)
        {
            // Aim for the target loudness, but never drive peaks so far into the limiter that it audibly squashes them.
            gain = rms > 1e-9f ? settings.TargetRms / rms : 1f;
            gain = MathF.Min(gain, 1.15f * SynthFormat.Ceiling / peak);
        }
        return gain;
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

    private static void RemoveDc(float[] channel)
    {
        // A first-order high-pass at about 10 Hz: inaudible, but it takes out any offset the voices left behind.
        const float Pole = 0.9986f;
        var previousIn = 0f;
        var previousOut = 0f;
        for (var i = 0; i < channel.Length; i++)
        {
            var x = channel[i];
            var y = x - previousIn + Pole * previousOut;
            previousIn = x;
            previousOut = y;
            channel[i] = y;
        }
    }

    private static void Fade(MixBus bus, float fadeIn, float fadeOut)
    {
        var inFrames = Math.Min(bus.Frames, (int)(fadeIn * SynthFormat.SampleRate));
        for (var i = 0; i < inFrames; i++)
        {
            var g = (float)i / inFrames;
            bus.Left[i] *= g;
            bus.Right[i] *= g;
        }
        var outFrames = Math.Min(bus.Frames, (int)(fadeOut * SynthFormat.SampleRate));
        for (var i = 0; i < outFrames; i++)
        {
            var g = (float)i / outFrames;
            var k = bus.Frames - 1 - i;
            bus.Left[k] *= g * g;
            bus.Right[k] *= g * g;
        }
    }
}
