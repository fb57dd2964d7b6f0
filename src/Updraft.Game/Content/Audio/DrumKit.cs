namespace Updraft.Game.Content.Audio;

/// <summary>The sound of a track's drums: kick, snare and hi-hat, each made from a falling sine or filtered noise.</summary>
/// <param name="KickFrom">Kick pitch at the hit in Hz.</param>
/// <param name="KickTo">Kick pitch it falls to in Hz.</param>
/// <param name="KickDecay">Seconds for the kick to fall to about a third.</param>
/// <param name="SnareTone">Pitch of the snare's body in Hz.</param>
/// <param name="SnareCutoff">Low-pass corner of the snare's noise in Hz.</param>
/// <param name="SnareDecay">Seconds for the snare to fall to about a third.</param>
/// <param name="HatCutoff">High-pass corner of the hat's noise in Hz.</param>
/// <param name="HatDecay">Seconds for the hat to fall to about a third.</param>
/// <param name="KickLevel">Level of a full kick.</param>
/// <param name="SnareLevel">Level of a full snare.</param>
/// <param name="HatLevel">Level of a full hat.</param>
/// <param name="ReverbSend">How much of the kit goes to the room (the kick never does: it would muddy the low end).</param>
public sealed record DrumKit(
    float KickFrom = 150f,
    float KickTo = 48f,
    float KickDecay = 0.16f,
    float SnareTone = 190f,
    float SnareCutoff = 5000f,
    float SnareDecay = 0.09f,
    float HatCutoff = 7000f,
    float HatDecay = 0.03f,
    float KickLevel = 0.9f,
    float SnareLevel = 0.45f,
    float HatLevel = 0.16f,
    float ReverbSend = 0.25f);

/// <summary>The three drum sounds of one kit, rendered once per track and mixed in at every hit.</summary>
public sealed class DrumSamples
{
    private const int Rate = SynthFormat.SampleRate;

    public DrumSamples(DrumKit kit, uint seed)
    {
        Kit = kit;
        Kick = RenderKick(kit);
        Snare = RenderSnare(kit, seed);
        Hat = RenderHat(kit, seed * 747796405u + 2891336453u);
    }

    public DrumKit Kit { get; }

    public float[] Kick { get; }

    public float[] Snare { get; }

    public float[] Hat { get; }

    /// <summary>Adds <paramref name="hit"/> at <paramref name="start"/> s with <paramref name="velocity"/> and <paramref name="pan"/> to a whole-sound bus.</summary>
    public static void Mix(MixBus bus, float[] hit, float start, float velocity, float pan, float send)
    {
        var voice = new Voice();
        if (voice.StartHit(hit, start, velocity, pan, send, bus.Frames))
            voice.RenderInto(bus);
    }

    private static float[] RenderKick(DrumKit kit)
    {
        var samples = new float[(int)(kit.KickDecay * 5f * Rate)];
        var osc = new Oscillator(0f, 1u);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / Rate;
            // A fast fall in pitch gives the punch; the slower fall in loudness gives the body.
            var frequency = kit.KickTo + (kit.KickFrom - kit.KickTo) * MathF.Exp(-t / 0.035f);
            var attack = MathF.Min(1f, t / 0.002f);
            samples[i] = osc.Next(Waveform.Sine, frequency / Rate) * attack * MathF.Exp(-t / kit.KickDecay) * kit.KickLevel;
        }
        return samples;
    }

    private static float[] RenderSnare(DrumKit kit, uint seed)
    {
        var samples = new float[(int)(kit.SnareDecay * 6f * Rate)];
        var body = new Oscillator(0f, 1u);
        var noise = new Oscillator(0f, seed | 1u);
        var bright = new LowPass();
        bright.SetCutoff(kit.SnareCutoff, Rate);
        var low = new LowPass();
        low.SetCutoff(600f, Rate);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / Rate;
            var attack = MathF.Min(1f, t / 0.0015f);
            var n = bright.Process(noise.Next(Waveform.Noise, 0f));
            // Take the lows out of the noise so the snare sits above the kick rather than on it.
            var rattle = n - low.Process(n);
            var tone = body.Next(Waveform.Triangle, kit.SnareTone / Rate) * MathF.Exp(-t / (kit.SnareDecay * 0.6f));
            samples[i] = (rattle * 0.9f * MathF.Exp(-t / kit.SnareDecay) + tone * 0.5f) * attack * kit.SnareLevel;
        }
        return samples;
    }

    private static float[] RenderHat(DrumKit kit, uint seed)
    {
        var samples = new float[(int)(kit.HatDecay * 6f * Rate)];
        var noise = new Oscillator(0f, seed | 1u);
        var low = new LowPass();
        low.SetCutoff(kit.HatCutoff, Rate);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / Rate;
            var attack = MathF.Min(1f, t / 0.001f);
            var n = noise.Next(Waveform.Noise, 0f);
            samples[i] = (n - low.Process(n)) * attack * MathF.Exp(-t / kit.HatDecay) * kit.HatLevel;
        }
        return samples;
    }
}
