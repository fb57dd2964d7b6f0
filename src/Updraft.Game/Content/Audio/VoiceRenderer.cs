namespace Updraft.Game.Content.Audio;

/// <summary>Renders single notes and pitch sweeps of an <see cref="Instrument"/> into a <see cref="MixBus"/>.</summary>
public static class VoiceRenderer
{
    // Filter and brightness move slowly, so their coefficients are refreshed only every few samples.
    private const int ControlInterval = 16;

    /// <summary>The frequency in Hz of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Frequency(float midiNote) => 440f * MathF.Pow(2f, (midiNote - 69f) / 12f);

    /// <summary>Adds one note of <paramref name="instrument"/> at <paramref name="frequency"/> Hz, starting at <paramref name="start"/> s and held <paramref name="held"/> s.</summary>
    public static void Note(MixBus bus, Instrument instrument, float frequency, float start, float held, float velocity, uint seed) =>
        Sweep(bus, instrument, frequency, frequency, start, held, velocity, seed, instrument.Pan);

    /// <summary>
    /// Adds one note whose pitch glides exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/> over the
    /// held time; the release keeps the final pitch.
    /// </summary>
    public static void Sweep(MixBus bus, Instrument instrument, float fromHz, float toHz, float start, float held, float velocity, uint seed, float pan)
    {
        const int Rate = SynthFormat.SampleRate;
        var first = (int)(start * Rate);
        if (first >= bus.Frames || first < 0 || fromHz <= 0f || toHz <= 0f)
            return;
        var envelope = instrument.Envelope;
        var count = Math.Min((int)(envelope.Length(held) * Rate) + 1, bus.Frames - first);

        var (panLeft, panRight) = MixBus.PanGains(pan);
        var level = instrument.Gain * velocity;
        var sendLevel = instrument.ReverbSend;
        var wave = instrument.Wave;
        var useFm = wave == Waveform.Sine && instrument.FmIndex > 0f;
        var useDetune = instrument.Detune != 0f && wave != Waveform.Noise;
        var detuneRatio = MathF.Pow(2f, instrument.Detune / 1200f);
        var glide = held > 0f ? MathF.Log(toHz / fromHz) / held : 0f;
        var vibratoDepth = instrument.VibratoDepth / 12f * MathF.Log(2f);
        var brightnessDecay = instrument.BrightnessDecay > 0.001f ? instrument.BrightnessDecay : 0.001f;

        var main = new Oscillator((seed & 0xFFFF) / 65536f, seed | 1u);
        var copy = new Oscillator(((seed >> 16) & 0xFFFF) / 65536f, seed ^ 0xA5A5A5A5u);
        var modulator = new Oscillator(0f, 1u);
        var filter = new LowPass();
        var fade = 1f;
        var frequency = fromHz;
        var envelopeLevel = 0f;
        var envelopeSlope = 0f;
        var blockStart = 0;
        var left = bus.Left;
        var right = bus.Right;
        var send = bus.Send;

        for (var i = 0; i < count; i++)
        {
            var t = (float)i / Rate;
            if (i % ControlInterval == 0)
            {
                blockStart = i;
                envelopeLevel = envelope.Level(t, held);
                envelopeSlope = (envelope.Level(t + (float)ControlInterval / Rate, held) - envelopeLevel) / ControlInterval;
                // The brightness and the FM depth both fall away after the onset: bright attack, mellow body.
                fade = MathF.Exp(-t / brightnessDecay * 1.1f);
                var bend = t < held ? glide * t : glide * held;
                if (vibratoDepth > 0f)
                {
                    var depthIn = MathF.Min(1f, t * 4f);
                    bend += vibratoDepth * depthIn * MathF.Sin(MathF.Tau * instrument.VibratoRate * t);
                }
                var pitch = MathF.Exp(bend);
                frequency = fromHz * pitch;
                // Noise has no pitch of its own: a sweep moves its filter instead, which is what makes a whoosh.
                var cutoff = instrument.Cutoff * (1f + instrument.Brightness * fade) * (wave == Waveform.Noise ? pitch : 1f);
                filter.SetCutoff(cutoff, Rate);
            }
            var increment = frequency / Rate;
            float tone;
            if (useFm)
            {
                var modulation = modulator.Next(Waveform.Sine, increment * instrument.FmRatio) * instrument.FmIndex * fade / MathF.Tau;
                tone = main.NextSine(increment, modulation);
            }
            else
            {
                tone = main.Next(wave, increment);
                if (useDetune)
                    tone = 0.5f * (tone + copy.Next(wave, increment * detuneRatio));
            }
            // The envelope is sampled at the control rate and drawn as straight lines in between: smooth, and cheaper.
            var sample = filter.Process(tone) * (envelopeLevel + envelopeSlope * (i - blockStart)) * level;
            var k = first + i;
            left[k] += sample * panLeft;
            right[k] += sample * panRight;
            send[k] += sample * sendLevel;
        }
    }
}
