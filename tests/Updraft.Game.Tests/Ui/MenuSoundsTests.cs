using System.Diagnostics;
using Updraft.Game.Core;
using Updraft.Game.Tests.Content;
using Updraft.Game.Ui;
using Updraft.Runtime.Input;

namespace Updraft.Game.Tests.Ui;

/// <summary>The click of a press and the tick of a focus move, on the real title screen.</summary>
public sealed class MenuSoundsTests : IDisposable
{
    private readonly StartedGame game = new();

    public void Dispose() => game.Dispose();

    private MenuSounds Sounds => MenuSounds.Of(game.Runtime);

    [Fact]
    public void The_title_comes_up_silent_then_a_focus_move_ticks_and_a_press_clicks_without_a_tick()
    {
        game.Host.RunFrames(3);
        Assert.NotNull(game.Widgets.Focused);
        Assert.Equal(0, Sounds.Ticks);

        game.Input.Tap(InputKey.UpArrow);
        game.Host.RunFrames(2);
        Assert.Equal(1, Sounds.Ticks);
        Assert.Equal(0, Sounds.Clicks);

        // The press moves the focus to what it pressed and opens the mode buttons, which take the focus: one click, no tick.
        game.Click("StartGame");
        game.Host.RunFrames(3);
        Assert.Equal(1, Sounds.Clicks);
        Assert.Equal(1, Sounds.Ticks);
    }

    [Fact]
    public void The_tick_is_played_as_its_effect()
    {
        game.Host.RunFrames(3);
        game.Input.Tap(InputKey.UpArrow);

        // The effect is synthesised on a worker the first time: wait in wall time.
        var watch = Stopwatch.StartNew();
        while (!AudioManager.Instance.FXList.Exists(p => p.Clip?.Name == MenuSounds.TickName))
        {
            Assert.True(watch.Elapsed.TotalSeconds < 30, "the tick never played");
            game.Host.Step();
            Thread.Sleep(1);
        }
    }
}
