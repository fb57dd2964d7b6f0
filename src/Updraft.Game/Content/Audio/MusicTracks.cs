namespace Updraft.Game.Content.Audio;

/// <summary>
/// The seven music tracks of the game, in the order of the music table. Each has its own tempo, key, scale and band; the
/// grids are read by <see cref="StepPattern"/> (numbers are scale steps above the bar's chord root).
/// </summary>
public static class MusicTracks
{
    /// <summary>A desert caravan: phrygian-dominant reed over a plucked oud and a hand-drum groove.</summary>
    public static readonly TrackDescription ArabianAdventure = new(
        Name: "ArabianAdventure",
        Tempo: 100f,
        Key: 62,
        Scale: Scale.PhrygianDominant,
        Verse: [0, 1, 6, 0],
        Chorus: [3, 3, 1, 0],
        Melody: "0 - 1 2 | 1 - 0 - | 2 - 4 - | 2 1 0 - | 4 - 5 4 | 2 - 1 - | 0 - - - | . . . .",
        ChorusMelody: "4 - - 5 | 4 - 2 - | 2 - 1 - | 0 - - - | 7 - 5 4 | 2 - 1 - | 0 - - - | - . . .",
        Bass: "0 - . 0 | . . 4 . | 0 - . 0 | . . 4 .",
        Arpeggio: "0 . 2 . | 4 . 2 . | 7 . 4 . | 2 . 4 .",
        Kick: "x . . x | . . x . | x . . . | x . . .",
        Snare: ". . . . | x . . . | . . . . | x . . o",
        Hat: "o . o o | o . o o | o . o o | o . o o",
        Lead: Instruments.Reed,
        Pad: Instruments.SoftPad with { Cutoff = 800f, Gain = 0.06f },
        BassSound: Instruments.SoftBass,
        ArpeggioSound: Instruments.Pluck with { Cutoff = 700f, Pan = 0.35f },
        Drums: new DrumKit(KickFrom: 120f, KickTo: 60f, KickDecay: 0.12f, SnareTone: 240f, SnareCutoff: 3500f, HatCutoff: 5000f, HatDecay: 0.025f),
        Swing: 0.1f,
        Room: 0.6f);

    /// <summary>Driving minor rock: square lead, saw bass in eighths, busy sixteenth arpeggios.</summary>
    public static readonly TrackDescription DeadQuorInside = new(
        Name: "DEADQuorINSIDE",
        Tempo: 138f,
        Key: 64,
        Scale: Scale.Minor,
        Verse: [0, 5, 2, 6],
        Chorus: [5, 6, 0, 0],
        Melody: "0 . 0 2 | 4 . 2 . | 0 . -1 . | 0 - - . | 2 . 2 4 | 5 . 4 . | 2 - 0 . | . . . .",
        ChorusMelody: "4 - - . | 4 . 5 . | 4 - 2 - | 0 - . . | 2 - - . | 2 . 4 . | 2 - 0 - | -1 - . .",
        Bass: "0 . 0 . | 0 . 0 . | 0 . 0 . | 4 . 7 .",
        Arpeggio: "0 2 4 7 | 4 2 0 2 | 4 7 4 2 | 0 2 4 2",
        Kick: "x . . . | x . . . | x . . . | x . . .",
        Snare: ". . . . | x . . . | . . . . | x . . .",
        Hat: "x . o . | x . o . | x . o . | x . o o",
        Lead: Instruments.SquareLead,
        Pad: Instruments.SoftPad,
        BassSound: Instruments.SawBass,
        ArpeggioSound: Instruments.Pluck with { Wave = Waveform.Square, Gain = 0.09f, Cutoff = 1000f, Pan = -0.35f },
        Drums: new DrumKit(KickFrom: 160f, KickTo: 50f, SnareTone: 200f, SnareCutoff: 6000f, SnareLevel: 0.5f),
        Room: 0.4f,
        Wet: 0.6f);

    /// <summary>A swung dorian funk vamp with electric-piano bells and a snapping bass.</summary>
    public static readonly TrackDescription MoveYourQuor = new(
        Name: "MoveYourQuor",
        Tempo: 112f,
        Key: 57,
        Scale: Scale.Dorian,
        Verse: [0, 3],
        Chorus: [2, 3, 6, 0],
        Melody: ". . 0 2 | 4 . 2 . | 0 2 . 4 | - . . . | 4 . 5 4 | . 2 . 0 | 2 - - . | . . . .",
        ChorusMelody: "7 - . 7 | . 5 4 . | 4 - 2 . | 4 - - . | 2 . 4 . | 5 . 4 . | 2 - - - | 0 . . .",
        Bass: "0 . . 0 | . . 7 . | . 0 . . | 4 . 6 .",
        Arpeggio: ". . 4 . | . . 2 . | . . 4 . | . 2 . .",
        Kick: "x . . . | . . x . | . . x . | . . . .",
        Snare: ". . . . | x . . . | . . . . | x . . .",
        Hat: "x o x o | x o x o | x o x o | x o x o",
        Lead: Instruments.Bell with { Pan = 0.15f, Octave = 1 },
        Pad: Instruments.Organ,
        BassSound: Instruments.SnapBass,
        ArpeggioSound: Instruments.Organ with { Envelope = new Adsr(0.005f, 0.12f, 0.3f, 0.08f), Gain = 0.08f, Cutoff = 1400f, Pan = -0.3f, Octave = 1 },
        Drums: new DrumKit(KickFrom: 140f, KickTo: 45f, KickDecay: 0.14f, SnareTone: 210f, SnareDecay: 0.07f, HatCutoff: 8000f, HatDecay: 0.02f, HatLevel: 0.13f),
        Swing: 0.25f,
        Room: 0.45f);

    /// <summary>A slow lydian drift: glass pads, soft bells and a gentle kick under a wide room.</summary>
    public static readonly TrackDescription SeaOfTranquility = new(
        Name: "SeaOfTranquility",
        Tempo: 76f,
        Key: 65,
        Scale: Scale.Lydian,
        Verse: [0, 1, 0, 1],
        Chorus: [5, 4, 1, 0],
        Melody: "4 - - - | 2 - - - | 0 - - - | 1 - 2 - | 4 - - - | 5 - 4 - | 2 - - - | - - . .",
        ChorusMelody: "7 - - - | 5 - 4 - | 2 - - - | 4 - - - | 4 - - - | 5 - 4 - | 0 - - - | - - - .",
        Bass: "0 - - - | - - - - | 4 - - - | - - - -",
        Arpeggio: "0 . 4 . | 7 . 9 . | 11 . 9 . | 7 . 4 .",
        Kick: "x . . . | . . . . | o . . . | . . . .",
        Snare: ". . . . | . . . . | . . . . | . . . .",
        Hat: ". . o . | . . o . | . . o . | . . o .",
        Lead: Instruments.Bell with { FmIndex = 1.4f, Gain = 0.18f },
        Pad: Instruments.GlassPad,
        BassSound: Instruments.SoftBass with { Envelope = new Adsr(0.05f, 0.6f, 0.75f, 0.5f), Gain = 0.32f },
        ArpeggioSound: Instruments.Pluck with { Wave = Waveform.Triangle, Gain = 0.13f, Cutoff = 1800f, Brightness = 1f, Pan = -0.4f, ReverbSend = 0.7f },
        Drums: new DrumKit(KickFrom: 100f, KickTo: 42f, KickDecay: 0.2f, KickLevel: 0.6f, HatCutoff: 9000f, HatDecay: 0.04f, HatLevel: 0.08f, ReverbSend: 0.5f),
        Room: 0.85f,
        Wet: 1.2f);

    /// <summary>A warm major pop song: flute lead over I–V–vi–IV, bell arpeggios, a steady backbeat.</summary>
    public static readonly TrackDescription ThisQuorFeeling = new(
        Name: "ThisQuorFeeling",
        Tempo: 96f,
        Key: 58,
        Scale: Scale.Major,
        Verse: [0, 4, 5, 3],
        Chorus: [3, 4, 0, 5],
        Melody: "2 - 2 4 | 2 - 1 - | 0 - 1 - | 2 - - . | 4 - 5 4 | 2 - 0 - | 2 - - - | . . . .",
        ChorusMelody: "4 - 4 5 | 7 - 5 - | 4 - 2 - | 0 - - . | 2 - 4 - | 5 - 4 2 | 4 - - - | . . 2 .",
        Bass: "0 - . 0 | . . 0 . | 4 - . . | 2 . 4 .",
        Arpeggio: "0 . 2 . | 4 . 2 . | 0 . 2 . | 4 . 2 .",
        Kick: "x . . . | . . . x | x . . . | . . . .",
        Snare: ". . . . | x . . . | . . . . | x . . .",
        Hat: "x . x . | x . x . | x . x . | x . x .",
        Lead: Instruments.Flute with { Octave = 2 },
        Pad: Instruments.SoftPad with { Cutoff = 1400f },
        BassSound: Instruments.SawBass with { Cutoff = 320f },
        ArpeggioSound: Instruments.Bell with { Gain = 0.1f, FmIndex = 1.2f, Pan = -0.35f },
        Drums: new DrumKit(KickFrom: 130f, KickTo: 50f, SnareTone: 180f, SnareDecay: 0.11f, HatLevel: 0.12f),
        Sevenths: true);

    /// <summary>The battle tune: fast harmonic minor with a bright square lead and a pounding eighth-note bass.</summary>
    public static readonly TrackDescription BattleTune = new(
        Name: "战斗小曲",
        Tempo: 150f,
        Key: 60,
        Scale: Scale.HarmonicMinor,
        Verse: [0, 5, 3, 4],
        Chorus: [3, 0, 5, 4],
        Melody: "0 - 2 - | 4 - 2 0 | 4 - 7 - | 4 - - . | 2 - 4 - | 5 - 4 2 | 0 - - - | -1 - . .",
        ChorusMelody: "7 - - 4 | 7 - 9 - | 7 - 4 - | 2 - - . | 4 - 5 - | 4 - 2 - | 0 - 2 - | 4 - . .",
        Bass: "0 . 0 . | 0 . 0 7 | 0 . 0 . | 4 . 0 .",
        Arpeggio: "0 2 4 2 | 0 2 4 2 | 0 2 4 2 | 7 4 2 4",
        Kick: "x . . . | x . . . | x . . . | x . x .",
        Snare: ". . . . | x . . . | . . . . | x . . o",
        Hat: "x o x o | x o x o | x o x o | x o x o",
        Lead: Instruments.SquareLead with { Cutoff = 2600f, VibratoDepth = 0.15f },
        Pad: Instruments.SoftPad with { Gain = 0.06f },
        BassSound: Instruments.SawBass with { Cutoff = 450f },
        ArpeggioSound: Instruments.Pluck with { Wave = Waveform.Square, Gain = 0.07f, Cutoff = 1200f, Pan = 0.4f, Octave = 0 },
        Drums: new DrumKit(KickFrom: 170f, KickTo: 52f, KickDecay: 0.13f, SnareTone: 220f, SnareCutoff: 7000f, SnareLevel: 0.5f, HatLevel: 0.14f),
        Room: 0.35f,
        Wet: 0.6f);

    /// <summary>The cat spy: a swung minor sneak with a walking bass, pizzicato lead and vibraphone stabs.</summary>
    public static readonly TrackDescription CatSpy = new(
        Name: "猫中谍",
        Tempo: 122f,
        Key: 55,
        Scale: Scale.Minor,
        Verse: [0, 3, 0, 4],
        Chorus: [5, 3, 6, 4],
        Melody: "0 . . 2 | . . 4 . | 4 - 5 . | 2 . . . | 0 . . 2 | . . -2 . | 0 - - - | . . . .",
        ChorusMelody: "4 . 4 . | 5 . 4 . | 2 - - . | 0 . . . | 2 . 2 . | 4 . 2 . | 0 - -1 - | 0 . . .",
        Bass: "0 - 2 - | 4 - 5 - | 7 - 5 - | 4 - 2 -",
        Arpeggio: ". . . . | 4 . . . | . . . . | 2 . . .",
        Kick: "x . . . | . . . . | x . . . | . . . .",
        Snare: ". . . . | o . . . | . . . . | x . . .",
        Hat: "x . . x | x . . x | x . . x | x . . x",
        Lead: Instruments.Pluck with { Wave = Waveform.Triangle, Gain = 0.3f, Cutoff = 1600f, Brightness = 2f, Envelope = new Adsr(0.003f, 0.35f, 0.1f, 0.2f), Pan = 0.1f },
        Pad: Instruments.Organ with { Gain = 0.04f, Cutoff = 700f },
        BassSound: Instruments.SoftBass with { Envelope = new Adsr(0.004f, 0.3f, 0.4f, 0.1f) },
        ArpeggioSound: Instruments.Bell with { Gain = 0.14f, FmRatio = 4f, FmIndex = 1f, Pan = -0.35f },
        Drums: new DrumKit(KickFrom: 110f, KickTo: 48f, KickLevel: 0.7f, SnareTone: 170f, SnareCutoff: 4500f, SnareDecay: 0.12f, SnareLevel: 0.35f, HatCutoff: 6500f, HatDecay: 0.05f, HatLevel: 0.11f),
        Swing: 0.3f,
        Room: 0.55f);

    /// <summary>
    /// The menus' tune, not part of the battle's music table: an easy, bright lydian float over slow chords, glassy bells
    /// and a soft pulse, calm enough to sit under a settings dialog and lively enough to say "the game is on".
    /// </summary>
    public static readonly TrackDescription MenuTheme = new(
        Name: "MenuTheme",
        Tempo: 92f,
        Key: 62,
        Scale: Scale.Lydian,
        Verse: [0, 1, 5, 4],
        Chorus: [3, 4, 0, 0],
        Melody: "4 - - 3 | 4 - 6 - | 7 - - - | 6 - 4 - | 3 - - 1 | 2 - 3 - | 4 - - - | . . . .",
        ChorusMelody: "7 - 6 - | 4 - 6 - | 7 - 9 - | 7 - - . | 6 - 4 - | 3 - 1 - | 0 - - - | . . . .",
        Bass: "0 - - . | . . 4 . | 0 - - . | . . 4 .",
        Arpeggio: "0 . 4 . | 7 . 4 . | 2 . 4 . | 7 . 9 .",
        Kick: "x . . . | . . . . | x . . . | . . . .",
        Snare: ". . . . | . . . . | . . . . | o . . .",
        Hat: ". . x . | . . x . | . . x . | . . x .",
        Lead: Instruments.Flute with { Octave = 2, Gain = 0.16f },
        Pad: Instruments.GlassPad,
        BassSound: Instruments.SoftBass,
        ArpeggioSound: Instruments.Bell with { Gain = 0.12f, Pan = 0.3f },
        Drums: new DrumKit(KickFrom: 110f, KickTo: 50f, KickLevel: 0.55f, SnareTone: 200f, SnareLevel: 0.25f, HatLevel: 0.08f),
        Room: 0.7f,
        Wet: 0.9f);

    /// <summary>All seven, in the order of the music table (index 0 … 6).</summary>
    public static IReadOnlyList<TrackDescription> All { get; } =
        [ArabianAdventure, DeadQuorInside, MoveYourQuor, SeaOfTranquility, ThisQuorFeeling, BattleTune, CatSpy];

    /// <summary>Every track of the game: the battle's seven and the menus' tune.</summary>
    public static IReadOnlyList<TrackDescription> Everything { get; } = [.. All, MenuTheme];
}
