namespace Updraft.Game.Content.Audio;

/// <summary>Renders single notes and pitch sweeps of an <see cref="Instrument"/> into a whole-sound <see cref="MixBus"/>.</summary>
public static class VoiceRenderer
{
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
        var voice = new Voice();
        if (voice.StartTone(instrument, fromHz, toHz, start, held, velocity, seed, pan, bus.Frames))
            voice.RenderInto(bus);
    }
}
