/*
 * Tests how music and effects are registered, rendered, loaded, played and let go. Most tests
 * build a ContentGame, often through GameWith with a WatchedRenderer around ShortTracks, ask the
 * AudioManager or the resource store for a sound, and then check which paths were rendered, how
 * often and on which thread. With a renderer passed in, tracks load as whole SoundClips; without
 * one they are StreamedSounds, and the streaming tests rely on that. Loads finish in the
 * background, so a test has to run frames until its condition holds before it asserts.
 */
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Updraft.Game.Content;
using Updraft.Game.Content.Audio;
using Updraft.Game.Core;
using Updraft.Runtime.Audio;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Resources;

namespace Updraft.Game.Tests.Content;

public sealed class SoundResourcesTests
{
    /// <summary>
    /// A property rather than a field, so each use reads the manager ContentGame gives out at that
    /// moment, not one kept from an earlier test.
    /// </summary>
    private static AudioManager Audio => ContentGame.Audio;

    /// <summary>A renderer that notes which thread rendered each path, and how often, before handing on to another.</summary>
    private sealed class WatchedRenderer(Func<string, PcmClip?> inner)
    {
        /// <summary>
        /// Renders are noted from worker threads while the test reads them on its own, hence a
        /// concurrent queue.
        /// </summary>
        public ConcurrentQueue<(string Path, int Thread)> Renders { get; } = new();

        public int CountOf(string path) => Renders.Count(r => r.Path == path);

        public PcmClip? Render(string path)
        {
            // Noted before the inner renderer runs, so a render that throws or returns nothing is
            // still counted. The test of failing renders waits for that count.
            Renders.Enqueue((path, Environment.CurrentManagedThreadId));
            return inner(path);
        }
    }

    /// <summary>The real synthesiser for effects; tracks only 0.2 s of quiet tone, so a playlist runs in a few frames.</summary>
    private static PcmClip? ShortTracks(string path) =>
        path.StartsWith(AudioCatalogue.MusicPrefix, StringComparison.Ordinal)
            ? new PcmClip("renderer's own name", new float[(int)(0.2 * SynthFormat.SampleRate) * 2], SynthFormat.SampleRate, 2)
            : AudioCatalogue.RenderPath(path);

    /// <summary>
    /// Passing the renderer makes the store hold tracks as whole clips, so tests built on this look
    /// at BGM.Clip and not at BGM.Streamed.
    /// </summary>
    private static ContentGame GameWith(WatchedRenderer renderer) =>
        new(runtime => SoundResources.Register(runtime, runtime.GetService<ResourceStore>(), renderer.Render));

    [Fact]
    public void A_silenced_game_synthesises_nothing_yet_every_sound_it_asks_for_loads_silent_under_its_own_name()
    {
        var renderer = new WatchedRenderer(ShortTracks);
        using var game = new ContentGame(runtime =>
        {
            var store = runtime.GetService<ResourceStore>();
            // The watched renderer is registered first and then silenced, so an empty record at
            // the end means that silencing kept it from being called.
            SoundResources.Register(runtime, store, renderer.Render);
            SoundResources.Silence(store);
        });

        var tracks = AudioManager.BGMNames.Append(AudioManager.MenuTrackName).Select(SoundResources.MusicPath);
        foreach (var path in tracks.Concat(SoundResources.GameEffectNames.Select(SoundResources.EffectPath)))
        {
            var clip = game.Store.Load<SoundClip>(path);
            Assert.NotNull(clip);
            // The path ends in the clip's name, which ties each silent clip to the sound asked for
            // without a second list of names.
            Assert.EndsWith(clip.Name, path, StringComparison.Ordinal);
            Assert.All(clip.Samples.ToArray(), s => Assert.Equal(0f, s));
        }
        Assert.Empty(renderer.Renders);
    }

    [Fact]
    public void A_real_track_loads_in_the_background_streams_and_is_followed_by_another_when_it_ends()
    {
        // No renderer is passed here, so this is the real synthesiser and the real stream.
        using var game = new ContentGame();
        game.Host.RunFrames(1);

        Audio.PlayBGM("SeaOfTranquility");
        game.RunUntilReady(() => Audio.BGM!.IsPlaying, "the first track to play");

        var first = Audio.BGM!.Streamed!;
        // A streamed track leaves Clip empty; a value here would mean the whole track had been
        // loaded.
        Assert.Null(Audio.BGM.Clip);
        Assert.Equal("SeaOfTranquility", first.Name);
        Assert.True(first.Length >= 60f, $"a track lasts a minute or more, not {first.Length} s");
        Assert.Equal(["SeaOfTranquility"], Audio.BGMhasPlayed);
        Assert.Contains("Music: Sea of Tranquility", game.Host.Capture.TextsAt(LogLevel.Info));
        // The stream holds a few seconds of the track, never all of it.
        Assert.InRange(Audio.BGM.Stream!.CapacityFrames, 1, first.FrameCount / 10);

        // Skip to the last moments rather than run a minute of frames.
        Audio.BGM.Position = first.Length - 0.05f;
        // The frames below run far faster than real time, and a busy machine can hold the worker back meanwhile: the
        // last moments are made first, so that what follows is about the playlist, not about keeping up with it.
        var last = Audio.BGM.Stream!;
        // Blocks this thread without running frames, so the worker can finish the track while the
        // playlist stands still. The 120 seconds are only a ceiling for a slow machine.
        Assert.True(SpinWait.SpinUntil(() => last.HasEnded, TimeSpan.FromSeconds(120)), "the last moments of the track were never made");
        Assert.Null(last.Failure);
        // The count alone is not enough: the new track must also be playing before its name is
        // read.
        game.RunUntilReady(() => Audio.BGMhasPlayed.Count == 2 && Audio.BGM.IsPlaying, "the next track to play");

        var second = Audio.BGM.Streamed!;
        Assert.NotEqual("SeaOfTranquility", second.Name);
        Assert.Contains(second.Name, AudioManager.BGMNames);
        Assert.Equal(second.Name, Audio.BGMhasPlayed[1]);
        // An exception thrown in a callback is counted by the runtime rather than failing the
        // test, so the count has to be checked.
        Assert.Equal(0, game.Runtime.CallbackErrorCount);
        Assert.Empty(game.Host.Capture.TextsAt(LogLevel.Warning));
    }

    [Fact]
    public void Music_and_effects_are_synthesised_on_worker_threads_never_on_the_game_thread()
    {
        var renderer = new WatchedRenderer(ShortTracks);
        using var game = GameWith(renderer);
        game.Host.RunFrames(1);

        // Looped: the test track lasts 0.2 s, and if it ended before the effect arrived the playlist would rightly ask
        // for the next track, a third render this test does not expect.
        Audio.PlayBGM("猫中谍", isLoop: true);
        SoundPlayer? jump = null;
        // The player is handed over once the effect has loaded, so a non-null jump also serves as
        // the sign that loading is done.
        Audio.PlayFX("jump", callBack: p => jump = p);
        game.RunUntilReady(() => Audio.BGM!.IsPlaying && jump is not null, "the track and the effect to start");

        // The two renders may finish in either order, so the paths are sorted. Exactly two entries
        // also means that neither sound was rendered twice.
        Assert.Equal(["Audio/BGM/猫中谍", "Audio/FX/jump"], renderer.Renders.Select(r => r.Path).Order(StringComparer.Ordinal));
        Assert.All(renderer.Renders, r => Assert.NotEqual(game.GameThread, r.Thread));
        Assert.True(jump!.IsPlaying);
    }

    [Fact]
    public void A_synchronous_load_still_renders_on_the_calling_thread()
    {
        var renderer = new WatchedRenderer(ShortTracks);
        using var game = GameWith(renderer);

        // Load returns the finished clip, so the render has to happen within this call, on the
        // thread that makes it.
        var click = game.Store.Load<SoundClip>(SoundResources.EffectPath("click"));

        Assert.NotNull(click);
        Assert.Equal("click", click.Name);
        Assert.True(click.FrameCount > 0);
        Assert.Equal(game.GameThread, Assert.Single(renderer.Renders).Thread);
    }

    [Fact]
    public void A_clip_is_named_after_its_track_whatever_the_renderer_called_it()
    {
        var renderer = new WatchedRenderer(ShortTracks);
        using var game = GameWith(renderer);

        // ShortTracks gives its music clips a name of their own, so the track's name can only come
        // from the registration.
        var clip = game.Store.Load<SoundClip>(SoundResources.MusicPath("DEADQuorINSIDE"));

        Assert.Equal("DEADQuorINSIDE", clip!.Name);
    }

    [Fact]
    public void An_effect_takes_the_rendered_samples_without_copying_them()
    {
        var rendered = new PcmClip("tone", [0.1f, -0.1f, 0.2f, -0.2f], 44100, 2);

        var clip = SoundResources.ToClip("tone", rendered)!;

        // Compares the addresses of the first samples, as equal values would not tell a shared
        // array from a copy. The clip and the rendered sound therefore share one buffer, and a
        // change to either would show in both.
        Assert.True(Unsafe.AreSame(ref MemoryMarshal.GetReference(clip.Samples), ref rendered.Samples[0]));
        // Four interleaved samples over two channels make two frames.
        Assert.Equal(2, clip.FrameCount);
        Assert.Equal(2, clip.Channels);
    }

    [Fact]
    public void A_track_is_kept_as_16_bit_samples_in_half_the_memory()
    {
        var renderer = new WatchedRenderer(ShortTracks);
        using var game = GameWith(renderer);

        var track = game.Store.Load<SoundClip>(SoundResources.MusicPath("DEADQuorINSIDE"))!;
        var effect = game.Store.Load<SoundClip>(SoundResources.EffectPath("click"))!;

        // Only music is made compact; effects keep the samples they were rendered with.
        Assert.True(track.IsCompact);
        Assert.False(effect.IsCompact);
        // Compacting changes the size of a sample, not their number: 0.2 seconds at the sample
        // rate is still the frame count.
        Assert.Equal((int)(0.2 * SynthFormat.SampleRate), track.FrameCount);
    }

    [Fact]
    public void The_game_streams_each_track_under_its_own_name_and_the_menus_tune_too()
    {
        // Registering without a renderer is what selects streaming, as the game itself does.
        using var game = new ContentGame(runtime => SoundResources.Register(runtime, runtime.GetService<ResourceStore>()));
        const string name = "SeaOfTranquility";

        var track = game.Store.Load<StreamedSound>(SoundResources.MusicPath(name))!;
        var menu = game.Store.Load<StreamedSound>(SoundResources.MusicPath(AudioManager.MenuTrackName))!;

        Assert.IsType<StreamedTrack>(track);
        Assert.Equal(name, track.Name);
        Assert.Equal(AudioManager.MenuTrackName, menu.Name);
        // The length must be known from the track's score at load time, before the stream has been
        // played; three decimals allow for rounding to float.
        Assert.Equal(TrackRenderer.LengthSeconds(MusicTracks.SeaOfTranquility), track.Length, precision: 3);
    }

    /// <summary>
    /// Taken from the game's own list, so a new effect name gets its test case without a change
    /// here.
    /// </summary>
    public static TheoryData<string> GameEffects => [.. SoundResources.GameEffectNames];

    [Theory]
    [MemberData(nameof(GameEffects))]
    public void Every_effect_the_game_plays_loads_asynchronously_and_plays(string effect)
    {
        using var game = new ContentGame();
        game.Host.RunFrames(1);

        SoundPlayer? player = null;
        Audio.PlayFX(effect, callBack: p => player = p);
        game.RunUntilReady(() => player is not null, $"the effect \"{effect}\" to load");

        Assert.Equal(effect, player!.Clip!.Name);
        Assert.True(player.IsPlaying);
        // The bounds catch an effect that came out practically empty as well as one that runs on
        // for more than 3 seconds.
        Assert.InRange(player.Clip.Length, 0.02f, 3f);
    }

    [Fact]
    public void The_effect_names_the_game_uses_are_the_fall_launch_hit_jump_click_and_fight_sounds()
    {
        // The order counts too: the lists are compared element by element, so moving a name in the
        // game's list means moving it here.
        Assert.Equal(
            ["vorla_die", "pimsy_die", "drokk_die", "zelto_die",
             "vorlaBullet_launch", "bullet_launch", "basketBall_launch", "basketBall2_launch", "cat_launch", "shell_launch", "light_launch",
             "hit", "jump", "click", "tick", "fight"],
            SoundResources.GameEffectNames);
        Assert.Equal("drokk_die", SoundResources.DieEffect(CharacterName.drokk));
        // A character without a fall sound gives an empty name instead of an exception, and so
        // does a number cast to the enum.
        Assert.Equal("", SoundResources.DieEffect(CharacterName.non));
        Assert.Equal("", SoundResources.DieEffect((CharacterName)17));
        Assert.Equal("shell_launch", SoundResources.LaunchEffect("shell"));
    }

    [Fact]
    public void Every_track_of_the_music_table_is_registered_as_a_streamed_sound_every_effect_as_a_clip_and_nothing_is_missing()
    {
        // The game is built without a renderer, so tracks must be of the streamed kind. Only the
        // registered kind is asked for, which needs no sound to be synthesised.
        using var game = new ContentGame();

        foreach (var track in AudioManager.BGMNames)
            Assert.Equal(typeof(StreamedSound), game.Store.KindOf("Audio/BGM/" + track));
        foreach (var effect in SoundResources.GameEffectNames)
            Assert.Equal(typeof(SoundClip), game.Store.KindOf("Audio/FX/" + effect));
        Assert.Empty(game.Host.Capture.TextsAt(LogLevel.Error));
    }

    [Fact]
    public void A_sound_the_game_asks_for_but_nobody_made_is_named_in_an_error_line()
    {
        // A bare host, not a ContentGame, so the store holds only what is added below and the gaps
        // are exactly the ones left on purpose.
        using var host = new HeadlessHost();
        var store = host.Runtime.GetService<ResourceStore>();
        // Leaves out the first track of the list, which the error lines below name as
        // ArabianAdventure.
        foreach (var track in AudioManager.BGMNames.Skip(1))
            store.Add("Audio/BGM/" + track, new SoundClip(track, new float[8], 8000));
        foreach (var effect in SoundResources.GameEffectNames.Where(e => e != "cat_launch"))
            store.Add("Audio/FX/" + effect, new SoundClip(effect, new float[8], 8000));
        // The menus' tune is missing too.

        var gaps = SoundResources.ReportGaps(store, host.Runtime.Log);

        // One track, one effect and the menus' tune: 1 + 1 + 1 = 3, each with an error line of its
        // own.
        Assert.Equal(3, gaps);
        var errors = host.Capture.TextsAt(LogLevel.Error).ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors, e => e.Contains("\"Audio/BGM/MenuTheme\"", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("\"ArabianAdventure\"", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("\"Audio/FX/cat_launch\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Unknown_names_load_as_absent_and_an_unknown_effect_leaves_only_an_idle_player_for_a_frame()
    {
        using var game = new ContentGame();
        game.Host.RunFrames(1);

        // Starts as a real clip so that null at the end proves the callback ran and delivered
        // null; starting from null would prove nothing.
        SoundClip? track = new("placeholder", new float[2], 8000);
        ResManager.Instance.LoadAsync<SoundClip>("Audio/BGM/NoSuchTrack", clip => track = clip);
        SoundPlayer? effect = null;
        Audio.PlayFX("no_such_effect", callBack: p => effect = p);
        game.Host.RunUntil(() => effect is not null, 1, "the unknown effect's load to settle");

        Assert.Null(track);
        Assert.Null(effect!.Clip);
        Assert.False(effect.IsPlaying);
        // The idle player is still in the list when its callback runs and is cleared away by the
        // next frame.
        game.Host.RunFrames(1);
        Assert.Empty(Audio.FXList);
        // A near miss of a real effect name, and a real track name under the effects' path:
        // neither may fall back to a similar sound.
        Assert.Null(game.Store.Load<SoundClip>("Audio/FX/vorla_dies"));
        Assert.Null(game.Store.Load<SoundClip>("Audio/FX/ArabianAdventure"));
    }

    [Theory]
    [InlineData("throws")]
    [InlineData("nothing")]
    [InlineData("three channels")]
    public void A_render_that_fails_logs_an_error_and_the_track_stays_silent(string fault)
    {
        const string broken = "Audio/BGM/ThisQuorFeeling";
        // Only the one path is broken, in one of three ways: an exception, no clip, or a clip of 9
        // samples in 3 channels, which is 3 whole frames but neither mono nor stereo.
        PcmClip? Faulty(string path) => path != broken ? ShortTracks(path) : fault switch
        {
            "throws" => throw new InvalidOperationException("the synthesiser broke"),
            "nothing" => null,
            _ => new PcmClip("bad", new float[9], 44100, 3),
        };
        var renderer = new WatchedRenderer(Faulty);
        using var game = GameWith(renderer);
        game.Host.RunFrames(1);

        Audio.PlayBGM("ThisQuorFeeling");
        // Both conditions are needed: the render is counted as it starts, while the load is over
        // only once its result has come back.
        game.RunUntilReady(() => renderer.CountOf(broken) == 1 && !Audio.IsLoadingMusic, "the broken track's load to settle");

        Assert.False(Audio.BGM!.IsPlaying);
        // A track that never started must not count as played.
        Assert.Empty(Audio.BGMhasPlayed);
        // Exactly one line at warning level or above: the failure is reported, and is not repeated
        // by a later stage of the load.
        var line = Assert.Single(game.Host.Capture.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Contains(broken, line.Text, StringComparison.Ordinal);
        // The failure has to be handled within the load, not escape as an exception from a
        // callback.
        Assert.Equal(0, game.Runtime.CallbackErrorCount);
    }

    [Fact]
    public void The_previous_track_is_released_once_another_has_started_and_is_rendered_again_when_asked_for()
    {
        var renderer = new WatchedRenderer(ShortTracks);
        using var game = GameWith(renderer);
        game.Host.RunFrames(1);

        Audio.PlayBGM("ArabianAdventure");
        game.RunUntilReady(() => Audio.BGM!.IsPlaying, "the first track");
        Audio.PlayBGM("MoveYourQuor");
        // The played list grows when a track starts, so a count of 2 means the second track has
        // taken over and the first can be released.
        game.RunUntilReady(() => Audio.BGMhasPlayed.Count == 2, "the second track");
        Audio.PlayBGM("ArabianAdventure");
        game.RunUntilReady(() => Audio.BGMhasPlayed.Count == 3, "the first track again");

        // Two renders, because the first track had left the store by the time it was asked for
        // again. The second track was asked for once and rendered once.
        Assert.Equal(2, renderer.CountOf("Audio/BGM/ArabianAdventure"));
        Assert.Equal(1, renderer.CountOf("Audio/BGM/MoveYourQuor"));
    }

    [Fact]
    public void The_same_track_again_and_every_effect_stay_resident()
    {
        var renderer = new WatchedRenderer(ShortTracks);
        using var game = GameWith(renderer);
        game.Host.RunFrames(1);

        // The second round asks for the same two sounds again; the counts below stay at 1 only if
        // both are still held.
        for (var round = 1; round <= 2; round++)
        {
            Audio.PlayBGM("战斗小曲");
            var started = round;
            game.RunUntilReady(() => Audio.BGMhasPlayed.Count == started, $"the track, round {round}");
            Audio.PlayFX("hit");
            game.RunUntilReady(() => Audio.FXList.Count > 0, $"the hit, round {round}");
        }

        Assert.Equal(1, renderer.CountOf("Audio/BGM/战斗小曲"));
        Assert.Equal(1, renderer.CountOf("Audio/FX/hit"));
    }

    [Fact]
    public void A_replaced_track_leaves_memory()
    {
        using var game = GameWith(new WatchedRenderer(ShortTracks));
        game.Host.RunFrames(1);

        // Only a weak reference comes back, so the test itself does not keep the first track
        // alive.
        var first = PlayAndWatch(game, "SeaOfTranquility");
        Audio.PlayBGM("ThisQuorFeeling");
        game.RunUntilReady(() => Audio.BGMhasPlayed.Count == 2, "the second track");
        // A couple of frames let the game drop what it still holds of the old track after the
        // switch.
        game.Host.RunFrames(2);

        // The first collection finds unreachable objects, the wait lets their finalizers run, and
        // the second frees what those had kept alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(first.IsAlive, "nothing keeps the replaced track's samples");
    }

    [Fact]
    public void A_whole_playlist_of_seven_tracks_leaves_only_the_playing_one_in_memory()
    {
        using var game = GameWith(new WatchedRenderer(ShortTracks));
        game.Host.RunFrames(1);
        var heard = new List<WeakReference>();

        Audio.PlayBGM(Audio.GetBGMName());
        // The condition also does the noting: each time it is polled, NoteNewTrack adds the clip
        // playing at that moment. The short tracks let the playlist move on by itself seven times
        // within a few frames each.
        game.RunUntilReady(() => NoteNewTrack(heard) == 7, "seven tracks in a row");
        game.Host.RunFrames(2);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // No track may come twice within the first seven.
        Assert.Equal(7, Audio.BGMhasPlayed.Distinct().Count());
        // Just one of the seven clips may survive, and the next check makes sure it is the last
        // one noted.
        Assert.Equal(1, heard.Count(w => w.IsAlive));
        Assert.True(heard[^1].IsAlive, "the track playing now stays");
    }

    /// <summary>
    /// Not inlined, so that the strong reference in clip ends with this call and does not linger in
    /// the test's frame, where it could keep a track alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int NoteNewTrack(List<WeakReference> heard)
    {
        var clip = Audio.BGM?.Clip;
        // Compared by identity with the last clip noted, so polling the same track repeatedly adds
        // it once. If that last clip has already been collected its target is null, and the
        // playing clip counts as new.
        if (clip is not null && (heard.Count == 0 || !ReferenceEquals(heard[^1].Target, clip)))
            heard.Add(new WeakReference(clip));
        return heard.Count;
    }

    // Kept out of the test's own frame so no local there holds the clip.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference PlayAndWatch(ContentGame game, string track)
    {
        Audio.PlayBGM(track);
        game.RunUntilReady(() => Audio.BGM!.IsPlaying, $"\"{track}\" to play");
        // The clip is read only once the track is playing; before that the player might not hold
        // it yet, and the weak reference would watch nothing.
        return new WeakReference(Audio.BGM!.Clip);
    }
}
