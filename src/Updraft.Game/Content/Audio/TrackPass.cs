using Updraft.Runtime.Randomness;

namespace Updraft.Game.Content.Audio;

/// <summary>
/// One pass through a track, made a piece at a time: the arranger lays the track out as intro, alternating verses and
/// choruses and an ending, the sequencer starts each bar's notes as the pass reaches it, and every sounding note adds
/// its share of each piece into a window that moves along the track. Notes ring on from piece to piece (a pad holds
/// through its chord), each adding where it left off, in the order the notes began, so every sample is the same sum it
/// is when the whole track is mixed at once; the master stage then conditions the piece and measures its loudness. A
/// pass holds a window of <see cref="PieceFrames"/>, never the whole track. Pure and self-contained: any thread may
/// run a pass, one thread at a time.
/// </summary>
internal sealed class TrackPass
{
    /// <summary>Frames of a piece (about 93 ms): small enough that a pass holds little, large enough that a note's loop runs long.</summary>
    public const int PieceFrames = 4096;

    /// <summary>Seconds of room after the last bar, for the final notes and the reverb to ring out.</summary>
    public const float TailSeconds = 3f;

    private const int StepsPerBar = 16;
    private const int IntroBars = 4;
    private const int SectionBars = 8;
    private const int EndingBars = 4;

    private readonly TrackDescription track;
    private readonly List<Bar> bars;
    private readonly float barSeconds;
    private readonly RandomSource random;
    private readonly (StepNote[] Notes, int Steps) melody;
    private readonly (StepNote[] Notes, int Steps) chorusMelody;
    private readonly (StepNote[] Notes, int Steps) bass;
    private readonly (StepNote[] Notes, int Steps) arpeggio;
    private readonly (StepNote[] Notes, int Steps) kick;
    private readonly (StepNote[] Notes, int Steps) snare;
    private readonly (StepNote[] Notes, int Steps) hat;
    private readonly DrumSamples drums;
    private readonly MixBus window;
    private readonly MasterStage.Chain master;
    private readonly List<Voice> sounding = [];
    private readonly Stack<Voice> spare = new();
    private int nextBar;

    /// <summary>Where in the song a bar stands.</summary>
    internal enum SongSection
    {
        Intro,
        Verse,
        Chorus,
        Ending,
    }

    internal readonly record struct Bar(SongSection Section, int Chord, int BarInSection, int Pass, int BarInTune);

    /// <summary>Starts a pass at the beginning of <paramref name="track"/>, in pieces of <paramref name="pieceFrames"/> (the whole track in one for 0 or less).</summary>
    public TrackPass(TrackDescription track, int pieceFrames = PieceFrames)
    {
        this.track = track;
        bars = Arrange(track);
        barSeconds = track.BarSeconds;
        TotalFrames = FramesOf(bars.Count, barSeconds);
        random = new RandomSource(NameSeed.Of(track.Name));
        melody = StepPattern.Parse(track.Melody);
        chorusMelody = StepPattern.Parse(track.ChorusMelody);
        bass = StepPattern.Parse(track.Bass);
        arpeggio = StepPattern.Parse(track.Arpeggio);
        kick = StepPattern.Parse(track.Kick);
        snare = StepPattern.Parse(track.Snare);
        hat = StepPattern.Parse(track.Hat);
        drums = new DrumSamples(track.Drums, (uint)NameSeed.Of(track.Name + "/drums"));
        window = new MixBus(pieceFrames > 0 ? pieceFrames : TotalFrames, TotalFrames);
        master = new MasterStage.Chain(Settings(track), TotalFrames);
    }

    /// <summary>How the master stage finishes a track.</summary>
    public static MasterStage.Settings Settings(TrackDescription track) =>
        new(TargetRms: 0.13f, RoomSize: track.Room, Damping: 0.5f, Wet: track.Wet, FadeIn: 0.05f, FadeOut: TailSeconds);

    /// <summary>Frames of the whole track, tail included.</summary>
    public int TotalFrames { get; }

    /// <summary>Frames made so far.</summary>
    public int Position => master.Position;

    /// <summary>The left side of the piece <see cref="Next"/> made last, conditioned but not yet brought to loudness.</summary>
    public ReadOnlySpan<float> Left => window.Left;

    /// <summary>The right side of the last piece.</summary>
    public ReadOnlySpan<float> Right => window.Right;

    /// <summary>The gain that brings the track to its loudness; the whole track's once the pass has reached the end.</summary>
    public float Gain => master.Gain;

    /// <summary>Frames of <paramref name="track"/>, tail included.</summary>
    public static int FramesOf(TrackDescription track) => FramesOf(Arrange(track).Count, track.BarSeconds);

    private static int FramesOf(int barCount, float barSeconds) =>
        Math.Max(1, (int)MathF.Ceiling((barCount * barSeconds + TailSeconds) * SynthFormat.SampleRate));

    /// <summary>Makes the next piece (see <see cref="Left"/>, <see cref="Right"/>) and returns its frames; 0 at the end.</summary>
    public int Next()
    {
        var from = master.Position;
        var frames = Math.Min(window.WindowFrames, TotalFrames - from);
        if (frames <= 0)
            return 0;
        window.MoveTo(from);
        var end = from + frames;
        // Every note of a bar starts in that bar, so the bars that begin before the piece's end hold all its new notes.
        while (nextBar < bars.Count && (int)(nextBar * barSeconds * SynthFormat.SampleRate) < end)
            StartBar(nextBar++);
        var kept = 0;
        for (var i = 0; i < sounding.Count; i++)
        {
            var voice = sounding[i];
            if (voice.RenderInto(window))
                spare.Push(voice);
            else
                sounding[kept++] = voice;
        }
        sounding.RemoveRange(kept, sounding.Count - kept);
        master.Condition(window.Left.AsSpan(0, frames), window.Right.AsSpan(0, frames), window.Send.AsSpan(0, frames));
        return frames;
    }

    /// <summary>Starts every note of bar <paramref name="b"/>, in the order the arrangement plays them.</summary>
    private void StartBar(int b)
    {
        var bar = bars[b];
        var start = b * barSeconds;
        var last = b == bars.Count - 1;

        if (b == 0 || bars[b - 1].Chord != bar.Chord || bar.BarInSection == 0)
            RenderPad(b, start);

        if (bar.Section != SongSection.Intro || bar.BarInSection >= 2)
            RenderLine(track.BassSound, bass, start, BassRoot(bar.Chord), last ? 0.7f : 0.85f, lastBar: last);

        var arpeggioOn = bar.Section == SongSection.Intro || bar.Section == SongSection.Chorus || (bar.Section == SongSection.Verse && bar.Pass % 2 == 1);
        if (arpeggioOn && !last && arpeggio.Steps > 0)
            RenderLine(track.ArpeggioSound, arpeggio, start, TuneRoot(bar.Chord), 0.6f, lastBar: false);

        if (bar.Section is SongSection.Verse or SongSection.Chorus || (bar.Section == SongSection.Ending && bar.BarInSection < 2))
            RenderTune(bar.Section == SongSection.Chorus ? chorusMelody : melody, bar, start);
        else if (bar.Section == SongSection.Ending && bar.BarInSection == 2)
            RenderFinalNote(start);

        RenderDrums(bar, start);
    }

    private void Note(Instrument instrument, float frequency, float start, float held, float velocity, uint seed) =>
        Tone(instrument, frequency, frequency, start, held, velocity, seed, instrument.Pan);

    private void Tone(Instrument instrument, float fromHz, float toHz, float start, float held, float velocity, uint seed, float pan)
    {
        var voice = spare.Count > 0 ? spare.Pop() : new Voice();
        if (voice.StartTone(instrument, fromHz, toHz, start, held, velocity, seed, pan, TotalFrames))
            sounding.Add(voice);
        else
            spare.Push(voice);
    }

    private void Hit(float[] samples, float start, float velocity, float pan, float send)
    {
        var voice = spare.Count > 0 ? spare.Pop() : new Voice();
        if (voice.StartHit(samples, start, velocity, pan, send, TotalFrames))
            sounding.Add(voice);
        else
            spare.Push(voice);
    }

    internal static List<Bar> Arrange(TrackDescription track)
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
        while ((bars.Count + EndingBars) * track.BarSeconds < TrackRenderer.MinimumSeconds || pass == 0)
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

    private void RenderPad(int index, float start)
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
            Tone(track.Pad, VoiceRenderer.Frequency(note), VoiceRenderer.Frequency(note), start, held, velocity, random.NextUInt(), pan);
        }
    }

    private void RenderLine(Instrument sound, (StepNote[] Notes, int Steps) grid, float start, int root, float velocity, bool lastBar)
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
            Note(sound, VoiceRenderer.Frequency(midi), start + StepTime(track, note.Step), length * step * 0.92f, v, random.NextUInt());
        }
    }

    private void RenderTune((StepNote[] Notes, int Steps) tune, Bar bar, float start)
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
            Note(track.Lead, VoiceRenderer.Frequency(midi), time, held, v, random.NextUInt());
            if (doubled)
                Tone(track.Lead, VoiceRenderer.Frequency(midi + 12), VoiceRenderer.Frequency(midi + 12), time, held, v * 0.35f, random.NextUInt(), -track.Lead.Pan);
        }
        if (closesSection)
        {
            // Each section closes on its chord's root, held for the second half of the bar: the phrase comes to rest.
            var midi = baseNote + track.Scale.Semitones(root);
            Note(track.Lead, VoiceRenderer.Frequency(midi), start + StepTime(track, 8), 7 * step, 0.8f, random.NextUInt());
        }
    }

    private void RenderFinalNote(float start)
    {
        var midi = track.Key + 12 * track.Lead.Octave;
        Note(track.Lead, VoiceRenderer.Frequency(midi), start, track.BarSeconds * 1.6f, 0.75f, 7u);
    }

    private void RenderDrums(Bar bar, float start)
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
                    Hit(drums.Kick, start + StepTime(track, n.Step), n.Velocity, 0f, 0f);
            }
        }
        if (snareOn)
        {
            foreach (var n in snare.Notes)
            {
                if (n.Step < StepsPerBar)
                    Hit(drums.Snare, start + StepTime(track, n.Step), n.Velocity * random.Range(0.92f, 1f), 0.1f, send);
            }
        }
        if (hatLevel > 0f)
        {
            foreach (var n in hat.Notes)
            {
                if (n.Step < StepsPerBar)
                    Hit(drums.Hat, start + StepTime(track, n.Step), n.Velocity * hatLevel * random.Range(0.85f, 1f), 0.3f, send);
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
