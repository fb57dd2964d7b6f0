using Updraft.Game.Battle;
using Updraft.Game.Content;
using Updraft.Game.Content.Scenes;
using Updraft.Game.Core;
using Updraft.Game.Ui;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Tests.Content.Scenes;

/// <summary>The battle scene's touch stick through the intro and the fight, as the frame would draw it.</summary>
public sealed class TouchStickTests : IDisposable
{
    private readonly StartedGame game = new(new GameStartOptions { QuickMatch = [CharacterName.pimsy, CharacterName.drokk], Humans = 1 });

    public void Dispose() => game.Dispose();

    /// <summary>How many screen commands belong to the stick: its base image and the two rings of base and knob.</summary>
    private int StickCommands()
    {
        // The widgets' own drawing, as the window adds it on top of the scene.
        var list = new DrawList();
        game.Widgets.Contribute(list);
        var count = 0;
        for (var i = 0; i < list.ScreenCount; i++)
        {
            var command = list.Screen(i);
            if (command.Kind == DrawKind.CircleOutline || command.Sprite?.Name == "joystick_base")
                count++;
        }
        return count;
    }

    /// <summary>The shape marks drawn now, each with whether it sits on one of the touch layer's action images.</summary>
    private List<bool> ShapeMarksOnActionImages(MobileOperatePanel panel)
    {
        var list = new DrawList();
        game.Widgets.Contribute(list);
        var images = new[] { panel.meleeAtk, panel.rangedAtk, panel.jump, panel.fall, panel.parry };
        var marks = new List<bool>();
        for (var i = 0; i < list.ScreenCount; i++)
        {
            var command = list.Screen(i);
            if (command.Sprite?.Name.StartsWith("glyph_", StringComparison.Ordinal) != true)
                continue;
            var onImage = false;
            foreach (var image in images)
            {
                var frame = UiRect.FrameOf(image!);
                onImage |= frame.Contains(UiScreen.ScreenToCanvas(command.Position));
            }
            marks.Add(onImage);
        }
        return marks;
    }

    private void RunIntoTheIntro()
    {
        game.Host.RunUntil(() => game.ActiveScene == BattleScene.Name, 3, "the battle scene");
        game.Host.RunFor(2.5);
        Assert.Null(UIManager.Instance.GetPanel<MobileOperatePanel>(GameManager.MobileControlsPanel));
    }

    [Fact]
    public void Through_the_intro_the_stick_stays_findable_but_nothing_of_it_is_drawn_or_pressable()
    {
        RunIntoTheIntro();
        var stick = game.Host.Scenes.FindComponent<OnScreenJoystick>();

        Assert.NotNull(stick);
        Assert.Equal(0, StickCommands());
        Assert.NotSame(stick!.Owner, game.Widgets.HitAt(UiRect.FrameOf(stick.Owner).Center));
    }

    [Fact]
    public void With_touch_controls_on_the_stick_is_drawn_with_the_touch_layer_from_the_fight_start_and_takes_a_press()
    {
        TouchControls.Of(game.Runtime).Mode = TouchControlsMode.On;
        RunIntoTheIntro();
        game.WaitForFight();
        var panel = game.WaitForPanel<MobileOperatePanel>(GameManager.MobileControlsPanel);
        game.Host.RunFrames(2);
        var stick = game.Host.Scenes.FindComponent<OnScreenJoystick>()!;

        Assert.Same(stick.Owner, panel.joyStick);
        Assert.Equal(3, StickCommands());
        Assert.Same(stick.Owner, game.Widgets.HitAt(UiRect.FrameOf(stick.Owner).Center));
    }

    [Fact]
    public void On_auto_a_keyboard_match_shows_no_stick_or_buttons_until_a_mouse_press_on_the_stage_and_then_keeps_them()
    {
        RunIntoTheIntro();
        game.WaitForFight();
        var panel = game.WaitForPanel<MobileOperatePanel>(GameManager.MobileControlsPanel);
        game.Host.RunFrames(2);
        var stick = game.Host.Scenes.FindComponent<OnScreenJoystick>()!;
        var attack = panel.meleeAtk!;

        Assert.False(panel.ActionsShown);
        Assert.Equal(0, StickCommands());
        // The action images' shape marks go with them, rather than float in the middle of the stage.
        Assert.Empty(ShapeMarksOnActionImages(panel));
        Assert.NotSame(stick.Owner, game.Widgets.HitAt(UiRect.FrameOf(stick.Owner).Center));
        Assert.NotSame(attack, game.Widgets.HitAt(UiRect.FrameOf(attack).Center));
        // A press on the HUD strip (where the pause button is) is no sign of touch play.
        game.ClickAt(new(0f, 500f));
        Assert.False(panel.ActionsShown);

        // A press on the stage itself is.
        game.ClickAt(new(0f, 0f));
        game.Host.RunFrames(1);
        Assert.True(panel.ActionsShown);
        Assert.Equal(3, StickCommands());
        Assert.Equal([true, true, true, true, true], ShapeMarksOnActionImages(panel));
        Assert.Same(attack, game.Widgets.HitAt(UiRect.FrameOf(attack).Center));
        Assert.True(TouchControls.Of(game.Runtime).TouchSeen);
    }

    [Theory]
    [InlineData("Cancel")]
    [InlineData("Guide")]
    public void On_auto_the_mouse_working_the_pause_screen_over_the_stage_is_no_sign_of_touch_play(string button)
    {
        RunIntoTheIntro();
        game.WaitForFight();
        var panel = game.WaitForPanel<MobileOperatePanel>(GameManager.MobileControlsPanel);
        game.ClickAt(game.FindButton("Setting")!.Frame.Center);
        game.WaitForPanel<SettingPanelInBattle>(SettingPanelInBattle.PanelName);
        game.Host.RunFrames(2);
        // The pause screen's buttons lie over the stage: a press on them is aimed at them.
        Assert.True(MobileOperatePanel.StageView.Contains(game.FindButton(button)!.Frame.Center));

        game.Click(button);
        game.Host.RunFrames(2);
        game.TapKey(Updraft.Runtime.Input.InputKey.Escape);
        game.TapKey(Updraft.Runtime.Input.InputKey.Escape);
        game.Host.RunUntil(() => !GameManager.Instance.isPaused, 2, "the match to play on");

        Assert.False(TouchControls.Of(game.Runtime).TouchSeen);
        Assert.False(panel.ActionsShown);
        // A press on the stage itself still is.
        game.ClickAt(new(0f, 0f));
        game.Host.RunFrames(1);
        Assert.True(panel.ActionsShown);
    }

    [Fact]
    public void With_touch_controls_off_a_press_on_the_stage_shows_nothing()
    {
        TouchControls.Of(game.Runtime).Mode = TouchControlsMode.Off;
        RunIntoTheIntro();
        game.WaitForFight();
        var panel = game.WaitForPanel<MobileOperatePanel>(GameManager.MobileControlsPanel);

        game.ClickAt(new(0f, 0f));
        game.Host.RunFrames(2);

        Assert.False(panel.ActionsShown);
        Assert.Equal(0, StickCommands());
        Assert.NotNull(game.FindButton("Setting"));
    }
}
