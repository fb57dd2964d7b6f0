namespace Updraft.Game.Content.Audio;

/// <summary>
/// One sounding note of an <see cref="Instrument"/> or one drum hit, added into a <see cref="MixBus"/> a stretch at a
/// time: each call adds the frames that fall inside the bus's window and keeps its oscillators, filter and envelope for
/// the next, so a note rendered in many stretches holds exactly the samples it holds rendered in one.
/// </summary>
internal sealed class Voice
{
    private const int Rate = SynthFormat.SampleRate;

    // Filter and brightness move slowly, so their coefficients are refreshed only every few samples.
    private const int ControlInterval = 16;

    private int first;
    private int count;
    private int done;
    private float panLeft;
    private float panRight;
    private float sendLevel;

    // A drum hit: its rendered samples and loudness.
    private float[]? hit;
    private float velocity;

    // A note: what it plays and where its generators stand.
    private Instrument? instrument;
    private float fromHz;
    private float held;
    private float level;
    private bool useFm;
    private bool useDetune;
    private float detuneRatio;
    private float glide;
    private float vibratoDepth;
    private float brightnessDecay;
    private Oscillator main;
    private Oscillator copy;
    private Oscillator modulator;
    private LowPass filter;
    private float fade;
    private float frequency;
    private float envelopeLevel;
    private float envelopeSlope;
    private int blockStart;

    /// <summary>The first frame of the whole sound this voice adds to.</summary>
    public int FirstFrame => first;

    /// <summary>
    /// Sets this voice up as a note whose pitch glides exponentially from <paramref name="fromHz"/> to
    /// <paramref name="toHz"/> over the held time (the release keeps the final pitch), in a sound of
    /// <paramref name="totalFrames"/> frames. False when the note would not sound at all.
    /// </summary>
    public bool StartTone(Instrument instrument, float fromHz, float toHz, float start, float held, float velocity, uint seed, float pan, int totalFrames)
    {
        first = (int)(start * Rate);
        if (first >= totalFrames || first < 0 || fromHz <= 0f || toHz <= 0f)
            return false;
        hit = null;
        this.instrument = instrument;
        count = Math.Min((int)(instrument.Envelope.Length(held) * Rate) + 1, totalFrames - first);
        done = 0;
        (panLeft, panRight) = MixBus.PanGains(pan);
        this.fromHz = fromHz;
        this.held = held;
        level = instrument.Gain * velocity;
        sendLevel = instrument.ReverbSend;
        var wave = instrument.Wave;
        useFm = wave == Waveform.Sine && instrument.FmIndex > 0f;
        useDetune = instrument.Detune != 0f && wave != Waveform.Noise;
        detuneRatio = MathF.Pow(2f, instrument.Detune / 1200f);
        glide = held > 0f ? MathF.Log(toHz / fromHz) / held : 0f;
        vibratoDepth = instrument.VibratoDepth / 12f * MathF.Log(2f);
        brightnessDecay = instrument.BrightnessDecay > 0.001f ? instrument.BrightnessDecay : 0.001f;
        main = new Oscillator((seed & 0xFFFF) / 65536f, seed | 1u);
        copy = new Oscillator(((seed >> 16) & 0xFFFF) / 65536f, seed ^ 0xA5A5A5A5u);
        modulator = new Oscillator(0f, 1u);
        filter = new LowPass();
        fade = 1f;
        frequency = fromHz;
        envelopeLevel = 0f;
        envelopeSlope = 0f;
        blockStart = 0;
        return true;
    }

    /// <summary>Sets this voice up as drum hit <paramref name="samples"/> at <paramref name="start"/> s. False when it would not sound.</summary>
    public bool StartHit(float[] samples, float start, float velocity, float pan, float send, int totalFrames)
    {
        first = (int)(start * Rate);
        if (first < 0 || first >= totalFrames)
            return false;
        instrument = null;
        hit = samples;
        this.velocity = velocity;
        count = Math.Min(samples.Length, totalFrames - first);
        done = 0;
        (panLeft, panRight) = MixBus.PanGains(pan);
        sendLevel = send;
        return true;
    }

    /// <summary>Adds what falls inside <paramref name="bus"/>'s window; true once the voice has nothing more to add.</summary>
    public bool RenderInto(MixBus bus)
    {
        var from = Math.Max(done, bus.Origin - first);
        var to = Math.Min(count, bus.Origin + bus.WindowFrames - first);
        if (to > from)
        {
            // A voice is made in order: a stretch always goes on from where the last one stopped.
            if (hit is not null)
                AddHit(bus, from, to);
            else
                AddTone(bus, from, to);
            done = to;
        }
        return done >= count;
    }

    private void AddHit(MixBus bus, int from, int to)
    {
        var samples = hit!;
        var offset = first - bus.Origin;
        for (var i = from; i < to; i++)
        {
            var s = samples[i] * velocity;
            bus.Left[offset + i] += s * panLeft;
            bus.Right[offset + i] += s * panRight;
            bus.Send[offset + i] += s * sendLevel;
        }
    }

    private void AddTone(MixBus bus, int from, int to)
    {
        var sound = instrument!;
        var envelope = sound.Envelope;
        var wave = sound.Wave;
        var offset = first - bus.Origin;
        var left = bus.Left;
        var right = bus.Right;
        var send = bus.Send;
        // The generators live in locals for the loop and go back to the fields after it.
        var mainOsc = main;
        var copyOsc = copy;
        var modOsc = modulator;
        var lowPass = filter;
        var fadeNow = fade;
        var frequencyNow = frequency;
        var levelNow = envelopeLevel;
        var slopeNow = envelopeSlope;
        var blockNow = blockStart;

        for (var i = from; i < to; i++)
        {
            var t = (float)i / Rate;
            if (i % ControlInterval == 0)
            {
                blockNow = i;
                levelNow = envelope.Level(t, held);
                slopeNow = (envelope.Level(t + (float)ControlInterval / Rate, held) - levelNow) / ControlInterval;
                // The brightness and the FM depth both fall away after the onset: bright attack, mellow body.
                fadeNow = MathF.Exp(-t / brightnessDecay * 1.1f);
                var bend = t < held ? glide * t : glide * held;
                if (vibratoDepth > 0f)
                {
                    var depthIn = MathF.Min(1f, t * 4f);
                    bend += vibratoDepth * depthIn * MathF.Sin(MathF.Tau * sound.VibratoRate * t);
                }
                var pitch = MathF.Exp(bend);
                frequencyNow = fromHz * pitch;
                // Noise has no pitch of its own: a sweep moves its filter instead, which is what makes a whoosh.
                var cutoff = sound.Cutoff * (1f + sound.Brightness * fadeNow) * (wave == Waveform.Noise ? pitch : 1f);
                lowPass.SetCutoff(cutoff, Rate);
            }
            var increment = frequencyNow / Rate;
            float tone;
            if (useFm)
            {
                var modulation = modOsc.Next(Waveform.Sine, increment * sound.FmRatio) * sound.FmIndex * fadeNow / MathF.Tau;
                tone = mainOsc.NextSine(increment, modulation);
            }
            else
            {
                tone = mainOsc.Next(wave, increment);
                if (useDetune)
                    tone = 0.5f * (tone + copyOsc.Next(wave, increment * detuneRatio));
            }
            // The envelope is sampled at the control rate and drawn as straight lines in between: smooth, and cheaper.
            var sample = lowPass.Process(tone) * (levelNow + slopeNow * (i - blockNow)) * level;
            var k = offset + i;
            left[k] += sample * panLeft;
            right[k] += sample * panRight;
            send[k] += sample * sendLevel;
        }

        main = mainOsc;
        copy = copyOsc;
        modulator = modOsc;
        filter = lowPass;
        fade = fadeNow;
        frequency = frequencyNow;
        envelopeLevel = levelNow;
        envelopeSlope = slopeNow;
        blockStart = blockNow;
    }
}
