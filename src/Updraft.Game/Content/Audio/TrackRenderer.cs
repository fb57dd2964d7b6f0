using Updraft.Runtime.Audio;
using Updraft.Runtime.Randomness;

namespace Updraft.Game.Content.Audio;

/// <summary>
/// The arranger and sequencer: lays a <see cref="TrackDescription"/> out as intro, alternating verses and choruses and an
/// ending of at least <see cref="MinimumSeconds"/> in all, and renders every note into a finished stereo clip. Pure and
/// self-contained, so it may run on any thread.
/// </summary>
public static class TrackRenderer
{
    public const float MinimumSeconds = 60f;

    private const int StepsPerBar = 16;
    private const int IntroBars = 4;
    private const int SectionBars = 8;
    private const int EndingBars = 4;
    private const float TailSeconds = 3f;

    /// <summary>Where in the song a bar stands.</summary>
    private enum SongSection
    {
        Intro,
        Verse,
        Chorus,
        Ending,
    }

    private readonly record struct Bar(SongSection Section, int Chord, int BarInSection, int Pass, int BarInTune);

    /// <summary>Renders <paramref name="track"/>; the same description always gives the same samples.</summary>
    public static PcmClip Render(TrackDescription track)
    {
        var bus = Mix(track);
        var clip = MasterStage.Finish(track.Name, bus, MasterSettings(track));
        bus.Release();
        return clip;
    }

    /// <summary>
    /// Renders <paramref name="track"/> as a compact clip named <paramref name="name"/>: the samples <see cref="Render"/>
    /// gives, as <see cref="SoundClip.Compact"/> keeps them, written as 16-bit integers from the start (tens of megabytes
    /// less held while a track is made).
    /// </summary>
    public static SoundClip RenderCompact(TrackDescription track, string name)
    {
        var bus = Mix(track);
        var samples = MasterStage.FinishPcm16(bus, MasterSettings(track));
        bus.Release();
        return SoundClip.FromPcm16(name, samples, SynthFormat.SampleRate, SynthFormat.Channels);
    }

    private static MasterStage.Settings MasterSettings(TrackDescription track) =>
        new(TargetRms: 0.13f, RoomSize: track.Room, Damping: 0.5f, Wet: track.Wet, FadeIn: 0.05f, FadeOut: TailSeconds);

    /// <summary>Every note of <paramref name="track"/>, laid out and mixed, before the master stage.</summary>
    private static MixBus Mix(TrackDescription track)
    {
        var bars = Arrange(track);
        var barSeconds = track.BarSeconds;
        var bus = new MixBus(bars.Count * barSeconds + TailSeconds);
        var random = new RandomSource(NameSeed.Of(track.Name));

        var melody = StepPattern.Parse(track.Melody);
        var chorusMelody = StepPattern.Parse(track.ChorusMelody);
        var bass = StepPattern.Parse(track.Bass);
        var arpeggio = StepPattern.Parse(track.Arpeggio);
        var kick = StepPattern.Parse(track.Kick);
        var snare = StepPattern.Parse(track.Snare);
        var hat = StepPattern.Parse(track.Hat);
        var drums = new DrumSamples(track.Drums, (uint)NameSeed.Of(track.Name + "/drums"));

        for (var b = 0; b < bars.Count; b++)
        {
            var bar = bars[b];
            var start = b * barSeconds;
            var last = b == bars.Count - 1;

            if (b == 0 || bars[b - 1].Chord != bar.Chord || bar.BarInSection == 0)
                RenderPad(bus, track, bars, b, start, random);

            if (bar.Section != SongSection.Intro || bar.BarInSection >= 2)
                RenderLine(bus, track, track.BassSound, bass, bar, start, BassRoot(bar.Chord), random, last ? 0.7f : 0.85f, lastBar: last);

            var arpeggioOn = bar.Section == SongSection.Intro || bar.Section == SongSection.Chorus || (bar.Section == SongSection.Verse && bar.Pass % 2 == 1);
            if (arpeggioOn && !last && arpeggio.Steps > 0)
                RenderLine(bus, track, track.ArpeggioSound, arpeggio, bar, start, TuneRoot(bar.Chord), random, 0.6f, lastBar: false);

            if (bar.Section is SongSection.Verse or SongSection.Chorus || (bar.Section == SongSection.Ending && bar.BarInSection < 2))
                RenderTune(bus, track, bar.Section == SongSection.Chorus ? chorusMelody : melody, bar, start, random);
            else if (bar.Section == SongSection.Ending && bar.BarInSection == 2)
                RenderFinalNote(bus, track, start);

            RenderDrums(bus, track, drums, kick, snare, hat, bar, start, random);
        }
        return bus;
    }

    /// <summary>The length the arranged track will have, in seconds, tail included.</summary>
    public static float LengthSeconds(TrackDescription track) => Arrange(track).Count * track.BarSeconds + TailSeconds;

    private static List<Bar> Arrange(TrackDescription track)
    {
        var bars = new List<Bar>();
        var verse = track.Verse.Length > 0 ? track.Verse : [0];
        var chorus = track.Chorus.Length > 0 ? track.Chorus : verse;
        var melodyBars = Math.Max(1, StepPattern.Parse(track.Melody).Steps / StepsPerBar);
        var chorusBars = Math.Max(1, StepPattern.Parse(track.ChorusMelody).Steps / StepsPerBar);

        for (var i = 0; i < IntroBars; i++)
            bars.Add(new Bar(SongSection.Intro, verse[i % verse.Length], i, 0, 0));
        var pass = 0;
        // Sections alternate until the ending can follow and still finish at or after the minimum length.
        while ((bars.Count + EndingBars) * track.BarSeconds < MinimumSeconds || pass == 0)
        {
            var isChorus = pass % 2 == 1;
            var chords = isChorus ? chorus : verse;
            var tuneBars = isChorus ? chorusBars : melodyBars;
            for (var i = 0; i < SectionBars; i++)
                bars.Add(new Bar(isChorus ? SongSection.Chorus : SongSection.Verse, chords[i % chords.Length], i, pass / 2, i % tuneBars));
            pass++;
        }
        for (var i = 0; i < EndingBars; i++)
        {
            // The ending walks home: two verse bars, then the tonic held to the close.
            var chord = i < 2 ? verse[i % verse.Length] : 0;
            bars.Add(new Bar(SongSection.Ending, chord, i, 0, i % melodyBars));
        }
        return bars;
    }

    private static void RenderPad(MixBus bus, TrackDescription track, List<Bar> bars, int index, float start, RandomSource random)
    {
        var chord = bars[index].Chord;
        var length = 1;
        while (index + length < bars.Count && bars[index + length].Chord == chord && bars[index + length].BarInSection != 0)
            length++;
        var held = length * track.BarSeconds;
        var centre = track.Key + 12 * track.Pad.Octave;
        var tones = track.Sevenths ? 4 : 3;
        var velocity = bars[index].Section == SongSection.Intro ? 0.75f : 0.85f;
        for (var t = 0; t < tones; t++)
        {
            var note = track.Key + 12 * track.Pad.Octave + track.Scale.Semitones(chord + 2 * t);
            // Keep every chord inside one octave around the pad's centre, so chord changes move by small steps.
            while (note >= centre + 7)
                note -= 12;
            while (note < centre - 5)
                note += 12;
            var pan = (t - (tones - 1) / 2f) * 0.35f;
            VoiceRenderer.Sweep(bus, track.Pad, VoiceRenderer.Frequency(note), VoiceRenderer.Frequency(note), start, held, velocity, random.NextUInt(), pan);
        }
    }

    private static void RenderLine(MixBus bus, TrackDescription track, Instrument sound, (StepNote[] Notes, int Steps) grid, Bar bar, float start, int root, RandomSource random, float velocity, bool lastBar)
    {
        var step = track.BarSeconds / StepsPerBar;
        var baseNote = track.Key + 12 * sound.Octave;
        foreach (var note in grid.Notes)
        {
            if (note.Step >= StepsPerBar)
                break;
            if (lastBar && note.Step > 0)
                break;
            var length = lastBar ? StepsPerBar : note.Length;
            var midi = baseNote + track.Scale.Semitones(root + note.Value);
            var accent = note.Step % 4 == 0 ? 1f : 0.85f;
            var v = velocity * accent * random.Range(0.94f, 1.06f);
            VoiceRenderer.Note(bus, sound, VoiceRenderer.Frequency(midi), start + StepTime(track, note.Step), length * step * 0.92f, v, random.NextUInt());
        }
    }

    private static void RenderTune(MixBus bus, TrackDescription track, (StepNote[] Notes, int Steps) tune, Bar bar, float start, RandomSource random)
    {
        var step = track.BarSeconds / StepsPerBar;
        var root = TuneRoot(bar.Chord);
        var baseNote = track.Key + 12 * track.Lead.Octave;
        var from = bar.BarInTune * StepsPerBar;
        var closesSection = bar.Section != SongSection.Ending && bar.BarInSection == SectionBars - 1;
        // Later passes vary the tune a little; the first statement is always the tune as written.
        var variation = bar.Section == SongSection.Ending ? 0f : MathF.Min(0.35f, 0.18f * (bar.Pass + (bar.Section == SongSection.Chorus ? 1 : 0)));
        var doubled = bar.Section == SongSection.Chorus && bar.Pass >= 1;

        foreach (var note in tune.Notes)
        {
            var s = note.Step - from;
            if (s < 0 || s >= StepsPerBar)
                continue;
            var value = note.Value;
            var length = note.Length;
            if (closesSection && s >= StepsPerBar / 2)
                break;
            if (s % 4 != 0 && variation > 0f && random.NextFloat() < variation && IsChordTone(value))
                value = NeighbourChordTone(value, up: random.Next(2) == 0);
            var midi = baseNote + track.Scale.Semitones(root + value);
            var accent = s % 4 == 0 ? 1f : 0.88f;
            var v = 0.9f * accent * random.Range(0.94f, 1.06f);
            var time = start + StepTime(track, s);
            var held = Math.Min(length, StepsPerBar * 2 - s) * step * 0.95f;
            VoiceRenderer.Note(bus, track.Lead, VoiceRenderer.Frequency(midi), time, held, v, random.NextUInt());
            if (doubled)
                VoiceRenderer.Sweep(bus, track.Lead, VoiceRenderer.Frequency(midi + 12), VoiceRenderer.Frequency(midi + 12), time, held, v * 0.35f, random.NextUInt(), -track.Lead.Pan);
        }
        if (closesSection)
        {
            // Each section closes on its chord's root, held for the second half of the bar: the phrase comes to rest.
            var midi = baseNote + track.Scale.Semitones(root);
            VoiceRenderer.Note(bus, track.Lead, VoiceRenderer.Frequency(midi), start + StepTime(track, 8), 7 * step, 0.8f, random.NextUInt());
        }
    }

    private static void RenderFinalNote(MixBus bus, TrackDescription track, float start)
    {
        var midi = track.Key + 12 * track.Lead.Octave;
        VoiceRenderer.Note(bus, track.Lead, VoiceRenderer.Frequency(midi), start, track.BarSeconds * 1.6f, 0.75f, 7u);
    }

    private static void RenderDrums(MixBus bus, TrackDescription track, DrumSamples drums, (StepNote[] Notes, int Steps) kick, (StepNote[] Notes, int Steps) snare, (StepNote[] Notes, int Steps) hat, Bar bar, float start, RandomSource random)
    {
        var send = track.Drums.ReverbSend;
        // The intro brings the kit in gently, the ending lets it go, and the tonic bars at the close stay quiet.
        var (kickOn, snareOn, hatLevel) = bar.Section switch
        {
            SongSection.Intro => (bar.BarInSection >= 2, false, 0.5f + 0.1f * bar.BarInSection),
            SongSection.Ending => (bar.BarInSection < 2, bar.BarInSection < 2, bar.BarInSection < 3 ? 0.7f : 0f),
            SongSection.Verse => (true, bar.Pass > 0 || bar.BarInSection >= 4, 0.85f),
            _ => (true, true, 1f),
        };
        if (kickOn)
        {
            foreach (var n in kick.Notes)
            {
                if (n.Step < StepsPerBar)
                    DrumSamples.Mix(bus, drums.Kick, start + StepTime(track, n.Step), n.Velocity, 0f, 0f);
            }
        }
        if (snareOn)
        {
            foreach (var n in snare.Notes)
            {
                if (n.Step < StepsPerBar)
                    DrumSamples.Mix(bus, drums.Snare, start + StepTime(track, n.Step), n.Velocity * random.Range(0.92f, 1f), 0.1f, send);
            }
        }
        if (hatLevel > 0f)
        {
            foreach (var n in hat.Notes)
            {
                if (n.Step < StepsPerBar)
                    DrumSamples.Mix(bus, drums.Hat, start + StepTime(track, n.Step), n.Velocity * hatLevel * random.Range(0.85f, 1f), 0.3f, send);
            }
        }
    }

    private static float StepTime(TrackDescription track, int step)
    {
        var seconds = track.BarSeconds / StepsPerBar;
        var swing = step % 2 == 1 ? Math.Clamp(track.Swing, 0f, 0.5f) : 0f;
        return (step + swing) * seconds;
    }

    // The tune moves with the chords but stays near the tonic: roots high in the scale are taken from the octave below.
    private static int TuneRoot(int chord) => chord > 3 ? chord - 7 : chord;

    private static int BassRoot(int chord) => ((chord % 7) + 7) % 7;

    private static bool IsChordTone(int value) => (((value % 7) + 7) % 7) is 0 or 2 or 4;

    // Root, third and fifth form a ladder through the octaves; a variation steps one rung up or down it, so a changed
    // note is still a note of the chord.
    private static int NeighbourChordTone(int value, bool up)
    {
        var octave = (int)Math.Floor(value / 7.0);
        var within = value - octave * 7;
        return (within, up) switch
        {
            (0, true) => octave * 7 + 2,
            (2, true) => octave * 7 + 4,
            (4, true) => octave * 7 + 7,
            (0, false) => octave * 7 - 3,
            (2, false) => octave * 7,
            _ => octave * 7 + 2,
        };
    }
}
