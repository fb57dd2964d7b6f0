/*
 * Checks how a single player answers to its controls, to the passing of frames and to the life of
 * its object and scene. A test adds a player to a headless stage, calls Play and runs frames,
 * which move the position on; it then reads the player's state, the mixer's count of playing
 * sounds or the captured log. Most of these need no device, because a player keeps time without
 * one. Durations are chosen to fall on whole frames of the 60 Hz clock, so an end can be placed
 * exactly.
 */
using Updraft.Runtime.Audio;
using Updraft.Runtime.Logging;

namespace Updraft.Runtime.Tests.Audio;

public class SoundPlayerTests
{
    // Half a second is exactly 30 frames of the headless clock.
    private const double HalfSecond = 0.5;

    /// <summary>
    /// A clip must end on the same game frame whatever its rate and whether or not anything pulls
    /// the sound, so game logic that waits for the end behaves alike everywhere.
    /// </summary>
    [Theory]
    [InlineData(false, SoundMixer.DefaultSampleRate)]
    [InlineData(true, SoundMixer.DefaultSampleRate)]
    [InlineData(false, 22050)]
    [InlineData(true, 44100)]
    public void A_one_shot_clip_stops_at_its_end_with_or_without_a_device(bool withDevice, int clipRate)
    {
        using var stage = new SoundStage(withDevice ? new PullingOutput() : null);
        var player = stage.AddPlayer(TestClips.Level(0.1f, HalfSecond, clipRate));
        player.Play();

        // 29 of the clip's 30 frames; the single frame run next must finish it.
        stage.Host.RunFrames(29);
        Assert.True(player.IsPlaying, "still playing one frame before the end");
        stage.Host.RunFrames(1);
        Assert.False(player.IsPlaying);
        // Reaching the end rewinds the player and takes it out of the mixer's count, just as Stop
        // would.
        Assert.Equal(0f, player.Position);
        Assert.Equal(0, stage.Mixer.PlayingCount);
    }

    [Fact]
    public void A_looping_clip_plays_on_and_wraps_its_position()
    {
        using var stage = new SoundStage();
        var player = stage.AddPlayer(TestClips.Level(0.1f, HalfSecond), loop: true);
        player.Play();

        stage.Host.RunFor(1.25);

        Assert.True(player.IsPlaying);
        // 1.25 s is two full passes of 0.5 s and 0.25 s of the third.
        Assert.Equal(0.25f, player.Position, precision: 3);
    }

    [Fact]
    public void Turning_the_loop_off_ends_the_clip_at_its_next_end()
    {
        using var stage = new SoundStage();
        var player = stage.AddPlayer(TestClips.Level(0.1f, HalfSecond), loop: true);
        player.Play();
        // 0.75 s puts the player 0.25 s into its second pass, with 0.25 s to go when the loop is
        // turned off. It still plays after another 0.2 s and is done after 0.3 s.
        stage.Host.RunFor(0.75);
        player.Loop = false;

        stage.Host.RunFor(0.2);
        Assert.True(player.IsPlaying);
        stage.Host.RunFor(0.1);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Time_scale_zero_does_not_hold_the_sound_back()
    {
        using var stage = new SoundStage();
        var player = stage.AddPlayer(TestClips.Level(0.1f, HalfSecond));
        // Sound runs on unscaled time, so the position must move as usual while game time is
        // frozen.
        stage.Host.Runtime.Time.TimeScale = 0f;
        player.Play();

        stage.Host.RunFor(0.25);
        Assert.Equal(0.25f, player.Position, precision: 3);
        stage.Host.RunFor(0.25);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_place_and_unpause_goes_on_from_it()
    {
        using var stage = new SoundStage();
        var player = stage.AddPlayer(TestClips.Level(0.1f, HalfSecond));
        player.Play();
        stage.Host.RunFor(0.2);

        player.Pause();
        // The pause is twice as long as the clip, so a player that secretly ran on would have
        // ended by now.
        stage.Host.RunFor(1.0);
        Assert.False(player.IsPlaying);
        Assert.True(player.IsPaused);
        Assert.Equal(0.2f, player.Position, precision: 3);

        player.Unpause();
        Assert.True(player.IsPlaying);
        stage.Host.RunFor(0.25);
        Assert.True(player.IsPlaying, "0.05 s of the clip are left");
        // 0.2 + 0.25 + 0.05 = 0.5 s of playing time, with the paused second left out.
        stage.Host.RunFor(0.05);
        Assert.False(player.IsPlaying);
        Assert.False(player.IsPaused);
    }

    [Fact]
    public void A_paused_player_adds_nothing_to_the_mix()
    {
        var device = new PullingOutput();
        using var stage = new SoundStage(device);
        var player = stage.AddPlayer(TestClips.Level(0.4f, 1.0));
        player.Play();
        // Paused before any frame has been mixed, so there is no earlier level to fade from and
        // the output must be zero from the first sample.
        player.Pause();

        stage.Host.RunFrames(2);

        Assert.All(device.Drain(), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Play_starts_over_from_the_beginning_and_stop_rewinds()
    {
        using var stage = new SoundStage();
        var player = stage.AddPlayer(TestClips.Level(0.1f, HalfSecond));
        player.Play();
        stage.Host.RunFor(0.3);

        // Play on a player that is already playing rewinds it at once, before another frame runs.
        player.Play();
        Assert.Equal(0f, player.Position);
        // 0.3 + 0.3 s is more than the clip's 0.5 s, so without the restart it would have ended
        // here.
        stage.Host.RunFor(0.3);
        Assert.True(player.IsPlaying, "the restart gave the clip its full length again");

        player.Stop();
        Assert.False(player.IsPlaying);
        Assert.Equal(0f, player.Position);
        // A stopped player must not creep forward as frames go by.
        stage.Host.RunFor(0.1);
        Assert.Equal(0f, player.Position);
    }

    [Fact]
    public void Pause_and_unpause_do_nothing_out_of_turn()
    {
        using var stage = new SoundStage();
        var player = stage.AddPlayer(TestClips.Level(0.1f, HalfSecond));

        // A player that was never started has nothing to resume, and one that is stopped cannot be
        // paused.
        player.Unpause();
        Assert.False(player.IsPlaying);
        player.Pause();
        Assert.False(player.IsPaused);

        player.Play();
        player.Unpause();
        Assert.True(player.IsPlaying);
        player.Pause();
        // The second call must leave the player paused; Pause is not a toggle.
        player.Pause();
        Assert.True(player.IsPaused);
        // Stop also clears the pause, so a later Unpause has nothing to pick up.
        player.Stop();
        Assert.False(player.IsPaused);
    }

    [Fact]
    public void Without_a_clip_play_leaves_the_player_stopped()
    {
        using var stage = new SoundStage();
        var player = stage.AddPlayer(clip: null);

        player.Play();
        stage.Host.RunFrames(1);

        Assert.False(player.IsPlaying);
        // Playing without a clip is allowed and quiet: it must not fill the log with warnings.
        Assert.Empty(stage.Host.Capture.TextsAt(LogLevel.Warning));
    }

    [Fact]
    public void An_empty_clip_plays_until_the_next_mix_and_ends()
    {
        using var stage = new SoundStage();
        // Looping is on deliberately: going round a clip of no length would never get anywhere, so
        // it must end regardless of the loop.
        var player = stage.AddPlayer(new SoundClip("empty", [], 48000), loop: true);

        player.Play();
        Assert.True(player.IsPlaying);
        stage.Host.RunFrames(1);

        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Changing_the_clip_stops_the_player()
    {
        using var stage = new SoundStage();
        var player = stage.AddPlayer(TestClips.Level(0.1f, HalfSecond, name: "first"));
        player.Play();
        stage.Host.RunFor(0.1);

        player.Clip = TestClips.Level(0.1f, HalfSecond, name: "second");

        // The change takes effect at once, without a frame being run, and the old place does not
        // carry over to the new clip.
        Assert.False(player.IsPlaying);
        Assert.Equal(0f, player.Position);
        Assert.Equal(0, stage.Mixer.PlayingCount);
    }

    [Fact]
    public void Destroying_the_object_silences_its_player()
    {
        using var stage = new SoundStage();
        var player = stage.AddPlayer(TestClips.Level(0.1f, 2.0), loop: true);
        player.Play();
        stage.Host.RunFrames(1);

        // The looping clip would never end by itself, so only the destruction can silence it. A
        // frame is run before the result is checked.
        stage.Host.Scenes.Destroy(player.Owner);
        stage.Host.RunFrames(1);

        Assert.True(player.IsDestroyed);
        Assert.False(player.IsPlaying);
        Assert.Equal(0, stage.Mixer.PlayingCount);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_player_and_an_inactive_player_refuses_to_play()
    {
        using var stage = new SoundStage();
        var player = stage.AddPlayer(TestClips.Level(0.1f, 2.0));
        player.Play();

        // Deactivation stops the player immediately, with no frame in between.
        player.Owner.SetActive(false);
        Assert.False(player.IsPlaying);
        player.Play();
        Assert.False(player.IsPlaying);
        // "Speaker" is the name AddPlayer gives by default. The one warning comes from the refused
        // Play and names the object, so it can be found.
        Assert.Single(stage.Host.Capture.TextsAt(LogLevel.Warning), t => t.Contains("Speaker", StringComparison.Ordinal));

        player.Owner.SetActive(true);
        player.Play();
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void A_scene_switch_stops_the_players_of_the_old_scene()
    {
        using var stage = new SoundStage();
        stage.Host.Scenes.Register("Next", _ => { });
        // Looping and two seconds long, so the switch is the sole reason for it to stop within two
        // frames.
        var player = stage.AddPlayer(TestClips.Level(0.1f, 2.0), loop: true);
        player.Play();

        stage.Host.Scenes.LoadAsync("Next");
        stage.Host.RunFrames(2);

        Assert.False(player.IsPlaying);
        Assert.Equal(0, stage.Mixer.PlayingCount);
    }

    /// <summary>
    /// Values outside 0 to 1 are pulled to the nearer end: 2 becomes 1 and −1 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    public void Volume_is_kept_within_silent_and_full(float asked, float kept)
    {
        using var stage = new SoundStage();
        var player = stage.AddPlayer(clip: null);
        player.Volume = asked;
        Assert.Equal(kept, player.Volume);
    }

    [Fact]
    public void A_non_finite_volume_is_refused_with_a_warning()
    {
        using var stage = new SoundStage();
        var player = stage.AddPlayer(clip: null, volume: 0.3f);

        player.Volume = float.NaN;

        // Clamping has no sensible answer for a value that is not a number, so the earlier volume
        // stays.
        Assert.Equal(0.3f, player.Volume);
        Assert.Single(stage.Host.Capture.TextsAt(LogLevel.Warning));
    }

    [Fact]
    public void Seeking_moves_the_place_in_the_clip_and_keeps_inside_it()
    {
        using var stage = new SoundStage();
        var player = stage.AddPlayer(TestClips.Level(0.1f, HalfSecond));
        player.Play();

        player.Position = 0.4f;
        // Seeking to 0.4 s leaves 0.1 s of the clip, so it ends after six frames.
        stage.Host.RunFor(0.1);
        Assert.False(player.IsPlaying);

        player.Play();
        player.Position = 99f;
        // A seek past the end lands strictly before it, never on it, so a frame of the clip is
        // still left to play.
        Assert.True(player.Position < 0.5f);
    }
}
