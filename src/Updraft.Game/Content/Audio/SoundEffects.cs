namespace Updraft.Game.Content.Audio;

/// <summary>One layer of a sound effect: a note of an instrument that glides between two pitches.</summary>
/// <param name="Sound">The instrument; for noise layers the pitch glide moves the filter instead.</param>
/// <param name="FromHz">Pitch at the start of the layer.</param>
/// <param name="ToHz">Pitch at the end of the held time.</param>
/// <param name="Start">Seconds from the start of the effect.</param>
/// <param name="Held">Seconds before the release begins.</param>
public readonly record struct EffectLayer(Instrument Sound, float FromHz, float ToHz, float Start, float Held, float Velocity = 1f, float Pan = 0f);

/// <summary>A short sound effect: a few layers, a loudness and a touch of room.</summary>
/// <param name="Loudness">Target RMS of the finished effect; the limiter still keeps peaks below −1 dBFS.</param>
public sealed record EffectDescription(string Name, EffectLayer[] Layers, float Loudness = 0.12f, float Wet = 0.3f);

/// <summary>
/// The game's sound effects: the four fighters' falls, hits, jumps, one launch per projectile kind and the button click.
/// Launch effects are named after their projectile with "_launch" appended.
/// </summary>
public static class SoundEffects
{
    // Percussive building blocks shared by the effects below.
    private static readonly Instrument Blip = new(Waveform.Square, new Adsr(0.002f, 0.08f, 0.4f, 0.06f), Gain: 0.3f, Cutoff: 2500f, ReverbSend: 0.3f);
    private static readonly Instrument Zap = new(Waveform.Saw, new Adsr(0.002f, 0.1f, 0.5f, 0.05f), Gain: 0.3f, Cutoff: 3000f, Brightness: 1f, BrightnessDecay: 0.05f, ReverbSend: 0.3f);
    private static readonly Instrument Thump = new(Waveform.Sine, new Adsr(0.002f, 0.12f, 0.2f, 0.08f), Gain: 0.8f, Cutoff: 4000f, ReverbSend: 0.1f);
    private static readonly Instrument Hiss = new(Waveform.Noise, new Adsr(0.002f, 0.08f, 0.2f, 0.06f), Gain: 0.5f, Cutoff: 2500f, ReverbSend: 0.3f);
    private static readonly Instrument Whoosh = new(Waveform.Noise, new Adsr(0.06f, 0.1f, 0.7f, 0.15f), Gain: 0.6f, Cutoff: 500f, ReverbSend: 0.4f);
    private static readonly Instrument Chime = new(Waveform.Sine, new Adsr(0.004f, 0.5f, 0.1f, 0.3f), Gain: 0.3f, Cutoff: 8000f, BrightnessDecay: 0.2f, FmRatio: 2f, FmIndex: 1.5f, ReverbSend: 0.6f);
    private static readonly Instrument Boing = new(Waveform.Triangle, new Adsr(0.003f, 0.2f, 0.6f, 0.15f), Gain: 0.5f, Cutoff: 3000f, VibratoRate: 11f, VibratoDepth: 0.6f, ReverbSend: 0.3f);
    private static readonly Instrument Growl = new(Waveform.Saw, new Adsr(0.01f, 0.3f, 0.6f, 0.25f), Gain: 0.4f, Cutoff: 600f, Brightness: 1.5f, BrightnessDecay: 0.2f, VibratoRate: 7f, VibratoDepth: 0.4f, Detune: 18f, ReverbSend: 0.25f);
    private static readonly Instrument Bubble = new(Waveform.Sine, new Adsr(0.003f, 0.06f, 0.5f, 0.05f), Gain: 0.5f, Cutoff: 6000f, ReverbSend: 0.4f);
    private static readonly Instrument Sad = new(Waveform.Square, new Adsr(0.01f, 0.2f, 0.6f, 0.2f), Gain: 0.22f, Cutoff: 1800f, VibratoRate: 6f, VibratoDepth: 0.25f, ReverbSend: 0.4f);

    /// <summary>vorla falls out: a sad square descent in three steps and a last slide down.</summary>
    public static readonly EffectDescription VorlaDie = new("vorla_die",
    [
        new(Sad, 880f, 830f, 0f, 0.12f),
        new(Sad, 660f, 620f, 0.15f, 0.12f),
        new(Sad, 523f, 180f, 0.3f, 0.5f),
        new(Sad with { Gain = 0.1f }, 262f, 90f, 0.3f, 0.5f, Pan: -0.2f),
    ], Loudness: 0.13f);

    /// <summary>pimsy pops: three falling bubbles and a soft sinking tone.</summary>
    public static readonly EffectDescription PimsyDie = new("pimsy_die",
    [
        new(Bubble, 1400f, 700f, 0f, 0.08f, Pan: -0.3f),
        new(Bubble, 1200f, 560f, 0.12f, 0.08f, Pan: 0.3f),
        new(Bubble, 1000f, 420f, 0.24f, 0.08f),
        new(Bubble with { Envelope = new Adsr(0.01f, 0.3f, 0.5f, 0.3f), Gain = 0.4f }, 700f, 160f, 0.36f, 0.5f),
    ], Loudness: 0.12f);

    /// <summary>drokk goes down heavily: a detuned growl sliding into a low thud.</summary>
    public static readonly EffectDescription DrokkDie = new("drokk_die",
    [
        new(Growl, 180f, 55f, 0f, 0.7f),
        new(Thump with { Gain = 1f }, 120f, 40f, 0.55f, 0.2f),
        new(Whoosh with { Cutoff = 300f, Gain = 0.4f }, 1f, 0.5f, 0.5f, 0.25f),
    ], Loudness: 0.14f);

    /// <summary>zelto bounces away: a wobbling boing falling in pitch, with two little rebounds.</summary>
    public static readonly EffectDescription ZeltoDie = new("zelto_die",
    [
        new(Boing, 600f, 150f, 0f, 0.55f),
        new(Blip with { Gain = 0.15f }, 300f, 380f, 0.65f, 0.06f, Pan: 0.25f),
        new(Blip with { Gain = 0.1f }, 250f, 320f, 0.8f, 0.05f, Pan: -0.25f),
    ], Loudness: 0.12f);

    /// <summary>A blow lands: a short crack of noise over a falling thump.</summary>
    public static readonly EffectDescription Hit = new("hit",
    [
        new(Hiss with { Cutoff = 3500f }, 1f, 0.3f, 0f, 0.05f),
        new(Thump, 200f, 60f, 0f, 0.1f),
    ], Loudness: 0.14f, Wet: 0.2f);

    /// <summary>A jump: a quick rising chirp.</summary>
    public static readonly EffectDescription Jump = new("jump",
    [
        new(Blip with { Wave = Waveform.Triangle, Gain = 0.5f }, 320f, 760f, 0f, 0.1f),
        new(Hiss with { Gain = 0.12f, Cutoff = 4000f }, 0.6f, 1.4f, 0f, 0.06f),
    ], Loudness: 0.1f);

    /// <summary>A button click: a tiny, soft tick.</summary>
    public static readonly EffectDescription Click = new("click",
    [
        new(Bubble with { Envelope = new Adsr(0.001f, 0.025f, 0f, 0.02f) }, 1500f, 1200f, 0f, 0.02f),
        new(Hiss with { Envelope = new Adsr(0.001f, 0.008f, 0f, 0.01f), Gain = 0.15f, Cutoff = 6000f }, 1f, 1f, 0f, 0.005f),
    ], Loudness: 0.06f, Wet: 0.1f);

    /// <summary>A focus move in the menus: a soft, high wooden tick, quieter and shorter than the click.</summary>
    public static readonly EffectDescription Tick = new("tick",
    [
        new(Bubble with { Envelope = new Adsr(0.001f, 0.015f, 0f, 0.015f), Gain = 0.35f }, 2100f, 1900f, 0f, 0.01f),
    ], Loudness: 0.03f, Wet: 0.15f);

    /// <summary>vorla's shot: a bright falling zap.</summary>
    public static readonly EffectDescription VorlaBulletLaunch = new("vorlaBullet_launch",
    [
        new(Zap, 1500f, 420f, 0f, 0.12f),
        new(Zap with { Gain = 0.12f }, 2250f, 630f, 0f, 0.12f, Pan: 0.3f),
    ], Loudness: 0.11f);

    /// <summary>A plain bullet: a short square "pew".</summary>
    public static readonly EffectDescription BulletLaunch = new("bullet_launch",
    [
        new(Blip, 1100f, 300f, 0f, 0.1f),
        new(Hiss with { Gain = 0.2f }, 1.5f, 0.5f, 0f, 0.05f),
    ], Loudness: 0.1f);

    /// <summary>A basketball thrown: a hollow bounce.</summary>
    public static readonly EffectDescription BasketBallLaunch = new("basketBall_launch",
    [
        new(Thump, 240f, 110f, 0f, 0.08f),
        new(Hiss with { Gain = 0.15f, Cutoff = 900f }, 1f, 0.6f, 0f, 0.04f),
        new(Thump with { Gain = 0.4f }, 220f, 120f, 0.16f, 0.05f),
    ], Loudness: 0.12f);

    /// <summary>zelto's finisher: a ring of balls bursting out, rising shimmer on top.</summary>
    public static readonly EffectDescription BasketBall2Launch = new("basketBall2_launch",
    [
        new(Thump, 260f, 100f, 0f, 0.1f),
        new(Thump with { Gain = 0.5f }, 230f, 100f, 0.1f, 0.08f, Pan: -0.3f),
        new(Thump with { Gain = 0.4f }, 200f, 90f, 0.2f, 0.08f, Pan: 0.3f),
        new(Chime, 523f, 1046f, 0f, 0.25f),
    ], Loudness: 0.13f);

    /// <summary>A cat dropped from above: a little rising-and-falling "mew".</summary>
    public static readonly EffectDescription CatLaunch = new("cat_launch",
    [
        new(Zap with { Cutoff = 1400f, Brightness = 0.5f, VibratoRate = 8f, VibratoDepth = 0.3f, Envelope = new Adsr(0.03f, 0.1f, 0.7f, 0.12f) }, 520f, 820f, 0f, 0.14f),
        new(Zap with { Cutoff = 1200f, Brightness = 0.5f, Envelope = new Adsr(0.01f, 0.1f, 0.6f, 0.15f), Gain = 0.25f }, 820f, 460f, 0.14f, 0.16f),
    ], Loudness: 0.11f);

    /// <summary>pimsy's shell sent spinning: a whoosh that swells and fades, over a low hum.</summary>
    public static readonly EffectDescription ShellLaunch = new("shell_launch",
    [
        new(Whoosh, 1f, 6f, 0f, 0.3f),
        new(Thump with { Envelope = new Adsr(0.02f, 0.2f, 0.5f, 0.15f), Gain = 0.4f }, 110f, 80f, 0f, 0.3f),
    ], Loudness: 0.12f);

    /// <summary>A column of light: a rising bell chord.</summary>
    public static readonly EffectDescription LightLaunch = new("light_launch",
    [
        new(Chime, 660f, 880f, 0f, 0.3f, Pan: -0.2f),
        new(Chime, 830f, 1110f, 0.06f, 0.3f, Pan: 0.2f),
        new(Chime, 990f, 1320f, 0.12f, 0.3f),
    ], Loudness: 0.11f, Wet: 0.6f);

    /// <summary>The start of the fight: a bright rising fanfare stab over a deep hit, ringing out.</summary>
    public static readonly EffectDescription Fight = new("fight",
    [
        new(Thump with { Gain = 1f }, 140f, 55f, 0f, 0.18f),
        new(Zap with { Cutoff = 2600f, Envelope = new Adsr(0.004f, 0.15f, 0.6f, 0.25f) }, 392f, 523f, 0f, 0.22f, Pan: -0.2f),
        new(Zap with { Cutoff = 2600f, Envelope = new Adsr(0.004f, 0.15f, 0.6f, 0.25f) }, 494f, 659f, 0.02f, 0.22f, Pan: 0.2f),
        new(Chime, 784f, 1046f, 0.05f, 0.35f),
        new(Hiss with { Gain = 0.25f }, 2f, 0.5f, 0f, 0.1f),
    ], Loudness: 0.15f, Wet: 0.5f);

    /// <summary>Every effect of the game.</summary>
    public static IReadOnlyList<EffectDescription> All { get; } =
    [
        VorlaDie, PimsyDie, DrokkDie, ZeltoDie, Hit, Jump, Click, Tick, Fight,
        VorlaBulletLaunch, BulletLaunch, BasketBallLaunch, BasketBall2Launch, CatLaunch, ShellLaunch, LightLaunch,
    ];

    /// <summary>The launch effect's name for projectile kind <paramref name="projectileName"/> (such as "cat" → "cat_launch").</summary>
    public static string LaunchName(string projectileName) => projectileName + "_launch";

    /// <summary>The fall effect's name for character <paramref name="characterName"/> (such as "vorla" → "vorla_die").</summary>
    public static string DieName(string characterName) => characterName + "_die";

    /// <summary>Renders <paramref name="effect"/>; the same description always gives the same samples.</summary>
    public static PcmClip Render(EffectDescription effect)
    {
        var end = 0f;
        foreach (var layer in effect.Layers)
            end = MathF.Max(end, layer.Start + layer.Sound.Envelope.Length(layer.Held));
        // A little room after the last layer lets the reverb finish instead of being cut.
        var tail = 0.05f + 0.3f * effect.Wet;
        var bus = new MixBus(end + tail);
        var seed = (uint)NameSeed.Of(effect.Name);
        for (var i = 0; i < effect.Layers.Length; i++)
        {
            var layer = effect.Layers[i];
            VoiceRenderer.Sweep(bus, layer.Sound, layer.FromHz, layer.ToHz, layer.Start, layer.Held, layer.Velocity, seed + (uint)i * 2654435761u, layer.Pan);
        }
        return MasterStage.Finish(effect.Name, bus, new MasterStage.Settings(
            TargetRms: effect.Loudness, RoomSize: 0.3f, Damping: 0.6f, Wet: effect.Wet, FadeIn: 0f, FadeOut: MathF.Min(0.1f, tail)));
    }
}
