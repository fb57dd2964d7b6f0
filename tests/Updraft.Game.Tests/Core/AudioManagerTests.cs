/*
 * Drives the audio manager through a headless game with short silent clips, covering stored
 * volumes, the music playlist, one-shot and looping effects, and clean-up on a scene switch. Music
 * and effects load asynchronously, so tests make a request, run the host until a condition holds
 * or a time limit passes, and then check players, lists and log lines. Most tests run one frame
 * first, because that frame sets the volumes from the settings. A restart is played by disposing
 * the host and calling StartGame again on the same settings file.
 */
using Updraft.Game.Battle;
using Updraft.Game.Content;
using Updraft.Game.Core;
using Updraft.Runtime.Audio;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Settings;

namespace Updraft.Game.Tests.Core;

public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// Short enough for several tracks to play out within a few simulated seconds.
    /// </summary>
    private const float TrackSeconds = 0.25f;
    private const float EffectSeconds = 0.1f;

    /// <summary>
    /// The random part gives each test its own folder, while a restart inside one test finds the
    /// same file again.
    /// </summary>
    private readonly string settingsFolder = Path.Combine(Path.GetTempPath(), "updraft-audio-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Not readonly, because the restart tests dispose it and put a second game in its place.
    /// </summary>
    private HeadlessHost host;

    public AudioManagerTests()
    {
        host = StartGame();
        host.Scenes.Register("MenuScene", _ => { });
    }

    public void Dispose()
    {
        // The host goes first, since its settings store works on a file in the folder. The folder
        // may not exist, and deleting a missing one would throw.
        host.Dispose();
        if (Directory.Exists(settingsFolder))
            Directory.Delete(settingsFolder, recursive: true);
    }

    private string SettingsPath => Path.Combine(settingsFolder, "settings.json");

    /// <summary>A fresh process: a runtime on the settings file, short silent clips for every track and two effects, and the audio manager made before the hub's first frame.</summary>
    private HeadlessHost StartGame()
    {
        // The settings service is added while the runtime is being configured, so it is there
        // before the singletons are created.
        var game = new HeadlessHost(configure: runtime => runtime.AddService(SettingsStore.Open(SettingsPath, runtime.Log)));
        var store = game.Runtime.GetService<ResourceStore>();
        foreach (var track in AudioManager.BGMNames)
            store.Add("Audio/BGM/" + track, Clip(track, TrackSeconds));
        store.Add("Audio/FX/vorla_die", Clip("vorla_die", EffectSeconds));
        store.Add("Audio/FX/hum", Clip("hum", EffectSeconds));
        GameSingletons.Create(game.Runtime);
        return game;
    }

    /// <summary>
    /// An array of zeros is silence; at 8000 samples a second, 0.25 s makes 2000 samples and 0.1 s
    /// makes 800.
    /// </summary>
    private static SoundClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 8000)], 8000);

    /// <summary>
    /// Looked up on each use, so a test that restarts the game does not hold on to an earlier
    /// instance.
    /// </summary>
    private static AudioManager Audio => AudioManager.Instance;

    private SettingsStore Settings => host.Runtime.GetService<SettingsStore>();

    /// <summary>
    /// Counts the tracks started on the current host by their log lines; a restarted host has its
    /// own capture.
    /// </summary>
    private int MusicLines => host.Capture.TextsAt(LogLevel.Info).Count(t => t.StartsWith("Music: ", StringComparison.Ordinal));

    /// <summary>
    /// PlayBGM only asks for the track, so this waits up to one simulated second for the player to
    /// run.
    /// </summary>
    private void StartMusic()
    {
        Audio.PlayBGM(Audio.GetBGMName());
        host.RunUntil(() => Audio.BGM!.IsPlaying, 1, "the first track to start");
    }

    [Fact]
    public void With_an_empty_settings_store_the_volumes_are_the_defaults()
    {
        // A value outside the expected range is set on purpose: the test passes only if the first
        // frame replaces 0.9 with the default.
        Audio.BGMVolume = 0.9f;
        host.RunFrames(1);

        // A newcomer must hear the music without looking for a slider first.
        Assert.InRange(Audio.BGMVolume, 0.4f, 0.6f);
        Assert.Equal(0.5f, Audio.FXVolume);
    }

    /// <summary>
    /// 0 and 1 are the ends of the valid range, and a stored 0 must count as silence chosen by the
    /// player, not as a missing value.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0f)]
    [InlineData(1f)]
    public void A_stored_music_volume_is_kept_as_it_is_whatever_the_default(float stored)
    {
        Settings.SetFloat(AudioManager.BGMVolumeKey, stored);
        // The flush puts the value in the file before the host goes, so the next one can read it.
        Settings.Flush();
        host.Dispose();

        host = StartGame();
        host.RunFrames(1);

        Assert.Equal(stored, Audio.BGMVolume);
    }

    /// <summary>
    /// One value lies above the range and one below; both must give way to the default rather than
    /// be clamped to 1 or 0.
    /// </summary>
    [Theory]
    [InlineData(7f)]
    [InlineData(-1f)]
    public void A_stored_volume_outside_0_to_1_reads_as_the_default(float stored)
    {
        Settings.SetFloat(AudioManager.BGMVolumeKey, stored);
        Settings.SetFloat(AudioManager.FXVolumeKey, stored);
        Settings.Flush();
        host.Dispose();

        host = StartGame();
        host.RunFrames(1);

        Assert.Equal(AudioManager.DefaultBGMVolume, Audio.BGMVolume);
        Assert.Equal(AudioManager.DefaultFXVolume, Audio.FXVolume);
    }

    [Fact]
    public void A_track_asked_for_a_music_player_that_was_replaced_meanwhile_never_plays_on_the_new_one()
    {
        host.RunFrames(1);
        // The menu asks for its tune, then a scene switch drops the sound objects and the battle asks for its track,
        // all before either load has landed.
        Audio.PlayBGM(AudioManager.BGMNames[0], isLoop: true);
        // Clearing between the two requests leaves the first load without the player it was meant
        // for.
        Audio.ClearAudioObject();
        Audio.PlayBGM(AudioManager.BGMNames[1]);
        host.RunUntil(() => !Audio.IsLoadingMusic, 1, "both loads to land");
        host.RunFrames(1);

        Assert.Equal(AudioManager.BGMNames[1], Audio.BGM!.Clip!.Name);
        // The dropped request was the looping one, so a false here shows that its loop flag did
        // not leak to the new player either.
        Assert.False(Audio.BGM.Loop);
        Assert.Equal(1, MusicLines);
    }

    [Fact]
    public void ChangeBGMVolume_before_any_music_stores_nothing_while_ChangeFXVolume_stores()
    {
        host.RunFrames(1);

        // No music player exists yet, so the new volume is kept in memory only.
        Audio.ChangeBGMVolume(0.7f);
        Audio.ChangeFXVolume(0.3f);

        Assert.Equal(0.7f, Audio.BGMVolume);
        Assert.False(Settings.HasKey(AudioManager.BGMVolumeKey));
        // The fallback of -1 cannot be mistaken for a volume, so a missing key would show.
        Assert.Equal(0.3f, Settings.GetFloat(AudioManager.FXVolumeKey, -1));
        // The effect volume must already be written out, without a separate flush by the caller.
        Assert.False(Settings.HasUnsavedChanges);
    }

    [Fact]
    public void The_two_volumes_survive_a_restart_of_the_process()
    {
        host.RunFrames(1);
        // Music has to be running, because without a player the music volume would not be stored.
        StartMusic();
        Audio.ChangeBGMVolume(0.7f);
        Audio.ChangeFXVolume(0.3f);
        Assert.Equal(0.7f, Audio.BGM!.Volume);
        // No flush before this: the two change calls must have saved the values themselves.
        host.Dispose();

        host = StartGame();
        host.RunFrames(1);

        Assert.Equal(0.7f, Audio.BGMVolume);
        Assert.Equal(0.3f, Audio.FXVolume);
    }

    [Fact]
    public void Seven_tracks_in_a_row_are_all_different_and_the_eighth_starts_a_new_memory()
    {
        host.RunFrames(1);
        StartMusic();

        // The limit is seven track lengths plus 2 s for the loads, 3.75 s in all.
        host.RunUntil(() => Audio.BGMhasPlayed.Count == 7, 7 * TrackSeconds + 2, "seven tracks");
        Assert.Equal(7, Audio.BGMhasPlayed.Distinct().Count());
        Assert.Equal(7, MusicLines);

        host.RunUntil(() => MusicLines == 8, TrackSeconds + 1, "the eighth track");
        // The list is emptied when the eighth track starts, so it holds that one name and not
        // eight.
        Assert.Single(Audio.BGMhasPlayed);
    }

    [Fact]
    public void A_track_that_ends_while_no_effect_exists_is_followed_by_another_after_exactly_one_load()
    {
        host.RunFrames(1);
        StartMusic();
        var first = Audio.BGMhasPlayed[0];

        host.RunUntil(() => !Audio.BGM!.IsPlaying, TrackSeconds + 1, "the first track to end");
        // With no effects in the list, the playlist has to move on by itself and not as part of
        // effect clean-up.
        Assert.Empty(Audio.FXList);
        // Half a track, 0.125 s, lets the next one load and start but not end, so a count of two
        // proves a single load.
        host.RunFor(TrackSeconds / 2);

        Assert.True(Audio.BGM!.IsPlaying);
        Assert.Equal(2, MusicLines);
        Assert.Equal(2, Audio.BGMhasPlayed.Count);
        Assert.NotEqual(first, Audio.BGMhasPlayed[1]);
        Assert.Equal(Audio.BGMhasPlayed[1], Audio.BGM.Clip!.Name);
    }

    [Fact]
    public void While_a_requested_track_loads_the_playlist_asks_for_no_other()
    {
        host.RunFrames(1);
        StartMusic();
        // A stopped player looks like one whose track has ended, so the next frame asks for
        // another.
        Audio.BGM!.Stop();

        host.RunFrames(1);
        Assert.True(Audio.IsLoadingMusic);
        host.RunUntil(() => !Audio.IsLoadingMusic, 1, "the next track to arrive");
        host.RunFrames(2);

        // One line for the first track and one for its successor; a request repeated on each
        // loading frame would add more.
        Assert.Equal(2, MusicLines);
    }

    [Fact]
    public void The_playlist_goes_on_while_the_game_is_paused()
    {
        host.RunFrames(1);
        StartMusic();
        // A time scale of 0 stops game time, while the host goes on running frames.
        host.Runtime.Time.TimeScale = 0;

        host.RunFor(TrackSeconds * 2.5);

        // In 0.625 s two tracks of 0.25 s can end, so at least the third must have started.
        Assert.True(MusicLines >= 3);
    }

    [Fact]
    public void A_missing_track_plays_nothing_and_records_nothing()
    {
        host.RunFrames(1);

        Audio.PlayBGM("NoSuchTrack");
        host.RunFrames(3);

        // The player is made even though the track is missing; it just stays idle, and the loading
        // flag must drop again so later requests are not held up.
        Assert.False(Audio.BGM!.IsPlaying);
        Assert.Empty(Audio.BGMhasPlayed);
        Assert.False(Audio.IsLoadingMusic);
    }

    [Fact]
    public void Empty_names_do_nothing()
    {
        var before = host.Scenes.ObjectCount;

        Audio.PlayBGM("");
        Audio.PlayFX("");
        host.RunFrames(2);

        Assert.Null(Audio.BGM);
        Assert.Null(Audio.FXobj);
        // The object count shows that an empty name creates no sound object at all, not even an
        // idle one.
        Assert.Equal(before, host.Scenes.ObjectCount);
        Assert.Equal(0, MusicLines);
    }

    [Fact]
    public void After_ClearAudioObject_the_next_PlayBGM_makes_a_new_BGM_object_with_a_fresh_memory()
    {
        host.RunFrames(1);
        StartMusic();
        var oldPlayer = Audio.BGM!;

        Audio.ClearAudioObject();
        Assert.True(oldPlayer.IsDestroyed);
        // Clearing destroys the player but leaves the list of played tracks; it is the next
        // PlayBGM that starts it afresh, so the final check finds one name and not two.
        Assert.Single(Audio.BGMhasPlayed);
        Audio.PlayBGM("猫中谍");
        host.RunUntil(() => Audio.BGM!.IsPlaying, 1, "the new track");

        Assert.NotSame(oldPlayer.Owner, Audio.BGM!.Owner);
        Assert.Equal("BGM", Audio.BGM.Owner.Name);
        Assert.Equal(["猫中谍"], Audio.BGMhasPlayed);
    }

    [Fact]
    public void A_one_shot_effect_is_gone_the_frame_after_it_ends_and_a_looping_one_stays()
    {
        host.RunFrames(1);
        SoundPlayer? looping = null;
        Audio.PlayFX("hum", isLoop: true, p => looping = p);
        Audio.PlayFX("vorla_die");
        host.RunUntil(() => Audio.FXList.Count == 2, 1, "both effects");
        // The looping flag is what tells the two players apart, whichever load landed first.
        var oneShot = Audio.FXList.Single(p => !p.Loop);

        host.RunUntil(() => !oneShot.IsPlaying, EffectSeconds + 1, "the one-shot effect to end");
        host.RunFrames(1);

        Assert.True(oneShot.IsDestroyed);
        Assert.Same(looping, Assert.Single(Audio.FXList));
        // Three clip lengths, 0.3 s: only a player that really loops can still be running.
        host.RunFor(EffectSeconds * 3);
        Assert.True(looping!.IsPlaying);
        Assert.Equal(0.5f, looping.Volume);
    }

    [Fact]
    public void An_effect_without_a_clip_gets_an_idle_player_that_the_next_frame_step_removes()
    {
        host.RunFrames(1);
        SoundPlayer? given = null;

        // The callback is called even when no clip is found, so a caller always gets a player but
        // must not expect it to be playing.
        Audio.PlayFX("no_such_effect", callBack: p => given = p);
        host.RunUntil(() => given is not null, 1, "the callback");
        Assert.False(given!.IsPlaying);
        // An idle player without a loop is treated like a finished one-shot and swept on the next
        // frame.
        host.RunFrames(1);

        Assert.True(given.IsDestroyed);
        Assert.Empty(Audio.FXList);
    }

    [Fact]
    public void ChangeFXVolume_reaches_every_effect_player()
    {
        host.RunFrames(1);
        // Both effects loop, so neither can end and leave the list before the volume is changed.
        Audio.PlayFX("hum", isLoop: true);
        Audio.PlayFX("hum", isLoop: true);
        host.RunUntil(() => Audio.FXList.Count == 2, 1, "two effects");

        Audio.ChangeFXVolume(0.2f);

        Assert.All(Audio.FXList, p => Assert.Equal(0.2f, p.Volume));
    }

    [Fact]
    public void StopFX_removes_only_a_player_of_the_list()
    {
        host.RunFrames(1);
        Audio.PlayFX("hum", isLoop: true);
        host.RunUntil(() => Audio.FXList.Count == 1, 1, "the effect");
        // This player works in the same scene but was not made by the manager, so StopFX must
        // leave it alone.
        var stranger = host.Scenes.ActiveScene.CreateObject("Radio").AddComponent<SoundPlayer>();
        var effect = Audio.FXList[0];

        Audio.StopFX(stranger);
        Audio.StopFX(effect);

        Assert.False(stranger.IsDestroyed);
        Assert.True(effect.IsDestroyed);
        Assert.Empty(Audio.FXList);
    }

    [Fact]
    public void An_AudioDefinition_plays_its_effect_when_its_object_becomes_active()
    {
        host.RunFrames(1);
        // The object is built outside the scene, so the clip names and the flag are set before
        // adding it makes it active.
        var template = new SceneObject("Explosion");
        var definition = template.AddComponent<AudioDefinition>();
        definition.audioClipName = "vorla_die";
        var quiet = template.CreateChild("Quiet").AddComponent<AudioDefinition>();
        // "hum" is a clip that exists, so the child's silence can only come from playOnAwake being
        // false.
        quiet.audioClipName = "hum";
        quiet.playOnAwake = false;

        host.Scenes.ActiveScene.Add(template);
        host.RunUntil(() => Audio.FXList.Count > 0, 1, "the effect");
        // The extra frames give a wrongly started second effect time to show up in the list.
        host.RunFrames(2);

        var player = Assert.Single(Audio.FXList);
        Assert.Equal("vorla_die", player.Clip!.Name);
    }

    [Fact]
    public void A_scene_switch_drops_the_sound_objects_within_the_call()
    {
        host.RunFrames(1);
        StartMusic();
        Audio.PlayFX("hum", isLoop: true);
        host.RunUntil(() => Audio.FXList.Count == 1, 1, "the effect");
        // Both players' objects are kept here because the manager lets go of them during the
        // switch.
        var fx = Audio.FXobj!;
        var music = Audio.BGM!;

        SceneMgr.Instance.LoadSceneAsync("MenuScene");

        // No frame runs after LoadSceneAsync, so the clean-up must happen inside the call and not
        // when the new scene arrives.
        Assert.True(fx.IsDestroyed);
        Assert.True(music.IsDestroyed);
        Assert.Empty(Audio.FXList);
        Assert.Null(Audio.BGM);
    }
}
