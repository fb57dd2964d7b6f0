/*
 * Checks that the title screen asks for the menus' tune only after a short delay, and that it then
 * plays on a loop at the default volume. Game time is run for the delay, wall time for the
 * synthesis.
 */
using System.Diagnostics;
using Updraft.Game.Content.Audio;
using Updraft.Game.Content.Scenes;
using Updraft.Game.Core;

namespace Updraft.Game.Tests.Content.Scenes;

/// <summary>The menus' own tune.</summary>
public sealed class MenuMusicTests : IDisposable
{
    private readonly StartedGame game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_title_screen_plays_the_menus_tune_on_a_loop_after_a_moment()
    {
        var music = game.Host.Scenes.FindComponent<MenuMusic>()!;
        Assert.False(music.Asked, "a scene passed through in a frame or two asks for nothing");

        game.Host.RunFor(MenuMusic.StartDelay + 0.05);
        Assert.True(music.Asked);
        // The tune is synthesised on a worker: wait in wall time.
        var watch = Stopwatch.StartNew();
        // The music player may not exist yet, and null also counts as not playing. Stepping lets
        // the game pick up the finished tune, and the short sleep leaves the worker time to make
        // it.
        while (AudioManager.Instance.BGM?.IsPlaying != true)
        {
            Assert.True(watch.Elapsed.TotalSeconds < 120, "the menus' tune never started");
            game.Host.Step();
            Thread.Sleep(1);
        }

        var player = AudioManager.Instance.BGM!;
        Assert.Equal(AudioManager.MenuTrackName, player.Streamed!.Name);
        Assert.True(player.Loop);
        Assert.Equal(AudioManager.DefaultBGMVolume, player.Volume);
        Assert.DoesNotContain(AudioManager.MenuTrackName, AudioManager.BGMNames);
        Assert.Equal(AudioManager.MenuTrackName, AudioCatalogue.MenuTrackName);
    }
}
